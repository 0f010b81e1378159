/*
 * Checks the table of layer names: lookup both ways, masks, and which changes are refused. Names
 * belong to the engine instance, so replacing the engine drops them.
 */
namespace VellumEngine.Tests.Physics;

public sealed class LayersTests : EngineTestBase
{
    [Fact]
    public void Names_map_to_layers_and_back_and_start_afresh_with_a_new_engine()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(-1, Layers.NameToLayer("Ground"));
        Assert.Equal(-1, Layers.NameToLayer(string.Empty));
        // An unknown name gives an empty mask rather than a shift by -1.
        Assert.Equal(0, Layers.MaskOf("Ground"));

        Layers.SetName(31, "Ground");
        Assert.Equal(31, Layers.NameToLayer("Ground"));
        Assert.Equal(-1, Layers.NameToLayer("ground"));
        Assert.Equal("Ground", Layers.LayerToName(31));
        // Layer 31 takes the sign bit, so a valid mask can be negative and must not be tested with
        // > 0.
        Assert.Equal(1 << 31, Layers.MaskOf("Ground"));

        Layers.SetName(31, null);
        Assert.Equal(-1, Layers.NameToLayer("Ground"));
        Assert.Equal(string.Empty, Layers.LayerToName(31));

        Layers.SetName(5, "Water");
        StartNewEngine();
        Assert.Equal(-1, Layers.NameToLayer("Water"));
    }

    [Fact]
    public void Bad_layers_and_names_held_elsewhere_are_refused()
    {
        Layers.SetName(4, "Water");
        var error = Assert.Throws<ArgumentException>(() => Layers.SetName(6, "Water"));
        Assert.Contains("layer 4", error.Message);
        // Giving a layer the name it already holds is allowed.
        Layers.SetName(4, "Water");
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.SetName(32, "X"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.LayerToName(-1));
    }
}
