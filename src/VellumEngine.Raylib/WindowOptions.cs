namespace VellumEngine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowOptions
{
    /// <summary>The title bar text.</summary>
    public string Title { get; init; } = "Kestrel";

    /// <summary>Width in screen pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Height in screen pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Whether the user can resize the window.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second to aim for; 0 or less (−1) runs as fast as possible.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Whether the framebuffer follows the display's pixel density.</summary>
    public bool HighDpi { get; init; } = true;

    /// <summary>Whether audio plays through a device (falls back to silence when there is none).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Colour the window is cleared to each frame.</summary>
    public Rgba32 ClearColor { get; init; } = new(0, 0, 0, 255);
}
