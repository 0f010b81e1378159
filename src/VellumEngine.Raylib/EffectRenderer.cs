using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace VellumEngine.Raylib;

/// <summary>
/// Replays the recorded image-effect copies: the frame is drawn into an off-screen target, each copy draws its
/// source over its whole destination through the material's shader and pass, and the last writes the screen.
/// Off-screen targets are kept per image and remade when their size changes.
/// </summary>
internal sealed class EffectRenderer : IDisposable
{
    private readonly Dictionary<int, RenderTexture2D> _targets = new();
    private readonly ShaderLibrary _shaders;

    public EffectRenderer(ShaderLibrary shaders) => _shaders = shaders;

    /// <summary>Starts drawing the frame off screen.</summary>
    public void BeginFrame(Color clear)
    {
        Rl.BeginTextureMode(Target(RenderImage.Frame));
        Rl.ClearBackground(clear);
    }

    /// <summary>Ends the off-screen frame and runs the copies; returns how many were drawn.</summary>
    public int EndFrame(IReadOnlyList<BlitCommand> blits)
    {
        Rl.EndTextureMode();
        for (var i = 0; i < blits.Count; i++)
        {
            Draw(blits[i]);
        }

        return blits.Count;
    }

    public void Dispose()
    {
        foreach (var target in _targets.Values)
        {
            Rl.UnloadRenderTexture(target);
        }

        _targets.Clear();
    }

    private void Draw(in BlitCommand blit)
    {
        var source = Target(blit.Source);
        Rl.SetTextureFilter(source.Texture, blit.Source.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        var toScreen = blit.Destination == RenderImage.Display;
        if (!toScreen)
        {
            Rl.BeginTextureMode(Target(blit.Destination));
            Rl.ClearBackground(new Color(0, 0, 0, 0));
        }

        var shader = blit.Material is { } material ? _shaders.Get(material.Shader.Name) : _shaders.Default;
        Rl.BeginShaderMode(shader.Program);
        if (shader.Pass >= 0)
        {
            Rl.SetShaderValue(shader.Program, shader.Pass, Math.Max(0, blit.Pass), ShaderUniformDataType.Int);
        }

        if (shader.DownSample >= 0)
        {
            Rl.SetShaderValue(shader.Program, shader.DownSample, blit.DownSampleValue, ShaderUniformDataType.Float);
        }

        if (shader.TexelSize >= 0)
        {
            Rl.SetShaderValue(shader.Program, shader.TexelSize, new Vector2(1f / blit.Source.Width, 1f / blit.Source.Height), ShaderUniformDataType.Vec2);
        }

        if (shader.Color >= 0)
        {
            Rl.SetShaderValue(shader.Program, shader.Color, Vector4.One, ShaderUniformDataType.Vec4);
        }

        if (shader.Type >= 0)
        {
            Rl.SetShaderValue(shader.Program, shader.Type, blit.Type, ShaderUniformDataType.Int);
        }

        // Off-screen images are stored bottom row first: a negative source height turns them upright.
        Rl.DrawTexturePro(
            source.Texture,
            new Rectangle(0, 0, source.Texture.Width, -source.Texture.Height),
            new Rectangle(0, 0, blit.Destination.Width, blit.Destination.Height),
            Vector2.Zero,
            0,
            Color.White);
        Rl.EndShaderMode();
        if (!toScreen)
        {
            Rl.EndTextureMode();
        }
    }

    private RenderTexture2D Target(RenderImage image)
    {
        if (_targets.TryGetValue(image.Id, out var target)
            && target.Texture.Width == image.Width && target.Texture.Height == image.Height)
        {
            return target;
        }

        if (target.Id != 0)
        {
            Rl.UnloadRenderTexture(target);
        }

        target = Rl.LoadRenderTexture(image.Width, image.Height);
        _targets[image.Id] = target;
        return target;
    }
}
