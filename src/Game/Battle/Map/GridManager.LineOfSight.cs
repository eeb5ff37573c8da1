using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Battle.Map;

// Line of sight: three parallel rays through the obstacle layer, one along the line and one to each
// side of it. Only full-cover obstacles block a ray; sight holds when any one of the three passes.
public partial class GridManager
{
    private const float SightDebugSeconds = 1.5f;

    private static readonly List<RaycastHit> SightHits = new();

    public static bool IsInLOS(Vector3 pos1, Vector3 pos2) => IsInLOS(pos1, pos2, false);

    /// <summary>False when either tile is missing; otherwise the test from <paramref name="targetTile"/>'s centre to <paramref name="srcTile"/>'s.</summary>
    public static bool IsInLOS(Tile? targetTile, Tile? srcTile)
    {
        if (targetTile == null || srcTile == null) return false;
        return IsInLOS(targetTile.pos, srcTile.pos, false);
    }

    public static bool IsInLOS(Tile? targetTile, Tile? srcTile, bool debugging)
    {
        if (targetTile == null || srcTile == null)
        {
            Log.Write("Error - line of sight asked without a source or target tile");
            return false;
        }
        return IsInLOS(targetTile.pos, srcTile.pos, debugging);
    }

    /// <summary>True when at least one of the three rays from <paramref name="pos1"/> to <paramref name="pos2"/> meets no full-cover obstacle.</summary>
    public static bool IsInLOS(Vector3 pos1, Vector3 pos2, bool debugging)
    {
        Vector3 delta = pos2 - pos1;
        float d = delta.Length();
        // Rays of no length see nothing; a bad position cannot be tested and sees nothing either.
        if (d == 0f) return true;
        if (!float.IsFinite(d)) return false;

        Vector3 u = delta / d;
        var side = new Vector3(-u.Z, 0f, u.X);
        float sideLength = side.Length();
        // Looking straight up or down there is no horizontal side: all three rays coincide.
        side = sideLength > 0f ? side / sideLength : Vector3.Zero;

        float k = instance != null && instance.type == _TileType.Square ? 0.6f : 0.4f;
        Vector3 o = side * (GetTileSize() * k);
        int mask = 1 << LayerManager.GetLayerObstacle();

        bool seen = false;
        for (int i = 0; i < 3; i++)
        {
            Vector3 offset = i == 0 ? Vector3.Zero : i == 1 ? o : -o;
            bool blocked = RayBlocked(pos1 + offset, u, d, mask);
            if (debugging) DebugLines.Draw(pos1 + offset, pos2 + offset, blocked ? Color.Red : Color.White, SightDebugSeconds);
            if (!blocked)
            {
                seen = true;
                if (!debugging) break;
            }
        }
        return seen;
    }

    private static bool RayBlocked(Vector3 from, Vector3 dir, float length, int mask)
    {
        Physics.RaycastAll(new Ray(from, dir), SightHits, length, mask);
        bool blocked = false;
        foreach (var hit in SightHits)
        {
            // A ray does not see the collider it starts in.
            if (hit.Distance <= 0f) continue;
            var obs = hit.GameObject.GetComponent<Obstacle>();
            if (obs != null && obs.coverType == _CoverType.BlockFull)
            {
                blocked = true;
                break;
            }
        }
        SightHits.Clear();
        return blocked;
    }
}
