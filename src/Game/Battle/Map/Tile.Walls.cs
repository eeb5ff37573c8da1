using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Map;

// Walls on the tile's sides, obstacles taken off the tile, and keeping the computed cover (and the
// shields on show) true to the map after such a change.
public partial class Tile
{
    // How far a requested direction may be from a side's direction: half a side's width.
    private const float SquareSideTolerance = 45f;
    private const float HexSideTolerance = 30f;
    // Wall templates fit a hex side when scaled by the tile scale over this factor.
    private const float HexWallScaleDivisor = GridManager.HexTileScale;
    private const float HexWallScaleBoost = 1.2f;

    /// <summary>A wall without a scene object on the side facing <paramref name="angle"/>.</summary>
    public Tile? AddWall(float angle) => AddWall(angle, null);

    /// <summary>
    /// Puts a wall on the side of this tile that faces <paramref name="angle"/> (degrees, 0 along +x,
    /// 90 along +z): both tiles record it, their link is cut both ways, and a copy of the template (when
    /// given) stands on the border. Answers the tile on the other side, or null when there is none or
    /// the side already has a wall.
    /// </summary>
    public Tile? AddWall(float angle, Obstacle? wallPrefab)
    {
        var far = SideNeighbour(angle);

        if (far != null)
        {
            foreach (var w in walls)
            {
                if (w != null && w.Contains(far, this))
                {
                    Log.Debug("wall existed   " + far + "    " + this);
                    return null;
                }
            }
        }
        if (far == null)
        {
            Log.Debug("no neighbour    " + this);
            return null;
        }

        Vector3 delta = far.pos - pos;
        float wallAngle = Utility.VectorToAngle(new Vector2(delta.X, delta.Z));

        Transform? wallT = null;
        if (wallPrefab != null) wallT = PlaceWallObject(wallPrefab, delta, wallAngle);

        walls.Add(new Wall(wallT, far, this, wallAngle));
        far.walls.Add(new Wall(wallT, far, this, wallAngle + 180f));
        RemoveNeighbour(far);

        RefreshCoverBetween(this, far);
        return far;
    }

    /// <summary>
    /// Takes away the wall on the side facing <paramref name="angle"/>: the two tiles are linked again,
    /// both records go and the wall's object is destroyed at once. Answers the tile on the other side,
    /// or null when that side has no wall.
    /// </summary>
    public Tile? RemoveWall(float angle)
    {
        float tol = SideTolerance();
        Wall? wall = null;
        if (tol > 0f)
        {
            foreach (var w in walls)
            {
                if (w != null && AngleGap(w.angle, angle) < tol)
                {
                    wall = w;
                    break;
                }
            }
        }
        if (wall == null) return null;
        walls.Remove(wall);

        var other = wall.tile1 == this ? wall.tile2 : wall.tile1;
        if (other != null)
        {
            AddNeighbour(other);
            int i = other.walls.FindIndex(w => w != null && w.Contains(this, other));
            if (i >= 0) other.walls.RemoveAt(i);
        }

        if (wall.wallObj.IsAlive()) DestroyImmediate(wall.wallObj!.GameObject);

        if (other != null) RefreshCoverBetween(this, other);
        return other;
    }

    /// <summary>
    /// Takes the obstacle off this tile: its object and the bridges it shared go at once, the tile is
    /// walkable again in its default state, and the cover of this tile and of the tiles around it is
    /// worked out afresh. False when the tile had no obstacle.
    /// </summary>
    public bool RemoveObstacle()
    {
        var obs = obstacle;
        obstacle = null;
        if (!obs.IsAlive()) return false;

        obs!.RemoveBridges();
        if (obs.occupiedTile == this) obs.occupiedTile = null;
        DestroyImmediate(obs.GameObject);

        walkable = true;
        SetState(_TileState.Default);
        RefreshCoverAround();
        return true;
    }

    /// <summary>
    /// Works the cover out again after something on or around this tile changed (an obstacle taken away,
    /// a door opened or closed): this tile's own sides when it is walkable, and the side of every tile
    /// next to it (linked or cut off) that faces it. Tiles whose cover was never computed stay as they
    /// are, except this tile when it has just become walkable. Nothing happens with the cover rule off.
    /// </summary>
    public void RefreshCoverAround()
    {
        if (!GameControlTB.EnableCover()) return;

        var affected = new List<Tile> { this };
        foreach (var t in neighbours)
            if (t != null && !affected.Contains(t)) affected.Add(t);
        foreach (var t in disconnectedNeighbour)
            if (t != null && !affected.Contains(t)) affected.Add(t);

        var shown = TileWithShieldsShown(affected);

        if (walkable)
        {
            if (!CoverComputed())
            {
                if (type == _TileType.Hex) InitCoverHex();
                else if (type == _TileType.Square) InitCoverSquare();
            }
            else
            {
                foreach (var t in neighbours) UpdateCoverTowards(t);
                foreach (var t in disconnectedNeighbour) UpdateCoverTowards(t);
            }
        }
        for (int i = 1; i < affected.Count; i++) affected[i].UpdateCoverTowards(this);

        if (shown != null) ReshowCoverShields(shown);
    }

