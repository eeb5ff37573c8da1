using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// The battle screen's widget interface root: the registry of the scene's panels, managers and the
/// objects other parts reach through it; the listener of the battle events that switch the panels; and
/// the Escape and right-button handler. May be absent; every caller checks <see cref="instance"/>.
/// </summary>
public partial class UIWdg : Component
{
    public static UIWdg? instance;
    /// <summary>The interface camera: the first camera on the root's object or below it.</summary>
    public static Camera? uiCam;

    static UIWdg() => World.Resetting += () =>
    {
        instance = null;
        uiCam = null;
    };

    public const int LogLineCount = 7;
    public const float GameOverDelay = 2f;
    public const string UnitInfoMissing = "Error - Selected Unit for Unit Info is Null";

    /// <summary>Scenes that show the five tutorial buttons instead of the continue button.</summary>
    public static readonly string[] TutorialScenes =
    [
        "LearnerBattleA", "LearnerBattleB", "LearnerBattleC", "LearnerBattleD", "LearnerBattleE",
        "Alt-LearnerBattleA", "Alt-LearnerBattleB", "Alt-LearnerBattleC", "Alt-LearnerBattleD", "Alt-LearnerBattleE",
    ];

    public WdgTween? undoMoveTween;
    public List<ParticleSystem> selectionParticles = new();
    public GameObject? selectionParticleObj;
    /// <summary>The zoom slider (0..1), kept equal to the rig's zoom fraction.</summary>
    public WdgBar? touchZoomSlider;
    /// <summary>Played at each new round instead of the sound service's own, when set.</summary>
    public AudioClip? startTurnClip;
    public FootstepPlayer? footStepMgr;
    /// <summary>A camera the rig copies under the main camera when the battle starts.</summary>
    public Camera? shieldCam;
    public WdgTween? newRoundTween1;
    public WdgTween? newRoundTween2;
    public WdgTween? newRoundTween3;
    public WdgLabel? newRoundLbl;
    /// <summary>The unit last shown in the heads-up summary.</summary>
    [NotCopied] public UnitTB? selectedPlayerUnit;
    public bool enablePerkButton = true;
    public WdgLabel? perkPointNum;
    public GameObject? favourGrantedParticle;
    /// <summary>The scene's mixer groups.</summary>
    public AudioMixMgr? aMixMgr;
    public List<GameObject> hitImpactEffets = new();
    public List<GameObject> destroyBloodEffects = new();
    public WdgLabel? unitArrivalLabel;
    public WdgTween? unitArrivalTween;
    public ObjectiveManager? objectMgr;
    public List<CollectibleTB> collectableList = new();
    /// <summary>Set by the equipment road once the party's inventory is equipped.</summary>
    [NotCopied] public bool inventoryEquipped2;
    public GameObject? objectiveScreen;
    public WdgTween? objectiveAlphaTween;
    public WdgTween? objectivePosTween;
    public WdgLabel? objWinLbl;
    public WdgLabel? objLossLbl;
    public WdgToggle? objWinToggle;
    public WdgToggle? objLossToggle;
    public DropLootManager? lootMgr;

    // panels
    public UIWdgHUD? uiHUD;
    public UIWdgUnitPlacement? uiUnitPlacement;
    public UIWdgAbilityButtons? uiAbilityButtons;
    public UIWdgPerkMenu? uiPerkMenu;
    public UIWdgInvMenu? uiInvMenu;
    public UIWdgUnitInfo? uiUnitInfo;
    public UIWdgPauseMenu? uiPauseMenu;
    public UIWdgGameOverMenu? uiGameOverMenu;

