/*
 * Compares frame costs by running separate processes and reading what they print. Main reads the
 * options and takes one path: it opens the bare window itself, plays a recorded frame, hands over
 * to ReplayTable, or runs its own rounds. In those rounds Measure starts this same assembly with
 * --bare, then the game's dll, and ParseRun picks the figures out of the output with the three
 * patterns below. The printed wording is thus a contract between processes: change it on one side
 * and the pattern no longer matches.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Hexmarch.Platform.RaylibHost;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.WindowBench;

/// <summary>
/// The game's window against a bare Raylib window on the same machine in the same run: for every
/// scene, a bare window and the game open at 1280 x 720 for the same number of frames, turn about,
/// round after round; the medians of their frame times (the work of a frame, without the wait that
/// paces it), their times to the first frame, the scene's draw calls and triangles per frame and the
/// bytes each allocates per steady frame are compared.
/// </summary>
public static partial class Program
{
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// Measure takes output without this line for a failed run, so both the game and the bare
    /// window have to print it.
    /// </summary>
    [GeneratedRegex(@"Frame time: median ([0-9.]+) ms")]
    private static partial Regex MedianLine();

    [GeneratedRegex(@"Start-up: ([0-9.]+) ms")]
    private static partial Regex StartupLine();

    [GeneratedRegex(@"Frame work \(median\): ([0-9.]+) draw calls, ([0-9.]+) triangles; allocated ([0-9.]+) B per frame")]
    private static partial Regex WorkLine();

    /// <summary>The scenes measured: what the table calls them, and the arguments that open them.</summary>
    internal static readonly (string Name, string Arguments)[] Scenes =
    [
        ("training battle", "--scene LearnerBattle --deploy random"),
        ("quest battle C1Q1R1", "--scene C1Q1R1 --deploy random"),
        ("camp", "--scene CampSite"),
        ("main menu", "--scene \"Main Menu\""),
        ("shop", "--scene Shop"),
    ];

    /// <summary>
    /// One process's figures: times in milliseconds, the rest per frame. NaN stands for a figure
    /// the output did not hold.
    /// </summary>
    internal readonly record struct Run(double Median, double Startup, double Draws, double Triangles, double Allocated);

    /// <summary>
    /// Leaves out --bare, the mode in which Measure starts this assembly.
    /// </summary>
    private const string Usage = """
        Usage: Hexmarch.WindowBench [--frames N] [--runs N] [--game PATH/Hexmarch.dll] [--scene "training battle"]
                 the game against a bare window at 1280 x 720
               Hexmarch.WindowBench --replay [--sizes 1280x720,1920x1080] [--pin 4-7] [--frames N (600)] [--runs N] [--game PATH] [--scene NAME] [--unpaced] [--beside 8-11 :1] [--against DIR]
                 the game against the replay of its own recorded frame, per scene and size
                 (--pin: both run under taskset on those CPUs, with as many rasteriser threads;
                  --unpaced: both draw their frames back to back instead of at the display's rate;
                  --beside CPUS DISPLAY: with --pin, the two run at once, one on each set of CPUs and display,
                  trading places each round;
                  --against DIR: another build's output folder (with Hexmarch.dll), run in the same rounds)
               Hexmarch.WindowBench --play FILE.hxds [--frames N] [--screenshot FILE.png] [--unpaced]
                 plays a frame recorded with the game's --record-frame, alone
        """;

    /// <summary>
    /// Returns 2 for unknown options or ones that do not go together, 1 when the game is missing or
    /// a scene's median frame allocated, and 3 from a bare window that did not open. A failed child
    /// run or a count that does not parse throws instead.
    /// </summary>
    public static int Main(string[] args)
    {
        int frames = 300, runs = 3;
        string? game = null, only = null, play = null, shot = null, cpus = null, against = null;
        // framesGiven tells a typed --frames 300 from the default of 300: the replay takes 600
        // when none was given.
        bool replay = false, framesGiven = false, unpaced = false;
        ReplayTable.Beside? beside = null;
        var sizes = ReplayTable.DefaultSizes;
        for (int i = 0; i < args.Length; i++)
        {
            // An option that comes last, with its value missing, fails its guard and falls to the
            // default case, which prints the usage.
            switch (args[i])
            {
                case "--bare" when i + 1 < args.Length: return Bare(int.Parse(args[++i], CultureInfo.InvariantCulture));
                case "--play" when i + 1 < args.Length: play = args[++i]; break;
                case "--screenshot" when i + 1 < args.Length: shot = args[++i]; break;
                case "--replay": replay = true; break;
                case "--unpaced": unpaced = true; break;
                case "--beside" when i + 2 < args.Length:
                    beside = new ReplayTable.Beside(args[i + 1], args[i + 2]);
                    i += 2;
                    break;
                case "--pin" when i + 1 < args.Length: cpus = args[++i]; break;
                // The guard does the parsing, so sizes that do not read, such as "1280", end in
                // the usage.
                case "--sizes" when i + 1 < args.Length && ReplayTable.ParseSizes(args[i + 1]) is { } parsed:
                    sizes = parsed;
                    i++;
                    break;
                case "--frames" when i + 1 < args.Length:
                    frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    framesGiven = true;
                    break;
                case "--runs" when i + 1 < args.Length: runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--game" when i + 1 < args.Length: game = args[++i]; break;
                case "--against" when i + 1 < args.Length: against = args[++i]; break;
                case "--scene" when i + 1 < args.Length: only = args[++i]; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (play != null) return DrawStreamPlayer.Run(play, frames, shot, unpaced);
        if (beside != null && cpus == null)
        {
            Console.Error.WriteLine("--beside needs --pin: the game and its replay each keep to a set of CPUs.");
            return 2;
        }
        game ??= DefaultGame();
        if (game == null || !File.Exists(game))
        {
            Console.Error.WriteLine("The game is not built: run `dotnet build -c Release src/Desktop` first (or pass --game PATH).");
            return 1;
        }

        string? other = null;
        // The order matters: without --replay the condition is already true and Find is not
        // called; with it, the assignment inside keeps the path found for ReplayTable.
        if (against != null && (!replay || (other = AgainstBuild.Find(against)) == null))
        {
            Console.Error.WriteLine(replay ? "--against: no Hexmarch.dll in " + against + " (build that commit with `dotnet build -c Release src/Desktop` and pass its bin/Release/net10.0)."
                : "--against goes with --replay.");
            return 2;
        }

        string self = typeof(Program).Assembly.Location;
        // Long enough that the latest half is past the compiler's second pass over the game's hot code.
        if (replay) return ReplayTable.Run(game, self, Scenes.Where(s => only == null || s.Name == only).ToArray(), sizes, framesGiven ? frames : 600, runs, cpus, unpaced, beside, other);
        string data = Path.Combine(Path.GetTempPath(), "hexmarch-windowbench");
        var scenes = Scenes.Where(s => only == null || s.Name == only).ToArray();
        // These run parallel to scenes, sharing its index. The bare window is measured afresh for
        // each scene, so a row's ratio rests on runs made close together.
        var bare = scenes.Select(_ => new List<Run>()).ToArray();
        var measured = scenes.Select(_ => new List<Run>()).ToArray();
        for (int r = 0; r < runs; r++)
        {
            for (int i = 0; i < scenes.Length; i++)
            {
                // Turn about, so that a busy spell of the machine falls on both.
                bare[i].Add(Measure(self, "--bare " + frames));
                measured[i].Add(Measure(game, scenes[i].Arguments + " --seed 1 --frames " + frames + " --data-dir " + data));
            }
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "{0} rounds of {1} frames at {2} x {3}, game {4}", runs, frames, Width, Height, game));
        Console.WriteLine("| scene | frame median | bare window | ratio | draw calls | triangles | B per frame | bare B per frame | first frame | bare first frame | ratio |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        for (int i = 0; i < scenes.Length; i++)
        {
            // Each x.Median is already one run's median; this takes the middle one over the
            // rounds. With 4.1, 9.0 and 4.3 ms the row shows 4.3, so one slow round does not move
            // it.
            double gm = Median(measured[i].Select(x => x.Median)), bm = Median(bare[i].Select(x => x.Median));
            double gs = Median(measured[i].Select(x => x.Startup)), bs = Median(bare[i].Select(x => x.Startup));
            // The floors of 0.001 ms and 1 ms keep a ratio from dividing by zero. A NaN passes
            // through Math.Max and shows as NaN.
            Console.WriteLine(string.Format(inv, "| {0} | {1:F1} ms | {2:F1} ms | {3:F2}x | {4:F0} | {5:F0} | {6:F1} | {7:F1} | {8:F0} ms | {9:F0} ms | {10:F2}x |",
                scenes[i].Name, gm, bm, gm / Math.Max(0.001, bm),
                Median(measured[i].Select(x => x.Draws)), Median(measured[i].Select(x => x.Triangles)),
                Median(measured[i].Select(x => x.Allocated)), Median(bare[i].Select(x => x.Allocated)),
                gs, bs, gs / Math.Max(1, bs)));
        }
        // Only the game's medians decide the exit code; the bare window's bytes are shown for
        // comparison.
        return AllocationCheck.Report(scenes.Select((s, i) => (s.Name, Median(measured[i].Select(x => x.Allocated)))));
    }

    /// <summary>
    /// Climbs from the bench's own output folder to the nearest one holding Hexmarch.slnx, whatever
    /// the current directory. Main tests whether the dll exists.
    /// </summary>
    private static string? DefaultGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Hexmarch.slnx")))
                return Path.Combine(dir.FullName, "src", "Desktop", "bin", "Release", "net10.0", "Hexmarch.dll");
        }
        return null;
    }

    private static Run Measure(string dll, string arguments)
    {
        var info = new ProcessStartInfo("dotnet", "\"" + dll + "\" " + arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        var errors = new System.Text.StringBuilder();
        // Errors are collected by events while this thread reads standard output. Reading the
        // pipes one after the other could hang: a child blocked on a full error pipe would never
        // close its output. The lock is there because the events come on another thread.
        p.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        // Without a timeout this also waits for the last error lines to be handled, so the message
        // below has them all.
        p.WaitForExit();
        if (p.ExitCode != 0 || !MedianLine().IsMatch(output))
            throw new InvalidOperationException(Path.GetFileName(dll) + " " + arguments + " failed (exit code " + p.ExitCode + "): " + output + errors);
        return ParseRun(output);
    }

    /// <summary>The times and work a run printed.</summary>
    internal static Run ParseRun(string output)
    {
        var median = MedianLine().Match(output);
        var startup = StartupLine().Match(output);
        var work = WorkLine().Match(output);
        // An older build without the work line still gives its times.
        double Group(Match m, int g) => m.Success ? double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture) : double.NaN;
        return new Run(Group(median, 1), Group(startup, 1), Group(work, 1), Group(work, 2), Group(work, 3));
    }

    /// <summary>
    /// With an even count this is the upper of the two middle values: 1, 2, 3, 4 gives v[2], which
    /// is 3.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).Order().ToArray();
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }

    /// <summary>A bare window as the game opens its own (vsync hint, paced by hand): clear, one line of text; it allocates nothing per frame.</summary>
    private static int Bare(int frames)
    {
        StartupTimes.Mark("runtime");
        RL.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        // Raylib reads these flags when the window is created, so they must be set first.
        RL.SetConfigFlags(Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.VSyncHint);
        RL.InitWindow(Width, Height, "Hexmarch bare window");
        if (!RL.IsWindowReady()) return 3;
        // Turns off raylib's own frame limiter, whose wait inside EndDrawing would count as work.
        RL.SetTargetFPS(0);
        StartupTimes.Mark("window");
        var times = new FrameTimes(frames);
        int hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        // A rate outside 1 to 480 falls back to 60 Hz: 144 gives a budget of 6.9 ms, 0 or 1000
        // gives 16.7 ms.
        double budget = 1.0 / (hz is > 0 and <= 480 ? hz : 60);
        for (int frame = 1; frame <= frames && !RL.WindowShouldClose(); frame++)
        {
            long start = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            RL.BeginDrawing();
            RL.ClearBackground(new Rl.Color(40, 60, 90, 255));
            RL.DrawText("Hexmarch bare window", 20, 20, 20, Rl.Color.RayWhite);
            RL.EndDrawing();
            if (frame == 1) StartupTimes.Mark("first frame");
            double worked = Stopwatch.GetElapsedTime(start).TotalSeconds;
            // The difference is taken before AddWork runs, so its own bookkeeping is not counted.
            times.AddWork(0, 0, GC.GetAllocatedBytesForCurrentThread() - allocated);
            times.Add(worked * 1000.0);
            // The wait comes after the time is recorded: 2 ms of work at 60 Hz is stored as 2 ms,
            // then 14.7 ms are waited out.
            if (worked < budget) RL.WaitTime(budget - worked);
        }
        RL.CloseWindow();
        Console.WriteLine(StartupTimes.Summary());
        Console.WriteLine(times.Summary());
        Console.WriteLine(times.WorkSummary());
        return 0;
    }
}
