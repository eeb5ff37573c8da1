using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Progression;

/// <summary>What the perk menu needs of the party set-up screen when it is that screen's perk tab.</summary>
public interface IPerkMenuHost
{
    /// <summary>The set-up screen's own points, which pay for an evoke there.</summary>
    int GetPoints();

    /// <summary>Changes the set-up screen's points by <paramref name="change"/> and refreshes its label.</summary>
    void UpdatePoints(int change);

    /// <summary>A line on the set-up screen's message list.</summary>
    void DisplayMessage(string msg);
}

/// <summary>
/// The widget panel on which the player evokes perks: the scene's live perks as a grid of icon buttons,
/// seven to a row, and the selected perk's name and state, description, cost and what it still needs,
/// with an evoke button only when it can be evoked now. Serves the battle screen and, with a
/// <see cref="setupHost"/>, the party set-up screen's perk tab.
/// </summary>
public class UIWdgPerkMenu : Component
{
    public const int Columns = 7;
    public const float Spacing = 100f;
    public const string ButtonPrefix = "ButtonAbility";

    public static UIWdgPerkMenu? instance;

    static UIWdgPerkMenu() => World.Resetting += () => instance = null;

    [NotCopied] public GameObject? thisObj;
    [NotCopied] public bool isOn;
    public Tween? alTween;
    public GameObject? box1;
    public bool showPlayerPoint = true;
    public WdgLabel? lbPlayerPoint;
    public WdgLabel? lbPerkPoint;
    /// <summary>Element 0 is the template button; button k stands for the live perk at position k.</summary>
    [NotCopied] public List<WdgButton> perkButtons = new();
    public GameObject? templateButton;
    public Transform? selectedHighlight;
    public WdgLabel? lbPerkName;
    public WdgLabel? lbPerkDesp;
    public WdgLabel? lbPerkCost;
    public WdgLabel? lbRequire;
    public GameObject? buttonUnlock;
    [NotCopied] public PerkTB? selectedPerk;
    [NotCopied] public int selectedPerkID;
    /// <summary>The set-up screen this menu is the perk tab of; none on the battle screen.</summary>
    [NotCopied] public IPerkMenuHost? setupHost;
    [NotCopied] public bool buttonsBuilt;

