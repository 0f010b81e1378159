using VellumEngine;

namespace Kestrel.Tools.Diagnostics;

/// <summary>
/// Error lines in the form build tools recognise in a tool's output ("file(3,5): error KB0001: text"), so a build
/// that runs the tool shows them even when it shows nothing but errors.
/// </summary>
public static class BuildLogLine
{
    /// <summary>The code of every content error the tools report.</summary>
    public const string ContentErrorCode = "KB0001";

    /// <summary>One error line; <paramref name="origin"/> is the file, or the tool's name when no file is at fault.</summary>
    public static string Error(string origin, TextPosition? position, string text) =>
        $"{origin}{position?.ToBuildLogText()}: error {ContentErrorCode}: {text.ReplaceLineEndings(" ")}";
}
