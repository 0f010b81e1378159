/*
 * Gives scripts static methods whose results show how a Lua number was converted and which
 * overload won: the one-parameter numeric methods hand their argument back, and the overloaded
 * ones return text naming the parameter types chosen.
 */
namespace Kestrel.Scripting.Tests.Fixtures;

/// <summary>One parameter of each numeric type, and same-arity overloads that differ only by number type.</summary>
public static class Numbers
{
    public enum Level : byte
    {
        Low = 1,
        /// <summary>
        /// 200 fits a byte but not an sbyte, so a conversion that went through a signed byte would
        /// come out as -56.
        /// </summary>
        High = 200,
    }

    public static int Limit { get; set; }

    public static int Int(int value) => value;

    public static long Long(long value) => value;

    public static uint UInt(uint value) => value;

    public static ulong ULong(ulong value) => value;

    public static short Short(short value) => value;

    public static ushort UShort(ushort value) => value;

    public static byte Byte(byte value) => value;

    public static sbyte SByte(sbyte value) => value;

    public static char Char(char value) => value;

    public static float Float(float value) => value;

    public static double Double(double value) => value;

    public static int? Maybe(int? value) => value;

    public static int Levels(Level level) => (int)level;

    public static string Pick(int a, int b) => "int";

    public static string Pick(float a, float b) => "float";

    /// <summary>
    /// For two ints each Mixed overload is the better match in one position, so C# itself would
    /// reject Mixed(1, 2) as ambiguous.
    /// </summary>
    public static string Mixed(double a, int b) => "double,int";

    public static string Mixed(int a, double b) => "int,double";

    public static string Wide(int value) => "int";

    public static string Wide(long value) => "long";

    public static string OrText(int value) => "int";

    public static string OrText(string value) => "string";
}
