namespace Kestrel;

/// <summary>What a published class table is to scripts.</summary>
public enum ApiClassKind
{
    /// <summary>A class of host objects: maybe "New", static members, and methods called with ':'.</summary>
    Class,

    /// <summary>Static members only.</summary>
    StaticClass,

    /// <summary>Named numbers; a parameter of the type also takes the name as a string.</summary>
    Enum,

    /// <summary>A factory that turns a Lua function into a host callback.</summary>
    Callback,
}
