using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Camp;

/// <summary>
/// The hero classes a party may hold, in the fixed order the save slots and menus index them by: the
/// main table and the second scene set's table. A class name is also the name of its unit template
/// ("Units/" + name) and of its portrait.
/// </summary>
public static class ClassTables
{
    /// <summary>The class key of a hero slot that holds no hero yet; also the name of its portrait.</summary>
    public const string NoClass = "None";

    public static readonly IReadOnlyList<string> Main =
    [
        "Assassin", "Ranger", "Pyromancer", "Archer", "Storm Seer", "Duelist", "Half Giant", "Shadow Elf Witch",
        "Illusionist", "Stone Priest", "Knight", "Mage Hunter", "Minotaur", "Centaur", "Chronomancer", "Samurai",
        "Golem", "Gnome", "Dwarf Iron Guard", "Elven Paladin", "Steel Golem", "Walking Cannon", "Skeleton Champion",
        "Tree Giant", "Dragon Hunter", "Halfling", "High Wizard", "Ogre Mercenary", "Shadow Ghoul", "Void Dragon",
    ];

    public static readonly IReadOnlyList<string> Alt =
    [
        "Black Orc", "Blood Shaman", "Corsair", "Demon Knight", "Herarii Shamaness", "Huntress", "Shadow Ghoul",
        "Void Walker", "Volcrate", "Werebear", "Feral Ogre", "Tenaclid Overmind", "Vampire Knight", "Blade Dancer",
        "Snakeman Rogue", "Cataphract", "Death Knight", "Succubus", "Stone Troll",
    ];

    public static IReadOnlyList<string> For(bool isAlt) => isAlt ? Alt : Main;

    /// <summary>The unit template of a class, or none (one log line) when it is not registered.</summary>
    public static UnitTB? Template(string className)
    {
        var unit = Resources.Load<GameObject>(UnitFigures.UnitPathPrefix + className)?.GetComponent<UnitTB>();
        if (unit == null) Log.Write("Error - no unit template for the class \"" + className + "\"");
        return unit;
    }

    /// <summary>
    /// The templates of a table in its order, so that index i is the table's class i; a missing
    /// template is logged and leaves a gap (null) so the indices stay in step.
    /// </summary>
    public static List<UnitTB?> Templates(bool isAlt) => For(isAlt).Select(Template).ToList();

    /// <summary>Index of a class in a table (exact, case-sensitive), or -1.</summary>
    public static int IndexOf(string className, bool isAlt)
    {
        var table = For(isAlt);
        for (int i = 0; i < table.Count; i++)
        {
            if (string.Equals(table[i], className, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>The portrait of an empty hero slot: a hooded outline with a question mark.</summary>
    public static IconPicture NonePortrait()
    {
        var dark = new Color(0.16f, 0.17f, 0.2f);
        var shade = new Color(0.3f, 0.31f, 0.35f);
        var ink = new Color(0.62f, 0.63f, 0.68f);
        var p = new IconPicture { Background = dark };
        p.Ellipse(0.5f, 1.02f, 0.36f, 0.3f, shade);
        p.Ellipse(0.5f, 0.46f, 0.19f, 0.22f, shade);
        p.Ring(0.5f, 0.42f, 0.1f, 0.1f, 0.04f, ink);
        p.Rect(0.44f, 0.38f, 0.06f, 0.1f, shade);
        p.Rect(0.48f, 0.5f, 0.045f, 0.07f, ink);
        p.Circle(0.5f, 0.63f, 0.03f, ink);
        return p;
    }
}
