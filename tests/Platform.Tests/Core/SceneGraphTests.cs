/*
 * Covers the object tree and the world that runs it: how poses combine and are kept, when hooks
 * fire, what the finders return, and how destruction and a reset take effect. Hook order is read
 * from Probe.Journal, a static list that outlives a host and so is cleared before it is compared.
 * Creating objects and switching them on or off acts at once, while Start, Update, LateUpdate and
 * deferred destruction wait for the host to step. The reset test makes two hosts of its own,
 * because one world has to end before the next begins.
 */
using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Platform.Tests.Core;

public class SceneGraphTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The field initializer has built the host before this body runs, so hooks noted during that
    /// setup are cleared too.
    /// </summary>
    public SceneGraphTests() => Probe.Journal.Clear();

    public void Dispose() => _host.Dispose();

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_follows_parent_translation_rotation_and_scale()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", parent.Transform);
        // The parent's scale makes this (0, 0, 2), its turn makes that (2, 0, 0), and its position
        // carries it to (12, 0, 0).
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Turning 90 degrees about y swings forward (+z) onto +x.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), child.Transform.Forward);
        AssertNear(new Vector3(0, 0, -1), child.Transform.Right);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Setting the world position works back to a local one: the offset from the parent is (0,
        // 4, 0), and dividing by the scale of 2 gives (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        AssertNear(child.Transform.LocalPosition, parent.Transform.InverseTransformPoint(child.Transform.Position));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(5, 0, 5);
        a.Transform.Rotation = MathX.Euler(0, 45, 0);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(1, 2, 3);

        b.Transform.SetParent(a.Transform);
        AssertNear(new Vector3(1, 2, 3), b.Transform.Position);

        // With worldPositionStays false the local values are carried over as they are, so the
        // object may jump in the world.
        b.Transform.SetParent(null, worldPositionStays: false);
        b.Transform.SetParent(a.Transform, worldPositionStays: false);
        AssertNear(b.Transform.LocalPosition, a.Transform.InverseTransformPoint(b.Transform.Position));

        // A parent cannot go under its own child.
        a.Transform.SetParent(b.Transform);
        // The refused move is logged, not thrown, and leaves the tree as it was, with a still a
        // root.
        Assert.Null(a.Transform.Parent);
        Assert.True(_host.Log.Contains("own child"));
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below. That switch has no default, so a
    /// name without a case would test an unchanged leaf and pass.
    /// </summary>
    public static TheoryData<string> WorldMatrixChanges => new()
    {
        "grandparent moved", "grandparent turned", "parent scaled", "child moved",
        "child reparented", "child reparented keeping local", "parent's parent cleared", "copied",
    };

    // The kept matrix must follow every change above or below it, or a drawn mesh stays where it was.
    [Theory]
    [MemberData(nameof(WorldMatrixChanges))]
    public void Kept_world_matrix_follows_every_change_up_the_tree(string change)
    {
        var top = new GameObject("top");
        top.Transform.Position = new Vector3(3, 1, -2);
        var mid = new GameObject("mid", top.Transform);
        mid.Transform.LocalRotation = MathX.Euler(10, 30, 0);
        mid.Transform.LocalScale = new Vector3(1, 2, 1);
        var leaf = new GameObject("leaf", mid.Transform);
        leaf.Transform.LocalPosition = new Vector3(0, 0, 1);
        var other = new GameObject("other");
        other.Transform.Position = new Vector3(-4, 0, 4);
        other.Transform.Rotation = MathX.Euler(0, -60, 0);
        // This read must come before the change. Otherwise the matrix would first be worked out
        // afterwards, and a stale one could never show.
        _ = leaf.Transform.LocalToWorldMatrix; // kept from here on

        var subject = leaf.Transform;
        switch (change)
        {
            case "grandparent moved": top.Transform.Position += new Vector3(0, 5, 0); break;
            case "grandparent turned": top.Transform.Rotation = MathX.Euler(0, 90, 0); break;
            case "parent scaled": mid.Transform.LocalScale = new Vector3(3, 1, 1); break;
            case "child moved": leaf.Transform.LocalPosition = new Vector3(1, 0, 0); break;
            case "child reparented": leaf.Transform.SetParent(other.Transform); break;
            case "child reparented keeping local": leaf.Transform.SetParent(other.Transform, worldPositionStays: false); break;
            case "parent's parent cleared": mid.Transform.SetParent(null, worldPositionStays: false); break;
            // The copy is checked through its own leaf, reached by way of the copied mid, so a
            // matrix still tied to the source tree would show.
            case "copied": subject = World.Instantiate(top)!.Transform.GetChild(0).GetChild(0); break;
        }

        // Worked out afresh from the local values, as a point is carried up the tree.
        var m = subject.LocalToWorldMatrix;
        // The origin shows the translation alone, the unit vector adds one axis, and the last
        // point mixes all three, so that rotation and uneven scale count too.
        foreach (var local in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.5f, -1, 2) })
            AssertNear(subject.TransformPoint(local), Vector3.Transform(local, m));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 5)]
    [InlineData(80, 200, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Compares the rotations and not the three angles, since different triples can describe
        // the same turn, as 350 and -10 degrees do.
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        Assert.True(MathX.Angle(q, MathX.Euler(e)) < 0.05f, $"{e} does not give back ({x}, {y}, {z})");
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_and_Translate_honours_space()
    {
        var go = new GameObject("eye");
        go.Transform.Position = new Vector3(0, 10, -10);
        go.Transform.LookAt(Vector3.Zero);
        // From (0, 10, -10) to the origin is (0, -10, 10), which is normalized because Forward has
        // length one.
        AssertNear(Vector3.Normalize(new Vector3(0, -10, 10)), go.Transform.Forward);
        Assert.True(go.Transform.Up.Y > 0, "up keeps leaning to world up");

        var mover = new GameObject("mover");
        mover.Transform.Rotation = MathX.Euler(0, 90, 0);
        // Without a space argument the step follows the object's own axes, so 2 along its z goes
        // to world +x. With Space.World the same step goes along world z.
        mover.Transform.Translate(new Vector3(0, 0, 2));
        AssertNear(new Vector3(2, 0, 0), mover.Transform.Position);
        mover.Transform.Translate(new Vector3(0, 0, 2), Space.World);
        AssertNear(new Vector3(2, 0, 2), mover.Transform.Position);
        AssertNear(mover.Transform.TransformPoint(new Vector3(0, 0, 1)), new Vector3(3, 0, 2));
    }

    [Fact]
    public void Hooks_run_in_the_documented_order()
    {
        var go = new GameObject("x");
        go.AddComponent<Probe>();
        // AddComponent on an active object runs Awake and OnEnable before it returns; Start is
        // left for the next step.
        Assert.Equal(new[] { "x:Awake", "x:OnEnable" }, Probe.Journal);

        _host.Step();
        Assert.Equal(new[] { "x:Awake", "x:OnEnable", "x:Start", "x:Update", "x:LateUpdate" }, Probe.Journal);

        Probe.Journal.Clear();
        // Both hooks of this switch run at once. Awake and Start do not come again, as they run
        // once in a component's life.
        go.SetActive(false);
        go.SetActive(true);
        _host.Step();
        Assert.Equal(new[] { "x:OnDisable", "x:OnEnable", "x:Update", "x:LateUpdate" }, Probe.Journal);

        Probe.Journal.Clear();
        // The object lives through one more whole frame, so its Update and LateUpdate come before
        // OnDisable and OnDestroy.
        Component.Destroy(go);
        Assert.True(go.IsAlive(), "destruction waits for the end of the frame");
        _host.Step();
        Assert.False(go.IsAlive());
        Assert.Equal(new[] { "x:Update", "x:LateUpdate", "x:OnDisable", "x:OnDestroy" }, Probe.Journal);
    }

    [Fact]
    public void Batched_creation_wakes_by_execution_order_then_creation_order()
    {
        // The batch holds back the wake hooks until EndBatch, which runs every Awake before the
        // first OnEnable. Within each hook a (-10) goes first, the unmarked b and d follow in
        // creation order, and c (10) comes last although it was made second.
        World.BeginBatch();
        new GameObject("b").AddComponent<Probe>();
        new GameObject("c").AddComponent<LateProbe>();
        new GameObject("a").AddComponent<EarlyProbe>();
        new GameObject("d").AddComponent<Probe>();
        Assert.Empty(Probe.Journal);
        World.EndBatch();

        Assert.Equal(new[]
        {
            "a:Awake", "b:Awake", "d:Awake", "c:Awake",
            "a:OnEnable", "b:OnEnable", "d:OnEnable", "c:OnEnable",
        }, Probe.Journal);

        Probe.Journal.Clear();
        _host.Step();
        // The execution order governs the frame hooks as well as the waking.
        Assert.Equal(new[] { "a:Update", "b:Update", "d:Update", "c:Update" },
            Probe.Journal.Where(s => s.EndsWith(":Update")));
    }

    [Fact]
    public void Start_runs_at_the_next_update_phase_after_creation()
    {
        var spawner = new GameObject("spawner").AddComponent<SpawnOnUpdate>();
        _host.Step();
        // The spawned probe woke during Update but starts only at the next frame.
        Assert.Equal(new[] { "spawned:Awake", "spawned:OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();
        // Switched off so that the second step does not spawn another probe, whose Awake and
        // OnEnable would join the journal.
        spawner.Enabled = false;
        _host.Step();
        Assert.Equal(new[] { "spawned:Start", "spawned:Update", "spawned:LateUpdate" }, Probe.Journal);
    }

    private sealed class SpawnOnUpdate : Component
    {
        protected override void Update() => new GameObject("spawned").AddComponent<Probe>();
    }

    [Fact]
    public void Inactive_parent_keeps_children_asleep_until_activated()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent.Transform);
        // The component is attached but does not wake, because an ancestor is inactive. The
        // child's own flag stays true, so activating the parent is enough to wake it.
        child.AddComponent<Probe>();
        Assert.Empty(Probe.Journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Probe.Journal);

        var probe = child.GetComponent<Probe>()!;
        probe.Enabled = false;
        Assert.Equal("c:OnDisable", Probe.Journal[^1]);
        // Switching the parent off and on wakes only enabled components, so the disabled probe
        // adds nothing and its last entry stays the same.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal("c:OnDisable", Probe.Journal[^1]);
    }

    [Fact]
    public void Finding_answers_active_objects_in_creation_order()
    {
        // The four objects share name, tag and component type, so only being inactive or being a
        // template can keep one out of the answers.
        var first = new GameObject("unit") { Tag = "Enemy" };
        var hidden = new GameObject("unit") { Tag = "Enemy" };
        hidden.SetActive(false);
        var second = new GameObject("unit") { Tag = "Enemy" };
        var t = GameObject.CreateTemplate("unit");
        t.Tag = "Enemy";
        first.AddComponent<Probe>();
        second.AddComponent<Probe>();
        hidden.AddComponent<Probe>();
        t.AddComponent<Probe>();

        Assert.Same(first, GameObject.Find("unit"));
        Assert.Equal(new[] { first, second }, GameObject.FindGameObjectsWithTag("Enemy"));
        Assert.Equal(new[] { first, second }, World.FindObjectsOfType<Probe>().Select(p => p.GameObject));
        Assert.Null(GameObject.Find("nobody"));

        Component.Destroy(first);
        _host.Step();
        // The next match in creation order takes over once the first one is really gone, which is
        // after the step.
        Assert.Same(second, GameObject.Find("unit"));
    }

    [Fact]
    public void Components_of_a_type_follow_activation_and_destruction_and_keep_creation_order()
    {
        Probe Add(string name, GameObject? parent = null)
        {
            var go = new GameObject(name, parent?.Transform);
            return go.AddComponent<Probe>();
        }
        var a = Add("a");
        var b = Add("b");
        var c = Add("c", b.GameObject); // below b
        var late = Add("late");
        Assert.Equal([a, b, c, late], World.FindObjectsOfType<Probe>()); // the registry starts here

        b.GameObject.SetActive(false); // takes its child along
        Assert.Equal([a, late], World.FindObjectsOfType<Probe>());
        // A LateProbe is also a Probe, so it appears in searches for the base type, while a search
        // for LateProbe finds it alone.
        var d = new GameObject("d").AddComponent<LateProbe>();
        b.GameObject.SetActive(true); // back in their places, not at the end
        Assert.Equal([a, b, c, late, d], World.FindObjectsOfType<Probe>());

        late.Enabled = false; // switched off, still found
        Component.Destroy(a);
        World.DestroyImmediate(c.GameObject);
        _host.Step();
        // The list starts with a destroyed component in it, which shows that the search clears the
        // list before filling it.
        var into = new List<Probe> { a };
        World.FindObjectsOfType(into);
        Assert.Equal([b, late, d], into);
        Assert.Same(b, World.FindObjectOfType<Probe>());
        Assert.Equal([d], World.FindObjectsOfType<LateProbe>());

        // A reset has to empty the registry too, or components of the old world would be listed
        // ahead of the fresh one.
        World.Reset();
        Assert.Empty(World.FindObjectsOfType<Probe>());
        var fresh = Add("fresh");
        Assert.Equal([fresh], World.FindObjectsOfType<Probe>());
    }

    [Fact]
    public void Destroy_variants_and_liveness()
    {
        var later = new GameObject("later");
        var now = new GameObject("now");
        var child = new GameObject("child", now.Transform);
        // The delay runs on game time: after 0.9 s the object is still there, and after 1.1 s in
        // all it is gone. DestroyImmediate needs no step and takes the children along.
        Component.Destroy(later, 1f);
        Component.DestroyImmediate(now);
        Assert.False(now.IsAlive());
        Assert.False(child.IsAlive());
        // IsAlive can be called on a null reference and answers false, so callers need no null
        // check first.
        Assert.False(((GameObject?)null).IsAlive());

        _host.RunGameSeconds(0.9f);
        Assert.True(later.IsAlive());
        _host.RunGameSeconds(0.2f);
        Assert.False(later.IsAlive());

        var host = new GameObject("host");
        var probe = host.AddComponent<Probe>();
        // Destroying a component leaves its object alive, and GetComponent then returns null for
        // that type.
        Component.Destroy(probe);
        _host.Step();
        Assert.False(probe.IsAlive());
        Assert.True(host.IsAlive());
        Assert.Null(host.GetComponent<Probe>());
    }

    [Fact]
    public void Hook_exceptions_are_logged_and_the_frame_goes_on()
    {
        // With rethrowing on, the exception would reach the test instead of the log. Two steps
        // give two log lines, so a component that throws is not switched off, and the good probe
        // made after it still gets both updates.
        World.RethrowExceptions = false;
        new GameObject("bad").AddComponent<Throws>();
        var probe = new GameObject("good").AddComponent<Probe>();
        _host.Step(2);
        Assert.Equal(2, _host.Log.Count("exception in Update"));
        Assert.Equal(2, Probe.Journal.Count(s => s == "good:Update"));
    }

    private sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}

public class ResetTests
{
    [Fact]
    public void Reset_runs_disable_and_destroy_hooks_so_static_subscriptions_are_dropped()
    {
        using (new HeadlessHost())
        {
            Probe.Journal.Clear();
            new GameObject("old").AddComponent<Probe>();
            var t = GameObject.CreateTemplate("tpl");
            t.AddComponent<Probe>().label = "template";
        }
        // By the time the second host stands, the world of the first must have been taken down
        // with its hooks run. The journal is not cleared in between, as those entries are what is
        // checked.
        using var host = new HeadlessHost();
        Assert.Contains("old:OnDisable", Probe.Journal);
        Assert.Contains("old:OnDestroy", Probe.Journal);
        Assert.DoesNotContain("template:OnDestroy", Probe.Journal); // never woke, so never destroyed
        Assert.Null(GameObject.Find("old"));
    }

    /// <summary>
    /// The counts are static and shared by all transforms, so the test compares them with values
    /// taken just before a move and never with fixed numbers.
    /// </summary>
    [Fact]
    public void The_watched_count_moves_only_for_watched_transforms_and_what_holds_them()
    {
        var field = new GameObject("field");
        var unit = new GameObject("unit", field.Transform);
        var arm = new GameObject("arm", unit.Transform);
        // Reading WatchedStamp is what puts the unit under watch, and the watch lasts until its
        // next move. Reading WorldStamp, as for the arm, makes a move count in StampsMoved only.
        _ = unit.Transform.WatchedStamp;
        // A part read as the renderer reads it, posed below the unit: every stamp count but the watched one.
        _ = arm.Transform.WorldStamp;
        int watched = Transform.WatchedMoved, read = Transform.StampsMoved;
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        Assert.NotEqual(read, Transform.StampsMoved);
        Assert.Equal(watched, Transform.WatchedMoved);
        // The unit moved, itself or by what it stands under; once per reading.
        foreach (var move in new Action[] { () => unit.Transform.LocalPosition = new Vector3(1f, 0f, 0f), () => field.Transform.Rotate(new Vector3(0f, 30f, 0f)) })
        {
            // Reading the stamp again renews the watch in each round. The first move then uses it
            // up, so the second adds nothing and the count rises by exactly one, even when it is
            // the field above that turns.
            int stamp = unit.Transform.WatchedStamp;
            watched = Transform.WatchedMoved;
            move();
            move();
            Assert.Equal(watched + 1, Transform.WatchedMoved);
            Assert.NotEqual(stamp, unit.Transform.WorldStamp);
        }
        // Read again only as any stamp: its next move is not watched.
        _ = unit.Transform.WorldStamp;
        watched = Transform.WatchedMoved;
        unit.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        Assert.Equal(watched, Transform.WatchedMoved);
    }
}
