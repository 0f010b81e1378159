namespace VellumEngine;

/// <summary>One engine's rendering state: enabled cameras, visible world renderers, image effects and render images.</summary>
internal sealed class RenderState
{
    public readonly List<Camera> Cameras = new();
    public readonly List<WorldRenderer> Shown = new();
    public readonly List<BlitCommand> Blits = new();
    public readonly List<IImageEffect> Effects = new();
    public readonly List<RenderImage> Pool = new();
    public readonly RenderImage Frame = RenderImage.ForScreen(0);
    public readonly RenderImage Display = RenderImage.ForScreen(1);
    public int NextImageId = 2;
}
