using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Items;

/// <summary>
/// A hero's picture as the hero is dressed: the class's portrait, or with a helmet equipped the same
/// portrait wearing that helmet in place of the class's own headgear, as the field figure wears it.
/// </summary>
public static class HeroPortraits
{
    /// <summary>The icon name of the hero's picture; defined the first time that class wears that helmet.</summary>
    public static string IconOf(UnitTB unit)
    {
        var look = unit.GetComponent<UnitFigure>();
        var helmet = unit.GetComponent<InvEquipment>()?.GetItem(InvBaseItem.Slot.Helmet)?.baseItem;
        if (look == null || helmet == null || string.IsNullOrEmpty(unit.iconName)) return unit.iconName;
        var make = ItemModels.MakeOf(helmet.name);
        var c = helmet.color;
        string name = unit.iconName + " wearing " + (make?.ToString() ?? "Circlet") + " " + c.R.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)
            + "," + c.G.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + "," + c.B.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        if (!Icons.Contains(name)) Icons.Define(name, UnitFigures.Portrait(look, unit, new WornHelm(make, c)));
        return name;
    }
}
