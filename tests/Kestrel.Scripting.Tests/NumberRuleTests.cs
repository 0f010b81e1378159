using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests;

/// <summary>Lua numbers crossing into numeric parameters: overload choice, accepted values, refused ones.</summary>
public sealed class NumberRuleTests : IDisposable
{
    private readonly LuaState _lua = new(new RecordingLog());

    public NumberRuleTests()
    {
        _lua.Bridge.Register(typeof(Numbers));
        // Registered types are reached in Lua through their full namespace path; N shortens it for
        // the test cases.
        _lua.DoString("N = Kestrel.Scripting.Tests.Fixtures.Numbers");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Gives the chunk's first result, or null when it returns nothing.
    /// </summary>
    private object? Eval(string code) => _lua.DoString(code, "@test.lua").FirstOrDefault();

    /// <summary>
    /// Spelling does not matter, only the value: 3.0 is whole and picks int. One fraction is enough
    /// to move Pick to float, and so is 2^40, which exceeds int. Wide has a long overload for that
    /// same value, and OrText(2.5) ends at string because the fraction cannot become an int.
    /// </summary>
    [Theory]
    [InlineData("return N.Pick(1, 2)", "int")]
    [InlineData("return N.Pick(3.0, 4)", "int")]
    [InlineData("return N.Pick(0.5, 1)", "float")]
    [InlineData("return N.Pick(1, 5.7)", "float")]
    [InlineData("return N.Pick(1, 2^40)", "float")]
    [InlineData("return N.Mixed(1.5, 2)", "double,int")]
    [InlineData("return N.Mixed(1, 2.5)", "int,double")]
    [InlineData("return N.Wide(7)", "int")]
    [InlineData("return N.Wide(2^40)", "long")]
    [InlineData("return N.OrText(2.5)", "string")]
    [InlineData("return N.OrText(2)", "int")]
    public void Overloads_take_fractions_as_floats_and_whole_numbers_as_the_integer_type_that_holds_them(string code, string expected) =>
        Assert.Equal(expected, Eval(code));

    /// <summary>
    /// Covers the edges of each range. -2^63 parses as -(2^63), exactly the lowest long. 2^60 + 0.5
    /// is already 2^60 before the call, because doubles of that size are 256 apart. Float(0.1) is
    /// tested with a comparison since single precision changes its value, and infinity passes where
    /// a float is expected.
    /// </summary>
    [Theory]
    [InlineData("return N.Int(3.0)", 3.0)]
    [InlineData("return N.Int(-0.0)", 0.0)]
    [InlineData("return N.Int(-2^31)", -2147483648.0)]
    [InlineData("return N.UInt(2^32 - 1)", 4294967295.0)]
    [InlineData("return N.Long(2^53)", 9007199254740992.0)]
    [InlineData("return N.Long(-2^63)", -9223372036854775808.0)]
    [InlineData("return N.ULong(2^63)", 9223372036854775808.0)]
    [InlineData("return N.Short(-32768)", -32768.0)]
    [InlineData("return N.Byte(255)", 255.0)]
    [InlineData("return N.Char(65)", 65.0)]
    [InlineData("return N.Float(0.1) > 0.09", true)]
    [InlineData("return N.Float(1/0)", double.PositiveInfinity)]
    [InlineData("return N.Double(2^60 + 0.5)", 1152921504606846976.0)]
    [InlineData("return N.Maybe(5)", 5.0)]
    [InlineData("return N.Levels(200)", 200.0)]
    [InlineData("N.Limit = 9.0 return N.Limit", 9.0)]
    public void Numbers_the_parameter_type_holds_pass_unchanged(string code, object expected) =>
        Assert.Equal(expected, Eval(code));

    /// <summary>
    /// Fractions and NaN are reported as not being integers, while infinity and whole numbers that
    /// are too large are reported as out of range. 2^63 is the delicate case: long.MaxValue is 2^63
    /// - 1, but converting it to double rounds up to 2^63, so a plain "not greater than the
    /// maximum" check on doubles would let it through. The same holds for 2^64 and ulong.
    /// </summary>
    [Theory]
    [InlineData("N.Int(3.9)", "Numbers.Int: bad argument #1 'value' (an integer expected, got 3.9)")]
    [InlineData("N.Int(2^53)", "Numbers.Int: bad argument #1 'value' (9007199254740992 is out of the range of Int32, -2147483648 to 2147483647)")]
    [InlineData("N.Int(0/0)", "Numbers.Int: bad argument #1 'value' (an integer expected, got nan)")]
    [InlineData("N.Int(1/0)", "Numbers.Int: bad argument #1 'value' (inf is out of the range of Int32")]
    [InlineData("N.UInt(-1)", "Numbers.UInt: bad argument #1 'value' (-1 is out of the range of UInt32, 0 to 4294967295)")]
    [InlineData("N.Long(2^63)", "Numbers.Long: bad argument #1 'value' (9223372036854775808 is out of the range of Int64, -9223372036854775808 to 9223372036854775807)")]
    [InlineData("N.ULong(2^64)", "Numbers.ULong: bad argument #1 'value' (18446744073709551616 is out of the range of UInt64")]
    [InlineData("N.ULong(-1)", "Numbers.ULong: bad argument #1 'value' (-1 is out of the range of UInt64")]
    [InlineData("N.Short(-40000)", "Numbers.Short: bad argument #1 'value' (-40000 is out of the range of Int16, -32768 to 32767)")]
    [InlineData("N.UShort(65536)", "Numbers.UShort: bad argument #1 'value' (65536 is out of the range of UInt16")]
    [InlineData("N.Byte(256)", "Numbers.Byte: bad argument #1 'value' (256 is out of the range of Byte, 0 to 255)")]
    [InlineData("N.SByte(0.5)", "Numbers.SByte: bad argument #1 'value' (an integer expected, got 0.5)")]
    [InlineData("N.Char(-1)", "Numbers.Char: bad argument #1 'value' (-1 is out of the range of Char")]
    [InlineData("N.Float(1e300)", "Numbers.Float: bad argument #1 'value' (1E+300 is out of the range of Single")]
    [InlineData("N.Maybe(1.5)", "Numbers.Maybe: bad argument #1 (an integer expected, got 1.5)")]
    [InlineData("N.Levels(256)", "Numbers.Levels: bad argument #1 (256 is out of the range of Byte")]
    [InlineData("N.Limit = 2.5", "Numbers.Limit: bad argument #1 'Limit' (an integer expected, got 2.5)")]
    [InlineData("N.Pick(1, 'x')", "Numbers.Pick: no overload takes (number 1, string)")]
    [InlineData("N.Wide(0.5)", "Numbers.Wide: no overload takes (number 0.5); expected (Int32) or (Int64)")]
    public void Numbers_the_parameter_type_cannot_hold_raise_naming_function_parameter_and_value(string code, string expected)
    {
        var error = Assert.Throws<LuaException>(() => _lua.DoString(code, "@test.lua"));

        // Only the start is compared, so cases may leave off the tail of a long message, such as
        // the range limits.
        Assert.StartsWith("test.lua:1: " + expected, error.Message);
        // An error must unwind fully, with no argument or message left on the stack.
        Assert.Equal(0, _lua.Top);
    }
}
