/*
 * Follows a UI panel from its bundle through a template to a scene object under the canvas, with
 * Lua functions called when it is created and destroyed. The constructor writes the bundles,
 * initialises the resource manager from them, prepares a Lua state that records each call in a
 * table, and only then adds the panel manager. Creating a panel is asynchronous, so tests step
 * frames until the object appears under the canvas. Bundle reference counts are checked alongside,
 * since each open panel holds one reference that closing it must give back.
 */
using System.Numerics;
using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel.Tests.Resources;

public sealed class PanelManagerTests : IDisposable
{
    /// <summary>
    /// The panel manager derives this path from the panel name: "BagPanel" in lower case, under
    /// "ui/".
    /// </summary>
    private const string Bundle = "ui/bagpanel.vellum3d";
    private const string Atlas = "common/atlas.vellum3d";
    private readonly BundleFixture _f = new();
    private readonly LuaState _lua = new();
    private readonly PanelManager _panels;
    /// <summary>
    /// Created after the fixture's field, whose constructor renews the engine.
    /// </summary>
    private readonly SceneObject _canvas = new("Canvas");

    public PanelManagerTests()
    {
        ComponentRegistry.RegisterAssembly(typeof(Engine).Assembly);
        // The panel's image shows a sprite of an atlas in a bundle of its own: a dependency.
        _f.AddAtlasBundle(Atlas, "icons", "bag");
        // The atlas is named twice: in the dependency list with its suffix, and inside the
        // template's sprite reference without it.
        _f.AddBundle(Bundle, [Atlas], writer => writer.Add("BagPanel", "BagPanel.template.json", AssetKind.Template,
            System.Text.Encoding.UTF8.GetBytes("""
                {"objects": [{"name": "BagPanel", "components": [{"type": "Image", "fields": {
                    "Sprite": {"$asset": "icons", "sub": "bag", "bundle": "common/atlas", "type": "sprite"}}}]}]}
                """)));
        // The bundle for "EmptyPanel" exists but holds only "Other", so a load finds the file and
        // not the template.
        _f.AddTemplateBundle("ui/emptypanel.vellum3d", "Other");
        // Has to follow the last added bundle, because the manifest is written from the entries
        // collected so far.
        _f.Initialize();
        // The Lua functions below read go.Name, so the type must be known to the bridge.
        _lua.Bridge.Register<SceneObject>();
        _lua.DoString("""
            calls = {}
            BagPanel = {
                Awake = function(go) calls[#calls + 1] = 'Awake ' .. go.Name end,
                OnDestroy = function() calls[#calls + 1] = 'OnDestroy' end,
            }
            """);
        // The manager's own state goes first: left open, its watchdog would keep the process's profiler.
        var scripts = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        scripts.lua!.Dispose();
        scripts.lua = _lua;
        _panels = AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        // An offset canvas tells local from world placement: a panel that kept its world position
        // would end at (-100, -50, 0) locally instead of zero.
        _canvas.Transform.LocalPosition = new Vector3(100, 50, 0);
    }

    public void Dispose()
    {
        // The fixture goes first so that the Lua state is still open while the facade and engine,
        // which hold scripts and panels using it, are torn down.
        _f.Dispose();
        _lua.Dispose();
    }

    /// <summary>
    /// Joins the recorded calls in order, so one string comparison checks both which functions ran
    /// and their sequence.
    /// </summary>
    private string Calls() => (string)_lua.DoString("return table.concat(calls, ', ')")[0]!;

    private SceneObject? Panel(string name) => _canvas.Transform.Find(name)?.SceneObject;

    [Fact]
    public void CreatePanel_builds_the_template_under_the_canvas_awake_first_then_the_callback()
    {
        var callback = (LuaFunction)_lua.DoString("return function(go) calls[#calls + 1] = 'built ' .. go.Name end")[0]!;
        using var log = Log.Capture();

        _panels.CreatePanel("BagPanel", callback);
        BundleFixture.StepUntil(() => Panel("BagPanel") != null);

        var panel = Panel("BagPanel")!;
        Assert.Equal(0, panel.Layer);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.NotNull(panel.GetComponent<LuaBehaviour>());
        Assert.Equal("Awake BagPanel, built BagPanel", Calls());
        // The manager leaves the callback open after calling it.
        Assert.False(callback.IsReleased);
        Assert.True(log.Contains(LogLevel.Warning, "CreatePanel::>> BagPanel BagPanel (ObjectTemplate)"));
        Assert.Equal(1, _f.Count(Bundle));
    }

