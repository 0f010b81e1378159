/*
 * Checks what the bundle builder writes, by building small content folders and opening the results
 * through the engine. Tests that need varied input call WriteSampleGame first, then Build on the
 * fixture, and read bundles, manifest or files.txt back from the output folder. Others rebuild
 * after an edit to see what is rewritten or removed, or feed one faulty file and inspect the
 * BundleBuildException. The content folder, the output folder and the current engine all belong to
 * the fixture, so a bundle must be opened before that is disposed.
 */
using System.Numerics;
using System.Security.Cryptography;
using Kestrel.Tools.Bundling;
using VellumEngine;

namespace Kestrel.Tools.Tests.Bundling;

public sealed class BundleBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so files written by one case
    /// are not seen by the next.
    /// </summary>
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The content that several tests share. Its names, sizes and numbers are repeated in their
    /// assertions, and a new top-level folder or script folder also changes the exact bundle list
    /// and the totals expected below.
    /// </summary>
    private void WriteSampleGame()
    {
        _content.Write("ui/common/icons.png", ContentFixture.Png(64, 32));
        // Bag sets a border but no pivot, and coin a pivot but no border, so both optional fields
        // are read in one file. At 32 pixels per unit a 32 pixel rect becomes a sprite 1 unit
        // wide.
        _content.Write("ui/common/icons.png.sprite.json",
            """{"pixelsPerUnit": 32, "sprites": [{"name": "bag", "rect": [0, 0, 32, 32], "border": [4, 5, 6, 7]}, {"name": "coin", "rect": [32, 0, 32, 32], "pivot": [0, 1]}]}""");
        _content.Write("ui/common/frame.png", ContentFixture.Png(16, 16));
        // There is no sprites list here, so the whole 16 by 16 image becomes one sprite that is
        // loaded under the file's own name, frame.
        _content.Write("ui/common/frame.png.sprite.json", """{"border": [3, 3, 3, 3], "filter": "point"}""");
        _content.Write("ui/common/photo.jpg", Texture.Decode("p", ContentFixture.Png(40, 30)).EncodeToJpeg(90));
        _content.Write("ui/common/Latin.ttf", File.ReadAllBytes(ContentFixture.LatinFont));
        _content.Write("ui/common/glow.shader.json", """{"name": "UI/Glow", "properties": {"_Texture": "texture", "_Strength": "float"}}""");
        _content.Write("ui/common/tinted.material.json",
            """{"shader": {"$asset": "glow"}, "textures": {"_Texture": {"$asset": "icons"}}, "ints": {"_type": 1}, "floats": {"_Strength": 0.5}}""");
        // The bundle is written as UI/Common although the folder is ui/common; the dependency is
        // expected under the lower-case name, so references must match whatever their case.
        _content.Write("ui/bag/BagPanel.template.json",
            """{"objects": [{"name": "BagPanel", "components": [{"type": "Image", "fields": {"sprite": {"$asset": "icons", "sub": "bag", "bundle": "UI/Common", "type": "sprite"}}}]}]}""");
        _content.Write("ui/common/hero.skeleton.json",
            """{"setupPose": {"$asset": "frame"}, "animations": [{"name": "walk", "fps": 12, "frames": [{"$asset": "icons", "sub": "bag"}, {"$asset": "icons", "sub": "coin"}]}]}""");
        // This skeleton lies in ui/bag but takes its picture from ui/common, unlike hero, whose
        // pictures are in its own bundle.
        _content.Write("ui/bag/walker.skeleton.json",
            """{"setupPose": {"$asset": "icons", "sub": "coin", "bundle": "ui/common"}, "animations": []}""");
        _content.Write("sound/click.wav", ContentFixture.Wav(0.25));
        _content.Write("sound/theme.ogg", ContentFixture.Ogg(44100, 44100 * 3));
        _content.Write("localization/zh-Hans.json", """{"ok": "确定"}""");
        _content.Write("lua/Main.lua", "function Main() end");
        _content.Write("lua/Logic/Game.lua", "Game = {}");
        _content.Write("lua/View/Bag/BagPanel.lua", "BagPanel = {}");
        // The build has to pass over this file: the exact bundle list in the manifest test has no
        // entry for it.
        _content.Write(".git/config", "ignored");
    }

    [Fact]
    public void Every_asset_type_comes_back_out_of_the_built_bundles()
    {
        WriteSampleGame();
        _content.Build();

        // Opened first and kept open, because the bag bundle's references are later expected to
        // resolve to the very objects loaded from here.
        var common = Bundle.OpenFile(_content.Out("ui/common.vellum3d"));
        var icons = common.Load<Texture>("icons")!;
        // The fixture's PNG stores its own coordinates as red and green, so a flipped or shifted
        // image would give another colour at (40, 20).
        Assert.Equal(new Rgba32(40, 20, 7, 200), icons.GetPixel(40, 20));
        var sprites = common.LoadWithSubAssets<Sprite>("icons");
        Assert.Equal(["bag", "coin"], sprites.Select(s => s.Name));
        Assert.Equal(new SpriteBorder(4, 5, 6, 7), sprites[0].Border);
        Assert.Equal(new Vector2(1, 1), sprites[0].Size);
        Assert.Equal((new PixelRect(32, 0, 32, 32), new Vector2(0, 1)), (sprites[1].Rect, sprites[1].Pivot));
        var frame = common.Load<Sprite>("frame")!;
        Assert.Equal((new SpriteBorder(3, 3, 3, 3), new PixelRect(0, 0, 16, 16)), (frame.Border, frame.Rect));
        // Only frame has a filter in its settings; icons shows that bilinear is what a texture
        // gets without one.
        Assert.Equal((FilterMode.Point, FilterMode.Bilinear), (frame.Texture.Filter, icons.Filter));
        Assert.Equal((40, 30), (common.Load<Texture>("photo")!.Width, common.Load<Texture>("photo")!.Height));
        Assert.True(common.Load<Font>("Latin")!.HasCharacter('K'));
        var material = common.Load<Material>("tinted")!;
        Assert.Equal("UI/Glow", material.Shader.Name);
        Assert.Equal(MaterialPropertyKind.Float, material.Shader.Properties["_Strength"]);
        // Same instance, not just equal: the material must refer to the texture in the bundle
        // instead of carrying a second copy.
        Assert.Same(icons, material.MainTexture);
        Assert.Equal((1, 0.5f), (material.GetInt("_type"), material.GetFloat("_Strength")));

        var sound = Bundle.OpenFile(_content.Out("sound.vellum3d"));
        // The wav holds 2000 samples at 8000 a second, giving 0.25 s; the ogg claims 132300 frames
        // at 44100 a second, giving 3 s.
        Assert.Equal(0.25, sound.Load<AudioClip>("click")!.Length, 6);
        Assert.Equal(3.0, sound.Load<AudioClip>("theme")!.Length, 6);
        var localization = Bundle.OpenFile(_content.Out("localization.vellum3d"));
        Assert.Equal("""{"ok": "确定"}""", localization.Load<TextAsset>("zh-Hans.json")!.Text);

        var hero = common.Load<SkeletonData>("hero")!;
        Assert.Same(frame, hero.SetupPose);
        var walk = hero.FindAnimation("walk")!;
        Assert.Equal(12f, walk.FramesPerSecond);
        Assert.Equal([sprites[0], sprites[1]], walk.Frames);

        var bag = Bundle.OpenFile(_content.Out("ui/bag.vellum3d"));
        var template = bag.Load<ObjectTemplate>("BagPanel")!;
        // The reference names sub-asset bag, so it must lead to the first sprite of icons and not
        // to the texture.
        Assert.Same(sprites[0], template.Resolve(template.References[0]));
        // A skeleton whose pictures live in another bundle makes that bundle a dependency.
        Assert.Same(sprites[1], bag.Load<SkeletonData>("walker")!.SetupPose);
        Assert.Contains("ui/common.vellum3d", bag.Dependencies);
    }

    [Fact]
    public void Scripts_go_to_bundles_named_by_their_folder_as_name_lua_bytes()
    {
        WriteSampleGame();
        // Source mode keeps the script text readable in the bundle, so it can be compared with
        // what was written.
        _content.Build(byteMode: false);

        (string Bundle, string Asset, string Text)[] expected =
        [
            ("lua/lua.vellum3d", "Main.lua.bytes", "function Main() end"),
            ("lua/lua_logic.vellum3d", "Game.lua.bytes", "Game = {}"),
            ("lua/lua_view_bag.vellum3d", "BagPanel.lua.bytes", "BagPanel = {}"),
        ];
        foreach (var (bundleName, asset, text) in expected)
        {
            var bundle = Bundle.OpenBytes(File.ReadAllBytes(_content.Out(bundleName)), bundleName);
            Assert.Contains(asset, bundle.GetAllAssetNames());
            Assert.Equal(text, bundle.Load<TextAsset>(asset)!.Text);
            bundle.Unload(true);
        }
    }

    [Fact]
    public void The_manifest_bundle_lists_every_bundle_its_dependencies_and_content_hash()
    {
        WriteSampleGame();
        var result = _content.Build();

        var manifestBundle = Bundle.OpenFile(_content.Out("gamedata"));
        var manifest = manifestBundle.Load<BundleManifest>(BundleManifest.AssetName)!;
        var bundles = manifest.GetAllBundles();
        // Seven of these come from the sample content; lua_vellumengine holds scripts that the
        // runtime adds itself. The order is checked too, and is ordinal: the dot in lua.vellum3d
        // sorts before the underscore in lua_logic.
        Assert.Equal(
            ["localization.vellum3d", "lua/lua.vellum3d", "lua/lua_logic.vellum3d", "lua/lua_vellumengine.vellum3d", "lua/lua_view_bag.vellum3d",
                "sound.vellum3d", "ui/bag.vellum3d", "ui/common.vellum3d"],
            bundles);
        Assert.Equal(["ui/common.vellum3d"], manifest.GetDependencies("ui/bag.vellum3d"));
        Assert.Empty(manifest.GetDependencies("ui/common.vellum3d"));
        // The manifest's hash is the lower-case hex MD5 of the finished bundle file, so it can be
        // recomputed from disk.
        foreach (var name in bundles)
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(_content.Out(name)))), manifest.GetHash(name));
        // The two extra files are the manifest bundle, gamedata, and files.txt, which makes ten
        // for the eight content bundles.
        Assert.Equal(bundles.Length + 2, result.Files.Count);
    }

    [Fact]
    public void Files_txt_lists_every_output_file_with_its_md5_and_size()
    {
        WriteSampleGame();
        _content.Build();

        // Each line ends in a newline, including the last, so splitting leaves one element after
        // the final entry that has to be dropped before the fields are parsed.
        var lines = File.ReadAllText(_content.Out("files.txt")).Split('\n');
        Assert.Equal("", lines[^1]);
        var listed = lines[..^1].Select(l => l.Split('|')).ToList();
        // A line has the form path|md5|size, with the path relative to the output folder and the
        // size in bytes as plain decimal digits.
        foreach (var fields in listed)
        {
            Assert.Equal(3, fields.Length);
            var path = _content.Out(fields[0]);
            using var stream = File.OpenRead(path);
            using var md5 = MD5.Create();
            var digest = string.Concat(md5.ComputeHash(stream).Select(b => b.ToString("x2")));
            Assert.Equal(digest, fields[1]);
            Assert.Equal(new FileInfo(path).Length.ToString(), fields[2]);
        }
        // The list on disk is built independently of files.txt and sorted ordinally, so a missing
        // file, a surplus entry or a different order fails. files.txt does not list itself.
        var onDisk = Directory.EnumerateFiles(_content.Output, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_content.Output, f).Replace('\\', '/')).Where(f => f != "files.txt").Order(StringComparer.Ordinal);
        Assert.Equal(onDisk, listed.Select(f => f[0]));
    }

    [Fact]
    public void A_rebuild_is_byte_identical_and_rewrites_only_what_changed()
    {
        WriteSampleGame();
        _content.Build();
        // A sibling of the normal output folder: outside the content, as the builder demands, and
        // inside the temporary root that Dispose deletes.
        var other = Path.Combine(Path.GetDirectoryName(_content.Output)!, "out2");
        // Writes the same bytes again but moves the timestamp an hour ahead, so the comparison
        // fails if a file time finds its way into the output.
        File.SetLastWriteTimeUtc(_content.Write("sound/click.wav", ContentFixture.Wav(0.25)), DateTime.UtcNow.AddHours(1));
        _content.Build(other);

        foreach (var file in Directory.EnumerateFiles(_content.Output, "*", SearchOption.AllDirectories))
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(other, Path.GetRelativePath(_content.Output, file))));

        var before = File.ReadAllText(_content.Out("files.txt"));
        // Taken before the rebuilds; an unchanged write time at the end shows that the bundle was
        // left in place and not rewritten with equal bytes.
        var untouched = File.GetLastWriteTimeUtc(_content.Out("ui/common.vellum3d"));
        // Same input into the same folder, so nothing counts as changed, not even the manifest.
        Assert.Equal(0, _content.Build().BundlesChanged);
        _content.Write("sound/click.wav", ContentFixture.Wav(0.5));
        var progress = new List<BundleBuildProgress>();
        var result = _content.Build(progress: progress.Add);

        // One edited sound changes two bundles: its own, and the manifest, which stores the new
        // hash. The manifest comes last because it needs the hashes of the others.
        Assert.Equal(2, result.BundlesChanged);
        Assert.Equal(["sound.vellum3d", "gamedata"], progress.Where(p => p.Changed).Select(p => p.Bundle));
        // Eight content bundles and the manifest; files.txt is not a progress step.
        Assert.Equal(9, progress[^1].Total);
        Assert.Equal(untouched, File.GetLastWriteTimeUtc(_content.Out("ui/common.vellum3d")));
        // Except keeps the lines that were not there before, and the first field of each is the
        // file name, so just two entries may differ.
        var changedLines = File.ReadAllText(_content.Out("files.txt")).Split('\n').Except(before.Split('\n')).Select(l => l.Split('|')[0]);
        Assert.Equal(["gamedata", "sound.vellum3d"], changedLines.Order());
    }

    [Fact]
    public void Bundles_whose_folder_is_gone_are_removed_and_other_files_are_left_alone()
    {
        WriteSampleGame();
        _content.Build();
        // A file the builder did not write. Clearing the whole output folder would remove the
        // stale sound bundle but also lose this one.
        File.WriteAllText(_content.Out("notes.txt"), "mine");
        Directory.Delete(Path.Combine(_content.Content, "sound"), recursive: true);
        _content.Build();

        Assert.False(File.Exists(_content.Out("sound.vellum3d")));
        Assert.True(File.Exists(_content.Out("notes.txt")));
        Assert.DoesNotContain("sound.vellum3d", File.ReadAllText(_content.Out("files.txt")));
    }

    /// <summary>
    /// Rows are the file to write, its text, and a fragment of the expected message. They rely on
    /// the 8 by 8 ui/a/logo.png that the test writes first: logo.txt clashes with it by name, and a
    /// rect 99 wide does not fit in it.
    /// </summary>
    public static TheoryData<string, string, string> Faults() => new()
    {
        { "ui/a/movie.mp4", "data", "unknown asset type" },
        { "ui/a/logo.txt", "text", "two assets named \"logo\"" },
        { "ui/a/bad.png", "not an image", "not a readable PNG or JPEG" },
        { "ui/a/logo.png.sprite.json", """{"sprites": [{"name": "x", "rect": [0, 0, 99, 4]}]}""", "lies outside" },
        { "ui/a/logo.png.sprite.json", """{"filter": "smooth"}""", "filter must be \"point\" or \"bilinear\"" },
        { "ui/a/p.template.json", """{"img": {"$asset": "nothing"}}""", "has no asset \"nothing\"" },
        { "ui/a/p.template.json", """{"img": {"$asset": "logo", "bundle": "ui/none"}}""", "there is no bundle ui/none.vellum3d" },
        { "ui/a/p.template.json", """{"img": {"$asset": "logo", "sub": "nope"}}""", "has no sprite \"nope\"" },
        { "ui/a/p.template.json", """{"img": {"$asset": "logo", "type": "video"}}""", "unknown type" },
        { "ui/a/p.template.json", """{"img": {"$asset": "logo", "bundle": "../outside"}}""", "refused path" },
        { "ui/a/p.template.json", """{"img": {"$asset": "logo", "bundle": "C:/x"}}""", "refused path" },
        { "ui/a/p.template.json", "{broken", "" },
        { "ui/a/m.material.json", "[1, 2]", "JSON object" },
        { "ui/a/m.material.json", """{"colors": {"_Color": [1, 0]}}""", "colour _Color" },
        { "ui/a/s.shader.json", """{"properties": {"_X": "vector9"}}""", "unknown kind" },
        { "ui/a/k.skeleton.json", """{"setupPose": {"$asset": "logo"}, "animations": [{"name": "idle", "frames": []}]}""", "has no frames" },
        { "ui/a/k.skeleton.json", """{"animations": []}""", "setupPose must be a sprite reference" },
        { "stray.png", "x", "outside every bundle folder" },
        { "lua/notes.txt", "x", "only .lua scripts" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Input_that_cannot_be_built_fails_naming_the_file(string file, string text, string reason)
    {
        _content.Write("ui/a/logo.png", ContentFixture.Png(8, 8));
        _content.Write(file, text);

        // The reported file is the path relative to the content folder with forward slashes,
        // exactly as the row gives it, and the message must open with it.
        var error = Assert.Throws<BundleBuildException>(() => _content.Build());
        Assert.Equal(file, error.File);
        Assert.StartsWith(file + ":", error.Message);
        Assert.Contains(reason, error.Message);
        // A failed build must not leave a file list behind, since that would describe a set of
        // bundles that was not completed.
        Assert.False(File.Exists(_content.Out("files.txt")));
    }

    [Fact]
    public void An_image_cut_short_after_its_header_fails_the_build()
    {
        var png = ContentFixture.Png(16, 16);
        // A PNG ends with a 12-byte IEND chunk, so cutting 20 bytes also takes 8 from the chunk
        // before it. The header still gives a valid size, and only decoding the pixels shows the
        // damage, hence a different message from that for bad.png.
        _content.Write("ui/a/half.png", png[..(png.Length - 20)]);

        var error = Assert.Throws<BundleBuildException>(() => _content.Build());
        Assert.Equal("ui/a/half.png", error.File);
        Assert.Contains("not a readable image", error.Message);
    }

    [Fact]
    public void The_output_folder_may_not_lie_inside_the_content_folder()
    {
        WriteSampleGame();
        // Bundles written there would be picked up as content by the next build, so the builder
        // refuses the folder.
        var error = Assert.Throws<BundleBuildException>(() => _content.Build(Path.Combine(_content.Content, "out")));
        Assert.Contains("inside the content folder", error.Message);
    }
}
