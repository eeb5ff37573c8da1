using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Stage;

/// <summary>
/// Dresses a battle scene's camera rig: the pivot tilted over the map, the main camera on its backward
/// axis, a switched-off action camera drawn over it, the listeners and the rig component with a
/// position box fitted to the map.
/// </summary>
public static class BattleCameraSetup
{
    public const float InitialTilt = 50f;
    /// <summary>Starting zoom fraction (radius over the rig's maximum radius).</summary>
    public const float InitialZoom = 0.6f;
    public const string ActionCameraName = "Action Camera";
    /// <summary>
    /// The battle cameras' field of view. A wide view bent the figures near the camera, and those at the
    /// screen's left and right edges, until they looked as if lying down; the narrower one stands
    /// further back (the radii below, grown as the view narrowed: tan 22.5° / tan 16°) to frame as much.
    /// </summary>
    public const float FieldOfView = 32f;
    public const float MinRadius = 14.5f;
    public const float MaxRadius = 58f;

    /// <summary>The rig with the battle's own view: the narrower field of view and the radii that go with it.</summary>
    public static CameraControl AddBattleRig(GameObject rig, Camera mainCam) => AddRig(rig, mainCam, FieldOfView, MinRadius, MaxRadius);

    public static CameraControl AddRig(GameObject rig, Camera mainCam) => AddRig(rig, mainCam, mainCam.fieldOfView, null, null);

    private static CameraControl AddRig(GameObject rig, Camera mainCam, float fieldOfView, float? minRadius, float? maxRadius)
    {
        rig.Transform.Rotation = MathX.Euler(InitialTilt, 0f, 0f);

        var cc = new CameraControl(); // added to the rig below
        if (minRadius is float near) cc.minRadius = near;
        if (maxRadius is float far) cc.maxRadius = far;
        mainCam.fieldOfView = fieldOfView;
        mainCam.Transform.LocalRotation = Quaternion.Identity;
        mainCam.Transform.LocalPosition = new Vector3(0f, 0f, -InitialZoom * cc.maxRadius);
        if (mainCam.GameObject.GetComponent<SoundListener>() == null) mainCam.GameObject.AddComponent<SoundListener>();

        var actionObj = new GameObject(ActionCameraName, rig.Transform);
        var action = actionObj.AddComponent<Camera>();
        action.fieldOfView = fieldOfView;
        action.depth = 1f;
        action.Enabled = false;
        actionObj.AddComponent<SoundListener>();

        rig.AddComponent(cc);
        // Wakes after the rig, so the box is the board's own extent and not the rig's widened one:
        // the view's centre never leaves the board, and the board never leaves the screen.
        rig.AddComponent<BattleCameraFit>();
        cc.mainCam = mainCam;
        cc.actionCam = action;
        cc.touchZoomSliderVal = InitialZoom;
        return cc;
    }
}

/// <summary>Sets the rig's position box to the map's extent and centres the pivot on the map.</summary>
public class BattleCameraFit : Component
{
    protected override void Awake()
    {
        var cc = GetComponent<CameraControl>();
        var tiles = GridManager.GetAllTiles();
        if (cc == null || tiles.Count == 0) return;

        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var t in tiles)
        {
            if (!t.IsAlive()) continue;
            var p = t.Transform.Position;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }
        if (minX > maxX) return;

        cc.minPosX = minX;
        cc.maxPosX = maxX;
        cc.minPosZ = minZ;
        cc.maxPosZ = maxZ;
        var pos = Transform.Position;
        Transform.Position = new Vector3((minX + maxX) * 0.5f, pos.Y, (minZ + maxZ) * 0.5f);
    }
}
