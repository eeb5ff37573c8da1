using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Saves;

/// <summary>
/// The save-slot menus' manager: starts a new game in a slot, or loads a slot back into the party
/// list, then hands off to <see cref="levelToLoad"/> through the loading scene.
/// </summary>
public class SaveManager : Component
{
    public const int PartySize = SlotKeys.HeroCount;
    public const string ChooseSaveToLoadScene = "ChooseSaveToLoad";
    public const string AltChooseSaveToLoadScene = "Alt-ChooseSaveToLoad";

    /// <summary>Slot key of a party member's class: " Unit" + index + " Class".</summary>
    public static string ClassSuffix(int i) => SlotKeys.HeroClass(i);

    public string levelToLoad = "";
    /// <summary>The load-game menu (slot buttons load); else the new-game menu (they start a new game).</summary>
    public bool isLoadMenu;
    /// <summary>Hero templates in the order of the class table this menu uses.</summary>
    public List<UnitTB?> availableUnitList = new();
    public GameObject? fadeOutScreen;
    public bool isAlt;

    /// <summary>What the last new game cleared of an earlier game in its slot (suffixes).</summary>
    [NotCopied] public List<string> lastCleared = new();

    public static string SlotKey(int slotNum, string suffix) => SlotKeys.Key(slotNum, suffix);

    /// <summary>Fills <see cref="availableUnitList"/> from the class table's unit templates; missing ones stay empty.</summary>
    public void FillAvailableUnits() => availableUnitList = ClassTables.Templates(isAlt);

    /// <summary>A new game in the slot: it becomes the active slot, every slot key gets its default, then the hand-off.</summary>
    public void SaveNewSlot(int slotNum)
    {
        if (SceneHandOff.InProgress) return;
        Prefs.SetInt(SlotKeys.ActiveSlot, slotNum);
        lastCleared = NewGameKeys.Write(slotNum, isAlt);
        if (lastCleared.Count > 0)
            Log.Write("New game in slot " + slotNum + ": cleared what the earlier game left (" + string.Join(",", lastCleared) + ")");
        Leave();
    }

    /// <summary>
    /// Loads the slot: it becomes the active slot and its class keys become the party list; a slot whose
    /// battle was saved in progress goes to the resume-or-camp choice instead of <see cref="levelToLoad"/>.
    /// </summary>
    public void LoadDataFromSave(int slotNum)
    {
        if (SceneHandOff.InProgress) return;
        Prefs.SetInt(SlotKeys.ActiveSlot, slotNum);
        GlobalStatsTB.SetPlayerUnitList(PartyFromSlot(slotNum));
        // A company of the other set (both menus list every slot) resumes, or goes to its camp,
        // through its own set's scenes: this menu's would leave its heroes without a side, or in a
        // camp whose quest board reads another set's progress.
        bool alt = SetOf(slotNum);
        if (SlotKeys.GetInt(SlotKeys.IsBattleInProgress) == 1)
            levelToLoad = alt ? AltChooseSaveToLoadScene : ChooseSaveToLoadScene;
        else if (alt != isAlt)
            levelToLoad = alt ? SecondSet.AltCampScene : SecondSet.CampScene;
        Leave();
    }

    /// <summary>
    /// The party the slot's six class keys name, in hero order. "None" and "" name no hero; a class
    /// outside the menu's table, or one whose template is missing, logs one line and is left out.
    /// </summary>
    public List<UnitTB> PartyFromSlot(int slotNum)
    {
        var party = new List<UnitTB>();
        // The heroes come from the table of the company's own set, whichever menu loads it.
        bool alt = SetOf(slotNum);
        var templates = alt == isAlt ? availableUnitList : ClassTables.Templates(alt);
        for (int k = 0; k < PartySize; k++)
        {
            string cls = Prefs.GetString(SlotKeys.Key(slotNum, SlotKeys.HeroClass(k)));
            if (cls.Length == 0 || cls == ClassTables.NoClass) continue;
            int i = ClassTables.IndexOf(cls, alt);
            if (i < 0)
            {
                Log.Write("Error - slot " + slotNum + " hero " + k + ": \"" + cls + "\" is not a class of this menu; left out");
                continue;
            }
            var template = i < templates.Count ? templates[i] : null;
            if (template == null)
            {
                Log.Write("Error - slot " + slotNum + " hero " + k + ": no template for the class \"" + cls + "\"; left out");
                continue;
            }
            party.Add(template);
        }
        return party;
    }

    /// <summary>
    /// The set the slot's company plays (true: the second): this menu's own while its table holds
    /// every hero's class (a class of both sets stays here), else the set its classes name.
    /// </summary>
    private bool SetOf(int slotNum)
    {
        for (int k = 0; k < PartySize; k++)
        {
            string cls = Prefs.GetString(SlotKeys.Key(slotNum, SlotKeys.HeroClass(k)));
            if (cls.Length > 0 && cls != ClassTables.NoClass && ClassTables.IndexOf(cls, isAlt) < 0) return SecondSet.CompanyOf(slotNum);
        }
        return isAlt;
    }

    private void Leave() => SceneHandOff.Leave(this, levelToLoad, SceneHandOff.LoadingScene, fadeOutScreen);

    public IEnumerator WaitForFadeOutAndChangeLevel(float waitTime) =>
        SceneHandOff.FadeAndLoad(fadeOutScreen, waitTime, SceneHandOff.LoadingScene, null);
}
