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
        fov = CampScreenKit.TallestFov(fov); // the view a window narrower than 16:9 opens, as the screens build it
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
        // The sky's foot follows the land's skyline: lines of sight close together over the band where they meet.
        float yaw = MathF.Atan2(f.Z, f.X);
        for (int ia = 0; ia <= 160; ia++)
        {
            float az = yaw + MathF.Atan(th) * ((ia + 0.41f) / 80.5f - 1f);
            for (float el = -3f; el <= 12f; el += 0.1f)
            {
                float e = el * MathX.Deg2Rad;
                var dir = new Vector3(MathF.Cos(az) * MathF.Cos(e), MathF.Sin(e), MathF.Sin(az) * MathF.Cos(e));
                float z = Vector3.Dot(dir, f);
                if (MathF.Abs(Vector3.Dot(dir, r)) > z * th || MathF.Abs(Vector3.Dot(dir, u)) > z * tv) continue;
                if (!Hits(eye, dir * 1000f, cover) && !Hits(eye, dir * 1000f, sky)) open.Add($"(az {az * MathX.Rad2Deg:0.0}, el {el:0.0})");
            }
        }
        Assert.True(open.Count == 0, "nothing drawn along " + open.Count + " lines of sight: " + string.Join(" ", open.Take(6)));
        // ...and the still view really left something out.
        var whole = CampDressing.Landscape(Vector3.Zero, inner, Ground, Horizon, Zenith, treesFrom);
        int Count(GameObject g) => g.GetComponentsInChildren<MeshRenderer>(true).Sum(m => m.mesh!.TriangleCount);
        Assert.True(Count(root) < Count(whole) * 3 / 4, $"{Count(root)} of {Count(whole)} triangles kept");
    }

    // Every corner of every triangle of the meshes under root, in world space, with the corners' normals.
    private static List<(Vector3 A, Vector3 B, Vector3 C, Vector3 N)> Faces(GameObject root)
    {
        var tris = new List<(Vector3, Vector3, Vector3, Vector3)>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.mesh is not { } m) continue;
            var t = r.Transform;
            for (int i = 0; i + 2 < m.triangles.Length; i += 3)
            {
                int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
                var pa = t.TransformPoint(m.vertices[a]);
                // normals turn with the inverse of the scale
                var n = t.TransformDirection((m.normals[a] + m.normals[b] + m.normals[c]) / t.LossyScale);
                tris.Add((pa, t.TransformPoint(m.vertices[b]), t.TransformPoint(m.vertices[c]), n));
            }
        }
        return tris;
    }

    // The nearest point along the line of sight where it meets a triangle turned towards the eye.
    private static float Nearest(Vector3 o, Vector3 d, List<(Vector3 A, Vector3 B, Vector3 C, Vector3 N)> tris)
    {
        float best = float.PositiveInfinity;
        foreach (var (a, b, c, _) in tris)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), o - a) <= 0f) continue;
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            var s = o - a;
            float u = Vector3.Dot(s, p) / det;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) / det;
            if (v < 0f || u + v > 1f) continue;
            float k = Vector3.Dot(e2, q) / det;
            if (k > 0f && k < best) best = k;
        }
        return best;
    }

    public static TheoryData<string> Props => ["camp wagon", "shop wagon", "shrine", "hall", "tents", "fire ring"];

    [Theory]
    [MemberData(nameof(Props))]
    public void Still_props_lose_only_the_faces_the_camera_sees_from_behind_or_not_at_all(string prop)
    {
        StillView camp = new(new Vector3(0f, 2.5f, -6.4f), new Vector3(0f, 1.15f, 2f), 50f);
        StillView vendor = new(new Vector3(0f, 1.7f, -6.5f), new Vector3(0f, 1.1f, 0f), CampScreenKit.Fov);
        var view = prop is "camp wagon" or "tents" or "fire ring" ? camp : vendor;
        GameObject build() => prop switch
        {
            "camp wagon" => CampDressing.Wagon(new Vector3(-5.6f, 0f, 2.6f), 70f),
            "shop wagon" => CampDressing.Wagon(new Vector3(0.4f, 0f, 2.6f), 0f),
            "shrine" => CampDressing.Shrine(new Vector3(0f, 0f, 4.4f), 0f),
            "hall" => CampDressing.Hall(new Vector3(0f, 0f, 2.2f), 0f),
            "tents" => Tents(),
            _ => CampDressing.Campfire(new Vector3(1.05f, 0f, -0.3f), 1.15f),
        };
        int sharedBefore = Mesh.Builtin(BuiltinMesh.Cylinder).TriangleCount + Mesh.Builtin(BuiltinMesh.Box).TriangleCount;
        var whole = Faces(build());
        var trimmed = build();
        var bounds = trimmed.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.mesh!.bounds).ToList();
        view.Trim(trimmed);
        var kept = Faces(trimmed);
        // the shared shapes are not touched, and each copy keeps its whole mesh's bounds and a normal and colour per corner
        Assert.Equal(sharedBefore, Mesh.Builtin(BuiltinMesh.Cylinder).TriangleCount + Mesh.Builtin(BuiltinMesh.Box).TriangleCount);
        Assert.Equal(bounds, trimmed.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.mesh!.bounds));
        Assert.All(trimmed.GetComponentsInChildren<MeshRenderer>(true), r =>
        {
            Assert.Equal(r.mesh!.vertices.Length, r.mesh.normals.Length);
            Assert.True(r.mesh.colors == null || r.mesh.colors.Length == r.mesh.vertices.Length);
        });
        // faces whose corners all turn their normals to the eye stay; those all turned away go
        var eye = view.Eye;
        bool Kept((Vector3 A, Vector3 B, Vector3 C, Vector3 N) t) => kept.Any(k => k.A == t.A && k.B == t.B && k.C == t.C);
        foreach (var t in whole)
        {
            float towards = Vector3.Dot(Vector3.Normalize(t.N), Vector3.Normalize(eye - (t.A + t.B + t.C) / 3f));
            if (towards > 0.2f && view.Sees(t.A, t.B, t.C)) Assert.True(Kept(t), $"a face turned to the eye was left out at {t.A}");
            if (towards < -0.2f) Assert.False(Kept(t), $"a face turned away was kept at {t.A}");
        }
        // every line of sight over the widest window meets what it met before, at the same place
        var f = Vector3.Normalize(view.LookAt - eye);
        var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var u = Vector3.Cross(f, r);
        float tv = MathF.Tan(view.Fov * 0.5f * MathX.Deg2Rad), th = tv * StillView.WidestAspect;
        int met = 0;
        for (int iy = 0; iy <= 30; iy++)
        {
            for (int ix = 0; ix <= 90; ix++)
            {
                var d = Vector3.Normalize(f + r * (th * ((ix + 0.37f) / 45.5f - 1f)) + u * (tv * ((iy + 0.29f) / 15.5f - 1f)));
                float before = Nearest(eye, d, whole), after = Nearest(eye, d, kept);
                if (float.IsFinite(before)) met++;
                Assert.True(before == after || MathF.Abs(before - after) < 1e-4f, $"a line of sight met {before} before and {after} after");
            }
        }
        Assert.True(met >= 5, $"only {met} lines of sight meet the prop");
        Assert.True(kept.Count < whole.Count * 2 / 3, $"{kept.Count} of {whole.Count} triangles kept");
    }

    // A wagon is drawn as one baked mesh: its squashed and tilted pieces (the lantern's flat roof, the
    // tongue) must keep their normals on their faces and turned outwards, as each piece had lit on its own.
    [Fact]
    public void A_wagon_bakes_into_one_mesh_whose_normals_stay_on_their_faces()
    {
        var wagon = CampDressing.Wagon(new Vector3(-5.6f, 0f, 2.6f), 70f);
        var drawn = wagon.GetComponentsInChildren<MeshRenderer>(true);
        Assert.Single(drawn);
        Assert.NotNull(wagon.GetComponentInChildren<ParticleEffect>()); // the lantern still glows
        var m = drawn[0].mesh!;
        for (int i = 0; i + 2 < m.triangles.Length; i += 3)
        {
            int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
            var face = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            if (face.LengthSquared() < 1e-12f) continue;
            face = Vector3.Normalize(face);
            foreach (int v in new[] { a, b, c })
            {
                var n = m.normals[v];
                Assert.InRange(n.Length(), 0.999f, 1.001f);
                // a smooth shape's corner leans from a facet by half a facet's turn at most
                Assert.True(Vector3.Dot(face, n) > 0.9f, $"the normal {n} at {m.vertices[v]} leans off its face {face}");
            }
        }
    }

    // The tavern's hall was three bare walls with the dark backdrop showing over and beside them.
    [Fact]
    public void The_tavern_hall_closes_round_the_vendor_view_with_floor_walls_and_ceiling()
    {
        StillView vendor = new(new Vector3(0f, 1.7f, -6.5f), new Vector3(0f, 1.1f, 0f), CampScreenKit.Fov);
        // The vendors' round of ground lies under the boards, seen through their joints.
        var shell = Faces(CampDressing.Hall(new Vector3(0f, 0f, 2.2f), 0f)).Concat(Faces(CampDressing.Ground(Vector3.Zero, 9f, Ground))).ToList();
        var eye = vendor.Eye;
        var f = Vector3.Normalize(vendor.LookAt - eye);
        var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var u = Vector3.Cross(f, r);
        // Over a 16:9 window and one a little wider, every line of sight meets something of the hall.
        float tv = MathF.Tan(vendor.Fov * 0.5f * MathX.Deg2Rad), th = tv * 2f;
        var open = new List<string>();
        for (int iy = 0; iy <= 8; iy++)
            for (int ix = 0; ix <= 16; ix++)
            {
                var d = Vector3.Normalize(f + r * (th * (ix / 8f - 1f)) + u * (tv * (iy / 4f - 1f)));
                if (!float.IsFinite(Nearest(eye, d, shell))) open.Add($"({ix},{iy})");
            }
        Assert.True(open.Count == 0, "the backdrop shows through the hall along " + string.Join(" ", open));
    }

    private static GameObject Tents()
    {
        var tents = new MeshKit();
        foreach (var (x, z) in new[] { (-5.2f, 5.5f), (6.2f, 6.5f), (-1.5f, 8.5f) })
            tents.Cone(new Vector3(x, 0f, z), 1.3f, 2.2f, 9, Ground, Horizon, x, underside: false);
        return tents.ToObject("Tent", null, 0);
    }
}
