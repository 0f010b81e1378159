using Kestrel.Scripting.Bridge;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Internal;

/// <summary>The searcher that lets require find scripts through the state's own file loader.</summary>
internal static unsafe class RequireSearcher
{
    /// <summary>Adds the searcher to the state's package.loaders, after the preload searcher.</summary>
    public static void Install(LuaState state)
    {
        state.PushCoreHelper("installsearcher");
        var bridge = state.Bridge;
        HostEntry.PushClosure(state.Handle, bridge.AddCallable(new InvokerCallable(bridge, "require", static (b, l) => Read(b.State, l))));
        state.PushBoolean(HostEntry.RaisesNatively);
        state.Call(2, 0);
    }

    /// <summary>The host side of the searcher: the script's bytes and chunk name, or nil.</summary>
    private static int Read(LuaState state, nint l)
    {
        var path = LuaState.ToString(l, 1) ?? "";
        if (state.Loader.ReadFile(path) is not { } bytes)
        {
            lua_pushnil(l);
            return 1;
        }
        fixed (byte* p = bytes)
            lua_pushlstring(l, p, (nuint)bytes.Length);
        LuaState.PushString(l, LuaFileLoader.ChunkName(path));
        return 2;
    }
}
