using System.Numerics;
using System.Text;
using VellumEngine;

namespace Kestrel.Platform;

/// <summary>
/// The desktop channel's small dialogs, drawn in the window over everything else: the login dialog asks for an
/// account name (typed text, Backspace, Return confirms, Escape cancels); the exit dialog asks whether to leave
/// (Return confirms, Escape stays).
/// </summary>
public sealed class ChannelDialog : Behaviour
{
    /// <summary>The name of the dialog's scene object.</summary>
    public const string ObjectName = "ChannelDialog";

    private const int MaxNameLength = 32;
    private readonly StringBuilder _typed = new();
    private Text? _input;
    private bool _asksName;
    private Action<string?>? _onName;
    private Action<bool>? _onExit;

    /// <summary>Whether a dialog is open, or one closed in this frame (its keys are used up).</summary>
    public static bool HoldsKeys => SceneObject.Find(ObjectName) != null || Closed.Frame == Time.FrameCount;

    // The frame in which the current engine's last dialog closed.
    private static ClosedAt Closed => Engine.Current.GetOrAdd(static () => new ClosedAt());

    /// <summary>Opens the login dialog; the callback receives the name, or null when the player cancelled.</summary>
    public static ChannelDialog AskAccountName(Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var dialog = Open("登录", "输入账号名，回车确认，Esc 取消");
        dialog._asksName = true;
        dialog._onName = done;
        return dialog;
    }

    /// <summary>Opens the exit dialog; the callback receives whether the player confirmed.</summary>
    public static ChannelDialog AskExit(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var dialog = Open("退出游戏？", "回车退出，Esc 返回");
        dialog._onExit = done;
        return dialog;
    }

    /// <summary>The name typed so far.</summary>
    public string Typed => _typed.ToString();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Close(confirmed: false);
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return))
        {
            Close(confirmed: !_asksName || _typed.ToString().Trim().Length > 0);
            return;
        }
        if (!_asksName)
        {
            return;
        }
        var changed = false;
        if (Input.GetKeyDown(KeyCode.Backspace) && _typed.Length > 0)
        {
            _typed.Length -= char.IsLowSurrogate(_typed[^1]) && _typed.Length > 1 ? 2 : 1;
            changed = true;
        }
        foreach (var c in Input.InputString)
        {
            if (!char.IsControl(c) && c != '|' && _typed.Length < MaxNameLength)
            {
                _typed.Append(c);
                changed = true;
            }
        }
        if (changed)
        {
            _input!.Value = _typed + "_";
        }
    }

    private static ChannelDialog Open(string title, string hint)
    {
        var existing = SceneObject.Find(ObjectName);
        if (existing != null)
        {
            EngineObject.DestroyImmediate(existing);
        }
        var root = new SceneObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = short.MaxValue;
        var shade = Child<Image>(root, "Shade", Vector2.Zero, Vector2.One, Vector2.Zero);
        shade.Color = new Vector4(0, 0, 0, 0.6f);
        var panel = Child<Image>(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(420, 200));
        panel.Color = new Vector4(0.16f, 0.18f, 0.22f, 1);
        Label(panel.SceneObject, "Title", title, 26, new Vector2(0, 55));
        var dialog = root.AddComponent<ChannelDialog>();
        dialog._input = Label(panel.SceneObject, "Input", "_", 22, new Vector2(0, 0));
        Label(panel.SceneObject, "Hint", hint, 16, new Vector2(0, -60));
        return dialog;
    }

    private void Close(bool confirmed)
    {
        Closed.Frame = Time.FrameCount;
        var name = _typed.ToString().Trim();
        EngineObject.Destroy(SceneObject);
        if (_asksName)
        {
            _onName?.Invoke(confirmed ? name : null);
        }
        else
        {
            _onExit?.Invoke(confirmed);
        }
    }

    private static T Child<T>(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
        where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        var rect = UIRect.Get(obj);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = size;
        return obj.AddComponent<T>();
    }

    private static Text Label(SceneObject panel, string name, string value, int size, Vector2 position)
    {
        var text = Child<Text>(panel, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(400, 40));
        text.Rect.AnchoredPosition = position;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Value = value;
        return text;
    }

    private sealed class ClosedAt
    {
        public int Frame { get; set; } = -1;
    }
}
