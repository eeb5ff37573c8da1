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
