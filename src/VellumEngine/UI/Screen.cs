namespace VellumEngine;

/// <summary>The size of the current engine's drawing surface in pixels, set by the backend (a fixed size when headless).</summary>
public static class Screen
{
    /// <summary>Width in pixels.</summary>
    public static int Width => State.Width;

    /// <summary>Height in pixels.</summary>
    public static int Height => State.Height;

    /// <summary>Dots per inch of the display; 96 when unknown.</summary>
    public static float Dpi
    {
        get => State.Dpi;
        set => State.Dpi = value;
    }

    private static ScreenState State => EngineInstance.Current.Screen;

    /// <summary>Sets the surface size; sizes below one pixel are raised to one.</summary>
    public static void SetSize(int width, int height)
    {
        var state = State;
        state.Width = Math.Max(1, width);
        state.Height = Math.Max(1, height);
    }
}
