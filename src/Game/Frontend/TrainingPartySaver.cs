using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Frontend;

/// <summary>
/// Starts the active slot's company with the training party: its six classes, their names, the slot
/// marked used, the party list filled; then on to the camp.
/// </summary>
public class TrainingPartySaver : Component
{
    public static readonly string[] HeroNames = ["Aldric", "Brenna", "Cassius", "Dorn", "Elowen", "Fenwick"];

    /// <summary>The party's classes, one hero each, in party order (the start-up party's too).</summary>
    public static readonly string[] PartyClasses = ["Knight", "Archer", "Pyromancer", "Dwarf Iron Guard", "Ranger", "Stone Priest"];

    /// <summary>The second scene set's party: classes of its own table, which its slot loads read.</summary>
    public static readonly string[] AltPartyClasses = ["Black Orc", "Corsair", "Huntress", "Demon Knight", "Blood Shaman", "Stone Troll"];

    public static IReadOnlyList<string> PartyFor(bool isAlt) => isAlt ? AltPartyClasses : PartyClasses;

    public bool isAlt;
    public GameObject? fadeOutScreen;

    public void OnClick()
    {
        if (SceneHandOff.InProgress) return;
        var party = new List<UnitTB>();
        var classes = PartyFor(isAlt);
        for (int k = 0; k < SlotKeys.HeroCount && k < classes.Count; k++)
        {
            string cls = classes[k];
            SlotKeys.SetString(SlotKeys.HeroClass(k), cls);
            SlotKeys.SetString(SlotKeys.HeroName(k), HeroNames[k]);
            var t = ClassTables.Template(cls);
            if (t != null) party.Add(t);
        }
        SlotKeys.SetString(SlotKeys.OccupyStatus, "true");
        GlobalStatsTB.SetPlayerUnitList(party);
        SceneHandOff.Leave(this, SceneHandOff.Alt(isAlt, "CampSite"), SceneHandOff.LoadingScene, fadeOutScreen);
    }
}
