namespace Kestrel.Scripting.Bridge;

/// <summary>Converts the results of a Lua function called through a delegate to the delegate's return type.</summary>
internal static class DelegateResults
{
    /// <summary>The first result as <typeparamref name="T"/>; the default when there is none or it is nil.</summary>
    public static T First<T>(object?[] results)
    {
        var value = results.Length > 0 ? results[0] : null;
        return value switch
        {
            T typed => typed,
            null => default!,
            double number when NumericRange.For(typeof(T)) is { } range && !range.Holds(number) =>
                throw new InvalidCastException($"Lua: a callback returned {NumericRange.Show(number)}, which {typeof(T).Name} cannot hold"),
            IConvertible convertible when (Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T)) is { IsPrimitive: true } target =>
                (T)Convert.ChangeType(convertible, target),
            _ => throw new InvalidCastException($"Lua: a callback returned {value.GetType().Name}, {typeof(T).Name} expected"),
        };
    }
}
