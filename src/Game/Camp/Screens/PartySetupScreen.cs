using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp.Setup;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Camp.Screens;

/// <summary>
/// The party set-up scenes: "selectInitialPartyLowMem" to "selectInitialPartyLowMem3" for the four
/// warbands (their heroes join at once, named) and "TeamSelectorFinal" for a band hired class by class
/// from a pool of points. The Heroes tab lists the classes with their costs, the party's six slots,
/// the description panel (Stats / Story) and the turning figure of the class in view; named heroes and
/// a full party open the way to the camp.
/// </summary>
public static class PartySetupScreen
{
    public const string CustomScene = "TeamSelectorFinal";
    public const int WarbandPoints = 70;
    public const int CustomPoints = 45;
    public const string BeginName = "Begin";
    public const string SwitchName = "SelectRemove";
    public const string RenameName = "Rename";
    public const string NameInputName = "HeroNameInput";
    public const string PointsHelpName = "PointsHelp";

    /// <summary>What the points are, under the points line.</summary>
    public const string ExchangePointsHelp = "Company points, won in battle: a class costs the number in its button's corner.";
    public const string HirePointsHelp = "Points to found your band: a class costs the number in its button's corner.";

    /// <summary>The row of the screen's buttons (Select, Back, and Begin or Hire), from the bottom edge.</summary>
    public const float ButtonRowFromBottom = 46f;

    /// <summary>Scene name of warband <paramref name="num"/>.</summary>
    public static string WarbandSceneName(int num) => UIWdgUnitSelection.WarbandScenes[num];

    public static void BuildWarband(int num) => BuildWarband(num, false);

    /// <summary>Warband <paramref name="num"/>; the second scene set's bands are of its own class table.</summary>
    public static void BuildWarband(int num, bool isAlt)
    {
        var band = isAlt ? SecondSetWarbands.Get(num) : CampaignTexts.Get().Warband(num);
        var classes = band?.classes ?? new List<string>();
        Build(band?.name ?? "Warband", classes, WarbandPoints, band?.heroNames, isAlt: isAlt);
    }

    public static void BuildCustom() => BuildCustom(false);

    public static void BuildCustom(bool isAlt) => Build("Hire Your Heroes", ClassTables.For(isAlt), CustomPoints, null, isAlt: isAlt);

    public const string ReselectScene = "TeamReselector";
    public const string TavernScene = "Tavern";

    /// <summary>
    /// "TeamReselector": after the tavern's hero exchange, the class (and name) of the hero that
    /// replaces the one in the slot's " Character to Change"; the carried party takes it in that place.
    /// </summary>
    public static void BuildReselect() => BuildReselect(false);

    /// <summary>"TeamReselector", or with <paramref name="isAlt"/> "Alt-TeamReselector" over the second class table.</summary>
    public static void BuildReselect(bool isAlt) => Build("Choose a New Hero", ClassTables.For(isAlt), 0, null, reselect: true, isAlt: isAlt);

