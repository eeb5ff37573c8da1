using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

/// <summary>The make of a helmet: each has its own outline, so kinds in helmets read apart at the battle's distance.</summary>
public enum _FigureHelm
{
    /// <summary>By the figure's look: a nasal helm, or a round cap on a made thing of one stuff.</summary>
    ByLook = 0,
    /// <summary>A round cap with a rim and a ridge.</summary>
    Round = 1,
    /// <summary>A pointed helm with a nose guard and cheek plates.</summary>
    Nasal = 2,
    /// <summary>A flat-topped helm closed over the face, a dark slit to see by.</summary>
    Great = 3,
    /// <summary>A round bowl over a wide flared neck guard, with a pair of gilt horns in front.</summary>
    Kabuto = 4,
    /// <summary>A round bowl with a wide flat brim.</summary>
    Kettle = 5,
    /// <summary>A round bowl with a tall spike and cheek plates.</summary>
    Spiked = 6,
}

public static partial class UnitFigures
{
    private static readonly Color Gilt = new(0.86f, 0.68f, 0.26f);

    private static Mesh HeadMesh(UnitFigure look) =>
        Merged(Key("head", look, look.headgear + " " + look.helm + " " + look.beard + look.pointedEars + look.snout + look.horns + look.mask), b => Head(b, look));

    /// <summary>
    /// Puts the figure's own headgear (a hat, a hood, a helmet of its look) on its head, or takes it off
    /// while its cells' helmet is worn in its place: the cells' helmet is not set on top of a hat.
    /// </summary>
    public static void WearOwnHeadgear(UnitFigure? look, bool wear)
    {
        var fig = look?.Transform.Find(FigureName);
        var head = fig?.FindDeep(HeadName)?.GetComponent<MeshRenderer>();
        if (look == null || fig == null || head == null || look.headgear == _FigureHeadgear.None) return;
        var own = look.headgear;
        if (!wear) look.headgear = _FigureHeadgear.None;
        try
        {
            head.mesh = HeadMesh(look);
        }
        finally
        {
            look.headgear = own;
        }
        if (fig.GameObject.GetComponent<LodGroup>() != null) SetFar(fig);
    }

    /// <summary>
    /// A helmet item's model in the head's units: a helm of the make, or with none the plain circlet of a
    /// crown. Made in white, so the item's colour tints it; the slit of a closed helm stays dark.
    /// </summary>
    public static Mesh ItemHelmMesh(_FigureHelm? make)
    {
        var look = new UnitFigure { accentColor = Color.White, headgear = _FigureHeadgear.Helmet, helm = make ?? _FigureHelm.ByLook, plume = false };
        return Merged("item helm " + (make?.ToString() ?? "circlet"), b =>
        {
            if (make == null) b.Add(BuiltinMesh.Cylinder, look.accentColor, new(0f, 0.38f, 0f), new(0.36f, 0.1f, 0.36f));
            else Helm(b, look);
        });
    }

    /// <summary>The helm a figure wears under <see cref="_FigureHeadgear.Helmet"/>.</summary>
    internal static _FigureHelm HelmOf(UnitFigure look) => look.helm switch
    {
        _FigureHelm.ByLook => OfOneStuff(look) ? _FigureHelm.Round : _FigureHelm.Nasal,
        var h when Enum.IsDefined(h) => h,
        _ => _FigureHelm.Nasal,
    };

    /// <summary>Whether the helm a figure wears carries its plume: the kabuto's horns and the spike take its place.</summary>
    internal static bool WearsPlume(UnitFigure look) =>
        look.plume && (look.headgear != _FigureHeadgear.Helmet || HelmOf(look) is not (_FigureHelm.Kabuto or _FigureHelm.Spiked));