    /// <summary>
    /// Works out again the side of this tile that faces <paramref name="c"/>, from scratch: the side is
    /// cleared and takes the cover of the first obstacle on the way to any tile it faces. A tile whose
    /// cover was never computed is left alone.
    /// </summary>
    public void UpdateCoverTowards(Tile? c)
    {
        if (c == null || c == this || !CoverComputed()) return;
        int sides = cover.Count;
        int side = CoverSideOf(c, sides);

        cover[side] = _CoverType.None;
        int mask = 1 << LayerManager.GetLayerObstacle();
        float tileSize = GridManager.GetTileSize();
        foreach (var t in neighbours)
            if (t != null && t != this && CoverSideOf(t, sides) == side) CoverTowards(t, sides, mask, tileSize);
        foreach (var t in disconnectedNeighbour)
            if (t != null && t != this && CoverSideOf(t, sides) == side) CoverTowards(t, sides, mask, tileSize);
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>True when the cover lists hold one entry per side of this tile's shape.</summary>
    private bool CoverComputed()
    {
        int sides = type == _TileType.Hex ? 6 : type == _TileType.Square ? 4 : 0;
        return sides > 0 && cover.Count == sides && overlayPos.Count == sides;
    }

    private int CoverSideOf(Tile c, int sides)
    {
        var world = c.Transform.Position;
        float a = Utility.VectorToAngle(new Vector2(world.X - pos.X, world.Z - pos.Z));
        return sides == 6 ? HexSideOf(a) : SquareSideOf(a);
    }

    /// <summary>A wall between two tiles changed: each one's side facing the other is worked out again.</summary>
    private static void RefreshCoverBetween(Tile a, Tile b)
    {
        if (!GameControlTB.EnableCover()) return;
        var shown = TileWithShieldsShown(new List<Tile> { a, b });
        a.UpdateCoverTowards(b);
        b.UpdateCoverTowards(a);
        if (shown != null) ReshowCoverShields(shown);
    }

    /// <summary>
    /// The first tile (linked first, then cut off) in the direction of <paramref name="angle"/>, within half
    /// a side. A side already cut off by a wall still finds its tile, so that a second wall there is refused.
    /// </summary>
    private Tile? SideNeighbour(float angle)
    {
        float tol = SideTolerance();
        if (tol <= 0f) return null;
        foreach (var n in neighbours)
            if (n != null && AngleGap(DirectionTo(n), angle) < tol) return n;
        foreach (var n in disconnectedNeighbour)
            if (n != null && AngleGap(DirectionTo(n), angle) < tol) return n;
        return null;
    }

    /// <summary>Direction to the tile in whole degrees (truncated).</summary>
    private float DirectionTo(Tile n)
    {
        Vector3 d = n.pos - pos;
        return MathF.Truncate(Utility.VectorToAngle(new Vector2(d.X, d.Z)));
    }

    private float SideTolerance() => type switch
    {
        _TileType.Square => SquareSideTolerance,
        _TileType.Hex => HexSideTolerance,
        _ => 0f,
    };

    /// <summary>Size of the shortest turn from one angle to the other, 0 to 180.</summary>
    private static float AngleGap(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d < 0f) d += 360f;
        if (d > 180f) d = 360f - d;
        return d;
    }

    /// <summary>
    /// A copy of the wall template on the border towards the far tile, turned to lie along that border,
    /// sized to this tile and hung under it.
    /// </summary>
    private Transform? PlaceWallObject(Obstacle wallPrefab, Vector3 delta, float wallAngle)
    {
        var copy = Instantiate(wallPrefab.GameObject);
        if (copy == null) return null;

        var self = thisT ?? Transform;
        float b = self.LocalScale.X;
        Vector3 scale;
        if (type == _TileType.Hex)
        {
            b /= HexWallScaleDivisor;
            scale = new Vector3(b) * HexWallScaleBoost;
        }
        else
        {
            scale = new Vector3(b);
        }

        var dir = delta.LengthSquared() > 0f ? Vector3.Normalize(delta) : Vector3.Zero;
        var t = copy.Transform;
        t.Position = pos + dir * b * 0.5f;
        t.LocalScale = scale;
        t.Rotation = MathX.Euler(0f, -(wallAngle + 90f), 0f) * t.Rotation;
        t.SetParent(self, true);

        // Rays must meet the wall now, not only once it has started.
        var obs = copy.GetComponent<Obstacle>();
        if (obs != null) obs.EnableOnObstacleLayer();
        return t;
    }

    /// <summary>The tile among <paramref name="tiles"/> whose cover shields are on show, if any.</summary>
    private static Tile? TileWithShieldsShown(List<Tile> tiles)
    {
        var gm = GridManager.instance;
        if (gm == null) return null;
        foreach (var t in tiles)
        {
            for (int i = 0; i < t.overlayPos.Count; i++)
            {
                if (t.overlayPos[i] == CoverParkPos) continue;
                if (ShieldAt(gm.coverOverlayFull, i, t.overlayPos[i]) || ShieldAt(gm.coverOverlayHalf, i, t.overlayPos[i])) return t;
            }
        }
        return null;
    }

    private static bool ShieldAt(List<Transform> shields, int side, Vector3 at) =>
        side < shields.Count && shields[side].IsAlive() && Vector3.DistanceSquared(shields[side].Position, at) < 1e-6f;

    /// <summary>Parks the shields and shows the tile's current cover again.</summary>
    private static void ReshowCoverShields(Tile tile)
    {
        var gm = GridManager.instance;
        if (gm == null) return;
        GridManager.ResetCoverOverlay();
        for (int i = 0; i < tile.cover.Count && i < tile.overlayPos.Count; i++)
        {
            var shields = tile.cover[i] switch
            {
                _CoverType.BlockFull => gm.coverOverlayFull,
                _CoverType.BlockHalf => gm.coverOverlayHalf,
                _ => null,
            };
            if (shields != null && i < shields.Count && shields[i].IsAlive()) shields[i].Position = tile.overlayPos[i];
        }
    }
}
