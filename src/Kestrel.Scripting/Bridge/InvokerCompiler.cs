using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Bridge;

/// <summary>
/// Compiles call paths once per member, process-wide: reflection runs here, at registration, never per call.
/// </summary>
internal static class InvokerCompiler
{
    // Process-wide: compiled code per member, holding no game state; a second engine's state binds from it at once.
    private static readonly ConcurrentDictionary<(MemberInfo Member, Type Reflected, bool Setter), Invoker> s_cache = new();
    private static readonly MethodInfo s_getTop =
        typeof(InvokerCompiler).GetMethod(nameof(GetTop), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Whether a method or constructor has only parameter and return types that can cross.</summary>
    public static bool CanBind(MethodBase method) =>
        !method.IsGenericMethodDefinition
        && method.GetParameters().All(p => TypeMap.IsSupported(p.ParameterType) && !p.IsOut)
        && (method is not MethodInfo m || m.ReturnType == typeof(void) || TypeMap.IsSupported(m.ReturnType));

    /// <summary>The call path of a method; instance methods read their object from slot 1.</summary>
    public static Invoker Method(MethodInfo method, Type reflected) =>
        s_cache.GetOrAdd((method, reflected, false), key => CompileMethod((MethodInfo)key.Member, key.Reflected));

    /// <summary>The call path of a constructor; pushes the new object.</summary>
    public static Invoker Constructor(ConstructorInfo constructor) =>
        s_cache.GetOrAdd((constructor, constructor.DeclaringType!, false), key => CompileConstructor((ConstructorInfo)key.Member));

    /// <summary>The getter path of a field or property.</summary>
    public static Invoker Getter(MemberInfo member, Type reflected) =>
        s_cache.GetOrAdd((member, reflected, false), key => CompileAccessor(key.Member, key.Reflected, setter: false));

    /// <summary>The setter path of a field or property.</summary>
    public static Invoker Setter(MemberInfo member, Type reflected) =>
        s_cache.GetOrAdd((member, reflected, true), key => CompileAccessor(key.Member, key.Reflected, setter: true));

    /// <summary>The call path of a method, compiled when it first runs.</summary>
    public static LazyInvoker LazyMethod(MethodInfo method, Type reflected) => Lazy((method, reflected, false), () => Method(method, reflected));

    /// <summary>The call path of a constructor, compiled when it first runs.</summary>
    public static LazyInvoker LazyConstructor(ConstructorInfo constructor) =>
        Lazy((constructor, constructor.DeclaringType!, false), () => Constructor(constructor));

    /// <summary>The getter path of a field or property, compiled when it first runs.</summary>
    public static LazyInvoker LazyGetter(MemberInfo member, Type reflected) => Lazy((member, reflected, false), () => Getter(member, reflected));

    /// <summary>The setter path of a field or property, compiled when it first runs.</summary>
    public static LazyInvoker LazySetter(MemberInfo member, Type reflected) => Lazy((member, reflected, true), () => Setter(member, reflected));

    // A path an earlier state compiled is ready at once.
    private static LazyInvoker Lazy((MemberInfo, Type, bool) key, Func<Invoker> compile) =>
        s_cache.TryGetValue(key, out var compiled) ? new LazyInvoker(compiled) : new LazyInvoker(compile);

    private static Invoker CompileMethod(MethodInfo method, Type reflected)
    {
        var (bridge, l) = Parameters();
        var first = method.IsStatic ? 1 : 2;
        var arguments = Arguments(method, bridge, l, first);
        Expression call = method.IsStatic
            ? Expression.Call(method, arguments)
            : Expression.Call(Self(reflected, bridge, l), method, arguments);
        return Finish(call, method.ReturnType, bridge, l);
    }

    private static Invoker CompileConstructor(ConstructorInfo constructor)
    {
        var (bridge, l) = Parameters();
        var create = Expression.New(constructor, Arguments(constructor, bridge, l, 1));
        return Finish(create, constructor.DeclaringType!, bridge, l);
    }

    private static Invoker CompileAccessor(MemberInfo member, Type reflected, bool setter)
    {
        var (bridge, l) = Parameters();
        var isStatic = member is FieldInfo { IsStatic: true } || member is PropertyInfo p && (p.GetMethod ?? p.SetMethod)!.IsStatic;
        if (setter && !isStatic && reflected.IsValueType)
            return RefuseCopyWrite(reflected);
        var target = isStatic ? null : Self(reflected, bridge, l);
        var access = member is FieldInfo field
            ? Expression.Field(target, field)
            : Expression.Property(target, (PropertyInfo)member);
        if (!setter)
            return Finish(access, access.Type, bridge, l);
        var value = TypeMap.Read(access.Type, bridge, l, isStatic ? 1 : 2, member.Name);
        return Finish(Expression.Assign(access, value), typeof(void), bridge, l);
    }

    // Lua holds a boxed copy of a struct: a write would change only that copy, never the value it came from.
    private static Invoker RefuseCopyWrite(Type type)
    {
        var message = $"cannot be set: a {type.Name} is a value, and Lua holds a copy of it";
        return (_, _) => throw new ScriptError(message);
    }

    private static (ParameterExpression Bridge, ParameterExpression L) Parameters() =>
        (Expression.Parameter(typeof(ObjectBridge), "bridge"), Expression.Parameter(typeof(nint), "l"));

    private static Expression Self(Type type, Expression bridge, Expression l) =>
        Expression.Call(
            typeof(LuaMarshal).GetMethod(type.IsValueType ? nameof(LuaMarshal.ReadSelfValue) : nameof(LuaMarshal.ReadSelf))!.MakeGenericMethod(type),
            bridge, l);

    private static Expression[] Arguments(MethodBase method, Expression bridge, Expression l, int first)
    {
        var parameters = method.GetParameters();
        var arguments = new Expression[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (i == parameters.Length - 1 && p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false))
            {
                arguments[i] = TypeMap.ReadParams(p.ParameterType, bridge, l, first + i);
                break;
            }
            var read = TypeMap.Read(p.ParameterType, bridge, l, first + i, p.Name);
            arguments[i] = p.HasDefaultValue
                ? Expression.Condition(
                    Expression.GreaterThanOrEqual(Expression.Call(s_getTop, l), Expression.Constant(first + i)),
                    read,
                    Expression.Constant(DefaultOf(p), p.ParameterType))
                : read;
        }
        return arguments;
    }

    private static object? DefaultOf(ParameterInfo p)
    {
        var type = Nullable.GetUnderlyingType(p.ParameterType) ?? p.ParameterType;
        if (p.DefaultValue is null)
            return p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null;
        return type.IsEnum ? Enum.ToObject(type, p.DefaultValue) : p.DefaultValue;
    }

    private static Invoker Finish(Expression body, Type resultType, ParameterExpression bridge, ParameterExpression l)
    {
        var block = resultType == typeof(void)
            ? Expression.Block(body, Expression.Constant(0))
            : Expression.Block(TypeMap.Push(resultType, bridge, l, body), Expression.Constant(1));
        return Expression.Lambda<Invoker>(block, bridge, l).Compile();
    }

    private static int GetTop(nint l) => lua_gettop(l);
}
