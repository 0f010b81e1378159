namespace Kestrel.Platform;

/// <summary>
/// The one door from the platform bridge into Lua: a call of a function by module and name with one text.
/// The script manager points <see cref="Caller"/> at the runtime's call by name.
/// </summary>
public static class ScriptBridge
{
    /// <summary>Calls a Lua function by module, function name and one text argument.</summary>
    public static Action<string, string, string>? Caller { get; set; }

    /// <summary>Calls the script function; without a script runtime the call is logged and skipped.</summary>
    public static void Call(string module, string function, string arg)
    {
        var caller = Caller;
        if (caller == null)
        {
            Util.LogWarning($"Platform: no script runtime to call {module}.{function}; skipped");
            return;
        }
        caller(module, function, arg);
    }
}
