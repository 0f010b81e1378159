namespace Kestrel.Desktop.Tests.Window;

/// <summary>A press held across several steps, so a test can look at the window while the button is down.</summary>
internal sealed partial class WindowedProgram
{
    /// <summary>Moves the pointer to a point of the window without pressing, and waits a few frames for the window to see it.</summary>
    public void MoveTo(int x, int y)
    {
        var (left, top) = Origin();
        _display.Run("xdotool", "mousemove", "--sync", Text(left + x), Text(top + y), "sleep", HoldSeconds);
    }

    /// <summary>Moves to a point of the window and presses the left button there, leaving it held.</summary>
    public void PointerDown(int x, int y)
    {
        var (left, top) = Origin();
        _display.Run("xdotool", "mousemove", "--sync", Text(left + x), Text(top + y), "sleep", HoldSeconds,
            "mousedown", "1", "sleep", HoldSeconds);
    }

    /// <summary>Moves the held pointer from one point to another in even steps a frame or two apart.</summary>
    public void MoveHeld(int fromX, int fromY, int toX, int toY, int steps = 10)
    {
        var (left, top) = Origin();
        var args = new List<string>();
        for (var i = 1; i <= steps; i++)
        {
            args.AddRange(["mousemove", Text(left + fromX + ((toX - fromX) * i / steps)), Text(top + fromY + ((toY - fromY) * i / steps)), "sleep", "0.03"]);
        }
        args.AddRange(["sleep", HoldSeconds]);
        _display.Run("xdotool", [.. args]);
    }

    /// <summary>Releases the left button where the pointer is.</summary>
    public void PointerUp() => _display.Run("xdotool", "mouseup", "1", "sleep", HoldSeconds);
}
