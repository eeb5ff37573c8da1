/*
 * Keeps the party being chosen and the widgets that show it. UIWdgSetup.Start calls Init once the
 * point pool is filled; Init builds the class and slot buttons from one template each, and on a
 * fixed-warband scene hires the whole roster. After that a click on a button sets currentTab and
 * selectedID, and the Select/Remove button acts on that pair. Adding and removing settle the
 * points through UIWdgSetup and keep the party list, slot buttons and hero names aligned by index.
 * Change these three together.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Camp.Setup;

/// <summary>The party selection's current list: none before it starts, the roster, or the party.</summary>
public enum _CurrentTab
{
    None = 0,
    Available = 1,
    Selected = 2,
}

/// <summary>
/// The party tab of the set-up screen: a button per class on offer with its cost, the party's slots, one
/// Select/Remove button, the description of the current class, its 3D figure and the hero names kept
/// in step with the party. A button holds an "Icon" sprite and a "Cost" label over it.
/// </summary>
public class UIWdgUnitSelection : Component
{
    public const string MaximumHeroes = "Maximum Heroes Selected";
    public const string InsufficientPoints = "Insufficient Points!";

    /// <summary>The fixed-warband scenes: their whole roster joins the party as the screen starts.</summary>
    public static readonly string[] WarbandScenes = ["selectInitialPartyLowMem", "selectInitialPartyLowMem1", "selectInitialPartyLowMem2", "selectInitialPartyLowMem3"];

    /// <summary>
    /// The classes on offer. Buttons, selectedSounds, selectionAnimators and the viewer's
    /// characters are addressed by the same index, so a change of order here must be made in them
    /// too.
    /// </summary>
    public List<UnitTB> availableUnitList = new();
    public List<Button> availableButtonList = new();
    public int maxSelectedUnitCount = 6;
    /// <summary>
    /// The party in slot order: member i is shown by selectedButtonList[i] and named by
    /// heroNames[i]. UIWdgSetup reads it when the player leaves.
    /// </summary>
    [NotCopied] public List<UnitTB> selectedUnitList = new();
    public List<Button> selectedButtonList = new();
    public Button? buttonSwitch;
    public Transform? selectHighlight;
    public UIWdgUnitSelectInfo? uiUnitInfo;
    /// <summary>
    /// An index whose list depends on currentTab: with Available it points into availableUnitList,
    /// with Selected into selectedUnitList. Set both together before calling an add or remove
    /// method.
    /// </summary>
    public int selectedID;
    [NotCopied] public _CurrentTab currentTab = _CurrentTab.None;
    public List<SelectionAnimator> selectionAnimators = new();
    public List<AudioClip?> selectedSounds = new();
    public CharacterViewer? cViewer;
    public static UIWdgUnitSelection? instance;
    /// <summary>
    /// Shown when the party becomes full and hidden again when a removal leaves it short.
    /// </summary>
    public GameObject? NextButton;
    public ZovPlaySound? zovPlayer;
    /// <summary>
    /// The party slot whose name is in view, set by choosing or adding a member and put back to 0
    /// by a click on a class.
    /// </summary>
    public int currentSelectedUnitIndex;
    /// <summary>
    /// Added to the 74 units between columns of class buttons.
    /// </summary>
    public int buttonHorizontalOffset;
    /// <summary>
    /// One entry per party slot, blank for empty slots. Init pads it to maxSelectedUnitCount, so
    /// adding can write by index, and removing appends a blank to keep the length.
    /// </summary>
    public List<string> heroNames = new();
    public Label? currentHeroName;
    public GameObject? nameChangerObj;
    /// <summary>The caption over the party's slots: shown only while the party has someone in it.</summary>
    public GameObject? partyCaption;
    [NotCopied] public GameObject? thisObj;

    static UIWdgUnitSelection() => World.Resetting += () => instance = null;

    protected override void Awake()
    {
        thisObj = GameObject;
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Null when no selection screen is alive; otherwise the live list itself, not a copy.
    /// </summary>
    public static List<UnitTB>? GetAvailableUnit() => instance.IsAlive() ? instance!.availableUnitList : null;

    public void Init()
    {
        selectedUnitList.Clear();
        // One name per party slot from the start, so every hero's name has its own place.
        while (heroNames.Count < maxSelectedUnitCount) heroNames.Add("");
        InitAvailableButtons();
        InitSelectedButtons();
        buttonSwitch?.GameObject.SetActive(false);
        // Parks the highlight far out of view until a button is clicked and takes it to its own
        // place.
        if (selectHighlight != null) selectHighlight.LocalPosition = new Vector3(0f, 50000f, 0f);
        if (availableButtonList.Count > 0 && availableUnitList.Count > 0)
        {
            // A preset selectedID may lie outside the buttons built, so it is clamped before it is
            // used as an index.
            selectedID = Math.Clamp(selectedID, 0, availableButtonList.Count - 1);
            OnAvailableUnitButton(availableButtonList[selectedID].GameObject);
        }
        nameChangerObj?.SetActive(false);

        string scene = SceneManager.ActiveSceneName;
        // The second scene set's warbands ("Alt-" names) join at once as well.
        if (scene.StartsWith("Alt-", StringComparison.Ordinal)) scene = scene[4..];
        if (Array.IndexOf(WarbandScenes, scene) >= 0)
        {
            // Runs the same path as a player's click on Select, one class at a time, so the size
            // limit and the point check hold here too and each hero is paid for.
            for (int i = 0; i < availableUnitList.Count; i++)
            {
                selectedID = i;
                OnAddToSelectedUnit();
            }
            // The first hero is the one in view, so its label and the name input speak of the same hero.
            if (selectedUnitList.Count > 0 && selectedButtonList.Count > 0) OnSelectedUnitButton(selectedButtonList[0].GameObject);
            if (currentHeroName != null) currentHeroName.text = heroNames.Count > 0 ? heroNames[0] : "";
            nameChangerObj?.SetActive(true);
        }
    }

    public void InitAvailableButtons()
    {
        // The first button is the template the others are copied from; without it nothing can be
        // built.
        if (availableButtonList.Count == 0) return;
        var template = availableButtonList[0];
        // Drops the list's entries after the template, so that the copies added below take indices
        // 1, 2 and on, in step with the units.
        availableButtonList.RemoveRange(1, availableButtonList.Count - 1);
        var origin = template.Transform.LocalPosition;
        for (int i = 0; i < availableUnitList.Count; i++)
        {
            // Five to a row, counted from the template: class 7 lands in column 2 of row 1, two
            // column steps right and 80 down.
            int col = i % 5, row = i / 5;
            var b = i == 0 ? template : CopyButton(template, i, origin + new Vector3(col * (74 + buttonHorizontalOffset), -80 * row, 0f), availableButtonList);
            if (b == null) continue;
            Dress(b, availableUnitList[i]);
            var own = b.GameObject; // the toolkit's click names no sender: each button knows itself
            b.onClick.Add(() => OnAvailableUnitButton(own));
        }
    }

    public void InitSelectedButtons()
    {
        if (selectedButtonList.Count == 0 || maxSelectedUnitCount <= 0) return;
        var template = selectedButtonList[0];
        selectedButtonList.RemoveRange(1, selectedButtonList.Count - 1);
        var origin = template.Transform.LocalPosition;
        for (int i = 0; i < maxSelectedUnitCount; i++)
        {
            // Slots run six to a row, 70 apart, so the default party of six fills a single row;
            // slot 7 would stand second in the next one.
            var b = i == 0 ? template : CopyButton(template, i, origin + new Vector3(70 * (i % 6), -70 * (i / 6), 0f), selectedButtonList);
            if (b == null) continue;
            // A slot with no member is hidden rather than left empty; OnAddToSelectedUnit switches
            // it on when it fills.
            if (i < selectedUnitList.Count) SetIcon(b, selectedUnitList[i].iconName);
            else b.GameObject.SetActive(false);
            var own = b.GameObject;
            b.onClick.Add(() => OnSelectedUnitButton(own));
        }
        ShowPartyCaption();
    }

    private void ShowPartyCaption() => partyCaption?.SetActive(selectedUnitList.Count > 0);

    // The i-th button of a list: a copy of its first, beside it, at the given local position, added to the list.
    private static Button? CopyButton(Button template, int i, Vector3 localPosition, List<Button> list)
    {
        var parent = template.Transform.Parent?.GameObject;
        var obj = parent == null ? null : WidgetTree.AddChild(parent, template.GameObject, "ButtonUnit" + (i + 1));
        var b = obj?.GetComponent<Button>();
        // Without a parent or a Button on the copy nothing joins the list, and the callers skip
        // that index.
        if (b == null) return null;
        obj!.Transform.LocalPosition = localPosition;
        list.Add(b);
        return b;
    }

    /// <summary>The cost's own label on a class button (over the icon; the button's caption sits under it).</summary>
    public const string CostLabelName = "Cost";

    /// <summary>
    /// The cost goes on the button's own cost label if it has one, else into its caption.
    /// </summary>
    private static void Dress(Button b, UnitTB t)
    {
        SetIcon(b, t.iconName);
        string cost = t.pointCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var l = WidgetTree.Find<Label>(b.GameObject, CostLabelName);
        if (l != null) l.text = cost;
        else SetLabel(b, cost);
    }

    private static void SetIcon(Button b, string icon)
    {
        var s = WidgetTree.Find<Sprite>(b.GameObject, "Icon");
        if (s != null) s.spriteName = icon;
    }

    private static void SetLabel(Button? b, string text)
    {
        if (b == null) return;
        var l = WidgetTree.Find<Label>(b.GameObject, "Label");
        if (l != null) l.text = text;
    }

    /// <summary>
    /// Puts a class on offer in view: description, figure, name and highlight, with the middle
    /// button reading "Select". Nothing is bought until OnSwitchButton runs. Removing the last
    /// member also ends here, with the first class.
    /// </summary>
    public void OnAvailableUnitButton(GameObject butObj)
    {
        SetLabel(buttonSwitch, "Select");
        buttonSwitch?.GameObject.SetActive(true);
        currentTab = _CurrentTab.Available;
        int found = availableButtonList.FindLastIndex(b => b != null && b.GameObject == butObj);
        // An object that is not among the buttons leaves the earlier choice standing.
        if (found >= 0) selectedID = found;
        if (selectedID < 0 || selectedID >= availableUnitList.Count) return;
        var t = availableUnitList[selectedID];
        uiUnitInfo?.Show(t);
        cViewer?.SwitchCharacter(selectedID);
        nameChangerObj?.SetActive(false);
        currentSelectedUnitIndex = 0;
        if (currentHeroName != null) currentHeroName.text = t.heroName;
        if (selectHighlight != null) selectHighlight.Position = butObj.Transform.Position;
    }

    /// <summary>
    /// Puts a party member in view, with the name input open and the middle button reading
    /// "Remove". It is also called by Init and after a removal to refresh the view, not just by
    /// clicks.
    /// </summary>
    public void OnSelectedUnitButton(GameObject butObj)
    {
        SetLabel(buttonSwitch, "Remove");
        nameChangerObj?.SetActive(true);
        buttonSwitch?.GameObject.SetActive(true);
        currentTab = _CurrentTab.Selected;
        int found = selectedButtonList.FindIndex(b => b != null && b.GameObject == butObj);
        if (found < 0 || found >= selectedUnitList.Count) return;
        // Both indices move together: selectedID is what a removal acts on,
        // currentSelectedUnitIndex is whose name is shown.
        selectedID = currentSelectedUnitIndex = found;
        if (selectHighlight != null) selectHighlight.Position = butObj.Transform.Position;
        var member = selectedUnitList[selectedID];
        uiUnitInfo?.Show(member);
        // The viewer knows figures by class index, so the member's place in the roster is looked
        // up by object name. No match gives -1, which the Math.Max below turns into the first
        // figure.
        int model = availableUnitList.FindLastIndex(t => t != null && t.GameObject.Name == member.GameObject.Name);
        if (currentHeroName != null) currentHeroName.text = heroNames[currentSelectedUnitIndex];
        cViewer?.SwitchCharacter(Math.Max(0, model));
    }

    public void OnSwitchButton()
    {
        // With None as the tab neither branch runs, so a press before any choice does nothing.
        if (currentTab == _CurrentTab.Selected) OnRemoveFromSelectedUnit();
        else if (currentTab == _CurrentTab.Available) OnAddToSelectedUnit();
    }

    /// <summary>
    /// Adds the class in view to the first free slot. The refusals come before any change, so a
    /// full party or too few points costs nothing and leaves the lists alone. A class already in
    /// the party is not barred and may be taken again.
    /// </summary>
    public void OnAddToSelectedUnit()
    {
        if (selectedUnitList.Count >= maxSelectedUnitCount)
        {
            UIWdgSetup.DisplayMessage(MaximumHeroes);
            return;
        }
        if (selectedID < 0 || selectedID >= availableUnitList.Count) return;
        var t = availableUnitList[selectedID];
        // A cost equal to the pool is allowed and brings it to 0.
        if (UIWdgSetup.playerPoint < t.pointCost)
        {
            UIWdgSetup.DisplayMessage(InsufficientPoints);
            return;
        }
        UIWdgSetup.UpdatePoints(-t.pointCost);
        // Taken before the unit is added, so the count is the index of the first empty slot: two
        // members give slot 2.
        int slot = selectedUnitList.Count;
        if (slot < selectedButtonList.Count)
        {
            var b = selectedButtonList[slot];
            Dress(b, t);
            b.GameObject.SetActive(true);
        }
        selectedUnitList.Add(t);
        ShowPartyCaption();

        // The animation hangs on the sound: a class without a sound plays neither.
        if (selectedID < selectedSounds.Count && selectedSounds[selectedID] != null)
        {
            zovPlayer?.PlaySound(selectedSounds[selectedID]);
            if (selectedID < selectionAnimators.Count) selectionAnimators[selectedID]?.PlaySelectionAnimation();
        }
        else Log.Debug("Error - No Selection Sound to Play"); // silent machines lack it: a normal state

        if (currentHeroName != null) currentHeroName.text = t.heroName;
        // The new hero's name lives in its own party slot.
        currentSelectedUnitIndex = selectedUnitList.Count - 1;
        heroNames[currentSelectedUnitIndex] = t.heroName;
        if (selectedUnitList.Count >= maxSelectedUnitCount) NextButton?.SetActive(true);
    }

    /// <summary>
    /// Takes the member in view out, refunds its cost and closes the gap. It reads selectedID as a
    /// party index, which holds because OnSwitchButton calls it only for the Selected tab.
    /// </summary>
    public void OnRemoveFromSelectedUnit()
    {
        int r = selectedID;
        if (r < 0 || r >= selectedUnitList.Count) return;
        UIWdgSetup.UpdatePoints(selectedUnitList[r].pointCost);
        selectedUnitList.RemoveAt(r);
        ShowPartyCaption();

        // Moves the later members one slot down. Taking C from A to F draws D, E and F in slots 2,
        // 3 and 4; slots past the party go dark.
        for (int i = r; i < selectedButtonList.Count - 1; i++)
        {
            var b = selectedButtonList[i];
            if (i < selectedUnitList.Count)
            {
                Dress(b, selectedUnitList[i]);
                b.GameObject.SetActive(true);
            }
            else b.GameObject.SetActive(false);
        }
        // The loop stops one short of the last button, and after a removal the last slot of a full
        // row is the one left empty.
        if (selectedButtonList.Count > 0) selectedButtonList[^1].GameObject.SetActive(false);

        // The names shift just as the members did; the blank at the end keeps one entry per slot.
        heroNames.RemoveAt(r);
        heroNames.Add("");

        if (selectedUnitList.Count > 0)
        {
            // Keeps the same slot in view, now held by the next member. If the last one went, it
            // steps back: with three members and index 2 removed, the count is 2 and the view
            // moves to 1.
            if (selectedID == selectedUnitList.Count) selectedID--;
            OnSelectedUnitButton(selectedButtonList[selectedID].GameObject);
        }
        else
        {
            // With nobody left the view falls back to the first class on offer, which also turns
            // the middle button to "Select".
            selectedID = 0;
            if (availableButtonList.Count > 0) OnAvailableUnitButton(availableButtonList[0].GameObject);
        }
        if (selectedUnitList.Count < maxSelectedUnitCount) NextButton?.SetActive(false);
        if (currentHeroName != null)
            currentHeroName.text = currentSelectedUnitIndex < heroNames.Count ? heroNames[currentSelectedUnitIndex] : "";
    }

    /// <summary>
    /// Comes back from the perk tab with the description on its story view, and hides the slots
    /// past the party's end again.
    /// </summary>
    public void Show()
    {
        thisObj?.SetActive(true);
        uiUnitInfo?.Show();
        for (int i = selectedUnitList.Count; i < selectedButtonList.Count; i++) selectedButtonList[i].GameObject.SetActive(false);
        ShowPartyCaption();
    }

    public void Hide()
    {
        thisObj?.SetActive(false);
        if (uiUnitInfo != null)
        {
            // Cleared so that the next Show(unit) opens the panel properly rather than taking it
            // to be open already.
            uiUnitInfo.isOn = false;
            uiUnitInfo.GameObject.SetActive(false);
        }
    }
}
