/*
 * Runs short Lua snippets against the pb module and compares the values they return, in order,
 * with a .NET array in which numbers are doubles and nil is null. Options set by pb.option stay in
 * force for the rest of a snippet, so the order of its statements is part of the test. Input bytes
 * are either written as decimal escapes in the snippet or placed in the Lua global data by
 * SetBytes. Each test works on its own PbLua, so options, hooks and defaults don't carry over.
 */
using Google.Protobuf;
using Kestrel.Scripting.Tests.Fixtures;
using Kestrel.Scripting.Tests.Proto;

namespace Kestrel.Scripting.Tests.Modules.Pb;

/// <summary>What decode fills in for absent fields, enum forms, hooks and decoding into a given table.</summary>
public sealed class PbDecodeOptionTests : IDisposable
{
    private readonly PbLua _pb = new();

    public void Dispose() => _pb.Dispose();

    [Fact]
    public void Proto3_absent_scalars_decode_to_zero_values_but_presence_fields_stay_nil()
    {
        // Empty input is a valid message with no fields set. Plain scalars and the enum get zero
        // values, while the optional, message, oneof and repeated fields stay nil.
        var results = _pb.Run("""
            local t = pb.decode('pbtest.Everything', '')
            return t.f_int32, t.f_string, t.f_bool, t.color, t.f_int64, t.maybe, t.point, t.choice_text, t.names
            """);

        Assert.Equal(new object?[] { 0.0, "", false, "COLOR_NONE", 0.0, null, null, null, null }, results);
    }

    [Fact]
    public void Proto2_defaults_come_from_the_descriptor_when_asked_for()
    {
        // The bytes 8 and 1 are the tag of field 1 as a varint and the value 1, so the other
        // fields are absent. The rawget at the end proves that the metatable form only answers
        // reads: meta.name gives "anon", yet the table itself holds no name.
        var results = _pb.Run("""
            local plain = pb.decode('pbtest2.Legacy', '\8\1')
            pb.option('use_default_values')
            local copied = pb.decode('pbtest2.Legacy', '\8\1')
            pb.option('use_default_metatable')
            local meta = pb.decode('pbtest2.Legacy', '\8\1')
            local d = pb.defaults('pbtest2.Legacy')
            return plain.name, copied.name, copied.level, copied.ratio, copied.flag, copied.big, copied.zero,
                   meta.name, rawget(meta, 'name'), d.level
            """);

        Assert.Equal(new object?[] { null, "anon", "HIGH", 1.5, true, -9000000000.0, 0.0, "anon", null, "HIGH" }, results);
    }

    [Fact]
    public void Default_arrays_and_messages_are_empty_tables_when_asked_for()
    {
        // The two default options add to no_default_values rather than cancel it, so filled.point
        // is a table but its x is still nil. The oneof member choice_point is not created, as that
        // would look like a choice made by the sender.
        var results = _pb.Run("""
            pb.option('no_default_values')
            local bare = pb.decode('pbtest.Everything', '')
            pb.option('decode_default_array') pb.option('decode_default_message')
            local filled = pb.decode('pbtest.Everything', '')
            return bare.f_int32, bare.names, #filled.names, type(filled.point), filled.point.x, filled.choice_point
            """);

        Assert.Equal(new object?[] { null, null, 0.0, "table", null, null }, results);
    }

    [Fact]
    public void A_script_defaults_table_replaces_the_built_one()
    {
        // The x from the data, 1, wins over the 9 in the script's table, and y stays nil because
        // that table has no y. Passing nil brings back the built defaults, hence "" and 0 for u.
        var results = _pb.Run("""
            pb.option('use_default_values')
            pb.defaults('pbtest.Point', { label = 'none', x = 9 })
            local t = pb.decode('pbtest.Point', '\8\1')
            pb.defaults('pbtest.Point', nil)
            local u = pb.decode('pbtest.Point', '')
            return t.x, t.label, t.y, u.label, u.x
            """);

        Assert.Equal(new object?[] { 1.0, "none", null, "", 0.0 }, results);
    }

    [Fact]
    public void Enums_decode_as_names_or_numbers_and_unknown_numbers_stay_numbers()
    {
        // 77 has no name in the enum, so it has to come through as a number even while names are
        // on.
        _pb.SetBytes("data", new Everything { Color = Color.Dark, Colors = { Color.Red, (Color)77 } }.ToByteArray());

        var results = _pb.Run("""
            local t = pb.decode('pbtest.Everything', data)
            pb.option('enum_as_value')
            local u = pb.decode('pbtest.Everything', data)
            return t.color, t.colors[1], t.colors[2], u.color, u.colors[1]
            """);

        Assert.Equal(new object?[] { "DARK", "RED", 77.0, -3.0, 1.0 }, results);
    }

    [Fact]
    public void Hooks_run_only_when_enabled_may_replace_the_table_and_survive_a_reload()
    {
        _pb.SetBytes("data", new Everything { Point = new Point { X = 2 }, Points = { new Point { X = 5 } } }.ToByteArray());

        // The bytes 168 and 1 form the tag of field 21 as a varint (168 = 21 * 8), so inner
        // decodes a one-element list and returns 0. The hook result is therefore exactly x * 10,
        // and a nested decode that disturbed the outer one would show up as another number or an
        // error.
        var results = _pb.Run($$"""
            -- The hook decodes too, on another coroutine's stack, in the middle of the outer message.
            local function inner() return #pb.decode('pbtest.Everything', '\168\1\1').unpacked_ints - 1 end
            local old = pb.hook('pbtest.Point', function(t) return t.x * 10 + coroutine.wrap(inner)() end)
            local off = pb.decode('pbtest.Everything', data)
            pb.option('enable_hooks')
            local on = pb.decode('pbtest.Everything', data)
            local top = pb.decode('pbtest.Point', '\8\3')
            pb.loadfile([[{{PbLua.DescriptorSet}}]])
            local reloaded = pb.decode('pbtest.Point', '\8\4')
            pb.hook('pbtest.Point', nil)
            local removed = pb.decode('pbtest.Point', '\8\3')
            return old, type(off.point), on.point, on.points[1], top, reloaded, type(removed)
            """);

        Assert.Equal(new object?[] { null, "table", 20.0, 50.0, 30.0, 40.0, "table" }, results);
    }

    [Fact]
    public void A_failing_hook_is_a_decode_error_naming_the_type()
    {
        // The hook runs even for empty input, so no field is needed to trigger the failure.
        var message = _pb.Error("pb.option('enable_hooks') pb.hook('pbtest.Point', function() error('boom') end) pb.decode('pbtest.Point', '')");

        Assert.Contains("pb.decode: hook of .pbtest.Point failed:", message);
        Assert.Contains("boom", message);
    }

    [Fact]
    public void Decode_merges_into_a_given_table_and_repeated_messages_merge_last_one_wins()
    {
        // Two copies of field 17 (point): the second's x wins, the first's y stays.
        _pb.SetBytes("data", [0x8A, 0x01, 0x04, 0x08, 0x01, 0x10, 0x02, 0x8A, 0x01, 0x02, 0x08, 0x07]);

        // 0x8A 0x01 is the tag of field 17 with a length (17 * 8 + 2 = 138). The first copy holds
        // x = 1 and y = 2, the second only x = 7. Comparing t with target checks that the given
        // table itself is returned, and keep shows it isn't cleared first.
        var results = _pb.Run("""
            local target = { keep = true }
            local t = pb.decode('pbtest.Everything', data, target)
            return t == target, t.keep, t.point.x, t.point.y
            """);

        Assert.Equal(new object?[] { true, true, 7.0, 2.0 }, results);
    }
}
