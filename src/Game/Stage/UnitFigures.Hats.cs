using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

// Hats made to be read from above and behind, where the battle's camera mostly sees them: a brim wider
// than the head, a band of a lighter colour round the crown, so the hat stands apart from the coat.
public static partial class UnitFigures
{
    /// <summary>
    /// A hat: with a plume, a swordsman's low round crown under a broad brim and a long feather; without
    /// one, a caster's tall pointed hat, its tip bent back.
    /// </summary>
    private static void Hat(MeshBuilder b, UnitFigure look)
    {
        var c = look.accentColor;
        var band = HatBand(look);
        var brimEdge = Dark(c) ? Mix(c, Trim(look), 0.35f) : Mix(c, Color.Black, 0.2f);
        if (look.plume)
        {
            b.Add(BuiltinMesh.Cylinder, c, new(0f, 0.34f, -0.01f), new(0.8f, 0.035f, 0.8f));
            b.Tapered(1f, brimEdge, new(0f, 0.325f, -0.01f), new(0.82f, 0.02f, 0.82f), endsHidden: true);
            b.Tapered(0.8f, c, new(0f, 0.43f, -0.01f), new(0.4f, 0.16f, 0.4f));
            b.Tapered(1f, band, new(0f, 0.375f, -0.01f), new(0.41f, 0.05f, 0.41f), endsHidden: true);
            // Swept back over the crown, so it shows from behind as well as in front.
            b.Add(BuiltinMesh.Box, look.clothColor, new(0.13f, 0.52f, -0.16f), new(0.06f, 0.08f, 0.44f), new Vector3(-25f, 0f, -12f));
            return;
        }
        b.Add(BuiltinMesh.Cylinder, c, new(0f, 0.34f, 0f), new(0.76f, 0.035f, 0.76f));
        b.Tapered(1f, brimEdge, new(0f, 0.325f, 0f), new(0.78f, 0.02f, 0.78f), endsHidden: true);
        // Crown in two pieces: the lower one upright, the upper bent back to the point.
        b.Tapered(0.55f, c, new(0f, 0.5f, -0.01f), new(0.44f, 0.32f, 0.44f), endsHidden: true);
        b.Tapered(1f, band, new(0f, 0.4f, -0.01f), new(0.45f, 0.09f, 0.45f), endsHidden: true);
        b.Add(BuiltinMesh.Cone, c, new(0f, 0.75f, -0.05f), new(0.245f, 0.36f, 0.245f), new Vector3(-18f, 0f, 0f));
    }

    /// <summary>A hat's band: gilt on a dark or a red hat, a darker shade of a light one.</summary>
    private static Color HatBand(UnitFigure look)
    {
        var c = look.accentColor;
        return Luma(c) < 0.35f ? Mix(Gilt, c, 0.25f) : Mix(c, Color.Black, 0.4f);
    }
}
