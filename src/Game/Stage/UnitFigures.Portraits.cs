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
    public static IconPicture Portrait(UnitFigure look, UnitTB? unit)
    {
        var coat = FactionColor(unit?.factionID ?? 0);
        var layer = new PortraitLayer(look, unit);
        if (!DeferPortraits) layer.Prepare();
        return new IconPicture { Background = Mix(coat, Color.Black, 0.68f), Layer = layer };
    }

    /// <summary>Builds the figure aside (an inert tree: nothing wakes, is drawn or found), poses it and freezes it for drawing.</summary>
    internal static MeshIconLayer? Sit(UnitFigure look, UnitTB? unit)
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
            var arms = ArmsOf(look, unit);
            rig.Apply(SittingPose(rig.kind, arms, Shielded(look, arms)));
            return new MeshIconLayer(MeshSnapshot.Capture(fig), PortraitView(look, rig, fig), Mix(coat, Color.Black, 0.42f), Mix(coat, Color.Black, 0.78f));
        }
        finally
        {
            World.DestroyImmediate(sitter);
        }
    }

    /// <summary>At ease, a blade, a bow or a shield brought up beside the body so it comes into the picture.</summary>
    private static JointTilts SittingPose(RigKind kind, Arms arms, bool shield)
    {
        var j = ProceduralPose.Joints(ClipMotion.Idle, 0f, 1f, kind);
        if (kind == RigKind.Quadruped) return j;
        // A great blade brought up would lie across the whole picture: it stays down at the side.
        if (arms.Sword && !arms.Great)
        {
            j[(int)RigJoint.ArmR] += new Vector3(-15f, 0f, 30f);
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
    private volatile MeshIconLayer? _drawn;
    private bool _prepared;

    public PortraitLayer(UnitFigure look, UnitTB? unit)
    {
        _look = look;
        _unit = unit;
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
        _drawn = UnitFigures.Sit(_look, _unit);
    }

    public override void Paint(Span<Vector4> pixels, int size) => _drawn?.Paint(pixels, size);

    public override void Release() => _drawn?.Release();
}
