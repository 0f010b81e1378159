using System.Numerics;

namespace VellumEngine;

/// <summary>Ray casts against the enabled colliders of active objects, and the trigger contacts between them.</summary>
public static class Physics
{
    /// <summary>Mask that selects every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Number of colliders rays can currently hit.</summary>
    public static int ColliderCount => EngineInstance.Current.Colliders.Count;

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
        foreach (var collider in EngineInstance.Current.Colliders)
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
    internal static void StepTriggers(List<Collider> enabled)
    {
        if (!AnyTriggerWork(enabled))
        {
            return;
        }

        foreach (var collider in enabled)
        {
            collider.UnmarkContacts();
        }

        for (var i = 0; i < enabled.Count; i++)
        {
            var a = enabled[i];
            for (var j = i + 1; j < enabled.Count; j++)
            {
                var b = enabled[j];
                if ((a.IsTrigger || b.IsTrigger) && a.SceneObject != b.SceneObject && ShapeOverlap.Test(a, b))
                {
                    a.MarkTouching(b);
                    b.MarkTouching(a);
                }
            }
        }

        foreach (var collider in enabled)
        {
            collider.MarkUnseenAsExits();
        }

        // Behaviours may enable or disable colliders while they run, which shifts this list: sweep until nothing
        // is left due.
        bool delivered;
        do
        {
            delivered = false;
            for (var i = 0; i < enabled.Count; i++)
            {
                delivered |= enabled[i].DeliverContacts();
            }
        }
        while (delivered);
    }

    internal static void Add(Collider collider) => collider.SceneObject.OwnerEngine.Colliders.Add(collider);

    internal static void Remove(Collider collider) => collider.SceneObject.OwnerEngine.Colliders.Remove(collider);

    private static bool AnyTriggerWork(List<Collider> enabled)
    {
        foreach (var collider in enabled)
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
