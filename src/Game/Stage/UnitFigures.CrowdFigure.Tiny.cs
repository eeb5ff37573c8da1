using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

// The crowd's figure where it is only a few pixels tall (the far ranks of a zoomed-out crowd), in place of
// its sparse look there: the same pieces and colours on fewer facets. The trunk goes four sides round (six
// under a cape or behind a shield, which its corners would show through), the legs reach up into it
// instead of meeting the hips, and the legs, blades, bows and staves are three facets round; the arms
// keep their four, whose corners stay inside a cape. Nothing is left off: a spear's head or a bowstring
// that the sparse look drops is a few pixels at this size.
public static partial class UnitFigures
{
    /// <summary>Facets round the tiny figure's limbs and what its hands hold.</summary>
    private const int TinySides = 3;

    /// <summary>
    /// Radius on screen, in pixels, per unit of a hand-made crowd figure's own radius, at or under which
    /// its tiny look is drawn: a person (about 1.9 tall, 1.2 to 1.3 round) about 30 pixels round, every
    /// rank of a zoomed-out crowd at the battle's default zoom but the nearest few, where a facet less
    /// round a limb or the trunk is a pixel.
    /// </summary>
    internal const float TinyPixelsPerUnit = 25f;

    /// <summary>Makes <paramref name="tiny"/> the stand-in of <paramref name="mesh"/> where it is drawn small (see <see cref="TinyPixelsPerUnit"/>); only if it is lighter.</summary>
    private static void SetTiny(Mesh mesh, Mesh tiny)
    {
        if (tiny.TriangleCount >= mesh.TriangleCount) return;
        mesh.whenSmall = tiny;
        mesh.smallerThanPixels = mesh.bounds.Extents.Length() * TinyPixelsPerUnit;
    }

    /// <summary>
    /// What fills the part's tiny piece, given the part's crowd fill and whether the figure carries a
    /// shield; null for one drawn as its crowd piece (the arms, forearms and shield).
    /// </summary>
    private static Action<MeshBuilder>? TinyFill(UnitFigure look, Mesh part, string joint, Action<MeshBuilder, float> crowd, bool shielded)
    {
        switch (part.Name)
        {
            case "Figure sword": return b => TinyBlade(b, SwordBlade);
            case "Figure sabre": return b => TinyBlade(b, SabreBlade);
            case "Figure greatsword": return b => TinyBlade(b, GreatBlade);
            case "Figure dagger": return b => TinyBlade(b, DaggerBlade);
        }
        bool biped = look.frame is _FigureFrame.Upright or _FigureFrame.Hunched;
        var side = SideColour(look, look.GetComponent<Battle.Units.UnitTB>()?.factionID ?? 0);
        return joint switch
        {
            _ when part.Name.StartsWith("Figure shield ", StringComparison.Ordinal) => null,
            nameof(RigJoint.ArmL) or nameof(RigJoint.ArmR) or nameof(RigJoint.ForearmL) or nameof(RigJoint.ForearmR) => null,
            // Up into the trunk's foot: the hips are left off.
            nameof(RigJoint.LegL) or nameof(RigJoint.LegR) when biped => b =>
                b.Limb(LegColor(look), new Vector3(0f, 0.1f, 0f), new Vector3(0f, -(Hip(look) - 0.03f), 0.02f), 0.21f, 0.12f, endsHidden: true),
            nameof(RigJoint.Body) when biped => b => TinyTorso(b, look, side, shielded),
            // The rest as the crowd's, its limbs on the tiny builder's facets.
            _ => b => crowd(b, 0f),
        };
    }

    private static void TinyBlade(MeshBuilder b, BladeSize s)
    {
        float from = s.From, to = s.To, halfWidth = s.HalfWidth, halfThick = s.HalfThick;
        var shape = MeshBuilder.TaperedShape(0.35f, TinySides, capped: false);
        to -= 2f * halfWidth;
        b.Add(shape, BladeSteel, Matrix4x4.CreateScale(3.6f * halfWidth, to - from, 3f * halfThick) * Matrix4x4.CreateTranslation(0f, (from + to) * 0.5f, 0f));
    }

    /// <summary>The crowd's trunk without the hips, four sides round but under a cape or behind a shield.</summary>
    private static void TinyTorso(MeshBuilder b, UnitFigure look, Color side, bool shielded) =>
        CrowdTorso(b, look, side, pelvis: false, 0f, shielded || look.cape != _FigureCape.None ? TrunkRound.Six : TrunkRound.Square);
}
