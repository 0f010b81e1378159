using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrel.Scripting.Bridge;

/// <summary>
/// The unmanaged entry points of direct calls: one static <see cref="UnmanagedCallersOnlyAttribute"/> method per
/// host function, emitted once per process. Native code enters it through the runtime's own reverse transition,
/// without the stub that a marshalled delegate goes through (a third of the cost of a direct call here). Its first
/// argument is the calling state's <see cref="DirectCallCell"/>: it counts the call in the cell's depth, converts
/// each C value to its parameter (refusing a number the parameter cannot hold), calls the function and converts
/// the result. An exception goes to <see cref="DirectCalls.Fail"/> and the C default is returned: nothing may
/// unwind into native code.
/// </summary>
internal static class DirectCallEntries
{
    private static readonly MethodInfo s_check = typeof(DirectCallEntries).GetMethod(nameof(Check), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_fail = typeof(DirectCalls).GetMethod(nameof(DirectCalls.Fail), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly int s_depthOffset = (int)Marshal.OffsetOf<DirectCallCell>(nameof(DirectCallCell.Depth));
    private static readonly NumericRange?[] s_ranges = [.. Enumerable.Range(0, (int)TypeCode.String + 1).Select(ForTypeCode)];

    // Process-wide: emitted code keyed by host function and published name, holding no game state; every Lua state
    // shares it. Guarded by the lock, as the module builder is not thread-safe.
    private static readonly Dictionary<(MethodInfo, string), nint> s_entries = [];
    private static readonly HashSet<Assembly> s_trusted = [];
    private static readonly object s_gate = new();
    private static AssemblyBuilder? s_assembly;
    private static ModuleBuilder? s_module;

    /// <summary>The C type of a host type: double for the numbers, byte (a C bool) for booleans; null otherwise.</summary>
    public static Type? CType(Type type) =>
        type == typeof(bool) ? typeof(byte)
        : type.IsPrimitive && type != typeof(char) && type != typeof(nint) && type != typeof(nuint) && type != typeof(ulong) ? typeof(double)
        : null;

    /// <summary>The address of the entry point of <paramref name="method"/>, emitted on first use.</summary>
    public static nint For(MethodInfo method, string name)
    {
        lock (s_gate)
        {
            if (!s_entries.TryGetValue((method, name), out var address))
            {
                address = Emit(method, name);
                s_entries.Add((method, name), address);
            }
            return address;
        }
    }

    /// <summary>The number, when a parameter of this type code can hold it; refuses it otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Check(double value, int typeCode, int index, string? name)
    {
        var range = s_ranges[typeCode]!;
        return range.Holds(value) ? value : throw range.Refuse(value, index, name);
    }

    private static nint Emit(MethodInfo method, string name)
    {
        if (s_module is null)
        {
            s_assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Kestrel.DirectCalls"), AssemblyBuilderAccess.Run);
            s_module = s_assembly.DefineDynamicModule("Kestrel.DirectCalls");
            Trust(typeof(DirectCallEntries).Assembly);
        }
        Trust(method.Module.Assembly);
        var parameters = method.GetParameters();
        var cReturn = method.ReturnType == typeof(void) ? typeof(void) : CType(method.ReturnType)!;
        var type = s_module.DefineType($"DirectCall{s_entries.Count}", TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Abstract);
        var entry = type.DefineMethod("Enter", MethodAttributes.Public | MethodAttributes.Static, cReturn,
            [typeof(nint), .. parameters.Select(p => CType(p.ParameterType)!)]);
        entry.SetCustomAttribute(new CustomAttributeBuilder(typeof(UnmanagedCallersOnlyAttribute).GetConstructor(Type.EmptyTypes)!, []));
        var il = entry.GetILGenerator();
        var result = cReturn == typeof(void) ? null : il.DeclareLocal(cReturn);
        var error = il.DeclareLocal(typeof(Exception));
        AddToDepth(il, 1);
        il.BeginExceptionBlock();
        for (var i = 0; i < parameters.Length; i++)
            Argument(il, parameters[i], i + 1);
        il.Emit(OpCodes.Call, method);
        Result(il, method.ReturnType);
        if (result != null)
            il.Emit(OpCodes.Stloc, result);
        il.BeginCatchBlock(typeof(Exception));
        il.Emit(OpCodes.Stloc, error);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldstr, name);
        il.Emit(OpCodes.Ldloc, error);
        il.Emit(OpCodes.Call, s_fail);
        il.BeginFinallyBlock();
        AddToDepth(il, -1);
        il.EndExceptionBlock();
        // The local is zero when the call failed: the C default.
        if (result != null)
            il.Emit(OpCodes.Ldloc, result);
        il.Emit(OpCodes.Ret);
        return type.CreateType().GetMethod(entry.Name)!.MethodHandle.GetFunctionPointer();
    }

    private static void Trust(Assembly assembly)
    {
        if (s_trusted.Add(assembly))
        {
            s_assembly!.SetCustomAttribute(new CustomAttributeBuilder(
                typeof(IgnoresAccessChecksToAttribute).GetConstructor([typeof(string)])!, [assembly.GetName().Name!]));
        }
    }

    private static void AddToDepth(ILGenerator il, int change)
    {
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldc_I4, s_depthOffset);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Dup);
        il.Emit(OpCodes.Ldind_I4);
        il.Emit(OpCodes.Ldc_I4, change);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Stind_I4);
    }

    /// <summary>Loads argument <paramref name="slot"/> as the parameter's type (argument 0 is the cell).</summary>
    private static void Argument(ILGenerator il, ParameterInfo parameter, int slot)
    {
        var type = parameter.ParameterType;
        il.Emit(OpCodes.Ldarg, slot);
        if (type == typeof(bool))
        {
            il.Emit(OpCodes.Ldc_I4_0);
            il.Emit(OpCodes.Cgt_Un);
            return;
        }
        if (type == typeof(double))
            return;
        il.Emit(OpCodes.Ldc_I4, (int)Type.GetTypeCode(type));
        il.Emit(OpCodes.Ldc_I4, slot);
        if (parameter.Name is null)
            il.Emit(OpCodes.Ldnull);
        else
            il.Emit(OpCodes.Ldstr, parameter.Name);
        il.Emit(OpCodes.Call, s_check);
        il.Emit(Type.GetTypeCode(type) switch
        {
            TypeCode.SByte => OpCodes.Conv_I1,
            TypeCode.Byte => OpCodes.Conv_U1,
            TypeCode.Int16 => OpCodes.Conv_I2,
            TypeCode.UInt16 => OpCodes.Conv_U2,
            TypeCode.Int32 => OpCodes.Conv_I4,
            TypeCode.UInt32 => OpCodes.Conv_U4,
            TypeCode.Int64 => OpCodes.Conv_I8,
            TypeCode.Single => OpCodes.Conv_R4,
            var other => throw new InvalidOperationException($"Lua: no direct-call conversion to {other}"),
        });
    }

    /// <summary>Converts the host result on the stack to its C type: a C bool stays 0 or 1, numbers become doubles.</summary>
    private static void Result(ILGenerator il, Type type)
    {
        if (type == typeof(void) || type == typeof(bool) || type == typeof(double))
            return;
        if (type == typeof(uint))
            il.Emit(OpCodes.Conv_R_Un);
        il.Emit(OpCodes.Conv_R8);
    }

    private static NumericRange? ForTypeCode(int code) => (TypeCode)code switch
    {
        TypeCode.SByte => NumericRange.For(typeof(sbyte)),
        TypeCode.Byte => NumericRange.For(typeof(byte)),
        TypeCode.Int16 => NumericRange.For(typeof(short)),
        TypeCode.UInt16 => NumericRange.For(typeof(ushort)),
        TypeCode.Int32 => NumericRange.For(typeof(int)),
        TypeCode.UInt32 => NumericRange.For(typeof(uint)),
        TypeCode.Int64 => NumericRange.For(typeof(long)),
        TypeCode.Single => NumericRange.For(typeof(float)),
        _ => null,
    };
}
