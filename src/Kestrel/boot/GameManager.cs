namespace Kestrel;

/// <summary>Drives the boot: extraction, version check, update, then the hand-over to the scripts.</summary>
public class GameManager : Manager
{
}
