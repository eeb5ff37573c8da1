using System.Numerics;
using System.Runtime.InteropServices;
using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

/// <summary>
/// Keeps of the valley floor behind an open field only the triangles some camera can see. Seen from
/// above, most of the floor lies behind the field and the land before it: a sight line to it passes
/// under the field's level where the board, its bed or the land cover that level, so it only ever
/// failed the depth test, after the renderer had set it up and rasterised it (large triangles over
/// many tiles). What lies wholly outside a camera's view is left out for it too, so the few triangles
/// left off the screen's side are not a draw of their own. A turned view that looks past the field's
/// side gets its triangles back; a still camera costs nothing.
/// </summary>
[ExecutionOrder(1000)] // after the camera rig has placed the cameras for the frame
public sealed class ValleyCut : Component
{
    internal Mesh? Mesh;
    internal MeshRenderer? Renderer;
    /// <summary>Every corner and triangle of the floor (corner indices, three apiece), whatever the cameras see.</summary>
    internal Vector3[] Vertices = [], Normals = [];
    internal Color[] Colours = [];
    internal int[] All = [];
    /// <summary>The triangles kept for the cameras last seen, as indices into <see cref="Vertices"/>.</summary>
    internal IReadOnlyList<int> Kept => _kept;
    /// <summary>Boxes (x and z from and to) wholly covered at <see cref="Level"/> or above by the board, its bed or the land.</summary>
    internal (float X0, float X1, float Z0, float Z1)[] Covers = [];
    internal float Level;
    /// <summary>Whether a triangle every camera sees from behind is left out too (the renderer culls it; not for what casts a shadow).</summary>
    internal bool LeavesBackFaces;

    /// <summary>Takes the floor's mesh as built, whole, to cut from.</summary>
    internal void Take(MeshRenderer renderer)
    {
        Renderer = renderer;
        Mesh = renderer.mesh;
        if (Mesh == null) return;
        Vertices = Mesh.vertices;
        Normals = Mesh.normals;
        Colours = Mesh.colors ?? [];
        All = Mesh.triangles;
        _kept.Clear();
        _kept.AddRange(All);
    }

    /// <summary>A camera as the cut needs it: where it stands and, for a perspective view, which way it looks and how wide.</summary>
    internal readonly record struct Sight(Vector3 Eye, Vector3 Forward, Vector3 Right, Vector3 Up, float TanX, float TanY, bool Framed);

    // The view is taken this much wider than it is, against any rounding between here and the renderer.
    internal float Slack = 1.15f;

    private readonly List<Camera> _cameras = new();
    private readonly List<Sight> _eyes = new();
    private readonly List<Sight> _lastEyes = new();
    private readonly List<int> _kept = new();
    private readonly List<int> _next = new();
    private int[] _slot = [];

    protected override void LateUpdate() => Refresh();

    /// <summary>Cuts the floor for the cameras as they stand now, unless none has moved since the last cut.</summary>
    internal void Refresh()
    {
        if (Mesh == null) return;
        Camera.GetAllCameras(_cameras);
        _eyes.Clear();
        foreach (var cam in _cameras)
        {
            if (!cam.IsActiveAndEnabled || (cam.cullingMask & (1 << GameObject.Layer)) == 0) continue;
            var t = cam.Transform;
            float tanY = MathF.Tan(Math.Clamp(cam.fieldOfView, 0.1f, 179f) * 0.5f * MathX.Deg2Rad) * Slack;
            float aspect = cam.Aspect is > 0f and < 100f ? cam.Aspect : 1f;
            _eyes.Add(new Sight(t.Position, t.Forward, t.Right, t.Up, tanY * aspect, tanY, !cam.orthographic && float.IsFinite(tanY)));
        }
        if (Same(_eyes, _lastEyes)) return;
        _lastEyes.Clear();
        _lastEyes.AddRange(_eyes);
        Apply(_eyes);
    }

    private static bool Same<T>(List<T> a, List<T> b) where T : IEquatable<T> =>
        CollectionsMarshal.AsSpan(a).SequenceEqual(CollectionsMarshal.AsSpan(b));

