using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// Tells whether the shadow casters of this frame still stand where they stood when the shadow map was
/// last drawn, and where not, which parts of the map must be drawn again. Each caster is known by its
/// owner: its mesh and the mesh's version, its place, and the part of the map its shadow takes (across
/// the light) are kept as drawn. A caster counts as moved when its mesh changed or a point of it went
/// further than a tolerance (a fraction of a map texel) from where it was drawn; a turn-based battle
/// spends most frames with figures only breathing, and a map drawn again for a shift smaller than its
/// texels would look the same. Where only a few moved, came or went, the map is mended over the parts
/// they took and take now (<see cref="Plan"/>), drawing there only what lies there.
/// </summary>
public sealed class CasterDrift
{
    /// <summary>A part of the map, in the light's own plane (right and up across it).</summary>
    public readonly record struct Area(float X0, float Y0, float X1, float Y1)
    {
        public bool Overlaps(Area o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

        public Area Join(Area o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));

        public float Size => MathF.Max(0f, X1 - X0) * MathF.Max(0f, Y1 - Y0);
    }

    /// <summary>What a frame's map needs.</summary>
    public enum Need
    {
        /// <summary>Nothing moved: the map shows this frame's shadows as it is.</summary>
        Nothing,
        /// <summary>A few casters moved: draw again over <see cref="Patches"/> only.</summary>
        Patches,
        /// <summary>Draw the whole map again.</summary>
        Whole,
    }

    /// <summary>Parts of the map mended at most in one frame; more are joined into the nearest.</summary>
    public const int MaxPatches = 8;

    private sealed class Held
    {
        public object Mesh = null!;
        public int Version;
        public Matrix4x4 World;
        public Area Area;
        public int Seen;
    }

    private readonly record struct Caster(object Key, object Mesh, int Version, Matrix4x4 World, Vector3 Centre, Vector3 Extents, Area Area);

    private readonly Dictionary<object, Held> _held = new(ReferenceEqualityComparer.Instance);
    private readonly List<Caster> _now = new();
    private readonly List<bool> _moved = new();
    private readonly List<Area> _patches = new();
    private readonly List<object> _gone = new();
    private bool _valid, _planned, _twice;
    private int _stamp;

    /// <summary>Starts this frame's list of casters.</summary>
    public void Begin()
    {
        _now.Clear();
        _planned = false;
        _twice = false;
        _stamp++;
    }

    /// <summary>
    /// Notes one caster of this frame by its owner: its mesh and the mesh's version, its place, the mesh's
    /// local bounding box and the part of the map its shadow takes there.
    /// </summary>
    public void Add(object key, object mesh, int version, in Matrix4x4 world, Vector3 localCentre, Vector3 localExtents, Area area)
    {
        _now.Add(new Caster(key, mesh, version, world, localCentre, Vector3.Abs(localExtents), area));
        _planned = false;
    }

    /// <summary>Casters noted this frame.</summary>
    public int Count => _now.Count;

    /// <summary>The parts of the map to draw again, after a <see cref="Plan"/> that answered <see cref="Need.Patches"/>.</summary>
    public IReadOnlyList<Area> Patches => _patches;

    /// <summary>Whether the map must be drawn again, in part or whole (see <see cref="Plan"/>).</summary>
    public bool Moved(float tolerance) => Plan(tolerance, float.PositiveInfinity) != Need.Nothing;

    /// <summary>
    /// What the map needs this frame: nothing; the parts where casters moved past <paramref name="tolerance"/>,
    /// came or went (the part each took when drawn and the one it takes now, joined where they overlap);
    /// or the whole map, when nothing is drawn yet, the same owner is noted twice, or the parts to mend
    /// would cover more than <paramref name="wholeFrom"/> (in the units of the areas, squared).
    /// </summary>
    public Need Plan(float tolerance, float wholeFrom)
    {
        _patches.Clear();
        _moved.Clear();
        _planned = true;
        if (!_valid || !(tolerance >= 0f)) return Need.Whole;
        int stamp = _stamp;
        for (int i = 0; i < _now.Count; i++)
        {
            var c = _now[i];
            bool moved;
            if (!_held.TryGetValue(c.Key, out var h))
            {
                moved = true;
                Cover(c.Area);
            }
            else
            {
                if (h.Seen == stamp) _twice = true;
                h.Seen = stamp;
                moved = !ReferenceEquals(c.Mesh, h.Mesh) || c.Version != h.Version || !(Shift(h.World, c.World, c.Centre, c.Extents) <= tolerance);
                if (moved)
                {
                    Cover(h.Area);
                    Cover(c.Area);
                }
            }
            _moved.Add(moved);
        }
        if (_twice) return Need.Whole;
        foreach (var (key, h) in _held)
        {
            if (h.Seen != stamp) Cover(h.Area);
        }
        if (_patches.Count == 0) return Need.Nothing;
        float size = 0f;
        foreach (var p in _patches) size += p.Size;
        return size > wholeFrom || !float.IsFinite(size) ? Need.Whole : Need.Patches;
    }

