namespace Kestrel.Scripting.Modules.Pb;

/// <summary>The repeated field a message decode is appending to: its list's stack slot and how many entries it holds.</summary>
internal struct PbListRun(PbField field, int list, int count, bool isMap)
{
    /// <summary>The field, or null when no list is open.</summary>
    public readonly PbField? Field = field;

    /// <summary>The absolute stack slot of the list; its field name sits just below.</summary>
    public readonly int List = list;

    /// <summary>The entries in the list so far.</summary>
    public int Count = count;

    /// <summary>Whether the list is a map, keyed by the entries' keys.</summary>
    public readonly bool IsMap = isMap;
}
