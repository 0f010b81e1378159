using System.Numerics;

namespace VellumEngine;

/// <summary>A shader with values for its properties: textures, colours, integers and floats.</summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    /// <summary>Creates a material for a shader with no property set.</summary>
    public Material(string name, Shader shader) : base(name)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    /// <summary>Copies another material's shader and values.</summary>
    public Material(Material source) : this(source.Name, source.Shader)
    {
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._ints) _ints[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
    }

    /// <summary>The shader that draws with this material.</summary>
    public Shader Shader { get; set; }

    /// <summary>Grows on every change, so a renderer can tell when to re-read the values.</summary>
    public int Revision { get; private set; }

    /// <summary>The main texture, property "_Texture".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(BuiltinShaders.TextureProperty);
        set => SetTexture(BuiltinShaders.TextureProperty, value);
    }

    /// <summary>The tint colour, property "_Color"; white when unset.</summary>
    public Vector4 Color
    {
        get => HasProperty(BuiltinShaders.ColorProperty) ? GetColor(BuiltinShaders.ColorProperty) : Vector4.One;
        set => SetColor(BuiltinShaders.ColorProperty, value);
    }

    /// <summary>Whether the material holds a value for the property or its shader reads it.</summary>
    public bool HasProperty(string name) =>
        _textures.ContainsKey(name) || _colors.ContainsKey(name) || _ints.ContainsKey(name) ||
        _floats.ContainsKey(name) || Shader.Properties.ContainsKey(name);

    /// <summary>The names of the properties set on this material, of one kind.</summary>
    public IEnumerable<string> GetPropertyNames(MaterialPropertyKind kind) => kind switch
    {
        MaterialPropertyKind.Texture => _textures.Keys,
        MaterialPropertyKind.Color => _colors.Keys,
        MaterialPropertyKind.Int => _ints.Keys,
        _ => _floats.Keys,
    };

    /// <summary>A texture property, or null when unset.</summary>
    public Texture? GetTexture(string name)
    {
        var texture = _textures.GetValueOrDefault(name);
        return texture is { IsAlive: true } ? texture : null;
    }

    /// <summary>Sets a texture property.</summary>
    public void SetTexture(string name, Texture? texture) => Set(_textures, name, texture);

    /// <summary>A colour property, or transparent black when unset.</summary>
    public Vector4 GetColor(string name) => _colors.GetValueOrDefault(name);

    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Vector4 color) => Set(_colors, name, color);

    /// <summary>An integer property, or 0 when unset.</summary>
    public int GetInt(string name) => _ints.GetValueOrDefault(name);

    /// <summary>Sets an integer property.</summary>
    public void SetInt(string name, int value) => Set(_ints, name, value);

    /// <summary>A float property, or 0 when unset.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value) => Set(_floats, name, value);

    private void Set<T>(Dictionary<string, T> values, string name, T value)
    {
        ThrowIfDestroyed();
        ArgumentException.ThrowIfNullOrEmpty(name);
        values[name] = value;
        Revision++;
    }
}
