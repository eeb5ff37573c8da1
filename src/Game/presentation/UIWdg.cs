using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>
/// The battle screen's interface root: the activity log, the message line, the buttons the battle
/// code shows and hides, and the scene's links to its managers. May be absent; every caller checks.
/// </summary>
public partial class UIWdg : Component
{
    public static UIWdg? instance;

    static UIWdg() => World.Resetting += () =>
    {
        instance?.LeaveEvents(); // an engine reset runs no OnDisable
        instance = null;
    };

    public const int LogLineCount = 7;

    // links to the scene's managers (each may be empty)
    public SpeedUpTimeFrame? speedMgr;
    public InGameSaveManager? saveMgr;
    public ObjectiveManager? objectMgr;
    public FactionSwitcher? factionSwitcher;
    public UIWdgOverlay? overlay;
    public DropLootManager? lootMgr;
    public XPManager? xpManager;

    // scene data
    public bool isShopScreen;
    public GameObject? fadeOutScreen;
    public WdgLabel? newRoundLbl;
    public WdgTween? newRoundTween1;
    public WdgTween? newRoundTween2;
    public WdgTween? newRoundTween3;
    public List<GameObject> hitImpactEffets = new();
    public List<GameObject> destroyBloodEffects = new();
    public List<CollectibleTB> collectableList = new();
    public FootstepPlayer? footStepMgr;
    /// <summary>Played at each new round instead of the sound service's own, when set.</summary>
    public AudioClip? startTurnClip;
    public GameObject? selectionParticleObj;
    public List<ParticleEffect> selectionParticles = new();

    // objective panel
    public WdgLabel? objWinLbl;
    public WdgLabel? objLossLbl;
    public WdgToggle? objWinToggle;
    public WdgToggle? objLossToggle;
    public GameObject? objectiveScreen;
    public WdgTween? objectivePosTween;
    public WdgTween? objectiveAlphaTween;

    // enemy stat button
    public GameObject? enemyStatButton;
    public WdgTween? enemyStatButtonTween;
    public WdgSprite? enemyStatButtonPortrait;
    public WdgLabel? enemyStatLifeLbl;
    public WdgBar? enemyStatLifeSlider;

    // buttons and panels the battle code shows and hides
    public WdgTween? undoMoveTween;
    public GameObject? endTurnButton;
    public GameObject? cancelAbilityButton;
    public GameObject? leaveLevelButton;
    public GameObject? startButton;
    public GameObject? tileStatEffectsButton;
    public GameObject? tileEffectsWindow;
    public WdgTween? tileEffectsWindowTween;
    public WdgLabel? hudMessageLbl;
    public WdgTween? hudMessageTween;

    /// <summary>The activity log, newest first; always seven entries, "" for an empty line.</summary>
    [NotCopied] public string[] logLines = NewLog();
    /// <summary>Each line's bullet, shown only while its line has text.</summary>
    [NotCopied] public bool[] logBulletShown = new bool[LogLineCount];

    private static string[] NewLog()
    {
        var lines = new string[LogLineCount];
        Array.Fill(lines, "");
        return lines;
    }

    protected override void Awake()
    {
        instance = this;
        SceneServices.Register(this);
    }

    /// <summary>Fills the links left empty from the scene's managers (at Start, once they are all awake).</summary>
    private void LinkSceneManagers()
    {
        if (!speedMgr.IsAlive()) speedMgr = SceneServices.Get<SpeedUpTimeFrame>();
        if (!saveMgr.IsAlive()) saveMgr = SceneServices.Get<InGameSaveManager>();
        if (!objectMgr.IsAlive()) objectMgr = SceneServices.Get<ObjectiveManager>();
        if (!factionSwitcher.IsAlive()) factionSwitcher = SceneServices.Get<FactionSwitcher>();
        if (!lootMgr.IsAlive()) lootMgr = SceneServices.Get<DropLootManager>();
        if (!xpManager.IsAlive()) xpManager = SceneServices.Get<XPManager>();
        if (!footStepMgr.IsAlive()) footStepMgr = SceneServices.Get<FootstepPlayer>();
        if (!aMixMgr.IsAlive()) aMixMgr = SceneServices.Get<AudioMixMgr>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Adds the newest line of the activity log; older lines move down and the oldest drops out.</summary>
    public void AddLogMessage(string msg)
    {
        for (int i = LogLineCount - 1; i > 0; i--) logLines[i] = logLines[i - 1];
        logLines[0] = msg ?? "";
        for (int i = 0; i < LogLineCount; i++) logBulletShown[i] = logLines[i].Length > 0;
    }

    public void ShowUndoMoveButton()
    {
        if (undoMoveTween == null)
        {
            Log.Write("UNdo Move Tween not assigned");
            return;
        }
        undoMoveTween.PlayForward();
    }

    public void HideUndoMoveButton()
    {
        if (undoMoveTween == null)
        {
            Log.Write("UNdo Move Tween not assigned");
            return;
        }
        undoMoveTween.PlayReverse();
    }

    public void EnableStartButton()
    {
        if (startButton.IsAlive()) startButton!.SetActive(true);
    }

    /// <summary>Asks the camera rig to return to its remembered zoom.</summary>
    public void CamearaZoomBack() => CameraControl.instance?.ZoomBack();
}