    [Fact]
    public void CreatePanel_of_an_open_panel_loads_nothing()
    {
        _panels.CreatePanel("BagPanel", null);
        BundleFixture.StepUntil(() => Panel("BagPanel") != null);

        _panels.CreatePanel("BagPanel", null);

        // Checked before any frame is stepped, so a load started by the second call would still be
        // pending here.
        Assert.False(_f.Resources.HasLoadTask(Bundle));
        Assert.Single(Enumerable.Range(0, _canvas.Transform.ChildCount), i => _canvas.Transform.GetChild(i).Name == "BagPanel");
        Assert.Equal(1, _f.Count(Bundle));
    }

    [Fact]
    public void ClosePanel_forwards_on_destroy_and_balances_the_bundle_reference()
    {
        _panels.CreatePanel("BagPanel", null);
        BundleFixture.StepUntil(() => Panel("BagPanel") != null);
        using var log = Log.Capture();

        _panels.ClosePanel("BagPanel");
        // Closing an unknown name is ignored; the call list below shows a single OnDestroy.
        _panels.ClosePanel("NoSuchPanel");
        // The checks wait one frame, so they do not depend on the panel being destroyed within the
        // ClosePanel call itself.
        BundleFixture.Step();

        Assert.Null(Panel("BagPanel"));
        Assert.Equal("Awake BagPanel, OnDestroy", Calls());
        // The only reference is gone, and with it the record: the count becomes null, not 0.
        Assert.Null(_f.Count(Bundle));
        Assert.True(log.Contains(LogLevel.Info, Bundle + " has been unloaded successfully"));
    }

    [Fact]
    public void A_panel_bundle_used_twice_and_released_once_keeps_its_atlas_for_the_next_panel()
    {
        _panels.CreatePanel("BagPanel", null);
        BundleFixture.StepUntil(() => Panel("BagPanel") != null);
        Assert.NotNull(Panel("BagPanel")!.GetComponent<Image>()!.Sprite);
        // A second user of the panel's bundle: the bundle counts 2, its atlas still 1.
        var served = false;
        _f.Resources.LoadTemplate(Bundle, "BagPanel", _ => served = true);
        BundleFixture.StepUntil(() => served);

        _panels.ClosePanel("BagPanel");
        BundleFixture.Step();
        // Panel and template load made 2; closing gave back 1, so neither the bundle nor its atlas
        // may go yet.
        Assert.Equal(1, _f.Count(Bundle));
        Assert.NotNull(_f.Count(Atlas));

        _panels.CreatePanel("BagPanel", null);
        BundleFixture.StepUntil(() => Panel("BagPanel") != null);
        var sprite = Panel("BagPanel")!.GetComponent<Image>()!.Sprite;
        Assert.NotNull(sprite);
        // The sprite object alone proves little; its texture must have survived the first close
        // too.
        Assert.True(sprite.Texture.IsAlive);

        // Once the last user lets go, the kept atlas goes with the panel's bundle.
        _panels.ClosePanel("BagPanel");
        BundleFixture.Step();
        // Gives back the reference taken by the direct LoadTemplate call. The count goes from 2 to
        // 1 with the close above and to nothing here.
        _f.Resources.UnloadAssetBundle(Bundle, false);
        Assert.Null(_f.Count(Bundle));
        Assert.Null(_f.Count(Atlas));
    }

    [Fact]
    public void CreatePanel_whose_bundle_lacks_the_template_builds_nothing_and_calls_nothing()
    {
        var callback = (LuaFunction)_lua.DoString("return function() hit = true end")[0]!;

        _panels.CreatePanel("EmptyPanel", callback);
        // No panel will ever appear, so the wait is for the load task to end.
        BundleFixture.StepUntil(() => !_f.Resources.HasLoadTask("ui/emptypanel.vellum3d"));

        // The global is set only by the callback, so nil, read as null, proves that it did not
        // run.
        Assert.Null(_lua.DoString("return hit")[0]);
        Assert.Equal(0, _canvas.Transform.ChildCount);
    }

    [Fact]
    public void Without_a_canvas_panels_cannot_be_built()
    {
        EngineObject.DestroyImmediate(_canvas);

        Assert.Null(_panels.Parent);
        // The exception comes straight from the call, before any frame is stepped.
        Assert.Throws<InvalidOperationException>(() => _panels.CreatePanel("BagPanel", null));
    }
}
