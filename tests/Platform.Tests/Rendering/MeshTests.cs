/*
 * Checks the geometry of the built-in meshes and of the shapes and limbs that MeshBuilder makes,
 * along with validation, recalculated normals and lookup by resource path. The shape tests walk
 * the index array three at a time and derive face directions with cross products, so they call
 * Validate first or rely on another test that does. Closedness is tested by counting directed
 * edges between rounded positions. Coarser versions are compared with the full ones in size and
 * triangle count, because they are drawn in their place. The world is reset around each test.
 */
using System.Numerics;

namespace Hexmarch.Platform.Tests.Rendering;

public sealed class MeshTests : IDisposable
{
    public MeshTests() => World.Reset();

    public void Dispose() => World.Reset();

    /// <summary>Every built-in shape at full detail, and the round ones also with the fewer pieces the renderer may draw them with.</summary>
    public static TheoryData<BuiltinMesh, int> Kinds()
    {
        var d = new TheoryData<BuiltinMesh, int>();
        foreach (var k in Enum.GetValues<BuiltinMesh>())
        {
            // Custom has no shape of its own: asking for it logs a message and answers an empty
            // mesh, which a test further down covers.
            if (k == BuiltinMesh.Custom) continue;
            d.Add(k, Mesh.FullSegments);
            // Only round shapes change with the number of segments; a box with 8 is the same
            // object as the full one, so listing it again would test nothing new.
            if (k is BuiltinMesh.Cylinder or BuiltinMesh.Sphere or BuiltinMesh.Capsule or BuiltinMesh.Cone)
                foreach (int n in new[] { 8, 12, 16 }) d.Add(k, n);
        }
        return d;
    }

    [Theory]
    [InlineData(BuiltinMesh.Sphere)]
    [InlineData(BuiltinMesh.Capsule)]
    [InlineData(BuiltinMesh.Cylinder)]
    [InlineData(BuiltinMesh.Cone)]
    public void Coarser_round_shapes_are_shared_the_same_size_and_fewer_triangles(BuiltinMesh kind)
    {
        var full = Mesh.Builtin(kind);
        var coarse = Mesh.Builtin(kind, 8);

        // Built-ins are kept for each shape and segment count, so renderers asking for the same
        // detail share one mesh.
        Assert.Same(coarse, Mesh.Builtin(kind, 8));
        Assert.Same(full, Mesh.Builtin(kind, Mesh.FullSegments));
        Assert.NotSame(full, coarse);
        Assert.Equal(kind, coarse.kind);
        // Less than half the triangles, or the coarser form would hardly be worth switching to.
        Assert.True(coarse.TriangleCount * 2 < full.TriangleCount, coarse.TriangleCount + " against " + full.TriangleCount);
        // Same height; across, the corners of the coarser outline reach the same circle.
        Assert.Equal(full.bounds.Extents.Y, coarse.bounds.Extents.Y, 4);
        // An eight-sided outline with a flat side towards x reaches cos 22.5° = 0.924 of the full
        // radius, and one with a corner there reaches all of it. The upper limit leaves room for
        // rounding only.
        Assert.InRange(coarse.bounds.Extents.X, full.bounds.Extents.X * 0.92f, full.bounds.Extents.X * 1.001f);
        // Square shapes have no coarser form.
        Assert.Same(Mesh.Builtin(BuiltinMesh.Box), Mesh.Builtin(BuiltinMesh.Box, 8));
    }

