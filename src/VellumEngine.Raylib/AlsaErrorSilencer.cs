using System.Runtime.InteropServices;

namespace VellumEngine.Raylib;

/// <summary>
/// Keeps libasound's own error lines ("ALSA lib confmisc.c:…") off standard error while the audio device is being
/// opened: without a sound card it prints dozens of them while probing, and the audio backend logs one line of its
/// own instead. Afterwards libasound's default printer is back, so later faults of a real device still show.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private const string Library = "libasound.so.2";

    // int snd_lib_error_set_handler(snd_lib_error_handler_t handler); a null handler restores the default printer.
    private static readonly delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int> s_setHandler = FindSetHandler();

    /// <summary>Runs the action with libasound's error output dropped; without libasound it just runs it.</summary>
    public static void While(Action action)
    {
        if (s_setHandler is null)
        {
            action();
            return;
        }

        s_setHandler(&Ignore);
        try
        {
            action();
        }
        finally
        {
            s_setHandler(null);
        }
    }

    // The C type is variadic (file, line, function, err, fmt, ...); a handler that reads none of the variable
    // arguments may be declared with the fixed ones only on the platforms we run on (x86-64 and AArch64 Linux).
    [UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    private static delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int> FindSetHandler()
    {
        // The audio back-end opens the same library by the same name, so this is the instance that prints. The
        // handle is never freed: libasound keeps pointing at our handler while it is installed.
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad(Library, out var library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
        {
            return null;
        }

        return (delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)export;
    }
}
