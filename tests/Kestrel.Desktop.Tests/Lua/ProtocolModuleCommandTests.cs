/*
 * Runs one Lua script in the program's Lua mode to check that functions of the protocol modules
 * can return several results, return none, or raise an error. The script does its own asserts and
 * prints "ok" as its last step, so the C# side needs only the exit code and that word. Both values
 * of KESTREL_LUA_WRAPPED_CALLS must give the same results and messages.
 */
namespace Kestrel.Desktop.Tests.Lua;

public sealed class ProtocolModuleCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kestrel-proto-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    public void Protocol_modules_return_several_results_none_or_an_error_with_either_way_of_raising(string wrapped)
    {
        // The schema: one type "P" with the integer field "age" (tag 0), in the binary schema layout.
        var main = Path.Combine(_folder, "sproto.lua");
        // The expected message names sproto.lua:10, the line of the failing encode call, so adding
        // or removing a script line above it means changing that number. Four bytes are used
        // because the encoding takes two for the field count and two for the one field, which
        // holds a small integer inline.
        File.WriteAllText(main, """
            local core = require "sproto.core"
            local function unhex(h) return (h:gsub("%s", ""):gsub("%x%x", function(x) return string.char(tonumber(x, 16)) end)) end
            local sp = assert(core.newproto(unhex("01 00 00 00 28 00 00 00 24 00 00 00 02 00 00 00 00 00 01 00 00 00 50 15 00 00 00"
              .. "11 00 00 00 04 00 00 00 02 00 01 00 02 00 03 00 00 00 61 67 65")))
            local P = core.querytype(sp, "P")
            local t, used = core.decode(P, core.encode(P, { age = 40 }))
            assert(t.age == 40 and used == 4, "decode gives the table and the bytes used")
            assert(select("#", core.protocol(sp, "none")) == 0, "an unknown protocol gives nothing")
            local ok, err = pcall(function()
              core.encode(P, { age = "x" })
            end)
            assert(not ok and err:find("sproto.lua:10: sproto.core.encode: P.age should be an integer", 1, true), err)
            local loaded, position = require("pb").load("")
            assert(loaded == true and position == 1, "pb.load gives its result and the position: " .. tostring(position))
            local c = require "protobuf.c"
            local ok2, err2 = pcall(c._wmessage_new, c._env_new(), "x")
            assert(not ok2 and err2:find("protobuf.c: _wmessage_new is not supported; use pb", 1, true), err2)
            print("ok")
            """);

        var (exitCode, output, error) = LuaRun.Run(new Dictionary<string, string> { ["KESTREL_LUA_WRAPPED_CALLS"] = wrapped }, main);

        Assert.True(exitCode == 0, error);
        Assert.Equal("ok", output.Trim());
    }
}
