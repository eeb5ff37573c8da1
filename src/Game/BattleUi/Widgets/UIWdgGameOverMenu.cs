using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Items;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// The panel that ends a battle: the outcome, the points of the battle, and the ways out (next level,
/// camp, main menu, the same battle again, or the inventory to take the loot). Every way out except
/// the loot button first clears the slot's battle-in-progress mark, so a finished battle is never
/// offered for resuming.
/// </summary>
public class UIWdgGameOverMenu : Component
{
    public const string VictoryText = "Victory";
    public const string DefeatText = "Defeat";
    public const string HotSeatVictoryText = "Victory!";
    public const string HotSeatDefeatText = "Defeated";
    public const string CampScene = "CampSite";
    /// <summary>What the three point figures are: this battle's kills, its victory, and the total before it.</summary>
    public const string PointCaptions = "Points for kills:\nPoints for the victory:\nPoints before this battle:";
    public const string TotalCaption = "Company points now:";

    [NotCopied] public GameObject? thisObj;
    public UIWdg? guiManager;
    public WdgTween? gameOverTween;
    /// <summary>Shown only after a defeat.</summary>
    public GameObject? gameLoseItems;
    /// <summary>Hidden after a defeat.</summary>
    public GameObject? gameWinItems;
    public GameObject? gameWinButton;
    public WdgLabel? lbOutcome;
    public GameObject? scoreObj;
    public WdgLabel? lbScore;
    public WdgLabel? lbStats;
    /// <summary>The battle's gold: what was picked up, the victory's gold and whether it is in the purse yet.</summary>
    public WdgLabel? lbGold;
    /// <summary>Optional buttons shown only where they lead somewhere (a next level, a menu scene, an inventory panel).</summary>
    public GameObject? nextButtonObj;
    public GameObject? campButtonObj;
    public GameObject? menuButtonObj;
    public GameObject? searchButtonObj;

    /// <summary>The victor shown; -1 before the panel was shown.</summary>
    [NotCopied] public int vicFactionID = -1;
    /// <summary>A way out has been taken; the other buttons do nothing more.</summary>
    [NotCopied] public bool leaving;

    protected override void Awake()
    {
        thisObj = GameObject;
        WdgPanel.Init(this);
        WidgetModal.Mark(GameObject);
    }

    /// <summary>The outcome text for a victor: by faction without a player side, plain in hot seat, else victory or defeat.</summary>
    public static string OutcomeText(int vicFactionID)
    {
        if (!GameControlTB.playerFactionExisted) return "Faction " + vicFactionID + " is Victorious!!";
        bool won = GameControlTB.IsPlayerFaction(vicFactionID);
        if (GameControlTB.IsHotSeatMode()) return won ? HotSeatVictoryText : HotSeatDefeatText;
        return won ? VictoryText : DefeatText;
    }

    public void Show(int vicFactionID)
    {
        this.vicFactionID = vicFactionID;
        // On first: the parts below are switched only relative to a shown panel.
        WdgPanel.Show(thisObj, gameOverTween);
        bool won = GameControlTB.IsPlayerFaction(vicFactionID);
        if (lbOutcome != null) lbOutcome.text = OutcomeText(vicFactionID);
        if (GameControlTB.playerFactionExisted && !GameControlTB.IsHotSeatMode())
        {
            if (won) Utility.SetActive(gameLoseItems, false);
            else
            {
                Utility.SetActive(gameLoseItems, true);
                Utility.SetActive(gameWinItems, false);
            }
        }

        var gcs = GameControlTB.instance;
        Utility.SetActive(nextButtonObj, HasTarget(gcs?.nextScene) && !HidesContinue(SceneManager.ActiveSceneName));
        Utility.SetActive(campButtonObj, HasTarget(gcs?.mainMenu));
        // Won with the camp as the way back, "Return to Camp" is the one way there (it books the battle and
        // keeps the loot): a second "Back to Camp" that does neither is not offered beside it.
        bool campShown = campButtonObj.IsAlive() && campButtonObj!.ActiveInHierarchy;
        Utility.SetActive(menuButtonObj, HasTarget(gcs?.mainMenu) && !(campShown && MenuButtonText(gcs?.mainMenu) != "Main Menu"));
        var menuLabel = menuButtonObj.IsAlive() ? WidgetTree.Find<WdgLabel>(menuButtonObj!, "Label") : null;
        if (menuLabel != null) menuLabel.text = MenuButtonText(gcs?.mainMenu);
        var root = guiManager.IsAlive() ? guiManager : UIWdg.instance;
        Utility.SetActive(searchButtonObj, root.IsAlive() && root!.uiInvMenu.IsAlive() && !root.areaSearched);

        var gc = GameControlTB.instance;
        if (GameControlTB.IsHotSeatMode() || !GameControlTB.playerFactionExisted || GameControlTB.LoadMode() != _LoadMode.UsePersistantData || gc == null)
        {
            Utility.SetActive(scoreObj, false);
            Utility.SetActive(lbGold?.GameObject, false);
        }
        else
        {
            int w = won ? gc.winPointReward : 0;
            int g = gc.pointGain;
            int p = GlobalStatsTB.GetPlayerPoint();
            // Only a won battle books its points into the total, so only then was the total before it P - g.
            int before = won ? p - g : p;
            Utility.SetActive(scoreObj, true);
            if (lbStats != null) lbStats.text = (g - w) + "\n" + w + "\n" + before;
            if (lbScore != null) lbScore.text = p.ToString();
            Utility.SetActive(lbGold?.GameObject, true);
            ShowGold(root);
        }

        StackButtons();
        HideBattleControls(root);
        CameraControl.Disable();
    }

