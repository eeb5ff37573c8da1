using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp.Setup;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Camp;

/// <summary>
/// The class-button screen's picks, in the order they were made: up to six classes, written to the
/// slot by the forward arrow.
/// </summary>
public class TeamSelectManager : Component
{
    public const int PartySize = 6;

    public int numSelected;
    public string unitChosen0 = "", unitChosen1 = "", unitChosen2 = "", unitChosen3 = "", unitChosen4 = "", unitChosen5 = "";
    public Label? instructionLabel;

    /// <summary>What the description line shows when no class button is hovered: the last picked class's.</summary>
    [NotCopied] public string restingDescription = " ";

    public string originText { get; set; } = "";

    protected override void Start()
    {
        if (instructionLabel != null) originText = instructionLabel.text;
    }

    public string GetPick(int p) => p switch
    {
        0 => unitChosen0,
        1 => unitChosen1,
        2 => unitChosen2,
        3 => unitChosen3,
        4 => unitChosen4,
        5 => unitChosen5,
        _ => "",
    };

    public void SetPick(int p, string cls)
    {
        switch (p)
        {
            case 0: unitChosen0 = cls; break;
            case 1: unitChosen1 = cls; break;
            case 2: unitChosen2 = cls; break;
            case 3: unitChosen3 = cls; break;
            case 4: unitChosen4 = cls; break;
            case 5: unitChosen5 = cls; break;
        }
    }

    /// <summary>The counted picks, in order.</summary>
    public List<string> Picks() => Enumerable.Range(0, Math.Clamp(numSelected, 0, PartySize)).Select(GetPick).ToList();

    /// <summary>Takes a class out of the picks; the later picks move up one place.</summary>
    public void RemovePick(string cls)
    {
        var picks = Picks();
        int at = picks.IndexOf(cls);
        if (at < 0) return;
        picks.RemoveAt(at);
        for (int p = 0; p < PartySize; p++) SetPick(p, p < picks.Count ? picks[p] : "");
    }
}

/// <summary>A class button of the class-button screen: a click picks its class (spotlight on) or gives it back.</summary>
public class ClassSelecterButton : Component
{
    public const string TooMany = "You cannot select more than 6 characters for your party. Unselect one of your choices first to select this class.";

    public string unitClass = "";
    public GameObject? spotLight;
    public TeamSelectManager? tSelect;
    public Label? instructionText;
    [NotCopied] public bool pressed;
    public Label? classDescriptionLabel;
    public string classDescription = "";

    public static string CountText(int n) =>
        n + " character class selected. Choose " + (TeamSelectManager.PartySize - n) + " more classes and click on the forward arrow.";

    public static string FullText(int n) => n + " characters selected. If satisfied, click the next arrow to begin your adventure.";

    /// <summary>Hovering a class shows its description; leaving it brings back the last pick's.</summary>
    public void OnHover(bool over)
    {
        if (classDescriptionLabel == null) return;
        if (over) classDescriptionLabel.text = classDescription;
        else classDescriptionLabel.text = tSelect?.restingDescription ?? " ";
    }

    public void OnPlayerInput()
    {
        if (pressed)
        {
            pressed = false;
            UnSelected();
        }
        else
        {
            pressed = true;
            Selected();
        }
    }

    public void Selected()
    {
        if (tSelect == null) return;
        if (tSelect.numSelected >= TeamSelectManager.PartySize)
        {
            if (instructionText != null) instructionText.text = TooMany;
            if (classDescriptionLabel != null) classDescriptionLabel.text = " ";
            tSelect.restingDescription = " ";
            pressed = false;
            return;
        }
        spotLight?.SetActive(true);
        tSelect.SetPick(tSelect.numSelected, unitClass);
        tSelect.numSelected++;
        if (classDescriptionLabel != null) classDescriptionLabel.text = classDescription;
        tSelect.restingDescription = classDescription;
        if (instructionText != null)
            instructionText.text = tSelect.numSelected == TeamSelectManager.PartySize ? FullText(tSelect.numSelected) : CountText(tSelect.numSelected);
    }

