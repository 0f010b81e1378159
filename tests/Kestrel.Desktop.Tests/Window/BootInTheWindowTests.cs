/*
 * Plays the boot through its window: agreement, refusal, lost connection, unusable preferences,
 * forced upgrade and exit dialog. A test prepares the data folder and any local server or
 * settings, starts the program on its own virtual display, and waits for the log line that
 * announces a screen before it sends a click or key. Where a button's place matters, a pixel of
 * its colour is checked first, so a moved button is reported as such and not as a missing
 * reaction. The outcome is then read from the log, the exit code and the stored preferences.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Kestrel.DevServers;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>
/// The boot as a player goes through it: the real program in a real window, clicked and typed at with real X
/// events. Positions are those of the start scene at 1280×720, where one scene unit is one pixel.
/// </summary>
[Collection(WindowCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class BootInTheWindowTests : IDisposable
{
    private static readonly (byte, byte, byte) s_orange = (217, 140, 51);
    private static readonly (byte, byte, byte) s_grey = (158, 161, 168);
    // Beside the captions, so that the sampled pixel is the button's own colour.
    private static readonly (int X, int Y) s_agree = (720, 580);
    private static readonly (int X, int Y) s_refuse = (380, 580);
    /// <summary>
    /// The notice has its confirming button here whatever its caption, so the retry, quit and
    /// upgrade tests share this point.
    /// </summary>
    private static readonly (int X, int Y) s_noticeConfirm = (560, 485);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-window-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's windows, pointer or
    /// files.
    /// </summary>
    private readonly XvfbDisplay _display = XvfbDisplay.Start();

    public BootInTheWindowTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// A test's own using has already disposed the program by now, so the display and the folder go
    /// only after their user.
    /// </summary>
    public void Dispose()
    {
        _display.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void FirstRun_waits_for_the_agreement_and_agreeing_boots_to_the_running_game()
    {
        using var program = WindowedProgram.Start(_display, Data(), null);

        var log = program.WaitForLog("GameManager: waiting for the player to accept the agreement");
        Assert.DoesNotContain("GameManager: extracting", log);
        // The condition is asserted again on the returned picture, so the test does not rely on
        // the wait having met it.
        Assert.True(program.ScreenshotWhen("agreement", s => s.IsNear(s_agree.X, s_agree.Y, s_orange)).IsNear(s_agree.X, s_agree.Y, s_orange), "the agree button is not where the test clicks");

        program.Click(s_agree.X, s_agree.Y);
        log = program.WaitForLog("Kestrel: game running");

        Assert.True(log.IndexOf("AgreementView: the agreement was accepted", StringComparison.Ordinal)
            < log.IndexOf("GameManager: extracting", StringComparison.Ordinal), log);
        // The panel may appear after the line that says the game is running, so it gets a wait of
        // its own.
        Assert.Contains("LoginPanel: shown", program.WaitForLog("LoginPanel: shown"));
        // The nullable cast turns a missing key into null, which fails the comparison with a
        // readable message instead of an exception.
        Assert.Equal(1, (int?)Preferences(program)["firstRun"]?["value"]);
        Assert.False(program.ScreenshotWhen("running", s => !s.IsNear(s_agree.X, s_agree.Y, s_orange)).IsNear(s_agree.X, s_agree.Y, s_orange), "the agreement is still on screen");
        Assert.Equal(0, program.Terminate());
    }

    [Fact]
    public void Refusing_the_agreement_quits_with_exit_code_0_and_stores_nothing()
    {
        using var program = WindowedProgram.Start(_display, Data(), null);
        program.WaitForLog("GameManager: waiting for the player to accept the agreement");
        Assert.True(program.ScreenshotWhen("agreement-refuse", s => s.IsNear(s_refuse.X, s_refuse.Y, s_grey)).IsNear(s_refuse.X, s_refuse.Y, s_grey), "the refuse button is not where the test clicks");

        program.Click(s_refuse.X, s_refuse.Y);

        // The program has to end by itself here; Terminate would hide a refusal that leaves it
        // running.
        Assert.Equal(0, program.WaitForExit());
        Assert.Contains("AgreementView: the agreement was refused", program.Log());
        Assert.DoesNotContain("GameManager: extracting", program.Log());
        // Holds both when no preferences file was written and when one exists without the key,
        // because Preferences gives an empty object for a missing file.
        Assert.Null(Preferences(program)["firstRun"]);
    }

    [Fact]
    public async Task A_failed_connection_shows_the_notice_above_everything_and_retry_asks_again()
    {
        // The port must stay closed until the first request has failed; the server is opened on
        // the same number only after the notice shows, so the retry reaches it through the
        // unchanged --info-url.
        var port = ClosedPort();
        var data = Data(agreementAccepted: true);
        using var program = WindowedProgram.Start(_display, data, null, "--info-url", $"http://127.0.0.1:{port}/info/");
        program.WaitForLog("GameManager: notice \"网络连接失败\" [重试]");
        Assert.True(program.ScreenshotShows("notice-network", s => s.IsNear(s_noticeConfirm.X, s_noticeConfirm.Y, s_orange)), "the retry button is not on top");

        // The handler can run on a server thread while the test reads the entries, hence a
        // concurrent collection.
        var asked = new ConcurrentQueue<string>();
        await using var info = new InfoServer(port, new InfoAnswer { UpdateUrl = "http://127.0.0.1:9/update/" });
        info.Asked += query => asked.Enqueue(query.GetValueOrDefault("v", ""));
        program.Click(s_noticeConfirm.X, s_noticeConfirm.Y);

        program.WaitForLog("GameManager: server version");
        // The server did not exist during the failed attempt, so the one entry is the request made
        // by the retry.
        Assert.Single(asked);
        Assert.Equal(0, program.Terminate());
    }

    [Fact]
    public void Preferences_that_cannot_be_used_are_told_in_the_notice_and_its_quit_ends_with_1()
    {
        var data = Data();
        // A directory standing where the preferences file belongs makes the path exist but
        // impossible to read as a file.
        Directory.CreateDirectory(Path.Combine(data + ".state", "preferences.json"));
        using var program = WindowedProgram.Start(_display, data, null);
        program.WaitForLog("GameManager: notice \"存档文件无法使用，游戏无法继续：");
        Assert.True(program.ScreenshotShows("notice-preferences", s => s.IsNear(s_noticeConfirm.X, s_noticeConfirm.Y, s_orange)), "the quit button is not on top");

        program.Click(s_noticeConfirm.X, s_noticeConfirm.Y);

        // Quitting from this notice counts as a failure, unlike refusing the agreement, which ends
        // with 0.
        Assert.Equal(1, program.WaitForExit());
        Assert.DoesNotContain("GameManager: extracting", program.Log());
    }

    [Fact]
    public async Task Upgrade_now_opens_the_download_address_and_quits()
    {
        var opened = Path.Combine(_root, "opened.txt");
        var bin = Directory.CreateDirectory(Path.Combine(_root, "bin")).FullName;
        // The desktop's URL opener, standing in for the browser: it writes down what it was asked to open.
        File.WriteAllText(Path.Combine(bin, "xdg-open"), $"#!/bin/sh\nprintf '%s' \"$1\" > '{opened}'\n");
        // A newly written file has no execute permission, and without it the script could not be
        // started by name.
        File.SetUnixFileMode(Path.Combine(bin, "xdg-open"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        await using var info = new InfoServer(0, new InfoAnswer { Version = "99.0.0", UpdateUrl = "http://127.0.0.1:9/update/", DownloadUrl = "https://example.invalid/kestrel/download" });
        // The script's folder comes first in PATH, so it is found before an xdg-open installed on
        // the machine; the rest stays for the other tools.
        var path = new Dictionary<string, string> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") };
        using var program = WindowedProgram.Start(_display, Data(agreementAccepted: true), path, "--info-url", info.Url);
        program.WaitForLog("GameManager: notice \"发现新版本，请升级至最新版本\" [立即升级]");

        program.Click(s_noticeConfirm.X, s_noticeConfirm.Y);

        Assert.Equal(0, program.WaitForExit());
        Assert.Contains("quitting for the upgrade", program.Log());
        // The opener is a separate process and may write its file after the program has exited, so
        // the test polls up to 100 times, 20 ms apart, about two seconds.
        for (var i = 0; i < 100 && !File.Exists(opened); i++)
        {
            Thread.Sleep(20);
        }
        Assert.Equal("https://example.invalid/kestrel/download", File.ReadAllText(opened));
    }

    [Fact]
    public void The_back_key_asks_the_channel_whether_to_leave_and_return_leaves()
    {
        // The deployed settings contain comments, which the JSON parser rejects unless told to
        // skip them. The change goes into a copy under the test's folder, so other tests keep the
        // deployed values.
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(ProgramRun.ProgramFolder, DeploymentSettings.FileName)),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        settings["Platform"]!["ChannelHasExitDialog"] = true;
        var settingsFile = Path.Combine(_root, "exit-dialog.settings.json");
        File.WriteAllText(settingsFile, settings.ToJsonString());
        using var program = WindowedProgram.Start(_display, Data(agreementAccepted: true), null, "--settings", settingsFile);
        program.WaitForLog("Kestrel: game running");

        program.Key("Escape");
        program.WaitForLog("Channel: the exit dialog asks whether to leave the game");
        // This picture is only for a person to look at; the log line above has already proved that
        // the dialog is open.
        program.Screenshot("exit-dialog");
        program.Key("Return");

        Assert.Equal(0, program.WaitForExit());
        Assert.Contains("Channel: the player chose to leave the game", program.Log());
    }

    /// <summary>
    /// Gives the path of the data folder without creating it. With the agreement accepted it writes
    /// firstRun = 1, the value the first-run test finds after a click on agree, into the sibling
    /// folder "data.state", so the boot passes the agreement without asking.
    /// </summary>
    private string Data(bool agreementAccepted = false)
    {
        var data = Path.Combine(_root, "data");
        if (agreementAccepted)
        {
            Directory.CreateDirectory(data + ".state");
            File.WriteAllText(Path.Combine(data + ".state", "preferences.json"), """{ "firstRun": { "type": "int", "value": 1 } }""");
        }
        return data;
    }

    /// <summary>
    /// A program that never stored anything has no file; the empty object lets callers look up a
    /// key in both cases.
    /// </summary>
    private static JsonNode Preferences(WindowedProgram program) =>
        File.Exists(program.PreferencesFile) ? JsonNode.Parse(File.ReadAllText(program.PreferencesFile))! : new JsonObject();

    // A port nothing listens on: taken from the system, then given back.
    private static int ClosedPort()
    {
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // The number is read while the listener is still open; the using closes it as the method
        // returns.
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
