using System.Globalization;

namespace VellumEngine;

/// <summary>A place in a text file, counted from 1 as editors and build logs count; the column may be unknown.</summary>
public readonly record struct TextPosition(int Line, int? Column = null)
{
    /// <summary>The position as build logs write it after a file name: "(3,5)" or "(3)".</summary>
    public string ToBuildLogText() => Column is { } column
        ? string.Create(CultureInfo.InvariantCulture, $"({Line},{column})")
        : string.Create(CultureInfo.InvariantCulture, $"({Line})");

    /// <summary>The position as compilers write it after a file name: ":3:5" or ":3".</summary>
    public override string ToString() => Column is { } column
        ? string.Create(CultureInfo.InvariantCulture, $":{Line}:{column}")
        : string.Create(CultureInfo.InvariantCulture, $":{Line}");
}
