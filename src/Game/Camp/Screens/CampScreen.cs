using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Camp.Screens;

/// <summary>
/// "CampSite": the party around its fire; the quest board with the active week and the quest and resume
/// buttons; the campaign map (chapter tabs, progress bar, level entries, the six weeks, difficulty);
/// the chapter-one story window shown once; the controls; the ways to the shop, temple, tavern and
/// main menu. The second scene set's camp ("Alt-CampSite") has its quick battles on the board in
/// place of the quest chain and the map, and its way back leads to its own main menu.
/// </summary>
public static class CampScreen
{
    public const string SceneName = "CampSite";
    public const string QuestButtonName = "BeginQuest";
    public const string ResumeButtonName = "ResumeLevel";
    public const string MapButtonName = "CampaignMap";
    public const string NextBattleName = "NextBattle";
    public const string ShopScene = "Shop";
    public const string TempleScene = "Temple";
    public const string TavernScene = "Tavern";
    public const string Instructions = "Begin the quest on the board when the party is ready.";

    /// <summary>The campaign's levels in order, as the map's entries.</summary>
    public static readonly string[] CampaignLevels =
    [
        "C1Q1R1", "C1Q1R2", "C1Q2R1", "C1Q2R2", "C1Q2R3", "C1Q3R1", "C1Q3R2", "C1Q4R1", "C1Q4R2", "C1Q4R3", "C1Q5R1", "C1Q5R2",
    ];

    private const string BattleControls =
        "[FFD166]Battles[-]\n" + // the section heads in the camp's gold
        "Click a hero to select it; click a teal tile once to see the move and again to go there, and a red tile once to see the chance to hit, twice to attack.\n" +
        "Abilities sit on the bar at the bottom; End Turn hands the field to the enemy. Half and full cover shield whoever stands behind it.\n" +
        "W A S D or the arrow keys move the view, Q and E turn it, the wheel zooms; a right click shows a unit's or a tile's details. Esc pauses.\n\n" +
        "[FFD166]Camp[-]\n";
    private const string VendorControls = "Buy and sell at the shop, give gold for favour at the temple, and hire or swap heroes at the tavern.";

    public const string ControlsText = BattleControls +
        "The quest board starts the week's quest; the campaign map shows how far the chapter has come and lets you set the difficulty.\n" +
        VendorControls;

    /// <summary>The second camp has quick battles where the first has its quest board and campaign map.</summary>
    public const string SecondControlsText = BattleControls +
        "The quick battles board starts the next battle of the line; each battle won opens the one after it.\n" +
        VendorControls;

    public const string QuickBattle1Name = "QuickBattle1";
    public const string QuickBattle2Name = "QuickBattle2";

    public static void Build() => Build(false);

