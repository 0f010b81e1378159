using Kestrel.Scripting;

namespace Kestrel.Scripting.Tests.Fixtures;

/// <summary>Static functions published as direct (FFI) calls while the JIT is on.</summary>
public static class Direct
{
    public static int Touched;

    /// <summary>Set by a test to a Lua function the host then tries to call from inside a direct call.</summary>
    public static LuaFunction? Callback;

    [DirectCall]
    public static double Add(double a, double b) => a + b;

    [DirectCall]
    public static int Scale(int n, float factor) => (int)(n * factor);

    [DirectCall]
    public static bool Flip(bool value) => !value;

    [DirectCall]
    public static void Touch() => Touched++;

    [DirectCall]
    public static long Fail(int code) => code > 0 ? throw new InvalidOperationException("direct failure " + code) : code;

    [DirectCall]
    public static double Reenter() => Callback!.Invoke()[0] is double d ? d : -1;
}

/// <summary>A [DirectCall] function whose parameters cannot cross as C values.</summary>
public static class BadDirect
{
    [DirectCall]
    public static double Length(string text) => text.Length;
}
