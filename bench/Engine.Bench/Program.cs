/*
 * Steps an engine full of Ticker behaviours through warm-up frames and then measured ones, and
 * prints the time per behaviour and the bytes allocated per frame. Ticker.Total counts the hooks
 * of both phases and must reach 10,000 × 3,300 = 33,000,000; otherwise the program returns 1
 * without printing figures.
 */
using System.Diagnostics;
using System.Globalization;
using VellumEngine;

// The engine's per-frame cost: 10,000 behaviours with a frame hook, stepped at a fixed 60 Hz.
const int Behaviours = 10_000;
const int WarmUpFrames = 300;
const int MeasuredFrames = 3_000;

Log.ConsoleEnabled = false;
new EngineInstance().MakeCurrent();
for (var i = 0; i < Behaviours; i++)
{
    new SceneObject("b" + i.ToString(CultureInfo.InvariantCulture)).AddComponent<Ticker>();
}

const float Delta = 1f / 60f;
for (var i = 0; i < WarmUpFrames; i++)
{
    Engine.Step(Delta);
}

GC.Collect();
GC.WaitForPendingFinalizers();
// Counts this thread's allocations only, from after the warm-up.
var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
var watch = Stopwatch.StartNew();
for (var i = 0; i < MeasuredFrames; i++)
{
    Engine.Step(Delta);
}

watch.Stop();
var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

if (Ticker.Total != (long)Behaviours * (WarmUpFrames + MeasuredFrames))
{
    Console.Error.WriteLine($"bench: frame hooks ran {Ticker.Total} times, expected {(long)Behaviours * (WarmUpFrames + MeasuredFrames)}");
    return 1;
}

// For example, 0.3 s over 3,000 frames is 100 µs a frame, or 10 ns per behaviour.
var nsPerBehaviour = watch.Elapsed.TotalNanoseconds / MeasuredFrames / Behaviours;
var bytesPerFrame = (double)allocated / MeasuredFrames;
Console.WriteLine(FormattableString.Invariant($"bench: engine.frame_per_behaviour = {nsPerBehaviour:F2} ns"));
Console.WriteLine(FormattableString.Invariant($"bench: engine.alloc_per_frame = {bytesPerFrame:F0} B"));
return 0;

/// <summary>A behaviour whose frame hook does the least a script component does: touch its own state.</summary>
internal sealed class Ticker : Behaviour
{
    /// <summary>
    /// Shared by all tickers and raised without a lock, so the count relies on the hooks running
    /// one at a time.
    /// </summary>
    public static long Total;

    private int _frames;

    protected override void OnFrame()
    {
        _frames++;
        Total++;
    }
}
