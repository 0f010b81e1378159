namespace Kestrel.Platform;

/// <summary>The platform bridge's calls into Lua, by module and function name with one text, through <see cref="Util.CallMethod"/>.</summary>
public static class ScriptBridge
{
    /// <summary>Replaces the call into Lua when set; tests record the calls with it.</summary>
    public static Action<string, string, string>? Caller { get; set; }

    /// <summary>Calls the script function with the text.</summary>
    public static void Call(string module, string function, string arg)
    {
        var caller = Caller;
        if (caller != null)
        {
            caller(module, function, arg);
            return;
        }
        Util.CallMethod(module, function, arg);
    }
}