    public static void Build(bool isAlt)
    {
        // The camp is the company's own: its heroes, whatever battle was played before.
        PartySlotKeys.AdoptSlotParty();
        BuildCampfire(isAlt);
        var root = CampScreenKit.Root();
        var ui = new WidgetBuilder(root);
        var texts = CampaignTexts.Get();

        ui.Label("Title", isAlt ? "Camp of the Second March" : "Camp on the Road to Ironhollow", 30).Anchor(ScreenSide.Top, 0, -32).Color(CampScreenKit.Gold)
          .Label("Gold", "Gold: " + CampScreenKit.Number(SlotKeys.GetInt(" Gold Total")), 20).Anchor(ScreenSide.TopRight, -110, -30).Color(CampScreenKit.Gold)
          .Label("Favour", "Favour: " + CampScreenKit.Number(SlotKeys.GetInt(" Perk Point Total")), 18).Anchor(ScreenSide.TopRight, -110, -58);

        // The quest board.
        if (isAlt) BuildQuickBattleBoard(ui);
        else BuildQuestBoard(ui);

        // The ways out.
        var map = BuildMap(ui, texts);
        var controls = BuildControls(ui, isAlt);
        ui.Group("Ways", 220, 420).Anchor(ScreenSide.Right, -130, 0).Out(out GameObject ways)
            .Column(0, 173, gap: 14)
            .Button(MapButtonName, "Campaign Map", 200, 46, () => ShowMap(map, true))
            .Button("Shop", "Shop", 200, 46).Out(out GameObject shop)
            .Button("Temple", "Temple", 200, 46).Out(out GameObject temple)
            .Button("Tavern", "Tavern", 200, 46).Out(out GameObject tavern)
            .Button("Controls", "Controls", 200, 46, () => ShowPage(controls, !controls.ActiveSelf))
            .Button("Back", "Main Menu", 200, 46).Out(out GameObject menu)
          .End();
        Goes(shop, ShopScene);
        Goes(temple, TempleScene);
        Goes(tavern, TavernScene);
        var toMenu = Goes(menu, isAlt ? SceneHandOff.AltPrefix + SceneHandOff.MainMenu : SceneHandOff.MainMenu);
        toMenu.isLoadToMainMenu = true;
        toMenu.isAlt = isAlt;
        if (isAlt) WidgetTree.Find(ways, MapButtonName)?.SetActive(false);

        // The chapter-one story window, shown until it is closed once in the slot (the quest chain's, so not in the second set).
        if (!isAlt) BuildStoryWindow(ui, texts);
        var inventory = CampInventory.AddToScene(root);
        // The story stands over the inventory's button; the open inventory would lie under it.
        var storyWindow = WidgetTree.Find(root.GameObject, "StoryWindow");
        if (inventory != null && storyWindow != null)
        {
            var give = root.GameObject.AddComponent<StoryGivesWayToInventory>();
            (give.story, give.inventory) = (storyWindow, inventory);
        }
        VendorScreens.AddPausePanel(root);
    }

    /// <summary>The quest board: the active week, the quest button and the resume button.</summary>
    private static void BuildQuestBoard(WidgetBuilder ui)
    {
        ui.Panel("QuestBoard", 440, 470).Anchor(ScreenSide.Left, 240, 10)
            .Label("BoardTitle", "Quest Board", 22).At(0, 206).Color(CampScreenKit.Gold)
            .Label("WeekTitle", "", 22, width: 400).At(0, 162).Color(CampScreenKit.Gold).Out(out Label weekTitle)
            .Label("WeekText", "", 16, width: 400).At(0, 50).Color(CampScreenKit.Parchment).Out(out Label weekText)
            .Label(NextBattleName, NextBattle.Text(CampaignTexts.Get()), 15, width: 420).At(0, -68).Color(CampScreenKit.Gold)
            .Column(0, -96, gap: 8)
            .Button(QuestButtonName, "Begin Quest", 200, 48, null, 20).Out(out Button questButton).Out(out GameObject questObj)
            .Button(ResumeButtonName, "Resume Last Level", 200, 40, null, 16).Out(out Button resumeButton).Out(out GameObject resumeObj)
            .EndFlow()
            .Label("Instructions", Instructions, 14, width: 400).At(0, -214).Color(CampScreenKit.Muted).Out(out Label instructions)
          .End();
        weekText.verticalAlignment = VerticalAlign.Top;
        var board = new GameObject("QuestManager").AddComponent<QuestManager>();
        board.questTitle = weekTitle;
        board.questText = weekText;
        var quest = questObj.AddComponent<LoadQuestButton>();
        questButton.onClick.Add(quest.OnQuestClicked);
        resumeObj.SetActive(false); // fields before it wakes
        var resume = resumeObj.AddComponent<ResumeLastLevel>();
        resume.instructionLabel = instructions;
        resumeObj.SetActive(true);
        resumeButton.onClick.Add(resume.OnPlayerClick);
    }

