using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

// How a figure lies once it has fallen. Stretched out on its side, a figure taller than about a person
// (or one with a banner pole, a long blade, wings) is longer than a cell and would lie across the next
// tile: it folds up at the waist instead, and a beast or a rider's mount sinks onto its folded legs.
public static partial class UnitFigures
{
    /// <summary>Whether the part is (or is on) something a hand holds or a forearm carries: a weapon, a shield, a trader's wares.</summary>
    internal static bool IsHeld(Transform part)
    {
        for (var t = part; t != null; t = t.Parent)
            switch (t.GameObject.Name)
            {
                case SwordName or BowName or StaffName or ShieldName or DaggerName or LedgerName or PurseName:
                    return true;
                case FigureName:
                    return false;
            }
        return false;
    }

    /// <summary>
    /// A corpse reaching no further than this from the middle of what it covers, in tiles, topples as a
    /// person does: within the cell's flat top, short of the bevel that reads as the border.
    /// </summary>
    public const float ToppleFitsWithin = 0.42f;

    /// <summary>
    /// The furthest a corpse may reach, in tiles (its parts' boxes, which stand a little out of the parts):
    /// a figure whose closest fall still reaches further shrinks to this as it goes down.
    /// </summary>
    public const float CorpseMostReach = 0.44f;

    /// <summary>The least a corpse shrinks to: a figure needing more keeps this and lies as it can.</summary>
    private const float LeastShrink = 0.7f;

    /// <summary>A corpse standing no higher than this over the ground, in tiles, lies low.</summary>
    public const float LyingUnder = 0.45f;

    /// <summary>A topple leaving a corpse higher than this, in tiles, is a broad figure on its side: it folds instead.</summary>
    public const float ToppleLowerThan = 0.55f;

