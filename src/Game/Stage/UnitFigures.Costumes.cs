using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

// What a figure wears over its trunk and on its head besides the coat: the side's mark, a tabard, a
// cape, a quiver, a kilt of rags, a banner pole, hair. All of it goes into the trunk's or the head's
// one mesh, in flat boxes and few-sided shapes, so a costume costs few triangles and no draws.
public static partial class UnitFigures
{
    private static readonly Color Leather = new(0.36f, 0.23f, 0.12f);
    private static readonly Color Fletching = new(0.9f, 0.87f, 0.8f);

    /// <summary>The pieces over the trunk (at the hips' pivot; shoulders at about 0.6); <paramref name="depth"/> is the trunk's.</summary>
    private static void Costume(MeshBuilder b, UnitFigure look, Color side, float depth, bool pelvis)
    {
        if (look.tabard) Tabard(b, look, side, look.body == _FigureBody.Box);
        // The side's mark, a cloth over the left shoulder; a tabard carries it as a badge on the chest.
        else PartyMark(b, look, side);
        // Dark cloth is edged in the trim round the shoulders' top, as dark plate is at its collar, so the
        // figure keeps its outline on a dark ground.
        if (look.body != _FigureBody.Box && Dark(look.coatColor))
            b.Tapered(1f, Trim(look), new(0f, 0.605f, 0f), new(0.54f, 0.035f, 0.37f), endsHidden: true);
        if (pelvis && look.rags)
        {
            var rag = Mix(look.clothColor, Color.Black, 0.1f);
            b.Tapered(1.35f, rag, new(0f, -0.04f, 0f), new(0.4f, 0.18f, 0.3f));
            // A torn hem: a broad strip hanging at the front, askew, and one at the back.
            b.Add(BuiltinMesh.Box, rag, new(0.02f, -0.2f, 0.12f), new(0.2f, 0.18f, 0.03f), new Vector3(0f, 0f, 8f));
            b.Add(BuiltinMesh.Box, rag, new(0f, -0.21f, -0.13f), new(0.2f, 0.2f, 0.03f));
        }
        if (look.cape != _FigureCape.None) Cape(b, look, depth);
        if (look.headgear == _FigureHeadgear.Hood) Mantle(b, look, depth);
        if (look.quiver)
        {
            // Large and slanted over the right shoulder, the feathers standing above it: an archer from behind.
            float back = -(depth * 0.5f + (look.cape != _FigureCape.None ? 0.09f : 0.05f));
            b.Add(BuiltinMesh.Cylinder, Leather, new(0.1f, 0.42f, back), new(0.17f, 0.56f, 0.17f), new Vector3(0f, 0f, -24f));
            b.Tapered(1f, Mix(Leather, Color.Black, 0.35f), new(0.2f, 0.64f, back), new(0.18f, 0.04f, 0.18f), new Vector3(0f, 0f, -24f), endsHidden: true);
            b.Add(BuiltinMesh.Box, Fletching, new(0.23f, 0.73f, back), new(0.17f, 0.14f, 0.11f), new Vector3(0f, 0f, -24f));
            b.Add(BuiltinMesh.Box, Mix(look.clothColor, Fletching, 0.2f), new(0.26f, 0.79f, back), new(0.1f, 0.06f, 0.09f), new Vector3(0f, 0f, -24f));
        }
        if (look.prop == _FigureProp.Banner)
        {
            // A pole strapped to the back, well above the head, with the side's flag on a cross-bar.
            float back = -(depth * 0.5f + 0.06f);
            const float x = -0.14f;
            b.Add(BuiltinMesh.Cylinder, Wood, new(x, 0.78f, back), new(0.055f, 2.0f, 0.055f));
            b.Add(BuiltinMesh.Box, Wood, new(x + 0.2f, 1.74f, back), new(0.46f, 0.04f, 0.04f));
            b.Add(BuiltinMesh.Box, side, new(x + 0.22f, 1.45f, back), new(0.42f, 0.58f, 0.02f));
            b.Add(BuiltinMesh.Box, look.accentColor, new(x + 0.22f, 1.15f, back), new(0.42f, 0.07f, 0.025f));
            b.Add(BuiltinMesh.Box, Leather, new(0f, 0.33f, back + 0.02f), new(0.1f, 0.72f, 0.03f), new Vector3(0f, 0f, -36f));
        }
    }

