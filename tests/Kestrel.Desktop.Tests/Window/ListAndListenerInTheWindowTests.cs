/*
 * Checks long presses and cell recycling with a screen built by a Lua script. The listener logs
 * numbered long presses and its click, and the list's callback logs only items from 36 on, so the
 * log stays silent about the list until scrolling binds later items. The test holds the listener
 * first, then wheels and drags the list, waiting after each action for the line that proves its
 * effect.
 */
using System.Text.RegularExpressions;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>
/// A game script builds a pointer listener and a recycling list of 1,000 items in the real program's window; real
/// X pointer events hold the listener and wheel and drag the list. Canvas point (x, y) is window pixel
/// (640 + x, 360 − y).
/// </summary>
[Collection(WindowCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class ListAndListenerInTheWindowTests : IDisposable
{
    // The listener spans canvas x −500..−200, y −100..100; the list's view x −100..500, y 250..−250.
    private static readonly (int X, int Y) s_holdMe = (290, 360);
    /// <summary>
    /// Middle of the view: x (-100 + 500) / 2 = 200 gives 840, and y 0 gives 360.
    /// </summary>
    private static readonly (int X, int Y) s_listMiddle = (840, 360);
    /// <summary>
    /// The listener's script colour (0.85, 0.55, 0.2) times 255.
    /// </summary>
    private static readonly (byte, byte, byte) s_orange = (217, 140, 51);

    private const string Script = """
        local V = VellumEngine
        local canvas = V.SceneObject.Find('Canvas')
        local function rect(parent, name, w, h, x, y, color)
          local go = V.SceneObject.New(name)
          go.Transform:SetParent(parent.Transform, false)
          local r = go:AddComponent(V.UIRect)
          r.SizeDelta = Vector2.New(w, h)
          r.AnchoredPosition = Vector2.New(x or 0, y or 0)
          if color then go:AddComponent(V.Image).Color = color end
          return go, r
        end
        local function label(parent, text, size)
          local go, r = rect(parent, 'Label', 0, 0)
          r.AnchorMin, r.AnchorMax = Vector2.New(0, 0), Vector2.New(1, 1)
          local t = go:AddComponent(V.Text)
          t.Value, t.FontSize, t.Alignment, t.Color, t.RaycastTarget = text, size, 4, Color.New(0.1, 0.1, 0.12, 1), false
          return t
        end

        local panel, panelRect = rect(canvas, 'WidgetsTest', 0, 0, 0, 0, Color.New(0.09, 0.11, 0.15, 1))
        panelRect.AnchorMin, panelRect.AnchorMax = Vector2.New(0, 0), Vector2.New(1, 1)

        -- A listener that counts its long presses.
        local hold = rect(panel, 'HoldMe', 300, 200, -350, 0, Color.New(0.85, 0.55, 0.2, 1))
        label(hold, '按住我 Hold me', 30)
        local L = Kestrel.UIEventListener
        local listener, presses = L.Get(hold), 0
        listener.onLongPressed = L.VoidDelegate(function(go)
          presses = presses + 1
          Kestrel.Util.Log('Test: long press ' .. presses .. ' on ' .. go.Name)
        end)
        listener.onClick = L.VoidDelegate(function(go) Kestrel.Util.Log('Test: click on ' .. go.Name) end)

        -- A list of 1,000 items in four columns; each recycled cell is logged as it is bound.
        local view, viewRect = rect(panel, 'View', 600, 500, -100, 250, Color.New(0.14, 0.17, 0.23, 1))
        viewRect.Pivot = Vector2.New(0, 1)
        view:AddComponent(V.RectMask)
        local scroll = view:AddComponent(V.ScrollView)
        local content, contentRect = rect(view, 'Content', 600, 500)
        contentRect.AnchorMin, contentRect.AnchorMax, contentRect.Pivot = Vector2.New(0, 1), Vector2.New(0, 1), Vector2.New(0, 1)
        contentRect.AnchoredPosition = Vector2.New(0, 0)
        scroll.Content = contentRect
        local grid = content:AddComponent(V.GridLayout)
        grid.CellSize, grid.Spacing, grid.Constraint, grid.ConstraintCount = Vector2.New(140, 60), Vector2.New(10, 10), 1, 4
        content:AddComponent(V.ContentSizeFitter)
        local cell = rect(panel, 'Cell', 140, 60, 0, 0, Color.New(0.36, 0.72, 0.46, 1))
        label(cell, '', 28)
        cell:SetActive(false)
        local list = content:AddComponent(Kestrel.CommonList)
        list.itemCell, list.minAmount = cell, 36
        list.updateChildrenCallback = Kestrel.CommonList.UpdateChildrenCallbackDelegate(function(index, go)
          Kestrel.Util.Child(go, 'Label'):GetComponent(V.Text).Value = '第 ' .. index .. ' 项'
          go:GetComponent(V.Image).Color = index % 2 == 0 and Color.New(0.36, 0.72, 0.46, 1) or Color.New(0.55, 0.8, 0.62, 1)
          if index >= 36 then Kestrel.Util.Log('Test: bound ' .. index .. ' into cell ' .. go.Name) end
        end)
        list:SetAmount(1000)
        Kestrel.Util.Log('Test: widgets ready')
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-widgets-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Created anew with the instance for each test, so the pointer and window belong to this one.
    /// </summary>
    private readonly XvfbDisplay _display = XvfbDisplay.Start();

    public ListAndListenerInTheWindowTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// Runs after the test method has disposed the program and the served game, which use both.
    /// </summary>
    public void Dispose()
    {
        _display.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public async Task Holding_the_listener_gives_two_long_presses_and_wheel_and_drag_recycle_the_list()
    {
        await using var game = TestGame.Serve(_root, Script);
        using var program = WindowedProgram.Start(_display, Path.Combine(_root, "data"), null, game.Arguments);
        program.WaitForLog("Test: widgets ready");
        // The line is written before the frame that shows the widgets is drawn.
        var shown = false;
        // Takes up to 50 pictures and stops at the first that shows the listener.
        for (var i = 0; i < 50 && !shown; i++)
        {
            // The listener reaches 100 pixels below its centre, so 70 is still inside it and clear
            // of the caption in the middle.
            shown = program.Screenshot("widgets-list").IsNear(s_holdMe.X, s_holdMe.Y + 70, s_orange);
        }
        Assert.True(shown, "the listener is not where the test holds it");

        program.Hold(s_holdMe.X, s_holdMe.Y, 1.2);
        // The click comes with the release, so once it is logged no further long press can follow
        // and the count is final.
        var log = program.WaitForLog("Test: click on HoldMe");
        // Comparing the script's running numbers catches a missing, an extra and a repeated long
        // press alike.
        Assert.Equal(["1", "2"], LongPress().Matches(log).Select(m => m.Groups[1].Value));
        // The list starts with 36 cells, items 0 to 35, and the callback is silent for those; a
        // line here would mean that it scrolled without being touched.
        Assert.DoesNotContain("Test: bound", log);

        program.Wheel(s_listMiddle.X, s_listMiddle.Y, 6);
        // With four columns item 36 opens the tenth row, the first beyond the initial 36 cells,
        // which fill nine rows.
        program.WaitForLog("Test: bound 36 into cell 36");
        // Pulls the content up by 350 pixels, five rows of 60 plus 10 spacing. Both ends, y 510
        // and 160, lie inside the view, which spans 110 to 610.
        program.Drag(s_listMiddle.X, s_listMiddle.Y + 150, s_listMiddle.X, s_listMiddle.Y - 200);
        // Item 60 opens the sixteenth row (60 / 4 = 15 rows before it), so the drag has carried
        // the list well past where the wheel's wait ended.
        log = program.WaitForLog("Test: bound 60 into cell 60");

        Assert.DoesNotContain("childsAnchoredPosition", log);
        // Kept for a person to look at; the scrolled state is judged by the log alone.
        program.Screenshot("widgets-list-scrolled");
        Assert.Equal(0, program.Terminate());
    }

    /// <summary>
    /// The group captures the running number that the script puts in each long-press line.
    /// </summary>
    [GeneratedRegex(@"Test: long press (\d+) on HoldMe")]
    private static partial Regex LongPress();
}
