using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>
/// The battle camera rig: glides to a unit or a point on request; others switch it off while a
/// menu is open. The action and kill cameras count as "an action in progress".
/// </summary>
public partial class CameraControl : Component
{
    public static CameraControl? instance;

    static CameraControl() => World.Resetting += () => instance = null;

    public Camera? mainCam;
    public Camera? actionCam;
    public float lerpSpeed = 5f;

    [NotCopied] public bool actionCamActive;
    [NotCopied] public bool killCamActive;

    /// <summary>Where the rig is gliding to, if anywhere.</summary>
    [NotCopied] public Vector3? lerpTarget;
    [NotCopied] public bool isLerping;
    [NotCopied] public bool lerpLocked;
    [NotCopied] public int zoomBackCount;

    protected override void Awake()
    {
        instance = this;
        // Hidden computer units and the interface layer are never drawn by the battle cameras.
        int mask = ~((1 << LayerManager.GetLayerUnitAIInvisible()) | (1 << LayerManager.GetLayerUI()));
        if (mainCam != null) mainCam.cullingMask = mask;
        if (actionCam != null) actionCam.cullingMask = mask;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>True while the action camera or the kill camera is showing.</summary>
    public static bool ActionCamInAction()
    {
        var cc = instance;
        return cc.IsAlive() && (cc!.actionCamActive || cc.killCamActive);
    }

    /// <summary>Glides to the unit in the player's turn when the player can see it.</summary>
    public static void LerpToUnit(UnitTB? unit)
    {
        if (!GameControlTB.IsPlayerTurn()) return;
        if (UIWdg.instance.IsAlive() && UIWdg.instance!.isShopScreen) return;
        if (!unit.IsAlive() || unit!.isContainer) return;
        // Units on the hidden computer-unit layer are out of the player's sight.
        if (unit.GameObject.Layer == LayerManager.GetLayerUnitAIInvisible()) return;
        StartLerp(unit.Transform.Position);
    }

    /// <summary>Glides to the unit whether or not the player can see it.</summary>
    public static void LerpToUnitAlways(UnitTB? unit)
    {
        if (unit.IsAlive()) StartLerp(unit!.Transform.Position);
    }

    public static void LerpToTargetPoint(Transform? t)
    {
        if (!GameControlTB.IsPlayerTurn()) return;
        if (UIWdg.instance.IsAlive() && UIWdg.instance!.isShopScreen) return;
        if (!t.IsAlive()) return;
        StartLerp(t!.Position);
    }

    public static void StopLerping()
    {
        if (instance == null) return;
        instance.lerpTarget = null;
        instance.isLerping = false;
    }

    public static void disableLerpLock()
    {
        if (instance == null) return;
        instance.isLerping = false;
        instance.lerpLocked = false;
    }

    /// <summary>Returns to the remembered zoom.</summary>
    public void ZoomBack() => zoomBackCount++;

    private static void StartLerp(Vector3 point)
    {
        var cc = instance;
        if (!cc.IsAlive()) return;
        cc!.lerpTarget = point;
        cc.isLerping = true;
        cc.lerpLocked = true;
    }

    protected override void Update()
    {
        if (!isLerping || lerpTarget is not Vector3 target) return;
        var pos = Transform.Position;
        var goal = new Vector3(target.X, pos.Y, target.Z);
        var next = Vector3.Lerp(pos, goal, Math.Clamp(Time.DeltaTime * lerpSpeed, 0f, 1f));
        Transform.Position = next;
        if (Vector3.DistanceSquared(next, goal) < 0.0004f)
        {
            Transform.Position = goal;
            isLerping = false;
        }
    }
}
