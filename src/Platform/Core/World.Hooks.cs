namespace Hexmarch.Platform;

/// <summary>
/// The per-frame hook lists. Each order bucket keeps the components with an Update and those with a
/// LateUpdate, in creation order. A component may rest: it leaves the lists (the pass that meets it
/// drops it) until woken, and then goes back in its place by creation order, so a crowd of resting
/// components costs the frame nothing and the order of those that run never changes.
/// </summary>
public static partial class World
{
    // Creation order by id, kept beside the components so that putting woken ones back reads no component.
    private sealed class HookList
    {
        public Component[] Items = new Component[16];
        public long[] Ids = new long[16];
        public int Count;
        /// <summary>Changes whenever entries move other than by an append, so a pass can tell its list was rebuilt under it.</summary>
        public int Version;

        public void Add(Component c)
        {
            Reserve(Count + 1);
            Items[Count] = c;
            Ids[Count] = c.CreationId;
            Count++;
        }

        private void Reserve(int n)
        {
            if (n <= Items.Length) return;
            int size = Math.Max(n, Items.Length * 2);
            Array.Resize(ref Items, size);
            Array.Resize(ref Ids, size);
        }

        public void RemoveDestroyed(bool late)
        {
            int w = 0;
            for (int i = 0; i < Count; i++)
            {
                var c = Items[i];
                if (c.Destroyed)
                {
                    c.SetListed(late, false);
                    continue;
                }
                Items[w] = c;
                Ids[w] = Ids[i];
                w++;
            }
            Array.Clear(Items, w, Count - w);
            Count = w;
            Version++;
        }

        public void Clear()
        {
            Array.Clear(Items, 0, Count);
            Count = 0;
            Version++;
        }

        /// <summary>Puts <paramref name="from"/> (in creation order, none listed here) into their places.</summary>
        public void Merge(List<Component> from, bool late)
        {
            int k = from.Count;
            if (k == 0) return;
            Reserve(Count + k);
            int i = Count - 1, j = k - 1, dst = Count + k - 1;
            while (j >= 0)
            {
                var c = from[j];
                if (i >= 0 && Ids[i] > c.CreationId)
                {
                    Items[dst] = Items[i];
                    Ids[dst] = Ids[i];
                    i--;
                }
                else
                {
                    Items[dst] = c;
                    Ids[dst] = c.CreationId;
                    c.SetListed(late, true);
                    j--;
                }
                dst--;
            }
            Count += k;
            Version++;
        }
    }

    /// <summary>Entries the frame's Update and LateUpdate passes walk now (tests and benchmarks): resting components are in none.</summary>
    public static int HooksListed
    {
        get
        {
            int n = 0;
            foreach (var b in Buckets) n += b.Updates.Count + b.LateUpdates.Count;
            return n;
        }
    }

