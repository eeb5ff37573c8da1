/*
 * Holds one stat line of an item and decides how it is named and where it sorts. Identifier
 * numbers do double duty: they index the display-name table and form the base of the sort keys.
 * Each comparer turns both lines into integer keys, shifted for sign and modifier by a shared
 * step, and the lower key comes first. InvGameItem.CalculateStats builds fresh lines here from a
 * template's, merges them and sorts them in armour order.
 */
namespace Hexmarch.Game.Items;

/// <summary>One stat line of an item: which stat, how it reads, and the signed amount.</summary>
public sealed class InvStat
{
    /// <summary>
    /// The numbers matter: inserting or renumbering a member shifts both its entry in FullNames and
    /// its sort position. GetName returns the member's own name, so renaming one changes that text
    /// too.
    /// </summary>
    public enum Identifier
    {
        HP = 0,
        AP = 1,
        HPRegenMin = 2,
        HPRegenMax = 3,
        APRegenMin = 4,
        APRegenMax = 5,
        MovementRange = 6,
        SightRange = 7,
        AttackPerTurn = 8,
        MovePerTurn = 9,
        CounterAttackPerTurn = 10,
        AttackRangeMissile = 11,
        AttackRangeMelee = 12,
        DamageMinMelee = 13,
        DamageMaxMelee = 14,
        DamageMinMissile = 15,
        DamageMaxMissile = 16,
        CounterMod = 17,
        HitChanceMissile = 18,
        HitChanceMelee = 19,
        CritChanceMelee = 20,
        CritChanceMissile = 21,
        DodgeChance = 22,
        CritImmunity = 23,
        DamageReduction = 24,
        Other = 25,
    }

    /// <summary>Percent only changes how the amount reads and sorts; equipping applies both alike.</summary>
    public enum Modifier
    {
        Added = 0,
        Percent = 1,
    }

    public Identifier id;
    public Modifier modifier;
    /// <summary>
    /// CalculateStats adds to this in place when merging, so it works on new lines and leaves the
    /// template's untouched.
    /// </summary>
    public int amount;

    /// <summary>
    /// The fields keep their zero values, which makes an Added HP line of amount 0.
    /// </summary>
    public InvStat() { }

    public InvStat(Identifier id, int amount, Modifier modifier = Modifier.Added)
    {
        this.id = id;
        this.amount = amount;
        this.modifier = modifier;
    }

    /// <summary>
    /// Indexed by the identifier's number, so the order must follow the enum, 0 to 25.
    /// </summary>
    private static readonly string[] FullNames =
    {
        "Hit Points", "Action Points", "Min Life Regeneraiton", "Max Life Regeneration",
        "Min Action Regeneration", "Max Action Regeneration", "Movement Range", "Sight Range",
        "Attack Per Turn", "Move Per Turn", "Counter Attacks Per Turn", "Missile Attack Range",
        "Melee Attack Range", "Min Melee Damage", "Max Melee Damage", "Min Missile Damage",
        "Max Missile Damage", "Other", "Missile Hit Chance", "Melee Hit Chance",
        "Melee Critical Chance", "Missile Critical Chance", "Dodge Chance", "Critical Immunity",
        "Damage Reduction", "Other",
    };

    public static string GetName(Identifier i) => i.ToString();

    /// <summary>The line's display name; an unknown identifier reads "Other".</summary>
    public string GetFullStatName() => FullName(id);

    public static string FullName(Identifier i) => (int)i >= 0 && (int)i < FullNames.Length ? FullNames[(int)i] : "Other";

    /// <summary>A one-line description of the identifier; null outside the table.</summary>
    public static string? GetDescription(Identifier i)
    {
        string? word = i switch
        {
            Identifier.HP => "HP",
            Identifier.AP => "AP",
            Identifier.HPRegenMin or Identifier.HPRegenMax => "HPRegen",
            Identifier.APRegenMin or Identifier.APRegenMax => "APRegen",
            Identifier.MovementRange => "Movement",
            Identifier.SightRange => "Sight",
            Identifier.AttackPerTurn => "AttacksPerTurn",
            Identifier.MovePerTurn => "MovePerTurn",
            Identifier.CounterAttackPerTurn => "CounterAttackPerTurn",
            Identifier.AttackRangeMissile or Identifier.AttackRangeMelee => "AttackRange",
            Identifier.DamageMinMelee or Identifier.DamageMaxMelee or Identifier.DamageMinMissile or Identifier.DamageMaxMissile => "Damage",
            Identifier.CounterMod => "CounterMod",
            Identifier.HitChanceMissile or Identifier.HitChanceMelee => "HitChance",
            Identifier.CritChanceMelee or Identifier.CritChanceMissile => "CritChance",
            Identifier.DodgeChance => "DodgeChance",
            Identifier.CritImmunity => "CritImmunity",
            Identifier.DamageReduction => "DamageReduction",
            Identifier.Other => "Other",
            _ => null,
        };
        return word == null ? null : word + " increases melee damage";
    }

    /// <summary>Armour display order: damage reduction, then max melee damage, then by identifier; penalties and percents later.</summary>
    public static int CompareArmor(InvStat a, InvStat b) => Compare(ArmorKey(a), ArmorKey(b));

    /// <summary>Weapon display order: max melee damage first, then damage reduction.</summary>
    public static int CompareWeapon(InvStat a, InvStat b) => Compare(WeaponKey(a), WeaponKey(b));

    /// <summary>
    /// The big offsets outweigh the sign and percent shifts, which total 1100 at most. A damage
    /// reduction penalty gets 24 - 10000 + 1000 = -8976, still ahead of a max melee damage bonus at
    /// 14 - 5000 = -4986.
    /// </summary>
    public static int ArmorKey(InvStat s)
    {
        int key = (int)s.id;
        if (s.id == Identifier.DamageReduction) key -= 10000;
        else if (s.id == Identifier.DamageMaxMelee) key -= 5000;
        return Adjust(key, s);
    }

    /// <summary>
    /// Mirrors ArmorKey with the two leading stats swapped: max melee damage gets 14 - 10000 =
    /// -9986, damage reduction 24 - 5000 = -4976.
    /// </summary>
    public static int WeaponKey(InvStat s)
    {
        int key = (int)s.id;
        if (s.id == Identifier.DamageMaxMelee) key -= 10000;
        else if (s.id == Identifier.DamageReduction) key -= 5000;
        return Adjust(key, s);
    }

    /// <summary>
    /// Both steps exceed the highest identifier, 25, so ordinary stats fall into separate bands:
    /// bonuses 0 to 25, percent bonuses 100 to 125, penalties 1000 to 1025, percent penalties 1100
    /// to 1125. Only the sign of the amount counts, not its size.
    /// </summary>
    private static int Adjust(int key, InvStat s)
    {
        if (s.amount < 0) key += 1000;
        if (s.modifier == Modifier.Percent) key += 100;
        return key;
    }

    /// <summary>
    /// Lines of the same stat, modifier and sign tie at 0, so their order is left to the sort that
    /// calls this.
    /// </summary>
    private static int Compare(int a, int b) => a < b ? -1 : a > b ? 1 : 0;
}
