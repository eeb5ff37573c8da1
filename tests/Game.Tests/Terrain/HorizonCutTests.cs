using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Terrain;

/// <summary>The horizon's foot, raised to where the cameras stop seeing it over the land.</summary>
public sealed class HorizonCutTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexmarch-horizon-" + Guid.NewGuid().ToString("N"));

    public HorizonCutTests()
    {
        Directory.CreateDirectory(_dir);
        GameStart.Run(new GameStartOptions { DataFolder = _dir, TrainingParty = false });
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void Open(string scene)
    {
        QuestBattle.Register(scene);
        _host.LoadScene(scene);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 2000), "never reached " + scene);
        _host.Step(3);
    }

    /// <summary>The ground's triangles in the world: the land round the field and the board with its bed.</summary>
    private static List<(Vector3 A, Vector3 B, Vector3 C)> Ground()
    {
        var tris = new List<(Vector3, Vector3, Vector3)>();
        foreach (var r in GameObject.Find(BattleGround.ObjectName)!.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.GameObject.Name is not ("Land" or "Grass")) continue;
            var v = r.mesh!.vertices.Select(p => r.Transform.TransformPoint(p)).ToArray();
            var t = r.mesh.triangles;
            for (int i = 0; i < t.Length; i += 3) tris.Add((v[t[i]], v[t[i + 1]], v[t[i + 2]]));
        }
        return tris;
    }

    // Whether the segment from the eye to the point passes through a triangle (Moller-Trumbore, short of the point).
    internal static bool Hidden(Vector3 eye, Vector3 point, List<(Vector3 A, Vector3 B, Vector3 C)> tris)
    {
        var dir = point - eye;
        foreach (var (a, b, c) in tris)
        {
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-9f) continue;
            var s = eye - a;
            float u = Vector3.Dot(s, p) / det;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(dir, q) / det;
            if (w < 0f || u + w > 1f) continue;
            float t = Vector3.Dot(e2, q) / det;
            if (t > 1e-4f && t < 0.999f) return true;
        }
        return false;
    }

    [Theory]
    [InlineData("LearnerBattleA")]
    [InlineData("C1Q1R1")]
    [InlineData("C1Q1R2")]
    public void What_the_cut_leaves_out_is_behind_the_land_from_every_camera_and_most_of_the_hidden_foot_goes(string scene)
    {
        Open(scene);
        var horizon = GameObject.Find("Horizon");
        if (horizon == null) return; // underground: no horizon to cut
        var cut = horizon.GetComponent<HorizonCut>()!;
        var mesh = horizon.GetComponent<MeshRenderer>()!.mesh!;
        var layout = BattleGround.CurrentLayout()!.Value;
        var ground = Ground();
        var main = Camera.Main!.Transform.Position;
        var centre = layout.Centre;
        Vector3 Turned(float degrees) => centre + Vector3.Transform(main - centre, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad));

        // The battle's own camera cuts off most of the ridge's foot behind the cliff.
        _host.Step(1);
        float raised = cut.Columns.Average(c => mesh.vertices[c.Foot].Y - c.Floor);
        Assert.True(raised > 10f, "the foot rose only " + raised + " on average for the battle's camera");

        // From the battle's camera, higher, lower (down to under the land) and nearer, from a side, from behind the field, and two at once:
        // every point the cut leaves out (on the ridge under its new foot, on the band under its new foot,
        // and halfway between columns under the straight foot there) is behind the ground.
        Vector3[][] views =
        [
            [main], [main + new Vector3(0f, 12f, 0f)], [Vector3.Lerp(main, centre, 0.5f)], [main with { Y = layout.Height(main.X, main.Z) + 2f }], [main with { Y = layout.Height(main.X, main.Z) - 1f }],
            [Turned(70f)], [Turned(180f)], [main, Turned(-40f)],
        ];
        foreach (var eyes in views)
        {
            cut.Apply(eyes);
            var v = mesh.vertices;
            for (int i = 0; i + 1 < cut.Columns.Length; i++)
            {
                var c = cut.Columns[i];
                var d = cut.Columns[i + 1];
                var samples = new List<Vector3>();
                // Across from this column to the next: under the foot's straight edge on the ridge, and between
                // the ridge's crest and the band's new foot (the band's own slope there).
                for (float f = 0f; f < 1f; f += 0.25f)
                {
                    var floor = Vector3.Lerp(c.Base, d.Base, f);
                    float foot = v[c.Foot].Y + (v[d.Foot].Y - v[c.Foot].Y) * f;
                    for (float y = floor.Y; y < foot - 0.05f; y += 1.5f) samples.Add(floor with { Y = y });
                    var crest = Vector3.Lerp(c.Base with { Y = c.Peak }, d.Base with { Y = d.Peak }, f);
                    var band = Vector3.Lerp(v[c.Band], v[d.Band], f);
                    if (band.Y < crest.Y + 0.05f) continue;
                    for (float u = 0f; u < 1f; u += 0.1f) samples.Add(Vector3.Lerp(crest, band, u));
                }
                foreach (var p in samples)
                    Assert.True(eyes.All(e => Hidden(e, p, ground)),
                        "the cut leaves out " + p + " which is seen from one of " + string.Join(", ", eyes));
            }
        }

        // With no camera nothing is cut.
        cut.Apply([]);
        Assert.All(cut.Columns, c => Assert.Equal(c.Floor, mesh.vertices[c.Foot].Y));
    }
}
