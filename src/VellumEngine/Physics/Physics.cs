using System.Numerics;

namespace VellumEngine;

/// <summary>Ray casts against the enabled colliders of active objects, and the trigger contacts between them.</summary>
public static class Physics
{
    /// <summary>Mask that selects every layer.</summary>
    public const int AllLayers = -1;

    private static readonly List<Collider> Enabled = new();

    /// <summary>Number of colliders rays can currently hit.</summary>
    public static int ColliderCount => Enabled.Count;

    /// <summary>Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length; only its
    /// way counts) for at most <paramref name="maxDistance"/> units and finds the nearest collider on a layer of
    /// <paramref name="layerMask"/>. A zero direction or a distance that is not positive hits nothing.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 0) || float.IsInfinity(length) || !(maxDistance > 0) || !IsFinite(origin))
        {
            return false;
        }

        var unit = direction / length;
        Collider? nearest = null;
        var nearestDistance = maxDistance;
        foreach (var collider in Enabled)
        {
            if ((layerMask & (1 << collider.SceneObject.Layer)) == 0)
            {
                continue;
            }

            if (collider.TryIntersect(origin, unit, nearestDistance, out var distance))
            {
                nearest = collider;
                nearestDistance = distance;
            }
        }

        if (nearest is null)
        {
            return false;
        }

        hit = new RaycastHit(origin + (unit * nearestDistance), nearestDistance, nearest);
        return true;
    }

    /// <summary>Tests every trigger pair once per physics step and delivers enter, stay and exit to the behaviours
    /// of both objects, on the main thread, after the physics-step hooks.</summary>
    internal static void StepTriggers()
    {
        if (!AnyTriggerWork())
        {
            return;
        }

        foreach (var collider in Enabled)
        {
            collider.UnmarkContacts();
        }

        for (var i = 0; i < Enabled.Count; i++)
        {
            var a = Enabled[i];
            for (var j = i + 1; j < Enabled.Count; j++)
            {
                var b = Enabled[j];
                if ((a.IsTrigger || b.IsTrigger) && a.SceneObject != b.SceneObject && ShapeOverlap.Test(a, b))
                {
                    a.MarkTouching(b);
                    b.MarkTouching(a);
                }
            }
        }

        foreach (var collider in Enabled)
        {
            collider.MarkUnseenAsExits();
        }

        // Behaviours may enable or disable colliders while they run, which shifts this list: sweep until nothing
        // is left due.
        bool delivered;
        do
        {
            delivered = false;
            for (var i = 0; i < Enabled.Count; i++)
            {
                delivered |= Enabled[i].DeliverContacts();
            }
        }
        while (delivered);
    }

    internal static void Add(Collider collider) => Enabled.Add(collider);

    internal static void Remove(Collider collider) => Enabled.Remove(collider);

    private static bool AnyTriggerWork()
    {
        foreach (var collider in Enabled)
        {
            if (collider.IsTrigger || collider.HasContacts)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
