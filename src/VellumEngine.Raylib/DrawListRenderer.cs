using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace VellumEngine.Raylib;

/// <summary>
/// Draws the engine's draw list: one batch flush per draw command, with the command's shader, material values,
/// texture and scissor rectangle. The list is in pixels with y up; the window's projection has y down.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private const int TrianglesPerChunk = 1000;
    private readonly ShaderLibrary _shaders = new();
    private readonly TextureCache _textures = new();
    private int _frames;

    /// <summary>Draw calls issued in the last frame.</summary>
    public int DrawCalls { get; private set; }

    public ShaderLibrary Shaders => _shaders;

    public TextureCache Textures => _textures;

    public void Render(DrawList list, int screenHeight)
    {
        DrawCalls = 0;
        var vertices = list.Vertices;
        var indices = list.Indices;
        GpuShader? current = null;

        // Interface quads come in either winding once y is flipped; none may be culled.
        Rlgl.DisableBackfaceCulling();
        var commands = list.Commands;
        for (var c = 0; c < commands.Count; c++)
        {
            var command = commands[c];
            Rlgl.DrawRenderBatchActive();
            if (command.Clipped)
            {
                var clip = command.Clip;
                Rl.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(screenHeight - clip.YMax),
                    (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }
            else
            {
                Rl.EndScissorMode();
            }

            var shader = _shaders.Get(command.Material.Shader.Name);
            if (shader != current)
            {
                Rl.BeginShaderMode(shader.Program);
                current = shader;
            }

            var textureId = Rlgl.GetTextureIdDefault();
            if (command.Texture is { IsAlive: true } texture)
            {
                var gpu = _textures.Get(texture);
                Rl.SetTextureWrap(gpu, command.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
                textureId = gpu.Id;
            }

            SetMaterialValues(shader, command.Material);
            DrawTriangles(vertices, indices.Slice(command.IndexStart, command.IndexCount), textureId, screenHeight);
            DrawCalls++;
        }

        Rlgl.DrawRenderBatchActive();
        Rl.EndScissorMode();
        Rl.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        if (++_frames % 120 == 0)
        {
            _textures.Sweep();
        }
    }

    public void Dispose()
    {
        _textures.Dispose();
        _shaders.Dispose();
    }

    private static void SetMaterialValues(GpuShader shader, Material material)
    {
        if (shader.Color >= 0)
        {
            // A material whose tint was never set reads it as transparent black; it means "no tint" here.
            var tinted = material.GetPropertyNames(MaterialPropertyKind.Color).Contains(BuiltinShaders.ColorProperty);
            Rl.SetShaderValue(shader.Program, shader.Color, tinted ? material.Color : Vector4.One, ShaderUniformDataType.Vec4);
        }

        if (shader.Type >= 0)
        {
            Rl.SetShaderValue(shader.Program, shader.Type, material.GetInt(UIMaterials.ButtonType), ShaderUniformDataType.Int);
        }
    }

    private static void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, uint textureId, int screenHeight)
    {
        for (var start = 0; start < indices.Length; start += TrianglesPerChunk * 3)
        {
            var count = Math.Min(TrianglesPerChunk * 3, indices.Length - start);
            Rlgl.CheckRenderBatchLimit(count);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(textureId);
            for (var i = start; i < start + count; i++)
            {
                ref readonly var v = ref vertices[indices[i]];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }
}
