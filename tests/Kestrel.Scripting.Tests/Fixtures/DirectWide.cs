using Kestrel.Scripting;

namespace Kestrel.Scripting.Tests.Fixtures;

/// <summary>A direct call of a signature no other fixture has, so the first states to bind it emit its delegate type.</summary>
public static class DirectWide
{
    [DirectCall]
    public static double Sum(double a, double b, double c, double d, double e, double f, double g) => a + b + c + d + e + f + g;
}
