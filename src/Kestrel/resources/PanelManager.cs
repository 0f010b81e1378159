namespace Kestrel;

/// <summary>Opens the game's panels from their bundles below the interface canvas.</summary>
public class PanelManager : Manager
{
}