    /// <summary>
    /// The battle's own buttons (pause, speed, inventory, favours, tile info) would sit bright but dead
    /// beside the modal panel: they leave while it shows. The search's inventory brings its two back.
    /// </summary>
    public static void HideBattleControls(UIWdg? root)
    {
        if (!root.IsAlive()) return;
        var top = WidgetTree.Find(root!.GameObject, "TopButtons");
        if (top != null) Utility.SetActive(WidgetTree.Find(top, "Pause"), false);
        if (root.speedMgr.IsAlive()) Utility.SetActive(root.speedMgr!.GameObject, false);
        Utility.SetActive(root.invenButtonObj, false);
        Utility.SetActive(root.perkHUD, false);
        Utility.SetActive(root.tileInfoButton, false);
    }

    /// <summary>Distance between the panel's buttons.</summary>
    public const float ButtonStep = 42f;
    /// <summary>The panel's height as built, for every button; it shrinks to the buttons shown.</summary>
    public const float FullHeight = 580f;
    private const float ButtonHalfHeight = 18f;
    /// <summary>Room between the last button and the panel's bottom edge.</summary>
    public const float BottomMargin = 28f;

    /// <summary>The header band, the room under it and between the parts under it (panel pixels).</summary>
    public const float TitleBand = 56f, UnderBand = 16f, PartGap = 16f;
    // The score group's reach above and below its own centre: its heading's top, its total's foot.
    private const float ScoreAbove = 67f, ScoreBelow = 53f;

    /// <summary>
    /// Lays the panel out from its top edge down, each part a gap under the one before: the outcome on
    /// its band, after a defeat the line that says so, the points, the gold lines (as tall as their
    /// text) and the buttons shown, one under the other with no gap. The panel then ends under its last
    /// button, centred on the screen, so no empty band is left in it.
    /// </summary>
    public void StackButtons()
    {
        if (!thisObj.IsAlive()) return;
        float y = FullHeight / 2f - TitleBand - UnderBand; // the built frame's top, then a cursor down it
        var places = new List<(Transform T, float Y)>();
        if (lbOutcome != null) places.Add((lbOutcome.Transform, FullHeight / 2f - TitleBand / 2f - 4f));
        if (gameLoseItems.IsAlive() && gameLoseItems!.ActiveSelf)
        {
            var line = gameLoseItems.Transform.Find("LoseText")?.GameObject.GetComponent<WdgLabel>();
            float h = line != null ? line.PrintedHeight : 22f;
            places.Add((gameLoseItems.Transform, y - h / 2f));
            y -= h + PartGap;
        }
        if (scoreObj.IsAlive() && scoreObj!.ActiveSelf)
        {
            places.Add((scoreObj.Transform, y - ScoreAbove));
            y -= ScoreAbove + ScoreBelow + PartGap;
        }
        if (lbGold != null && lbGold.GameObject.ActiveSelf && lbGold.text.Length > 0)
        {
            float h = lbGold.PrintedHeight;
            places.Add((lbGold.Transform, y - h / 2f));
            y -= h + PartGap + 4f;
        }
        y -= ButtonHalfHeight;
        if (gameWinItems.IsAlive() && gameWinItems!.ActiveSelf)
        {
            places.Add((gameWinItems.Transform, 0f));
            foreach (var b in new[] { nextButtonObj, campButtonObj, searchButtonObj })
            {
                if (!b.IsAlive() || !b!.ActiveSelf) continue;
                places.Add((b.Transform, y));
                y -= ButtonStep;
            }
        }
        var restart = thisObj!.Transform.Find("Restart");
        if (restart != null && restart.GameObject.ActiveSelf)
        {
            places.Add((restart, y));
            y -= ButtonStep;
        }
        if (menuButtonObj.IsAlive() && menuButtonObj!.ActiveSelf)
        {
            places.Add((menuButtonObj.Transform, y));
            y -= ButtonStep;
        }
        float bottom = y + ButtonStep - ButtonHalfHeight - BottomMargin;
        float top = FullHeight / 2f;
        float height = Math.Min(FullHeight, top - bottom);
        float shift = height / 2f - top; // the content keeps its distance from the top edge
        var face = thisObj.GetComponent<WdgSprite>();
        if (face != null) face.height = height;
        // the win group stays at the panel's centre: its buttons are placed in the panel's frame
        foreach (var (t, ty) in places)
            t.LocalPosition = new System.Numerics.Vector3(t.LocalPosition.X, ty + (t == gameWinItems?.Transform ? 0f : shift), 0f);
    }

