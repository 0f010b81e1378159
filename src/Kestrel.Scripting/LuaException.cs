namespace Kestrel.Scripting;

/// <summary>A Lua error that reached the host: the Lua message and, when there was one, the Lua traceback.</summary>
public sealed class LuaException : Exception
{
    /// <summary>Creates the exception from a Lua error message and its traceback.</summary>
    public LuaException(string message, string? luaTraceback = null)
        : base(message)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>The Lua stack traceback at the point of the error ("stack traceback:" and its lines), if known.</summary>
    public string? LuaTraceback { get; }

    /// <inheritdoc />
    public override string ToString() =>
        LuaTraceback is null ? base.ToString() : $"{base.ToString()}{Environment.NewLine}{LuaTraceback}";
}
