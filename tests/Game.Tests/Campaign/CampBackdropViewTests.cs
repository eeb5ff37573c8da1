using System.Numerics;
using Hexmarch.Game.Camp.Screens;
using Hexmarch.Game.Stage;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Tests.Campaign;

/// <summary>The land round the camp and the vendors under a camera that never moves: only what it can see is built.</summary>
public sealed class CampBackdropViewTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public void Dispose() => _host.Dispose();

    private static readonly Color Ground = new(0.15f, 0.19f, 0.12f), Horizon = new(0.3f, 0.26f, 0.3f), Zenith = new(0.05f, 0.06f, 0.14f);

    private static List<(Vector3 A, Vector3 B, Vector3 C)> WorldTriangles(GameObject root, string name)
    {
        var tris = new List<(Vector3, Vector3, Vector3)>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.GameObject.Name != name || r.mesh is not { } m) continue;
            for (int i = 0; i + 2 < m.triangles.Length; i += 3)
                tris.Add((r.Transform.TransformPoint(m.vertices[m.triangles[i]]), r.Transform.TransformPoint(m.vertices[m.triangles[i + 1]]),
                    r.Transform.TransformPoint(m.vertices[m.triangles[i + 2]])));
        }
        return tris;
    }

    // Where along the segment from o to o + d (0..1) it passes through the triangle, if it does.
    private static bool Crosses(Vector3 o, Vector3 d, (Vector3 A, Vector3 B, Vector3 C) t)
    {
        var e1 = t.B - t.A;
        var e2 = t.C - t.A;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return false;
        var s = o - t.A;
        float u = Vector3.Dot(s, p) / det;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) / det;
        if (v < 0f || u + v > 1f) return false;
        float k = Vector3.Dot(e2, q) / det;
        return k > 0f && k < 1f;
    }

    private static bool Hits(Vector3 o, Vector3 d, List<(Vector3 A, Vector3 B, Vector3 C)> tris) => tris.Any(t => Crosses(o, d, t));

    [Theory]
    [InlineData(1.7f, -6.5f, 1.1f, 0f, 45f, 4.5f, 18f)]   // the vendors' wagon and temple
    [InlineData(2.5f, -6.4f, 1.15f, 2f, 50f, 11f, 19f)]   // the camp
    public void Under_a_still_camera_what_it_never_sees_is_left_out_and_every_line_of_sight_still_meets_ground_land_trees_or_sky(
        float eyeY, float eyeZ, float lookY, float lookZ, float fov, float inner, float treesFrom)
    {
        var view = new StillView(new Vector3(0f, eyeY, eyeZ), new Vector3(0f, lookY, lookZ), fov);
        var eye = view.Eye;
        var root = CampDressing.Landscape(Vector3.Zero, inner, Ground, Horizon, Zenith, treesFrom, view);
        // what is left out takes its corners with it, and each corner keeps its own normal and colour
        Assert.All(root.GetComponentsInChildren<MeshRenderer>(true), m =>
        {
            Assert.Equal(m.mesh!.vertices.Length, m.mesh.normals.Length);
            Assert.Equal(m.mesh.vertices.Length, m.mesh.colors!.Length);
            Assert.Equal(m.mesh.vertices.Length, m.mesh.triangles.Distinct().Count());
        });
        var ground = CampDressing.Ground(Vector3.Zero, inner * 2f, Ground);
        view.Cull(ground);
        var cover = WorldTriangles(root, "Land").Concat(WorldTriangles(root, "TreeLine")).Concat(WorldTriangles(ground, "Ground")).ToList();
        var sky = WorldTriangles(root, BattleGround.SkyName);
        // Lines of sight over the widest window kept, to a far point (past the sky's radius).
        var f = Vector3.Normalize(view.LookAt - eye);
        var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var u = Vector3.Cross(f, r);
        float tv = MathF.Tan(fov * 0.5f * MathX.Deg2Rad), th = tv * StillView.WidestAspect;
        var open = new List<string>();
        for (int iy = 0; iy <= 40; iy++)
        {
            for (int ix = 0; ix <= 120; ix++)
            {
                // a little off the round numbers, so no line runs exactly along a seam between two triangles
                float x = th * ((ix + 0.37f) / 60.5f - 1f), y = tv * ((iy + 0.29f) / 20.5f - 1f);
                var d = Vector3.Normalize(f + r * x + u * y) * 1000f;
                if (!Hits(eye, d, cover) && !Hits(eye, d, sky)) open.Add($"({x:0.00}, {y:0.00})");
            }
        }
        Assert.True(open.Count == 0, "nothing drawn along " + open.Count + " lines of sight: " + string.Join(" ", open.Take(6)));
        // ...and the still view really left something out.
        var whole = CampDressing.Landscape(Vector3.Zero, inner, Ground, Horizon, Zenith, treesFrom);
        int Count(GameObject g) => g.GetComponentsInChildren<MeshRenderer>(true).Sum(m => m.mesh!.TriangleCount);
        Assert.True(Count(root) < Count(whole) * 3 / 4, $"{Count(root)} of {Count(whole)} triangles kept");
    }
}
