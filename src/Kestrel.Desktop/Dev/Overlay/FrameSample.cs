namespace Kestrel.Desktop.Dev.Overlay;

/// <summary>One frame's time by part, in milliseconds.</summary>
/// <param name="Scripts">Calls from the host into Lua.</param>
/// <param name="Engine">The rest of the engine's frame: hooks, routines, destruction.</param>
/// <param name="Layout">The interface's layout and geometry.</param>
/// <param name="Draw">Handing the draw list to the GPU.</param>
public readonly record struct FrameSample(float Scripts, float Engine, float Layout, float Draw)
{
    /// <summary>The frame's time in all.</summary>
    public float Total => Scripts + Engine + Layout + Draw;
}
