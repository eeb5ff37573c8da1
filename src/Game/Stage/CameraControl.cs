using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The battle camera rig, on the pivot object. The main camera is a child of the pivot on its
/// backward axis (local z = minus the radius) looking along the pivot's forward, so turning the pivot
/// orbits the view and moving the camera along its axis zooms. Gestures, keys and the interface's
/// buttons pan, zoom and turn it within fixed limits; other parts of the game ask it to glide to a
/// unit or point; menus switch it off; it owns the overwatch action camera.
/// </summary>
public partial class CameraControl : Component, IBattleCamera
{
    public static CameraControl? instance;

    static CameraControl() => World.Resetting += () => instance = null;

    public static readonly Vector3 NoTouch = new(9999f, 9999f, 9999f);

    public const string ZoomSpeedModKey = "ZoomSpeedMod";
    public const string ZoomSpeedModTextKey = "ZoomSpeedModText";
    public const string PanSpeedModKey = "PanSpeedMod";
    public const string PanSpeedModTextKey = "PanSpeedModText";
    public const string DisableTouchZoomRotateKey = "DisableTouchZoomRotate";
    public const float DefaultSpeedMod = 0.5f;
    public const string DefaultSpeedModText = "Normal";
    public const string ActionCamDummyName = "ActionCamDummy";

    // cameras and transforms
    public Camera? mainCam;
    public Camera? actionCam;
    [NotCopied] public Transform? camT;
    [NotCopied] public Transform? thisT;
    [NotCopied] public Transform? actionCamT;
    public Transform? actionCamDummyT;

    // limits
    public float minRotateAngle = 10f;
    public float maxRotateAngle = 89f;
    public float minPosX = -4f;
    public float maxPosX = 4f;
    public float minPosZ = -4f;
    public float maxPosZ = 4f;
    public float minRadius = 8f;
    public float maxRadius = 30f;

    // rates
    public float panSpeed = 8f;
    public float zoomSpeed = 2f;
    public float touchZoomSpeed;
    public float rotateSpeed = 5f;
    /// <summary>Set together with <see cref="rotateSpeed"/>; nothing reads it.</summary>
    public float rotationSpeed = 3f;
    [NotCopied] public float deltaT = 1f;

    // input switches
    public bool enableTouchPan = true;
    private bool _enableTouchZoom = true;
    private bool _enableTouchRotate = true;
    public bool enableKeyPanning = true;
    public bool enableKeyRotate = true;
    public bool enableMouseWheelZoom = true;

    /// <summary>
    /// Whether the rig lets pinch zoom and two-finger rotation work at all (from the option
    /// "DisableTouchZoomRotate"). Tooltips and buttons switch the gestures off and on again while they
    /// are shown, but switching on never brings back a gesture the rig has not allowed.
    /// </summary>
    [NotCopied] public bool touchZoomRotateAllowed = true;

    /// <summary>Two-finger pinch zooms (only while <see cref="touchZoomRotateAllowed"/>).</summary>
    public bool enableTouchZoom
    {
        get => _enableTouchZoom;
        set => _enableTouchZoom = value && touchZoomRotateAllowed;
    }

    /// <summary>Two-finger drag rotates (only while <see cref="touchZoomRotateAllowed"/>).</summary>
    public bool enableTouchRotate
    {
        get => _enableTouchRotate;
        set => _enableTouchRotate = value && touchZoomRotateAllowed;
    }

    // on-screen buttons held
    [NotCopied] public bool rotateButtonLeftPressed;
    [NotCopied] public bool rotateButtonRightPressed;
    [NotCopied] public bool rotateButtonUpPressed;
    [NotCopied] public bool rotateButtonDownPressed;
    [NotCopied] public bool zoomInButtonPressed;
    [NotCopied] public bool zoomOutButtonPressed;

