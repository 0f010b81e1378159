namespace VellumEngine;

/// <summary>
/// A full-screen blur on a camera: the frame is shrunk by 2^<see cref="DownSample"/> (pass 0), then blurred
/// vertically (pass 1) and horizontally (pass 2) <see cref="Iterations"/> times with a growing spread.
/// </summary>
public sealed class BlurEffect : Behaviour, IImageEffect
{
    private Material? _material;

    /// <summary>How many times the image is halved before blurring.</summary>
    public int DownSample { get; set; } = 2;

    /// <summary>Spread of the blur taps, in texels.</summary>
    public float Spread { get; set; } = 3;

    /// <summary>Number of vertical and horizontal pass pairs.</summary>
    public int Iterations { get; set; } = 3;

    /// <inheritdoc />
    public void OnRenderImage(RenderImage source, RenderImage destination)
    {
        _material ??= UIMaterials.Create(UIMaterials.BlurShader);
        Render(source, destination, _material, DownSample, Spread, Iterations);
    }

    /// <summary>Runs the blur passes of a material's shader (passes 0, 1 and 2 and its "_DownSampleValue") from one
    /// image into another; other blur components share this algorithm.</summary>
    public static void Render(RenderImage source, RenderImage destination, Material material, int downSample, float spread, int iterations)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(material);
        var shift = Math.Clamp(downSample, 0, 8);
        var factor = 1f / (1 << shift);
        var width = source.Width >> shift;
        var height = source.Height >> shift;
        material.SetFloat(UIMaterials.DownSampleValue, spread * factor);
        source.Bilinear = true;
        var buffer = RenderImage.GetTemporary(width, height);
        ImageEffects.Blit(source, buffer, material, 0);
        for (var i = 0; i < iterations; i++)
        {
            material.SetFloat(UIMaterials.DownSampleValue, (spread * factor) + i);
            var vertical = RenderImage.GetTemporary(width, height);
            ImageEffects.Blit(buffer, vertical, material, 1);
            RenderImage.ReleaseTemporary(buffer);
            buffer = RenderImage.GetTemporary(width, height);
            ImageEffects.Blit(vertical, buffer, material, 2);
            RenderImage.ReleaseTemporary(vertical);
        }

        ImageEffects.Blit(buffer, destination);
        RenderImage.ReleaseTemporary(buffer);
    }
}
