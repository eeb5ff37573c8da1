using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// Ray and sphere queries against the enabled colliders on active objects. Each query scans the
/// registry (kept in creation order) with a cheap bounding reject per shape; no rigid bodies.
/// Colliders created inside <see cref="World.BeginBatch"/> join when the batch ends and they wake.
/// While a caller holds the world still (<see cref="HoldStill"/>), the queries look only at the
/// colliders near them, through a grid built at the first query of the hold.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;

    /// <summary>Slack for "touching" in overlap tests, in world units.</summary>
    public const float ContactEpsilon = 1e-4f;

    private static readonly List<Collider> Registry = new();
    private static readonly List<RaycastHit> HitScratch = new();
    private static readonly List<Collider> OverlapScratch = new();
    private static readonly List<int> Near = new();
    private static int _holds;
    // The held grids, one per layer mask asked (a query that looks at a few layers, such as the cover
    // rays at the obstacles, walks only their colliders), and the one the last query used.
    private static readonly Dictionary<int, StillGrid> Grids = new();
    private static StillGrid? _grid;

    static Physics() => World.Resetting += Clear;

    /// <summary>Number of colliders the queries currently see.</summary>
    public static int ColliderCount => Registry.Count;

    /// <summary>A mask with the given layers (0 to 31) set; others are logged and skipped.</summary>
    public static int LayerMask(params int[] layers)
    {
        int mask = 0;
        foreach (int layer in layers)
        {
            if (layer is < 0 or > 31)
            {
                Log.Write("Error - layer " + layer + " is outside 0..31; left out of the mask");
                continue;
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    // ---------------------------------------------------------------- holding still

    /// <summary>
    /// Promises that no collider moves, changes its shape or its layer until the answer is disposed
    /// (colliders may still come and go), so that the many queries of a build step (every tile's
    /// neighbours, every side's cover) need not scan every collider. Holds nest.
    /// </summary>
    public static IDisposable HoldStill()
    {
        _holds++;
        return new Hold();
    }

    private sealed class Hold : IDisposable
    {
        private bool _released;

        public void Dispose()
        {
            if (_released) return;
            _released = true;
            if (_holds > 0 && --_holds == 0) DropGrids();
        }
    }

    /// <summary>The held grid's candidates around the box (into <see cref="Near"/>); false when the scan is the way.</summary>
    private static bool NearBox(Vector3 min, Vector3 max, int layerMask)
    {
        if (_holds == 0 || Registry.Count < 64) return false;
        if (!Grids.TryGetValue(layerMask, out _grid)) Grids[layerMask] = _grid = StillGrid.Build(Registry, layerMask);
        return _grid.Candidates(min, max, Near);
    }

    private static void DropGrids()
    {
        Grids.Clear();
        _grid = null;
    }

    /// <summary>Candidates along a ray of finite length, as <see cref="NearBox"/>.</summary>
    private static bool NearRay(Ray ray, float maxDistance, int layerMask)
    {
        if (_holds == 0 || !float.IsFinite(maxDistance)) return false;
        Vector3 end = ray.GetPoint(maxDistance);
        return NearBox(Vector3.Min(ray.Origin, end), Vector3.Max(ray.Origin, end), layerMask);
    }

    // ---------------------------------------------------------------- registry

    internal static void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        DropGrids();
        // Keep creation order: re-enabled colliders go back to their place, not the end.
        int n = Registry.Count;
        if (n == 0 || Registry[n - 1].CreationId < c.CreationId) Registry.Add(c);
        else Registry.Insert(~Find(c.CreationId), c);
    }

    internal static void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        DropGrids();
        int i = Find(c.CreationId);
        if (i >= 0) Registry.RemoveAt(i);
    }

    /// <summary>Index of the id, or the complement of where it would go.</summary>
    private static int Find(long id)
    {
        int lo = 0, hi = Registry.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long m = Registry[mid].CreationId;
            if (m == id) return mid;
            if (m < id) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    private static void Clear()
    {
        foreach (var c in Registry) c.Registered = false;
        Registry.Clear();
        DropGrids();
        _holds = 0;
        HitScratch.Clear();
        OverlapScratch.Clear();
    }

    private static bool Usable(Collider c, int layerMask) =>
        !c.Destroyed && (layerMask & (1 << c.GameObject.Layer)) != 0;

    // ---------------------------------------------------------------- rays

    /// <summary>
    /// The nearest hit within <paramref name="maxDistance"/>; equal distances go to the older collider.
    /// A ray starting inside a shape hits it at distance 0, at the origin.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        if (!(maxDistance >= 0f)) return false;
        Collider? best = null;
        float bestDistance = maxDistance;
        Vector3 bestNormal = default;
        bool near = NearRay(ray, maxDistance, layerMask);
        int count = near ? Near.Count : Registry.Count;
        for (int k = 0; k < count; k++)
        {
            var c = near ? _grid![Near[k]] : Registry[k];
            if (!Usable(c, layerMask)) continue;
            if (!c.HitRay(ray, out float d, out Vector3 n)) continue;
            if (d < bestDistance || (best == null && d <= bestDistance))
            {
                best = c;
                bestDistance = d;
                bestNormal = n;
            }
        }
        if (best == null) return false;
        hit = new RaycastHit(best, ray.GetPoint(bestDistance), bestNormal, bestDistance);
        return true;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every hit within <paramref name="maxDistance"/>, nearest first (ties in creation order).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        RaycastAll(ray, HitScratch, maxDistance, layerMask);
        var result = HitScratch.ToArray();
        HitScratch.Clear();
        return result;
    }

    /// <summary>As <see cref="RaycastAll(Ray, float, int)"/>, into a caller's list (cleared first); answers the count.</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        results.Clear();
        if (!(maxDistance >= 0f)) return 0;
        bool near = NearRay(ray, maxDistance, layerMask);
        int count = near ? Near.Count : Registry.Count;
        for (int k = 0; k < count; k++)
        {
            var c = near ? _grid![Near[k]] : Registry[k];
            if (!Usable(c, layerMask)) continue;
            if (!c.HitRay(ray, out float d, out Vector3 n) || d > maxDistance) continue;
            // Insertion from the back keeps equal distances in creation (registry) order.
            var h = new RaycastHit(c, ray.GetPoint(d), n, d);
            int i = results.Count;
            while (i > 0 && results[i - 1].Distance > d) i--;
            results.Insert(i, h);
        }
        return results.Count;
    }

    /// <summary>The first thing on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = AllLayers) =>
        Raycast(new Ray(from, to - from), out hit, Vector3.Distance(from, to), layerMask);

    public static bool Linecast(Vector3 from, Vector3 to, int layerMask = AllLayers) =>
        Linecast(from, to, out _, layerMask);

    // ---------------------------------------------------------------- overlaps

    /// <summary>Colliders whose shape meets the sphere (touching counts), in creation order.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
    {
        OverlapSphere(center, radius, OverlapScratch, layerMask);
        var result = OverlapScratch.ToArray();
        OverlapScratch.Clear();
        return result;
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, int)"/>, into a caller's list (cleared first); answers the count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers)
    {
        results.Clear();
        if (float.IsNaN(radius)) return 0;
        radius = MathF.Max(radius, 0f);
        var reach = new Vector3(radius + ContactEpsilon);
        bool near = NearBox(center - reach, center + reach, layerMask);
        int count = near ? Near.Count : Registry.Count;
        for (int k = 0; k < count; k++)
        {
            var c = near ? _grid![Near[k]] : Registry[k];
            if (Usable(c, layerMask) && c.TouchesSphere(center, radius)) results.Add(c);
        }
        return results.Count;
    }
}
