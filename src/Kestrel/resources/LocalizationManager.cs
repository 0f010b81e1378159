namespace Kestrel;

/// <summary>Loads the language table and answers the game's text look-ups.</summary>
public class LocalizationManager : Manager
{
}
