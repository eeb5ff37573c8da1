/*
 * Answers the same collider queries for a sphere, which needs no rotation: World yields the centre
 * and scaled radius, and the tests work straight in world space. Both are worked out from the
 * transform's parents on each call, not stored. The radius is never negative, which the
 * comparisons with squared distances rely on.
 */
using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>A sphere around a local centre; the largest axis of the lossy scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Local centre.</summary>
    public Vector3 center;

    /// <summary>Local radius; negative counts as 0.</summary>
    public float radius = 0.5f;

    public Vector3 WorldCenter => WorldPoint(Transform, center, out _);

    public float WorldRadius
    {
        get
        {
            WorldPoint(Transform, center, out Vector3 s);
            return ScaledRadius(s);
        }
    }

    /// <summary>
    /// Radius 0.5 under scale (1,-3,2) becomes 1.5; uneven scale never makes an ellipsoid.
    /// </summary>
    private float ScaledRadius(Vector3 s) =>
        MathF.Max(radius, 0f) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    private Vector3 World(out float r)
    {
        Vector3 c = WorldPoint(Transform, center, out Vector3 s);
        r = ScaledRadius(s);
        return c;
    }

    public override Aabb Bounds
    {
        get
        {
            Vector3 c = World(out float r);
            return new Aabb(c, new Vector3(r));
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        Vector3 c = World(out float r);
        Vector3 d = point - c;
        float len = d.Length();
        // A point at the centre returns here, before the division by a zero length.
        return len <= r ? point : c + d * (r / len);
    }

    internal override bool HitRay(in Ray ray, out float distance, out Vector3 normal)
    {
        Vector3 c = World(out float r);
        Vector3 m = ray.Origin - c;
        float b = Vector3.Dot(m, ray.Direction);
        float k = Vector3.Dot(m, m) - r * r;
        if (k <= 0f)
        {
            distance = 0f;
            normal = -ray.Direction;
            return true;
        }
        // Solves t² + 2bt + k = 0, which needs a unit direction: m (-5,0,0), direction +X, r 2
        // gives b -5, k 21, disc 4, distance 3.
        float disc = b * b - k;
        // The origin is outside by now, so b > 0 puts the whole sphere behind it.
        if (b > 0f || disc < 0f)
        {
            distance = 0f;
            normal = default;
            return false;
        }
        distance = MathF.Max(0f, -b - MathF.Sqrt(disc));
        Vector3 n = m + ray.Direction * distance;
        // A zero radius can still be hit through its centre, where n / r would divide by zero.
        normal = r > 0f ? n / r : -ray.Direction;
        return true;
    }

    internal override bool TouchesSphere(Vector3 queryCenter, float queryRadius)
    {
        Vector3 c = World(out float r);
        float reach = r + queryRadius + Physics.ContactEpsilon;
        return Vector3.DistanceSquared(c, queryCenter) <= reach * reach;
    }
}
