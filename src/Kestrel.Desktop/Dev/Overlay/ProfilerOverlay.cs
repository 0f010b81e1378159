using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kestrel.Scripting;
using VellumEngine;
using VellumEngine.Raylib;

namespace Kestrel.Desktop.Dev.Overlay;

/// <summary>
/// The profiler overlay, drawn by the engine's interface system above the game: the last 240 frames' time split
/// into scripts, engine, layout and draw submission; Lua's memory and its growth; the host objects Lua holds;
/// draw calls, vertices and how many screens' worth of pixels were filled; socket events per second. It samples
/// every frame without allocating and rewrites its text a few times per second.
/// </summary>
public sealed class ProfilerOverlay
{
    /// <summary>The name of the overlay's scene object.</summary>
    public const string ObjectName = "ProfilerOverlay";

    private const float TextSeconds = 0.25f;
    private static readonly double s_msPerTick = 1000.0 / Stopwatch.Frequency;

    private readonly DesktopWindow _window;
    private readonly FrameHistory _history = new();
    private SceneObject? _root;
    private FrameGraph? _graph;
    private Text? _stats;
    private Text? _leaks;
    private string _leakText = "";
    private LuaState? _state;
    private long _lastScriptTicks;
    private long _lastTextAt = Stopwatch.GetTimestamp();
    private long _lastMemory = -1;
    private long _lastEntries = -1;
    private double? _growthKiBPerSecond;
    private double? _eventsPerSecond;

    /// <summary>An overlay over <paramref name="window"/>'s frames, hidden until <see cref="Visible"/> is set.</summary>
    public ProfilerOverlay(DesktopWindow window)
    {
        _window = window;
    }

    /// <summary>Whether the overlay shows.</summary>
    public bool Visible { get; set; }

    /// <summary>The frames sampled so far.</summary>
    public FrameHistory History => _history;

