namespace Kestrel.Scripting.Modules;

/// <summary>
/// The protocol-buffer and sproto entry points have no library on this platform; they are the runtime's own.
/// No host code calls into them yet, so each opens an empty module table that carries its name, registered under
/// its module name in package.loaded so a script's require finds the same table. No function is faked.
/// </summary>
internal static class OwnModules
{
    private static readonly Dictionary<string, string> s_names = new(StringComparer.Ordinal)
    {
        ["luaopen_pb"] = "pb",
        ["luaopen_protobuf_c"] = "protobuf.c",
        ["luaopen_sproto_core"] = "sproto.core",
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
            state.PushValue(-1);
            state.RawSetField(-3, name);
        }
        Native.LuaNative.lua_remove(state.L, -2);
        return true;
    }
}