    /// <summary>
    /// The story stands in the sky above the party, between the quest board and the camp's buttons, so
    /// the board's "Next:" line, the heroes and their fire stay in view; Escape reads as "Onward".
    /// </summary>
    private static void BuildStoryWindow(WidgetBuilder ui, CampaignTexts texts)
    {
        // Above the inventory's button (its screen stands at 200), so the shade dims that too.
        ui.Panel("StoryWindow", StoryWidth, StoryHeight, SpriteAtlas.Panel).Anchor(ScreenSide.Top, StoryCentreX, -StoryHeight / 2 - StoryTop).Depth(StoryDepth).Out(out GameObject storyWindow)
            .Label("StoryTitle", texts.chapterTitle, 20, width: StoryWidth - 30).At(0, StoryHeight / 2 - 24).Color(CampScreenKit.Gold)
            .Label("StoryText", texts.chapterStory, 15, width: StoryWidth - 40).At(0, 4).Color(CampScreenKit.Parchment)
            .Button("CloseStory", "Onward", 150, 36).At(0, -StoryHeight / 2 + 26).Out(out Button closeStory)
            // The camp behind the story is shaded while it is read; the shade takes no taps.
            .Sprite("Backdrop", SpriteAtlas.White, 4000, 4000).Color(Skin.ModalDim).Depth(StoryDepth - 1)
          .End();
        var story = storyWindow.AddComponent<ManageStoryWindow>();
        story.storyWindow = storyWindow;
        closeStory.onClick.Add(story.OnPlayerClick);
        storyWindow.AddComponent<EscapeCloses>().close = story.OnPlayerClick;
    }

    /// <summary>The story window's depth: over the camp's buttons and the inventory's.</summary>
    public const int StoryDepth = 240;

    // The free sky's middle, the story's size and its top (under the camp's title), in interface
    // pixels of the 1280 x 720 layout.
    // Narrower than the free sky by a clear margin each side, so it touches neither the board nor the buttons.
    public const float StoryWidth = 516, StoryHeight = 226, StoryCentreX = 115, StoryTop = 54;

    /// <summary>
    /// The second set's board: two quick battles of its numbered line, the next one and a harder one
    /// ten further on; the harder opens once more than ten levels are open. A won battle opens the next.
    /// </summary>
    private static void BuildQuickBattleBoard(WidgetBuilder ui)
    {
        int levels = Math.Max(1, SlotKeys.GetInt(ProgressManager.CampaignLevelsAvailableSuffix));
        int next = Math.Min(levels, BattleNames.LastAltBonus);
        int hard = Math.Min(next + 10, BattleNames.LastAltBonus);
        // As tall as what it holds (the first set's board is taller for its story), its top where that board's is.
        const float half = AltBoardHeight / 2;
        ui.Panel("QuestBoard", 440, AltBoardHeight).Anchor(ScreenSide.Left, 240, 10 + 235 - half)
            .Label("BoardTitle", "Quick Battles", 22).At(0, half - 29).Color(CampScreenKit.Gold)
            .Label("WeekTitle", "Battle " + next + " of " + BattleNames.LastAltBonus, 22, width: 400).At(0, half - 73).Color(CampScreenKit.Gold)
            .Label("WeekText", "Each battle won opens the next. The veteran's battle, ten further on, opens once more than ten are won.", 16, width: 400)
              .At(0, half - 123).Color(CampScreenKit.Parchment)
            .Column(0, half - 178, gap: 14)
            .Button(QuickBattle1Name, "Quick Battle " + next, 240, 48, null, 20).Out(out GameObject quick1)
            .Button(QuickBattle2Name, "Veteran's Battle " + hard, 240, 44, null, 18).Out(out GameObject quick2)
          .End();
        Goes(quick1, AltBonusScene(next));
        Goes(quick2, AltBonusScene(hard));
        var board = new GameObject("QuestManager");
        board.SetActive(false);
        var quests = board.AddComponent<QuestManager>();
        quests.isAlt = true;
        quests.quickBattleAlt1 = quick1;
        quests.quickBattleAlt2 = quick2;
        quests.quickBattleAlt2Text = WidgetTree.Find<Label>(quick2, "Label");
        board.SetActive(true);
    }