    /// <summary>Whether caster <paramref name="i"/> (in the order noted) is drawn where it stands now; else where the map holds it.</summary>
    public bool IsMoved(int i) => !_planned || _moved.Count != _now.Count || _moved[i];

    /// <summary>Where caster <paramref name="i"/> is drawn when the map is mended: where it now stands if it moved, else where the map holds it.</summary>
    public Matrix4x4 DrawnWorld(int i) => IsMoved(i) ? _now[i].World : _held[_now[i].Key].World;

    /// <summary>The part of the map caster <paramref name="i"/> takes when drawn at <see cref="DrawnWorld"/>.</summary>
    public Area DrawnArea(int i) => IsMoved(i) ? _now[i].Area : _held[_now[i].Key].Area;

    /// <summary>This frame's casters are what the map now holds, all of them where they stand.</summary>
    public void Drawn()
    {
        // Each frame's stamp: what is not held again now is let go of (the records are kept, not made anew).
        int stamp = ++_stamp;
        foreach (var c in _now) Hold(c);
        _gone.Clear();
        foreach (var (key, h) in _held)
            if (h.Seen != stamp) _gone.Add(key);
        foreach (var key in _gone) _held.Remove(key);
        _gone.Clear();
        _valid = !_twice;
        if (_twice) _held.Clear();
    }

    /// <summary>The map was mended over the <see cref="Patches"/>: the casters that moved are held where they now stand.</summary>
    public void Mended()
    {
        if (!_planned || _moved.Count != _now.Count)
        {
            Drawn();
            return;
        }
        int stamp = _stamp;
        _gone.Clear();
        foreach (var (key, h) in _held)
            if (h.Seen != stamp) _gone.Add(key);
        foreach (var key in _gone) _held.Remove(key);
        _gone.Clear();
        for (int i = 0; i < _now.Count; i++)
            if (_moved[i]) Hold(_now[i]);
    }

    private void Hold(in Caster c)
    {
        if (!_held.TryGetValue(c.Key, out var h)) _held[c.Key] = h = new Held();
        (h.Mesh, h.Version, h.World, h.Area, h.Seen) = (c.Mesh, c.Version, c.World, c.Area, _stamp);
    }

    /// <summary>The map no longer holds what was noted (drawn for other casters, or let go of).</summary>
    public void Forget()
    {
        _valid = false;
        _held.Clear();
    }

    // Adds a part to mend: joined to one it overlaps (and what the join then overlaps), else kept apart;
    // past the most kept apart, joined to the one it grows least.
    private void Cover(Area a)
    {
        for (int i = 0; i < _patches.Count; i++)
        {
            if (!_patches[i].Overlaps(a)) continue;
            var joined = _patches[i].Join(a);
            _patches.RemoveAt(i);
            Cover(joined);
            return;
        }
        if (_patches.Count < MaxPatches)
        {
            _patches.Add(a);
            return;
        }
        int best = 0;
        float least = float.MaxValue;
        for (int i = 0; i < _patches.Count; i++)
        {
            float growth = _patches[i].Join(a).Size - _patches[i].Size;
            if (growth < least) (least, best) = (growth, i);
        }
        var merged = _patches[best].Join(a);
        _patches.RemoveAt(best);
        Cover(merged);
    }

    /// <summary>
    /// How far at most a point of the box (<paramref name="centre"/>, <paramref name="extents"/>) moves from
    /// one place to the other. A point's move is an affine function of the point, so its length is
    /// largest at a corner.
    /// </summary>
    public static float Shift(in Matrix4x4 from, in Matrix4x4 to, Vector3 centre, Vector3 extents)
    {
        var d = to - from;
        float most = 0f;
        for (int k = 0; k < 8; k++)
        {
            var corner = centre + new Vector3((k & 1) != 0 ? extents.X : -extents.X, (k & 2) != 0 ? extents.Y : -extents.Y,
                (k & 4) != 0 ? extents.Z : -extents.Z);
            // The rows of a place: the corner's move is corner * (to - from), the last row moving it whole.
            var moved = new Vector3(corner.X * d.M11 + corner.Y * d.M21 + corner.Z * d.M31 + d.M41,
                corner.X * d.M12 + corner.Y * d.M22 + corner.Z * d.M32 + d.M42,
                corner.X * d.M13 + corner.Y * d.M23 + corner.Z * d.M33 + d.M43);
            most = MathF.Max(most, moved.LengthSquared());
        }
        return MathF.Sqrt(most);
    }
}