    /// <summary>Samples the frame just run and, while visible, brings the overlay up to date.</summary>
    public void Tick(LuaState? state)
    {
        Sample(state);
        if (!Visible)
        {
            if (_root is { IsAlive: true })
            {
                _root.SetActive(false);
            }
            return;
        }
        // A scene load destroys the overlay with everything else: it is built again.
        if (_root is not { IsAlive: true })
        {
            Build();
        }
        _root!.SetActive(true);
        _graph!.SetVerticesDirty();
        var now = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(_lastTextAt, now).TotalSeconds >= TextSeconds)
        {
            UpdateRates(state, Stopwatch.GetElapsedTime(_lastTextAt, now).TotalSeconds);
            _lastTextAt = now;
            _stats!.Value = Describe(state);
        }
    }

    /// <summary>Shows the summary of a leak report under the figures: the counts and the first destroyed objects.</summary>
    public void ShowLeakReport(Kestrel.Scripting.Dev.LeakReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var lines = new List<string>
        {
            $"leak report (F4): {report.ObjectCount} host objects held by Lua · {report.Destroyed.Count} destroyed still referenced",
        };
        lines.AddRange(report.Destroyed.Take(2).Select(d => $"<color=#ffcc55>destroyed {d.Class} '{d.Name}' at {d.Path}</color>"));
        if (report.Destroyed.Count > 2)
        {
            lines.Add($"… {report.Destroyed.Count - 2} more in {Kestrel.Scripting.Dev.LeakReport.FileName}");
        }
        _leakText = string.Join("\n", lines);
        if (_leaks is not null)
        {
            _leaks.Value = _leakText;
        }
    }

    /// <summary>Hides the overlay for one frame (a screenshot that did not ask for it).</summary>
    public void HideNow()
    {
        if (_root is { IsAlive: true })
        {
            _root.SetActive(false);
        }
    }

    private void Sample(LuaState? state)
    {
        if (!ReferenceEquals(state, _state))
        {
            _state = state;
            if (state is not null)
            {
                state.MeasuresScriptTime = true;
                _lastScriptTicks = state.ScriptTicks;
            }
        }
        var frame = _window.LastFrame;
        var scriptTicks = state is { IsDisposed: false } ? state.ScriptTicks - _lastScriptTicks : 0;
        _lastScriptTicks += scriptTicks;
        scriptTicks = Math.Clamp(scriptTicks, 0, frame.StepTicks);
        _history.Add(new FrameSample(
            (float)(scriptTicks * s_msPerTick),
            (float)((frame.StepTicks - scriptTicks) * s_msPerTick),
            (float)(frame.LayoutTicks * s_msPerTick),
            (float)(frame.DrawTicks * s_msPerTick)));
    }

    private void UpdateRates(LuaState? state, double seconds)
    {
        var memory = state is { IsDisposed: false } ? state.MemoryInUse : 0;
        var entries = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)?.DispatchedEntries ?? 0;
        if (_lastMemory >= 0 && seconds > 0)
        {
            _growthKiBPerSecond = (memory - _lastMemory) / 1024.0 / seconds;
            _eventsPerSecond = (entries - _lastEntries) / seconds;
        }
        _lastMemory = memory;
        _lastEntries = entries;
    }

    private string Describe(LuaState? state)
    {
        var latest = _history.Count > 0 ? _history[_history.Count - 1] : default;
        var growth = _growthKiBPerSecond is { } g ? g.ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture) + " KiB/s" : "…";
        var events = _eventsPerSecond is { } e ? e.ToString("0", CultureInfo.InvariantCulture) : "…";
        var live = state is { IsDisposed: false };
        var memory = live ? state!.MemoryInUse / 1024.0 / 1024.0 : 0;
        var held = live ? state!.Bridge.ObjectCount : 0;
        var frame = _window.LastFrame;
        return string.Create(CultureInfo.InvariantCulture, $"""
            frame {latest.Total:0.00} ms · mean of {_history.Count} {_history.MeanTotal():0.00} ms
            {Legend(0, "scripts")} {latest.Scripts:0.00}  {Legend(1, "engine")} {latest.Engine:0.00}  {Legend(2, "layout")} {latest.Layout:0.00}  {Legend(3, "draw")} {latest.Draw:0.00}
            Lua {memory:0.00} MiB ({growth}) · host objects held by Lua {held}
            draw calls {frame.DrawCalls} · vertices {frame.Vertices} · filled {FilledScreens():0.00} screens · socket events {events}/s
            """);
    }

    private static string Legend(int part, string name)
    {
        var c = Graphic.ToRgba(FrameGraph.PartColors[part]);
        return $"<color=#{c.R:x2}{c.G:x2}{c.B:x2}>■ {name}</color>";
    }

    // The area of every triangle drawn, over the screen's: 1 means each pixel was filled once on average.
    private static double FilledScreens()
    {
        var list = UISystem.DrawList;
        var vertices = list.Vertices;
        var indices = list.Indices;
        double area = 0;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = vertices[indices[i]].Position;
            var b = vertices[indices[i + 1]].Position;
            var c = vertices[indices[i + 2]].Position;
            area += Math.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area / Math.Max(1.0, (double)Screen.Width * Screen.Height);
    }

    private void Build()
    {
        _root = new SceneObject(ObjectName);
        // Below the script error banner, above everything else.
        _root.AddComponent<Canvas>().SortOrder = int.MaxValue - 1;
        var panel = Child(_root, "Panel", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-12, -12), new Vector2(620, 250));
        var background = panel.AddComponent<Image>();
        background.Color = new Vector4(0.05f, 0.06f, 0.09f, 0.86f);
        background.RaycastTarget = false;

        var graphObject = Child(panel, "Graph", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(-24, 110));
        _graph = graphObject.AddComponent<FrameGraph>();
        _graph.History = _history;
        _graph.RaycastTarget = false;

        var statsObject = Child(panel, "Stats", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(-24, 112));
        _stats = statsObject.AddComponent<Text>();
        _stats.FontSize = 15;
        _stats.Color = new Vector4(0.92f, 0.94f, 0.97f, 1);
        _stats.Alignment = TextAnchor.UpperLeft;
        _stats.HorizontalOverflow = HorizontalWrap.Wrap;
        _stats.VerticalOverflow = VerticalOverflow.Truncate;
        _stats.SupportRichText = true;
        _stats.RaycastTarget = false;
        _stats.Value = "profiler: sampling…";

        var leaksObject = Child(panel, "Leaks", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -76), new Vector2(-24, 56));
        _leaks = leaksObject.AddComponent<Text>();
        _leaks.FontSize = 14;
        _leaks.Color = new Vector4(0.85f, 0.88f, 0.92f, 1);
        _leaks.Alignment = TextAnchor.UpperLeft;
        _leaks.HorizontalOverflow = HorizontalWrap.Wrap;
        _leaks.VerticalOverflow = VerticalOverflow.Truncate;
        _leaks.SupportRichText = true;
        _leaks.RaycastTarget = false;
        _leaks.Value = _leakText;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        var rect = UIRect.Get(child);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return child;
    }
}
