namespace Kestrel.Scripting.Tests.Fixtures;

/// <summary>A three-level hierarchy whose classes scripts see in any registration order.</summary>
public class Root
{
    public static int Counter { get; set; }

    public static string Origin() => "root";
}

/// <summary>The middle level, published last in the tests.</summary>
public class Middle : Root
{
    public static string Level() => "middle";
}

/// <summary>The leaf, published first.</summary>
public sealed class Leaf : Middle;
