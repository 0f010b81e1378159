using System.Linq.Expressions;

namespace Kestrel.Scripting.Bridge;

/// <summary>Turns a Lua function into a host delegate of type <typeparamref name="T"/>; the factory is compiled once.</summary>
internal static class DelegateAdapter<T>
    where T : Delegate
{
    private static readonly Func<LuaFunction, T> s_factory = Build();

    /// <summary>A delegate that calls <paramref name="function"/> with its arguments and returns its first result.</summary>
    public static T Create(LuaFunction function) => s_factory(function);

    private static Func<LuaFunction, T> Build()
    {
        var invoke = typeof(T).GetMethod("Invoke")!;
        var function = Expression.Parameter(typeof(LuaFunction), "function");
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        if (invoke.ReturnType == typeof(void) && parameters.Length <= 2)
        {
            // Callbacks fired per frame or per event (a list binding a cell, a listener's click): typed pushes, no array.
            var typed = Expression.Call(function, nameof(LuaFunction.Call), parameters.Select(p => p.Type).ToArray(), parameters);
            return Expression.Lambda<Func<LuaFunction, T>>(Expression.Lambda<T>(typed, parameters), function).Compile();
        }
        var arguments = Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(function, nameof(LuaFunction.Invoke), null, arguments);
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Block(typeof(void), call)
            : Expression.Call(typeof(DelegateResults).GetMethod(nameof(DelegateResults.First))!.MakeGenericMethod(invoke.ReturnType), call);
        var inner = Expression.Lambda<T>(body, parameters);
        return Expression.Lambda<Func<LuaFunction, T>>(inner, function).Compile();
    }
}
