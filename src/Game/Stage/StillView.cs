using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

/// <summary>
/// A camera that never moves (<paramref name="Fov"/> vertical degrees): what it can never see need not be
/// built, since every triangle sent costs the rasteriser its setup even when it falls off the screen or
/// turns its back to the eye (and is then culled unseen).
/// </summary>
public readonly record struct StillView(Vector3 Eye, Vector3 LookAt, float Fov)
{
    /// <summary>The widest window kept in view, width over height (a 32:9 screen is 3.6).</summary>
    public const float WidestAspect = 4f;

    /// <summary>
    /// Whether any of the triangle may show: false only when all three corners lie beyond the same side
    /// of the view (with a little to spare).
    /// </summary>
    public bool Sees(Vector3 a, Vector3 b, Vector3 c) => new Frame(this).Sees(a, b, c);

    /// <summary>The view's axes and the tangents of its half angles, with a little to spare.</summary>
    private readonly struct Frame
    {
        private readonly Vector3 _eye, _f, _r, _u;
        private readonly float _tv, _th;

        public Frame(StillView view)
        {
            _eye = view.Eye;
            _f = Vector3.Normalize(view.LookAt - view.Eye);
            _r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, _f));
            _u = Vector3.Cross(_f, _r);
            _tv = MathF.Tan(view.Fov * 0.5f * MathX.Deg2Rad) * 1.05f;
            _th = _tv * WidestAspect;
        }

        public bool Sees(Vector3 a, Vector3 b, Vector3 c) => (Out(a) & Out(b) & Out(c)) == 0;

        // The rasteriser culls a triangle wound away from the eye; from an eye that never moves, that is
        // the side of its plane the eye is on.
        public bool Faces(Vector3 a, Vector3 b, Vector3 c) => Vector3.Dot(Vector3.Cross(b - a, c - a), _eye - a) > 0f;

        private int Out(Vector3 p)
        {
            var d = p - _eye;
            float x = Vector3.Dot(d, _r), y = Vector3.Dot(d, _u), z = Vector3.Dot(d, _f);
            return (x < -z * _th ? 1 : 0) | (x > z * _th ? 2 : 0) | (y > z * _tv ? 4 : 0) | (y < -z * _tv ? 8 : 0);
        }
    }

    /// <summary>
    /// Drops the triangles of <paramref name="obj"/>'s own mesh (placed in world space) it can never see,
    /// those it only ever sees from behind, and the corners they leave unused.
    /// </summary>
    public void Cull(GameObject obj)
    {
        if (obj.GetComponent<MeshRenderer>() is not { mesh: { } m }) return;
        if (Kept(m, obj.Transform, new Frame(this)) is not { } kept) return;
        m.vertices = kept.vertices;
        m.normals = kept.normals;
        m.colors = kept.colors;
        m.triangles = kept.triangles;
        m.RecalculateBounds();
        m.MarkModified();
    }

    /// <summary>
    /// Gives every mesh under <paramref name="root"/> (props that stand still, shared shapes among them)
    /// a copy of its own without what this camera never sees or only sees from behind. The copy keeps the
    /// whole mesh's bounds, so it is drawn at the same size and left out of view the same way.
    /// </summary>
    public void Trim(GameObject root)
    {
        var frame = new Frame(this);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.mesh is not { } m || Kept(m, r.Transform, frame) is not { } kept) continue;
            // Out of view as a whole: the renderer leaves it out by its bounds anyway.
            if (kept.triangles.Length == 0) continue;
            kept.Name = m.Name;
            kept.bounds = m.bounds;
            r.mesh = kept;
        }
    }

    // The part of the mesh the camera may see from the front, as a new mesh; null when that is all of it.
    private static Mesh? Kept(Mesh m, Transform t, in Frame frame)
    {
        var world = new Vector3[m.vertices.Length];
        for (int i = 0; i < world.Length; i++) world[i] = t.TransformPoint(m.vertices[i]);
        var f = frame;
        return MeshKit.Kept(m, (a, b, c) => f.Sees(world[a], world[b], world[c]) && f.Faces(world[a], world[b], world[c]));
    }
}
