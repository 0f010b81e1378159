using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel.Tests.Resources;

public sealed class ResourceManagerTests : IDisposable
{
    private readonly BundleFixture _f = new();

    public void Dispose() => _f.Dispose();

    private ResourceManager Res => _f.Resources;

    [Theory]
    [InlineData("Bag", "ui/bag.vellum3d")]
    [InlineData("bag.vellum3d", "ui/bag.vellum3d")]
    [InlineData("Shop/Bag", "shop/bag.vellum3d")]
    [InlineData("ui/Role.VELLUM3D", "ui/role.vellum3d")]
    [InlineData(AppConst.AssetDir, AppConst.AssetDir)]
    public void GetRealAssetPath_ResolvesShortNamesThroughTheManifest(string name, string expected)
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.AddTextBundle("other/bag.vellum3d", [], ("a", "2"));
        _f.Initialize();

        Assert.Equal(expected, Res.GetRealAssetPath(name));
    }

    [Fact]
    public void GetRealAssetPath_UnknownOrBeforeInitialize_WarnsAndGivesNull()
    {
        using var log = Log.Capture();
        Assert.Null(Res.GetRealAssetPath("Bag"));
        Assert.True(log.Contains(LogLevel.Warning, "GetRealAssetPath Error:>>bag.vellum3d"));

        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.Initialize();
        Assert.Null(Res.GetRealAssetPath("Nothing"));
        Assert.True(log.Contains(LogLevel.Warning, "GetRealAssetPath Error:>>nothing.vellum3d"));
    }

    [Fact]
    public void Initialize_LoadsTheManifest_AndKeepsItsBundleWithOneReference()
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.Initialize();

        Assert.Equal(["ui/bag.vellum3d"], Res.Manifest!.GetAllBundles());
        Assert.Equal(1, _f.Count(AppConst.AssetDir));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("no manifest asset")]
    public void Initialize_OfABrokenManifestBundle_ReportsTheFailure_AndCanBeRetried(string kind)
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        if (kind == "no manifest asset")
        {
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

        if (kind == "no manifest asset")
        {
            Res.UnloadAssetBundle(AppConst.AssetDir, false);
        }
        _f.Initialize();
        Assert.Equal(["ui/bag.vellum3d"], Res.Manifest!.GetAllBundles());
    }

    [Fact]
    public void Initialize_FromAScript_CallsItsFunctionOnce_AndReleasesIt()
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.Initialize();
        using var lua = new LuaState();
        lua.Bridge.Register<ResourceManager>();
        lua.PushObject(Res);
        lua.SetGlobal("res");

        lua.DoString("res:Initialize('" + AppConst.AssetDir + "', function() ready = (ready or 0) + 1 end)");
        BundleFixture.StepUntil(() => lua.DoString("return ready")[0] != null);

        Assert.Equal(1.0, lua.DoString("return ready")[0]);
        Assert.Equal(2, _f.Count(AppConst.AssetDir));
    }

    [Fact]
    public void Initialize_WithAMissingManifestBundle_NeverCallsBack()
    {
        using var log = Log.Capture();
        var called = false;
        Res.Initialize(AppConst.AssetDir, () => called = true);

        BundleFixture.StepUntil(() => !Res.HasLoadTask(AppConst.AssetDir));
        Assert.False(called);
        Assert.True(log.Contains(LogLevel.Error, "OnLoadAsset--->>>" + AppConst.AssetDir));
    }

    [Fact]
    public void TwoRequestsInOneFrame_ShareOneTask_AreServedInOrder_AndCountTwo()
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "first"), ("b", "second"));
        _f.Initialize();
        var served = new List<string>();
        var frame = Time.FrameCount;

        Res.LoadTextAsset("Bag", "a", assets => served.Add(((TextAsset)assets[0]!).Text));
        Res.LoadTextAsset("bag", ["b", "missing", null!], assets =>
        {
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
    public void RequestOnALoadedBundle_FetchesNothing_AndStillAnswersOnALaterFrame()
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.Initialize();
        _f.Use("bag", "a");
        var reads = BundleCache.Shared.SourceReads;

        var served = false;
        Res.LoadTextAsset("bag", "a", _ => served = true);
        Assert.False(served);
        BundleFixture.StepUntil(() => served);

        Assert.Equal(reads, BundleCache.Shared.SourceReads);
        Assert.Equal(2, _f.Count("ui/bag.vellum3d"));
    }

    [Fact]
    public void EmptyRequestOnALoadedIdleBundle_IsAnsweredInsideTheCall()
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.Initialize();
        _f.Use("bag", "a");

        Asset?[]? result = null;
        Res.LoadTextAsset("bag", Array.Empty<string>(), assets => result = assets);

        Assert.NotNull(result);
        Assert.Empty(result);
        Assert.Equal(2, _f.Count("ui/bag.vellum3d"));
    }

    [Fact]
    public void UnresolvableName_IsRefused_AndNothingIsQueued()
    {
        _f.Initialize();
        Assert.Throws<ArgumentException>(() => Res.LoadTextAsset("Nope", "a", _ => { }));
        Assert.Throws<ArgumentException>(() => Res.LoadTextAsset("ui/../../secret", "a", _ => { }));
        Assert.False(Res.HasLoadTask("nope.vellum3d"));
    }

    [Fact]
    public void MissingBundleFile_LogsTheLoadError_AndDropsItsRequests()
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.Initialize();
        File.Delete(Path.Combine(_f.Root, "ui/bag.vellum3d"));
        using var log = Log.Capture();
        var called = false;

        Res.LoadTextAsset("bag", "a", _ => called = true);
        Res.LoadTextAsset("bag", "a", _ => called = true);
        BundleFixture.StepUntil(() => !Res.HasLoadTask("ui/bag.vellum3d"));

        Assert.False(called);
        Assert.Null(_f.Count("ui/bag.vellum3d"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message == "OnLoadAsset--->>>ui/bag.vellum3d");
    }

    [Fact]
    public void FailingCallback_DoesNotStopTheRequestsBehindIt()
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.Initialize();
        var second = false;

        Res.LoadTextAsset("bag", "a", _ => throw new InvalidOperationException("script fault"));
        Res.LoadTextAsset("bag", "a", _ => second = true);
        BundleFixture.StepUntil(() => second);

        Assert.Equal(2, _f.Count("ui/bag.vellum3d"));
        Assert.False(Res.HasLoadTask("ui/bag.vellum3d"));
    }

    [Fact]
    public void BundleUsedTwiceReleasedOnce_StaysLoaded_AndKeepsItsDependencies_ThoughTheyLoseOneReference()
    {
        _f.AddTextBundle("common/atlas.vellum3d", [], ("x", "dep"));
        _f.AddTextBundle("ui/bag.vellum3d", ["common/atlas.vellum3d"], ("a", "1"));
        _f.Initialize();
        _f.Use("bag", "a");
        _f.Use("bag", "a");
        Assert.Equal(2, _f.Count("ui/bag.vellum3d"));
        Assert.Equal(1, _f.Count("common/atlas.vellum3d"));
        using var log = Log.Capture();

        Res.UnloadAssetBundle("Bag", false);

        Assert.Equal(1, _f.Count("ui/bag.vellum3d"));
        Assert.False(Res.HasDependencyList("ui/bag.vellum3d"));
        // Its count is used up, but the loaded bag still needs it.
        Assert.Equal(0, _f.Count("common/atlas.vellum3d"));
        Assert.False(log.Contains(LogLevel.Info, "common/atlas.vellum3d has been unloaded successfully"));
        Assert.NotNull(Res.GetLoadedAssetBundle("ui/bag.vellum3d"));

        Res.UnloadAssetBundle("Bag", false);

        Assert.Null(_f.Count("ui/bag.vellum3d"));
        Assert.Null(_f.Count("common/atlas.vellum3d"));
        Assert.True(log.Contains(LogLevel.Info, "common/atlas.vellum3d has been unloaded successfully"));
    }

    [Fact]
    public void ReleaseWhileARequestIsPending_KeepsTheBundle_AndTheRequestRestoresTheCount()
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.Initialize();
        _f.Use("bag", "a");
        var served = false;

        Res.LoadTextAsset("bag", "a", _ => served = true);
        Res.UnloadAssetBundle("bag", true);
        Res.UnloadAssetBundle("bag", true);

        Assert.Equal(-1, _f.Count("ui/bag.vellum3d"));
        BundleFixture.StepUntil(() => served);
        Assert.Equal(0, _f.Count("ui/bag.vellum3d"));

        Res.UnloadAssetBundle("bag", true);
        Assert.Null(_f.Count("ui/bag.vellum3d"));
    }

    [Fact]
    public void ThoroughUnload_DestroysTheLoadedAssets_AndAPlainOneKeepsThem()
    {
        _f.AddTextBundle("ui/a.vellum3d", [], ("t", "1"));
        _f.AddTextBundle("ui/b.vellum3d", [], ("t", "2"));
        _f.Initialize();
        TextAsset? a = null, b = null;
        Res.LoadTextAsset("ui/a", "t", assets => a = (TextAsset?)assets[0]);
        Res.LoadTextAsset("ui/b", "t", assets => b = (TextAsset?)assets[0]);
        BundleFixture.StepUntil(() => a != null && b != null);

        Res.UnloadAssetBundle("ui/a", true);
        Res.UnloadAssetBundle("ui/b", false);

        Assert.False(a!.IsAlive);
        Assert.Equal("2", b!.Text);
    }

    [Fact]
    public void SharedDependency_StaysLoadedWhileAnotherLoadedParentListsIt()
    {
        _f.AddTextBundle("common/atlas.vellum3d", [], ("x", "dep"));
        _f.AddTextBundle("ui/bag.vellum3d", ["common/atlas.vellum3d"], ("a", "1"));
        _f.AddTextBundle("ui/role.vellum3d", ["common/atlas.vellum3d"], ("a", "2"));
        _f.Initialize();
        _f.Use("bag", "a");
        _f.Use("role", "a");
        Assert.Equal(2, _f.Count("common/atlas.vellum3d"));

        Res.UnloadAssetBundle("bag", true);

        Assert.Null(_f.Count("ui/bag.vellum3d"));
        Assert.Equal(1, _f.Count("common/atlas.vellum3d"));
        Assert.NotNull(Res.GetLoadedAssetBundle("ui/role.vellum3d"));

        Res.UnloadAssetBundle("role", true);
        Assert.Null(_f.Count("common/atlas.vellum3d"));
    }

    [Fact]
    public void TwoLoadsFetchingOneDependencyAtOnce_OpenItOnce_AndBothAreServed()
    {
        _f.AddTextBundle("common/atlas.vellum3d", [], ("x", "dep"));
        _f.AddTextBundle("ui/bag.vellum3d", ["common/atlas.vellum3d"], ("a", "1"));
        _f.AddTextBundle("ui/role.vellum3d", ["common/atlas.vellum3d"], ("a", "2"));
        _f.Initialize();
        var reads = BundleCache.Shared.SourceReads;
        var served = 0;

        Res.LoadTextAsset("bag", "a", _ => served++);
        Res.LoadTextAsset("role", "a", _ => served++);
        Res.LoadTextAsset("atlas", "x", _ => served++);
        BundleFixture.StepUntil(() => served == 3);

        Assert.Equal(reads + 3, BundleCache.Shared.SourceReads);
        Assert.Single(Bundle.GetOpenBundles(), b => b.Name == "common/atlas.vellum3d");
        Assert.Equal(3, _f.Count("common/atlas.vellum3d"));

        Res.UnloadAssetBundle("bag", true);
        Res.UnloadAssetBundle("role", true);
        Res.UnloadAssetBundle("atlas", true);
        Assert.Null(_f.Count("common/atlas.vellum3d"));
    }

    [Fact]
    public void DependencyReleasedDirectly_StaysWhileItsLoadedParentNeedsIt_AndGoesWithTheParent()
    {
        _f.AddTextBundle("common/deep.vellum3d", [], ("x", "deep"));
        _f.AddTextBundle("common/atlas.vellum3d", ["common/deep.vellum3d"], ("x", "dep"));
        _f.AddTextBundle("ui/bag.vellum3d", ["common/atlas.vellum3d"], ("a", "1"));
        _f.Initialize();
        _f.Use("bag", "a");
        var bag = Res.GetRecord("ui/bag.vellum3d");

        Res.UnloadAssetBundle("common/atlas", true);
        Res.UnloadAssetBundle("common/deep", true);

        Assert.Equal(0, _f.Count("common/atlas.vellum3d"));
        Assert.Equal(0, _f.Count("common/deep.vellum3d"));
        Assert.Same(bag, Res.GetLoadedAssetBundle("ui/bag.vellum3d"));
        _f.Use("bag", "a");
        Assert.Equal(2, _f.Count("ui/bag.vellum3d"));
        Assert.Single(Bundle.GetOpenBundles(), b => b.Name == "common/atlas.vellum3d");

        Res.UnloadAssetBundle("bag", true);
        Res.UnloadAssetBundle("bag", true);

        Assert.Null(_f.Count("ui/bag.vellum3d"));
        Assert.Null(_f.Count("common/atlas.vellum3d"));
        Assert.Null(_f.Count("common/deep.vellum3d"));
    }

    [Fact]
    public void UnloadAll_KeepsListsAndPendingRequests_AndLaterLoadsOpenTheBundlesAgain()
    {
        _f.AddTextBundle("common/atlas.vellum3d", [], ("x", "dep"));
        _f.AddTextBundle("ui/bag.vellum3d", ["common/atlas.vellum3d"], ("a", "1"));
        _f.AddTextBundle("ui/role.vellum3d", [], ("a", "2"));
        _f.Initialize();
        _f.Use("bag", "a");
        var pendingServed = false;
        Res.LoadTextAsset("role", "a", _ => pendingServed = true);

        Res.UnloadAllAssetBundle();

        Assert.Empty(Bundle.GetOpenBundles());
        Assert.True(Res.HasDependencyList("ui/bag.vellum3d"));
        Assert.True(Res.HasLoadTask("ui/role.vellum3d"));
        BundleFixture.StepUntil(() => pendingServed);

        TextAsset? again = null;
        Res.LoadTextAsset("bag", "a", assets => again = (TextAsset?)assets[0]);
        BundleFixture.StepUntil(() => again != null);
        Assert.Equal("1", again!.Text);
        Assert.Equal(1, _f.Count("ui/bag.vellum3d"));
        Assert.Equal(1, _f.Count("common/atlas.vellum3d"));
    }

    [Fact]
    public void BundleOpenedAfterTheManagerWasDestroyed_IsClosedAgain()
    {
        _f.AddTextBundle("ui/bag.vellum3d", [], ("a", "1"));
        _f.Initialize();
        Res.LoadTextAsset("bag", "a", _ => { });
        Assert.True(Res.IsFetching("ui/bag.vellum3d"));

        EngineObject.DestroyImmediate(Res);
        BundleFixture.StepUntil(() => !Res.IsFetching("ui/bag.vellum3d"));

        Assert.Null(Bundle.FindOpen("ui/bag.vellum3d"));
        Assert.Null(_f.Count("ui/bag.vellum3d"));
    }
}
