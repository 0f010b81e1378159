/*
 * Checks that templates turn into scene objects whose component fields point to assets of the open
 * bundles. Instantiate looks the references up on each call, so the result depends on which
 * bundles are open at that time. Malformed templates fail either in Parse or in Instantiate, with
 * an error that names the template or the field.
 */
namespace VellumEngine.Tests.Bundles;

public sealed class ObjectTemplateTests : EngineTestBase
{
    public ObjectTemplateTests()
    {
        // Templates name their components by type, so SpriteHolder must be registered before any
        // is instantiated.
        ComponentRegistry.Register<SpriteHolder>();
    }

    public override void Dispose()
    {
        Bundle.UnloadAll(destroyLoadedObjects: true);
        base.Dispose();
    }

    [Fact]
    public void Each_instance_is_a_new_copy_with_assets_resolved_through_open_bundles()
    {
        var bag = Bundle.OpenBytes(TestBundles.Bag(), "bag");
        var template = bag.Load<ObjectTemplate>("BagPanel")!;

        var early = template.Instantiate();
        var holder = early.GetComponent<SpriteHolder>()!;
        // While ui/common is closed its sprite stays null and a warning is logged, but the
        // instance is still made. The label lies in the bag itself and resolves.
        Assert.Null(holder.Icon);
        Assert.Equal("bag note", holder.Label?.Text);
        Assert.True(Logged.Contains(LogLevel.Warning, "ui/common.vellum3d:icons/bag"));

        var common = Bundle.OpenBytes(TestBundles.Common(), "common");
        var parent = new SceneObject("PanelRoot");
        var panel = template.Instantiate(parent.Transform);
        var resolved = panel.GetComponent<SpriteHolder>()!;
        Assert.Same(common.LoadWithSubAssets<Sprite>("icons")[0], resolved.Icon);
        Assert.Same(common.Load<Material>("tinted"), resolved.Look);
        Assert.Same(parent.Transform, panel.Transform.Parent);
        Assert.Equal("Slot", panel.Transform.GetChild(0).SceneObject.Name);
        Assert.NotSame(early, panel);
        Assert.True(early.IsAlive);
    }

    [Fact]
    public void A_template_in_a_wrong_shape_fails_naming_its_bundle_and_field()
    {
        var twoRoots = ObjectTemplate.Parse("two", """{"objects": [{"name": "a"}, {"name": "b"}]}""", "ui/x.vellum3d");
        Assert.Contains("ui/x.vellum3d:two", Assert.Throws<SceneException>(() => twoRoots.Instantiate()).Message);

        var badField = ObjectTemplate.Parse("bad", """{"objects": [{"name": "a", "components": [{"type": "SpriteHolder", "fields": {"Icon": 5}}]}]}""");
        var error = Assert.Throws<SceneException>(() => badField.Instantiate());
        Assert.Contains("Icon", error.Field);

        // A path leading out of the bundles is refused already by Parse, while the two templates
        // above pass it and fail at Instantiate.
        var outside = Assert.Throws<UnsafePathException>(() => ObjectTemplate.Parse("up", """{"objects": [{"name": "a", "x": {"$asset": "x", "bundle": "../up"}}]}"""));
        Assert.Contains("ObjectTemplate [up]", outside.Message);
    }
}