    private static void Helm(MeshBuilder b, UnitFigure look)
    {
        var c = look.accentColor;
        var edge = Edge(look, c, 0.25f);
        var ridge = Dark(c) ? Trim(look) : c;
        switch (HelmOf(look))
        {
            case _FigureHelm.Round:
                // Set back over the crown, so the eyes look out under its rim.
                b.Add(BuiltinMesh.Sphere, c, new(0f, 0.3f, -0.03f), new(0.42f, 0.3f, 0.42f));
                // A rim over the brow; light metal on a dark helmet.
                b.Tapered(1f, edge, new(0f, 0.275f, -0.02f), new(0.44f, 0.04f, 0.44f), endsHidden: true);
                Crest(b, look, ridge, 0.45f);
                break;
            case _FigureHelm.Nasal:
                // A cone to a point over a band at the brow; the nose guard and the cheek plates frame the face.
                b.Tapered(0.08f, c, new(0f, 0.39f, -0.02f), new(0.42f, 0.29f, 0.42f), endsHidden: true);
                b.Tapered(1f, edge, new(0f, 0.265f, -0.02f), new(0.44f, 0.06f, 0.44f), endsHidden: true);
                if (!look.snout) b.Add(BuiltinMesh.Box, edge, new(0f, 0.2f, 0.19f), new(0.045f, 0.15f, 0.03f));
                b.Add(BuiltinMesh.Box, c, new(-0.16f, 0.17f, 0.06f), new(0.04f, 0.17f, 0.15f));
                b.Add(BuiltinMesh.Box, c, new(0.16f, 0.17f, 0.06f), new(0.04f, 0.17f, 0.15f));
                if (look.plume) Crest(b, look, ridge, 0.5f);
                break;
            case _FigureHelm.Great:
                // Straight sides down to the jaw and a flat top: a pail of steel, a slit and a strip down its front.
                b.Tapered(0.92f, c, new(0f, 0.22f, 0f), new(0.4f, 0.36f, 0.42f));
                b.Tapered(1f, edge, new(0f, 0.405f, 0f), new(0.38f, 0.03f, 0.4f), endsHidden: true);
                // The slit no wider than the pail's front stays flat, or its ends stand out of the round sides.
                b.Add(BuiltinMesh.Box, Eye, new(0f, 0.25f, 0.2f), new(0.17f, 0.04f, 0.02f));
                b.Add(BuiltinMesh.Box, edge, new(0f, 0.15f, 0.205f), new(0.045f, 0.15f, 0.02f));
                // On the flat top (0.4), not over it.
                Crest(b, look, ridge, 0.37f);
                break;
            case _FigureHelm.Kabuto:
                // The bowl over a neck guard flaring out behind and to the sides, and gilt horns over the brow.
                b.Add(BuiltinMesh.Sphere, c, new(0f, 0.31f, -0.02f), new(0.42f, 0.28f, 0.42f));
                b.Tapered(0.62f, edge, new(0f, 0.2f, -0.08f), new(0.64f, 0.12f, 0.6f));
                b.Limb(Gilt, new Vector3(-0.04f, 0.34f, 0.17f), new Vector3(-0.17f, 0.56f, 0.21f), 0.045f, 0.015f);
                b.Limb(Gilt, new Vector3(0.04f, 0.34f, 0.17f), new Vector3(0.17f, 0.56f, 0.21f), 0.045f, 0.015f);
                break;
            case _FigureHelm.Kettle:
                // A wide brim all round: it shades the face and reads as a hat of iron from above.
                b.Add(BuiltinMesh.Sphere, c, new(0f, 0.31f, -0.02f), new(0.4f, 0.28f, 0.4f));
                b.Tapered(1f, edge, new(0f, 0.29f, -0.01f), new(0.64f, 0.035f, 0.64f));
                if (look.plume) Crest(b, look, ridge, 0.46f);
                break;
            case _FigureHelm.Spiked:
                // A bowl with a tall spike and plates down the cheeks, edged light where the iron is dark.
                b.Add(BuiltinMesh.Sphere, c, new(0f, 0.3f, -0.03f), new(0.43f, 0.3f, 0.43f));
                b.Tapered(1f, edge, new(0f, 0.275f, -0.02f), new(0.45f, 0.045f, 0.45f), endsHidden: true);
                b.Add(BuiltinMesh.Cone, ridge, new(0f, 0.54f, -0.03f), new(0.09f, 0.22f, 0.09f));
                b.Add(BuiltinMesh.Box, edge, new(-0.165f, 0.17f, 0.05f), new(0.04f, 0.17f, 0.14f));
                b.Add(BuiltinMesh.Box, edge, new(0.165f, 0.17f, 0.05f), new(0.04f, 0.17f, 0.14f));
                break;
        }
    }

    /// <summary>A plume in the cloth's colour when the look has one, else a metal ridge, front to back over the top.</summary>
    private static void Crest(MeshBuilder b, UnitFigure look, Color ridge, float y)
    {
        if (look.plume) b.Add(BuiltinMesh.Box, look.clothColor, new(0f, y + 0.05f, -0.06f), new(0.06f, 0.16f, 0.38f), new Vector3(-10f, 0f, 0f));
        else b.Add(BuiltinMesh.Box, ridge, new(0f, y, -0.04f), new(0.05f, 0.12f, 0.3f));
    }
}
