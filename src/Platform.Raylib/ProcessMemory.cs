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
