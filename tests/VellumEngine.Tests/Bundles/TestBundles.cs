using System.IO.Compression;
using System.Text;
using VellumEngine.Tests.Assets;

namespace VellumEngine.Tests.Bundles;

/// <summary>Bundles written in code for the bundle tests, and a frame pump for asynchronous work.</summary>
internal static class TestBundles
{
    /// <summary>ui/common: atlas "icons" (sprites "bag" with borders, "coin"), text "hello", material "tinted".</summary>
    public static byte[] Common()
    {
        var writer = new BundleWriter("ui/common.vellum3d");
        var icons = writer.Add("icons", "icons.png", AssetKind.Texture, TestMedia.GradientPng(64, 32));
        icons.SubAssets =
        [
            new SubAssetEntry { Name = "bag", Rect = [0, 0, 32, 32], Border = [4, 5, 6, 7], PixelsPerUnit = 32 },
            new SubAssetEntry { Name = "coin", Rect = [32, 0, 32, 32], Pivot = [0, 1] },
        ];
        writer.Add("hello", "hello.txt", AssetKind.Text, Encoding.UTF8.GetBytes("\uFEFF你好"));
        writer.Add("tinted", "tinted.material.json", AssetKind.Material, Encoding.UTF8.GetBytes(
            """{"shader": "UI/Button", "textures": {"_Texture": {"$asset": "icons"}}, "colors": {"_Color": [1, 0.5, 0, 1]}, "ints": {"_type": 2}, "floats": {"_Glow": 1.5}}"""));
        return writer.ToBytes();
    }

    /// <summary>ui/bag: template "BagPanel" whose image refers to ui/common's sprite "bag".</summary>
    public static byte[] Bag()
    {
        var writer = new BundleWriter("ui/bag.vellum3d");
        writer.Add("BagPanel", "BagPanel.template.json", AssetKind.Template, Encoding.UTF8.GetBytes(
            """
            {"objects": [{"name": "BagPanel", "components": [{"type": "SpriteHolder", "fields": {
                "Icon": {"$asset": "icons", "sub": "bag", "bundle": "ui/common"},
                "Look": {"$asset": "tinted", "bundle": "UI/Common.vellum3d"},
                "Label": {"$asset": "note"}}}],
              "children": [{"name": "Slot"}]}]}
            """));
        writer.Add("note", "note.txt", AssetKind.Text, Encoding.UTF8.GetBytes("bag note"));
        writer.Index.Dependencies.Add("ui/common.vellum3d");
        return writer.ToBytes();
    }

    /// <summary>A zip with the given entries, for hand-made broken bundles.</summary>
    public static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return output.ToArray();
    }

    /// <summary>Steps frames until the operation is done; waits for worker results instead of sleeping.</summary>
    public static int StepUntilDone(AsyncOperation operation)
    {
        var frames = 0;
        while (!operation.IsDone)
        {
            Assert.True(SpinWait.SpinUntil(() => MainThreadDispatcher.PendingCount > 0, TimeSpan.FromSeconds(20)), "no result from the worker");
            Engine.Step(0.02f);
            Assert.True(++frames < 100, "the operation never completed");
        }
        return frames;
    }
}
