/*
 * Covers the ResourceManager loaders that ask for one asset type, the sprite lookup inside an
 * atlas, their Lua forms and the reading of config files. The constructor builds an atlas, a
 * template and a skeleton bundle that depends on the atlas, then initializes the manager, so tests
 * can request assets straight away. Bundle requests are answered through callbacks, mostly on a
 * later frame, so tests step frames until a result or the end of the load task shows.
 */
using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel.Tests.Resources;

using Util = Kestrel.Util;

public sealed class TypedLoadTests : IDisposable
{
    private const string Atlas = "ui/atlas.vellum3d";
    private readonly BundleFixture _f = new();

    public TypedLoadTests()
    {
        _f.AddAtlasBundle(Atlas, "icons", "sword", "shield");
        _f.AddTemplateBundle("ui/bagpanel.vellum3d", "BagPanel");
        // The skeleton refers to its pictures by asset, sprite name and bundle, so the atlas must
        // be listed as a dependency to be open when the skeleton is built.
        _f.AddBundle("anim/hero.vellum3d", [Atlas], writer => writer.Add("hero", "hero.skeleton.json", AssetKind.Skeleton,
            System.Text.Encoding.UTF8.GetBytes("""
                {"setupPose": {"$asset": "icons", "sub": "sword", "bundle": "ui/atlas"},
                 "animations": [{"name": "swing", "fps": 10, "frames": [{"$asset": "icons", "sub": "shield", "bundle": "ui/atlas"}]}]}
                """)));
        _f.Initialize();
    }

    public void Dispose() => _f.Dispose();

    private ResourceManager Res => _f.Resources;

    [Fact]
    public void LoadSprite_on_a_loaded_bundle_answers_on_a_later_frame_with_one_sprite()
    {
        _f.Use("atlas", "icons");
        var frame = Time.FrameCount;
        Asset?[]? result = null;

        Res.LoadSprite("atlas", "icons", assets => result = assets);
        Assert.Null(result);
        BundleFixture.StepUntil(() => result != null);

        Assert.True(Time.FrameCount > frame);
        var sprite = Assert.IsType<Sprite>(Assert.Single(result!));
        Assert.Equal("icons", sprite.Texture.Name);
        // One reference comes from Use and one from LoadSprite. LoadTpSprite on a loaded bundle
        // takes none, as a later test shows.
        Assert.Equal(2, _f.Count(Atlas));
    }

    [Fact]
    public void Each_family_requests_its_own_type()
    {
        Asset?[]? template = null, texture = null, wrongType = null, skeleton = null;
        Res.LoadTemplate("BagPanel", "BagPanel", assets => template = assets);
        Res.LoadTexture("atlas", "icons", assets => texture = assets);
        // "icons" exists but is not audio. The request is still answered, with null in the slot,
        // because the name is matched together with the requested type.
        Res.LoadAudioClip("atlas", "icons", assets => wrongType = assets);
        Res.LoadSkeletonDataAsset("hero", "hero", assets => skeleton = assets);
        BundleFixture.StepUntil(() => template != null && texture != null && wrongType != null && skeleton != null);

        Assert.IsType<ObjectTemplate>(template![0]);
        Assert.IsType<Texture>(texture![0]);
        Assert.Null(wrongType![0]);
        // Skeleton data with its pictures, out of the atlas bundle it depends on.
        var hero = Assert.IsType<SkeletonData>(skeleton![0]);
        Assert.Equal("sword", hero.SetupPose.Name);
        Assert.Equal("shield", Assert.Single(hero.FindAnimation("swing")!.Frames).Name);
    }

    [Fact]
    public void LoadTpSprite_on_a_bundle_loaded_under_its_full_name_answers_inside_the_call_without_a_reference()
    {
        _f.Use("atlas", "icons");
        Sprite? picked = null;

        // The bundle is already open under this name, so the sprite is handed over at once and the
        // count stays at the 1 that Use took. The caller has nothing to release.
        Res.LoadTpSprite("ui/atlas", "icons", "shield", s => picked = s);

        Assert.Equal("shield", picked?.Name);
        Assert.Equal(1, _f.Count(Atlas));
    }

