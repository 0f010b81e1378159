namespace Kestrel.Tools.Bundling;

/// <summary>Something in the content folder cannot be built; the message names the offending file.</summary>
public sealed class BundleBuildException : Exception
{
    /// <summary>Creates the error for a content file (relative to the content folder).</summary>
    public BundleBuildException(string file, string reason, Exception? inner = null)
        : base($"{file}: {reason}", inner)
    {
        File = file;
    }

    /// <summary>The offending file or folder, relative to the content folder.</summary>
    public string File { get; }
}
