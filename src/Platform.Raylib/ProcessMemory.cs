using System.Globalization;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>The process's resident memory and its peak (Linux: /proc/self/status; elsewhere the runtime's working set, no peak).</summary>
public readonly record struct ProcessMemory(double ResidentMiB, double PeakMiB, double ManagedMiB, double ManagedCommittedMiB)
{
    public static ProcessMemory Now()
    {
        double rss = 0, peak = 0;
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kib(line) / 1024.0;
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kib(line) / 1024.0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        if (rss == 0) rss = Environment.WorkingSet / (1024.0 * 1024.0);
        var gc = GC.GetGCMemoryInfo();
        return new ProcessMemory(rss, peak, gc.HeapSizeBytes / (1024.0 * 1024.0), gc.TotalCommittedBytes / (1024.0 * 1024.0));
    }

    private static long Kib(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : 0;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Memory at the last frame: resident {0:F1} MiB, peak {1:F1} MiB; managed heap {2:F1} MiB ({3:F1} MiB committed)",
            ResidentMiB, PeakMiB, ManagedMiB, ManagedCommittedMiB);
}

/// <summary>
/// The calling thread's processor time (Linux: /proc/thread-self/stat, in 10 ms ticks; elsewhere none):
/// what a frame's own work costs, apart from the waits a busy machine adds to its wall time.
/// </summary>
public static class ThreadCpu
{
    /// <summary>Milliseconds of processor time this thread has used; NaN where it cannot be told.</summary>
    public static double Milliseconds()
    {
        try
        {
            string stat = File.ReadAllText("/proc/thread-self/stat");
            // The name in parentheses may hold spaces: the fields after it are counted from its end.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (fields.Length > 12 && long.TryParse(fields[11], NumberStyles.None, CultureInfo.InvariantCulture, out long user)
                && long.TryParse(fields[12], NumberStyles.None, CultureInfo.InvariantCulture, out long system))
                return (user + system) * 10.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return double.NaN;
    }

    /// <summary>"Main thread CPU, last 300 frames: 4.1 ms per frame".</summary>
    public static string Summary(double startMs, double endMs, int frames) =>
        string.Format(CultureInfo.InvariantCulture, "Main thread CPU, last {0} frames: {1:F2} ms per frame", frames, (endMs - startMs) / Math.Max(1, frames));
}
