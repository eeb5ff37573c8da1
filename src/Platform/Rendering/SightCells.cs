using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>A view that tells whether any of a sphere may be seen (errs on the side of yes).</summary>
public interface ISphereView
{
    bool Sees(Vector3 centre, float radius);
}

/// <summary>What <see cref="SightCells{T}"/> asks of what it holds, and keeps on it.</summary>
public interface ISighted
{
    /// <summary>The order the scene lists it in (creation order).</summary>
    long SightOrder { get; }
    /// <summary>Whether it is to be held at all (alive, awake, listed).</summary>
    bool SightLive { get; }
    /// <summary>Whether it may be held by its place; if not, every view visits it.</summary>
    bool SightByPlace { get; }
    /// <summary>Its sphere in the world; from now on it tells of its next change.</summary>
    (Vector3 Centre, float Radius) SightSphere();
    /// <summary>The bits of its layer.</summary>
    int SightLayers { get; }
    /// <summary>Where it is held: its cell (-1 none, -2 those visited always) and its place there.</summary>
    int SightCell { get; set; }
    int SightSlot { get; set; }
    /// <summary>The cells took its change: the next one is queued again.</summary>
    void SightTaken();
}

/// <summary>
/// Things held by where they stand, in cubes of <see cref="SightCells.CellSize"/>: a view tests each cube
/// with one sphere round all it holds, so a crowd far off screen, or a pool of markers parked above the
/// map, costs a test a cube instead of one a thing. It hears of moves, new spheres, switches, layers and
/// things coming and going from the things themselves (their changed list), and starts again from the
/// scene's own list whenever the count it holds differs from it, or the world was reset.
/// </summary>
public sealed class SightCells<T> where T : class, ISighted
{
    private sealed class Cell
    {
        public readonly List<T> Members = new();
        public Vector3 Centre;
        public float Radius;
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
        public int Layers;
        public bool Stale;
    }

    private const int Always = -2;

    private readonly List<T> _changed;
    private readonly Func<int> _resets;
    private readonly Dictionary<(int X, int Y, int Z), int> _byPlace = new();
    private readonly List<Cell> _cells = new();
    // Visited by every view: switched off (a group's parts are drawn regardless), or with no place that can
    // be held (a sphere that is not finite, one that does not hear of its moves).
    private readonly List<T> _always = new();
    private int _held;
    private int _seenResets = int.MinValue;
    private readonly List<(long Order, T Item)> _hits = new();

    /// <param name="changed">Where the things queue themselves when they change (each once until taken).</param>
    /// <param name="resets">A count that moves on when the world is reset or changes stopped being queued.</param>
    public SightCells(List<T> changed, Func<int> resets)
    {
        _changed = changed;
        _resets = resets;
    }

    /// <summary>Things held now (in cubes and always visited).</summary>
    public int Count => _held;

    /// <summary>
    /// Fills <paramref name="into"/> with the things of <paramref name="live"/> (the scene's list of them, in
    /// creation order) that the view may see, those not held by place, and those on a layer
    /// <paramref name="cullingMask"/> leaves out, in creation order. Every one it leaves out is held by
    /// place, on a layer in the mask, and wholly outside the view.
    /// </summary>
    public void Visible<TView>(IReadOnlyList<T> live, in TView view, int cullingMask, List<T> into) where TView : struct, ISphereView
    {
        Refresh(live);
        into.Clear();
        _hits.Clear();
        for (int i = 0; i < _cells.Count; i++)
        {
            var c = _cells[i];
            if (c.Members.Count == 0) continue;
            if (c.Stale) Bound(c);
            if ((c.Layers & ~cullingMask) == 0 && !view.Sees(c.Centre, c.Radius)) continue;
            foreach (var t in c.Members) _hits.Add((t.SightOrder, t));
        }
        foreach (var t in _always) _hits.Add((t.SightOrder, t));
        // Creation order, as the scene lists them: the merges downstream see the same runs each frame.
        _hits.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        foreach (var (_, t) in _hits) into.Add(t);
    }