    public GameObject? HUDObj;
    public WdgTween? HUDToolTipAlpha;
    public GameObject? AbilityObj;
    [NotCopied] public bool isInvenOn;
    public WdgTween? invenTween;
    public MercManager? mercMgr;
    public InGameSaveManager? saveMgr;
    public SpeedUpTimeFrame? speedMgr;
    /// <summary>Position used by the next-hero button.</summary>
    [NotCopied] public int currentUnitSelection;
    public GameObject? uICameraObj;
    public GameObject? learnerBattleAButtonA;
    public GameObject? learnerBattleAButtonB;
    public GameObject? learnerBattleAButtonC;
    public GameObject? learnerBattleAButtonD;
    public GameObject? learnerBattleAButtonE;
    public GameObject? abilityButtonsGO;
    public GameObject? continueOnButton;
    public GameObject? tileInfoButton;
    public WdgTween? tileInfoAlpha;
    public GameObject? tileInfoWindow;
    public GameObject? hudToolTipWindow;
    public WdgLabel? hudToolTipTitleLbl;
    public WdgLabel? hudToolTipTextLbl;
    public WdgLabel? invenWarningLabel;
    public WdgSprite? enemyStatButtonPortrait;
    public WdgTween? enemyStatPosTween;
    public WdgLabel? enemyStatLifeLbl;
    public WdgBar? enemyStatLifeSlider;
    public UIWdgOverlay? overlay;
    public WdgSprite? unitPortrait;
    public WdgLabel? unitLifeLabel;
    public WdgLabel? unitAPLabel;
    public WdgBar? unitLifeSlider;
    public WdgBar? unitAPSlider;
    public XPManager? xpManager;
    public InventoryManager? invManager;
    public WdgLabel? unitAttackRemLbl;
    public WdgBar? unitAttackRemSli;
    public WdgLabel? unitCourageRemLbl;
    public WdgBar? unitCourageRemSli;
    public GameObject? enemyStatButton;
    public WdgLabel? activityLogLbl1;
    public WdgLabel? activityLogLbl2;
    public WdgLabel? activityLogLbl3;
    public WdgLabel? activityLogLbl4;
    public WdgLabel? activityLogLbl5;
    public WdgLabel? activityLogLbl6;
    public WdgLabel? activityLogLbl7;
    public GameObject? bulletMsg1;
    public GameObject? bulletMsg2;
    public GameObject? bulletMsg3;
    public GameObject? bulletMsg4;
    public GameObject? bulletMsg5;
    public GameObject? bulletMsg6;
    public GameObject? bulletMsg7;
    public GameObject? cancelAbilityButton;
    public GameObject? invenButtonObj;
    public GameObject? portraitHUD;
    public GameObject? abilityHUD;
    public GameObject? perkHUD;
    public GameObject? nextTurnHUD;
    public GameObject? startButton;
    public GameObject? leaveButton;
    public GameObject? endTurnButtonObj;
    /// <summary>The summary's heading (the hero's name and class) and its panic or berserk word on the portrait, with the word's backing.</summary>
    public WdgLabel? unitNameLbl;
    public WdgLabel? unitMoraleStateLbl;
    public GameObject? unitMoraleStateObj;
    public GameObject? selectedHeroSummaryObj;
    public FactionSwitcher? factionSwitcher;
    public bool isShopScreen;
    public GameObject? fadeOutScreen;
    /// <summary>The message template: every message is a clone of it at its place.</summary>
    public GameObject? lbGlobalMessage;
    /// <summary>The floating message stack, oldest first.</summary>
    [NotCopied] public List<GameObject> msgList = new();

    protected override void Awake()
    {
        instance = this;
        SceneServices.Register(this);
        SceneServices.Register<IBattleInterface>(this);
        SceneServices.Register<IBattleScreen>(this);
        SceneServices.Register<Hexmarch.Game.Battle.IActivityLogState>(this);
        uiCam = GetComponentInChildren<Camera>(true);
    }

    /// <summary>Fills the links left empty from the scene's managers (at Start, once they are all awake).</summary>
    private void LinkSceneManagers()
    {
        speedMgr = Linked(speedMgr);
        saveMgr = Linked(saveMgr);
        objectMgr = Linked(objectMgr);
        factionSwitcher = Linked(factionSwitcher);
        lootMgr = Linked(lootMgr);
        xpManager = Linked(xpManager);
        footStepMgr = Linked(footStepMgr);
        aMixMgr = Linked(aMixMgr);
        mercMgr = Linked(mercMgr);
        invManager = Linked(invManager);
    }

