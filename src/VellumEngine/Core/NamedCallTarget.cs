/*
 * Turns a component type and method name into a compiled delegate, so reflection runs on a first
 * lookup and later ones reuse the cached result, null for a name without a match included.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace VellumEngine;

/// <summary>Finds, once per component type and method name, an instance method taking one string.</summary>
internal static class NamedCallTarget
{
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    // Process-wide: what a type can be called with is the same in every engine.
    private static readonly ConcurrentDictionary<(Type Type, string Method), Action<Component, string>?> s_cache = new();

    /// <summary>
    /// Threads racing on a new key may each compile, but all receive the one stored result.
    /// </summary>
    public static Action<Component, string>? Find(Type type, string method) =>
        s_cache.GetOrAdd((type, method), static key => Compile(key.Type, key.Method));

    private static Action<Component, string>? Compile(Type type, string name)
    {
        // Searches one level at a time from the derived type up, so the nearest declaration wins
        // and private methods of base classes are found too.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, InstanceMembers | BindingFlags.DeclaredOnly, binder: null, [typeof(string)], modifiers: null);
            if (method is null)
            {
                continue;
            }

            var component = Expression.Parameter(typeof(Component), "component");
            var argument = Expression.Parameter(typeof(string), "argument");
            // The cast lets the delegate accept any Component; one that is not of the requested
            // type throws InvalidCastException.
            var call = Expression.Call(Expression.Convert(component, type), method, argument);
            return Expression.Lambda<Action<Component, string>>(call, component, argument).Compile();
        }

        return null;
    }
}
