using System.Collections.Concurrent;
using System.Reflection;

namespace VellumEngine;

/// <summary>Finds out once per behaviour type which hooks it overrides, so the loop never calls empty ones.</summary>
internal static class BehaviourTypeInfo
{
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    // Process-wide: which hooks a type overrides is the same in every engine.
    private static readonly ConcurrentDictionary<Type, HookKinds> s_cache = new();

    public static HookKinds HooksOf(Type type) => s_cache.GetOrAdd(type, Inspect);

    private static HookKinds Inspect(Type type)
    {
        var hooks = HookKinds.None;
        if (Overrides(type, "OnFrame", Type.EmptyTypes))
        {
            hooks |= HookKinds.Frame;
        }

        if (Overrides(type, "OnLateFrame", Type.EmptyTypes))
        {
            hooks |= HookKinds.LateFrame;
        }

        if (Overrides(type, "OnPhysicsStep", Type.EmptyTypes))
        {
            hooks |= HookKinds.PhysicsStep;
        }

        if (Overrides(type, "OnPause", [typeof(bool)]))
        {
            hooks |= HookKinds.Pause;
        }

        return hooks;
    }

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        var method = type.GetMethod(name, InstanceMembers, binder: null, parameters, modifiers: null);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour)
            && method.DeclaringType != typeof(Behaviour);
    }
}
