/*
 * Builds a 10 x 10 x 10 grid of colliders, then casts prepared random rays at it and prints the
 * time, hit share and allocation per cast. The local function Cast does both the warm-up and the
 * measured pass over the same rays, reading the arrays and the mask set up before it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VellumEngine;

// The cost of one ray cast against a level of 1,000 colliders (turned boxes and spheres on a grid, two layers).
const int Side = 10;
const int WarmUpCasts = 2_000;
const int MeasuredCasts = 50_000;

Log.ConsoleEnabled = false;
new EngineInstance().MakeCurrent();
Layers.SetName(8, "Ground");
for (var x = 0; x < Side; x++)
{
    for (var y = 0; y < Side; y++)
    {
        for (var z = 0; z < Side; z++)
        {
            var obj = new SceneObject("c" + (((x * Side) + y) * Side + z).ToString(CultureInfo.InvariantCulture))
            {
                // Layers alternate like a chessboard, so 500 colliders are on Ground and the mask
                // excludes the other 500.
                Layer = (x + y + z) % 2 == 0 ? 0 : 8,
            };
            obj.Transform.Position = new Vector3(x * 3, y * 3, z * 3);
            if (z % 2 == 0)
            {
                obj.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(x, y, z);
                obj.AddComponent<BoxCollider>();
            }
            else
            {
                obj.AddComponent<SphereCollider>();
            }
        }
    }
}

var mask = Layers.MaskOf("Ground");
var random = new Random(7);
var origins = new Vector3[256];
var directions = new Vector3[256];
for (var i = 0; i < origins.Length; i++)
{
    // Rays start 5 units in front of the grid, which spans 0 to 27 on each axis, and lean at most
    // 0.5 sideways per unit forward.
    origins[i] = new Vector3(random.NextSingle() * 30, random.NextSingle() * 30, -5);
    directions[i] = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 1);
}

var hits = Cast(WarmUpCasts);
GC.Collect();
GC.WaitForPendingFinalizers();
var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
var watch = Stopwatch.StartNew();
hits = Cast(MeasuredCasts);
watch.Stop();
var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
// A run without hits would time only misses, so it ends with exit code 1 instead of printing
// figures.
if (hits == 0)
{
    Console.Error.WriteLine("bench: no ray hit anything; the level is not where the rays go");
    return 1;
}

Console.WriteLine(FormattableString.Invariant($"bench: physics.raycast_1000_colliders = {watch.Elapsed.TotalMicroseconds / MeasuredCasts:F2} us"));
Console.WriteLine(FormattableString.Invariant($"bench: physics.raycast_hit_share = {100.0 * hits / MeasuredCasts:F0} %"));
Console.WriteLine(FormattableString.Invariant($"bench: physics.alloc_per_cast = {(double)allocated / MeasuredCasts:F0} B"));
return 0;

int Cast(int count)
{
    var hit = 0;
    for (var i = 0; i < count; i++)
    {
        // The 256 rays are reused in turn, about 195 times each in the measured pass, which keeps
        // random number generation out of the timing.
        var k = i % origins.Length;
        if (Physics.Raycast(origins[k], directions[k], 100, mask, out _))
        {
            hit++;
        }
    }

    return hit;
}
