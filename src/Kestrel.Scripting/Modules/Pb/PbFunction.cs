using Kestrel.Scripting.Hosting;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>
/// A pb function on the raw stack of the thread that called it (a coroutine has a stack of its own, so the
/// state's main thread is not the one to read): arguments from index 1, results pushed, their count returned.
/// </summary>
internal delegate int PbFunction(nint l);

/// <summary>Pushes pb functions as Lua functions, the way every raw host function is pushed.</summary>
internal static class PbFunctions
{
    /// <summary>Pushes <paramref name="function"/>; <paramref name="name"/> prefixes its errors.</summary>
    public static void Push(LuaState state, string name, PbFunction function) =>
        // While a raw function runs, the state points at the calling thread's stack.
        RawFunctions.Push(state, name, s => function(s.L));
}
