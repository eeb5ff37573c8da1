/*
 * Exercises small shared helpers, from angles, activation, layers, materials and colliders to the
 * hover motion and debug line drawing, on live objects of the headless platform. xUnit creates a
 * new test-class instance for each case, so the field initialiser starts a host before the test
 * body and Dispose ends it afterwards. Results are read back from the objects, the host's log and
 * the current debug lines.
 */
using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Helpers;

public class UtilityTests : IDisposable
{
    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Angles are in degrees, counter-clockwise from the positive x axis and brought into 0 to 360:
    /// for (1, -1) the arctangent is -45, reported as 315. The zero vector has no direction and
    /// must give 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 45)]
    [InlineData(-1, 1, 135)]
    [InlineData(-1, -1, 225)]
    [InlineData(1, -1, 315)]
    [InlineData(0, 0, 0)]
    [InlineData(0, -2, 270)]
    [InlineData(0, 3, 90)]
    [InlineData(-3, 0, 180)]
    [InlineData(4, 0, 0)]
    public void VectorToAngle_covers_every_quadrant_and_axis(float x, float y, float expected) =>
        Assert.Equal(expected, Utility.VectorToAngle(new Vector2(x, y)), 3);

    /// <summary>
    /// The plane used is x and z, so (1, 5, -1) gives the same 315 as the flat vector (1, -1).
    /// </summary>
    [Fact]
    public void VectorToAngle_of_a_3d_vector_ignores_height() =>
        Assert.Equal(315f, Utility.VectorToAngle(new Vector3(1, 5, -1)), 3);

    [Fact]
    public void SetActive_changes_only_when_the_hierarchy_state_differs()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        parent.SetActive(false);

        Utility.SetActive(child, false); // not active in the hierarchy already: nothing to do
        Assert.True(child.ActiveSelf);
        Utility.SetActive(child, true); // sets its own flag, still off through the parent
        Assert.True(child.ActiveSelf);
        Assert.False(Utility.IsActive(child));

