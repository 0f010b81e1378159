using System.Numerics;

namespace VellumEngine;

/// <summary>Ray casts against the enabled colliders of active objects.</summary>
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

    internal static void Add(Collider collider) => collider.SceneObject.OwnerEngine.Colliders.Add(collider);

    internal static void Remove(Collider collider) => collider.SceneObject.OwnerEngine.Colliders.Remove(collider);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
