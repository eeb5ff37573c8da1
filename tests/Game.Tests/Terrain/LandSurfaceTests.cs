using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Terrain;

/// <summary>What lies on the land round a field lies on the land as it is drawn.</summary>
public sealed class LandSurfaceTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexmarch-surface-" + Guid.NewGuid().ToString("N"));

    public LandSurfaceTests()
    {
        Directory.CreateDirectory(_dir);
        GameStart.Run(new GameStartOptions { DataFolder = _dir, TrainingParty = false });
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The drawn land's height under (x, z), from the land meshes' own triangles (none where no land is drawn).</summary>
    private static float? DrawnHeight(List<(Vector3 A, Vector3 B, Vector3 C)> land, float x, float z)
    {
        foreach (var (a, b, c) in land)
        {
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(d) < 1e-9f) continue;
            float u = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
            float v = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
            if (u < -1e-4f || v < -1e-4f || 1f - u - v < -1e-4f) continue;
            return u * a.Y + v * b.Y + (1f - u - v) * c.Y;
        }
        return null;
    }

    // The mountain road was laid by the land's curve, not its drawn facets: over each rise's shoulder it
    // floated clear of the slope and read as a ramp.
    [Theory]
    [InlineData("C1Q1R1")]
    [InlineData("LearnerBattleA")]
    public void The_ways_round_a_field_lie_on_the_drawn_land(string scene)
    {
        QuestBattle.Register(scene);
        _host.LoadScene(scene);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 2000), "never reached " + scene);
        _host.Step(2);
        var env = GameObject.Find(BattleGround.ObjectName)!;
        var land = new List<(Vector3, Vector3, Vector3)>();
        foreach (var r in env.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.GameObject.Name == "Land"))
        {
            var m = r.mesh!;
            for (int i = 0; i + 2 < m.triangles.Length; i += 3)
                land.Add((r.Transform.TransformPoint(m.vertices[m.triangles[i]]), r.Transform.TransformPoint(m.vertices[m.triangles[i + 1]]),
                    r.Transform.TransformPoint(m.vertices[m.triangles[i + 2]])));
        }
        var way = env.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.GameObject.Name == "Way");
        int checkedPoints = 0;
        foreach (var v in way.mesh!.vertices.Select(way.Transform.TransformPoint))
        {
            if (DrawnHeight(land, v.X, v.Z) is not { } y) continue;
            checkedPoints++;
            Assert.InRange(v.Y - y, 0f, 0.12f);
        }
        Assert.True(checkedPoints > 20, "the way runs over no drawn land");
    }
}
