using System.Numerics;
using VellumEngine;

namespace Kestrel;

/// <summary>
/// Turns a pointer drag anywhere on the screen into swipe directions, classified once per interval of
/// <see cref="offsetTime"/> seconds and reported to <see cref="onSlide"/>. Up and Down are reported once per swipe;
/// Left and Right at every interval while the move goes on; a slow move reports 0.
/// </summary>
public sealed class FingerSlide : Behaviour
{
    private readonly List<PointerInputEvent> _events = new();
    private int? _pointer;

#pragma warning disable IDE1006 // names scripts and peers rely on
    private Vector2 touchFirst;
    private Vector2 touchSecond;
    private SlideVector currentVector;
    private float timer;
#pragma warning restore IDE1006

    /// <summary>Interval length in seconds.</summary>
    public float offsetTime = 0.1f;

    /// <summary>Dead-zone distance in pointer units.</summary>
    public float SlidingDistance = 80;

    /// <summary>Called with the direction (0 none, 1 up, 2 down, 3 left, 4 right) at the end of each interval.</summary>
    public SlideCallBack? onSlide;

    /// <summary>A script callback taking the direction.</summary>
    public delegate void SlideCallBack(int direction);

    /// <summary>Handles one raw pointer event (position with y downwards) of a frame that lasted
    /// <paramref name="frameTime"/> seconds.</summary>
    internal void HandleEvent(PointerInputKind kind, Vector2 position, float frameTime)
    {
        switch (kind)
        {
            case PointerInputKind.Press:
                touchFirst = position;
                return;
            case PointerInputKind.Release:
                currentVector = SlideVector.NullVector;
                return;
        }

        touchSecond = position;
        timer += frameTime;
        if (timer <= offsetTime)
        {
            return;
        }

        var direction = Classify(touchFirst.X - position.X, touchFirst.Y - position.Y, SlidingDistance);
        if (direction is SlideVector.Up or SlideVector.Down && direction == currentVector)
        {
            return;
        }

        if (direction != SlideVector.NullVector)
        {
            currentVector = direction;
            Util.Log(direction switch
            {
                SlideVector.Left => "left",
                SlideVector.Right => "right",
                SlideVector.Up => "up",
                _ => "Down",
            });
        }

        timer = 0;
        touchFirst = touchSecond;
        onSlide?.Invoke((int)direction);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        _events.Clear();
        Input.ReadPointerEvents(_events);
        foreach (var e in _events)
        {
            // One finger steers the swipe: the first one down, until it comes up.
            if (e.Kind == PointerInputKind.Press && _pointer is null)
            {
                _pointer = e.PointerId;
            }

            if (e.PointerId != _pointer)
            {
                continue;
            }

            if (e.Kind == PointerInputKind.Release)
            {
                _pointer = null;
            }

            HandleEvent(e.Kind, e.PositionYDown, Time.DeltaTime);
        }
    }

    // a > 0 for a move to the left, b > 0 for a move upwards; tested in this order.
    private static SlideVector Classify(float a, float b, float d)
    {
        if (a > b + d && b > -a - d)
        {
            return SlideVector.Left;
        }

        if (b > a + d && b < -a - d)
        {
            return SlideVector.Right;
        }

        if (b > a + d && b - d > -a)
        {
            return SlideVector.Up;
        }

        if (a > b + d && b < -a - d)
        {
            return SlideVector.Down;
        }

        return SlideVector.NullVector;
    }
}
