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
                GridManager.ParkCursor();
                // The act ends the preview without a pointer exit: its shields would stay on the field.
                GridManager.ResetCoverOverlay();
                SayIfBusy();
                hitTile.OnTouchMouseDown();
            }
            else
            {
                lastTileTouched?.OnTouchMouseExit();
                lastTileTouched = hitTile;
                hitTile.OnTouchMouseEnter();
                if (hitTile.unit.IsAlive() && hitTile.unit!.factionID == 0 && !GridManager.IsInTargetTileSelectMode())
                {
                    SayIfBusy();
                    hitTile.OnTouchMouseDown();
                }
            }
        }
        else if (lastTileTouched != null)
        {
            lastTileTouched.OnTouchMouseExit();
            lastTileTouched = null;
        }

        RaiseUnitInfo(lastTileTouched);
    }

    /// <summary>
    /// The tile a tap picks: the tile whose face the ray meets (any part of it that shows, its corners
    /// and a figure's base ring too), unless the ray meets the body of a visible figure standing in front
    /// of it, which picks that figure's tile. The air beside a figure, inside its pick box, does not.
    /// </summary>
    public static Tile? TileOnRay(Ray ray)
    {
        var ground = GroundTileOnRay(ray, out float groundDistance);
        int unitMask = (1 << LayerManager.GetLayerUnit()) | (1 << LayerManager.GetLayerUnitAI());
        _unitHits.Clear();
        Physics.RaycastAll(ray, _unitHits, groundDistance, unitMask);
        foreach (var hit in _unitHits)
        {
            // The pick box may be the figure's, under the unit.
            var unit = hit.GameObject.GetComponentInParent<UnitTB>();
            if (!unit.IsAlive() || !unit!.occupiedTile.IsAlive()) continue;
            if (unit.occupiedTile == ground || OnBody(ray, hit)) return unit.occupiedTile;
        }
        return ground;
    }

    private static readonly List<RaycastHit> _unitHits = new();

    /// <summary>Share of a figure's pick box, across, that is its body: the rest is air beside it.</summary>
    public const float BodyShare = 0.5f;

    /// <summary>Whether the ray passes through the middle of the figure's box, across and seen from the ray.</summary>
    private static bool OnBody(Ray ray, RaycastHit hit)
    {
        if (hit.Collider is not BoxCollider box) return true;
        var t = box.Transform;
        var axis = t.TransformPoint(box.center);
        var scale = t.LossyScale;
        float half = 0.5f * BodyShare * MathF.Max(MathF.Abs(box.size.X * scale.X), MathF.Abs(box.size.Z * scale.Z));
        // Distance across between the ray and the figure's upright axis, on the ground plane.
        var d = new Vector2(ray.Direction.X, ray.Direction.Z);
        var w = new Vector2(axis.X - ray.Origin.X, axis.Z - ray.Origin.Z);
        if (d.LengthSquared() < 1e-8f) return w.Length() <= half; // straight down
        d = Vector2.Normalize(d);
        float across = MathF.Abs(d.X * w.Y - d.Y * w.X);
        return across <= half;
    }

    /// <summary>
    /// The tile under the ray's first meeting with the board: the tile whose centre lies nearest that
    /// point, so the whole face counts, also where its pick box leaves the corners out.
    /// </summary>
    private static Tile? GroundTileOnRay(Ray ray, out float distance)
    {
        distance = float.PositiveInfinity;
        var tiles = GridManager.GetAllTiles();
        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << LayerManager.GetLayerTile()))
        {
            distance = hit.Distance;
            return NearestTile(tiles, hit.Point) ?? hit.GameObject.GetComponent<Tile>();
        }
        // Between the pick boxes (a hex's corners): where the ray crosses the board's plane.
        if (tiles.Count == 0 || MathF.Abs(ray.Direction.Y) < 1e-6f) return null;
        float y = 0f;
        int n = 0;
        foreach (var t in tiles)
            if (t.IsAlive()) { y += t.pos.Y; n++; }
        if (n == 0) return null;
        y /= n;
        float along = (y - ray.Origin.Y) / ray.Direction.Y;
        if (along <= 0f) return null;
        var tile = NearestTile(tiles, ray.GetPoint(along));
        if (tile != null) distance = along;
        return tile;
    }

    /// <summary>The tile whose centre is nearest the point across, within the reach of a tile's corner.</summary>
    private static Tile? NearestTile(List<Tile> tiles, Vector3 p)
    {
        float reach = GridManager.GetTileSize() * 0.75f;
        Tile? best = null;
        float bestSq = reach * reach;
        foreach (var t in tiles)
        {
            if (!t.IsAlive()) continue;
            float dx = t.pos.X - p.X, dz = t.pos.Z - p.Z;
            float sq = dx * dx + dz * dz;
            if (sq <= bestSq)
            {
                bestSq = sq;
                best = t;
            }
        }
        return best;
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

    /// <summary>
    /// A player's input the turn's opening is about to refuse (a tap that acts, Next Hero) says why; the
    /// game's own selections in the opening stay quiet. True when it was refused.
    /// </summary>
    public static bool SayIfTurnOpening()
    {
        if (!IsPlayerTurnOpening()) return false;
        DisplayMessage(TurnStartingMessage);
        return true;
    }

    public const string ActionPlayingMessage = "The last action is still playing - a moment";

    /// <summary>
    /// A tap that acts, refused because a move, attack or ability of the player's is still playing out,
    /// says so instead of vanishing (the opening of the turn has its own word). True when it was refused.
    /// </summary>
    public static bool SayIfBusy()
    {
        if (SayIfTurnOpening()) return true;
        if (!IsActionInProgress() || battleEnded || IsUnitPlacementState() || !IsPlayerTurn()) return false;
        DisplayMessage(ActionPlayingMessage);
        return true;
    }

    /// <summary>Ends the preview of the last tapped tile, so the next tap on it previews again.</summary>
    public static void ForgetTouchedTile()
    {
        if (instance != null) instance.lastTileTouched = null;
    }

    public static Tile? GetLastTileTouched() => instance != null && instance.lastTileTouched.IsAlive() ? instance.lastTileTouched : null;
}
