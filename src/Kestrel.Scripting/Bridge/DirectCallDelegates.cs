using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.InteropServices;

namespace Kestrel.Scripting.Bridge;

/// <summary>
/// Delegate types for the unmanaged entry points of direct calls, one per C signature. The runtime hands out a
/// function pointer only for a delegate of a non-generic type, so they are made here, once per signature.
/// </summary>
internal static class DirectCallDelegates
{
    // Process-wide: emitted code, keyed by C signature, holding no game state; every Lua state shares it.
    private static readonly ConcurrentDictionary<string, Type> s_types = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();
    private static ModuleBuilder? s_module;

    /// <summary>The delegate type for a C function of these parameter and return types (double, byte, void).</summary>
    public static Type For(Type returnType, Type[] parameters)
    {
        var key = returnType.Name + "(" + string.Join(",", parameters.Select(p => p.Name)) + ")";
        if (s_types.TryGetValue(key, out var known))
            return known;
        // The module builder is not thread-safe, and two states binding at once must not emit one signature twice:
        // the second type of the same name would fail the whole class.
        lock (s_gate)
        {
            if (s_types.TryGetValue(key, out known))
                return known;
            var emitted = Emit(returnType, parameters);
            s_types[key] = emitted;
            return emitted;
        }
    }

    private static Type Emit(Type returnType, Type[] parameters)
    {
        s_module ??= AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Kestrel.DirectCalls"), AssemblyBuilderAccess.Run)
            .DefineDynamicModule("Kestrel.DirectCalls");
        var type = s_module.DefineType($"DirectCall{s_types.Count}_{parameters.Length}", TypeAttributes.Public | TypeAttributes.Sealed, typeof(MulticastDelegate));
        type.SetCustomAttribute(new CustomAttributeBuilder(
            typeof(UnmanagedFunctionPointerAttribute).GetConstructor([typeof(CallingConvention)])!, [CallingConvention.Cdecl]));
        var constructor = type.DefineConstructor(MethodAttributes.RTSpecialName | MethodAttributes.SpecialName | MethodAttributes.HideBySig | MethodAttributes.Public,
            CallingConventions.Standard, [typeof(object), typeof(nint)]);
        constructor.SetImplementationFlags(MethodImplAttributes.Runtime | MethodImplAttributes.Managed);
        var invoke = type.DefineMethod("Invoke", MethodAttributes.Public | MethodAttributes.HideBySig | MethodAttributes.NewSlot | MethodAttributes.Virtual,
            returnType, parameters);
        invoke.SetImplementationFlags(MethodImplAttributes.Runtime | MethodImplAttributes.Managed);
        return type.CreateType();
    }
}
