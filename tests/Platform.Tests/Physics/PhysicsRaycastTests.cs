/*
 * Checks Physics.Raycast, RaycastAll and Linecast against spheres and boxes: distance, point,
 * normal, order, length limits and layer masks. Each test places its colliders under a fresh
 * headless host and casts at once, without stepping a frame, so moved, turned and scaled
 * transforms must count immediately. Expected numbers are worked out from the geometry or taken
 * from the Transform, which ties the physics and the transform maths together. Several tests ask
 * the single and the collecting form the same question, because both must agree on limits, masks
 * and ties.
 */
using System.Numerics;
using Hexmarch.Platform;
using static Hexmarch.Platform.Tests.Colliders.Shapes;

namespace Hexmarch.Platform.Tests.Colliders;

public class PhysicsRaycastTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Unit sphere (radius 1) at the origin.
    [Theory]
    [InlineData(-5, 0, 0, 1, 0, 0, true, 4, -1, 0, 0)]        // head on
    [InlineData(0, 5, 0, 0, -1, 0, true, 4, 0, 1, 0)]         // from above
    [InlineData(-5, 0.5f, 0, 1, 0, 0, true, 4.1339746f, -0.8660254f, 0.5f, 0)] // off centre
    [InlineData(-5, 1.01f, 0, 1, 0, 0, false, 0, 0, 0, 0)]    // passes just above
    [InlineData(5, 0, 0, 1, 0, 0, false, 0, 0, 0, 0)]         // behind the origin: no negative distance
    public void Ray_against_sphere(float ox, float oy, float oz, float dx, float dy, float dz,
        bool hits, float distance, float nx, float ny, float nz)
    {
        // In the off-centre row the ray passes 0.5 above the middle, so half the chord is sqrt(1 -
        // 0.25) = 0.866 and the hit comes at 5 - 0.866 = 4.134. With radius 1 at the origin, the
        // normal equals the hit point.
        var s = Sphere("ball", Vector3.Zero, 1f);
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));

        Assert.Equal(hits, Physics.Raycast(ray, out var hit));
        if (!hits)
        {
            // A miss leaves no collider in the hit, so callers can test for null.
            Assert.Null(hit.Collider);
            return;
        }
        Assert.Same(s, hit.Collider);
        Assert.Same(s.GameObject, hit.GameObject);
        Assert.Same(s.Transform, hit.Transform);
        Near(distance, hit.Distance);
        Near(ray.GetPoint(distance), hit.Point);
        Near(new Vector3(nx, ny, nz), hit.Normal);
    }

    [Fact]
    public void Ray_starting_inside_hits_at_the_origin_with_distance_zero()
    {
        Sphere("ball", Vector3.Zero, 2f);
        Shapes.Box("crate", new Vector3(10, 0, 0), new Vector3(2, 2, 2), MathX.Euler(0, 30, 0));

        // The first origin lies within the ball of radius 2. The second is 0.3, 0.4 and -0.2 from
        // the crate's centre and stays inside however the crate is turned about y.
        foreach (var origin in new[] { new Vector3(0.5f, 0.2f, 0), new Vector3(10.3f, 0.4f, -0.2f) })
        {
            var ray = new Ray(origin, new Vector3(0, 0, 1));
            Assert.True(Physics.Raycast(ray, out var hit));
            Assert.Equal(0f, hit.Distance);
            Assert.Equal(origin, hit.Point);
            // No surface is crossed on the way in, so the normal simply points back against the
            // ray.
            Near(-ray.Direction, hit.Normal);
        }
    }

    [Fact]
    public void Sphere_follows_parent_rotation_position_and_largest_lossy_scale()
    {
        var root = new GameObject("root");
        root.Transform.Position = new Vector3(5, 1, -2);
        root.Transform.Rotation = MathX.Euler(0, 90, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.Transform.LocalScale = new Vector3(1, -3, 1); // sign is ignored
        var s = child.AddComponent<SphereCollider>();
        // The offset is in the child's own space, so parent rotation and both scales act on it
        // before it becomes a world position.
        s.center = new Vector3(0, 0, 0.5f);

        // The transform supplies the expected centre, so a collider that composed the parents
        // differently would fail here.
        Vector3 c = child.Transform.TransformPoint(s.center);
        Near(c, s.WorldCenter);
        Near(3f, s.WorldRadius); // 0.5 * 3 * 2

        Assert.True(Physics.Raycast(new Ray(c + new Vector3(0, 10, 0), new Vector3(0, -1, 0)), out var hit));
        // From 10 above the centre to the top of a sphere of radius 3: 10 - 3 = 7. The ray 3.1 to
        // the side passes just outside.
        Near(7f, hit.Distance);
        Near(c + new Vector3(0, 3, 0), hit.Point);
        Assert.False(Physics.Raycast(new Ray(c + new Vector3(3.1f, 10, 0), new Vector3(0, -1, 0))));
    }

    [Fact]
    public void Box_is_turned_by_rotation_and_sized_by_lossy_scale()
    {
        // Long along local x, turned 90 degrees about y so it lies along world z.
        var root = new GameObject("root");
        root.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var go = new GameObject("beam", root.Transform);
        go.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(2, 1, 1);

        Near(-Vector3.UnitZ, go.Transform.TransformDirection(Vector3.UnitX));
        // Half the size times the combined scale: 2 * (2 * 1.5) / 2 = 3 along local x and 1 * 1.5
        // / 2 = 0.75 on the others. These stay in local axes, while the bounds below have the long
        // side along world z.
        Near(new Vector3(3, 0.75f, 0.75f), box.WorldExtents);
        Near(new Vector3(0.75f, 0.75f, 3), box.Bounds.Extents);

        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, 10), -Vector3.UnitZ), out var end));
        Near(7f, end.Distance);
        Near(Vector3.UnitZ, end.Normal);
        // The beam ends at z = 3, so 2.9 hits its side at 10 - 0.75 = 9.25 while 3.1 goes past the
        // end. The last ray, at y = 0.8, clears the top at 0.75.
        Assert.True(Physics.Raycast(new Ray(new Vector3(-10, 0, 2.9f), Vector3.UnitX), out var side));
        Near(9.25f, side.Distance);
        Near(-Vector3.UnitX, side.Normal);
        Assert.False(Physics.Raycast(new Ray(new Vector3(-10, 0, 3.1f), Vector3.UnitX)));
        Assert.False(Physics.Raycast(new Ray(new Vector3(-10, 0.8f, 0), Vector3.UnitX)));
    }

    [Fact]
    public void Box_under_turned_parents_matches_the_transform()
    {
        var root = new GameObject("root");
        root.Transform.Position = new Vector3(3, -1, 2);
        root.Transform.Rotation = MathX.Euler(20, 35, -10);
        root.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var go = new GameObject("crate", root.Transform);
        go.Transform.LocalPosition = new Vector3(1, 2, 0);
        go.Transform.LocalRotation = MathX.Euler(-15, 70, 5);
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0.2f, 0, -0.3f);
        box.size = new Vector3(1, 2, 4);

        var t = go.Transform;
        Near(t.TransformPoint(box.center), box.WorldCenter);
        // A quaternion and its negative are the same rotation, so only the size of the dot product
        // counts.
        Assert.True(MathF.Abs(Quaternion.Dot(t.Rotation, box.WorldRotation)) > 0.99999f);

        // Along each local axis from outside: the face is half the scaled size from the centre.
        foreach (var (axis, half) in new[] { (Vector3.UnitX, 0.75f), (Vector3.UnitY, 1.5f), (-Vector3.UnitZ, 3f) })
        {
            // The local axis is turned into the world. The ray starts 10 units out along it and
            // looks back at the centre, so it meets that face squarely and the normal must equal
            // this direction.
            Vector3 dir = t.TransformDirection(axis);
            var ray = new Ray(box.WorldCenter + dir * 10f, -dir);
            Assert.True(Physics.Raycast(ray, out var hit));
            // Half of the size 1, 2, 4 scaled by 1.5 is 0.75, 1.5 and 3, so the hits come at 9.25,
            // 8.5 and 7.
            Near(10f - half, hit.Distance);
            Near(dir, hit.Normal);
        }
    }

    [Fact]
    public void Box_turned_45_degrees_is_hit_on_its_slanted_face()
    {
        // A 2x2x2 cube turned 45 degrees about y: in the xz plane it is the diamond |x| + |z| <= sqrt 2.
        var box = Shapes.Box("diamond", Vector3.Zero, new Vector3(2, 2, 2), MathX.Euler(0, 45, 0));
        // This is also how far the bounds reach along x and z. At z = 1.3 the bounds begin at
        // distance 10 - 1.414 = 8.586 but the slanted face only at 9.886, so a limit of 9 tells a
        // hit on the box from a hit on its bounds.
        float r2 = MathF.Sqrt(2f);

        Assert.True(Physics.Raycast(new Ray(new Vector3(-10, 0, 0.3f), Vector3.UnitX), out var hit));
        // At z = 0.3 the slanted face is at x = -(1.414 - 0.3) = -1.114, so the distance is 8.886.
        Near(10f - (r2 - 0.3f), hit.Distance);
        Near(new Vector3(-1, 0, 1) / r2, hit.Normal);
        // Inside the axis-aligned bounds but outside the diamond.
        Assert.False(Physics.Raycast(new Ray(new Vector3(-10, 0, 1.3f), Vector3.UnitX), 9f));
        // |x| + |z| = 2.4 is beyond the diamond's 1.414, although the next check shows the same x
        // and z within the bounds. At 0.6 and 0.6 the sum is 1.2, so that ray meets the bottom
        // face at y = -1 after 4 units.
        Assert.False(Physics.Raycast(new Ray(new Vector3(-1.2f, -5, 1.2f), Vector3.UnitY)));
        Assert.True(box.Bounds.Contains(new Vector3(-1.2f, 0, 1.2f)));
        Assert.True(Physics.Raycast(new Ray(new Vector3(-0.6f, -5, 0.6f), Vector3.UnitY), out var up));
        Near(4f, up.Distance);
        Near(-Vector3.UnitY, up.Normal);
    }

    [Theory]
    [InlineData(3.99f, false)]
    [InlineData(4f, true)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(-1f, false)]
    [InlineData(float.NaN, false)]
    public void MaxDistance_limits_hits(float maxDistance, bool hits)
    {
        Sphere("ball", Vector3.Zero, 1f);
        var ray = new Ray(new Vector3(-5, 0, 0), Vector3.UnitX);
        // The surface is at distance 4 and the limit is inclusive. A negative or NaN limit gives
        // no hit and no exception, and both forms of the query must agree.
        Assert.Equal(hits, Physics.Raycast(ray, maxDistance));
        Assert.Equal(hits ? 1 : 0, Physics.RaycastAll(ray, maxDistance).Length);
    }

    [Fact]
    public void RaycastAll_sorts_nearest_first_with_ties_in_creation_order()
    {
        // Created out of distance order, with the two tied spheres on either side of others, so
        // neither creation order nor position alone gives the expected list.
        Sphere("far", new Vector3(8, 0, 0));
        Shapes.Box("near", new Vector3(2, 0, 0), Vector3.One, Quaternion.Identity);
        Sphere("tieOld", new Vector3(5, 0, 0));
        Sphere("middle", new Vector3(4, 0, 0));
        Sphere("off", new Vector3(4, 3, 0));
        Sphere("tieNew", new Vector3(5, 0, 0));
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);

        var hits = Physics.RaycastAll(ray);
        Assert.Equal(new[] { "near", "middle", "tieOld", "tieNew", "far" }, Names(hits));
        Assert.Equal(new[] { 1.5f, 3.5f, 4.5f, 4.5f, 7.5f }, hits.Select(h => h.Distance));

        // From 4.5 the ray starts on the surfaces of middle, tieOld and tieNew: all at distance 0.
        var touching = new Ray(new Vector3(4.5f, 0, 0), Vector3.UnitX);
        // Three colliders tie at 0, so creation order decides and tieOld comes before middle,
        // though middle's centre is nearer the start.
        Assert.Equal(new[] { "tieOld", "middle", "tieNew", "far" }, Names(Physics.RaycastAll(touching)));
        // The single-hit form must settle the tie in the same way and return the first entry of
        // the full list.
        Assert.True(Physics.Raycast(touching, out var first));
        Assert.Equal("tieOld", first.GameObject.Name);

        // The list starts with an old entry, which must be gone afterwards: the query replaces the
        // contents and does not append.
        var list = new List<RaycastHit> { default };
        Assert.Equal(4, Physics.RaycastAll(ray, list, 4.5f)); // the limit is inclusive
        Assert.Equal(new[] { "near", "middle", "tieOld", "tieNew" }, Names(list));
    }

    [Theory]
    [InlineData(new[] { 3 }, "mid", 1)]
    [InlineData(new[] { 8 }, "far", 1)]
    [InlineData(new[] { 3, 8 }, "mid", 2)]
    [InlineData(new[] { 0, 8 }, "near", 2)]
    [InlineData(new[] { 5 }, null, 0)]
    public void Layer_mask_picks_the_nearest_collider_on_those_layers(int[] layers, string? expected, int count)
    {
        Sphere("near", new Vector3(2, 0, 0), layer: 0);
        Sphere("mid", new Vector3(4, 0, 0), layer: 3);
        Sphere("far", new Vector3(6, 0, 0), layer: 8);
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);
        int mask = Physics.LayerMask(layers);

        Assert.Equal(expected != null, Physics.Raycast(ray, out var hit, float.PositiveInfinity, mask));
        // The row with layer 5 has no collider on it, so the hit stays empty and its name is null.
        Assert.Equal(expected, hit.Collider?.Name);
        Assert.Equal(count, Physics.RaycastAll(ray, float.PositiveInfinity, mask).Length);
        // A sphere of radius 2 around x = 4 reaches the centres of near and far, so all three
        // would be found without a mask and the count shows only the mask's effect.
        Assert.Equal(count, Physics.OverlapSphere(new Vector3(4, 0, 0), 2f, mask).Length);
    }

    [Fact]
    public void Masks_built_from_layers_and_their_complements()
    {
        Sphere("near", new Vector3(2, 0, 0), layer: 0);
        // Layer 31 is the sign bit of the int mask, so this checks that a negative mask still
        // selects its layer.
        Sphere("far", new Vector3(6, 0, 0), layer: 31);
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);

        Assert.Equal(new[] { "near", "far" }, Names(Physics.RaycastAll(ray, float.PositiveInfinity, Physics.AllLayers)));
        Assert.Equal(new[] { "far" }, Names(Physics.RaycastAll(ray, float.PositiveInfinity, ~Physics.LayerMask(0))));
        Assert.Equal(new[] { "far" }, Names(Physics.RaycastAll(ray, float.PositiveInfinity, Physics.LayerMask(31))));
        // A mask of 0 selects no layer; it does not mean every layer.
        Assert.Empty(Physics.RaycastAll(ray, float.PositiveInfinity, 0));
    }

    [Fact]
    public void LayerMask_logs_and_skips_layers_outside_the_range()
    {
        // C# takes shift counts modulo 32, so 1 << 40 would quietly set bit 8. Layers 40 and -1
        // must be left out, with one log line each.
        Assert.Equal((1 << 2) | (1 << 31), Physics.LayerMask(2, 40, -1, 31));
        Assert.Equal(2, _host.Log.Count("outside 0..31"));
    }

    [Fact]
    public void Linecast_stops_at_the_end_point()
    {
        Sphere("ball", new Vector3(5, 0, 0), 1f);

        // The near surface is at x = 4: a segment ending at 3.9 stops short and one ending at 4.1
        // reaches it.
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(3.9f, 0, 0)));
        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(4.1f, 0, 0), out var hit));
        Near(4f, hit.Distance);
        // The same ball from the other side: the direction runs from the first point to the
        // second, so the hit is on the far surface at x = 6.
        Assert.True(Physics.Linecast(new Vector3(10, 0, 0), new Vector3(0, 0, 0), out var back));
        Near(new Vector3(6, 0, 0), back.Point);
        // The segment crosses the ball, but the ball is not on layer 1, so the mask rules it out.
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(10, 0, 0), Physics.LayerMask(1)));
    }
}
