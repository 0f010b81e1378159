namespace Kestrel;

/// <summary>
/// A function of a class table (<paramref name="IsMethod"/> false: called with '.') or a method of its objects
/// (called with ':'); one Lua signature per overload, in the order they are tried on a tie.
/// </summary>
public sealed record ApiFunction(string Name, bool IsMethod, IReadOnlyList<string> Overloads);
