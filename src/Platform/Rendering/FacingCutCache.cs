namespace Hexmarch.Platform;

/// <summary>
/// Each mesh's cuts by band (see <see cref="FacingCut"/>), made as they are asked for and kept within a
/// budget: a cut not asked for in <see cref="IdleFrames"/> is let go of at the next <see cref="ForgetIdle"/>
/// (a mesh with it once none of its cuts is left), past <see cref="MostCuts"/> cuts those not asked for
/// in the last frames go at once, and past twice as many all of them; they are made again as they are
/// asked for. Kept by mesh alone, a long session held every band every figure part had been
/// seen from, and every mesh drawn since the start with them.
/// </summary>
public sealed class FacingCutCache(int mostCuts = FacingCutCache.DefaultMostCuts, long idleFrames = FacingCutCache.DefaultIdleFrames)
{
    public const int DefaultMostCuts = 8192;
    public const long DefaultIdleFrames = 600;

    private sealed class Cuts(int version)
    {
        public readonly int Version = version;
        public readonly Mesh?[] ByBand = new Mesh?[FacingCut.Turns * FacingCut.Tilts];
        public readonly long[] BandUsed = new long[FacingCut.Turns * FacingCut.Tilts];
        public int Made;
        public long Used;
    }

    private readonly Dictionary<Mesh, Cuts> _cuts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _idle = new();
    private long _trimmed = long.MinValue;

    public int MostCuts { get; } = Math.Max(1, mostCuts);
    public long IdleFrames { get; } = Math.Max(1, idleFrames);

    /// <summary>Cuts held (a band that cuts nothing counts too: its answer is kept).</summary>
    public int Held { get; private set; }

    /// <summary>Meshes whose cuts are held.</summary>
    public int Meshes => _cuts.Count;

    /// <summary>
    /// The mesh as seen from <paramref name="band"/>: its cut, or the mesh itself where the band cuts
    /// nothing. A mesh changed since its cuts were made is cut again.
    /// </summary>
    public Mesh Cut(Mesh mesh, int band, long frame)
    {
        if (!_cuts.TryGetValue(mesh, out var cuts) || cuts.Version != mesh.Version)
        {
            if (cuts != null) Held -= cuts.Made;
            _cuts[mesh] = cuts = new Cuts(mesh.Version);
        }
        cuts.Used = frame;
        cuts.BandUsed[band] = frame;
        if (cuts.ByBand[band] is { } kept) return kept;
        if (Held >= MostCuts && _trimmed != frame)
        {
            // What the last frames did not ask for goes first, once a frame: a frame that needs more than
            // the budget goes on over it, up to twice the budget, and past that starts afresh.
            _trimmed = frame;
            Forget(frame, 1);
        }
        if (Held >= 2 * MostCuts) Clear();
        if (!_cuts.TryGetValue(mesh, out var current) || !ReferenceEquals(current, cuts))
        {
            _cuts[mesh] = cuts = new Cuts(mesh.Version);
            cuts.Used = frame;
            cuts.BandUsed[band] = frame;
        }
        var cut = FacingCut.Cut(mesh, band) ?? mesh;
        cuts.ByBand[band] = cut;
        cuts.Made++;
        Held++;
        return cut;
    }

    /// <summary>Lets go of the cuts not asked for in the <see cref="IdleFrames"/> before <paramref name="frame"/>, and of meshes left with none.</summary>
    public void ForgetIdle(long frame) => Forget(frame, IdleFrames);

    private void Forget(long frame, long idle)
    {
        _idle.Clear();
        foreach (var (mesh, cuts) in _cuts)
        {
            if (frame - cuts.Used > idle)
            {
                _idle.Add(mesh);
                continue;
            }
            for (int b = 0; b < cuts.ByBand.Length; b++)
            {
                if (cuts.ByBand[b] == null || frame - cuts.BandUsed[b] <= idle) continue;
                cuts.ByBand[b] = null;
                cuts.Made--;
                Held--;
            }
        }
        foreach (var mesh in _idle)
            if (_cuts.Remove(mesh, out var cuts)) Held -= cuts.Made;
        _idle.Clear();
    }

    public void Clear()
    {
        _cuts.Clear();
        Held = 0;
    }
}
