namespace Kestrel;

/// <summary>Connection-state event codes; they travel in the same queue as gateway message ids.</summary>
public static class Protocal
{
    /// <summary>The connection is established.</summary>
    public const int Connect = 11;

    /// <summary>The connection ended because of an error.</summary>
    public const int Exception = 12;

    /// <summary>The connection ended: the peer closed it, or a send found no connection.</summary>
    public const int Disconnect = 13;
}
