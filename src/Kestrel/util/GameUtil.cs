namespace Kestrel;

/// <summary>
/// Small operations the scripts need and Lua cannot do well, published to them: the frame header's byte order,
/// colours, dates, text checks and Base64, textures and sprites, scene and interface helpers, and the platform's
/// picture requests. Each part file holds one kind.
/// </summary>
public static partial class GameUtil
{
}
