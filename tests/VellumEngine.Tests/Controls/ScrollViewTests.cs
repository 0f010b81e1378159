/*
 * Covers dragging, inertia, elastic and clamped edges, and the link between a scroll view and its
 * scrollbar. The constructor builds one vertical view for each test: a 200-high viewport over
 * 1000-high content, which leaves 800 units to scroll. The content's Y runs from 0 at the top to
 * 800 at the bottom, while the normalised position runs the other way, from 1 to 0. Tests move the
 * mouse frame by frame at 60 frames a second, and park it at x 300, outside the view, to let time
 * pass without touching it.
 */
using System.Numerics;
using VellumEngine.Tests.UI;

namespace VellumEngine.Tests.Controls;

public sealed class ScrollViewTests : ControlTestBase
{
    private readonly ScrollView _view;
    private readonly UIRect _content;
    private readonly List<Vector2> _changes = new();

    public ScrollViewTests()
    {
        var viewport = UITestScene.Add<Image>(Canvas, "view", new Vector2(200, 200));
        viewport.SceneObject.AddComponent<RectMask>();
        _content = UITestScene.Rect(viewport, "content", new Vector2(200, 1000));
        // Anchors and pivot sit at the top centre, so Y 0 means the top edges meet. The expected
        // positions below depend on this.
        _content.AnchorMin = _content.AnchorMax = _content.Pivot = new Vector2(0.5f, 1);
        _content.AnchoredPosition = Vector2.Zero;
        UITestScene.Add<Image>(_content, "row", new Vector2(200, 1000));
        _view = viewport.SceneObject.AddComponent<ScrollView>();
        _view.Content = _content;
        _view.Horizontal = false;
        _view.OnValueChanged.AddListener(_changes.Add);
        Frame(At(300, 0), false);
    }

    [Fact]
    public void Dragging_moves_the_content_and_inertia_carries_it_on_then_decays()
    {
        Frame(At(0, 0), true);
        for (var i = 1; i <= 10; i++)
        {
            Frame(At(0, i * 10), true);
        }

        // The drag starts once the pointer passed the 10-pixel threshold, from where it was then.
        Assert.Equal(90, _content.AnchoredPosition.Y, 3);
        // At 90 of 800 units the position is 1 - 0.1125 = 0.8875.
        Assert.Equal(1 - (90 / 800f), _view.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(_changes);

        Frame(At(0, 100), false);
        var released = _content.AnchoredPosition.Y;
        // The pointer moved 10 units a frame, about 600 a second. The check asks only for a clear
        // upward speed, not an exact one.
        Assert.True(_view.Velocity.Y > 100, $"velocity {_view.Velocity}");
        for (var i = 0; i < 30; i++)
        {
            Frame(At(300, 0), false);
        }

        Assert.True(_content.AnchoredPosition.Y > released + 50, $"inertia carried it to {_content.AnchoredPosition.Y}");
        var speed = _view.Velocity.Y;
        Frame(At(300, 0), false);
        Assert.True(_view.Velocity.Y < speed, "the velocity decays");

        _view.StopMovement();
        var stopped = _content.AnchoredPosition.Y;
        Frame(At(300, 0), false);
        Assert.Equal(stopped, _content.AnchoredPosition.Y);
        Assert.Equal(0, _content.AnchoredPosition.X);
    }

    [Fact]
    public void Elastic_content_stretches_past_the_edge_with_resistance_and_springs_back()
    {
        Frame(At(0, 0), true);
        for (var i = 1; i <= 10; i++)
        {
            Frame(At(0, -i * 10), true);
        }

        var pulled = _content.AnchoredPosition.Y;
        // Negative Y is past the top edge. The range fixes no exact resistance: the content must
        // give way, but by less than the pointer's 100 units.
        Assert.InRange(pulled, -99, -5);
        Frame(At(0, -100), false);
        // Two seconds of frames give the spring time to settle at the edge.
        for (var i = 0; i < 120; i++)
        {
            Frame(At(300, 0), false);
        }

        Assert.Equal(0, _content.AnchoredPosition.Y, 2);
        Assert.Equal(1, _view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Clamped_content_stops_at_the_edges_and_the_normalised_position_can_be_set()
    {
        _view.MovementType = MovementType.Clamped;
        Frame(At(0, 0), true);
        // The content is already at the top, so pulling it down must leave it there.
        Frame(At(0, -50), true);
        Frame(At(0, -60), false);
        Assert.Equal(0, _content.AnchoredPosition.Y, 3);

        _view.VerticalNormalizedPosition = 0;
        Assert.Equal(800, _content.AnchoredPosition.Y, 3);
        _view.NormalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(400, _content.AnchoredPosition.Y, 3);

        // Both positions were set before the list is emptied, so the next frame must report the
        // final one, and a frame without movement must add nothing.
        _changes.Clear();
        Frame(At(300, 0), false);
        Assert.Equal([new Vector2(0, 0.5f)], _changes);
        Frame(At(300, 0), false);
        Assert.Single(_changes);
    }

    [Fact]
    public void A_vertical_scrollbar_follows_the_content_and_moves_it()
    {
        var bar = UITestScene.Add<Image>(Canvas, "bar", new Vector2(20, 200), new Vector2(150, 0));
        var handle = UITestScene.Rect(bar, "handle", Vector2.Zero);
        var scrollbar = bar.SceneObject.AddComponent<Scrollbar>();
        scrollbar.Direction = SliderDirection.BottomToTop;
        scrollbar.HandleRect = handle;
        _view.VerticalScrollbar = scrollbar;
        Frame(At(300, 0), false);
        // The handle's size is the visible share, 200 / 1000 = 0.2, and its value is 1 while the
        // content is at the top.
        Assert.Equal(0.2f, scrollbar.Size, 3);
        Assert.Equal(1, scrollbar.Value, 3);

        _view.VerticalNormalizedPosition = 0.25f;
        Frame(At(300, 0), false);
        Assert.Equal(0.25f, scrollbar.Value, 3);

        // Setting the bar moves the content at once, with no frame between: (1 - 0.5) * 800 = 400.
        scrollbar.Value = 0.5f;
        Assert.Equal(400, _content.AnchoredPosition.Y, 2);
    }
}
