namespace Kestrel.Platform;

/// <summary>The account the channel reports after a login or an account switch. The token is a secret: it never appears in <see cref="ToString"/>.</summary>
public sealed class ChannelUser
{
    /// <summary>Creates a user record.</summary>
    public ChannelUser(string userId, string userName, string token, string message)
    {
        UserId = userId;
        UserName = userName;
        Token = token;
        Message = message;
    }

    /// <summary>The channel's id of the account.</summary>
    public string UserId { get; }

    /// <summary>The account's display name; may be empty.</summary>
    public string UserName { get; }

    /// <summary>The session token the game gateway checks.</summary>
    public string Token { get; }

    /// <summary>The channel's note about the login.</summary>
    public string Message { get; }

    /// <inheritdoc />
    public override string ToString() => $"ChannelUser {UserId} ({UserName}), token hidden";
}
