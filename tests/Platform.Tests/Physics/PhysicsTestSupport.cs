/*
 * Builds named colliders for the physics tests and reduces query results to names. The builders
 * place the object before adding its collider and set the size afterwards, on a collider that is
 * already attached. Names keeps the order of its input, so comparing its arrays checks order as
 * well as content.
 */
using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Platform.Tests.Colliders;

internal static class Shapes
{
    public static SphereCollider Sphere(string name, Vector3 position, float radius = 0.5f, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var s = go.AddComponent<SphereCollider>();
        s.radius = radius;
        return s;
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, Quaternion rotation)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    public static string[] Names(IEnumerable<Collider> colliders) => colliders.Select(c => c.Name).ToArray();

    public static string[] Names(IEnumerable<RaycastHit> hits) => hits.Select(h => h.GameObject.Name).ToArray();

    /// <summary>
    /// The comparison is strict and false for NaN, so a NaN result fails the assertion.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) < tol, $"expected {expected}, got {actual}");
}
