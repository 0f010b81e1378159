using System.Reflection;

namespace Kestrel.Scripting.Bridge;

/// <summary>One candidate of an overloaded function: its call path and what each parameter accepts.</summary>
internal sealed class Overload
{
    public Overload(MethodBase method, Invoker invoker)
    {
        Invoker = invoker;
        var parameters = method.GetParameters();
        Types = parameters.Select(p => p.ParameterType).ToArray();
        Kinds = Types.Select(TypeMap.KindOf).ToArray();
        Required = parameters.Count(p => !p.HasDefaultValue);
        Signature = $"({string.Join(", ", Types.Select(t => t.Name))})";
    }

    public Invoker Invoker { get; }

    public Type[] Types { get; }

    public ParameterKind[] Kinds { get; }

    public int Required { get; }

    public string Signature { get; }
}
