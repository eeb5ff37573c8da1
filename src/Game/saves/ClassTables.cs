namespace Hexmarch.Game.Saves;

/// <summary>
/// The hero classes a slot's class keys may name, by their index into a save menu's list of hero
/// templates: one table for each scene set. Names compare exactly.
/// </summary>
public static class ClassTables
{
    public static readonly string[] Main =
    [
        "Assassin", "Ranger", "Pyromancer", "Archer", "Storm Seer", "Duelist", "Half Giant", "Shadow Elf Witch",
        "Illusionist", "Stone Priest", "Knight", "Mage Hunter", "Minotaur", "Centaur", "Chronomancer", "Samurai",
        "Golem", "Gnome", "Dwarf Iron Guard", "Elven Paladin", "Steel Golem", "Walking Cannon", "Skeleton Champion",
        "Tree Giant", "Dragon Hunter", "Halfling", "High Wizard", "Ogre Mercenary", "Shadow Ghoul", "Void Dragon",
    ];

    public static readonly string[] Alt =
    [
        "Black Orc", "Blood Shaman", "Corsair", "Demon Knight", "Herarii Shamaness", "Huntress", "Shadow Ghoul",
        "Void Walker", "Volcrate", "Werebear", "Feral Ogre", "Tenaclid Overmind", "Vampire Knight", "Blade Dancer",
        "Snakeman Rogue", "Cataphract", "Death Knight", "Succubus", "Stone Troll",
    ];

    /// <summary>The value of a class key with no hero in it.</summary>
    public const string NoClass = "None";

    public static string[] For(bool isAlt) => isAlt ? Alt : Main;

    /// <summary>The table index of a class name, or -1.</summary>
    public static int IndexOf(string name, bool isAlt) => Array.IndexOf(For(isAlt), name);
}
