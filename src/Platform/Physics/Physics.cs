using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// Ray and sphere queries against the enabled colliders on active objects. Each query scans the
/// registry (kept in creation order) with a cheap bounding reject per shape; no rigid bodies.
/// Colliders created inside <see cref="World.BeginBatch"/> join when the batch ends and they wake.
/// While a caller holds the world still (<see cref="HoldStill"/>), the queries look only at the
/// colliders near them, through a grid built at the first query of the hold. Each layer also keeps
/// its own list in creation order, so a query that asks for a few thinly peopled layers (the cover
/// rays at the obstacles) walks only their colliders.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;

    /// <summary>Slack for "touching" in overlap tests, in world units.</summary>
    public const float ContactEpsilon = 1e-4f;

    private static readonly List<Collider> Registry = new();
    private static readonly List<Collider>[] ByLayer = Enumerable.Range(0, 32).Select(_ => new List<Collider>()).ToArray();
    // The colliders of a mask of several layers, merged in creation order, and the registry's change
    // count they were merged at.
    private static readonly Dictionary<int, (int Changes, List<Collider> Colliders)> Merged = new();
    private const int MergedKept = 16;
    private static int _changes;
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
        c.RegisteredLayer = c.GameObject.Layer;
        Changed();
        Insert(Registry, c);
        Insert(ByLayer[c.RegisteredLayer], c);
    }

    internal static void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        Changed();
        Remove(Registry, c);
        Remove(ByLayer[c.RegisteredLayer], c);
    }

    /// <summary>An object's layer changed: its registered colliders move to the new layer's list.</summary>
    internal static void Relayered(GameObject go)
    {
        int layer = go.Layer;
        foreach (var component in go.ComponentList)
        {
            if (component is not Collider { Registered: true } c || c.RegisteredLayer == layer) continue;
            Changed();
            Remove(ByLayer[c.RegisteredLayer], c);
            c.RegisteredLayer = layer;
            Insert(ByLayer[layer], c);
        }
    }

    private static void Changed()
    {
        _changes++;
        DropGrids();
    }

    // Keep creation order: re-enabled colliders go back to their place, not the end.
    private static void Insert(List<Collider> list, Collider c)
    {
        int n = list.Count;
        if (n == 0 || list[n - 1].CreationId < c.CreationId) list.Add(c);
        else list.Insert(~Find(list, c.CreationId), c);
    }

    private static void Remove(List<Collider> list, Collider c)
    {
        int i = Find(list, c.CreationId);
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>Index of the id, or the complement of where it would go.</summary>
    private static int Find(List<Collider> list, long id)
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long m = list[mid].CreationId;
            if (m == id) return mid;
            if (m < id) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    /// <summary>
    /// The registered colliders a query with this mask must look at, in creation order: the registry,
    /// or only the mask's layers when they hold few of it.
    /// </summary>
    private static List<Collider> Scanned(int layerMask)
    {
        if (layerMask == AllLayers) return Registry;
        if (layerMask != 0 && (layerMask & (layerMask - 1)) == 0) return ByLayer[System.Numerics.BitOperations.TrailingZeroCount(layerMask)];
        int total = 0;
        for (int bits = layerMask; bits != 0; bits &= bits - 1) total += ByLayer[System.Numerics.BitOperations.TrailingZeroCount(bits)].Count;
        if (total * 2 >= Registry.Count) return Registry;
        if (Merged.TryGetValue(layerMask, out var kept) && kept.Changes == _changes) return kept.Colliders;
        if (Merged.Count >= MergedKept && !Merged.ContainsKey(layerMask)) Merged.Clear();
        var merged = kept.Colliders ?? new List<Collider>(total);
        merged.Clear();
        for (int bits = layerMask; bits != 0; bits &= bits - 1) merged.AddRange(ByLayer[System.Numerics.BitOperations.TrailingZeroCount(bits)]);
        merged.Sort(static (a, b) => a.CreationId.CompareTo(b.CreationId));
        Merged[layerMask] = (_changes, merged);
        return merged;
    }

    private static void Clear()
    {
        foreach (var c in Registry) c.Registered = false;
        Registry.Clear();
        foreach (var list in ByLayer) list.Clear();
        Merged.Clear();
        Changed();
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
        var scanned = near ? Registry : Scanned(layerMask);
        int count = near ? Near.Count : scanned.Count;
        for (int k = 0; k < count; k++)
        {
            var c = near ? _grid![Near[k]] : scanned[k];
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
        var scanned = near ? Registry : Scanned(layerMask);
        int count = near ? Near.Count : scanned.Count;
        for (int k = 0; k < count; k++)
        {
            var c = near ? _grid![Near[k]] : scanned[k];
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
        var scanned = near ? Registry : Scanned(layerMask);
        int count = near ? Near.Count : scanned.Count;
        for (int k = 0; k < count; k++)
        {
            var c = near ? _grid![Near[k]] : scanned[k];
            if (Usable(c, layerMask) && c.TouchesSphere(center, radius)) results.Add(c);
        }
        return results.Count;
    }
}
