namespace VellumEngine.Raylib;

/// <summary>Where the window's last frame went, in Stopwatch ticks, and how much it drew.</summary>
/// <param name="StepTicks">The engine's frame: hooks, scripts, routines.</param>
/// <param name="LayoutTicks">The interface's layout and geometry (building the draw list).</param>
/// <param name="DrawTicks">Handing the draw list to the GPU.</param>
/// <param name="Vertices">The vertices of the draw list.</param>
/// <param name="DrawCalls">The draw calls made.</param>
public readonly record struct FrameTimings(long StepTicks, long LayoutTicks, long DrawTicks, int Vertices, int DrawCalls);