    /// <summary>The second set's board: its title, the battle's line, two lines of text and the two buttons.</summary>
    public const float AltBoardHeight = 320;

    public static string AltBonusScene(int n) => SceneHandOff.AltPrefix + "Bonus" + n;

    /// <summary>
    /// The map is a page of its own: the chapter panels order by depth under it, so the quest board and
    /// the camp's buttons step aside while it is open.
    /// </summary>
    private static void ShowMap(GameObject map, bool open) => ShowPage(map, open);

    /// <summary>A camp page (the map, the controls): the board and the camp's buttons step aside while it is open.</summary>
    private static void ShowPage(GameObject map, bool open)
    {
        var root = map.Transform.Parent?.GameObject;
        foreach (var name in new[] { "QuestBoard", "Ways" })
        {
            var obj = root == null ? null : WidgetTree.Find(root, name);
            obj?.SetActive(!open);
        }
        map.SetActive(open);
    }

    private static LoadSpecifiedLevel Goes(GameObject buttonObj, string scene)
    {
        var l = buttonObj.AddComponent<LoadSpecifiedLevel>();
        l.levelName = scene;
        buttonObj.GetComponent<Button>()!.onClick.Add(l.OnClick);
        return l;
    }

    /// <summary>How far under the Controls panel's top edge its text starts: under the header band.</summary>
    private const float ControlsTop = 62f;

    private static GameObject BuildControls(WidgetBuilder ui, bool second)
    {
        // in the quest board's place (the board steps aside), so the heroes stay in view while it is read
        // As tall as its text: the lines start under the header band and the Close button follows them.
        ui.Panel("ControlsPanel", 440, 560, SpriteAtlas.Panel).Anchor(ScreenSide.Left, 240, 10).Depth(30).Active(false).Out(out GameObject panel)
            .Label("ControlsTitle", "Controls", 22).Color(CampScreenKit.Gold).Out(out Label title)
            .Label("ControlsText", second ? SecondControlsText : ControlsText, 15, width: 400, align: TextAlign.Left).Pivot(Pivot.TopLeft).Out(out Label text);
        float top = MathF.Min(560f, ControlsTop + text.PrintedHeight + 20f + 38f + 18f) / 2f;
        panel.GetComponent<Widget>()!.height = top * 2f;
        title.Transform.LocalPosition = new Vector3(0f, top - 28f, 0f);
        text.Transform.LocalPosition = new Vector3(-200f, top - ControlsTop, 0f);
        ui.Button("CloseControls", "Close", 140, 38, () => ShowPage(panel, false)).At(0, -top + 37f)
          .End();
        WidgetModal.Mark(panel, onEscape: () => ShowPage(panel, false));
        return panel;
    }

    /// <summary>The map's weeks, one under the other: a title and two lines each, clear of the next title.</summary>
    private const float WeekPitch = 70f;

