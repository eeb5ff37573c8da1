/*
 * Checks FacingCut, which sorts the direction from a mesh to a distant eye into a band and makes,
 * for a band, a smaller mesh without the facets turned away. Band picks the number, Cut builds the
 * mesh for it, and Holds tells whether a band picked earlier still serves an eye that has moved. A
 * null from Cut stands for drawing the whole mesh, which is why the tests fall back on it. The
 * main rule is that no facet turned to the eye may be left out; the tests try it with thousands of
 * seeded random eyes.
 */
using System.Numerics;

namespace Hexmarch.Platform.Tests.Rendering;

public sealed class FacingCutTests
{
    // A small figure of tilted boxes and a ball: flat faces every way round, as a far figure's pieces are.
    private static Mesh Figure()
    {
        var box = Mesh.Builtin(BuiltinMesh.Box);
        var ball = Mesh.Builtin(BuiltinMesh.Sphere);
        var pieces = new (Mesh Mesh, Matrix4x4 Pose)[]
        {
            (box, Matrix4x4.CreateScale(0.5f, 0.7f, 0.3f) * Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(0f, 1.1f, 0f)),
            (box, Matrix4x4.CreateScale(0.15f, 0.8f, 0.15f) * Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateTranslation(0.35f, 1.0f, 0.1f)),
            (box, Matrix4x4.CreateScale(0.05f, 0.05f, 0.9f) * Matrix4x4.CreateRotationX(-0.7f) * Matrix4x4.CreateTranslation(0.4f, 0.7f, 0.4f)),
            (ball, Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateTranslation(0f, 1.65f, 0f)),
        };
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        foreach (var (m, pose) in pieces)
        {
            // Each piece numbers its corners from 0, so its indices are moved up by the corners
            // already in the list.
            int at = v.Count;
            v.AddRange(m.vertices.Select(p => Vector3.Transform(p, pose)));
            // The scale in the pose changes the length of a normal, so it is brought back to 1.
            n.AddRange(m.normals.Select(d => Vector3.Normalize(Vector3.TransformNormal(d, pose))));
            t.AddRange(m.triangles.Select(i => i + at));
        }
        var mesh = new Mesh { vertices = v.ToArray(), normals = n.ToArray(), triangles = t.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Triangles are given by the positions of their corners, since a cut numbers its corners anew.
    /// They can be looked up in a set only because a cut keeps the exact positions and the order of
    /// the three corners.
    /// </summary>
    private static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(Mesh m)
    {
        for (int i = 0; i + 2 < m.triangles.Length; i += 3)
            yield return (m.vertices[m.triangles[i]], m.vertices[m.triangles[i + 1]], m.vertices[m.triangles[i + 2]]);
    }

    [Fact]
    public void No_eye_far_enough_misses_a_facet_turned_to_it_and_about_half_are_cut()
    {
        var mesh = Figure();
        var centre = mesh.bounds.Center;
        float radius = mesh.bounds.Extents.Length();
        // A fixed seed, so a failing eye turns up again on the next run.
        var rng = new Random(7);
        var cuts = new Dictionary<int, HashSet<(Vector3, Vector3, Vector3)>>();
        long kept = 0, total = 0;
        for (int k = 0; k < 4000; k++)
        {
            // Every way round, from just far enough to well off; some straight above and below.
            var d = new Vector3(rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f);
            // Every 500th eye is set on the vertical axis, up at 0, 1000 and so on and down at
            // 500, 1500 and so on, where the turn about that axis has no meaning.
            if (k % 500 == 0) d = new Vector3(0f, k % 1000 == 0 ? 1f : -1f, 0f);
            // Too short a direction cannot be normalised reliably, so it is skipped.
            if (!(d.LengthSquared() > 1e-4f)) continue;
            // The factor starts a hair above 1 so that rounding cannot put the eye inside the
            // limit, where Band would give -1.
            float distance = radius * FacingCut.FarRadii * (1.0001f + rng.NextSingle() * 4f);
            var eye = centre + Vector3.Normalize(d) * distance;
            int band = FacingCut.Band(eye, centre, radius);
            Assert.InRange(band, 0, FacingCut.Turns * FacingCut.Tilts - 1);
            // Many eyes share a band, so each band is cut once and its triangles are kept as a
            // set.
            if (!cuts.TryGetValue(band, out var seen))
                cuts[band] = seen = Triangles(FacingCut.Cut(mesh, band) ?? mesh).ToHashSet();
            foreach (var (a, b, c) in Triangles(mesh))
            {
                // The dot product is negative when the facet faces the eye: for an eye 10 above a
                // facet that looks up, (0, -10, 0) with (0, 1, 0) gives a value below 0.
                total++;
                if (seen.Contains((a, b, c))) kept++;
                // Facing the eye: it must be drawn.
                if (Vector3.Dot(a - eye, Vector3.Cross(b - a, c - a)) < 0f)
                    Assert.True(seen.Contains((a, b, c)), "band " + band + " leaves out a facet the eye at " + eye + " sees");
            }
        }
        // Counted over all eyes and facets. Without this a Cut that removed nothing would pass, as
        // its share would be 1.
        Assert.InRange(kept / (double)total, 0.4, 0.7);
    }

    [Fact]
    public void A_cut_keeps_only_the_corners_it_uses_with_their_normals_and_colours()
    {
        var mesh = Mesh.Builtin(BuiltinMesh.Box);
        var coloured = new Mesh
        {
            vertices = mesh.vertices, normals = mesh.normals, triangles = mesh.triangles,
            colors = mesh.vertices.Select(p => new Color(p.X + 0.5f, p.Y + 0.5f, p.Z + 0.5f, 1f)).ToArray(),
        };
        coloured.RecalculateBounds();
        // Seen from high above: the top stays, the bottom goes, and so do corners only the bottom used.
        int band = FacingCut.Band(new Vector3(0.01f, 100f, 0.02f), coloured.bounds.Center, coloured.bounds.Extents.Length());
        var cut = FacingCut.Cut(coloured, band)!;
        Assert.NotNull(cut);
        Assert.True(cut.TriangleCount < coloured.TriangleCount);
        Assert.True(cut.vertices.Length < coloured.vertices.Length);
        Assert.Equal(cut.vertices.Length, cut.normals.Length);
        Assert.Equal(cut.vertices.Length, cut.colors!.Length);
        Assert.All(cut.triangles, i => Assert.InRange(i, 0, cut.vertices.Length - 1));
        for (int i = 0; i < cut.vertices.Length; i++)
        {
            // Corners of neighbouring faces can share a position, so the normal is matched along
            // with it. A cut corner that is found nowhere gives -1.
            int from = Array.IndexOf(coloured.vertices.Select((p, k) => (p, coloured.normals[k])).ToArray(), (cut.vertices[i], cut.normals[i]));
            Assert.True(from >= 0);
            Assert.Equal(coloured.colors![from], cut.colors[i]);
        }
        Assert.Contains(Triangles(cut), f => Vector3.Cross(f.Item2 - f.Item1, f.Item3 - f.Item1).Y > 0f);
        Assert.DoesNotContain(Triangles(cut), f => Vector3.Cross(f.Item2 - f.Item1, f.Item3 - f.Item1).Y < 0f);
    }

    /// <summary>
    /// With a radius of 1 an eye 5 away is too near, while 50 is far enough, so the later cases
    /// fail only for their radius or their broken number.
    /// </summary>
    [Theory]
    // Too near, on the middle, no size, and values that are not numbers: no band, the whole mesh.
    [InlineData(0f, 0f, 5f, 1f)]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 50f, 0f)]
    [InlineData(float.NaN, 0f, 50f, 1f)]
    [InlineData(0f, float.PositiveInfinity, 0f, 1f)]
    [InlineData(0f, 0f, 50f, float.NaN)]
    public void An_eye_too_near_or_unknown_has_no_band(float x, float y, float z, float radius)
    {
        Assert.Equal(-1, FacingCut.Band(new Vector3(x, y, z), Vector3.Zero, radius));
        // The two numbers just outside the valid range, which runs from 0 to Turns * Tilts - 1,
        // are answered with null and not with an exception.
        Assert.Null(FacingCut.Cut(Mesh.Builtin(BuiltinMesh.Box), -1));
        Assert.Null(FacingCut.Cut(Mesh.Builtin(BuiltinMesh.Box), FacingCut.Turns * FacingCut.Tilts));
    }

