using System.Diagnostics;
using System.Globalization;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Saves;

namespace Hexmarch.Bench;

/// <summary>
/// How a computer-against-computer battle's cost grows with its units and with its grid: for each
/// size, a battle built from a generated level (the harness battle's rules and unit kinds, N per side
/// on an open hex field) and played to its end or the round cap, cold (a new process, nothing compiled)
/// and warm (the same battle played once before in the process). Prints a table of the build time,
/// the battle's wall time, rounds, frames, the slowest frame, the time per unit-round and the collections in the warm battle.
/// The battle saves into the game's own stores (files in a data folder of its own, written in the
/// background as the game writes them); <c>--memory-stores</c> keeps them in memory, every save on its frame.
/// <c>--slow MS</c> writes each frame over MS to the error stream, with the collections and saves it held.
/// <code>dotnet run -c Release --project bench/Hexmarch.Bench -- --scale [--runs N] [--max-grid N] [--memory-stores] [--slow MS]</code>
/// </summary>
public static class ScaleTable
{
    private const string Scene = "ScaleBattle";
    private const int RoundCap = 30;

    /// <summary>Units per side on a 40 x 40 field, then grids with six a side.</summary>
    private static readonly (int PerSide, int Grid)[] Sizes =
    [
        (6, 40), (12, 40), (24, 40), (48, 40),
        (6, 20), (6, 50), (6, 100), (6, 141), (6, 200),
    ];

    public readonly record struct Result(double BuildMs, double BattleMs, int Rounds, int Frames, double WorstFrameMs, int Tiles, int Units,
        int Gen0 = 0, int Gen1 = 0, int Gen2 = 0);

