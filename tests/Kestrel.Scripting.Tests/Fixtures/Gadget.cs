namespace Kestrel.Scripting.Tests.Fixtures;

/// <summary>A host object that can be destroyed while Lua still holds it, like an engine object.</summary>
public class Gadget
{
    public bool IsAlive { get; private set; } = true;

    public string Name { get; set; } = "gadget";

    public void Destroy() => IsAlive = false;

    public int Ping() => 1;
}

/// <summary>A derived class whose base is published first.</summary>
public sealed class Widget : Gadget
{
    public static string Kind => "widget";

    public int Size { get; set; } = 3;
}

/// <summary>A static class, published as a library.</summary>
public static class Tools
{
    public static int Twice(int value) => value * 2;

    public static string Join(string[] names) => string.Join("+", names);

    public static string Join(string prefix, string[] names) => prefix + string.Join("+", names);

    public static double Sum(int[]? values) => values?.Sum() ?? -1;

    public static int Count(Gadget[] gadgets) => gadgets.Length;
}