    // zoom
    /// <summary>The zoom fraction: radius over <see cref="maxRadius"/>, kept equal to the interface's zoom slider.</summary>
    public float touchZoomSliderVal;
    [NotCopied] public bool performInitialZoomOut;
    [NotCopied] public bool performZoomOut;
    [NotCopied] public bool performZoomBack;
    [NotCopied] public float lastZoomPosition;
    /// <summary>How often the new-round zoom back was asked for.</summary>
    [NotCopied] public int zoomBackCount;

    // pan momentum
    [NotCopied] public Vector3 lastTouchPos = NoTouch;
    [NotCopied] public Vector3 moveDir;
    [NotCopied] public float moveMagnitude;

    // glide
    [NotCopied] public Transform? lerpTarget;
    [NotCopied] public bool isLerping;
    [NotCopied] public bool lerpLockEnabled;
    [NotCopied] public float lerpX;
    [NotCopied] public float lerpZ;

    // action camera
    public float actionCamDistance = 5.5f;
    public float actionCamDelay = 0.5f;
    [NotCopied] public bool actionCamActivated;
    [NotCopied] public bool stopActionCam;
    [NotCopied] public bool actionInProgress;

    /// <summary>Draw the position box in an editor view; a running game ignores it.</summary>
    public bool showGizmo = true;

    /// <summary>Older name of <see cref="actionCamActivated"/>.</summary>
    public bool actionCamActive
    {
        get => actionCamActivated;
        set => actionCamActivated = value;
    }

    // ---------------------------------------------------------------- life cycle

    protected override void Awake()
    {
        instance = this;
        SceneServices.Register(this);
        SceneServices.Register<IBattleCamera>(this);
        enableTouchRotate = true;
        enableTouchPan = true;
        enableTouchZoom = true;

        minPosX -= 5f;
        maxPosX += 5f;
        minPosZ -= 6f;
        maxPosZ += 6f;

        ApplyCullingMasks();
        // Taken at creation, not on enable: a menu may have the rig switched off when the battle starts.
        GameControlTB.onBattleStartE -= FrameAtBattleStart;
        GameControlTB.onBattleStartE += FrameAtBattleStart;
    }

    protected override void Start()
    {
        thisT = Transform;
        camT = mainCam.IsAlive() ? mainCam!.Transform : null;
        actionCamT = actionCam.IsAlive() ? actionCam!.Transform : null;

        if (!actionCamDummyT.IsAlive())
            actionCamDummyT = new GameObject(ActionCamDummyName, thisT).Transform;

        if (actionCam.IsAlive()) actionCam!.Enabled = false;

        // The music follows the action camera's object (the main camera's when there is none).
        if (AudioManager.instance != null) AudioManager.SetMusicSourceToListener(actionCamT ?? camT);

        ApplyCullingMasks();
        if (actionCam.IsAlive()) actionCam!.depth = 1f;
        actionCamDistance = 3.5f;

        string post = Prefs.GetString(OptionKeys.EnablePostEffects);
        if (post == "") Prefs.SetString(OptionKeys.EnablePostEffects, "false");
        else if (post == "true" && mainCam.IsAlive())
        {
            var bloom = mainCam!.GameObject.GetComponent<BloomEffect>() ?? mainCam.GameObject.AddComponent<BloomEffect>();
            bloom.Enabled = true;
        }

        if (mainCam.IsAlive() && mainCam!.GameObject.GetComponent<SoundListener>() == null)
            mainCam.GameObject.AddComponent<SoundListener>();
        if (actionCam.IsAlive())
        {
            var ear = actionCam!.GameObject.GetComponent<SoundListener>();
            if (ear != null) ear.Enabled = false;
        }

        // Pinch zoom and two-finger rotation only when the player has not swapped them for the zoom
        // slider; the desktop's wheel and keys stay on.
        touchZoomRotateAllowed = Prefs.GetString(DisableTouchZoomRotateKey) != "true";
        enableTouchZoom = touchZoomRotateAllowed;
        enableTouchRotate = touchZoomRotateAllowed;
        enableKeyPanning = true;
        enableKeyRotate = true;
        enableMouseWheelZoom = true;
        maxRotateAngle = 80f;

        InstallSpeedDefaults();
        ApplySpeeds(Prefs.GetFloat(ZoomSpeedModKey), Prefs.GetFloat(PanSpeedModKey));
        Log.Debug("Zoom Speed: " + zoomSpeed);
        Log.Debug("Touch Zoom Speed: " + touchZoomSpeed);
        Log.Debug("Rotate Speed: " + rotateSpeed);
        Log.Debug("Rotation Speed: " + rotateSpeed);

        if (Prefs.GetString(OptionKeys.EnableActionCam) == "") Prefs.SetString(OptionKeys.EnableActionCam, "false");
        if (GameControlTB.instance.IsAlive()) GameControlTB.instance!.actionCamFrequency = 0f;

        var shield = SceneServices.Optional<IBattleScreen>()?.ShieldCamera;
        if (shield.IsAlive() && camT != null)
            World.Instantiate(shield!.GameObject, camT.Position, camT.Rotation, camT);
    }

