using System.Numerics;
using Kestrel.Platform;
using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel;

/// <summary>
/// In a development build (the deployment settings' debug flag), a red strip across the top of the window that
/// shows the last distinct script error: where it happened and its message. It draws above everything and takes
/// no pointer events. The host creates it on the first script error, and again after a scene load destroyed it;
/// a repeat of the same error changes nothing, the next distinct one replaces the text.
/// </summary>
public sealed class ScriptErrorBanner : Behaviour
{
    /// <summary>The name of the banner's scene object.</summary>
    public const string ObjectName = "ScriptErrorBanner";

    private const float StripHeight = 72;
    private const int MessageLimit = 240;
    private static readonly Vector4 s_stripColor = new(0.72f, 0.06f, 0.06f, 0.82f);
    private Text? _label;

    /// <summary>The error message shown.</summary>
    public string Message { get; private set; } = string.Empty;

    /// <summary>The script position ("file:line") shown, or null when the error named none.</summary>
    public string? Position { get; private set; }

    /// <summary>The text the banner draws.</summary>
    public string Shown => _label?.Value ?? string.Empty;

    /// <summary>Starts listening for the current engine's script errors, once per engine; each one logged in full is shown when the build is a development one.</summary>
    public static void Listen() => Engine.Current.GetOrAdd(static () =>
    {
        RepeatedErrors.Logged += OnLogged;
        return new Listening();
    });

    /// <summary>The banner of the loaded scene, or null when none has been shown.</summary>
    public static ScriptErrorBanner? Current => SceneObject.Find(ObjectName)?.GetComponent<ScriptErrorBanner>();

    /// <summary>Shows a message and its script position, creating the banner if there is none.</summary>
    public static ScriptErrorBanner Show(string message, string? position)
    {
        ArgumentNullException.ThrowIfNull(message);
        var banner = Current ?? Create();
        banner.Message = message;
        banner.Position = position;
        banner._label!.Value = Compose(message, position);
        return banner;
    }

    private static void OnLogged(Exception exception, string context)
    {
        // Script errors happen on the main thread; a host failure on another thread is no script position to show.
        if (exception is LuaException lua && PlatformSettings.Current.IsDebug && Engine.IsMainThread)
        {
            Show(lua.Message, lua.ScriptPosition);
        }
    }

    private static string Compose(string message, string? position)
    {
        // A Lua message usually starts with its own position; the banner's first line already says it.
        if (position is not null && message.StartsWith(position + ": ", StringComparison.Ordinal))
        {
            message = message[(position.Length + 2)..];
        }
        if (message.Length > MessageLimit)
        {
            message = message[..MessageLimit] + "…";
        }
        return $"Lua error  {position ?? "(no script position)"}\n{message}";
    }

    private static ScriptErrorBanner Create()
    {
        var root = new SceneObject(ObjectName);
        root.AddComponent<Canvas>().SortOrder = int.MaxValue;
        var strip = new SceneObject("Strip");
        strip.Transform.SetParent(root.Transform, keepWorld: false);
        var stripRect = UIRect.Get(strip);
        stripRect.AnchorMin = new Vector2(0, 1);
        stripRect.AnchorMax = new Vector2(1, 1);
        stripRect.Pivot = new Vector2(0.5f, 1);
        stripRect.SizeDelta = new Vector2(0, StripHeight);
        var image = strip.AddComponent<Image>();
        image.Color = s_stripColor;
        image.RaycastTarget = false;

        var label = new SceneObject("Text");
        label.Transform.SetParent(strip.Transform, keepWorld: false);
        var labelRect = UIRect.Get(label);
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.SizeDelta = new Vector2(-24, -12);
        var text = label.AddComponent<Text>();
        text.FontSize = 20;
        text.Color = Vector4.One;
        text.Alignment = TextAnchor.MiddleLeft;
        text.HorizontalOverflow = HorizontalWrap.Wrap;
        text.VerticalOverflow = VerticalOverflow.Truncate;
        text.SupportRichText = false;
        text.RaycastTarget = false;

        var banner = root.AddComponent<ScriptErrorBanner>();
        banner._label = text;
        return banner;
    }

    // Marks an engine whose errors the banner already hears.
    private sealed class Listening;
}
