using System.Runtime.CompilerServices;

namespace Kestrel.Tests;

/// <summary>
/// Tests run in parallel and several hold a pool thread on purpose (a gate that keeps a loopback server's answer
/// back). With the default floor the pool adds threads slowly, so one test's held answer can stall another test's
/// transfer for seconds; a higher floor keeps them independent.
/// </summary>
internal static class ThreadPoolFloor
{
    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
