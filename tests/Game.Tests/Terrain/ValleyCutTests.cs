using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Terrain;

/// <summary>The valley's floor behind an open field, cut to what the cameras can see of it.</summary>
public sealed class ValleyCutTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexmarch-valley-" + Guid.NewGuid().ToString("N"));

    public ValleyCutTests()
    {
        Directory.CreateDirectory(_dir);
        GameStart.Run(new GameStartOptions { DataFolder = _dir, TrainingParty = false });
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("LearnerBattleA")]
    [InlineData("C1Q1R1")]
    public void What_the_cut_leaves_out_is_behind_the_ground_from_every_camera_and_the_battle_view_leaves_out_most(string scene)
    {
        QuestBattle.Register(scene);
        _host.LoadScene(scene);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 2000), "never reached " + scene);
        _host.Step(3);
        var root = GameObject.Find(BattleGround.ObjectName)!;
        var cut = root.GetComponentsInChildren<ValleyCut>(true).Single(c => c.GameObject.Name == "Land");
        var mesh = cut.Mesh!;
        var v = cut.Vertices;
        // What hides it: the board with its bed and the rest of the land (not the floor itself).
        var ground = new List<(Vector3 A, Vector3 B, Vector3 C)>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.GameObject.Name is not ("Land" or "Grass") || ReferenceEquals(r.mesh, mesh)) continue;
            var w = r.mesh!.vertices.Select(p => r.Transform.TransformPoint(p)).ToArray();
            var t = r.mesh.triangles;
            for (int i = 0; i < t.Length; i += 3) ground.Add((w[t[i]], w[t[i + 1]], w[t[i + 2]]));
        }

        // The battle's own camera sees little of the floor, and what it is not given is behind the ground
        // or off the screen (each corner past the same edge of it, or behind the camera).
        _host.Step(1);
        Assert.True(mesh.TriangleCount * 2 < cut.All.Length / 3, "the battle's camera kept " + mesh.TriangleCount + " of " + cut.All.Length / 3 + " triangles");
        var cam = Camera.Main!;
        var layout = BattleGround.CurrentLayout()!.Value;
        var main = cam.Transform.Position;
        var centre = layout.Centre;
        Vector3 Turned(float degrees) => centre + Vector3.Transform(main - centre, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad));
        // As the battle's camera stands, and turned to look along the valley from either side.
        foreach (float turn in new[] { 0f, 75f, -75f })
        {
            cam.Transform.Position = Turned(turn);
            cam.Transform.LookAt(centre);
            cut.Refresh();
            var given = Triangles(cut.Kept);
            for (int i = 0; i < cut.All.Length; i += 3)
            {
                if (given.Contains((cut.All[i], cut.All[i + 1], cut.All[i + 2]))) continue;
                Vector3 a = v[cut.All[i]], b = v[cut.All[i + 1]], c = v[cut.All[i + 2]];
                // Across the triangle: a point the camera has on its screen must be behind the ground.
                for (int u = 0; u <= 8; u++)
                    for (int w = 0; u + w <= 8; w++)
                    {
                        var p = a + (b - a) * (u / 8f) + (c - a) * (w / 8f);
                        var at = cam.WorldToScreenPoint(p);
                        if (at.Z <= 0f || at.X < 0f || at.X > cam.PixelWidth || at.Y < 0f || at.Y > cam.PixelHeight) continue;
                        Assert.True(HorizonCutTests.Hidden(cam.Transform.Position, p, ground), "the camera turned " + turn + " is not given " + p + ", on its screen and not behind the ground");
                    }
            }
        }
        cam.Transform.Position = main;

        // From the battle's camera, higher, nearer and low over the land, turned to either side and to behind
        // the field, and two at once: every point of a triangle the cut leaves out is behind the ground.
        Vector3[][] views =
        [
            [main], [main + new Vector3(0f, 15f, 0f)], [Vector3.Lerp(main, centre, 0.5f)], [main with { Y = layout.Height(main.X, main.Z) + 3f }],
            [Turned(60f)], [Turned(-100f)], [Turned(180f)], [main, Turned(90f)],
        ];
        foreach (var eyes in views)
        {
            cut.Apply(eyes);
            var kept = Triangles(cut.Kept);
            Assert.Equal(cut.Kept.Count / 3, mesh.TriangleCount);
            for (int i = 0; i < cut.All.Length; i += 3)
            {
                var (a, b, c) = (cut.All[i], cut.All[i + 1], cut.All[i + 2]);
                if (kept.Contains((a, b, c))) continue;
                foreach (var p in Samples(v[a], v[b], v[c]))
                    Assert.True(eyes.All(e => HorizonCutTests.Hidden(e, p, ground)),
                        "the cut leaves out " + p + " which is seen from one of " + string.Join(", ", eyes));
            }
        }

        // With no camera the whole floor is kept, each corner once.
        cut.Apply(Array.Empty<Vector3>());
        Assert.Equal(cut.All, cut.Kept);
        Assert.Equal(cut.All.Length / 3, mesh.TriangleCount);
        Assert.Equal(cut.All.Distinct().Count(), mesh.vertices.Length);
    }

    [Theory]
    [InlineData("LearnerBattleA")]
    [InlineData("C1Q1R1")]
    public void Scenery_that_casts_no_shadow_keeps_every_face_the_camera_sees_and_leaves_out_most_of_the_rest(string scene)
    {
        QuestBattle.Register(scene);
        _host.LoadScene(scene);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 2000), "never reached " + scene);
        _host.Step(3);
        var cuts = GameObject.Find(BattleScenery.ObjectName)!.GetComponentsInChildren<ValleyCut>(true);
        Assert.Contains(cuts, c => c.GameObject.Name == "Bush");
        Assert.All(cuts, c => Assert.False(c.Renderer!.castShadows, c.GameObject.Name + " casts a shadow from what the cut leaves out"));
        var cam = Camera.Main!;
        var centre = BattleGround.CurrentLayout()!.Value.Centre;
        var main = cam.Transform.Position;
        int all = 0, kept = 0;
        // As the battle's camera stands, and turned round the field to either side.
        foreach (float turn in new[] { 0f, 90f, -150f })
        {
            cam.Transform.Position = centre + Vector3.Transform(main - centre, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathX.Deg2Rad));
            cam.Transform.LookAt(centre);
            var eye = cam.Transform.Position;
            foreach (var cut in cuts)
            {
                cut.Refresh();
                var given = Triangles(cut.Kept);
                var v = cut.Vertices;
                Assert.Equal(Matrix4x4.Identity, cut.Transform.LocalToWorldMatrix);
                for (int i = 0; i < cut.All.Length; i += 3)
                {
                    all++;
                    if (given.Contains((cut.All[i], cut.All[i + 1], cut.All[i + 2]))) { kept++; continue; }
                    Vector3 a = v[cut.All[i]], b = v[cut.All[i + 1]], c = v[cut.All[i + 2]];
                    // Left out: the camera sees its back (the renderer culls it), or no point of it is on the screen.
                    if (Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) <= 0f) continue;
                    foreach (var p in Samples(a, b, c))
                    {
                        var at = cam.WorldToScreenPoint(p);
                        Assert.False(at.Z > 0f && at.X >= 0f && at.X <= cam.PixelWidth && at.Y >= 0f && at.Y <= cam.PixelHeight,
                            cut.GameObject.Name + " loses a face on the screen at " + p + " with the camera turned " + turn);
                    }
                }
            }
        }
        Assert.True(kept * 2 < all, "the cameras kept " + kept + " of " + all + " triangles");
    }

    private static HashSet<(int, int, int)> Triangles(IReadOnlyList<int> t)
    {
        var set = new HashSet<(int, int, int)>();
        for (int i = 0; i + 2 < t.Count; i += 3) set.Add((t[i], t[i + 1], t[i + 2]));
        return set;
    }

    // The middle of a triangle and points just short of its corners.
    private static Vector3[] Samples(Vector3 a, Vector3 b, Vector3 c)
    {
        var mid = (a + b + c) / 3f;
        return [mid, Vector3.Lerp(mid, a, 0.97f), Vector3.Lerp(mid, b, 0.97f), Vector3.Lerp(mid, c, 0.97f)];
    }
}
