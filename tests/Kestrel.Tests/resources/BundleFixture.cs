using System.Security.Cryptography;
using System.Text;
using VellumEngine;

namespace Kestrel.Tests.Resources;

using Util = Kestrel.Util;

/// <summary>
/// A temporary writable data folder with bundles written by the engine's writer, a bundle manifest, a fresh
/// engine and facade, and the scene object "GameManager" with a resource manager on it.
/// </summary>
public sealed class BundleFixture : IDisposable
{
    private readonly List<BundleManifestEntry> _manifest = [];

    public BundleFixture()
    {
        TestEngine.Renew();
        AppFacade.Reset();
        BundleCache.Shared.Clear();
        Root = Path.Combine(Path.GetTempPath(), "kestrel-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Util.DataPathOverride = Root;
        GameManager = new SceneObject("GameManager");
        Resources = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
    }

    /// <summary>The writable data folder.</summary>
    public string Root { get; }

    public SceneObject GameManager { get; }

    public ResourceManager Resources { get; }

    /// <summary>Writes a bundle file with text assets (name → text) and lists it in the manifest.</summary>
    public void AddTextBundle(string bundle, string[] dependencies, params (string Name, string Text)[] assets) =>
        AddBundle(bundle, dependencies, writer =>
        {
            foreach (var (name, text) in assets)
                writer.Add(name, name + ".txt", AssetKind.Text, Encoding.UTF8.GetBytes(text));
        });

    /// <summary>Writes a bundle with one 8x4 atlas texture cut into the named 4x4 sprites, and lists it.</summary>
    public void AddAtlasBundle(string bundle, string atlas, params string[] sprites) =>
        AddBundle(bundle, [], writer =>
        {
            var texture = new Texture(atlas, 4 * sprites.Length, 4);
            var entry = writer.Add(atlas, atlas + ".png", AssetKind.Texture, texture.EncodeToPng());
            entry.SubAssets = sprites.Select((s, i) => new SubAssetEntry { Name = s, Rect = [i * 4, 0, 4, 4] }).ToList();
        });

    /// <summary>Writes a bundle with one object template per name (an object of that name) and lists it.</summary>
    public void AddTemplateBundle(string bundle, params string[] templates) =>
        AddBundle(bundle, [], writer =>
        {
            foreach (var name in templates)
                writer.Add(name, name + ".json", AssetKind.Template, Encoding.UTF8.GetBytes(TemplateJson(name)));
        });

    /// <summary>A template holding one object of the given name.</summary>
    public static string TemplateJson(string name) => $"{{\"objects\":[{{\"name\":\"{name}\"}}]}}";

    public void AddBundle(string bundle, string[] dependencies, Action<BundleWriter> fill)
    {
        var writer = new BundleWriter(bundle);
        writer.Index.Dependencies.AddRange(dependencies);
        fill(writer);
        var bytes = writer.ToBytes();
        var path = Path.Combine(Root, bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        _manifest.Add(new BundleManifestEntry(bundle, Convert.ToHexStringLower(MD5.HashData(bytes)), dependencies));
    }

    /// <summary>Writes the manifest bundle and initialises the resource manager with it.</summary>
    public void Initialize()
    {
        var writer = new BundleWriter(AppConst.AssetDir);
        writer.Add(BundleManifest.AssetName, "manifest.json", AssetKind.Manifest, new BundleManifest(_manifest).Serialize());
        File.WriteAllBytes(Path.Combine(Root, AppConst.AssetDir), writer.ToBytes());
        var ready = false;
        Resources.Initialize(AppConst.AssetDir, () => ready = true);
        StepUntil(() => ready);
    }

    /// <summary>Loads a bundle's first text asset and waits until it is served, taking one reference.</summary>
    public void Use(string bundle, string asset)
    {
        var served = false;
        Resources.LoadTextAsset(bundle, asset, _ => served = true);
        StepUntil(() => served);
    }

    /// <summary>The count of a loaded bundle, or null when it has no record.</summary>
    public int? Count(string bundle) => Resources.GetRecord(bundle)?.m_ReferencedCount;

    public static void Step() => Engine.Step(1f / 60);

    /// <summary>
    /// Steps frames until the condition holds. Loads finish on worker threads and are handed over at the start of a
    /// frame, so between frames it waits briefly for handed-over work; the deadline only guards against a hang.
    /// </summary>
    public static void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the condition did not hold within 20 s of frames");
            SpinWait.SpinUntil(() => MainThreadDispatcher.PendingCount > 0, 50);
            Step();
        }
    }

    public void Dispose()
    {
        AppFacade.Reset();
        TestEngine.Renew();
        Bundle.UnloadAll(true);
        Util.DataPathOverride = null;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
