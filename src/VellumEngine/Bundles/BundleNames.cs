namespace VellumEngine;

/// <summary>Spelling rules of bundle names: full names are lower case, relative, and end in ".vellum3d".</summary>
public static class BundleNames
{
    /// <summary>The file extension of bundles.</summary>
    public const string Extension = ".vellum3d";

    /// <summary>The full name for a name given with or without the extension, in any case.</summary>
    public static string ToFullName(string name)
    {
        var lower = name.ToLowerInvariant();
        return lower.EndsWith(Extension, StringComparison.Ordinal) ? lower : lower + Extension;
    }
}
