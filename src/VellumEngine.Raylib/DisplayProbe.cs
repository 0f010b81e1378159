using System.Runtime.InteropServices;

namespace VellumEngine.Raylib;

/// <summary>
/// Tells whether a window can be opened before the window library tries: without a display it dereferences a
/// null connection and the process dies with a segmentation fault instead of an error.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Null when a display answers; otherwise why no window can be opened.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "no display: DISPLAY is not set";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "no display: the X library libX11.so.6 cannot be loaded";
        }

        // The library stays loaded: the window library maps it next anyway. Xlib must hear of threads before any
        // other call, or the window library's own thread-safe use of it later is not; a second call is harmless.
        var initThreads = (delegate* unmanaged<int>)NativeLibrary.GetExport(x11, "XInitThreads");
        initThreads();
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var display = open(0);
        if (display == 0)
        {
            return $"no display: the X display \"{name}\" does not answer";
        }

        close(display);
        return null;
    }
}