    protected override void Awake()
    {
        instance = this;
        thisObj = GameObject;
        WdgPanel.Init(this);
        // Over a battle; on the party set-up screen it is a tab's page, beside the other tabs.
        WidgetModal.Mark(GameObject, () => isOn && setupHost == null);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The set-up screen's tab switches the menu's object on: that opens it.</summary>
    protected override void OnEnable()
    {
        if (setupHost != null && !isOn) Show();
    }

    protected override void OnDisable()
    {
        if (setupHost != null && isOn)
        {
            isOn = false;
            CameraControl.Enable();
        }
    }

    /// <summary>The menu is the set-up screen's perk tab.</summary>
    public bool OnSetupScreen => setupHost != null;

    // ------------------------------------------------------------------ open and close

    public void Show()
    {
        if (!buttonsBuilt && PerkManagerTB.instance.IsAlive()) InitPerkButton();
        isOn = true;
        var perks = PerkManagerTB.GetAllPerks();
        selectedPerkID = 0;
        selectedPerk = perks.Count > 0 ? perks[0] : null;
        MoveHighlight(0);
        UpdatePoint();
        UpdatePerkInfo();
        UpdateAllPerkButtons();
        Utility.SetActive(GameObject, true);
        // On the set-up screen the tabs close the menu.
        Utility.SetActive(WidgetTree.Find(GameObject, "Close"), setupHost == null);
        if (alTween != null)
        {
            alTween.Enabled = true;
            alTween.SetFactor(0f);
            alTween.PlayForward();
        }
        CameraControl.Disable();
    }

    public void Hide()
    {
        isOn = false;
        CameraControl.Enable();
        if (alTween != null)
        {
            alTween.Enabled = true;
            alTween.PlayReverse();
        }
        else Utility.SetActive(GameObject, false);
    }

    /// <summary>Bound in the scene: with its fade run out, the menu's object goes off; the inner box is refreshed.</summary>
    public void TogglePerkMenu()
    {
        if (alTween != null && alTween.Factor == 0f) Utility.SetActive(GameObject, false);
        if (box1.IsAlive())
        {
            Utility.SetActive(box1, false);
            Utility.SetActive(box1, true);
        }
    }

    // ------------------------------------------------------------------ the grid

    /// <summary>The offset of button i from the template: seven to a row, rows going down.</summary>
    public static Vector3 ButtonOffset(int i) => new(Spacing * (i % Columns), -Spacing * (i / Columns), 0f);

    /// <summary>One button per live perk: the template for the first, clones for the rest.</summary>
    public void InitPerkButton()
    {
        if (perkButtons.Count == 0 && templateButton.IsAlive()) perkButtons.Add(new WdgButton { rootObj = templateButton });
        if (perkButtons.Count == 0)
        {
            Log.Write("Error - the perk menu has no template button");
            return;
        }
        var perks = PerkManagerTB.GetAllPerks();
        FitToRows((perks.Count + Columns - 1) / Columns);
        for (int i = 0; i < perks.Count; i++)
        {
            WdgButton? b;
            if (i == 0)
            {
                b = perkButtons[0];
                b.Init();
            }
            else
            {
                b = perkButtons[0].CloneItem(ButtonPrefix + (i + 1), ButtonOffset(i));
                if (b == null) continue;
                perkButtons.Add(b);
            }
            var obj = b.rootObj!;
            b.uiButton?.onClick.Add(() => OnPerkButton(obj));
        }
        // A list with no perks keeps the template out of sight.
        if (perks.Count == 0) Utility.SetActive(perkButtons[0].rootObj, false);
        buttonsBuilt = true;
        UpdateAllPerkButtons();
    }

    public void UpdateAllPerkButtons()
    {
        var perks = PerkManagerTB.GetAllPerks();
        for (int i = 0; i < perks.Count && i < perkButtons.Count; i++)
        {
            var icon = perkButtons[i].spriteIcon;
            if (icon != null) icon.spriteName = IconNameOf(perks[i]);
        }
    }

    /// <summary>The sprite of a perk by its state: evoked, can be evoked, or not yet.</summary>
    public static string IconNameOf(PerkTB p)
    {
        if (p.unlocked || p.evoked) return p.iconUnlockedName;
        return p.IsAvailable() == PerkTB.Available ? p.iconName : p.iconUnavailableName;
    }

    /// <summary>The position of the button whose root object is <paramref name="butObj"/>; 0 when none is.</summary>
    public int GetButtonID(object? butObj)
    {
        for (int k = 0; k < perkButtons.Count; k++)
        {
            if (ReferenceEquals(perkButtons[k].rootObj, butObj)) return k;
        }
        return 0;
    }

    public void OnPerkButton(object? butObj)
    {
        int id = GetButtonID(butObj);
        var perks = PerkManagerTB.GetAllPerks();
        MoveHighlight(id);
        selectedPerk = id < perks.Count ? perks[id] : null;
        selectedPerkID = id;
        UpdatePerkInfo();
    }

    private void MoveHighlight(int id)
    {
        if (selectedHighlight == null || id >= perkButtons.Count || perkButtons[id].rootT == null) return;
        selectedHighlight.LocalPosition = perkButtons[id].rootT!.LocalPosition;
    }

    // ------------------------------------------------------------------ texts

    public void SetShowPlayerPoint(bool flag)
    {
        showPlayerPoint = flag;
        UpdatePoint();
    }

    /// <summary>Spendable favour as the registry holds it (what the icons and states follow).</summary>
    public static int RegistryPoints() => PerkManagerTB.UsePersistentData() ? GlobalStatsTB.GetPlayerPoint() : PerkManagerTB.GetPoint();

    /// <summary>The points an evoke is checked against: the set-up screen's own there, else the registry's.</summary>
    public int GetPlayerPoint() => setupHost != null ? setupHost.GetPoints() : RegistryPoints();

    public void UpdatePoint()
    {
        if (lbPlayerPoint != null) lbPlayerPoint.text = showPlayerPoint ? "Favour: " + RegistryPoints() : "";
        if (lbPerkPoint != null) lbPerkPoint.text = "Favours Granted: " + PerkManagerTB.GetPerkPoint();
        if (!OnSetupScreen) SceneServices.Optional<IBattleScreen>()?.ShowFavourPoints(PerkManagerTB.GetPoint());
    }

    /// <summary>The perk's name with its state.</summary>
    public static string TitleOf(PerkTB p, int code) =>
        p.name + (p.unlocked ? " - Evoked" : code != PerkTB.Available ? " - Insufficient Favour" : "");

    /// <summary>What the perk still needs, by its availability code; prerequisites named by their IDs.</summary>
    public static string RequirementOf(PerkTB p, int code) => code switch
    {
        PerkTB.PrerequisiteLocked => "Requires: " + string.Join(", ", p.prereq.Select(id => PerkManagerTB.FindPerk(id)?.name ?? "?")),
        PerkTB.TooFewUnlocked => "Requires " + p.pointReq + " Favours Granted",
        PerkTB.TooFewPoints => "Requires " + p.cost,
        _ => "",
    };

    /// <summary>
    /// The evoke button's own flag: the restore of a saved battle fills the menu while it is closed, when
    /// the button is out of the hierarchy anyway, and the menu opened later must not bring it back.
    /// </summary>
    private void ShowEvokeButton(bool shown)
    {
        if (buttonUnlock.IsAlive() && buttonUnlock!.ActiveSelf != shown) buttonUnlock.SetActive(shown);
    }

    public void UpdatePerkInfo()
    {
        var p = selectedPerk;
        if (p == null)
        {
            if (lbPerkName != null) lbPerkName.text = "";
            if (lbPerkDesp != null) lbPerkDesp.text = "No favours can be evoked here.";
            if (lbPerkCost != null) lbPerkCost.text = "";
            if (lbRequire != null) lbRequire.text = "";
            ShowEvokeButton(false);
            return;
        }
        int code = p.IsAvailable();
        if (lbPerkName != null) lbPerkName.text = TitleOf(p, code);
        if (lbPerkDesp != null) lbPerkDesp.text = p.desp;
        if (lbPerkCost != null) lbPerkCost.text = "Cost: " + p.cost;
        if (lbRequire != null) lbRequire.text = RequirementOf(p, code);
        ShowEvokeButton(code == PerkTB.Available && !p.unlocked);
    }

    // ------------------------------------------------------------------ evoking

    /// <summary>
    /// Evokes the selected perk through the registry by its ID. Outside the restore of a saved battle
    /// it needs the points; the restore evokes again what the battle had, without charge.
    /// </summary>
    public void OnUnlockPerkButton()
    {
        var p = selectedPerk;
        if (p == null) return;
        bool restoring = UnitTB.IsRestoringSavedBattle();
        if (!restoring && p.cost > GetPlayerPoint())
        {
            // The battle's message event reaches whichever battle interface the scene has.
            if (setupHost != null) setupHost.DisplayMessage("Insufficient Favour");
            else GameControlTB.DisplayMessage("Insufficient Favour");
            return;
        }
        if (!PerkManagerTB.UnlockPerk(p.ID)) return;

        ShowEvokeButton(false);
        p.evoked = true;
        UpdatePerkInfo();
        UpdateAllPerkButtons();
        if (restoring) return;

        UpdatePoint();
        if (setupHost != null)
        {
            setupHost.UpdatePoints(-p.cost);
            setupHost.DisplayMessage(p.name + " Evoked");
        }
        else GameControlTB.DisplayMessage(p.name + " Evoked");
        SceneServices.Optional<IBattleInterface>()?.HideUndoMoveButton();
    }

    /// <summary>The restore of a saved battle evokes a perk again (no favour check, no count, no charge).</summary>
    public void ReEvoke(PerkTB perk)
    {
        selectedPerk = perk;
        selectedPerkID = perk.ID;
        OnUnlockPerkButton();
        perk.evoked = true;
        UpdatePerkInfo();
        UpdateAllPerkButtons();
    }

    // ------------------------------------------------------------------ layout

    /// <summary>The panel's height as built, and the room it leaves under one row of perks' icons down to the name line.</summary>
    public const float LaidHeight = 580f, LaidRoomUnderOneRow = 194f, RoomUnderIcons = 22f;

    /// <summary>
    /// The built panel made as tall as its perks' rows need: the header and the grid keep to its top, the
    /// details and Evoke to its foot, so fewer rows leave no empty band between the icons and the details.
    /// Run before the grid is cloned from its first button; a panel laid out otherwise is left alone.
    /// </summary>
    private void FitToRows(int rows)
    {
        var panel = GameObject.GetComponent<WdgSprite>();
        if (panel == null || panel.height != LaidHeight || !templateButton.IsAlive() || templateButton!.Transform.Parent != Transform) return;
        float cut = LaidRoomUnderOneRow - RoomUnderIcons - Spacing * (Math.Max(1, rows) - 1);
        panel.height = LaidHeight - cut;
        foreach (var child in Transform.Children)
        {
            var w = child.GameObject.GetComponent<Widget>();
            if (w == null || w.height >= LaidHeight) continue; // the shade behind the panel stays
            var p = child.LocalPosition;
            // the header, the counts and the grid are above the middle; the details and Evoke below it
            child.LocalPosition = new Vector3(p.X, p.Y + (p.Y > 0f ? -cut / 2f : cut / 2f), p.Z);
        }
    }

    /// <summary>The height of the line of points, in the menu's own pixels from its centre.</summary>
    public const float PointsLineY = 216f;

    /// <summary>The menu's default layout in the middle of the screen, under <paramref name="parent"/>.</summary>
    public static UIWdgPerkMenu Build(GameObject parent)
    {
        var c = new UIWdgPerkMenu();
        var red = new Color(1f, 0.35f, 0.3f);
        var ui = new WidgetBuilder(parent);
        ui.Panel("PerkMenu", 820f, 580f, SpriteAtlas.Panel).Anchor(ScreenSide.Center).Depth(180).Collider().Out(out GameObject panel)
            .Label("Title", "Favours of the Temple", 28).At(0f, 255f)
            .Button("Close", "X", 36f, 36f, c.Hide).At(380f, 255f)
            // both counts on one line under the header band, clear of the perks' icons under them
            .Row(-390f, PointsLineY, gap: 20f, align: Pivot.Left)
            .Label("PlayerPoint", "", 18, 260f, TextAlign.Left).Out(out WdgLabel playerPoint)
            .Label("PerkPoint", "", 18, 260f, TextAlign.Left).Out(out WdgLabel perkPoint)
            .EndFlow()
            .Sprite("Selected", SpriteAtlas.Frame, 100f, 100f, SpriteType.Sliced).At(-300f, 150f).Color(new Color(1f, 0.82f, 0.28f)).Out(out GameObject highlight)
            .IconButton(ButtonPrefix + "1", "", 86f, 86f).At(-300f, 150f).Out(out GameObject template)
            .Row(-390f, -100f, align: Pivot.Left).Widths(580f)
            .Label("PerkName", "", 22, 560f, TextAlign.Left).Out(out WdgLabel name)
            .Label("PerkCost", "", 20, 200f, TextAlign.Right).Out(out WdgLabel cost)
            .EndFlow()
            // hung from its top, so a long description grows down toward Evoke, never up into the name
            .Label("PerkDesp", "", 17, 780f, TextAlign.Left).Pivot(Pivot.TopLeft).At(-390f, -126f).Out(out WdgLabel desp)
            .Label("Require", "", 16, 560f, TextAlign.Left).At(-390f, -215f).Color(red).Out(out WdgLabel require)
            .Button("ButtonUnlock", "Evoke", 180f, 44f, c.OnUnlockPerkButton, 20).At(290f, -245f).Out(out GameObject unlock)
        .End();
        c.lbPlayerPoint = playerPoint;
        c.lbPerkPoint = perkPoint;
        c.selectedHighlight = highlight.Transform;
        c.templateButton = template;
        c.lbPerkName = name;
        c.lbPerkCost = cost;
        c.lbPerkDesp = desp;
        c.lbRequire = require;
        c.buttonUnlock = unlock;
        panel.AddComponent(c);
        return c;
    }
}
