using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Hexmarch.WindowBench;

/// <summary>
/// The game against its own picture: for each scene and window size the game records one steady
/// frame's draw stream, then the game and the stream played back alone run turn about, round after
/// round. Printed: the medians of their frame times and the ratio, and their resident memory at the
/// last frame and its peak over the run, each with the game's over the replay's.
/// </summary>
public static partial class ReplayTable
{
    [GeneratedRegex(@"Memory at the last frame: resident ([0-9.]+) MiB, peak ([0-9.]+) MiB")]
    private static partial Regex MemoryLine();

    [GeneratedRegex(@"Frame time, last [0-9]+ frames: median ([0-9.]+) ms(?:, 10th percentile ([0-9.]+) ms)?")]
    private static partial Regex LatestLine();

    [GeneratedRegex(@"Main thread CPU, last [0-9]+ frames: ([0-9.]+) ms per frame")]
    private static partial Regex CpuLine();

    [GeneratedRegex(@"Frame time: median [0-9.]+ ms, 99th percentile ([0-9.]+) ms")]
    private static partial Regex P99Line();

    [GeneratedRegex(@"Slow frames: ([0-9]+) of [0-9]+ over [0-9]+ ms from the first \(longest ([0-9.]+) ms\)")]
    private static partial Regex SlowLine();

    internal readonly record struct Sample(double Median, double Fast, double Cpu, double Draws, double Triangles, double Resident, double Peak,
        double P99, double Slow, double Longest, double Allocated);

    public static readonly (int Width, int Height)[] DefaultSizes = [(1280, 720), (1920, 1080)];

    /// <summary>A second set of CPUs and a second display, for the game and its replay to run at once.</summary>
    public readonly record struct Beside(string Cpus, string Display);

