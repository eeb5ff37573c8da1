using System.Collections;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The action camera: the overwatch cut-in. A second camera behind and beside the attacker, aimed at
/// the target, shows the shot while the heads-up display and unit overlays are hidden; the view returns
/// about a second after the next action completes, or at once when key C is pressed.
/// </summary>
public partial class CameraControl
{
    /// <summary>Wait after the action-completed event before the cut-in counts the action as over.</summary>
    public const float ActionCompletedHold = 0.5f;
    public const string NoSelectionAfterActionCam = "Active character is null after action cam enabled";

    [NotCopied] private Routine? _actionCamRoutine;

    /// <summary>Starts the cut-in from the attacker's tile towards the target's tile.</summary>
    public static void ActionCam(Tile? attacker, Tile? target)
    {
        var cc = instance;
        if (!cc.IsAlive()) return;
        if (!attacker.IsAlive() || !target.IsAlive())
        {
            Log.Write("Error - action camera needs an attacker tile and a target tile");
            return;
        }
        // A switched-off rig shows no cut-in; without an action camera it would switch the view off.
        if (!cc!.IsActiveAndEnabled || !cc.actionCam.IsAlive()) return;
        // A second cut-in while one shows takes over the view; the first one's routine ends here.
        if (cc._actionCamRoutine != null && !cc._actionCamRoutine.IsDone) cc.StopRoutine(cc._actionCamRoutine);
        cc._actionCamRoutine = cc.StartRoutine(cc.ActionCamRoutine(attacker!, target!));
    }

    /// <summary>Ends the wait for the action (key C); during the closing delay it changes nothing.</summary>
    public static void StopActionCam()
    {
        var cc = instance;
        if (cc.IsAlive() && cc!.actionCamActivated) cc.stopActionCam = true;
    }

    [NotCopied] private (bool Pan, bool Zoom, bool Rotate)? _touchBeforeCutIn;

    /// <summary>True while the cut-in runs; the battle counts as busy meanwhile.</summary>
    public static bool ActionCamInAction()
    {
        var cc = instance;
        return cc.IsAlive() && cc!.actionCamActivated;
    }

    /// <summary>The main camera while it is on, else the action camera; without a rig the scene's main camera.</summary>
    public static Camera? GetActiveCamera()
    {
        var cc = instance;
        if (!cc.IsAlive()) return Camera.Main;
        if (cc!.mainCam.IsAlive() && cc.mainCam!.Enabled) return cc.mainCam;
        if (cc.actionCam.IsAlive()) return cc.actionCam;
        return cc.mainCam.IsAlive() ? cc.mainCam : Camera.Main;
    }

    private IEnumerator ActionCamRoutine(Tile attacker, Tile target)
    {
        var ui = SceneServices.Require<IBattleScreen>();
        if (!actionCamActivated) ui.HideForActionCam();

        // A second cut-in during the first keeps what the first found.
        if (!actionCamActivated) _touchBeforeCutIn = (enableTouchPan, enableTouchZoom, enableTouchRotate);
        enableTouchZoom = false;
        enableTouchPan = false;
        enableTouchRotate = false;
        actionCamActivated = true;
        stopActionCam = false;
        UnitTB.onActionCompletedE -= OnActionCompleted;
        UnitTB.onActionCompletedE += OnActionCompleted;
        actionInProgress = true;

        PlaceActionCam(attacker, target);
        if (actionCam.IsAlive()) actionCam!.Enabled = true;
        if (mainCam.IsAlive()) mainCam!.Enabled = false;
        // The cut-in eases in from the main view instead of jumping to the close one.
        var camTransform = actionCamT.IsAlive() ? actionCamT : actionCam.IsAlive() ? actionCam!.Transform : null;
        var main = mainCam.IsAlive() ? mainCam!.Transform : null;
        var near = camTransform != null ? (camTransform.Position, camTransform.Rotation) : default;
        if (main != null) yield return EaseActionCam(camTransform, (main.Position, main.Rotation), near, () => stopActionCam);

        while (actionInProgress && !stopActionCam) yield return null;
        if (!stopActionCam)
        {
            // The closing delay eases back out to the main view, so the switch back shows no jump either.
            float back = MathF.Min(FrameEaseSeconds, actionCamDelay);
            float hold = actionCamDelay - back;
            if (hold > 0f) yield return new WaitSeconds(hold);
            if (main != null && back > 0f && camTransform != null)
                yield return EaseActionCam(camTransform, (camTransform.Position, camTransform.Rotation), (main.Position, main.Rotation), () => false, back);
        }

        EndActionCam(reselect: true);
    }

