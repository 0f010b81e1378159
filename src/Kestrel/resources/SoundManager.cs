namespace Kestrel;

/// <summary>Plays the background music and the sound effects, honouring the player's stored switches.</summary>
public class SoundManager : Manager
{
}
