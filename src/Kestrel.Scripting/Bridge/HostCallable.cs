namespace Kestrel.Scripting.Bridge;

/// <summary>Something Lua can call through <see cref="HostEntry"/>: reads its arguments, pushes its results.</summary>
internal abstract class HostCallable(ObjectBridge bridge, string name)
{
    /// <summary>The bridge of the state this callable was made for.</summary>
    public ObjectBridge Bridge { get; } = bridge;

    /// <summary>The Lua-visible name, for error messages.</summary>
    public string Name { get; } = name;

    /// <summary>The slot this callable is registered in, or -1.</summary>
    public int Slot { get; set; } = -1;

    /// <summary>The one compiled call path the entry point may run without asking the callable, or null.</summary>
    public virtual Invoker? Direct => null;

    /// <summary>Whether every call path of this callable is compiled.</summary>
    public virtual bool IsCompiled => true;

    /// <summary>Compiles every call path now; safe on any thread.</summary>
    public virtual void Compile()
    {
    }

    /// <summary>Runs the call on the stack of <paramref name="l"/> and returns the number of results pushed.</summary>
    public abstract int Invoke(nint l);

    /// <summary>Once the path is compiled, lets later calls go to it straight from the entry point.</summary>
    protected void PromoteToDirect()
    {
        if (Slot >= 0 && Direct is { } direct)
            HostEntry.Promote(Slot, this, direct);
    }
}
