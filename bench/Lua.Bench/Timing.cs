using System.Diagnostics;

namespace Lua.Bench;

/// <summary>
/// Best-of-rounds timing, in nanoseconds per operation. Bridges measured side by side run their rounds
/// interleaved, so a busy machine slows them alike instead of skewing one.
/// </summary>
internal static class Timing
{
    public const int Iterations = 1_000_000;
    private const int Rounds = 11;

    /// <summary>Times each loop (one per bridge) with interleaved rounds; returns the best per-operation figure of each.</summary>
    public static double[] Interleaved(int iterations, params Action<int>[] loops)
    {
        // Warm up long enough for the .NET tiered JIT and LuaJIT's traces to settle before measuring.
        for (var warm = 0; warm < 3; warm++)
        {
            foreach (var loop in loops)
                loop(iterations);
        }
        var best = Enumerable.Repeat(double.MaxValue, loops.Length).ToArray();
        for (var round = 0; round < Rounds; round++)
        {
            for (var i = 0; i < loops.Length; i++)
            {
                var watch = Stopwatch.StartNew();
                loops[i](iterations);
                watch.Stop();
                best[i] = Math.Min(best[i], watch.Elapsed.TotalNanoseconds / iterations);
            }
        }
        return best;
    }

    public static void Print(string operation, string bridge, double ns) =>
        Console.WriteLine($"bench: lua.{operation}.{bridge} = {ns:F1} ns");
}
