using System.Numerics;

namespace Hexmarch.Platform;

public enum CameraClearFlags
{
    /// <summary>Clears colour and depth to <see cref="Camera.clearColor"/>.</summary>
    SolidColor,
    /// <summary>Clears depth only: draws over the cameras before it (interface cameras).</summary>
    Depth,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>
/// A view of the scene from the object's pose, looking along its forward (+z) with +y up and +x to the
/// right of the picture. Screen points are pixels with y measured up from the bottom of the screen.
/// Cameras draw in order of <see cref="depth"/>; each draws the layers in its <see cref="cullingMask"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view, degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public int cullingMask = ~0;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color clearColor = new(0.192f, 0.302f, 0.475f);
    public bool orthographic;
    /// <summary>Half the height of the view in world units, when orthographic.</summary>
    public float orthographicSize = 5f;

    private float _aspect;

    /// <summary>
    /// Width over height of the picture: the screen's, unless set (the picture is then drawn to that
    /// shape, stretched across the screen). Setting zero, a negative or a non-finite value, or
    /// <see cref="ResetAspect"/>, goes back to the screen's.
    /// </summary>
    public float Aspect
    {
        get => _aspect > 0f ? _aspect : Screen.Height > 0 && Screen.Width > 0 ? (float)Screen.Width / Screen.Height : 1f;
        set => _aspect = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>The aspect was set and does not follow the screen.</summary>
    public bool HasOwnAspect => _aspect > 0f;

    public void ResetAspect() => _aspect = 0f;

    public int PixelWidth => Math.Max(1, Screen.Width);

    public int PixelHeight => Math.Max(1, Screen.Height);

    /// <summary>The first enabled camera on an active object tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in World.LiveObjectsOfType<Camera>())
            {
                if (!c.Enabled) continue;
                if (c.GameObject.Tag == MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Enabled cameras on active objects, by depth (creation order among equal depths).</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var list = new List<Camera>();
            GetAllCameras(list);
            return list.ToArray();
        }
    }

    /// <summary><see cref="AllCameras"/> into a list the caller keeps, for every frame.</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in World.LiveObjectsOfType<Camera>())
        {
            if (!c.Enabled) continue;
            // Stable insertion by depth: a few cameras at most.
            int at = into.Count;
            while (at > 0 && into[at - 1].depth > c.depth) at--;
            into.Insert(at, c);
        }
    }

    /// <summary>Takes a world point into the camera's frame: x right, y up, z forward.</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    private float TanHalfFov => MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * 0.5f * MathX.Deg2Rad);

    /// <summary>Pixel x, pixel y from the bottom, and the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => Projection().WorldToScreenPoint(world);

    /// <summary>The camera as it stands now, for projecting many points: the same answers as <see cref="WorldToScreenPoint"/>.</summary>
    public ScreenProjection Projection() =>
        new(Transform.Position, Quaternion.Inverse(Transform.Rotation), orthographic, orthographicSize, TanHalfFov, Aspect, PixelWidth, PixelHeight);

    /// <summary>
    /// The ray from the camera through a pixel (y from the bottom). It starts on the near plane; for a
    /// perspective camera it points away from the camera's position, for an orthographic one along forward.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screenPixel)
    {
        float nx = screenPixel.X / PixelWidth * 2f - 1f;
        float ny = screenPixel.Y / PixelHeight * 2f - 1f;
        Quaternion rot = Transform.Rotation;
        Vector3 pos = Transform.Position;
        if (orthographic)
        {
            var local = new Vector3(nx * orthographicSize * Aspect, ny * orthographicSize, nearClipPlane);
            return new Ray(pos + Vector3.Transform(local, rot), Vector3.Transform(MathX.Forward, rot));
        }
        float t = TanHalfFov;
        var dir = new Vector3(nx * t * Aspect, ny * t, 1f);
        return new Ray(pos + Vector3.Transform(dir * nearClipPlane, rot), Vector3.Transform(dir, rot));
    }

    /// <summary>The world point at a pixel (y from the bottom) and a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float nx = screen.X / PixelWidth * 2f - 1f;
        float ny = screen.Y / PixelHeight * 2f - 1f;
        float halfH = orthographic ? orthographicSize : TanHalfFov * screen.Z;
        var local = new Vector3(nx * halfH * Aspect, ny * halfH, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }
}

/// <summary>A camera's projection taken at one moment (see <see cref="Camera.Projection"/>).</summary>
public readonly struct ScreenProjection(Vector3 position, Quaternion inverse, bool orthographic, float orthographicSize, float tanHalfFov, float aspect, int pixelWidth, int pixelHeight)
{
    private readonly Vector3 position = position;
    private readonly Quaternion inverse = inverse;
    private readonly bool orthographic = orthographic;
    private readonly float orthographicSize = orthographicSize;
    private readonly float tanHalfFov = tanHalfFov;
    private readonly float aspect = aspect;
    private readonly int pixelWidth = pixelWidth;
    private readonly int pixelHeight = pixelHeight;

    /// <summary>Pixel x, pixel y from the bottom, and the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = Vector3.Transform(world - position, inverse);
        float halfH, halfW;
        if (orthographic)
        {
            halfH = orthographicSize;
            halfW = halfH * aspect;
        }
        else
        {
            float z = MathF.Abs(v.Z) < 1e-6f ? (v.Z < 0 ? -1e-6f : 1e-6f) : v.Z;
            halfH = tanHalfFov * z;
            halfW = halfH * aspect;
        }
        float nx = v.X / halfW, ny = v.Y / halfH;
        return new Vector3((nx * 0.5f + 0.5f) * pixelWidth, (ny * 0.5f + 0.5f) * pixelHeight, v.Z);
    }

    /// <summary>Whether the two map every world point to the same pixel (the same view, lens and size).</summary>
    public bool Same(in ScreenProjection other) =>
        position == other.position && inverse == other.inverse && orthographic == other.orthographic
        && orthographicSize == other.orthographicSize && tanHalfFov == other.tanHalfFov && aspect == other.aspect
        && pixelWidth == other.pixelWidth && pixelHeight == other.pixelHeight;
}
