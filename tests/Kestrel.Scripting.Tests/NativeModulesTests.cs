/*
 * Opens native Lua modules by their luaopen_ entry point and checks that their functions can be
 * reached from Lua. NativeModules.Open leaves the module table on the stack, where a test either
 * inspects it directly or pops it into a global. OpenAll instead leaves the stack empty and makes
 * the modules available to Lua code.
 */
using Kestrel.Scripting.Modules;
using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests;

public sealed class NativeModulesTests : IDisposable
{
    private readonly LuaState _lua = new(new RecordingLog());

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("luaopen_cjson", "encode")]
    [InlineData("luaopen_cjson_safe", "decode")]
    [InlineData("luaopen_lpeg", "match")]
    [InlineData("luaopen_bit", "band")]
    [InlineData("luaopen_socket_core", "gettime")]
    public void SystemModulesOpenByEntryPoint(string entryPoint, string function)
    {
        NativeModules.Open(_lua, entryPoint);

        Assert.Equal(1, _lua.Top);
        // The raw read pushes the field above the module table, so index -1 now refers to the
        // function.
        _lua.RawGetField(-1, function);
        Assert.Equal(LuaType.Function, _lua.TypeAt(-1));
    }

    [Theory]
    [InlineData("luaopen_pb", "pb", "encode")]
    [InlineData("luaopen_protobuf_c", "protobuf.c", "_env_new")]
    [InlineData("luaopen_sproto_core", "sproto.core", "newproto")]
    public void Own_modules_are_requirable_under_their_names_with_their_functions(string entryPoint, string name, string function)
    {
        NativeModules.Open(_lua, entryPoint);
        _lua.SetGlobal("m");

        // Comparing with m shows that require returns the very table that Open pushed, not a
        // second instance.
        Assert.Equal(true, _lua.DoString($"return require('{name}') == m")[0]);
        Assert.Equal("function", _lua.DoString($"return type(m.{function})")[0]);
    }

    [Fact]
    public void OpenAllLeavesAnEmptyStackAndBothJsonModulesRequirable()
    {
        NativeModules.OpenAll(_lua);

        Assert.Equal(0, _lua.Top);
        // safe.decode sits in the middle of the return list, so Lua keeps just its first result,
        // the nil for broken input. band(12, 10) is 1100 & 1010 = 8, and match returns the
        // position after "ab", 3.
        var results = _lua.DoString("""
            local cjson, safe = require("cjson"), require("cjson.safe")
            local decoded = cjson.decode('{"a":[1,2,"三"]}')
            return cjson.encode({ x = 1 }), decoded.a[3], safe.decode("{broken"), bit.band(12, 10), lpeg.match(lpeg.P("ab"), "abc")
            """);

        Assert.Equal(new object?[] { "{\"x\":1}", "三", null, 8.0, 3.0 }, results);
    }

    [Fact]
    public void UnknownEntryPointIsRejected()
    {
        Assert.Throws<ArgumentException>(() => NativeModules.Open(_lua, "luaopen_nothing"));
        // A refused name must not leave a partial value on the stack.
        Assert.Equal(0, _lua.Top);
    }
}
