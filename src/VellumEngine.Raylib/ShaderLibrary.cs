/*
 * Compiles a fixed set of GPU programs up front, so later lookups by name only read a dictionary
 * and never compile. The constructor passes each source pair through Add, which needs an open
 * window with its GL context. Dispose unloads the programs and must run before that context
 * closes.
 */
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace VellumEngine.Raylib;

/// <summary>Compiles the named shaders once and finds them by name; an unknown name draws with "UI/Default".</summary>
internal sealed class ShaderLibrary : IDisposable
{
    private readonly Dictionary<string, GpuShader> _shaders = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public ShaderLibrary()
    {
        Add(BuiltinShaders.Default, ShaderSources.Default);
        Add(BuiltinShaders.Button, ShaderSources.Button);
        Add(UIMaterials.BlurShader, ShaderSources.Blur);
        Add(UIMaterials.EmojiShader, ShaderSources.Emoji, ShaderSources.EmojiVertex);
        // Has to follow the Add calls, since the indexer throws for a missing key.
        Default = _shaders[BuiltinShaders.Default];
    }

    public GpuShader Default { get; }

    public GpuShader Blur => _shaders[UIMaterials.BlurShader];

    public GpuShader Get(string name)
    {
        if (_shaders.TryGetValue(name, out var shader))
        {
            return shader;
        }

        // HashSet.Add returns true only on first insertion, so a missing name requested every
        // frame logs once.
        if (_warned.Add(name))
        {
            Log.Warning($"Shader: [{name}] has no program in this backend, drawing with {BuiltinShaders.Default}");
        }

        return Default;
    }

    public void Dispose()
    {
        foreach (var shader in _shaders.Values)
        {
            Rl.UnloadShader(shader.Program);
        }

        _shaders.Clear();
    }

    /// <summary>
    /// Emoji passes its own vertex stage because its fragment stage reads second texture
    /// coordinates.
    /// </summary>
    private void Add(string name, string fragment, string vertex = ShaderSources.Vertex)
    {
        var program = Rl.LoadShaderFromMemory(vertex, fragment);
        if (!Rl.IsShaderValid(program))
        {
            throw new InvalidOperationException($"Shader: [{name}] did not compile");
        }

        _shaders[name] = new GpuShader(program);
    }
}
