using System.Numerics;

namespace VellumEngine;

/// <summary>
/// An orthographic view of the world: <see cref="OrthographicSize"/> world units from the screen's middle to its
/// top, centred on the camera's position. It converts between screen pixels (y up) and world points; the
/// camera's rotation is not applied.
/// </summary>
public sealed class Camera : Behaviour
{
    private static List<Camera> Active => EngineInstance.Current.Rendering.Cameras;

    /// <summary>The main camera: the one marked main, else the first enabled one; null when none is enabled.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in Active)
            {
                if (camera.IsMain)
                {
                    return camera;
                }
            }

            return Active.Count > 0 ? Active[0] : null;
        }
    }

    /// <summary>Whether this camera is the main one.</summary>
    public bool IsMain { get; set; }

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize { get; set; } = 5;

    /// <summary>Whether the projection is orthographic (the only kind supported).</summary>
    public bool Orthographic => true;

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => (float)Screen.Width / Screen.Height;

    /// <summary>Colour the view is cleared to.</summary>
    public Vector4 BackgroundColor { get; set; } = new(0, 0, 0, 1);

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => 2 * OrthographicSize / Screen.Height;

    /// <summary>Converts a world point to screen pixels; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var offset = world - Transform.Position;
        var perPixel = UnitsPerPixel;
        return new Vector3(
            (offset.X / perPixel) + (Screen.Width / 2f),
            (offset.Y / perPixel) + (Screen.Height / 2f),
            offset.Z);
    }

    /// <summary>Converts screen pixels to a world point; z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var perPixel = UnitsPerPixel;
        var position = Transform.Position;
        return new Vector3(
            position.X + ((screen.X - (Screen.Width / 2f)) * perPixel),
            position.Y + ((screen.Y - (Screen.Height / 2f)) * perPixel),
            position.Z + screen.Z);
    }

    /// <summary>Converts a screen point to a point of an interface rectangle; false when the rectangle cannot be inverted.</summary>
    public static bool ScreenPointToLocalPoint(UIRect rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var world = camera is null ? new Vector3(screen, 0) : camera.ScreenToWorldPoint(new Vector3(screen, 0));
        if (!Matrix4x4.Invert(rect.Transform.LocalToWorldMatrix, out var toLocal))
        {
            local = Vector2.Zero;
            return false;
        }

        var p = Vector3.Transform(world, toLocal);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Projects a screen point along the view direction onto the plane of an interface rectangle; false when
    /// the plane is edge-on to the view.</summary>
    public static bool ScreenPointToWorldPointInRect(UIRect rect, Vector2 screen, Camera? camera, out Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var origin = camera is null ? new Vector3(screen, 0) : camera.ScreenToWorldPoint(new Vector3(screen, 0));
        var direction = Vector3.UnitZ;
        var normal = Vector3.Transform(Vector3.UnitZ, rect.Transform.Rotation);
        var facing = Vector3.Dot(normal, direction);
        if (MathF.Abs(facing) < 1e-6f)
        {
            world = Vector3.Zero;
            return false;
        }

        var distance = Vector3.Dot(rect.Transform.Position - origin, normal) / facing;
        world = origin + (direction * distance);
        return true;
    }

    /// <inheritdoc />
    protected override void OnEnable() => Active.Add(this);

    /// <inheritdoc />
    protected override void OnDisable() => Active.Remove(this);
}
