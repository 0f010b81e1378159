using Kestrel.Scripting;
using Kestrel.Tests.Resources;
using VellumEngine;

namespace Kestrel.Tests.Script;

public sealed class LuaBehaviourTests : IDisposable
{
    private readonly BundleFixture _f = new();
    private readonly ScriptLog _log = new();
    private readonly LuaState _lua;

    public LuaBehaviourTests()
    {
        _lua = new LuaState(_log);
        _f.AddTextBundle("ui/rolepanel.vellum3d", [], ("a", "1"));
        _f.Initialize();
        _lua.Bridge.Register<SceneObject>();
        _lua.DoString("""
            calls = {}
            local function record(text) calls[#calls + 1] = text end
            RolePanel = {
                Awake = function(go) record('Awake ' .. go.Name) end,
                Start = function() record('Start') end,
                OnClick = function(go) record(go and ('OnClick ' .. go.Name) or 'OnClick') end,
                OnDestroy = function() record('OnDestroy') error('script fault') end,
            }
            """);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua = _lua;
    }

    public void Dispose()
    {
        _f.Dispose();
        _lua.Dispose();
    }

    private string Calls() => (string)_lua.DoString("return table.concat(calls, ', ')")[0]!;

    [Fact]
    public void Lifecycle_AndClickEntries_CallTheModuleNamedAfterTheObject()
    {
        var panel = new SceneObject("RolePanel");
        var behaviour = panel.AddComponent<LuaBehaviour>();
        BundleFixture.Step();

        behaviour.OnClick();
        behaviour.OnClickEvent(new SceneObject("CloseButton"));

        Assert.Equal("Awake RolePanel, Start, OnClick, OnClick CloseButton", Calls());
    }

    [Fact]
    public void Destroy_ReleasesTheObjectsBundle_EvenWhenTheScriptsOnDestroyFails()
    {
        _f.Use("rolepanel", "a");
        var panel = new SceneObject("RolePanel");
        panel.AddComponent<LuaBehaviour>();
        using var log = Log.Capture();

        EngineObject.Destroy(panel);
        BundleFixture.Step();

        Assert.EndsWith("OnDestroy", Calls());
        Assert.True(log.Contains(LogLevel.Error, "script fault"));
        Assert.Null(_f.Count("ui/rolepanel.vellum3d"));
    }

    [Fact]
    public void ModuleWithoutTheFunctions_IsOnlyLogged()
    {
        using var log = Log.Capture();
        var other = new SceneObject("Unscripted");
        other.AddComponent<LuaBehaviour>();
        BundleFixture.Step();
        EngineObject.Destroy(other);
        BundleFixture.Step();

        Assert.Equal(0, log.Count(LogLevel.Error));
        Assert.Equal(["Unscripted.Awake", "Unscripted.Start", "Unscripted.OnDestroy"],
            _log.Warnings.Select(w => w.Split(' ')[2]));
    }

    [Fact]
    public void ResetAllTextFont_ChangesTheTextsOfActiveObjectsOnly()
    {
        var panel = new SceneObject("Texts");
        var own = panel.AddComponent<Text>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(panel.Transform);
        var childText = child.AddComponent<Text>();
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(panel.Transform);
        var hiddenText = hidden.AddComponent<Text>();
        hidden.SetActive(false);
        var behaviour = panel.AddComponent<LuaBehaviour>();
        var font = Font.Decode("alt", File.ReadAllBytes(FontFile()));

        behaviour.ResetAllTextFont(font);

        Assert.Same(font, own.Font);
        Assert.Same(font, childText.Font);
        Assert.NotSame(font, hiddenText.Font);
    }

    private static string FontFile() =>
        new[] { "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", "/usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf" }
            .First(File.Exists);

    private sealed class ScriptLog : IScriptLog
    {
        public List<string> Warnings { get; } = [];

        public void Log(string message)
        {
        }

        public void LogWarning(string message) => Warnings.Add(message);

        public void LogError(string message)
        {
        }
    }
}
