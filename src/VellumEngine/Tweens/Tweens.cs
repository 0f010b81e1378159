using System.Numerics;

namespace VellumEngine;

/// <summary>
/// Starts and stops tweens: the opacity of an interface object (its canvas group, else its graphic), local
/// position, local scale, or any float. Tweens advance once per frame with the frame hooks; a tween of an
/// object that no longer exists ends without completing.
/// </summary>
public static class Tweens
{
    private static readonly Predicate<Tween> s_isFinished = static t => !t.IsActive;

    /// <summary>Number of running tweens.</summary>
    public static int Count => State.Running.Count;

    private static TweenState State => EngineInstance.Current.Tweens;

    private static List<Tween> Running => State.Running;

    /// <summary>Fades an interface object's opacity to a value: its canvas group's alpha, else its graphic's alpha, else
    /// the alpha of a canvas group added for the purpose (so that its children fade).</summary>
    public static Tween Fade(SceneObject target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = 0f;
        if (target.GetComponent<CanvasGroup>() is { } group)
        {
            return Start(new Tween(target, duration, () => from = group.Alpha, t => Set(group, () => group.Alpha = Lerp(from, to, t)), null));
        }

        if (target.GetComponent<Graphic>() is not { } graphic)
        {
            // Nothing to fade on the object itself: fade its whole subtree through a group.
            var added = target.AddComponent<CanvasGroup>();
            return Start(new Tween(target, duration, () => from = added.Alpha, t => Set(added, () => added.Alpha = Lerp(from, to, t)), null));
        }

        return Start(new Tween(target, duration, () => from = graphic.Color.W,
            t => Set(graphic, () => graphic.Color = graphic.Color with { W = Lerp(from, to, t) }), null));
    }

    /// <summary>Moves a transform's local position to a point.</summary>
    public static Tween MoveLocal(Transform target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = Vector3.Zero;
        var change = Vector3.Zero;
        return Start(new Tween(target.SceneObject, duration,
            () => (from, change) = (target.LocalPosition, to - target.LocalPosition),
            t => Set(target, () => target.LocalPosition = from + (change * t)),
            () => from += change));
    }

    /// <summary>Moves a transform's local x to a value.</summary>
    public static Tween MoveLocalX(Transform target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = 0f;
        var change = 0f;
        return Start(new Tween(target.SceneObject, duration,
            () => (from, change) = (target.LocalPosition.X, to - target.LocalPosition.X),
            t => Set(target, () => target.LocalPosition = target.LocalPosition with { X = from + (change * t) }),
            () => from += change));
    }

    /// <summary>Moves a transform's local y to a value.</summary>
    public static Tween MoveLocalY(Transform target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = 0f;
        var change = 0f;
        return Start(new Tween(target.SceneObject, duration,
            () => (from, change) = (target.LocalPosition.Y, to - target.LocalPosition.Y),
            t => Set(target, () => target.LocalPosition = target.LocalPosition with { Y = from + (change * t) }),
            () => from += change));
    }

    /// <summary>Scales a transform to a local scale.</summary>
    public static Tween ScaleLocal(Transform target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = Vector3.One;
        return Start(new Tween(target.SceneObject, duration, () => from = target.LocalScale,
            t => Set(target, () => target.LocalScale = Vector3.Lerp(from, to, t)), null));
    }

    /// <summary>Tweens any float from its current value (read by <paramref name="get"/>) to a value.</summary>
    public static Tween To(EngineObject owner, Func<float> get, Action<float> set, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var from = 0f;
        return Start(new Tween(owner, duration, () => from = get(), t =>
        {
            set(Lerp(from, to, t));
            return true;
        }, null));
    }

    /// <summary>Stops every tween of a target (a scene object or its transform); returns how many were stopped.</summary>
    public static int Stop(EngineObject target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var obj = target is Component c ? c.SceneObject : target;
        var stopped = 0;
        foreach (var tween in Running.ToArray())
        {
            if (tween.IsActive && tween.Target == obj)
            {
                tween.Stop(complete);
                stopped++;
            }
        }

        Running.RemoveAll(t => !t.IsActive);
        return stopped;
    }

    /// <summary>Stops every tween without completing it.</summary>
    public static void StopAll()
    {
        foreach (var tween in Running)
        {
            tween.Stop();
        }

        Running.Clear();
    }

    internal static void AdvanceAll(float scaled, float unscaled)
    {
        // Completions may start or stop tweens; they join or leave from the next frame.
        var state = State;
        var running = state.Running;
        var advancing = state.Advancing;
        advancing.AddRange(running);
        foreach (var tween in advancing)
        {
            try
            {
                tween.Advance(scaled, unscaled);
            }
            catch (Exception ex)
            {
                tween.Stop();
                Log.Exception(ex, $"Tween on '{tween.Target.Name}' failed");
            }
        }

        advancing.Clear();
        running.RemoveAll(s_isFinished);
    }

    private static Tween Start(Tween tween)
    {
        var state = State;
        if (state.Runner is not { IsAlive: true })
        {
            // Tweens of the old scene died with it.
            state.Running.RemoveAll(t => !EngineObject.Exists(t.Target));
            state.Runner = new SceneObject("[Tweens]");
            state.Runner.AddComponent<TweenRunner>();
        }

        state.Running.Add(tween);
        return tween;
    }

    private static bool Set(EngineObject target, Action apply)
    {
        if (!target.IsAlive)
        {
            return false;
        }

        apply();
        return true;
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
