using System.Collections.Concurrent;

namespace VellumEngine;

/// <summary>
/// A named shader. The backend compiles the program for each name; the engine knows the name and the
/// properties the shader reads, with their kinds.
/// </summary>
public sealed class Shader : Asset
{
    private static ConcurrentDictionary<string, Shader> Registered => EngineInstance.Current.Assets.Shaders;

    /// <summary>Creates a shader with the properties it reads.</summary>
    public Shader(string name, IReadOnlyDictionary<string, MaterialPropertyKind>? properties = null) : base(name)
    {
        if (string.IsNullOrWhiteSpace(name))
            throw new ArgumentException("A shader needs a name", nameof(name));
        Properties = properties ?? new Dictionary<string, MaterialPropertyKind>();
    }

    /// <summary>The properties the shader reads, by name.</summary>
    public IReadOnlyDictionary<string, MaterialPropertyKind> Properties { get; }

    /// <summary>The built-in interface shader: a texture tinted by a colour.</summary>
    public static Shader Default => Find(BuiltinShaders.Default)!;

    /// <summary>Finds a shader by name: a built-in one or one loaded from a bundle; null when there is none.</summary>
    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureRegistered();
        return Registered.TryGetValue(name, out var shader) && shader.IsAlive ? shader : null;
    }

    /// <summary>Makes the shader findable by name; a later shader of the same name replaces an earlier one.</summary>
    public static void Register(Shader shader) => Registered[shader.Name] = shader;

    /// <inheritdoc />
    protected override void OnDestroyed() => Registered.TryRemove(new KeyValuePair<string, Shader>(Name, this));
}
