/*
 * Publishes host classes to Lua by driving core helper functions over the Lua stack. Publish finds
 * or creates the table that will hold the class, builds the class table from the members that
 * ClassMembers selects, then links it to its nearest published ancestor and goes on to the nested
 * types. BuildMetatable separately makes what instances need, ending in a registry reference. Both
 * leave the Lua stack at the height they found it, while the Push helpers between them each rely
 * on an exact layout. The dictionaries remember published tables and base links, so a base
 * published late can still be inserted.
 */
using System.Reflection;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Bridge;

/// <summary>Builds the Lua side of host classes: instance metatables and class tables in their namespaces.</summary>
internal sealed unsafe class ClassRegistrar(ObjectBridge bridge)
{
    /// <summary>
    /// Registry references by host type. An entry means the class table exists and may serve as a
    /// base or a container; callback types get none, since Publish returns early for them.
    /// </summary>
    private readonly Dictionary<Type, int> _classTables = [];

    // Class tables by address: the registry holds each one, and the collector never moves a table.
    private readonly Dictionary<nint, Type> _typesByTable = [];

    // A class whose base is not published yet links to the nearest published ancestor, and waits here on each
    // unpublished one in between: registration order never decides what a class table inherits.
    private readonly Dictionary<Type, List<Type>> _waitingForBase = [];
    /// <summary>
    /// The base each published class table currently links to, null for none. LinkWaitingDerived
    /// compares against it to decide whether a newly published ancestor is nearer.
    /// </summary>
    private readonly Dictionary<Type, Type?> _linkedBase = [];

    private LuaState State => bridge.State;

    /// <summary>The host type of the class table at <paramref name="address"/>, if one was published.</summary>
    public bool TryGetClassType(nint address, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Type? type) =>
        _typesByTable.TryGetValue(address, out type);

    /// <summary>Creates the metatable of objects of <paramref name="type"/> and returns its registry reference.</summary>
    public int BuildMetatable(Type type)
    {
        var state = State;
        var l = state.L;
        var top = state.Top;
        // The helper goes below its eight arguments: name, methods, getters, setters, the three
        // metamethod closures and the flag. Adding or moving a push means changing the count in
        // Call and the helper together.
        state.PushCoreHelper("instancemeta");
        state.PushString(LuaName(type));

        state.NewTable();
        foreach (var group in ClassMembers.InstanceMethods(type))
        {
            // Lua slot 1 holds the object itself, so host parameters start at slot 2.
            PushWrappedGroup(group.Key, group.ToArray(), type, firstArgument: 2);
            state.StoreTopInto(group.Key);
        }
        state.NewTable();
        state.NewTable();
        foreach (var (name, member, readable, writable) in ClassMembers.InstanceVariables(type))
        {
            if (readable)
            {
                PushClosure($"{LuaName(type)}.{name}", InvokerCompiler.LazyGetter(member, type));
                // With the closure on top, setters sit at -2 and getters at -3. The setter below
                // can use StoreTopInto because its table is directly under the closure.
                state.RawSetField(-3, name);
            }
            if (writable)
            {
                PushClosure($"{LuaName(type)}.{name}", InvokerCompiler.LazySetter(member, type));
                state.StoreTopInto(name);
            }
        }
        HostEntry.PushClosure(l, bridge.EqSlot);
        HostEntry.PushClosure(l, bridge.ToStringSlot);
        HostEntry.PushClosure(l, bridge.GcSlot);
        state.PushBoolean(HostEntry.RaisesNatively);
        state.Call(8, 1);
        var reference = state.Ref();
        state.Top = top;
        return reference;
    }