    protected override void OnDisable()
    {
        // A menu switching the rig off mid cut-in would stop its routine and leave the battle busy.
        if (actionCamActivated || actionInProgress) EndActionCam(reselect: false);
    }

    protected override void OnDestroy()
    {
        UnitTB.onActionCompletedE -= OnActionCompleted;
        GameControlTB.onBattleStartE -= FrameAtBattleStart;
        if (instance == this) instance = null;
    }

    /// <summary>Hidden computer units and the interface layer are never drawn by the battle cameras.</summary>
    public static int BattleCullingMask() =>
        ~((1 << LayerManager.GetLayerUnitAIInvisible()) | (1 << LayerManager.GetLayerUI()));

    private void ApplyCullingMasks()
    {
        int mask = BattleCullingMask();
        if (mainCam.IsAlive()) mainCam!.cullingMask = mask;
        if (actionCam.IsAlive()) actionCam!.cullingMask = mask;
    }

    /// <summary>Stores the default speed settings (0.5, "Normal") for those never set.</summary>
    public static void InstallSpeedDefaults()
    {
        if (Prefs.GetString(ZoomSpeedModTextKey) == "")
        {
            Prefs.SetFloat(ZoomSpeedModKey, DefaultSpeedMod);
            Prefs.SetString(ZoomSpeedModTextKey, DefaultSpeedModText);
        }
        if (Prefs.GetString(PanSpeedModTextKey) == "")
        {
            Prefs.SetFloat(PanSpeedModKey, DefaultSpeedMod);
            Prefs.SetString(PanSpeedModTextKey, DefaultSpeedModText);
        }
    }

    /// <summary>The speeds from the zoom and pan settings (0..1); the pause panel's sliders use it too.</summary>
    public void ApplySpeeds(float zoomMod, float panMod)
    {
        zoomSpeed = 0.5f * zoomMod + 0.75f;
        touchZoomSpeed = zoomSpeed;
        rotateSpeed = 0.5f * panMod + 0.75f;
        rotationSpeed = rotateSpeed;
        panSpeed = 1f + 5f * panMod;
    }

    // ---------------------------------------------------------------- switching

    public static void Enable()
    {
        if (instance.IsAlive()) instance!.Enabled = true;
    }

    public static void Disable()
    {
        if (instance.IsAlive()) instance!.Enabled = false;
    }

    // ---------------------------------------------------------------- glides

    private static bool IsShopScreen() => SceneServices.Optional<IBattleInterface>()?.IsShopScreen == true;

    private static bool GlideAllowed() => instance.IsAlive() && GameControlTB.IsPlayerTurn() && !IsShopScreen();

    /// <summary>Glides to a unit the player can see, in the player's turn, never to a container.</summary>
    public static void LerpToUnit(UnitTB? targetUnit)
    {
        if (!GlideAllowed() || !targetUnit.IsAlive()) return;
        if (targetUnit!.isContainer || !targetUnit.IsVisibleToPlayer()) return;
        StartLerp(targetUnit.Transform, instance!.UnitOffset(targetUnit));
    }