    private static GameObject BuildMap(WidgetBuilder ui, CampaignTexts texts)
    {
        // as tall as its tabs and chapter pages, its top where it was: the room under the pages was empty
        ui.Panel("MapPanel", 980, 560, SpriteAtlas.Panel).At(0, 10).Active(false).Out(out GameObject mapPanel).End();
        WidgetModal.Mark(mapPanel, onEscape: () => ShowMap(mapPanel, false));
        var manager = mapPanel.AddComponent<CampaignManager>();
        var chapters = new Widget[5];
        ui.Into(mapPanel)
          .Label("MapTitle", "Campaign Map", 26).At(0, 246).Color(CampScreenKit.Gold)
          .Button("CloseMap", "Close", 120, 36, () => ShowMap(mapPanel, false)).At(410, 246)
          .End();
        for (int c = 0; c < 5; c++)
        {
            ui.Into(mapPanel).Panel("Chapter" + (c + 1), 940, 440, SpriteAtlas.Dark).At(0, -30).Out(out GameObject chapter).End().End();
            chapters[c] = chapter.GetComponent<Widget>()!;
            if (c > 0)
                ui.Into(chapter).Label("Sealed", "The story of chapter " + (c + 1) + " is yet to be told.", 20).Color(CampScreenKit.Muted).End();
        }
        // the tabs a little under the header band, standing on the page's top edge like a folder's
        ui.Into(mapPanel).Row(-455, 198, gap: 10);
        var tabButtons = new Button[5];
        for (int c = 0; c < 5; c++)
        {
            ui.Button("ChapterTab" + (c + 1), "Chapter " + (c + 1), 150, 32).Out(out GameObject tabObj).Out(out tabButtons[c]);
            var tab = tabObj.AddComponent<ChapterTab>();
            (tab.chapter1Tab, tab.chapter2Tab, tab.chapter3Tab, tab.chapter4Tab, tab.chapter5Tab) = (chapters[0], chapters[1], chapters[2], chapters[3], chapters[4]);
            tab.chapterNum = c + 1;
            tabObj.GetComponent<Button>()!.onClick.Add(tab.OnChapterTabClick);
        }
        ui.End();
        foreach (var ch in chapters) ch.depth = 1;
        chapters[0].depth = 2;
        var pages = mapPanel.AddComponent<ChapterPages>();
        pages.pages = chapters;
        pages.tabs = tabButtons;

        var page = chapters[0].GameObject;
        ui.Into(page)
          .Column(-230, 201, gap: 10)
          .Label("PathTitle", "The road so far", 18).Color(CampScreenKit.Gold)
          .Bar("CampaignProgress", 420, 14, 0f, CampScreenKit.Gold).Out(out ProgressBar progress)
          .End();
        manager.campaignSlider = progress;
        var labels = new List<Label>();
        var buttons = new List<Button>();
        // the levels, three to a line
        ui.Into(page).Grid(3, -450, 142, 10, 12);
        for (int i = 0; i < CampaignLevels.Length; i++)
        {
            ui.Button("Level" + i, BattleNames.Of(CampaignLevels[i]), 160, 44, null, 16).Out(out Button b).Out(out GameObject bObj)
              .Into(bObj).Label("Locked", "Locked", 15).Color(CampScreenKit.Muted).Active(false).End();
            var label = WidgetTree.Find<Label>(bObj, "Label")!;
            labels.Add(label);
            bObj.AddComponent<LockedEntryFace>().label = label;
            buttons.Add(b);
            Goes(bObj, CampaignLevels[i]);
        }
        ui.End();
        manager.campaignLabels = labels.ToArray();
        manager.campaignButtons = buttons.ToArray();

        var titles = new List<Label>();
        var weekTexts = new List<Label>();
        string[] order = ["C1Q1", "C1Q2", "C1Q3", "C1Q4", "C1Q5", "C2Q1"];
        for (int j = 0; j < order.Length; j++)
        {
            var entry = texts.Quest(order[j]);
            ui.Into(page)
              .Label("Week" + j, entry?.title ?? "", 16, width: 380, align: TextAlign.Left).At(70, 190 - j * WeekPitch).Color(CampScreenKit.Gold).Out(out Label t)
              .Label("WeekText" + j, Opening(entry?.text ?? ""), 14, width: 380, align: TextAlign.Left).At(70, 160 - j * WeekPitch).Color(CampScreenKit.Muted).Out(out Label x)
              .End();
            x.maxLineCount = 2; // two lines under its title, clear of the next week's
            titles.Add(t);
            weekTexts.Add(x);
        }
        manager.questTitles = titles.ToArray();
        manager.questText = weekTexts.ToArray();

        ui.Into(page)
          .Column(-300, -159, gap: 7)
          .Label("DifficultyTitle", "Difficulty", 18).Color(CampScreenKit.Gold)
          .Slider("Difficulty", 260, 16, 0.5f, null, steps: 5).Out(out Slider diff)
          .EndFlow()
          .Label("DifficultyName", "", 18).At(-100, -196).Out(out Label diffName)
          .End();
        diff.onChange.Add(v =>
        {
            string name = DifficultyName(v);
            diffName.text = name;
            Prefs.SetFloat(OptionKeys.DifficultyValue, v);
            Prefs.SetString(OptionKeys.DifficultyText, name);
        });
        manager.diffSliders = [diff];
        manager.diffLabels = [diffName];
        return mapPanel;
    }

