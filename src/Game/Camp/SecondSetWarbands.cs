/*
 * Holds the second scene set's premade bands as fixed data, read by the warband screen for its
 * buttons, stories and portraits. A band's warbandNum does double duty: it sorts the buttons and
 * indexes the list of party scenes, so a new band needs a scene at its number or its review button
 * opens the hire-your-own scene.
 */
namespace Hexmarch.Game.Camp;

/// <summary>The second scene set's four premade warbands, of its own class table.</summary>
public static class SecondSetWarbands
{
    /// <summary>
    /// In each band, classes and heroNames pair up by index, six of each, so reorder them together.
    /// In the first, "Ulma" at index 3 is the "Blood Shaman".
    /// </summary>
    public static readonly IReadOnlyList<WarbandEntry> All =
    [
        new()
        {
            warbandNum = 0, name = "The Ashen Horde",
            story = "Orc and troll under one banner, driven out of the burning hills. They fight for the land they lost and take no prisoners on the way back to it.",
            classes = ["Black Orc", "Stone Troll", "Feral Ogre", "Blood Shaman", "Huntress", "Werebear"],
            heroNames = ["Grashnak", "Mossback", "Brug", "Ulma", "Keshet", "Torvald"],
        },
        new()
        {
            warbandNum = 1, name = "The Night Court",
            story = "Nobles of a drowned city who walk only after dusk. Their blades are old and patient, and their debts are paid in blood.",
            classes = ["Vampire Knight", "Succubus", "Shadow Ghoul", "Death Knight", "Void Walker", "Blade Dancer"],
            heroNames = ["Lord Varrick", "Sable", "Hollow", "Ser Morwen", "Ithra", "Selene"],
        },
        new()
        {
            warbandNum = 2, name = "The Salt Reavers",
            story = "Raiders of the southern coast who came ashore for plunder and stayed for the war. Fast, loud and hard to pin down.",
            classes = ["Corsair", "Snakeman Rogue", "Cataphract", "Huntress", "Herarii Shamaness", "Blade Dancer"],
            heroNames = ["Red Jessa", "Ssiltar", "Aurelian", "Nyra", "Mother Ouma", "Kestrel"],
        },
        new()
        {
            warbandNum = 3, name = "The Pale Covenant",
            story = "Summoners and the things they called up, bound by a pact none of them will speak of. Slow to gather, terrible once they do.",
            classes = ["Tenaclid Overmind", "Demon Knight", "Volcrate", "Void Walker", "Blood Shaman", "Stone Troll"],
            heroNames = ["The Whisper", "Azgareth", "Cinder", "Veil", "Hagra", "Old Granite"],
        },
    ];

    /// <summary>
    /// Looks up by list position, not by warbandNum; the two agree because the bands stand in order
    /// 0 to 3. Both -1 and 4 give null.
    /// </summary>
    public static WarbandEntry? Get(int num) => num >= 0 && num < All.Count ? All[num] : null;
}
