namespace Kestrel.Scripting.Bridge;

/// <summary>A host function with one fixed call path (accessors, metamethods, adapters).</summary>
internal sealed class InvokerCallable(ObjectBridge bridge, string name, LazyInvoker invoker) : HostCallable(bridge, name)
{
    /// <summary>A host function whose path is ready now.</summary>
    public InvokerCallable(ObjectBridge bridge, string name, Invoker invoker)
        : this(bridge, name, new LazyInvoker(invoker))
    {
    }

    public override Invoker? Direct => invoker.IfCompiled;

    public override bool IsCompiled => invoker.IfCompiled is not null;

    public override void Compile() => invoker.Get();

    public override int Invoke(nint l)
    {
        var compiled = invoker.Get();
        PromoteToDirect();
        return compiled(Bridge, l);
    }
}
