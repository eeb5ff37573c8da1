using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Saves;

/// <summary>
/// A save slot's button on the new-game and load-game menus. Its caption says whether the slot holds
/// a game ("Game Saved") or not ("Empty"), as read when the button starts.
/// </summary>
public class SaveSlot : Component
{
    public const string UsedCaption = "Game Saved";
    public const string EmptyCaption = "Empty";
    public const string SavingCaption = "Saving...";

    public int slotNum;
    public SaveManager? sManager;
    public WdgLabel? slotText;
    /// <summary>Beside the caption: the slot's party, progress, gold and when it was saved.</summary>
    public WdgLabel? detailsText;
    public SaveDialog? sDialog;
    [NotCopied] public string inUseStatus = "";

    protected override void Start()
    {
        inUseStatus = Prefs.GetString(SlotKeys.Key(slotNum, SlotKeys.OccupyStatus));
        if (slotText != null) slotText.text = inUseStatus == "true" ? UsedCaption : EmptyCaption;
        if (detailsText != null) detailsText.text = inUseStatus == "true" ? Details(slotNum) : "";
    }

    /// <summary>
    /// What a used slot holds, for its button: the party's classes, then the week (or the battle it
    /// was left in), the gold and the date it was saved; parts a slot lacks are left out.
    /// </summary>
    public static string Details(int slot)
    {
        var classes = new List<string>();
        for (int k = 0; k < SlotKeys.HeroCount; k++)
        {
            string c = Prefs.GetString(SlotKeys.Key(slot, SlotKeys.HeroClass(k)));
            if (c.Length > 0 && c != "None") classes.Add(c);
        }
        var facts = new List<string>();
        string quest = Prefs.GetString(SlotKeys.Key(slot, SlotKeys.ActiveQuestNum));
        if (quest.Length == 4 && quest[0] == 'C' && quest[2] == 'Q' && char.IsDigit(quest[3])) facts.Add("Week " + quest[3]);
        if (Prefs.GetInt(SlotKeys.Key(slot, SlotKeys.IsBattleInProgress)) == 1) facts.Add("in battle");
        facts.Add(Prefs.GetInt(SlotKeys.Key(slot, SlotKeys.GoldTotal)).ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " gold");
        string saved = Prefs.GetString(SlotKeys.Key(slot, SlotKeys.SavedAt));
        if (saved.Length > 0) facts.Add(saved);
        string party = classes.Count > 0 ? string.Join(", ", classes) : "No party yet";
        return party + "\n" + string.Join(", ", facts);
    }

    public void selectSlot()
    {
        if (sDialog != null && sDialog.lockSaveSlotInput) return;
        if (sManager == null) return;
        bool used = inUseStatus == "true";
        if (sManager.isLoadMenu)
        {
            if (used) sDialog?.ConfirmLoad(slotNum);
            else sDialog?.InstructUserToLoadExistingSave();
            return;
        }
        if (used)
        {
            sDialog?.ConfirmOverwrite(slotNum);
            return;
        }
        if (SceneHandOff.InProgress) return;
        if (slotText != null) slotText.text = SavingCaption;
        sManager.SaveNewSlot(slotNum);
    }
}

/// <summary>
/// The save menus' confirm panel: asks before overwriting or loading a used slot and shows that slot's
/// summary (gold, and each hero's portrait, level and name) meanwhile.
/// </summary>
public class SaveDialog : Component
{
    public const string OverwriteQuestion = "Are you sure you want to overwrite this existing save?  All data will be lost and CANNOT be recovered!";
    public const string LoadQuestion = "Are you sure you want to Load this saved game?";
    public const string EmptySlotInstruction = "Selected slot is empty. Choose a slot with a game saved in it.";

    public WdgLabel? dialogText;
    public GameObject? confirmButton;
    public GameObject? rejectButton;
    public SaveManager? sManager;
    public GameObject? saveInfoBox;
    public WdgSprite?[] portraits = new WdgSprite?[SlotKeys.HeroCount];
    public WdgLabel?[] levelTexts = new WdgLabel?[SlotKeys.HeroCount];
    public WdgLabel?[] heroNames = new WdgLabel?[SlotKeys.HeroCount];
    /// <summary>The heroes' classes under their names (a portrait alone hardly tells a Ranger from an Archer).</summary>
    public WdgLabel?[] classTexts = new WdgLabel?[SlotKeys.HeroCount];
    public GameObject? warningLabel;
    public WdgLabel? goldTeamAmtLbl;
    /// <summary>Shown in the summary's place while no question is open (a hint, so that side is not bare).</summary>
    public GameObject? idlePanel;
    [NotCopied] public string startText = "";
    [NotCopied] public int activeSlotNum;
    [NotCopied] public bool lockSaveSlotInput;

    protected override void Start()
    {
        startText = dialogText?.text ?? "";
        ShowQuestionParts(false);
    }

    public void ConfirmOverwrite(int slotNum)
    {
        if (warningLabel != null) warningLabel.SetActive(true);
        Ask(slotNum, OverwriteQuestion);
    }

