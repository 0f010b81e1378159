namespace Kestrel;

/// <summary>Why a connection ended.</summary>
public enum DisType
{
    /// <summary>An error ended it.</summary>
    Exception = 0,

    /// <summary>The peer closed it, or a send found no connection.</summary>
    Disconnect = 1,
}
