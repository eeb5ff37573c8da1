/*
 * Lets the player spend points on a party before a battle and hands that party to the next scene.
 * UISetup.Start fills the point pool, then OnGui draws the common buttons and passes the middle of
 * the screen to the perk menu or to UISetupUnit.DrawUnitMenu, depending on the tab. The two
 * classes share static state: UISetupUnit changes selectedUnits and pays or refunds through
 * UISetup.UpdatePoints, while UISetup reads selectedUnits when the battle starts. OnStartBattle
 * stores the party as loadMode directs and only then loads the scene. UISetup finds UISetupUnit
 * and UIPerkMenu with GetComponent, so they belong on the same object.
 */
using System.Globalization;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.Camp.Setup;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi.Setup;

/// <summary>
/// The older party set-up screen, drawn with the immediate-mode interface: the point pool, the Unit and
/// Perk tabs, start, main menu and reset. It loads its scenes directly, without the loading scene.
/// </summary>
public class UISetup : Component, IGuiDrawer
{
    public enum _Tab { Unit = 0, Perk = 1 }

    public _Tab tab;
    public _LoadMode loadMode;
    /// <summary>
    /// Used for every load mode except UsePersistantData, which takes its points from GlobalStatsTB
    /// instead.
    /// </summary>
    public int startingPlayerPoint = 25;
    /// <summary>
    /// Points still unspent. It is static so that UISetupUnit can test a unit's price without a
    /// reference to this screen.
    /// </summary>
    public static int playerPoint;
    public string mainMenu = "";
    public string nextScene = "";
    public bool randomNextScene;
    public List<string> nextScenes = new();
    [NotCopied] public UIPerkMenu? uiPerk;
    [NotCopied] public UISetupUnit? uiUnit;
    public static UISetup? instance;

    /// <summary>
    /// Static fields outlive the component, so they are cleared by hand when the world resets. The
    /// handler is added once, on first use of the type.
    /// </summary>
    static UISetup() => World.Resetting += () =>
    {
        instance = null;
        playerPoint = 0;
    };

    /// <summary>
    /// Sets the shared UI colours before anything here is drawn with them. A menu component that is
    /// absent leaves its field null, and OnGui then draws nothing for that tab.
    /// </summary>
    protected override void Awake()
    {
        instance = this;
        UI.colorH = new Color(1f, 0.6f, 0f, 1f);
        UI.colorN = new Color(1f, 0.85f, 0.75f, 1f);
        uiPerk = GetComponent<UIPerkMenu>();
        uiUnit = GetComponent<UISetupUnit>();
    }

    protected override void OnEnable() =>
        Subscribe(() => GlobalStatsTB.onPlayerPointChangedE += UpdatePoints, () => GlobalStatsTB.onPlayerPointChangedE -= UpdatePoints);

    protected override void OnDestroy()
    {
        // Clears the link only if it still points here: on a reload a newer screen may already
        // have put itself in instance, and that one must stay.
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (loadMode != _LoadMode.UsePersistantData)
        {
            playerPoint = startingPlayerPoint;
            return;
        }
        // The stats must be loaded before the two reads below, which take both the points and the
        // party from them.
        if (!GlobalStatsTB.loaded) GlobalStatsTB.Init();
        playerPoint = GlobalStatsTB.GetPlayerPoint();
        UISetupUnit.selectedUnits = GlobalStatsTB.GetPlayerUnitList();
    }

    /// <summary>
    /// Adds a signed change: a negative value pays for a unit, a positive one refunds it. With no
    /// live screen the change is dropped. It also handles GlobalStatsTB's point event, so changes
    /// raised there reach the same pool.
    /// </summary>
    public static void UpdatePoints(int val)
    {
        if (instance.IsAlive()) playerPoint += val;
    }

