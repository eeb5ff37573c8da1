using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Where start-up time goes: each phase is marked as it ends, measured from the process start (the
/// runtime's own start-up is the first share), and the whole reads as one log line. Phases may end on
/// other threads (content loading beside the window): each counts from the last mark on any thread.
/// </summary>
public static class StartupTimes
{
    private static readonly List<(string Phase, double Ms)> Marks = new();
    private static double _last;

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceStart => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>Ends the phase <paramref name="phase"/> now.</summary>
    public static void Mark(string phase)
    {
        lock (Marks)
        {
            double now = SinceStart;
            Marks.Add((phase, now - _last));
            _last = now;
        }
    }

    /// <summary>"Start-up: 812 ms to the first frame (runtime 95, content 210, ...)".</summary>
    public static string Summary()
    {
        lock (Marks) return Describe();
    }

    private static string Describe()
    {
        var sb = new StringBuilder();
        sb.Append("Start-up: ").Append(_last.ToString("F0", CultureInfo.InvariantCulture)).Append(" ms to the first frame (");
        for (int i = 0; i < Marks.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(Marks[i].Phase).Append(' ').Append(Marks[i].Ms.ToString("F0", CultureInfo.InvariantCulture));
        }
        return sb.Append(')').ToString();
    }
}
