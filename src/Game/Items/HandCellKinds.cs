/*
 * Maps a class name to the item kind and label of its weapon and off-hand cells. The table is
 * built once, when the type is first used, and is only read afterwards. Every query goes through
 * For, so a null or unlisted name gives null there, false from SharesOneKind and the ByAttack
 * grip. Grip tests the weapon cell before the shield, and staff and bow classes also end at
 * ByAttack because no arm names them.
 */
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Items;

/// <summary>The kinds (and labels) a class's two hand cells take.</summary>
public static class HandCellKinds
{
    public readonly record struct Kinds((InvBaseItem.Slot Kind, string Label) Weapon, (InvBaseItem.Slot Kind, string Label) OffHand);

    private static readonly Dictionary<string, Kinds> ByClass = Build();

    private static Dictionary<string, Kinds> Build()
    {
        // Ordinal keys must match the unit's name exactly, case and spaces included; "knight"
        // would miss the "Knight" row.
        var d = new Dictionary<string, Kinds>(StringComparer.Ordinal);
        void Row(Kinds k, params string[] classes)
        {
            // The indexer overwrites, so a class listed in two rows would silently keep the later
            // row's kinds, where Add would throw.
            foreach (var c in classes) d[c] = k;
        }
        var great = (InvBaseItem.Slot.GreatWeapon, "Great weapon");
        var staff = (InvBaseItem.Slot.WizardStaff, "Wizard staff");
        var dual = (InvBaseItem.Slot.DualWeapon, "Dual weapons");
        var knives = (InvBaseItem.Slot.ThrowingKnife, "Throwing knives");
        var bow = (InvBaseItem.Slot.Bow, "Bow");
        var handgun = (InvBaseItem.Slot.Handgun, "Hand gun");
        var powder = (InvBaseItem.Slot.GunPowder, "Gun powder");
        var weapon = (InvBaseItem.Slot.Weapon, "Hand weapon");
        // The same pair in both cells is what makes SharesOneKind true: "Knight" compares
        // GreatWeapon with GreatWeapon. Labels play no part in that test.
        Row(new Kinds(great, great), "Half Giant", "Minotaur", "Samurai", "Knight", "Mage Hunter", "Skeleton Champion", "Dragon Hunter",
            "Tree Giant", "Golem", "Ogre Mercenary", "Black Orc", "Volcrate", "Werebear", "Feral Ogre", "Vampire Knight", "Succubus");
        Row(new Kinds(staff, staff), "Pyromancer", "Storm Seer", "Illusionist", "Shadow Elf Witch", "Chronomancer", "High Wizard",
            "Void Walker", "Herarii Shamaness", "Tenaclid Overmind");
        Row(new Kinds(bow, (InvBaseItem.Slot.Arrow, "Arrow")), "Archer", "Huntress", "Ranger", "Centaur");
        Row(new Kinds(dual, dual), "Assassin", "Steel Golem", "Shadow Ghoul", "Void Dragon", "Blood Shaman", "Blade Dancer");
        Row(new Kinds(handgun, powder), "Gnome");
        Row(new Kinds((InvBaseItem.Slot.GunBarrel, "Gun barrel"), powder), "Walking Cannon");
        Row(new Kinds(weapon, (InvBaseItem.Slot.Shield, "Shield")), "Stone Priest", "Duelist", "Dwarf Iron Guard", "Elven Paladin",
            "Demon Knight", "Death Knight", "Stone Troll");
        Row(new Kinds(knives, knives), "Halfling", "Snakeman Rogue");
        // Shares its weapon kind with "Gnome", so both get the Gun grip, though the off hand here
        // takes a hand weapon instead of powder.
        Row(new Kinds(handgun, weapon), "Corsair");
        Row(new Kinds(bow, weapon), "Cataphract");
        return d;
    }

    /// <summary>The class's hand kinds; null for a class that keeps the authored kinds.</summary>
    public static Kinds? For(string? unitName) => unitName != null && ByClass.TryGetValue(unitName, out var k) ? k : null;

    /// <summary>Classes whose two hand cells share one kind (their units are two-handed item users).</summary>
    public static bool SharesOneKind(string? unitName) => For(unitName) is { } k && k.Weapon.Kind == k.OffHand.Kind;

    /// <summary>
    /// Holds just the classes given a row above, in no guaranteed order.
    /// </summary>
    public static IEnumerable<string> Classes => ByClass.Keys;

    /// <summary>What the class's figure carries in its hands, as its cells take it (the figures ask by the unit's name).</summary>
    public static _FigureGrip Grip(string? unitName) => For(unitName) switch
    {
        null => _FigureGrip.ByAttack,
        { Weapon.Kind: InvBaseItem.Slot.GreatWeapon } => _FigureGrip.GreatWeapon,
        { Weapon.Kind: InvBaseItem.Slot.DualWeapon } => _FigureGrip.TwoBlades,
        { Weapon.Kind: InvBaseItem.Slot.Handgun or InvBaseItem.Slot.GunBarrel } => _FigureGrip.Gun,
        { Weapon.Kind: InvBaseItem.Slot.ThrowingKnife } => _FigureGrip.Knives,
        { OffHand.Kind: InvBaseItem.Slot.Shield } => _FigureGrip.WeaponAndShield,
        _ => _FigureGrip.ByAttack,
    };
}