    /// <summary>Publishes the class table of <paramref name="type"/> and its nested public types.</summary>
    public void Publish(Type type)
    {
        var state = State;
        var top = state.Top;
        // Leaves the container table on the stack; it stays beneath everything pushed below until
        // the finished class table is stored into it.
        PushContainer(type);
        if (ClassMembers.IsCallbackType(type))
        {
            PushDelegateFactory(type);
            state.RawSetField(-2, LuaName(type));
            state.Top = top;
            return;
        }

        state.PushCoreHelper("classtable");
        state.NewTable();
        var isStatic = ClassMembers.IsStaticClass(type);
        var statics = ClassMembers.StaticMethods(type).ToDictionary(g => g.Key, g => g.ToArray());
        foreach (var (name, methods) in statics)
        {
            // A direct call serves one signature, so overload sets, and single methods that
            // TryPush declines, go through the wrapped group instead.
            if (methods.Length != 1 || !bridge.DirectCalls.TryPush(methods[0], $"{LuaName(type)}.{name}"))
                PushWrappedGroup(name, methods, type, firstArgument: 1);
            state.StoreTopInto(name);
        }
        if (!isStatic)
            PushConstructor(type);
        state.PushString(LuaName(type));
        PushStaticVariables(type);
        state.NewTable();
        if (!isStatic)
        {
            // The class table has one slot per name, and a static function takes it. An instance
            // method of the same name is left out here but still goes into the metatable that
            // BuildMetatable makes.
            foreach (var group in ClassMembers.InstanceMethods(type).Where(g => !statics.ContainsKey(g.Key)))
            {
                PushWrappedGroup(group.Key, group.ToArray(), type, firstArgument: 2);
                state.StoreTopInto(group.Key);
            }
        }
        var linked = NearestPublishedBase(type);
        if (linked is not null)
            state.PushRef(_classTables[linked]);
        else
            state.PushNil();
        state.PushBoolean(HostEntry.RaisesNatively);
        state.Call(8, 1);

        // Ref consumes one copy of the table and RawSetField the other, hence the duplicate. The
        // address has to be read while a copy is still on top.
        state.PushValue(-1);
        _typesByTable[(nint)lua_topointer(state.L, -1)] = type;
        _classTables[type] = state.Ref();
        state.RawSetField(-2, LuaName(type));
        state.Top = top;
        _linkedBase[type] = linked;
        // Both steps need the entries recorded just above: relinking pushes this type's table by
        // its reference.
        AwaitNearerBases(type, linked);
        LinkWaitingDerived(type);

        // Comes last because a nested type's container is this class table, which PushContainer
        // looks up in _classTables.
        foreach (var nested in ClassMembers.NestedTypes(type))
            bridge.Register(nested);
    }

    /// <summary>
    /// Walks up from the direct base and returns the first type with a class table, or null when no
    /// ancestor has one.
    /// </summary>
    private Type? NearestPublishedBase(Type type)
    {
        for (var b = type.BaseType; b is not null; b = b.BaseType)
        {
            if (_classTables.ContainsKey(b))
                return b;
        }
        return null;
    }

    /// <summary>
    /// Queues the type on each ancestor below its linked base, or on the whole chain when it has
    /// none. For C : B : A with only A published, C links to A and waits on B.
    /// </summary>
    private void AwaitNearerBases(Type type, Type? linked)
    {
        for (var b = type.BaseType; b is not null && b != linked; b = b.BaseType)
        {
            if (!_waitingForBase.TryGetValue(b, out var waiting))
                _waitingForBase[b] = waiting = [];
            waiting.Add(type);
        }
    }

    /// <summary>Relinks the classes published before <paramref name="type"/> to it, where it is a nearer base.</summary>
    private void LinkWaitingDerived(Type type)
    {
        // The list is used up once: classes published later find this type through
        // NearestPublishedBase.
        if (!_waitingForBase.Remove(type, out var waiting))
            return;
        var state = State;
        foreach (var derived in waiting)
        {
            // Only a more derived base may replace the current link. For C : B : A published in
            // the order C, B, A, C links to B first; when A arrives it is no subclass of B, so C
            // keeps B, while B, linked to nothing, takes A.
            if (_linkedBase[derived] is { } current && !type.IsSubclassOf(current))
                continue;
            var top = state.Top;
            state.PushCoreHelper("setbase");
            state.PushRef(_classTables[derived]);
            state.PushRef(_classTables[type]);
            state.Call(2, 0);
            state.Top = top;
            _linkedBase[derived] = type;
        }
    }

    /// <summary>Plain classes get "New"; components are made by adding them to a scene object, never on their own.</summary>
    private void PushConstructor(Type type)
    {
        var constructors = ClassMembers.Constructors(type);
        // Without a bindable constructor the class table simply has no "New".
        if (constructors.Count == 0)
            return;
        var overloads = constructors.Select(c => new Overload(c, InvokerCompiler.LazyConstructor(c))).ToArray();
        PushWrapped(new MethodGroup(bridge, $"{LuaName(type)}.New", overloads, 1), returnsValue: true);
        State.StoreTopInto("New");
    }

    /// <summary>Pushes the static getters, setters and constants tables (in that order).</summary>
    private void PushStaticVariables(Type type)
    {
        var state = State;
        state.NewTable();
        state.NewTable();
        state.NewTable();
        foreach (var field in ClassMembers.Constants(type))
        {
            // For an enum member the raw value is its underlying number, not a boxed enum.
            state.PushObject(field.GetRawConstantValue());
            state.StoreTopInto(field.Name);
        }
        foreach (var (name, member, readable, writable) in ClassMembers.StaticVariables(type))
        {
            if (readable)
            {
                PushClosure($"{LuaName(type)}.{name}", InvokerCompiler.LazyGetter(member, type));
                // Below the closure lie constants (-2), setters (-3) and getters (-4).
                state.RawSetField(-4, name);
            }
            if (writable)
            {
                PushClosure($"{LuaName(type)}.{name}", InvokerCompiler.LazySetter(member, type));
                state.RawSetField(-3, name);
            }
        }
    }