    public void ConfirmLoad(int slotNum) => Ask(slotNum, LoadQuestion);

    private void Ask(int slotNum, string question)
    {
        lockSaveSlotInput = true;
        activeSlotNum = slotNum;
        SetText(question);
        ShowQuestionParts(true);
        FillSummary(slotNum);
    }

    public void InstructUserToLoadExistingSave() => SetText(EmptySlotInstruction);

    public void ReturnToBaseInstructions()
    {
        if (SceneHandOff.InProgress) return;
        if (warningLabel != null) warningLabel.SetActive(false);
        lockSaveSlotInput = false;
        SetText(startText);
        ShowQuestionParts(false);
    }

    /// <summary>The confirm button: the question stays open while the scene changes.</summary>
    public void OverwriteActiveSlot()
    {
        if (!lockSaveSlotInput || sManager == null || SceneHandOff.InProgress) return;
        if (warningLabel != null) warningLabel.SetActive(false);
        if (sManager.isLoadMenu) sManager.LoadDataFromSave(activeSlotNum);
        else sManager.SaveNewSlot(activeSlotNum);
    }

    /// <summary>The picked slot's summary, from that slot's own keys.</summary>
    public void FillSummary(int slotNum)
    {
        if (goldTeamAmtLbl != null) goldTeamAmtLbl.text = "Team Gold: " + Prefs.GetInt(SlotKeys.Key(slotNum, SlotKeys.GoldTotal));
        for (int k = 0; k < SlotKeys.HeroCount; k++)
        {
            var p = k < portraits.Length ? portraits[k] : null;
            // The hero as it is dressed: its class wearing the helmet kept in its cell.
            if (p != null) p.spriteName = Items.HeroPortraits.ClassIconWearing(Prefs.GetString(SlotKeys.Key(slotNum, SlotKeys.HeroClass(k))), Items.HeroPortraits.SavedHelmet(slotNum, k));
            var l = k < levelTexts.Length ? levelTexts[k] : null;
            if (l != null) l.text = "Level " + Prefs.GetInt(SlotKeys.Key(slotNum, SlotKeys.HeroLevel(k)));
            var n = k < heroNames.Length ? heroNames[k] : null;
            string name = Prefs.GetString(SlotKeys.Key(slotNum, SlotKeys.HeroName(k)));
            var c = k < classTexts.Length ? classTexts[k] : null;
            string cls = Prefs.GetString(SlotKeys.Key(slotNum, SlotKeys.HeroClass(k)));
            if (cls == "None") cls = "";
            // A hero without a name shows its class on the name's line, so no empty line parts it from its level.
            bool nameless = string.IsNullOrEmpty(name) && n != null;
            if (n != null) n.text = nameless ? cls : name;
            if (c != null) c.text = nameless ? "" : cls;
        }
    }

    private void SetText(string text)
    {
        if (dialogText != null) dialogText.text = text;
    }

    private void ShowQuestionParts(bool show)
    {
        confirmButton?.SetActive(show);
        rejectButton?.SetActive(show);
        saveInfoBox?.SetActive(show);
        idlePanel?.SetActive(!show);
    }
}

/// <summary>
/// The resume-or-camp choice of a slot whose battle was saved in progress: resume opens the battle's
/// scene again (it restores the board itself); camp clears the battle mark. Both wait 2 s, then save
/// the store and load the loading scene.
/// </summary>
public class ChooseSaveToLoad : Component
{
    public GameObject? fadeOutScreen;
    public string campSiteLevel = NewGameKeys.CampScene;

    public void LoadAutoSave()
    {
        if (SceneHandOff.InProgress) return;
        string level = SlotKeys.GetString(SlotKeys.BattleLevelInProgress);
        if (!BattleSceneNames.Contains(level))
        {
            // Only a battle is resumed: any other name (this screen, a menu, a path) would loop or strand the slot.
            Log.Write("Warning: the slot's battle in progress names \"" + (level.Length <= 60 ? level : level[..60] + "...")
                + "\", which is no battle; the mark is cleared and the camp opens");
            SlotKeys.SetInt(SlotKeys.IsBattleInProgress, 0);
            level = campSiteLevel;
        }
        SceneHandOff.Leave(this, level, SceneHandOff.LoadingScene, fadeOutScreen, SceneHandOff.FadeWait, waitWithoutFade: true);
    }

    public void LoadToCamp()
    {
        if (SceneHandOff.InProgress) return;
        SlotKeys.SetInt(SlotKeys.IsBattleInProgress, 0);
        SceneHandOff.Leave(this, campSiteLevel, SceneHandOff.LoadingScene, fadeOutScreen, SceneHandOff.FadeWait, waitWithoutFade: true);
    }

    public System.Collections.IEnumerator WaitForFadeOutAndChangeLevel(float waitTime) =>
        SceneHandOff.FadeAndLoad(fadeOutScreen, waitTime, SceneHandOff.LoadingScene, null);
}
