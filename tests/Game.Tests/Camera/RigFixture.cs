using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.CameraRig;

/// <summary>A camera rig dressed as a battle scene dresses it, without the rest of the battle.</summary>
internal static class RigFixture
{
    /// <summary>Builds the rig; <paramref name="scene"/> sets fields before it wakes, as a scene would.</summary>
    public static CameraControl Rig(Action<CameraControl>? scene = null)
    {
        World.BeginBatch();
        try
        {
            var rig = new GameObject("CameraRig");
            var camObj = new GameObject("Main Camera", rig.Transform) { Tag = Camera.MainCameraTag };
            var cc = BattleCameraSetup.AddRig(rig, camObj.AddComponent<Camera>());
            scene?.Invoke(cc);
            return cc;
        }
        finally
        {
            World.EndBatch();
        }
    }

    /// <summary>A rig that has run its start-up (one frame).</summary>
    public static CameraControl StartedRig(HeadlessHost host, Action<CameraControl>? scene = null)
    {
        var cc = Rig(scene);
        host.Step();
        return cc;
    }

    /// <summary>Turn state as the battle controller keeps it: faction 0 is the player's, turn 0 is its turn.</summary>
    public static void Turn(bool players)
    {
        GameControlTB.playerFactionExisted = true;
        GameControlTB.playerFactionTurnID = new List<int> { 0 };
        GameControlTB.turnID = players ? 0 : 1;
    }

    /// <summary>An interface root with a zoom slider (and the vendor-screen flag).</summary>
    public static UIWdg Interface(bool shop = false, float slider = 0f)
    {
        var ui = new GameObject("UIWdg").AddComponent<UIWdg>();
        ui.isShopScreen = shop;
        ui.touchZoomSlider = new GameObject("ZoomSlider").AddComponent<WdgBar>();
        ui.touchZoomSlider.value = slider;
        return ui;
    }

    public static float Depth(CameraControl cc) => cc.mainCam!.Transform.LocalPosition.Z;

    public static Vector3 Pivot(CameraControl cc) => cc.Transform.Position;

    /// <summary>One frame with the given touches down.</summary>
    public static void StepTouches(HeadlessHost host, params Touch[] touches)
    {
        host.Input.Touches.AddRange(touches);
        host.Step();
    }

    public static Touch Moved(int id, float x, float y, float dx, float dy) =>
        new(id, TouchPhase.Moved, new Vector2(x, y), new Vector2(dx, dy));
}