    /// <summary>
    /// MakeDelegate is closed over the callback type by reflection, as the type is known only at
    /// run time. The Lua function pushed takes a function and returns the delegate made from it.
    /// </summary>
    private void PushDelegateFactory(Type type)
    {
        var method = typeof(ClassRegistrar).GetMethod(nameof(MakeDelegate), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type);
        var invoker = method.CreateDelegate<Invoker>();
        PushWrapped(new InvokerCallable(bridge, LuaName(type), invoker), returnsValue: true);
    }

    /// <summary>
    /// Checks the argument first, so that a wrong type gives a script error naming what was passed.
    /// The return value is the number of Lua results.
    /// </summary>
    private static int MakeDelegate<T>(ObjectBridge b, nint l)
        where T : Delegate
    {
        if (lua_type(l, 1) != LUA_TFUNCTION)
            throw new ScriptError($"bad argument #1 (function expected, got {LuaMarshal.TypeName(l, 1)})");
        b.PushObject(l, DelegateAdapter<T>.Create(LuaMarshal.ReadFunction(b, l, 1)!));
        return 1;
    }

    /// <summary>Pushes the table that holds <paramref name="type"/>'s class table, creating namespace tables.</summary>
    private void PushContainer(Type type)
    {
        var state = State;
        if (type.DeclaringType is { } outer)
        {
            bridge.Register(outer);
            state.PushRef(_classTables[outer]);
            return;
        }
        // Descends from the globals one namespace part at a time, keeping only the current table
        // on the stack. A type without a namespace lands in the globals themselves.
        state.PushValue(LUA_GLOBALSINDEX);
        if (string.IsNullOrEmpty(type.Namespace))
            return;
        foreach (var part in type.Namespace.Split('.'))
        {
            state.RawGetField(-1, part);
            // Anything but a table under this name, nil included, is replaced by a new table; the
            // duplicate stays on the stack as the next parent.
            if (state.TypeAt(-1) != LuaType.Table)
            {
                state.Pop();
                state.NewTable();
                state.PushValue(-1);
                state.RawSetField(-3, part);
            }
            lua_remove(state.L, -2);
        }
    }

    private void PushWrappedGroup(string name, MethodInfo[] methods, Type type, int firstArgument)
    {
        var overloads = methods.Select(m => new Overload(m, InvokerCompiler.LazyMethod(m, type))).ToArray();
        var fullName = $"{LuaName(type)}.{name}";
        var returnsValue = methods.Any(m => m.ReturnType != typeof(void));
        // The arity is fixed only if all overloads take the same number of parameters and none is
        // optional. It counts Lua arguments, so an instance method with two parameters gives 2 + 2
        // - 1 = 3, a static one 2. Overloads with one and two parameters give -1.
        var arity = overloads.Select(o => o.Types.Length).Distinct().Count() == 1 && overloads.All(o => o.Required == o.Types.Length)
            ? overloads[0].Types.Length + firstArgument - 1
            : -1;
        PushWrapped(new MethodGroup(bridge, fullName, overloads, firstArgument), returnsValue, arity);
    }

    /// <summary>
    /// Pushes the Lua function that calls the callable and raises its failures; a fixed arity (-1: variable)
    /// gets a wrapper with named parameters.
    /// </summary>
    private void PushWrapped(HostCallable callable, bool returnsValue, int arity = -1)
    {
        var state = State;
        if (HostEntry.RaisesNatively)
        {
            // Here the closure raises errors itself, so no Lua wrapper is needed and the arity and
            // return information go unused.
            HostEntry.PushClosure(state.L, bridge.AddCallable(callable));
            return;
        }
        if (arity >= 0)
        {
            state.PushCoreHelper("wrapfixed");
            HostEntry.PushClosure(state.L, bridge.AddCallable(callable));
            state.PushInteger(arity);
            state.PushBoolean(!returnsValue);
            state.Call(3, 1);
            return;
        }
        state.PushCoreHelper(returnsValue ? "wrap" : "wrapvoid");
        HostEntry.PushClosure(state.L, bridge.AddCallable(callable));
        state.Call(1, 1);
    }

    /// <summary>
    /// Pushes an accessor without a Lua wrapper. The helpers that receive these closures are told
    /// through their last argument whether host closures raise natively.
    /// </summary>
    private void PushClosure(string name, LazyInvoker invoker) =>
        HostEntry.PushClosure(State.L, bridge.AddCallable(new InvokerCallable(bridge, name, invoker)));

    private static string LuaName(Type type) => ClassMembers.LuaName(type);
}
