/*
 * Drives the program from outside and judges it by two kinds of evidence: log lines written by the
 * panel's Lua script and colours read from screenshots. The test serves the scripts and the
 * template from a temporary folder, starts the program on a virtual display, then checks the
 * resting state, a swipe and a tap in that order. The log tells when a step has happened and the
 * pixels tell what was drawn, so a wait on the log precedes the screenshots. The probe points and
 * colours are derived from PanelTemplate and must change with it.
 */
namespace Kestrel.Desktop.Tests.Window;

/// <summary>
/// The paged scroll view, the radar chart and the touch ripple in the real program, under real X pointer events:
/// a test panel built from a template of its own, opened by the test's script once the sample game runs. At
/// 1280×720 one canvas unit is one pixel and the canvas origin is the window's centre.
/// </summary>
[Collection(WindowCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class MotionWidgetsInTheWindowTests : IDisposable
{
    /// <summary>
    /// The template's colours as bytes: Page1's 0.784, 0.275 and 0.235 times 255 give about 200, 70
    /// and 60. IsNear's tolerance absorbs the rounding.
    /// </summary>
    private static readonly (byte, byte, byte) s_pageOne = (200, 70, 60);
    private static readonly (byte, byte, byte) s_pageTwo = (60, 170, 90);
    private static readonly (byte, byte, byte) s_radarOrange = (235, 150, 40);
    private static readonly (byte, byte, byte) s_background = (20, 24, 33);
    // The pages view: 500 × 300 around canvas (-300, 100); the radar: 300 × 300 around (330, 100).
    private static readonly (int X, int Y) s_pagesCentre = (340, 260);
    /// <summary>
    /// Canvas y runs up and window y down, so (330, 100) becomes x = 640 + 330 = 970 and y = 360 -
    /// 100 = 260.
    /// </summary>
    private static readonly (int X, int Y) s_radarCentre = (970, 260);
    /// <summary>
    /// On the canvas this is (640 - 640, 360 - 600) = (0, -240), the position the ripple's log line
    /// must name. It lies below both views, which end at y 410.
    /// </summary>
    private static readonly (int X, int Y) s_tap = (640, 600);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-motion-" + Guid.NewGuid().ToString("N"));
    private readonly XvfbDisplay _display = XvfbDisplay.Start();

    public MotionWidgetsInTheWindowTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // The test's using declarations have ended the program by now, so the display outlives its
        // client; the folder holding the program's data goes last.
        _display.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private const string Script = """
        require "Misc.MotionPanel"
        Kestrel.LuaHelper.GetPanelManager():CreatePanel("MotionPanel", nil)
        """;

    /// <summary>
    /// Logs on change rather than on each beat, so the test can wait for one line. Indexes count
    /// from 0, so the second page reads "page 1 of 3" and the first is not logged. The position
    /// starts as an empty text, which makes the first beat log the ripple's parking place.
    /// </summary>
    private const string PanelScript = """
        -- Writes what the player changed: the page the view settles on, where the ripple plays.
        MotionPanel = {}

        function MotionPanel.Awake(panel)
            local helper = Kestrel.Util.Child(panel, "Pages"):GetComponent(ScrollViewHelper)
            local ripple = Kestrel.Util.Child(panel, "TouchLayer/Ripple").Transform
            local page, at = 0, ""
            UpdateBeat:Add(function()
                if helper:GetCurrentPageIndex() ~= page then
                    page = helper:GetCurrentPageIndex()
                    Kestrel.Util.Log("MotionPanel: page " .. page .. " of " .. helper:GetTotalPages())
                end
                local p = ripple.LocalPosition
                local now = string.format("%d %d", p.x, p.y)
                if now ~= at then
                    at = now
                    Kestrel.Util.Log("MotionPanel: ripple at " .. at)
                end
            end)
            Kestrel.Util.Log("MotionPanel: shown")
        end
        """;

    /// <summary>
    /// Content holds three pages of 500 side by side. With anchors and pivots at the left, a page's
    /// x is how far the content must move left to show it: 0, 500 or 1000. TouchLayer is centred on
    /// the canvas origin, so the ripple's local position reads as canvas coordinates.
    /// </summary>
    private const string PanelTemplate = """
        {
          "objects": [
            {
              "name": "MotionPanel",
              "components": [
                { "type": "UIRect", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                { "type": "Image", "fields": { "Color": [0.078, 0.094, 0.129, 1] } }
              ],
              "children": [
                {
                  "name": "Pages",
                  "components": [
                    { "type": "UIRect", "fields": { "AnchoredPosition": [-300, 100], "SizeDelta": [500, 300] } },
                    { "type": "Image", "fields": { "Color": [0.3, 0.3, 0.3, 1] } },
                    { "type": "RectMask" },
                    { "type": "ScrollView", "fields": { "Content": { "ref": "content" }, "Vertical": false, "Inertia": false } },
                    { "type": "ScrollViewHelper" }
                  ],
                  "children": [
                    {
                      "id": "content",
                      "name": "Content",
                      "components": [
                        { "type": "UIRect", "fields": { "AnchorMin": [0, 0.5], "AnchorMax": [0, 0.5], "Pivot": [0, 0.5], "SizeDelta": [1500, 300] } }
                      ],
                      "children": [
                        { "name": "Page1", "components": [
                          { "type": "UIRect", "fields": { "AnchorMin": [0, 0.5], "AnchorMax": [0, 0.5], "Pivot": [0, 0.5], "AnchoredPosition": [0, 0], "SizeDelta": [500, 300] } },
                          { "type": "Image", "fields": { "Color": [0.784, 0.275, 0.235, 1] } } ] },
                        { "name": "Page2", "components": [
                          { "type": "UIRect", "fields": { "AnchorMin": [0, 0.5], "AnchorMax": [0, 0.5], "Pivot": [0, 0.5], "AnchoredPosition": [500, 0], "SizeDelta": [500, 300] } },
                          { "type": "Image", "fields": { "Color": [0.235, 0.667, 0.353, 1] } } ] },
                        { "name": "Page3", "components": [
                          { "type": "UIRect", "fields": { "AnchorMin": [0, 0.5], "AnchorMax": [0, 0.5], "Pivot": [0, 0.5], "AnchoredPosition": [1000, 0], "SizeDelta": [500, 300] } },
                          { "type": "Image", "fields": { "Color": [0.235, 0.353, 0.784, 1] } } ] }
                      ]
                    }
                  ]
                },
                {
                  "name": "Radar",
                  "components": [
                    { "type": "UIRect", "fields": { "AnchoredPosition": [330, 100], "SizeDelta": [300, 300] } },
                    { "type": "Radar", "fields": { "Color": [0.922, 0.588, 0.157, 1], "targetWeights": [1, 0.55, 0.9, 0.35, 0.8, 0.6, 0.95, 0.45] } }
                  ]
                },
                {
                  "name": "TouchLayer",
                  "components": [
                    { "type": "UIRect", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                    { "type": "UITouchEffect", "fields": { "TouchEffect": { "ref": "ripple" } } }
                  ],
                  "children": [
                    {
                      "id": "ripple",
                      "name": "Ripple",
                      "components": [
                        { "type": "UIRect", "fields": { "SizeDelta": [160, 160] } },
                        { "type": "SkeletonGraphic", "fields": { "RaycastTarget": false,
                          "SkeletonData": { "$asset": "touch", "bundle": "effects/touch", "type": "skeleton" } } }
                      ]
                    }
                  ]
                }
              ]
            }
          ]
        }
        """;

    [Fact]
    public async Task A_swipe_pages_the_scroll_view_and_a_tap_plays_the_ripple_where_it_landed()
    {
        await using var game = TestGame.Serve(_root, Script,
            ("lua/Misc/MotionPanel.lua", PanelScript), ("motionpanel/MotionPanel.template.json", PanelTemplate));
        using var program = WindowedProgram.Start(_display, Path.Combine(_root, "data"), null, game.Arguments);
        program.WaitForLog("MotionPanel: shown");
        program.WaitForLog("MotionPanel: ripple at 5000 5000");
        // The log speaks for the script, not for the screen; the pause leaves time for drawing
        // before a screenshot that is not retried.
        Thread.Sleep(1000);
        var before = program.Screenshot("motion-first-page");
        Assert.True(before.IsNear(s_pagesCentre.X, s_pagesCentre.Y, s_pageOne), $"first page shows: {before.At(s_pagesCentre.X, s_pagesCentre.Y)}");
        Assert.True(before.IsNear(s_radarCentre.X, s_radarCentre.Y, s_radarOrange), $"radar: {before.At(s_radarCentre.X, s_radarCentre.Y)}");
        // The rectangle reaches 150 pixels from the centre, so this point is 10 pixels inside its
        // corner and would be orange if the whole rectangle were filled.
        Assert.True(before.IsNear(s_radarCentre.X + 140, s_radarCentre.Y + 140, s_background), "the radar is a polygon, not its rectangle");

        // 340 pixels to the left: a third of the way, released nearer the second page than the first.
        program.Drag(s_pagesCentre.X + 220, s_pagesCentre.Y, s_pagesCentre.X - 120, s_pagesCentre.Y);
        // The pointer went from x 560 to 220, an offset of 340: 160 short of the second page at
        // 500, but 340 away from the first at 0.
        program.WaitForLog("MotionPanel: page 1 of 3");
        // The index line says which page was chosen, not that the content has stopped, and the
        // edge probes below need it at rest.
        Thread.Sleep(1500);
        var paged = program.Screenshot("motion-paged");
        Assert.True(paged.IsNear(s_pagesCentre.X, s_pagesCentre.Y, s_pageTwo), $"second page shows: {paged.At(s_pagesCentre.X, s_pagesCentre.Y)}");
        // These points lie 5 pixels inside the view's left and right edges. Resting further off
        // than that would put a neighbouring page under one of them, which the centre alone would
        // not reveal.
        Assert.True(paged.IsNear(s_pagesCentre.X - 245, s_pagesCentre.Y, s_pageTwo) && paged.IsNear(s_pagesCentre.X + 245, s_pagesCentre.Y, s_pageTwo),
            "the view rests exactly on the page");

        program.Click(s_tap.X, s_tap.Y);
        program.WaitForLog("MotionPanel: ripple at 0 -240");
        var ripple = program.Screenshot("motion-ripple");
        var (r, g, b) = ripple.At(s_tap.X, s_tap.Y);
        // The background sums to 20 + 24 + 33 = 77, so a sum above 180 needs something brighter
        // drawn over it, whatever its hue.
        Assert.True(r + g + b > 3 * 60, $"the ripple shows under the tap: {(r, g, b)}");
        var log = program.WaitForLog("MotionPanel: ripple at 0 -240");
        // Polls up to 100 times 50 ms, about five seconds. The assertion after the loop decides,
        // so running out of tries fails with the log as its message.
        for (var tries = 0; tries < 100 && !ParkedAgain(log); tries++)
        {
            Thread.Sleep(50);
            log = program.Log();
        }

        Assert.True(ParkedAgain(log), "the ripple is parked again once played:\n" + log);
        Assert.Equal(0, program.Terminate());
    }

    /// <summary>
    /// Takes the last parking line, because the log also holds one from the start. The tap's line
    /// must already be there: without it IndexOf gives -1 and the starting line would count.
    /// </summary>
    private static bool ParkedAgain(string log) =>
        log.LastIndexOf("MotionPanel: ripple at 5000 5000", StringComparison.Ordinal) > log.IndexOf("MotionPanel: ripple at 0 -240", StringComparison.Ordinal);
}
