/*
 * Looks up a program's uniform locations once, at construction, so that the renderers can set
 * values on each draw without searching by name. A uniform the program does not have gets location
 * -1, and the renderers test for >= 0 before setting the optional ones.
 */
using NativeShader = Raylib_cs.Shader;
using Rl = Raylib_cs.Raylib;

namespace VellumEngine.Raylib;

/// <summary>A compiled shader program with the locations of the uniforms the interface sets.</summary>
internal sealed class GpuShader
{
    public GpuShader(NativeShader program)
    {
        Program = program;
        Color = Rl.GetShaderLocation(program, BuiltinShaders.ColorProperty);
        Type = Rl.GetShaderLocation(program, UIMaterials.ButtonType);
        DownSample = Rl.GetShaderLocation(program, UIMaterials.DownSampleValue);
        Pass = Rl.GetShaderLocation(program, "pass");
        TexelSize = Rl.GetShaderLocation(program, "texelSize");
        EmojiTexture = Rl.GetShaderLocation(program, UIMaterials.EmojiTexture);
        Mvp = Rl.GetShaderLocation(program, "mvp");
        Diffuse = Rl.GetShaderLocation(program, "colDiffuse");
        Sampler = Rl.GetShaderLocation(program, "texture0");
    }

    public NativeShader Program { get; }

    public int Color { get; }

    public int Type { get; }

    public int DownSample { get; }

    public int Pass { get; }

    public int TexelSize { get; }

    /// <summary>
    /// At -1, DrawListRenderer looks up no second texture and leaves slot 1 alone for this shader.
    /// </summary>
    public int EmojiTexture { get; }

    public int Mvp { get; }

    public int Diffuse { get; }

    public int Sampler { get; }
}