    [Fact]
    public void LoadTpSprite_twice_before_the_bundle_is_loaded_joins_one_task_and_each_gets_its_sprite()
    {
        var picked = new List<string>();

        Res.LoadTpSprite("ui/atlas", "icons", "sword", s => picked.Add(s.Name));
        // With and without the extension the name leads to the same path, so this call joins the
        // waiting task. Unlike the immediate answer for a loaded bundle, each queued call takes a
        // reference, which gives 2.
        Res.LoadTpSprite("ui/atlas.vellum3d", "icons", "shield", s => picked.Add(s.Name));
        Assert.True(Res.HasLoadTask(Atlas));
        BundleFixture.StepUntil(() => picked.Count == 2);

        Assert.Equal(["sword", "shield"], picked);
        Assert.Equal(2, _f.Count(Atlas));
    }

    [Fact]
    public void LoadTpSprite_with_a_short_name_still_finds_the_bundle_and_an_unknown_sprite_calls_nothing()
    {
        Sprite? picked = null;
        var unknownCalled = false;

        Res.LoadTpSprite("Atlas", "icons", "sword", s => picked = s);
        Res.LoadTpSprite("ui/atlas", "icons", "axe", _ => unknownCalled = true);
        // An unknown sprite never calls back, so waiting for the task to end is what makes the
        // later check on unknownCalled meaningful.
        BundleFixture.StepUntil(() => picked != null && !Res.HasLoadTask(Atlas));

        Assert.Equal("sword", picked!.Name);
        Assert.False(unknownCalled);
    }

    [Fact]
    public void Lua_forms_call_the_script_with_the_results_and_release_the_handle()
    {
        using var lua = new LuaState();
        lua.Bridge.Register<ResourceManager>();
        lua.Bridge.Register<Sprite>();
        lua.PushObject(Res);
        lua.SetGlobal("res");
        lua.DoString("""
            res:LoadTpSprite('ui/atlas', 'icons', 'shield', function(s) picked = s.Name end)
            """);
        var onLoad = (LuaFunction)lua.DoString("return function(list) count = #list; first = list[1].Name end")[0]!;

        Res.LoadSprite("atlas", ["icons"], onLoad);
        // The function is released only after it has been called, so its release also marks the
        // results as delivered. The LoadTpSprite request was queued earlier on the same bundle and
        // has been served by then.
        BundleFixture.StepUntil(() => onLoad.IsReleased);

        Assert.Equal("shield", lua.DoString("return picked")[0]);
        Assert.Equal([1.0, "sword"], lua.DoString("return count, first"));
    }

    [Fact]
    public void A_script_passes_its_names_as_a_table()
    {
        using var lua = new LuaState();
        lua.Bridge.Register<ResourceManager>();
        lua.Bridge.Register<Sprite>();
        lua.PushObject(Res);
        lua.SetGlobal("res");
        lua.DoString("""
            res:LoadSprite('atlas', { 'icons' }, function(list) count = #list; first = list[1].Name; done = true end)
            """);
        BundleFixture.StepUntil(() => lua.DoString("return done")[0] is true);

        Assert.Equal([1.0, "sword"], lua.DoString("return count, first"));
    }

    [Fact]
    public void Lua_function_of_a_request_that_is_dropped_is_released_without_a_call()
    {
        // The manifest is already loaded and still lists the atlas, so the request is accepted and
        // fails only when the file is opened. The function must be released on that path too, or
        // the script state would keep it.
        File.Delete(Path.Combine(_f.Root, Atlas));
        using var lua = new LuaState();
        var onLoad = (LuaFunction)lua.DoString("return function() called = true end")[0]!;

        Res.LoadSprite("atlas", ["icons"], onLoad);
        BundleFixture.StepUntil(() => !Res.HasLoadTask(Atlas));

        Assert.True(onLoad.IsReleased);
        Assert.Null(lua.DoString("return called")[0]);
    }

    [Fact]
    public void LoadConfig_reads_the_development_config_file_and_refuses_other_paths()
    {
        // The folder lies beside the application data folder and may hold real config files, so
        // the test file gets a random name and is deleted in the finally block.
        var folder = Path.GetDirectoryName(Util.ApplicationDataFolder) + "/" + ResourceManager.ConfigFolder;
        var name = "test-" + Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(folder);
        File.WriteAllText(folder + name + ".json", "{\"hp\":\"满\"}");
        try
        {
            // The non-ASCII character shows that the text is read as UTF-8, which is what
            // WriteAllText writes by default.
            Assert.Equal("{\"hp\":\"满\"}", Res.LoadConfig(name));
            Assert.Throws<FileNotFoundException>(() => Res.LoadConfig("missing-" + name));
            Assert.Throws<UnsafePathException>(() => Res.LoadConfig("../../" + name));
        }
        finally
        {
            File.Delete(folder + name + ".json");
        }
    }
}
