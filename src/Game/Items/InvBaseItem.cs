using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Items;

/// <summary>An item template, authored inside an item database. The game never builds one at run time.</summary>
public sealed class InvBaseItem
{
    /// <summary>Item and cell kinds. An equipment holder keeps one item per kind.</summary>
    public enum Slot
    {
        None = 0,
        Weapon = 1,
        Shield = 2,
        Armour = 3,
        Robe = 4,
        Shoulders = 5,
        Bracers = 6,
        Boots = 7,
        Trinket = 8,
        Amulet = 9,
        Ring = 10,
        Legging = 11,
        Helmet = 12,
        Staff = 13,
        GreatWeapon = 14,
        DualWeapon = 15,
        WizardStaff = 16,
        Crossbow = 17,
        Bow = 18,
        Polearm = 19,
        Cloak = 20,
        Belt = 21,
        Handgun = 22,
        Arrow = 23,
        GunBarrel = 24,
        GunPowder = 25,
        ThrowingKnife = 26,
        _LastDoNotUse = 27,
    }

    /// <summary>Number inside its database (0 to 65535).</summary>
    public int id16;
    /// <summary>Unique across all databases: saved inventories name templates by it.</summary>
    public string? name;
    public string? description;
    public Slot slot = Slot.None;
    public int minItemLevel = 1;
    public int maxItemLevel = 50;
    /// <summary>The stat lines at multiplier 1.</summary>
    public List<InvStat> stats = new();
    /// <summary>Model template shown on the holder while equipped.</summary>
    public GameObject? attachment;
    public Color color = Color.White;
    public string iconAtlas = "";
    public string iconName = "";

    public override string ToString() => (name ?? "(unnamed)") + " (" + slot + ")";

    /// <summary>A kind as a player reads it: "Wizard Staff" for <c>WizardStaff</c>, "Throwing Knife" for <c>ThrowingKnife</c>.</summary>
    public static string KindName(Slot kind)
    {
        string code = kind == Slot.None ? "Item" : kind.ToString();
        var sb = new System.Text.StringBuilder(code.Length + 4);
        for (int i = 0; i < code.Length; i++)
        {
            if (i > 0 && char.IsUpper(code[i]) && char.IsLower(code[i - 1])) sb.Append(' ');
            sb.Append(code[i]);
        }
        return sb.ToString();
    }
}
