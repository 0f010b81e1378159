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
            var second = SecondTexture(shader, command.Material);
            DrawTriangles(vertices, indices.Slice(command.IndexStart, command.IndexCount), textureId, screenHeight, shader, second);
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

    // A shader's second texture (the emoji atlas) is bound per batch: each flush of the batch forgets it.
    private Texture2D? SecondTexture(GpuShader shader, Material material) =>
        shader.EmojiTexture >= 0 && material.GetTexture(UIMaterials.EmojiTexture) is { } texture ? _textures.Get(texture) : null;

    private static void BindSecond(GpuShader shader, Texture2D? texture)
    {
        if (texture is { } bound)
        {
            Rl.SetShaderValueTexture(shader.Program, shader.EmojiTexture, bound);
        }
    }

    // Everything goes out as quads, the batcher's native unit: the interface's rectangles (a, a+1, a+2, a+2, a+3, a)
    // take four vertices instead of six, and a lone triangle is a quad whose last corner repeats.
    private static void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, uint textureId, int screenHeight, GpuShader shader, Texture2D? second)
    {
        var i = 0;
        while (i + 2 < indices.Length)
        {
            var quads = Math.Min(TrianglesPerChunk, (indices.Length - i) / 3);
            Rlgl.CheckRenderBatchLimit(quads * 4);
            BindSecond(shader, second);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(textureId);
            for (var q = 0; q < quads && i + 2 < indices.Length; q++)
            {
                var a = indices[i];
                if (i + 5 < indices.Length && indices[i + 1] == a + 1 && indices[i + 2] == a + 2
                    && indices[i + 3] == a + 2 && indices[i + 4] == a + 3 && indices[i + 5] == a)
                {
                    Emit(vertices[a], screenHeight);
                    Emit(vertices[a + 1], screenHeight);
                    Emit(vertices[a + 2], screenHeight);
                    Emit(vertices[a + 3], screenHeight);
                    i += 6;
                }
                else
                {
                    Emit(vertices[a], screenHeight);
                    Emit(vertices[indices[i + 1]], screenHeight);
                    Emit(vertices[indices[i + 2]], screenHeight);
                    Emit(vertices[indices[i + 2]], screenHeight);
                    i += 3;
                }
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    private static void Emit(in UIVertex v, int screenHeight)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        // The batch normalises normals: z = 1 lets the shader divide the coordinates back out.
        Rlgl.Normal3f(v.Uv1.X, v.Uv1.Y, 1);
        Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
    }
}