    public static int Run(string game, string self, (string Name, string Arguments)[] scenes, (int Width, int Height)[] sizes,
        int frames, int runs, string? cpus, bool unpaced = false, Beside? beside = null, string? against = null)
    {
        string work = Path.Combine(Path.GetTempPath(), "hexmarch-replaybench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(work);
        var rows = new List<(string Scene, (int W, int H) Size, List<Sample> Game, List<Sample> Replay, List<AgainstBuild.Pair> Other)>();
        try
        {
            foreach (var size in sizes)
            {
                foreach (var (name, arguments) in scenes)
                {
                    string sizeArg = " --size " + size.Width + "x" + size.Height;
                    string stream = Path.Combine(work, "frame.hxds");
                    string gameArgs = arguments + " --seed 1 --frames " + frames + sizeArg + (unpaced ? " --pace none" : "");
                    // The recording run is not timed: reading textures back costs its last frame.
                    Launch(cpus, game, gameArgs + " --record-frame \"" + stream + "\" --data-dir \"" + Fresh(work) + "\"");
                    var g = new List<Sample>();
                    var p = new List<Sample>();
                    var o = new List<AgainstBuild.Pair>();
                    string playArgs = "--play \"" + stream + "\" --frames " + frames + (unpaced ? " --unpaced" : "");
                    for (int r = 0; r < runs; r++)
                    {
                        if (beside is { } b)
                        {
                            // At once, on two sets of CPUs and two displays, trading places each round: a busy
                            // spell of the machine falls on both alike, and neither keeps the better set.
                            bool traded = r % 2 == 1;
                            string data = Fresh(work);
                            var gameRun = Task.Run(() => Launch(traded ? b.Cpus : cpus, game, gameArgs + " --data-dir \"" + data + "\"", traded ? b.Display : null));
                            var playRun = Task.Run(() => Launch(traded ? cpus : b.Cpus, self, playArgs, traded ? null : b.Display));
                            g.Add(Parse(gameRun.GetAwaiter().GetResult()));
                            p.Add(Parse(playRun.GetAwaiter().GetResult()));
                            if (against == null) continue;
                            // Then the game beside the other build, placed as the game and the replay were.
                            string again = Fresh(work), otherData = Fresh(work, "other");
                            gameRun = Task.Run(() => Launch(traded ? b.Cpus : cpus, game, gameArgs + " --data-dir \"" + again + "\"", traded ? b.Display : null));
                            var otherRun = Task.Run(() => Launch(traded ? cpus : b.Cpus, against, gameArgs + " --data-dir \"" + otherData + "\"", traded ? null : b.Display));
                            o.Add(AgainstBuild.Pair.Of(Parse(gameRun.GetAwaiter().GetResult()), Parse(otherRun.GetAwaiter().GetResult())));
                            continue;
                        }
                        // Turn about, so that a busy spell of the machine falls on both.
                        g.Add(Parse(Launch(cpus, game, gameArgs + " --data-dir \"" + Fresh(work) + "\"")));
                        p.Add(Parse(Launch(cpus, self, playArgs)));
                        if (against != null)
                            o.Add(AgainstBuild.Pair.Of(g[^1], Parse(Launch(cpus, against, gameArgs + " --data-dir \"" + Fresh(work, "other") + "\""))));
                    }
                    rows.Add((name, size, g, p, o));
                    // The row as soon as it is measured: a run stopped later still leaves it.
                    Console.Error.WriteLine(Row(name, size, g, p, against != null ? o : null));
                }
            }
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }

        var inv = CultureInfo.InvariantCulture;
        string pinned = beside is { } on ? ", side by side on CPUs " + cpus + " and " + on.Cpus + " (display " + on.Display + "), trading places each round"
            : cpus != null ? ", both pinned to CPUs " + cpus : "";
        Console.WriteLine(string.Format(inv, "Game against its replay: medians of {0} {1} of {2} frames (each the median of its latest half){3}{4}, game {5}", runs,
            beside != null ? "rounds at once" : "alternating rounds", frames, pinned, unpaced ? ", frames back to back" : ", frames at the display's rate", game));
        // The 10th percentiles beside the medians: on a busy machine the quick frames show the cost with less of the waiting.
        // The main thread's processor time per frame beside them: the work the frame asks of it, waits left out.
        // Round by round too: the median of each round's own ratio, the game's run against the replay's
        // right after it, so that a machine slower in one round than in another weighs on neither side.
        if (against != null)
            Console.WriteLine("Against the other build " + against + (beside != null ? ": the game and it at once, placed as the game and its replay, after them in each round" : ": it right after the replay in each round"));
        Console.WriteLine("| scene | size | game frame | replay frame | ratio | ratio, round by round |" + (against != null ? AgainstBuild.Header : "")
                          + " ratio of 10th percentiles | main thread CPU game / replay | game draws / triangles | replay draws / triangles | game resident (peak) | replay resident (peak) | resident ratio | peak ratio | game p99 / replay p99 | game frames over 33 ms, most in a run (longest) |");
        Console.WriteLine("|---|---|---|---|---|---|" + (against != null ? AgainstBuild.Rule : "") + "---|---|---|---|---|---|---|---|---|---|");
        foreach (var (scene, size, g, p, o) in rows) Console.WriteLine(Row(scene, size, g, p, against != null ? o : null));
        return AllocationCheck.Report(rows.Select(r => (r.Scene + " at " + r.Size.W + "x" + r.Size.H, Median(r.Game, x => x.Allocated))));
    }

    /// <summary>A scene's row of the table, with the other build's cells when there is one.</summary>
    private static string Row(string scene, (int W, int H) size, List<Sample> g, List<Sample> p, List<AgainstBuild.Pair>? o)
    {
        double gm = Median(g, x => x.Median), pm = Median(p, x => x.Median);
        double gr = Median(g, x => x.Resident), pr = Median(p, x => x.Resident);
        double gf = Median(g, x => x.Fast), pf = Median(p, x => x.Fast);
        double gc = Median(g, x => x.Cpu), pc = Median(p, x => x.Cpu);
        double paired = MedianOf(g.Zip(p, (a, b) => a.Median / Math.Max(0.001, b.Median)));
        return string.Format(CultureInfo.InvariantCulture, "| {0} | {1}x{2} | {3:F1} ms | {4:F1} ms | {5:F2}x | {18:F2}x |{19} {15:F2}x | {16:F2} / {17:F2} ms | {6:F0} / {7:F0} | {8:F0} / {9:F0} | {10:F0} ({11:F0}) MiB | {12:F0} ({13:F0}) MiB | {14:F2}x | {25:F2}x | {20:F1} / {21:F1} ms ({22:F2}x) | {23:F0} ({24:F1} ms) |",
            scene, size.W, size.H, gm, pm, gm / Math.Max(0.001, pm),
            Median(g, x => x.Draws), Median(g, x => x.Triangles), Median(p, x => x.Draws), Median(p, x => x.Triangles),
            gr, Median(g, x => x.Peak), pr, Median(p, x => x.Peak), gr / Math.Max(0.001, pr), gf / Math.Max(0.001, pf), gc, pc, paired, o != null ? AgainstBuild.Cells(o) : "",
            Median(g, x => x.P99), Median(p, x => x.P99), Median(g, x => x.P99) / Math.Max(0.001, Median(p, x => x.P99)),
            g.Select(x => x.Slow).DefaultIfEmpty(double.NaN).Max(), g.Select(x => x.Longest).DefaultIfEmpty(double.NaN).Max(),
            Median(g, x => x.Peak) / Math.Max(0.001, Median(p, x => x.Peak)));
    }

    /// <summary>A new, empty data folder: every game run starts with default settings.</summary>
    private static string Fresh(string work, string name = "data")
    {
        string data = Path.Combine(work, name);
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(data);
        return data;
    }

    private static string Launch(string? cpus, string dll, string arguments, string? display = null)
    {
        var info = cpus == null
            ? new ProcessStartInfo("dotnet", "\"" + dll + "\" " + arguments)
            : new ProcessStartInfo("taskset", "-c " + cpus + " dotnet \"" + dll + "\" " + arguments);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        if (cpus != null) info.Environment["LP_NUM_THREADS"] = CpuCount(cpus).ToString(CultureInfo.InvariantCulture);
        if (display != null) info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException(Path.GetFileName(dll) + " " + arguments + " failed (exit code " + p.ExitCode + "): " + output + errors);
        return output;
    }

    /// <summary>How many CPUs a taskset list such as "4-7" or "0,2,4" names.</summary>
    public static int CpuCount(string cpus)
    {
        int n = 0;
        foreach (var part in cpus.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = part.Split('-');
            n += ends.Length == 2 && int.TryParse(ends[0], out int a) && int.TryParse(ends[1], out int b) && b >= a ? b - a + 1 : 1;
        }
        return Math.Max(1, n);
    }

    private static Sample Parse(string output)
    {
        var run = Program.ParseRun(output);
        var memory = MemoryLine().Match(output);
        double Group(int g) => memory.Success ? double.Parse(memory.Groups[g].Value, CultureInfo.InvariantCulture) : double.NaN;
        // The frames of the state the recorded frame shows: the latest half, when the build says.
        var latest = LatestLine().Match(output);
        double median = latest.Success ? double.Parse(latest.Groups[1].Value, CultureInfo.InvariantCulture) : run.Median;
        double fast = latest.Success && latest.Groups[2].Success ? double.Parse(latest.Groups[2].Value, CultureInfo.InvariantCulture) : double.NaN;
        var cpu = CpuLine().Match(output);
        var p99 = P99Line().Match(output);
        var slow = SlowLine().Match(output);
        double Read(Match m, int g) => m.Success ? double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture) : double.NaN;
        return new Sample(median, fast, cpu.Success ? double.Parse(cpu.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN, run.Draws, run.Triangles, Group(1), Group(2),
            Read(p99, 1), Read(slow, 1), Read(slow, 2), run.Allocated);
    }

    private static double Median(List<Sample> samples, Func<Sample, double> pick) => MedianOf(samples.Select(pick));

    private static double MedianOf(IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).Order().ToArray();
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }

    /// <summary>"1280x720,1920x1080" as sizes; null when one does not read.</summary>
    public static (int Width, int Height)[]? ParseSizes(string text)
    {
        var sizes = new List<(int, int)>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var wh = part.Split('x');
            if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
            sizes.Add((w, h));
        }
        return sizes.Count > 0 ? sizes.ToArray() : null;
    }
}
