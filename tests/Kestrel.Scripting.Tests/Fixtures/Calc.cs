/*
 * Serves as a published class whose results reveal which member ran: the Pick overloads return a
 * different word each, and Apply, CallBack and Tell hand count to their callback. Created is
 * static and adds up over all instances.
 */
using Kestrel.Scripting;

namespace Kestrel.Scripting.Tests.Fixtures;

/// <summary>A plain class with overloads, fields, properties, constants and callbacks, as scripts see them.</summary>
public class Calc
{
    public const int Answer = 42;
    public const bool Enabled = true;
    public static int Created;

    public int count;
    public readonly string label = "calc";
    public Action<Calc, int>? Told;

    public Calc() => Created++;

    /// <summary>
    /// Chaining to the parameterless constructor keeps Created right: it rises once on this path
    /// too.
    /// </summary>
    public Calc(int start) : this() => count = start;

    public delegate int Transform(int value);

    public double Scale { get; set; } = 1;

    public int Doubled => count * 2;

    public static string Mode { get; set; } = "normal";

    public static double Add(double a, double b) => a + b;

    public string Pick(int value) => "int";

    public string Pick(string value) => "string";

    public string Pick(Calc other) => "calc";

    public string Pick(int a, int b) => "two";

    public string Pick(LuaFunction f) => "function";

    public string Pick(Action<int> f) => "action";

    public string Greet(string name, string punctuation = "!") => $"hello {name}{punctuation}";

    public int Apply(Transform transform) => transform(count);

    public void Fail(string message) => throw new InvalidOperationException(message);

    /// <summary>
    /// The first result must be a boxed double, as unboxing accepts only the exact type; the int
    /// cast then drops any fraction. A callback without results fails at [0].
    /// </summary>
    public int CallBack(LuaFunction f) => (int)(double)f.Invoke(count)[0]!;

    public void Relay(LuaFunction f, double value) => f.Call(value);

    public void Tell(Action<Calc, int> tell) => tell(this, count);

    public Calc Self() => this;

    public Calc Other() => new(count + 1);

    public override string ToString() => $"Calc({count})";
}
