namespace VellumEngine;

/// <summary>A component on a camera's object that post-processes each rendered frame.</summary>
public interface IImageEffect
{
    /// <summary>Turns the source image into the destination, through <see cref="ImageEffects.Blit"/> copies.</summary>
    void OnRenderImage(RenderImage source, RenderImage destination);
}
