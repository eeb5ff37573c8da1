using System.Globalization;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Triangles drawn outside the meshes (rings, bars, lines, particles, panels, rectangles, glyphs): the
/// renderer sets them up all the same, so a frame's count holds them too.
/// </summary>
internal static class OverlayTriangles
{
    private static long _count, _vertices;

    public static void Add(long triangles) => _count += triangles;

    /// <summary>One vertex of a triangle list drawn vertex by vertex.</summary>
    public static void AddVertex() => _vertices++;

    /// <summary>The count since the last take, and a fresh start.</summary>
    public static long Take()
    {
        long n = _count + _vertices / 3;
        _count = 0;
        _vertices = 0;
        return n;
    }
}

/// <summary>
/// The time each frame took, from reading input to the finished buffer swap, without the idle wait
/// that holds the frame rate down. The first frames (scene build, uploads) are left out of the figures.
/// Only the last <see cref="Capacity"/> frames are kept, in fixed rings, so a long session neither
/// grows them nor allocates per frame.
/// </summary>
public sealed class FrameTimes
{
    /// <summary>Frames not counted at the start.</summary>
    public const int WarmUpFrames = 10;

    /// <summary>The frame's parts, in the order they run.</summary>
    public static readonly string[] PhaseNames = ["input and world", "scene", "interface", "present"];

    private readonly Ring _ms;
    private readonly Ring[] _phases;
    private readonly Ring _draws, _triangles, _allocated;
    private int _seen;

    /// <summary>The most frames kept, whatever a run's length: a long run keeps its latest ones.</summary>
    public const int MaxCapacity = 1 << 17;

    /// <param name="capacity">How many frames are kept (the latest ones), at most <see cref="MaxCapacity"/>.</param>
    public FrameTimes(int capacity = 1024)
    {
        Capacity = Math.Clamp(capacity, 1, MaxCapacity);
        _ms = new Ring(Capacity);
        _phases = [new(Capacity), new(Capacity), new(Capacity), new(Capacity)];
        _draws = new Ring(Capacity);
        _triangles = new Ring(Capacity);
        _allocated = new Ring(Capacity);
    }

    public int Capacity { get; }

    /// <summary>Frames counted so far (at most <see cref="Capacity"/>).</summary>
    public int Count => _ms.Count;

    public void Add(double milliseconds)
    {
        if (_skipSlow) _skipSlow = false;
        else if (!double.IsNaN(milliseconds))
        {
            _counted++;
            if (milliseconds > SlowMs) _slow++;
            _longest = Math.Max(_longest, milliseconds);
        }
        if (++_seen <= WarmUpFrames || double.IsNaN(milliseconds)) return;
        _ms.Add(milliseconds);
    }

    /// <summary>A frame longer than this shows as a hitch (two frames missed at 60 Hz).</summary>
    public const double SlowMs = 1000.0 / 30;

    private int _counted, _slow;
    private double _longest;
    private bool _skipSlow;

    /// <summary>
    /// Counts slow frames afresh from the frame after the next one: a scene's first frame ends its
    /// build and is shown only once it is done, behind the loading screen.
    /// </summary>
    public void CountSlowAfterNext()
    {
        _counted = 0;
        _slow = 0;
        _longest = 0;
        _skipSlow = true;
    }

    /// <summary>Frames over <see cref="SlowMs"/> among those counted (every one, warm-up included).</summary>
    public int SlowFrames => _slow;

    /// <summary>"Slow frames: 0 of 590 over 33 ms from the first (longest 21.4 ms)".</summary>
    public string SlowSummary() =>
        string.Format(CultureInfo.InvariantCulture, "Slow frames: {0} of {1} over {2:F0} ms from the first (longest {3:F1} ms)", _slow, _counted, SlowMs, _longest);

    // Frames whose next step ran while they were being rasterised, out of those with phases.
    private int _steppedAhead, _phased;

    /// <summary>
    /// Where the last frame's time went (same warm-up as <see cref="Add"/>, which must come after);
    /// <paramref name="steppedAhead"/>: the next frame's step and layout ran while this one was rasterised,
    /// so they took none of the frame's time unless they outlasted the rasterising.
    /// </summary>
    public void AddPhases(double world, double scene, double ui, double present, bool steppedAhead = false)
    {
        if (_seen < WarmUpFrames) return;
        _phased++;
        if (steppedAhead) _steppedAhead++;
        _phases[0].Add(world);
        _phases[1].Add(scene);
        _phases[2].Add(ui);
        _phases[3].Add(present);
    }

