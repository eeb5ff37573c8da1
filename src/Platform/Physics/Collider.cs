using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// A shape the physics queries can hit. It is in the query registry only while it is enabled on an
/// active object, so disabled colliders, inactive objects, templates and destroyed objects are never
/// found. The world shape follows the transform's position, rotation and lossy scale.
/// </summary>
public abstract class Collider : Component
{
    internal bool Registered;
    // The layer whose list holds it while registered.
    internal int RegisteredLayer;

    /// <summary>Marks a trigger volume for the game; the queries hit triggers like any other collider.</summary>
    public bool IsTrigger;

    private protected Collider() { }

    /// <summary>World axis-aligned box around the shape.</summary>
    public abstract Aabb Bounds { get; }

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 point);

    /// <summary>This collider alone, whatever its layer; same rules as <see cref="Physics.Raycast(Ray, out RaycastHit, float, int)"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!(maxDistance >= 0f) || !HitRay(ray, out float distance, out Vector3 normal) || distance > maxDistance)
            return false;
        hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
        return true;
    }

    // Ray test in world space. A ray that starts inside (or on) the shape hits at distance 0 with the
    // normal facing back along the ray: the origin is already in contact, and there is no surface
    // point in front of it that means more than that.
    internal abstract bool HitRay(in Ray ray, out float distance, out Vector3 normal);

    // Shape against a world sphere; touching counts within the query epsilon.
    internal abstract bool TouchesSphere(Vector3 center, float radius);

    protected sealed override void OnEnable() => Physics.Register(this);

    protected sealed override void OnDisable() => Physics.Unregister(this);

    protected sealed override void OnDestroy() => Physics.Unregister(this);

    /// <summary>
    /// World point of a local point and the lossy scale in one walk up the parents; the same sums as
    /// <see cref="Transform.TransformPoint"/> and <see cref="Transform.LossyScale"/>.
    /// </summary>
    private protected static Vector3 WorldPoint(Transform t, Vector3 local, out Vector3 lossyScale)
    {
        Vector3 p = local, s = Vector3.One;
        for (Transform? x = t; x != null; x = x.Parent)
        {
            Vector3 ls = x.LocalScale;
            p = Rotate(x.LocalRotation, p * ls) + x.LocalPosition;
            s *= ls;
        }
        lossyScale = s;
        return p;
    }

    /// <summary>As <see cref="WorldPoint(Transform, Vector3, out Vector3)"/>, with the world rotation too.</summary>
    private protected static Vector3 WorldPoint(Transform t, Vector3 local, out Vector3 lossyScale, out Quaternion rotation)
    {
        Vector3 p = local, s = Vector3.One;
        Quaternion r = Quaternion.Identity;
        for (Transform? x = t; x != null; x = x.Parent)
        {
            Vector3 ls = x.LocalScale;
            Quaternion lr = x.LocalRotation;
            p = Rotate(lr, p * ls) + x.LocalPosition;
            r = lr * r;
            s *= ls;
        }
        lossyScale = s;
        rotation = Quaternion.Normalize(r);
        return p;
    }

    /// <summary>Vector3.Transform by a unit quaternion, skipping the common unrotated case.</summary>
    private protected static Vector3 Rotate(Quaternion q, Vector3 v)
    {
        if (q.X == 0f && q.Y == 0f && q.Z == 0f) return v;
        var u = new Vector3(q.X, q.Y, q.Z);
        Vector3 t = 2f * Vector3.Cross(u, v);
        return v + q.W * t + Vector3.Cross(u, t);
    }
}
