/*
 * Plain mutable fields without locking; each EngineInstance builds its own set, so changing one
 * engine's values leaves another's alone.
 */
namespace VellumEngine;

/// <summary>One engine's application state; <see cref="VellumEngine.Application"/> is its facade.</summary>
internal sealed class ApplicationState
{
    public int TargetFrameRate = -1;
    public bool QuitRequested;
    public bool IsPaused;
    public bool IsDevelopment;
    public bool KeepScreenAwake;
    /// <summary>
    /// Runs while the owning engine is still being constructed, so the static helpers called here
    /// cannot reach that engine through EngineInstance.Current.
    /// </summary>
    public RuntimePlatform Platform = VellumEngine.Application.DetectPlatform();
    public string DataFolder = VellumEngine.Application.DefaultDataFolder();
    public string UrlOpener = VellumEngine.Application.DefaultUrlOpener();
    public TimeSpan WebTimeout = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Null until a handler is added, so raise it with a null check.
    /// </summary>
    public Action? Quitting;
    public Action<bool>? PauseChanged;
}
