using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

// The camp's own people wear their own clothes: nothing of the party's side is on them.
public static partial class UnitFigures
{
    /// <summary>The quartermaster: a dwarf in a work shirt and a leather apron, bare-headed, his ledger and purse in hand.</summary>
    public static void DressAsVendor(UnitFigure look)
    {
        look.prop = _FigureProp.Ledger;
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

    /// <summary>
    /// The temple's priest: a robe of cool white with a gold stole and a deep red hem, hooded, his staff in
    /// hand. A warm white would melt into the temple's pale stone; the cooler cloth and the dark hem keep
    /// him off it.
    /// </summary>
    public static void DressAsPriest(UnitFigure look)
    {
        look.sideless = true;
        look.robe = true;
        look.headgear = _FigureHeadgear.Hood;
        look.coatColor = new Color(0.72f, 0.75f, 0.82f);
        look.clothColor = new Color(0.82f, 0.62f, 0.2f);
        look.accentColor = new Color(0.5f, 0.12f, 0.11f);
        look.shield = false;
    }
}
