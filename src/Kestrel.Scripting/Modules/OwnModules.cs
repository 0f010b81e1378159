namespace Kestrel.Scripting.Modules;

/// <summary>
/// The protocol-buffer and sproto entry points have no library on this platform; they are the runtime's own.
/// Each opens its module table, registered under its module name in package.loaded so that a script's require
/// finds the same table. No function is faked: what a module does not support raises an error naming itself.
/// </summary>
internal static class OwnModules
{
    private static readonly Dictionary<string, string> s_names = new(StringComparer.Ordinal)
    {
        ["luaopen_pb"] = "pb",
        ["luaopen_protobuf_c"] = "protobuf.c",
        ["luaopen_sproto_core"] = "sproto.core",
    };

    // The modules that fill a named table of their own; pb opens its table itself.
    private static readonly Dictionary<string, Action<LuaState>> s_fillers = new(StringComparer.Ordinal)
    {
        ["luaopen_sproto_core"] = Sproto.SprotoModule.Fill,
        ["luaopen_protobuf_c"] = Pbc.PbcModule.Fill,
    };

    public static IEnumerable<string> EntryPoints => s_names.Keys;

    /// <summary>Opens one of ours and leaves its table on the stack; false when the entry point is not ours.</summary>
    public static bool TryOpen(LuaState state, string entryPoint)
    {
        if (!s_names.TryGetValue(entryPoint, out var name))
            return false;
        if (entryPoint == "luaopen_pb")
        {
            Pb.PbModule.Open(state);
            return true;
        }
        state.PushRegistryField("_LOADED");
        state.RawGetField(-1, name);
        if (state.TypeAt(-1) != LuaType.Table)
        {
            state.Pop();
            state.NewTable(0, 1);
            state.PushString(name);
            state.StoreTopInto("_NAME");
            if (s_fillers.TryGetValue(entryPoint, out var fill))
                fill(state);
            state.PushValue(-1);
            state.RawSetField(-3, name);
        }
        Native.LuaNative.lua_remove(state.L, -2);
        return true;
    }
}
