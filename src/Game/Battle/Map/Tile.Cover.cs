using System.Collections;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Map;

// Cover per tile side: the lookups attacks and the interface use. Sides are 60-degree sectors from
// 0 on a hex tile and 90-degree sectors centred on 0, 90, 180, 270 on a square tile.
public partial class Tile
{
    /// <summary>Where a side's shield waits until that side has a neighbour to face.</summary>
    public static readonly Vector3 CoverParkPos = new(50000f, 50000f, 50000f);

    private static readonly List<RaycastHit> CoverHits = new();

    /// <summary>
    /// Starts the cover computation of this tile's sides. It runs one frame later, once the obstacles
    /// have taken their layer and built their colliders; a window host behind its loading screen may
    /// run it sooner (<see cref="RunCoverAhead"/>).
    /// </summary>
    public void InitCover()
    {
        PendingCover.Add((this, Time.FrameCount));
        _coverPending = true;
        StartRoutine(_InitCover());
        SceneManager.OfferAhead(CoverAhead);
    }

    private static readonly Action CoverAhead = RunCoverAhead;

    /// <summary>
    /// The cover of every tile started up to this frame, worked out before the scene's first frame shows
    /// (a large field's takes a good part of a second, with loading frames between) instead of on its
    /// second frame. Done only when no obstacle waits for its Start: the obstacles are then as the tiles'
    /// own frame will find them, so each side comes out the same.
    /// </summary>
    private static void RunCoverAhead()
    {
        if (PendingCover.Count == 0 || World.StartPending<Obstacle>()) return;
        RunPendingCover(Time.FrameCount + 1);
    }

    private IEnumerator _InitCover()
    {
        yield return null;
        // The first tile whose frame has come works out every tile started in the same frame or
        // before, holding the world still, so the rays look only at the colliders near them.
        if (_coverPending) RunPendingCover(Time.FrameCount);
    }

    /// <summary>Tiles whose cover waits for the frame after they started it, with that frame.</summary>
    private static readonly List<(Tile Tile, int Frame)> PendingCover = new();

    private bool _coverPending;

    static Tile() => World.Resetting += () =>
    {
        PendingCover.Clear();
        AIListed.Clear();
    };

    // Switching a tile off stops its routine, and with it the cover it was waiting for.
    protected override void OnDisable() => _coverPending = false;

    /// <summary>Works out the cover of the tiles waiting for it that started before frame <paramref name="now"/>.</summary>
    private static void RunPendingCover(int now)
    {
        using var still = Physics.HoldStill();
        int kept = 0;
        for (int i = 0; i < PendingCover.Count; i++)
        {
            var (tile, frame) = PendingCover[i];
            if (frame >= now)
            {
                PendingCover[kept++] = PendingCover[i];
                continue;
            }
            if ((i & 255) == 255) SceneManager.ReportBuild((float)i / PendingCover.Count);
            if (!tile._coverPending) continue;
            tile._coverPending = false;
            // As the tile's own routine would: none for a tile destroyed or switched off meanwhile.
            if (!tile.IsAlive() || !tile.IsActiveAndEnabled) continue;
            tile.ComputeCoverOfType();
        }
        PendingCover.RemoveRange(kept, PendingCover.Count - kept);
    }

    private void ComputeCoverOfType()
    {
        if (type == _TileType.Hex) InitCoverHex();
        else if (type == _TileType.Square) InitCoverSquare();
    }

    public void InitCoverHex() => ComputeCover(6);

    public void InitCoverSquare() => ComputeCover(4);

    /// <summary>
    /// Looks from the centre towards every neighbour, linked or cut off by a wall: the side facing it
    /// takes the cover of the first obstacle on the way, and its shield point sits near that edge.
    /// A side with nothing in the way keeps its earlier value.
    /// </summary>
    private void ComputeCover(int sides)
    {
        if (cover.Count != sides)
        {
            cover = new List<_CoverType>(sides);
            overlayPos = new List<Vector3>(sides);
            for (int i = 0; i < sides; i++)
            {
                cover.Add(_CoverType.None);
                overlayPos.Add(CoverParkPos);
            }
        }
        else if (overlayPos.Count != sides)
        {
            // Cover given by the scene without shield points: park them all.
            overlayPos = new List<Vector3>(sides);
            for (int i = 0; i < sides; i++) overlayPos.Add(CoverParkPos);
        }

        int mask = 1 << LayerManager.GetLayerObstacle();
        float tileSize = GridManager.GetTileSize();
        foreach (var c in neighbours) CoverTowards(c, sides, mask, tileSize);
        foreach (var c in disconnectedNeighbour) CoverTowards(c, sides, mask, tileSize);
    }

