namespace VellumEngine;

/// <summary>A name from a manifest, an index or a template would leave its folder, or is not a plain relative path.</summary>
public sealed class UnsafePathException : IOException
{
    /// <summary>Creates the error for the refused name.</summary>
    public UnsafePathException(string name, string context, string reason)
        : base($"{context}: refused path \"{name}\" ({reason})")
    {
        RefusedName = name;
    }

    /// <summary>The name that was refused.</summary>
    public string RefusedName { get; }
}
