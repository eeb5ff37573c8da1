/*
 * Checks that MeshGridCut.Cut splits a mesh into grid pieces without losing, doubling or altering
 * a triangle. Field builds the test meshes, Merge joins the pieces again, and Triangles turns both
 * meshes into sorted text, so they compare equal whatever order the cut left them in. Odd shapes
 * and the cases that need no cut are covered as well.
 */
using System.Numerics;

namespace Hexmarch.Platform.Tests.Rendering;

public sealed class MeshGridCutTests
{
    // A field of flat quads on a slope, each corner its own colour: like a square of ground cells.
    private static Mesh Field(int across, Func<int, int, Vector3>? at = null)
    {
        at ??= (x, z) => new Vector3(x * 1.5f, 0.1f * x - 0.05f * z, z * 1.3f);
        var v = new List<Vector3>();
        var c = new List<Color>();
        var t = new List<int>();
        for (int z = 0; z < across; z++)
            for (int x = 0; x < across; x++)
            {
                // Each quad gets four corners of its own, even where it touches a neighbour, so 12
                // by 12 cells make 576 corners and 288 triangles.
                int first = v.Count;
                foreach (var (dx, dz) in new[] { (0, 0), (1, 0), (1, 1), (0, 1) })
                {
                    v.Add(at(x + dx, z + dz));
                    c.Add(new Color((x + dx) / (float)across, (z + dz) / (float)across, 0.5f));
                }
                // The order (0,0), (1,1), (1,0) makes the cross product point up, in line with the
                // upward normals.
                t.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
            }
        var mesh = new Mesh { vertices = v.ToArray(), normals = v.Select(_ => Vector3.UnitY).ToArray(), colors = c.ToArray(), triangles = t.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Writes a triangle as its three corners with position and colour, in winding order. Sorting
    /// removes the order of the triangles, and index numbers do not appear, but a flipped triangle
    /// or a changed colour still shows. As text, a corner that is not a number also equals itself.
    /// </summary>
    private static List<string> Triangles(Mesh m)
    {
        var list = new List<string>();
        for (int i = 0; i + 2 < m.triangles.Length; i += 3)
            list.Add(string.Join(" ", Enumerable.Range(0, 3).Select(k => m.vertices[m.triangles[i + k]] + "/" + m.colors![m.triangles[i + k]])));
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    public static TheoryData<string, int> Cases => new()
    {
        { "field", 2 },
        { "field", 3 },
        { "field", 8 },
        // Flat along one axis, and a corner that is not a number: nothing is lost.
        { "line", 3 },
        { "nan", 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pieces_hold_every_triangle_once_as_it_was_and_each_is_drawn_alone(string kind, int cuts)
    {
        // "line" has no width in x, so a grid cell there would have size zero. In "nan" the bad
        // corner (2, 2) belongs to four of the sixteen quads.
        var mesh = kind switch
        {
            "line" => Field(4, (x, z) => new Vector3(0f, x, z)),
            "nan" => Field(4, (x, z) => x == 2 && z == 2 ? new Vector3(float.NaN, 0f, 0f) : new Vector3(x, 0f, z)),
            _ => Field(12),
        };
        var pieces = MeshGridCut.Cut(mesh, cuts);
        // The field must really be split, with at most one piece for each grid square: 2 to 64 for
        // eight cuts. The odd shapes may stay in one piece.
        Assert.InRange(pieces.Length, kind == "field" ? 2 : 1, cuts * cuts);
        Assert.Equal(Triangles(mesh), Triangles(Merge(pieces)));
        foreach (var piece in pieces)
        {
            Assert.True(piece.drawnAlone);
            Assert.Equal(piece.vertices.Length, piece.normals.Length);
            // No corner a piece does not use.
            Assert.Equal(piece.vertices.Length, piece.triangles.Distinct().Count());
        }
        if (kind == "field")
        {
            // Side by side: each piece covers a part of the field, not all of it.
            Assert.All(pieces, p => Assert.True(p.bounds.Size.X < mesh.bounds.Size.X || p.bounds.Size.Z < mesh.bounds.Size.Z));
        }
    }

    [Fact]
    public void One_cut_or_an_empty_mesh_is_left_as_it_is()
    {
        var mesh = Field(3);
        // The very same mesh comes back, not a copy.
        Assert.Same(mesh, Assert.Single(MeshGridCut.Cut(mesh, 1)));
        var empty = new Mesh();
        Assert.Same(empty, Assert.Single(MeshGridCut.Cut(empty, 4)));
    }

    /// <summary>
    /// Joins the pieces into one mesh for comparison. Normals are left out because Triangles does
    /// not read them.
    /// </summary>
    private static Mesh Merge(Mesh[] pieces)
    {
        var v = new List<Vector3>();
        var c = new List<Color>();
        var t = new List<int>();
        foreach (var p in pieces)
        {
            // Indices count from zero in each piece, so they are shifted by the corners already
            // added: after a piece of 4 corners, index 0 becomes 4.
            int at = v.Count;
            v.AddRange(p.vertices);
            c.AddRange(p.colors!);
            t.AddRange(p.triangles.Select(i => i + at));
        }
        return new Mesh { vertices = v.ToArray(), colors = c.ToArray(), triangles = t.ToArray() };
    }
}
