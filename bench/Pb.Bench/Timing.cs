using System.Diagnostics;

namespace Pb.Bench;

/// <summary>Best-of-rounds timing in nanoseconds per operation, the loops' rounds interleaved so load hits them alike.</summary>
internal static class Timing
{
    public const int Iterations = 200_000;
    private const int Rounds = 9;

    /// <summary>Times each loop with interleaved rounds; returns the best per-operation figure of each.</summary>
    public static double[] Interleaved(int iterations, params Action<int>[] loops)
    {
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
}
