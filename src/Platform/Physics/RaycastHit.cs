using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>Where a ray met a collider. A query that misses leaves the default value (no collider).</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    /// <summary>World point of the hit.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit surface normal at the hit, facing out of the shape.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin, never negative.</summary>
    public float Distance { get; }

    public Transform Transform => Collider.Transform;

    public GameObject GameObject => Collider.GameObject;

    public override string ToString() =>
        Collider == null ? "RaycastHit(none)" : "RaycastHit(" + Collider + " at " + Distance + ")";
}
