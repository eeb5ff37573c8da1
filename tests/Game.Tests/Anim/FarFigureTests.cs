using System.Numerics;
using Hexmarch.Game.Tests.Showcase;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Anim;

/// <summary>A figure drawn small is one mesh of few facets that looks like its parts at rest.</summary>
public sealed class FarFigureTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public FarFigureTests() => ShowcaseScene.LoadContent();

    public void Dispose() => _host.Dispose();

    private static UnitTB Spawn(string kind) =>
        World.Instantiate(ShowcaseScene.Template(kind).GameObject, Vector3.Zero, Quaternion.Identity)!.GetComponent<UnitTB>()!;

    private static LodGroup Group(UnitTB u) => u.Transform.Find(UnitFigures.FigureName)!.GetComponent<LodGroup>()!;

    [Fact]
    public void Every_kind_has_a_far_mesh_of_its_own_colours_within_its_sphere_and_far_fewer_triangles()
    {
        var kinds = Resources.Paths.Where(p => p.StartsWith(UnitFigures.UnitPathPrefix, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(kinds);
        foreach (var path in kinds) CheckFar(path[UnitFigures.UnitPathPrefix.Length..]);
    }

    private static void CheckFar(string kind)
    {
        var u = Spawn(kind);
        var group = Group(u);
        var far = group.far;
        Assert.NotNull(far);
        var parts = group.GameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.mesh != null).ToList();
        Assert.True(far!.TriangleCount * 2 < parts.Sum(r => r.mesh!.TriangleCount), kind + ": " + far.TriangleCount + " triangles");

        // Its own colours, not one tint: every colour it shows is a part's.
        var colours = parts.SelectMany(r => r.mesh!.colors ?? []).ToHashSet();
        var farColours = (far.colors ?? []).ToHashSet();
        Assert.True(farColours.Count > 2, kind + " far mesh has " + farColours.Count + " colours");
        Assert.Subset(colours, farColours);

        // The sphere the view is tested with holds the whole far mesh.
        var b = far.bounds;
        for (int i = 0; i < 8; i++)
        {
            var corner = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            Assert.True(Vector3.Distance(corner, group.centre) <= group.radius + 1e-4f, kind + " reaches out of its sphere");
        }
        Assert.Equal(UnitFigures.FarUnderPixels, group.farUnderPixels);

        // In a crowd: lighter, in the far mesh's colours, inside its box, and nothing facing straight down;
        // and so again for its sparse stand-in, drawn where the crowd's far mesh is smaller still.
        var light = far.whenCrowded;
        Assert.NotNull(light);
        CheckCrowdFar(kind + ": the crowd's far mesh", far, light!, b);
        var sparse = light!.whenSmall;
        Assert.NotNull(sparse);
        Assert.True(light.smallerThanPixels > 0f && float.IsFinite(light.smallerThanPixels), kind + ": the sparse far mesh is never drawn");
        CheckCrowdFar(kind + ": the sparse far mesh", light, sparse!, b);
    }

    private static void CheckCrowdFar(string what, Mesh heavier, Mesh light, Aabb b)
    {
        Assert.True(light.TriangleCount < heavier.TriangleCount, what + " is no lighter");
        Assert.Subset((heavier.colors ?? []).ToHashSet(), (light.colors ?? []).ToHashSet());
        Assert.True(light.bounds.Min.Y >= b.Min.Y - 1e-4f && light.bounds.Max.Y <= b.Max.Y + 1e-4f, what + " is taller");
        var v = light.vertices;
        var t = light.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var n = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            Assert.False(n.Y < -0.99f, what + " keeps an underside");
        }
    }

    [Fact]
    public void A_parts_coarser_steps_each_cost_fewer_triangles_and_are_drawn_only_smaller_than_the_step_before()
    {
        int deep = 0, crowd = 0, sparse = 0;
        foreach (var path in Resources.Paths.Where(p => p.StartsWith(UnitFigures.UnitPathPrefix, StringComparison.Ordinal)))
        {
            var u = Spawn(path[UnitFigures.UnitPathPrefix.Length..]);
            foreach (var r in Group(u).GameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.mesh != null))
            {
                var colours = (r.mesh!.colors ?? []).ToHashSet();
                int steps = 0;
                for (var m = r.mesh; m.whenSmall is { } next; m = next, steps++)
                {
                    Assert.True(next.TriangleCount < m.TriangleCount, r.mesh.Name + " step " + steps + " is no cheaper");
                    Assert.True(m.smallerThanPixels > 0f, r.mesh.Name + " step " + steps + " is never drawn");
                    if (next.whenSmall != null) Assert.True(next.smallerThanPixels < m.smallerThanPixels, r.mesh.Name + " step " + steps + " is drawn larger than the one before");
                    Assert.Subset(colours, (next.colors ?? []).ToHashSet());
                    Assert.True(steps < 4, r.mesh.Name + " has a chain of steps that does not end");
                }
                if (steps >= 2) deep++;
                // A crowd's lighter part: cheaper, within the sphere the part is culled by, in the part's colours.
                // Its sparse stand-in, where it has one, likewise, and drawn only smaller than the part itself.
                if (r.mesh.whenCrowded is not { } light) continue;
                crowd++;
                var b = r.mesh.bounds;
                Mesh? stand = light, heavier = r.mesh;
                for (int step = 0; stand != null; step++, (heavier, stand) = (stand, stand.whenSmall))
                {
                    string what = r.mesh.Name + (step == 0 ? " in a crowd" : " sparse in a crowd");
                    Assert.True(step < 2, what + " has a chain of stand-ins");
                    Assert.True(stand.TriangleCount < heavier.TriangleCount, what + " is no cheaper");
                    Assert.Subset(colours, (stand.colors ?? []).ToHashSet());
                    Assert.All(stand.vertices, v => Assert.True(Vector3.Distance(v, b.Center) <= b.Extents.Length() + 1e-4f, what + " reaches out of its sphere"));
                    if (stand.whenSmall == null) continue;
                    sparse++;
                    // Drawn only where a person (about 1.9 tall) is well under the size the crowd's nearest rank keeps in full.
                    float personPixels = stand.smallerThanPixels / b.Extents.Length() * 1.9f;
                    Assert.True(stand.smallerThanPixels > 0f && personPixels < CrowdSplit.LighterUnder, what + ": its sparse stand-in is drawn at " + personPixels + " px");
                }
            }
        }
        Assert.True(deep > 0, "no part has a step below its small version");
        Assert.True(crowd > 0, "no part is lighter in a crowd");
        Assert.True(sparse > 0, "no part has a sparse stand-in in a crowd");
    }

    [Fact]
    public void A_far_mesh_stands_as_its_parts_do_when_nothing_plays()
    {
        // The crowd's far mesh is made of the crowd's parts, or of pieces made by hand for each part: each
        // of its corners is one of theirs where the parts stand now, a unit without an idle clip at rest, one with it in its breath's middle.
        int still = 0, breathing = 0;
        // A level's own unit, set out by its fields alone: it has no clip player.
        var plain = GameObject.CreateTemplate("Footman");
        plain.AddComponent<UnitTB>();
        plain.AddComponent<UnitFigure>();
        var units = Resources.Paths.Where(p => p.StartsWith(UnitFigures.UnitPathPrefix, StringComparison.Ordinal))
            .Select(p => (p, Spawn(p[UnitFigures.UnitPathPrefix.Length..])))
            .Append(("a level's footman", World.Instantiate(plain, Vector3.Zero, Quaternion.Identity)!.GetComponent<UnitTB>()!));
        foreach (var (path, u) in units)
        {
            var fig = u.Transform.Find(UnitFigures.FigureName)!;
            var rig = fig.GameObject.GetComponent<FigureRig>();
            var anim = u.GetComponent<UnitTBAnimation>();
            bool idles = anim != null && (anim.isMechanim ? anim.clipIdle : anim.idleAniClip).Any(c => c != null);
            if (rig == null) continue;
            if (idles)
            {
                // As the clip player idles it: the breath's middle and the figure's own idle tilts.
                var tilts = ProceduralPose.Joints(ClipMotion.Idle, 0f, 1f, rig.kind);
                for (int i = 0; i < FigureRig.JointCount; i++) tilts[i] += rig.idleTilts[i];
                rig.Apply(tilts);
            }
            var corners = new List<Vector3>();
            foreach (var r in fig.GameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.mesh != null))
            {
                var pose = Matrix4x4.Identity;
                for (var t = r.Transform; t != fig; t = t.Parent!)
                    pose *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
                // The part in every look it has: the far mesh takes the crowd's where there is one.
                for (var m = r.mesh; m != null; m = m.whenSmall) corners.AddRange(m.vertices.Select(v => Vector3.Transform(v, pose)));
                for (var m = r.mesh!.whenCrowded; m != null; m = m.whenSmall) corners.AddRange(m.vertices.Select(v => Vector3.Transform(v, pose)));
                // Or the piece the crowd's figure is made of by hand for that part.
                if (UnitFigures.CrowdPieceOf(r.mesh!) is { } piece) corners.AddRange(piece.vertices.Select(v => Vector3.Transform(v, pose)));
            }
            var far = Group(u).far!.whenCrowded!;
            int off = far.vertices.Count(v => !corners.Any(c => Vector3.DistanceSquared(c, v) < 1e-6f));
            // The few corners of parts without a crowd stand-in of their own are the far mesh's.
            Assert.True(off * 10 < far.vertices.Length, path + ": " + off + " of " + far.vertices.Length + " corners stand elsewhere");
            if (idles) breathing++;
            else still++;
        }
        Assert.True(still > 0 && breathing > 0, still + " kinds without an idle clip, " + breathing + " with");
    }

    [Fact]
    public void Figures_alike_share_one_far_mesh_and_a_change_of_side_gives_the_far_mesh_the_new_colour()
    {
        var a = Spawn("Knight");
        var b = Spawn("Knight");
        Assert.Same(Group(a).far, Group(b).far);

        var before = Group(b).far!;
        b.factionID = 1;
        _host.Step(); // the figure follows its unit's side
        var after = Group(b).far!;
        Assert.NotSame(before, after);
        Assert.Contains(UnitFigures.FactionColor(1), after.colors!);
        Assert.DoesNotContain(UnitFigures.FactionColor(1), before.colors!);
        // The crowd's figure too: its band is in the new side's colour, not the old one's.
        Assert.Contains(UnitFigures.FactionColor(1), after.whenCrowded!.colors!);
        Assert.DoesNotContain(UnitFigures.FactionColor(0), after.whenCrowded.colors!);
    }

    [Fact]
    public void A_persons_crowd_figure_is_made_by_hand_at_a_fraction_of_the_far_mesh_and_shows_the_side()
    {
        int people = 0;
        foreach (var path in Resources.Paths.Where(p => p.StartsWith(UnitFigures.UnitPathPrefix, StringComparison.Ordinal)))
        {
            var u = Spawn(path[UnitFigures.UnitPathPrefix.Length..]);
            var look = u.GetComponent<UnitFigure>()!;
            if (look.frame is not (_FigureFrame.Upright or _FigureFrame.Hunched)) continue;
            people++;
            var far = Group(u).far!;
            var crowd = far.whenCrowded!;
            // Its own pieces, not the parts' lighter versions merged: those cost most of the far mesh (wings
            // and a tail keep theirs).
            if (!look.wings && !look.tail) Assert.True(crowd.TriangleCount * 10 <= far.TriangleCount * 6, path + ": " + crowd.TriangleCount + " of " + far.TriangleCount + " triangles");
            Assert.Contains(UnitFigures.SideColour(look, u.factionID), crowd.colors!);
            Assert.Contains(look.skinColor, crowd.colors!);
            Assert.Contains(look.coatColor, crowd.colors!);
        }
        Assert.True(people > 0);
    }

    [Fact]
    public void A_persons_tiny_crowd_figure_is_lighter_keeps_the_outline_and_is_drawn_only_small()
    {
        int people = 0;
        foreach (var path in Resources.Paths.Where(p => p.StartsWith(UnitFigures.UnitPathPrefix, StringComparison.Ordinal)))
        {
            var u = Spawn(path[UnitFigures.UnitPathPrefix.Length..]);
            var look = u.GetComponent<UnitFigure>()!;
            if (look.frame is not (_FigureFrame.Upright or _FigureFrame.Hunched) || look.wings || look.tail) continue;
            people++;
            var crowd = Group(u).far!.whenCrowded!;
            var tiny = crowd.whenSmall!;
            Assert.True(tiny.TriangleCount * 20 <= crowd.TriangleCount * 19, path + ": " + tiny.TriangleCount + " of " + crowd.TriangleCount + " triangles");
            // The same outline: nothing the crowd look shows (a spear's head, a plume, a bow) is cut short by
            // more than two pixels where the tiny figure is drawn.
            float within = 2f / UnitFigures.TinyPixelsPerUnit;
            Assert.True(Vector3.Distance(tiny.bounds.Min, crowd.bounds.Min) < within && Vector3.Distance(tiny.bounds.Max, crowd.bounds.Max) < within,
                path + ": " + tiny.bounds.Min + ".." + tiny.bounds.Max + " against " + crowd.bounds.Min + ".." + crowd.bounds.Max);
            // Drawn only under the size the crowd's nearest ranks keep in full.
            Assert.InRange(crowd.smallerThanPixels, 1f, CrowdSplit.LighterUnder);
            // From the tiny look's size down, whether or not a lighter look follows it.
            Assert.Equal(crowd.bounds.Extents.Length() * UnitFigures.TinyPixelsPerUnit, crowd.smallerThanPixels, 3);
            // Whatever follows it, smaller on screen, is lighter again (an archer's sparse look under its tiny one).
            for (var step = tiny; step.whenSmall is { } next; step = next)
            {
                Assert.True(next.TriangleCount < step.TriangleCount, path + ": " + next.Name + " " + next.TriangleCount + " under " + step.TriangleCount);
                Assert.InRange(step.smallerThanPixels, 1f, crowd.smallerThanPixels - 1f);
            }
        }
        Assert.True(people > 0);
    }
}
