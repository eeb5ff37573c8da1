using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Hexmarch.Platform;

/// <summary>
/// The scene: every live object and component, and the frame loop that calls their hooks.
/// Per frame: pending scene load, Start for new components, Update, routines, LateUpdate, the
/// immediate-mode interface pass, destruction.
/// </summary>
public static partial class World
{
    private static readonly List<GameObject> Objects = new();
    private static readonly List<Component> AllComponents = new();
    private static readonly List<OrderBucket> Buckets = new();
    private static OrderBucket[] _bucketScratch = new OrderBucket[8];
    private static List<Component> _pendingStart = new();
    private static List<Component> _startScratch = new();
    private static readonly List<Component> PendingAwake = new();
    private static readonly List<Routine> Routines = new();
    private static readonly List<(double At, GameObject? Obj, Component? Comp)> Delayed = new();
    private static readonly List<object> DestroyQueue = new();
    private static long _nextId;
    private static int _batchDepth;
    private static bool _dirty;
    /// <summary>Routines finished or stopped since the routine list was last compacted.</summary>
    private static bool _routinesDirty;
    /// <summary>Objects and components destroyed since the lists were last compacted.</summary>
    private static int _destroyedSince;

    // Only components with the hook are listed: tiles, renderers and colliders cost the frame nothing.
    private sealed class OrderBucket(int order)
    {
        public readonly int Order = order;
        public readonly HookList Updates = new();
        public readonly HookList LateUpdates = new();
    }

    /// <summary>Rethrow exceptions from hooks and routines instead of logging them (tests).</summary>
    public static bool RethrowExceptions { get; set; }

    /// <summary>Raised by <see cref="Reset"/> so engine services can drop their state.</summary>
    public static event Action? Resetting;

    /// <summary>Number of live scene objects (templates included).</summary>
    public static int ObjectCount => Objects.Count(o => !o.IsDestroyed);

