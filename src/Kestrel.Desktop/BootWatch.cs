namespace Kestrel.Desktop;

/// <summary>
/// Follows the boot for the program's exit rules. With --exit-after-start the run ends as soon as the boot has
/// an answer: the scripts started (exit 0), the boot waits for the player at a dialog nobody will answer, or the
/// scripts did not start within a grace period after the game start (exit 1). With --expect-start a run that
/// ends for any other reason is a failure when the scripts never started.
/// </summary>
public sealed class BootWatch
{
    /// <summary>Frames the scripts get after the boot reached the game start before the start counts as failed.</summary>
    public const int StartGraceFrames = 300;

    private readonly bool _exitAfterStart;
    private readonly bool _expectStart;
    private int _gameStartFrame = -1;

    /// <summary>A watch for the given exit rules.</summary>
    public BootWatch(bool exitAfterStart, bool expectStart)
    {
        _exitAfterStart = exitAfterStart;
        _expectStart = expectStart;
    }

    /// <summary>Whether the scripts have started.</summary>
    public bool Started { get; private set; }

    /// <summary>What the boot waits for before the scripts started, or null.</summary>
    public string? WaitingFor { get; private set; }

    /// <summary>The boot reached the game start on this frame.</summary>
    public void GameStarting(int frame) => _gameStartFrame = frame;

    /// <summary>The boot stopped to wait for the player; a later start clears it.</summary>
    public void BootWaiting(string what)
    {
        if (!Started)
        {
            WaitingFor = what;
        }
    }

    /// <summary>The scripts have started.</summary>
    public void ScriptsStarted()
    {
        Started = true;
        WaitingFor = null;
    }

    /// <summary>Whether the run should end now, given the current frame.</summary>
    public bool ShouldStop(int frame) =>
        _exitAfterStart && (Started || WaitingFor != null || StartTimedOut(frame));

    /// <summary>The exit code of a run that ended now.</summary>
    public int ExitCode => (_exitAfterStart || _expectStart) && !Started ? 1 : 0;

    private bool StartTimedOut(int frame) => _gameStartFrame >= 0 && frame - _gameStartFrame > StartGraceFrames;
}
