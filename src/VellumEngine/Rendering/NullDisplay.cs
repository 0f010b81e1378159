namespace VellumEngine;

/// <summary>
/// A display without a window, for tests and headless runs: each frame steps the engine and builds the
/// interface's draw list exactly as a window backend would, then drops it.
/// </summary>
public sealed class NullDisplay
{
    /// <summary>Creates a display of a fixed size.</summary>
    public NullDisplay(int width = 1280, int height = 720) => Screen.SetSize(width, height);

    /// <summary>Draw calls the last frame would have issued.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Runs one frame of the given length.</summary>
    public void RunFrame(float delta)
    {
        Input.BeginFrame();
        Engine.Step(delta);
        DrawCalls = UISystem.BuildFrame().Commands.Count + ImageEffects.Blits.Count;
    }
}
