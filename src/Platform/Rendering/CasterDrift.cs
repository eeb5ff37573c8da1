using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// Tells whether the shadow casters of this frame still stand where they stood when the shadow map was
/// last drawn: the same meshes in the same order, none of their points gone further than a tolerance
/// (a fraction of a map texel). A turn-based battle spends most frames with figures only breathing; a
/// map drawn again for a shift smaller than its texels would look the same.
/// </summary>
public sealed class CasterDrift
{
    private readonly record struct Caster(object Mesh, int Version, Matrix4x4 World, Vector3 Centre, Vector3 Extents);

    private readonly List<Caster> _drawn = new(), _now = new();
    private bool _valid;

    /// <summary>Starts this frame's list of casters.</summary>
    public void Begin() => _now.Clear();

    /// <summary>Notes one caster of this frame: its mesh and the mesh's version, its place and the mesh's local bounding box.</summary>
    public void Add(object mesh, int version, in Matrix4x4 world, Vector3 localCentre, Vector3 localExtents) =>
        _now.Add(new Caster(mesh, version, world, localCentre, Vector3.Abs(localExtents)));

    /// <summary>Casters noted this frame.</summary>
    public int Count => _now.Count;

    /// <summary>
    /// Whether the map must be drawn again: nothing drawn yet, a caster come or gone or its mesh changed,
    /// or a point of one moved further than <paramref name="tolerance"/> since the map was drawn.
    /// </summary>
    public bool Moved(float tolerance)
    {
        if (!_valid || _now.Count != _drawn.Count || !(tolerance >= 0f)) return true;
        for (int i = 0; i < _now.Count; i++)
        {
            var (a, b) = (_now[i], _drawn[i]);
            if (!ReferenceEquals(a.Mesh, b.Mesh) || a.Version != b.Version || a.Centre != b.Centre || a.Extents != b.Extents) return true;
            if (!(Shift(b.World, a.World, a.Centre, a.Extents) <= tolerance)) return true;
        }
        return false;
    }

    /// <summary>This frame's casters are what the map now holds.</summary>
    public void Drawn()
    {
        _drawn.Clear();
        _drawn.AddRange(_now);
        _valid = true;
    }

    /// <summary>The map no longer holds what was noted (drawn for other casters, or let go of).</summary>
    public void Forget()
    {
        _valid = false;
        _drawn.Clear();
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
