/*
 * Records hook calls as "tag.hook" lines in a journal kept per engine, and lets a test run its own
 * code inside several of the hooks. A test sets the action properties, drives the engine, then
 * calls Take to read and empty the journal. The line is written before the action runs, so lines
 * caused by the action follow it, and an action that throws still leaves its line behind.
 */
namespace VellumEngine.Tests.Core;

/// <summary>A behaviour that writes every hook it receives into its engine's journal, with optional actions.</summary>
public class Recorder : Behaviour
{
    /// <summary>The journal of the current engine (each test has its own engine).</summary>
    public static List<string> Journal => EngineInstance.Current.GetOrAdd(static () => new JournalEntries());

    /// <summary>
    /// "?" means not set: OnCreate replaces it with the object's name, but keeps a tag assigned
    /// before creation.
    /// </summary>
    public string Tag { get; set; } = "?";

    public Action<Recorder>? OnCreateAction { get; set; }

    public Action<Recorder>? OnStartAction { get; set; }

    public Action<Recorder>? OnFrameAction { get; set; }

    public Action<Recorder>? OnEnableAction { get; set; }

    public Action<Recorder>? OnDisableAction { get; set; }

    public Action<Recorder>? OnDestroyedAction { get; set; }

    protected override void OnCreate()
    {
        Tag = Tag == "?" ? Name : Tag;
        Journal.Add($"{Tag}.create");
        OnCreateAction?.Invoke(this);
    }

    protected override void OnEnable()
    {
        Journal.Add($"{Tag}.enable");
        OnEnableAction?.Invoke(this);
    }

    protected override void OnDisable()
    {
        Journal.Add($"{Tag}.disable");
        OnDisableAction?.Invoke(this);
    }

    protected override void OnStart()
    {
        Journal.Add($"{Tag}.start");
        OnStartAction?.Invoke(this);
    }

    protected override void OnFrame()
    {
        Journal.Add($"{Tag}.frame");
        OnFrameAction?.Invoke(this);
    }

    protected override void OnLateFrame() => Journal.Add($"{Tag}.late");

    protected override void OnPhysicsStep() => Journal.Add($"{Tag}.physics");

    protected override void OnPause(bool paused) => Journal.Add($"{Tag}.pause:{paused}");

    protected override void OnDestroyed()
    {
        Journal.Add($"{Tag}.destroyed");
        OnDestroyedAction?.Invoke(this);
    }

    /// <summary>
    /// Copies the lines before clearing, because Journal is the live list and would otherwise be
    /// emptied under the caller.
    /// </summary>
    public static string[] Take()
    {
        var lines = Journal.ToArray();
        Journal.Clear();
        return lines;
    }
}
