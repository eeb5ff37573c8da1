using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// Where the shadows of the casters in a shadow map can fall: each caster's bounding sphere swept on
/// along the light. A receiver no sweep touches is lit by the sun all over, and can be drawn without
/// looking the map up at all (a software renderer pays for that lookup on every pixel it shades).
/// </summary>
public sealed class ShadowReach
{
    private readonly record struct Disc(float X, float Y, float Near, float Radius);

    private readonly List<Disc> _now = new(), _drawn = new();
    private Vector3 _right, _up, _dir, _nowRight, _nowUp, _nowDir;
    private float _pad;
    private bool _valid;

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
        _now.Add(new Disc(Vector3.Dot(centre, _nowRight), Vector3.Dot(centre, _nowUp), Vector3.Dot(centre, _nowDir) - radius, MathF.Abs(radius)));
    }

    /// <summary>This frame's casters are what the map now holds; <paramref name="pad"/> widens every shadow (the map's filter reaches past its texels).</summary>
    public void Drawn(float pad)
    {
        _drawn.Clear();
        _drawn.AddRange(_now);
        (_right, _up, _dir, _valid) = (_nowRight, _nowUp, _nowDir, true);
        _pad = float.IsFinite(pad) ? MathF.Max(0f, pad) : float.PositiveInfinity;
    }

    /// <summary>The map holds nothing known.</summary>
    public void Forget() => _valid = false;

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
            if (!(dx * dx + dy * dy >= reach * reach)) return true;
        }
        return false;
    }
}
