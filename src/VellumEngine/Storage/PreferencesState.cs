namespace VellumEngine;

/// <summary>One engine's stored preferences: the values, the file and whether it was refused.</summary>
internal sealed class PreferencesState
{
    public readonly object Gate = new();
    public Dictionary<string, PreferenceValue>? Values;
    public string? Path;
    public bool Dirty;

    // A path that could be neither read nor moved aside, and why; saving over it would destroy it or cannot work.
    public string? Refused;
    public string? RefusedReason;
}
