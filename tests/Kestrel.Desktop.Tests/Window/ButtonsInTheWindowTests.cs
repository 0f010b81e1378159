/*
 * Checks the widgets in one long session, because each step starts from the state the last one
 * left. The Lua script builds the screen and logs a line from each callback, and a function it
 * adds to UpdateBeat logs when the number of drag icons or the state of the option list changes.
 * The test sends pointer events, waits for those lines to know that the program has reacted, and
 * takes pictures while a look lasts. Sizes, positions and colours in the script and the numbers in
 * the test depend on each other and must change together.
 */
namespace Kestrel.Desktop.Tests.Window;

/// <summary>
/// The buttons, the tab bar, the dropdown and drag and drop in the real program, built by a script of the test's own
/// and driven with real X pointer events. The window is 1280×720 with one canvas unit per pixel; a point (x, y) of
/// the canvas, from its centre with y up, is (640 + x, 360 − y) in the window.
/// </summary>
[Collection(WindowCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ButtonsInTheWindowTests : IDisposable
{
    /// <summary>
    /// The script puts this button at canvas (-450, 250), so its centre is 640 - 450 = 190 and 360
    /// - 250 = 110.
    /// </summary>
    private static readonly (int X, int Y) s_ok = (190, 110);
    private static readonly (int X, int Y) s_gray = (390, 110);
    /// <summary>
    /// Tabs count from 0, so tab 2 is the third one: (2 - 1) * 200 = 200 right of the centre and
    /// 100 up, which is window (840, 260).
    /// </summary>
    private static readonly (int X, int Y) s_tabTwo = (840, 260);
    private static readonly (int X, int Y) s_dropdown = (1090, 260);
    private static readonly (int X, int Y) s_item = (340, 560);
    private static readonly (int X, int Y) s_slot = (940, 560);
    /// <summary>
    /// Canvas (0, -60), where only the background lies, so a pointer parked here hovers over no
    /// widget.
    /// </summary>
    private static readonly (int X, int Y) s_away = (640, 420);

    // The screen: a red button, a red button turned gray, a tab bar of three with a yellow focus marker, a dropdown,
    // and a green item to drag onto a gray slot. Every callback writes a line the test waits for.
    private const string Script = """
        local canvas = VellumEngine.SceneObject.Find("Canvas")
        local function node(name, parent, x, y, w, h)
          local go = VellumEngine.SceneObject.New(name)
          go.Transform:SetParent(parent.Transform, false)
          local rect = VellumEngine.UIRect.Get(go)
          rect.SizeDelta = Vector2.New(w, h)
          rect.AnchoredPosition = Vector2.New(x, y)
          return go
        end
        local function box(name, parent, x, y, w, h, color)
          local go = node(name, parent, x, y, w, h)
          go:AddComponent(VellumEngine.Image).Color = color
          return go
        end
        local function label(parent, value, w, h)
          local text = node("Label", parent, 0, 0, w, h):AddComponent(VellumEngine.Text)
          text.Value = value
          text.FontSize = 28
          text.Alignment = 4
          text.Color = Color.New(1, 1, 1, 1)
          return text
        end
        local log = Kestrel.Util.Log

        local screen = box("TestScreen", canvas, 0, 0, 1280, 720, Color.New(0.1, 0.1, 0.12, 1))
        screen:GetComponent(VellumEngine.Image).RaycastTarget = false

        local ok = Kestrel.UIButton.Get(box("Ok", screen, -450, 250, 160, 60, Color.New(1, 0, 0, 1)))
        ok.bScale = true
        local clicks = 0
        ok.onClick = Kestrel.UIButton.VoidDelegate(function(go) clicks = clicks + 1; log("Test: click " .. go.Name .. " " .. clicks) end)
        local gray = Kestrel.UIButton.Get(box("Gray", screen, -250, 250, 160, 60, Color.New(1, 0, 0, 1)))
        gray.onClick = Kestrel.UIButton.VoidDelegate(function(go) log("Test: click " .. go.Name) end)
        gray:SetGray(true)

        local bar = node("Tabs", screen, 0, 100, 600, 60)
        local list = node("List", bar, 0, 0, 600, 60)
        for i = 0, 2 do
          local tab = box(tostring(i), list, (i - 1) * 200, 0, 180, 60, Color.New(0.2, 0.3, 0.8, 1))
          label(tab, "第" .. (i + 1) .. "页", 180, 60)
        end
        box("Focus", bar, 0, -300, 170, 50, Color.New(1, 0.85, 0.1, 1))
        local tabs = Kestrel.UITab.Get(bar)
        tabs:RegisterClickEvent(Kestrel.UITab.OnClickEvent(function(i) log("Test: tab " .. i) end))
        tabs:SetIndex(1)

        local dropdownObject = box("Server", screen, 450, 100, 200, 50, Color.New(0.9, 0.9, 0.9, 1))
        local dropdown = dropdownObject:AddComponent(UIDropdown)
        local caption = label(dropdownObject, "", 200, 50)
        caption.Color = Color.New(0.1, 0.1, 0.1, 1)
        dropdown.CaptionText = caption
        for _, name in ipairs({ "一区", "二区", "三区" }) do Kestrel.GameUtil.AddDropdownOption(dropdown, name) end
        dropdown:RefreshShownValue()
        dropdown.onClick = UIDropdown.VoidDelegate(function(go) log("Test: dropdown " .. go.Name .. " opened") end)

        local item = box("Item", screen, -300, -200, 100, 100, Color.New(0.1, 0.8, 0.2, 1))
        local drag = Kestrel.DragMe.Get(item)
        drag.targetSceneObject = item
        drag.onEndDrag = Kestrel.DragMe.EventDataDelegate(function(go, data) log("Test: drag of " .. go.Name .. " ended") end)
        local slot = box("Slot", screen, 300, -200, 140, 140, Color.New(0.5, 0.5, 0.5, 1))
        local drop = Kestrel.DropMe.Get(slot)
        drop.containerImage = slot:GetComponent(VellumEngine.Image)
        drop.onDrop = Kestrel.DropMe.EventDelegate(function(go, dragged) log("Test: " .. dragged.Name .. " dropped on " .. go.Name) end)

        -- The drag icon is a copy of the item placed on the canvas itself: count the copies each frame, and tell
        -- when the dropdown's option list opens and closes.
        local icons, expanded = 0, false
        UpdateBeat:Add(function()
          local count = 0
          for i = 0, canvas.Transform.ChildCount - 1 do
            if canvas.Transform:GetChild(i).SceneObject.Name == "Item" then count = count + 1 end
          end
          if count ~= icons then
            icons = count
            log("Test: drag icons " .. icons)
          end
          if dropdown.IsExpanded ~= expanded then
            expanded = dropdown.IsExpanded
            log(expanded and "Test: option list open" or "Test: option list closed")
          end
        end)
        log("Test: screen ready")
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-buttons-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Belongs to this test instance alone, so no other test can move its pointer or cover its
    /// window.
    /// </summary>
    private readonly XvfbDisplay _display = XvfbDisplay.Start();

    /// <summary>
    /// The folder must exist before the test serves its game from it.
    /// </summary>
    public ButtonsInTheWindowTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// The program and the served game are disposed at the end of the test method, before the
    /// display they used and the folder are removed.
    /// </summary>
    public void Dispose()
    {
        _display.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public async Task Buttons_click_show_their_looks_select_tabs_open_the_dropdown_and_drop_what_is_dragged()
    {
        await using var game = TestGame.Serve(_root, Script);
        using var program = WindowedProgram.Start(_display, Path.Combine(_root, "data"), null, game.Arguments);
        program.WaitForLog("Test: screen ready");
        // Without this a pointer resting on a button could give it the hovered look in the idle
        // picture.
        program.MoveTo(s_away.X, s_away.Y);

        // Both buttons are created pure red; SetGray must turn the second into equal channels,
        // here 76 each.
        var idle = program.ScreenshotWhen("widgets-idle", s => s.IsNear(s_ok.X, s_ok.Y, (255, 0, 0)) && s.IsNear(s_gray.X, s_gray.Y, (76, 76, 76)));
        Assert.True(idle.IsNear(s_ok.X, s_ok.Y, (255, 0, 0)), $"plain button {idle.At(s_ok.X, s_ok.Y)}");
        Assert.True(idle.IsNear(s_gray.X, s_gray.Y, (76, 76, 76)), $"gray button {idle.At(s_gray.X, s_gray.Y)}");

        program.MoveTo(s_ok.X, s_ok.Y);
        // Red is already at 255, so the lighter look can show only in green and blue, which rise
        // from 0 to 20.
        var hovered = program.ScreenshotWhen("button-hovered", s => s.IsNear(s_ok.X, s_ok.Y, (255, 20, 20)));
        program.PointerDown(s_ok.X, s_ok.Y);
        // Taken between press and release, since the pressed look ends with the release. At a
        // scale of 0.8 half the width falls from 80 to 64 pixels, so a point 70 from the centre
        // lies outside the button.
        var pressed = program.ScreenshotWhen("button-pressed", s => s.IsNear(s_ok.X, s_ok.Y, (140, 0, 0)));
        program.PointerUp();
        // The click is reported on release, and the script's counter shows that it was the first.
        program.WaitForLog("Test: click Ok 1");
        Assert.True(hovered.IsNear(s_ok.X, s_ok.Y, (255, 20, 20)), $"lighter under the pointer {hovered.At(s_ok.X, s_ok.Y)}");
        Assert.True(pressed.IsNear(s_ok.X, s_ok.Y, (140, 0, 0)), $"darker while pressed {pressed.At(s_ok.X, s_ok.Y)}");
        // Shrunk to 0.8 while pressed: the 160-wide button's edge 70 pixels from its centre is background then.
        Assert.True(pressed.IsNear(s_ok.X + 70, s_ok.Y, (26, 26, 31)), $"shrunk while pressed {pressed.At(s_ok.X + 70, s_ok.Y)}");

        // Nothing is awaited after this click because none should be reported; the log is searched
        // for it at the end, when later events have long been handled.
        program.Click(s_gray.X, s_gray.Y);
        program.Click(s_tabTwo.X, s_tabTwo.Y);
        program.WaitForLog("Test: tab 2");
        program.Click(s_dropdown.X, s_dropdown.Y);
        program.WaitForLog("Test: dropdown Server opened");
        program.WaitForLog("Test: option list open");
        program.MoveTo(s_away.X, s_away.Y);
        // The dropdown is 50 high, so a point 60 below its centre is 35 below its edge and shows
        // the background (26, 26, 31), 0.1, 0.1 and 0.12 of 255, until the list covers it. The 80
        // to the left keeps clear of centred captions.
        var opened = program.ScreenshotWhen("tabs-and-dropdown", s => !s.IsNear(s_dropdown.X - 80, s_dropdown.Y + 60, (26, 26, 31)));
        // The marker is 170 wide, so 70 left of the tab's centre is still on it and beside the
        // caption. The colour is the script's (1, 0.85, 0.1) times 255.
        Assert.True(opened.IsNear(s_tabTwo.X - 70, s_tabTwo.Y, (255, 217, 26)), $"focus marker on the third tab {opened.At(s_tabTwo.X - 70, s_tabTwo.Y)}");
        // Tabs are 200 apart, so 270 left of the third tab is 70 left of the second. The script
        // selected that one at the start; its own blue shows that the marker has moved away.
        Assert.True(opened.IsNear(s_tabTwo.X - 270, s_tabTwo.Y, (51, 77, 204)), $"the second tab plain again {opened.At(s_tabTwo.X - 270, s_tabTwo.Y)}");
        Assert.False(opened.IsNear(s_dropdown.X - 80, s_dropdown.Y + 60, (26, 26, 31)), $"the option list open below the dropdown {opened.At(s_dropdown.X - 80, s_dropdown.Y + 60)}");
        // The point lies in the open list, so the click picks an option, and that closes the list.
        program.Click(s_dropdown.X, s_dropdown.Y + 60);
        program.WaitForLog("Test: option list closed");

        program.PointerDown(s_item.X, s_item.Y);
        // The first stretch stops on bare background between item and slot, so the item's green
        // there can come only from the icon that follows the pointer.
        program.MoveHeld(s_item.X, s_item.Y, 640, 480);
        program.WaitForLog("Test: drag icons 1");
        var dragging = program.ScreenshotWhen("drag-in-progress", s => s.IsNear(640, 480, (26, 204, 51)));
        program.MoveHeld(640, 480, s_slot.X, s_slot.Y);
        program.PointerUp();
        // The script logs the icon count only when it changes and starts from 0, so this line
        // cannot appear before the icon has come and gone. The log returned here therefore reaches
        // to the end of the drag.
        var log = program.WaitForLog("Test: drag icons 0");

        Assert.True(dragging.IsNear(640, 480, (26, 204, 51)), $"the icon under the pointer {dragging.At(640, 480)}");
        // The slot hears of the drop first, then the item of the end of its drag; the icon
        // disappears last.
        Assert.True(log.IndexOf("Test: Item dropped on Slot", StringComparison.Ordinal) < log.IndexOf("Test: drag of Item ended", StringComparison.Ordinal), log);
        Assert.True(log.IndexOf("Test: drag of Item ended", StringComparison.Ordinal) < log.IndexOf("Test: drag icons 0", StringComparison.Ordinal), log);
        Assert.DoesNotContain("Test: click Gray", log);
        // The counter would reach 2 if a later press, tab change or drag had also counted as a
        // click on the first button.
        Assert.DoesNotContain("Test: click Ok 2", log);
        // The slot's own gray, 0.5 of 255, must be back at its centre; a leftover icon would cover
        // it with green.
        var after = program.ScreenshotWhen("after-drop", s => s.IsNear(s_slot.X, s_slot.Y, (128, 128, 128)));
        Assert.True(after.IsNear(s_slot.X, s_slot.Y, (128, 128, 128)), $"the slot without an icon over it {after.At(s_slot.X, s_slot.Y)}");
        Assert.Equal(0, program.Terminate());
    }
}
