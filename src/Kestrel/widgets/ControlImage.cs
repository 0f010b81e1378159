using System.Numerics;
using Kestrel;
using VellumEngine;

/// <summary>
/// Drags an image with one finger and zooms it with two: spreading the fingers grows the scale by one step per
/// frame up to <see cref="MAXSCALE"/>, pinching shrinks it down to <see cref="MIN_SCALE"/>.
/// </summary>
public sealed class ControlImage : Behaviour
{
    // names scripts and peers rely on
    /// <summary>Scale change per qualifying frame.</summary>
    public float scale_factor = 0.01f;

    /// <summary>The largest scale.</summary>
    public float MAXSCALE = 2;

    /// <summary>The smallest scale.</summary>
    public float MIN_SCALE = 0.6f;

#pragma warning disable IDE1006 // names scripts and peers rely on
    private Vector2 prevDist;
    private Vector2 curDist;
    private Vector2 ScreenSize;
#pragma warning restore IDE1006

    /// <summary>The world point of the screen's top-right corner through "GuiCamera", recorded at start.</summary>
    internal Vector2 RecordedScreenSize => ScreenSize;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (SceneObject.Find("GuiCamera")?.GetComponent<Camera>() is not { } camera)
        {
            Util.LogWarning($"ControlImage of '{Name}': no camera object \"GuiCamera\"");
            return;
        }

        var corner = camera.ScreenToWorldPoint(new Vector3(Screen.Width, Screen.Height, 0));
        ScreenSize = new Vector2(corner.X, corner.Y);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Input.TouchCount == 1)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Moved)
            {
                Transform.Position += new Vector3(touch.DeltaPosition, 0);
            }
        }
        else if (Input.TouchCount == 2)
        {
            var first = Input.GetTouch(0);
            var second = Input.GetTouch(1);
            if (first.Phase == TouchPhase.Moved && second.Phase == TouchPhase.Moved)
            {
                Zoom(first, second);
            }
        }
    }

    private void Zoom(Touch first, Touch second)
    {
        curDist = first.Position - second.Position;
        prevDist = (first.Position - first.DeltaPosition) - (second.Position - second.DeltaPosition);
        var scale = Transform.LocalScale;
        var now = curDist.Length();
        var before = prevDist.Length();
        if (now > before && scale.X < MAXSCALE && scale.Y < MAXSCALE)
        {
            Transform.LocalScale = new Vector3(MathF.Min(scale.X + scale_factor, MAXSCALE), MathF.Min(scale.Y + scale_factor, MAXSCALE), 1);
        }
        else if (now < before && scale.X > MIN_SCALE && scale.Y > MIN_SCALE)
        {
            Transform.LocalScale = new Vector3(MathF.Max(scale.X - scale_factor, MIN_SCALE), MathF.Max(scale.Y - scale_factor, MIN_SCALE), 1);
        }
    }
}