    /// <summary>Keeps the triangles any of <paramref name="eyes"/> may see, looking every way (all of them with none).</summary>
    internal void Apply(IReadOnlyList<Vector3> eyes)
    {
        _all.Clear();
        foreach (var e in eyes) _all.Add(new Sight(e, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0f, 0f, false));
        Apply(_all);
    }

    private readonly List<Sight> _all = new();

    /// <summary>Keeps the triangles any of the cameras may see (all of them with none).</summary>
    internal void Apply(IReadOnlyList<Sight> eyes)
    {
        if (Mesh == null) return;
        var v = Vertices;
        _next.Clear();
        for (int i = 0; i + 2 < All.Length; i += 3)
        {
            bool hidden = eyes.Count > 0;
            for (int e = 0; e < eyes.Count && hidden; e++)
            {
                Vector3 a = v[All[i]], b = v[All[i + 1]], c = v[All[i + 2]];
                hidden = Hidden(eyes[e].Eye, a, b, c) || (eyes[e].Framed && Outside(eyes[e], a, b, c)) || (LeavesBackFaces && Behind(eyes[e].Eye, a, b, c));
            }
            if (hidden) continue;
            _next.Add(All[i]);
            _next.Add(All[i + 1]);
            _next.Add(All[i + 2]);
        }
        if (!Same(_next, _kept))
        {
            _kept.Clear();
            _kept.AddRange(_next);
            Compact();
        }
        if (Renderer != null) Renderer.Enabled = _kept.Count > 0;
    }

    /// <summary>Whether the triangle lies wholly outside one side of the camera's view (or wholly behind it).</summary>
    private static bool Outside(in Sight s, Vector3 a, Vector3 b, Vector3 c)
    {
        Span<Vector3> p = [a - s.Eye, b - s.Eye, c - s.Eye];
        int right = 0, left = 0, top = 0, bottom = 0, behind = 0;
        foreach (var d in p)
        {
            float x = Vector3.Dot(d, s.Right), y = Vector3.Dot(d, s.Up), z = Vector3.Dot(d, s.Forward);
            if (x > z * s.TanX) right++;
            if (-x > z * s.TanX) left++;
            if (y > z * s.TanY) top++;
            if (-y > z * s.TanY) bottom++;
            if (z < 0f) behind++;
        }
        return right == 3 || left == 3 || top == 3 || bottom == 3 || behind == 3;
    }

    /// <summary>Whether the eye sees the triangle's back (a front face winds so that its cross product points out).</summary>
    private static bool Behind(Vector3 eye, Vector3 a, Vector3 b, Vector3 c) => Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) <= 0f;

    /// <summary>
    /// The mesh holds only the corners its kept triangles use: a mesh of many corners is drawn alone, not
    /// merged with the land round it, so the corners of the hidden rocks would cost a draw of their own.
    /// </summary>
    private void Compact()
    {
        if (_slot.Length != Vertices.Length) _slot = new int[Vertices.Length];
        Array.Fill(_slot, -1);
        int n = 0;
        foreach (int c in _kept)
            if (_slot[c] < 0) _slot[c] = n++;
        var vertices = new Vector3[n];
        var normals = new Vector3[n];
        var colours = new Color[Colours.Length == Vertices.Length ? n : 0];
        for (int c = 0; c < Vertices.Length; c++)
        {
            int to = _slot[c];
            if (to < 0) continue;
            vertices[to] = Vertices[c];
            if (c < Normals.Length) normals[to] = Normals[c];
            if (colours.Length > 0) colours[to] = Colours[c];
        }
        var triangles = new int[_kept.Count];
        for (int i = 0; i < triangles.Length; i++) triangles[i] = _slot[_kept[i]];
        Mesh!.vertices = vertices;
        Mesh.normals = normals;
        Mesh.colors = colours.Length > 0 ? colours : null;
        Mesh.triangles = triangles;
        Mesh.RecalculateBounds();
        Mesh.MarkModified();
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
