using System.Numerics;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Platform;

namespace Hexmarch.Game.Tests.Paths;

/// <summary>
/// The path search as it was written before it moved to flat arrays, kept as the reference the
/// faster one must match tile for tile: scores on dictionaries, and the next tile found by scanning
/// every open tile for the smallest total score, ties to the one opened first.
/// </summary>
internal static class ReferenceSearch
{
    /// <summary>The tiles of the path (empty when none) and its step count (-1 when none).</summary>
    public static List<Tile> Run(Tile origin, Tile goal, bool walkable)
    {
        var g = new Dictionary<Tile, float>(ReferenceEqualityComparer.Instance);
        var h = new Dictionary<Tile, float>(ReferenceEqualityComparer.Instance);
        var parent = new Dictionary<Tile, Tile>(ReferenceEqualityComparer.Instance);
        var closed = new HashSet<Tile>(ReferenceEqualityComparer.Instance);
        var open = new List<Tile>();
        float size = GridManager.GetTileSize();
        float perStep = size > 0f && float.IsFinite(size) ? 1f / size : 1f;
        g[origin] = 0f;
        var cur = origin;
        while (cur != goal)
        {
            closed.Add(cur);
            foreach (var n in cur.neighbours)
            {
                if (n == null || closed.Contains(n)) continue;
                if (walkable && n != goal && !(n.walkable && !n.unit.IsAlive())) continue;
                float ng = g[cur] + 1f;
                if (!g.ContainsKey(n))
                {
                    g[n] = ng;
                    h[n] = Vector3.Distance(n.pos, goal.pos) * perStep;
                    parent[n] = cur;
                    open.Add(n);
                }
                else if (ng < g[n])
                {
                    g[n] = ng;
                    parent[n] = cur;
                }
            }
            Tile? best = null;
            float bestF = float.PositiveInfinity;
            foreach (var t in open)
            {
                if (closed.Contains(t)) continue;
                float f = g[t] + h[t];
                if (best == null || f < bestF)
                {
                    best = t;
                    bestF = f;
                }
            }
            if (best == null) return new List<Tile>();
            cur = best;
        }
        var path = new List<Tile> { goal };
        for (var t = goal; t != origin; t = parent[t]) path.Add(parent[t]);
        path.Reverse();
        return path;
    }
}
