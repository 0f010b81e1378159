using System.Numerics;
using Raylib_cs;

namespace VellumEngine.Raylib;

/// <summary>
/// Draws the engine's draw list: the frame's geometry goes to the GPU in one upload, then each draw command is one
/// indexed draw with the command's shader, material values, texture and scissor rectangle. The list is in pixels
/// with y up; the window's projection has y down, so the projection used here turns the list over.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private readonly ShaderLibrary _shaders = new();
    private readonly TextureCache _textures = new();
    private readonly FrameMesh _mesh = new();
    private uint _white;
    private bool _secondBound;
    private int _frames;

    /// <summary>Draw calls issued in the last frame.</summary>
    public int DrawCalls { get; private set; }

    public ShaderLibrary Shaders => _shaders;

    public TextureCache Textures => _textures;

    /// <summary>Draws the list; <paramref name="pixelScale"/> is the target's pixels per screen unit (high-DPI windows).</summary>
    public void Render(DrawList list, int screenHeight, float pixelScale = 1)
    {
        DrawCalls = 0;
        var commands = list.Commands;
        if (commands.Count == 0)
        {
            return;
        }

        // Whatever the window library has batched so far goes first, and its scissor and shader state ends here.
        Rlgl.DrawRenderBatchActive();
        var mvp = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview() * FlipY(screenHeight);

        // Interface quads come in either winding once y is flipped; none may be culled.
        RlglNative.DisableBackfaceCulling();
        _mesh.Upload(list.Vertices, list.Indices);
        RlglNative.ActiveTextureSlot(0);
        GpuShader? current = null;
        var clipped = false;
        Rect clip = default;
        for (var c = 0; c < commands.Count; c++)
        {
            var command = commands[c];
            if (command.Clipped != clipped || (clipped && command.Clip != clip))
            {
                clipped = command.Clipped;
                clip = command.Clip;
                SetScissor(clipped, clip, pixelScale);
            }

            var shader = _shaders.Get(command.Material.Shader.Name);
            if (shader != current)
            {
                current = shader;
                Use(shader, mvp);
            }

            // Binding a texture's settings unbinds slot 0, so every id is looked up before any is bound.
            var second = SecondTexture(shader, command.Material);
            var textureId = command.Texture is { IsAlive: true } texture
                ? _textures.Bind(texture, command.Repeat)
                : White();
            RlglNative.EnableTexture(textureId);
            BindSecond(shader, second);
            SetMaterialValues(shader, command.Material);
            _mesh.Draw(command.IndexStart, command.IndexCount);
            DrawCalls++;
        }

        FrameMesh.End();
        RlglNative.EnableTexture(0);
        if (_secondBound)
        {
            RlglNative.ActiveTextureSlot(1);
            RlglNative.EnableTexture(0);
            RlglNative.ActiveTextureSlot(0);
            _secondBound = false;
        }

        if (clipped)
        {
            RlglNative.DisableScissorTest();
        }

        RlglNative.EnableBackfaceCulling();
        if (++_frames % 120 == 0)
        {
            _textures.Sweep();
        }
    }

    public void Dispose()
    {
        _mesh.Dispose();
        _textures.Dispose();
        _shaders.Dispose();
    }

    private uint White() => _white != 0 ? _white : _white = Rlgl.GetTextureIdDefault();

    // The projection's rows as the window library stores them: y' = height - y.
    private static Matrix4x4 FlipY(int screenHeight) => new(
        1, 0, 0, 0,
        0, -1, 0, screenHeight,
        0, 0, 1, 0,
        0, 0, 0, 1);

    // Set directly: the window library's scissor calls flush its batch, which unbinds the frame's vertex array.
    // The clip is in pixels with y up, as GL's scissor box is.
    private static void SetScissor(bool clipped, Rect clip, float scale)
    {
        if (!clipped)
        {
            RlglNative.DisableScissorTest();
            return;
        }

        RlglNative.EnableScissorTest();
        RlglNative.Scissor((int)MathF.Floor(clip.X * scale), (int)MathF.Floor(clip.Y * scale),
            (int)MathF.Ceiling(clip.Width * scale), (int)MathF.Ceiling(clip.Height * scale));
    }

    private static unsafe void Use(GpuShader shader, Matrix4x4 mvp)
    {
        RlglNative.EnableShader(shader.Program.Id);
        RlglNative.SetUniformMatrix(shader.Mvp, mvp);
        if (shader.Diffuse >= 0)
        {
            var white = Vector4.One;
            RlglNative.SetUniform(shader.Diffuse, &white, RlglNative.ShaderUniformVec4, 1);
        }

        if (shader.Sampler >= 0)
        {
            var unit = 0;
            RlglNative.SetUniform(shader.Sampler, &unit, RlglNative.ShaderUniformSampler, 1);
        }
    }

    private static unsafe void SetMaterialValues(GpuShader shader, Material material)
    {
        if (shader.Color >= 0)
        {
            // A material whose tint was never set reads it as transparent black; it means "no tint" here.
            var tint = material.GetPropertyNames(MaterialPropertyKind.Color).Contains(BuiltinShaders.ColorProperty)
                ? material.Color
                : Vector4.One;
            RlglNative.SetUniform(shader.Color, &tint, RlglNative.ShaderUniformVec4, 1);
        }

        if (shader.Type >= 0)
        {
            var type = material.GetInt(UIMaterials.ButtonType);
            RlglNative.SetUniform(shader.Type, &type, RlglNative.ShaderUniformInt, 1);
        }
    }

    // A shader's second texture (the emoji atlas) goes to texture slot 1.
    private uint SecondTexture(GpuShader shader, Material material) =>
        shader.EmojiTexture >= 0 && material.GetTexture(UIMaterials.EmojiTexture) is { IsAlive: true } texture
            ? _textures.Bind(texture, repeat: false)
            : 0;

    private unsafe void BindSecond(GpuShader shader, uint textureId)
    {
        if (textureId == 0)
        {
            return;
        }

        var unit = 1;
        RlglNative.ActiveTextureSlot(1);
        RlglNative.EnableTexture(textureId);
        RlglNative.SetUniform(shader.EmojiTexture, &unit, RlglNative.ShaderUniformSampler, 1);
        RlglNative.ActiveTextureSlot(0);
        _secondBound = true;
    }
}
