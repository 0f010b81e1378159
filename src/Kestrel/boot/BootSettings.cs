namespace Kestrel;

/// <summary>One game's boot settings and boot events; <see cref="GameManager"/> and <see cref="ThreadManager"/> name them.</summary>
internal sealed class BootSettings
{
    /// <summary>The current engine's boot settings.</summary>
    public static BootSettings Current => VellumEngine.EngineInstance.Current.GetOrAdd(static () => new BootSettings());

    public Func<bool> WifiProbe { get; set; } = () => Util.IsWifi;

    public Func<string> PackagedDataPath { get; set; } = Util.AppContentPath;

    public int ManifestMaxLines { get; set; } = 20000;

    public TimeSpan NoProgressTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public Action<GameManager>? GameStarting { get; set; }

    public Action<string>? BootWaiting { get; set; }
}