    /// <summary>
    /// A hood's cowl over the shoulders: the hood's cloth falling from the neck to a broad edge, so a hooded
    /// figure shows a pointed head over a cape of cloth from behind, not a ball on a trunk. Dark cloth is
    /// edged in the trim.
    /// </summary>
    private static void Mantle(MeshBuilder b, UnitFigure look, float depth)
    {
        var hood = look.sideless ? look.coatColor : look.clothColor;
        // Dark or dim cloth is edged light, so the shoulders' outline shows on a dark ground.
        var edge = Luma(hood) < 0.32f ? Mix(hood, Trim(look), 0.6f) : Mix(hood, Color.Black, 0.22f);
        float d = depth + 0.2f;
        b.Tapered(0.42f, hood, new(0f, 0.6f, -0.02f), new(0.74f, 0.16f, d));
        b.Tapered(1f, edge, new(0f, 0.515f, -0.02f), new(0.75f, 0.025f, d + 0.01f), endsHidden: true);
    }

    /// <summary>A trunk's tapered round: its middle's height, its height, its breadth and depth at the waist, and how much wider at the top.</summary>
    private readonly record struct TorsoShape(float Y, float Height, float Breadth, float Depth, float TopRatio)
    {
        public static readonly TorsoShape Cloth = new(0.3f, 0.56f, 0.38f, 0.32f, 1.6f);
        public static readonly TorsoShape Plate = new(0.31f, 0.58f, 0.42f, 0.33f, 1.6f);

        /// <summary>The trunk's half breadth and half depth at height <paramref name="y"/>.</summary>
        public (float Rx, float Rz) At(float y)
        {
            float t = Math.Clamp((y - (Y - 0.5f * Height)) / Height, 0f, 1f);
            float k = 1f + (TopRatio - 1f) * t;
            return (0.5f * Breadth * k, 0.5f * Depth * k);
        }
    }

    /// <summary>The two falls of a cloak on a trunk of that depth: where it hangs from and how long each is.</summary>
    private readonly record struct CapeFalls(float Top, float Upper, float Lower, float Back, float Tilt)
    {
        public static CapeFalls Of(UnitFigure look, float depth)
        {
            bool longCape = look.cape == _FigureCape.Long;
            return new CapeFalls(0.62f, longCape ? 0.5f : 0.3f, longCape ? 0.56f : 0.18f, -(depth * 0.5f + 0.03f), longCape ? 9f : 14f);
        }

        /// <summary>Where the lower fall hangs from, in the trunk's space.</summary>
        public Vector3 Knee => new(0f, Top - Upper, Back - 0.04f);

        /// <summary>How far back the lower fall's middle stands from where it hangs.</summary>
        public float Dz => -MathF.Sin(Tilt * MathX.Deg2Rad) * Lower * 0.5f;
    }

    /// <summary>
    /// A cloak from the shoulders in two falls: narrow at the clasp, hanging close over the back, then
    /// flaring out below. A long one reaches the knees, its lower fall a part of its own (see
    /// <see cref="CapeHem"/>) that hangs on when the trunk bends.
    /// </summary>
    private static void Cape(MeshBuilder b, UnitFigure look, float depth)
    {
        var cloth = look.clothColor;
        var f = CapeFalls.Of(look, depth);
        // The collar over the shoulders from the neck, then the upper fall round the back, close to the body.
        float back = -f.Back;
        CapeSheet(b, cloth, CapeLining(look), Vector3.Zero, f.Top + 0.07f, 0.08f, new(0.17f, 0.13f), new(0.3f, back + 0.01f), 0f, 0f, arc: 100f);
        CapeSheet(b, cloth, CapeLining(look), Vector3.Zero, f.Top, f.Upper, new(0.29f, back), new(0.31f, back + 0.03f), 4f, 0f);
        if (look.cape != _FigureCape.Long) LowerFall(b, look, f, f.Knee);
    }

    /// <summary>A long cloak's lower fall, in the space of the part that carries it (hung at its top).</summary>
    private static void CapeHem(MeshBuilder b, UnitFigure look, float depth) => LowerFall(b, look, CapeFalls.Of(look, depth), Vector3.Zero);

    private static Color CapeLining(UnitFigure look) =>
        Dark(look.clothColor) ? Mix(look.clothColor, Trim(look), 0.5f) : Mix(look.clothColor, Color.Black, 0.25f);

    private static void LowerFall(MeshBuilder b, UnitFigure look, CapeFalls f, Vector3 at)
    {
        // Flaring out from where it hangs, round the body's axis, a lining showing along the hem (wider on a dark cloak, for its outline).
        float back = -f.Knee.Z;
        var axis = at + new Vector3(0f, 0f, back);
        CapeSheet(b, look.clothColor, CapeLining(look), axis, 0.04f, f.Lower + 0.04f, new(0.3f, back - 0.02f), new(0.36f, back + 0.05f), f.Tilt,
            Dark(look.clothColor) ? 0.05f : 0.04f);
    }

