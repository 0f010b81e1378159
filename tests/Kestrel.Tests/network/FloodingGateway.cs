using System.Net.Sockets;

namespace Kestrel.Tests.Network;

/// <summary>
/// Plays a gateway that sends empty-bodied frames (ids counting up from 0, wrapping at 65536) as fast as the socket
/// takes them, until the connection fails or it is stopped.
/// </summary>
internal sealed class FloodingGateway : IDisposable
{
    private const int FramesPerSend = 16 * 1024;
    private readonly CancellationTokenSource _stop = new();
    private long _framesSent;

    public FloodingGateway(Socket socket) => Sending = Task.Run(() => FloodAsync(socket));

    /// <summary>Frames the socket has taken so far.</summary>
    public long FramesSent => Interlocked.Read(ref _framesSent);

    /// <summary>Ends when the connection fails or <see cref="Dispose"/> stops it.</summary>
    public Task Sending { get; }

    /// <summary>
    /// Waits until the socket has taken no frame for a while: the host stopped reading and TCP holds the gateway
    /// back. Fails when that does not happen before <paramref name="limit"/> frames were sent.
    /// </summary>
    public async Task WaitUntilHeldBackAsync(long limit)
    {
        var guard = DateTime.UtcNow.AddSeconds(30);
        var last = -1L;
        var still = 0;
        while (still < 5)
        {
            await Task.Delay(100);
            var sent = FramesSent;
            Assert.True(sent < limit, $"the gateway sent {sent} frames without being held back");
            Assert.True(DateTime.UtcNow < guard, "the gateway was never held back");
            still = sent == last ? still + 1 : 0;
            last = sent;
        }
    }

    public void Dispose() => _stop.Cancel();

    private async Task FloodAsync(Socket socket)
    {
        var chunk = new byte[FramesPerSend * 4];
        var id = 0;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                for (var i = 0; i < FramesPerSend; i++, id++)
                {
                    // L = 2: the id and no body.
                    chunk[(i * 4) + 1] = 2;
                    chunk[(i * 4) + 2] = (byte)(id >> 8);
                    chunk[(i * 4) + 3] = (byte)id;
                }
                await socket.SendAsync(chunk, SocketFlags.None, _stop.Token);
                Interlocked.Add(ref _framesSent, FramesPerSend);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }
}
