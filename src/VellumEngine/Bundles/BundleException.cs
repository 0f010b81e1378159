namespace VellumEngine;

/// <summary>A bundle could not be opened or read: truncated, corrupt, or not a bundle at all. Names the file.</summary>
public sealed class BundleException : IOException
{
    /// <summary>Creates the error for a bundle file or in-memory bundle.</summary>
    public BundleException(string source, string reason, Exception? inner = null)
        : base($"Bundle [{source}]: {reason}", inner)
    {
        BundleSource = source;
    }

    /// <summary>The file path, or the name given to a bundle opened from bytes.</summary>
    public string BundleSource { get; }
}
