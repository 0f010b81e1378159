/*
 * Checks where a LuaFileLoader finds script source: in bundles keyed by folder when BundleMode is
 * on, in search folders when it is off, and in an override ahead of the bundle copy. The
 * constructor hands the loader to the state, and tests configure it afterwards, then load through
 * DoFile, require or Start so that the state's use of it is covered too. The Bundle helper builds
 * bundles in memory and records them in _bundles for Dispose to unload.
 */
using System.Text;
using Kestrel.Scripting.Tests.Fixtures;
using VellumEngine;

namespace Kestrel.Scripting.Tests;

/// <summary>Each state reads through the loader it was given.</summary>
public sealed class LuaFileLoaderTests : EngineTest
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kestrel-loader-").FullName;
    private readonly LuaFileLoader _loader = new();
    private readonly LuaState _lua;
    private readonly List<Bundle> _bundles = [];

    public LuaFileLoaderTests() => _lua = new(new RecordingLog(), loader: _loader);

    /// <summary>
    /// The state is closed before the bundles its loader reads from are unloaded, and the base
    /// class is disposed last, after everything created on top of it.
    /// </summary>
    public override void Dispose()
    {
        _lua.Dispose();
        foreach (var bundle in _bundles)
            bundle.Unload(true);
        Directory.Delete(_folder, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// The key is "lua" followed by the folders in lower case, joined with underscores; a path
    /// without a folder maps to plain "lua". A trailing .lua is dropped before .lua.bytes is added,
    /// so Main and Main.lua name the same asset, and the file name keeps its case.
    /// </summary>
    [Theory]
    [InlineData("Logic/Game", "lua_logic", "Game.lua.bytes")]
    [InlineData("Main.lua", "lua", "Main.lua.bytes")]
    [InlineData("Main", "lua", "Main.lua.bytes")]
    [InlineData("Game/RoleLogic", "lua_game", "RoleLogic.lua.bytes")]
    [InlineData("View/Bag/BagPanel", "lua_view_bag", "BagPanel.lua.bytes")]
    public void BundleKeyAndAssetNameFollowTheModulePath(string path, string key, string asset)
    {
        Assert.Equal(key, LuaFileLoader.BundleKey(path));
        Assert.Equal(asset, LuaFileLoader.AssetName(path));
    }

    [Fact]
    public void BundleModeReadsScriptsAndRequireFromBundles()
    {
        var loader = _loader;
        loader.BundleMode = true;
        // Main requires Logic.Game, so the lookup has to cross from the "lua" bundle into
        // "lua_logic" while a script is running.
        loader.AddBundle("lua", Bundle("lua", ("Main.lua.bytes", "function Main() return require('Logic.Game').name end")));
        loader.AddBundle("lua_logic", Bundle("lua_logic", ("Game.lua.bytes", "return { name = 'game' }")));

        _lua.DoFile("Main.lua");

        Assert.Equal("game", _lua.GetFunction("Main")!.Invoke()[0]);
        // The first path has a bundle without that asset, and the second has no bundle under its
        // key at all; both must give null and not throw.
        Assert.Null(loader.ReadFile("Logic/Missing"));
        Assert.Null(loader.ReadFile("Nowhere/Game"));
    }

    [Fact]
    public void A_saved_script_overrides_its_bundle_copy_and_reads_are_remembered_by_module_path()
    {
        var loader = _loader;
        loader.BundleMode = true;
        loader.AddBundle("lua_logic", Bundle("lua_logic", ("Game.lua.bytes", "return 'bundle'")));
        loader.TrackReads();

        Assert.Equal("bundle", _lua.DoFile("Logic/Game")[0]);
        loader.Override("Logic/Game.lua", Encoding.UTF8.GetBytes("return 'saved'"));

        // require has not loaded this module in this state yet, so it reads the source now and
        // meets the override instead of a cached result.
        Assert.Equal("saved", _lua.DoString("return require 'Logic.Game'")[0]);
        Assert.True(loader.HasRead("Logic/Game.lua"));
        Assert.False(loader.HasRead("Logic/Network"));
    }

    [Fact]
    public void StartRunsTheStartUpScriptFromTheBaseBundleWithValueTypesFromTheEngineBundle()
    {
        var loader = _loader;
        loader.BundleMode = true;
        var startup = Encoding.UTF8.GetString(Startup.StartupScript.Source);
        loader.AddBundle("lua", Bundle("lua", ("KestrelStartup.lua.bytes", startup)));
        // Only Vector2 is in this bundle, marked with fromBundle so that the assertion can
        // recognise it. Vector3 must work as well, so a value type absent from the bundle may not
        // stop Start.
        loader.AddBundle("lua_vellumengine", Bundle("lua_vellumengine",
            ("Vector2.lua.bytes", "local V = {} V.__index = V V.fromBundle = true function V.New(x, y) return setmetatable({ x = x, y = y }, V) end return V")));

        _lua.Start();

        Assert.Equal(true, _lua.DoString("return Vector2.fromBundle == true and Vector3.New(1, 2, 3).z == 3 and UpdateBeat ~= nil")[0]);
    }

    [Fact]
    public void StartWithoutTheStartUpScriptInTheBaseBundleFails()
    {
        var loader = _loader;
        loader.BundleMode = true;
        // The bundle sits under the right key but lacks the start-up script, so the failure comes
        // from the missing asset and not from a missing bundle.
        loader.AddBundle("lua", Bundle("lua", ("Main.lua.bytes", "return 1")));

        Assert.Equal("cannot open KestrelStartup", Assert.Throws<LuaException>(() => _lua.Start()).Message);
    }

    [Fact]
    public void ABundleUnderAnExistingKeyReplacesIt()
    {
        var loader = _loader;
        loader.BundleMode = true;
        loader.AddBundle("lua", Bundle("lua", ("Main.lua.bytes", "return 1")));
        // Both bundles hold a Main asset under the same key, so the result 2 shows that the later
        // one is read.
        loader.AddBundle("lua", Bundle("lua", ("Main.lua.bytes", "return 2")));

        Assert.Equal(2.0, _lua.DoFile("Main")[0]);
    }

    [Fact]
    public void WithBundleModeOffScriptsComeFromTheSearchFolders()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "second", "Logic"));
        File.WriteAllText(Path.Combine(_folder, "second", "Logic", "Game.lua"), "return 'second'");
        Directory.CreateDirectory(Path.Combine(_folder, "first"));
        var loader = _loader;
        loader.AddSearchPath(Path.Combine(_folder, "first"));
        loader.AddSearchPath(Path.Combine(_folder, "second"));
        // Adding a folder again neither repeats nor moves it: the count stays at 2 and the first
        // folder keeps index 0.
        loader.AddSearchPath(Path.Combine(_folder, "first"));

        Assert.Equal(2, loader.SearchPatterns.Count);
        Assert.Equal(Path.Combine(_folder, "first") + "/?.lua", loader.SearchPatterns[0]);
        // Game.lua exists only under the second folder, so the search has to go on past the first
        // one, which exists but is empty.
        Assert.Equal("second", _lua.DoFile("Logic/Game")[0]);
        Assert.Equal("second", _lua.DoString("return require('Logic.Game')")[0]);
        // An absolute path works too, here without its .lua extension.
        Assert.Equal("second", _lua.DoFile(Path.Combine(_folder, "second", "Logic", "Game"))[0]);
        Assert.Throws<ArgumentException>(() => loader.AddSearchPath("relative/lua"));
    }

    [Fact]
    public void MissingOrBrokenScriptsRaiseWithTheirPath()
    {
        var loader = _loader;
        loader.BundleMode = true;
        // "local = 1" is a syntax error, so this script is found but cannot compile, which must
        // read differently from one that is absent.
        loader.AddBundle("lua_logic", Bundle("lua_logic", ("Broken.lua.bytes", "local = 1")));

        Assert.Equal("cannot open Logic/Absent", Assert.Throws<LuaException>(() => _lua.DoFile("Logic/Absent")).Message);
        Assert.StartsWith("Logic/Broken.lua:1:", Assert.Throws<LuaException>(() => _lua.DoFile("Logic/Broken")).Message);
        var required = Assert.Throws<LuaException>(() => _lua.DoString("require('Logic.Broken')"));
        Assert.Contains("error loading module 'Logic.Broken'", required.Message);
        Assert.Contains("no script 'Logic/Absent'", Assert.Throws<LuaException>(() => _lua.DoString("require('Logic.Absent')")).Message);
        // None of the four failed loads may leave a value on the Lua stack.
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void States_side_by_side_read_through_their_own_loaders()
    {
        // Both loaders use the same key and asset name, so a state that read through the wrong
        // loader would return the other one's text.
        _loader.BundleMode = true;
        _loader.AddBundle("lua", Bundle("lua", ("Main.lua.bytes", "return 'first'")));
        var other = new LuaFileLoader { BundleMode = true };
        other.AddBundle("lua", Bundle("lua", ("Main.lua.bytes", "return 'second'")));
        using var second = new LuaState(new RecordingLog(), checkJit: false, loader: other);

        Assert.Equal("first", _lua.DoString("return require('Main')")[0]);
        Assert.Equal("second", second.DoString("return require('Main')")[0]);
        Assert.Equal("second", second.DoFile("Main")[0]);
        Assert.Same(other, second.Loader);
    }

    /// <summary>
    /// Packs the scripts as text assets into an in-memory bundle and opens it under the given key.
    /// The bundle is added to _bundles, so callers don't unload it themselves.
    /// </summary>
    private Bundle Bundle(string key, params (string Name, string Source)[] scripts)
    {
        var writer = new BundleWriter($"lua/{key}.vellum3d");
        foreach (var (name, source) in scripts)
            writer.Add(name, name, AssetKind.Text, Encoding.UTF8.GetBytes(source));
        // Inside this class the simple name Bundle finds this method, so the type has to be
        // written with its namespace.
        var bundle = VellumEngine.Bundle.OpenBytes(writer.ToBytes(), key);
        _bundles.Add(bundle);
        return bundle;
    }
}
