namespace VellumEngine;

/// <summary>A stored preference: an integer, a float or a text.</summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, long Integer, float Float, string? Text)
{
    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0, null);

    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, null);

    public static PreferenceValue Of(string value) => new(PreferenceKind.String, 0, 0, value);
}
