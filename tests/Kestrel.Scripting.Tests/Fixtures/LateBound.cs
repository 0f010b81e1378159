namespace Kestrel.Scripting.Tests.Fixtures;

/// <summary>A class no other test binds, so its call paths are compiled by nothing but the calls of one test.</summary>
public class LateBound
{
    public double Scale { get; set; } = 2;

    public static double Add(double a, double b) => a + b;

    public static string Join(string a, int b) => a + b;

    public static int Fail(int code) => throw new InvalidOperationException("late failure " + code);

    public double Times(double x) => x * Scale;
}

/// <summary>The same members for the one test that counts which paths its calls compiled.</summary>
public class LateCalled : LateBound
{
    public static new double Add(double a, double b) => a + b;

    public static new string Join(string a, int b) => a + b;

    public static new int Fail(int code) => throw new InvalidOperationException("late failure " + code);

    public new double Times(double x) => x * Scale;
}
