namespace VellumEngine;

/// <summary>
/// Checks names that come from bundle data before anything is read or written with them: relative, "/" separated,
/// no "..", "." or empty parts, no backslash, colon (drive letters) or control characters.
/// </summary>
public static class SafePath
{
    /// <summary>Throws <see cref="UnsafePathException"/> unless the name is a plain relative path.</summary>
    public static void Check(string? name, string context)
    {
        var reason = FindFault(name);
        if (reason is not null)
            throw new UnsafePathException(name ?? "", context, reason);
    }

    /// <summary>Whether the name is a plain relative path.</summary>
    public static bool IsSafe(string? name) => FindFault(name) is null;

    /// <summary>Checks the name and joins it to the root, verifying that the result stays inside the root.</summary>
    public static string Resolve(string root, string name, string context)
    {
        Check(name, context);
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, name));
        var prefix = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new UnsafePathException(name, context, "leaves its folder");
        return full;
    }

    private static string? FindFault(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "empty";
        if (name.Contains('\\'))
            return "backslash";
        if (name.Contains(':'))
            return "drive letter or scheme";
        if (name[0] == '/')
            return "absolute";
        foreach (var c in name)
        {
            if (char.IsControl(c))
                return "control character";
        }
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0)
                return "empty path part";
            if (part is "." or "..")
                return "\"" + part + "\" part";
        }
        return null;
    }
}