    private void CoverTowards(Tile? c, int sides, int mask, float tileSize)
    {
        if (c == null || c == this) return;
        var world = c.Transform.Position;
        float angle = Utility.VectorToAngle(new Vector2(world.X - pos.X, world.Z - pos.Z));
        int side = sides == 6 ? HexSideOf(angle) : SquareSideOf(angle);

        Vector3 delta = c.pos - pos;
        float dist = delta.Length();
        Vector3 dir = dist > 0f ? delta / dist : Vector3.Zero;
        overlayPos[side] = pos + dir * (tileSize * 0.475f) + new Vector3(0f, tileSize * 0.3f, 0f);
        if (dist <= 0f) return;

        var obs = FirstHitObstacle(new Ray(pos, dir), dist, mask, out bool hitSomething);
        if (hitSomething && obs != null) cover[side] = obs.coverType;
    }

    /// <summary>Side k of a hex tile holds the angles strictly between 60k and 60k + 60; a boundary counts as side 0.</summary>
    private static int HexSideOf(float angle)
    {
        for (int k = 0; k < 6; k++)
            if (angle > 60f * k && angle < 60f * k + 60f) return k;
        return 0;
    }

    /// <summary>Sides 1, 2, 3 of a square tile are the quarters around 90, 180, 270; side 0 takes the rest and the boundaries.</summary>
    private static int SquareSideOf(float angle)
    {
        if (angle > 45f && angle < 135f) return 1;
        if (angle > 135f && angle < 225f) return 2;
        if (angle > 225f && angle < 315f) return 3;
        return 0;
    }

    /// <summary>The obstacle of the first collider on the ray (none when that collider is not an obstacle).</summary>
    private static Obstacle? FirstHitObstacle(Ray ray, float length, int mask, out bool hitSomething)
    {
        Physics.RaycastAll(ray, CoverHits, length, mask);
        hitSomething = false;
        Obstacle? obs = null;
        foreach (var hit in CoverHits)
        {
            // A ray does not see the collider it starts in.
            if (hit.Distance <= 0f) continue;
            hitSomething = true;
            obs = hit.GameObject.GetComponent<Obstacle>();
            break;
        }
        CoverHits.Clear();
        return obs;
    }

    public float GetCoverDefendBonus(Vector3 posS) => type switch
    {
        _TileType.Hex => GetCoverDefendBonusHex(posS),
        _TileType.Square => GetCoverDefendBonusSquare(posS),
        _ => 0f,
    };

    public _CoverType GetCoverType(Vector3 posS) => type switch
    {
        _TileType.Hex => GetCoverTypeHex(posS),
        _TileType.Square => GetCoverTypeSquare(posS),
        _ => _CoverType.None,
    };

    public float GetCoverDefendBonusHex(Vector3 posS) => Bonus(GetCoverTypeHex(posS));

    public float GetCoverDefendBonusSquare(Vector3 posS) => Bonus(GetCoverTypeSquare(posS));

    public _CoverType GetCoverTypeHex(Vector3 posS)
    {
        if (cover.Count < 6)
        {
            Log.Write("error getting cover, cover value not setup properly");
            return _CoverType.None;
        }
        float angle = AngleTo(posS);
        // On a boundary the stronger of the two meeting sides counts.
        for (int k = 0; k < 6; k++)
        {
            if (angle == 60f * k) return Stronger(cover[k], cover[(k + 5) % 6]);
        }
        for (int k = 0; k < 6; k++)
        {
            if (angle > 60f * k && angle < 60f * k + 60f) return cover[k];
        }
        Log.Write("error getting cover, angle exceed 360");
        return _CoverType.None;
    }

    public _CoverType GetCoverTypeSquare(Vector3 posS)
    {
        if (cover.Count < 4)
        {
            Log.Write("error getting cover, cover value not setup properly");
            return _CoverType.None;
        }
        float angle = AngleTo(posS);
        if (angle == 45f) return Stronger(cover[0], cover[1]);
        if (angle == 135f) return Stronger(cover[1], cover[2]);
        if (angle == 225f) return Stronger(cover[2], cover[3]);
        if (angle == 315f) return Stronger(cover[3], cover[0]);
        if ((angle >= 0f && angle < 45f) || (angle > 315f && angle < 360f)) return cover[0];
        if (angle > 45f && angle < 135f) return cover[1];
        if (angle > 135f && angle < 225f) return cover[2];
        if (angle > 225f && angle < 315f) return cover[3];
        Log.Write("error getting cover, angle exceed 360");
        return _CoverType.None;
    }

    /// <summary>True when any side has cover; false for an empty list.</summary>
    public bool GotCover()
    {
        foreach (var c in cover)
            if (c != _CoverType.None) return true;
        return false;
    }

    private float AngleTo(Vector3 posS) => Utility.VectorToAngle(new Vector2(posS.X - pos.X, posS.Z - pos.Z));

    private static _CoverType Stronger(_CoverType a, _CoverType b) => a >= b ? a : b;

    private static float Bonus(_CoverType c) => c switch
    {
        _CoverType.BlockFull => GameControlTB.GetCoverFull(),
        _CoverType.BlockHalf => GameControlTB.GetCoverHalf(),
        _ => 0f,
    };
}
