/*
 * Checks the paging helper that glides a horizontal scroll view to a whole page once a drag ends.
 * The constructor builds a 200-unit viewport over content 1000 units wide, and Pages fills it
 * before adding the helper and running one frame. Tests then move the view by calling the drag
 * handlers, by setting the page index or with a simulated mouse, run enough frames for the glide
 * to end, and compare the page index with the scroll position.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

public sealed class ScrollViewHelperTests : IDisposable
{
    private readonly MotionScene _scene = new();
    private readonly ScrollView _view;
    private readonly UIRect _content;

    public ScrollViewHelperTests()
    {
        var viewport = MotionScene.Rect(_scene.Canvas, "pages", new Vector2(200, 200));
        viewport.SceneObject.AddComponent<Image>();
        viewport.SceneObject.AddComponent<RectMask>();
        _content = MotionScene.Rect(viewport, "content", new Vector2(1000, 200));
        // Anchored and pivoted at the left edge, so the anchored x is 0 on page 0 and falls by 200
        // per page.
        _content.AnchorMin = _content.AnchorMax = _content.Pivot = new Vector2(0, 0.5f);
        _view = viewport.SceneObject.AddComponent<ScrollView>();
        _view.Content = _content;
        _view.Vertical = false;
        _view.Inertia = false;
    }

    public void Dispose() => _scene.Dispose();

    private ScrollViewHelper Pages(int count, int inactive = -1)
    {
        for (var i = 0; i < count; i++)
        {
            // Offsets count from the middle of the content: five pages stand at -400, -200, 0, 200
            // and 400.
            var page = MotionScene.Rect(_content, "page" + i, new Vector2(200, 200), new Vector2((i * 200) - 400, 0));
            page.SceneObject.AddComponent<Image>();
            page.SceneObject.SetActive(i != inactive);
        }

        var helper = _view.SceneObject.AddComponent<ScrollViewHelper>();
        MotionScene.Frames(1);
        return helper;
    }

    private void GlideUntilRest() => MotionScene.Frames(240);

    /// <summary>
    /// Five pages rest at 0, 0.25, 0.5, 0.75 and 1. A release at 0.62 is 0.12 from page 2 and 0.13
    /// from page 3, so page 2 wins; 0.375 lies midway between pages 1 and 2, and the lower one is
    /// taken.
    /// </summary>
    [Theory]
    [InlineData(0.62f, 2)]
    [InlineData(0.375f, 1)]
    [InlineData(0.9f, 4)]
    [InlineData(0.1f, 0)]
    public void ScrollViewHelper_glides_to_the_nearest_page_when_a_drag_ends_between_pages(float releasedAt, int page)
    {
        var helper = Pages(5);
        helper.OnBeginDrag(new PointerEventData(null));
        _view.HorizontalNormalizedPosition = releasedAt;
        // While the drag lasts the helper must leave the position alone, even over several frames.
        MotionScene.Frames(3);
        Assert.Equal(releasedAt, _view.HorizontalNormalizedPosition, 3);

        helper.OnEndDrag(new PointerEventData(null));
        GlideUntilRest();

        Assert.Equal(page, helper.GetCurrentPageIndex());
        Assert.Equal(page * 0.25f, _view.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void ScrollViewHelper_glides_exponentially_and_steps_only_within_its_pages()
    {
        // The inactive sixth page is not counted, so valid indices run from 0 to 4 and 5 is
        // refused below.
        var helper = Pages(6, inactive: 5);
        Assert.Equal(5, helper.GetTotalPages());
        helper.SetCurrentPageIndex(4);
        MotionScene.Frame(MotionScene.At(390, 290), false, 0.1f);
        // One frame of 0.1 s closes half the distance (5 per second × 0.1 s).
        Assert.Equal(0.5f, _view.HorizontalNormalizedPosition, 3);

        GlideUntilRest();
        helper.ToRight();
        Assert.Equal(4, helper.GetCurrentPageIndex());
        helper.ToLeft();
        helper.ToLeft();
        Assert.Equal(2, helper.GetCurrentPageIndex());
        helper.SetCurrentPageIndex(0);
        helper.ToLeft();
        Assert.Equal(0, helper.GetCurrentPageIndex());
        Assert.Throws<ArgumentOutOfRangeException>(() => helper.SetCurrentPageIndex(5));
    }

    [Fact]
    public void ScrollViewHelper_with_one_page_rests_at_its_start_and_without_a_scroll_view_stays_inert()
    {
        // With one page there is no distance between pages to divide by; the position must still
        // come out as 0.
        var helper = Pages(1);
        helper.OnEndDrag(new PointerEventData(null));
        GlideUntilRest();
        Assert.Equal((0, 1), (helper.GetCurrentPageIndex(), helper.GetTotalPages()));
        Assert.Equal(0, _view.HorizontalNormalizedPosition, 3);

        var lonely = new SceneObject("lonely").AddComponent<ScrollViewHelper>();
        MotionScene.Frames(2);
        lonely.OnEndDrag(new PointerEventData(null));
        lonely.ToRight();
        Assert.Equal(0, lonely.GetTotalPages());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScrollViewHelper_pages_a_real_fling_released_past_the_middle_of_a_page(bool inertia)
    {
        // Replaces the constructor's setting, so the glide is also tried against the scroll view's
        // own motion after release.
        _view.Inertia = inertia;
        var helper = Pages(5);
        GlideUntilRest();
        MotionScene.Frame(MotionScene.At(80, 0), true);
        // The pointer travels 160 units to the left, beyond the 100 that mark half a page, so page
        // 1 is nearer than page 0.
        for (var x = 60; x >= -80; x -= 20)
            MotionScene.Frame(MotionScene.At(x, 0), true);
        Assert.True(helper.isDrag);
        MotionScene.Frame(MotionScene.At(-80, 0), false);
        GlideUntilRest();

        Assert.False(helper.isDrag);
        Assert.Equal(1, helper.GetCurrentPageIndex());
        Assert.Equal(-200, _content.AnchoredPosition.X, 1);
    }
}