    /// <summary>Takes the changes; starts again when the count held differs from the scene's.</summary>
    private void Refresh(IReadOnlyList<T> live)
    {
        int resets = _resets();
        if (_seenResets != resets)
        {
            _seenResets = resets;
            Rebuild(live);
            return;
        }
        for (int i = 0; i < _changed.Count; i++)
        {
            var t = _changed[i];
            t.SightTaken();
            Remove(t);
            if (t.SightLive) Place(t);
        }
        _changed.Clear();
        if (_held != live.Count) Rebuild(live);
    }

    private void Rebuild(IReadOnlyList<T> live)
    {
        foreach (var t in _changed) t.SightTaken();
        _changed.Clear();
        foreach (var c in _cells)
            foreach (var t in c.Members) t.SightCell = -1;
        foreach (var t in _always) t.SightCell = -1;
        _byPlace.Clear();
        _cells.Clear();
        _always.Clear();
        _held = 0;
        for (int i = 0; i < live.Count; i++) Place(live[i]);
    }

    private void Place(T t)
    {
        _held++;
        var (centre, radius) = t.SightByPlace ? t.SightSphere() : default;
        if (!t.SightByPlace || !float.IsFinite(radius) || !float.IsFinite(centre.X + centre.Y + centre.Z))
        {
            t.SightCell = Always;
            t.SightSlot = _always.Count;
            _always.Add(t);
            return;
        }
        var key = (Coord(centre.X), Coord(centre.Y), Coord(centre.Z));
        if (!_byPlace.TryGetValue(key, out int at))
        {
            at = _cells.Count;
            _cells.Add(new Cell());
            _byPlace[key] = at;
        }
        var c = _cells[at];
        t.SightCell = at;
        t.SightSlot = c.Members.Count;
        c.Members.Add(t);
        if (!c.Stale) Grow(c, centre, radius, t.SightLayers);
    }

    private void Remove(T t)
    {
        int cell = t.SightCell;
        if (cell == -1) return;
        var list = cell == Always ? _always : _cells[cell].Members;
        int slot = t.SightSlot;
        var last = list[^1];
        list[slot] = last;
        last.SightSlot = slot;
        list.RemoveAt(list.Count - 1);
        t.SightCell = -1;
        _held--;
        // The bound is worked out again from those left when next asked.
        if (cell != Always) _cells[cell].Stale = true;
    }

    private static void Bound(Cell c)
    {
        c.Stale = false;
        c.Min = new Vector3(float.MaxValue);
        c.Max = new Vector3(float.MinValue);
        c.Layers = 0;
        foreach (var t in c.Members)
        {
            var (centre, radius) = t.SightSphere();
            Grow(c, centre, radius, t.SightLayers);
        }
    }

    // The sphere round the box round the members' spheres holds every one of them.
    private static void Grow(Cell c, Vector3 centre, float radius, int layers)
    {
        radius = MathF.Abs(radius);
        c.Min = Vector3.Min(c.Min, centre - new Vector3(radius));
        c.Max = Vector3.Max(c.Max, centre + new Vector3(radius));
        c.Layers |= layers;
        c.Centre = (c.Min + c.Max) * 0.5f;
        c.Radius = (c.Max - c.Min).Length() * 0.5f;
    }

    private static int Coord(float v) => (int)Math.Clamp(MathF.Floor(v / SightCells.CellSize), -1e6f, 1e6f);
}

/// <summary>The size of <see cref="SightCells{T}"/>'s cubes, and the cells for the scene's groups.</summary>
public static class SightCells
{
    /// <summary>Edge of a cube, in world units (four tiles of the default size).</summary>
    public const float CellSize = 10f;

    /// <summary>Cells for the scene's groups (<see cref="World.FindObjectsOfType{T}(List{T})"/> of <see cref="LodGroup"/>).</summary>
    public static SightCells<LodGroup> ForGroups() => new(LodGroup.Changed, static () => LodGroup.Resets);

    /// <summary>Cells for the effects under no group (<see cref="LodGroup.LooseEffects"/>).</summary>
    public static SightCells<ParticleEffect> ForLooseEffects() => new(ParticleEffect.Changed, static () => LodGroup.Resets);
}
