using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Terrain;

/// <summary>The battle's ground, scenery and props as the window will draw them, and where corpses come to lie.</summary>
public sealed class BattlefieldLookTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexmarch-look-" + Guid.NewGuid().ToString("N"));

    public BattlefieldLookTests()
    {
        Directory.CreateDirectory(_dir);
        GameStart.Run(new GameStartOptions { DataFolder = _dir, TrainingParty = false });
        // Trees and extra detail on, so every kind of scenery is there to check.
        Prefs.SetString(OptionKeys.EnableExtraDetail, OptionKeys.True);
        Prefs.SetString(OptionKeys.LowRAMMode, OptionKeys.False);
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

    private static IEnumerable<Vector3> WorldCorners(MeshRenderer r)
    {
        var b = r.mesh!.bounds;
        for (int i = 0; i < 8; i++)
        {
            var corner = b.Center + new Vector3((i & 1) == 0 ? -b.Extents.X : b.Extents.X, (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
            yield return r.Transform.TransformPoint(corner);
        }
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData("C1Q1R1")]
    [InlineData("C1Q3R1")]
    public void Scenery_stands_off_the_field_and_the_land_is_level_under_it(string scene)
    {
        Open(scene);
        var tiles = GridManager.GetAllTiles().Where(t => t.IsAlive()).ToList();
        float size = GridManager.GetTileSize();
        var layout = BattleGround.CurrentLayout()!.Value;

        var scenery = GameObject.Find(BattleScenery.ObjectName)!;
        var meshes = scenery.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.mesh != null).ToList();
        Assert.Contains(meshes, r => r.GameObject.Name == "Tree");
        Assert.Contains(meshes, r => r.GameObject.Name == "Stones");
        foreach (var r in meshes)
        {
            foreach (var v in r.mesh!.vertices)
            {
                var w = r.Transform.TransformPoint(v);
                var nearest = tiles.Min(t => Flat(t.pos, w));
                Assert.True(nearest > size * 0.55f, r.GameObject.Name + " reaches onto a tile at " + w);
            }
        }

        // No hill or swell rises into the field or its first ring: the cells sit on a level bed.
        float bed = layout.Height(layout.Centre.X, layout.Centre.Z);
        foreach (var t in tiles)
            for (int k = 0; k < 6; k++)
            {
                float a = k * MathF.PI / 3f;
                Assert.Equal(bed, layout.Height(t.pos.X + MathF.Cos(a) * size * 1.5f, t.pos.Z + MathF.Sin(a) * size * 1.5f));
            }
    }

    [Fact]
    public void A_corpse_lies_on_its_own_tile()
    {
        Open("C1Q1R1");
        float size = GridManager.GetTileSize();
        // The tallest figures on the field fall the furthest.
        var victims = UnitControl.GetAllUnit().Where(u => u.occupiedTile != null)
            .OrderByDescending(u => u.GetComponent<UnitFigure>()?.height ?? 0f).Take(3).ToList();
        Assert.NotEmpty(victims);
        var tiles = victims.Select(u => u.occupiedTile!.pos).ToList();
        foreach (var u in victims) u._ApplyDamage(u.HP + 100);
        _host.RunGameSeconds(5f);

        for (int i = 0; i < victims.Count; i++)
        {
            var body = victims[i].GetComponent<IUnitFigure>()!.Body!;
            var parts = body.GetComponentsInChildren<MeshRenderer>().Where(r => r.mesh != null).ToList();
            Assert.NotEmpty(parts);
            // Lying down, not standing: the body is low; and within its own cell (a hex cell's inner radius is half a tile).
            Assert.True(parts.SelectMany(WorldCorners).Max(p => p.Y) - tiles[i].Y < size * 0.45f, victims[i].unitName + " is still up");
            float reach = parts.SelectMany(WorldCorners).Max(p => Flat(p, tiles[i]));
            Assert.True(reach < size * 0.45f, victims[i].unitName + "'s corpse reaches " + reach + " from its tile's centre");
        }
    }
}
