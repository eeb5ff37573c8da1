/*
 * Checks the landscape that CampDressing builds round a scene, with and without a fixed eye point.
 * The first test gathers the land and tree triangles in world space and casts a segment from the
 * eye to points along the sky's lower edge, each of which must be blocked. It then checks that the
 * edge ahead has been raised, and the second test that it stays level when no eye is given. No
 * scene is loaded: the meshes are read straight from the returned root.
 */
using System.Numerics;
using Hexmarch.Game.Camp.Screens;
using Hexmarch.Game.Stage;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Tests.Campaign;

/// <summary>The land round the camp and the vendors under a camera that never moves: the sky stops at the skyline.</summary>
public sealed class CampSkyTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Only inputs to the landscape; no assertion reads them back.
    /// </summary>
    private static readonly Color Ground = new(0.15f, 0.19f, 0.12f), Horizon = new(0.3f, 0.26f, 0.3f), Zenith = new(0.05f, 0.06f, 0.14f);

    private static List<(Vector3 A, Vector3 B, Vector3 C)> WorldTriangles(GameObject root, string name)
    {
        var tris = new List<(Vector3, Vector3, Vector3)>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.GameObject.Name != name || r.mesh is not { } m) continue;
            // Three indices make a triangle, and the bound drops an incomplete tail: seven indices
            // give two triangles.
            for (int i = 0; i + 2 < m.triangles.Length; i += 3)
                tris.Add((r.Transform.TransformPoint(m.vertices[m.triangles[i]]), r.Transform.TransformPoint(m.vertices[m.triangles[i + 1]]),
                    r.Transform.TransformPoint(m.vertices[m.triangles[i + 2]])));
        }
        return tris;
    }

    // Where along the segment from o to o + d (0..1) it passes through the triangle, if it does.
    private static bool Crosses(Vector3 o, Vector3 d, (Vector3 A, Vector3 B, Vector3 C) t)
    {
        // Solves o + k·d = A + u·e1 + v·e2 by the Möller-Trumbore method. The point is inside the
        // triangle when u and v are not negative and their sum is at most 1.
        var e1 = t.B - t.A;
        var e2 = t.C - t.A;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero the segment runs along the triangle's plane or the triangle has no area, and
        // the divisions below would blow up. The sign is not tested, so both faces block.
        if (MathF.Abs(det) < 1e-9f) return false;
        var s = o - t.A;
        float u = Vector3.Dot(s, p) / det;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) / det;
        if (v < 0f || u + v > 1f) return false;
        float k = Vector3.Dot(e2, q) / det;
        // Both ends are left out, so only something between eye and target hides it: with the
        // target 10 away, a triangle at 4 gives 0.4 and blocks, one at 12 gives 1.2 and does not.
        return k > 0f && k < 1f;
    }

    /// <summary>
    /// Angle above the eye's level in degrees, negative below it: a point 10 away and 1 higher is
    /// at about 5.7.
    /// </summary>
    private static float Elevation(Vector3 eye, Vector3 p) =>
        MathF.Atan2(p.Y - eye.Y, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(eye.X, eye.Z))) / MathX.Deg2Rad;

    [Theory]
    [InlineData(1.7f, -6.5f, 4.5f, 18f)]   // the vendors' wagon and temple
    [InlineData(2.5f, -6.4f, 11f, 19f)]    // the camp
    public void Under_a_still_camera_the_sky_s_foot_stays_hidden_behind_the_land_and_trees_and_is_raised_in_view(float eyeY, float eyeZ, float inner, float treesFrom)
    {
        // The same eye shapes the landscape and casts the segments; with two different ones the
        // test would prove nothing.
        var eye = new Vector3(0f, eyeY, eyeZ);
        var root = CampDressing.Landscape(Vector3.Zero, inner, Ground, Horizon, Zenith, treesFrom, eye);
        var cover = WorldTriangles(root, "Land").Concat(WorldTriangles(root, "TreeLine")).ToList();
        var sky = root.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.GameObject.Name == BattleGround.SkyName);
        // Keeps the mesh's vertex order, on which reading the foot ring by index depends.
        var v = sky.mesh!.vertices.Select(p => sky.Transform.TransformPoint(p)).ToArray();
        int columns = BattleGround.FineSkyColumns;
        // The foot ring comes first; every point along its edges must lie behind the land or a tree.
        var open = new List<string>();
        // The modulo joins the last column to the first, closing the ring.
        for (int i = 0; i < columns; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % columns];
            // Seven samples, both corners included, catch a gap that opens between two hidden
            // corners.
            for (int s = 0; s <= 6; s++)
            {
                var p = Vector3.Lerp(a, b, s / 6f);
                if (!cover.Any(t => Crosses(eye, p - eye, t))) open.Add($"column {i} at {Elevation(eye, p):0.00} deg");
            }
        }
        Assert.True(open.Count == 0, "sky foot in sight: " + string.Join(", ", open.Take(5)));
        // Ahead of the camera, where the trees stand, the foot has come up off the fixed one for most columns.
        var ahead = Enumerable.Range(0, columns).Select(i => v[i]).Where(p => p.Z > 0f && MathF.Abs(p.X) < p.Z).ToList();
        // Whole-number arithmetic: of 10 points ahead, more than 6 must be raised. With none
        // ahead, 0 > 0 fails, so an empty list cannot pass.
        Assert.True(ahead.Count(p => Elevation(eye, p) > 1f) > ahead.Count * 2 / 3,
            "the sky's foot was barely raised ahead: " + string.Join(" ", ahead.Select(p => Elevation(eye, p).ToString("0.0"))));
    }

    [Fact]
    public void Without_a_still_camera_the_sky_keeps_its_whole_round_foot()
    {
        var root = CampDressing.Landscape(Vector3.Zero, 4.5f, Ground, Horizon, Zenith, 18f);
        var sky = root.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.GameObject.Name == BattleGround.SkyName);
        var foot = sky.mesh!.vertices.Select(p => sky.Transform.TransformPoint(p)).Min(p => p.Y);
        // Allows a foot 1.4 to 1.6 degrees below level at a radius of 300, so a height of about
        // -8.4 to -7.3.
        Assert.InRange(foot, 300f * MathF.Sin(-1.6f * MathX.Deg2Rad), 300f * MathF.Sin(-1.4f * MathX.Deg2Rad));
        Assert.All(sky.mesh.vertices.Take(24), p => Assert.InRange(p.Y, foot - 0.01f, foot + 0.01f));
    }
}
