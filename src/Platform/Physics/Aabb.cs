using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>An axis-aligned box in world space: a centre and half sizes.</summary>
public readonly struct Aabb
{
    public Aabb(Vector3 center, Vector3 extents)
    {
        Center = center;
        Extents = Vector3.Abs(extents);
    }

    public static Aabb FromMinMax(Vector3 min, Vector3 max) =>
        new((min + max) * 0.5f, (Vector3.Max(min, max) - Vector3.Min(min, max)) * 0.5f);

    public Vector3 Center { get; }

    /// <summary>Half the size on each axis.</summary>
    public Vector3 Extents { get; }

    public Vector3 Size => Extents * 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public bool Contains(Vector3 point)
    {
        Vector3 d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public bool Intersects(Aabb other)
    {
        Vector3 d = Vector3.Abs(other.Center - Center);
        Vector3 e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>Distance along the ray to the box (0 when the origin is inside); false when it misses.</summary>
    public bool IntersectRay(Ray ray, out float distance) =>
        Slabs.Intersect(ray.Origin - Center, ray.Direction, Extents, out distance, out _);

    public override string ToString() => "Aabb(" + Center + " ± " + Extents + ")";
}

/// <summary>Ray against a centred box with the given half sizes, in the box's own axes.</summary>
internal static class Slabs
{
    /// <summary>
    /// <paramref name="entryAxis"/> is the axis whose face the ray enters through, or -1 when the
    /// origin is inside (or on) the box, in which case the distance is 0.
    /// </summary>
    public static bool Intersect(Vector3 origin, Vector3 dir, Vector3 half, out float distance, out int entryAxis)
    {
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        entryAxis = -1;
        distance = 0f;
        if (!Axis(origin.X, dir.X, half.X, 0, ref enter, ref exit, ref entryAxis)) return false;
        if (!Axis(origin.Y, dir.Y, half.Y, 1, ref enter, ref exit, ref entryAxis)) return false;
        if (!Axis(origin.Z, dir.Z, half.Z, 2, ref enter, ref exit, ref entryAxis)) return false;
        if (exit < 0f) return false;
        if (enter <= 0f)
        {
            entryAxis = -1;
            return true;
        }
        distance = enter;
        return true;
    }

    private static bool Axis(float o, float d, float h, int axis, ref float enter, ref float exit, ref int entryAxis)
    {
        if (MathF.Abs(d) < 1e-12f) return MathF.Abs(o) <= h; // parallel: inside the slab or never
        float inv = 1f / d;
        float t1 = (-h - o) * inv, t2 = (h - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > enter) { enter = t1; entryAxis = axis; }
        if (t2 < exit) exit = t2;
        return enter <= exit;
    }
}
