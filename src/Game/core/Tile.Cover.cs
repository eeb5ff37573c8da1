using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game;

// Cover per tile side: the lookups attacks and the interface use. Sides are 60-degree sectors from
// 0 on a hex tile and 90-degree sectors centred on 0, 90, 180, 270 on a square tile.
public partial class Tile
{
    /// <summary>
    /// Starts the cover computation of this tile's sides. Not wired up yet: cover lists keep what the
    /// scene gave them (empty by default), so every side counts as open.
    /// </summary>
    public void InitCover() { }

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
