using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Tests.Terrain;

/// <summary>The catacombs' hall: a floor all round the board, and everything in it standing on that floor.</summary>
public sealed class CryptLookTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexmarch-crypt-" + Guid.NewGuid().ToString("N"));

    public CryptLookTests()
    {
        Directory.CreateDirectory(_dir);
        GameStart.Run(new GameStartOptions { DataFolder = _dir, TrainingParty = false });
        Prefs.SetString(OptionKeys.EnableExtraDetail, OptionKeys.True);
        Prefs.SetString(OptionKeys.LowRAMMode, OptionKeys.False);
        const string scene = "C1Q3R1";
        QuestBattle.Register(scene);
        _host.LoadScene(scene);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 2000), "never reached " + scene);
        _host.Step(3);
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // Pillars, tombs and slabs once hung in mid-air over a land that swelled and sank under them.
    [Fact]
    public void Every_piece_stands_with_its_lowest_point_on_a_level_floor()
    {
        var layout = BattleGround.CurrentLayout()!.Value;
        float floor = layout.Height(layout.Centre.X, layout.Centre.Z);
        var pieces = BattleScenery.CryptPieces(layout);
        foreach (var kind in Enum.GetValues<BattleScenery.CryptKind>()) Assert.Contains(pieces, p => p.Kind == kind);
        foreach (var piece in pieces)
        {
            var kit = new MeshKit();
            BattleScenery.CryptPieceMesh(kit, kit, piece, BattleGround.Look, layout.TileSize, (c, _) => c);
            var points = Enumerable.Range(0, kit.VertexCount).Select(kit.Position).ToList();
            float lowest = points.Min(p => p.Y);
            Assert.True(MathF.Abs(lowest - floor) < 0.01f, piece.Kind + " at " + piece.Foot + " has its lowest point at " + lowest + ", the floor at " + floor);
            // The floor is level under all of it: no corner over a dip, none sunk into a rise.
            foreach (var p in points)
                Assert.True(MathF.Abs(layout.Height(p.X, p.Z) - floor) < 0.01f, piece.Kind + " at " + piece.Foot + " stands over a floor at " + layout.Height(p.X, p.Z));
        }
    }

    [Fact]
    public void The_flagstones_lie_on_the_floor_on_every_side_and_the_walls_rise_past_them()
    {
        var layout = BattleGround.CurrentLayout()!.Value;
        float size = layout.TileSize, floor = layout.Height(layout.Centre.X, layout.Centre.Z);
        var slabs = GameObject.Find(BattleScenery.ObjectName)!.GetComponentsInChildren<MeshRenderer>(true)
            .Single(r => r.GameObject.Name == BattleScenery.CryptFloorName).mesh!.vertices;
        Assert.All(slabs, v => Assert.InRange(v.Y - floor, 0.005f, 0.05f));
        var c = layout.Centre;
        // Each side of the board has floor beyond it, the camera's side too.
        Assert.Contains(slabs, v => v.X > c.X + layout.Half.X + size);
        Assert.Contains(slabs, v => v.X < c.X - layout.Half.X - size);
        Assert.Contains(slabs, v => v.Z > c.Z + layout.Half.Y + size);
        Assert.Contains(slabs, v => v.Z < c.Z - layout.Half.Y - size);
        // Past the floor the far wall rises higher than a pillar; the camera's side stays low.
        float past = size * 6f;
        Assert.True(layout.Height(c.X, c.Z + layout.Half.Y + past) - floor > size * 2.4f, "no wall behind the crypt's floor");
        Assert.True(layout.Height(c.X, c.Z - layout.Half.Y - past) - floor < size * 1.5f, "a wall on the camera's side hides the board");

        // The braziers' light warms the floor near them; far off it goes into the dark.
        var colours = GameObject.Find(BattleScenery.ObjectName)!.GetComponentsInChildren<MeshRenderer>(true)
            .Single(r => r.GameObject.Name == BattleScenery.CryptFloorName).mesh!.colors!;
        static float Warmth(Color k) => k.R - k.B;
        Assert.Contains(colours, k => Warmth(k) > 0.08f);
        Assert.Contains(colours, k => Warmth(k) < 0.02f);
    }
}
