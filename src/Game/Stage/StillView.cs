using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

/// <summary>
/// A camera that never moves (<paramref name="Fov"/> vertical degrees): what it can never see need not be
/// built, since every triangle sent costs the rasteriser its setup even when it falls off the screen.
/// </summary>
public readonly record struct StillView(Vector3 Eye, Vector3 LookAt, float Fov)
{
    /// <summary>The widest window kept in view, width over height (a 32:9 screen is 3.6).</summary>
    public const float WidestAspect = 4f;

    /// <summary>
    /// Whether any of the triangle may show: false only when all three corners lie beyond the same side
    /// of the view (with a little to spare).
    /// </summary>
    public bool Sees(Vector3 a, Vector3 b, Vector3 c)
    {
        var f = Vector3.Normalize(LookAt - Eye);
        var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var u = Vector3.Cross(f, r);
        float tv = MathF.Tan(Fov * 0.5f * MathX.Deg2Rad) * 1.05f, th = tv * WidestAspect;
        var eye = Eye;
        int Out(Vector3 p)
        {
            var d = p - eye;
            float x = Vector3.Dot(d, r), y = Vector3.Dot(d, u), z = Vector3.Dot(d, f);
            return (x < -z * th ? 1 : 0) | (x > z * th ? 2 : 0) | (y > z * tv ? 4 : 0) | (y < -z * tv ? 8 : 0);
        }
        return (Out(a) & Out(b) & Out(c)) == 0;
    }

    /// <summary>Drops the triangles of <paramref name="obj"/>'s mesh (placed in world space) it can never see, and the corners they leave unused.</summary>
    public void Cull(GameObject obj)
    {
        if (obj.GetComponent<MeshRenderer>() is not { mesh: { } m }) return;
        var t = obj.Transform;
        var world = m.vertices.Select(v => t.TransformPoint(v)).ToArray();
        var map = new int[m.vertices.Length];
        Array.Fill(map, -1);
        var kept = new List<int>();
        var order = new List<int>();
        for (int i = 0; i + 2 < m.triangles.Length; i += 3)
        {
            int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
            if (!Sees(world[a], world[b], world[c])) continue;
            foreach (int v in (ReadOnlySpan<int>)[a, b, c])
            {
                if (map[v] < 0)
                {
                    map[v] = order.Count;
                    order.Add(v);
                }
                kept.Add(map[v]);
            }
        }
        if (kept.Count == m.triangles.Length) return;
        int count = m.vertices.Length;
        T[] Pick<T>(T[] from) => from.Length == count ? order.Select(v => from[v]).ToArray() : from;
        m.vertices = Pick(m.vertices);
        m.normals = Pick(m.normals);
        if (m.colors is { } colours) m.colors = Pick(colours);
        m.triangles = kept.ToArray();
        m.RecalculateBounds();
        m.MarkModified();
    }
}
