/*
 * Follows a bundle from opening through loading to unloading, using two sample bundles: ui/common
 * with a text, an atlas and a material, and ui/bag with a template that refers to the first.
 * Inside an open bundle a loaded asset is shared, so repeated or racing loads return the same
 * object until it is destroyed. Asynchronous requests finish only as the engine steps, and they
 * report failures through Error instead of throwing. Open bundles are found by name in a static
 * registry, so Dispose unloads whatever a test left open.
 */
using System.Numerics;

namespace VellumEngine.Tests.Bundles;

public sealed class BundleTests : EngineTestBase
{
    public override void Dispose()
    {
        Bundle.UnloadAll(destroyLoadedObjects: true);
        base.Dispose();
    }

    [Fact]
    public void Assets_load_by_name_or_file_name_as_the_type_asked_for()
    {
        var bundle = Bundle.OpenBytes(TestBundles.Common(), "common");

        Assert.Equal("ui/common.vellum3d", bundle.Name);
        Assert.Equal(["hello", "icons", "tinted"], bundle.GetAllAssetNames());
        var hello = bundle.Load<TextAsset>("hello");
        Assert.NotNull(hello);
        Assert.Equal("你好", hello.Text);
        // HELLO.txt matches by file name and regardless of case, yet returns the object already
        // loaded as hello.
        Assert.Same(hello, bundle.Load<TextAsset>("HELLO.txt"));
        // A wrong type gives null just as a missing name does; neither throws.
        Assert.Null(bundle.Load<Texture>("hello"));
        Assert.Null(bundle.Load<TextAsset>("missing"));
        // The name icons belongs to a texture, but asking for a Sprite returns the first sprite
        // cut from it.
        Assert.Equal("bag", bundle.Load<Sprite>("icons")?.Name);
        Assert.Same(bundle, Bundle.FindOpen("ui/common.vellum3d"));

        // Destroying the asset must also end its reuse: the next load builds a new object instead
        // of returning the dead one.
        EngineObject.DestroyImmediate(hello);
        var fresh = bundle.Load<TextAsset>("hello");
        Assert.NotSame(hello, fresh);
        Assert.Equal("你好", fresh?.Text);
    }

    [Fact]
    public void Loads_racing_on_several_threads_get_one_and_the_same_asset()
    {
        var bundle = Bundle.OpenBytes(TestBundles.Common(), "common");
        var results = new Asset?[16];

        // Each pass writes only its own slot, so the array needs no lock; the sharing under test
        // is inside Load.
        Parallel.For(0, results.Length, i => results[i] = bundle.Load<Material>("tinted"));

        Assert.All(results, r => Assert.Same(results[0], r));
        Assert.True(results[0]!.IsAlive);
        // Loading the material loads its texture too, and that nested load must give the same
        // shared object as a direct one.
        Assert.Same(bundle.Load<Texture>("icons"), ((Material)results[0]!).MainTexture);
    }

    [Fact]
    public void An_atlas_loads_with_its_sprites_keeping_rectangles_pivots_and_borders()
    {
        var bundle = Bundle.OpenBytes(TestBundles.Common(), "common");

        var all = bundle.LoadWithSubAssets("icons", typeof(Asset));
        Assert.IsType<Texture>(all[0]);
        var sprites = bundle.LoadWithSubAssets<Sprite>("icons");
        Assert.Equal(["bag", "coin"], sprites.Select(s => s.Name));
        Assert.Same(all[0], sprites[0].Texture);
        Assert.Equal(new PixelRect(32, 0, 32, 32), sprites[1].Rect);
        Assert.Equal(new SpriteBorder(4, 5, 6, 7), sprites[0].Border);
        Assert.Equal(new Vector2(1, 1), sprites[0].Size);
        Assert.Equal(new Vector2(0, 1), sprites[1].Pivot);
        // An asset without sprites gives an empty result, not null.
        Assert.Empty(bundle.LoadWithSubAssets<Sprite>("hello"));
    }

