/*
 * Works in a temporary folder that the finally block deletes. The bombs come first, because the
 * memory figures need a process that has not yet built textures or bundles. Random textures are
 * then written as PNGs and bundled five times, and the bundle of the first build serves the open
 * and load timings. Each loop collects its samples in a list, and the figures printed at the end
 * are medians of those lists.
 */
using System.Diagnostics;
using System.Globalization;
using Kestrel.Tools.Bundling;
using VellumEngine;

// Bundle of 1,000 small textures: how fast it opens, how long one asset load takes, how fast the builder reads content;
// and the peak memory of opening zip bombs.
const int TextureCount = 1000;
const int Size = 32;
var root = Directory.CreateTempSubdirectory("assets-bench").FullName;
try
{
    Log.ConsoleEnabled = false;
    var bombs = ZipBombs.Write(root);
    // Collects what writing the bombs left behind, so that it weighs less on the idle figure and
    // on the peak.
    GC.Collect();
    var idle = Environment.WorkingSet / 1048576.0;
    // Must stay between Write and Open: the kernel keeps one high-water mark for the process, and
    // without the reset it would include the writing.
    ZipBombs.ResetPeak();
    var refused = ZipBombs.Open(bombs);
    var bombPeak = ZipBombs.PeakRssMb();
    foreach (var bomb in bombs)
        File.Delete(bomb);
    var content = Path.Combine(root, "content");
    var icons = Path.Combine(content, "icons");
    Directory.CreateDirectory(icons);
    var random = new Random(7);
    for (var i = 0; i < TextureCount; i++)
    {
        var texture = new Texture("t", Size, Size);
        random.NextBytes(texture.PixelData);
        texture.Apply();
        File.WriteAllBytes(Path.Combine(icons, $"icon_{i:D4}.png"), texture.EncodeToPng());
    }

    var builds = new List<double>();
    long inputBytes = 0;
    for (var run = 0; run < 5; run++)
    {
        // A new folder for each run, so that no build finds the output of an earlier one.
        var output = Path.Combine(root, "out" + run);
        var clock = Stopwatch.StartNew();
        var result = BundleBuilder.Build(new BundleBuildOptions(content, output));
        builds.Add(clock.Elapsed.TotalSeconds);
        inputBytes = result.InputBytes;
    }
    var bundlePath = Path.Combine(root, "out0", "icons.vellum3d");

    var opens = new List<double>();
    for (var run = 0; run < 50; run++)
    {
        var clock = Stopwatch.StartNew();
        var bundle = Bundle.OpenFile(bundlePath);
        opens.Add(clock.Elapsed.TotalMilliseconds);
        bundle.Unload(true);
    }

    var loads = new List<double>();
    for (var run = 0; run < 10; run++)
    {
        var bundle = Bundle.OpenFile(bundlePath);
        var names = bundle.GetAllAssetNames();
        // Started after the open and the name listing, so only the loads count; the sum is then
        // divided by the number of names.
        var clock = Stopwatch.StartNew();
        foreach (var name in names)
        {
            if (bundle.Load<Texture>(name) is null)
                throw new InvalidOperationException("missing " + name);
        }
        loads.Add(clock.Elapsed.TotalMicroseconds / names.Length);
        bundle.Unload(true);
    }

    Console.WriteLine($"assets: {TextureCount} textures of {Size}x{Size}, {inputBytes / 1048576.0:F2} MB of content, bundle {new FileInfo(bundlePath).Length / 1048576.0:F2} MB; medians (fastest open {opens.Min():F2} ms)");
    Console.WriteLine($"assets: {refused} of {bombs.Length} zip bombs refused; {idle:F1} MB resident before opening them, decoded-bytes cap {BundleLimits.Default.MaxDecodedBytes / 1048576} MB");
    Print("assets.bomb_peak_rss_mb", bombPeak, "MB");
    Print("assets.bundle_open", Median(opens), "ms");
    Print("assets.load_per_asset", Median(loads), "us");
    Print("assets.builder", inputBytes / 1048576.0 / Median(builds), "MB/s");
}
finally
{
    Directory.Delete(root, recursive: true);
}

static double Median(List<double> values)
{
    // Sorts the caller's list in place and needs at least one value. Five values give index 2, the
    // middle; fifty give index 25, the upper of the two middle ones.
    values.Sort();
    return values[values.Count / 2];
}

static void Print(string name, double value, string unit) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench: {name} = {value:F3} {unit}"));
