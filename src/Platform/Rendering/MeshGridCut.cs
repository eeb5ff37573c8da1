using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// A large mesh cut into pieces side by side, so a view that sees only part of it can leave the rest
/// out (a crowded view's squares of ground).
/// </summary>
public static class MeshGridCut
{
    /// <summary>
    /// The mesh's triangles sorted into <paramref name="cuts"/> x <paramref name="cuts"/> pieces across its
    /// box (by where each triangle's middle lies), each a mesh of its own drawn alone; the pieces hold every
    /// triangle once, with its corners' normals and colours.
    /// </summary>
    public static Mesh[] Cut(Mesh mesh, int cuts)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        cuts = Math.Clamp(cuts, 1, 8);
        if (cuts == 1 || t.Length == 0) return [mesh];
        var lo = mesh.bounds.Min;
        var size = mesh.bounds.Max - lo;
        var lists = new List<int>[cuts * cuts];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<int>();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            var list = lists[Cell(mid.Z - lo.Z, size.Z, cuts) * cuts + Cell(mid.X - lo.X, size.X, cuts)];
            list.Add(t[i]);
            list.Add(t[i + 1]);
            list.Add(t[i + 2]);
        }
        var pieces = new List<Mesh>();
        var map = new int[v.Length];
        foreach (var list in lists)
        {
            if (list.Count == 0) continue;
            Array.Fill(map, -1);
            var pv = new List<Vector3>();
            var pn = new List<Vector3>();
            var pc = new List<Color>();
            var pt = new int[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                int old = list[i];
                if (map[old] < 0)
                {
                    map[old] = pv.Count;
                    pv.Add(v[old]);
                    pn.Add(old < mesh.normals.Length ? mesh.normals[old] : Vector3.UnitY);
                    if (mesh.colors != null) pc.Add(old < mesh.colors.Length ? mesh.colors[old] : Color.White);
                }
                pt[i] = map[old];
            }
            var piece = new Mesh
            {
                Name = mesh.Name + " piece",
                vertices = pv.ToArray(),
                normals = pn.ToArray(),
                colors = mesh.colors != null ? pc.ToArray() : null,
                triangles = pt,
                drawnAlone = true,
            };
            piece.RecalculateBounds();
            pieces.Add(piece);
        }
        return pieces.ToArray();
    }

    private static int Cell(float at, float size, int cuts) =>
        size > 1e-6f && float.IsFinite(at) ? Math.Clamp((int)(at / size * cuts), 0, cuts - 1) : 0;
}
