/*
 * Checks what the pb module reports about loaded descriptors: type names, field details, enum
 * values and the effect of clearing them. Each test gets its own Lua state through PbLua, so a
 * cleared type does not affect the next test. Lua chunks flatten iterators and multiple results
 * into plain values, and select('#', ...) tells a call that returns nothing from one that returns
 * nil.
 */
using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests.Modules.Pb;

/// <summary>pb.types, pb.type, pb.fields, pb.field, pb.enum and pb.clear.</summary>
public sealed class PbIntrospectionTests : IDisposable
{
    private readonly PbLua _pb = new();

    public void Dispose() => _pb.Dispose();

    [Fact]
    public void Types_are_listed_and_named_with_or_without_the_leading_dot()
    {
        // Listed names carry the leading dot, so kinds is indexed with it, while pb.type also
        // accepts the name without one. An unknown type gives no values at all, which select
        // counts as 0.
        var results = _pb.Run("""
            local kinds = {}
            for name, base, kind in pb.types() do kinds[name] = base .. ':' .. kind end
            local a, b, c = pb.type('pbtest.Everything')
            return kinds['.pbtest.Color'], kinds['.pbtest.Everything.ScoresEntry'], kinds['.pbtest2.Legacy'], a, b, c, select('#', pb.type('.pbtest.Nope'))
            """);

        Assert.Equal(new object?[] { "Color:enum", "ScoresEntry:map", "Legacy:message", ".pbtest.Everything", "Everything", "message", 0.0 }, results);
    }

    /// <summary>
    /// The seven parts are name, number, type, default, label, oneof name and oneof index. Scalar
    /// types appear by keyword, message and enum types by dotted full name.
    /// </summary>
    [Theory]
    [InlineData("pbtest.Everything", "packed_ints", "packed_ints|18|int32|nil|packed|nil|nil")]
    [InlineData("pbtest.Everything", "unpacked_ints", "unpacked_ints|21|int32|nil|repeated|nil|nil")]
    [InlineData("pbtest.Everything", "choice_point", "choice_point|29|.pbtest.Point|nil|optional|choice|0")]
    [InlineData("pbtest.Everything", "places", "places|26|.pbtest.Everything.PlacesEntry|nil|repeated|nil|nil")]
    [InlineData("pbtest2.Legacy", "level", "level|3|.pbtest2.Level|HIGH|optional|nil|nil")]
    [InlineData("pbtest2.Legacy", "id", "id|1|int32|nil|required|nil|nil")]
    public void Field_describes_name_number_type_default_label_and_oneof(string type, string field, string expected)
    {
        // The loop runs to a fixed 7 because absent parts are nil, which would make #r unreliable
        // and table.concat fail. With the $$ prefix only double braces interpolate, so Lua's
        // single braces stay literal.
        var result = _pb.Run($$"""
            local r = { pb.field('{{type}}', '{{field}}') }
            for i = 1, 7 do r[i] = tostring(r[i]) end
            return table.concat(r, '|')
            """)[0];

        Assert.Equal(expected, result);
    }

    [Fact]
    public void Fields_iterates_in_number_order_and_enum_maps_both_ways()
    {
        // An enum lookup turns a number into a name and a name into a number; an unknown name
        // gives nil.
        var results = _pb.Run("""
            local numbers = {}
            for name, number in pb.fields('pbtest.Point') do numbers[#numbers + 1] = name .. number end
            return table.concat(numbers, ','), pb.enum('pbtest.Color', -3), pb.enum('pbtest.Color', 'GREEN'),
                   pb.enum('pbtest.Color', 'NOPE'), select('#', pb.field('pbtest.Point', 'nope'))
            """);

        Assert.Equal(new object?[] { "x1,y2,label3", "DARK", 2.0, null, 0.0 }, results);
    }

    [Fact]
    public void Clear_forgets_one_type_or_all_and_a_reload_brings_them_back()
    {
        // Clearing Point leaves Everything loaded, so encoding fails only on reaching the missing
        // nested type. After the reload, x = 1 encodes to two bytes, a tag and a value.
        var results = _pb.Run($$"""
            pb.clear('pbtest.Point')
            local one = pb.type('pbtest.Point')
            local other = pb.type('pbtest.Node') ~= nil
            local ok, err = pcall(pb.encode, 'pbtest.Everything', { point = {} })
            pb.clear()
            local n = 0 for _ in pb.types() do n = n + 1 end
            pb.loadfile([[{{PbLua.DescriptorSet}}]])
            return one, other, err:match("type '.pbtest.Point' does not exist") ~= nil, n, #pb.encode('pbtest.Point', { x = 1 })
            """);

        Assert.Equal(new object?[] { null, true, true, 0.0, 2.0 }, results);
    }
}
