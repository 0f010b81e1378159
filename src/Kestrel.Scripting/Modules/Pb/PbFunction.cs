using Kestrel.Scripting.Bridge;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>
/// A pb function on the raw stack of the thread that called it (a coroutine has a stack of its own, so the
/// state's main thread is not the one to read): arguments from index 1, results pushed, their count returned.
/// </summary>
internal delegate int PbFunction(nint l);

/// <summary>Pushes pb functions as Lua functions through the binding's host entry.</summary>
internal static class PbFunctions
{
    /// <summary>Pushes <paramref name="function"/>; <paramref name="name"/> prefixes its errors.</summary>
    public static void Push(LuaState state, string name, PbFunction function)
    {
        var bridge = state.Bridge;
        var slot = bridge.AddCallable(new InvokerCallable(bridge, name, (_, l) => function(l)));
        if (HostEntry.RaisesNatively)
        {
            HostEntry.PushClosure(state.L, slot);
            return;
        }
        // Without native raising, host functions hand failures back for a Lua wrapper to raise.
        state.PushCoreHelper("wrap");
        HostEntry.PushClosure(state.L, slot);
        state.Call(1, 1);
    }
}
