using System.Numerics;

namespace Hexmarch.Platform.Tests.Rendering;

public sealed class SightCellsTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.05f);

    public SightCellsTests() => LodGroup.Drawing = true;

    public void Dispose()
    {
        LodGroup.Drawing = false;
        _host.Dispose();
    }

    /// <summary>Sees what reaches into the slab of x from -10 to 10.</summary>
    private readonly struct Slab : ISphereView
    {
        public bool Sees(Vector3 centre, float radius) => centre.X + radius >= -10f && centre.X - radius <= 10f;
    }

    private const int Mask = 1;

    /// <summary>
    /// What the cells answer holds every group of the scene that the view sees, is switched off or is on a
    /// layer the mask leaves out, in the scene's order.
    /// </summary>
    private static List<LodGroup> Check(SightCells<LodGroup> cells, string when)
    {
        var live = new List<LodGroup>();
        World.FindObjectsOfType(live);
        var got = new List<LodGroup>();
        cells.Visible(live, new Slab(), Mask, got);
        int at = 0;
        foreach (var g in got)
        {
            // A subsequence of the scene's list: its order, and only its groups.
            while (at < live.Count && !ReferenceEquals(live[at], g)) at++;
            Assert.True(at < live.Count, when + ": " + g.GameObject.Name + " answered out of order or not in the scene");
            at++;
        }
        foreach (var g in live)
        {
            var (centre, radius) = g.WorldSphere();
            bool must = !g.Enabled || (g.LayerMask & Mask) == 0 || new Slab().Sees(centre, radius);
            if (must) Assert.True(got.Contains(g), when + ": " + g.GameObject.Name + " left out");
        }
        return got;
    }

    public static TheoryData<string> Changes() => new()
    {
        "walks in", "walks out", "parent walks in", "parent scaled", "reparented in", "centre moved in", "radius grown in",
        "switched off", "switched back on", "layer left out", "object hidden", "object shown again", "destroyed",
        "copied in", "added in", "two changes in a frame",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_groups_left_out_are_always_wholly_out_of_view_whatever_changed(string change)
    {
        // A row of figures along x, a few in the slab, most far off; one under a moving parent.
        var groups = new List<LodGroup>();
        for (int i = 0; i < 40; i++)
        {
            var g = new GameObject("Figure " + i).AddComponent<LodGroup>();
            g.centre = new Vector3(0f, 1f, 0f);
            g.Transform.Position = new Vector3(-30f + i * 5f, 0f, 0f);
            groups.Add(g);
        }
        var rig = new GameObject("Rig");
        rig.Transform.Position = new Vector3(120f, 0f, 0f);
        var carried = new GameObject("Carried", rig.Transform).AddComponent<LodGroup>();
        var template = GameObject.CreateTemplate("Unit");
        new GameObject("Figure", template.Transform).AddComponent<LodGroup>().centre = new Vector3(0f, 1f, 0f);
        var cells = SightCells.ForGroups();
        var first = Check(cells, "start");
        Assert.True(first.Count < 12, "a row of 41 keeps only what is near the slab: " + first.Count);

        var far = groups[30]; // at x = 120
        var near = groups[6]; // at x = 0
        switch (change)
        {
            case "walks in": far.Transform.Position = new Vector3(2f, 0f, 0f); break;
            case "walks out": near.Transform.Position = new Vector3(300f, 0f, 0f); break;
            case "parent walks in": rig.Transform.Position = new Vector3(-3f, 0f, 0f); break;
            case "parent scaled": rig.Transform.LocalScale = new Vector3(120f, 1f, 1f); break;
            case "reparented in": far.Transform.SetParent(near.Transform, false); break;
            case "centre moved in": far.centre = new Vector3(-118f, 1f, 0f); break;
            case "radius grown in": far.radius = 115f; break;
            case "switched off": far.Enabled = false; break;
            case "switched back on":
                far.Enabled = false;
                Check(cells, "off");
                far.Enabled = true;
                break;
            case "layer left out": far.GameObject.Layer = 3; break;
            case "object hidden": near.GameObject.SetActive(false); break;
            case "object shown again":
                near.GameObject.SetActive(false);
                Check(cells, "hidden");
                far.Transform.Position = new Vector3(1f, 0f, 0f);
                near.GameObject.SetActive(true);
                break;
            case "destroyed": World.DestroyImmediate(near.GameObject); break;
            case "copied in": World.Instantiate(template, new Vector3(4f, 0f, 0f), Quaternion.Identity); break;
            case "added in":
                var added = new GameObject("Added").AddComponent<LodGroup>();
                added.Transform.Position = new Vector3(-5f, 0f, 0f);
                break;
            case "two changes in a frame":
                far.Transform.Position = new Vector3(500f, 0f, 0f);
                far.Transform.Position = new Vector3(-8f, 0f, 0f);
                near.radius = 0.1f;
                break;
        }
        var after = Check(cells, change);
        // Far off, in a cube nothing changed in, a group is still left out.
        Assert.DoesNotContain(groups[39], after);
        // A frame with nothing changed answers the same.
        Assert.Equal(after, Check(cells, change + ", again"));
    }

    [Fact]
    public void Loose_effects_parked_off_the_map_are_left_out_and_come_back_as_they_move_grow_or_show()
    {
        // A pool of markers parked far above, one on the map, one under a figure's group.
        var pool = new List<ParticleEffect>();
        for (int i = 0; i < 20; i++)
        {
            var fx = new GameObject("Marker " + i).AddComponent<ParticleEffect>();
            fx.Transform.Position = new Vector3(0f, 9999f, 0f);
            pool.Add(fx);
        }
        var shown = new GameObject("Shown").AddComponent<ParticleEffect>();
        var figure = new GameObject("Figure").AddComponent<LodGroup>();
        var ring = new GameObject("Ring", figure.Transform).AddComponent<ParticleEffect>();
        Assert.DoesNotContain(ring, LodGroup.LooseEffects);
        Assert.Equal(21, LodGroup.LooseEffects.Count);

        var cells = SightCells.ForLooseEffects();
        var got = new List<ParticleEffect>();
        // Sees what reaches below y = 100.
        var view = new Below();
        List<ParticleEffect> Seen()
        {
            cells.Visible(LodGroup.LooseEffects, view, ~0, got);
            return got;
        }
        Assert.Equal([shown], Seen());

        pool[3].Transform.Position = new Vector3(5f, 0f, 0f);
        pool[9].GameObject.SetActive(false);
        pool[9].Transform.Position = Vector3.Zero;
        shown.Enabled = false;
        Assert.Equal([pool[3]], Seen());

        // Grown to reach the map, a parked one is seen (with its cube); shrunk again, the cube is left out again.
        pool[7].radius = 20000f;
        Assert.Contains(pool[7], Seen());
        pool[7].radius = 1f;
        Assert.Equal([pool[3]], Seen());

        pool[9].GameObject.SetActive(true);
        shown.Enabled = true;
        World.DestroyImmediate(pool[3].GameObject);
        Assert.Equal([pool[9], shown], Seen());
        // Moved under the figure, an effect is the group's, not loose.
        pool[9].Transform.SetParent(figure.Transform);
        Assert.Equal([shown], Seen());
    }

    private readonly struct Below : ISphereView
    {
        public bool Sees(Vector3 centre, float radius) => centre.Y - radius <= 100f;
    }

    [Fact]
    public void Cells_made_before_a_world_reset_start_again()
    {
        var g = new GameObject("Figure").AddComponent<LodGroup>();
        var cells = SightCells.ForGroups();
        Assert.Equal([g], Check(cells, "first scene"));
        World.Reset();
        var h = new GameObject("Figure").AddComponent<LodGroup>();
        Assert.Equal([h], Check(cells, "after the reset"));
        Assert.Equal(1, cells.Count);
    }
}
