namespace Kestrel.Scripting.Modules.Pb;

/// <summary>Registers the helper modules "pb.conv", "pb.io", "pb.buffer" and "pb.slice" beside "pb".</summary>
internal static class PbHelpers
{
    /// <summary>With the loaded-modules table at -2 and pb at -1, stores each helper there; the stack is left as it was.</summary>
    public static void Register(LuaState state)
    {
        Store(state, "pb.conv", PbConv.Build);
        Store(state, "pb.io", PbIo.Build);
        Store(state, "pb.buffer", PbBuffer.Build);
        Store(state, "pb.slice", PbSlice.Build);
    }

    private static void Store(LuaState state, string name, Action<LuaState> build)
    {
        build(state);
        state.PushString(name);
        state.StoreTopInto("_NAME");
        state.RawSetField(-3, name);
    }
}
