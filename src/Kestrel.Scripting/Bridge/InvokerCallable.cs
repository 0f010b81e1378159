namespace Kestrel.Scripting.Bridge;

/// <summary>A host function with one fixed call path (accessors, metamethods, adapters).</summary>
internal sealed class InvokerCallable(ObjectBridge bridge, string name, Invoker invoker) : HostCallable(bridge, name)
{
    public Invoker Invoker => invoker;

    public override int Invoke(nint l) => invoker(Bridge, l);
}