    /// <summary>
    /// Hair on the crown where no helmet or hood covers it, with a fringe over the brow; long hair falls
    /// down the back in a tapering tail.
    /// </summary>
    private static void Hair(MeshBuilder b, UnitFigure look)
    {
        if (look.hair == _FigureHair.None || look.snout) return;
        var hair = HairOn(look);
        bool open = look.headgear is _FigureHeadgear.None or _FigureHeadgear.Crown or _FigureHeadgear.Hat;
        if (open)
        {
            b.Pebble(hair, new(0f, 0.265f, -0.035f), new(0.37f, 0.33f, 0.37f));
            b.Pebble(hair, new(0f, 0.355f, 0.1f), new(0.28f, 0.09f, 0.14f));
        }
        if (look.hair == _FigureHair.Long)
        {
            b.Limb(hair, new Vector3(0f, 0.26f, -0.12f), new Vector3(0f, -0.04f, -0.17f), 0.3f, 0.16f);
        }
    }

    /// <summary>A face: eyes under shaded brows, a nose standing out, a mouth; ears when none stand out of the head.</summary>
    private static void Face(MeshBuilder b, UnitFigure look)
    {
        var skin = look.skinColor;
        // A skull's nose is a hole; a pale head with hair on it (a vampire's) is still a face.
        bool bone = Luma(skin) > 0.78f && MathF.Max(skin.R, MathF.Max(skin.G, skin.B)) - MathF.Min(skin.R, MathF.Min(skin.G, skin.B)) < 0.12f
            && look.hair == _FigureHair.None;
        var shade = Mix(skin, Color.Black, 0.3f);
        if (OfOneStuff(look))
        {
            ConstructFace(b, look, shade);
            return;
        }
        // Brows a good deal darker than the skin: from the battle's camera, high over the figure, they and
        // the eyes under them are what shows of a face, as one dark band.
        var brow = look.hair != _FigureHair.None && !bone ? Mix(HairOn(look), Color.Black, 0.15f) : Mix(skin, Color.Black, 0.5f);
        if (look.mask)
        {
            MaskedFace(b, look, brow);
            return;
        }
        // The jaw fills the lower face forward.
        b.Pebble(skin, new(0f, 0.115f, 0.05f), new(0.25f, 0.17f, 0.24f));
        // Eyes a little large and standing forward of the brows' shadow, so the view from above still meets them.
        b.Pebble(Eye, new(-0.072f, 0.224f, 0.162f), new(0.062f, 0.054f, 0.04f));
        b.Pebble(Eye, new(0.072f, 0.224f, 0.162f), new(0.062f, 0.054f, 0.04f));
        b.Add(BuiltinMesh.Box, brow, new(-0.074f, 0.283f, 0.156f), new(0.115f, 0.034f, 0.04f), new Vector3(0f, 0f, -10f));
        b.Add(BuiltinMesh.Box, brow, new(0.074f, 0.283f, 0.156f), new(0.115f, 0.034f, 0.04f), new Vector3(0f, 0f, 10f));
        if (bone) b.Add(BuiltinMesh.Box, Eye, new(0f, 0.17f, 0.165f), new(0.06f, 0.07f, 0.03f));
        // A nose large enough to cast its own shade, lit a little over the skin so it stands off the cheeks.
        else b.Limb(Mix(skin, Color.White, 0.08f), new Vector3(0f, 0.225f, 0.15f), new Vector3(0f, 0.158f, 0.222f), 0.075f, 0.042f, endsHidden: true);
        // A beard leaves the mouth showing under the moustache: a face, not a muzzle.
        b.Add(BuiltinMesh.Box, Mix(skin, Color.Black, 0.5f), new(0f, look.beard ? 0.112f : 0.115f, look.beard ? 0.172f : 0.165f), new(0.085f, 0.02f, 0.02f));
        // Ears only where no helmet, hood or long hair covers them.
        if (!look.pointedEars && !bone && look.headgear is not (_FigureHeadgear.Helmet or _FigureHeadgear.Hood) && look.hair != _FigureHair.Long)
        {
            b.Pebble(skin, new(-0.17f, 0.2f, 0f), new(0.05f, 0.1f, 0.07f));
            b.Pebble(skin, new(0.17f, 0.2f, 0f), new(0.05f, 0.1f, 0.07f));
        }
    }

    /// <summary>
    /// A face wrapped to the eyes: the cloth over the jaw, the nose and the mouth, edged along its top,
    /// the eyes and brows over it; no ears show beside it.
    /// </summary>
    private static void MaskedFace(MeshBuilder b, UnitFigure look, Color brow)
    {
        var cloth = look.headgear == _FigureHeadgear.Hood && !look.sideless ? look.clothColor : look.coatColor;
        // The hood's own cloth, a shade darker: a cowl drawn across the face, not a beard.
        var wrap = Mix(cloth, Color.Black, 0.1f);
        b.Pebble(wrap, new(0f, 0.12f, 0.06f), new(0.31f, 0.2f, 0.29f));
        // Its upper edge under the eyes catches the light, so the mask reads apart from the hood.
        b.Add(BuiltinMesh.Box, Edge(look, wrap, 0.2f), new(0f, 0.2f, 0.17f), new(0.22f, 0.03f, 0.05f));
        b.Pebble(Eye, new(-0.068f, 0.235f, 0.158f), new(0.05f, 0.04f, 0.034f));
        b.Pebble(Eye, new(0.068f, 0.235f, 0.158f), new(0.05f, 0.04f, 0.034f));
        b.Add(BuiltinMesh.Box, brow, new(-0.07f, 0.272f, 0.16f), new(0.1f, 0.03f, 0.05f), new Vector3(0f, 0f, -14f));
        b.Add(BuiltinMesh.Box, brow, new(0.07f, 0.272f, 0.16f), new(0.1f, 0.03f, 0.05f), new Vector3(0f, 0f, 14f));
    }

