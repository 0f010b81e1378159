/*
 * Returns text, counts or values that reveal which overload a script call reached and how its
 * arguments were packed, so a caller can check the choice from the result alone. Find, Pack and
 * Tag compete on type, arity and params packing, while the Reading and Touch methods carry structs
 * in both directions.
 */
using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel.Scripting.Tests.Fixtures;

/// <summary>Functions that take host types, params arrays and structs, as scripts call them.</summary>
public static class Typed
{
    public static string Find(Type type) => "type:" + type.Name;

    public static string Find(string name) => "name:" + name;

    public static string Find(Type type, int index) => $"type:{type.Name}#{index}";

    public static string Exact(Type? type) => type?.Name ?? "none";

    public static Type TypeOf(object value) => value.GetType();

    public static string Join(string separator, params string[] parts) => string.Join(separator, parts);

    public static string Pack(int value) => "one";

    /// <summary>
    /// Pack(5) fits both this form and the single int form, and the text tells them apart: "many:5"
    /// here against "one" there.
    /// </summary>
    public static string Pack(params int[] values) => "many:" + string.Join(",", values);

    /// <summary>
    /// With no values the sum is 0, so Pack("a") gives "a:0".
    /// </summary>
    public static string Pack(string label, params double[] values) => $"{label}:{values.Sum()}";

    // Declared before the exact form: the call without packing must still win a tie.
    public static string Tag(params string[] parts) => "many:" + parts.Length;

    public static string Tag(string part) => "one:" + part;

    public static int Count(params object?[] items) => items.Length;

    public static int Tables(params LuaTable[] tables) => tables.Length;

    public static string Ids(params Gadget[] gadgets) => string.Join(",", gadgets.Select(g => g.Name));

    public static double Levels(params Reading[] readings) => readings.Sum(r => r.Level);

    /// <summary>
    /// Read(3) has Level 1.5; halves are exact in binary floating point, so sums over readings
    /// compare without rounding.
    /// </summary>
    public static Reading Read(int id) => new() { Id = id, Level = id * 0.5 };

    public static Touch Touch(int finger) => new() { FingerId = finger, Phase = TouchPhase.Moved, Position = new(3, 4), TapCount = 2 };

    public static int FingerOf(Touch touch) => touch.FingerId;
}
