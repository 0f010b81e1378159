/*
 * Measures echo round trips per second with one request in flight at a time. Run starts the
 * gateway, connects a client and lets RoundTrips drive both a warm-up and the measured pass; the
 * listener's semaphore links each reply to the waiting loop.
 */
using System.Diagnostics;
using Kestrel;
using Kestrel.DevServers.Gateway;

namespace Net.Bench;

/// <summary>Sequential echo requests through the development gateway over loopback: send, wait for the reply, repeat.</summary>
internal static class RoundTripBench
{
    public static double Run(TimeSpan duration)
    {
        var gateway = new DevGateway();
        gateway.Start();
        var listener = new CountingListener();
        var client = new SocketClient(listener);
        client.OnRegister();
        client.ConnectServer("127.0.0.1", gateway.EndPoint.Port, 1000);
        // Consumes the connect event; left unread, it would be taken for the first reply.
        listener.WaitOne();
        var body = new byte[16];

        RoundTrips(client, listener, body, TimeSpan.FromMilliseconds(200));
        var clock = Stopwatch.StartNew();
        var count = RoundTrips(client, listener, body, duration);
        // Divides by the time really elapsed, since the last trip may end after the requested
        // duration.
        var rate = count / clock.Elapsed.TotalSeconds;

        client.Close();
        gateway.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (listener.Errors > 0)
        {
            throw new InvalidOperationException($"{listener.Errors} writes failed");
        }
        return rate;
    }

    private static long RoundTrips(SocketClient client, CountingListener listener, byte[] body, TimeSpan duration)
    {
        var clock = Stopwatch.StartNew();
        var count = 0L;
        while (clock.Elapsed < duration)
        {
            var message = new ByteBuffer();
            message.WriteShort(GatewayMessages.Echo);
            message.WriteBytes(body);
            client.SendMessage(message);
            listener.WaitOne();
            count++;
        }
        return count;
    }
}
