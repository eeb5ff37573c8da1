using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// A small mesh seen from afar without the triangles that face away from every eye in one band of
/// directions: what culling would have thrown away after the renderer had already moved its corners.
/// The directions round a mesh are cut into <see cref="Turns"/> x <see cref="Tilts"/> bands (turn
/// about the up axis, tilt above or below the level); an eye at least <see cref="FarRadii"/> of the
/// mesh's radii from its middle, looking from a band, sees no triangle its cut leaves out.
/// </summary>
public static class FacingCut
{
    public const int Turns = 24;
    public const int Tilts = 12;

    /// <summary>How far, in the mesh's radii, the eye must stand from the mesh's middle for its cut to hold.</summary>
    public const float FarRadii = 12f;

    /// <summary>
    /// Samples across a band each way; the band is widened so the samples cover it and so an eye that
    /// drifts a little past its edge (<see cref="Holds"/>) still sees nothing the cut leaves out.
    /// </summary>
    private const int Samples = 9;
    private const float Widen = 0.55f;

    /// <summary>How far past its band's edges, in bands, an eye may stand for that band's cut to hold.</summary>
    public const float Margin = 0.5f;

    /// <summary>
    /// The band an eye at <paramref name="eye"/> sees the mesh from (both in the mesh's own space), or
    /// -1 when the eye stands too near (or a value is not a number): then the whole mesh is drawn.
    /// </summary>
    public static int Band(Vector3 eye, Vector3 centre, float radius)
    {
        var d = centre - eye;
        float length = d.Length();
        if (!(length >= FarRadii * radius) || !float.IsFinite(length) || !(radius > 0f)) return -1;
        d /= length;
        float turn = MathF.Atan2(d.Z, d.X);
        float tilt = MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
        int t = Math.Clamp((int)MathF.Floor((turn + MathF.PI) / (2f * MathF.PI) * Turns), 0, Turns - 1);
        int k = Math.Clamp((int)MathF.Floor((tilt + MathF.PI / 2f) / MathF.PI * Tilts), 0, Tilts - 1);
        return k * Turns + t;
    }

    /// <summary>
    /// Whether <paramref name="band"/>'s cut still holds for an eye at <paramref name="eye"/>: far enough,
    /// and looking from that band or within <see cref="Margin"/> of it. A figure that breathes at a band's
    /// edge keeps its cut instead of trading it for the next one every other frame.
    /// </summary>
    public static bool Holds(int band, Vector3 eye, Vector3 centre, float radius)
    {
        if (band < 0 || band >= Turns * Tilts) return false;
        var d = centre - eye;
        float length = d.Length();
        if (!(length >= FarRadii * radius) || !float.IsFinite(length) || !(radius > 0f)) return false;
        d /= length;
        float turn = (MathF.Atan2(d.Z, d.X) + MathF.PI) / (2f * MathF.PI) * Turns;
        float tilt = (MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) + MathF.PI / 2f) / MathF.PI * Tilts;
        int t = band % Turns, k = band / Turns;
        if (!(tilt >= k - Margin && tilt <= k + 1 + Margin)) return false;
        // The turn goes round: measured from the band's middle, the short way.
        float off = MathF.Abs(turn - (t + 0.5f));
        off = MathF.Min(off, Turns - off);
        return off <= 0.5f + Margin;
    }

    /// <summary>
    /// The mesh with only the triangles some eye of <paramref name="band"/> may see, and the corners
    /// they use; null when it would keep them all, or for no band.
    /// </summary>
    public static Mesh? Cut(Mesh mesh, int band)
    {
        if (band < 0 || band >= Turns * Tilts) return null;
        var v = mesh.vertices;
        var t = mesh.triangles;
        var centre = mesh.bounds.Center;
        float radius = mesh.bounds.Extents.Length();
        if (!(radius > 0f)) return null;
        // The band was picked by the bounds: a mesh reaching out of them keeps every facet.
        foreach (var p in v)
            if (!(Vector3.DistanceSquared(p, centre) <= radius * radius * 1.0001f)) return null;
        int turn = band % Turns, tilt = band / Turns;
        float turnSize = 2f * MathF.PI / Turns, tiltSize = MathF.PI / Tilts;
        Span<Vector3> looks = stackalloc Vector3[Samples * Samples];
        for (int i = 0; i < Samples; i++)
            for (int j = 0; j < Samples; j++)
            {
                float a = -MathF.PI + (turn + (i / (Samples - 1f)) * (1f + 2f * Widen) - Widen) * turnSize;
                float e = -MathF.PI / 2f + (tilt + (j / (Samples - 1f)) * (1f + 2f * Widen) - Widen) * tiltSize;
                e = Math.Clamp(e, -MathF.PI / 2f, MathF.PI / 2f);
                looks[i * Samples + j] = new Vector3(MathF.Cos(e) * MathF.Cos(a), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(a));
            }
        var kept = new List<int>(t.Length);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) return null;
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            float len = n.Length();
            bool away = false;
            if (len > 0f && float.IsFinite(len))
            {
                n /= len;
                // Seen from eye = centre - s look (s >= FarRadii radius), the face is turned away when
                // (a - eye) . n = (a - centre) . n + s (look . n) > 0: true for every s when it holds at the nearest.
                float least = float.MaxValue;
                foreach (var look in looks) least = MathF.Min(least, Vector3.Dot(look, n));
                away = least > 0f && (Vector3.Dot(v[a] - centre, n) + FarRadii * radius * least) > 1e-4f * radius;
            }
            if (away) continue;
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
        }
        if (kept.Count == t.Length) return null;
        // Only the corners the kept triangles use, in the order first used: the renderer moves each corner it holds.
        var map = new int[v.Length];
        Array.Fill(map, -1);
        var order = new List<int>();
        for (int i = 0; i < kept.Count; i++)
        {
            int k = kept[i];
            if (map[k] < 0)
            {
                map[k] = order.Count;
                order.Add(k);
            }
            kept[i] = map[k];
        }
        T[] Pick<T>(T[] from) => from.Length == v.Length ? order.Select(k => from[k]).ToArray() : from;
        var cut = new Mesh
        {
            Name = mesh.Name + " seen " + band,
            vertices = Pick(v),
            normals = Pick(mesh.normals),
            colors = mesh.colors is { } colours ? Pick(colours) : null,
            triangles = kept.ToArray(),
        };
        cut.RecalculateBounds();
        return cut;
    }
}
