namespace Hexmarch.Platform;

/// <summary>
/// Each mesh's cuts by band (see <see cref="FacingCut"/>), made as they are asked for and kept within a
/// budget: a mesh not asked for in <see cref="IdleFrames"/> is let go of with its cuts at the next
/// <see cref="ForgetIdle"/>, and past <see cref="MostCuts"/> cuts they are all let go of and made again
/// as asked for. Kept by mesh alone, a long session held every band every figure part had been seen
/// from, and every mesh drawn since the start with them.
/// </summary>
public sealed class FacingCutCache(int mostCuts = FacingCutCache.DefaultMostCuts, long idleFrames = FacingCutCache.DefaultIdleFrames)
{
    public const int DefaultMostCuts = 4096;
    public const long DefaultIdleFrames = 600;

    private sealed class Cuts(int version)
    {
        public readonly int Version = version;
        public readonly Mesh[] ByBand = new Mesh[FacingCut.Turns * FacingCut.Tilts];
        public int Made;
        public long Used;
    }

    private readonly Dictionary<Mesh, Cuts> _cuts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _idle = new();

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
        if (cuts.ByBand[band] is { } kept) return kept;
        if (Held >= MostCuts)
        {
            Clear();
            _cuts[mesh] = cuts = new Cuts(mesh.Version) { Used = frame };
        }
        var cut = FacingCut.Cut(mesh, band) ?? mesh;
        cuts.ByBand[band] = cut;
        cuts.Made++;
        Held++;
        return cut;
    }

    /// <summary>Lets go of the meshes (and their cuts) not asked for in the <see cref="IdleFrames"/> before <paramref name="frame"/>.</summary>
    public void ForgetIdle(long frame)
    {
        _idle.Clear();
        foreach (var (mesh, cuts) in _cuts)
            if (frame - cuts.Used > IdleFrames) _idle.Add(mesh);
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
