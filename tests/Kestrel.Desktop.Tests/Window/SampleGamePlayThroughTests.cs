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
    private static readonly (int X, int Y) Agree = (720, 580);
    private static readonly (int X, int Y) LoginButton = (540, 480);
    private static readonly (int X, int Y) DialogPanel = (450, 440);
    private static readonly (int X, int Y) FirstCell = (98, 170);
    private static readonly (int X, int Y) FirstCellEdge = (36, 120);
    private static readonly (int X, int Y) WeaponSlot = (910, 230);
    private static readonly (int X, int Y) WeaponIcon = (885, 200);
    private static readonly (int X, int Y) HeroTab = (640, 665);
    private static readonly (int X, int Y) FightTab = (960, 665);
    private static readonly (int X, int Y) AttackSpoke = (310, 280);
    private static readonly (int X, int Y) GuideLink = (720, 521);
    private static readonly (int X, int Y) WebViewClose = (1224, 27);
    private static readonly (int X, int Y) FightButton = (640, 565);
    // Above the fighters' path: nothing light is drawn there while they walk.
    private static readonly (int X, int Y) Arena = (640, 220);
    private static readonly (int X, int Y) DailyButton = (1000, 45);
    private static readonly (int X, int Y) Claim = (510, 500);
    private static readonly (int X, int Y) DailyClose = (770, 500);
    private static readonly (int X, int Y) Reconnect = (640, 470);
    private static readonly (int X, int Y) SettingsButton = (1190, 45);
    private static readonly (int X, int Y) English = (840, 250);
    private static readonly (int X, int Y) Music = (490, 350);
    private static readonly (int X, int Y) Quit = (510, 510);

    private static readonly (byte, byte, byte) Accent = (240, 160, 48);
    private static readonly (byte, byte, byte) AccentHovered = (255, 228, 83);
    private static readonly (byte, byte, byte) DialogColour = (41, 46, 56);
    private static readonly (byte, byte, byte) NewItemCell = (108, 99, 54);
    private static readonly (byte, byte, byte) EmptySlot = (42, 52, 72);
    private static readonly (byte, byte, byte) RadarColour = (235, 150, 41);
    private static readonly (byte, byte, byte) White = (255, 255, 255);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-sample-" + Guid.NewGuid().ToString("N"));
    private readonly XvfbDisplay _display = XvfbDisplay.Start();
    private SampleGame _game = null!;

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_root);
        _game = SampleGame.Serve(_root);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _game.DisposeAsync();
        _display.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public async Task The_sample_game_plays_through_from_the_agreement_to_quitting()
    {
        using var program = WindowedProgram.Start(_display, Path.Combine(_root, "data"), null, _game.Arguments);

        program.WaitForLog("GameManager: waiting for the player to accept the agreement");
        program.ScreenshotWhen("sample-agreement", s => s.IsNear(Agree.X, Agree.Y, (217, 140, 51)));
        program.Click(Agree.X, Agree.Y);
        program.WaitForLog("LoginPanel: shown");
        Assert.Contains("Game: OnInitOK, resource version 2", program.Log());
        Assert.True(program.ScreenshotShows("sample-login", s => s.IsNear(LoginButton.X, LoginButton.Y, Accent)), "the login button");

        LogIn(program);

        // The bag: the update's new item first, the list recycling as the wheel scrolls it.
        program.WaitForLog("BagView: shown with 1001 items");
        Assert.True(program.ScreenshotShows("sample-bag", s => s.IsNear(FirstCellEdge.X, FirstCellEdge.Y, NewItemCell)), "the update's item heads the bag");
        program.Wheel(400, 350, 8);
        program.WaitForLog("BagView: scrolled to item");
        program.Wheel(400, 360, -12);
        Assert.True(program.ScreenshotShows("sample-bag-top", s => s.IsNear(FirstCellEdge.X, FirstCellEdge.Y, NewItemCell)), "the bag scrolled back to its top");
        Assert.True(program.Screenshot("sample-slot-empty").IsNear(WeaponIcon.X, WeaponIcon.Y, EmptySlot), "the weapon slot starts empty");

        program.Drag(FirstCell.X, FirstCell.Y, WeaponSlot.X, WeaponSlot.Y, steps: 12);
        program.WaitForLog("Player: equipped item 1001 (sword) as weapon");
        Assert.True(program.ScreenshotShows("sample-equipped", s => !s.IsNear(WeaponIcon.X, WeaponIcon.Y, EmptySlot)), "the sword's icon in the slot");

        // The hero: attack 30 without gear reaches under the sampled point of its spoke, 70 with the sword beyond it.
        program.Click(HeroTab.X, HeroTab.Y);
        program.WaitForLog("HeroView: radar animates to atk 70 def 25 hp 40 spd 35 crit 33 luck 20");
        Assert.True(program.ScreenshotShows("sample-hero", s => s.IsNear(AttackSpoke.X, AttackSpoke.Y, RadarColour)), "the radar's attack spoke grown by the sword");
        program.Click(GuideLink.X, GuideLink.Y);
        program.WaitForLog("call onLoadFinish : ");
        Assert.Matches("onLoadFinish : http://127.0.0.1:[0-9]+/pages/hero-guide.html", program.Log());
        Assert.True(program.ScreenshotShows("sample-guide", s => s.IsNear(640, 650, White)), "the guide's page");
        program.Click(WebViewClose.X, WebViewClose.Y);
        Assert.True(program.ScreenshotShows("sample-guide-closed", s => s.IsNear(AttackSpoke.X, AttackSpoke.Y, RadarColour)), "back on the hero screen");

        Fight(program);

        program.Click(DailyButton.X, DailyButton.Y);
        program.WaitForLog("DailyPanel: the countdown ticked");
        program.Click(Claim.X, Claim.Y);
        program.WaitForLog("DailyPanel: claimed 100 gold");
        program.Click(DailyClose.X, DailyClose.Y);

        // The gateway goes away: the game asks to reconnect, and reconnecting logs the same account in again.
        await _game.StopGatewayAsync();
        program.WaitForLog("ReconnectPanel: shown");
        program.MoveTo(1200, 600);
        Assert.True(program.ScreenshotShows("sample-reconnect", s => s.IsNear(Reconnect.X - 100, Reconnect.Y, Accent)), "the reconnect button");
        _game.RestartGateway();
        program.Click(Reconnect.X, Reconnect.Y);
        program.WaitForLog("Lobby: logged in again after the connection came back");

        program.Click(SettingsButton.X, SettingsButton.Y);
        program.WaitForLog("SettingsPanel: shown");
        program.Click(English.X, English.Y);
        program.WaitForLog("Lang: en loaded");
        program.MoveTo(1200, 600);
        Assert.True(program.ScreenshotShows("sample-settings-en", s => s.IsNear(English.X - 80, English.Y, Accent)), "English marked as the language");
        program.Click(Music.X, Music.Y);
        program.WaitForLog("Sound: music off");
        program.Click(Quit.X, Quit.Y);

        Assert.Equal(0, program.WaitForExit());
        var log = program.Log();
        Assert.Contains("SettingsPanel: quit", log);
        Assert.Contains("Sound: click 100", log);
        Assert.Equal("en", Preference(program, "game_language"));

        var gateway = _game.GatewayLog;
        Assert.Equal(2, CountOf(gateway, "login \"hero1\" → 1001"));
        Assert.Contains("equip slot 1 item 1001 → 2001", gateway);
        Assert.Matches("fight result (won|lost), [0-9]+ blows, [0-9]+ damage → 2002", gateway);
        Assert.Contains("daily claim → 2003", gateway);
        Assert.DoesNotContain("→ 1000", gateway);

        // A second start: no agreement, the language kept, and the scripts initialise the channel for the login.
        using var again = WindowedProgram.Start(_display, program.DataFolder, null, _game.Arguments);
        again.WaitForLog("LoginPanel: shown");
        Assert.Contains("Lang: en loaded", again.Log());
        LogIn(again);
        Assert.Contains("Sdk: initialising the channel for the login", again.Log());
        Assert.Equal(0, again.Terminate());
    }

    private static void LogIn(WindowedProgram program)
    {
        // Pressed once the button shows that the window follows the pointer: right after a quick start the first
        // frames are still busy.
        // (Beside the point clicked next: xdotool's synchronous move waits for a motion that a move to the same point never makes.)
        program.MoveTo(LoginButton.X + 20, LoginButton.Y);
        Assert.True(program.ScreenshotShows("sample-login-hover", s => s.IsNear(LoginButton.X, LoginButton.Y, AccentHovered)), "the login button under the pointer");
        program.Click(LoginButton.X, LoginButton.Y);
        Assert.True(program.ScreenshotShows("sample-login-dialog", s => s.IsNear(DialogPanel.X, DialogPanel.Y, DialogColour)), "the channel's login dialog:\n" + program.Log());
        foreach (var key in new[] { "h", "e", "r", "o", "1", "Return" })
        {
            program.Key(key);
        }
        program.WaitForLog("LoginPanel: the gateway accepted hero1");
        program.WaitForLog("Lobby: shown for hero1");
    }

    private static void Fight(WindowedProgram program)
    {
        program.Click(FightTab.X, FightTab.Y);
        program.WaitForLog("FightView: shown");
        program.Click(FightButton.X, FightButton.Y);
        program.WaitForLog("FightView: the fighters walk");
        Assert.Equal(0, LightPixels(program.Screenshot("sample-walk"), Arena.X, Arena.Y, 40));
        program.Click(Arena.X, Arena.Y);
        // The ripple: a light ring on the dark arena around the tap.
        Assert.True(program.ScreenshotShows("sample-ripple", s => LightPixels(s, Arena.X, Arena.Y, 40) > 40), "the touch ripple under the tap");
        program.WaitForLog("FightView: Hero met Rival");
        program.WaitForLog("FightView: the gateway granted");
        Assert.Matches("FightView: (won|lost) after [0-9]+ blows, [1-9][0-9]* damage numbers", program.Log());
    }

    private static int LightPixels(Screenshot shot, int x, int y, int radius)
    {
        var count = 0;
        for (var dy = -radius; dy <= radius; dy += 2)
        {
            for (var dx = -radius; dx <= radius; dx += 2)
            {
                var (r, g, b) = shot.At(x + dx, y + dy);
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
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }
        return count;
    }

    private static string? Preference(WindowedProgram program, string key) =>
        System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(program.PreferencesFile))?[key]?["value"]?.GetValue<string>();
}
