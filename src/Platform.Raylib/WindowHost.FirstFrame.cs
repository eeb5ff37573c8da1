using System.Diagnostics;
using System.Globalization;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

// A large scene's first frame, taken apart behind the loading screen, and the window's still spells.
public sealed partial class WindowHost
{
    private int _rehearsed = -1;

    // Steps in no time a scene takes behind the loading screen after its first.
    private const int StepsAhead = 3;

    // The scene (by load count) whose first ordinary frame has been shown.
    private int _shownLoad = -1;

    /// <summary>
    /// Whether a loading frame may be drawn now: while a scene builds, and until its first frame has
    /// shown. Work a scene does later in play (on its second frame, say) makes a long frame, never a
    /// flash of the loading screen over a battle already seen.
    /// </summary>
    private bool LoadingScreenDue() => SceneManager.IsBuilding || SceneManager.LoadCount != _shownLoad;

    // A loading frame when one is due, at the build's pace.
    private static bool Pump() => SceneManager.ReportBuild(1f);

    /// <summary>
    /// Runs once a scene that showed the loading screen has had its first step, before its first frame
    /// is drawn. First its next few steps in no time, then the work the scene offers to have done ahead of
    /// its next frames (a large field's cover). Then what that frame would do in one go while the window stands still: send what the
    /// scene shows up to the graphics driver (meshes, then what the passes build from them), hand the
    /// opaque pass what it is to draw, lay out and draw for the first time what is drawn over it, and
    /// collect the heap the build left. Each is done here with loading frames between (the pictures
    /// drawn ahead are not shown), so the first frame shown is an ordinary one. A scene that loaded too
    /// quickly for the loading screen is left alone (no flash of it).
    /// </summary>
    private void BeforeFirstFrame(SceneRenderer scene, OverlayRenderer overlays)
    {
        if (_loadingShown <= 0f || SceneManager.IsLoading || SceneManager.LoadCount == _rehearsed || _drawing || !RL.IsWindowReady()) return;
        _rehearsed = SceneManager.LoadCount;
        WorkAhead(scene, overlays);
    }

    // Apart from the check above: its lambdas capture the parameters, and a method that holds such a
    // closure allocates it on entry, before any early return, so every frame would pay for it.
    private void WorkAhead(SceneRenderer scene, OverlayRenderer overlays)
    {
        // The scene's next steps, with no time passing: what its first step set going (a battle whose
        // party is placed at once begins in the second), what that set going a frame later (the battle's
        // equipment road dresses the party and selects the first hero in the third) and the first pass
        // over what it made (the units' plates, in the fourth) run behind the loading screen, and are
        // drawn ahead below; else they are the first shown frames' work.
        MemoryMark("built");
        for (int i = 0; i < StepsAhead; i++)
        {
            World.Step(0f);
            if (SceneManager.IsLoading) return;
        }
        // What the scene's next frames would work out in one go (with loading frames between).
        SceneManager.RunAhead();
        CollectAhead("the uploads", trimCaches: true);
        MemoryMark("collected before the uploads");
        LoadingFrame(1f);
        scene.UploadAhead(Pump);
        scene.TrackAhead(Pump);
        // A large field's first draw goes in one: its frames run long whatever comes ahead of them, and
        // each share drawn apart walks all of its figures again, a few tenths of a second of loading.
        if (GC.GetTotalMemory(false) < BackgroundCollectionFrom)
        {
            DrawnUnseen("the scene taken in ahead", () => scene.TakeInAhead());
            DrawnUnseen("the opaque scene drawn ahead", () => scene.RenderOpaqueAhead());
        }
        DrawnUnseen("the scene drawn ahead", () => scene.Render());
        MemoryMark("scene drawn");
        // The interface in steps, each a good share of it: the overlays, the widgets laid out (no drawing),
        // the widgets drawn, then the immediate-mode screens.
        DrawnUnseen("the overlays drawn ahead", () => overlays.Render(FrameWidth(), FrameHeight(), 1f));
        LoadingFrame(1f);
        // The atlas takes in the scene's new pictures (painted on other threads meanwhile), and the texts'
        // pictures are made, each apart from the widgets' draw: together they stood the window still for
        // about 200 ms on a large field.
        _widgets?.Icons?.PaintAheadWhile(Pump, PortraitWait);
        _widgets?.Icons?.Refresh(Pump);
        MemoryMark("icons");
        CollectAhead("the interface is drawn", trimCaches: false);
        LoadingFrame(1f);
        _widgets?.BuildFrame();
        _widgets?.PrepareTexts(Pump);
        DrawnUnseen("the widgets drawn ahead", () => _widgets?.RenderFrame());
        DrawnUnseen("the screens drawn ahead", () => _gui?.Render(FrameWidth(), FrameHeight()));
        MemoryMark("interface drawn");
        WaitForPortraits();
        // The portraits' last upload, apart from the heap's tidy.
        LoadingFrame(1f);
        MemoryMark("portraits");
        CollectBuildHeap();
        MemoryMark("collected");
        Rehearse(scene, overlays);
        FrameTimes.CountSlowAfterNext();
        LoadingFrame(1f);
    }

