using System.Numerics;
using Hexmarch.Game.Tests.Map;
using Hexmarch.Game.Tests.Paths;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Terrain;

/// <summary>Map helpers for the obstacle, wall and cover-change tests.</summary>
internal static class TerrainScene
{
    public const _CoverType N = _CoverType.None, H = _CoverType.BlockHalf, F = _CoverType.BlockFull;

    /// <summary>Index of the hex side (60-degree sectors from 0) or square side (quarters centred on the axes) facing the direction.</summary>
    public static int Side(Tile t, float angle) =>
        t.type == _TileType.Hex ? (int)(angle / 60f) % 6 : (int)(((angle + 45f) % 360f) / 90f);

    /// <summary>The side of <paramref name="t"/> that faces <paramref name="other"/>.</summary>
    public static int SideTowards(Tile t, Tile other) => Side(t, Utility.VectorToAngle(other.pos - t.pos));

    /// <summary>The tile that neighbours both <paramref name="a"/> and <paramref name="b"/>, other than <paramref name="not"/>.</summary>
    public static Tile CommonNeighbour(Tile a, Tile b, Tile not) => a.neighbours.First(n => n != not && b.neighbours.Contains(n));

    /// <summary>Puts the grid's shields where the hover preview would for <paramref name="t"/>.</summary>
    public static void ShowShields(Tile t)
    {
        var gm = GridManager.instance!;
        for (int i = 0; i < t.cover.Count; i++)
        {
            if (t.cover[i] == F) gm.coverOverlayFull[i].Position = t.overlayPos[i];
            else if (t.cover[i] == H) gm.coverOverlayHalf[i].Position = t.overlayPos[i];
        }
    }

    /// <summary>The cover of each side whose shield stands at that side's point of <paramref name="t"/>.</summary>
    public static _CoverType[] ShieldsShown(Tile t)
    {
        var gm = GridManager.instance!;
        var shown = new _CoverType[t.overlayPos.Count];
        for (int i = 0; i < shown.Length; i++)
        {
            if (Vector3.Distance(gm.coverOverlayFull[i].Position, t.overlayPos[i]) < 1e-3f) shown[i] = F;
            else if (Vector3.Distance(gm.coverOverlayHalf[i].Position, t.overlayPos[i]) < 1e-3f) shown[i] = H;
        }
        return shown;
    }

    public static _CoverType[] Only(int sides, int side, _CoverType c) =>
        Enumerable.Range(0, sides).Select(i => i == side ? c : N).ToArray();

    /// <summary>A hex grid with the cover rule on (a controller that never wakes).</summary>
    public static GridManager HexWithCover()
    {
        GameControlTB.instance = null;
        PathScene.CoverRuleOn();
        return MapScene.Hex();
    }

    public static GridManager SquareWithCover(float width = 5, float length = 5)
    {
        GameControlTB.instance = null;
        PathScene.CoverRuleOn();
        return MapScene.Square(width, length);
    }
}
