namespace Kestrel.Desktop.Tests.Window;

/// <summary>Screenshots that wait for the window to draw what the log has already told.</summary>
internal sealed partial class WindowedProgram
{
    private static readonly TimeSpan s_drawGuard = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Takes screenshots until one shows what <paramref name="shows"/> looks for, or the guard runs out, and returns
    /// the last: a line is logged in the frame that changes the screen, which is drawn after it, later still on a
    /// loaded machine.
    /// </summary>
    public Screenshot ScreenshotWhen(string name, Func<Screenshot, bool> shows)
    {
        var deadline = DateTime.UtcNow + s_drawGuard;
        while (true)
        {
            var shot = Screenshot(name);
            if (shows(shot) || DateTime.UtcNow > deadline || _process.HasExited)
            {
                return shot;
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>Whether a screenshot shows what <paramref name="shows"/> looks for before the guard runs out.</summary>
    public bool ScreenshotShows(string name, Func<Screenshot, bool> shows) => shows(ScreenshotWhen(name, shows));
}
