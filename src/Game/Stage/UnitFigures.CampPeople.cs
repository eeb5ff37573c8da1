using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

// The camp's own people wear their own clothes: nothing of the party's side is on them.
public static partial class UnitFigures
{
    /// <summary>The quartermaster: a dwarf in a work shirt and a leather apron, bare-headed, no shield.</summary>
    public static void DressAsVendor(UnitFigure look)
    {
        look.sideless = true;
        look.body = _FigureBody.Capsule;
        look.headgear = _FigureHeadgear.None;
        look.hair = _FigureHair.Short;
        look.shield = false;
        look.pauldrons = false;
        look.cape = _FigureCape.None;
        look.plume = false;
        look.tabard = true; // the apron, front and back
        look.coatColor = new Color(0.62f, 0.55f, 0.42f);
        look.clothColor = new Color(0.4f, 0.26f, 0.14f);
        look.accentColor = new Color(0.55f, 0.42f, 0.22f);
    }

    /// <summary>The temple's priest: a white robe with a gold stole, hooded in white, his staff in hand.</summary>
    public static void DressAsPriest(UnitFigure look)
    {
        look.sideless = true;
        look.robe = true;
        look.headgear = _FigureHeadgear.Hood;
        look.coatColor = new Color(0.9f, 0.88f, 0.82f);
        look.clothColor = new Color(0.82f, 0.66f, 0.26f);
        look.accentColor = new Color(0.82f, 0.66f, 0.26f);
        look.shield = false;
    }
}
