/*
 * Checks when a dropdown tells its script about clicks and submits. The constructor places a
 * control with three options and has both handlers write to _calls. The tests click at stage
 * positions to open the list and pick a row, then compare the expanded state and the order of the
 * calls.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

public sealed class UIDropdownTests : IDisposable
{
    private readonly PointerStage _stage = new();
    private readonly List<string> _calls = [];
    private readonly UIDropdown _dropdown;

    public UIDropdownTests()
    {
        var obj = PointerStage.Box(_stage.Canvas, "Server", new Vector2(200, 40), new Vector2(0, 100)).SceneObject;
        _dropdown = obj.AddComponent<UIDropdown>();
        _dropdown.AddOptions(["一区", "二区", "三区"]);
        _dropdown.onClick = go => _calls.Add("click " + go.Name);
        _dropdown.onSubmit = go => _calls.Add("submit " + go.Name);
        _stage.Idle();
    }

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void A_click_opens_the_list_then_tells_the_script()
    {
        _stage.Click(new Vector2(0, 100));

        Assert.True(_dropdown.IsExpanded);
        Assert.Equal(["click Server"], _calls);
    }

    [Fact]
    public void Choosing_an_option_closes_the_list_without_a_submit_and_Hide_closes_it_with_one()
    {
        _stage.Click(new Vector2(0, 100));
        // The control spans y 80 to 120, so the first row covers 40 to 80 and the second 0 to 40.
        _stage.Idle();
        // The list hangs below the control, one 40-unit row per option: the second row's centre.
        _stage.Click(new Vector2(0, 20));
        // Taken before the list is opened again, which would change IsExpanded.
        var chosen = (_dropdown.Value, _dropdown.IsExpanded);
        _stage.Click(new Vector2(0, 100));
        _dropdown.Hide();

        Assert.Equal((1, false), chosen);
        Assert.False(_dropdown.IsExpanded);
        // Picking the row adds nothing; the two clicks are the openings, and the submit comes from
        // Hide.
        Assert.Equal(["click Server", "click Server", "submit Server"], _calls);
    }
}