    /// <summary>The names of the difficulty slider's five steps.</summary>
    public static string DifficultyName(float v) => v switch
    {
        <= 0.125f => "Very Easy",
        <= 0.375f => "Easy",
        <= 0.625f => "Normal",
        <= 0.875f => "Hard",
        _ => "Very Hard",
    };

    private static string Opening(string text)
    {
        int dot = text.IndexOf(". ", StringComparison.Ordinal);
        if (dot > 0 && dot < 96) return text[..(dot + 1)];
        if (text.Length <= 96) return text;
        int cut = text.LastIndexOf(' ', 93); // two lines under the week's title, ending on a whole word
        return text[..(cut > 40 ? cut : 93)].TrimEnd(',', ';', ' ') + "...";
    }

    /// <summary>
    /// The camp behind the screen: ground, tents, a fire and the party's heroes around it; the second
    /// company camps behind a stockade under a colder dusk.
    /// </summary>
    internal static void BuildCampfire(bool second)
    {
        var horizon = second ? new Color(0.3f, 0.31f, 0.4f) : new Color(0.36f, 0.3f, 0.34f);
        var zenith = second ? new Color(0.04f, 0.06f, 0.15f) : new Color(0.05f, 0.07f, 0.16f);
        CampScreenKit.Backdrop(new Color(0.08f, 0.09f, 0.16f), CampCamera, CampLookAt, CampFov);
        RenderSettings.ambientLight = new Color(0.26f, 0.27f, 0.36f);
        // Dusk: a low, cool light from the sky, so the fire is what warms the camp.
        if (GameObject.Find("Sun")?.GetComponent<Light>() is { } sun)
        {
            sun.intensity = 0.6f;
            sun.color = new Color(0.72f, 0.78f, 0.95f);
        }
        // The far ground and the tree line fade into the dusk at the horizon.
        RenderSettings.fogColor = horizon;
        RenderSettings.fogDensity = 0.03f;
        RenderSettings.fogStartDistance = 0f;
        var ground = CampScreenKit.Ground(Vector3.Zero, 22f, second ? new Color(0.22f, 0.24f, 0.16f) : new Color(0.2f, 0.25f, 0.15f));
        CampDressing.WarmPool(ground, FirePlace, 4.5f, new Color(0.42f, 0.28f, 0.14f));
        var view = new StillView(CampCamera, CampLookAt, CampScreenKit.TallestFov(CampFov));
        view.Cull(ground);
        view.Trim(ground);
        CampDressing.Landscape(Vector3.Zero, 11f, new Color(0.16f, 0.21f, 0.13f), horizon, zenith, treesFrom: 19f, view: view);
        // The props never move: what the camera sees of them from behind or not at all is left out.
        view.Trim(CampDressing.Campfire(FirePlace, 1.15f, 9f));
        if (second) CampDressing.SecondCamp(view);
        else CampDressing.FirstCamp(view);
        view.Trim(CampDressing.Foreground(second));
        PlaceParty(GlobalStatsTB.GetPlayerUnitList());
    }

    // Where the camp's camera stands and looks (low and close, so the party and the fire fill the
    // middle), where the fire burns, and the free middle of the view between the quest board and the
    // camp's buttons (world units, along the heroes' line behind the fire).
    private static readonly Vector3 CampCamera = new(0f, 2.5f, -6.4f);
    private const float CampFov = 50f;
    private static readonly Vector3 CampLookAt = new(0f, 1.15f, 2f);
    private static readonly Vector3 FirePlace = new(1.05f, 0f, -0.3f);
    private const float LineCentreX = 1.2f, LineWidth = 5.9f, LineZ = 2.1f;

