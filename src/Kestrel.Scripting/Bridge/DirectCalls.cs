using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.InteropServices;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Bridge;

/// <summary>
/// Publishes <see cref="DirectCallAttribute"/> functions as LuaJIT FFI calls of unmanaged entry points. Numbers
/// cross as doubles and booleans as C bools; the entry point checks each number against its parameter as the
/// ordinary path does. An entry point never raises: it catches every exception, marks this state's error cell and
/// keeps the message, and the small Lua function around the FFI call raises it in the calling script. With the
/// JIT off (an FFI call is then slower than an ordinary host function) the ordinary path is published instead.
/// </summary>
internal sealed unsafe class DirectCalls(ObjectBridge bridge)
{
    private static readonly MethodInfo s_holds = typeof(NumericRange).GetMethod(nameof(NumericRange.Holds))!;
    private static readonly MethodInfo s_refuse = typeof(NumericRange).GetMethod(nameof(NumericRange.Refuse))!;
    private static readonly MethodInfo s_fail = typeof(DirectCalls).GetMethod(nameof(Fail), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly FieldInfo s_depth = typeof(LuaState).GetField(nameof(LuaState.DirectCallDepth), BindingFlags.NonPublic | BindingFlags.Instance)!;

    // Kept alive for as long as the state: Lua holds raw pointers to their entry points.
    private readonly List<Delegate> _entryPoints = [];
    private int* _errorCell;
    private string? _pending;
    private int _takeSlot = -1;
    private bool? _enabled;

    /// <summary>Whether direct calls are published as FFI calls in this state: the FFI is there and the JIT is on.</summary>
    public bool Enabled => _enabled ??= Probe();

    /// <summary>
    /// Pushes the function that calls <paramref name="method"/> directly, when it is marked for it and direct calls
    /// are enabled; false (nothing pushed) otherwise. A marked method whose signature cannot cross is a host bug.
    /// </summary>
    public bool TryPush(MethodInfo method, string name)
    {
        if (!method.IsDefined(typeof(DirectCallAttribute), inherit: false))
            return false;
        var parameters = method.GetParameters();
        if (!method.IsStatic || method.IsGenericMethodDefinition || parameters.Any(p => CType(p.ParameterType) is null || p.IsOut || p.ParameterType.IsByRef)
            || (method.ReturnType != typeof(void) && CType(method.ReturnType) is null))
        {
            throw new InvalidOperationException($"Lua: {name} is marked [DirectCall] but takes or returns more than numbers and booleans");
        }
        if (!Enabled)
            return false;
        var entry = Build(method, name, parameters);
        var state = bridge.State;
        state.PushCoreHelper("directcall");
        LuaState.PushString(state.L, Signature(method, parameters));
        lua_pushlightuserdata(state.L, (void*)Marshal.GetFunctionPointerForDelegate(entry));
        lua_pushlightuserdata(state.L, ErrorCell());
        HostEntry.PushClosure(state.L, TakeSlot());
        state.PushInteger(parameters.Length);
        state.PushBoolean(method.ReturnType == typeof(void));
        state.Call(6, 1);
        _entryPoints.Add(entry);
        return true;
    }

    /// <summary>Frees the error cell once the state is closed.</summary>
    public void Release()
    {
        if (_errorCell != null)
            NativeMemory.Free(_errorCell);
        _errorCell = null;
        _entryPoints.Clear();
    }

    private bool Probe()
    {
        var results = bridge.State.DoString("local ok, jit = pcall(require, 'jit') return ok and jit.status() and pcall(require, 'ffi')", "=kestrel.directcall");
        return results.Length > 0 && results[0] is true && bridge.State.Jit?.IsHealthy != false;
    }

    private void* ErrorCell()
    {
        if (_errorCell == null)
            _errorCell = (int*)NativeMemory.AllocZeroed(sizeof(int));
        return _errorCell;
    }

    private int TakeSlot()
    {
        if (_takeSlot < 0)
            _takeSlot = bridge.AddCallable(new InvokerCallable(bridge, "directcall", static (b, l) => b.DirectCalls.Take(l)));
        return _takeSlot;
    }

    /// <summary>Hands the failure to the Lua side, which raises it, and clears the cell.</summary>
    private int Take(nint l)
    {
        LuaState.PushString(l, _pending ?? "direct call failed");
        _pending = null;
        *_errorCell = 0;
        return 1;
    }

    /// <summary>Called by an entry point that caught an exception; the message reads as the ordinary path's.</summary>
    private void Fail(string name, Exception e)
    {
        _pending = e switch
        {
            ScriptError => $"{name}: {e.Message}",
            LuaException => e.Message,
            _ => $"{e.GetType().FullName}: {e.Message}",
        };
        *_errorCell = 1;
    }

    /// <summary>
    /// The entry point: converts each C value to its parameter (refusing a number the parameter cannot hold), calls
    /// the method, converts the result, and turns any exception into the error cell and a pending message.
    /// </summary>
    private Delegate Build(MethodInfo method, string name, ParameterInfo[] parameters)
    {
        var cParameters = parameters.Select(p => Expression.Parameter(CType(p.ParameterType)!, p.Name)).ToArray();
        var cReturn = method.ReturnType == typeof(void) ? typeof(void) : CType(method.ReturnType)!;
        var arguments = parameters.Select((p, i) => In(cParameters[i], p, i + 1)).ToArray();
        Expression result = Out(Expression.Call(method, arguments), cReturn);
        var depth = Expression.Field(Expression.Constant(bridge.State), s_depth);
        var error = Expression.Variable(typeof(Exception), "e");
        var body = Expression.TryCatchFinally(
            Expression.Block(cReturn, Expression.PreIncrementAssign(depth), result),
            Expression.PreDecrementAssign(depth),
            Expression.Catch(error, Expression.Block(cReturn,
                Expression.Call(Expression.Constant(this), s_fail, Expression.Constant(name), error),
                Expression.Default(cReturn))));
        var type = DirectCallDelegates.For(cReturn, [.. cParameters.Select(p => p.Type)]);
        return Expression.Lambda(type, body, cParameters).Compile();
    }

    private static Expression In(ParameterExpression value, ParameterInfo parameter, int index)
    {
        var type = parameter.ParameterType;
        if (type == typeof(bool))
            return Expression.NotEqual(value, Expression.Constant((byte)0));
        if (type == typeof(double))
            return value;
        var range = Expression.Constant(NumericRange.For(type)!);
        return Expression.Condition(
            Expression.Call(range, s_holds, value),
            Expression.Convert(value, type),
            Expression.Throw(Expression.Call(range, s_refuse, value, Expression.Constant(index), Expression.Constant(parameter.Name, typeof(string))), type));
    }

    private static Expression Out(Expression call, Type cReturn)
    {
        if (cReturn == typeof(void))
            return call;
        if (call.Type == typeof(bool))
            return Expression.Condition(call, Expression.Constant((byte)1), Expression.Constant((byte)0));
        return Expression.Convert(call, typeof(double));
    }

    /// <summary>The C-side type of a host type: double for the numbers, byte (a C bool) for booleans; null otherwise.</summary>
    private static Type? CType(Type type) =>
        type == typeof(bool) ? typeof(byte)
        : type.IsPrimitive && type != typeof(char) && type != typeof(nint) && type != typeof(nuint) && type != typeof(ulong) ? typeof(double)
        : null;

    private static string Signature(MethodInfo method, ParameterInfo[] parameters)
    {
        static string C(Type type) => type == typeof(bool) ? "bool" : type == typeof(void) ? "void" : "double";
        return $"{C(method.ReturnType)}(*)({(parameters.Length == 0 ? "void" : string.Join(", ", parameters.Select(p => C(p.ParameterType))))})";
    }
}
