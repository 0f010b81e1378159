namespace VellumEngine;

/// <summary>A scene file that cannot be loaded; names the file and the field at fault.</summary>
public sealed class SceneException : Exception
{
    /// <summary>Creates the error for a file, a field path such as "objects[0].components[1].type", and the problem.</summary>
    public SceneException(string source, string field, string problem, Exception? inner = null)
        : base($"Scene [{source}]: {(field.Length == 0 ? "(document)" : field)}: {problem}", inner)
    {
        Source = source;
        Field = field;
    }

    /// <summary>The file or built-in name of the scene.</summary>
    public new string Source { get; }

    /// <summary>Path of the field at fault inside the file; empty for the document as a whole.</summary>
    public string Field { get; }
}