    public static int Run(string[] args)
    {
        int runs = 3, maxGrid = 200;
        (int PerSide, int Grid)? one = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--memory-stores") InMemoryStores = true;
            if (args[i] == "--trace" && i + 1 < args.Length) TracePath = args[++i];
            if (args[i] == "--seed" && i + 1 < args.Length) Seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            if (args[i] == "--slow" && i + 1 < args.Length) SlowFrameMs = double.Parse(args[++i], CultureInfo.InvariantCulture);
            if (args[i] == "--one" && i + 2 < args.Length)
                one = (int.Parse(args[i + 1], CultureInfo.InvariantCulture), int.Parse(args[i + 2], CultureInfo.InvariantCulture));
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            if (args[i] == "--max-grid" && i + 1 < args.Length) maxGrid = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        if (one is var (side, size))
        {
            // A cold run in this fresh process (with --warm, the second of two).
            var r = Play(side, size);
            if (args.Contains("--warm"))
            {
                using var ticks = args.Contains("--alloc") ? new AllocationTicks() : null;
                r = Play(side, size);
                ticks?.Print();
            }
            Console.WriteLine(Line(r));
            return 0;
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("Computer against computer, harness rules, round cap " + RoundCap + "; medians of " + runs + " runs (cold: a new process each)");
        Console.WriteLine("| units | grid | tiles | rounds | cold build | cold battle | warm build | warm battle | worst frame (warm) | warm µs per unit-round | warm collections gen0/1/2 |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (perSide, grid) in Sizes.Where(x => x.Grid <= maxGrid))
        {
            var cold = new List<Result>();
            var warm = new List<Result>();
            for (int r = 0; r < runs; r++)
            {
                // Turn about, so a busy spell of the machine falls on both.
                cold.Add(Cold(perSide, grid));
                if (r == 0) Play(perSide, grid); // compiles this size's paths before the warm runs
                warm.Add(Play(perSide, grid));
            }
            var w = warm.OrderBy(x => x.BattleMs).ElementAt(warm.Count / 2);
            double unitRounds = Math.Max(1, w.Units * Math.Max(1, w.Rounds));
            Console.WriteLine(string.Format(inv, "| {0}v{0} | {1} x {1} | {2} | {3} | {4:F0} ms | {5:F0} ms | {6:F0} ms | {7:F0} ms | {8:F1} ms | {9:F0} | {10}/{11}/{12} |",
                perSide, grid, w.Tiles, w.Rounds,
                Median(cold.Select(x => x.BuildMs)), Median(cold.Select(x => x.BattleMs)),
                Median(warm.Select(x => x.BuildMs)), w.BattleMs, Median(warm.Select(x => x.WorstFrameMs)),
                w.BattleMs * 1000.0 / unitRounds, w.Gen0, w.Gen1, w.Gen2));
        }
        return 0;
    }

    private static double Median(IEnumerable<double> v)
    {
        var a = v.Order().ToArray();
        return a.Length == 0 ? double.NaN : a[a.Length / 2];
    }

    private static string Line(Result r) => string.Format(CultureInfo.InvariantCulture, "scale {0:F3} {1:F3} {2} {3} {4:F3} {5} {6}",
        r.BuildMs, r.BattleMs, r.Rounds, r.Frames, r.WorstFrameMs, r.Tiles, r.Units);

    private static Result Cold(int perSide, int grid)
    {
        var info = new ProcessStartInfo("dotnet", "\"" + typeof(ScaleTable).Assembly.Location + "\" --scale --one " + perSide + " " + grid
            + (InMemoryStores ? " --memory-stores" : "") + (SlowFrameMs > 0 ? " --slow " + SlowFrameMs.ToString(CultureInfo.InvariantCulture) : ""))
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("scale ", StringComparison.Ordinal))
                   ?? throw new InvalidOperationException("the cold run failed: " + output);
        var f = line.Split(' ');
        double D(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
        return new Result(D(1), D(2), (int)D(3), (int)D(4), D(5), (int)D(6), (int)D(7));
    }

    /// <summary>Builds and plays one battle in this process.</summary>
    public static Result Play(int perSide, int grid)
    {
        using var host = new HeadlessHost(1f / 30f, rethrow: false);
        Log.ToConsole = false;
        using var data = InMemoryStores ? null : GameStores();
        string content = BattleBench.FindContentRoot();
        var clock = Stopwatch.StartNew();
        ContentBootstrap.LoadAll(content);
        if (!BattleSceneBuilder.Register(Scene, Level(content, perSide, grid))) throw new InvalidOperationException("the generated level is invalid");
        Rand.Seed(Seed);
        void ComputerPlaysBoth()
        {
            if (!GameControlTB.battleEnded && GameControlTB.IsPlayerTurn()) AIManager.AIRoutine(GameControlTB.turnID);
        }
        GameControlTB.onNextTurnE += ComputerPlaysBoth;
        var trace = TracePath != null ? new List<string>() : null;
        void TraceTurn() => trace?.Add(BoardDigest());
        void TraceMessage(string m) => trace?.Add("message " + m);
        void TraceEnd(int winner) => trace?.Add("won by " + winner);
        GameControlTB.onNextTurnE += TraceTurn;
        GameControlTB.onGameMessageE += TraceMessage;
        GameControlTB.onBattleEndE += TraceEnd;
        host.LoadScene(Scene);
        // Built once its factions exist (deployment ends a frame after start-up).
        int frames = 0;
        while (UnitControl.GetAllFaction().Count == 0 && clock.Elapsed.TotalSeconds < 120)
        {
            host.Step();
            frames++;
        }
        // The window collects the build's garbage on the scene's first frame, behind the loading screen.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        double build = clock.Elapsed.TotalMilliseconds;
        int tiles = GridManager.GetAllTiles().Count, units = UnitControl.GetAllUnitCount();

        double worst = 0;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        clock.Restart();
        try
        {
            while (!GameControlTB.battleEnded && GameControlTB.roundCounter <= RoundCap)
            {
                int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
                int saves = SaveCount();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                worst = Math.Max(worst, ms);
                if (SlowFrameMs > 0 && ms > SlowFrameMs)
                    Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
                        "slow frame {0}: {1:F1} ms, round {2}, collections {3}/{4}/{5}, saves {6}",
                        frames, ms, GameControlTB.roundCounter, GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1,
                        GC.CollectionCount(2) - g2, SaveCount() - saves));
                frames++;
                var gc = GameControlTB.instance;
                if (gc != null && gc.allHostilesDestroyed && !GameControlTB.battleEnded && !GameControlTB.IsActionInProgress())
                    GameControlTB.BattleEnded(0);
            }
        }
        finally
        {
            GameControlTB.onNextTurnE -= ComputerPlaysBoth;
            GameControlTB.onNextTurnE -= TraceTurn;
            GameControlTB.onGameMessageE -= TraceMessage;
            GameControlTB.onBattleEndE -= TraceEnd;
        }
        if (trace != null)
        {
            trace.Add(BoardDigest());
            File.WriteAllLines(TracePath!, trace);
        }
        return new Result(build, clock.Elapsed.TotalMilliseconds, Math.Min(GameControlTB.roundCounter, RoundCap), frames, worst, tiles, units,
            GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
    }

    /// <summary>
    /// The stores the game plays on: the preferences and the battle save as files in a data folder of
    /// this run's own, the battle save written in the background. Removed with the battle.
    /// </summary>
    private static TempFolder GameStores()
    {
        var folder = new TempFolder();
        Prefs.Use(new FilePreferenceStore(Path.Combine(folder.Path, FilePreferenceStore.DefaultFileName)));
        TextKeyValueStore.UseDefault(new TextKeyValueStore(Path.Combine(folder.Path, TextKeyValueStore.DefaultFileName)) { WritesInBackground = true });
        return folder;
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("hexmarch-scale-").FullName;

        public void Dispose()
        {
            // The last save may still be on its worker: the store is let go first.
            TextKeyValueStore.Default.WaitForFlush();
            TextKeyValueStore.UseDefault(new TextKeyValueStore(null));
            Prefs.Use(new Preferences());
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// With --trace FILE (and --one), the battle's course is written there: the board at every turn's
    /// start (round, turn, each unit's tile, HP and AP), the battle's messages and its winner. Two builds
    /// that decide alike write the same file, however their frames fell.
    /// </summary>
    private static string? TracePath;

    /// <summary>The battle's seed (--seed N; the harness battle's own by default).</summary>
    private static int Seed = BattleBench.Seed;

    private static string BoardDigest()
    {
        var line = new System.Text.StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"round {GameControlTB.roundCounter} turn {GameControlTB.turnID}:");
        foreach (var u in UnitControl.GetAllUnit())
        {
            var at = u.occupiedTile?.pos;
            line.Append(CultureInfo.InvariantCulture, $" {u.unitName}/{u.factionID}@{at?.X:F2},{at?.Z:F2} hp{u.HP} ap{u.AP}");
        }
        return line.ToString();
    }

    /// <summary>With --memory-stores, the headless host's stores kept in memory (every save on its frame) instead of the game's files.</summary>
    private static bool InMemoryStores;

    /// <summary>With --slow MS, each frame over MS is written to the error stream with the collections and saves it held.</summary>
    private static double SlowFrameMs;

    private static int SaveCount() => SceneServices.Get<InGameSaveManager>()?.saveCount ?? 0;

    /// <summary>The harness battle's level on a <paramref name="grid"/> x <paramref name="grid"/> hex field with <paramref name="perSide"/> units a side.</summary>
    public static string Level(string contentRoot, int perSide, int grid) => BenchLevels.Level(contentRoot, grid, grid, perSide);

    /// <summary>
    /// With --alloc (and --warm), what the warm battle allocated, by type: the runtime's allocation
    /// ticks (one per ~100 KB allocated), counted per type and whether on the large object heap.
    /// </summary>
    private sealed class AllocationTicks : System.Diagnostics.Tracing.EventListener
    {
        private readonly Dictionary<string, long> _bytes = new();
        private readonly long _mainThread = MainThreadId();

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
        private static extern int GetTid();

        private static long MainThreadId() => OperatingSystem.IsLinux() ? GetTid() : -1;

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int kindAt = e.PayloadNames!.IndexOf("AllocationKind"), typeAt = e.PayloadNames.IndexOf("TypeName"), amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
            string type = typeAt >= 0 ? e.Payload[typeAt]?.ToString() ?? "?" : "?";
            string kind = kindAt >= 0 && Convert.ToInt32(e.Payload[kindAt], CultureInfo.InvariantCulture) == 1 ? " (large)" : "";
            long amount = amountAt >= 0 ? Convert.ToInt64(e.Payload[amountAt], CultureInfo.InvariantCulture) : 100_000;
            string where = e.OSThreadId == _mainThread ? "" : " (worker)";
            lock (_bytes) _bytes[type + kind + where] = _bytes.GetValueOrDefault(type + kind + where) + amount;
        }

        public void Print()
        {
            lock (_bytes)
                foreach (var (type, bytes) in _bytes.OrderByDescending(x => x.Value).Take(25))
                    Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "alloc {0,10:F1} MB  {1}", bytes / 1e6, type));
        }
    }
}
