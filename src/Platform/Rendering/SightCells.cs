using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>A view that tells whether any of a sphere may be seen (errs on the side of yes).</summary>
public interface ISphereView
{
    bool Sees(Vector3 centre, float radius);
}

/// <summary>
/// The groups awake in the scene held by where they stand, in cubes of <see cref="CellSize"/>: a view
/// tests each cube with one sphere round all it holds, so a crowd far off screen costs a test a cube
/// instead of one a group. It hears of moves, new spheres, switches, layers and groups coming and going
/// from the groups themselves (<see cref="LodGroup.Changed"/>), and starts again from the scene's own list
/// whenever the count it holds differs from it.
/// </summary>
public sealed class SightCells
{
    /// <summary>Edge of a cube, in world units (four tiles of the default size).</summary>
    public const float CellSize = 10f;

    private sealed class Cell
    {
        public readonly List<LodGroup> Members = new();
        public Vector3 Centre;
        public float Radius;
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
        public int Layers;
        public bool Stale;
    }

    private const int Always = -2;

    private readonly Dictionary<(int X, int Y, int Z), int> _byPlace = new();
    private readonly List<Cell> _cells = new();
    // Groups visited by every view: switched off (their parts are drawn regardless), or with no place
    // that can be held (a sphere that is not finite, a group that does not hear of its moves).
    private readonly List<LodGroup> _always = new();
    private int _held;
    private int _resets = -1;
    private readonly List<(long Id, LodGroup Group)> _hits = new();

    /// <summary>Groups held now (in cubes and always visited).</summary>
    public int Count => _held;

    /// <summary>
    /// Fills <paramref name="into"/> with the groups of <paramref name="live"/> (the scene's groups in creation
    /// order) that the view may see, those switched off, and those whose layer <paramref name="cullingMask"/>
    /// leaves out, in the order of <paramref name="live"/>. Every group it leaves out is switched on, in the
    /// mask and wholly outside the view.
    /// </summary>
    public void Visible<TView>(IReadOnlyList<LodGroup> live, in TView view, int cullingMask, List<LodGroup> into) where TView : struct, ISphereView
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
            foreach (var g in c.Members) _hits.Add((g.CreationId, g));
        }
        foreach (var g in _always) _hits.Add((g.CreationId, g));
        // Creation order, as the scene lists them: the merges downstream see the same runs each frame.
        _hits.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        foreach (var (_, g) in _hits) into.Add(g);
    }

    /// <summary>Takes the groups' changes; starts again when the count held differs from the scene's.</summary>
    private void Refresh(IReadOnlyList<LodGroup> live)
    {
        if (_resets != LodGroup.Resets)
        {
            _resets = LodGroup.Resets;
            Rebuild(live);
            return;
        }
        var changed = LodGroup.Changed;
        for (int i = 0; i < changed.Count; i++)
        {
            var g = changed[i];
            g.TakeChange();
            Remove(g);
            if (!g.Destroyed && g.GameObject.ActiveCached) Place(g);
        }
        changed.Clear();
        if (_held != live.Count) Rebuild(live);
    }

    private void Rebuild(IReadOnlyList<LodGroup> live)
    {
        foreach (var g in LodGroup.Changed) g.TakeChange();
        LodGroup.Changed.Clear();
        foreach (var c in _cells)
            foreach (var g in c.Members) g.SightCell = -1;
        foreach (var g in _always) g.SightCell = -1;
        _byPlace.Clear();
        _cells.Clear();
        _always.Clear();
        _held = 0;
        for (int i = 0; i < live.Count; i++) Place(live[i]);
    }

    private void Place(LodGroup g)
    {
        _held++;
        var (centre, radius) = g.HearsMoves ? g.WorldSphere() : default;
        if (!g.Enabled || !g.HearsMoves || !float.IsFinite(radius) || !float.IsFinite(centre.X + centre.Y + centre.Z))
        {
            g.SightCell = Always;
            g.SightSlot = _always.Count;
            _always.Add(g);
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
        g.SightCell = at;
        g.SightSlot = c.Members.Count;
        c.Members.Add(g);
        if (c.Stale) return;
        radius = MathF.Abs(radius);
        c.Min = Vector3.Min(c.Min, centre - new Vector3(radius));
        c.Max = Vector3.Max(c.Max, centre + new Vector3(radius));
        c.Layers |= g.LayerMask;
        Round(c);
    }

    private void Remove(LodGroup g)
    {
        int cell = g.SightCell;
        if (cell == -1) return;
        var list = cell == Always ? _always : _cells[cell].Members;
        int slot = g.SightSlot;
        var last = list[^1];
        list[slot] = last;
        last.SightSlot = slot;
        list.RemoveAt(list.Count - 1);
        g.SightCell = -1;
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
        foreach (var g in c.Members)
        {
            var (centre, radius) = g.WorldSphere();
            radius = MathF.Abs(radius);
            c.Min = Vector3.Min(c.Min, centre - new Vector3(radius));
            c.Max = Vector3.Max(c.Max, centre + new Vector3(radius));
            c.Layers |= g.LayerMask;
        }
        Round(c);
    }

    // The sphere round the box round the members' spheres holds every one of them.
    private static void Round(Cell c)
    {
        c.Centre = (c.Min + c.Max) * 0.5f;
        c.Radius = (c.Max - c.Min).Length() * 0.5f;
    }

    private static int Coord(float v)
    {
        float c = MathF.Floor(v / CellSize);
        return (int)Math.Clamp(c, -1e6f, 1e6f);
    }
}
