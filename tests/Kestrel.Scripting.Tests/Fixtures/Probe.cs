using Kestrel.Scripting;

namespace Kestrel.Scripting.Tests.Fixtures;

/// <summary>What a Lua test file may ask of the host: the bridge's object count, a full collection, fresh objects.</summary>
public sealed class Probe(LuaState state)
{
    public int ObjectCount() => state.Bridge.ObjectCount;

    public void CollectHost()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    public Gadget NewGadget() => new();

    public Gadget Keep(Gadget gadget) => Kept = gadget;

    public Gadget? Kept { get; private set; }

    public bool IsAlive(Gadget gadget) => gadget.IsAlive;
}
