using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Stage;

// Portraits for the interface: the head and shoulders of a unit's figure, drawn from the figure itself.
public static partial class UnitFigures
{
    private static readonly Color EyeColor = new(0.12f, 0.09f, 0.08f);
    private static readonly Color MouthColor = new(0.55f, 0.3f, 0.26f);
    private static readonly Color Hair = new(0.32f, 0.22f, 0.14f);
    private static readonly Color Gem = new(0.85f, 0.12f, 0.16f);

    /// <summary>A colour moved towards another by <paramref name="t"/> (0 keeps it), alpha kept.</summary>
    internal static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A);

    /// <summary>
    /// The portrait of a unit with this look, in the colour of its faction: the figure the field shows,
    /// built aside in its rest pose and drawn on the CPU from a camera on its head and shoulders (a beast's
    /// head and forequarters), over a backdrop in its coat's colour.
    /// </summary>
    public static IconPicture Portrait(UnitFigure look, UnitTB? unit)
    {
        var coat = FactionColor(unit?.factionID ?? 0);
        var p = new IconPicture { Background = Mix(coat, Color.Black, 0.68f) };
        var sitter = GameObject.CreateTemplate("[portrait]"); // inert: nothing wakes, nothing is drawn or found
        try
        {
            var copy = sitter.AddComponent<UnitFigure>();
            CopyLook(look, copy);
            Build(copy, unit, figureOnly: true);
            var fig = sitter.Transform.Find(FigureName);
            var rig = fig?.GetComponent<FigureRig>();
            if (fig == null || rig == null) return FlatPortrait(look, unit);
            rig.Apply(SittingPose(rig.kind, ArmsOf(look, unit), look.shield));
            var snapshot = MeshSnapshot.Capture(fig);
            p.Layer = new MeshIconLayer(snapshot, PortraitView(look, rig, fig), Mix(coat, Color.Black, 0.42f), Mix(coat, Color.Black, 0.78f));
            return p;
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
        if (arms.Sword)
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
        target = (head?.Position ?? fig.Position + new Vector3(0f, 1.5f * tall, 0f)) + new Vector3(0f, 0.1f * tall, 0f);
        span = 0.5f * tall * Math.Clamp(look.bulk, 0.85f, 1.35f);
        if (look.headgear == _FigureHeadgear.Hat) target.Y += 0.06f * tall;
        return new RasterView(target + Vector3.Normalize(new Vector3(0.42f, 0.12f, 1f)) * (span / MathF.Tan(15f * MathX.Deg2Rad)), target);
    }

    /// <summary>
    /// The flat portrait painted from the look alone (skin, ears, muzzle, horns, wings, headgear, beard,
    /// weapons): for a look whose figure could not be built.
    /// </summary>
    public static IconPicture FlatPortrait(UnitFigure look, UnitTB? unit)
    {
        int faction = unit?.factionID ?? 0;
        var coat = FactionColor(faction);
        var accent = look.accentColor;
        var skin = look.skinColor;
        var p = new IconPicture { Background = Mix(coat, Color.Black, 0.68f) };
        p.Circle(0.5f, 0.44f, 0.4f, Mix(coat, Color.Black, 0.45f));
        if (look.frame == _FigureFrame.Beast)
        {
            BeastPortrait(p, look, coat);
            return p;
        }
        if (look.wings)
        {
            var wing = Mix(accent, Color.Black, 0.25f);
            p.Polygon(wing, 0.3f, 0.72f, 0.04f, 0.3f, 0.12f, 0.52f, 0.02f, 0.6f, 0.22f, 0.86f);
            p.Polygon(wing, 0.7f, 0.72f, 0.96f, 0.3f, 0.88f, 0.52f, 0.98f, 0.6f, 0.78f, 0.86f);
        }
        // A hunched figure's head sits low between its shoulders.
        float drop = look.frame == _FigureFrame.Hunched ? 0.06f : 0f;
        if (drop > 0f) p.Ellipse(0.5f, 0.8f, 0.3f, 0.14f, coat);

        // Shoulders, as broad as the figure.
        float half = 0.36f * Math.Clamp(look.bulk, 0.75f, 1.3f);
        if (look.body == _FigureBody.Box) p.Rect(0.5f - half, 0.76f, 2f * half, 0.4f, coat, 0.12f);
        else p.Ellipse(0.5f, 1.02f, half, 0.3f, coat);
        p.Ellipse(0.5f, 0.77f, 0.13f, 0.045f, Mix(coat, Color.Black, 0.35f));
        p.Rect(0.445f, 0.6f, 0.11f, 0.16f, Mix(skin, Color.Black, 0.18f));

        var gear = look.headgear;
        if (look.pointedEars)
        {
            p.Polygon(skin, 0.36f, 0.44f, 0.12f, 0.3f, 0.36f, 0.54f);
            p.Polygon(skin, 0.64f, 0.44f, 0.88f, 0.3f, 0.64f, 0.54f);
        }
        if (look.horns)
        {
            var horn = new Color(0.86f, 0.82f, 0.7f);
            p.Polygon(horn, 0.38f, 0.3f, 0.26f, 0.08f, 0.44f, 0.26f);
            p.Polygon(horn, 0.62f, 0.3f, 0.74f, 0.08f, 0.56f, 0.26f);
        }
        if (gear == _FigureHeadgear.Hood) p.Polygon(Mix(accent, Color.Black, 0.15f), 0.5f, 0.1f, 0.25f, 0.7f, 0.75f, 0.7f);

        float eyeY = 0.47f;
        switch (gear)
        {
            case _FigureHeadgear.Helmet:
                // A dome over the whole head, the face showing through its opening.
                p.Ellipse(0.5f, 0.44f, 0.2f, 0.23f, accent);
                p.Ellipse(0.5f, 0.53f, 0.135f, 0.13f, skin);
                p.Rect(0.485f, 0.17f, 0.03f, 0.1f, Mix(accent, Color.Black, 0.25f));
                eyeY = 0.5f;
                break;
            case _FigureHeadgear.Hood:
                p.Ellipse(0.5f, 0.5f, 0.14f, 0.165f, Mix(skin, Color.Black, 0.12f));
                p.Ring(0.5f, 0.5f, 0.15f, 0.175f, 0.045f, accent);
                eyeY = 0.49f;
                break;
            default:
                p.Ellipse(0.5f, 0.47f, 0.17f, 0.2f, skin);
                if (gear != _FigureHeadgear.Hat) p.Ellipse(0.5f, 0.32f, 0.165f, 0.08f, look.beard ? Beard : Hair);
                break;
        }

        if (look.snout)
        {
            // A muzzle over mouth and beard.
            p.Ellipse(0.5f, eyeY + 0.11f, 0.1f, 0.085f, Mix(skin, Color.White, 0.12f));
            p.Ellipse(0.5f, eyeY + 0.07f, 0.035f, 0.025f, EyeColor);
        }
        p.Circle(0.445f, eyeY, 0.022f, EyeColor);
        p.Circle(0.555f, eyeY, 0.022f, EyeColor);
        if (look.beard && !look.snout) p.Polygon(Beard, 0.33f, eyeY + 0.05f, 0.67f, eyeY + 0.05f, 0.63f, eyeY + 0.2f, 0.5f, eyeY + 0.29f, 0.37f, eyeY + 0.2f);
        if (!look.snout) p.Line(0.465f, eyeY + 0.1f, 0.535f, eyeY + 0.1f, 0.018f, look.beard ? Mix(Beard, Color.Black, 0.4f) : MouthColor);
        if (gear == _FigureHeadgear.Helmet) p.Line(0.5f, 0.37f, 0.5f, eyeY + 0.05f, 0.03f, Mix(accent, Color.Black, 0.25f));

        if (gear == _FigureHeadgear.Hat)
        {
            p.Ellipse(0.5f, 0.31f, 0.31f, 0.055f, accent);
            p.Polygon(accent, 0.56f, 0.01f, 0.32f, 0.31f, 0.68f, 0.31f);
            p.Rect(0.34f, 0.27f, 0.32f, 0.04f, Mix(accent, Color.Black, 0.3f));
        }
        else if (gear == _FigureHeadgear.Crown)
        {
            p.Polygon(accent, 0.33f, 0.33f, 0.33f, 0.2f, 0.4f, 0.27f, 0.45f, 0.16f, 0.5f, 0.25f, 0.55f, 0.16f, 0.6f, 0.27f, 0.67f, 0.2f, 0.67f, 0.33f);
            p.Circle(0.5f, 0.3f, 0.022f, Gem);
        }

        Weapons(p, look, unit);
        return p;
    }

    /// <summary>A beast's head from the front: hide, ears, muzzle, eyes, horns, and a collar in its side's colour.</summary>
    private static void BeastPortrait(IconPicture p, UnitFigure look, Color coat)
    {
        var hide = look.beastColor;
        var dark = Mix(hide, Color.Black, 0.35f);
        p.Ellipse(0.5f, 0.9f, 0.34f, 0.14f, coat);
        p.Polygon(hide, 0.3f, 0.36f, 0.22f, 0.1f, 0.42f, 0.28f);
        p.Polygon(hide, 0.7f, 0.36f, 0.78f, 0.1f, 0.58f, 0.28f);
        p.Polygon(dark, 0.31f, 0.32f, 0.26f, 0.16f, 0.38f, 0.28f);
        p.Polygon(dark, 0.69f, 0.32f, 0.74f, 0.16f, 0.62f, 0.28f);
        if (look.horns)
        {
            var horn = new Color(0.86f, 0.82f, 0.7f);
            p.Polygon(horn, 0.36f, 0.3f, 0.18f, 0.06f, 0.44f, 0.24f);
            p.Polygon(horn, 0.64f, 0.3f, 0.82f, 0.06f, 0.56f, 0.24f);
        }
        p.Ellipse(0.5f, 0.5f, 0.24f, 0.22f, hide);
        p.Ellipse(0.5f, 0.66f, 0.14f, 0.14f, Mix(hide, Color.White, 0.1f));
        p.Ellipse(0.5f, 0.6f, 0.05f, 0.035f, EyeColor);
        p.Line(0.5f, 0.63f, 0.5f, 0.72f, 0.015f, EyeColor);
        p.Circle(0.41f, 0.45f, 0.03f, EyeColor);
        p.Circle(0.59f, 0.45f, 0.03f, EyeColor);
        p.Circle(0.415f, 0.44f, 0.01f, look.glowColor);
        p.Circle(0.595f, 0.44f, 0.01f, look.glowColor);
    }

    private static void Weapons(IconPicture p, UnitFigure look, UnitTB? unit)
    {
        if (look.frame == _FigureFrame.Beast) return;
        var mode = unit?.attackMode ?? _AttackMode.Melee;
        bool staff = unit != null && unit.damageTypeRange == ArcaneDamageType;
        bool sword = mode is _AttackMode.Melee or _AttackMode.Hybrid;
        bool ranged = mode is _AttackMode.Range or _AttackMode.Hybrid;

        if (sword)
        {
            p.Line(0.86f, 0.93f, 0.93f, 0.5f, 0.045f, Steel);
            p.Line(0.8f, 0.84f, 0.94f, 0.87f, 0.035f, Wood);
        }
        if (ranged && staff)
        {
            float x = sword ? 0.12f : 0.88f;
            p.Line(x, 0.98f, x, 0.34f, 0.04f, Wood);
            p.Circle(x, 0.3f, 0.085f, look.glowColor with { A = 0.35f });
            p.Circle(x, 0.3f, 0.05f, look.glowColor);
        }
        else if (ranged && look.crossbow)
        {
            // A crossbow on the left: the stock upright, the short bow across its head, the string below.
            p.Line(0.12f, 0.42f, 0.12f, 0.96f, 0.04f, Wood);
            p.Line(0.02f, 0.5f, 0.22f, 0.5f, 0.03f, Steel);
            p.Line(0.02f, 0.5f, 0.12f, 0.62f, 0.012f, BowString);
            p.Line(0.22f, 0.5f, 0.12f, 0.62f, 0.012f, BowString);
        }
        else if (ranged)
        {
            // A longbow on the left: staves bent in an arc, the string straight.
            float top = 0.4f, bottom = 0.96f;
            float px = 0.07f, py = top;
            for (int i = 1; i <= 6; i++)
            {
                float t = i / 6f;
                float x = 0.07f + 0.08f * MathF.Sin(MathF.PI * t), y = top + (bottom - top) * t;
                p.Line(px, py, x, y, 0.035f, Wood);
                (px, py) = (x, y);
            }
            p.Line(0.07f, top, 0.07f, bottom, 0.012f, BowString);
        }
        if (look.shield && !ranged)
        {
            p.Polygon(look.accentColor, 0.05f, 0.64f, 0.31f, 0.64f, 0.31f, 0.83f, 0.18f, 0.97f, 0.05f, 0.83f);
            p.Circle(0.18f, 0.77f, 0.035f, Steel);
        }
    }
}
