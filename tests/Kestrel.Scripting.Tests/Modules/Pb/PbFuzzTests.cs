/*
 * Throws damaged input at the pb module in two ways: broken messages against intact types, and a
 * valid message against broken descriptor sets. The .NET side builds the inputs, passes them to a
 * Lua script as one table and reads back counts; the script itself raises an error when a result
 * breaks the rules. Mutate and Nest prepare the message bytes. The counts are then checked so that
 * a run in which nearly everything fails, or nearly everything passes, is not taken for a success.
 */
using Google.Protobuf;
using Kestrel.Scripting.Tests.Fixtures;
using Kestrel.Scripting.Tests.Proto;

namespace Kestrel.Scripting.Tests.Modules.Pb;

/// <summary>Random and mutated bytes into decode: each call returns a table or raises a pb error, nothing else.</summary>
public sealed class PbFuzzTests : IDisposable
{
    /// <summary>
    /// Tries each input as all four types, so the two counts add up to four times the number of
    /// inputs. The true passed to find turns off patterns, so the dot in "pb.decode: " matches only
    /// a dot.
    /// </summary>
    private const string Check = """
        local inputs = ...
        local types = { "pbtest.Everything", "pbtest.Node", "pbtest2.Legacy", "pbtest.Point" }
        local decoded, failed = 0, 0
        for i, data in ipairs(inputs) do
          for _, name in ipairs(types) do
            local ok, t = pcall(pb.decode, name, data)
            if ok then
              decoded = decoded + 1
              -- whatever decodes must encode again
              local again, err = pcall(pb.encode, name, t)
              if not again then error("input " .. i .. " as " .. name .. " decoded but did not encode: " .. err) end
            elseif type(t) ~= "string" or not t:find("pb.decode: ", 1, true) then
              error("input " .. i .. " as " .. name .. " raised " .. tostring(t))
            else
              failed = failed + 1
            end
          end
        end
        return decoded, failed
        """;

    private readonly PbLua _pb = new();

    public void Dispose() => _pb.Dispose();

    [Fact]
    public void Random_and_mutated_bytes_decode_or_raise_a_pb_error()
    {
        // A fixed seed repeats the same inputs on each run of the same runtime, so the input
        // number in a failure message can be traced. Adding or reordering random calls changes all
        // later inputs.
        var random = new Random(17);
        // Sets fields of many kinds, among them packed, map, oneof and nested ones, so that a
        // mutation can land in any of these encodings.
        var valid = new Everything
        {
            FInt64 = -1,
            FUint64 = ulong.MaxValue,
            FString = "abc",
            Point = new Point { X = 1, Label = "l" },
            PackedInts = { 1, 2, 300 },
            Names = { "x" },
            Points = { new Point { Y = 3 } },
            Colors = { Color.Dark },
            Scores = { ["k"] = 1 },
            Places = { [4] = new Point() },
            ChoiceText = "c",
            FarField = 5,
        }.ToByteArray();
        var nested = Nest(30);
        var inputs = new List<byte[]>();
        for (var i = 0; i < 1000; i++)
        {
            var bytes = new byte[random.Next(0, 48)];
            random.NextBytes(bytes);
            inputs.Add(bytes);
        }
        // A third of these, 500, start from the nested message and 1000 from the flat one.
        for (var i = 0; i < 1500; i++)
            inputs.Add(Mutate(random, i % 3 == 0 ? nested : valid));

        // Load leaves the function on the stack and NewTable puts its argument above it, which is
        // the order Call needs.
        _pb.Lua.Load(System.Text.Encoding.UTF8.GetBytes(Check), "=fuzz");
        _pb.Lua.NewTable(inputs.Count);
        for (var i = 0; i < inputs.Count; i++)
        {
            _pb.Lua.PushBytes(inputs[i]);
            // The value is on top and the table just below it, hence -2. Indexes start at 1
            // because ipairs does.
            _pb.Lua.RawSetIndex(-2, i + 1);
        }
        _pb.Lua.Call(1, 2);
        // The results lie in return order, so decoded is below failed; popping both leaves the
        // stack balanced.
        var decoded = _pb.Lua.ToNumber(-2);
        var failed = _pb.Lua.ToNumber(-1);
        _pb.Lua.Pop(2);

        // Both outcomes must occur, or the mutations are too tame or too wild to test anything.
        Assert.True(decoded > 500 && failed > 500, $"decoded {decoded}, failed {failed}");
    }

    [Fact]
    public void Mutated_descriptor_sets_load_or_fail_and_whatever_loads_encodes_and_decodes_safely()
    {
        var random = new Random(23);
        var set = File.ReadAllBytes(PbLua.DescriptorSet);
        var sample = new Everything { FInt32 = 1, Point = new Point { X = 2 }, Names = { "n" }, Scores = { ["s"] = 3 } }.ToByteArray();
        _pb.SetBytes("sample", sample);
        // pb.clear runs before each load so that types from an earlier set can't answer for the
        // current one. Enums are skipped because encode and decode take messages only. A failing
        // call is accepted only if its text carries the prefix of a pb function.
        _pb.Lua.Load(System.Text.Encoding.UTF8.GetBytes("""
            local sets = ...
            local loaded = 0
            for i, set in ipairs(sets) do
              pb.clear()
              local ok, pos = pb.load(set)
              assert(type(ok) == "boolean" and type(pos) == "number", "load result")
              if ok then loaded = loaded + 1 end
              for name, _, kind in pb.types() do
                if kind ~= "enum" then
                  for _, call in ipairs({ function() return pb.decode(name, sample) end, function() return pb.encode(name, { x = 1, names = { "a" } }) end }) do
                    local fine, err = pcall(call)
                    if not fine and not tostring(err):find("pb.%a+: ") then error("set " .. i .. ", " .. name .. ": " .. tostring(err)) end
                  end
                end
              end
            end
            return loaded
            """), "=fuzz");
        _pb.Lua.NewTable(300);
        for (var i = 0; i < 300; i++)
        {
            // One byte replaced: names, numbers, types and labels change while most sets still parse.
            var mutated = (byte[])set.Clone();
            // The upper bound 256 is exclusive, so any byte value can occur, including the one
            // already there, which leaves that set unchanged.
            mutated[random.Next(mutated.Length)] = (byte)random.Next(256);
            _pb.Lua.PushBytes(mutated);
            _pb.Lua.RawSetIndex(-2, i + 1);
        }
        _pb.Lua.Call(1, 1);
        var loaded = _pb.Lua.ToNumber(-1);
        _pb.Lua.Pop();

        // Both outcomes must occur for the test to mean anything.
        Assert.InRange(loaded, 30, 290);
    }

    /// <summary>
    /// Applies one to three random edits to a copy, leaving the source intact for the next call.
    /// The count check ends the loop once the bytes are used up, since indexing an empty list would
    /// throw.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] source)
    {
        var bytes = source.ToList();
        for (var n = random.Next(1, 4); n > 0 && bytes.Count > 0; n--)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(4))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes.RemoveAt(at); break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                // Cuts off everything from the chosen position, which gives truncated messages;
                // position 0 leaves nothing.
                default: bytes.RemoveRange(at, bytes.Count - at); break;
            }
        }
        return [.. bytes];
    }

    /// <summary>
    /// Wraps from the inside out and returns depth + 1 nodes. For 2, the innermost has Depth 2, its
    /// parent 0 and the outermost 1.
    /// </summary>
    private static byte[] Nest(int depth)
    {
        var node = new Node { Depth = depth };
        for (var i = 0; i < depth; i++)
            node = new Node { Child = node, Depth = i };
        return node.ToByteArray();
    }
}