    /// <summary>The gold lines as they stand: before the search the victory's gold still waits on the field.</summary>
    private void ShowGold(UIWdg? root)
    {
        var gc = GameControlTB.instance;
        if (lbGold == null || gc == null) return;
        bool won = vicFactionID >= 0 && GameControlTB.IsPlayerFaction(vicFactionID);
        bool searched = root.IsAlive() && root!.areaSearched;
        int victoryGold = won ? UIWdg.SearchGold(gc.winPointReward) : 0;
        // After the search the count holds the victory's gold as well.
        int pickedUp = searched ? gc.goldCollectedInPlay - victoryGold : gc.goldCollectedInPlay;
        lbGold.text = GoldText(won, searched, pickedUp, victoryGold, SlotKeys.GetInt(SlotKeys.GoldTotal));
    }

    /// <summary>
    /// The gold lines: picked up during the battle, the victory's gold, and where it went. Gold reaches
    /// the purse through Search the Area; a lost battle leaves it on the field.
    /// </summary>
    /// <summary>The menu button says where it goes: a campaign battle's "main menu" is its camp.</summary>
    public static string MenuButtonText(string? scene) =>
        scene != null && scene.EndsWith("CampSite", StringComparison.Ordinal) ? "Back to Camp" : "Main Menu";

    public static string GoldText(bool won, bool searched, int pickedUp, int victoryGold, int purse)
    {
        string lines = "Gold picked up: " + pickedUp + "\n";
        if (!won) return lines + "Lost with the battle, as are its points."; // the total above stays the one before it
        lines += "Gold for the victory: " + victoryGold + "\n";
        return searched
            ? lines + "Added to your purse: " + (pickedUp + victoryGold) + " (purse " + purse + ")"
            : lines + "Search the Area to add it to your purse.";
    }

    public void Hide() => Utility.SetActive(thisObj, false);

    /// <summary>Shows the panel again as it was (after the search's inventory closes), without its search button.</summary>
    public void Reopen()
    {
        if (vicFactionID < 0) return;
        Utility.SetActive(thisObj, true);
        Utility.SetActive(searchButtonObj, false);
        var root = guiManager.IsAlive() ? guiManager : UIWdg.instance;
        ShowGold(root);
        StackButtons();
        HideBattleControls(root);
        CameraControl.Disable();
    }

    /// <summary>The first steps of every way out: normal speed, and the slot's battle no longer in progress.</summary>
    private bool BeginExit()
    {
        if (leaving) return false;
        leaving = true;
        Time.TimeScale = 1f;
        SlotKeys.SetInt(SlotKeys.IsBattleInProgress, 0);
        SlotKeys.SetString(SlotKeys.BattleLevelInProgress, SecondSet.Camp()); // the company's own camp, of its set
        return true;
    }

    private static bool HasTarget(string? scene) => !string.IsNullOrEmpty(scene);

    /// <summary>The training scenes and the bonus levels offer no way on to a next level (the root's continue button).</summary>
    public static bool HidesContinue(string sceneName) =>
        Array.IndexOf(UIWdg.TutorialScenes, sceneName) >= 0 || sceneName.Contains("Bonus", StringComparison.Ordinal);

    /// <summary>A way out to a scene the battle does not name goes nowhere: one log line, and the battle stays as it is.</summary>
    private static bool TargetNamed(string? scene, string what)
    {
        if (HasTarget(scene)) return true;
        Log.Write("Error - the battle names no " + what + " scene; staying in the battle");
        return false;
    }

