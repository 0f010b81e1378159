/*
 * Plays one long session in which each stage starts from the state the stage before it left, so
 * the order of the steps matters. A step is typically a click, a wait for the log line that proves
 * the game reacted, and a screenshot probed at a fixed point. LogIn and Fight hold the longer
 * stretches, and LogIn serves both starts of the program. After the game quits, its log, its
 * preferences file and the gateway's log are checked, and a second start on the same data folder
 * shows what was kept.
 */
namespace Kestrel.Desktop.Tests.Window;

/// <summary>
/// The sample game played through in the real program's window with real X pointer and key events: agree, log in,
/// scroll the bag, drag an item onto a slot, see the hero's radar grow, open the guide, fight, claim the daily
/// reward, lose and regain the gateway, switch to English, quit; then start again and log in. The screens are laid
/// out for 1280×720 with one canvas unit per pixel.
/// </summary>
[Collection(WindowCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SampleGamePlayThroughTests : IAsyncLifetime
{
    /// <summary>
    /// Window pixels. Most points are clicked; some are merely probed for colour, and a change to
    /// the screens' layout means moving them.
    /// </summary>
    private static readonly (int X, int Y) s_agree = (720, 580);
    private static readonly (int X, int Y) s_loginButton = (540, 480);
    private static readonly (int X, int Y) s_dialogPanel = (450, 440);
    private static readonly (int X, int Y) s_firstCell = (98, 170);
    /// <summary>
    /// Near the cell's corner rather than its middle, to read the cell's own colour.
    /// </summary>
    private static readonly (int X, int Y) s_firstCellEdge = (36, 120);
    private static readonly (int X, int Y) s_weaponSlot = (910, 230);
    private static readonly (int X, int Y) s_weaponIcon = (885, 200);
    private static readonly (int X, int Y) s_heroTab = (640, 665);
    private static readonly (int X, int Y) s_fightTab = (960, 665);
    private static readonly (int X, int Y) s_attackSpoke = (310, 280);
    private static readonly (int X, int Y) s_guideLink = (720, 521);
    private static readonly (int X, int Y) s_webViewClose = (1224, 27);
    private static readonly (int X, int Y) s_fightButton = (640, 565);
    // Above the fighters' path: nothing light is drawn there while they walk.
    private static readonly (int X, int Y) s_arena = (640, 220);
    private static readonly (int X, int Y) s_dailyButton = (1000, 45);
    private static readonly (int X, int Y) s_claim = (510, 500);
    private static readonly (int X, int Y) s_dailyClose = (770, 500);
    private static readonly (int X, int Y) s_reconnect = (640, 470);
    private static readonly (int X, int Y) s_settingsButton = (1190, 45);
    private static readonly (int X, int Y) s_english = (840, 250);
    private static readonly (int X, int Y) s_music = (490, 350);
    private static readonly (int X, int Y) s_quit = (510, 510);

    private static readonly (byte, byte, byte) s_accent = (240, 160, 48);
    /// <summary>
    /// The accent button under the pointer. Its green of 228 against 160 is far beyond IsNear's
    /// tolerance of 12, so the two states cannot be confused.
    /// </summary>
    private static readonly (byte, byte, byte) s_accentHovered = (255, 228, 83);
    private static readonly (byte, byte, byte) s_dialogColour = (41, 46, 56);
    private static readonly (byte, byte, byte) s_newItemCell = (108, 99, 54);
    private static readonly (byte, byte, byte) s_emptySlot = (42, 52, 72);
    private static readonly (byte, byte, byte) s_radarColour = (235, 150, 41);
    private static readonly (byte, byte, byte) s_white = (255, 255, 255);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-sample-" + Guid.NewGuid().ToString("N"));
    private readonly XvfbDisplay _display = XvfbDisplay.Start();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private SampleGame _game = null!;

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_root);
        _game = SampleGame.Serve(_root);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The servers stop first because the update they serve lies below the folder deleted at
        // the end.
        await _game.DisposeAsync();
        _display.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public async Task The_sample_game_plays_through_from_the_agreement_to_quitting()
    {
        using var program = WindowedProgram.Start(_display, Path.Combine(_root, "data"), null, _game.Arguments);

        program.WaitForLog("GameManager: waiting for the player to accept the agreement");
        program.ScreenshotWhen("sample-agreement", s => s.IsNear(s_agree.X, s_agree.Y, (217, 140, 51)));
        program.Click(s_agree.X, s_agree.Y);
        program.WaitForLog("LoginPanel: shown");
        // The information server announces resource version 2100000000; the text asks just for a
        // version that begins with 2.
        Assert.Contains("Game: OnInitOK, resource version 2", program.Log());
        Assert.True(program.ScreenshotShows("sample-login", s => s.IsNear(s_loginButton.X, s_loginButton.Y, s_accent)), "the login button");

        LogIn(program);

        // The bag: the update's new item first, the list recycling as the wheel scrolls it.
        program.WaitForLog("BagView: shown with 1001 items");
        Assert.True(program.ScreenshotShows("sample-bag", s => s.IsNear(s_firstCellEdge.X, s_firstCellEdge.Y, s_newItemCell)), "the update's item heads the bag");
        program.Wheel(400, 350, 8);
        program.WaitForLog("BagView: scrolled to item");
        // Twelve notches back against eight down, so the list runs into its top instead of
        // stopping short. The pointer goes to y 360, not 350 again, since a synchronous move to
        // the same point would wait for a motion that never comes.
        program.Wheel(400, 360, -12);
        Assert.True(program.ScreenshotShows("sample-bag-top", s => s.IsNear(s_firstCellEdge.X, s_firstCellEdge.Y, s_newItemCell)), "the bag scrolled back to its top");
        // Proves the slot's colour before the drag; without it, the check afterwards that this
        // colour is gone would say nothing.
        Assert.True(program.Screenshot("sample-slot-empty").IsNear(s_weaponIcon.X, s_weaponIcon.Y, s_emptySlot), "the weapon slot starts empty");

        program.Drag(s_firstCell.X, s_firstCell.Y, s_weaponSlot.X, s_weaponSlot.Y, steps: 12);
        program.WaitForLog("Player: equipped item 1001 (sword) as weapon");
        // Asks merely that the empty colour has gone, so the check does not depend on the icon's
        // own colours.
        Assert.True(program.ScreenshotShows("sample-equipped", s => !s.IsNear(s_weaponIcon.X, s_weaponIcon.Y, s_emptySlot)), "the sword's icon in the slot");

        // The hero: attack 30 without gear reaches under the sampled point of its spoke, 70 with the sword beyond it.
        program.Click(s_heroTab.X, s_heroTab.Y);
        program.WaitForLog("HeroView: radar animates to atk 70 def 25 hp 40 spd 35 crit 33 luck 20");
        Assert.True(program.ScreenshotShows("sample-hero", s => s.IsNear(s_attackSpoke.X, s_attackSpoke.Y, s_radarColour)), "the radar's attack spoke grown by the sword");
        program.Click(s_guideLink.X, s_guideLink.Y);
        program.WaitForLog("call onLoadFinish : ");
        // The port differs from run to run, so the pattern leaves it open and pins the page's
        // path.
        Assert.Matches("onLoadFinish : http://127.0.0.1:[0-9]+/pages/hero-guide.html", program.Log());
        Assert.True(program.ScreenshotShows("sample-guide", s => s.IsNear(640, 650, s_white)), "the guide's page");
        program.Click(s_webViewClose.X, s_webViewClose.Y);
        // The same point showed the radar before the guide opened, so seeing its colour again
        // means the page no longer covers it.
        Assert.True(program.ScreenshotShows("sample-guide-closed", s => s.IsNear(s_attackSpoke.X, s_attackSpoke.Y, s_radarColour)), "back on the hero screen");

        Fight(program);

        program.Click(s_dailyButton.X, s_dailyButton.Y);
        program.WaitForLog("DailyPanel: the countdown ticked");
        program.Click(s_claim.X, s_claim.Y);
        program.WaitForLog("DailyPanel: claimed 100 gold");
        program.Click(s_dailyClose.X, s_dailyClose.Y);

        // The gateway goes away: the game asks to reconnect, and reconnecting logs the same account in again.
        await _game.StopGatewayAsync();
        program.WaitForLog("ReconnectPanel: shown");
        // Moves the pointer off the buttons: a hovered one takes the lighter colour and would fail
        // the accent check.
        program.MoveTo(1200, 600);
        Assert.True(program.ScreenshotShows("sample-reconnect", s => s.IsNear(s_reconnect.X - 100, s_reconnect.Y, s_accent)), "the reconnect button");
        // The gateway must listen again, on its old port, before the click sends the game back to
        // it.
        _game.RestartGateway();
        program.Click(s_reconnect.X, s_reconnect.Y);
        program.WaitForLog("Lobby: logged in again after the connection came back");

        program.Click(s_settingsButton.X, s_settingsButton.Y);
        program.WaitForLog("SettingsPanel: shown");
        program.Click(s_english.X, s_english.Y);
        program.WaitForLog("Lang: en loaded");
        program.MoveTo(1200, 600);
        Assert.True(program.ScreenshotShows("sample-settings-en", s => s.IsNear(s_english.X - 80, s_english.Y, s_accent)), "English marked as the language");
        program.Click(s_music.X, s_music.Y);
        program.WaitForLog("Sound: music off");
        program.Click(s_quit.X, s_quit.Y);

        // The quit button has to end the process by itself, so this waits for the exit instead of
        // terminating the program. The log and preferences read below are then final.
        Assert.Equal(0, program.WaitForExit());
        var log = program.Log();
        Assert.Contains("SettingsPanel: quit", log);
        Assert.Contains("Sound: click 100", log);
        Assert.Equal("en", Preference(program, "game_language"));

        var gateway = _game.GatewayLog;
        // Two logins: the one typed by the player and the one the game made after reconnecting.
        // The second start has not happened yet.
        Assert.Equal(2, CountOf(gateway, "login \"hero1\" → 1001"));
        Assert.Contains("equip slot 1 item 1001 → 2001", gateway);
        // The fight may go either way, so the pattern accepts both outcomes and leaves the figures
        // open.
        Assert.Matches("fight result (won|lost), [0-9]+ blows, [0-9]+ damage → 2002", gateway);
        Assert.Contains("daily claim → 2003", gateway);
        Assert.DoesNotContain("→ 1000", gateway);

        // A second start: no agreement, the language kept, and the scripts initialise the channel for the login.
        using var again = WindowedProgram.Start(_display, program.DataFolder, null, _game.Arguments);
        // Nothing is clicked before this wait, so an agreement asked for again would keep the
        // login panel from appearing. The second start shares the first one's data folder, which
        // holds the acceptance and the language.
        again.WaitForLog("LoginPanel: shown");
        Assert.Contains("Lang: en loaded", again.Log());
        LogIn(again);
        Assert.Contains("Sdk: initialising the channel for the login", again.Log());
        Assert.Equal(0, again.Terminate());
    }

    /// <summary>
    /// Expects the login panel to be showing and returns once the lobby is up, so callers can go
    /// straight on to the lobby's screens.
    /// </summary>
    private static void LogIn(WindowedProgram program)
    {
        // Pressed once the button shows that the window follows the pointer: right after a quick start the first
        // frames are still busy.
        // (Beside the point clicked next: xdotool's synchronous move waits for a motion that a move to the same point never makes.)
        program.MoveTo(s_loginButton.X + 20, s_loginButton.Y);
        Assert.True(program.ScreenshotShows("sample-login-hover", s => s.IsNear(s_loginButton.X, s_loginButton.Y, s_accentHovered)), "the login button under the pointer");
        program.Click(s_loginButton.X, s_loginButton.Y);
        // The dialog must be on screen before typing starts, as the key presses below are meant
        // for it.
        Assert.True(program.ScreenshotShows("sample-login-dialog", s => s.IsNear(s_dialogPanel.X, s_dialogPanel.Y, s_dialogColour)), "the channel's login dialog:\n" + program.Log());
        foreach (var key in new[] { "h", "e", "r", "o", "1", "Return" })
        {
            program.Key(key);
        }
        program.WaitForLog("LoginPanel: the gateway accepted hero1");
        program.WaitForLog("Lobby: shown for hero1");
    }

    /// <summary>
    /// Needs the lobby's tabs within reach. The tap has to land while the fighters still walk, so
    /// it comes between the walking line and the line that they met.
    /// </summary>
    private static void Fight(WindowedProgram program)
    {
        program.Click(s_fightTab.X, s_fightTab.Y);
        program.WaitForLog("FightView: shown");
        program.Click(s_fightButton.X, s_fightButton.Y);
        program.WaitForLog("FightView: the fighters walk");
        // With no light sample around the point beforehand, those counted after the tap can be put
        // down to the ripple.
        Assert.Equal(0, LightPixels(program.Screenshot("sample-walk"), s_arena.X, s_arena.Y, 40));
        program.Click(s_arena.X, s_arena.Y);
        // The ripple: a light ring on the dark arena around the tap.
        Assert.True(program.ScreenshotShows("sample-ripple", s => LightPixels(s, s_arena.X, s_arena.Y, 40) > 40), "the touch ripple under the tap");
        program.WaitForLog("FightView: Hero met Rival");
        program.WaitForLog("FightView: the gateway granted");
        // The leading [1-9] demands at least one damage number; the winner and the count of blows
        // stay open.
        Assert.Matches("FightView: (won|lost) after [0-9]+ blows, [1-9][0-9]* damage numbers", program.Log());
    }

    /// <summary>
    /// Samples every second pixel of a square, not a circle: radius 40 gives 41 × 41 = 1681
    /// samples. The square must lie inside the window, since At does not check its coordinates.
    /// </summary>
    private static int LightPixels(Screenshot shot, int x, int y, int radius)
    {
        var count = 0;
        for (var dy = -radius; dy <= radius; dy += 2)
        {
            for (var dx = -radius; dx <= radius; dx += 2)
            {
                var (r, g, b) = shot.At(x + dx, y + dy);
                // All three channels must be high, so white and pale grey count while the accent
                // (240, 160, 48) does not.
                if (r > 150 && g > 150 && b > 150)
                {
                    count++;
                }
            }
        }
        return count;
    }

    private static int CountOf(string text, string part)
    {
        var count = 0;
        // Resumes behind each match, so matches do not overlap: "aa" is found twice in "aaaa", at
        // 0 and 2. The part must not be empty, or the search would stay at one place forever.
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }
        return count;
    }

    /// <summary>
    /// Reads the text under the key's "value" member and gives null if the key or that member is
    /// absent. Called after the program has exited, when the file no longer changes.
    /// </summary>
    private static string? Preference(WindowedProgram program, string key) =>
        System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(program.PreferencesFile))?[key]?["value"]?.GetValue<string>();
}
