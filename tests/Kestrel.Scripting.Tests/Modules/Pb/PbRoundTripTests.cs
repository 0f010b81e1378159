/*
 * Compares the pb module's encoding and decoding with the generated C# message classes. FullTable
 * and Full() describe one message, once as a Lua table and once as a C# object, and have to be
 * changed together. Encoding tests run pb.encode into a Lua global and fetch its bytes; decoding
 * tests set the global from C# and read fields back in Lua. Further tests cover maps, proto2
 * presence and packing, unknown fields and calls made from a coroutine.
 */
using Google.Protobuf;
using Kestrel.Scripting.Tests.Fixtures;
using Kestrel.Scripting.Tests.Proto;
using Kestrel.Scripting.Tests.Proto2;

namespace Kestrel.Scripting.Tests.Modules.Pb;

/// <summary>pb against the reference encoder: protoc's generated C# classes for the same descriptors.</summary>
public sealed class PbRoundTripTests : IDisposable
{
    /// <summary>
    /// Assigns the global full when run, so tests append their own Lua after it. Enum values appear
    /// both as names and as a number (2 is GREEN), and 9007199254740992 is 2^53, which a Lua double
    /// holds exactly. maybe = 0 still has to be written because that field tracks presence.
    /// </summary>
    private const string FullTable = """
        full = {
          f_double = -2.5, f_float = 0.25, f_int32 = -7, f_int64 = -123456789, f_uint32 = 4000000000,
          f_uint64 = 9007199254740992, f_sint32 = -2147483648, f_sint64 = -5, f_fixed32 = 4294967295,
          f_fixed64 = 12345, f_sfixed32 = -1, f_sfixed64 = -99, f_bool = true, f_string = "héllo 三",
          f_bytes = "\0\1\255", color = "DARK", point = { x = 3, y = -4, label = "p" },
          packed_ints = { 1, -1, 300 }, packed_sints = { -3, 3 }, packed_doubles = { 0.5, -0.5 },
          unpacked_ints = { 7, 8 }, names = { "a", "", "c" },
          points = { { x = 1 }, { y = 2 } }, colors = { "RED", 2, "DARK" },
          choice_number = 42, maybe = 0, far_field = 9,
        }
        """;

    private readonly PbLua _pb = new();

    public void Dispose() => _pb.Dispose();

    /// <summary>
    /// The C# twin of FullTable. It holds no map entries: Lua does not fix the traversal order of a
    /// table, so maps would make the byte comparison in the encoding test unreliable.
    /// </summary>
    private static Everything Full() => new()
    {
        FDouble = -2.5,
        FFloat = 0.25f,
        FInt32 = -7,
        FInt64 = -123456789,
        FUint32 = 4000000000,
        FUint64 = 9007199254740992,
        FSint32 = int.MinValue,
        FSint64 = -5,
        FFixed32 = uint.MaxValue,
        FFixed64 = 12345,
        FSfixed32 = -1,
        FSfixed64 = -99,
        FBool = true,
        FString = "héllo 三",
        FBytes = ByteString.CopyFrom(0, 1, 255),
        Color = Color.Dark,
        Point = new Point { X = 3, Y = -4, Label = "p" },
        PackedInts = { 1, -1, 300 },
        PackedSints = { -3, 3 },
        PackedDoubles = { 0.5, -0.5 },
        UnpackedInts = { 7, 8 },
        Names = { "a", "", "c" },
        Points = { new Point { X = 1 }, new Point { Y = 2 } },
        Colors = { Color.Red, Color.Green, Color.Dark },
        ChoiceNumber = 42,
        Maybe = 0,
        FarField = 9,
    };

    /// <summary>
    /// Exact equality also pins the field order, which must not depend on how Lua happens to
    /// traverse the table.
    /// </summary>
    [Fact]
    public void Encode_writes_the_same_bytes_as_the_reference_encoder()
    {
        _pb.Run(FullTable + " data = pb.encode('pbtest.Everything', full)");

        Assert.Equal(Full().ToByteArray(), _pb.GetBytes("data"));
    }

