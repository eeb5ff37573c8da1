/*
 * Answers bounds, nearest-point, ray and sphere queries for a box that may be turned and scaled.
 * Each query calls World, which walks up the transform's parents afresh, so a moved transform or
 * an edited field counts at the next call. The tests then turn the query into the box's own axes,
 * where plain clamping or Slabs settles it, and turn points and normals back.
 */
using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>A box around a local centre, turned by the transform's rotation and sized by its lossy scale.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Local centre.</summary>
    public Vector3 center;

    /// <summary>Local size on each axis (signs ignored).</summary>
    public Vector3 size = Vector3.One;

    public Vector3 WorldCenter => WorldPoint(Transform, center, out _);

    public Quaternion WorldRotation
    {
        get
        {
            WorldPoint(Transform, center, out _, out Quaternion r);
            return r;
        }
    }

    /// <summary>Half sizes along the box's own (rotated) axes, in world units.</summary>
    public Vector3 WorldExtents
    {
        get
        {
            WorldPoint(Transform, center, out Vector3 s);
            return Vector3.Abs(size * s) * 0.5f;
        }
    }

    private Vector3 World(out Vector3 half, out Quaternion rotation)
    {
        Vector3 c = WorldPoint(Transform, center, out Vector3 s, out rotation);
        // Abs keeps half sizes non-negative under mirrored scale or negative size, as the clamps
        // to -h..h need: size (2,-1,1) with scale (1,3,-1) gives (1,1.5,0.5).
        half = Vector3.Abs(size * s) * 0.5f;
        return c;
    }

    public override Aabb Bounds
    {
        get
        {
            Vector3 c = World(out Vector3 h, out Quaternion q);
            // Adding the absolute turned half axes gives the tightest world box: halves (2,1,0.5)
            // turned 90° about Z become (1,2,0.5).
            Vector3 ext = Vector3.Abs(Vector3.Transform(new Vector3(h.X, 0, 0), q))
                          + Vector3.Abs(Vector3.Transform(new Vector3(0, h.Y, 0), q))
                          + Vector3.Abs(Vector3.Transform(new Vector3(0, 0, h.Z), q));
            return new Aabb(c, ext);
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        Vector3 c = World(out Vector3 h, out Quaternion q);
        // The conjugate undoes the rotation only because WorldPoint returns it normalized.
        Vector3 local = Vector3.Transform(point - c, Quaternion.Conjugate(q));
        return c + Vector3.Transform(Vector3.Clamp(local, -h, h), q);
    }

    internal override bool HitRay(in Ray ray, out float distance, out Vector3 normal)
    {
        Vector3 c = World(out Vector3 h, out Quaternion q);
        normal = default;
        distance = 0f;
        // Cheap reject on the bounding sphere before turning the ray into the box's axes.
        Vector3 m = ray.Origin - c;
        float b = Vector3.Dot(m, ray.Direction);
        float k = Vector3.Dot(m, m) - h.LengthSquared();
        // With a unit direction, rejects an origin outside the sphere that heads away (b > 0) or
        // whose line misses (b * b < k): half (1,1,1), m (0,3,0), direction +X gives b 0, k 6.
        if (k > 0f && (b > 0f || b * b < k)) return false;

        Quaternion inv = Quaternion.Conjugate(q);
        Vector3 lo = Vector3.Transform(m, inv);
        Vector3 ld = Vector3.Transform(ray.Direction, inv);
        if (!Slabs.Intersect(lo, ld, h, out distance, out int axis)) return false;
        if (axis < 0)
        {
            normal = -ray.Direction; // starts inside: see Collider.HitRay
            return true;
        }
        // The face entered looks against the ray: moving towards +X enters through the -X face.
        // Slabs never names an axis the ray runs parallel to, so the sign isn't zero.
        Vector3 n = axis switch
        {
            0 => new Vector3(-MathF.Sign(ld.X), 0, 0),
            1 => new Vector3(0, -MathF.Sign(ld.Y), 0),
            _ => new Vector3(0, 0, -MathF.Sign(ld.Z)),
        };
        normal = Vector3.Transform(n, q);
        return true;
    }

    internal override bool TouchesSphere(Vector3 queryCenter, float queryRadius)
    {
        Vector3 c = World(out Vector3 h, out Quaternion q);
        float reach = queryRadius + Physics.ContactEpsilon;
        Vector3 d = queryCenter - c;
        float outer = h.Length() + reach;
        if (d.LengthSquared() > outer * outer) return false; // bounding-sphere reject
        Vector3 local = Vector3.Transform(d, Quaternion.Conjugate(q));
        return Vector3.DistanceSquared(local, Vector3.Clamp(local, -h, h)) <= reach * reach;
    }
}