    public void OnGui()
    {
        if (UI.buttonStyle == null) UI.InitButtonStyle();
        int W = Gui.Width, H = Gui.Height, cx = W / 2;

        if (Gui.Button(new GuiRect(W - 35, 5, 30, 30), "R", UI.buttonStyle))
        {
            // The reset comes before the reload, so that the new screen's Start reads the stats as
            // the reset left them.
            GlobalStatsTB.ResetAll();
            SceneHandOff.LoadDirect(SceneManager.ActiveSceneName);
        }
        string point = "Point: " + playerPoint.ToString(CultureInfo.InvariantCulture);
        // The text is drawn twice, first in black and shifted 2 pixels right and down, which gives
        // the coloured copy above it a shadow. The black one must come first.
        Gui.Label(new GuiRect(2, 7, W - 45, 50), point, UI.Style(20, Color.Black, TextAnchor.UpperRight));
        Gui.Label(new GuiRect(0, 5, W - 45, 50), point, UI.Style(20, UI.colorH, TextAnchor.UpperRight));

        if (Gui.Button(new GuiRect(W - 65, H - 65, 60, 60), "Start\nBattle", UI.buttonStyle)) LoadNextScene();
        if (Gui.Button(new GuiRect(5, H - 65, 60, 60), "Main\nMenu", UI.buttonStyle))
        {
            if (mainMenu.Length == 0) Log.Write("Menu scene name not specified");
            else SceneHandOff.LoadDirect(mainMenu);
        }

        // The open tab's button is drawn larger, 86 by 36 against 80 by 30. A click here changes
        // tab only after the branch is chosen, so the other menu appears from the next OnGui call.
        if (tab == _Tab.Perk)
        {
            if (Gui.Button(new GuiRect(cx - 45, H - 35, 80, 30), "Unit", UI.buttonStyle)) tab = _Tab.Unit;
            if (Gui.Button(new GuiRect(cx + 42, H - 38, 86, 36), "Perk", UI.buttonStyle)) tab = _Tab.Perk;
            uiPerk?.DrawPerkMenu(true);
        }
        else
        {
            if (Gui.Button(new GuiRect(cx - 48, H - 38, 86, 36), "Unit", UI.buttonStyle)) tab = _Tab.Unit;
            if (Gui.Button(new GuiRect(cx + 45, H - 35, 80, 30), "Perk", UI.buttonStyle)) tab = _Tab.Perk;
            uiUnit?.DrawUnitMenu();
        }
    }

    /// <summary>
    /// A null from NextScene means there is nowhere to go, and then nothing is stored or loaded.
    /// </summary>
    public void LoadNextScene()
    {
        var scene = SetupShared.NextScene(nextScene, randomNextScene, nextScenes);
        if (scene != null) OnStartBattle(scene);
    }

    public void OnStartBattle(string sceneToLoad)
    {
        var party = UISetupUnit.selectedUnits;
        // An empty party cannot start a battle; the click is ignored before anything is stored.
        if (party.Count == 0) return;
        // Each case hands over a new list, so later edits to selectedUnits do not alter the stored
        // one, though both hold the same units. A mode without a case stores nothing and still
        // loads the scene.
        switch (loadMode)
        {
            case _LoadMode.UseTemporaryData:
                GlobalStatsTB.SetTempPlayerUnitList(new List<UnitTB>(party));
                break;
            case _LoadMode.UsePersistantData:
                GlobalStatsTB.SetPlayerPoint(playerPoint);
                GlobalStatsTB.SetPlayerUnitList(new List<UnitTB>(party));
                break;
        }
        SceneHandOff.LoadDirect(sceneToLoad);
    }
}

/// <summary>The older set-up screen's Unit tab: the roster, the party and the description of the entry in view.</summary>
public class UISetupUnit : Component
{
    public enum _Tab { Available = 0, Selected = 1 }
    public enum _InfoTab { General = 0, Stats = 1 }

    public const string Rule = "_________________________________________________";

    /// <summary>
    /// An index into availableUnits or selectedUnits, whichever tab names; the two must change
    /// together, or the number points into the wrong list.
    /// </summary>
    public int selectedID;
    public List<UnitTB> availableUnits = new();
    /// <summary>
    /// The party being built. It is static because UISetup replaces it in Start and reads it in
    /// OnStartBattle without going through this component.
    /// </summary>
    public static List<UnitTB> selectedUnits = new();
    public _Tab tab;
    public _InfoTab infoTab;
    [NotCopied] public Asset? texBar;
    [NotCopied] public List<UnitAbility> unitAbilityList = new();
    [NotCopied] public Vector2 scrollPosition1, scrollPosition2;

    static UISetupUnit() => World.Resetting += () => selectedUnits = new List<UnitTB>();