    public void UnSelected()
    {
        if (tSelect == null || tSelect.numSelected <= 0) return;
        spotLight?.SetActive(false);
        tSelect.RemovePick(unitClass);
        tSelect.numSelected--;
        if (instructionText != null) instructionText.text = CountText(tSelect.numSelected);
    }
}

/// <summary>
/// The class screen's forward arrow: at six picks it writes the six class keys and marks the slot in
/// use, then loads "loadingToCampSite", which builds the party from those keys.
/// </summary>
public class CompleteTeamSelect : Component
{
    public const string NextScene = "loadingToCampSite";

    public TeamSelectManager? tSelect;

    /// <summary>What the forward arrow says when the party is not complete yet.</summary>
    public static string MissingText(int picked)
    {
        int more = TeamSelectManager.PartySize - picked;
        return picked <= 0
            ? "No class picked yet: click six classes above to found your party, then Begin the Adventure."
            : "Your party needs six heroes: pick " + more + " more " + (more == 1 ? "class" : "classes") + " first.";
    }

    public void OnNextButton()
    {
        if (tSelect == null) return;
        if (tSelect.numSelected != TeamSelectManager.PartySize)
        {
            if (tSelect.instructionLabel != null) tSelect.instructionLabel.text = MissingText(tSelect.numSelected);
            return;
        }
        for (int p = 0; p < TeamSelectManager.PartySize; p++) SlotKeys.SetString(PartySlotKeys.ClassSuffix(p), tSelect.GetPick(p));
        // The party is saved in the slot: the slot loads, and a new game there asks before overwriting it.
        SlotKeys.SetString(PartySlotKeys.OccupyStatusSuffix, "true");
        SceneHandOff.LoadDirect(NextScene);
    }
}

/// <summary>The party's slot keys written by party creation.</summary>
public static class PartySlotKeys
{
    public const string OccupyStatusSuffix = SlotKeys.OccupyStatus;
    public const string MercIdSuffix = SlotKeys.MercIdInEmploy;

    public static string ClassSuffix(int k) => SlotKeys.HeroClass(k);

    public static string HeroNameSuffix(int k) => SlotKeys.HeroName(k);

    /// <summary>
    /// The party from the active slot's six class keys: one template per hero whose class is in the
    /// table, in hero order; "None" and unknown classes add nothing.
    /// </summary>
    public static List<UnitTB> PartyFromSlot(bool isAlt)
    {
        var party = new List<UnitTB>();
        for (int k = 0; k < TeamSelectManager.PartySize; k++)
        {
            string cls = SlotKeys.GetString(ClassSuffix(k));
            if (ClassTables.IndexOf(cls, isAlt) < 0) continue;
            var t = ClassTables.Template(cls);
            if (t != null) party.Add(t);
        }
        return party;
    }

    /// <summary>The party list becomes the active slot's own heroes (nothing changes for a slot without a game).</summary>
    public static void AdoptSlotParty()
    {
        if (SlotKeys.GetString(SlotKeys.OccupyStatus) != "true") return;
        var party = PartySlotKeys.PartyFromSlot(SecondSet.ActiveCompany());
        if (party.Count > 0) GlobalStatsTB.SetPlayerUnitList(party);
    }
}

/// <summary>The hero-name input: renames the party slot whose name is shown.</summary>
public class HeroNameManager : Component
{
    public const string Prompt = "Change Hero Name";

    public TextInput? nameInput;
    public UIWdgUnitSelection? teamSelecter;
    public Label? heroNameLbl;

    public void SaveHeroName()
    {
        if (nameInput == null || teamSelecter == null) return;
        int i = teamSelecter.currentSelectedUnitIndex;
        if (i < 0 || i >= teamSelecter.selectedUnitList.Count || i >= teamSelecter.heroNames.Count)
        {
            Log.Write("Error - no hero in party slot " + i + " to name");
            return;
        }
        // An empty field (the placeholder showing) renames nobody: the name stays as it was.
        if (nameInput.value.Length == 0) return;
        teamSelecter.heroNames[i] = nameInput.value;
        if (teamSelecter.currentHeroName != null) teamSelecter.currentHeroName.text = nameInput.value;
        // Back to the prompt, shown as the field's placeholder: a prompt kept as text was typed onto.
        nameInput.placeholder = Prompt;
        nameInput.Set("", notify: false);
    }
}

