namespace VellumEngine;

/// <summary>Names of the current engine's 32 object layers; layer 0 is "Default", the others start unnamed.</summary>
public static class Layers
{
    /// <summary>Number of object layers.</summary>
    public const int Count = 32;

    /// <summary>Name of layer 0 unless it is renamed.</summary>
    public const string DefaultName = "Default";

    private static string[] Names => EngineInstance.Current.LayerNames;

    /// <summary>The layer with the name (names are case-sensitive), or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
        {
            return -1;
        }

        return Array.IndexOf(Names, name);
    }

    /// <summary>The layer's name, or an empty text when it has none.</summary>
    public static string LayerToName(int layer)
    {
        CheckLayer(layer);
        return Names[layer];
    }

    /// <summary>Names a layer; a null or empty name clears it. A name held by another layer is an error, since
    /// lookups by name must find one layer.</summary>
    public static void SetName(int layer, string? name)
    {
        CheckLayer(layer);
        name ??= string.Empty;
        if (name.Length > 0)
        {
            var holder = Array.IndexOf(Names, name);
            if (holder >= 0 && holder != layer)
            {
                throw new ArgumentException($"Layer name '{name}' already belongs to layer {holder}", nameof(name));
            }
        }

        Names[layer] = name;
    }

    /// <summary>The bit mask of the named layer for <see cref="Physics.Raycast"/>; 0 when no layer has the name.</summary>
    public static int MaskOf(string name)
    {
        var layer = NameToLayer(name);
        return layer < 0 ? 0 : 1 << layer;
    }

    /// <summary>The start names: "Default", then unnamed layers.</summary>
    internal static string[] DefaultNames()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        names[0] = DefaultName;
        return names;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layer must be 0 to 31");
        }
    }
}
