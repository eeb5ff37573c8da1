using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;

namespace Hexmarch.Bench;

/// <summary>
/// A whole six-against-six battle with both sides played by the computer, from a fixed seed, at a
/// fixed frame rate: how many seconds of game time one wall-clock second simulates. The "x real
/// time" column is the battle's game seconds over the mean time of one run. The battle is the same on
/// every run (fixed seed and frame time), so the summary plays it once more itself for the game seconds.
/// A battle lasts only some milliseconds: the set-up plays battles for two seconds first, so the
/// runtime has compiled the battle code fully before anything is measured.
/// </summary>
[Config(typeof(Config))]
[WarmupCount(5)]
public class BattleBench
{
    public const string LevelName = "HarnessBattle";
    public const int Seed = 20240611;
    public const int RoundCap = 60;

    /// <summary>Game seconds each frame rate's battle lasts, for the ratio column.</summary>
    internal static readonly ConcurrentDictionary<int, double> GameSecondsByFps = new();

    [Params(30, 60)]
    public int fps;

    private string _contentRoot = "";
    private string _levelJson = "";
    private HeadlessHost? _host;

    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new RealTimeRatioColumn());
    }

    /// <summary>Wall-clock time the set-up spends playing battles before the first measurement.</summary>
    public static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    [GlobalSetup]
    public void Setup()
    {
        _contentRoot = FindContentRoot();
        _levelJson = File.ReadAllText(Path.Combine(_contentRoot, "levels", LevelName + ".json"));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < WarmUp) PlayOnce();
        Thread.Sleep(300); // the runtime's background compiler finishes what the warm-up asked for
    }

    /// <summary>Builds, plays and tears down one battle; answers its game seconds.</summary>
    private double PlayOnce()
    {
        BuildBattle();
        try { return Battle(); }
        finally { TearDown(); }
    }

    /// <summary>The battle's game seconds at this frame rate, played here (the summary runs outside the measuring process).</summary>
    internal static double GameSecondsAt(int fps)
    {
        var bench = new BattleBench { fps = fps };
        bench._contentRoot = FindContentRoot();
        bench._levelJson = File.ReadAllText(Path.Combine(bench._contentRoot, "levels", LevelName + ".json"));
        return bench.PlayOnce();
    }

    [IterationSetup]
    public void BuildBattle()
    {
        _host = new HeadlessHost(1f / fps, rethrow: false);
        Log.ToConsole = false;
        ContentBootstrap.LoadAll(_contentRoot);
        if (!BattleSceneBuilder.Register(LevelName, _levelJson)) throw new InvalidOperationException("the bench level is invalid");
        Rand.Seed(Seed);
        _host.LoadScene(LevelName);
        GameControlTB.onNextTurnE += HandPlayerTurnToComputer;
    }

    [IterationCleanup]
    public void TearDown()
    {
        GameControlTB.onNextTurnE -= HandPlayerTurnToComputer;
        _host?.Dispose();
        _host = null;
    }

    /// <summary>Plays the battle to its end (or the round cap); answers the game seconds it took.</summary>
    [Benchmark]
    public double Battle()
    {
        double start = Time.GameSeconds;
        while (!GameControlTB.battleEnded && GameControlTB.roundCounter <= RoundCap)
        {
            _host!.Step();
            // Every hostile down: the player would press leave-level.
            var gc = GameControlTB.instance;
            if (gc != null && gc.allHostilesDestroyed && !GameControlTB.battleEnded && !GameControlTB.IsActionInProgress())
                GameControlTB.BattleEnded(0);
        }
        return Time.GameSeconds - start;
    }

    /// <summary>Faction 0's turns go to the computer player too (the roster has already selected its unit).</summary>
    private static void HandPlayerTurnToComputer()
    {
        if (!GameControlTB.battleEnded && GameControlTB.IsPlayerTurn()) AIManager.AIRoutine(GameControlTB.turnID);
    }

    internal static string FindContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "levels", LevelName + ".json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/levels/" + LevelName + ".json not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Game seconds of the battle per wall-clock second of one run.</summary>
    private sealed class RealTimeRatioColumn : IColumn
    {
        public string Id => nameof(RealTimeRatioColumn);
        public string ColumnName => "x real time";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Game seconds simulated per wall-clock second";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            object? p = benchmarkCase.Parameters["fps"];
            if (stats == null || p is not int f) return "?";
            double game = GameSecondsByFps.GetOrAdd(f, GameSecondsAt);
            double wall = stats.Mean / 1e9;
            return wall > 0 ? (game / wall).ToString("F0") + "x (" + game.ToString("F0") + " s)" : "?";
        }
    }
}