    /// <summary>
    /// The party stands in a shallow arc behind the fire, facing the camera, each given room by its
    /// figure's breadth; a party of big kinds is shrunk as one so that it fits between the panels
    /// and nobody stands in another or in front of the camera.
    /// </summary>
    private static void PlaceParty(IReadOnlyList<UnitTB?> party)
    {
        var widths = new float[party.Count];
        float total = 0f;
        for (int i = 0; i < party.Count; i++)
        {
            if (party[i] == null) continue;
            var look = ClassTables.Template(party[i]!.unitName)?.GetComponent<UnitFigure>();
            float h = look != null ? Math.Clamp(look.height, 0.3f, 3f) : 1f;
            float b = look != null ? Math.Clamp(look.bulk, 0.3f, 3f) : 1f;
            widths[i] = 0.95f * h * b + 0.35f;
            total += widths[i];
        }
        if (total <= 0f) return;
        var gear = new GameObject("CampGear").AddComponent<CampGear>();
        float k = MathF.Min(1f, LineWidth / total);
        float x = LineCentreX - total * k * 0.5f;
        for (int i = 0; i < party.Count; i++)
        {
            if (party[i] == null) continue;
            float cx = x + widths[i] * k * 0.5f;
            x += widths[i] * k;
            float dx = cx - LineCentreX;
            var pos = new Vector3(cx, 0f, LineZ - 0.06f * dx * dx);
            float yaw = MathF.Atan2(CampCamera.X - pos.X, CampCamera.Z - pos.Z) * 180f / MathF.PI;
            var fig = CampScreenKit.Figure(party[i]!.unitName, pos, yaw);
            if (fig != null && k < 1f) fig.Transform.LocalScale = new Vector3(k, k, k);
            while (gear.figures.Count < i) gear.figures.Add(null);
            gear.figures.Add(fig?.GetComponent<UnitTB>());
        }
    }
}

/// <summary>
/// A campaign map entry the map has locked (its label set to the locked mark) reads "Locked" on a
/// greyed face instead of the bare mark.
/// </summary>
public sealed class LockedEntryFace : Component
{
    public Label? label;
    private GameObject? _caption;
    private Sprite? _face;

    protected override void Start()
    {
        _caption = WidgetTree.Find(GameObject, "Locked");
        _face = GetComponent<Sprite>();
    }

    protected override void LateUpdate()
    {
        if (label == null) return;
        bool locked = label.text == CampaignManager.LockedEntry;
        label.alpha = locked ? 0f : 1f;
        if (_caption != null && _caption.ActiveSelf != locked) _caption.SetActive(locked);
        if (_face != null && locked) _face.state = WidgetState.Disabled;
        // Locked entries sit back, smaller and faint, so the open road stands out of the grid.
        if (locked == _shrunk) return;
        _shrunk = locked;
        float scale = locked ? LockedScale : 1f;
        Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        if (_face != null) _face.alpha = locked ? LockedAlpha : 1f;
        if (_caption?.GetComponent<Label>() is { } caption) caption.alpha = locked ? LockedAlpha : 1f;
    }

    private bool _shrunk;
    public const float LockedScale = 0.82f, LockedAlpha = 0.5f;
}

/// <summary>While the inventory is open the chapter's story steps aside, and comes back unread once it closes.</summary>
public sealed class StoryGivesWayToInventory : Component
{
    [NotCopied] public GameObject? story;
    [NotCopied] public InventoryScreen? inventory;
    [NotCopied] private bool _aside;

    protected override void Update()
    {
        if (!story.IsAlive() || !inventory.IsAlive()) return;
        bool open = inventory!.IsOpen;
        if (open && story!.ActiveSelf)
        {
            story.SetActive(false);
            _aside = true;
        }
        else if (!open && _aside)
        {
            _aside = false;
            story!.SetActive(true);
        }
    }
}
