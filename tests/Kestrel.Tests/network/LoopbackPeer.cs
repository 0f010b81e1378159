using System.Net;
using System.Net.Sockets;

namespace Kestrel.Tests.Network;

/// <summary>A raw TCP peer on a free loopback port, playing the gateway's side of one connection at a time.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public LoopbackPeer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public async Task<Socket> AcceptAsync()
    {
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var socket = await _listener.AcceptSocketAsync(guard.Token);
        socket.NoDelay = true;
        return socket;
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes, or fewer when the other side closes or resets first.</summary>
    public static async Task<byte[]> ReadAsync(Socket socket, int count)
    {
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var buffer = new byte[count];
        var filled = 0;
        while (filled < count)
        {
            int read;
            try
            {
                read = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, guard.Token);
            }
            catch (SocketException e) when (e.SocketErrorCode == System.Net.Sockets.SocketError.ConnectionReset)
            {
                // A socket closed with unread input ends with a reset rather than an orderly close.
                break;
            }
            if (read == 0)
            {
                break;
            }
            filled += read;
        }
        return buffer[..filled];
    }

    /// <summary>Ends the connection with a reset instead of an orderly close.</summary>
    public static void Reset(Socket socket)
    {
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
    }

    public void Dispose() => _listener.Stop();
}
