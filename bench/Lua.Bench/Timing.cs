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
    public static double[] Interleaved(int iterations, params Action<int>[] loops) =>
        [.. InterleavedRounds(iterations, loops).Select(r => r.Best)];

    /// <summary>Times each loop with interleaved rounds; the best and the median per-operation figure of each.</summary>
    public static (double Best, double Median)[] InterleavedRounds(int iterations, params Action<int>[] loops)
    {
        // Warm up long enough for the .NET tiered JIT and LuaJIT's traces to settle before measuring.
        for (var warm = 0; warm < 3; warm++)
        {
            foreach (var loop in loops)
                loop(iterations);
        }
        var rounds = loops.Select(_ => new List<double>()).ToArray();
        for (var round = 0; round < Rounds; round++)
        {
            for (var i = 0; i < loops.Length; i++)
            {
                var watch = Stopwatch.StartNew();
                loops[i](iterations);
                watch.Stop();
                rounds[i].Add(watch.Elapsed.TotalNanoseconds / iterations);
            }
        }
        return [.. rounds.Select(r => (r.Min(), r.Order().ElementAt(r.Count / 2)))];
    }

    public static void Print(string operation, string bridge, double ns) =>
        Console.WriteLine($"bench: lua.{operation}.{bridge} = {ns:F1} ns");

    /// <summary>The best figure under the usual name, then the median under the same name with ".median".</summary>
    public static void Print(string operation, string bridge, (double Best, double Median) figure)
    {
        Print(operation, bridge, figure.Best);
        Console.WriteLine($"bench: lua.{operation}.{bridge}.median = {figure.Median:F1} ns");
    }
}