    /// <summary>A link of the root, or the scene's lookup while it is empty (before Start fills it, or once its manager is gone).</summary>
    internal static T? Linked<T>(T? link) where T : Component => link.IsAlive() ? link : SceneServices.Optional<T>();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        Subscribe(() => GameControlTB.onGameMessageE += OnDisplayMessage, () => GameControlTB.onGameMessageE -= OnDisplayMessage);
        Subscribe(() => GameControlTB.onBattleStartE += OnStartBattle, () => GameControlTB.onBattleStartE -= OnStartBattle);
        Subscribe(() => GameControlTB.onBattleEndE += OnBattleEnd, () => GameControlTB.onBattleEndE -= OnBattleEnd);
        Subscribe(() => UnitControl.onPlacementUpdateE += OnUnitPlacement, () => UnitControl.onPlacementUpdateE -= OnUnitPlacement);
        Subscribe(() => UnitTB.onUnitSelectedE += OnUnitSelected, () => UnitTB.onUnitSelectedE -= OnUnitSelected);
        Subscribe(() => Tile.onShowUnitInfoE += OnShowUnitInfo, () => Tile.onShowUnitInfoE -= OnShowUnitInfo);
        Subscribe(() => GameControlTB.onNextTurnE += OnNextTurnBanner, () => GameControlTB.onNextTurnE -= OnNextTurnBanner);
        Subscribe(() => UnitTB.onUnitDestroyedE += OnEnemyPortraitKilled, () => UnitTB.onUnitDestroyedE -= OnEnemyPortraitKilled);
        Subscribe(() => GameControlTB.onNextTurnE += OnNextTurnForgetPointed, () => GameControlTB.onNextTurnE -= OnNextTurnForgetPointed);
    }

    /// <summary>
    /// The inventory screen, when the scene has one, is the inventory panel, and its own button the
    /// inventory button (the layout's stand-ins step aside).
    /// </summary>
    private void LinkInventoryScreen()
    {
        var screen = World.FindObjectOfType<InventoryScreen>();
        if (screen == null || !screen.menu.IsAlive() || uiInvMenu == screen.menu) return;
        if (uiInvMenu.IsAlive() && uiInvMenu!.GameObject.Name == UIWdgLayout.DefaultInventoryName) World.Destroy(uiInvMenu.GameObject);
        uiInvMenu = screen.menu;
        if (!screen.openButton.IsAlive() || invenButtonObj == screen.openButton) return;
        if (invenButtonObj.IsAlive()) invenButtonObj!.SetActive(false); // its own flag: the HUD may still be hidden
        invenButtonObj = screen.openButton;
    }

    protected override void Start()
    {
        LinkSceneManagers();
        LinkInventoryScreen();
        if (uiCam != null) GameControlTB.SetUICam(uiCam);
        string scene = SceneManager.ActiveSceneName;
        if (Array.IndexOf(TutorialScenes, scene) >= 0)
        {
            Utility.SetActive(learnerBattleAButtonA, true);
            Utility.SetActive(learnerBattleAButtonB, true);
            Utility.SetActive(learnerBattleAButtonC, true);
            Utility.SetActive(learnerBattleAButtonD, true);
            Utility.SetActive(learnerBattleAButtonE, true);
            Utility.SetActive(continueOnButton, false);
        }
        if (scene.Contains("Bonus", StringComparison.Ordinal)) Utility.SetActive(continueOnButton, false);
    }

    public static bool EnablePerkButton() => instance != null && instance.enablePerkButton;

    // ---------------------------------------------------------------- panel switching

    /// <summary>The view has been put on the deployment tiles (once, as deployment opens).</summary>
    [NotCopied] public bool deploymentFramed;

    private void OnUnitPlacement()
    {
        if (!deploymentFramed)
        {
            deploymentFramed = true;
            CameraControl.FrameDeployment();
        }
        if (uiUnitPlacement.IsAlive())
        {
            Utility.SetActive(uiUnitPlacement!.GameObject, true);
            uiUnitPlacement.UpdateUnitInfo();
        }
        uiHUD?.Hide();
    }

    private void OnStartBattle()
    {
        if (uiUnitPlacement.IsAlive()) Utility.SetActive(uiUnitPlacement!.GameObject, false);
        uiHUD?.Show();
        if (!isShopScreen) return;
        Utility.SetActive(perkHUD, false);
        Utility.SetActive(abilityHUD, false);
        Utility.SetActive(portraitHUD, false);
        Utility.SetActive(nextTurnHUD, false);
    }

    private void OnUnitSelected(UnitTB sUnit)
    {
        if (IsActiveAndEnabled) StartRoutine(SelectionSequence(sUnit));
    }

    private IEnumerator SelectionSequence(UnitTB sUnit)
    {
        yield return null;
        // A unit deselected (or another selected) since has nothing to show.
        if (!sUnit.IsAlive() || UnitControl.selectedUnit != sUnit) yield break;
        RefreshPlayerUnitHUDSummary(sUnit);
        if (!sUnit.IsControllable() || GameControlTB.battleEnded) uiAbilityButtons?.Hide();
        else if (!(CameraControl.instance.IsAlive() && CameraControl.instance!.actionCamActivated)) uiAbilityButtons?.Show(sUnit);
    }

    private void OnShowUnitInfo(Tile tile)
    {
        var unit = tile != null ? tile.unit : null;
        if (!unit.IsAlive())
        {
            Log.Write(UnitInfoMissing);
            return;
        }
        OnShowUnitInfo(unit!);
    }

    public void OnShowUnitInfo(UnitTB unit)
    {
        // The hover portrait of the last enemy pointed at would stand beside a window about another unit.
        if (enemyStatButton.IsAlive() && enemyStatButton!.ActiveSelf && GridManager.instance?.selectedEnemyUnit != unit) HideEnemyStatButton();
        uiUnitInfo?.Show(unit);
    }

    private void OnBattleEnd(int vicFactionID)
    {
        if (GameObject.IsAlive() && IsActiveAndEnabled) ShowOutcomeBanner(GameControlTB.IsPlayerFaction(vicFactionID));
        if (GameObject.IsAlive() && IsActiveAndEnabled) StartRoutine(ShowGameOver(vicFactionID));
    }

    private IEnumerator ShowGameOver(int vicFactionID)
    {
        yield return new WaitSeconds(GameOverDelay);
        // At a fast game speed the two seconds pass before the player has read the banner.
        while (Time.RealSeconds < outcomeBannerEnds) yield return null;
        // The windows left open over the field (the objectives, a unit's stats) do not stay under the outcome.
        Utility.SetActive(objectiveScreen, false);
        if (uiUnitInfo.IsAlive() && uiUnitInfo!.isOn) uiUnitInfo.Hide();
        uiGameOverMenu?.Show(vicFactionID);
    }

    public void OnPerkMenuButton() => uiPerkMenu?.Show();

    public void OnInvenMenuButton()
    {
        if (invenWarningLabel != null)
            Utility.SetActive(invenWarningLabel.GameObject, !(GameControlTB.instance.IsAlive() && GameControlTB.instance!.allHostilesDestroyed));
        isInvenOn = true;
        uiInvMenu?.Show();
    }

    public void OnInvenCloseButton()
    {
        isInvenOn = false;
        uiInvMenu?.Hide();
        ReturnToGameOverAfterSearch();
    }

    public void ToggleInvenButton(bool showButton) => Utility.SetActive(invenButtonObj, showButton);

    public void EnableStartButton() => Utility.SetActive(startButton, true);

    public void DisplayUICam(bool showCam) => Utility.SetActive(uICameraObj, showCam);

    public void ShowLootScreen() { }

    public void HideLootScreen() { }

    // ---------------------------------------------------------------- pause

    /// <summary>
    /// The one way into the pause panel (pause button and Escape): the perk menu closes, the game stops
    /// and the panel shows. The game is paused exactly while the panel is shown.
    /// </summary>
    public static void OnPause()
    {
        var ui = instance;
        // Without a pause panel the game would stop with nothing shown to resume it.
        if (ui == null || !ui.uiPauseMenu.IsAlive()) return;
        if (ui.uiPerkMenu.IsAlive() && ui.uiPerkMenu!.isOn) ui.uiPerkMenu.Hide();
        Time.TimeScale = 0f;
        ui.uiPauseMenu?.Show();
    }

    /// <summary>The one way out: the panel hides and the game runs again at the speed button's speed.</summary>
    public static void OnResume()
    {
        var ui = instance;
        if (ui != null) ui.uiPauseMenu?.Hide();
        var speed = ui != null ? Linked(ui.speedMgr) : SceneServices.Optional<SpeedUpTimeFrame>();
        Time.TimeScale = SpeedUpTimeFrame.RunningSpeed(speed);
    }

    public bool IsPauseMenuOn => uiPauseMenu.IsAlive() && uiPauseMenu!.isOn;

    // ---------------------------------------------------------------- keyboard and mouse

    protected override void Update()
    {
        if (objectivesOnly) return; // the keys belong to the interface that is shown
        // A scene may hold a second, bare root (made by code that needed one early): only the current one answers keys.
        if (instance != this) return;
        if (Input.GetKeyDown(Key.Escape) && TextInput.Focused == null) OnEscape();
        if (Input.GetKeyDown(Key.L) && TextInput.Focused == null && !WidgetModal.AnyOpen) ToggleLog();
        UpdateLogFade();
        if (Input.GetMouseButtonDown(1))
        {
            // During target selection the button only leaves it; otherwise it asks about the tile under the pointer.
            if (HasPendingAbility()) uiAbilityButtons?.ExitUnitAbilityTargetSelect();
            else if (!WidgetModal.AnyOpen) GameControlTB.RightClickUnderPointer();
        }
    }

    private static bool HasPendingAbility()
    {
        var sel = UnitControl.selectedUnit;
        return sel.IsAlive() && sel!.GetActiveAbilityPendingTarget() != null;
    }

    private bool PreviewShown() => overlay.IsAlive() && overlay!.infoBoxObject.IsAlive() && overlay.infoBoxObject!.ActiveInHierarchy;

    private void HidePreview()
    {
        overlay!.OnHoverTileExit();
        ForgetPointedEnemy();
    }

    /// <summary>
    /// Closes the topmost thing open, and that one only: a question over the pause panel (answered
    /// "stay"), the pause panel, the inventory, the stat window, the favours, the tile window, a skill's
    /// target choice (with its preview), the attack preview, the ability box, then the objectives strip.
    /// With nothing open it opens the pause panel.
    /// </summary>
    public void OnEscape()
    {
        if (uiPauseMenu.IsAlive() && uiPauseMenu!.IsConfirmOn) uiPauseMenu.confirm!.OnNo();
        else if (IsPauseMenuOn) OnResume();
        else if (isInvenOn)
        {
            invenTween?.PlayForward();
            OnInvenCloseButton();
        }
        else if (uiUnitInfo.IsAlive() && uiUnitInfo!.isOn) uiUnitInfo.Hide();
        else if (uiPerkMenu.IsAlive() && uiPerkMenu!.isOn) uiPerkMenu.Hide();
        else if (tileInfoWindow.IsAlive() && tileInfoWindow!.ActiveInHierarchy) HideTileEffectsWindow();
        else if (HasPendingAbility())
        {
            // A skill's target choice goes with what it previews.
            if (uiAbilityButtons.IsAlive()) uiAbilityButtons!.ExitUnitAbilityTargetSelect();
            else
            {
                UnitControl.selectedUnit!.SetActiveAbilityPendingTarget(null);
                GridManager.ExitTargetTileSelectMode();
            }
            if (PreviewShown()) HidePreview();
        }
        else if (PreviewShown()) HidePreview();
        else if (uiAbilityButtons.IsAlive() && uiAbilityButtons!.BoxOpen) uiAbilityButtons.ZovCloseAbilityScreen();
        else if (objectiveScreen.IsAlive() && objectiveScreen!.ActiveInHierarchy) Utility.SetActive(objectiveScreen, false);
        else OnPause();
    }
}