/// <summary>
/// Writes the unit-selection screen's result to the slot: a new party (classes, names, the slot in use),
/// the class that replaces one hero, or the mercenary to hire.
/// </summary>
public class TeamSaver : Component
{
    public const string NoUnitSelected = "No unit is selected!";
    public const string NoHeroToChange = "No hero is chosen to change!";

    public UIWdgUnitSelection? uiUnitSelection;
    public bool isReselectHeroScreen;
    public bool isMercSelector;

    /// <summary>Writes the result; false (a message and a log line, nothing written) when it cannot.</summary>
    public bool UpdateTeamSaveInfo()
    {
        var chosen = uiUnitSelection?.selectedUnitList;
        if (chosen == null || chosen.Count == 0)
        {
            Log.Write("Error - the party was confirmed with no unit chosen; nothing saved");
            UIWdgSetup.DisplayMessage(NoUnitSelected);
            return false;
        }
        var names = uiUnitSelection!.heroNames;
        string NameOf(int k) => k < names.Count ? names[k] : "";

        if (isReselectHeroScreen)
        {
            int c = SlotKeys.GetInt(UIWdgSetup.CharacterToChangeSuffix);
            if (c < 0 || c >= TeamSelectManager.PartySize)
            {
                Log.Write("Error - the hero to change (" + c + ") is not a party slot; nothing saved");
                UIWdgSetup.DisplayMessage(NoHeroToChange);
                return false;
            }
            SlotKeys.SetString(PartySlotKeys.ClassSuffix(c), chosen[0].unitName);
            SlotKeys.SetString(PartySlotKeys.HeroNameSuffix(c), NameOf(0));
            return true;
        }
        if (isMercSelector)
        {
            int id = chosen[0].unitName switch { "Rogue Mage" => 0, "Freeblade" => 1, _ => 2 };
            SlotKeys.SetInt(PartySlotKeys.MercIdSuffix, id);
            string next = SceneManager.ActiveSceneName.Contains("Ritual", StringComparison.Ordinal) ? "Alt-CampSite" : "Tavern";
            SceneHandOff.Leave(this, next);
            return true;
        }
        for (int k = 0; k < chosen.Count && k < TeamSelectManager.PartySize; k++)
        {
            SlotKeys.SetString(PartySlotKeys.ClassSuffix(k), chosen[k].unitName);
            SlotKeys.SetString(PartySlotKeys.HeroNameSuffix(k), NameOf(k));
        }
        SlotKeys.SetString(PartySlotKeys.OccupyStatusSuffix, "true");
        return true;
    }
}

/// <summary>The set-up screen's 3D view: one figure per class on offer, the one in view shown.</summary>
public class CharacterViewer : Component
{
    public GameObject?[] characters = [];
    public Transform? switchEffectPosition;
    public GameObject? switchEffect;

    public void SwitchCharacter(int charNum)
    {
        if (characters.Length == 0) return;
        foreach (var c in characters) c?.SetActive(false);
        if (switchEffect != null) Instantiate(switchEffect, switchEffectPosition?.Position ?? Vector3.Zero, Quaternion.Identity);
        if (charNum >= 0 && charNum < characters.Length) characters[charNum]?.SetActive(true);
        else Log.Write("Error - no figure " + charNum + " in the character viewer");
    }
}

/// <summary>Turns its object slowly about the vertical axis (the figure in the character viewer).</summary>
public class TurnInPlace : Component
{
    public float degreesPerSecond = 30f;

    protected override void Update() =>
        Transform.Rotation = MathX.Euler(0f, degreesPerSecond * Time.DeltaTime, 0f) * Transform.Rotation;
}

/// <summary>A warband button of the warband screen: shows the warband's name and story.</summary>
public class WarbandStoryUpdater : Component
{
    public int warbandNum;
    public string name = "";
    public string story = "";
    public Label? warbandName;
    public Label? storyLbl;

    protected override void Start()
    {
        if (warbandNum == 0) OnClick();
    }

    public void OnClick()
    {
        if (warbandName != null) warbandName.text = name;
        if (storyLbl != null) storyLbl.text = story;
    }
}
