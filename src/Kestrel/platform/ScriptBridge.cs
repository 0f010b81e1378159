namespace Kestrel.Platform;

/// <summary>
/// The platform bridge's calls into Lua, by module and function name with one text, through
/// <see cref="Util.CallMethod(string, string, object?[])"/>. A result that arrives while the boot has not started the game's scripts yet (the
/// SDK starts when the first-run agreement is accepted, before anything is unpacked) waits for them instead of
/// finding no function, and is delivered in order once they run.
/// </summary>
public static class ScriptBridge
{
    private const int MaxHeld = 64;

    /// <summary>Replaces the call into Lua of the current engine's game when set; tests record the calls with it.</summary>
    public static Action<string, string, string>? Caller
    {
        get => State.Caller;
        set => State.Caller = value;
    }

    private static Held State => VellumEngine.EngineInstance.Current.GetOrAdd(static () => new Held());

    /// <summary>Calls the script function with the text, or holds the call until the scripts have started.</summary>
    public static void Call(string module, string function, string arg)
    {
        if (AppFacade.Instance.GetManager<GameManager>(ManagerName.Game) is { LuaInitOk: false })
        {
            var held = State.Calls;
            if (held.Count == MaxHeld)
            {
                var dropped = held.Dequeue();
                Util.LogWarning($"Platform: more than {MaxHeld} results wait for the scripts; {dropped.Module}.{dropped.Function} is dropped");
            }
            held.Enqueue((module, function, arg));
            return;
        }
        Deliver(module, function, arg);
    }

    /// <summary>Delivers, in order, the calls that waited for the scripts; the game manager calls it once they run.</summary>
    public static void DeliverHeld()
    {
        var held = State.Calls;
        while (held.TryDequeue(out var call))
        {
            Deliver(call.Module, call.Function, call.Arg);
        }
    }

    private static void Deliver(string module, string function, string arg)
    {
        var caller = State.Caller;
        if (caller != null)
        {
            caller(module, function, arg);
            return;
        }
        Util.CallMethod(module, function, arg);
    }

    // One game's calls that wait for its scripts, and its test caller.
    private sealed class Held
    {
        public readonly Queue<(string Module, string Function, string Arg)> Calls = new();

        public Action<string, string, string>? Caller { get; set; }
    }
}
