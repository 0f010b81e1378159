/*
 * Pointer, wheel, scrollbar and caller input all end as writes to the content's anchored position,
 * and Advance, run once per late frame, does what follows: it applies inertia or spring-back,
 * samples the drag velocity, updates the scrollbars and raises the event. Input handlers therefore
 * raise nothing themselves; a move is noticed by comparing position and bounds with the snapshot
 * of the previous Advance. The cached view and content bounds are shared by nearly all methods, so
 * UpdateBounds has to run before anything reads them. CalculateOffset turns those bounds into the
 * correction that dragging, scrolling and Advance use at the edges.
 */
using System.Numerics;

namespace VellumEngine;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and the wheel, horizontally, vertically or both.
/// Released content keeps moving with decaying velocity (inertia); content pulled past an edge stretches with
/// growing resistance and springs back (elastic), or stops at the edge (clamped). Each frame in which the
/// content or the view moved raises <see cref="OnValueChanged"/> with the normalised position.
/// </summary>
public sealed class ScrollView : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Kept per axis. Advance samples it during a drag and uses it up after release, as glide speed
    /// or as the running state of the spring.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Pointer position at the start of the drag, in the view rectangle's local space.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// Valid only for the content position at the last UpdateBounds; call that again after moving
    /// anything.
    /// </summary>
    private Rect _viewBounds;
    private Rect _contentBounds;
    private Rect _previousViewBounds;
    private Rect _previousContentBounds;
    private Vector2 _previousPosition;
    /// <summary>
    /// False makes the next Advance update the scrollbars without raising the event.
    /// </summary>
    private bool _hasPrevious;
    private Scrollbar? _horizontalBar;
    private Scrollbar? _verticalBar;

    /// <summary>The rectangle that moves.</summary>
    public UIRect? Content { get; set; }

    /// <summary>The visible window onto the content; the scroll view's own rectangle when not set.</summary>
    public UIRect? Viewport { get; set; }

    /// <summary>Whether the content moves horizontally.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>Whether the content moves vertically.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>What happens at the edges.</summary>
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds an elastic overshoot takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether released content keeps moving.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20;

    /// <summary>The horizontal scrollbar driven by and driving this view, if any.</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        set => Attach(ref _horizontalBar, value, OnHorizontalBar);
    }

    /// <summary>The vertical scrollbar driven by and driving this view, if any.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set => Attach(ref _verticalBar, value, OnVerticalBar);
    }

    /// <summary>Content speed in units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>Raised with the normalised position in frames where the content or the view moved.</summary>
    public ControlEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Horizontal position: 0 shows the content's left edge, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        // Not limited to 0..1: while elastic content is pulled past an edge, the result falls
        // below 0 or rises above 1.
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>Vertical position: 0 shows the content's bottom edge, 1 its top edge.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>Both positions.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>Whether a drag is moving the content.</summary>
    public bool IsDragging => _dragging;

    /// <summary>
    /// Falls back to this object's own rectangle also when the assigned viewport is no longer
    /// alive.
    /// </summary>
    private UIRect ViewRect => Viewport is { IsAlive: true } v ? v : UIRect.Get(SceneObject);

    /// <summary>Stops any inertia or spring-back at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Stops gliding content as soon as it is pressed, before any drag begins.
        if (eventData.Button == PointerButton.Left)
        {
            _velocity = Vector2.Zero;
        }
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
        // When any check fails the drag does not start, and OnDrag does nothing without the flag
        // set below. The conversion comes last and stores the pointer start as a side effect.
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null
            || !Camera.ScreenPointToLocalPoint(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStart))
        {
            return;
        }

        UpdateBounds();
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        // The button is not tested here, because only a left-button begin sets the flag.
        if (!_dragging || Content is not { } content
            || !Camera.ScreenPointToLocalPoint(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        UpdateBounds();
        // Computed from the drag's start rather than added up per event, so the edge resistance
        // below applies once to the whole pull and does not compound.
        var position = _contentStart + (local - _pointerStart);
        // The bounds describe the content where it is now, so the wanted position is passed as a
        // difference from there.
        var offset = CalculateOffset(position - content.AnchoredPosition);
        // This alone puts the content exactly at the edge, which is the final result for clamped
        // movement.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0)
            {
                // The offset points back to the edge, so subtracting its damped size lets the
                // content stretch out again, by less than the pointer moved.
                position.X -= RubberDelta(offset.X, _viewBounds.Width);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
            }
        }

        SetContentPosition(position);
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData)
    {
        // The velocity is kept, so the next Advance carries on from it.
        if (eventData.Button == PointerButton.Left)
        {
            _dragging = false;
        }
    }

    /// <inheritdoc />
    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is not { } content)
        {
            return;
        }

        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // A view with one free axis takes the stronger wheel axis: with only vertical movement, a
        // delta of (3, 1) scrolls by 3.
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            delta.Y = delta.X;
        }

        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X))
        {
            delta.X = delta.Y;
        }

        // Turning the wheel up shows what is above: the content moves down.
        var position = content.AnchoredPosition + new Vector2(delta.X, -delta.Y) * ScrollSensitivity;
        // Elastic content may overshoot here; the next Advance springs it back.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - content.AnchoredPosition);
        }

        SetContentPosition(position);
        UpdateBounds();
    }

    /// <summary>Advances inertia and spring-back; the late-frame hook calls it with the frame's unscaled time.</summary>
    public void Advance(float deltaTime)
    {
        if (Content is not { } content)
        {
            return;
        }

        UpdateBounds();
        // A zero delta asks how far the content is past an edge where it stands now.
        var offset = CalculateOffset(Vector2.Zero);
        // During a drag the pointer alone decides the position.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            // The axes are handled separately, so one can spring back while the other still
            // glides.
            for (var axis = 0; axis < 2; axis++)
            {
                var o = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                // Spring-back runs even with inertia off, or content released past an edge would
                // stay there.
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    p = Damping.SmoothDamp(p, p + o, ref v, Elasticity, deltaTime);
                    // Speeds below one unit per second count as rest; otherwise the decay would
                    // approach zero without ending.
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }
                }
                else if (Inertia)
                {
                    // The power of the elapsed time makes the decay independent of frame rate: at
                    // the default rate, 1000 units per second become about 367 after half a
                    // second, in however many frames.
                    v *= MathF.Pow(DecelerationRate, deltaTime);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }

                    p += v * deltaTime;
                }
                else
                {
                    v = 0;
                }

                if (axis == 0)
                {
                    position.X = p;
                    _velocity.X = v;
                }
                else
                {
                    position.Y = p;
                    _velocity.Y = v;
                }
            }

            // The bounds still belong to the position before this step, so the correction must be
            // computed before the content is moved.
            if (MovementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - content.AnchoredPosition);
            }

            SetContentPosition(position);
        }

        // A zero frame time would divide by zero below.
        if (_dragging && Inertia && deltaTime > 0)
        {
            var moved = (content.AnchoredPosition - _previousPosition) / deltaTime;
            // Blending smooths uneven pointer movement: a frame of 0.02 s takes a fifth of the new
            // speed, one of 0.1 s or longer takes all of it.
            _velocity = Vector2.Lerp(_velocity, moved, Math.Clamp(deltaTime * 10, 0, 1));
        }

        UpdateBounds();
        var current = content.AnchoredPosition;
        // Comparing the bounds as well catches a resized view or content whose anchored position
        // stayed the same.
        if (!_hasPrevious || _viewBounds != _previousViewBounds || _contentBounds != _previousContentBounds || current != _previousPosition)
        {
            var normalized = NormalizedPosition;
            SyncScrollbars(normalized);
            if (_hasPrevious)
            {
                OnValueChanged.Invoke(normalized);
            }
        }

        _previousViewBounds = _viewBounds;
        _previousContentBounds = _contentBounds;
        // Stores the position read before the event, so a move made by a listener differs from it
        // and is reported in the next frame.
        _previousPosition = current;
        _hasPrevious = true;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // The next frame reports the position to the scrollbars even when nothing moved.
        _hasPrevious = false;
        HorizontalScrollbar?.OnValueChanged.AddListener(OnHorizontalBar);
        VerticalScrollbar?.OnValueChanged.AddListener(OnVerticalBar);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        HorizontalScrollbar?.OnValueChanged.RemoveListener(OnHorizontalBar);
        VerticalScrollbar?.OnValueChanged.RemoveListener(OnVerticalBar);
        // Without this, a view disabled in mid-drag would take up the old drag when enabled again.
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    /// <inheritdoc />
    protected override void OnLateFrame() => Advance(Time.UnscaledDeltaTime);

    private void Attach(ref Scrollbar? field, Scrollbar? bar, Action<float> listener)
    {
        // While inactive the bar is only stored and OnEnable subscribes to it later, so the
        // listener is not added twice.
        if (IsActiveAndEnabled)
        {
            field?.OnValueChanged.RemoveListener(listener);
            bar?.OnValueChanged.AddListener(listener);
            _hasPrevious = false;
        }

        // Assigned last, because the removal above needs the old bar.
        field = bar;
    }

    private void OnHorizontalBar(float value) => SetNormalized(value, 0);

    private void OnVerticalBar(float value) => SetNormalized(value, 1);

    private void SyncScrollbars(Vector2 normalized)
    {
        if (HorizontalScrollbar is { IsAlive: true } h)
        {
            // The visible fraction: a view of 200 over content of 800 gives 0.25. Empty content
            // gives a full-length handle.
            h.Size = _contentBounds.Width > 0 ? Math.Clamp(_viewBounds.Width / _contentBounds.Width, 0, 1) : 1;
            // Setting it without notifying keeps the bar from calling back into SetNormalized. The
            // bar clamps the value, so its handle rests at the end of the track during an
            // overshoot.
            h.SetValueWithoutNotify(normalized.X);
        }

        if (VerticalScrollbar is { IsAlive: true } v)
        {
            v.Size = _contentBounds.Height > 0 ? Math.Clamp(_viewBounds.Height / _contentBounds.Height, 0, 1) : 1;
            v.SetValueWithoutNotify(normalized.Y);
        }
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        float hidden = axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height;
        // With nothing hidden the division below would be by about zero, so the answer is one of
        // the two ends.
        if (hidden <= 0.001f)
        {
            return viewMin > contentMin + 0.001f ? 1 : 0;
        }

        // With a view from 0 to 100 and content from -50 to 250, 200 units are hidden and 50 of
        // them lie before the view, giving 0.25.
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is not { } content)
        {
            return;
        }

        UpdateBounds();
        float viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        float hidden = axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height;
        // The inverse of GetNormalized: 0.25 with 200 hidden units puts the content's start 50
        // before the view's. The value is not clamped, and the axis moves even when Horizontal or
        // Vertical is off.
        var wantedMin = viewMin - (value * hidden);
        var position = content.AnchoredPosition;
        if (axis == 0)
        {
            position.X += wantedMin - contentMin;
            // Only this axis stops; otherwise inertia would carry the content away from the
            // position just set.
            _velocity.X = 0;
        }
        else
        {
            position.Y += wantedMin - contentMin;
            _velocity.Y = 0;
        }

        content.AnchoredPosition = position;
        UpdateBounds();
    }

    private void SetContentPosition(Vector2 position)
    {
        // Callers have already checked that there is content.
        var content = Content!;
        var current = content.AnchoredPosition;
        // A locked axis keeps its current coordinate, whatever the caller computed.
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    // Bounds in the viewport's space; content smaller than the view is treated as the view's size, around its pivot.
    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content is not { } content)
        {
            _contentBounds = default;
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = view.Transform.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // Taking the extremes of all four corners gives an upright box even for rotated content.
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        var size = max - min;
        var excess = _viewBounds.Size - size;
        var pivot = content.Pivot;
        if (excess.X > 0)
        {
            // Content 60 wide in a view of 100 has 40 to spare: pivot 0 adds it all on the right,
            // pivot 0.5 adds 20 on each side. The content then never measures smaller than the
            // view.
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1 - pivot.X);
        }

        if (excess.Y > 0)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1 - pivot.Y);
        }

        _contentBounds = Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// Returns the shift that would bring the content, once moved by delta, back to covering the
    /// view; zero when no gap shows or movement is unrestricted.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
        {
            return offset;
        }

        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            // Since the content is at least as large as the view, a gap can open on one side only,
            // so one branch per axis is enough.
            if (min.X > _viewBounds.XMin)
            {
                offset.X = _viewBounds.XMin - min.X;
            }
            else if (max.X < _viewBounds.XMax)
            {
                offset.X = _viewBounds.XMax - max.X;
            }
        }

        if (Vertical)
        {
            if (max.Y < _viewBounds.YMax)
            {
                offset.Y = _viewBounds.YMax - max.Y;
            }
            else if (min.Y > _viewBounds.YMin)
            {
                offset.Y = _viewBounds.YMin - min.Y;
            }
        }

        return offset;
    }

    /// <summary>
    /// Grows ever more slowly and stays below the view's size: in a view of 200, a pull of 100
    /// shows as about 43 and one of 1000 as about 147. The sign of the pull is kept, and an empty
    /// view gives 0 instead of a division by zero.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - (1 / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1))) * viewSize * MathF.Sign(overStretching);
}