        // With the parent on again the child is active in the hierarchy, so this request differs
        // from its state and clears its own flag.
        parent.SetActive(true);
        Utility.SetActive(child.Transform, false);
        Assert.False(child.ActiveSelf);
        Assert.False(Utility.IsActive((GameObject?)null));
    }

    [Fact]
    public void SetLayerRecursively_leaves_the_root_alone()
    {
        var root = new GameObject("root") { Layer = 3 };
        var a = new GameObject("a", root.Transform);
        var b = new GameObject("b", a.Transform);
        Utility.SetLayerRecursively(root.Transform, 28);
        Assert.Equal((3, 28, 28), (root.Layer, a.Layer, b.Layer));
    }

    [Fact]
    public void Additive_swap_and_reset_restore_every_shader_and_empty_the_list()
    {
        var root = new GameObject("root");
        var diffuse = Shader.Find("Diffuse");
        var unlit = Shader.Find("Unlit/Color");
        var r1 = new GameObject("body", root.Transform).AddComponent<MeshRenderer>();
        r1.sharedMaterials = new[] { new Material(diffuse), new Material(unlit) };
        var r2 = new GameObject("head", r1.Transform).AddComponent<MeshRenderer>();
        r2.sharedMaterial = new Material(diffuse);
        var outsider = new Material(unlit);

        var list = Utility.SetMat2AdditiveRecursively(root.Transform);
        // One entry per material, not per renderer: two on the body and one on the head nested
        // below it.
        Assert.Equal(3, list.count);
        Assert.All(r1.materials.Concat(r2.materials), m => Assert.Equal("Particles/Additive", m.shader.Name));

        Utility.ResetMatRecursively(root.Transform, list, 0);
        Assert.Equal(new[] { "Diffuse", "Unlit/Color" }, r1.materials.Select(m => m.shader.Name));
        Assert.Equal("Diffuse", r2.materials[0].shader.Name);
        Assert.Equal(0, list.count);
        Assert.Empty(list.mats);
        Assert.Equal("Unlit/Color", outsider.shader.Name);
    }

    /// <summary>
    /// The count is kept apart from the materials list: index 5 removes nothing from a list of one,
    /// yet count drops from 1 to 0 while mats still holds its entry.
    /// </summary>
    [Fact]
    public void RemoveAt_past_the_end_still_lowers_the_count()
    {
        var list = new MatShaderList();
        list.Add(new Material(), Shader.Find("Diffuse"));
        list.RemoveAt(5);
        Assert.Equal((0, 1), (list.count, list.mats.Count));
    }

    [Fact]
    public void Collider_helpers_touch_descendants_only()
    {
        var root = new GameObject("root");
        var own = root.AddComponent<SphereCollider>();
        var child = new GameObject("child", root.Transform).AddComponent<SphereCollider>();
        var grandchild = new GameObject("gc", child.Transform).AddComponent<BoxCollider>();
        Utility.DisableColliderRecursively(root.Transform);
        Assert.True(own.Enabled);
        Assert.False(child.Enabled || grandchild.Enabled);

        Utility.DestroyColliderRecursively(root.Transform);
        // A frame has to pass for the destruction to take effect before the colliders are asked
        // whether they are alive.
        _host.Step();
        Assert.True(own.IsAlive());
        Assert.False(child.IsAlive() || grandchild.IsAlive());
    }

    [Fact]
    public void Tint_colour_reaches_instance_materials_not_shared_ones()
    {
        var root = new GameObject("root");
        var shared = new Material(Shader.Find("Particles/Additive"));
        var r = new GameObject("glow", root.Transform).AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;
        var red = new Color(1, 0, 0, 1);
        Utility.SetAdditiveMatColorRecursively(root.Transform, red);
        // The tint belongs on the renderer's own instance; written to the shared material, it
        // would show on every renderer using that one.
        Assert.Equal(red, r.materials[0].GetColor("_TintColor"));
        Assert.NotEqual(red, shared.GetColor("_TintColor"));
    }

    [Fact]
    public void Hover_bobs_around_its_start_height()
    {
        Rand.Seed(3);
        var go = new GameObject("prop");
        var hover = go.AddComponent<Hover>();
        float min = float.MaxValue, max = float.MinValue;
        // Samples enough frames to catch both extremes. The full swing should be 2 / 3.5, about
        // 0.571, and the 10 percent margin accepts roughly 0.514 to 0.629.
        for (int i = 0; i < 600; i++)
        {
            _host.Step();
            min = MathF.Min(min, go.Transform.Position.Y);
            max = MathF.Max(max, go.Transform.Position.Y);
        }
        Assert.InRange(hover.offset, -5f, 5f);
        // Swing of magnitude / speed on either side of the middle.
        Assert.InRange(max - min, 2f / 3.5f * 0.9f, 2f / 3.5f * 1.1f);
    }
}

public class DebugDrawTests : IDisposable
{
    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Square_and_cross_lie_flat_around_the_point()
    {
        DebugDraw.Square(new Vector3(1, 2, 3), 2f, Color.Green, 1f);
        DebugDraw.Cross(new Vector3(1, 2, 3), 1f);
        var lines = DebugLines.Current;
        // Four sides and two cross strokes. Size 2 reaches 1 either way from the centre (1, 2, 3),
        // so the first side runs from (0, 2, 4) to (2, 2, 4).
        Assert.Equal(6, lines.Count);
        Assert.All(lines, l => Assert.Equal(2f, l.From.Y));
        Assert.Equal(new Vector3(0, 2, 4), lines[0].From);
        Assert.Equal(new Vector3(2, 2, 4), lines[0].To);
        Assert.Equal(Color.White, lines[5].Color);
    }

    [Fact]
    public void Paths_fade_from_green_to_red_and_the_logging_variant_logs()
    {
        DebugDraw.PathPointSquare(new List<Vector3>(), 1f);
        Assert.Empty(DebugLines.Current);
        Assert.Equal(1, _host.Log.Count("draw"));

        DebugDraw.PathPointCross(new List<Vector3> { Vector3.Zero }, 1f);
        Assert.All(DebugLines.Current, l => Assert.Equal(new Color(1, 0, 0, 1), l.Color));

        // Red grows along the path as green shrinks: of 4 colours the first is a quarter red and
        // the last fully red. A single point is also the last, hence the red cross above.
        var colors = DebugDraw.PathColors(4);
        Assert.Equal(0.25f, colors[0].R, 4);
        Assert.Equal(0.75f, colors[0].G, 4);
        Assert.Equal(new Color(1, 0, 0, 1), colors[3]);
    }
}
