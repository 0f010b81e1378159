/*
 * Times three resource operations against bundles written to a temporary directory: loading a
 * sprite, a pool get and release, and a localization look-up. WriteBundle creates the files and
 * their manifest entries, and the managers then read them back. Loading completes only as frames
 * advance, so StepUntil drives the engine until a callback or flag reports the end. Each section
 * collects samples, whose medians are printed last.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Kestrel;
using VellumEngine;

// The resource subsystem's hot paths: a sprite request on a loaded bundle, a pool hand-out and take-back, a text look-up.
new EngineInstance().MakeCurrent();
var root = Directory.CreateTempSubdirectory("res-bench").FullName;
try
{
    Log.ConsoleEnabled = false;
    Util.ShowConsole = false;
    AppConst.Configure(new DeploymentSettings { DataPath = root });
    var manifest = new List<BundleManifestEntry>
    {
        WriteBundle(root, "ui/atlas.vellum3d", writer =>
        {
            var entry = writer.Add("icons", "icons.png", AssetKind.Texture, new Texture("icons", 64, 64).EncodeToPng());
            entry.SubAssets = [new SubAssetEntry { Name = "icons", Rect = [0, 0, 32, 32] }];
        }),
        WriteBundle(root, "localization.vellum3d", writer =>
        {
            var table = new JsonObject();
            for (var i = 0; i < 10_000; i++)
                table["key_" + i] = "文本 " + i;
            writer.Add("zh-Hans", "zh-Hans.json", AssetKind.Text, Encoding.UTF8.GetBytes(table.ToJsonString()));
        }),
    };
    // Written last because it serializes the entries, with their hashes, of the bundles above; its
    // own entry is not needed.
    WriteBundle(root, AppConst.AssetDir, writer =>
        writer.Add(BundleManifest.AssetName, "manifest.json", AssetKind.Manifest, new BundleManifest(manifest).Serialize()));

    _ = new SceneObject("GameManager");
    var res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
    var ready = false;
    res.Initialize(AppConst.AssetDir, () => ready = true);
    StepUntil(() => ready);

    // A sprite request on a loaded bundle: from the call to the callback, frames included.
    var loads = new List<double>();
    for (var run = 0; run < 2000; run++)
    {
        var served = false;
        var clock = Stopwatch.StartNew();
        res.LoadSprite("atlas", "icons", _ => served = true);
        StepUntil(() => served);
        // The first 100 runs are warm-up and are dropped, which leaves 1,900 samples.
        if (run >= 100)
            loads.Add(clock.Elapsed.TotalMicroseconds);
    }

    var pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
    pools.CreatePool("coins", 8, 8, ObjectTemplate.Parse("Coin", "{\"objects\":[{\"name\":\"Coin\"}]}"));
    var pairs = new List<double>();
    for (var run = 0; run < 20; run++)
    {
        const int Pairs = 100_000;
        var clock = Stopwatch.StartNew();
        // Each object goes back before the next is taken, so at most one of this loop's objects is
        // out at a time.
        for (var i = 0; i < Pairs; i++)
            pools.Release("coins", pools.Get("coins")!);
        pairs.Add(clock.Elapsed.TotalNanoseconds / Pairs);
    }

    var loc = AppFacade.Instance.AddManager<LocalizationManager>(ManagerName.Localization);
    loc.LoadLocalization();
    StepUntil(() => loc.hasLoaded);
    // 7919 shares no factor with 10,000, so each key appears exactly once in scattered order:
    // indexes 0, 1, 2 give key_0, key_7919, key_5838.
    var keys = Enumerable.Range(0, 10_000).Select(i => "key_" + ((i * 7919) % 10_000)).ToArray();
    var lookups = new List<double>();
    for (var run = 0; run < 20; run++)
    {
        var clock = Stopwatch.StartNew();
        var length = 0;
        for (var round = 0; round < 100; round++)
        {
            // Summing the lengths uses every result, so the look-ups cannot be dropped as dead
            // code, and a zero total reveals missing text.
            foreach (var key in keys)
                length += loc.GetValue(key)!.Length;
        }
        lookups.Add(clock.Elapsed.TotalNanoseconds / (keys.Length * 100.0));
        if (length == 0)
            throw new InvalidOperationException("no text found");
    }

    Console.WriteLine($"res: sprite request on a loaded bundle (1,900 runs), pool pairs (20 x 100,000), look-ups on a 10,000-key table; medians");
    Print("res.load_sprite_loaded", Median(loads), "us");
    Print("res.pool_get_release", Median(pairs), "ns");
    Print("res.loc_get_value", Median(lookups), "ns");
}
finally
{
    // Runs after a failure too. The managers and the engine are shut down before the directory
    // they read from is deleted.
    AppFacade.Reset();
    EngineInstance.Current.Dispose();
    Directory.Delete(root, recursive: true);
}

static BundleManifestEntry WriteBundle(string root, string name, Action<BundleWriter> fill)
{
    var writer = new BundleWriter(name);
    fill(writer);
    var bytes = writer.ToBytes();
    var path = Path.Combine(root, name);
    // A name such as ui/atlas.vellum3d includes a folder, which must exist before the file is
    // written.
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
    return new BundleManifestEntry(name, Convert.ToHexStringLower(MD5.HashData(bytes)), []);
}

// Loads finish on worker threads and are handed over at the start of a frame: wait for the hand-over, then step.
static void StepUntil(Func<bool> done)
{
    var deadline = DateTime.UtcNow.AddSeconds(30);
    while (!done())
    {
        if (DateTime.UtcNow > deadline)
            throw new TimeoutException("the resource bench did not finish a step within 30 s");
        // Waits at most 50 ms for pending work and then steps anyway, so progress that needs only
        // frames is not held up. The wait also avoids stepping thousands of empty frames while a
        // worker is busy.
        SpinWait.SpinUntil(() => MainThreadDispatcher.PendingCount > 0, 50);
        Engine.Step(1f / 60);
    }
}

// Sorts the caller's list in place and needs at least one value. For an even count it takes the
// upper middle one: index 10 of 20 samples, with no averaging.
static double Median(List<double> values)
{
    values.Sort();
    return values[values.Count / 2];
}

static void Print(string name, double value, string unit) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench: {name} = {value:F3} {unit}"));
