namespace Lua.Bench;

/// <summary>The host class every bridge publishes: one static method, one instance method, one property.</summary>
public sealed class BenchHost
{
    public double Value { get; set; } = 3;

    public static double Add(double a, double b) => a + b;

    /// <summary>The same sum, published as an FFI call of an unmanaged entry point while the JIT is on.</summary>
    [Kestrel.Scripting.DirectCall]
    public static double AddDirect(double a, double b) => a + b;

    public double Scale(double factor) => Value * factor;

    public static int AddInt(int a, int b) => a + b;

    public static int Pick(int a, int b) => a + b;

    public static float Pick(float a, float b) => a + b;
}
