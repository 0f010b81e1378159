using System.Numerics;
using Kestrel;
using VellumEngine;

/// <summary>Scrolls the texture of the object's sprite renderer sideways, <see cref="speedX"/> texture widths per second.</summary>
public sealed class Bg_fengxue : Behaviour
{
    private SpriteRenderer? _spriteRenderer;

    // names scripts and peers rely on
    /// <summary>Texture widths per second.</summary>
    public float speedX;

    /// <summary>Not used; kept for the object templates that set it.</summary>
    public float speedY;

    /// <summary>The current horizontal texture offset.</summary>
    public float offsetX = -0.5f;

    /// <summary>The vertical texture offset.</summary>
    public float offsetY;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _spriteRenderer = SceneObject.GetComponent<SpriteRenderer>();
        if (_spriteRenderer is null)
        {
            Util.LogWarning($"Bg_fengxue of '{Name}': no sprite renderer to scroll");
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_spriteRenderer is not { IsAlive: true } renderer)
        {
            return;
        }

        renderer.TextureOffset = new Vector2(offsetX, offsetY);
        offsetX += speedX * Time.DeltaTime;
    }
}
