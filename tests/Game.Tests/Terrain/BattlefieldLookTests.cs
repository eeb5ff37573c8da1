using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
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

    [Fact]
    public void The_mine_is_walled_in_lit_by_a_few_lanterns_and_its_far_floor_goes_dark()
    {
        Open("C1Q2R1");
        var layout = BattleGround.CurrentLayout()!.Value;
        float size = layout.TileSize;
        var scenery = GameObject.Find(BattleScenery.ObjectName)!;
        var walls = scenery.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.GameObject.Name == BattleScenery.MineWallName).ToList();
        Assert.NotEmpty(walls);
        // Walls a figure cannot see over, and all of them within a few tiles of the board.
        Assert.Contains(walls.SelectMany(WorldCorners), w => w.Y > layout.BaseY + size * 1.5f);
        var points = walls.SelectMany(r => r.mesh!.vertices.Select(v => r.Transform.TransformPoint(v))).ToList();
        Assert.All(points, w => Assert.True(layout.Outside(w.X, w.Z) < size * 6f, "a wall stands far out at " + w));

        var lanterns = scenery.GetComponentsInChildren<ParticleSystem>(true).Where(p => p.GameObject.Name == BattleScenery.LanternName + "Glow").ToList();
        Assert.InRange(lanterns.Count, 3, 4);
        Assert.All(lanterns, l => Assert.True(l.ParticleCount > 0));

        var far = layout.Centre + new Vector3(0f, 0f, layout.Half.Y + size * 6f);
        far.Y = layout.Height(far.X, far.Z);
        var dark = BattleGround.InTheDark(new Color(0.6f, 0.45f, 0.3f), far);
        Assert.True(dark.R + dark.G + dark.B < 0.3f, "the far floor stays lit: " + dark);
    }

    [Theory]
    [InlineData("C1Q1R1", "Tree")]
    [InlineData("C1Q1R2", "Tree")]
    [InlineData("C1Q3R1", "Pillar")]
    [InlineData("C1Q2R1", "Timber")]
    [InlineData("C1Q2R3", "GlowStone")]
    public void Scenery_stands_off_the_field_and_the_land_is_level_under_it(string scene, string heavy)
    {
        Open(scene);
        var tiles = GridManager.GetAllTiles().Where(t => t.IsAlive()).ToList();
        float size = GridManager.GetTileSize();
        var layout = BattleGround.CurrentLayout()!.Value;

        var scenery = GameObject.Find(BattleScenery.ObjectName)!;
        var meshes = scenery.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.mesh != null).ToList();
        Assert.Contains(meshes, r => r.GameObject.Name == heavy);
        Assert.Contains(meshes, r => r.GameObject.Name == "Stones");
        // The land's own rocks and crags keep off the tiles too.
        var dressing = GameObject.Find(BattleGround.ObjectName)!.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.GameObject.Name == "Outcrops" && r.mesh != null).ToList();
        Assert.NotEmpty(dressing);
        meshes.AddRange(dressing);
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

    // Each level's look comes from its own words: the place its description names, else its chapter's.
    [Theory]
    [InlineData("LearnerBattleA", FieldPlace.Meadow)]
    [InlineData("C1Q1R1", FieldPlace.Mountain)]
    [InlineData("C1Q1R2", FieldPlace.Mountain, true)]
    [InlineData("C1Q2R1", FieldPlace.Mine)]
    [InlineData("C1Q2R2", FieldPlace.Mine)]
    [InlineData("C1Q2R3", FieldPlace.Cavern)]
    [InlineData("C1Q3R1", FieldPlace.Crypt)]
    [InlineData("C1Q4R1", FieldPlace.Mine)]
    [InlineData("C1Q4R3", FieldPlace.Cavern)]
    [InlineData("C1Q5R2", FieldPlace.Mine)]
    public void A_level_takes_the_look_of_the_place_its_story_names(string level, FieldPlace place, bool camp = false)
    {
        var data = LevelLoader.LoadFile(Path.Combine(BattleSceneBuilder.DefaultLevelFolder, level + ".json"))!;
        var look = FieldLook.For(data.name, data.description);
        Assert.Equal(place, look.Place);
        // The war camp at the pass has its tents; the road below it has none.
        Assert.Equal(camp, look.Tents);
    }

    // The mountain road once looked just like the training field: the same green cells, pines and hills.
    [Fact]
    public void The_mountain_road_has_crags_and_a_snowy_far_range_the_training_field_has_not()
    {
        (float Crag, bool Snow, Color Cell, int Meshes) Survey(string scene)
        {
            Open(scene);
            var layout = BattleGround.CurrentLayout()!.Value;
            var env = GameObject.Find(BattleGround.ObjectName)!;
            var rocks = env.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.GameObject.Name == "Outcrops").SelectMany(r => r.mesh!.vertices.Select(v => r.Transform.TransformPoint(v)));
            // Height over the land under it (over the bed where a rock on the lip leans out over the drop behind).
            float bed = layout.Height(layout.Centre.X, layout.Centre.Z);
            float crag = rocks.Select(w => w.Y - MathF.Max(bed, layout.Height(w.X, w.Z))).DefaultIfEmpty(0f).Max() / layout.TileSize;
            var horizon = GameObject.Find("Horizon")!.GetComponent<MeshRenderer>()!.mesh!;
            bool snow = horizon.colors!.Any(c => MathF.Min(c.R, MathF.Min(c.G, c.B)) > 0.84f);
            var cells = env.GetComponentsInChildren<MeshRenderer>(true).First(r => r.GameObject.Name == "Grass").mesh!.colors!;
            var mean = new Color(cells.Average(c => c.R), cells.Average(c => c.G), cells.Average(c => c.B));
            // Each mesh is a draw: the crags go into the land's rocks, not a mesh of their own each.
            int meshes = new[] { env, GameObject.Find(BattleScenery.ObjectName)! }.SelectMany(g => g.GetComponentsInChildren<MeshRenderer>(true)).Count(r => r.mesh != null);
            return (crag, snow, mean, meshes);
        }
        var road = Survey("C1Q1R1");
        var field = Survey("LearnerBattleA");
        Assert.True(road.Crag > 1f, "no crag a tile high stands round the mountain road: " + road.Crag);
        Assert.True(field.Crag < 0.8f, "crags stand round the training field: " + field.Crag);
        Assert.True(road.Snow, "no snow on the mountain road's far range");
        Assert.False(field.Snow, "snow on the training field's hills");
        // The road's grass is greyer (less green over red and blue) than the field's.
        static float Green(Color c) => c.G - (c.R + c.B) * 0.5f;
        Assert.True(Green(road.Cell) < Green(field.Cell) - 0.01f, "the road's cells are as green as the field's: " + road.Cell + " against " + field.Cell);
        Assert.True(road.Meshes <= field.Meshes + 2, "the road's dressing takes " + road.Meshes + " meshes, the field's " + field.Meshes);
    }

    [Fact]
    public void The_ground_and_its_light_follow_the_look_and_a_mine_has_no_sky_over_its_walls()
    {
        Open("C1Q2R1");
        Assert.Equal(FieldPlace.Mine, BattleGround.Look.Place);
        var layout = BattleGround.CurrentLayout()!.Value;
        // Walls rise round the mine's field, but stay low on the camera's side.
        float bed = layout.Height(layout.Centre.X, layout.Centre.Z);
        float farWall = layout.Height(layout.Centre.X, layout.Centre.Z + layout.Half.Y + layout.TileSize * 9f);
        float nearWall = layout.Height(layout.Centre.X, layout.Centre.Z - layout.Half.Y - layout.TileSize * 9f);
        Assert.True(farWall - bed > 5f, "no wall behind the mine's field");
        Assert.True(nearWall - bed < (farWall - bed) * 0.3f, "the wall on the camera's side hides the field");
        Assert.Equal(FieldLook.Mine.Ambient, RenderSettings.ambientLight);
        Assert.Null(GameObject.Find("Horizon"));

        Open("LearnerBattleA");
        Assert.Equal(FieldPlace.Meadow, BattleGround.Look.Place);
        Assert.NotNull(GameObject.Find("Horizon"));
        // Behind an open field the land falls away, so the view from above reaches the sky's band.
        layout = BattleGround.CurrentLayout()!.Value;
        bed = layout.Height(layout.Centre.X, layout.Centre.Z);
        Assert.True(layout.Height(layout.Centre.X, layout.Centre.Z + layout.Half.Y + layout.TileSize * 4f) < bed - 10f);
    }

    [Fact]
    public void Underground_the_walls_fall_into_the_dark_and_open_land_is_dressed_on_the_cameras_side()
    {
        static float Light(Color c) => c.R + c.G + c.B;
        var grey = new Color(0.5f, 0.5f, 0.5f);

        Open("C1Q2R1");
        var layout = BattleGround.CurrentLayout()!.Value;
        Vector3 Out(float tiles) => new(layout.Centre.X, layout.BaseY, layout.Centre.Z + layout.Half.Y + layout.TileSize * tiles);
        float beside = Light(BattleGround.InTheDark(grey, Out(0.7f))), wall = Light(BattleGround.InTheDark(grey, Out(6f) with { Y = layout.BaseY + 8f }));
        Assert.True(beside > Light(grey) * 0.8f, "the lamps leave the field's edge in the dark");
        Assert.True(wall < Light(grey) * 0.35f, "a wall far from the field is still lit as the field is");

        Open("LearnerBattleA");
        layout = BattleGround.CurrentLayout()!.Value;
        Assert.Equal(grey, BattleGround.InTheDark(grey, Out(6f)));
        // The lower part of the view from above is the land on the camera's side: shrubs stand there, well out from the field.
        float edge = layout.Centre.Z - layout.Half.Y - layout.TileSize * 0.6f;
        var bushes = GameObject.Find(BattleScenery.ObjectName)!.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.GameObject.Name == "Bush" && r.mesh != null);
        // The whole of each mesh as built, not only what the camera's view keeps of it.
        var far = bushes.SelectMany(r => (r.GetComponent<ValleyCut>()?.Vertices ?? r.mesh!.vertices).Select(v => r.Transform.TransformPoint(v))).Count(w => w.Z < edge - layout.TileSize * 4f);
        Assert.True(far > 100, "the camera's side is bare past four tiles: " + far + " points");
    }

    // The seed decides when each figure starts idling and so on which frames the view turns it upright
    // while it falls; some of these once rolled a goblin past its side and over its tile's edge. A ratman
    // stands hunched, its middle forward of its feet, and once lay half over the next tile.
    [Theory]
    [InlineData("C1Q1R1", 1)]
    [InlineData("C1Q1R1", 11)]
    [InlineData("C1Q1R1", 24)]
    [InlineData("C1Q1R1", 33)]
    [InlineData("C1Q1R1", 34)]
    [InlineData("C1Q1R1", 42)]
    [InlineData("C1Q2R1", 1)]
    public void A_corpse_lies_on_its_own_tile(string scene, int seed)
    {
        Rand.Seed(seed);
        Open(scene);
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
            // Killed before its first idle began, it does not start breathing under its fall.
            var player = body.GetComponent<ClipAnimation>()!;
            Assert.DoesNotContain(player.States, s => s.Playing && s.Clip.motion == ClipMotion.Idle);
        }
    }

    // Stretched out on its side, a figure taller or broader than a person, one with a banner pole on its
    // back, wings or a mount is longer than a cell: it folds up, or its mount sinks onto its legs, and
    // lies on its own tile. A goblin still topples as it always did.
    [Theory]
    [InlineData("LearnerBattleA", "Raider Chief", RigFall.Fold)]
    [InlineData("C1Q4R3", "Greater Demon", RigFall.Fold)]
    [InlineData("C1Q1R2", "Goblin Warboss", RigFall.Fold)]
    [InlineData("C1Q1R2", "Goblin Wolf Rider", RigFall.Collapse)]
    // Its banner pole alone is nine tenths of a tile long; where it lies also follows the view, as the
    // figure is turned to stand upright on the screen, and the deployment view keeps the help box's column free.
    [InlineData("C1Q5R2", "Ratman General", RigFall.Fold, 0.54f)]
    [InlineData("C1Q5R2", "Ratman Brute", RigFall.Fold)]
    [InlineData("C1Q1R1", "Goblin", RigFall.Topple)]
    public void A_big_figure_folds_or_sinks_and_its_corpse_lies_low_on_its_own_tile(string scene, string kind, RigFall fall, float within = 0.5f)
    {
        Rand.Seed(7);
        Open(scene);
        float size = GridManager.GetTileSize();
        var victim = UnitControl.GetAllUnit().First(u => u.occupiedTile != null && u.unitName == kind);
        var tile = victim.occupiedTile!.pos;
        var body = victim.GetComponent<IUnitFigure>()!.Body!;
        Assert.Equal(fall, body.GetComponent<FigureRig>()!.fall);
        var parts = body.GetComponentsInChildren<MeshRenderer>().Where(r => r.mesh != null).ToList();
        float standing = parts.SelectMany(WorldCorners).Max(p => p.Y) - tile.Y;

        victim._ApplyDamage(victim.HP + 100);
        _host.RunGameSeconds(1.6f);
        // Halfway through its fall it is neither up nor already lying: it goes down, it does not pop.
        float falling = parts.SelectMany(WorldCorners).Max(p => p.Y) - tile.Y;
        _host.RunGameSeconds(4f);
        float top = parts.SelectMany(WorldCorners).Max(p => p.Y) - tile.Y;
        Assert.True(falling < standing * 0.98f && falling > top, kind + " drops from " + standing + " through " + falling + " to " + top);
        // Low: as low as a person lying on its side, or well under its own standing height for one taller than a tile.
        Assert.True(top < MathF.Max(size * 0.5f, standing * 2f / 3f), kind + " still stands " + top / size + " tiles high");
        float reach = parts.SelectMany(WorldCorners).Max(p => Flat(p, tile));
        Assert.True(reach < size * within, kind + "'s corpse reaches " + reach / size + " tiles from its tile's centre");
    }

    // At death a held weapon leaves the hand and lies flat on the ground beside the body, inside the
    // corpse's own tile: the same prop, moved, not a new mesh; a living unit stepping onto the tile
    // fades it with the body.
    [Theory]
    [InlineData("C1Q1R1")] // goblins' blades and bows, the heroes' swords, bows and staves
    [InlineData("LearnerBattleA")] // the raiders' shaman staff and chief's blades
    public void A_held_weapon_drops_to_lie_flat_beside_its_corpse_within_the_tile(string scene)
    {
        Open(scene);
        float size = GridManager.GetTileSize();
        var units = UnitControl.GetAllUnit().Where(u => u.occupiedTile != null && u.GetComponent<IUnitFigure>()?.Body != null).ToList();
        // One stays alive, to step onto a corpse's tile at the end.
        var other = units[^1];
        var victims = units.Take(units.Count - 1).ToList();
        var held = victims.ToDictionary(u => u, u => u.GetComponent<IUnitFigure>()!.Body!.GetComponentsInChildren<MeshRenderer>()
            .Where(r => FallenArms.Drops(r.GameObject.Name)).Select(r => (r.Transform, r.mesh)).ToList());
        Assert.True(held.Values.Sum(h => h.Count) >= 3, "too few weapons on the field to try: " + held.Values.Sum(h => h.Count));
        var tiles = victims.ToDictionary(u => u, u => u.occupiedTile!.pos);
        foreach (var u in victims) u._ApplyDamage(u.HP + 100);
        _host.RunGameSeconds(6f);

        foreach (var (unit, props) in held)
        {
            var body = unit.GetComponent<IUnitFigure>()!.Body!;
            Assert.False(body.GetComponent<FallenArms>()!.Enabled, unit.unitName + "'s weapons never came to rest");
            var tile = tiles[unit];
            foreach (var (prop, mesh) in props)
            {
                string what = unit.unitName + "'s " + prop.GameObject.Name;
                Assert.False(prop.IsChildOf(body.Transform), what + " is still in its hand");
                Assert.True(prop.IsChildOf(unit.Transform), what + " left its unit");
                Assert.Same(mesh, prop.GetComponent<MeshRenderer>()!.mesh);
                var corners = prop.GameObject.GetComponentsInChildren<MeshRenderer>().SelectMany(WorldCorners).ToList();
                float reach = corners.Max(p => Flat(p, tile));
                Assert.True(reach <= size * (FallenArms.ReachWithin + 0.01f), what + " reaches " + reach / size + " tiles from its tile's centre");
                // Flat on the cell: nothing under its top, nothing standing up.
                Assert.True(corners.Min(p => p.Y) > tile.Y - 0.04f, what + " sinks into the ground");
                Assert.True(corners.Max(p => p.Y) - tile.Y < size * 0.12f, what + " stands " + (corners.Max(p => p.Y) - tile.Y) / size + " tiles high");
                // A weapon shorter than the body lies beside it, not on it.
                var box = prop.GetComponent<MeshRenderer>()!.mesh!.bounds.Extents * 2f * MathF.Abs(prop.LossyScale.X);
                if (MathF.Max(box.X, MathF.Max(box.Y, box.Z)) < size * 0.5f)
                {
                    var middle = corners.Aggregate(Vector3.Zero, (a, p) => a + p) / corners.Count;
                    Assert.True(Flat(middle, tile) > size * 0.12f, what + " lies on the body, " + Flat(middle, tile) / size + " tiles from its middle");
                }
            }
        }

        // Trodden on, the corpse fades and what it dropped with it.
        var (victim, props0) = held.First(h => h.Value.Count > 0);
        other.Transform.Position = tiles[victim];
        _host.RunGameSeconds(CorpseKeeper.FadeSeconds * 2f);
        Assert.All(props0, p => Assert.False(p.Transform.GameObject.ActiveInHierarchy, victim.unitName + "'s " + p.Transform.GameObject.Name + " stays when its corpse fades"));
    }

    [Fact]
    public void A_unit_that_hides_its_corpse_is_put_out_of_sight_and_stays_there()
    {
        Open("C1Q1R1");
        var victim = UnitControl.GetAllUnit().First(u => u.occupiedTile != null);
        victim.alwaysHideCorpse = true;
        victim._ApplyDamage(victim.HP + 100);
        _host.RunGameSeconds(5f);
        Assert.Equal(UnitTB.HiddenCorpsePosition, victim.Transform.Position);
    }

    [Fact]
    public void A_corpse_loses_its_disc_at_death_and_fades_only_when_a_living_unit_comes_onto_its_tile()
    {
        Open("C1Q1R1");
        var units = UnitControl.GetAllUnit().Where(u => u.occupiedTile != null && u.unitIndicator.IsAlive()).ToList();
        var (victim, other) = (units[0], units[1]);
        var tile = victim.occupiedTile!;
        victim._ApplyDamage(victim.HP + 100);
        _host.Step();
        Assert.False(victim.unitIndicator!.GameObject.ActiveSelf); // at death, not once the fall is over
        _host.RunGameSeconds(5f);
        var body = victim.GetComponent<IUnitFigure>()!.Body!;
        Assert.True(body.ActiveInHierarchy);

        // Next door is not on it.
        var near = GridManager.GetAllTiles().Where(t => t != tile).OrderBy(t => Flat(t.pos, tile.pos)).First();
        other.Transform.Position = near.pos;
        _host.RunGameSeconds(1f);
        Assert.True(body.ActiveInHierarchy);

        other.Transform.Position = tile.pos;
        _host.RunGameSeconds(CorpseKeeper.FadeSeconds * 0.5f);
        Assert.True(body.ActiveInHierarchy && body.Transform.LocalScale.Y < 0.9f, "the corpse does not fade");
        _host.RunGameSeconds(CorpseKeeper.FadeSeconds);
        Assert.False(body.ActiveInHierarchy);
        // The battle's corpse stays: object, components, off the board.
        Assert.True(victim.IsAlive() && victim.GameObject.ActiveSelf && victim.occupiedTile == null);
    }

    [Theory]
    [InlineData("C1Q1R1", _FigureFrame.Hunched)] // goblins
    [InlineData("LearnerBattleA", _FigureFrame.Upright)] // heroes, and the training's foes
    public void A_corpse_keeps_its_kinds_colours_darkened_for_every_kind_on_the_field(string scene, _FigureFrame kind)
    {
        Open(scene);
        // One unit of each way of standing (a hero upright, a goblin hunched, a rider...).
        var victims = UnitControl.GetAllUnit().Where(u => u.occupiedTile != null && u.GetComponent<UnitFigure>() != null)
            .GroupBy(u => u.GetComponent<UnitFigure>()!.frame).Select(g => g.First()).ToList();
        Assert.Contains(victims, u => u.GetComponent<UnitFigure>()!.frame == kind);
        var living = victims.ToDictionary(u => u, u => u.GetComponent<IUnitFigure>()!.Body!.GetComponentsInChildren<MeshRenderer>(true)
            .Select(r => (r, r.mesh, r.sharedMaterial!.color)).ToList());
        foreach (var u in victims) u._ApplyDamage(u.HP + 100);
        _host.RunGameSeconds(5f);
        foreach (var (unit, parts) in living)
            foreach (var (r, mesh, color) in parts)
            {
                string what = unit.unitName + " " + r.GameObject.Name;
                Assert.Same(mesh, r.mesh); // its own colours, not another coat
                var now = r.sharedMaterial!.color;
                if (color != Color.White) { Assert.Equal(color, now); continue; } // a glow keeps its light
                // What the hands held keeps its light, so the arms read lying by the body.
                if (UnitFigures.IsHeld(r.Transform)) { Assert.Equal(Color.White, now); continue; }
                Assert.True(now.R == now.G && now.G == now.B, what + " is tinted " + now);
                Assert.InRange(now.R, CorpseShade.Darkest - 0.01f, CorpseShade.Darkest + 0.01f);
            }
    }

    [Theory]
    [InlineData("C1Q1R1")] // hex
    [InlineData("C1Q2R1")] // square, with holes in the field
    public void The_ground_has_no_hole_and_every_hole_in_the_field_is_under_the_bed(string scene)
    {
        Open(scene);
        var layout = BattleGround.CurrentLayout()!.Value;
        float size = layout.TileSize;
        var grass = GameObject.Find(BattleGround.ObjectName)!.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.GameObject.Name == "Grass");
        var m = grass.mesh!;
        var v = m.vertices.Select(p => grass.Transform.TransformPoint(p)).ToArray();
        var tris = m.triangles;

        // Triangles by the square of the ground they reach into, so each point tests only its neighbours.
        float cell = size * 0.5f;
        var buckets = new Dictionary<(int, int), List<int>>();
        for (int t = 0; t < tris.Length; t += 3)
        {
            var (a, b, c) = (v[tris[t]], v[tris[t + 1]], v[tris[t + 2]]);
            for (int x = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)) / cell); x <= (int)MathF.Floor(MathF.Max(a.X, MathF.Max(b.X, c.X)) / cell); x++)
                for (int z = (int)MathF.Floor(MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) / cell); z <= (int)MathF.Floor(MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) / cell); z++)
                {
                    if (!buckets.TryGetValue((x, z), out var list)) buckets[(x, z)] = list = new List<int>();
                    list.Add(t);
                }
        }
        // The highest surface over a point, or null where nothing is.
        float? Top(float x, float z)
        {
            float? top = null;
            if (!buckets.TryGetValue(((int)MathF.Floor(x / cell), (int)MathF.Floor(z / cell)), out var list)) return null;
            foreach (int t in list)
            {
                var (a, b, c) = (v[tris[t]], v[tris[t + 1]], v[tris[t + 2]]);
                float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
                if (MathF.Abs(d) < 1e-9f) continue;
                float wa = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
                float wb = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
                float wc = 1f - wa - wb;
                if (wa < -1e-4f || wb < -1e-4f || wc < -1e-4f) continue;
                float y = wa * a.Y + wb * b.Y + wc * c.Y;
                if (top == null || y > top) top = y;
            }
            return top;
        }

        // Every point inside the land's edge has ground, never lower than the bed: no gap shows the void
        // and no hole of the field shows its pit.
        float bed = layout.Height(layout.Centre.X, layout.Centre.Z);
        float reachX = layout.Half.X + size * 0.58f, reachZ = layout.Half.Y + size * 0.58f;
        float step = size * 0.05f;
        int holes = 0;
        for (float x = -reachX; x <= reachX; x += step)
            for (float z = -reachZ; z <= reachZ; z += step)
            {
                float px = layout.Centre.X + x, pz = layout.Centre.Z + z;
                var top = Top(px, pz);
                Assert.True(top != null, "no ground at " + px + ", " + pz);
                Assert.True(top >= bed - 0.01f, "the ground sinks to " + top + " at " + px + ", " + pz);
                if (GridManager.GetAllTiles().Any(t => t.IsAlive() && !t.walkable && !t.obstacle.IsAlive() && Flat(t.pos, new Vector3(px, 0f, pz)) < size * 0.3f)) holes++;
            }
        if (scene == "C1Q2R1") Assert.True(holes > 0, "the square field was meant to have holes");

        // The gaps are narrower than the grid's step: each corner where spots meet, and a ring round it, has ground too.
        bool hex = GridManager.instance!.type == _TileType.Hex;
        foreach (var t in GridManager.GetAllTiles().Where(t => t.IsAlive()))
            for (int j = 0; j < (hex ? 6 : 4); j++)
            {
                var corner = hex
                    ? new Vector2(MathF.Cos(j * MathF.PI / 3f), MathF.Sin(j * MathF.PI / 3f)) * size / MathF.Sqrt(3f)
                    : new Vector2(j is 0 or 3 ? 0.5f : -0.5f, j < 2 ? 0.5f : -0.5f) * size;
                for (int k = 0; k <= 8; k++)
                {
                    var p = new Vector2(t.pos.X, t.pos.Z) + corner + (k == 0 ? Vector2.Zero : new Vector2(MathF.Cos(k * MathF.PI / 4f), MathF.Sin(k * MathF.PI / 4f)) * size * 0.01f);
                    if (MathF.Abs(p.X - layout.Centre.X) > reachX || MathF.Abs(p.Y - layout.Centre.Z) > reachZ) continue;
                    var top = Top(p.X, p.Y);
                    Assert.True(top != null && top >= bed - 0.01f, "no ground where spots meet at " + p.X + ", " + p.Y);
                }
            }
    }
    [Fact]
    public void The_land_round_the_field_is_laid_once_everywhere_from_its_edge_to_the_hills()
    {
        Open("C1Q1R1");
        var layout = BattleGround.CurrentLayout()!.Value;
        float size = layout.TileSize;
        var land = GameObject.Find(BattleGround.ObjectName)!.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.GameObject.Name == "Land").ToList();
        Assert.True(land.Count > 8, "the land was meant to be cut into pieces");
        var tris = new List<(Vector2 A, Vector2 B, Vector2 C)>();
        foreach (var r in land)
        {
            var v = r.mesh!.vertices.Select(p => r.Transform.TransformPoint(p)).Select(p => new Vector2(p.X, p.Z)).ToArray();
            var t = r.mesh.triangles;
            for (int i = 0; i < t.Length; i += 3) tris.Add((v[t[i]], v[t[i + 1]], v[t[i + 2]]));
        }
        static bool Inside(Vector2 p, (Vector2 A, Vector2 B, Vector2 C) t)
        {
            float d = (t.B.Y - t.C.Y) * (t.A.X - t.C.X) + (t.C.X - t.B.X) * (t.A.Y - t.C.Y);
            if (MathF.Abs(d) < 1e-9f) return false;
            float wa = ((t.B.Y - t.C.Y) * (p.X - t.C.X) + (t.C.X - t.B.X) * (p.Y - t.C.Y)) / d;
            float wb = ((t.C.Y - t.A.Y) * (p.X - t.C.X) + (t.A.X - t.C.X) * (p.Y - t.C.Y)) / d;
            return wa > 1e-5f && wb > 1e-5f && 1f - wa - wb > 1e-5f;
        }

        // Along rays out from the field's edge, just outside it, through the near rings and the far
        // pieces out to the last hills: one layer of land at every point, no gap and nothing twice;
        // only down in the valley behind the field is the land left out, where the cameras clear to the haze.
        float bed = layout.Height(layout.Centre.X, layout.Centre.Z);
        foreach (var cam in Component.FindObjectsOfType<Camera>().Where(c => c.clearFlags == CameraClearFlags.SolidColor))
            Assert.Equal(BattleGround.Look.Haze, cam.clearColor);
        // Drawn after the land, so what the land hides of it is never shaded.
        Assert.True(GameObject.Find("Horizon")!.GetComponent<MeshRenderer>()!.sharedMaterial!.shader.Backdrop);
        float a = layout.Half.X + size * 0.6f, b = layout.Half.Y + size * 0.6f;
        var centre = new Vector2(layout.Centre.X, layout.Centre.Z);
        for (int i = 0; i < 61; i++)
        {
            var edge = BattleGround.Perimeter(a, b, (i + 0.37f) / 61f);
            var dir = Vector2.Normalize(edge);
            float from = edge.Length() + size * 0.03f, to = MathF.Max(a, b) * 1.1f + size * 165f;
            for (float d = from; d < to; d += MathF.Max(size * 0.17f, (d - from) * 0.09f))
            {
                var p = centre + dir * d;
                int layers = tris.Count(t => Inside(p, t));
                if (layers == 0 && layout.Height(p.X, p.Y) < bed - BattleGround.ValleyDepth * 0.7f) continue;
                Assert.True(layers == 1, layers + " layers of land at " + p + ", " + (d - edge.Length()) / size + " tiles out; height " + layout.Height(p.X, p.Y));
            }
        }
    }
}
