namespace Kestrel.Scripting.Tests.Fixtures;

/// <summary>A host struct: Lua sees boxed copies of it.</summary>
public struct Reading
{
    public int Id;

    public double Level { get; set; }

    public readonly string Describe() => $"#{Id}@{Level}";
}
