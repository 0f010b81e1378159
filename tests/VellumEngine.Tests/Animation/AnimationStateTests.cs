/*
 * Checks frame animation at three levels: the bare AnimationState, the interface graphic and the
 * world component. The first two share the skeleton made by Data, whose four frames can be told
 * apart by name or by left texture coordinate. Time moves only through Update, Engine.Step or
 * RunFrame, so every expected frame follows from the steps added up.
 */
using System.Numerics;
using VellumEngine.Tests.UI;

namespace VellumEngine.Tests.Animation;

public sealed class AnimationStateTests : EngineTestBase
{
    /// <summary>
    /// Cuts a 40x10 texture into four frames with left edges at u = 0, 0.25, 0.5 and 0.75. Frame 0
    /// is the setup pose, idle plays 1 and 2, and hit plays 3, all at 10 frames a second.
    /// </summary>
    private static SkeletonData Data()
    {
        var texture = new Texture("frames", 40, 10);
        Sprite Frame(int i) => new("f" + i, texture, new PixelRect(i * 10, 0, 10, 10), new Vector2(0.5f, 0.5f));
        return new SkeletonData("hero", Frame(0), [new FrameAnimation("idle", [Frame(1), Frame(2)], 10), new FrameAnimation("hit", [Frame(3)], 10)]);
    }

    [Fact]
    public void Tracks_play_named_animations_and_raise_completion_on_the_entry_and_the_state()
    {
        var state = new AnimationState(Data());
        var stateEvents = new List<string>();
        state.Complete += e => stateEvents.Add(e.Animation.Name);
        var idle = state.SetAnimation(0, "idle", loop: true);
        var idleRounds = 0;
        idle.Complete += _ => idleRounds++;

        Assert.Equal("f1", state.CurrentFrame!.Name);
        state.Update(0.15f);
        Assert.Equal("f2", state.CurrentFrame!.Name);
        state.Update(0.5f);
        // An idle round lasts 0.2 seconds; the 0.65 seconds so far pass its end at 0.2, 0.4 and
        // 0.6.
        Assert.Equal(3, idleRounds);

        var hit = state.SetAnimation(1, "hit", loop: false);
        // Idle still runs on track 0, so the higher track decides the frame shown.
        Assert.Equal("f3", state.CurrentFrame!.Name);
        state.Update(0.2f);
        state.Update(0.2f);
        Assert.True(hit.IsComplete);
        // Hit lasts 0.1 seconds and both updates run past its end, yet completion is raised once.
        // The filter leaves out idle's own rounds.
        Assert.Equal(1, stateEvents.Count(n => n == "hit"));

        state.ClearTracks();
        Assert.Null(state.CurrentFrame);
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "fly", false));
    }

    [Fact]
    public void The_interface_graphic_draws_the_current_frame_and_the_setup_pose()
    {
        var canvas = UITestScene.Canvas();
        var graphic = UITestScene.Add<SkeletonGraphic>(canvas, "hero", new Vector2(50, 50));
        graphic.StartingAnimation = "idle";
        graphic.StartingLoop = true;
        graphic.SkeletonData = Data();
        UISystem.BuildFrame();
        // Vertex 0 carries the frame's left edge: 0.25 is f1, 0.5 below is f2, and 0 is the setup
        // pose.
        Assert.Equal(new Vector2(0.25f, 0), graphic.Mesh.GetVertex(0).Uv);

        Engine.Step(0.15f);
        UISystem.BuildFrame();
        Assert.Equal(new Vector2(0.5f, 0), graphic.Mesh.GetVertex(0).Uv);

        graphic.SetToSetupPose();
        UISystem.BuildFrame();
        Assert.Equal(Vector2.Zero, graphic.Mesh.GetVertex(0).Uv);
    }

    [Fact]
    public void The_world_presentation_draws_through_the_main_camera_behind_the_canvases()
    {
        var display = new NullDisplay(1000, 1000);
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 5;
        var texture = new Texture("hero", 100, 100);
        var pose = Sprite.FromTexture(texture);
        var hero = new SceneObject("hero");
        hero.Transform.Position = new Vector3(1, 0, 0);
        var skeleton = hero.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonData = new SkeletonData("hero", pose, []);
        var canvas = UITestScene.Canvas(1000, 1000);
        UITestScene.Add<Image>(canvas, "hud", new Vector2(10, 10));

        display.RunFrame(1 / 60f);

        var list = UISystem.DrawList;
        Assert.Same(texture, list.Commands[0].Texture);
        // Size 5 shows 10 units over 1000 pixels, or 100 pixels a unit. The hero at x = 1 is
        // centred on (600, 500) and is 100 pixels wide, hence 550 to 650.
        Assert.Equal(new Vector3(550, 550, 0), list.Vertices[0].Position);
        Assert.Equal(new Vector3(650, 450, 0), list.Vertices[2].Position);
        Assert.Equal(2, list.Commands.Count);
    }
}