    [Theory]
    [InlineData(false, true, false, true)]  // a full-detail builder keeps ends that are only covered
    [InlineData(true, false, false, true)]  // a limb out in the open keeps its ends on any builder
    [InlineData(true, true, false, false)]  // drawn small, a limb whose ends are covered leaves them off
    [InlineData(false, false, true, false)] // ends no pose shows are left off on any builder
    public void A_limb_leaves_off_its_ends_only_where_they_cannot_be_seen(bool dropCovered, bool covered, bool hidden, bool capped)
    {
        // DropCoveredEnds belongs to the builder, while covered and hidden are told for each limb:
        // covered ends go only if the builder agrees, hidden ends go regardless.
        var b = new MeshBuilder(MeshBuilder.FewSides) { DropCoveredEnds = dropCovered };
        var mesh = b.Limb(Color.White, Vector3.Zero, new Vector3(0f, -1f, 0f), 0.2f, 0.1f, endsCovered: covered, endsHidden: hidden).ToMesh("limb");
        // The limb narrows from 0.2 to 0.1, a ratio of 0.5, so the tapered shape with that ratio
        // and the same sides gives the triangle counts to compare with.
        var tube = MeshBuilder.TaperedShape(0.5f, MeshBuilder.FewSides, capped: false);
        Assert.Equal(capped ? MeshBuilder.TaperedShape(0.5f, MeshBuilder.FewSides).TriangleCount : tube.TriangleCount, mesh.TriangleCount);
        // The open tube is its side alone: no face looks along its axis.
        Assert.All(tube.normals, n => Assert.True(MathF.Abs(n.Y) < 0.9f));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Built_in_meshes_have_valid_unit_normals_and_triangles_facing_their_normals(BuiltinMesh kind, int segments)
    {
        var m = Mesh.Builtin(kind, segments);

        // Comes first, since the loop below uses the indices without checking that they are in
        // range.
        Assert.True(m.Validate(out string problem), problem);
        Assert.NotEmpty(m.triangles);
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.All(m.normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            int a = m.triangles[t], b = m.triangles[t + 1], c = m.triangles[t + 2];
            // The length of this cross product is twice the triangle's area and its direction
            // follows the winding.
            Vector3 face = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            // Checked before normalizing, because a triangle without area would give a direction
            // that is not a number and a misleading message further on.
            Assert.True(face.Length() > 1e-7f, kind + ": degenerate triangle " + t / 3);
            Vector3 n = Vector3.Normalize(face);
            // On a smooth shape no single corner normal matches the face, so the sum of the three
            // is used: it only has to lie on the same side as the winding.
            Assert.True(Vector3.Dot(n, m.normals[a] + m.normals[b] + m.normals[c]) > 0, kind + ": triangle " + t / 3 + " faces against its normals");
            // A quad is flat, so its triangles lie in the same plane as its middle; the product
            // would be zero and the check would fail.
            if (kind != BuiltinMesh.Quad)
            {
                // Every solid is convex: each face points away from the middle.
                Vector3 centroid = (m.vertices[a] + m.vertices[b] + m.vertices[c]) / 3f;
                Assert.True(Vector3.Dot(n, centroid - m.bounds.Center) > 0, kind + ": triangle " + t / 3 + " faces inwards");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Solid_built_in_meshes_are_closed_with_consistent_winding(BuiltinMesh kind, int segments)
    {
        // A quad has open edges round its outline, with no neighbour to supply the reverse.
        if (kind == BuiltinMesh.Quad) return;
        var m = Mesh.Builtin(kind, segments);
        // Weld by position: each directed edge must be matched by its reverse on the neighbouring triangle.
        static (int, int, int) Key(Vector3 v) => ((int)MathF.Round(v.X * 1e4f), (int)MathF.Round(v.Y * 1e4f), (int)MathF.Round(v.Z * 1e4f));
        // Counts how often an edge runs from one position to another. Keys are in steps of 0.0001,
        // so 0.5 becomes 5000, and corners doubled for their normals or at a seam fall together.
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                var from = Key(m.vertices[m.triangles[t + e]]);
                var to = Key(m.vertices[m.triangles[t + (e + 1) % 3]]);
                edges[(from, to)] = edges.GetValueOrDefault((from, to)) + 1;
            }
        }
        // The reverse must occur just as often. A missing neighbour counts as 0, and a flipped one
        // adds to the same direction, so both break the balance.
        foreach (var ((from, to), count) in edges)
            Assert.True(edges.GetValueOrDefault((to, from)) == count, kind + ": open or flipped edge " + from + " -> " + to);
    }

    /// <summary>The builder's own round shapes, with all their facets and with the fewer it gives parts drawn small.</summary>
    public static TheoryData<string, int> BuilderShapes()
    {
        var d = new TheoryData<string, int>();
        // The first count is full detail, which a test run compares with itself; the lower ones
        // must stay sound down to four sides.
        foreach (int sides in new[] { MeshBuilder.Sides, MeshBuilder.FewSides, 6, 4 })
            foreach (var name in new[] { "Sphere", "Capsule", "Cylinder", "Cone", "Tapered 0", "Tapered 0.5", "Tapered 1", "Pebble", "Tiny pebble" })
                d.Add(name, sides);
        return d;
    }

    /// <summary>
    /// Picks the maker by name. For "Tapered 0.5" the text after the eight characters of "Tapered "
    /// is the ratio, parsed with the invariant culture so that a decimal point is read alike on any
    /// machine. Names without a case of their own must be BuiltinMesh values, or Enum.Parse throws.
    /// </summary>
    private static Mesh BuilderShape(string name, int sides) => name switch
    {
        "Pebble" => new MeshBuilder(sides).Pebble(Color.White, Vector3.Zero, Vector3.One).ToMesh(name),
        // A builder that allows a pebble's facets to stray a third of its size gives it the fewest.
        "Tiny pebble" => new MeshBuilder(sides, 0.3f).Pebble(Color.White, Vector3.Zero, Vector3.One).ToMesh(name),
        _ when name.StartsWith("Tapered ") => MeshBuilder.TaperedShape(float.Parse(name[8..], System.Globalization.CultureInfo.InvariantCulture), sides),
        _ => MeshBuilder.Coarse(Enum.Parse<BuiltinMesh>(name), sides),
    };

    [Theory]
    [MemberData(nameof(BuilderShapes))]
    public void Builder_shapes_are_closed_convex_and_face_their_normals_with_few_facets_or_all(string name, int sides)
    {
        var m = BuilderShape(name, sides);
        // The same shape at full detail is the yardstick for size and triangle count at the end.
        var full = BuilderShape(name, MeshBuilder.Sides);

        Assert.True(m.Validate(out string problem), problem);
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        static (int, int, int) Key(Vector3 v) => ((int)MathF.Round(v.X * 1e4f), (int)MathF.Round(v.Y * 1e4f), (int)MathF.Round(v.Z * 1e4f));
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            int a = m.triangles[t], b = m.triangles[t + 1], c = m.triangles[t + 2];
            Vector3 face = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            Assert.True(face.Length() > 1e-7f, name + ": degenerate triangle " + t / 3);
            Vector3 n = Vector3.Normalize(face);
            Assert.True(Vector3.Dot(n, m.normals[a] + m.normals[b] + m.normals[c]) > 0, name + ": triangle " + t / 3 + " faces against its normals");
            // These shapes are convex, so the middle of a face must lie outwards from the centre
            // of the bounds along the face's direction.
            Assert.True(Vector3.Dot(n, (m.vertices[a] + m.vertices[b] + m.vertices[c]) / 3f - m.bounds.Center) > 0, name + ": triangle " + t / 3 + " faces inwards");
            for (int e = 0; e < 3; e++)
            {
                // Welds corners by rounded position, so a seam with two normals does not look like
                // a hole.
                var edge = (Key(m.vertices[m.triangles[t + e]]), Key(m.vertices[m.triangles[t + (e + 1) % 3]]));
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }
        foreach (var ((from, to), count) in edges)
            Assert.True(edges.GetValueOrDefault((to, from)) == count, name + ": open or flipped edge " + from + " -> " + to);
        // Same height, the corners on the same round outline (a pebble with three rings has none on its
        // middle): a stand-in the size of what it stands in for.
        Assert.Equal(full.bounds.Extents.Y, m.bounds.Extents.Y, 4);
        // If the widest ring sits 30 degrees above or below the middle, it reaches cos 30° = 0.866
        // of the full width, just inside the lower limit.
        Assert.InRange(m.bounds.Extents.X, full.bounds.Extents.X * 0.86f, full.bounds.Extents.X * 1.001f);
        if (sides < MeshBuilder.Sides) Assert.True(m.TriangleCount < full.TriangleCount, name + ": " + m.TriangleCount + " against " + full.TriangleCount);
    }

    [Theory]
    [InlineData(BuiltinMesh.HexTile, 2f, 0.1f, 1.7320508f, -0.05f)]
    [InlineData(BuiltinMesh.SquareTile, 2f, 0.1f, 2f, -0.05f)]
    [InlineData(BuiltinMesh.Box, 1f, 1f, 1f, 0f)]
    [InlineData(BuiltinMesh.Sphere, 1f, 1f, 1f, 0f)]
    [InlineData(BuiltinMesh.Cylinder, 1f, 1f, 1f, 0f)]
    [InlineData(BuiltinMesh.Cone, 1f, 1f, 1f, 0f)]
    [InlineData(BuiltinMesh.Capsule, 1f, 2f, 1f, 0f)]
    [InlineData(BuiltinMesh.Quad, 1f, 1f, 0f, 0f)]
    public void Built_in_meshes_have_their_documented_size(BuiltinMesh kind, float x, float y, float z, float centreY)
    {
        // The hex tile has its corners at distance 1, so it is 2 wide in x and 2 x cos 30° = 1.732
        // in z. Both tiles are 0.1 high with their centre at -0.05, which puts the top face at
        // height 0, where things stand on it.
        var b = Mesh.Builtin(kind).bounds;

        Assert.Equal(x, b.Size.X, 3);
        Assert.Equal(y, b.Size.Y, 3);
        Assert.Equal(z, b.Size.Z, 3);
        Assert.Equal(centreY, b.Center.Y, 3);
    }

    [Fact]
    public void The_hex_tile_is_flat_topped_with_a_corner_on_plus_x()
    {
        var m = Mesh.Builtin(BuiltinMesh.HexTile);

        Assert.Contains(m.vertices, v => Vector3.Distance(v, new Vector3(1, 0, 0)) < 1e-5f);
        // The other way round, with a corner on z, would fit the same circle but not the
        // neighbouring tiles. Here a flat side faces z, and its middle lies at 0.866.
        Assert.DoesNotContain(m.vertices, v => Vector3.Distance(v, new Vector3(0, 0, 1)) < 1e-5f);
        Assert.Contains(m.normals, n => Vector3.Distance(n, MathX.Up) < 1e-5f);
    }

    [Fact]
    public void Built_ins_are_shared_and_registered_under_Meshes_paths()
    {
        // The paths only resolve once they are registered, so this comes before the loads.
        Meshes.RegisterBuiltins();

        Assert.Same(Mesh.Builtin(BuiltinMesh.HexTile), Mesh.Builtin(BuiltinMesh.HexTile));
        Assert.Same(Mesh.Builtin(BuiltinMesh.HexTile), Resources.Load<Mesh>("Meshes/HexTile"));
        Assert.Same(Mesh.Builtin(BuiltinMesh.Cone), Resources.Load<Mesh>("Meshes/Cone"));
        // The custom kind is left out of the registration, as there is no mesh to hand out for it.
        Assert.False(Resources.Contains("Meshes/Custom"));
        Assert.Equal(BuiltinMesh.Capsule, Resources.Load<Mesh>("Meshes/Capsule")!.kind);
    }

    [Fact]
    public void Asking_for_a_custom_built_in_logs_and_answers_an_empty_mesh()
    {
        using var log = Log.Capture();

        var m = Mesh.Builtin(BuiltinMesh.Custom);

        // Answers an empty mesh rather than null, so a caller can go on without a check.
        Assert.Empty(m.triangles);
        Assert.True(log.Contains("no built-in mesh"));
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, true, "multiple of 3")]
    [InlineData(new[] { 0, 1, 3 }, true, "outside")]
    [InlineData(new[] { 0, 1, 2 }, false, "normals")]
    public void Validate_names_what_is_wrong_with_a_custom_mesh(int[] triangles, bool withNormals, string expected)
    {
        // Three corners, and one mistake for each case, so the message can only come from that
        // mistake: two indices, an index 3 where 2 is the last, or a single normal for three
        // corners.
        var m = new Mesh
        {
            vertices = [Vector3.Zero, MathX.Right, MathX.Forward],
            normals = withNormals ? [MathX.Up, MathX.Up, MathX.Up] : [MathX.Up],
            triangles = triangles,
        };

        Assert.False(m.Validate(out string problem));
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void Recalculated_normals_follow_the_winding()
    {
        // Going from the origin to forward and then right, the cross product of z and x points up;
        // swapping the last two indices would turn the normals down.
        var m = new Mesh { vertices = [Vector3.Zero, MathX.Forward, MathX.Right], triangles = [0, 1, 2] };

        m.RecalculateNormals();
        m.RecalculateBounds();

        Assert.All(m.normals, n => Assert.Equal(MathX.Up, n));
        // The corners span 0 to 1 in x and z and have no height, so the middle is at 0.5 in both
        // and 0 in y.
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), m.bounds.Center);
    }
}
