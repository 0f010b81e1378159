/*
 * Builds canvases, rects, components, textures and a font for interface tests; a tree starts at
 * Canvas, whose result, like any component, can be the parent passed to Rect or Add.
 */
using System.Numerics;

namespace VellumEngine.Tests.UI;

/// <summary>Small builders for interface trees under a canvas.</summary>
internal static class UITestScene
{
    public static Canvas Canvas(int width = 800, int height = 600)
    {
        // Screen size is static state, so a later call with other dimensions replaces it for
        // canvases built earlier too.
        Screen.SetSize(width, height);
        return new SceneObject("Canvas").AddComponent<Canvas>();
    }

    public static UIRect Rect(Component parent, string name, Vector2 size, Vector2? anchoredPosition = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        var rect = UIRect.Get(obj);
        rect.SizeDelta = size;
        // Omitting the position gives (0, 0).
        rect.AnchoredPosition = anchoredPosition ?? Vector2.Zero;
        return rect;
    }

    /// <summary>
    /// Rect sizes and places the object first, so T is attached to one already parented and laid
    /// out.
    /// </summary>
    public static T Add<T>(Component parent, string name, Vector2 size, Vector2? anchoredPosition = null)
        where T : Component, new() => Rect(parent, name, size, anchoredPosition).SceneObject.AddComponent<T>();

    public static Texture SolidTexture(string name, int width, int height, Rgba32 color)
    {
        var texture = new Texture(name, width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, color);
            }
        }

        return texture;
    }

    /// <summary>
    /// Reads and decodes the file on every call; a missing file throws here.
    /// </summary>
    public static Font CjkFont() => Font.Decode("cjk", File.ReadAllBytes(Assets.TestMedia.CjkFont));
}