    /// <summary>The last frame's scene draw calls, their triangles and the bytes the frame allocated (before <see cref="Add"/>).</summary>
    public void AddWork(int draws, long triangles, long allocatedBytes)
    {
        if (_seen < WarmUpFrames) return;
        _draws.Add(draws);
        _triangles.Add(triangles);
        _allocated.Add(allocatedBytes);
    }

    /// <summary>"Frame phases (median ms): input and world 1.2, scene 6.0, interface 2.1, present 3.3; next step while drawn in 97 % of frames".</summary>
    public string PhaseSummary()
    {
        var parts = new List<string>();
        for (int i = 0; i < _phases.Length; i++)
        {
            if (_phases[i].Count == 0) continue;
            parts.Add(PhaseNames[i] + " " + _phases[i].Percentile(50).ToString("F1", CultureInfo.InvariantCulture));
        }
        string ahead = _steppedAhead > 0
            ? string.Format(CultureInfo.InvariantCulture, "; next step while drawn in {0:F0} % of frames", 100.0 * _steppedAhead / _phased)
            : "";
        return "Frame phases (median ms): " + string.Join(", ", parts) + ahead;
    }

    /// <summary>"Frame work (median): 12 draw calls, 3400 triangles; allocated 0 B per frame (0.0 mean)".</summary>
    public string WorkSummary()
    {
        if (_draws.Count == 0) return "Frame work: no frames measured";
        return string.Format(CultureInfo.InvariantCulture, "Frame work (median): {0:F0} draw calls, {1:F0} triangles; allocated {2:F0} B per frame ({3:F1} mean)",
            _draws.Percentile(50), _triangles.Percentile(50), _allocated.Percentile(50), _allocated.Mean());
    }

    /// <summary>The value below which <paramref name="percent"/> of the frames fall (nearest rank); 0 with none.</summary>
    public double Percentile(double percent) => _ms.Percentile(percent);

    public double Median => Percentile(50);

    /// <summary>One line: "Frame time: median 4.2 ms, 99th percentile 7.9 ms over 590 frames".</summary>
    public string Summary()
    {
        if (_ms.Count == 0) return "Frame time: no frames measured (the first " + WarmUpFrames + " are not counted)";
        return string.Format(CultureInfo.InvariantCulture, "Frame time: median {0:F1} ms, 99th percentile {1:F1} ms over {2} frames",
            Median, Percentile(99), _ms.Count);
    }

    /// <summary>
    /// "Frame time, last 145 frames: median 4.1 ms, 10th percentile 3.8 ms": the latest half of the frames, once an opening (a
    /// banner, a camera glide) has passed; the state a frame recorded at the end shows.
    /// </summary>
    public string LatestSummary()
    {
        int n = Math.Max(1, _ms.Count / 2);
        return string.Format(CultureInfo.InvariantCulture, "Frame time, last {0} frames: median {1:F1} ms, 10th percentile {2:F1} ms", n,
            _ms.LatestPercentile(n, 50), _ms.LatestPercentile(n, 10));
    }

    /// <summary>The latest values, oldest overwritten.</summary>
    private sealed class Ring(int capacity)
    {
        private readonly double[] _values = new double[capacity];
        private int _next;

        public int Count { get; private set; }

        public void Add(double value)
        {
            _values[_next] = value;
            _next = (_next + 1) % _values.Length;
            if (Count < _values.Length) Count++;
        }

        public double Percentile(double percent)
        {
            if (Count == 0) return 0;
            var sorted = _values[..Count];
            Array.Sort(sorted);
            int rank = (int)Math.Ceiling(Math.Clamp(percent, 0, 100) / 100.0 * sorted.Length);
            return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
        }

        /// <summary>The percentile of the latest <paramref name="count"/> values only.</summary>
        public double LatestPercentile(int count, double percent)
        {
            count = Math.Min(count, Count);
            if (count == 0) return 0;
            var latest = new double[count];
            for (int i = 0; i < count; i++) latest[i] = _values[((_next - count + i) % _values.Length + _values.Length) % _values.Length];
            Array.Sort(latest);
            int rank = (int)Math.Ceiling(Math.Clamp(percent, 0, 100) / 100.0 * latest.Length);
            return latest[Math.Clamp(rank - 1, 0, latest.Length - 1)];
        }

        public double Mean()
        {
            double sum = 0;
            for (int i = 0; i < Count; i++) sum += _values[i];
            return Count == 0 ? 0 : sum / Count;
        }
    }
}