    /// <summary>A figure whose skin is its coat is made of one stuff, stone, steel or bark: a golem, not a knight.</summary>
    internal static bool OfOneStuff(UnitFigure look) => look.skinColor == look.coatColor && look.hair == _FigureHair.None && !look.snout;

    /// <summary>
    /// A made thing's face: a heavy brow ridge over two eyes lit in its glow, a blunt nose, no mouth and no
    /// ears, so that at a distance it reads apart from a helmeted man.
    /// </summary>
    private static void ConstructFace(MeshBuilder b, UnitFigure look, Color shade)
    {
        var glow = Mix(look.glowColor, Color.White, 0.25f);
        b.Pebble(look.skinColor, new(0f, 0.115f, 0.05f), new(0.27f, 0.16f, 0.24f));
        b.Add(BuiltinMesh.Box, shade, new(0f, 0.272f, 0.15f), new(0.26f, 0.055f, 0.07f));
        b.Pebble(glow, new(-0.066f, 0.225f, 0.158f), new(0.065f, 0.045f, 0.036f));
        b.Pebble(glow, new(0.066f, 0.225f, 0.158f), new(0.065f, 0.045f, 0.036f));
        b.Add(BuiltinMesh.Box, shade, new(0f, 0.18f, 0.17f), new(0.05f, 0.08f, 0.05f));
    }

    /// <summary>How far apart in lightness hair and skin stay, so the hair's edge on the brow shows at the battle's distance.</summary>
    private const float HairFromSkin = 0.22f;

    /// <summary>
    /// The hair's colour against the face: as the look has it where it stands off the skin, else taken
    /// darker (or, on a dark skin, lighter) until it does.
    /// </summary>
    internal static Color HairOn(UnitFigure look)
    {
        var hair = look.hairColor;
        float skin = Luma(look.skinColor), l = Luma(hair);
        if (MathF.Abs(l - skin) >= HairFromSkin) return hair;
        // Fair hair goes fairer and dark hair darker, as far as there is room that way; else the other way.
        bool lighter = l >= skin ? skin + HairFromSkin <= 0.95f : skin - HairFromSkin < 0.04f;
        if (lighter)
        {
            float want = MathF.Min(0.95f, skin + HairFromSkin);
            return Mix(hair, Color.White, Math.Clamp((want - l) / MathF.Max(1e-4f, 1f - l), 0f, 1f));
        }
        float down = MathF.Max(0.02f, skin - HairFromSkin);
        return l > 1e-4f ? Mix(hair, Color.Black, Math.Clamp(1f - down / l, 0f, 1f)) : hair;
    }

    /// <summary>A beard from the jaw to a point, and a moustache over the mouth.</summary>
    private static void BeardOn(MeshBuilder b, UnitFigure look)
    {
        var hair = HairOn(look);
        // From under the cheeks, so the face above stays open and it does not read as a mask.
        b.Limb(hair, new Vector3(0f, 0.09f, 0.1f), new Vector3(0f, -0.08f, 0.15f), 0.25f, 0.08f);
        // The moustache droops at its ends to the beard, round the mouth.
        var tache = Mix(hair, Color.Black, 0.18f);
        b.Add(BuiltinMesh.Box, tache, new(0f, 0.14f, 0.176f), new(0.13f, 0.03f, 0.04f));
        b.Add(BuiltinMesh.Box, tache, new(-0.07f, 0.11f, 0.165f), new(0.03f, 0.07f, 0.035f), new Vector3(0f, 0f, -12f));
        b.Add(BuiltinMesh.Box, tache, new(0.07f, 0.11f, 0.165f), new(0.03f, 0.07f, 0.035f), new Vector3(0f, 0f, 12f));
        // Whiskers up the jaw to the ears join it to the head, as hair does.
        b.Pebble(hair, new(-0.115f, 0.15f, 0.07f), new(0.06f, 0.13f, 0.09f));
        b.Pebble(hair, new(0.115f, 0.15f, 0.07f), new(0.06f, 0.13f, 0.09f));
    }
}
