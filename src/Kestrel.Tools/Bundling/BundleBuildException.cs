using VellumEngine;

namespace Kestrel.Tools.Bundling;

/// <summary>Something in the content folder cannot be built; the message names the offending file and, where known, the line.</summary>
public sealed class BundleBuildException : Exception
{
    /// <summary>Creates the error for a content file (relative to the content folder), at a position when one is known.</summary>
    public BundleBuildException(string file, string reason, Exception? inner = null, TextPosition? position = null)
        : base($"{file}{position}: {reason}", inner)
    {
        File = file;
        Reason = reason;
        Position = position;
    }

    /// <summary>The offending file or folder, relative to the content folder.</summary>
    public string File { get; }

    /// <summary>What is wrong, without the file name.</summary>
    public string Reason { get; }

    /// <summary>Where in the file, counted from 1; null when the fault is not at one place.</summary>
    public TextPosition? Position { get; }
}
