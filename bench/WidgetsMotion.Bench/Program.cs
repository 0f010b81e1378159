/*
 * Times one animated radar through Step, which sets a target when due, advances the engine and
 * then rebuilds the mesh directly. The frame counter runs on from the warm-up into the measured
 * loop, so the sequence of targets is not restarted. A wrong vertex count ends the run with exit
 * code 1 before any figure is printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VellumEngine;

// A 12-spoke radar kept animating (a new target every 40 frames): its frame hook and its geometry rebuild, per
// frame, on an otherwise empty screen; and the bytes that allocates (goal 0).
const int Spokes = 12;
const int WarmUpFrames = 2_000;
const int MeasuredFrames = 20_000;
const float Delta = 1f / 60f;

Log.ConsoleEnabled = false;
new EngineInstance().MakeCurrent();
Screen.SetSize(1280, 720);
var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
var obj = new SceneObject("radar");
obj.Transform.SetParent(canvas.Transform, keepWorld: false);
UIRect.Get(obj).SizeDelta = new Vector2(400, 400);
var radar = obj.AddComponent<Radar>();
for (var i = 0; i < Spokes; i++)
{
    radar.targetWeights.Add(1);
}

var frame = 0;
void Step()
{
    if (frame++ % 40 == 0)
    {
        // The counter is already incremented here: frame 40 gives 41 / 40 = 1, so spoke 1 gets
        // 0.25, and frame 160 gives spoke 4 the full 1.
        radar.SetWeightByIndex(frame / 40 % Spokes, (frame / 40 % 5) / 4f);
    }

    Engine.Step(Delta);
    radar.Rebuild();
}

for (var i = 0; i < WarmUpFrames; i++)
{
    Step();
}

GC.Collect();
GC.WaitForPendingFinalizers();
var before = GC.GetAllocatedBytesForCurrentThread();
var watch = Stopwatch.StartNew();
for (var i = 0; i < MeasuredFrames; i++)
{
    Step();
}

watch.Stop();
var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
// Three vertices per spoke, 36 in all, show that the timed rebuilds produced geometry.
if (radar.Mesh.VertexCount != 3 * Spokes)
{
    Console.Error.WriteLine($"radar built {radar.Mesh.VertexCount} vertices, not {3 * Spokes}");
    return 1;
}

var perFrameUs = watch.Elapsed.TotalMicroseconds / MeasuredFrames;
Console.WriteLine($"bench: widgets.radar_rebuild = {perFrameUs.ToString("F2", CultureInfo.InvariantCulture)} us");
Console.WriteLine($"bench: widgets.radar_alloc_per_frame = {((double)allocated / MeasuredFrames).ToString("F0", CultureInfo.InvariantCulture)} B");
return 0;
