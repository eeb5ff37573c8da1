using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

// The limbs of a figure on two legs and the robe over its legs. Limbs taper as bodies do (the upper arm
// broader than the forearm, the thigh than the shin), so a figure does not read as tubes on a box.
public static partial class UnitFigures
{
    /// <summary>The trunk's tapered round as the dressing on it takes it.</summary>
    private static void Trunk(MeshBuilder b, Color coat, TorsoShape t) =>
        b.Tapered(t.TopRatio, coat, new(0f, t.Y, 0f), new(t.Breadth, t.Height, t.Depth), endsHidden: true);

    /// <summary>The knee's height below the hip, as a part of the leg.</summary>
    private const float KneeAt = 0.47f;

    /// <summary>A thigh narrowing to the knee, a shin to the ankle, a boot's shaft over the lower shin and its foot.</summary>
    private static void Leg(MeshBuilder b, UnitFigure look, float hip)
    {
        var cloth = LegColor(look);
        float knee = KneeAt * hip, ankle = hip - 0.1f;
        b.Limb(cloth, new Vector3(0f, 0.02f, 0f), new Vector3(0f, -knee, 0.01f), 0.215f, 0.14f, endsHidden: true);
        b.Limb(cloth, new Vector3(0f, -knee + 0.04f, 0.01f), new Vector3(0f, -ankle, 0f), 0.15f, 0.1f, endsHidden: true);
        // Plate legs end in steel shoes, not leather boots.
        var boot = look.body == _FigureBody.Box ? Mix(cloth, Color.Black, 0.25f) : Boots;
        b.Limb(boot, new Vector3(0f, -(hip - 0.07f), 0f), new Vector3(0f, -(hip - 0.27f), 0.005f), 0.13f, 0.135f, endsHidden: true);
        b.Add(BuiltinMesh.Box, boot, new(0f, -(hip - 0.045f), 0.045f), new(0.135f, 0.09f, 0.25f));
    }

    /// <summary>Where the shoulders' joints stand out from the middle: in close, so the arms hang by the trunk.</summary>
    private static float ShoulderOut(UnitFigure look) => look.body == _FigureBody.Box ? 0.345f : 0.315f;

    /// <summary>The shoulder's round (or its plate) and the upper arm, narrowing to the elbow.</summary>
    private static void UpperArm(MeshBuilder b, UnitFigure look)
    {
        var coat = look.coatColor;
        if (look.pauldrons)
        {
            // A broad plate over the shoulder in two lames, its rim turned down (the arm's mesh serves both
            // sides, so nothing in it stands off to one side).
            // Broad enough to widen the figure's shoulders as seen from behind.
            b.Tapered(0.45f, look.accentColor, new(0f, 0.055f, 0f), new(0.37f, 0.14f, 0.35f));
            b.Tapered(0.9f, Mix(look.accentColor, Color.Black, 0.12f), new(0f, -0.02f, 0f), new(0.35f, 0.07f, 0.34f), endsHidden: true);
            b.Tapered(1.1f, Edge(look, look.accentColor, 0.35f), new(0f, -0.065f, 0f), new(0.32f, 0.06f, 0.31f));
        }
        else if (look.body == _FigureBody.Box)
        {
            // A plate's shoulder guard: a low dome over the joint and a lame under it, not a ball.
            b.Tapered(0.5f, look.accentColor, new(0f, 0.03f, 0f), new(0.22f, 0.1f, 0.23f));
            b.Tapered(0.85f, Edge(look, look.accentColor, 0.2f), new(0f, -0.045f, 0f), new(0.21f, 0.07f, 0.22f), endsHidden: true);
        }
        // The shoulder's muscle, a little flattened.
        else b.Pebble(coat, Vector3.Zero, new(0.21f, 0.19f, 0.21f));
        b.Limb(coat, Vector3.Zero, new Vector3(0f, -0.31f, 0f), 0.162f, 0.11f, endsCovered: true);
    }

    /// <summary>Where the hand's palm is, from the elbow.</summary>
    private const float PalmAt = -0.305f;

    /// <summary>
    /// A gauntlet under plate, a sleeve widening to its cuff under a robe, the bare forearm narrowing to
    /// the wrist otherwise; then the hand: a palm, the fingers bent a little forward and a thumb before them,
    /// in the gauntlet's steel or the skin.
    /// </summary>
    private static void Forearm(MeshBuilder b, UnitFigure look, bool robed)
    {
        bool plate = look.body == _FigureBody.Box;
        var sleeve = plate ? Mix(look.accentColor, Steel, 0.5f)
            : robed ? Mix(look.coatColor, Color.Black, 0.12f)
            : Mix(look.skinColor, Color.Black, 0.08f);
        if (robed && !plate) b.Limb(sleeve, Vector3.Zero, new Vector3(0f, -0.235f, 0.005f), 0.12f, 0.15f, endsCovered: true);
        else b.Limb(sleeve, Vector3.Zero, new Vector3(0f, -0.25f, 0f), 0.122f, 0.08f, endsCovered: true);
        Hand(b, plate ? Mix(sleeve, Color.Black, 0.12f) : look.skinColor);
    }

