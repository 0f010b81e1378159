using System.Globalization;
using System.Net.Sockets;

namespace VellumEngine.Raylib;

/// <summary>
/// Tells whether a window can be opened before the window library tries: without a display it dereferences a
/// null connection and the process dies with a segmentation fault instead of an error. The probe only connects to
/// the X server's socket: opening and closing an Xlib connection before the window library opens its own has been
/// seen to leave the window's GL context without functions.
/// </summary>
internal static class DisplayProbe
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

        return Answers(name) ? null : $"no display: the X display \"{name}\" does not answer";
    }

    // DISPLAY is [host]:number[.screen]; a local display listens on a Unix socket (abstract or in /tmp/.X11-unix),
    // a remote one on TCP port 6000 + number.
    private static bool Answers(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }

        var host = display[..colon];
        var numberText = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            return false;
        }

        if (host.StartsWith('/'))
        {
            // A socket path of the desktop's own: nothing to guess, the window library finds it.
            return true;
        }

        if (host.Length == 0 || host == "unix")
        {
            var path = $"/tmp/.X11-unix/X{number}";
            return TryConnect(new UnixDomainSocketEndPoint("\0" + path)) || TryConnect(new UnixDomainSocketEndPoint(path));
        }

        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && client.Connected;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException)
        {
            return false;
        }
    }

    private static bool TryConnect(UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
