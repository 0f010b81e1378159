using System.Reflection;
using Kestrel.Scripting;
using Kestrel.Scripting.Hosting;
using VellumEngine;

namespace Kestrel;

/// <summary>
/// Publishes the host to a Lua state: the engine classes the scripts use, then the host's own classes in their
/// fixed order. Classes are listed by type, so a class that is renamed or dropped fails the build; a class still
/// to be written joins its list at its place in the order when it exists.
/// </summary>
public static class ScriptBinding
{
    /// <summary>Host classes published in the global table, in registration order.</summary>
    public static readonly IReadOnlyList<Type> GlobalClasses =
    [
        typeof(WebView), typeof(EmojiText), typeof(SdkManager),
        typeof(ButtonInfo), typeof(UIDropdown),
        typeof(ScrollViewEx), typeof(ScrollViewHelper), typeof(Radar),
        typeof(AnalyticsApiWrap), typeof(View), typeof(Base), typeof(Manager),
        // Not in the fixed order: follows the classes that are.
        typeof(UIEvent),
    ];

    /// <summary>Host classes published in the table "Kestrel", in registration order.</summary>
    public static readonly IReadOnlyList<Type> KestrelClasses =
    [
        typeof(Util), typeof(AppConst), typeof(LuaHelper), typeof(ByteBuffer), typeof(LuaBehaviour), typeof(GameManager),
        typeof(LuaManager), typeof(PanelManager), typeof(SoundManager), typeof(TimerManager), typeof(ThreadManager),
        typeof(NetworkManager), typeof(ResourceManager), typeof(ObjectPoolManager), typeof(LocalizationManager),
        typeof(TouchUtil), typeof(GameUtil),
        typeof(UIEventListener),
        typeof(UIButton), typeof(UITab), typeof(DragMe), typeof(DropMe),
        typeof(CommonList),
        typeof(FingerSlide),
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

    /// <summary>Every class published by type, in publishing order; the callback types follow them.</summary>
    public static readonly IReadOnlyList<Type> PublishedClasses =
        [.. s_engineClasses, .. s_tweenClasses, .. GlobalClasses, .. KestrelClasses, .. s_skeletalClasses];

    /// <summary>The members whose published form is replaced by a hand-written function, applied in this order.</summary>
    internal static readonly IReadOnlyList<RawMember> s_rawMembers =
    [
        // Scripts take a received body as a Lua string (for the protocol decoders), not as a byte-array object.
        new(typeof(ByteBuffer), nameof(ByteBuffer.ReadBuffer), IsMethod: true, ReadBuffer, "() -> string"),
        // The doors into Lua by name take their arguments as Lua varargs, one Lua value each.
        new(typeof(Util), nameof(Util.CallMethod), IsMethod: false, CallMethod, "(module: string, func: string, ...: any) -> table"),
        new(typeof(LuaManager), nameof(LuaManager.CallFunction), IsMethod: true, CallFunction, "(funcName: string, ...: any) -> table"),
        new(typeof(NetworkManager), nameof(NetworkManager.CallMethod), IsMethod: true, NetworkCallMethod, "(func: string, ...: any) -> table"),
    ];

    /// <summary>Publishes the engine and host classes to <paramref name="lua"/>.</summary>
    public static void Bind(LuaState lua)
    {
        foreach (var type in PublishedClasses)
        {
            Publish(lua, type);
        }
        foreach (var callback in PublishedCallbackTypes())
        {
            Publish(lua, callback);
        }
        foreach (var raw in s_rawMembers)
        {
            raw.Install(lua);
        }
    }

    /// <summary>The system callback types published after the classes: those the host's own classes take.</summary>
    public static IReadOnlyList<Type> PublishedCallbackTypes() => SystemCallbackTypes([.. GlobalClasses, .. KestrelClasses]);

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
        // Straight from the buffer into the Lua string: a received body costs no host copy.
        state.PushBytes(buffer.ReadBytesInPlace());
        return 1;
    }
}