    public void OnNextButton()
    {
        if (!TargetNamed(GameControlTB.instance?.nextScene, "next") || !BeginExit()) return;
        InventoryManager.SaveThroughTaggedManager();
        GameControlTB.LoadNextScene();
    }

    public void OnLevelCompleteReturnToCamp()
    {
        if (!TargetNamed(GameControlTB.instance?.mainMenu, "camp") || !BeginExit()) return;
        InventoryManager.SaveThroughTaggedManager();
        GameControlTB.UpdateCompletionAndReturnToCamp();
    }

    public void OnMenuButton()
    {
        if (!TargetNamed(GameControlTB.instance?.mainMenu, "main menu") || !BeginExit()) return;
        GameControlTB.LoadMainMenu();
    }

    /// <summary>The same battle again (the battle's restart), loaded straight by its name without the loading scene.</summary>
    public void OnRestartButton()
    {
        if (leaving) return;
        string? scene = BattleRestart.Begin();
        if (scene == null) return;
        leaving = true;
        SceneHandOff.LoadDirect(scene);
    }

    /// <summary>Opens the inventory to take the loot; the panel stays behind it.</summary>
    public void OnLootButton()
    {
        Time.TimeScale = 1f;
        var root = guiManager.IsAlive() ? guiManager : UIWdg.instance;
        if (root.IsAlive()) root!.OnInvenMenuButton();
    }

    /// <summary>The panel's default layout in the middle of the screen, under <paramref name="parent"/>.</summary>
    public static UIWdgGameOverMenu Build(GameObject parent, UIWdg? root)
    {
        var c = new UIWdgGameOverMenu { guiManager = root };
        var ui = new WidgetBuilder(parent);
        var muted = new Color(0.75f, 0.75f, 0.8f, 1f);
        // The panels' own frame, with the outcome as its header on the title band.
        ui.Panel("GameOverMenu", 440f, FullHeight).Anchor(ScreenSide.Center).Depth(190).Out(out GameObject panel)
            .Tween<TweenAlpha>(t => { t.from = 0f; t.to = 1f; t.duration = 0.4f; }).Out(out TweenAlpha fade)
            .Label("Outcome", "", 30).At(0f, 258f).Title().Out(out WdgLabel outcome)
            .Group("Score").At(0f, 150f).Out(out GameObject score)
                .Label("PointsTitle", "Company points (the tavern's exchange spends them)", 14, width: 400f).At(0f, 58f).Color(muted)
                .Label("StatsCaption", PointCaptions, 16, width: 260f, align: TextAlign.Left).At(-170f, 10f)
                .Label("Stats", "", 16, width: 120f, align: TextAlign.Right).At(170f, 10f).Out(out WdgLabel stats)
                .Label("ScoreCaption", TotalCaption, 18, width: 260f, align: TextAlign.Left).At(-170f, -42f)
                .Label("ScoreValue", "", 18, width: 120f, align: TextAlign.Right).At(170f, -42f).Out(out WdgLabel total)
            .End()
            .Label("Gold", "", 16, width: 400f).At(0f, 40f).Color(new Color(1f, 0.85f, 0.3f, 1f)).Out(out WdgLabel gold)
            .Group("WinItems").Out(out GameObject winItems)
                .Column(0f, -32f, gap: 6f)
                .Button("Next", "Next Level", 250f, 36f, c.OnNextButton).Out(out GameObject next)
                .Button("Camp", "Return to Camp", 250f, 36f, c.OnLevelCompleteReturnToCamp).Out(out GameObject camp)
                .Button("Search", "Search the Area", 250f, 36f, root != null ? root.OnSearchArea : c.OnLootButton).Out(out GameObject search)
            .End()
            .Group("LoseItems").Active(false).Out(out GameObject loseItems)
                .Label("LoseText", "Your party has fallen.", 18)
            .End()
            .Column(0f, -158f, gap: 6f)
            .Button("Restart", "Restart", 250f, 36f, c.OnRestartButton)
            .Button("MainMenu", "Main Menu", 250f, 36f, c.OnMenuButton).Out(out GameObject menu)
        .End();
        var face = panel.GetComponent<WdgSprite>();
        if (face != null) face.titleBar = 56f;
        c.lbGold = gold;
        c.nextButtonObj = next;
        c.campButtonObj = camp;
        c.menuButtonObj = menu;
        c.searchButtonObj = search;
        c.gameOverTween = fade;
        c.lbOutcome = outcome;
        c.scoreObj = score;
        c.lbStats = stats;
        c.lbScore = total;
        c.gameWinItems = winItems;
        c.gameLoseItems = loseItems;
        panel.AddComponent(c);
        return c;
    }
}
