using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

/// <summary>
/// Keeps of the valley floor behind an open field only the triangles some camera can see. Seen from
/// above, most of the floor lies behind the field and the land before it: a sight line to it passes
/// under the field's level where the board, its bed or the land cover that level, so it only ever
/// failed the depth test, after the renderer had set it up and rasterised it (large triangles over
/// many tiles). A turned view that looks past the field's side gets its triangles back. Only the
/// cameras' positions matter; a still camera costs nothing.
/// </summary>
[ExecutionOrder(1000)] // after the camera rig has placed the cameras for the frame
public sealed class ValleyCut : Component
{
    internal Mesh? Mesh;
    internal MeshRenderer? Renderer;
    /// <summary>Every triangle of the floor (corner indices, three apiece), whatever the cameras see.</summary>
    internal int[] All = [];
    /// <summary>Boxes (x and z from and to) wholly covered at <see cref="Level"/> or above by the board, its bed or the land.</summary>
    internal (float X0, float X1, float Z0, float Z1)[] Covers = [];
    internal float Level;

    private readonly List<Camera> _cameras = new();
    private readonly List<Vector3> _eyes = new();
    private readonly List<Vector3> _lastEyes = new();
    private readonly List<int> _kept = new();

    protected override void LateUpdate()
    {
        if (Mesh == null) return;
        Camera.GetAllCameras(_cameras);
        _eyes.Clear();
        foreach (var cam in _cameras)
            if (cam.IsActiveAndEnabled && (cam.cullingMask & (1 << GameObject.Layer)) != 0) _eyes.Add(cam.Transform.Position);
        if (Same(_eyes, _lastEyes)) return;
        _lastEyes.Clear();
        _lastEyes.AddRange(_eyes);
        Apply(_eyes);
    }

    private static bool Same(List<Vector3> a, List<Vector3> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    /// <summary>Keeps the triangles any of <paramref name="eyes"/> may see (all of them with none).</summary>
    internal void Apply(IReadOnlyList<Vector3> eyes)
    {
        if (Mesh == null) return;
        var v = Mesh.vertices;
        _kept.Clear();
        for (int i = 0; i + 2 < All.Length; i += 3)
        {
            bool hidden = eyes.Count > 0;
            for (int e = 0; e < eyes.Count && hidden; e++) hidden = Hidden(eyes[e], v[All[i]], v[All[i + 1]], v[All[i + 2]]);
            if (hidden) continue;
            _kept.Add(All[i]);
            _kept.Add(All[i + 1]);
            _kept.Add(All[i + 2]);
        }
        if (!SameTriangles(Mesh.triangles, _kept))
        {
            Mesh.triangles = _kept.ToArray();
            Mesh.MarkModified();
        }
        if (Renderer != null) Renderer.Enabled = _kept.Count > 0;
    }

    private static bool SameTriangles(int[] now, List<int> kept)
    {
        if (now.Length != kept.Count) return false;
        for (int i = 0; i < now.Length; i++)
            if (now[i] != kept[i]) return false;
        return true;
    }

    /// <summary>
    /// Whether the sight lines from the eye down to a triangle under <see cref="Level"/> all cross that
    /// level inside one covered box: the central projection of the triangle lies inside the box once its
    /// corners' do (both are convex), so nothing of it shows. Two boxes side by side would not do, since
    /// the triangle's projection could reach past both between its corners.
    /// </summary>
    private bool Hidden(Vector3 eye, Vector3 a, Vector3 b, Vector3 c)
    {
        if (eye.Y <= Level || a.Y >= Level || b.Y >= Level || c.Y >= Level) return false;
        var pa = Cross(eye, a);
        var pb = Cross(eye, b);
        var pc = Cross(eye, c);
        foreach (var box in Covers)
            if (Inside(box, pa) && Inside(box, pb) && Inside(box, pc)) return true;
        return false;
    }

    private Vector2 Cross(Vector3 eye, Vector3 p)
    {
        float t = (eye.Y - Level) / (eye.Y - p.Y);
        return new Vector2(eye.X + (p.X - eye.X) * t, eye.Z + (p.Z - eye.Z) * t);
    }

    private static bool Inside((float X0, float X1, float Z0, float Z1) box, Vector2 p) => p.X > box.X0 && p.X < box.X1 && p.Y > box.Z0 && p.Y < box.Z1;
}
