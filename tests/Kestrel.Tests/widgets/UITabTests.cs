/*
 * Drives a three-tab bar through SetIndex and mouse clicks, and checks which callbacks run and how
 * labels, sprites and the focus marker change. The constructor builds the scene without attaching
 * UITab, so a test can still alter it. Bar() then gets the component, registers a callback that
 * records into _heard and runs a frame, and must come before anything is selected. xUnit makes a
 * new instance for each test, so the scene and _heard start fresh.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

public sealed class UITabTests : IDisposable
{
    private static readonly Vector4 s_raw = new(0.3f, 0.3f, 0.3f, 1);
    private readonly PointerStage _stage = new();
    private readonly List<string> _heard = [];
    private readonly SceneObject _bar;
    private readonly UIRect _focus;
    private readonly Sprite _selected = PointerStage.Sprite("selected", 8, 8);
    private UITab _tab = null!;

    public UITabTests()
    {
        _bar = PointerStage.Rect(_stage.Canvas, "Tabs", new Vector2(600, 100), Vector2.Zero);
        var list = PointerStage.Rect(_bar.Transform, "List", new Vector2(600, 100), Vector2.Zero);
        for (var i = 0; i < 3; i++)
        {
            // Tabs are named by zero-based number and sit 200 apart: 0 at x = -200, 1 at 0 and 2
            // at 200. The click test aims at these points.
            var tab = PointerStage.Box(list.Transform, i.ToString(), new Vector2(180, 80), new Vector2((i - 1) * 200, 0));
            tab.Sprite = PointerStage.Sprite("tab" + i, 8, 8);
            var label = PointerStage.Rect(tab, "Label", new Vector2(180, 80), Vector2.Zero).AddComponent<Text>();
            label.Color = s_raw;
            label.SceneObject.AddComponent<Shadow>();
        }
        // The marker starts directly under the bar, so a parent named "Tabs" means nothing has
        // been selected yet. Its red shadow differs from the labels' untouched ones, which makes
        // the handover to a chosen label visible.
        _focus = UIRect.Get(PointerStage.Rect(_bar.Transform, "Focus", new Vector2(180, 80), new Vector2(0, -200)));
        _focus.SceneObject.AddComponent<Shadow>().EffectColor = new Vector4(1, 0, 0, 1);
    }

    public void Dispose() => _stage.Dispose();

    private UITab Bar()
    {
        _tab = UITab.Get(_bar);
        _tab.seletedSp = _selected;
        // The marker's parent is read inside the callback, so each entry shows where the marker
        // stood when the script was told.
        _tab.RegisterClickEvent(i => _heard.Add($"{i} focus under {_focus.Transform.Parent!.Name}"));
        _stage.Idle();
        return _tab;
    }

    private UIButton Button(int i) => _bar.Transform.Find($"List/{i}")!.SceneObject.GetComponent<UIButton>()!;

    [Theory]
    [InlineData(1, "0")]
    [InlineData(3, "2")]
    [InlineData(4, "Tabs")]
    [InlineData(0, "Tabs")]
    public void SetIndex_selects_by_a_one_based_index_and_ignores_one_outside_the_bar(int index, string focusedUnder)
    {
        Bar().SetIndex(index);

        Assert.Equal(focusedUnder, _focus.Transform.Parent!.Name);
        Assert.Equal(focusedUnder == "Tabs" ? [] : [$"{index - 1} focus under Tabs"], _heard);
    }

    [Fact]
    public void Selecting_tells_the_script_first_then_marks_the_tab_and_gives_every_other_tab_its_own_look_back()
    {
        var bar = Bar();
        bar.SetIndex(2);
        bar.SetIndex(1);
        bar.SetIndex(1);

        var chosen = Button(0);
        // Choosing tab 0 a second time is still reported, and by then the marker is already under
        // it.
        Assert.Equal(["1 focus under Tabs", "0 focus under 1", "0 focus under 0"], _heard);
        Assert.Same(_focus.Transform, chosen.Transform.GetChild(0));
        Assert.Equal(Vector3.Zero, _focus.Transform.LocalPosition);
        Assert.Equal(new Vector4(1, 248 / 255f, 204 / 255f, 1), chosen.text!.Color);
        Assert.Same(_selected, chosen.image!.Sprite);
        Assert.Equal(new Vector4(1, 0, 0, 1), chosen.text.SceneObject.GetComponent<Shadow>()!.EffectColor);
        var other = Button(1);
        Assert.Equal((s_raw, "tab1"), (other.text!.Color, other.image!.Sprite!.Name));
        Assert.Equal(new Vector4(0, 0, 0, 0.5f), other.text.SceneObject.GetComponent<Shadow>()!.EffectColor);
    }

    [Fact]
    public void A_click_on_a_tab_selects_it_through_its_listener_and_a_gray_tab_cannot_be_selected()
    {
        Bar();
        _stage.Click(new Vector2(200, 0));
        // Graying comes after tab 2 is chosen, so its single entry must stay alone: neither the
        // click nor SetIndex(1) may add another.
        Button(0).SetGray(true);
        _stage.Click(new Vector2(-200, 0));
        _tab.SetIndex(1);

        Assert.Equal(["2 focus under Tabs"], _heard);
        Assert.Equal("2", _focus.Transform.Parent!.Name);
        Assert.Equal(2, _bar.Transform.Find("List/2")!.SceneObject.GetComponent<UIEventListener>()!.parameter);
    }

    [Fact]
    public void A_bar_whose_tabs_are_not_all_numbered_warns_once_and_sets_up_the_rest()
    {
        // The rename has to precede Bar(), because the tabs are looked up by number during setup.
        _bar.Transform.Find("List/1")!.SceneObject.Name = "middle";

        Bar().SetIndex(3);

        Assert.Single(_stage.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "UITab: 'Tabs' has 3 tabs but none named \"1\"");
        Assert.Equal(["2 focus under Tabs"], _heard);
    }
}