    [Fact]
    public void Maps_encode_to_what_the_reference_decoder_reads()
    {
        // Default keys and values (the empty string, 0 and an empty point) must still produce
        // entries, although proto3 leaves such values out of ordinary fields. The bytes are parsed
        // rather than compared, so entry order does not matter.
        _pb.Run("data = pb.encode('.pbtest.Everything', { scores = { a = 1, b = 0, [''] = 5 }, places = { [7] = { x = 1 }, [0] = {} } })");

        var parsed = Everything.Parser.ParseFrom(_pb.GetBytes("data"));

        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 0, [""] = 5 }, parsed.Scores);
        Assert.Equal(new Point { X = 1 }, parsed.Places[7]);
        Assert.Equal(new Point(), parsed.Places[0]);
    }

    [Fact]
    public void Decode_reads_every_field_the_reference_encoder_wrote()
    {
        var message = Full();
        message.Scores.Add("k", -2);
        message.Places.Add(-1, new Point { Label = "m" });
        _pb.SetBytes("data", message.ToByteArray());

        // Walks full and collects each mismatch in bad, so an empty first result means agreement.
        // Points are folded into one number, x + 10 * y, giving 1 and 20 for the two in the list.
        // The second color was given as 2 but decodes to its name, hence the exception for GREEN.
        // ipairs finds nothing in point, whose keys are names, so its label is returned
        // separately, as are the map entries and the name of the set oneof member.
        var results = _pb.Run(FullTable + """
            local t = pb.decode("pbtest.Everything", data)
            local bad = {}
            for k, v in pairs(full) do
              if type(v) == "table" then
                for i, x in ipairs(v) do
                  local got = t[k][i]
                  if type(x) == "table" then
                    -- proto3 fills the absent coordinate with 0
                    got, x = got.x + 10 * got.y, (x.x or 0) + 10 * (x.y or 0)
                  end
                  if got ~= x and not (k == "colors" and i == 2 and got == "GREEN") then bad[#bad + 1] = k .. i end
                end
              elseif t[k] ~= v then
                bad[#bad + 1] = k .. "=" .. tostring(t[k])
              end
            end
            return table.concat(bad, ","), t.point.label, t.choice, t.scores.k, t.places[-1].label, t.places[-1].x
            """);

        Assert.Equal(new object?[] { "", "p", "choice_number", -2.0, "m", 0.0 }, results);
    }

    [Fact]
    public void A_decoded_table_encodes_back_to_an_equal_message()
    {
        var message = Full();
        message.Scores.Add("k", 3);
        message.Places.Add(2, new Point { X = 5 });
        // Setting this oneof member clears ChoiceNumber from Full(), so the round trip carries a
        // message in the oneof instead of a number.
        message.ChoicePoint = new Point { Label = "q" };
        _pb.SetBytes("data", message.ToByteArray());

        _pb.Run("again = pb.encode('pbtest.Everything', pb.decode('pbtest.Everything', data))");

        // Messages are compared instead of bytes because map entries may come back in another
        // order.
        Assert.Equal(message, Everything.Parser.ParseFrom(_pb.GetBytes("again")));
    }

    [Fact]
    public void Proto2_packed_and_unpacked_repeated_fields_match_the_reference_and_decode_either_way()
    {
        var legacy = new Legacy { Id = 1, Plain = { 1, 2 }, Tight = { 3, 4 } };
        _pb.Run("data = pb.encode('pbtest2.Legacy', { id = 1, plain = { 1, 2 }, tight = { 3, 4 } })");
        Assert.Equal(legacy.ToByteArray(), _pb.GetBytes("data"));

        // The same values sent the other way round: plain packed, tight unpacked.
        _pb.SetBytes("swapped", [0x08, 0x01, 0x3A, 0x02, 0x01, 0x02, 0x40, 0x03, 0x40, 0x04]);
        var results = _pb.Run("local t = pb.decode('pbtest2.Legacy', swapped) return #t.plain, t.plain[2], #t.tight, t.tight[2]");
        Assert.Equal(new object?[] { 2.0, 2.0, 2.0, 4.0 }, results);
    }

    [Fact]
    public void Proto2_presence_writes_explicit_defaults_and_proto3_leaves_zero_values_out()
    {
        // In proto2 a value that is given gets written even when it is zero. In proto3 only maybe
        // and choice_text survive, since an optional field and a oneof member record that they
        // were set; the plain zero number, empty string and zero enum disappear.
        _pb.Run("""
            two = pb.encode('pbtest2.Legacy', { id = 0, name = "anon", zero = 0 })
            three = pb.encode('pbtest.Everything', { f_int32 = 0, f_string = "", color = "COLOR_NONE", maybe = 0, choice_text = "" })
            """);

        Assert.Equal(new Legacy { Id = 0, Name = "anon", Zero = 0 }.ToByteArray(), _pb.GetBytes("two"));
        Assert.Equal(new Everything { Maybe = 0, ChoiceText = "" }.ToByteArray(), _pb.GetBytes("three"));
    }

    [Fact]
    public void Unknown_fields_of_every_wire_type_are_skipped()
    {
        // Point{x=1} with fields 99 (varint), 98 (fixed64), 97 (bytes), 96 (group holding a varint), 95 (fixed32), then y=2.
        byte[] data =
        [
            0x08, 0x01, 0x98, 0x06, 0x05, 0x91, 0x06, 1, 2, 3, 4, 5, 6, 7, 8, 0x8A, 0x06, 0x02, 0xAA, 0xBB,
            0x83, 0x06, 0x08, 0x01, 0x84, 0x06, 0xFD, 0x05, 1, 2, 3, 4, 0x10, 0x02,
        ];
        _pb.SetBytes("data", data);

        var results = _pb.Run("local t = pb.decode('pbtest.Point', data) local n = 0 for _ in pairs(t) do n = n + 1 end return t.x, t.y, n");

        // The count is 3, not 2, because decoding fills in the absent label with its default, and
        // no unknown field adds a key.
        Assert.Equal(new object?[] { 1.0, 2.0, 3.0 }, results);
        Assert.Equal((1, 2), (Point.Parser.ParseFrom(data).X, Point.Parser.ParseFrom(data).Y));
    }

    [Fact]
    public void Encode_and_decode_work_on_a_coroutine_stack()
    {
        // Arguments and results live on the coroutine's own stack, so encode and decode must work
        // on the calling thread's stack instead of the main one. The yielded x becomes the result
        // of the wrapped call.
        var results = _pb.Run("""
            return coroutine.wrap(function()
              local data = pb.encode('pbtest.Point', { x = 5, label = 'c' })
              coroutine.yield(pb.decode('pbtest.Point', data).x)
            end)()
            """);

        Assert.Equal(new object?[] { 5.0 }, results);
    }
}
