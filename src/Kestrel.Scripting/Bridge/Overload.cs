using System.Reflection;

namespace Kestrel.Scripting.Bridge;

/// <summary>One candidate of an overloaded function: its call path and what each parameter accepts.</summary>
internal sealed class Overload
{
    public Overload(MethodBase method, LazyInvoker invoker)
    {
        Path = invoker;
        var parameters = method.GetParameters();
        Types = parameters.Select(p => p.ParameterType).ToArray();
        Kinds = Types.Select(TypeMap.KindOf).ToArray();
        Ranges = Types.Select(NumericRange.For).ToArray();
        HasParams = parameters.Length > 0 && parameters[^1].IsDefined(typeof(ParamArrayAttribute), false);
        ParamsElement = HasParams ? Types[^1].GetElementType() : null;
        ParamsKind = ParamsElement is null ? ParameterKind.Any : TypeMap.KindOf(ParamsElement);
        ParamsRange = ParamsElement is null ? null : NumericRange.For(ParamsElement);
        ParamsElementTakesTable = ParamsKind == ParameterKind.Table;
        Required = parameters.Count(p => !p.HasDefaultValue) - (HasParams ? 1 : 0);
        Signature = $"({string.Join(", ", Types.Select((t, i) => HasParams && i == Types.Length - 1 ? $"{ParamsElement!.Name}..." : t.Name))})";
    }

    /// <summary>The call path, compiled on first use.</summary>
    public LazyInvoker Path { get; }

    public Type[] Types { get; }

    public ParameterKind[] Kinds { get; }

    /// <summary>For each numeric parameter, the numbers it holds; null for the others.</summary>
    public NumericRange?[] Ranges { get; }

    /// <summary>How many arguments the call needs at least (the params parameter takes zero or more).</summary>
    public int Required { get; }

    /// <summary>Whether the last parameter is a params array, taking the remaining arguments.</summary>
    public bool HasParams { get; }

    /// <summary>The element type of the params array, or null.</summary>
    public Type? ParamsElement { get; }

    /// <summary>Whether a params element is itself read from a table.</summary>
    public bool ParamsElementTakesTable { get; }

    /// <summary>What one element of the params array accepts.</summary>
    public ParameterKind ParamsKind { get; }

    /// <summary>The numbers one element of a numeric params array holds, or null.</summary>
    public NumericRange? ParamsRange { get; }

    public string Signature { get; }
}
