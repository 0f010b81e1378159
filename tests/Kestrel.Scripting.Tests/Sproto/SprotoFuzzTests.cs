/*
 * Feeds random and mutated bytes to sproto's decode, unpack and newproto to check that bad input
 * ends in a result or a Lua error with a string value. One Lua chunk makes the inputs, runs the
 * calls and counts the outcomes, and the C# side then checks that the counts are high enough to
 * mean something.
 */
namespace Kestrel.Scripting.Tests.Sproto;

public sealed class SprotoFuzzTests : IDisposable
{
    private readonly SprotoFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Random_and_mutated_bytes_into_every_decoder_give_results_or_lua_errors_only()
    {
        // The fixed seed starts each run from the same point. Of 3,000 inputs, each third one is
        // random and the other 2,000 are samples with one to four byte changes, insertions or
        // removals; each goes to four types, giving 12,000 decodes. Calls outside pcall, such as
        // newproto, dumpproto and the pack round trip, must not raise at all. Pack pads to eight
        // bytes, so the round trip compares only the first #input bytes.
        var results = _f.Lua.DoString("""
            math.randomseed(20261225)
            local types = { T"Person", T"Data", T"Book", T"Score" }
            local samples = {
              core.encode(T"Person", { name = "Bob", age = 40, marital = true, children = { { name = "Alice", age = 13 }, { age = 70000 } } }),
              core.encode(T"Data", { numbers = { 1, -2^40 }, bools = { true }, number = -5, double = 1.5, doubles = { 2 }, fpn = 3.25 }),
              core.encode(T"Book", { people = { { name = "A" } }, scores = { x = 1 }, names = { "n" }, blob = "\0\1", owner = { name = "O" } }),
              schema,
            }
            local function random_bytes(n)
              local t = {}
              for i = 1, n do t[i] = string.char(math.random(0, 255)) end
              return table.concat(t)
            end
            local function mutate(s)
              local bytes = { s:byte(1, -1) }
              for _ = 1, math.random(1, 4) do
                local at = math.random(1, #bytes + 1)
                local kind = math.random(1, 3)
                if kind == 1 and #bytes > 0 then bytes[math.min(at, #bytes)] = math.random(0, 255)
                elseif kind == 2 then table.insert(bytes, at, math.random(0, 255))
                elseif #bytes > 0 then table.remove(bytes, math.min(at, #bytes)) end
              end
              local t = {}
              for i, b in ipairs(bytes) do t[i] = string.char(b) end
              return table.concat(t)
            end
            local decoded, refused, schemas = 0, 0, 0
            for i = 1, 3000 do
              local input = i % 3 == 0 and random_bytes(math.random(0, 48)) or mutate(samples[i % #samples + 1])
              for _, t in ipairs(types) do
                local ok, e = pcall(core.decode, t, input)
                if ok then decoded = decoded + 1 else assert(type(e) == "string", "error value"); refused = refused + 1 end
              end
              local ok, unpacked = pcall(core.unpack, input)
              if ok then assert(#unpacked % 8 == 0) end
              pcall(core.decode, types[i % 4 + 1], core.unpack(core.pack(input)))
              assert(core.unpack(core.pack(input)):sub(1, #input) == input, "pack round trip")
              local s = core.newproto(input)
              if s then
                schemas = schemas + 1
                core.dumpproto(s)
              end
            end
            return decoded, refused, schemas
            """);

        // Both outcomes must have been exercised, or the fuzzing proved nothing.
        Assert.True((double)results[0]! > 100, $"{results[0]} inputs decoded");
        Assert.True((double)results[1]! > 100, $"{results[1]} inputs refused");
        // The raw schema is the fourth sample, so about 500 of the inputs are mutated schemas; at
        // least one loaded schema is needed for dumpproto to have been tried.
        Assert.True((double)results[2]! > 0, "some mutated schemas still load");
    }
}
