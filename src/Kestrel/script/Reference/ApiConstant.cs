namespace Kestrel;

/// <summary>A constant of a class table, with its value as Lua source.</summary>
public sealed record ApiConstant(string Name, string Value);
