/*
 * Checks that compiled scripts have the same bytes whichever Lua state compiled them, and still
 * work. One script rich in table constants is compiled by fresh ScriptCompiler instances for
 * comparison, then loaded into a LuaState to read its values back. Malformed dumps go straight to
 * BytecodeCanonicalizer.
 */
using Kestrel.Scripting;
using Kestrel.Tools.Bundling;

namespace Kestrel.Tools.Tests.Bundling;

public sealed class BytecodeCanonicalizerTests
{
    // Table constants with string keys are where LuaJIT's per-state hash seed shows in a dump.
    private static readonly byte[] s_script = """
        local info = { name = "bag", slots = 40, index = -1, low = -2147483648, open = true, title = "背包", ratio = 1.5, [7] = "seven",
                       a = 1, b = 2, c = 3, d = 4, e = 5, f = 6, g = 7, h = 8, i = 9, j = 10 }
        local nested = function() return { x = 1, y = 2, z = 3, w = 4, u = "u", v = "v" } end
        return info, nested(), { 10, 20, 30, k = "k", l = "l" }
        """u8.ToArray();

    [Fact]
    public void Compiling_in_fresh_states_gives_identical_bytes()
    {
        // A new compiler per round gives a new hash seed; twelve rounds make agreement by chance
        // unlikely.
        var dumps = Enumerable.Range(0, 12).Select(_ =>
        {
            using var compiler = new ScriptCompiler(byteMode: true);
            return compiler.Compile(s_script, "Logic/BagInfo.lua", "lua/Logic/BagInfo.lua");
        }).ToList();

        Assert.All(dumps, d => Assert.Equal(dumps[0], d));
    }

    [Fact]
    public void The_canonical_dump_loads_with_every_constant_intact()
    {
        using var compiler = new ScriptCompiler(byteMode: true);
        var dump = compiler.Compile(s_script, "Logic/BagInfo.lua", "lua/Logic/BagInfo.lua");
        using var lua = new LuaState(checkJit: false);
        // The chunk returns three tables, each pushed and then stored as a global so the checking
        // script can reach it by name.
        var results = lua.DoChunk(dump, "=BagInfo");
        lua.PushObject(results[0]);
        lua.SetGlobal("info");
        lua.PushObject(results[1]);
        lua.SetGlobal("nested");
        lua.PushObject(results[2]);
        lua.SetGlobal("list");

        var check = lua.DoString("""
            local n = 0 for _ in pairs(info) do n = n + 1 end
            return info.name .. info.slots .. info.index .. info.low .. tostring(info.open) .. info.title .. info.ratio .. info[7] .. info.j .. n
                .. nested.x .. nested.w .. nested.v .. list[1] .. list[3] .. list.k .. #list
            """);
        // The 1018 after seven is j = 10 followed by 18 entries in info: eight named or numbered
        // ones and a to j.
        Assert.Equal("bag40-1-2147483648true背包1.5seven1018" + "14v1030k3", check[0]);
    }

    /// <summary>
    /// The first dump lacks LuaJIT's signature; the second has it but breaks off right after.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x1b, (byte)'L', (byte)'J', 2, 0, 9 })]
    public void A_malformed_dump_is_an_error(byte[] dump)
    {
        Assert.Throws<InvalidDataException>(() => BytecodeCanonicalizer.Canonicalize(dump));
    }
}
