namespace Kestrel.Scripting.Bridge;

/// <summary>Something Lua can call through <see cref="HostEntry"/>: reads its arguments, pushes its results.</summary>
internal abstract class HostCallable(ObjectBridge bridge, string name)
{
    /// <summary>The bridge of the state this callable was made for.</summary>
    public ObjectBridge Bridge { get; } = bridge;

    /// <summary>The Lua-visible name, for error messages.</summary>
    public string Name { get; } = name;

    /// <summary>Runs the call on the stack of <paramref name="l"/> and returns the number of results pushed.</summary>
    public abstract int Invoke(nint l);
}
