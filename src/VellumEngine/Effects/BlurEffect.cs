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
        var factor = 1f / (1 << Math.Clamp(DownSample, 0, 8));
        var width = (int)(source.Width * factor);
        var height = (int)(source.Height * factor);
        _material.SetFloat(UIMaterials.DownSampleValue, Spread * factor);
        source.Bilinear = true;
        var buffer = RenderImage.GetTemporary(width, height);
        ImageEffects.Blit(source, buffer, _material, 0);
        for (var i = 0; i < Iterations; i++)
        {
            _material.SetFloat(UIMaterials.DownSampleValue, (Spread * factor) + i);
            var vertical = RenderImage.GetTemporary(width, height);
            ImageEffects.Blit(buffer, vertical, _material, 1);
            RenderImage.ReleaseTemporary(buffer);
            buffer = RenderImage.GetTemporary(width, height);
            ImageEffects.Blit(vertical, buffer, _material, 2);
            RenderImage.ReleaseTemporary(vertical);
        }

        ImageEffects.Blit(buffer, destination);
        RenderImage.ReleaseTemporary(buffer);
    }
}
