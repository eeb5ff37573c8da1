namespace Hexmarch.Platform;

/// <summary>An asynchronous scene load: progress climbs from 0 to 1 over several frames.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string requested) => RequestedName = requested;

    public string RequestedName { get; }

    /// <summary>The scene actually built (the fallback when the requested one is unknown).</summary>
    public string SceneName { get; internal set; } = "";

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false the load holds at 0.9 and does not swap scenes.</summary>
    public bool AllowActivation { get; set; } = true;

    internal int Frames;
    internal IEnumerator<float>? Preparing;
    internal bool Prepared;
    internal bool HasPreparation;
}

/// <summary>Scene names mapped to builders; loads replace every object not kept across loads.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
    private static readonly Queue<SceneLoad> Pending = new();
    private static readonly Dictionary<string, Func<IEnumerable<float>>> Preparations = new(StringComparer.Ordinal);

    /// <summary>Frames a load spends before the swap (progress shown meanwhile).</summary>
    public const int LoadFrames = 4;

    public static string ActiveSceneName { get; private set; } = "";

    /// <summary>Built instead of an unknown scene name; empty means an empty scene.</summary>
    public static string FallbackScene { get; set; } = "";

    /// <summary>Raised after a scene has been built and woken.</summary>
    public static event Action<string>? SceneLoaded;

    /// <summary>Raised just before a scene is built, after the old one is gone: state the new scene reads when it wakes.</summary>
    public static event Action<string>? SceneBuilding;

    public static void Register(string name, Action build) => Builders[name] = build;

    public static bool IsRegistered(string name) => name != null && Builders.ContainsKey(name);

    /// <summary>
    /// Work an asynchronous load of the scene does before it builds, one step a frame (templates, level
    /// data): each step yields the fraction done so far, which the load's progress follows.
    /// </summary>
    public static void RegisterPreparation(string name, Func<IEnumerable<float>> prepare) => Preparations[name] = prepare;

    public static IEnumerable<string> SceneNames => Builders.Keys;

    public static SceneLoad LoadSceneAsync(string name)
    {
        var op = new SceneLoad(name ?? "");
        Pending.Enqueue(op);
        return op;
    }

    /// <summary>Loads at the start of the next frame, in one go.</summary>
    public static SceneLoad LoadScene(string name)
    {
        var op = LoadSceneAsync(name);
        op.Frames = LoadFrames;
        return op;
    }

    /// <summary>Builds a scene right now, outside the frame loop (start-up and tests).</summary>
    public static void LoadSceneNow(string name)
    {
        var op = new SceneLoad(name ?? "");
        while (!op.Prepared) Prepare(op);
        Activate(op);
    }

    internal static void Tick()
    {
        if (Pending.Count == 0) return;
        var op = Pending.Peek();
        op.Frames++;
        float fraction = Prepare(op);
        // The bar follows the slower of the preparation and the frames a load always takes.
        float frames = MathF.Min(1f, (float)op.Frames / LoadFrames);
        op.Progress = 0.9f * (op.HasPreparation ? MathF.Min(fraction, frames) : frames);
        if (op.Frames < LoadFrames || !op.Prepared || !op.AllowActivation) return;
        Pending.Dequeue();
        Activate(op);
    }

    /// <summary>Runs one step of the scene's preparation; answers the fraction done.</summary>
    private static float Prepare(SceneLoad op)
    {
        if (op.Prepared) return 1f;
        if (op.Preparing == null)
        {
            if (!Preparations.TryGetValue(op.RequestedName, out var prepare))
            {
                op.Prepared = true;
                return 1f;
            }
            op.HasPreparation = true;
            try { op.Preparing = prepare().GetEnumerator(); }
            catch (Exception e)
            {
                Log.Write("Error - preparing scene \"" + op.RequestedName + "\" failed: " + e.GetType().Name + ": " + e.Message);
                op.Prepared = true;
                return 1f;
            }
        }
        try
        {
            if (op.Preparing.MoveNext()) return Math.Clamp(op.Preparing.Current, 0f, 1f);
        }
        catch (Exception e)
        {
            Log.Write("Error - preparing scene \"" + op.RequestedName + "\" failed: " + e.GetType().Name + ": " + e.Message);
        }
        op.Preparing.Dispose();
        op.Preparing = null;
        op.Prepared = true;
        return 1f;
    }

    private static void Activate(SceneLoad op)
    {
        string name = op.RequestedName;
        if (!Builders.ContainsKey(name))
        {
            string fb = Builders.ContainsKey(FallbackScene) ? FallbackScene : "";
            Log.Write("Error - scene \"" + Shorten(name) + "\" is not registered; loading " + (fb.Length > 0 ? "\"" + fb + "\"" : "an empty scene") + " instead");
            name = fb;
        }
        World.DestroySceneObjects();
        SceneServices.Clear();
        Ahead.Clear();
        try { SceneBuilding?.Invoke(name); }
        catch (Exception e)
        {
            Log.Write("Error - preparing state for scene \"" + name + "\" failed: " + e.GetType().Name + ": " + e.Message);
        }
        World.BeginBatch();
        _building = name;
        _awaitingFirstFrame = true;
        _woken = false;
        try
        {
            if (name.Length > 0) Builders[name]();
        }
        // Once the builder has woken its scene, a fault in a hook reaches a test as it does after a load.
        catch (Exception e) when (!(_woken && World.RethrowExceptions))
        {
            Log.Write("Error - building scene \"" + name + "\" failed: " + e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            _building = null;
            if (!_woken) World.EndBatch();
        }
        ActiveSceneName = name;
        op.SceneName = name;
        op.Progress = 1f;
        op.IsDone = true;
        LoadCount++;
        SceneLoaded?.Invoke(name);
    }

    public static bool IsLoading => Pending.Count > 0;

    /// <summary>Scenes built since start (a host can tell that a new one came in).</summary>
    public static int LoadCount { get; private set; }

    /// <summary>
    /// The host's way to show that a long step (a large field being built and woken) is still going:
    /// it draws a loading frame with the fraction done and lets the window answer the system. None
    /// headless. The host ignores a call that comes while it draws.
    /// </summary>
    public static Action<float>? BuildPump { get; set; }

    private static long _lastPump;

    /// <summary>
    /// Pump calls closer together than this are dropped (35 loading frames a second). The interval runs
    /// from the start of the last pump, so the window repaints that often whatever a loading frame costs;
    /// a slow one still leaves the build half an interval of work before the next. The room left up to
    /// 33 ms (a frame at 30 a second) takes the stretch between two calls of a loop; at 25 a second
    /// nearly every loading frame came later than that.
    /// </summary>
    private static readonly long PumpInterval = System.Diagnostics.Stopwatch.Frequency / 35;

    /// <summary>
    /// Called now and then by long loops of a build with their fraction done (0 to 1); cheap enough to
    /// call for every item. True when it called the host's pump.
    /// </summary>
    public static bool ReportBuild(float fraction)
    {
        var pump = BuildPump;
        if (pump == null) return false;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now - _lastPump < PumpInterval) return false;
        _lastPump = now;
        pump(float.IsFinite(fraction) ? Math.Clamp(fraction, 0f, 1f) : 0f);
        long end = System.Diagnostics.Stopwatch.GetTimestamp();
        if (end - now > PumpInterval / 2) _lastPump = end - PumpInterval / 2;
        return true;
    }

    /// <summary>
    /// True from a scene's build until the host (one with a loading screen, see <see cref="BuildPump"/>)
    /// says its first frame has shown (<see cref="FirstFrameShown"/>): long passes of the world over the
    /// new scene then let loading frames come between their steps. Never headless.
    /// </summary>
    public static bool AwaitingFirstFrame => _awaitingFirstFrame && BuildPump != null;

    private static bool _awaitingFirstFrame;

    /// <summary>Called by the host once the scene's first ordinary frame is shown.</summary>
    public static void FirstFrameShown() => _awaitingFirstFrame = false;

    /// <summary>True while a scene's builder runs (the scene manager is inside its load).</summary>
    public static bool IsBuilding => _building != null;

    private static string? _building;
    private static bool _woken;

    private static readonly List<Action> Ahead = new();

    /// <summary>
    /// Offers work the scene would do on one of its next frames to be done ahead, before its first frame
    /// shows, by a host that keeps its loading screen up until then (<see cref="RunAhead"/>). The work
    /// must be the same whenever it runs, and find nothing left to do when its own frame comes. Offered
    /// once however often; a new load drops what was not taken.
    /// </summary>
    public static void OfferAhead(Action work)
    {
        if (!Ahead.Contains(work)) Ahead.Add(work);
    }

    /// <summary>Does (and forgets) the work offered ahead, in the order offered; a fault is logged and the rest goes on.</summary>
    public static void RunAhead()
    {
        if (Ahead.Count == 0) return;
        var work = Ahead.ToArray();
        Ahead.Clear();
        foreach (var w in work)
        {
            try { w(); }
            catch (Exception e)
            {
                if (World.RethrowExceptions) throw;
                Log.Write("Error - work done ahead of the first frame failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    /// <summary>
    /// Called by a scene's builder: the objects it has made so far wake, as at the end of a load, and the
    /// scene becomes the active one; what the builder makes after this wakes as it is made. The rest of the
    /// builder runs before <see cref="SceneLoaded"/>. Outside a build, or a second time, it does nothing.
    /// </summary>
    public static void WakeScene()
    {
        if (_building == null || _woken) return;
        _woken = true;
        World.EndBatch();
        ActiveSceneName = _building;
    }

    internal static void Reset()
    {
        Builders.Clear();
        Preparations.Clear();
        Pending.Clear();
        ActiveSceneName = "";
        FallbackScene = "";
        _building = null;
        _woken = false;
        _awaitingFirstFrame = false;
        Ahead.Clear();
        SceneLoaded = null;
        SceneBuilding = null;
    }

    /// <summary>A scene name as a log line shows it: a name from outside (an argument, a save) may be any length.</summary>
    public static string Shorten(string? name) =>
        name == null ? "" : name.Length <= 80 ? name : name[..80] + "... (" + name.Length + " characters)";
}
