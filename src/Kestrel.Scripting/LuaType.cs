namespace Kestrel.Scripting;

/// <summary>The type of a Lua value, with the C API's numbering.</summary>
public enum LuaType
{
    /// <summary>No value at that index.</summary>
    None = -1,
    /// <summary>nil.</summary>
    Nil = 0,
    /// <summary>true or false.</summary>
    Boolean = 1,
    /// <summary>A raw pointer.</summary>
    LightUserdata = 2,
    /// <summary>A number.</summary>
    Number = 3,
    /// <summary>A string.</summary>
    String = 4,
    /// <summary>A table.</summary>
    Table = 5,
    /// <summary>A Lua or C function.</summary>
    Function = 6,
    /// <summary>A full userdata, such as a host object.</summary>
    Userdata = 7,
    /// <summary>A coroutine.</summary>
    Thread = 8,
}
