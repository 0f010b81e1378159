/*
 * Checks how a listener on a button turns pointer and selection events into calls of Lua
 * functions, and how it works with sound, guide, toggle and other controls. The constructor makes
 * the button a Lua global, then loads a script that stubs the sound and guide modules and creates
 * the listener. Tests fill slots from Lua, move a simulated mouse and compare the joined text of
 * the recorded calls, so the order of calls counts as much as their presence. The last test covers
 * UIEvent, which attaches a function to the engine's own button.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

/// <summary>The pointer listener under a real mouse through the engine's event system, with its slots set from Lua.</summary>
public sealed class UIEventListenerTests : IDisposable
{
    private static readonly Vector2 s_centre = WidgetScene.At(0, 0);
    private readonly WidgetScene _scene = new();
    private readonly SceneObject _button;

    public UIEventListenerTests()
    {
        _button = WidgetScene.Rect(_scene.Canvas, "Buy", new Vector2(200, 100)).SceneObject;
        _button.AddComponent<Image>();
        _scene.Manager.lua!.Bridge.Push(_button);
        // Takes the value just pushed off the Lua stack and names it; the script below needs the
        // global for L.Get(button).
        _scene.Manager.lua.SetGlobal("button");
        // The helper slot wraps a recorder in the delegate type given by kind. It tests value
        // against nil and not for truth, so that a false from a toggle is still written out.
        _scene.Lua("""
            calls = {}
            function record(text) calls[#calls + 1] = text end
            SoundManager = { PlayUISound = function(go, id) record('sound ' .. go.Name .. ' ' .. id) end }
            GuideCtrl = { NextGuide = function(go) record('guide ' .. go.Name) end }
            L = Kestrel.UIEventListener
            listener = L.Get(button)
            function slot(name, kind)
              listener[name] = L[kind](function(go, value)
                record(name .. ' ' .. go.Name .. (value ~= nil and (' ' .. tostring(value)) or ''))
              end)
            end
            """);
        WidgetScene.Idle();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The record is never emptied within a test, so later checks see the earlier calls too.
    /// </summary>
    private string Calls() => (string)_scene.Lua("return table.concat(calls, ', ')")[0]!;

    /// <summary>
    /// Without a ButtonInfo there is no sound but the guide still advances; dontGuide stops the
    /// guide alone. With no onClick slot nothing happens at all, not even the sound.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, "onClick Buy, guide Buy")]
    [InlineData(true, false, true, "sound Buy 7, onClick Buy, guide Buy")]
    [InlineData(true, true, true, "sound Buy 7, onClick Buy")]
    [InlineData(true, false, false, "")]
    public void A_click_plays_the_buttons_sound_calls_onClick_then_advances_the_guide(bool hasInfo, bool dontGuide, bool withOnClick, string expected)
    {
        if (hasInfo)
        {
            // Added after the listener was created, so the listener has to find it later than its
            // own start.
            var info = _button.AddComponent<ButtonInfo>();
            info.soundId = 7;
            info.dontGuide = dontGuide;
        }
        if (withOnClick)
        {
            _scene.Lua("slot('onClick', 'VoidDelegate')");
        }

        WidgetScene.Click(s_centre);

        Assert.Equal(expected, Calls());
    }

    [Fact]
    public void A_click_that_ends_a_drag_reaches_only_onToggleChanged()
    {
        _button.AddComponent<ButtonInfo>();
        var toggle = _button.AddComponent<Toggle>();
        _scene.Lua("""
            slot('onClick', 'VoidDelegate')
            slot('onToggleChanged', 'BoolDelegate')
            listener.onBeginDrag = L.EventDataDelegate(function(go, data) record('begin ' .. go.Name) end)
            listener.onEndDrag = L.EventDataDelegate(function(go, data) record('end ' .. go.Name) end)
            """);

        // Both ends lie on the button, which reaches 100 units to each side, so the release counts
        // as a click as well as the end of a drag.
        WidgetScene.Drag(WidgetScene.At(-60, 0), WidgetScene.At(60, 0));

        // The listener came before the toggle on the object, so it reads the state the click is about to change.
        Assert.True(toggle.IsOn);
        Assert.Equal("begin Buy, onToggleChanged Buy false, end Buy", Calls());
        WidgetScene.Click(s_centre);
        // A plain click brings back sound, onClick and guide. The sound is 100 because that is the
        // soundId of an untouched ButtonInfo, and the toggle still reads true from the drag.
        Assert.EndsWith("end Buy, sound Buy 100, onClick Buy, guide Buy, onToggleChanged Buy true", Calls());
    }

    [Fact]
    public void Holding_for_1_2_s_reports_two_long_presses_and_the_release_still_clicks()
    {
        _scene.Lua("slot('onLongPressed', 'VoidDelegate') slot('onClick', 'VoidDelegate')");
        var reportedAt = new List<float>();
        var listener = _button.GetComponent<UIEventListener>()!;
        var script = listener.onLongPressed!;
        // Wraps the Lua delegate to note the time of each report and then passes the call on, so
        // the script's record stays complete.
        listener.onLongPressed = go =>
        {
            reportedAt.Add(Time.TimeSinceStart);
            script(go);
        };

        WidgetScene.Frame(s_centre, true);
        var pressedAt = Time.TimeSinceStart;
        // 72 frames make 1.2 s, enough for reports at about 0.5 s and 1 s but short of a third at
        // 1.5 s.
        for (var i = 0; i < 72; i++)
        {
            WidgetScene.Frame(s_centre, true);
        }
        WidgetScene.Frame(s_centre, false);

        Assert.Equal("onLongPressed Buy, onLongPressed Buy, onClick Buy, guide Buy", Calls());
        // A report can come only on a frame, so it may be up to one frame late; the extra half
        // frame absorbs rounding.
        Assert.InRange(reportedAt[0] - pressedAt, 0.5f, 0.5f + (1.5f * WidgetScene.Frame60));
        // The second interval runs from the first report and not from the press.
        Assert.InRange(reportedAt[1] - reportedAt[0], 0.5f, 0.5f + (1.5f * WidgetScene.Frame60));
    }

    [Fact]
    public void Leaving_while_held_ends_the_long_presses_and_coming_back_does_not_resume_them()
    {
        _scene.Lua("""
            slot('onLongPressed', 'VoidDelegate')
            slot('onHover', 'BoolDelegate')
            listener.onDown = L.EventDataDelegate(function(go, data) record('down ' .. go.Name) end)
            listener.onExit = L.EventDataDelegate(function(go, data) record('exit ' .. go.Name) end)
            """);

        WidgetScene.Frame(s_centre, true);
        WidgetScene.Frame(WidgetScene.At(300, 0), true);
        // Sixty frames are one second, twice the interval, so a resumed press would show up in the
        // record.
        for (var i = 0; i < 60; i++)
        {
            WidgetScene.Frame(s_centre, true);
        }
        WidgetScene.Frame(s_centre, false);

        // The pointer arrives already pressed, so down comes before hover, and on leaving the
        // hover slot runs before exit. Coming back gives a hover but no new down.
        Assert.Equal("down Buy, onHover Buy true, onHover Buy false, exit Buy, onHover Buy true", Calls());
        Assert.False(_button.GetComponent<UIEventListener>()!.isDown);
    }

    [Fact]
    public void A_slot_whose_control_is_missing_warns_once_and_the_other_slots_still_run()
    {
        // The button has no Slider. Drags go to a counter of their own, so that the record stays
        // empty unless the slider slot runs.
        _scene.Lua("""
            slot('onSliderChanged', 'FloatDelegate')
            drags = 0
            listener.onDrag = L.EventDataDelegate(function(go, data) drags = drags + 1 end)
            """);

        WidgetScene.Drag(WidgetScene.At(-60, 0), WidgetScene.At(60, 0));
        // The second drag would expose a warning that is repeated with each event.
        WidgetScene.Drag(WidgetScene.At(-60, 0), WidgetScene.At(60, 0));

        Assert.True((double)_scene.Lua("return drags")[0]! >= 16);
        Assert.Equal("", Calls());
        var warning = Assert.Single(_scene.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("UIEventListener"));
        Assert.Contains("onSliderChanged of 'Buy' needs a Slider", warning.Message);
    }

    [Fact]
    public void Selection_slots_read_the_objects_dropdown_and_input_field()
    {
        var pick = WidgetScene.Rect(_scene.Canvas, "Pick", new Vector2(100, 40), new Vector2(0, 200)).SceneObject;
        pick.AddComponent<Dropdown>().AddOptions(["a", "b", "c"]);
        pick.GetComponent<Dropdown>()!.Value = 2;
        var field = WidgetScene.Rect(_scene.Canvas, "Name", new Vector2(100, 40), new Vector2(0, -200)).SceneObject;
        field.AddComponent<InputField>().Text = "Ann";
        _scene.Manager.lua!.Bridge.Push(pick);
        _scene.Manager.lua.SetGlobal("pick");
        _scene.Manager.lua.Bridge.Push(field);
        _scene.Manager.lua.SetGlobal("field");
        _scene.Lua("""
            L.Get(pick).onDrapDownChanged = L.IntDelegate(function(go, i) record(go.Name .. ' ' .. i) end)
            L.Get(field).onInputFieldChanged = L.StringDelegate(function(go, s) record(go.Name .. ' ' .. s) end)
            """);

        EventSystem.Current!.SetSelectedObject(pick);
        // Selection moves from the dropdown to the field and then to nothing. The dropdown's slot
        // runs once and the field's twice, so a script can receive text that has not changed.
        EventSystem.Current.SetSelectedObject(field);
        WidgetScene.Idle();
        EventSystem.Current.SetSelectedObject(null);

        Assert.Equal("Pick 2, Name Ann, Name Ann", Calls());
    }

    [Fact]
    public void Get_returns_the_one_listener_and_Remove_takes_it_away_or_does_nothing()
    {
        // Remove must accept an object without a listener, and nil, without an error. The
        // comparison is made before the real removal, while the listener still exists.
        var result = _scene.Lua("""
            local other = VellumEngine.SceneObject.New('Other')
            L.Remove(other)
            L.Remove(nil)
            local same = L.Get(button) == listener
            L.Remove(button)
            return same, other:GetComponent(L) == nil
            """);
        // The component is looked up only after idling, so this does not demand that it vanish
        // within the Lua call.
        WidgetScene.Idle();

        Assert.Equal([true, true], result);
        Assert.Null(_button.GetComponent<UIEventListener>());
    }

    [Fact]
    public void UIEvent_calls_its_function_on_every_click_of_the_engine_button_until_cleared()
    {
        // Has no Button component, so adding and clearing a function on it must pass without an
        // error.
        var plain = WidgetScene.Rect(_scene.Canvas, "Plain", new Vector2(50, 50), new Vector2(300, 0)).SceneObject;
        _button.AddComponent<Button>();
        _scene.Manager.lua!.Bridge.Push(plain);
        _scene.Manager.lua.SetGlobal("plain");
        // A nil function or a nil object must be ignored; in particular, the nil function must not
        // displace the one added before it.
        _scene.Lua("""
            UIEvent.AddButtonClick(button, function(go, extra) record('button ' .. go.Name .. ' ' .. tostring(extra)) end)
            UIEvent.AddButtonClick(button, nil)
            UIEvent.AddButtonClick(nil, function() record('none') end)
            UIEvent.AddButtonClick(plain, function() record('plain') end)
            UIEvent.ClearButtonClick(plain)
            """);

        WidgetScene.Click(s_centre);
        WidgetScene.Click(s_centre);
        _scene.Lua("UIEvent.ClearButtonClick(button)");
        WidgetScene.Click(s_centre);

        // The third click comes after the clearing and adds nothing. The listener is silent
        // throughout because its onClick slot is empty.
        Assert.Equal("button Buy nil, button Buy nil", Calls());
    }
}
