/*
 * Exercises how ResourceManager turns names into bundle paths, loads assets from bundles over
 * several frames, counts references and unloads. Most tests add bundles to the fixture, call
 * Initialize so that the manifest is available, request assets with a callback, and step frames
 * until a condition holds. The fixture's Count is the main probe: a number is the bundle's
 * reference count, and null means that the manager holds no record of it. Reference counts,
 * pending requests and dependency lists are separate states, and many tests check that a change to
 * one leaves the others right.
 */
using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel.Tests.Resources;

public sealed class ResourceManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so each one starts with its
    /// own fixture and disposes it afterwards.
    /// </summary>
    private readonly BundleFixture _f = new();

    public void Dispose() => _f.Dispose();

    private ResourceManager Res => _f.Resources;

    /// <summary>
    /// The name is lowercased and gets the extension if it lacks one. Only a name without a slash
    /// is then searched for in the manifest: "Bag" becomes "bag.vellum3d" and finds
    /// "ui/bag.vellum3d", not the bundle in "other". "Shop/Bag" gives "shop/bag.vellum3d" although
    /// no such bundle was added, and the manifest bundle's own name comes back as it is.
    /// </summary>
    [Theory]
    [InlineData("Bag", "ui/bag.vellum3d")]
    [InlineData("bag.vellum3d", "ui/bag.vellum3d")]
    [InlineData("Shop/Bag", "shop/bag.vellum3d")]
    [InlineData("ui/Role.VELLUM3D", "ui/role.vellum3d")]
    [InlineData(AppConst.AssetDir, AppConst.AssetDir)]
    public void GetRealAssetPath_resolves_short_names_through_the_manifest(string name, string expected)
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.AddTextBundle("other/bag.vellum3d", [], ("a", "2"));
        _f.Initialize();

        Assert.Equal(expected, Res.GetRealAssetPath(name));
    }

    [Fact]
    public void GetRealAssetPath_unknown_or_before_initialize_warns_and_gives_null()
    {
        // The capture starts before the first lookup because both warnings are checked. Each
        // warning carries the lowercased name with its extension, not the text that the caller
        // passed.
        using var log = Log.Capture();
        Assert.Null(Res.GetRealAssetPath("Bag"));
        Assert.True(log.Contains(LogLevel.Warning, "GetRealAssetPath Error:>>bag.vellum3d"));

        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.Initialize();
        Assert.Null(Res.GetRealAssetPath("Nothing"));
        Assert.True(log.Contains(LogLevel.Warning, "GetRealAssetPath Error:>>nothing.vellum3d"));
    }

    [Fact]
    public void Initialize_loads_the_manifest_and_keeps_its_bundle_with_one_reference()
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.Initialize();

        Assert.Equal(["ui/bag.vellum3d"], Res.Manifest!.GetAllBundles());
        // The manifest's bundle is not in its own list, yet it is counted like other bundles and
        // keeps the one reference that loading it took.
        Assert.Equal(1, _f.Count(AppConst.AssetDir));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("no manifest asset")]
    public void Initialize_of_a_broken_manifest_bundle_reports_the_failure_and_can_be_retried(string kind)
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        if (kind == "no manifest asset")
        {
            // This file is a readable bundle under the manifest's name that holds only a text
            // asset, so opening it succeeds and the failure comes one step later, when the
            // manifest asset is looked up.
            var writer = new BundleWriter(AppConst.AssetDir);
            writer.Add("other", "other.txt", AssetKind.Text, [1]);
            File.WriteAllBytes(Path.Combine(_f.Root, AppConst.AssetDir), writer.ToBytes());
        }
        using var log = Log.Capture();
        bool ready = false, failed = false;
        Res.Initialize(AppConst.AssetDir, () => ready = true, () => failed = true);
        BundleFixture.StepUntil(() => failed);

        Assert.False(ready);
        Assert.Null(Res.Manifest);
        Assert.True(log.Contains(LogLevel.Error, $"the bundle manifest {AppConst.AssetDir} cannot be loaded"));

        // In this case the bundle did open and is still held, so it must be released before the
        // retry can read the good file. In the "missing" case nothing was opened and there is
        // nothing to release.
        if (kind == "no manifest asset")
        {
            Res.UnloadAssetBundle(AppConst.AssetDir, false);
        }
        _f.Initialize();
        Assert.Equal(["ui/bag.vellum3d"], Res.Manifest!.GetAllBundles());
    }

    [Fact]
    public void Initialize_from_a_script_calls_its_function_once_and_releases_it()
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.Initialize();
        using var lua = new LuaState();
        lua.Bridge.Register<ResourceManager>();
        lua.PushObject(Res);
        lua.SetGlobal("res");

        // The script adds to a counter instead of setting a flag, so a second call would show as
        // 2. The fixture has already initialized the manager once, which is why the manifest
        // bundle ends with two references.
        lua.DoString("res:Initialize('" + AppConst.AssetDir + "', function() ready = (ready or 0) + 1 end)");
        BundleFixture.StepUntil(() => lua.DoString("return ready")[0] != null);

        Assert.Equal(1.0, lua.DoString("return ready")[0]);
        Assert.Equal(2, _f.Count(AppConst.AssetDir));
    }

    [Fact]
    public void Initialize_with_a_missing_manifest_bundle_never_calls_back()
    {
        using var log = Log.Capture();
        var called = false;
        Res.Initialize(AppConst.AssetDir, () => called = true);

        // Without a failure callback the caller gets no signal, so the end of the load task is the
        // only thing to wait for.
        BundleFixture.StepUntil(() => !Res.HasLoadTask(AppConst.AssetDir));
        Assert.False(called);
        Assert.True(log.Contains(LogLevel.Error, "OnLoadAsset--->>>" + AppConst.AssetDir));
    }

    [Fact]
    public void Two_requests_in_one_frame_share_one_task_are_served_in_order_and_count_two()
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "first"), ("b", "second"));
        _f.Initialize();
        var served = new List<string>();
        var frame = Time.FrameCount;

        Res.LoadTextAsset("Bag", "a", assets => served.Add(((TextAsset)assets[0]!).Text));
        // "Bag" above and "bag" here resolve to the same path, so this request joins the task that
        // the first one started. Results keep the positions of the requested names, and a name
        // that is unknown or null leaves a null in its slot.
        Res.LoadTextAsset("bag", ["b", "missing", null!], assets =>
        {
            // These checks run before the Add, so a failing one leaves the list at one entry and
            // the wait below never sees two.
            Assert.Null(assets[1]);
            Assert.Null(assets[2]);
            served.Add(((TextAsset)assets[0]!).Text);
        });
        Assert.Empty(served);
        Assert.True(Res.HasLoadTask("ui/bag.vellum3d"));

        BundleFixture.StepUntil(() => served.Count == 2);
        Assert.Equal(["first", "second"], served);
        Assert.True(Time.FrameCount > frame);
        Assert.Equal(2, _f.Count("ui/bag.vellum3d"));
        Assert.False(Res.HasLoadTask("ui/bag.vellum3d"));
    }

    [Fact]
    public void Request_on_a_loaded_bundle_fetches_nothing_and_still_answers_on_a_later_frame()
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.Initialize();
        _f.Use("bag", "a");
        // The read counter belongs to the shared cache and already includes earlier loads, so only
        // its change from this point says anything.
        var reads = BundleCache.Shared.SourceReads;

        var served = false;
        Res.LoadTextAsset("bag", "a", _ => served = true);
        Assert.False(served);
        BundleFixture.StepUntil(() => served);

        Assert.Equal(reads, BundleCache.Shared.SourceReads);
        // One reference comes from Use and one from the request above. A request counts even when
        // the bundle was already loaded.
        Assert.Equal(2, _f.Count("ui/bag.vellum3d"));
    }

    [Fact]
    public void Empty_request_on_a_loaded_idle_bundle_is_answered_inside_the_call()
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.Initialize();
        _f.Use("bag", "a");

        Asset?[]? result = null;
        // With no names there is no asset to wait for, so the callback runs before the call
        // returns. The request still takes a reference, which raises the count from 1 to 2.
        Res.LoadTextAsset("bag", Array.Empty<string>(), assets => result = assets);

        Assert.NotNull(result);
        Assert.Empty(result);
        Assert.Equal(2, _f.Count("ui/bag.vellum3d"));
    }

    [Fact]
    public void Unresolvable_name_is_refused_and_nothing_is_queued()
    {
        _f.Initialize();
        // Both names fail before a task is created: the first matches nothing in the manifest, and
        // the second tries to climb out of the bundle folder. The caller sees an exception here,
        // not the null that GetRealAssetPath gives.
        Assert.Throws<ArgumentException>(() => Res.LoadTextAsset("Nope", "a", _ => { }));
        Assert.Throws<ArgumentException>(() => Res.LoadTextAsset("ui/../../secret", "a", _ => { }));
        Assert.False(Res.HasLoadTask("nope.vellum3d"));
    }

    [Fact]
    public void Missing_bundle_file_logs_the_load_error_and_drops_its_requests()
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.Initialize();
        // The file goes only after Initialize, so the manifest still lists the bundle and the name
        // resolves. The failure then happens while the bundle is being opened.
        File.Delete(Path.Combine(_f.Root, "ui/bag.vellum3d"));
        using var log = Log.Capture();
        var called = false;

        Res.LoadTextAsset("bag", "a", _ => called = true);
        Res.LoadTextAsset("bag", "a", _ => called = true);
        BundleFixture.StepUntil(() => !Res.HasLoadTask("ui/bag.vellum3d"));

        Assert.False(called);
        Assert.Null(_f.Count("ui/bag.vellum3d"));
        // Two requests were waiting on one task, so the failure is logged once and not once for
        // each request.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message == "OnLoadAsset--->>>ui/bag.vellum3d");
    }

    [Fact]
    public void Failing_callback_does_not_stop_the_requests_behind_it()
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.Initialize();
        var second = false;

        Res.LoadTextAsset("bag", "a", _ => throw new InvalidOperationException("script fault"));
        Res.LoadTextAsset("bag", "a", _ => second = true);
        BundleFixture.StepUntil(() => second);

        // The request whose callback threw counts as well, so its caller still owes a release.
        Assert.Equal(2, _f.Count("ui/bag.vellum3d"));
        Assert.False(Res.HasLoadTask("ui/bag.vellum3d"));
    }

    [Fact]
    public void Bundle_used_twice_released_once_stays_loaded_and_keeps_its_dependencies_though_they_lose_one_reference()
    {
        _f.AddTextBundle("common/atlas.vellum3d", [], ("x", "dep"));
        _f.AddTextBundle("ui/bag.vellum3d", ["common/atlas.vellum3d"], ("a", "1"));
        _f.Initialize();
        // Opening the bag takes one reference on the atlas. The second Use finds the bag loaded
        // and raises only the bag's own count, which gives 2 for the bag and 1 for the atlas.
        _f.Use("bag", "a");
        _f.Use("bag", "a");
        Assert.Equal(2, _f.Count("ui/bag.vellum3d"));
        Assert.Equal(1, _f.Count("common/atlas.vellum3d"));
        using var log = Log.Capture();

        // This release takes the bag from 2 to 1 but also drops its dependency list and the
        // atlas's one reference. A count of 0 is therefore not enough to unload a bundle: a loaded
        // parent that needs it keeps it open.
        Res.UnloadAssetBundle("Bag", false);

        Assert.Equal(1, _f.Count("ui/bag.vellum3d"));
        Assert.False(Res.HasDependencyList("ui/bag.vellum3d"));
        // Its count is used up, but the loaded bag still needs it.
        Assert.Equal(0, _f.Count("common/atlas.vellum3d"));
        Assert.False(log.Contains(LogLevel.Info, "common/atlas.vellum3d has been unloaded successfully"));
        Assert.NotNull(Res.GetLoadedAssetBundle("ui/bag.vellum3d"));

        // The bag goes from 1 to 0 and is unloaded, and the atlas, already at 0, goes with it
        // because no loaded bundle needs it any more.
        Res.UnloadAssetBundle("Bag", false);

        Assert.Null(_f.Count("ui/bag.vellum3d"));
        Assert.Null(_f.Count("common/atlas.vellum3d"));
        Assert.True(log.Contains(LogLevel.Info, "common/atlas.vellum3d has been unloaded successfully"));
    }

    [Fact]
    public void Release_while_a_request_is_pending_keeps_the_bundle_and_the_request_restores_the_count()
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.Initialize();
        _f.Use("bag", "a");
        var served = false;

        Res.LoadTextAsset("bag", "a", _ => served = true);
        // The count runs 1, 0, -1 because a pending request blocks the unload but not the
        // counting. Serving the request adds one and gives 0, and the bundle stays until the next
        // release finds nothing pending.
        Res.UnloadAssetBundle("bag", true);
        Res.UnloadAssetBundle("bag", true);

        Assert.Equal(-1, _f.Count("ui/bag.vellum3d"));
        BundleFixture.StepUntil(() => served);
        Assert.Equal(0, _f.Count("ui/bag.vellum3d"));

        Res.UnloadAssetBundle("bag", true);
        Assert.Null(_f.Count("ui/bag.vellum3d"));
    }

    [Fact]
    public void Thorough_unload_destroys_the_loaded_assets_and_a_plain_one_keeps_them()
    {
        _f.AddTextBundle("ui/a.vellum3d", [], ("t", "1"));
        _f.AddTextBundle("ui/b.vellum3d", [], ("t", "2"));
        _f.Initialize();
        TextAsset? a = null, b = null;
        Res.LoadTextAsset("ui/a", "t", assets => a = (TextAsset?)assets[0]);
        Res.LoadTextAsset("ui/b", "t", assets => b = (TextAsset?)assets[0]);
        BundleFixture.StepUntil(() => a != null && b != null);

        // The flag decides what happens to assets already handed out: true destroys them together
        // with the bundle, false closes the bundle and leaves them usable.
        Res.UnloadAssetBundle("ui/a", true);
        Res.UnloadAssetBundle("ui/b", false);

        Assert.False(a!.IsAlive);
        Assert.Equal("2", b!.Text);
    }

    [Fact]
    public void Shared_dependency_stays_loaded_while_another_loaded_parent_lists_it()
    {
        _f.AddTextBundle("common/atlas.vellum3d", [], ("x", "dep"));
        _f.AddTextBundle("ui/bag.vellum3d", ["common/atlas.vellum3d"], ("a", "1"));
        _f.AddTextBundle("ui/role.vellum3d", ["common/atlas.vellum3d"], ("a", "2"));
        _f.Initialize();
        _f.Use("bag", "a");
        _f.Use("role", "a");
        // Each parent took one reference when it was opened. Unloading the bag gives one back, so
        // the atlas stays at 1 for the role bundle and goes only when that is unloaded too.
        Assert.Equal(2, _f.Count("common/atlas.vellum3d"));

        Res.UnloadAssetBundle("bag", true);

        Assert.Null(_f.Count("ui/bag.vellum3d"));
        Assert.Equal(1, _f.Count("common/atlas.vellum3d"));
        Assert.NotNull(Res.GetLoadedAssetBundle("ui/role.vellum3d"));

        Res.UnloadAssetBundle("role", true);
        Assert.Null(_f.Count("common/atlas.vellum3d"));
    }

    [Fact]
    public void Two_loads_fetching_one_dependency_at_once_open_it_once_and_both_are_served()
    {
        _f.AddTextBundle("common/atlas.vellum3d", [], ("x", "dep"));
        _f.AddTextBundle("ui/bag.vellum3d", ["common/atlas.vellum3d"], ("a", "1"));
        _f.AddTextBundle("ui/role.vellum3d", ["common/atlas.vellum3d"], ("a", "2"));
        _f.Initialize();
        var reads = BundleCache.Shared.SourceReads;
        var served = 0;

        // All three requests are made before a frame is stepped, so the atlas is wanted by two
        // parents and by a direct request while it is still being fetched.
        Res.LoadTextAsset("bag", "a", _ => served++);
        Res.LoadTextAsset("role", "a", _ => served++);
        Res.LoadTextAsset("atlas", "x", _ => served++);
        BundleFixture.StepUntil(() => served == 3);

        // Three reads for three files shows that the atlas was read once. Its count is still 3,
        // one for each parent and one for the direct request, so it takes all three releases below
        // to unload it.
        Assert.Equal(reads + 3, BundleCache.Shared.SourceReads);
        Assert.Single(Bundle.GetOpenBundles(), b => b.Name == "common/atlas.vellum3d");
        Assert.Equal(3, _f.Count("common/atlas.vellum3d"));

        Res.UnloadAssetBundle("bag", true);
        Res.UnloadAssetBundle("role", true);
        Res.UnloadAssetBundle("atlas", true);
        Assert.Null(_f.Count("common/atlas.vellum3d"));
    }

    [Fact]
    public void Dependency_released_directly_stays_while_its_loaded_parent_needs_it_and_goes_with_the_parent()
    {
        _f.AddTextBundle("common/deep.vellum3d", [], ("x", "deep"));
        _f.AddTextBundle("common/atlas.vellum3d", ["common/deep.vellum3d"], ("x", "dep"));
        _f.AddTextBundle("ui/bag.vellum3d", ["common/atlas.vellum3d"], ("a", "1"));
        _f.Initialize();
        _f.Use("bag", "a");
        var bag = Res.GetRecord("ui/bag.vellum3d");

        // Callers can release a dependency they never requested. The counts fall to 0, but the
        // chain from bag to atlas to deep keeps both open, and the bag can still be used without
        // opening the atlas a second time.
        Res.UnloadAssetBundle("common/atlas", true);
        Res.UnloadAssetBundle("common/deep", true);

        Assert.Equal(0, _f.Count("common/atlas.vellum3d"));
        Assert.Equal(0, _f.Count("common/deep.vellum3d"));
        Assert.Same(bag, Res.GetLoadedAssetBundle("ui/bag.vellum3d"));
        _f.Use("bag", "a");
        Assert.Equal(2, _f.Count("ui/bag.vellum3d"));
        Assert.Single(Bundle.GetOpenBundles(), b => b.Name == "common/atlas.vellum3d");

        // The bag was used twice, so it takes two releases. The second one unloads it and then the
        // whole chain below it.
        Res.UnloadAssetBundle("bag", true);
        Res.UnloadAssetBundle("bag", true);

        Assert.Null(_f.Count("ui/bag.vellum3d"));
        Assert.Null(_f.Count("common/atlas.vellum3d"));
        Assert.Null(_f.Count("common/deep.vellum3d"));
    }

    [Fact]
    public void UnloadAll_keeps_lists_and_pending_requests_and_later_loads_open_the_bundles_again()
    {
        _f.AddTextBundle("common/atlas.vellum3d", [], ("x", "dep"));
        _f.AddTextBundle("ui/bag.vellum3d", ["common/atlas.vellum3d"], ("a", "1"));
        _f.AddTextBundle("ui/role.vellum3d", [], ("a", "2"));
        _f.Initialize();
        _f.Use("bag", "a");
        var pendingServed = false;
        Res.LoadTextAsset("role", "a", _ => pendingServed = true);

        // This closes the open bundles whatever their counts are. Dependency lists and queued
        // requests survive, so the pending role request is still served afterwards.
        Res.UnloadAllAssetBundle();

        Assert.Empty(Bundle.GetOpenBundles());
        Assert.True(Res.HasDependencyList("ui/bag.vellum3d"));
        Assert.True(Res.HasLoadTask("ui/role.vellum3d"));
        BundleFixture.StepUntil(() => pendingServed);

        TextAsset? again = null;
        Res.LoadTextAsset("bag", "a", assets => again = (TextAsset?)assets[0]);
        BundleFixture.StepUntil(() => again != null);
        Assert.Equal("1", again!.Text);
        // The count starts again at 1 and does not continue from the value before the unload. The
        // atlas is opened again through the kept dependency list.
        Assert.Equal(1, _f.Count("ui/bag.vellum3d"));
        Assert.Equal(1, _f.Count("common/atlas.vellum3d"));
    }

    [Fact]
    public void Bundle_opened_after_the_manager_was_destroyed_is_closed_again()
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.Initialize();
        Res.LoadTextAsset("bag", "a", _ => { });
        // The fetch has to be under way when the manager is destroyed, or the checks at the end
        // would pass without a bundle ever having been opened late.
        Assert.True(Res.IsFetching("ui/bag.vellum3d"));

        EngineObject.DestroyImmediate(Res);
        BundleFixture.StepUntil(() => !Res.IsFetching("ui/bag.vellum3d"));

        Assert.Null(Bundle.FindOpen("ui/bag.vellum3d"));
        Assert.Null(_f.Count("ui/bag.vellum3d"));
    }
}