    protected override void Start()
    {
        texBar = Resources.Load<Asset>(UI.BarTexturePath);
        LoadUnitAbility();
    }

    public void LoadUnitAbility()
    {
        // A null result keeps the list already held, so unitAbilityList stays usable by the
        // drawing code.
        unitAbilityList = SetupShared.LoadUnitAbilities() ?? unitAbilityList;
    }

    /// <summary>Height of a list of icon buttons, five to a row, 70 pixels a row.</summary>
    public static int ListHeight(int count) => 70 * (count / 5 + 1) - (count % 5 == 0 ? 70 : 0);

    private static Asset? Icon(UnitTB u) => GameIcons.IconOf(u.icon, u.iconName);

    /// <summary>
    /// Draws the roster, the Select or Remove button, the party and the details in that order,
    /// handling clicks on the way, so the later parts already show a change made earlier in the
    /// same call.
    /// </summary>
    public void DrawUnitMenu()
    {
        int cx = Gui.Width / 2, cy = Gui.Height / 2;
        var head = UI.Style(20, UI.colorH, TextAnchor.UpperCenter);
        // The same box is drawn three times in one place, so any translucency in it builds up to a
        // more solid back.
        for (int i = 0; i < 3; i++) Gui.Box(new GuiRect(cx - 30, cy - 275, 385, 550));
        Gui.Label(new GuiRect(cx - 30, cy - 265, 385, 550), "Unit Selection", head);
        var left = UI.Style(16, UI.colorH, TextAnchor.UpperLeft);
        Gui.Label(new GuiRect(cx - 20, cy - 230, 385, 550), "Available Units:", left);

        Gui.Box(new GuiRect(cx - 20, cy - 210, 365, 280));
        // The view is 280 pixels tall, four rows of 70. ListHeight gives 280 for 20 units, which
        // just fits, and 350 for 21, which has to scroll.
        scrollPosition1 = Gui.BeginScrollView(new GuiRect(cx - 20, cy - 210, 365, 280), scrollPosition1, new GuiRect(cx - 20, cy - 210, 335, ListHeight(availableUnits.Count)));
        for (int i = 0; i < availableUnits.Count; i++)
        {
            // Five to a row: unit 7 falls in column 2 of row 1, 140 pixels right of and 70 below
            // the first.
            int col = i % 5, row = i / 5;
            // The chosen icon is 66 pixels wide instead of 60 and starts 3 pixels further up and
            // left, so it grows around the same centre. Its click result is ignored, as it is
            // chosen already.
            if (tab == _Tab.Available && i == selectedID)
                Gui.Button(new GuiRect(cx - 18 + 70 * col, cy - 208 + 70 * row, 66, 66), Icon(availableUnits[i]), UI.buttonStyle);
            else if (Gui.Button(new GuiRect(cx - 15 + 70 * col, cy - 205 + 70 * row, 60, 60), Icon(availableUnits[i]), UI.buttonStyle))
            {
                tab = _Tab.Available;
                selectedID = i;
            }
        }
        Gui.EndScrollView();

        if (tab == _Tab.Selected)
        {
            if (Gui.Button(new GuiRect(cx + 265, cy + 75, 80, 30), "Remove", UI.buttonStyle) && selectedID < selectedUnits.Count)
            {
                // The refund reads the unit by index, so it must come before RemoveAt, which
                // shifts the later units down.
                UISetup.UpdatePoints(selectedUnits[selectedID].pointCost);
                selectedUnits.RemoveAt(selectedID);
                // Keeps the index valid after a removal. Taking out entry 2 of three selects entry
                // 1, and taking out entry 0 stays at 0; an emptied party sends the selection back
                // to the roster.
                if (selectedUnits.Count == 0)
                {
                    selectedID = 0;
                    tab = _Tab.Available;
                }
                else selectedID = Math.Max(selectedID - 1, 0);
            }
        }
        else if (Gui.Button(new GuiRect(cx + 265, cy + 75, 80, 30), "Select", UI.buttonStyle) && selectedID < availableUnits.Count)
        {
            var t = availableUnits[selectedID];
            // A unit costing exactly the points left can still be bought, leaving 0. It stays in
            // availableUnits, so it can be picked again while the points last.
            if (UISetup.playerPoint >= t.pointCost)
            {
                UISetup.UpdatePoints(-t.pointCost);
                selectedUnits.Add(t);
            }
        }

        Gui.Label(new GuiRect(cx - 15, cy + 90, 385, 550), "Selected Units:", left);
        Gui.Box(new GuiRect(cx - 20, cy + 110, 365, 140));
        // Two rows fit in 140 pixels, so the party scrolls from its eleventh unit on.
        scrollPosition2 = Gui.BeginScrollView(new GuiRect(cx - 20, cy + 110, 365, 140), scrollPosition2, new GuiRect(cx - 20, cy + 110, 335, ListHeight(selectedUnits.Count)));
        for (int i = 0; i < selectedUnits.Count; i++)
        {
            int col = i % 5, row = i / 5;
            if (tab == _Tab.Selected && i == selectedID)
                Gui.Button(new GuiRect(cx - 18 + 70 * col, cy + 112 + 70 * row, 66, 66), Icon(selectedUnits[i]), UI.buttonStyle);
            else if (Gui.Button(new GuiRect(cx - 15 + 70 * col, cy + 115 + 70 * row, 60, 60), Icon(selectedUnits[i]), UI.buttonStyle))
            {
                tab = _Tab.Selected;
                selectedID = i;
            }
        }
        Gui.EndScrollView();

        // The list is picked after the clicks above, as they may have changed tab or selectedID.
        // The range check covers an empty roster or party, for which no details are drawn.
        var list = tab == _Tab.Selected ? selectedUnits : availableUnits;
        if (selectedID >= 0 && selectedID < list.Count) DrawSelectedUnit(list[selectedID]);
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A fraction as a whole percentage, with halves going to the even number: 0.125 gives 12 and
    /// 0.375 gives 38.
    /// </summary>
    private static string P(float f) => ((int)MathF.Round(f * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The attack figures' row names and values by attack mode.</summary>
    public static (string Names, string Values) OffenseRows(UnitTB u)
    {
        string range = u.GetAttackRangeMax() + "\n";
        switch (u.attackMode)
        {
            case _AttackMode.Hybrid:
                return ("Damage - melee/range\nHit - melee/range\nCritical (melee/range):\nAttack Range",
                    N(u.GetMeleeDamageMin()) + "-" + N(u.GetMeleeDamageMax()) + "/" + N(u.GetRangeDamageMin()) + "-" + N(u.GetRangeDamageMax()) + "\n"
                    + P(u.GetMeleeAttack()) + "/" + P(u.GetRangeAttack()) + "%\n"
                    + P(u.GetMeleeCritical()) + "/" + P(u.GetRangeCritical()) + "%\n" + range);
            case _AttackMode.Range:
                // A minimum range below 1 is left out: 0 to 6 shows as "6", while 2 to 6 shows as
                // "2-6".
                return ("Attack Damage\nHit Chance\nCritical Hit Chance\nAttack Range",
                    N(u.GetRangeDamageMin()) + "-" + N(u.GetRangeDamageMax()) + "\n" + P(u.GetRangeAttack()) + "%\n" + P(u.GetRangeCritical()) + "%\n"
                    + (u.GetAttackRangeMin() < 1 ? range : N(u.GetAttackRangeMin()) + "-" + range));
            default:
                // Modes other than Hybrid and Range show the melee figures. As in the cases above,
                // names and values must have the same number of rows in the same order.
                return ("Attack Damage\nHit Chance\nCritical Hit Chance\nAttack Range",
                    N(u.GetMeleeDamageMin()) + "-" + N(u.GetMeleeDamageMax()) + "\n" + P(u.GetMeleeAttack()) + "%\n" + P(u.GetMeleeCritical()) + "%\n" + range);
        }
    }

    public void DrawSelectedUnit(UnitTB unit)
    {
        int cx = Gui.Width / 2, cy = Gui.Height / 2;
        var head = UI.Style(20, UI.colorH, TextAnchor.UpperCenter);
        for (int i = 0; i < 3; i++) Gui.Box(new GuiRect(cx - 350, cy - 275, 300, 550));
        Gui.Label(new GuiRect(cx - 335, cy - 265, 270, 550), unit.unitName, head);
        Gui.Label(new GuiRect(cx - 335, cy - 263, 270, 550), Rule, head);
        // The bar texture lies under the icon and is 3 pixels larger on each side, which makes a
        // frame; it must be drawn first.
        Gui.DrawTexture(new GuiRect(cx - 325, cy - 235, 60, 60), texBar);
        Gui.DrawTexture(new GuiRect(cx - 322, cy - 232, 54, 54), Icon(unit));
        Gui.Label(new GuiRect(cx - 255, cy - 225, 190, 550), "Hit Point:\nAction Point:", UI.Style(16, UI.colorH, TextAnchor.UpperLeft));
        Gui.Label(new GuiRect(cx - 255, cy - 225, 190, 550), N(unit.fullHP) + "\n" + N(unit.fullAP), UI.Style(16, UI.colorH, TextAnchor.UpperRight));

        if (infoTab == _InfoTab.Stats)
        {
            var h = UI.Style(16, UI.colorH, TextAnchor.UpperLeft);
            var rowL = UI.Style(12, UI.colorN, TextAnchor.UpperLeft);
            var rowR = UI.Style(12, UI.colorN, TextAnchor.UpperRight);
            // The two strings go into the same rectangle, one aligned left and one right, so only
            // their matching line breaks keep each value beside its name.
            var (names, values) = OffenseRows(unit);
            Gui.Label(new GuiRect(cx - 335, cy - 165, 270, 550), "Offense:", h);
            Gui.Label(new GuiRect(cx - 335, cy - 147, 270, 550), names, rowL);
            Gui.Label(new GuiRect(cx - 335, cy - 147, 270, 550), values, rowR);
            Gui.Label(new GuiRect(cx - 335, cy - 75, 270, 550), "Defense:", h);
            Gui.Label(new GuiRect(cx - 335, cy - 57, 270, 550), "Armour:\nDodge Chance:\nCritical Immunity:", rowL);
            Gui.Label(new GuiRect(cx - 335, cy - 57, 270, 550), N(unit.GetDmgReduc()) + "\n" + P(unit.GetDefend()) + "%\n" + P(unit.GetCritDef()) + "%\n", rowR);
            Gui.Label(new GuiRect(cx - 335, cy, 270, 550), "Misc:", h);
            Gui.Label(new GuiRect(cx - 335, cy + 18, 270, 550), "Mobility:\nSpeed:\nAbilities:", rowL);
            Gui.Label(new GuiRect(cx - 335, cy + 18, 270, 550), N(unit.GetMoveRange()) + "\n" + N(unit.GetTurnPriority()) + "\n", rowR);
            for (int i = 0; i < unit.abilityIDList.Count; i++)
            {
                foreach (var a in unitAbilityList.Where(a => a != null && a.ID == unit.abilityIDList[i]))
                {
                    // The place follows the position in the unit's own list, 35 pixels a step, so
                    // an ID with no loaded ability leaves a gap.
                    int x = cx - 320 + 35 * i;
                    Gui.DrawTexture(new GuiRect(x, cy + 65, 31, 31), texBar);
                    Gui.DrawTexture(new GuiRect(x + 2, cy + 67, 27, 27), GameIcons.IconOf(a.icon, a.iconName));
                    // An empty label over the icon carries the ability's ID as its tooltip, which
                    // is how the block below learns which icon is pointed at.
                    Gui.Label(new GuiRect(x, cy + 68, 25, 25), new GuiContent("", null, N(a.ID)));
                }
            }
            // Read after the icons' labels have been drawn, since they supply the tooltip. Text
            // that is not a whole number is passed over.
            if (Gui.Tooltip.Length > 0 && int.TryParse(Gui.Tooltip, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            {
                foreach (var a in unitAbilityList.Where(a => a != null && a.ID == id))
                    Gui.Label(new GuiRect(cx - 332, cy + 108, 270, 50), a.desp);
            }
        }
        else
        {
            Gui.Label(new GuiRect(cx - 335, cy - 165, 270, 100), unit.desp, UI.Style(14, UI.colorN, TextAnchor.UpperCenter, wrap: true, bold: false));
        }
        if (Gui.Button(new GuiRect(cx - 260, cy + 235, 120, 30), infoTab == _InfoTab.Stats ? "Less Details" : "More Details", UI.buttonStyle))
            infoTab = infoTab == _InfoTab.Stats ? _InfoTab.General : _InfoTab.Stats;
    }
}
