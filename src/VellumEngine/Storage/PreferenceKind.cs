namespace VellumEngine;

/// <summary>The type of a stored preference, as written in the file.</summary>
internal enum PreferenceKind
{
    Int,
    Float,
    String,
}
