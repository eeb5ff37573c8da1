using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Hexmarch.Platform.RaylibHost;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.WindowBench;

/// <summary>
/// The game's window against a bare Raylib window on the same machine in the same run: each opens at
/// 1280 x 720 for the same number of frames, turn about, and the medians of their frame times (the
/// work of a frame, without the wait that paces it) and their times to the first frame are compared.
/// </summary>
public static partial class Program
{
    private const int Width = 1280, Height = 720;

    [GeneratedRegex(@"Frame time: median ([0-9.]+) ms")]
    private static partial Regex MedianLine();

    [GeneratedRegex(@"Start-up: ([0-9.]+) ms")]
    private static partial Regex StartupLine();

    public static int Main(string[] args)
    {
        int frames = 300, runs = 3;
        string? game = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--bare" when i + 1 < args.Length: return Bare(int.Parse(args[++i], CultureInfo.InvariantCulture));
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--runs" when i + 1 < args.Length: runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--game" when i + 1 < args.Length: game = args[++i]; break;
                default:
                    Console.Error.WriteLine("Usage: Hexmarch.WindowBench [--frames N] [--runs N] [--game PATH/Hexmarch.dll]");
                    return 2;
            }
        }
        game ??= DefaultGame();
        if (game == null || !File.Exists(game))
        {
            Console.Error.WriteLine("The game is not built: run `dotnet build -c Release src/Desktop` first (or pass --game PATH).");
            return 1;
        }

        string self = typeof(Program).Assembly.Location;
        string data = Path.Combine(Path.GetTempPath(), "hexmarch-windowbench");
        var bare = new List<(double Median, double Startup)>();
        var battle = new List<(double Median, double Startup)>();
        for (int r = 0; r < runs; r++)
        {
            // Turn about, so that a busy spell of the machine falls on both.
            bare.Add(Measure(self, "--bare " + frames));
            battle.Add(Measure(game, "--scene LearnerBattle --deploy random --frames " + frames + " --data-dir " + data));
        }
        double bareMedian = Median(bare.Select(b => b.Median)), gameMedian = Median(battle.Select(b => b.Median));
        double bareStart = Median(bare.Select(b => b.Startup)), gameStart = Median(battle.Select(b => b.Startup));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} runs of {1} frames at {2} x {3}\n" +
            "                 frame median   first frame\n" +
            "bare window      {4,9:F1} ms  {5,9:F0} ms\n" +
            "training battle  {6,9:F1} ms  {7,9:F0} ms\n" +
            "ratio            {8,9:F2} x    {9,9:F2} x",
            runs, frames, Width, Height, bareMedian, bareStart, gameMedian, gameStart,
            gameMedian / Math.Max(0.001, bareMedian), gameStart / Math.Max(1, bareStart)));
        return 0;
    }

    private static string? DefaultGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Hexmarch.slnx")))
                return Path.Combine(dir.FullName, "src", "Desktop", "bin", "Release", "net10.0", "Hexmarch.dll");
        }
        return null;
    }

    private static (double Median, double Startup) Measure(string dll, string arguments)
    {
        var info = new ProcessStartInfo("dotnet", "\"" + dll + "\" " + arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var median = MedianLine().Match(output);
        var startup = StartupLine().Match(output);
        if (p.ExitCode != 0 || !median.Success)
            throw new InvalidOperationException(Path.GetFileName(dll) + " " + arguments + " failed (exit code " + p.ExitCode + "): " + output);
        return (double.Parse(median.Groups[1].Value, CultureInfo.InvariantCulture),
            startup.Success ? double.Parse(startup.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN);
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).Order().ToArray();
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }

    /// <summary>A bare window as the game opens its own (vsync hint, paced by hand): clear, one line of text.</summary>
    private static int Bare(int frames)
    {
        StartupTimes.Mark("runtime");
        RL.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        RL.SetConfigFlags(Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.VSyncHint);
        RL.InitWindow(Width, Height, "Hexmarch bare window");
        if (!RL.IsWindowReady()) return 3;
        RL.SetTargetFPS(0);
        StartupTimes.Mark("window");
        var times = new FrameTimes();
        double budget = 1.0 / 60;
        for (int frame = 1; frame <= frames && !RL.WindowShouldClose(); frame++)
        {
            long start = Stopwatch.GetTimestamp();
            RL.BeginDrawing();
            RL.ClearBackground(new Rl.Color(40, 60, 90, 255));
            RL.DrawText("Hexmarch bare window, frame " + frame, 20, 20, 20, Rl.Color.RayWhite);
            RL.EndDrawing();
            if (frame == 1) StartupTimes.Mark("first frame");
            double worked = Stopwatch.GetElapsedTime(start).TotalSeconds;
            times.Add(worked * 1000.0);
            if (worked < budget) RL.WaitTime(budget - worked);
        }
        RL.CloseWindow();
        Console.WriteLine(StartupTimes.Summary());
        Console.WriteLine(times.Summary());
        return 0;
    }
}
