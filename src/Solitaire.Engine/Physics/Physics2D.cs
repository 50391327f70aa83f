using System.Numerics;

namespace Solitaire.Engine.Physics;

/// <summary>
/// Point and circle queries over the scene's box colliders. Results fill the caller's buffer and the
/// count is returned. Order: nearest to the viewer first (smallest world z), then the collider that
/// was created first.
/// </summary>
public sealed class Physics2D
{
    public const int AllLayers = -1;

    private readonly List<BoxCollider> _colliders = [];
    private int _nextOrder;

    /// <summary>Colliders the queries look through.</summary>
    internal int ColliderCount => _colliders.Count;

    internal void Add(BoxCollider collider)
    {
        collider.Order = _nextOrder++;
        _colliders.Add(collider);
    }

    internal void Remove(BoxCollider collider) => _colliders.Remove(collider);

    /// <summary>The colliders that contain <paramref name="point"/>.</summary>
    public int RayCastPoint(Vector2 point, BoxCollider[] results, int layerMask = AllLayers)
    {
        int count = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            BoxCollider c = _colliders[i];
            if (!Usable(c, layerMask)) continue;
            (Vector2 min, Vector2 max) = c.WorldBounds;
            if (point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y)
            {
                count = Insert(results, count, c);
            }
        }

        return count;
    }

    /// <summary>The colliders that overlap the circle.</summary>
    public int OverlapCircle(Vector2 center, float radius, BoxCollider[] results, int layerMask = AllLayers)
    {
        int count = 0;
        float r2 = radius * radius;
        for (int i = 0; i < _colliders.Count; i++)
        {
            BoxCollider c = _colliders[i];
            if (!Usable(c, layerMask)) continue;
            (Vector2 min, Vector2 max) = c.WorldBounds;
            Vector2 nearest = Vector2.Clamp(center, min, max);
            if (Vector2.DistanceSquared(nearest, center) <= r2) count = Insert(results, count, c);
        }

        return count;
    }

    private static bool Usable(BoxCollider c, int layerMask) =>
        c.IsActiveAndEnabled && (layerMask & (1 << c.SceneObject.Layer)) != 0;

    /// <summary>Insertion into the sorted prefix of the buffer; results past its length are dropped.</summary>
    private static int Insert(BoxCollider[] results, int count, BoxCollider c)
    {
        float z = c.Transform.Position.Z;
        int at = count;
        while (at > 0 && Before(z, c.Order, results[at - 1])) at--;
        if (at >= results.Length) return count;
        int last = Math.Min(count, results.Length - 1);
        for (int k = last; k > at; k--) results[k] = results[k - 1];
        results[at] = c;
        return Math.Min(count + 1, results.Length);
    }

    private static bool Before(float z, int order, BoxCollider other)
    {
        float oz = other.Transform.Position.Z;
        return z < oz || (z == oz && order < other.Order);
    }
}
