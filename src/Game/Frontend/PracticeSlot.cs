using Hexmarch.Platform;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Frontend;

/// <summary>
/// The training battles play in a slot of their own: entering one moves the active slot to the
/// practice slot (a new game with the training party), and the first other scene moves it back and
/// takes the company's own party up again. Whatever a practice battle writes (experience, equipment,
/// gold, the battle mark, points) lands in the practice slot, so the company's heroes, inventory,
/// points and quest are exactly as they were.
/// </summary>
public static class PracticeSlot
{
    /// <summary>The slot the training battles play in (the five save slots and the scratch slot are others).</summary>
    public const int Slot = 8;

    /// <summary>The slot to go back to after practice; absent while no practice is under way.</summary>
    public const string ReturnSlotKey = SlotKeys.PracticeReturnSlot;

    /// <summary>What files from before the points were the slot's put aside during practice (read once, then removed).</summary>
    public const string ReturnPointKey = SlotKeys.PracticeReturnPoint;

    private static bool _installed;

    static PracticeSlot() => World.Resetting += () => _installed = false;

    /// <summary>The main menu's training battle and the ten lettered training scenes.</summary>
    public static bool IsPractice(string scene) =>
        scene == TutorialManager.TutorialScene || UIWdg.IsTutorialScene(scene) || IsOtherSetBattle(scene);

    /// <summary>
    /// A bonus battle of the other scene set than the company's (a second-set quick battle opened from
    /// the second set's menu while a First March company is loaded, or the reverse): it plays with
    /// that set's own training party in the practice slot, so the company is neither taken into a
    /// battle of the other set without its equipment nor brought back into the other set's camp.
    /// </summary>
    public static bool IsOtherSetBattle(string scene)
    {
        bool alt = scene.StartsWith(SceneHandOff.AltPrefix + "Bonus", StringComparison.Ordinal);
        if (!alt && !scene.StartsWith("Bonus", StringComparison.Ordinal)) return false;
        int slot = InPractice ? Prefs.GetInt(ReturnSlotKey) : SlotKeys.ActiveSlotNumber;
        if (Prefs.GetString(SlotKeys.Key(slot, SlotKeys.OccupyStatus)) != "true") return false;
        return alt != SecondSet.CompanyOf(slot);
    }

    public static bool InPractice => Prefs.HasKey(ReturnSlotKey);

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        SceneManager.SceneBuilding += OnSceneBuilding;
        SceneHandOff.PlaysApart = IsPractice; // the company's slot is still active as a practice battle loads
    }

    private static void OnSceneBuilding(string scene)
    {
        if (IsPractice(scene)) Enter(scene.StartsWith(SceneHandOff.AltPrefix, StringComparison.Ordinal));
        else Leave();
    }

    /// <summary>Moves into the practice slot: a new game there with the training party (again on every practice battle).</summary>
    public static void Enter(bool isAlt)
    {
        if (!InPractice)
        {
            // points a file from before kept for every slot go to the company first, not to the practice
            GlobalStatsTB.AdoptSharedPoints();
            Prefs.SetInt(ReturnSlotKey, SlotKeys.ActiveSlotNumber);
        }
        Prefs.SetInt(SlotKeys.ActiveSlot, Slot);
        NewGameKeys.Write(Slot, isAlt);
        var classes = TrainingPartySaver.PartyFor(isAlt);
        var party = new List<UnitTB>();
        for (int k = 0; k < SlotKeys.HeroCount && k < classes.Count; k++)
        {
            SlotKeys.SetString(SlotKeys.HeroClass(k), classes[k]);
            SlotKeys.SetString(SlotKeys.HeroName(k), TrainingPartySaver.HeroNames[k]);
            var t = ClassTables.Template(classes[k]);
            if (t != null) party.Add(t);
        }
        SlotKeys.SetString(SlotKeys.OccupyStatus, "true");
        if (party.Count > 0) GlobalStatsTB.SetPlayerUnitList(party);
    }

    /// <summary>
    /// Back from practice to the slot it started from, with that company's party (its points are its
    /// slot's own). A player with no game of their own stays in the practice slot: it is the only
    /// company there is.
    /// </summary>
    public static void Leave()
    {
        if (!InPractice) return;
        int back = Prefs.GetInt(ReturnSlotKey);
        GlobalStatsTB.AdoptSharedPoints(); // a file from before: the points it put aside are the company's
        Prefs.DeleteKey(ReturnSlotKey);
        Prefs.DeleteKey(ReturnPointKey);
        if (Prefs.GetString(SlotKeys.Key(back, SlotKeys.OccupyStatus)) != "true") return;
        Prefs.SetInt(SlotKeys.ActiveSlot, back);
        PartySlotKeys.AdoptSlotParty();
    }
}
