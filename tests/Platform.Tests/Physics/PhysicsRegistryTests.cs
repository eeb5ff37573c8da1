/*
 * Checks which colliders the static Physics queries return while their objects are toggled,
 * destroyed, copied, batched, reset and moved between layers. The tests build spheres with the
 * Shapes helpers, change their state and compare the hit names as ordered arrays. RaycastAll lists
 * hits by distance and OverlapSphere lists them in creation order, so the same colliders can come
 * back in two different orders. xUnit makes a new instance, and with it a new HeadlessHost, for
 * each test and disposes it afterwards; stepping that host is what carries out deferred
 * destruction.
 */
using System.Numerics;
using Hexmarch.Platform;
using static Hexmarch.Platform.Tests.Colliders.Shapes;

namespace Hexmarch.Platform.Tests.Colliders;

/// <summary>Which colliders the queries see as objects are switched off, destroyed, copied and reset.</summary>
public class PhysicsRegistryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Starts at x = -10 with y and z at 0, so it meets spheres centred on the x axis, and among
    /// equal radii the smaller x comes first.
    /// </summary>
    private static readonly Ray AlongX = new(new Vector3(-10, 0, 0), Vector3.UnitX);

    public void Dispose() => _host.Dispose();

    private static string[] Seen() => Names(Physics.RaycastAll(AlongX));

    [Fact]
    public void Disabled_collider_is_skipped_and_returns_to_its_creation_place()
    {
        var a = Sphere("a", new Vector3(3, 0, 0));
        var b = Sphere("b", new Vector3(1, 0, 0));
        Sphere("c", new Vector3(2, 0, 0));

        a.Enabled = false;
        Assert.Equal(new[] { "b", "c" }, Names(Physics.OverlapSphere(new Vector3(2, 0, 0), 2f)));
        Assert.Equal(new[] { "b", "c" }, Seen());

        // If re-enabling put a collider at the end of the list, these toggles would leave c, a, b;
        // getting a, b, c shows that each one takes back its old place.
        a.Enabled = true;
        b.Enabled = false;
        b.Enabled = true;
        Assert.Equal(new[] { "a", "b", "c" }, Names(Physics.OverlapSphere(new Vector3(2, 0, 0), 2f)));
        // Three rather than five: switching a and b back on adds no second entry for them.
        Assert.Equal(3, Physics.ColliderCount);
    }

    [Fact]
    public void Inactive_objects_and_children_of_inactive_parents_are_skipped()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        child.AddComponent<SphereCollider>();
        var own = Sphere("own", new Vector3(2, 0, 0));

        var late = new GameObject("late");
        late.SetActive(false);
        late.Transform.Position = new Vector3(4, 0, 0);
        late.AddComponent<SphereCollider>(); // added while inactive: not awake, not registered
        Assert.Equal(new[] { "child", "own" }, Seen());

        // The child is never switched off itself; its collider drops out because its parent is
        // inactive.
        parent.SetActive(false);
        own.GameObject.SetActive(false);
        Assert.Empty(Seen());

        // own stays off, so only child at the origin and late at x = 4 are hit. Activating late is
        // what registers the collider that was added to it earlier.
        parent.SetActive(true);
        late.SetActive(true);
        Assert.Equal(new[] { "child", "late" }, Seen());

        // The child is still active here; being moved under a template is enough to take its
        // collider out of the queries.
        child.Transform.SetParent(GameObject.CreateTemplate("shelf").Transform, false);
        Assert.Equal(new[] { "late" }, Seen());
    }

    [Fact]
    public void Destroyed_objects_and_colliders_leave_at_the_end_of_the_frame()
    {
        var a = Sphere("a", new Vector3(1, 0, 0));
        var b = Sphere("b", new Vector3(2, 0, 0));
        var c = Sphere("c", new Vector3(3, 0, 0));
        var d = Sphere("d", new Vector3(4, 0, 0));

        // The first call takes a whole object, the second only a collider component. Both are
        // deferred, so all four are still hit until Step ends the frame, and b's object then lives
        // on without its collider.
        World.Destroy(a.GameObject);
        World.Destroy(b);
        Assert.Equal(new[] { "a", "b", "c", "d" }, Seen());
        _host.Step();
        Assert.Equal(new[] { "c", "d" }, Seen());
        Assert.False(b.IsAlive());
        Assert.True(b.GameObject.IsAlive());

        // DestroyImmediate acts within the call, so no Step is needed before the next query.
        World.DestroyImmediate(c.GameObject);
        Assert.Equal(new[] { "d" }, Seen());

        World.Destroy(d.GameObject, 0.5f);
        // Running 0.6 game seconds passes the 0.5 second delay, so d is gone when the assertions
        // run.
        _host.RunGameSeconds(0.6f);
        Assert.Empty(Seen());
        Assert.Equal(0, Physics.ColliderCount);
    }

    [Fact]
    public void Templates_are_never_hit_but_their_copies_are()
    {
        var template = GameObject.CreateTemplate("tileTemplate");
        var part = new GameObject("part", template.Transform);
        var s = part.AddComponent<SphereCollider>();
        s.radius = 2f;
        s.IsTrigger = true;
        Assert.Empty(Seen());
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 5f));

        var copy = World.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity)!;
        var hits = Physics.RaycastAll(AlongX);
        var hit = Assert.Single(hits);
        Assert.Same(copy.Transform.Find("part")!.GameObject, hit.GameObject);
        // The ray starts at x = -10 and enters the sphere at 3 - 2 = 1, which gives 11.
        Near(11f, hit.Distance); // copied radius 2, centred at x = 3
        Assert.True(hit.Collider.IsTrigger);
    }

    [Fact]
    public void Colliders_built_in_a_batch_join_when_it_ends()
    {
        // Until EndBatch the new collider exists but is not registered, so a query made inside the
        // batch misses it.
        World.BeginBatch();
        Sphere("batched", Vector3.Zero);
        Assert.Empty(Seen());
        World.EndBatch();
        Assert.Equal(new[] { "batched" }, Seen());
    }

    [Fact]
    public void World_reset_forgets_every_collider()
    {
        Sphere("a", Vector3.Zero);
        Sphere("b", new Vector3(2, 0, 0));
        Assert.Equal(2, Physics.ColliderCount);

        World.Reset();
        Assert.Equal(0, Physics.ColliderCount);
        Assert.Empty(Seen());
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 10f));

        // Registration must still work after a reset, and the forgotten spheres must not return
        // along with the new one.
        Sphere("fresh", Vector3.Zero);
        Assert.Equal(new[] { "fresh" }, Seen());
    }

    [Fact]
    public void Masked_queries_follow_layer_changes_and_keep_creation_order_across_layers()
    {
        // Enough on layer 0 that a query for layers 3 and 5 walks only theirs.
        for (int i = 0; i < 20; i++) Sphere("ground" + i, new Vector3(i, 5, 0));
        // The ground spheres sit at y = 5 with radius 0.5, so the ray along y = 0 passes below
        // them and they never show up in the expected names.
        var a = Sphere("a", new Vector3(4, 0, 0), layer: 5);
        var b = Sphere("b", new Vector3(2, 0, 0), layer: 3);
        var c = Sphere("c", new Vector3(4, 0, 0), layer: 3); // as far as a, younger
        var d = Sphere("d", new Vector3(6, 0, 0), layer: 0);
        int both = Physics.LayerMask(3, 5);

        // By distance, b at x = 2 comes before a and c at x = 4, and that tie goes to the older a.
        // The overlap ignores distance and merges both layers into creation order.
        Assert.Equal(new[] { "b", "a", "c" }, Names(Physics.RaycastAll(AlongX, layerMask: both)));
        Assert.Equal(new[] { "a", "b", "c" }, Names(Physics.OverlapSphere(new Vector3(3, 0, 0), 2f, both)));
        b.Enabled = false;
        Assert.True(Physics.Raycast(AlongX, out var hit, 100f, both));
        Assert.Equal("a", hit.GameObject.Name); // a tie goes to the older one, whichever layer it is on

        // Changing the layer of a registered collider moves it between masks at once: a leaves the
        // mask, d joins it, and b is back, so the hits lie at x = 2, 4 and 6.
        a.GameObject.Layer = 0;
        d.GameObject.Layer = 5;
        b.Enabled = true;
        Assert.Equal(new[] { "b", "c", "d" }, Names(Physics.RaycastAll(AlongX, layerMask: both)));
        Assert.Equal(new[] { "b", "c" }, Names(Physics.RaycastAll(AlongX, layerMask: 1 << 3)));
        Assert.Equal(new[] { "d" }, Names(Physics.RaycastAll(AlongX, layerMask: 1 << 5)));
        Assert.Contains("a", Names(Physics.RaycastAll(AlongX, layerMask: 1 << 0)));

        c.GameObject.SetActive(false);
        c.GameObject.Layer = 5; // changed while out of the registry: it comes back on its new layer
        c.GameObject.SetActive(true);
        Assert.Equal(new[] { "c", "d" }, Names(Physics.RaycastAll(AlongX, layerMask: 1 << 5)));
        Assert.Equal(new[] { "b", "c", "d" }, Names(Physics.RaycastAll(AlongX, layerMask: both)));
        // A mask of zero selects no layer at all; it does not stand for every layer.
        Assert.Empty(Physics.RaycastAll(AlongX, layerMask: 0));
    }
}