    public static void Build(string title, IReadOnlyList<string> classes, int points, List<string>? heroNames, bool reselect = false, bool isAlt = false)
    {
        var ui = CampScreenKit.Begin(new Color(0.09f, 0.1f, 0.13f), new Vector3(0f, 1.5f, -6.2f), new Vector3(0f, 1f, 0f), out var root,
            ground: (2.4f, new Color(0.22f, 0.2f, 0.18f)));

        var roster = classes.Select(ClassTables.Template).Where(t => t != null).Select(t => t!).ToList();

        var setupObj = new GameObject("UIWdgSetup");
        setupObj.SetActive(false); // fields first; it wakes once the screen is built
        var setup = setupObj.AddComponent<UIWdgSetup>();
        setup.loadMode = _LoadMode.UseCurrentData;
        setup.startingPlayerPoint = points;
        setup.mainMenu = isAlt ? SceneHandOff.AltPrefix + WarbandScreen.SceneName : WarbandScreen.SceneName;
        setup.nextScene = LoadingToCampScreen.SceneName;
        if (reselect)
        {
            // The party's own points pay, and the new hero joins the carried party in the changed slot.
            setup.loadMode = _LoadMode.UsePersistantData;
            setup.isTeamReselect = true;
            setup.mainMenu = TavernScene;
            setup.nextScene = TavernScene;
        }

        ui.Label("Title", title, 32).Anchor(ScreenSide.Top, 0, -36).Color(CampScreenKit.Gold)
          .Label("Points", "Point: " + points, 22).Anchor(ScreenSide.TopRight, -110, -36).Out(out Label pointLabel)
          .Label(PointsHelpName, reselect ? ExchangePointsHelp : HirePointsHelp, 14, width: 400).Anchor(ScreenSide.TopRight, -225, -62).Color(CampScreenKit.Muted)
          .Button("TabUnit", "Heroes", 130, 40, setup.OnTabUnitButton).Anchor(ScreenSide.TopLeft, 90, -36).Out(out Button tabUnit)
          .Button("TabPerk", "Perks", 130, 40, setup.OnTabPerkButton).Anchor(ScreenSide.TopLeft, 230, -36).Out(out Button tabPerk)
          .Label("MessageTemplate", "", 22).At(0, 150).Color(new Color(1f, 0.45f, 0.35f)).Active(false).Out(out GameObject message);
        setup.lbPoint = pointLabel;
        setup.buttonTabUnit = tabUnit;
        setup.buttonTabPerk = tabPerk;
        setup.lbGlobalMessage = message;

        // The perk tab: the perk menu over the scene's registry, paid from this screen's points.
        new GameObject("PerkManager").AddComponent<PerkManagerTB>();
        var perkMenu = UIWdgPerkMenu.Build(root.GameObject);
        // a little lower than the screen's middle, so the line under the points stays in view above it
        if (perkMenu.GetComponent<WidgetAnchor>() is { } perkAnchor) perkAnchor.offset = new System.Numerics.Vector2(0f, -14f);
        perkMenu.setupHost = new SetupPerkHost();
        setup.uiPerk = perkMenu.GameObject;

        // The Heroes tab.
        ui.Group("UnitTab", 1240, 640).Out(out GameObject unitTab);
        var selection = unitTab.AddComponent<UIWdgUnitSelection>();
        setup.uiUnitSelection = selection;
        ui.Into(unitTab)
          .Label("RosterTitle", "Classes on offer", 18).At(-450, 262).Color(CampScreenKit.Muted)
          .Button("ButtonUnit1", "", 66, 66).At(-596, 214).Out(out Button rosterTemplate)
            .Into().Sprite("Icon", ClassTables.NoClass, 58, 58).Label(UIWdgUnitSelection.CostLabelName, "", 15, align: TextAlign.Right).At(24, -24).Color(CampScreenKit.Gold).End()
          .Label("PartyTitle", reselect ? "The new hero" : "Your party", 18).At(-450, -240).Color(CampScreenKit.Muted).Out(out GameObject partyTitle)
          .Button("PartySlot1", "", 62, 62).At(-596, -290).Out(out Button slotTemplate)
            .Into().Sprite("Icon", ClassTables.NoClass, 54, 54).Label(UIWdgUnitSelection.CostLabelName, "", 14, align: TextAlign.Right).At(22, -22).Color(CampScreenKit.Gold).End()
          .Sprite("Highlight", SpriteAtlas.Frame, 72, 72, SpriteType.Sliced).Color(CampScreenKit.Gold).Depth(50).Out(out GameObject highlight)
          .Button(SwitchName, "Select", 150, 44, selection.OnSwitchButton).Anchor(ScreenSide.Bottom, -60, ButtonRowFromBottom).Out(out Button switchButton)
          .Label("HeroName", "", 24).At(0, -172).Color(CampScreenKit.Parchment).Out(out Label heroName)
          .Group("NameChanger", 420, 50).At(0, -222).Out(out GameObject nameChanger)
            .Row(-195, 0, gap: 15)
            .TextInput(NameInputName, 250, 40, "", characterLimit: 20).Out(out TextInput nameInput)
            .Button(RenameName, "Rename", 120, 40).Out(out Button rename)
          .End()
          .End();
        // The prompt is the field's placeholder, never its text: typing starts from an empty name.
        nameInput.placeholder = HeroNameManager.Prompt;
        var names = nameChanger.AddComponent<HeroNameManager>();
        names.nameInput = nameInput;
        names.teamSelecter = selection;
        rename.onClick.Add(names.SaveHeroName);
        nameInput.onSubmit.Add(_ => names.SaveHeroName());

        var info = DescriptionPanel(ui, unitTab, roster);
        selection.availableUnitList = roster;
        selection.availableButtonList = new List<Button> { rosterTemplate };
        selection.selectedButtonList = new List<Button> { slotTemplate };
        selection.buttonSwitch = switchButton;
        selection.selectHighlight = highlight.Transform;
        selection.uiUnitInfo = info;
        selection.currentHeroName = heroName;
        selection.nameChangerObj = nameChanger;
        selection.partyCaption = partyTitle;

        // One turning figure per class on offer, in roster order.
        var viewer = new GameObject("CharacterViewer").AddComponent<CharacterViewer>();
        viewer.characters = roster.Select(t =>
        {
            var f = CampScreenKit.Figure(t.unitName, Vector3.Zero, 180f);
            if (f == null) return null;
            f.AddComponent<TurnInPlace>();
            f.SetActive(false);
            return f;
        }).ToArray();
        selection.cViewer = viewer;

        var saver = setupObj.AddComponent<TeamSaver>();
        saver.uiUnitSelection = selection;
        saver.isReselectHeroScreen = reselect;
        if (reselect) selection.maxSelectedUnitCount = 1;
        ui.Button(BeginName, reselect ? "Hire This Hero  >" : "Begin the Adventure  >", 270, 52, () =>
            {
                if (!saver.UpdateTeamSaveInfo()) return;
                if (reselect) setup.OnNextSceneButton();
                else SceneHandOff.LoadDirect(LoadingToCampScreen.SceneName);
            }, 20).Anchor(ScreenSide.BottomRight, -160, ButtonRowFromBottom).Active(false).Out(out GameObject begin)
          .Button("Back", "< Back", 150, 44, setup.OnMenuButton).Anchor(ScreenSide.BottomRight, -420, ButtonRowFromBottom);
        selection.NextButton = begin;

        if (heroNames != null) setupObj.AddComponent<PresetHeroNames>().names = new List<string>(heroNames);
        setupObj.SetActive(true);
    }

