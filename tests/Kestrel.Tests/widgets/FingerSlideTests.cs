/*
 * Feeds presses, drags and releases to a FingerSlide and compares the direction codes its callback
 * reports: 0 for none, 1 up, 2 down, 3 left and 4 right. Most cases call HandleEvent directly with
 * positions whose y grows downwards; the last one moves the engine's mouse, whose y grows upwards.
 * The callback appends to a shared list, so both the number and the order of reports are checked.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

public sealed class FingerSlideTests : IDisposable
{
    private readonly MotionScene _scene = new();
    private readonly FingerSlide _slide;
    private readonly List<int> _reports = new();

    public FingerSlideTests()
    {
        // The scene's field initializer has already run here, so the component joins the fresh
        // engine that the frames will step.
        _slide = new SceneObject("slide").AddComponent<FingerSlide>();
        _slide.onSlide = _reports.Add;
    }

    public void Dispose() => _scene.Dispose();

    // Steps: "P x y" press, "D x y" drag after 0.06 s, "R" release; positions with y downwards, distance 80, interval 0.1 s.
    public static TheoryData<string, string[], int[]> Swipes() => new()
    {
        { "a fast swipe left reports Left at every interval", ["P 500 300", "D 450 300", "D 400 300", "D 350 300", "D 300 300"], [3, 3] },
        { "a swipe right", ["P 300 300", "D 350 300", "D 400 300"], [4] },
        { "two up movements within one swipe report Up once", ["P 300 500", "D 300 450", "D 300 400", "D 300 350", "D 300 300"], [1] },
        { "a release clears the direction: the next swipe up reports again", ["P 300 500", "D 300 450", "D 300 400", "R", "P 300 500", "D 300 450", "D 300 400"], [1, 1] },
        { "Down is reported once per swipe too", ["P 300 100", "D 300 150", "D 300 200", "D 300 250", "D 300 300"], [2] },
        { "a diagonal with a = b = 100 is no direction", ["P 300 300", "D 250 250", "D 200 200"], [0] },
        { "a slow drag reports 0 at each interval", ["P 300 300", "D 310 300", "D 320 300", "D 330 300", "D 340 300"], [0, 0] },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void FingerSlide_reports_the_directions_of_the_moves_when_dragged(string swipe, string[] steps, int[] expected)
    {
        foreach (var step in steps)
        {
            var parts = step.Split(' ');
            var kind = parts[0] switch { "P" => PointerInputKind.Press, "D" => PointerInputKind.Drag, _ => PointerInputKind.Release };
            var position = parts.Length == 3 ? new Vector2(float.Parse(parts[1]), float.Parse(parts[2])) : Vector2.Zero;
            // Two drags of 0.06 s make 0.12 s and pass the 0.1 s interval, so four drags give two
            // checks. From x 500 to 400 is 100, beyond the distance of 80, hence a 3; from 300 to
            // 320 is only 20, hence a 0.
            _slide.HandleEvent(kind, position, 0.06f);
        }

        Assert.True(expected.SequenceEqual(_reports), $"{swipe}: got [{string.Join(", ", _reports)}]");
    }

    [Fact]
    public void FingerSlide_reads_the_mouse_with_y_upwards_when_the_engine_runs()
    {
        MotionScene.Frame(new Vector2(400, 100), true, 0.06f);
        // Six frames of 50 pixels last 0.36 s, enough for several checks, yet Up is expected once
        // because the button stays down throughout.
        for (var y = 150; y <= 400; y += 50)
            MotionScene.Frame(new Vector2(400, y), true, 0.06f);
        MotionScene.Frame(new Vector2(400, 400), false, 0.06f);

        Assert.Equal([1], _reports);
    }
}
