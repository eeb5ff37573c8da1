using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Stage;

// Portraits for the interface: the head and shoulders of a unit's figure, drawn from the figure itself.
public static partial class UnitFigures
{

    /// <summary>A colour moved towards another by <paramref name="t"/> (0 keeps it), alpha kept.</summary>
    internal static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A);

    /// <summary>
    /// Set while the game starts: portraits are then only described when defined, and their figures are
    /// built by <see cref="PortraitLayer.Prepare"/> later (off the path to the first frame).
    /// </summary>
    public static bool DeferPortraits { get; set; }

    /// <summary>
    /// The portrait of a unit with this look, in the colour of its faction: the figure the field shows,
    /// built aside in a resting pose and drawn on the CPU from a camera on its head and shoulders (a
    /// beast's head and forequarters), over a backdrop in its coat's colour.
    /// </summary>
    public static IconPicture Portrait(UnitFigure look, UnitTB? unit) => Portrait(look, unit, null);

    /// <summary>
    /// As <see cref="Portrait(UnitFigure, UnitTB?)"/>, wearing <paramref name="helm"/> (when given) in place
    /// of its own headgear, as the field figure wears an equipped helmet.
    /// </summary>
    public static IconPicture Portrait(UnitFigure look, UnitTB? unit, WornHelm? helm)
    {
        var coat = FactionColor(unit?.factionID ?? 0);
        var layer = new PortraitLayer(look, unit, helm);
        if (!DeferPortraits) layer.Prepare();
        return new IconPicture { Background = Mix(coat, Color.Black, 0.68f), Layer = layer };
    }

    /// <summary>Builds the figure aside (an inert tree: nothing wakes, is drawn or found), poses it and freezes it for drawing.</summary>
    internal static MeshIconLayer? Sit(UnitFigure look, UnitTB? unit, WornHelm? helm = null) => Sit(look, unit, helm, bodyOnly: false);

    /// <summary>As above; with <paramref name="bodyOnly"/> the picture, framed as ever, leaves out what the hands hold.</summary>
    internal static MeshIconLayer? Sit(UnitFigure look, UnitTB? unit, WornHelm? helm, bool bodyOnly)
    {
        var coat = FactionColor(unit?.factionID ?? 0);
        var sitter = GameObject.CreateTemplate("[portrait]");
        try
        {
            var copy = sitter.AddComponent<UnitFigure>();
            CopyLook(look, copy);
            Build(copy, unit, figureOnly: true, onField: false);
            var fig = sitter.Transform.Find(FigureName);
            var rig = fig?.GetComponent<FigureRig>();
            if (fig == null || rig == null) return null;
            if (helm is WornHelm worn) Wear(copy, fig, worn);
            var arms = ArmsOf(look, unit);
            rig.Apply(SittingPose(rig.kind, arms, Shielded(look, arms)));
            var snapshot = MeshSnapshot.Capture(fig);
            var body = BodyOnly(rig, fig);
            // A beast's head and forequarters are framed by its camera alone.
            var view = look.frame == _FigureFrame.Beast ? PortraitView(look, rig, fig) : Framed(body, snapshot, PortraitView(look, rig, fig), BustLine(rig, fig));
            return new MeshIconLayer(bodyOnly ? body : snapshot, view, Mix(coat, Color.Black, 0.42f), Mix(coat, Color.Black, 0.78f));
        }
        finally
        {
            World.DestroyImmediate(sitter);
        }
    }

    /// <summary>The own headgear taken off and the helmet set on the head in its place, in the head's units as the item's model lies there.</summary>
    private static void Wear(UnitFigure look, Transform fig, WornHelm worn)
    {
        WearOwnHeadgear(look, wear: false);
        var head = fig.FindDeep(HeadName);
        if (head == null) return;
        var r = new GameObject("WornHelm", head).AddComponent<MeshRenderer>();
        r.mesh = ItemHelmMesh(worn.Make);
        r.sharedMaterial = SharedMaterial(Shader.DefaultName, worn.Tint);
    }

    /// <summary>At ease, a blade, a bow or a shield brought up beside the body so it comes into the picture.</summary>
    private static JointTilts SittingPose(RigKind kind, Arms arms, bool shield)
    {
        // At ease, still: the arms a little off the sides, the forearms a little bent.
        var j = new JointTilts();
        if (kind == RigKind.Quadruped) return j;
        j[(int)RigJoint.ArmL] += new Vector3(0f, 0f, -4f);
        j[(int)RigJoint.ArmR] += new Vector3(0f, 0f, 4f);
        j[(int)RigJoint.ForearmL] += new Vector3(-12f, 0f, 0f);
        j[(int)RigJoint.ForearmR] += new Vector3(-12f, 0f, 0f);
        // Wings fold down along the back: spread, they would leave a bust's picture at its sides.
        j[(int)RigJoint.WingL] += new Vector3(0f, 60f, 50f);
        j[(int)RigJoint.WingR] += new Vector3(0f, -60f, -50f);
        // A blade comes up a little before the body, held in close so it hangs down its side rather than
        // out past the picture's. A great blade brought up would lie across the whole picture: it stays
        // down at the side.
        if (arms.Sword && !arms.Great)
        {
            j[(int)RigJoint.ArmR] += new Vector3(-12f, 0f, 6f);
            j[(int)RigJoint.ForearmR] += new Vector3(-35f, 0f, 0f);
        }
        else if (arms.Staff) j[(int)RigJoint.ArmR] += new Vector3(0f, 0f, 10f);
        if (arms.Bow || shield)
        {
            j[(int)RigJoint.ArmL] += new Vector3(-10f, 0f, -22f);
            j[(int)RigJoint.ForearmL] += new Vector3(-40f, 0f, 0f);
        }
        return j;
    }

    /// <summary>A camera a little to the figure's right, slightly above its eyes, framing head and shoulders.</summary>
    private static RasterView PortraitView(UnitFigure look, FigureRig rig, Transform fig)
    {
        float tall = MathF.Abs(fig.LossyScale.Y);
        var head = rig.Joint(RigJoint.Head);
        Vector3 target;
        float span;
        if (look.frame == _FigureFrame.Beast)
        {
            // Head and forequarters, seen more from the side so the muzzle shows.
            target = (head?.Position ?? fig.Position + new Vector3(0f, 0.7f * tall, 0f)) + new Vector3(0f, 0.02f * tall, -0.12f * tall);
            span = 0.62f * tall * Math.Clamp(look.bulk, 0.8f, 1.4f);
            return new RasterView(target + Vector3.Normalize(new Vector3(0.75f, 0.22f, 1f)) * (span / MathF.Tan(15f * MathX.Deg2Rad)), target);
        }
        // Head and shoulders in the middle with a margin all round: from the top of the hat, helmet or
        // horns down to the chest, and out past both shoulders (plates and all).
        var at = head?.Position ?? fig.Position + new Vector3(0f, 1.5f * tall, 0f);
        float top = HeadTop(head) ?? at.Y + 0.3f * tall;
        var armL = rig.Joint(RigJoint.ArmL)?.Position;
        var armR = rig.Joint(RigJoint.ArmR)?.Position;
        float shoulderY = armL is Vector3 l && armR is Vector3 r ? 0.5f * (l.Y + r.Y) : at.Y - 0.15f * tall;
        float halfWidth = armL is Vector3 l2 && armR is Vector3 r2 ? 0.5f * Vector3.Distance(l2, r2) + 0.2f * tall : 0.45f * tall;
        float bottom = shoulderY - 0.24f * tall;
        const float margin = 1.16f;
        span = MathF.Max(0.5f * (top - bottom), halfWidth) * margin;
        target = new Vector3(at.X, 0.5f * (top + bottom), at.Z);
        return new RasterView(target + Vector3.Normalize(new Vector3(0.42f, 0.12f, 1f)) * (span / MathF.Tan(15f * MathX.Deg2Rad)), target);
    }

    /// <summary>Room left round the model's bounds in a portrait, on each side, as a share of what it frames.</summary>
    internal const float PortraitMargin = 0.1f;

    /// <summary>The widest a portrait frames, against the head-and-shoulders view it starts from.</summary>
    private const float MostOver = 1.45f;

    /// <summary>The figure's meshes without what its hands hold, and without its shield and its wings (broad wings may leave at the sides).</summary>
    private static MeshSnapshot BodyOnly(FigureRig rig, Transform fig)
    {
        var held = new List<MeshRenderer>();
        foreach (var joint in (ReadOnlySpan<RigJoint>)[RigJoint.HandL, RigJoint.HandR, RigJoint.WingL, RigJoint.WingR])
            if (rig.Joint(joint) is { } hand)
                foreach (var r in hand.GameObject.GetComponentsInChildren<MeshRenderer>(true))
                    if (r.Enabled) held.Add(r);
        if (fig.FindDeep(ShieldName)?.GetComponent<MeshRenderer>() is { Enabled: true } shield) held.Add(shield);
        foreach (var r in held) r.Enabled = false;
        try { return MeshSnapshot.Capture(fig); }
        finally { foreach (var r in held) r.Enabled = true; }
    }

    /// <summary>How far under the shoulders a bust is cut, as a share of the figure's height.</summary>
    private const float BustUnder = 0.2f;

    /// <summary>Where a bust is cut (the side of the plane, normal and offset, that is kept): under the chest, as the head-and-shoulders view frames it.</summary>
    private static Vector4 BustLine(FigureRig rig, Transform fig)
    {
        float tall = MathF.Abs(fig.LossyScale.Y);
        var armL = rig.Joint(RigJoint.ArmL)?.Position;
        var armR = rig.Joint(RigJoint.ArmR)?.Position;
        float shoulderY = armL is Vector3 l && armR is Vector3 r ? 0.5f * (l.Y + r.Y) : (rig.Joint(RigJoint.Head)?.Position.Y ?? fig.Position.Y + 1.5f * tall) - 0.15f * tall;
        return new Vector4(0f, 1f, 0f, shoulderY - BustUnder * tall);
    }

    /// <summary>
    /// The view turned on what the picture shows of the model: its body's corners on the kept side of the
    /// bust's cut (the edges cut where they cross it), seen from the same side as <paramref name="view"/>,
    /// the picture fitted with <see cref="PortraitMargin"/> all round to the bounds of the body as far down
    /// as the picture shows it, so no arm or shoulder is cut at a side. What the hands hold
    /// (<paramref name="whole"/> has it) widens the bounds a little at most, over the head and at the sides:
    /// a tall staff or a blade held out does not shrink the face to a dot.
    /// </summary>
    internal static RasterView Framed(MeshSnapshot body, MeshSnapshot whole, RasterView view, Vector4? bust)
    {
        var back = view.Eye - view.Target;
        if (body.TriangleCount == 0 || !(back.LengthSquared() > 1e-8f)) return view;
        var d = Vector3.Normalize(back);
        var right = Vector3.Cross(Vector3.UnitY, d);
        if (!(right.LengthSquared() > 1e-8f)) return view;
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(d, right);
        var kept = new List<Vector3>();
        var own = Bounds(body, view.Target, right, up, bust, kept);
        if (kept.Count == 0) return view;
        var all = Bounds(whole, view.Target, right, up, bust, new List<Vector3>());
        // A narrow bust (a tall hat on slim shoulders) is cut lower down rather than shown small.
        own.Y0 = MathF.Max(own.Y0, own.Y1 - (own.X1 - own.X0));
        float side = MathF.Max(own.X1 - own.X0, own.Y1 - own.Y0);
        float y0 = own.Y0, y1 = own.Y1 + Math.Clamp(all.Y1 - own.Y1, 0f, HeldOverHead * side);
        float x0 = MathF.Min(own.X0, MathF.Max(all.X0, own.X0 - HeldAside * side)), x1 = MathF.Max(own.X1, MathF.Min(all.X1, own.X1 + HeldAside * side));
        float grow = 1f + 2f * PortraitMargin;
        float tan = MathF.Tan(0.5f * view.FieldOfView * MathX.Deg2Rad);
        float widest = MostOver * back.Length() * tan;
        // The picture is square, the larger side of the bounds with the margin on both sides. Wider than
        // the bust it reaches further down, where a hanging hand or a blade may stick out further: each
        // round takes in what shows at the sides between its top and its foot.
        var shown = new List<Vector3>();
        float half = 0f, cx = 0f, cy = 0f, first = float.MaxValue;
        for (int round = 0; ; round++)
        {
            half = 0.5f * MathF.Max(x1 - x0, y1 - y0) * grow;
            if (round == 0) first = half;
            // Not much wider than the bust alone: a brute's arms hanging far out are cut low at the sides
            // rather than the face shrunk.
            half = MathF.Min(half, first * MostWider);
            cx = 0.5f * (x0 + x1);
            // Wider than tall, the head keeps to the top (its margin over it) and the picture shows more
            // of the bust below rather than backdrop above.
            cy = MathF.Min(0.5f * (y0 + y1), y1 - half / grow + TopSlack * half);
            if (half > widest)
            {
                // Never so far out that the face is lost: the head kept at the top, the rest cut at the sides.
                half = widest;
                cy = y1 - half / grow;
                break;
            }
            if (round == FramingRounds) break;
            float foot = cy - half, top = cy + half;
            shown.Clear();
            var cut = new Vector4(up, Vector3.Dot(up, view.Target) + foot);
            var band = Bounds(body, view.Target, right, up, cut, shown, top);
            // What the hands hold (a blade hanging out at the side, a shield) only so far: it may leave
            // at the picture's side or foot rather than shrink the face.
            var held = Bounds(whole, view.Target, right, up, cut, new List<Vector3>(), top);
            float bx0 = MathF.Min(band.X0, MathF.Max(held.X0, own.X0 - HeldAside * side));
            float bx1 = MathF.Max(band.X1, MathF.Min(held.X1, own.X1 + HeldAside * side));
            if (!(bx0 < x0 - 1e-5f || bx1 > x1 + 1e-5f)) break;
            x0 = MathF.Min(x0, bx0);
            x1 = MathF.Max(x1, bx1);
        }
        var mid = view.Target + right * cx + up * cy;
        // Far enough back that each corner of the body in the picture, nearer the eye by its depth, still
        // lies inside (a blade pointing at the eye may leave it).
        if (shown.Count == 0) shown = kept;
        float dist = half / tan;
        for (int i = 0; i < shown.Count; i++)
        {
            var o = shown[i] - mid;
            float x = Vector3.Dot(o, right), y = Vector3.Dot(o, up);
            float off = MathF.Max(MathF.Abs(x), MathF.Abs(y)) * grow;
            if (off > half) continue; // cut by the picture's edge
            dist = MathF.Max(dist, Vector3.Dot(o, d) + off / tan);
        }
        return view with { Eye = mid + d * dist, Target = mid };
    }

    /// <summary>How many times the picture takes in what its sides would cut (each wider one reaches lower).</summary>
    private const int FramingRounds = 3;

    /// <summary>How far what the hands hold may widen the picture at either side, as a share of the body's bounds.</summary>
    private const float HeldAside = 0.0525f;

    /// <summary>Room left over the head's margin, as a share of half the picture, when it is wider than tall.</summary>
    private const float TopSlack = -0.03f;

    /// <summary>The most the picture widens past the bust's own bounds to take in the arms, as a factor.</summary>
    private const float MostWider = 1.3f;

    /// <summary>How far what the hands hold may raise the picture's top over the head, as a share of the body's bounds.</summary>
    private const float HeldOverHead = 0.15f;

    /// <summary>The bounds, across and up the view, of the corners above the bust's line (edges cut on it); adds them to <paramref name="kept"/>.</summary>
    private static (float X0, float X1, float Y0, float Y1) Bounds(MeshSnapshot model, Vector3 at, Vector3 right, Vector3 up, Vector4? bust, List<Vector3> kept, float over = float.MaxValue)
    {
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        void Keep(Vector3 p)
        {
            // Over the picture's top (when it has one): out of the picture.
            if (Vector3.Dot(p - at, up) > over) return;
            kept.Add(p);
            var o = p - at;
            float x = Vector3.Dot(o, right), y = Vector3.Dot(o, up);
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        var pts = model.Positions;
        for (int i = 0; i + 2 < pts.Count; i += 3)
            for (int e = 0; e < 3; e++)
            {
                Vector3 a = pts[i + e], b = pts[i + (e + 1) % 3];
                if (bust is not Vector4 cut) { Keep(a); continue; }
                var n = new Vector3(cut.X, cut.Y, cut.Z);
                float da = Vector3.Dot(n, a) - cut.W, db = Vector3.Dot(n, b) - cut.W;
                if (da >= 0f) Keep(a);
                if ((da >= 0f) != (db >= 0f)) Keep(Vector3.Lerp(a, b, da / (da - db)));
            }
        return (x0, x1, y0, y1);
    }

    /// <summary>The highest point of the head's mesh (its headgear, horns or plume) in the world, if it has one.</summary>
    private static float? HeadTop(Transform? head)
    {
        var mesh = head?.GameObject.GetComponent<MeshRenderer>()?.mesh;
        if (head == null || mesh == null) return null;
        var m = head.LocalToWorldMatrix;
        var (lo, hi) = (mesh.bounds.Min, mesh.bounds.Max);
        float top = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            top = MathF.Max(top, Vector3.Transform(corner, m).Y);
        }
        return top;
    }
}

