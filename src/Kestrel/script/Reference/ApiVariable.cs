namespace Kestrel;

/// <summary>A field or property scripts read or assign: on the class table (static) or on its objects.</summary>
public sealed record ApiVariable(string Name, string Type, bool IsStatic, bool Readable, bool Writable);
