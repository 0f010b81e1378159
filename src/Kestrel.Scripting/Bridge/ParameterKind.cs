namespace Kestrel.Scripting.Bridge;

/// <summary>How a parameter accepts Lua values, for choosing among overloads.</summary>
internal enum ParameterKind
{
    Any,
    Number,
    Enum,
    Boolean,
    String,
    Bytes,
    Function,
    Delegate,
    Table,
    Object,
    Type,
}