    /// <summary>
    /// The fall of a built figure: the ordinary topple when its corpse fits within its cell and lies low,
    /// else the fold of its kind (a biped folds at the waist, a beast collapses) where that reaches less
    /// far; each tried as the figure would lie at the end of its fall. A rider's mount always collapses.
    /// </summary>
    internal static RigFall ChooseFall(Transform fig, FigureRig rig, float tileSize)
    {
        rig.stance = rig.Joint(RigJoint.Body)?.LocalPosition.Y ?? rig.stance;
        // Every unit of a kind is built alike: the fall found for the first serves the others.
        string key = FallKey(fig, rig, tileSize);
        // Its hold at rest is settled once, with its first fall (a growing figure is tried again).
        if (HoldsCleared.TryAdd(rig, HoldsCleared)) ClearHolds(fig, rig, key);
        lock (FallCache)
        {
            if (FallCache.TryGetValue(key, out var known))
            {
                rig.fallTilts = (Vector3[])known.Tilts.Clone();
                rig.fallSlide = known.Slide;
                FitCorpse(fig, known.Shrink);
                return known.Fall;
            }
        }
        rig.fallSlide = Vector3.Zero;
        var fall = FindFall(fig, rig, tileSize);
        rig.fallSlide = Slide(fig, rig, fall);
        float reach = CorpseReach(fig, rig, fall);
        float shrink = reach > CorpseMostReach * tileSize && float.IsFinite(reach) ? MathF.Max(LeastShrink, CorpseMostReach * tileSize / reach) : 1f;
        FitCorpse(fig, shrink);
        lock (FallCache) FallCache[key] = (fall, (Vector3[])rig.fallTilts.Clone(), rig.fallSlide, shrink);
        return fall;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<FigureRig, object> HoldsCleared = new();

    private static readonly Dictionary<string, (RigFall Fall, Vector3[] Tilts, Vector3 Slide, float Shrink)> FallCache = new(StringComparer.Ordinal);

    /// <summary>Gives a figure too big for its cell, however it lies, the shrink its corpse takes as it falls; takes it off one that fits.</summary>
    private static void FitCorpse(Transform fig, float shrink)
    {
        var fit = fig.GameObject.GetComponent<CorpseFit>();
        if (fit == null && shrink >= 1f) return;
        fit ??= fig.GameObject.AddComponent<CorpseFit>();
        fit.shrink = MathF.Min(1f, shrink);
        fit.Enabled = shrink < 1f;
    }

    /// <summary>
    /// The slide that brings the middle of what the corpse covers over the feet, the tile's middle: a
    /// figure toppling onto its side would otherwise lie from its feet out over the next tile.
    /// </summary>
    private static Vector3 Slide(Transform fig, FigureRig rig, RigFall fall)
    {
        var was = rig.fall;
        rig.fall = fall;
        var (_, _, mid) = CorpseLies(fig, rig, fall);
        rig.fall = was;
        // The clips' moves are scaled by the rig's move scale and then by the figure's own size.
        float scale = MathF.Abs(fig.LocalScale.Y);
        float sx = rig.moveScale.X * scale, sz = rig.moveScale.Z * scale;
        if (!(sx > 1e-6f) || !(sz > 1e-6f) || !float.IsFinite(mid.X + mid.Y)) return Vector3.Zero;
        return new Vector3(-mid.X / sx, 0f, -mid.Y / sz);
    }

    /// <summary>What the fall depends on: the rig, the figure's size and each part, its mesh and where it sits.</summary>
    private static string FallKey(Transform fig, FigureRig rig, float tileSize)
    {
        var b = new System.Text.StringBuilder();
        b.Append(rig.kind).Append(' ').Append(tileSize).Append(' ').Append(fig.LocalScale).Append(WithHeldWeapons ? " held" : "");
        foreach (var t in rig.restTilts ?? []) b.Append(t);
        void Part(Transform t)
        {
            b.Append('|').Append(t.Name).Append(t.GameObject.ActiveSelf ? '+' : '-').Append(t.LocalPosition).Append(t.LocalRotation).Append(t.LocalScale);
            if (t.GameObject.GetComponent<MeshRenderer>() is { mesh: { } mesh }) b.Append(mesh.Name).Append(mesh.bounds.Center).Append(mesh.bounds.Extents);
            foreach (var c in t.Children) Part(c);
        }
        foreach (var c in fig.Children) Part(c);
        return b.ToString();
    }

    private static RigFall FindFall(Transform fig, FigureRig rig, float tileSize)
    {
        Array.Clear(rig.fallTilts);
        // A mount goes down on its belly, whatever its size, its rider slumped over it.
        if (rig.kind == RigKind.Centaur)
        {
            LayAlong(fig, rig, RigFall.Collapse, tileSize);
            return RigFall.Collapse;
        }
        if (Fits(fig, rig, tileSize)) return RigFall.Topple;
        // A long staff or blade alone may be what sticks out: held along the body, the topple may fit.
        LayAlong(fig, rig, RigFall.Topple, tileSize);
        if (Fits(fig, rig, tileSize)) return RigFall.Topple;
        // What lies over the next tile is the fault; a long staff left standing up off a toppled body is not.
        float topple = CorpseReach(fig, rig, RigFall.Topple);
        var toppleTilts = (Vector3[])rig.fallTilts.Clone();
        var other = rig.kind == RigKind.Biped ? RigFall.Fold : RigFall.Collapse;
        Array.Clear(rig.fallTilts);
        LayAlong(fig, rig, other, tileSize);
        if (CorpseReach(fig, rig, other) < topple) return other;
        rig.fallTilts = toppleTilts;
        return RigFall.Topple;
    }

    /// <summary>Whether the figure's topple leaves a corpse within its cell, and low.</summary>
    private static bool Fits(Transform fig, FigureRig rig, float tileSize)
    {
        var (reach, top) = CorpseExtent(fig, rig, RigFall.Topple);
        return reach / tileSize <= ToppleFitsWithin && top / tileSize <= ToppleLowerThan;
    }

    /// <summary>A turn tried on one joint, in degrees about one of its own axes: x (a nod), y (a look aside) or z (a lean).</summary>
    private readonly record struct Turn(RigJoint Joint, float From, float To, float Step, int Axis = 0);

    /// <summary>
    /// What a folded body may still turn to lie closer, and the turns tried: the trunk, the legs, the head
    /// and the arms a little either way (a hunched back straightens, a shield comes in), a rider's trunk
    /// over its mount's flank, the head aside (a beast's head lies along its flank), wings along the body,
    /// and a tail round and aside, and whatever a hand holds (a blade, a staff, a bow held as in life would
    /// stick out), all the way round and leaning.
    /// </summary>
    private static readonly Turn[] Turns =
    [
        new(RigJoint.Body, -40f, 20f, 5f),
        new(RigJoint.LegL, -30f, 30f, 5f),
        new(RigJoint.LegR, -30f, 30f, 5f),
        new(RigJoint.LegFL, -30f, 30f, 5f),
        new(RigJoint.LegFR, -30f, 30f, 5f),
        new(RigJoint.Chest, -40f, 20f, 5f),
        new(RigJoint.Chest, -60f, 60f, 15f, Axis: 2),
        new(RigJoint.Head, -60f, 40f, 10f),
        new(RigJoint.Head, -90f, 90f, 15f, Axis: 1),
        new(RigJoint.Head, -60f, 60f, 15f, Axis: 2),
        new(RigJoint.WingL, -60f, 60f, 15f),
        new(RigJoint.WingR, -60f, 60f, 15f),
        new(RigJoint.WingL, -60f, 60f, 15f, Axis: 1),
        new(RigJoint.WingR, -60f, 60f, 15f, Axis: 1),
        new(RigJoint.Tail, -180f, 165f, 15f),
        new(RigJoint.Tail, -120f, 120f, 15f, Axis: 1),
        new(RigJoint.HandR, -180f, 165f, 15f),
        new(RigJoint.HandL, -180f, 165f, 15f),
        new(RigJoint.HandR, -90f, 90f, 15f, Axis: 1),
        new(RigJoint.HandL, -90f, 90f, 15f, Axis: 1),
        new(RigJoint.HandR, -90f, 90f, 15f, Axis: 2),
        new(RigJoint.HandL, -90f, 90f, 15f, Axis: 2),
    ];

    private static readonly Turn[] Nods = [.. Turns.Where(t => t.Axis == 0)];

    /// <summary>Then the arms, from where the rest came to lie: a shield or a forearm sticking out comes in.</summary>
    private static readonly Turn[] ThenArms =
    [
        new(RigJoint.ArmL, -40f, 40f, 10f),
        new(RigJoint.ArmR, -40f, 40f, 10f),
        new(RigJoint.ForearmL, -60f, 60f, 15f),
        new(RigJoint.ForearmR, -60f, 60f, 15f),
    ];

    /// <summary>
    /// Each joint that may turn takes, one after the other, the turn that leaves the corpse the least out
    /// of its cell; round again while that changes anything (a turn that did not pay before another joint
    /// turned may pay after), a few times at most.
    /// </summary>
    private static void LayAlong(Transform fig, FigureRig rig, RigFall fall, float tileSize)
    {
        // One joint after another finds a good pose, not the best: tried in a few orders from where it
        // was (until one lies within its cell), the pose that lies closest is kept. Each turn only ever
        // lowers the cost, so the arms' turns can only better what the rest found.
        var start = (Vector3[])rig.fallTilts.Clone();
        Vector3[]? best = null;
        float least = float.MaxValue;
        foreach (var order in Orders)
        {
            Array.Copy(start, rig.fallTilts, start.Length);
            foreach (var turns in order) LayAlong(fig, rig, fall, tileSize, turns);
            if (fall != RigFall.Topple) LayAlong(fig, rig, fall, tileSize, [.. Turns, .. ThenArms]);
            float cost = CorpseCost(fig, rig, fall, tileSize);
            if (cost < least - 1e-4f)
            {
                least = cost;
                best = (Vector3[])rig.fallTilts.Clone();
            }
            // Within its cell already, it need not try the other orders.
            if (CorpseReach(fig, rig, fall) / tileSize <= ToppleFitsWithin) break;
        }
        // No pose that could be measured: the figure lies as it was.
        var keep = best ?? start;
        Array.Copy(keep, rig.fallTilts, keep.Length);
    }

    /// <summary>
    /// The orders the turns are tried in: the nods alone (most figures lie within their cell so); the nods
    /// and then the rest; all together; the looks aside and the leans first.
    /// </summary>
    private static readonly Turn[][][] Orders =
    [
        [Nods],
        [Nods, Turns],
        [Turns],
        [[.. Turns.Where(t => t.Axis != 0)], Turns],
    ];

    private static void LayAlong(Transform fig, FigureRig rig, RigFall fall, float tileSize, Turn[] turns)
    {
        for (int pass = 0; pass < 4; pass++)
        {
            bool changed = false;
            foreach (var (joint, from, to, step, axis) in turns)
            {
                // A kind's first fall is searched for a few hundred milliseconds: a loading frame may come between its joints.
                SceneManager.ReportBuild(1f);
                if (!MayTurn(rig, joint, fall)) continue;
                var was = rig.fallTilts[(int)joint];
                float best = float.MaxValue;
                var keep = was;
                for (float a = from; a <= to + 1e-3f; a += step)
                {
                    // One axis at a time, the other kept as it was found.
                    var turn = axis switch { 1 => was with { Y = a }, 2 => was with { Z = a }, _ => was with { X = a } };
                    rig.fallTilts[(int)joint] = turn;
                    float cost = CorpseCost(fig, rig, fall, tileSize);
                    if (cost < best - 1e-4f)
                    {
                        best = cost;
                        keep = turn;
                    }
                }
                rig.fallTilts[(int)joint] = keep;
                changed |= keep != was;
            }
            if (!changed) return;
        }
    }

    /// <summary>
    /// A hand turns only what it holds; the trunk, the legs, the head and the arms turn only in a fold or a
    /// rider's slump (a beast's trunk and legs are its own, and a topple only lays down what it holds).
    /// </summary>
    private static bool MayTurn(FigureRig rig, RigJoint joint, RigFall fall)
    {
        if (rig.Joint(joint) is not { } t) return false;
        return joint switch
        {
            RigJoint.HandR or RigJoint.HandL => WithHeldWeapons ? t.Children.Count > 0 : HoldsKept(t),
            RigJoint.Tail => true,
            RigJoint.WingL or RigJoint.WingR => fall != RigFall.Topple,
            RigJoint.Chest or RigJoint.Head or RigJoint.ArmL or RigJoint.ArmR or RigJoint.ForearmL or RigJoint.ForearmR => fall != RigFall.Topple,
            // A beast's legs only tuck in further as it sinks onto them.
            RigJoint.LegL or RigJoint.LegR or RigJoint.LegFL or RigJoint.LegFR => fall == RigFall.Collapse || fall == RigFall.Fold && rig.kind == RigKind.Biped,
            _ => fall != RigFall.Topple && rig.kind == RigKind.Biped,
        };
    }

    /// <summary>
    /// While set, falls are found and measured with the weapons still in the hands, as they once were: a
    /// figure's size on the field is still worked out so, and figures keep the sizes they had.
    /// </summary>
    [ThreadStatic] internal static bool WithHeldWeapons;

    /// <summary>Whether a hand holds anything that stays in it as the figure falls (a weapon leaves it, see <see cref="FallenArms"/>).</summary>
    private static bool HoldsKept(Transform hand)
    {
        foreach (var c in hand.Children)
            if (!FallenArms.Drops(c.GameObject.Name)) return true;
        return false;
    }

    /// <summary>A lying corpse's reach in tiles, and half what it stands higher than a corpse lies.</summary>
    private static float CorpseCost(Transform fig, FigureRig rig, RigFall fall, float tileSize)
    {
        var (reach, top) = CorpseExtent(fig, rig, fall);
        return reach / tileSize + 0.5f * MathF.Max(0f, top / tileSize - LyingUnder);
    }

    private static readonly AnimationClip FallEnd = new("Fall", 1f, ClipMotion.Fall, WrapMode.ClampForever);

    /// <summary>
    /// How far the figure's corpse reaches, on the ground, from the middle of what it covers, were it to
    /// fall as <paramref name="fall"/> says (in world units; the corners of each part's box, as drawn).
    /// The parts are left at rest.
    /// </summary>
    internal static float CorpseReach(Transform fig, FigureRig rig, RigFall fall) => CorpseExtent(fig, rig, fall).Reach;

    /// <summary>As <see cref="CorpseReach"/>, and how high the corpse stands over the feet (world units).</summary>
    internal static (float Reach, float Top) CorpseExtent(Transform fig, FigureRig rig, RigFall fall)
    {
        var (reach, top, _) = CorpseLies(fig, rig, fall);
        return (reach, top);
    }

    /// <summary>As <see cref="CorpseExtent"/>, and where the middle of what the corpse covers lies from the feet (the unit's own x and z).</summary>
    internal static (float Reach, float Top, Vector2 Middle) CorpseLies(Transform fig, FigureRig rig, RigFall fall)
    {
        var lying = LieDown(fig, rig, fall);
        var corners = Corners;
        corners.Clear();
        foreach (var child in fig.Children) CollectCorners(child, lying, corners);
        rig.Apply(default);
        if (corners.Count == 0) return (0f, 0f, Vector2.Zero);
        float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue, top = float.MinValue;
        foreach (var c in corners)
        {
            x0 = MathF.Min(x0, c.X);
            x1 = MathF.Max(x1, c.X);
            z0 = MathF.Min(z0, c.Z);
            z1 = MathF.Max(z1, c.Z);
            top = MathF.Max(top, c.Y);
        }
        var mid = new Vector2((x0 + x1) * 0.5f, (z0 + z1) * 0.5f);
        float reach = 0f;
        foreach (var c in corners) reach = MathF.Max(reach, Vector2.DistanceSquared(new Vector2(c.X, c.Z), mid));
        return (MathF.Sqrt(reach), top, mid);
    }

    /// <summary>
    /// Turns the rig's parts as they lie at the end of a fall of <paramref name="fall"/> and gives the
    /// figure's own pose then (the caller puts the parts back with <c>rig.Apply(default)</c>).
    /// </summary>
    private static Matrix4x4 LieDown(Transform fig, FigureRig rig, RigFall fall)
    {
        var was = rig.fall;
        rig.fall = fall;
        var joints = new JointTilts();
        ProceduralPose.AddJoints(ref joints, FallEnd, FallEnd.length, WrapMode.ClampForever, rig, 1f);
        var pose = ProceduralPose.Sample(FallEnd, FallEnd.length, WrapMode.ClampForever, rig);
        rig.fall = was;
        rig.Apply(joints);
        // The figure's own pose as the clip players lay it: the move in its units, the tilt at its feet.
        float scale = MathF.Abs(fig.LocalScale.Y);
        return Matrix4x4.CreateScale(fig.LocalScale)
            * Matrix4x4.CreateFromQuaternion(MathX.Euler(pose.Tilt.X, pose.Tilt.Y, pose.Tilt.Z))
            * Matrix4x4.CreateTranslation(pose.Move * rig.moveScale * scale);
    }

    /// <summary>
    /// Where the parts of a figure falling as its rig says lie once it is down (the unit's own x and z):
    /// the corners of the body's parts into <paramref name="body"/>, leaving out <paramref name="held"/>,
    /// and the middle of each of those into <paramref name="heldMiddles"/>. The parts are left at rest.
    /// </summary>
    internal static void BodyLies(Transform fig, FigureRig rig, IReadOnlyList<Transform> held, List<Vector2> body, Vector2[] heldMiddles)
    {
        var lying = LieDown(fig, rig, rig.fall);
        var corners = new List<Vector3>();
        body.Clear();
        void Walk(Transform t, Matrix4x4 parent)
        {
            if (!t.GameObject.ActiveSelf) return;
            var pose = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition) * parent;
            for (int i = 0; i < held.Count; i++)
            {
                if (!ReferenceEquals(held[i], t)) continue;
                corners.Clear();
                CollectCorners(t, parent, corners, withDropped: true);
                var sum = Vector2.Zero;
                foreach (var c in corners) sum += new Vector2(c.X, c.Z);
                heldMiddles[i] = corners.Count > 0 ? sum / corners.Count : new Vector2(pose.M41, pose.M43);
                return;
            }
            if (t.GameObject.GetComponent<MeshRenderer>() is { mesh: { } mesh })
            {
                var b = mesh.bounds;
                for (int i = 0; i < 8; i++)
                {
                    var c = Vector3.Transform(Corner(b, i), pose);
                    body.Add(new Vector2(c.X, c.Z));
                }
            }
            foreach (var child in t.Children) Walk(child, pose);
        }
        foreach (var child in fig.Children) Walk(child, lying);
        rig.Apply(default);
    }

    // The corners of the figure being tried (figures are built one at a time, on the main thread).
    private static readonly List<Vector3> Corners = new();

    private static void CollectCorners(Transform t, Matrix4x4 parent, List<Vector3> into, bool withDropped = false)
    {
        // What the hands fight with leaves them as the fall begins and lies apart: the pose is the body's.
        if (!t.GameObject.ActiveSelf || !withDropped && !WithHeldWeapons && FallenArms.Drops(t.GameObject.Name)) return;
        var pose = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition) * parent;
        var r = t.GameObject.GetComponent<MeshRenderer>();
        if (r != null && r.mesh != null)
        {
            var b = r.mesh.bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = b.Center + new Vector3((i & 1) == 0 ? -b.Extents.X : b.Extents.X, (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
                into.Add(Vector3.Transform(corner, pose));
            }
        }
        foreach (var child in t.Children) CollectCorners(child, pose, into, withDropped);
    }
}
