/*
 * Checks how a LuaBehaviour component ties a scene object to the Lua table named after it, and how
 * it attaches script functions to buttons, sliders and scroll views. The constructor gives each
 * test its own Lua state, whose RolePanel module appends to the global list calls, and puts that
 * state into the LuaManager registered on the facade. Tests build scene objects, step frames or
 * fire widget events, then compare the joined list with the expected order. The list accumulates,
 * so expected strings begin with the "Awake RolePanel" entry that adding the component leaves
 * behind.
 */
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
        // Named like the RolePanel object but in lower case; the destroy test relies on that match
        // to see the bundle released.
        _f.AddTextBundle("ui/rolepanel.vellum3d", [], ("a", "1"));
        _f.Initialize();
        _lua.Bridge.Register<SceneObject>();
        // OnDestroy records itself before it raises, so a test can see both that it ran and that
        // its error was reported. OnClick accepts a missing object, because the component can call
        // it with or without one.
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
        // The manager's own state goes first: left open, its watchdog would keep the process's profiler.
        var scripts = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        scripts.lua!.Dispose();
        // The component's calls now land in the state that holds the calls list.
        scripts.lua = _lua;
    }

    public void Dispose()
    {
        _f.Dispose();
        _lua.Dispose();
    }

    /// <summary>
    /// The code must return a function as its first value; anything else fails at the cast.
    /// </summary>
    private LuaFunction Function(string code) => (LuaFunction)_lua.DoString(code)[0]!;

    private string Calls() => (string)_lua.DoString("return table.concat(calls, ', ')")[0]!;

    [Fact]
    public void Lifecycle_and_click_entries_call_the_module_named_after_the_object()
    {
        var panel = new SceneObject("RolePanel");
        var behaviour = panel.AddComponent<LuaBehaviour>();
        // Awake has already run inside AddComponent; Start needs this frame.
        BundleFixture.Step();

        // Called without an object, the script receives nil and records the bare name.
        behaviour.OnClick();
        behaviour.OnClickEvent(new SceneObject("CloseButton"));

        Assert.Equal("Awake RolePanel, Start, OnClick, OnClick CloseButton", Calls());
    }

    [Fact]
    public void Destroy_releases_the_objects_bundle_even_when_the_scripts_on_destroy_fails()
    {
        _f.Use("rolepanel", "a");
        var panel = new SceneObject("RolePanel");
        panel.AddComponent<LuaBehaviour>();
        using var log = Log.Capture();

        EngineObject.Destroy(panel);
        // The checks follow a whole frame, so they do not depend on Destroy acting at once.
        BundleFixture.Step();

        Assert.EndsWith("OnDestroy", Calls());
        Assert.True(log.Contains(LogLevel.Error, "script fault"));
        // Null rather than zero: the bundle is no longer held at all, although the script raised
        // an error on the way.
        Assert.Null(_f.Count("ui/rolepanel.vellum3d"));
    }

    [Fact]
    public void Module_without_the_functions_is_only_logged()
    {
        using var log = Log.Capture();
        var other = new SceneObject("Unscripted");
        other.AddComponent<LuaBehaviour>();
        BundleFixture.Step();
        EngineObject.Destroy(other);
        BundleFixture.Step();

        Assert.Equal(0, log.Count(LogLevel.Error));
        // The third space-separated word of a warning is the function that was looked up, so the
        // test depends on that position but not on the rest of the wording. These warnings go to
        // the state's own log, while the check before reads the engine's log.
        Assert.Equal(["Unscripted.Awake", "Unscripted.Start", "Unscripted.OnDestroy"],
            _log.Warnings.Select(w => w.Split(' ')[2]));
    }

    [Fact]
    public void AddClick_calls_the_function_with_the_button_until_it_is_removed_or_cleared()
    {
        var behaviour = new SceneObject("RolePanel").AddComponent<LuaBehaviour>();
        var ok = new SceneObject("OkButton");
        var okButton = ok.AddComponent<Button>();
        var back = new SceneObject("BackButton");
        var backButton = back.AddComponent<Button>();
        var onOk = Function("return function(go) calls[#calls + 1] = 'clicked ' .. go.Name end");
        var onBack = Function("return function(go) calls[#calls + 1] = 'back' end");
        behaviour.AddClick(ok, onOk);
        behaviour.AddClick(back, onBack);
        // A null object or a null function is passed over without an exception.
        behaviour.AddClick(null, onOk);
        behaviour.AddClick(ok, null);

        okButton.OnClick.Invoke();
        // Each button is fired once while attached and once after its function is gone, so every
        // text may appear only once in the list.
        behaviour.RemoveClick(ok);
        okButton.OnClick.Invoke();
        backButton.OnClick.Invoke();
        behaviour.ClearClick();
        backButton.OnClick.Invoke();

        Assert.Equal("Awake RolePanel, clicked OkButton, back", Calls());
        // Both ways of detaching, by object and all at once, also release the Lua function.
        Assert.True(onOk.IsReleased);
        Assert.True(onBack.IsReleased);

        // Cleared names may be attached again.
        behaviour.AddClick(ok, Function("return function() calls[#calls + 1] = 'again' end"));
        okButton.OnClick.Invoke();
        Assert.EndsWith("back, again", Calls());
    }

    [Fact]
    public void AddClick_on_an_object_without_a_button_or_a_taken_name_fails_and_records_nothing()
    {
        var behaviour = new SceneObject("RolePanel").AddComponent<LuaBehaviour>();
        var plain = new SceneObject("Label");
        var ok = new SceneObject("OkButton");
        var okButton = ok.AddComponent<Button>();
        // A different object with the same name: clicks are recorded by object name, so this one
        // collides with the first.
        var twin = new SceneObject("OkButton");
        var twinButton = twin.AddComponent<Button>();
        behaviour.AddClick(ok, Function("return function() end"));

        var noButton = Assert.Throws<InvalidOperationException>(() => behaviour.AddClick(plain, Function("return function() end")));
        var taken = Assert.Throws<InvalidOperationException>(() => behaviour.AddClick(twin, Function("return function() end")));

        Assert.Contains("'Label' has no button", noButton.Message);
        Assert.Contains("'OkButton' is already attached", taken.Message);
        // The single click and the single listener both belong to the first AddClick; the refused
        // calls left nothing behind on either button.
        Assert.Equal(1, behaviour.ClickCount);
        Assert.Equal(1, okButton.OnClick.ListenerCount);
        Assert.Equal(0, twinButton.OnClick.ListenerCount);
    }

    [Fact]
    public void OnValueChanged_forwards_slider_values_and_ignores_objects_without_either()
    {
        var behaviour = new SceneObject("RolePanel").AddComponent<LuaBehaviour>();
        var volume = new SceneObject("Volume");
        var slider = volume.AddComponent<Slider>();
        behaviour.OnValueChanged(volume, Function("return function(v) calls[#calls + 1] = 'value ' .. v end"));
        // An object with neither a slider nor a scroll view is ignored here, whereas AddClick
        // throws when there is no button.
        behaviour.OnValueChanged(new SceneObject("Label"), Function("return function() calls[#calls + 1] = 'wrong' end"));

        // Setting the value raises the event. 0.5 is exact in binary, so the script prints it
        // without rounding digits.
        slider.Value = 0.5f;

        Assert.Equal("Awake RolePanel, value 0.5", Calls());
        // Value listeners are not counted as clicks.
        Assert.Equal(0, behaviour.ClickCount);
    }

    [Fact]
    public void OnValueChanged_prefers_the_scroll_view()
    {
        var behaviour = new SceneObject("RolePanel").AddComponent<LuaBehaviour>();
        var list = new SceneObject("List");
        var scroll = list.AddComponent<ScrollView>();
        var slider = list.AddComponent<Slider>();

        // With both widgets on one object, only the scroll view gets the listener.
        behaviour.OnValueChanged(list, Function("return function(p) end"));

        Assert.Equal(1, scroll.OnValueChanged.ListenerCount);
        Assert.Equal(0, slider.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void ResetAllTextFont_changes_the_texts_of_active_objects_only()
    {
        var panel = new SceneObject("Texts");
        var own = panel.AddComponent<Text>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(panel.Transform);
        var childText = child.AddComponent<Text>();
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(panel.Transform);
        var hiddenText = hidden.AddComponent<Text>();
        // Deactivated before the reset, so its text must keep the font it had.
        hidden.SetActive(false);
        var behaviour = panel.AddComponent<LuaBehaviour>();
        var font = Font.Decode("alt", File.ReadAllBytes(FontFile()));

        behaviour.ResetAllTextFont(font);

        Assert.Same(font, own.Font);
        Assert.Same(font, childText.Font);
        Assert.NotSame(font, hiddenText.Font);
    }

    /// <summary>
    /// Takes the first of two install locations that exists; First throws when neither does, so the
    /// test needs this font on the machine.
    /// </summary>
    private static string FontFile() =>
        new[] { "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", "/usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf" }
            .First(File.Exists);

    /// <summary>
    /// Keeps warnings only. Script errors are dropped here, which is why the destroy test looks for
    /// the fault in the engine's captured log.
    /// </summary>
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