    /// <summary>Every component of type T on an object not destroyed, active or not (for sweeps that must miss nothing).</summary>
    internal static void EveryComponentOfType<T>(List<T> into) where T : class
    {
        int n = 0;
        foreach (var o in Objects)
        {
            // A crowd's walk takes a good tenth of a second behind the loading screen: it goes on meanwhile.
            if ((++n & 4095) == 0) SceneManager.ReportBuild(1f);
            if (o.IsDestroyed) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && !c.Destroyed) into.Add(t);
        }
    }

    // ---------------------------------------------------------------- registration

    internal static void Register(GameObject go)
    {
        go.CreationId = ++_nextId;
        Objects.Add(go);
    }

    internal static void RegisterComponent(Component c)
    {
        c.CreationId = ++_nextId;
        if (c is Transform) return;
        var info = TypeInfoFor(c.GetType());
        c.Order = info.Order;
        c.HasUpdate = info.HasUpdate;
        c.HasLateUpdate = info.HasLateUpdate;
        AllComponents.Add(c);
        if (c.HasUpdate || c.HasLateUpdate)
        {
            var bucket = BucketFor(c.Order);
            if (c.HasUpdate) bucket.Updates.Add(c);
            if (c.HasLateUpdate) bucket.LateUpdates.Add(c);
            c.InUpdates = c.HasUpdate;
            c.InLateUpdates = c.HasLateUpdate;
        }
        if (c.GameObject.ActiveCached)
        {
            Found(c);
            if (_batchDepth > 0) PendingAwake.Add(c);
            else WakeList(new List<Component> { c });
        }
    }

    private static OrderBucket BucketFor(int order)
    {
        int i = 0;
        while (i < Buckets.Count && Buckets[i].Order < order) i++;
        if (i < Buckets.Count && Buckets[i].Order == order) return Buckets[i];
        var b = new OrderBucket(order);
        Buckets.Insert(i, b);
        return b;
    }

    private sealed record HookInfo(int Order, bool HasUpdate, bool HasLateUpdate);

    private static readonly Dictionary<Type, HookInfo> HookInfos = new();

    private static HookInfo TypeInfoFor(Type t)
    {
        if (HookInfos.TryGetValue(t, out var info)) return info;
        int order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        info = new HookInfo(order, Overrides(t, "Update"), Overrides(t, "LateUpdate"));
        HookInfos[t] = info;
        return info;
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Defers Awake/OnEnable of everything created until the matching <see cref="EndBatch"/>.</summary>
    public static void BeginBatch() => _batchDepth++;

    public static void EndBatch()
    {
        if (_batchDepth == 0) return;
        if (--_batchDepth > 0) return;
        var list = new List<Component>(PendingAwake);
        PendingAwake.Clear();
        WakeList(list);
    }

    /// <summary>Awake for all (ordered by execution order then creation), then OnEnable for all.</summary>
    private static void WakeList(List<Component> list)
    {
        if (list.Count > 1)
            list.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.CreationId.CompareTo(b.CreationId));
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // A large scene wakes for a while: the window keeps drawing its loading frame meanwhile. Asked
            // at every component, as one hook alone (a figure's first) can take tens of milliseconds.
            SceneManager.ReportBuild(0.5f * i / list.Count);
            if (c.Destroyed || c.Awoken || !c.GameObject.ActiveCached) continue;
            c.Awoken = true;
            Invoke(c, Hook.Awake);
        }
        for (int i = 0; i < list.Count; i++)
        {
            SceneManager.ReportBuild(0.5f + 0.5f * i / list.Count);
            EnableIfReady(list[i]);
        }
    }

    private static void EnableIfReady(Component c)
    {
        if (c.Destroyed || !c.Awoken || c.EnabledCalled || !c.Enabled || !c.GameObject.ActiveCached) return;
        c.EnabledCalled = true;
        WakeComponent(c); // switched on again, it looks afresh at whether it has work
        if (!c.Started) _pendingStart.Add(c);
        Invoke(c, Hook.OnEnable);
    }

    private static void DisableIfEnabled(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        StopRoutines(c);
        c.ReleaseSubscriptions();
        Invoke(c, Hook.OnDisable);
    }

    internal static void RefreshEnabledState(Component c)
    {
        if (c is Transform || c.Destroyed) return;
        if (c is Renderer drawn && c.GameObject.ActiveCached)
        {
            if (c.Enabled) LodGroup.Track(drawn);
            else LodGroup.Untrack(drawn);
        }
        if (c.Enabled && c.GameObject.ActiveCached)
        {
            if (!c.Awoken)
            {
                if (_batchDepth > 0) PendingAwake.Add(c);
                else WakeList(new List<Component> { c });
            }
            else EnableIfReady(c);
        }
        else DisableIfEnabled(c);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and fires the hooks that follow.</summary>
    internal static void RefreshHierarchy(GameObject go)
    {
        var woke = new List<Component>();
        var slept = new List<Component>();
        Propagate(go, woke, slept);
        foreach (var c in slept) DisableIfEnabled(c);
        if (woke.Count == 0) return;
        if (_batchDepth > 0) PendingAwake.AddRange(woke);
        else WakeList(woke);
    }

    private static void Propagate(GameObject go, List<Component> woke, List<Component> slept)
    {
        bool now = go.ComputeActive();
        if (now != go.ActiveCached)
        {
            go.ActiveCached = now;
            foreach (var c in go.ComponentList)
            {
                if (c is Transform || c.Destroyed) continue;
                (now ? woke : slept).Add(c);
                if (now) Found(c);
                else Lost(c);
            }
        }
        foreach (var child in go.Transform.ChildList.ToArray()) Propagate(child.GameObject, woke, slept);
    }

    // ---------------------------------------------------------------- frame loop

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public static void Step(float unscaledDelta)
    {
        Time.Advance(unscaledDelta);
        Input.AdvanceFrame();
        SceneManager.Tick();

        // Start: once, before the first Update; components created from here on start next frame.
        (_startScratch, _pendingStart) = (_pendingStart, _startScratch);
        _pendingStart.Clear();
        for (int i = 0; i < _startScratch.Count; i++)
        {
            var c = _startScratch[i];
            SceneManager.ReportBuild((float)i / _startScratch.Count);
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Invoke(c, Hook.Start);
        }
        _startScratch.Clear();

        // A scene's first frame runs its first updates too; a loading frame may come between the phases.
        SceneManager.ReportBuild(1f);
        RunHooks(late: false);
        SceneManager.ReportBuild(1f);
        RunRoutines();
        if (SceneManager.AwaitingFirstFrame) SceneManager.ReportBuild(1f);
        RunHooks(late: true);
        if (SceneManager.AwaitingFirstFrame) SceneManager.ReportBuild(1f);
        Gui.RunPass();
        RunDestruction();
    }

    /// <summary>Whether a component of type <typeparamref name="T"/> waits for its Start (made since the last start phase).</summary>
    public static bool StartPending<T>() where T : class
    {
        foreach (var c in _pendingStart)
            if (c is T && !c.Started && !c.Destroyed) return true;
        return false;
    }

    private static void RunRoutines()
    {
        int n = Routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = Routines[i];
            if (r.IsDone || r.LastStepFrame == Time.FrameCount) continue;
            if (r.CanResume()) r.Step();
            if (!r.IsDone) continue;
            _routinesDirty = true;
            // A parent waiting on this routine goes on in the same frame.
            var w = r.Waiter;
            r.Waiter = null;
            if (w != null && !w.IsDone && w.LastStepFrame != Time.FrameCount && w.CanResume()) w.Step();
        }
    }

    private static void RunDestruction()
    {
        if (Delayed.Count > 0)
        {
            for (int i = 0; i < Delayed.Count; i++)
            {
                var d = Delayed[i];
                if (Time.GameTime < d.At) continue;
                Delayed.RemoveAt(i--);
                if (d.Obj != null) DestroyQueue.Add(d.Obj);
                else if (d.Comp != null) DestroyQueue.Add(d.Comp);
            }
        }
        // OnDestroy may destroy more; keep going until the queue is drained.
        for (int guard = 0; DestroyQueue.Count > 0 && guard < 64; guard++)
        {
            var batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var o in batch)
            {
                if (o is GameObject g) DestroyNow(g);
                else if (o is Component c) DestroyComponentNow(c);
            }
        }
        // Destroyed entries are skipped by every walk of the lists, so they leave in bulk: a frame that
        // destroys a few things on a large field does not walk every object.
        if (_dirty && _destroyedSince * 8 >= Objects.Count) Compact();
        else if (_routinesDirty) CompactRoutines();
    }

    private static void Compact()
    {
        _dirty = false;
        _destroyedSince = 0;
        Objects.RemoveAll(o => o.IsDestroyed);
        AllComponents.RemoveAll(c => c.Destroyed);
        foreach (var b in Buckets)
        {
            b.Updates.RemoveDestroyed(late: false);
            b.LateUpdates.RemoveDestroyed(late: true);
        }
        CompactRoutines();
    }

    private static void CompactRoutines()
    {
        _routinesDirty = false;
        Routines.RemoveAll(r => r.IsDone);
    }

    private static void Invoke(Component c, Hook hook)
    {
        try { c.CallHook(hook); }
        catch (Exception e) when (!RethrowExceptions)
        {
            ReportException(e, c, hook.ToString());
        }
    }

    internal static void ReportException(Exception e, Component? c, string where)
    {
        if (RethrowExceptions) throw new InvalidOperationException("Exception in " + where + " of " + c, e);
        Log.Write("Error - exception in " + where + " of " + c + ": " + e.GetType().Name + ": " + e.Message
                  + " at " + (e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? ""));
    }

    // ---------------------------------------------------------------- routines

    internal static Routine StartRoutine(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            Log.Write("Warning: routine not started because " + owner + " is inactive");
            r.Stop();
            return r;
        }
        Routines.Add(r);
        var own = owner.OwnRoutines ??= new List<Routine>();
        // Finished ones leave now and then, so a long-lived owner's list stays short.
        if (own.Count >= 8 && own.Count % 8 == 0) own.RemoveAll(x => x.IsDone);
        own.Add(r);
        r.Step();
        return r;
    }

    /// <summary>Stops the owner's routines (in the order they started) by its own list, not by scanning every routine.</summary>
    internal static void StopRoutines(Component owner)
    {
        var own = owner.OwnRoutines;
        if (own == null) return;
        owner.OwnRoutines = null;
        foreach (var r in own)
            if (!r.IsDone) { r.Stop(); _routinesDirty = true; }
    }

    public static int RunningRoutineCount => Routines.Count(r => !r.IsDone);

    // ---------------------------------------------------------------- destruction

    public static void Destroy(GameObject? obj)
    {
        if (obj.IsAlive()) DestroyQueue.Add(obj!);
    }

    public static void Destroy(GameObject? obj, float seconds)
    {
        if (!obj.IsAlive()) return;
        if (seconds <= 0f) Destroy(obj);
        else Delayed.Add((Time.GameTime + seconds, obj, null));
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.Destroyed) return;
        if (c is Transform) { Destroy(c.GameObject); return; }
        DestroyQueue.Add(c);
    }

    public static void Destroy(Component? c, float seconds)
    {
        if (c == null || c.Destroyed) return;
        if (seconds <= 0f) Destroy(c);
        else Delayed.Add((Time.GameTime + seconds, null, c));
    }

    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj.IsAlive()) DestroyNow(obj!);
    }

    private static void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        var subtree = new List<GameObject>();
        Collect(go, subtree);
        foreach (var g in subtree)
        {
            if (g.ActiveCached)
                foreach (var c in g.ComponentList)
                    if (c is not Transform && !c.Destroyed) Lost(c);
            g.ActiveCached = false;
            foreach (var c in g.ComponentList) if (c is not Transform) DisableIfEnabled(c);
        }
        foreach (var g in subtree)
        {
            foreach (var c in g.ComponentList)
            {
                if (c.Destroyed) continue;
                c.Destroyed = true;
                if (c is not Transform && c.Awoken) Invoke(c, Hook.OnDestroy);
                c.ReleaseSubscriptions();
            }
            g.IsDestroyed = true;
        }
        var parent = go.Transform.Parent;
        parent?.ChildList.Remove(go.Transform);
        _dirty = true;
        _destroyedSince += subtree.Count;
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var ch in go.Transform.ChildList) Collect(ch.GameObject, into);
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c.GameObject.ActiveCached) Lost(c);
        DisableIfEnabled(c);
        c.Destroyed = true;
        if (c.Awoken) Invoke(c, Hook.OnDestroy);
        c.ReleaseSubscriptions();
        c.GameObject.ComponentList.Remove(c);
        _dirty = true;
        _destroyedSince++;
    }

    // ---------------------------------------------------------------- finding

    internal static GameObject? FindByName(string name)
    {
        foreach (var o in Objects)
            if (o.ActiveCached && o.Name == name) return o;
        return null;
    }

    internal static GameObject? FindByTag(string tag)
    {
        foreach (var o in Objects)
            if (o.ActiveCached && o.Tag == tag) return o;
        return null;
    }

    internal static GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in Objects)
            if (o.ActiveCached && o.Tag == tag) list.Add(o);
        return list.ToArray();
    }

    /// <summary>Components of type T on active objects, in creation order.</summary>
    public static T[] FindObjectsOfType<T>() where T : class
    {
        if (typeof(T) == typeof(Transform))
        {
            var list = new List<T>();
            FindObjectsOfType(list);
            return list.ToArray();
        }
        return RegistryOf<T>().Items.ToArray();
    }

    public static T? FindObjectOfType<T>() where T : class
    {
        if (typeof(T) == typeof(Transform))
        {
            foreach (var o in Objects)
                if (o.ActiveCached && o.Transform is T t) return t;
            return null;
        }
        var items = RegistryOf<T>().Items;
        return items.Count > 0 ? items[0] : null;
    }

    /// <summary>Every live root object that is neither a template nor kept across loads.</summary>
    internal static List<GameObject> SceneRoots()
    {
        var list = new List<GameObject>();
        foreach (var o in Objects)
            if (!o.IsDestroyed && o.Transform.Parent == null && !o.IsTemplateRoot && !o.KeepOnLoad) list.Add(o);
        return list;
    }

    internal static void DestroySceneObjects()
    {
        foreach (var root in SceneRoots()) DestroyNow(root);
        DestroyQueue.Clear();
        Delayed.RemoveAll(d => (d.Obj != null && d.Obj.IsDestroyed) || (d.Comp != null && d.Comp.Destroyed));
        Compact();
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject? obj)
    {
        if (obj == null) return;
        obj.Transform.Root.GameObject.KeepOnLoad = true;
    }

    /// <summary>Destroys every object (OnDisable and OnDestroy run), forgets routines and timers, time back to zero. Tests call this first.</summary>
    public static void Reset()
    {
        // Tear the old scene down properly so components drop their event subscriptions.
        bool rethrow = RethrowExceptions;
        RethrowExceptions = false;
        foreach (var root in Objects.Where(o => !o.IsDestroyed && o.Transform.Parent == null).ToList())
            DestroyNow(root);
        RethrowExceptions = rethrow;
        foreach (var o in Objects) o.IsDestroyed = true;
        foreach (var c in AllComponents)
        {
            c.Destroyed = true;
            c.ReleaseSubscriptions();
        }
        Objects.Clear();
        AllComponents.Clear();
        ClearRegistries();
        foreach (var b in Buckets)
        {
            b.Updates.Clear();
            b.LateUpdates.Clear();
        }
        Buckets.Clear();
        Woken.Clear();
        _pendingStart.Clear();
        PendingAwake.Clear();
        foreach (var r in Routines) r.Stop();
        Routines.Clear();
        Delayed.Clear();
        DestroyQueue.Clear();
        _batchDepth = 0;
        _dirty = false;
        _routinesDirty = false;
        _destroyedSince = 0;
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        SceneManager.Reset();
        SceneServices.Clear();
        Resources.Clear();
        Resetting?.Invoke();
    }
}
