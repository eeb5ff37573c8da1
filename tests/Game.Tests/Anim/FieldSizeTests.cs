using System.Numerics;
using Hexmarch.Game.Tests.Showcase;
using Hexmarch.Platform;
using Hexmarch.Game.Stage;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Tests.Anim;

/// <summary>Figures on a battle's field: larger than life, small kinds raised, each body inside its own tile.</summary>
public sealed class FieldSizeTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public FieldSizeTests() => ShowcaseScene.LoadContent();

    public void Dispose() => _host.Dispose();

    private static IEnumerable<string> Kinds() =>
        Resources.Paths.Where(p => p.StartsWith(UnitFigures.UnitPathPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal)
            .Select(p => p[UnitFigures.UnitPathPrefix.Length..]);

    /// <summary>
    /// Builds the figure of a kind aside, on the field or off it, and measures its body (what its hands
    /// hold left out) in each pose <paramref name="poses"/> gives it.
    /// </summary>
    private static List<MeshSnapshot> Body(string kind, bool onField, params (Vector3 Move, Vector3 Tilt, JointTilts Joints)[] poses) => Body(kind, onField, false, poses);

    private static List<MeshSnapshot> Body(string kind, bool onField, bool trunk, params (Vector3 Move, Vector3 Tilt, JointTilts Joints)[] poses)
    {
        var template = ShowcaseScene.Template(kind);
        var sitter = GameObject.CreateTemplate("[measure]");
        try
        {
            var look = sitter.AddComponent<UnitFigure>();
            UnitFigures.CopyLook(template.GetComponent<UnitFigure>()!, look);
            UnitFigures.Build(look, template, figureOnly: true, onField);
            var fig = sitter.Transform.Find(UnitFigures.FigureName)!;
            var rig = fig.GetComponent<FigureRig>()!;
            RigJoint[] off = trunk ? [RigJoint.ArmL, RigJoint.ArmR] : [RigJoint.HandL, RigJoint.HandR];
            foreach (var hand in off.Select(rig.Joint).OfType<Transform>())
                foreach (var r in hand.GameObject.GetComponentsInChildren<MeshRenderer>(true)) r.Enabled = false;
            if (poses.Length == 0) poses = [(Vector3.Zero, Vector3.Zero, default)];
            var boxes = new List<MeshSnapshot>();
            float scale = MathF.Abs(fig.LocalScale.Y);
            foreach (var (move, tilt, joints) in poses)
            {
                rig.Apply(joints);
                fig.LocalPosition = move * rig.moveScale * scale;
                fig.LocalRotation = MathX.Euler(tilt.X, tilt.Y, tilt.Z);
                boxes.Add(MeshSnapshot.Capture(fig));
            }
            return boxes;
        }
        finally
        {
            World.DestroyImmediate(sitter);
        }
    }

    private static float Top(Aabb b) => b.Center.Y + b.Extents.Y;

    [Fact]
    public void A_man_stands_larger_on_the_field_and_no_kind_stands_below_the_least_share_of_him()
    {
        // A man bareheaded: a hat's crown or plume is no part of his height.
        const string Man = "Blade Dancer";
        float man = Top(Body(Man, onField: true)[0].Bounds);
        Assert.InRange(man / Top(Body(Man, onField: false)[0].Bounds), UnitFigures.FieldScale - 0.02f, UnitFigures.FieldScale + 0.02f);
        var low = Kinds().Select(k => (Kind: k, Share: Top(Body(k, onField: true)[0].Bounds) / man)).Where(s => s.Share < UnitFigures.LeastShare).ToList();
        Assert.True(low.Count == 0, "below the least share of a man: " + string.Join(", ", low.Select(s => s.Kind + " " + s.Share.ToString("F2"))));
        // Off the field (the camp, a portrait) a kind keeps its own height.
        Assert.True(Top(Body("Giant Rat", onField: false)[0].Bounds) / Top(Body(Man, onField: false)[0].Bounds) < 0.4f);
    }

    [Theory]
    [InlineData(60, true)]
    [InlineData(UnitFigures.GrowsUpToTiles, true)]
    [InlineData(UnitFigures.GrowsUpToTiles + 1, false)] // a crowd's field: life size, so its lighter looks hold
    public void Only_a_field_of_battle_size_grows_its_figures(int tiles, bool grows)
    {
        var grid = new GameObject("GridManager").AddComponent<GridManager>();
        World.EndBatch();
        grid.allTiles.AddRange(Enumerable.Repeat<Tile>(null!, tiles));
        Assert.Same(grid, GridManager.instance);
        Assert.Equal(grows, UnitFigures.OnField);
    }

    [Fact]
    public void A_body_of_a_mans_size_or_less_stays_inside_its_tile_at_rest_and_in_the_lunge()
    {
        const float tile = UnitFigures.DesignTileSize;
        var clip = AnimRig.Clip("Attack", 0.8f, ClipMotion.Lunge);
        var small = Kinds().Where(k => ShowcaseScene.Template(k).GetComponent<UnitFigure>()!.height <= 1f).ToList();
        var rest = small.ToDictionary(k => k, k => Body(k, onField: true)[0].Bounds);
        float Radius(Aabb b) => MathF.Max(MathF.Max(-b.Min.X, b.Max.X), MathF.Max(-b.Min.Z, b.Max.Z));
        Assert.All(rest, r => Assert.True(Radius(r.Value) <= 0.5f * tile, r.Key + " reaches " + Radius(r.Value) + " from its tile's middle"));

        // At the lunge's furthest the trunk, head and legs reach no further ahead than the front of a foe
        // of its kind on the next tile (the arms strike it).
        // Up to a man's shoulders: a banner's pole may lean out over the foe's head.
        float shoulders = 0.8f * Top(rest["Archer"]);
        var front = small.ToDictionary(k => k, k => Body(k, onField: true)[0].Positions.Where(p => p.Y <= shoulders).Max(p => p.Z));
        foreach (var kind in small)
        {
            var template = ShowcaseScene.Template(kind).GetComponent<UnitFigure>()!;
            // A beast bites: no lunge. A banner's pole leans out over the foe with the bearer: it is no body.
            if (template.frame == _FigureFrame.Beast || template.prop == _FigureProp.Banner) continue;
            var poses = Enumerable.Range(0, 17).Select(i => Lunge(kind, clip, i / 16f * clip.length)).ToArray();
            float ahead = Body(kind, onField: true, trunk: true, poses).Max(s => s.Positions.Where(p => p.Y <= shoulders).Max(p => p.Z));
            float foe = tile - front[kind];
            Assert.True(ahead <= foe, kind + " lunges " + ahead + " ahead, into a foe whose front is " + foe + " away");
        }
    }

    private static (Vector3, Vector3, JointTilts) Lunge(string kind, AnimationClip clip, float time)
    {
        var template = ShowcaseScene.Template(kind);
        var sitter = GameObject.CreateTemplate("[pose]");
        try
        {
            var look = sitter.AddComponent<UnitFigure>();
            UnitFigures.CopyLook(template.GetComponent<UnitFigure>()!, look);
            UnitFigures.Build(look, template, figureOnly: true, onField: true);
            var rig = sitter.Transform.Find(UnitFigures.FigureName)!.GetComponent<FigureRig>()!;
            var joints = new JointTilts();
            ProceduralPose.AddJoints(ref joints, clip, time, WrapMode.ClampForever, rig, 1f);
            var pose = ProceduralPose.Sample(clip, time, WrapMode.ClampForever, rig);
            return (pose.Move, pose.Tilt, joints);
        }
        finally
        {
            World.DestroyImmediate(sitter);
        }
    }
}