    /// <summary>
    /// The band was picked for the size the bounds give. Corners four times as far out may be seen
    /// from directions the band does not allow for, so Cut gives null. The plain box with the same
    /// band is cut, which shows that the band is not the reason.
    /// </summary>
    [Fact]
    public void A_mesh_reaching_out_of_its_bounds_keeps_every_facet()
    {
        var box = Mesh.Builtin(BuiltinMesh.Box);
        var stale = new Mesh { vertices = box.vertices.Select(p => p * 4f).ToArray(), normals = box.normals, triangles = box.triangles, bounds = box.bounds };
        int band = FacingCut.Band(new Vector3(0.01f, 100f, 0.02f), box.bounds.Center, box.bounds.Extents.Length());
        Assert.NotNull(FacingCut.Cut(box, band));
        Assert.Null(FacingCut.Cut(stale, band));
    }
    [Fact]
    public void A_band_kept_for_an_eye_drifted_past_its_edge_still_shows_every_facet_turned_to_it()
    {
        var mesh = Figure();
        var centre = mesh.bounds.Center;
        float radius = mesh.bounds.Extents.Length();
        var rng = new Random(11);
        var cuts = new Dictionary<int, HashSet<(Vector3, Vector3, Vector3)>>();
        int held = 0, dropped = 0;
        for (int k = 0; k < 3000; k++)
        {
            // An eye that picked its band, then drifted up to a band and a half away, as a breathing part turns.
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f) + new Vector3(0f, 1e-3f, 0f));
            float distance = radius * FacingCut.FarRadii * (1.0001f + rng.NextSingle() * 3f);
            int band = FacingCut.Band(centre + d * distance, centre, radius);
            // One and a half times the half turn shared out over the tilts. Yaw and pitch are each
            // drawn from within this step either way, and the distance stays as it was, so only
            // the direction can make Holds refuse.
            float step = 1.5f * MathF.PI / FacingCut.Tilts;
            var turned = Vector3.Transform(d, Quaternion.CreateFromYawPitchRoll((rng.NextSingle() * 2f - 1f) * step, (rng.NextSingle() * 2f - 1f) * step, 0f));
            var eye = centre + turned * distance;
            // A band that is let go makes no promise, so there is nothing to check for that eye.
            if (!FacingCut.Holds(band, eye, centre, radius))
            {
                dropped++;
                continue;
            }
            held++;
            if (!cuts.TryGetValue(band, out var seen))
                cuts[band] = seen = Triangles(FacingCut.Cut(mesh, band) ?? mesh).ToHashSet();
            foreach (var (a, b, c) in Triangles(mesh))
                if (Vector3.Dot(a - eye, Vector3.Cross(b - a, c - a)) < 0f)
                    Assert.True(seen.Contains((a, b, c)), "band " + band + " held for the eye at " + eye + " leaves out a facet it sees");
        }
        // Both ways happen: most drifts keep their band, the longest ones let it go.
        Assert.True(held > dropped && dropped > 0, held + " held, " + dropped + " let go");
        // An eye that has not moved keeps its band; the same direction from only 5 radii away is
        // too near; and -1, the answer for no band, does not hold even for a distant eye.
        Assert.True(FacingCut.Holds(FacingCut.Band(centre + Vector3.UnitX * radius * 20f, centre, radius), centre + Vector3.UnitX * radius * 20f, centre, radius));
        Assert.False(FacingCut.Holds(FacingCut.Band(centre + Vector3.UnitX * radius * 20f, centre, radius), centre + Vector3.UnitX * radius * 5f, centre, radius));
        Assert.False(FacingCut.Holds(-1, centre + Vector3.UnitX * radius * 20f, centre, radius));
    }
}
