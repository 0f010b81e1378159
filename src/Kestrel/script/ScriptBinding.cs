using System.Reflection;
using Kestrel.Scripting;
using Kestrel.Scripting.Hosting;
using VellumEngine;

namespace Kestrel;

/// <summary>
/// Publishes the host to a Lua state: the engine classes the scripts use, then the host's own classes in their
/// fixed order. Host classes are looked up by name, so a class that has not been written yet is listed in
/// <see cref="Missing"/> instead of breaking the build, and is published as soon as it exists.
/// </summary>
public static class ScriptBinding
{
    /// <summary>Host classes published in the global table, in registration order.</summary>
    public static readonly IReadOnlyList<string> GlobalClasses =
    [
        "WebView", "EmojiText", "SdkManager", "ButtonInfo", "UIDropdown", "ScrollViewEx", "ScrollViewHelper", "Radar",
        "AnalyticsApiWrap", "View", "Base", "Manager",
    ];

    /// <summary>Host classes published in the table "Kestrel", in registration order.</summary>
    public static readonly IReadOnlyList<string> KestrelClasses =
    [
        "Util", "AppConst", "LuaHelper", "ByteBuffer", "LuaBehaviour", "GameManager", "LuaManager", "PanelManager",
        "SoundManager", "TimerManager", "ThreadManager", "NetworkManager", "ResourceManager", "ObjectPoolManager",
        "LocalizationManager", "TouchUtil", "GameUtil", "UIEventListener", "UIButton", "UITab", "DragMe", "DropMe",
        "CommonList", "FingerSlide",
    ];

    // The widgets, named by type so that a widget missing from the build fails it. Each is published at its place
    // in the lists above; one that no list names (UIEvent) follows the global classes.
    private static readonly Type[] s_widgets =
    [
        // Swipe, paging and the radar chart.
        typeof(ScrollViewEx), typeof(ScrollViewHelper), typeof(Radar), typeof(FingerSlide),
        // The recycling list and the pointer listener.
        typeof(CommonList), typeof(UIEventListener), typeof(UIEvent), typeof(ButtonInfo),
        // The rich text and the web view panel.
        typeof(WebView), typeof(EmojiText),
    ];

    // Base classes come first so that every class table links to its base's table.
    private static readonly Type[] s_engineClasses =
    [
        typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(SceneObject), typeof(Transform),
        typeof(Time), typeof(Application), typeof(Screen), typeof(Input), typeof(Preferences),
        typeof(Scenes), typeof(Asset), typeof(TextAsset), typeof(Texture), typeof(Sprite), typeof(Font),
        typeof(Material), typeof(Shader), typeof(AudioClip), typeof(AudioSource), typeof(ObjectTemplate),
        typeof(Camera), typeof(UIRect), typeof(Canvas), typeof(CanvasGroup), typeof(Graphic), typeof(Image),
        typeof(Text), typeof(Selectable), typeof(Button), typeof(Toggle), typeof(Slider), typeof(Scrollbar),
        typeof(ScrollView), typeof(Dropdown), typeof(InputField), typeof(GridLayout), typeof(ContentSizeFitter),
        typeof(Shadow), typeof(EventSystem), typeof(BaseEventData), typeof(PointerEventData), typeof(EventTrigger),
        typeof(RectMask),
    ];

    // The tween runtime, published with the engine's namespaces, and the skeletal-animation runtime, published after
    // the host's classes: the widgets and effects use both, and scripts start tweens and animations of their own.
    private static readonly Type[] s_tweenClasses = [typeof(Tweens), typeof(Tween), typeof(Ease), typeof(LoopType)];
    private static readonly Type[] s_skeletalClasses =
    [
        typeof(SkeletonData), typeof(FrameAnimation), typeof(AnimationState), typeof(TrackEntry), typeof(SkeletonGraphic),
        typeof(SkeletonAnimation),
    ];

    /// <summary>The listed host classes that this build does not contain, global ones first.</summary>
    public static IReadOnlyList<string> Missing =>
        GlobalClasses.Where(n => Find(n, null) is null)
            .Concat(KestrelClasses.Where(n => Find(n, "Kestrel") is null))
            .ToList();

