/*
 * Checks the polygon a Radar draws while its drawn weights move towards targetWeights. Chart
 * builds one under the scene's canvas, MotionScene frames advance the animation, and the tests
 * then read DrawnWeights and the mesh, which must agree. Sixty frames, one second, are enough for
 * the weights to land exactly on their targets, so most assertions compare without tolerance.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

public sealed class RadarTests : IDisposable
{
    private readonly MotionScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Sits beside the radar and counts ModifyMesh calls, one for each time the mesh is built, so
    /// that needless rebuilding shows up.
    /// </summary>
    private sealed class RebuildCounter : Component, IMeshModifier
    {
        public int Builds { get; private set; }

        public void ModifyMesh(MeshBuilder mesh) => Builds++;
    }

    private Radar Chart(params float[] targets)
    {
        // The sides differ on purpose for the checks: a full weight reaches 100, half the shorter
        // side, while the plain rectangle runs from -150 to 150 across.
        var rect = MotionScene.Rect(_scene.Canvas, "radar", new Vector2(300, 200));
        var radar = rect.SceneObject.AddComponent<Radar>();
        radar.targetWeights.AddRange(targets);
        return radar;
    }

    private static Vector2 Corner(Radar radar, int spoke)
    {
        // Triangle i holds the centre, spoke i + 1, then spoke i.
        var p = radar.Mesh.GetVertex((3 * spoke) + 2).Position;
        return new Vector2(p.X, p.Y);
    }

    [Theory]
    [InlineData(false, -1)]
    [InlineData(true, 1)]
    public void Radar_rests_as_a_regular_polygon_from_the_top_turning_as_set_when_animated_to_full_weights(bool clockwise, int spokeOneSide)
    {
        var radar = Chart(1, 1, 1, 1, 1);
        radar.isClockWise = clockwise;
        var builds = radar.SceneObject.AddComponent<RebuildCounter>();
        MotionScene.Frames(60);

        Assert.Equal([1f, 1, 1, 1, 1], radar.DrawnWeights);
        // Each of the five triangles has its own three vertices, with none shared, so vertices and
        // indexes both number 15.
        Assert.Equal((15, 15), (radar.Mesh.VertexCount, radar.Mesh.IndexCount));
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(100, Corner(radar, i).Length(), 3);
            Assert.Equal(Vector3.Zero, radar.Mesh.GetVertex(3 * i).Position);
        }

        Assert.True(Vector2.Distance(new Vector2(0, 100), Corner(radar, 0)) < 1e-3f, $"spoke 0 at {Corner(radar, 0)}");
        // Spoke 0 points straight up, so the sign of spoke 1's X tells the turning direction:
        // right of the centre is clockwise, left is counter-clockwise.
        Assert.Equal(spokeOneSide, MathF.Sign(Corner(radar, 1).X));
        Assert.Equal([Vector2.Zero, new Vector2(0, 1), new Vector2(1, 0)], Enumerable.Range(0, 3).Select(i => radar.Mesh.GetVertex(i).Uv));

        var atRest = builds.Builds;
        MotionScene.Frames(10);
        // Once the weights have arrived, further frames must not build the mesh again.
        Assert.Equal(atRest, builds.Builds);
    }

    [Fact]
    public void Radar_shrinks_one_spoke_to_the_centre_in_about_two_thirds_of_a_second_and_keeps_the_others()
    {
        var radar = Chart(0.5f, 0.6f, 0.7f, 0.8f);
        MotionScene.Frames(60);

        radar.SetWeightByIndex(2, 0);
        MotionScene.Frames(38);
        // After 38 frames, about 0.63 s, the weight must be tiny but still above zero, as
        // float.Epsilon is the smallest positive float. Four more frames, 0.7 s in all, must bring
        // it to exactly 0.
        Assert.InRange(radar.DrawnWeights[2], float.Epsilon, 0.001f);
        MotionScene.Frames(4);

        Assert.Equal([0.5f, 0.6f, 0, 0.8f], radar.DrawnWeights);
        Assert.Equal(Vector2.Zero, Corner(radar, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => radar.SetWeightByIndex(4, 1));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Radar_with_fewer_than_three_weights_draws_its_plain_rectangle(int weights)
    {
        var radar = Chart([.. Enumerable.Repeat(1f, weights)]);
        MotionScene.Frames(60);

        Assert.Equal(4, radar.Mesh.VertexCount);
        Assert.Equal(new Vector3(-150, 100, 0), radar.Mesh.GetVertex(0).Position);
        // With too few weights for a polygon this call must neither throw nor change the number of
        // targets.
        radar.UpdatePolygon();
        Assert.Equal(weights, radar.targetWeights.Count);
    }

    [Fact]
    public void Radar_draws_with_its_texture_and_restarts_towards_random_targets_on_request()
    {
        var radar = Chart(1, 1, 1);
        var texture = new Texture("web", 4, 4);
        radar.texture = texture;
        MotionScene.Frames(60);
        Assert.Same(texture, radar.MainTexture);

        // Replaces the targets with as many random ones between 0 and 1. The values can't be
        // predicted, so the test checks their range and that the drawn weights reach them.
        radar.UpdatePolygon();
        Assert.Equal(3, radar.targetWeights.Count);
        Assert.All(radar.targetWeights, w => Assert.InRange(w, 0, 1));
        MotionScene.Frames(60);
        Assert.Equal(radar.targetWeights, radar.DrawnWeights);
    }
}
