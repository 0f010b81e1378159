namespace Kestrel;

/// <summary>Carries socket events from the I/O threads to the scripts, once per frame.</summary>
public class NetworkManager : Manager
{
}