    /// <summary>Publishes the engine and host classes to <paramref name="lua"/>.</summary>
    public static void Bind(LuaState lua)
    {
        foreach (var type in s_engineClasses)
        {
            Publish(lua, type);
        }
        foreach (var type in s_tweenClasses)
        {
            Publish(lua, type);
        }
        foreach (var name in GlobalClasses)
        {
            if (Find(name, null) is { } type)
            {
                Publish(lua, type);
            }
        }
        foreach (var type in s_widgets.Where(t => !GlobalClasses.Contains(t.Name) && !KestrelClasses.Contains(t.Name)))
        {
            Publish(lua, type);
        }
        var host = new List<Type>();
        foreach (var name in KestrelClasses)
        {
            if (Find(name, "Kestrel") is { } type)
            {
                Publish(lua, type);
                host.Add(type);
            }
        }
        foreach (var type in s_skeletalClasses)
        {
            Publish(lua, type);
        }
        foreach (var callback in SystemCallbackTypes([.. GlobalClasses.Select(n => Find(n, null)).OfType<Type>(), .. host]))
        {
            Publish(lua, callback);
        }
        // Scripts take a received body as a Lua string (for the protocol decoders), not as a byte-array object.
        RawFunctions.ReplaceMethod(lua, typeof(ByteBuffer), nameof(ByteBuffer.ReadBuffer), ReadBuffer);
        // The doors into Lua by name take their arguments as Lua varargs, one Lua value each.
        RawFunctions.ReplaceFunction(lua, typeof(Util), nameof(Util.CallMethod), CallMethod);
        RawFunctions.ReplaceMethod(lua, typeof(LuaManager), nameof(LuaManager.CallFunction), CallFunction);
        RawFunctions.ReplaceMethod(lua, typeof(NetworkManager), nameof(NetworkManager.CallMethod), NetworkCallMethod);
    }

    /// <summary>
    /// The system callback types (Action and Func of the standard library) that the published host operations
    /// take, in the order they are first met: the typed loads' Action&lt;Asset[]&gt; becomes System.Action_AssetArray.
    /// </summary>
    public static IReadOnlyList<Type> SystemCallbackTypes(IEnumerable<Type> published) =>
        published.SelectMany(CallbackCandidates)
            .Where(p => typeof(Delegate).IsAssignableFrom(p) && p.IsConstructedGenericType && p.Namespace == "System"
                && !p.ContainsGenericParameters)
            .Distinct()
            .ToList();

    // What scripts can hand a Lua function to: parameters of published methods, fields and properties. Events are
    // not published, so their accessors are left out.
    private static IEnumerable<Type> CallbackCandidates(Type type)
    {
        const BindingFlags Members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var events = type.GetEvents(Members).SelectMany(e => new[] { e.AddMethod, e.RemoveMethod }).ToHashSet();
        var parameters = type.GetMethods(Members).Where(m => !m.IsGenericMethodDefinition && !events.Contains(m))
            .OrderBy(m => m.MetadataToken)
            .SelectMany(m => m.GetParameters().Select(p => p.ParameterType));
        var fields = type.GetFields(Members).OrderBy(f => f.MetadataToken).Select(f => f.FieldType);
        return parameters.Concat(fields);
    }

    private static int CallMethod(LuaState state)
    {
        var module = state.ToStringAt(1) ?? throw new ArgumentException("CallMethod needs a module name");
        var func = state.ToStringAt(2) ?? throw new ArgumentException("CallMethod needs a function name");
        state.PushObject(Util.CallMethod(module, func, RawFunctions.Arguments(state, 3)));
        return 1;
    }

    private static int CallFunction(LuaState state)
    {
        var manager = state.Bridge.ToObject(1) as LuaManager
            ?? throw new InvalidOperationException("CallFunction needs a LuaManager as self (call it with ':')");
        var name = state.ToStringAt(2) ?? throw new ArgumentException("CallFunction needs a function name");
        state.PushObject(manager.CallFunction(name, RawFunctions.Arguments(state, 3)));
        return 1;
    }

    private static int NetworkCallMethod(LuaState state)
    {
        var manager = state.Bridge.ToObject(1) as NetworkManager
            ?? throw new InvalidOperationException("CallMethod needs a NetworkManager as self (call it with ':')");
        var func = state.ToStringAt(2) ?? throw new ArgumentException("CallMethod needs a function name");
        state.PushObject(manager.CallMethod(func, RawFunctions.Arguments(state, 3)));
        return 1;
    }

    // One class the bridge cannot publish must not leave the scripts without all the others.
    private static void Publish(LuaState lua, Type type)
    {
        var top = lua.Top;
        try
        {
            lua.Bridge.Register(type);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or LuaException)
        {
            lua.Top = top;
            Util.LogError($"Lua: cannot publish {type.FullName}: {e.Message}");
        }
    }

    private static int ReadBuffer(LuaState state)
    {
        var buffer = state.Bridge.ToObject(1) as ByteBuffer
            ?? throw new InvalidOperationException("ReadBuffer needs a ByteBuffer as self (call it with ':')");
        state.PushBytes(buffer.ReadBuffer());
        return 1;
    }

    private static Type? Find(string name, string? space)
    {
        if (s_widgets.FirstOrDefault(t => t.Name == name && t.Namespace == space) is { } widget)
        {
            return widget;
        }
        var full = space is null ? name : space + "." + name;
        var type = typeof(ScriptBinding).Assembly.GetType(full, throwOnError: false);
        return type is { IsPublic: true } ? type : null;
    }
}
