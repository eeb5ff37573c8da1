using System.Globalization;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// The time each frame took, from reading input to the finished buffer swap, without the idle wait
/// that holds the frame rate down. The first frames (scene build, uploads) are left out of the figures.
/// </summary>
public sealed class FrameTimes
{
    /// <summary>Frames not counted at the start.</summary>
    public const int WarmUpFrames = 10;

    private readonly List<double> _ms = new();
    private int _seen;

    /// <summary>Frames counted so far.</summary>
    public int Count => _ms.Count;

    public void Add(double milliseconds)
    {
        if (++_seen <= WarmUpFrames || double.IsNaN(milliseconds)) return;
        _ms.Add(milliseconds);
    }

    /// <summary>The frame's parts, in the order they run.</summary>
    public static readonly string[] PhaseNames = ["input and world", "scene", "interface", "present"];

    private readonly List<double>[] _phases = [new(), new(), new(), new()];

    /// <summary>Where the last frame's time went (same warm-up as <see cref="Add"/>, which must come after).</summary>
    public void AddPhases(double world, double scene, double ui, double present)
    {
        if (_seen < WarmUpFrames) return;
        _phases[0].Add(world);
        _phases[1].Add(scene);
        _phases[2].Add(ui);
        _phases[3].Add(present);
    }

    /// <summary>"Frame phases (median ms): input and world 1.2, scene 6.0, interface 2.1, present 3.3".</summary>
    public string PhaseSummary()
    {
        var parts = new List<string>();
        for (int i = 0; i < _phases.Length; i++)
        {
            if (_phases[i].Count == 0) continue;
            var sorted = _phases[i].ToArray();
            Array.Sort(sorted);
            parts.Add(PhaseNames[i] + " " + sorted[sorted.Length / 2].ToString("F1", CultureInfo.InvariantCulture));
        }
        return "Frame phases (median ms): " + string.Join(", ", parts);
    }

    /// <summary>The value below which <paramref name="percent"/> of the frames fall (nearest rank); 0 with none.</summary>
    public double Percentile(double percent)
    {
        if (_ms.Count == 0) return 0;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(percent, 0, 100) / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public double Median => Percentile(50);

    /// <summary>One line: "Frame time: median 4.2 ms, 99th percentile 7.9 ms over 590 frames".</summary>
    public string Summary()
    {
        if (_ms.Count == 0) return "Frame time: no frames measured (the first " + WarmUpFrames + " are not counted)";
        return string.Format(CultureInfo.InvariantCulture, "Frame time: median {0:F1} ms, 99th percentile {1:F1} ms over {2} frames",
            Median, Percentile(99), _ms.Count);
    }
}
