using System.Numerics;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// What a camera can see, for skipping things wholly outside it before they cost any drawing.
/// Works in the engine's space with the camera's own axes; errs on the side of drawing.
/// </summary>
internal readonly struct ViewVolume : ISphereView
{
    private readonly Vector3 _eye, _right, _up, _forward;
    private readonly float _near, _far;
    private readonly bool _ortho;
    // Perspective: tangents of the half angles and the factors that turn a radius into a distance
    // from a side plane. Orthographic: the half sizes.
    private readonly float _tanX, _tanY, _secX, _secY, _halfW, _halfH;
    private readonly float _pixelsHigh;

    public ViewVolume(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, float near, float far,
        bool orthographic, float fovOrHeight, float aspect, float pixelsHigh = 0f)
    {
        _pixelsHigh = pixelsHigh;
        _eye = eye;
        _right = Vector3.Normalize(right);
        _up = Vector3.Normalize(up);
        _forward = Vector3.Normalize(forward);
        _near = near;
        _far = far;
        _ortho = orthographic;
        aspect = aspect > 0f && float.IsFinite(aspect) ? aspect : 1f;
        if (orthographic)
        {
            _halfH = fovOrHeight * 0.5f;
            _halfW = _halfH * aspect;
        }
        else
        {
            _tanY = MathF.Tan(fovOrHeight * 0.5f * MathX.Deg2Rad);
            _tanX = _tanY * aspect;
            _secY = MathF.Sqrt(1f + _tanY * _tanY);
            _secX = MathF.Sqrt(1f + _tanX * _tanX);
        }
    }

    /// <summary>Whether the two views are the same in every respect (a camera that has not moved, turned or zoomed).</summary>
    public bool SameAs(in ViewVolume o) =>
        _eye == o._eye && _right == o._right && _up == o._up && _forward == o._forward && _near == o._near && _far == o._far && _ortho == o._ortho
        && _tanX == o._tanX && _tanY == o._tanY && _halfW == o._halfW && _halfH == o._halfH && _pixelsHigh == o._pixelsHigh;

    /// <summary>False only when the whole sphere is outside the view.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        if (!float.IsFinite(radius) || !float.IsFinite(centre.X + centre.Y + centre.Z)) return true;
        // A little slack for rounding on the GPU side.
        radius = MathF.Abs(radius) * 1.01f + 1e-3f;
        Vector3 d = centre - _eye;
        float z = Vector3.Dot(d, _forward);
        if (z < _near - radius || z > _far + radius) return false;
        float x = MathF.Abs(Vector3.Dot(d, _right)), y = MathF.Abs(Vector3.Dot(d, _up));
        if (_ortho) return x <= _halfW + radius && y <= _halfH + radius;
        return x - z * _tanX <= radius * _secX && y - z * _tanY <= radius * _secY;
    }

    /// <summary>
    /// About how many pixels across the picture a sphere of this radius covers (its radius in pixels);
    /// +infinity when the picture's height is not known or the sphere reaches the eye.
    /// </summary>
    public float PixelRadius(Vector3 centre, float radius)
    {
        if (_pixelsHigh <= 0f) return float.PositiveInfinity;
        if (_ortho) return _halfH > 0f ? radius * _pixelsHigh * 0.5f / _halfH : float.PositiveInfinity;
        float z = Vector3.Dot(centre - _eye, _forward) - radius;
        if (z <= _near || _tanY <= 0f) return float.PositiveInfinity;
        return radius * _pixelsHigh * 0.5f / (z * _tanY);
    }

    /// <summary>
    /// The screen pixels (from the top left) a sphere may cover, a little generously; the whole screen
    /// when it reaches the eye or the picture's size is not known, nothing when it is out of view.
    /// </summary>
    public GuiRect ScreenRect(Vector3 centre, float radius)
    {
        float h = _pixelsHigh, w = _ortho ? (_halfH > 0f ? h * _halfW / _halfH : 0f) : (_tanY > 0f ? h * _tanX / _tanY : 0f);
        var whole = new GuiRect(0f, 0f, w, h);
        if (h <= 0f || w <= 0f || !float.IsFinite(radius) || !float.IsFinite(centre.X + centre.Y + centre.Z)) return whole;
        if (!Sees(centre, radius)) return default;
        radius = MathF.Abs(radius);
        Vector3 d = centre - _eye;
        float x = Vector3.Dot(d, _right), y = Vector3.Dot(d, _up), z = Vector3.Dot(d, _forward);
        float halfW, halfH;
        if (_ortho)
        {
            (halfW, halfH) = (_halfW, _halfH);
            z = 1f;
        }
        else
        {
            // Nearer than the sphere's own size, it may fill the view.
            if (z - radius <= MathF.Max(_near, 1e-3f)) return whole;
            (halfW, halfH) = (_tanX, _tanY);
            // Seen from the side a sphere's outline lies a little outside its centre's distance.
            radius *= z / (z - radius);
        }
        float px = w * 0.5f / (halfW * z), py = h * 0.5f / (halfH * z);
        float cx = w * 0.5f + x * px, cy = h * 0.5f - y * py;
        float rx = radius * px, ry = radius * py;
        return new GuiRect(cx - rx, cy - ry, rx * 2f, ry * 2f);
    }

    /// <summary>The bounding sphere of a local box under a world matrix (row vectors, as the engine's).</summary>
    public static (Vector3 Centre, float Radius) Sphere(Aabb local, Matrix4x4 world)
    {
        Vector3 c = Vector3.Transform(local.Center, world);
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        return (c, (local.Extents * new Vector3(sx, sy, sz)).Length());
    }
}