    private static void Hand(MeshBuilder b, Color skin)
    {
        var shade = Mix(skin, Color.Black, 0.07f);
        b.Add(BuiltinMesh.Box, skin, new(0f, PalmAt, 0.004f), new(0.086f, 0.115f, 0.105f));
        b.Add(BuiltinMesh.Box, shade, new(0f, PalmAt - 0.075f, 0.018f), new(0.078f, 0.07f, 0.094f), new Vector3(-16f, 0f, 0f));
        b.Add(BuiltinMesh.Box, skin, new(0f, PalmAt + 0.02f, 0.066f), new(0.045f, 0.085f, 0.045f), new Vector3(-30f, 0f, 0f));
    }

    /// <summary>Where the robe's lower fall hangs from, as a part of the hip's height below the hips.</summary>
    private const float RobeKnee = 0.5f;

    /// <summary>How wide the robe is at the knee, where its two falls meet, and at its hem.</summary>
    private const float RobeKneeWidth = 0.56f, RobeHemWidth = 0.66f, RobeDeep = 0.8f;

    /// <summary>How far the two falls overlap each way from the knee, and the lower one's width at its tucked-in top.</summary>
    private const float RobeTuck = 0.07f, RobeHemTop = 0.52f;

    /// <summary>
    /// A robe in two falls. The upper one goes from the waist out over the hips and nearly straight down
    /// to the knee; the lower one from the knee to a hem that flares only a little, so it bends with the
    /// legs and lies along a body when its wearer falls, not as a cone. A darker fold down the front of
    /// each fall breaks the cloth as it bends.
    /// </summary>
    private static void Robe(MeshBuilder b, UnitFigure look, bool hem)
    {
        float hip = Hip(look);
        var cloth = Mix(look.coatColor, Color.Black, 0.12f);
        // A dark robe has a light band down its front and back in place of the fold, so it keeps its outline
        // on a dark ground.
        bool dark = Dark(look.coatColor);
        var fold = dark ? Mix(Trim(look), look.accentColor, 0.45f) : Mix(cloth, Color.Black, 0.28f);
        float knee = RobeKnee * hip;
        if (!hem)
        {
            // Waist to hips, then hips to knee.
            const float waist = 0.12f, hips = -0.08f;
            b.Tapered(0.42f / 0.54f, cloth, new(0f, (waist + hips) * 0.5f, 0f), new(0.54f, waist - hips, 0.54f * RobeDeep), endsHidden: true);
            float low = -knee - RobeTuck;
            b.Tapered(0.54f / RobeKneeWidth, cloth, new(0f, (hips + low) * 0.5f, 0f), new(RobeKneeWidth, hips - low, RobeKneeWidth * RobeDeep), endsHidden: true);
            FrontFold(b, fold, hips, low, 0.54f, RobeKneeWidth);
            if (dark) FrontFold(b, fold, hips, low, 0.54f, RobeKneeWidth, back: true);
            return;
        }
        // From the knees to the ankles, flaring a little to the hem; the hem's band in the accent. Its top
        // is tucked up inside the upper fall, a little narrower, so no gap opens at the knee as they bend.
        float top = RobeTuck, foot = -(hip - knee) + 0.03f;
        b.Tapered(RobeHemTop / RobeHemWidth, cloth, new(0f, (top + foot) * 0.5f, 0f), new(RobeHemWidth, top - foot, RobeHemWidth * RobeDeep), endsHidden: true);
        FrontFold(b, fold, 0f, foot + 0.06f, RobeKneeWidth, RobeHemWidth);
        if (dark) FrontFold(b, fold, 0f, foot + 0.06f, RobeKneeWidth, RobeHemWidth, back: true);
        b.Tapered(1f, Dark(look.accentColor) ? Trim(look) : look.accentColor, new(0f, foot + 0.035f, 0f), new(RobeHemWidth + 0.015f, 0.08f, RobeHemWidth * RobeDeep + 0.015f));
    }

    /// <summary>A narrow fold down the front of a fall, from <paramref name="top"/> to <paramref name="foot"/>, on its surface.</summary>
    private static void FrontFold(MeshBuilder b, Color colour, float top, float foot, float topWidth, float footWidth, bool back = false)
    {
        float zTop = 0.5f * topWidth * RobeDeep, zFoot = 0.5f * footWidth * RobeDeep;
        float lean = MathF.Atan2(zFoot - zTop, top - foot) * MathX.Rad2Deg;
        float s = back ? -1f : 1f;
        b.Add(BuiltinMesh.Box, colour, new(0f, (top + foot) * 0.5f, s * ((zTop + zFoot) * 0.5f - 0.004f)), new(back ? 0.08f : 0.06f, top - foot, 0.02f), new Vector3(-lean * s, 0f, 0f));
    }
}
