/*
 * Checks the layer names a scene file may declare: they take effect when the document is
 * instantiated, malformed entries fail at parsing, and clashes with existing names fail at
 * instantiation.
 */
using System.Numerics;

namespace VellumEngine.Tests.Scenes;

public sealed class SceneLayerTests : EngineTestBase
{
    [Fact]
    public void A_scene_names_its_layers_and_its_colliders_are_hit_on_them()
    {
        ComponentRegistry.Register<BoxCollider>();
        var document = SceneDocument.Parse("""
            { "layers": { "8": "Ground" },
              "objects": [ { "name": "Floor", "layer": 8, "position": [0, -3, 0],
                "components": [ { "type": "BoxCollider", "fields": { "Size": [4, 2, 4] } } ] } ] }
            """, "level");
        // Parsing alone must leave the engine's layer names untouched.
        Assert.Equal(-1, Layers.NameToLayer("Ground"));

        document.Instantiate();

        Assert.Equal(8, Layers.NameToLayer("Ground"));
        // The box is centred at y -3 and is 2 high, so the downward ray meets its top at y -2,
        // within the reach of 10.
        Assert.True(VellumEngine.Physics.Raycast(Vector3.Zero, new Vector3(0, -1, 0), 10, Layers.MaskOf("Ground"), out var hit));
        Assert.Equal(new Vector3(0, -2, 0), hit.Point);
    }

    /// <summary>
    /// With the same name on layers 8 and 9, the later entry is the one reported.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": { "32": "Ground" }, "objects": [] }""", "layers.32")]
    [InlineData("""{ "layers": { "x": "Ground" }, "objects": [] }""", "layers.x")]
    [InlineData("""{ "layers": { "8": "" }, "objects": [] }""", "layers.8")]
    [InlineData("""{ "layers": { "8": "Ground", "9": "Ground" }, "objects": [] }""", "layers.9")]
    [InlineData("""{ "layers": [], "objects": [] }""", "layers")]
    public void Bad_layer_entries_are_refused_with_their_path(string json, string path)
    {
        var error = Assert.Throws<SceneException>(() => SceneDocument.Parse(json, "level"));
        Assert.Contains(path, error.Message);
    }

    [Fact]
    public void A_name_held_by_another_layer_fails_before_anything_is_built_or_renamed()
    {
        Layers.SetName(3, "Ground");
        // Water on 7 is valid and comes before the clash, so it would be left behind if names were
        // applied one by one as they were checked.
        var document = SceneDocument.Parse("""{ "layers": { "7": "Water", "8": "Ground" }, "objects": [ { "name": "Floor" } ] }""", "level");

        var error = Assert.Throws<SceneException>(() => document.Instantiate());

        Assert.Contains("layer 3", error.Message);
        Assert.Equal(-1, Layers.NameToLayer("Water"));
        Assert.Null(SceneObject.Find("Floor"));
    }
}
