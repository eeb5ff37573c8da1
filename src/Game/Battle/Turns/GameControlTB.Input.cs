using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle.Turns;

// Taps on the battle map: the controller is the only reader. A first tap on a tile previews it, a
// second tap on the same tile acts; a tap on a faction-0 unit acts at once (outside target-tile mode).
public partial class GameControlTB
{
    protected override void Update() => HandleTouch();

    /// <summary>Turns a new single touch into the touched tile's enter, down and exit calls.</summary>
    private void HandleTouch()
    {
        if (Input.TouchCount != 1) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began) return;
        // Paused, the map rests: the older interface's pause menu covers only part of the screen.
        if (IsPaused()) return;

        var pointer = Input.MousePosition;
        if (IsCursorOnUI(new Vector3(pointer.X, pointer.Y, 0f))) return;
        var cam = Camera.Main;
        if (cam == null) return;

        var hitTile = TileOnRay(cam.ScreenPointToRay(touch.Position));

        if (!lastTileTouched.IsAlive()) lastTileTouched = null;

        if (hitTile != null)
        {
            if (hitTile == lastTileTouched)
            {
                lastTileTouched = null;
                hitTile.OnTouchMouseDown();
            }
            else
            {
                lastTileTouched?.OnTouchMouseExit();
                lastTileTouched = hitTile;
                hitTile.OnTouchMouseEnter();
                if (hitTile.unit.IsAlive() && hitTile.unit!.factionID == 0 && !GridManager.IsInTargetTileSelectMode())
                    hitTile.OnTouchMouseDown();
            }
        }
        else if (lastTileTouched != null)
        {
            lastTileTouched.OnTouchMouseExit();
            lastTileTouched = null;
        }

        RaiseUnitInfo(lastTileTouched);
    }

    /// <summary>The tile the ray meets, or the tile of a visible unit standing in front of it.</summary>
    private static Tile? TileOnRay(Ray ray)
    {
        Tile? hitTile = null;
        float tileDistance = float.PositiveInfinity;
        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << LayerManager.GetLayerTile()))
        {
            hitTile = hit.GameObject.GetComponent<Tile>();
            tileDistance = hit.Distance;
        }
        // A visible unit standing in front of the tile hit counts as a tap on the unit's own tile.
        int unitMask = (1 << LayerManager.GetLayerUnit()) | (1 << LayerManager.GetLayerUnitAI());
        if (Physics.Raycast(ray, out var unitHit, tileDistance, unitMask))
        {
            var unit = unitHit.GameObject.GetComponent<UnitTB>();
            if (unit.IsAlive() && unit!.occupiedTile.IsAlive()) hitTile = unit.occupiedTile;
        }
        return hitTile;
    }

    /// <summary>
    /// The right mouse button on the map: the information request of the tile (or unit) under the
    /// pointer. Nothing over the interface or before the battle's camera exists.
    /// </summary>
    public static void RightClickUnderPointer()
    {
        var pointer = Input.MousePosition;
        if (IsCursorOnUI(new Vector3(pointer.X, pointer.Y, 0f))) return;
        var cam = Camera.Main;
        if (cam == null) return;
        TileOnRay(cam.ScreenPointToRay(new Vector2(pointer.X, pointer.Y)))?.OnRightClick();
    }

    /// <summary>
    /// Whether the screen point (y up) lies on the battle interface: a control of the immediate-mode
    /// interface, or a collider on the ui layer seen through the interface camera (none without one).
    /// </summary>
    public static bool IsCursorOnUI(Vector3 point)
    {
        var screen = new Vector2(point.X, point.Y);
        if (IsPointerOnInterface(screen)) return true;
        var cam = instance != null ? instance.uiCam : null;
        if (!cam.IsAlive()) return false;
        var ray = cam!.ScreenPointToRay(screen);
        return Physics.Raycast(ray, float.PositiveInfinity, 1 << LayerManager.GetLayerUI());
    }

    /// <summary>Whether a world position shows on the interface, seen through the main camera.</summary>
    public static bool IsObjectOnUI(Vector3 pos)
    {
        var ui = instance != null ? instance.uiCam : null;
        var main = Camera.Main;
        if (!ui.IsAlive() || main == null) return false;
        return IsCursorOnUI(main.WorldToScreenPoint(pos));
    }

    /// <summary>The controls drawn by the last immediate-mode interface pass, or a widget that takes the pointer.</summary>
    private static bool IsPointerOnInterface(Vector2 screenPoint) =>
        Gui.IsPointerOnInterface(screenPoint) || Platform.Widgets.WidgetRoot.IsPointerOnInterface(screenPoint);

    /// <summary>Ends the preview of the last tapped tile, so the next tap on it previews again.</summary>
    public static void ForgetTouchedTile()
    {
        if (instance != null) instance.lastTileTouched = null;
    }

    public static Tile? GetLastTileTouched() => instance != null && instance.lastTileTouched.IsAlive() ? instance.lastTileTouched : null;
}
