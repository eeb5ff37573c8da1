using System.Globalization;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Items;

/// <summary>
/// A hero's picture as the hero is dressed: the class's portrait, or with a helmet equipped the same
/// portrait wearing that helmet in place of the class's own headgear, as the field figure wears it.
/// </summary>
public static class HeroPortraits
{
    /// <summary>The icon name of the hero's picture; defined the first time that class wears that helmet.</summary>
    public static string IconOf(UnitTB unit) => IconOf(unit, unit.GetComponent<InvEquipment>()?.GetItem(InvBaseItem.Slot.Helmet)?.baseItem);

    /// <summary>The icon name of the hero's picture wearing <paramref name="helmet"/> (none: its own headgear).</summary>
    public static string IconOf(UnitTB unit, InvBaseItem? helmet)
    {
        var look = unit.GetComponent<UnitFigure>();
        if (look == null || helmet == null || string.IsNullOrEmpty(unit.iconName)) return unit.iconName;
        var make = ItemModels.MakeOf(helmet.name);
        string name = WornName(unit.iconName, make, helmet.color);
        if (!Icons.Contains(name)) Icons.Define(name, UnitFigures.Portrait(look, unit, new WornHelm(make, helmet.color)));
        return name;
    }

    /// <summary>
    /// The helmet a party hero will wear once the battle dresses the party: the one it wears, or while
    /// the scene's inventory is still unloaded (a hero waiting to be placed), the one saved in its cell.
    /// </summary>
    public static InvBaseItem? HelmetAtBattleStart(UnitTB unit)
    {
        var worn = unit.GetComponent<InvEquipment>()?.GetItem(InvBaseItem.Slot.Helmet)?.baseItem;
        if (worn != null || InventoryManager.SceneInventoryLoaded()) return worn;
        if (!unit.isPartyMember || unit.partyMemberIndex < 0 || unit.partyMemberIndex >= SlotKeys.HeroCount) return null;
        return SavedHelmet(SlotKeys.ActiveSlotNumber, unit.partyMemberIndex);
    }

    /// <summary>
    /// The helmet saved in hero <paramref name="k"/>'s cell of <paramref name="slot"/> that the battle would
    /// put on: a known item that is not broken; none for an empty cell or a name no database holds.
    /// </summary>
    public static InvBaseItem? SavedHelmet(int slot, int k)
    {
        string Read(string suffix) => Prefs.GetString(SlotKeys.Key(slot, suffix));
        string name = Read(InventoryManager.CellNameSuffix(k, EquipCell.Helmet));
        if (name.Length == 0 || Prefs.GetInt(SlotKeys.Key(slot, InventoryManager.CellLevelSuffix(k, EquipCell.Helmet))) == InventoryManager.EmptyLevel) return null;
        string quality = Read(InventoryManager.CellQualitySuffix(k, EquipCell.Helmet));
        if (quality == InventoryManager.EmptyQuality || quality == InvGameItem.QualityName(InvGameItem.Quality.Broken)) return null;
        return InvDatabase.FindByName(name) ?? TemplateItem(name);
    }

    /// <summary>
    /// The picture of a class (by its portrait's name) wearing <paramref name="helmet"/>, as a hero of that
    /// class shows it in battle: for screens with no unit of it, such as the load menu. The class's own
    /// portrait without a helmet, or when no unit template has that portrait.
    /// </summary>
    public static string ClassIconWearing(string classIcon, InvBaseItem? helmet)
    {
        if (helmet == null || string.IsNullOrEmpty(classIcon)) return classIcon;
        var make = ItemModels.MakeOf(helmet.name);
        string name = WornName(classIcon, make, helmet.color);
        if (Icons.Contains(name)) return name;
        foreach (var path in Resources.Paths.Where(p => p.StartsWith(UnitFigures.UnitPathPrefix, StringComparison.Ordinal)).OrderBy(p => p, StringComparer.Ordinal))
        {
            var template = Resources.Load<GameObject>(path);
            var unit = template?.GetComponent<UnitTB>();
            var look = template?.GetComponent<UnitFigure>();
            if (unit == null || look == null || unit.iconName != classIcon) continue;
            Icons.Define(name, UnitFigures.Portrait(look, unit, new WornHelm(make, helmet.color)));
            return name;
        }
        return classIcon;
    }

    // One name per class, helmet make and colour: every screen that shows the same hero shares its picture.
    private static string WornName(string icon, _FigureHelm? make, Color c) =>
        icon + " wearing " + (make?.ToString() ?? "Circlet") + " " + c.R.ToString("0.###", CultureInfo.InvariantCulture)
        + "," + c.G.ToString("0.###", CultureInfo.InvariantCulture) + "," + c.B.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>An item by name from the database templates (a scene without databases, such as a menu).</summary>
    private static InvBaseItem? TemplateItem(string name)
    {
        foreach (var path in Resources.Paths)
        {
            if (!path.StartsWith(InventoryScene.DatabasePrefix, StringComparison.Ordinal)) continue;
            var db = Resources.Load<GameObject>(path)?.GetComponent<InvDatabase>();
            if (db == null) continue;
            foreach (var item in db.items)
                if (item != null && string.Equals(item.name, name, StringComparison.Ordinal)) return item;
        }
        return null;
    }
}