    // The runtime compiles a method again, optimised, once it has been called this often: its default, or what the program sets.
    private static readonly int RehearsalPasses =
        AppContext.GetData("System.Runtime.TieredCompilation.CallCountThreshold") is { } set
        && int.TryParse(Convert.ToString(set, CultureInfo.InvariantCulture), NumberStyles.None, CultureInfo.InvariantCulture, out int calls) && calls is > 0 and <= 1000
            ? calls : 30;
    // The longest the rehearsal keeps the loading screen up, and how long the compiling must have been quiet to end it.
    private const double RehearsalLimit = 1.2, CompileQuiet = 0.12;
    private Action? _rehearsal;

    /// <summary>
    /// Draws the scene and its interface, unseen, as often as the runtime wants a method called before it
    /// compiles it again optimised, then lets the loading screen stand until that compiling (on the
    /// runtime's own thread) has been quiet for a moment. Left to the first shown frames, a battle's
    /// drawing code was recompiled about a second into play, a core's worth of work over some 60
    /// frames, which took the rasteriser's threads their turn on 4 CPUs. Only what draws runs here: it
    /// reads the scene and changes nothing of the game (no step, no time, no random draw). Bounded, so
    /// a slow machine loses at most a second or so of loading.
    /// </summary>
    private void Rehearse(SceneRenderer scene, OverlayRenderer overlays)
    {
        // A screen with no scene of its own to draw (the main menu) has little to recompile, and cheap
        // frames that leave the compiler a core: rehearsing it only held the game's first screen back
        // (0.7-0.8 s, mostly waiting out what the start-up had set the compiler).
        if (scene.DrawCalls == 0) return;
        long start = Stopwatch.GetTimestamp(), quietFrom = start;
        long compiled = CompiledElsewhere(), before = compiled, all = System.Runtime.JitInfo.GetCompiledMethodCount();
        _rehearsal ??= () =>
        {
            int w = FrameWidth(), h = FrameHeight();
            scene.Render();
            overlays.Render(w, h, 1f);
            _widgets?.BuildFrame();
            _widgets?.RenderFrame();
            _gui?.Render(w, h);
        };
        int passes = 0;
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < RehearsalLimit)
        {
            if (passes < RehearsalPasses)
            {
                DrawnUnseen("a rehearsal", _rehearsal);
                passes++;
            }
            else
            {
                LoadingFrame(1f);
                Thread.Sleep(4);
            }
            long now = CompiledElsewhere();
            if (now != compiled)
            {
                compiled = now;
                quietFrom = Stopwatch.GetTimestamp();
            }
            else if (passes >= RehearsalPasses && Stopwatch.GetElapsedTime(quietFrom).TotalSeconds >= CompileQuiet) break;
        }
        if (Log.DebugLevel)
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Window: the scene was drawn unseen {0} times in {1:F0} ms; {2} method(s) compiled meanwhile, {3} of them on other threads{4}",
                passes, Stopwatch.GetElapsedTime(start).TotalMilliseconds, System.Runtime.JitInfo.GetCompiledMethodCount() - all, compiled - before,
                Stopwatch.GetElapsedTime(start).TotalSeconds >= RehearsalLimit ? " (cut short)" : ""));
    }

    // Methods compiled on threads other than the window's: the runtime's second, optimising pass among them.
    private static long CompiledElsewhere() =>
        System.Runtime.JitInfo.GetCompiledMethodCount() - System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);

    // Cached, so that handing it on allocates nothing.
    private Action? _showLoadingFrame;
    private Action ShowLoadingFrame => _showLoadingFrame ??= () => LoadingFrame(1f);

    /// <summary>At the debug level: where the process's memory stands at a step of the work ahead of a first frame.</summary>
    private static void MemoryMark(string step)
    {
        if (!Log.DebugLevel) return;
        var m = ProcessMemory.Now();
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Memory ahead of the first frame, {0}: resident {1:F1} MiB (peak {2:F1}), managed {3:F1} MiB ({4:F1} committed)",
            step, m.ResidentMiB, m.PeakMiB, m.ManagedMiB, m.ManagedCommittedMiB));
    }

    // How long the loading screen waits at most for the scene's portraits to be painted.
    private const double PortraitWait = 3.0;

    /// <summary>
    /// Lets the icon atlas finish painting the scene's portraits while the loading screen stands. Painted
    /// in play, they took every core for the first second or so (the frames drew slower meanwhile), and
    /// what the painting let go then asked for a full collection; done here, the build heap's collection
    /// takes it too. Gives up after a few seconds: the rest is painted in play.
    /// </summary>
    private void WaitForPortraits()
    {
        var icons = _widgets?.Icons;
        if (icons == null) return;
        long start = Stopwatch.GetTimestamp();
        icons.Refresh();
        if (!icons.Painting) return;
        while (icons.Painting && Stopwatch.GetElapsedTime(start).TotalSeconds < PortraitWait)
        {
            Pump();
            Thread.Sleep(2);
            icons.Refresh();
        }
        if (Log.DebugLevel)
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Window: the portraits were painted behind the loading screen in {0:F0} ms{1}",
                Stopwatch.GetElapsedTime(start).TotalMilliseconds, icons.Painting ? " (not all)" : ""));
    }

    // Bytes allocated since the last collection that have a loading frame collect them right after it.
    private const long YoungAfterLoading = 2L << 20;
    private int _youngCount = -1;
    private bool _collectingBuild;
    private long _youngFrom;

    /// <summary>
    /// Right after a loading frame, collects the youngest generation when a good share of its budget
    /// was allocated since the last collection. The next loading frame is due a fixed time after this
    /// one began, so a collection here is taken out of that time; left to come by itself it comes
    /// anywhere between two loading frames, and a late one (a large field's build promotes much of what
    /// it makes: 20 to 40 ms each) lengthened the window's still spell by all of its pause.
    /// </summary>
    private void CollectYoungAfterLoadingFrame()
    {
        // One asked for during the build heap's background collection would wait for all of it. So would
        // one during a full collection the collector began by itself (a large build sets off several): the
        // young ones it needs meanwhile it takes without waiting. Looked at every frame, to see each end.
        bool full = FullCollections.Running();
        if (_collectingBuild || full) return;
        long allocated = GC.GetTotalAllocatedBytes(false);
        int count = GC.CollectionCount(0);
        if (count != _youngCount)
        {
            _youngCount = count;
            _youngFrom = allocated;
        }
        if (allocated - _youngFrom < YoungAfterLoading) return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        _youngCount = GC.CollectionCount(0);
        _youngFrom = GC.GetTotalAllocatedBytes(false);
    }

    /// <summary>
    /// The build's garbage is collected and handed back before the uploads, the scene drawn ahead and the
    /// icon atlas grow the driver's C heap by 30 to 40 MiB: else the two stood in memory together, and
    /// the peak resident set came 35 to 55 MiB above the first frame's. The caches first let go of what
    /// nothing in the scene holds (figure parts made for other scenes and for portraits), so that half
    /// of a 60 MiB heap goes here, in 15 to 30 ms behind the loading screen. Once more after the atlas
    /// went up, a few milliseconds: its pixels (8 MiB) go before the interface is drawn ahead, and the
    /// collection after the portraits takes the rest. A large field's heap is left to that one, run in
    /// the background: a blocking collection of it here would stand the window still too long.
    /// </summary>
    private void CollectAhead(string before, bool trimCaches)
    {
        if (GC.GetTotalMemory(false) >= BackgroundCollectionFrom) return;
        // The collection stands alone between two loading frames: after the work before it, it made still spells of 50-60 ms.
        LoadingFrame(1f);
        if (trimCaches)
        {
            HeapTidy.TrimCaches();
            // The trim's last stretch and the collection, each in a still spell of its own.
            LoadingFrame(1f);
        }
        double committed = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
        long start = Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (Log.DebugLevel)
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Memory: the build's heap was collected before {3}, {0:F0} MiB to {1:F0} MiB committed, in {2:F0} ms",
                committed, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, Stopwatch.GetElapsedTime(start).TotalMilliseconds, before));
    }

    // How long the loading screen waits at most for the background collection of a build's heap.
    private const double CollectWait = 3.0;

    // From this much managed heap on, a blocking collection would stop the window too long.
    private const long BackgroundCollectionFrom = 96L << 20;

    /// <summary>
    /// Collects the heap a scene's build left before its first frame shows, so that no full collection
    /// comes a few seconds into play. A small heap gets the usual blocking, compacting collection (a few
    /// tens of milliseconds). A large field's would stop the window for 150 ms and more: that one runs
    /// on the collector's own thread while the loading screen goes on drawing, and the wait for it
    /// gives up after a few seconds. It does not compact; the free space it leaves is what the scene's
    /// later allocations fill first (the resident memory stays a few tens of megabytes higher).
    /// </summary>
    private void CollectBuildHeap()
    {
        HeapTidy.LetGoCollected();
        if (GC.GetTotalMemory(false) < BackgroundCollectionFrom)
        {
            _tidy.BeforePresent(ShowLoadingFrame);
            LoadingFrame(1f);
            return;
        }
        HeapTidy.TrimCaches();
        // The trim's walk and the collection's start each stand the window still for a few tens of milliseconds.
        LoadingFrame(1f);
        _tidy.FirstFrameCollected();
        double before = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
        long start = Stopwatch.GetTimestamp();
        long background = GC.GetGCMemoryInfo(GCKind.Background).Index, blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
        GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
        bool done;
        _collectingBuild = true;
        try
        {
            while (!(done = GC.GetGCMemoryInfo(GCKind.Background).Index != background || GC.GetGCMemoryInfo(GCKind.FullBlocking).Index != blocking)
                   && Stopwatch.GetElapsedTime(start).TotalSeconds < CollectWait)
            {
                SceneManager.ReportBuild(1f);
                Thread.Sleep(2);
            }
        }
        finally
        {
            _collectingBuild = false;
        }
        LoadingFrame(1f);
        NativeHeap.Trim();
        Log.Write(string.Format(CultureInfo.InvariantCulture,
            "Memory: the managed heap left by the scene's build was collected in the background before its first frame showed, {0:F0} MiB to {1:F0} MiB committed, in {2:F0} ms{3}",
            before, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, Stopwatch.GetElapsedTime(start).TotalMilliseconds, done ? "" : " (still running)"));
    }

    /// <summary>A loading frame over what <paramref name="draw"/> draws: it goes through the driver, and is not shown.</summary>
    private void DrawnUnseen(string what, Action draw)
    {
        // A loading frame first, unless one has this moment shown: the window then stands still only for this draw.
        if (Stopwatch.GetTimestamp() - _lastShown > Stopwatch.Frequency / 200) LoadingFrame(1f);
        _drawing = true;
        try
        {
            RL.BeginDrawing();
            try { draw(); }
            catch (Exception e)
            {
                Log.Write("Error - " + what + " failed: " + e.GetType().Name + ": " + e.Message);
            }
            DrawLoadingScreen(1f);
            _input?.Sample();
            Gfx.EndShapes();
            RL.EndDrawing();
            StoodStill(what);
        }
        finally
        {
            _drawing = false;
        }
    }

    private int _gen0Seen, _gen1Seen, _gen2Seen;
    private long _jitMethodsSeen, _jitHereSeen;
    private TimeSpan _jitTimeSeen;

    /// <summary>At the debug level: a line for each frame over the slow mark, with its parts and the collections and compiling it held.</summary>
    private void NoteSlowFrame(int frame, double ms, double world, double scene, double ui, double present)
    {
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        // On every thread: the compiler's second pass runs on one of its own.
        // Those compiled on this thread are first calls of code that was not compiled ahead of time.
        long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(), jitHere = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var jitTime = System.Runtime.JitInfo.GetCompilationTime();
        if (ms > FrameTimes.SlowMs)
            Log.Debug(string.Format(CultureInfo.InvariantCulture,
                "Window: frame {0} took {1:F1} ms (step {2:F1}, scene {3:F1}, interface {4:F1}, present {5:F1}; collections {6}/{7}/{8}; {9} method(s) compiled in {10:F1} ms, {11} on the window's thread)",
                frame, ms, world, scene, ui, present, g0 - _gen0Seen, g1 - _gen1Seen, g2 - _gen2Seen, jitMethods - _jitMethodsSeen, (jitTime - _jitTimeSeen).TotalMilliseconds,
                jitHere - _jitHereSeen));
        _jitHereSeen = jitHere;
        NoteCompiling(jitMethods - _jitMethodsSeen, jitTime - _jitTimeSeen);
        _gen0Seen = g0;
        _gen1Seen = g1;
        _gen2Seen = g2;
        _jitMethodsSeen = jitMethods;
        _jitTimeSeen = jitTime;
    }

    // At the debug level, what was compiled over a scene's first frames after the one that ended its build.
    private const int CompileWatchFrames = 300;
    private int _watchLoad = -1, _watchFrames, _watchLastBusy;
    private long _watchMethods;
    private TimeSpan _watchTime;

    /// <summary>Adds up a frame's compiling; one line once the scene's first <see cref="CompileWatchFrames"/> frames are drawn.</summary>
    private void NoteCompiling(long methods, TimeSpan time)
    {
        if (SceneManager.IsLoading) return;
        if (SceneManager.LoadCount != _watchLoad)
        {
            // The frame that ended the build: its compiling belongs to the load.
            _watchLoad = SceneManager.LoadCount;
            _watchFrames = _watchLastBusy = 0;
            _watchMethods = 0;
            _watchTime = TimeSpan.Zero;
            return;
        }
        if (_watchFrames >= CompileWatchFrames) return;
        _watchFrames++;
        _watchMethods += methods;
        _watchTime += time;
        if (methods >= 5) _watchLastBusy = _watchFrames;
        if (_watchFrames < CompileWatchFrames) return;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Window: {0}'s next {1} frames compiled {2} method(s) in {3:F0} ms; the last that compiled 5 or more was the {4}th",
            SceneManager.ActiveSceneName, CompileWatchFrames, _watchMethods, _watchTime.TotalMilliseconds, _watchLastBusy));
    }

    // A scene's first frames' times, kept for one debug line: the frame that ended its build, then the next ones.
    private readonly double[] _firstFrames = new double[1 + FrameTimes.WarmUpFrames];
    private int _firstFramesLoad = -1, _firstFramesCount;
    private (long Methods, TimeSpan Time) _firstFramesJit;

    /// <summary>At the debug level: one line with the times of a scene's first frames, once they are all drawn.</summary>
    private void NoteFirstFrames(double ms)
    {
        if (SceneManager.IsLoading) return;
        if (SceneManager.LoadCount != _firstFramesLoad)
        {
            _firstFramesLoad = SceneManager.LoadCount;
            _firstFramesCount = 0;
        }
        if (_firstFramesCount >= _firstFrames.Length) return;
        if (_firstFramesCount == 0) _firstFramesJit = (System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime());
        _firstFrames[_firstFramesCount++] = ms;
        if (_firstFramesCount < _firstFrames.Length) return;
        var next = new string[_firstFrames.Length - 1];
        for (int i = 1; i < _firstFrames.Length; i++) next[i - 1] = _firstFrames[i].ToString("F1", CultureInfo.InvariantCulture);
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Window: {0}'s first frames took {1} ms, after {2:F0} ms for the frame that ended its build; {3} method(s) compiled meanwhile in {4:F1} ms",
            SceneManager.ActiveSceneName, string.Join(" ", next), _firstFrames[0], System.Runtime.JitInfo.GetCompiledMethodCount() - _firstFramesJit.Methods,
            (System.Runtime.JitInfo.GetCompilationTime() - _firstFramesJit.Time).TotalMilliseconds));
    }

    // When the window last showed a frame, and the shortest still spell worth a debug line (a frame at 30 a second).
    private long _lastShown;
    private static readonly long StillNote = Stopwatch.Frequency / 30;
    private static readonly long StillLong = Stopwatch.Frequency / 20;

    // At the debug level, the still spells of the load now showing: how many and the longest, and the collections' pause.
    private int _stillOver33, _stillOver50, _stillCount;
    private long _stillLongest;
    private TimeSpan _pauseSeen;
    private double _stillPauseMs;
    private int _gen0Load, _gen1Load, _gen2Load;
    // At the debug level, the time the load's loading frames took themselves (drawing and showing).
    private long _loadingFrameTicks;
    private int _gen2Still;

    /// <summary>A frame has just been shown (the loop's <paramref name="number"/>th, or 0): at the debug level, a line when the window stood still long before it.</summary>
    private void StoodStill(string frame, int number = 0)
    {
        long now = Stopwatch.GetTimestamp();
        long still = now - _lastShown;
        if (Log.DebugLevel) NoteStill(frame, number, still);
        _lastShown = now;
    }

    private void NoteStill(string frame, int number, long still)
    {
        TimeSpan pause = GC.GetTotalPauseDuration();
        int gen2 = GC.CollectionCount(2);
        if (_lastShown != 0 && still > StillNote)
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Window: stood still {0:F0} ms before {1}{2} (collections' pause {3:F0} ms, full {4})",
                still * 1000.0 / Stopwatch.Frequency, frame, number > 0 ? " " + number.ToString(CultureInfo.InvariantCulture) : "",
                (pause - _pauseSeen).TotalMilliseconds, gen2 - _gen2Still));
        }
        if (_lastShown != 0) _stillPauseMs += (pause - _pauseSeen).TotalMilliseconds;
        _pauseSeen = pause;
        _gen2Still = gen2;
        bool loading = number == 0 || SceneManager.LoadCount != _shownLoad;
        if (!loading || _lastShown == 0) return;
        _stillCount++;
        if (still > StillNote) _stillOver33++;
        if (still > StillLong) _stillOver50++;
        if (still > _stillLongest) _stillLongest = still;
        if (number == 0) return;
        // The first frame of a scene that loaded: the summary of its loading frames.
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1);
        Log.Debug(string.Format(CultureInfo.InvariantCulture,
            "Window: the load showed {0} frames; longest still spell {1:F0} ms, {2} over 50 ms, {3} over 33 ms; the loading frames took {4:F0} ms, the collections paused {5:F0} ms ({6}/{7}/{8})",
            _stillCount, _stillLongest * 1000.0 / Stopwatch.Frequency, _stillOver50, _stillOver33, _loadingFrameTicks * 1000.0 / Stopwatch.Frequency,
            _stillPauseMs, g0 - _gen0Load, g1 - _gen1Load, gen2 - _gen2Load));
        _stillCount = _stillOver33 = _stillOver50 = 0;
        _stillPauseMs = 0;
        _loadingFrameTicks = 0;
        (_gen0Load, _gen1Load, _gen2Load) = (g0, g1, gen2);
        _stillLongest = 0;
    }
}
