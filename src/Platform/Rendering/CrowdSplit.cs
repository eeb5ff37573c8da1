namespace Hexmarch.Platform;

/// <summary>
/// Picks which figures of a crowded view draw their lighter parts (<see cref="Mesh.whenCrowded"/>): once
/// more than <see cref="Over"/> are drawn part by part in one view, all but the <see cref="Keep"/> largest
/// on screen do, as long as they are small on screen. A battle of a few dozen units never reaches it; a
/// crowd keeps its nearest rank in full.
/// </summary>
public sealed class CrowdSplit
{
    /// <summary>Figures drawn in parts in one view above which the view counts as crowded.</summary>
    public const int Over = 100;
    /// <summary>Figures of a crowded view drawn in full: the largest on screen (a zoomed-out crowd's two nearest ranks).</summary>
    public const int Keep = 24;
    /// <summary>Radius on screen, in pixels, over which a figure is drawn in full however crowded the view.</summary>
    public const float LighterUnder = 48f;

    private float[] _sorted = [];

    /// <summary>
    /// Marks <paramref name="lighter"/>[i] for each figure drawn lighter, given each one's radius on screen
    /// in pixels; answers how many. Of figures the same size, the earlier ones stay full, so the pick holds
    /// from frame to frame while nothing moves.
    /// </summary>
    public int Mark(ReadOnlySpan<float> pixels, Span<bool> lighter, int over = Over, int keep = Keep, float lighterUnder = LighterUnder)
    {
        int n = Math.Min(pixels.Length, lighter.Length);
        lighter[..n].Clear();
        keep = Math.Max(0, keep);
        if (n <= Math.Max(over, keep)) return 0;
        if (_sorted.Length < n) _sorted = new float[Math.Max(n, _sorted.Length * 2)];
        var sorted = _sorted.AsSpan(0, n);
        // A radius that is not a number counts as the smallest.
        for (int i = 0; i < n; i++) sorted[i] = float.IsNaN(pixels[i]) ? float.NegativeInfinity : pixels[i];
        sorted.Sort();
        // The smallest radius still kept, and how many of that radius are.
        float line = keep > 0 ? sorted[n - keep] : float.PositiveInfinity;
        int atLine = 0;
        for (int i = n - keep; i < n && sorted[i] == line; i++) atLine++;
        int marked = 0;
        for (int i = 0; i < n; i++)
        {
            float p = float.IsNaN(pixels[i]) ? float.NegativeInfinity : pixels[i];
            if (p > line || p > lighterUnder) continue;
            if (p == line && atLine > 0)
            {
                atLine--;
                continue;
            }
            lighter[i] = true;
            marked++;
        }
        return marked;
    }
}