/// <summary>
/// A portrait's picture: the unit's figure, built and frozen by <see cref="Prepare"/> on the world's
/// thread, then drawn on any thread. Unprepared it draws nothing (the backdrop shows).
/// </summary>
public sealed class PortraitLayer : IconLayer
{
    private readonly UnitFigure _look;
    private readonly UnitTB? _unit;
    private readonly WornHelm? _helm;
    private volatile MeshIconLayer? _drawn;
    private bool _prepared;

    public PortraitLayer(UnitFigure look, UnitTB? unit, WornHelm? helm = null)
    {
        _look = look;
        _unit = unit;
        _helm = helm;
    }

    /// <summary>The frozen figure and its camera, once prepared (none when the figure could not be built).</summary>
    public MeshIconLayer? Drawn => _drawn;

    public bool IsPrepared => _prepared;

    public override bool IsReady => _prepared;

    /// <summary>Builds the figure; once. Touches the world: call it where the world's code runs.</summary>
    public void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        _drawn = UnitFigures.Sit(_look, _unit, _helm);
    }

    public override void Paint(Span<Vector4> pixels, int size) => _drawn?.Paint(pixels, size);

    public override void Release() => _drawn?.Release();
}

/// <summary>A helmet worn in place of a figure's own headgear: its make (none for a plain circlet) and the item's colour.</summary>
public readonly record struct WornHelm(_FigureHelm? Make, Color Tint);