    /// <summary>The description panel on the right: story in the first view, figures and abilities in the other.</summary>
    private static UIWdgUnitSelectInfo DescriptionPanel(WidgetBuilder ui, GameObject parent, List<UnitTB> roster)
    {
        ui.Into(parent)
          .Panel("InfoPanel", 400, 470).At(410, 40).Out(out GameObject panel)
            .Sprite("Icon", ClassTables.NoClass, 72, 72).At(-140, 180).Out(out Sprite icon)
            .Label("Name", "", 24, width: 250, align: TextAlign.Left).At(-90, 196).Color(CampScreenKit.Gold).Out(out Label name)
            .Label("HPAPTitle", "Hit Points\nAction Points", 15, width: 150, align: TextAlign.Left).At(-90, 156).Color(CampScreenKit.Muted)
            .Label("HPAP", "", 15, width: 60, align: TextAlign.Right).At(150, 156).Out(out Label hpap)
            .Group("Less", 380, 320).At(0, -40).Out(out GameObject less)
              .Label("Desp", "", 17, width: 350).At(0, 60).Color(CampScreenKit.Parchment).Out(out Label desp)
            .End()
            .Group("More", 380, 320).At(0, -40).Out(out GameObject more)
              .Group("Figures", 380, 240).At(0, 40).Out(out GameObject figures)
              .End()
              .Group("AbilityBox", 360, 160).At(0, 60).Active(false).Out(out GameObject abilityBox)
                .Label("AbilityName", "", 20).At(0, 50).Color(CampScreenKit.Gold).Out(out Label abilName)
                .Label("AbilityText", "", 16, width: 340).At(0, -10).Out(out Label abilText)
              .End()
            .End()
            .Button("InfoSwitch", "Stats", 120, 38).At(0, -205).Out(out Button infoSwitch)
          .End()
          .End();

        var infoComp = panel.AddComponent<UIWdgUnitSelectInfo>();
        string[] rows = ["Damage", "Hit", "Crit", "Range", "Armour", "Dodge", "Critical Immunity", "Mobility", "Courage", "Intimidation"];
        var values = new Label[rows.Length];
        var heads = new Label[3];
        // the figures: each name on the left, its value ending at the right edge
        ui.Into(figures).Grid(2, -170, 109, 0, 4, align: Pivot.Left).Widths(220);
        for (int r = 0; r < rows.Length; r++)
        {
            ui.Label("Row" + r, rows[r], 15, width: 230, align: TextAlign.Left).Color(CampScreenKit.Muted).Out(out Label head)
              .Label("Val" + r, "", 15, width: 120, align: TextAlign.Right).Out(out values[r]);
            if (r < 3) heads[r] = head;
        }
        ui.End();
        var abilityIcons = new List<Sprite>();
        // the abilities' icons under the figures, clear of the switch button at the panel's foot
        ui.Into(more).Row(-142, -100, gap: 16);
        for (int a = 0; a < 4; a++)
        {
            ui.Sprite("Ability" + a, "", 44, 44).Collider().Out(out Sprite s);
            abilityIcons.Add(s);
        }
        ui.End();
        infoComp.buttonSwitch = infoSwitch;
        infoComp.detailLessObject = less;
        infoComp.lbDesp = desp;
        desp.balanceLines = true;
        infoComp.detailMoreObject = more;
        infoComp.spIcon = icon;
        infoComp.lbName = name;
        infoComp.lbHPAP = hpap;
        infoComp.statBioLbl = WidgetTree.Find<Label>(infoSwitch.GameObject, "Label");
        infoComp.abilNameLbl = abilName;
        infoComp.lbAbilityTooltip = abilText;
        (infoComp.lbDamage, infoComp.lbHit, infoComp.lbCrit) = (heads[0], heads[1], heads[2]);
        (infoComp.lbDamageVal, infoComp.lbHitVal, infoComp.lbCritVal, infoComp.lbRange) = (values[0], values[1], values[2], values[3]);
        (infoComp.lbArmor, infoComp.lbDodge, infoComp.lbCritImmune, infoComp.lbMobility, infoComp.lbSpeed) = (values[4], values[5], values[6], values[7], values[8]);
        infoComp.intimidationLbl = values[9];
        infoComp.abilityItems = abilityIcons;
        infoComp.abilityTooltipObject = abilityBox;
        infoComp.nonAbilityStatObject = figures;
        infoSwitch.onClick.Add(infoComp.OnSwitchButton);
        foreach (var s in abilityIcons)
        {
            var own = s.GameObject;
            WidgetListener.Get(own).onPress.Add(down => infoComp.OnHoverAbilityItem(own, down));
        }
        return infoComp;
    }
}

/// <summary>A premade warband's heroes' names, put into the party's name list once its heroes have joined.</summary>
public class PresetHeroNames : Component
{
    public List<string> names = new();

    protected override void Start()
    {
        var sel = UIWdgUnitSelection.instance;
        if (sel == null) return;
        for (int i = 0; i < names.Count && i < sel.heroNames.Count && i < sel.selectedUnitList.Count; i++) sel.heroNames[i] = names[i];
        int shown = Math.Clamp(sel.currentSelectedUnitIndex, 0, Math.Max(0, sel.heroNames.Count - 1));
        if (sel.currentHeroName != null && sel.heroNames.Count > 0) sel.currentHeroName.text = sel.heroNames[shown];
    }
}
