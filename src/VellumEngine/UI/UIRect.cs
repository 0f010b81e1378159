using System.Numerics;

namespace VellumEngine;

/// <summary>
/// The rectangle of an interface object, laid out against its parent's rectangle: two anchors (fractions of the
/// parent rectangle), a pivot (fraction of this rectangle), the pivot's offset from the anchors and the size
/// beyond the anchors' span. Coordinates grow right and up. The transform's local position stays the one source
/// of truth for where the pivot is, so code that moves the transform directly is respected; when the parent
/// rectangle changes, the layout pass keeps the anchored position.
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private Vector2 _placedAt;
    private Transform? _parentTransform;
    private UIRect? _parentRect;
    private bool _tracking;
    private Transform? _placedUnder;

    /// <summary>The parent's fraction where the minimum corner is anchored.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => ChangeLayout(ref _anchorMin, value);
    }

    /// <summary>The parent's fraction where the maximum corner is anchored.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => ChangeLayout(ref _anchorMax, value);
    }

    /// <summary>The point of this rectangle, as a fraction of it, that the position refers to.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => ChangeLayout(ref _pivot, value);
    }

    /// <summary>The size added to the span between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta != value)
            {
                _sizeDelta = value;
                Revision++;
                NoteDrawnChange();
            }
        }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            AbsorbTransformMoves();
            return _anchoredPosition;
        }
        set
        {
            AbsorbTransformMoves();
            _anchoredPosition = value;
            Place();
        }
    }

    /// <summary>The minimum corner's offset from the minimum anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var change = value - OffsetMin;
            SizeDelta = _sizeDelta - change;
            AnchoredPosition += change * (Vector2.One - _pivot);
        }
    }

    /// <summary>The maximum corner's offset from the maximum anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var change = value - OffsetMax;
            SizeDelta = _sizeDelta + change;
            AnchoredPosition += change * _pivot;
        }
    }

    /// <summary>The rectangle in local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>Width and height as laid out now.</summary>
    public Vector2 Size => ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>Grows whenever anchors, pivot or size delta change.</summary>
    public int Revision { get; private set; }

    /// <summary>The world matrix the last layout pass used.</summary>
    public Matrix4x4 WorldMatrix { get; internal set; } = Matrix4x4.Identity;

    internal Graphic? Graphic { get; set; }

    internal RectMask? Mask { get; set; }

    internal CanvasGroup? Group { get; set; }

    internal GridLayout? LayoutGroup { get; set; }

    internal ContentSizeFitter? Fitter { get; set; }

    /// <summary>The rectangle of the parent object, or null when the parent has none.</summary>
    public UIRect? ParentRect
    {
        get
        {
            var parent = SceneObject.Transform.Parent;
            if (parent != _parentTransform || _parentRect is null || !_parentRect.IsAlive)
            {
                // Only a found rectangle is kept: the parent may gain one later.
                _parentTransform = parent;
                _parentRect = parent?.SceneObject.GetComponent<UIRect>();
            }

            return _parentRect;
        }
    }

    /// <summary>Finds the object's rectangle or adds one.</summary>
    public static UIRect Get(SceneObject obj) => obj.GetComponent<UIRect>() ?? obj.AddComponent<UIRect>();

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var delta = _sizeDelta;
        var span = ParentSize * (_anchorMax - _anchorMin);
        if (i == 0)
        {
            delta.X = size - span.X;
        }
        else
        {
            delta.Y = size - span.Y;
        }

        SizeDelta = delta;
    }

    /// <summary>Fills the four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException($"UIRect of '{Name}': corners need room for 4 points", nameof(corners));
        }

        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Fills the four corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var world = Transform.LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], world);
        }
    }

    /// <summary>Converts a world point to this rectangle's local space.</summary>
    public Vector2 WorldToLocal(Vector3 world)
    {
        var local = Vector3.Transform(world, Transform.WorldToLocalMatrix);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>Puts the pivot where the anchored position says against the parent's current rectangle.</summary>
    internal void ApplyLayout()
    {
        AbsorbTransformMoves();
        Place();
    }

    private Vector2 ParentSize => ParentRect?.Size ?? Vector2.Zero;

    private Vector2 Reference()
    {
        var parent = ParentRect;
        if (parent is null)
        {
            return Vector2.Zero;
        }

        var r = parent.Rect;
        var min = r.Min + r.Size * _anchorMin;
        var max = r.Min + r.Size * _anchorMax;
        return min + (max - min) * _pivot;
    }

    // A move of the transform made elsewhere (a script, a tween) shifts the anchored position by as much.
    private void AbsorbTransformMoves()
    {
        var local = Transform.LocalPosition;
        var now = new Vector2(local.X, local.Y);
        if (!_tracking)
        {
            // A new rectangle starts at its anchors; where the transform stood before is not an offset.
            _tracking = true;
            _placedAt = now;
            _placedUnder = Transform.Parent;
            return;
        }

        if (Transform.Parent != _placedUnder)
        {
            // Moved to another parent: the local position it has there is where it is.
            _placedUnder = Transform.Parent;
            _anchoredPosition = now - Reference();
            _placedAt = now;
            return;
        }

        if (now != _placedAt)
        {
            _anchoredPosition += now - _placedAt;
            _placedAt = now;
        }
    }

    private void Place()
    {
        var target = Reference() + _anchoredPosition;
        var local = Transform.LocalPosition;
        if (local.X != target.X || local.Y != target.Y)
        {
            Transform.LocalPosition = new Vector3(target, local.Z);
        }

        _placedAt = target;
    }

    private void ChangeLayout(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        AbsorbTransformMoves();
        field = value;
        Revision++;
        NoteDrawnChange();
        Place();
    }
}