    [Fact]
    public void A_material_gets_its_shader_texture_and_values()
    {
        var bundle = Bundle.OpenBytes(TestBundles.Common(), "common");

        var material = bundle.Load<Material>("tinted");
        Assert.NotNull(material);
        Assert.Equal(BuiltinShaders.Button, material.Shader.Name);
        Assert.Same(bundle.Load<Texture>("icons"), material.MainTexture);
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), material.Color);
        Assert.Equal(2, material.GetInt("_type"));
        Assert.Equal(1.5f, material.GetFloat("_Glow"));
    }

    [Fact]
    public void A_template_resolves_a_sprite_of_another_bundle_once_that_bundle_is_open()
    {
        var bag = Bundle.OpenBytes(TestBundles.Bag(), "bag");
        var template = bag.Load<ObjectTemplate>("BagPanel");
        Assert.NotNull(template);
        var reference = template.References[0];
        Assert.Equal(["ui/common.vellum3d", "ui/common.vellum3d", "ui/bag.vellum3d"], template.References.Select(r => r.Bundle));
        // The template names ui/common twice and its own bundle once; the dependencies list the
        // other bundle once and leave out the bundle itself.
        Assert.Equal(["ui/common.vellum3d"], bag.Dependencies);
        // Resolve looks through the bundles open at the moment of the call. The null is not
        // remembered, so the same reference succeeds once ui/common is open.
        Assert.Null(template.Resolve(reference));

        var common = Bundle.OpenBytes(TestBundles.Common(), "common");
        var sprite = Assert.IsType<Sprite>(template.Resolve(reference));
        Assert.Equal("bag", sprite.Name);
        Assert.Same(common.LoadWithSubAssets<Sprite>("icons")[0], sprite);
    }

    [Fact]
    public void Unloading_keeps_or_destroys_the_objects_made_from_the_bundle()
    {
        var kept = Bundle.OpenBytes(TestBundles.Common(), "kept");
        var text = kept.Load<TextAsset>("hello")!;
        // With false, the objects outlive their bundle and stay usable; destroying them is then up
        // to whoever holds them.
        kept.Unload(destroyLoadedObjects: false);
        Assert.True(text.IsAlive);
        Assert.Equal("你好", text.Text);
        Assert.False(kept.IsLoaded);
        Assert.Null(Bundle.FindOpen("ui/common.vellum3d"));
        // A closed bundle throws, whereas an open one answers a missing asset with null.
        Assert.Contains("kept", Assert.Throws<InvalidOperationException>(() => kept.Load<TextAsset>("hello")).Message);

        var destroyed = Bundle.OpenBytes(TestBundles.Common(), "destroyed");
        var sprites = destroyed.LoadWithSubAssets("icons", typeof(Asset));
        destroyed.Unload(destroyLoadedObjects: true);
        Assert.All(sprites, s => Assert.False(s.IsAlive));
        // Unloading a second time must do nothing and must not throw.
        destroyed.Unload(destroyLoadedObjects: true);
    }

    [Fact]
    public void Asynchronous_loads_complete_on_a_later_frame()
    {
        var bundle = Bundle.OpenBytes(TestBundles.Common(), "common");
        Engine.Step(0.02f);
        var frame = Time.FrameCount;

        var request = bundle.LoadWithSubAssetsAsync("icons", typeof(Sprite));
        var missing = bundle.LoadAsync("nothing", typeof(Asset));
        Assert.False(request.IsDone);
        TestBundles.StepUntilDone(request);
        TestBundles.StepUntilDone(missing);

        Assert.True(Time.FrameCount > frame);
        Assert.Null(request.Error);
        Assert.Equal(["bag", "coin"], request.AllAssets.Select(a => a.Name));
        Assert.Same(bundle.Load<Sprite>("icons"), request.Asset);
        // A missing asset is not an error here either: the request completes with both Asset and
        // Error null.
        Assert.Null(missing.Asset);
        Assert.Null(missing.Error);

        bundle.Unload(false);
        // LoadAsync itself does not throw on a closed bundle; the exception is delivered in the
        // completed request.
        var late = bundle.LoadAsync("hello", typeof(TextAsset));
        TestBundles.StepUntilDone(late);
        Assert.IsType<InvalidOperationException>(late.Error);
    }

    [Fact]
    public void Opening_a_file_asynchronously_completes_later_and_reports_a_bad_file()
    {
        var folder = Directory.CreateTempSubdirectory("bundles").FullName;
        try
        {
            var good = Path.Combine(folder, "common.vellum3d");
            var bad = Path.Combine(folder, "bad.vellum3d");
            File.WriteAllBytes(good, TestBundles.Common());
            File.WriteAllBytes(bad, [1, 2, 3]);

            var request = Bundle.OpenFileAsync(good);
            var failing = Bundle.OpenFileAsync(bad);
            Assert.False(request.IsDone);
            // The bundle is registered only when its request completes, so nobody can find it half
            // opened.
            Assert.Null(Bundle.FindOpen("ui/common.vellum3d"));
            TestBundles.StepUntilDone(request);
            TestBundles.StepUntilDone(failing);

            Assert.Same(request.Bundle, Bundle.FindOpen("ui/common.vellum3d"));
            Assert.Null(failing.Bundle);
            Assert.Contains(bad, Assert.IsType<BundleException>(failing.Error).Message);
        }
        finally
        {
            // Dispose would unload the bundle only after the folder is gone, so it is done here
            // before the delete.
            Bundle.UnloadAll(true);
            Directory.Delete(folder, recursive: true);
        }
    }
}