    /// <summary>Moves the action camera from one pose to another over <paramref name="seconds"/> of game time, eased.</summary>
    private static IEnumerator EaseActionCam(Transform? cam, (Vector3 Position, Quaternion Rotation) from, (Vector3 Position, Quaternion Rotation) to,
        Func<bool> cut, float seconds = FrameEaseSeconds)
    {
        if (cam == null) yield break;
        float t = 0f;
        while (true)
        {
            float k = SmoothStep(0f, 1f, seconds > 0f ? t / seconds : 1f);
            if (cut()) k = 1f;
            cam.Position = Vector3.Lerp(from.Position, to.Position, k);
            cam.Rotation = Quaternion.Slerp(from.Rotation, to.Rotation, k);
            if (k >= 1f) yield break;
            yield return null;
            t += Time.DeltaTime;
        }
    }

    /// <summary>Dummy on the attacker's aiming point facing the target; the camera behind it, up and to a random side.</summary>
    private void PlaceActionCam(Tile attacker, Tile target)
    {
        if (!actionCamDummyT.IsAlive()) actionCamDummyT = new GameObject(ActionCamDummyName, Transform).Transform;
        var dummy = actionCamDummyT!;
        var shooter = attacker.unit;
        var from = shooter.IsAlive() ? shooter!.GetTargetT() : attacker.Transform;
        var aim = (target.thisT.IsAlive() ? target.thisT! : target.Transform).Position;

        dummy.Position = from.Position;
        dummy.LookAt(aim);

        float side = Rand.Looks.Range(-2f, 2f) > 0f ? 1.5f : -1.5f;
        var offset = Vector3.Normalize(new Vector3(side, 2f, -5f)) * actionCamDistance;
        var camTransform = actionCamT.IsAlive() ? actionCamT : actionCam.IsAlive() ? actionCam!.Transform : null;
        if (camTransform == null) return;
        camTransform.Position = dummy.TransformPoint(offset);
        camTransform.LookAt(aim);
    }

    /// <summary>Back to the main camera, touch input and the hidden interface; <paramref name="reselect"/> taps the selected unit again.</summary>
    private void EndActionCam(bool reselect)
    {
        bool wasShowing = actionCamActivated;
        if (actionCam.IsAlive()) actionCam!.Enabled = false;
        if (mainCam.IsAlive()) mainCam!.Enabled = true;
        actionCamActivated = false;
        stopActionCam = false;
        // The gestures go back to what they were before the cut-in (a tooltip may have held them);
        // switching on still leaves off any gesture the rig does not allow.
        var (pan, zoom, rotate) = _touchBeforeCutIn ?? (true, true, true);
        _touchBeforeCutIn = null;
        enableTouchPan = pan;
        enableTouchZoom = zoom;
        enableTouchRotate = rotate;

        if (wasShowing) SceneServices.Require<IBattleScreen>().ShowAfterActionCam();

        if (!reselect)
        {
            // Cut short (the rig was switched off): nothing is left waiting.
            actionInProgress = false;
            UnitTB.onActionCompletedE -= OnActionCompleted;
            return;
        }

        var sel = UnitControl.selectedUnit;
        if (sel.IsAlive()) sel!.SimulateClickOnCharacter();
        else Log.Write(NoSelectionAfterActionCam);
    }

    /// <summary>Any unit's completed action ends the cut-in's wait half a second later.</summary>
    public void OnActionCompleted(UnitTB unit)
    {
        UnitTB.onActionCompletedE -= OnActionCompleted;
        if (!IsActiveAndEnabled)
        {
            actionInProgress = false;
            return;
        }
        StartRoutine(ClearActionInProgress());
    }

    private IEnumerator ClearActionInProgress()
    {
        yield return new WaitSeconds(ActionCompletedHold);
        actionInProgress = false;
    }
}
