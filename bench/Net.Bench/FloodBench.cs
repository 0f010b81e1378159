using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestrel;
using VellumEngine;

namespace Net.Bench;

/// <summary>
/// The network manager in-process, with the engine stepped at 60 frames a second, against a loopback gateway that
/// sends empty-bodied frames as fast as the socket takes them: the resident memory while it floods against idle.
/// </summary>
internal static class FloodBench
{
    public readonly record struct Result(double IdleMegabytes, double PeakMegabytes, long FramesDispatched);

    public static Result Run(TimeSpan duration)
    {
        using var engine = new EngineInstance();
        using var current = engine.Enter();
        AppFacade.Reset();
        _ = new SceneObject("GameManager");
        AppFacade.Instance.RegisterCommand<CountingCommand>(NotiConst.DISPATCH_MESSAGE);
        var manager = AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        manager.SocketClient.ConnectServer("127.0.0.1", ((IPEndPoint)server.LocalEndpoint).Port, 1000);
        using var gateway = server.AcceptSocket();
        for (var i = 0; i < 30; i++)
        {
            StepFrame();
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var idle = ResidentMegabytes();
        using var stop = new CancellationTokenSource();
        var flood = Task.Run(() => Flood(gateway, stop.Token));
        var peak = idle;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < duration)
        {
            StepFrame();
            peak = Math.Max(peak, ResidentMegabytes());
        }
        stop.Cancel();
        manager.Close();
        flood.Wait();
        EngineObject.DestroyImmediate(manager);
        AppFacade.Reset();
        return new Result(idle, peak, CountingCommand.Frames);
    }

    // One frame's work, then the rest of a 60 Hz frame asleep: a main thread far slower than the flood.
    private static void StepFrame()
    {
        var frame = Stopwatch.StartNew();
        Engine.Step(1f / 60);
        var rest = TimeSpan.FromSeconds(1.0 / 60) - frame.Elapsed;
        if (rest > TimeSpan.Zero)
        {
            Thread.Sleep(rest);
        }
    }

    private static double ResidentMegabytes()
    {
        using var process = Process.GetCurrentProcess();
        return process.WorkingSet64 / (1024.0 * 1024.0);
    }

    private static void Flood(Socket gateway, CancellationToken stop)
    {
        // 4-byte frames: length 2, message id 1, no body.
        var chunk = new byte[64 * 1024];
        for (var i = 0; i < chunk.Length; i += 4)
        {
            chunk[i + 1] = 2;
            chunk[i + 3] = 1;
        }
        try
        {
            while (!stop.IsCancellationRequested)
            {
                gateway.Send(chunk);
            }
        }
        catch (SocketException)
        {
            // The host closed the connection at the end.
        }
    }

    private sealed class CountingCommand : ControllerCommand
    {
        public static long Frames;

        public override void Execute(IMessage message) => Frames++;
    }
}
