/*
 * Drives a scroll list with a simulated mouse to check the component that stops its content from
 * sinking below a limit. The test builds a viewport with taller content, drags it down frame by
 * frame and reads the content's position after each frame. A second case adds the component to an
 * object with no scroll view and expects a logged error.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

public sealed class ScrollViewExTests : IDisposable
{
    private readonly MotionScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void ScrollViewEx_snaps_content_pulled_below_its_limit_back_at_once_with_z_0()
    {
        var viewport = MotionScene.Rect(_scene.Canvas, "list", new Vector2(200, 200));
        viewport.SceneObject.AddComponent<Image>();
        var content = MotionScene.Rect(viewport, "content", new Vector2(200, 600));
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
        var view = viewport.SceneObject.AddComponent<ScrollView>();
        view.Content = content;
        view.Horizontal = false;
        viewport.SceneObject.AddComponent<ScrollViewEx>().scrollMax = 0;
        MotionScene.Frames(1);
        // A depth other than 0 lets the last check show that the snap rewrites z as well.
        content.Transform.LocalPosition = content.Transform.LocalPosition with { Z = 5 };

        MotionScene.Frame(MotionScene.At(0, 0), true);
        // At rest the content's top stands at local y 100; an elastic pull of 600 would take it below 0.
        for (var y = -50; y >= -600; y -= 50)
        {
            MotionScene.Frame(MotionScene.At(0, y), true);
            Assert.True(content.Transform.LocalPosition.Y >= 0, $"pulled to {content.Transform.LocalPosition.Y}");
        }

        // X is compared with itself, so this tests y and z: both must be exactly 0.
        Assert.Equal(new Vector3(content.Transform.LocalPosition.X, 0, 0), content.Transform.LocalPosition);
    }

    [Fact]
    public void ScrollViewEx_without_a_scroll_view_logs_its_error_and_stays_inert()
    {
        new SceneObject("plain").AddComponent<ScrollViewEx>();
        MotionScene.Frames(1);

        Assert.True(_scene.Script.Log.Contains(LogLevel.Error, "CenterOnChild: No ScrollRect"));
    }
}
