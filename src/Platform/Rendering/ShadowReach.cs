using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// Where the shadows of the casters in a shadow map can fall: each caster's bounds swept on along the
/// light. A receiver no sweep touches is lit by the sun all over, and can be drawn without looking the
/// map up at all (a software renderer pays for that lookup on every pixel it shades).
/// </summary>
public sealed partial class ShadowReach
{
    // A caster as the light sees it: its bounding sphere's disc, the rectangle its box covers (across the
    // light) and how near the light its nearest point lies. Both shapes hold it: a shadow falls where both
    // reach.
    // A caster given by its triangles too is laid on the grid triangle by triangle (see Mark).
    private readonly record struct Disc(float X, float Y, float Near, float Radius, float X0, float Y0, float X1, float Y1,
        Vector3[]? Vertices = null, int[]? Triangles = null, Matrix4x4 World = default);

    private readonly List<Disc> _now = new(), _drawn = new();
    private Vector3 _right, _up, _dir, _nowRight, _nowUp, _nowDir;
    private float _pad;
    private bool _valid;

    /// <summary>Goes up each time what the map holds changes (drawn again or forgotten).</summary>
    public int Version { get; private set; }

    /// <summary>Starts this frame's casters for a light shining along <paramref name="lightForward"/>.</summary>
    public void Begin(Vector3 lightForward)
    {
        _now.Clear();
        _nowDir = lightForward.LengthSquared() > 1e-12f ? Vector3.Normalize(lightForward) : -Vector3.UnitY;
        Vector3 hint = MathF.Abs(_nowDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        _nowRight = Vector3.Normalize(Vector3.Cross(_nowDir, hint));
        _nowUp = Vector3.Cross(_nowRight, _nowDir);
    }

    /// <summary>Notes a caster's bounding sphere (world space).</summary>
    public void Add(Vector3 centre, float radius)
    {
        if (!float.IsFinite(radius) || !float.IsFinite(centre.X + centre.Y + centre.Z)) radius = float.PositiveInfinity;
        float x = Vector3.Dot(centre, _nowRight), y = Vector3.Dot(centre, _nowUp);
        radius = MathF.Abs(radius);
        _now.Add(new Disc(x, y, Vector3.Dot(centre, _nowDir) - radius, radius, x - radius, y - radius, x + radius, y + radius));
    }

    /// <summary>
    /// Notes a caster by its local box under a world matrix (row vectors) as well as its bounding sphere:
    /// a long box (a row of trees, a fallen pillar) covers far less across the light than its sphere.
    /// </summary>
    /// <remarks>
    /// With <paramref name="vertices"/> and <paramref name="triangles"/> (the mesh's own, in its space; read
    /// when the map is drawn, not copied), a triangle's reach is told by the caster's own triangles: a
    /// cluster of trees shadows what lies under its crowns, not all its box covers.
    /// </remarks>
    public void Add(Vector3 centre, float radius, in Aabb local, in Matrix4x4 world, Vector3[]? vertices = null, int[]? triangles = null)
    {
        Add(centre, radius);
        var d = _now[^1];
        if (!float.IsFinite(d.Radius)) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue, near = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = local.Center + local.Extents * new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f);
            var p = Vector3.Transform(corner, world);
            float x = Vector3.Dot(p, _nowRight), y = Vector3.Dot(p, _nowUp), z = Vector3.Dot(p, _nowDir);
            x0 = MathF.Min(x0, x);
            x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y);
            y1 = MathF.Max(y1, y);
            near = MathF.Min(near, z);
        }
        // A box that does not work out (a broken matrix) leaves the sphere's square in force.
        if (!float.IsFinite(x0 + x1 + y0 + y1 + near)) return;
        bool own = vertices != null && triangles != null && triangles.Length >= 3;
        _now[^1] = d with
        {
            Near = MathF.Max(d.Near, near),
            X0 = MathF.Max(d.X0, x0), Y0 = MathF.Max(d.Y0, y0), X1 = MathF.Min(d.X1, x1), Y1 = MathF.Min(d.Y1, y1),
            Vertices = own ? vertices : null, Triangles = own ? triangles : null, World = world,
        };
    }

    /// <summary>This frame's casters are what the map now holds; <paramref name="pad"/> widens every shadow (the map's filter reaches past its texels).</summary>
    public void Drawn(float pad)
    {
        _drawn.Clear();
        _drawn.AddRange(_now);
        (_right, _up, _dir, _valid) = (_nowRight, _nowUp, _nowDir, true);
        _pad = float.IsFinite(pad) ? MathF.Max(0f, pad) : float.PositiveInfinity;
        Version++;
    }

    /// <summary>The map holds nothing known.</summary>
    public void Forget()
    {
        if (_valid) Version++;
        _valid = false;
    }

    /// <summary>Whether a shadow of the map's casters can fall anywhere on the sphere (world space); true when unsure.</summary>
    public bool Reaches(Vector3 centre, float radius)
    {
        if (!_valid || !float.IsFinite(radius) || !float.IsFinite(centre.X + centre.Y + centre.Z)) return true;
        float x = Vector3.Dot(centre, _right), y = Vector3.Dot(centre, _up), far = Vector3.Dot(centre, _dir) + radius;
        foreach (var d in _drawn)
        {
            // A caster shadows only what lies further along the light than its near side.
            if (d.Near >= far) continue;
            float reach = d.Radius + radius + _pad;
            float dx = d.X - x, dy = d.Y - y;
            if (dx * dx + dy * dy >= reach * reach) continue;
            float side = radius + _pad;
            if (x + side <= d.X0 || x - side >= d.X1 || y + side <= d.Y0 || y - side >= d.Y1) continue;
            return true;
        }
        return false;
    }
}