    // Woken since the last pass, waiting to go back into the lists they left.
    private static readonly List<Component> Woken = new();
    private static readonly List<Component> WokenScratch = new();
    private static readonly Comparison<Component> ByOrderThenCreation =
        (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.CreationId.CompareTo(b.CreationId);

    /// <summary>Takes the component out of the frame's hooks until <see cref="WakeComponent"/>.</summary>
    internal static void RestComponent(Component c)
    {
        if (c.Destroyed || !(c.HasUpdate || c.HasLateUpdate)) return;
        c.Resting = true;
    }

    /// <summary>Back into the frame's hooks from the next pass on (the LateUpdate of this frame when woken before it).</summary>
    internal static void WakeComponent(Component c)
    {
        if (!c.Resting) return;
        c.Resting = false;
        if (c.Destroyed || c.WakeQueued) return;
        if ((c.HasUpdate && !c.InUpdates) || (c.HasLateUpdate && !c.InLateUpdates))
        {
            c.WakeQueued = true;
            Woken.Add(c);
        }
    }

    /// <summary>The woken go back into their lists, in one merge per list.</summary>
    private static void ReturnWoken()
    {
        if (Woken.Count == 0) return;
        var list = WokenScratch;
        list.Clear();
        foreach (var c in Woken)
        {
            c.WakeQueued = false;
            if (!c.Destroyed && !c.Resting) list.Add(c);
        }
        Woken.Clear();
        if (list.Count > 1) list.Sort(ByOrderThenCreation);
        for (int start = 0; start < list.Count;)
        {
            int order = list[start].Order, end = start;
            while (end < list.Count && list[end].Order == order) end++;
            var bucket = BucketFor(order);
            MergeInto(bucket.Updates, list, start, end, late: false);
            MergeInto(bucket.LateUpdates, list, start, end, late: true);
            start = end;
        }
        list.Clear();
    }

    private static readonly List<Component> MergeScratch = new();

    private static void MergeInto(HookList into, List<Component> from, int start, int end, bool late)
    {
        var picked = MergeScratch;
        picked.Clear();
        for (int i = start; i < end; i++)
        {
            var c = from[i];
            if ((late ? c.HasLateUpdate : c.HasUpdate) && !c.Listed(late)) picked.Add(c);
        }
        into.Merge(picked, late);
        picked.Clear();
    }

    // Where this frame's LateUpdate pass is: not begun, at (order, creation id), or over.
    private static int _lateFrame = -1;
    private static bool _lateOver;
    private static int _lateOrder;
    private static long _lateAt;

    /// <summary>
    /// Whether this frame's LateUpdate pass has already come to (or past) the place of
    /// <paramref name="c"/>: time that a resting component owes then runs to now, else to the frame before.
    /// </summary>
    internal static bool LatePassReached(Component c)
    {
        if (_lateFrame != Time.FrameCount) return false;
        if (_lateOver) return true;
        return _lateOrder > c.Order || (_lateOrder == c.Order && _lateAt >= c.CreationId);
    }

    private static void RunHooks(bool late)
    {
        ReturnWoken();
        int nb = Buckets.Count;
        if (_bucketScratch.Length < nb) _bucketScratch = new OrderBucket[nb * 2];
        Buckets.CopyTo(_bucketScratch);
        if (late)
        {
            _lateFrame = Time.FrameCount;
            _lateOver = false;
            _lateOrder = int.MinValue;
            _lateAt = long.MinValue;
        }
        for (int b = 0; b < nb; b++)
        {
            var bucket = _bucketScratch[b];
            if (late)
            {
                _lateOrder = bucket.Order;
                _lateAt = long.MinValue;
            }
            RunList(late ? bucket.LateUpdates : bucket.Updates, late);
        }
        if (late) _lateOver = true;
    }

    /// <summary>
    /// Calls the hook of each listed component that runs; the resting and the destroyed leave the list
    /// as the pass meets them, and those added during the pass (they run from the next frame) close up behind.
    /// </summary>
    private static void RunList(HookList list, bool late)
    {
        int n = list.Count, version = list.Version, w = 0;
        var items = list.Items;
        var ids = list.Ids;
        // A crowded scene's first passes (10,000 units' first updates take a tenth of a second) run
        // behind the loading screen, which goes on drawing between their slices; a steady frame only reads the flag.
        bool report = SceneManager.AwaitingFirstFrame;
        for (int i = 0; i < n; i++)
        {
            if (report && (i & 63) == 63) SceneManager.ReportBuild(1f);
            var c = items[i];
            if (c.Resting || c.Destroyed)
            {
                c.SetListed(late, false);
                continue;
            }
            if (w != i)
            {
                items[w] = c;
                ids[w] = ids[i];
            }
            w++;
            if (!c.Started || !c.EnabledCalled) continue;
            if (late)
            {
                _lateAt = ids[w - 1];
                Invoke(c, Hook.LateUpdate);
            }
            else Invoke(c, Hook.Update);
            // The list was rebuilt under the pass (the world reset by a hook): it stops here.
            if (list.Version != version) return;
            if (c.Resting || c.Destroyed)
            {
                c.SetListed(late, false);
                w--;
            }
            items = list.Items; // an append may have grown it
            ids = list.Ids;
        }
        if (w == n) return;
        int added = list.Count - n;
        if (added > 0)
        {
            Array.Copy(items, n, items, w, added);
            Array.Copy(ids, n, ids, w, added);
        }
        Array.Clear(items, w + added, n - w);
        list.Count = w + added;
    }
}