    /// <summary>
    /// Glides to the computer's unit whose turn begins, so the player sees who acts (the dynamic camera
    /// option switches it off). The player's glides stay refused in the computer's turn.
    /// </summary>
    public static void LerpToActingUnit(UnitTB? unit)
    {
        if (!instance.IsAlive() || IsShopScreen() || !unit.IsAlive()) return;
        var gc = GameControlTB.instance;
        if (gc != null && !gc.dynamicCamEnabled) return;
        if (unit!.isContainer || !unit.IsVisibleToPlayer()) return;
        instance!.StartHeldGlide(unit.Transform, instance.ActingOffset(unit));
    }

    /// <summary>Glides to a unit in the player's turn whether or not the player can see it.</summary>
    public static void LerpToUnitAlways(UnitTB? targetUnit)
    {
        if (!GlideAllowed() || !targetUnit.IsAlive()) return;
        if (instance!.KeepsOpeningFrame(targetUnit!)) return;
        StartLerp(targetUnit!.Transform, instance.UnitOffset(targetUnit!));
    }

    /// <summary>Glides to a point (projectiles, damage, delayed abilities) in the player's turn.</summary>
    public static void LerpToTargetPoint(Transform? targetPoint)
    {
        if (!GlideAllowed() || !targetPoint.IsAlive()) return;
        StartLerp(targetPoint!, Vector3.Zero);
    }

    // Every glide eases over the same short time, at any frame rate, instead of closing a share of the
    // way each frame (a few frames at a low frame rate read as a jump).
    private static void StartLerp(Transform target, Vector3 offset) => instance!.StartEasedGlide(target, offset);

    public static void StopLerping()
    {
        if (!instance.IsAlive()) return;
        instance!.lerpTarget = null;
        instance.isLerping = false;
        instance._easeSeconds = 0f;
        instance._heldGoal = null;
    }

    /// <summary>Keeps following the glide's target after reaching it (dynamic camera only).</summary>
    public static void EnableLerpLock()
    {
        if (!instance.IsAlive() || !GameControlTB.IsPlayerTurn() || IsShopScreen()) return;
        var gc = GameControlTB.instance;
        if (!gc.IsAlive() || !gc!.dynamicCamEnabled) return;
        instance!.isLerping = true;
        instance.lerpLockEnabled = true;
    }

    public static void disableLerpLock()
    {
        if (!instance.IsAlive()) return;
        instance!.isLerping = false;
        instance.lerpLockEnabled = false;
    }

    // The battle's port: the same calls as the statics, which act on the scene's rig.
    bool IBattleCamera.ActionCamInAction() => ActionCamInAction();
    void IBattleCamera.LerpToUnit(UnitTB? unit) => LerpToUnit(unit);
    void IBattleCamera.LerpToActingUnit(UnitTB? unit) => LerpToActingUnit(unit);
    void IBattleCamera.LerpToUnitAlways(UnitTB? unit) => LerpToUnitAlways(unit);
    void IBattleCamera.LerpToTargetPoint(Transform? point) => LerpToTargetPoint(point);
    void IBattleCamera.StopLerping() => StopLerping();
    void IBattleCamera.FrameAction(UnitTB? actor, UnitTB? target) => FrameAction(actor, target);
    void IBattleCamera.DisableLerpLock() => disableLerpLock();

    /// <summary>The new round's request to return to the zoom remembered before the zoom-out.</summary>
    public void ZoomBack()
    {
        zoomBackCount++;
        // Nothing remembered (no zoom-out came first): the player's own zoom stays. Going back to a
        // fraction of 0 pulled the camera into the nearest hero's face at every new round.
        if (lastZoomPosition <= 0f) return;
        performZoomBack = true;
    }
}

/// <summary>The bloom post-effect on a camera object (switched on by the option "EnablePostEffects").</summary>
public class BloomEffect : Bloom
{
}
