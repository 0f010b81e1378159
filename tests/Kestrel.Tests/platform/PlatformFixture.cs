using Kestrel.Platform;
using VellumEngine;

namespace Kestrel.Tests.Platform;

/// <summary>A clean engine and platform for each test: temp folders and captured script calls; the game's settings go with its engine.</summary>
public abstract class PlatformFixture : IDisposable
{
    protected PlatformFixture()
    {
        TestEngine.Renew();
        AppFacade.Reset();
        DesktopChannelSdk.Reset();
        PlatformActivity.Current = new PlatformActivity();
        PlatformSettings.Current = new PlatformSettings { ChannelAccount = "Alice", ChannelType = 9, BuildNumber = 42, IsDebug = false, NotchScreenHeight = 12 };
        ScriptBridge.Caller = (module, function, arg) => ScriptCalls.Add((module + "." + function, arg));
        Folder = Path.Combine(Path.GetTempPath(), "kestrel-platform-" + Guid.NewGuid().ToString("N"));
        _analytics = new AnalyticsClient(Path.Combine(Folder, "analytics"));
        AnalyticsClient.Default = _analytics;
        // The reporter belongs to the process: tests side by side share one folder; its own tests run alone.
        CrashReporter.Folder = Path.Combine(Path.GetTempPath(), "kestrel-test-crashes");
    }

    private readonly AnalyticsClient _analytics;

    /// <summary>This test's temp folder.</summary>
    protected string Folder { get; }

    /// <summary>The script calls made so far: "module.function" and the argument.</summary>
    protected List<(string Function, string Arg)> ScriptCalls { get; } = new();

    public virtual void Dispose()
    {
        TestEngine.Renew();
        DesktopChannelSdk.Reset();
        ScriptBridge.Caller = null;
        AppFacade.Reset();
        PlatformSettings.Current = new PlatformSettings();
        // Handlers installed by a test stay for the process; keep their reports out of the user's data folder.
        CrashReporter.Folder = Path.Combine(Path.GetTempPath(), "kestrel-test-crashes");
        AnalyticsClient.Default = null!;
        // The writer must be done with the folder before it is deleted.
        _analytics.WhenWrittenAsync().Wait(TimeSpan.FromSeconds(20));
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }

    /// <summary>Runs a few frames so that posted callbacks and named calls arrive.</summary>
    protected static void Frames(int count = 2)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Step(0.016f);
        }
    }
}
