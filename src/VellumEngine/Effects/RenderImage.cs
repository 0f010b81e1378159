namespace VellumEngine;

/// <summary>
/// An off-screen image the backend renders into: the frame itself, temporary images for effects, or the
/// screen. Temporary images come from a pool; release them when done so the next frame can reuse them.
/// </summary>
public sealed class RenderImage
{
    private readonly int _width;
    private readonly int _height;

    private RenderImage(int id, int width, int height)
    {
        Id = id;
        _width = width;
        _height = height;
    }

    /// <summary>The rendered frame (the interface as drawn), the first effect's source.</summary>
    public static RenderImage Frame => EngineInstance.Current.Rendering.Frame;

    /// <summary>The window's screen, the last effect's destination.</summary>
    public static RenderImage Display => EngineInstance.Current.Rendering.Display;

    /// <summary>A number the backend keys its GPU target by.</summary>
    public int Id { get; }

    /// <summary>Width in pixels (the screen's for the frame and the display).</summary>
    public int Width => _width > 0 ? _width : Screen.Width;

    /// <summary>Height in pixels (the screen's for the frame and the display).</summary>
    public int Height => _height > 0 ? _height : Screen.Height;

    /// <summary>Whether the image is sampled smoothly.</summary>
    public bool Bilinear { get; set; } = true;

    /// <summary>Whether the image is taken from the pool now.</summary>
    public bool InUse { get; private set; }

    /// <summary>Takes a temporary image of a size from the pool, making one when none is free.</summary>
    public static RenderImage GetTemporary(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var rendering = EngineInstance.Current.Rendering;
        foreach (var image in rendering.Pool)
        {
            if (!image.InUse && image.Width == width && image.Height == height)
            {
                image.InUse = true;
                return image;
            }
        }

        var made = new RenderImage(rendering.NextImageId++, width, height);
        made.InUse = true;
        rendering.Pool.Add(made);
        return made;
    }

    /// <summary>Gives a temporary image back to the pool.</summary>
    public static void ReleaseTemporary(RenderImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.InUse = false;
    }

    /// <summary>The pooled images, for the backend to create and free their targets.</summary>
    public static IReadOnlyList<RenderImage> Temporaries => EngineInstance.Current.Rendering.Pool;

    /// <summary>An image of the screen's size under a fixed id (the frame, the display).</summary>
    internal static RenderImage ForScreen(int id) => new(id, 0, 0);
}
