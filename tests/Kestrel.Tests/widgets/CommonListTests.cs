/*
 * Checks a scrolling list that reuses a pool of cells: as the content moves, whole lines go from
 * one end of the pool to the other and are bound to new indices. Build wires up the view, the
 * content with its grid, and the list, whose binding callback records indices in _bound. A test
 * then sets an amount, moves the content directly or through the list's own methods, and compares
 * bindings, cell order and positions. Since _bound accumulates, TakeBound empties it between
 * steps. Content y grows as the list scrolls down, while cell y values are negative.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

/// <summary>
/// The recycling list on a scroll view whose top-left corner is its origin: cells of 100×50 with 10 of spacing
/// (a line pitch of 60), a view of 440×300, so a vertical list of 4 columns shows 20 cells; 28 cells in the pool.
/// </summary>
public sealed class CommonListTests : IDisposable
{
    private readonly WidgetScene _scene = new();
    private readonly List<int> _bound = new();
    /// <summary>
    /// This field and the next two are null until Build has run, so a test calls Build before it
    /// touches them.
    /// </summary>
    private ScrollView _view = null!;
    private UIRect _content = null!;
    private CommonList _list = null!;

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// minAmount is the requested pool size and perLine the cells in a line. With start false no
    /// frame runs, so a test can act on the list before its start.
    /// </summary>
    private CommonList Build(int perLine = 4, GridConstraint kind = GridConstraint.FixedColumnCount, int minAmount = 28,
        Vector2? viewSize = null, bool withTemplate = true, bool start = true)
    {
        var viewRect = WidgetScene.Rect(_scene.Canvas, "View", viewSize ?? new Vector2(440, 300), new Vector2(-220, 150));
        viewRect.Pivot = new Vector2(0, 1);
        viewRect.SceneObject.AddComponent<Image>();
        viewRect.SceneObject.AddComponent<RectMask>();
        _content = WidgetScene.Rect(viewRect, "Content", viewRect.SizeDelta);
        // Anchoring the content to the view's top-left corner makes (0, 0) the rest position, so a
        // scroll offset can be written straight into AnchoredPosition.
        _content.AnchorMin = _content.AnchorMax = _content.Pivot = new Vector2(0, 1);
        _content.AnchoredPosition = Vector2.Zero;
        _view = viewRect.SceneObject.AddComponent<ScrollView>();
        _view.Content = _content;
        var grid = _content.SceneObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = kind;
        grid.ConstraintCount = perLine;
        _content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        _list = _content.SceneObject.AddComponent<CommonList>();
        _list.minAmount = minAmount;
        if (withTemplate)
        {
            // The template sits under the canvas, not under the content, because the children of
            // the content are taken as cells.
            var template = WidgetScene.Rect(_scene.Canvas, "Cell", new Vector2(100, 50)).SceneObject;
            template.AddComponent<Image>();
            template.SetActive(false);
            _list.itemCell = template;
        }
        // A cell must already carry its index as its name when the callback runs; this is asserted
        // on every binding.
        _list.updateChildrenCallback = (index, cell) =>
        {
            Assert.Equal(index.ToString(System.Globalization.CultureInfo.InvariantCulture), cell.Name);
            _bound.Add(index);
        };
        if (start)
        {
            WidgetScene.Idle();
        }
        return _list;
    }

    /// <summary>
    /// Writes the position without going through the list. The frame that follows lets the scroll
    /// view report the change and the list recycle.
    /// </summary>
    private void ScrollTo(float x, float y)
    {
        _content.AnchoredPosition = new Vector2(x, y);
        WidgetScene.Idle();
    }

    private string[] Names() => _list.children.Select(c => c.SceneObject.Name).ToArray();

    private string[] ActiveNames() => _list.children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name).ToArray();

    /// <summary>
    /// The second argument is a count, not an end: Range(4, 26) runs from "4" to "29".
    /// </summary>
    private static string[] Range(int from, int count) => Enumerable.Range(from, count).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private List<int> TakeBound()
    {
        // Copied before the clear, which would otherwise empty the returned list as well.
        var taken = _bound.ToList();
        _bound.Clear();
        return taken;
    }

    [Fact]
    public void SetAmount_binds_the_pool_from_the_top_places_the_cells_and_sizes_the_content()
    {
        Build().SetAmount(100);

        Assert.Equal(Enumerable.Range(0, 28), TakeBound());
        Assert.Equal(Range(0, 28), Names());
        // The view is 300 high and a line takes 60, so 5 lines of 4 cells are shown.
        Assert.Equal(20, _list.showAmount);
        // 100 items in 4 columns make 25 lines of 60, plus 10, which is 1510.
        Assert.Equal(10 + (60 * 25), _content.Size.Y);
        Assert.Equal(new Vector3(160, -85, 0), _list.children[5].Transform.LocalPosition);
        Assert.Equal((false, true), (_view.Horizontal, _view.Vertical));
        // The list has placed the cells and sized the content itself; with the grid and the fitter
        // off, neither can lay them out again.
        Assert.False(_content.SceneObject.GetComponent<GridLayout>()!.Enabled);
        Assert.False(_content.SceneObject.GetComponent<ContentSizeFitter>()!.Enabled);
    }

    [Fact]
    public void Scrolling_down_and_back_recycles_whole_lines_and_binds_each_moved_cell_once()
    {
        Build().SetAmount(100);
        TakeBound();

        // Three lines' bottom edges have passed the view's top.
        ScrollTo(0, 170);
        // The first three lines end at 50, 110 and 170, so a scroll of 170 just reaches the third.
        // Their 12 cells take the indices 28 to 39.
        Assert.Equal(Enumerable.Range(28, 12), TakeBound());
        Assert.Equal(Range(12, 28), Names());
        // Sibling order under the content has to follow the order of the children list after
        // recycling.
        Assert.Equal(Names(), Enumerable.Range(0, _content.Transform.ChildCount).Select(i => _content.Transform.GetChild(i).Name));
        Assert.Equal(new Vector3(50 + (110 * 3), -25 - (60 * 9), 0), _list.children[^1].Transform.LocalPosition);

        ScrollTo(0, 0);
        // On the way back cells come off the end one at a time, so the indices are bound in
        // descending order.
        Assert.Equal([11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0], TakeBound());
        Assert.Equal(Range(0, 28), Names());
        Assert.Equal(27, _list.realIndex);
    }

    [Fact]
    public void A_jump_recycles_every_line_it_skips_in_one_scroll_report_and_then_hands_over_the_cell()
    {
        Build().SetAmount(100);
        TakeBound();
        var reports = 0;
        _view.OnValueChanged.AddListener(_ => reports++);
        SceneObject? delivered = null;

        _list.FreshToIndex(50, cell => delivered = cell);
        Assert.Null(delivered);
        WidgetScene.Idle();

        Assert.Equal(1, reports);
        // Twelve lines of four are passed, which makes 48 bindings from a pool of 28: cells run
        // through the indices in between instead of going straight to the final ones.
        Assert.Equal(Enumerable.Range(28, 48), TakeBound());
        Assert.Equal(Range(48, 28), Names());
        Assert.Equal("50", delivered?.Name);
        // -1 means that no index is waiting for its callback any more.
        Assert.Equal(-1, _list.needCBIndex);
    }

    /// <summary>
    /// expectedY is the line times the pitch, 5 / 2 × 60 = 150. The row without a callback expects
    /// the same movement and no cell.
    /// </summary>
    [Theory]
    // Two cells a line: index 5 is 2.5 lines down, not 2.
    [InlineData(5, true, 150f, "5")]
    [InlineData(5, false, 150f, null)]
    // Past amount − showAmount (90) the target is clamped to 91, one line further than the last full view.
    [InlineData(95, true, 45.5f * 60, "95")]
    public void Moves_tween_to_the_fractional_line_of_the_index_and_hand_over_its_cell(int index, bool withCallback, float expectedY, string? expectedCell)
    {
        Build(perLine: 2, minAmount: 14).SetAmount(100);
        // The clamped target overshoots the content's end: without the edge's spring the tween's end stays to be read.
        _view.MovementType = MovementType.Unrestricted;
        string? delivered = null;

        if (withCallback)
        {
            // "none" tells a callback that received a null cell from a callback that never came.
            _list.MoveToIndex(index, cell => delivered = cell?.Name ?? "none");
        }
        else
        {
            _list.MoveToIndex(index);
        }
        // After 30 frames the cell must not have been handed over yet; ten more are enough for the
        // tween to end and the callback to run.
        for (var i = 0; i < 30; i++)
        {
            WidgetScene.Idle();
        }
        Assert.Null(delivered);
        for (var i = 0; i < 10; i++)
        {
            WidgetScene.Idle();
        }

        Assert.Equal(expectedY, _content.Transform.LocalPosition.Y, 2);
        Assert.Equal(expectedCell, delivered);
        Assert.Contains(index.ToString(System.Globalization.CultureInfo.InvariantCulture), ActiveNames());
    }

    [Fact]
    public void SelectAnotherIndex_leads_with_the_head_line_and_hands_over_the_target()
    {
        Build(perLine: 2, minAmount: 14).SetAmount(100);
        string? delivered = null;

        _list.SelectAnotherIndex(13, 9, cell => delivered = cell?.Name);
        for (var i = 0; i < 40; i++)
        {
            WidgetScene.Idle();
        }

        // The position comes from the second argument, 9 / 2 = 4.5 lines, while the cell handed
        // over belongs to the first, 13.
        Assert.Equal(4.5f * 60, _content.Transform.LocalPosition.Y, 2);
        Assert.Equal("13", delivered);
    }

    [Fact]
    public void A_list_that_fits_the_view_does_not_scroll_and_calls_back_at_the_end_of_the_frame()
    {
        Build().SetAmount(10);
        SceneObject? delivered = null;

        // With no callback and nothing to scroll, this call must leave no trace.
        _list.MoveToIndex(3);
        _list.MoveToIndex(3, cell => delivered = cell);
        Assert.Null(delivered);
        WidgetScene.Idle();
        Assert.Equal("3", delivered?.Name);
        delivered = null;
        _list.FreshToIndex(7, cell => delivered = cell);
        // Forty frames would be enough for a move to show, so a position of 0 afterwards means
        // that none was started.
        for (var i = 0; i < 40; i++)
        {
            WidgetScene.Idle();
        }

        Assert.Equal("7", delivered?.Name);
        Assert.Equal(0, _content.Transform.LocalPosition.Y);
        Assert.Equal(Range(0, 10), ActiveNames());
        Assert.Equal((false, false), (_view.Horizontal, _view.Vertical));
    }

    [Fact]
    public void No_items_leaves_every_cell_inactive_unbound_and_the_view_still()
    {
        Build().SetAmount(0);

        Assert.Empty(_bound);
        Assert.Empty(ActiveNames());
        // The pool is created even for no items; its cells just stay inactive.
        Assert.Equal(28, _list.children.Count);
        Assert.Equal((false, false), (_view.Horizontal, _view.Vertical));
    }

    [Fact]
    public void The_last_line_binds_the_remaining_items_and_deactivates_its_other_cells()
    {
        Build().SetAmount(30);

        ScrollTo(0, 60 * 6);

        // A scroll of 360 passes six lines, but 30 items fill 8 lines and the pool holds 7, so one
        // line moves, taking realIndex from 27 to 31. Indices 30 and 31 have no item, hence the
        // two inactive cells.
        Assert.Equal(31, _list.realIndex);
        Assert.Equal(Range(4, 26), ActiveNames());
        Assert.Equal(2, _list.children.Count(c => !c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_horizontal_list_recycles_columns_past_its_margin_both_ways()
    {
        // Two rows of cells, a view three columns wide: 4 shown, 10 in the pool, a margin of 1.5 column pitches.
        Build(perLine: 2, kind: GridConstraint.FixedRowCount, minAmount: 10, viewSize: new Vector2(300, 110)).SetAmount(20);
        // The shown amount counts whole column pitches: 300 / 110 gives 2, times 2 rows is 4. The
        // margin is 1.5 × 110 = 165.
        Assert.Equal((4, 165f), (_list.showAmount, _list._length));
        Assert.Equal((true, false), (_view.Horizontal, _view.Vertical));

        ScrollTo(-310, 0);
        Assert.Equal(Range(0, 10), Names());
        // Between 310 and 320 the first column crosses the recycling limit, and its two cells go
        // from 0 and 1 to 10 and 11.
        ScrollTo(-320, 0);
        Assert.Equal(Range(2, 10), Names());
        // Indices run down a column first, so cell 11 is in column 5, row 1.
        Assert.Equal(new Vector3(50 + (110 * 5), -25 - 60, 0), _list.children[^1].Transform.LocalPosition);
        ScrollTo(0, 0);
        Assert.Equal(Range(0, 10), Names());
    }

    [Fact]
    public void SetAmount_on_an_inactive_list_waits_until_it_is_enabled_again()
    {
        Build().SetAmount(100);
        ScrollTo(0, 170);
        TakeBound();

        _content.SceneObject.SetActive(false);
        _list.SetAmount(50);
        // The later amount wins: 40 items make 10 lines and a height of 610, where 50 would make
        // 13 lines and 790.
        _list.SetAmount(40);
        Assert.Empty(_bound);
        Assert.True(_list.delaySet);
        _content.SceneObject.SetActive(true);

        // No frame has run since SetActive, so enabling the list itself carries out the waiting
        // rebuild, from the top again despite the earlier scroll.
        Assert.Equal(Enumerable.Range(0, 28), TakeBound());
        Assert.Equal(10 + (60 * 10), _content.Size.Y);
        Assert.Equal(Range(0, 28), Names());
    }

    [Fact]
    public void SetAmount_before_the_list_started_takes_the_rest_position_it_then_records()
    {
        Build(start: false);
        // An offset present before the list's first frame must not become its rest position, which
        // is expected to be zero.
        _content.AnchoredPosition = new Vector2(0, 40);

        _list.SetAmount(100);

        Assert.Equal(Vector3.Zero, _list.defaultPosition);
        Assert.Equal(Range(0, 28), Names());
    }

    [Fact]
    public void The_shown_amount_comes_from_the_views_laid_out_height_also_when_its_anchors_stretch_it()
    {
        Build(start: false);
        var view = UIRect.Get(_view.SceneObject);
        view.AnchorMin = Vector2.Zero;
        view.AnchorMax = Vector2.One;
        // With stretched anchors SizeDelta is added to the parent's size, so it is negative here
        // although the view has a real height. A list reading SizeDelta instead of the laid-out
        // size would get -300.
        view.SizeDelta = new Vector2(-360, -300);

        _list.SetAmount(100);

        Assert.Equal(20, _list.showAmount);
    }

    [Fact]
    public void A_list_without_a_template_logs_one_error_naming_it_and_stays_empty()
    {
        Build(withTemplate: false);

        _list.SetAmount(50);
        _list.MoveToIndex(3);
        _list.MoveToIndex(3, _ => Assert.Fail("no cell to hand over"));
        _list.FreshToIndex(3, _ => Assert.Fail("no cell to hand over"));
        _list.SelectAnotherIndex(3, 2, _ => Assert.Fail("no cell to hand over"));
        _list.FreshState();
        WidgetScene.Idle(40);

        // Six calls and forty frames later there is still a single error, so the calls return
        // quietly once it has been logged.
        var error = Assert.Single(_scene.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("CommonList: 'Content' has no cell template (itemCell): it makes no cells and stays empty", error.Message);
        Assert.Equal(0, _content.Transform.ChildCount);
        Assert.Empty(_bound);
    }

    [Fact]
    public void A_pool_that_is_not_whole_lines_grows_to_the_next_line_with_a_warning()
    {
        Build(minAmount: 26).SetAmount(100);

        // 26 is not a multiple of 4, so the pool is rounded up to 7 lines of 4. Scrolling away and
        // back then shows that lines stay whole.
        Assert.Equal(28, _content.Transform.ChildCount);
        Assert.Contains(_scene.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Content' has minAmount 26") && e.Message.Contains("using 28"));
        ScrollTo(0, 170);
        ScrollTo(0, 0);
        Assert.Equal(Range(0, 28), Names());
    }

    [Fact]
    public void FreshState_rebinds_each_active_cell_by_its_name_and_skips_cells_never_bound()
    {
        Build();
        var binding = _list.updateChildrenCallback;
        // Without a callback the cells are placed but never bound, so FreshState finds none to
        // refresh even after the callback is put back.
        _list.updateChildrenCallback = null;
        _list.SetAmount(100);
        _list.updateChildrenCallback = binding;

        _list.FreshState();
        Assert.Empty(_bound);

        // With 22 items, 6 of the 28 cells are inactive, and the refresh must leave those out.
        _list.SetAmount(22);
        TakeBound();
        _list.FreshState();
        Assert.Equal(Enumerable.Range(0, 22), _bound);
    }

    [Fact]
    public void A_content_child_added_after_the_snapshot_is_reported_and_the_rebuild_goes_on()
    {
        Build().SetAmount(100);
        // Makes a 29th child of the content, for which the list has stored no position; the next
        // SetAmount logs this and carries on.
        WidgetScene.Rect(_content, "Header", new Vector2(440, 20));
        TakeBound();

        _list.SetAmount(100);

        Assert.Contains(_scene.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "childsAnchoredPosition no contain Header");
        // As the rebuild binds every child of the content, the header is bound too, as the next index.
        Assert.Equal(Enumerable.Range(0, 29), TakeBound());
    }
}
