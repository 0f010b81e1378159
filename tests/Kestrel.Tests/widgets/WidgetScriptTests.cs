/*
 * Builds widgets from Lua and checks them there, while C# supplies the mouse and the frames
 * through WidgetScene. The constructor starts the Lua state and defines the globals V, canvas and
 * rect, which the tests' scripts rely on. Each test first runs a setup chunk that leaves its
 * objects, counters and check functions as globals, then alternates between stepping frames and
 * calling those functions. A failed assert in Lua carries the name of the step, so a long run
 * shows where it went wrong.
 */
using System.Numerics;

namespace Kestrel.Tests.Widgets;

/// <summary>
/// The widgets as a game script uses them: built, bound and checked from Lua, while the test moves a real mouse
/// and steps the frames.
/// </summary>
public sealed class WidgetScriptTests : IDisposable
{
    private readonly WidgetScene _scene = new();

    public WidgetScriptTests()
    {
        // The state has to be started before the helper chunk below runs in it.
        _scene.Manager.lua!.Start(shipped: true);
        // These names are deliberately not local: each call runs a separate chunk, and only
        // globals carry over to the next. rect returns both the object and its UIRect, and places
        // it at the origin when x and y are left out.
        _scene.Lua("""
            V = VellumEngine
            canvas = V.SceneObject.Find('Canvas')
            function rect(parent, name, w, h, x, y)
              local go = V.SceneObject.New(name)
              go.Transform:SetParent(parent.Transform, false)
              local r = go:AddComponent(V.UIRect)
              r.SizeDelta = Vector2.New(w, h)
              r.AnchoredPosition = Vector2.New(x or 0, y or 0)
              return go, r
            end
            """);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Takes the first result only and expects a number. A chunk that returns nothing, or a string
    /// first, makes this throw, so text results are read through _scene.Lua.
    /// </summary>
    private double Lua(string code) => (double)_scene.Lua(code)[0]!;

    [Fact]
    public void The_widgets_publish_the_members_and_callback_types_scripts_use_and_keep_the_rest_inside()
    {
        // expect counts a name as missing when reading it raises an error or gives nil. The second
        // half turns this round: a name is listed in hidden only if it can be read and has a
        // value, so both lists must end up empty.
        var result = _scene.Lua("""
            local go = V.SceneObject.New('Probe')
            local l, list = Kestrel.UIEventListener.Get(go), go:AddComponent(Kestrel.CommonList)
            local missing = {}
            local function expect(t, names)
              for name in names:gmatch('%S+') do
                local ok, value = pcall(function() return t[name] end)
                if not ok or value == nil then missing[#missing + 1] = name end
              end
            end
            expect(Kestrel.UIEventListener, 'OnSubmit OnPointerEnter OnPointerClick OnPointerDown OnPointerUp OnPointerExit ' ..
              'OnDrag OnBeginDrag OnEndDrag OnDrop OnSelect OnUpdateSelected OnDeselect Update Get Remove ' ..
              'EventDataDelegate StringDelegate IntDelegate FloatDelegate BoolDelegate VoidDelegate')
            expect(Kestrel.CommonList, 'FreshState MoveToIndex FreshToIndex SelectAnotherIndex SetAmount UpdateChildrenCallbackDelegate')
            expect(UIEvent, 'AddButtonClick ClearButtonClick')
            l.parameter, list.minAmount, list.showAmount = 'tab 3', 8, 4
            list.itemCell = go
            local hidden = {}
            for _, name in ipairs({ 'delay', 'isDown', 'isDraging', 'lastIsDownTime' }) do
              local ok, value = pcall(function() return l[name] end)
              if ok and value ~= nil then hidden[#hidden + 1] = name end
            end
            for _, name in ipairs({ 'amount', 'realIndex', 'children', 'UpdateChildren', 'Init' }) do
              local ok, value = pcall(function() return list[name] end)
              if ok and value ~= nil then hidden[#hidden + 1] = name end
            end
            return table.concat(missing, ' '), table.concat(hidden, ' '), l.parameter, list.minAmount + list.showAmount,
              list.itemCell == go, list.init, l.onClick == nil and list.updateChildrenCallback == nil
            """);

        // The first two results are the lists of missing and wrongly visible names. 12 is
        // minAmount 8 plus showAmount 4, which shows that both fields kept what the script wrote.
        Assert.Equal(["", "", "tab 3", 12.0, true, false, true], result);
    }

    [Fact]
    public void A_list_of_10000_items_keeps_every_visible_line_bound_while_moved_by_script_and_flung()
    {
        _scene.Lua("""
            local view, viewRect = rect(canvas, 'View', 440, 300, -220, 150)
            viewRect.Pivot = Vector2.New(0, 1)
            view:AddComponent(V.Image)
            view:AddComponent(V.RectMask)
            scroll = view:AddComponent(V.ScrollView)
            content, contentRect = rect(view, 'Content', 440, 300)
            contentRect.AnchorMin, contentRect.AnchorMax, contentRect.Pivot = Vector2.New(0, 1), Vector2.New(0, 1), Vector2.New(0, 1)
            contentRect.AnchoredPosition = Vector2.New(0, 0)
            scroll.Content = contentRect
            local grid = content:AddComponent(V.GridLayout)
            grid.CellSize, grid.Spacing, grid.Constraint, grid.ConstraintCount = Vector2.New(100, 50), Vector2.New(10, 10), 1, 4
            content:AddComponent(V.ContentSizeFitter)
            local cell = rect(canvas, 'Cell', 100, 50)
            cell:AddComponent(V.Image)
            cell:SetActive(false)

            list = content:AddComponent(Kestrel.CommonList)
            list.itemCell, list.minAmount = cell, 28
            bound, binds = {}, 0
            list.updateChildrenCallback = Kestrel.CommonList.UpdateChildrenCallbackDelegate(function(index, go)
              bound[go] = index
              binds = binds + 1
            end)
            list:SetAmount(10000)

            -- The active cells in child order hold consecutive indexes, each named after the index last bound to
            -- it, from the start of a line; together they cover every line the view shows. Returns the first
            -- index and the binding calls since the last check.
            function check(step)
              local first, count = nil, 0
              local t = content.Transform
              for i = 0, t.ChildCount - 1 do
                local go = t:GetChild(i).SceneObject
                if go.ActiveSelf then
                  local index = bound[go]
                  assert(index ~= nil and go.Name == tostring(index), step .. ': cell ' .. go.Name .. ' bound to ' .. tostring(index))
                  assert(first == nil or index == first + count, step .. ': cell ' .. go.Name .. ' out of order')
                  first, count = first or index, count + 1
                end
              end
              assert(first % 4 == 0 and count == 28, step .. ': ' .. count .. ' cells from ' .. first)
              local y = contentRect.AnchoredPosition.y
              local firstShown = math.max(0, math.floor((y - 50) / 60) + 1)
              local lastShown = math.min(2499, math.ceil((y + 300) / 60) - 1)
              assert(first / 4 <= firstShown and first / 4 + 6 >= lastShown,
                step .. ': lines ' .. first / 4 .. '..' .. first / 4 + 6 .. ' for ' .. firstShown .. '..' .. lastShown .. ' at ' .. y)
              local made = binds
              binds = 0
              return first, made
            end
            """);
        // check works out the visible lines from the scroll offset. At y = 0 they are floor(-50 /
        // 60) + 1 = 0 to ceil(300 / 60) - 1 = 4, and the cells cover 0 to 6. It also resets binds,
        // so the count it returns as second result covers only the time since the previous check.
        Assert.Equal(0, Lua("return (check('start'))"));

        // A jump, then a script that scrolls one line a frame.
        _scene.Lua("list:FreshToIndex(5000, function(go) handed = go.Name end)");
        // The frame lets the jump take effect before the cells are checked.
        WidgetScene.Idle();
        Assert.Equal(5000, Lua("check('jump') return tonumber(handed)"));
        for (var i = 1; i <= 20; i++)
        {
            _scene.Lua($"contentRect.AnchoredPosition = Vector2.New(0, {(5000 / 4 * 60) + (i * 60)})");
            WidgetScene.Idle();
            // Moving by one line may rebind only the four cells that leave one end and come back
            // at the other; a higher count would mean that cells still in place were bound again.
            Assert.Equal(4, Lua($"local _, made = check('line {i}') return made"));
        }

        // Animated moves to the end (clamped) and back to the top.
        _scene.Lua("list:MoveToIndex(9990)");
        // Sixty frames of 1/60 second give the move one second. Checking after each frame covers
        // the positions passed on the way as well as the final one.
        for (var i = 0; i < 60; i++)
        {
            WidgetScene.Idle();
            _scene.Lua($"check('to the end {i}')");
        }
        Assert.Equal(9972, Lua("return (check('at the end'))"));
        _scene.Lua("list:MoveToIndex(0)");
        for (var i = 0; i < 60; i++)
        {
            WidgetScene.Idle();
            _scene.Lua($"check('to the top {i}')");
        }
        Assert.Equal(0, Lua("return (check('at the top'))"));

        // A fling: a fast upward drag, released; inertia carries the content on for many lines.
        var from = WidgetScene.At(0, -140);
        // Holds the largest number of binding calls seen in one frame, over both the drag and the
        // glide after it.
        var mostInAFrame = 0.0;
        // The press lands 10 units above the view's bottom edge at y = -150, so the drag begins on
        // the list.
        WidgetScene.Frame(from, true);
        for (var i = 1; i <= 8; i++)
        {
            // Each frame moves the mouse 100 pixels, more than one line of 60, so that some frames
            // have to recycle several lines at once.
            WidgetScene.Frame(from + new Vector2(0, i * 100), true);
            mostInAFrame = Math.Max(mostInAFrame, Lua($"local _, made = check('drag {i}') return made"));
        }
        // Releases at the point of the last drag frame, 800 pixels above the press.
        WidgetScene.Frame(from + new Vector2(0, 800), false);
        var released = Lua("return contentRect.AnchoredPosition.y");
        for (var i = 0; i < 120; i++)
        {
            // Idle puts the mouse at (-390, -290) with the button up, well outside the view, so
            // any further movement comes from inertia.
            WidgetScene.Idle();
            mostInAFrame = Math.Max(mostInAFrame, Lua($"local _, made = check('fling {i}') return made"));
        }

        // 600 units are ten lines of 60, counted from the offset read just after the release.
        Assert.True(Lua("return contentRect.AnchoredPosition.y") > released + 600, $"inertia carried the content ten lines on ({released} → {Lua("return contentRect.AnchoredPosition.y")}, {mostInAFrame})");
        // Two lines are eight cells. Without such a frame the run would not have tested recycling
        // more than one line at a time.
        Assert.True(mostInAFrame >= 8, $"a frame of the fling recycled two lines or more ({mostInAFrame} binding calls)");
    }

    [Fact]
    public void A_listener_gets_click_long_press_and_drag_callbacks_with_its_object_and_the_pointer()
    {
        // record makes one function per event that appends to the global calls, so assigning a new
        // table there starts a fresh recording without binding again. Click and long press come
        // without pointer data, so their entries have no positions. summary checks that each call
        // carried the button and merges neighbouring repeats, which turns many drag calls into a
        // single "drag".
        _scene.Lua("""
            button = rect(canvas, 'Buy', 200, 100)
            button:AddComponent(V.Image)
            local L = Kestrel.UIEventListener
            local listener = L.Get(button)
            calls = {}
            local function record(name) return function(go, data)
              local entry = { name = name, go = go }
              if data then entry.press, entry.position = data.PressPosition, data.Position end
              calls[#calls + 1] = entry
            end end
            listener.onClick = L.VoidDelegate(record('click'))
            listener.onLongPressed = L.VoidDelegate(record('long'))
            listener.onDown = L.EventDataDelegate(record('down'))
            listener.onUp = L.EventDataDelegate(record('up'))
            listener.onBeginDrag = L.EventDataDelegate(record('begin'))
            listener.onDrag = L.EventDataDelegate(record('drag'))
            listener.onEndDrag = L.EventDataDelegate(record('end'))

            function summary()
              local names = {}
              for i, c in ipairs(calls) do
                assert(c.go == button, c.name .. ' came with ' .. tostring(c.go))
                if c.name ~= names[#names] then names[#names + 1] = c.name end
              end
              return table.concat(names, ' ')
            end
            """);

        WidgetScene.Click(WidgetScene.At(10, 5));
        Assert.Equal("down up click", _scene.Lua("return summary()")[0]);
        // Positions are screen points: (10, 5) on the canvas is (410, 305) on the 800×600 screen.
        // The first entry is the down event.
        Assert.Equal([410.0, 305.0], _scene.Lua("local d = calls[1] return d.press.x, d.press.y"));

        _scene.Lua("calls = {}");
        // Holds the button still for 73 frames, about 1.2 seconds, before the release.
        for (var i = 0; i < 73; i++)
        {
            WidgetScene.Frame(WidgetScene.At(0, 0), true);
        }
        WidgetScene.Frame(WidgetScene.At(0, 0), false);
        Assert.Equal("down long up click", _scene.Lua("return summary()")[0]);
        // The long press callback fires twice during the hold. summary shows it once because it
        // merges repeats, so the calls are counted here.
        Assert.Equal(2.0, Lua("local n = 0 for _, c in ipairs(calls) do if c.name == 'long' then n = n + 1 end end return n"));

        _scene.Lua("calls = {}");
        // The button reaches 100 units to each side and 50 up and down, so the whole drag stays on
        // it. Even so, no click may follow.
        WidgetScene.Drag(WidgetScene.At(-80, 0), WidgetScene.At(80, 30));
        Assert.Equal("down begin drag up end", _scene.Lua("return summary()")[0]);
        // In the last drag event the press position is still the start, 400 - 80 = 320, while the
        // current position has reached the end at (480, 330).
        Assert.Equal([320.0, 480.0, 330.0], _scene.Lua("""
            local last
            for _, c in ipairs(calls) do if c.name == 'drag' then last = c end end
            return last.press.x, last.position.x, last.position.y
            """));
    }
}
