using System.Runtime.InteropServices;

namespace VellumEngine.Raylib.Tests;

/// <summary>
/// Points the process's file descriptor 2 at a temporary file until <see cref="Stop"/>, so that what native
/// libraries print to standard error (which never passes through <see cref="Console.Error"/>) can be read.
/// </summary>
internal sealed partial class StandardErrorCapture : IDisposable
{
    private const int StandardError = 2;
    private readonly string _file = Path.GetTempFileName();
    private readonly FileStream _target;
    private int _saved;

    public StandardErrorCapture()
    {
        _target = new FileStream(_file, FileMode.Create, FileAccess.Write);
        _saved = Check(dup(StandardError));
        Check(dup2((int)_target.SafeFileHandle.DangerousGetHandle(), StandardError));
    }

    /// <summary>Gives file descriptor 2 back and returns what was written to it meanwhile.</summary>
    public string Stop()
    {
        Restore();
        return File.ReadAllText(_file);
    }

    public void Dispose()
    {
        Restore();
        File.Delete(_file);
    }

    private void Restore()
    {
        if (_saved < 0)
        {
            return;
        }

        dup2(_saved, StandardError);
        close(_saved);
        _saved = -1;
        _target.Dispose();
    }

    private static int Check(int result) =>
        result >= 0 ? result : throw new IOException($"redirecting standard error failed: errno {Marshal.GetLastPInvokeError()}");

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int fd, int target);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
