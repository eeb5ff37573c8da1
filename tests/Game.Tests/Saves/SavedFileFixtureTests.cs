using System.Reflection;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Items;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Saves;

/// <summary>
/// A battle save file kept from an earlier build: this build must lay out the same board from it, and
/// must write the very same entries for the same battle (and only the keys added since beside them), so
/// the earlier build reads this one's saves too.
/// </summary>
public sealed class SavedFileFixtureTests : IDisposable
{
    private const string Scene = "FixtureGround";
    private const int Slot = 1;
    private static readonly string[] Classes = ["Knight", "Archer", "Pyromancer", "Dwarf Iron Guard", "Gnome", "Assassin"];
    private static string FixturePath => Path.Combine(AppContext.BaseDirectory, "Saves", "Fixtures", "battlesave.txt");

    private readonly HeadlessHost _host = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexmarch-fixture-" + Guid.NewGuid().ToString("N"));

    public SavedFileFixtureTests()
    {
        Directory.CreateDirectory(_dir);
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        Prefs.SetInt("ActiveSlot", Slot);
        NewGameKeys.Write(Slot, false);
        Assert.True(BattleSceneBuilder.Register(Scene, Level()), string.Join("\n", _host.Log.Lines));
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    internal static string Level()
    {
        var units = Classes.Select((c, i) => $$"""{ "tile": {{i}}, "factionID": 0, "template": "Units/{{c}}" }""").ToList();
        units.Add("""{ "tile": 8, "factionID": 1, "template": "Units/Goblin" }""");
        units.Add("""{ "tile": 9, "factionID": 1, "template": "Units/Goblin Archer" }""");
        return $$"""
        {
          "grid": { "type": "Square", "gridSize": 2, "tiles": [ {{string.Join(", ", Enumerable.Range(0, 12).Select(i => $$"""{"col":{{i % 6}},"row":{{i / 6}}}"""))}} ] },
          "rules": { "turnMode": "FactionAllUnitPerTurn", "moveOrder": "Free", "newRoundCD": 1, "enableUnitPlacement": false },
          "ai": { "delayBetweenUnit": 1000 },
          "units": [ {{string.Join(", ", units)}} ]
        }
        """;
    }

    private static List<Tile> Tiles => GridManager.GetAllTiles();
    private static EquipmentManager Road => GameObject.Find(EquipmentManager.ObjectName)!.GetComponent<EquipmentManager>()!;

    private void Open()
    {
        Assert.True(_host.LoadScene(Scene).IsDone);
        _host.Step(3);
        Road.EquipInventoryItems();
        _host.Step(3);
    }

    /// <summary>A battle some way in: moved, hurt, a side switched, a goblin dead, an effect, a used ability, a pick-up, a perk.</summary>
    private static void PlayIntoTheBattle()
    {
        GameControlTB.roundCounter = 5;
        var patrol = GameControlTB.instance!.patrolManager!;
        (patrol.maxPatrolsToAppear, patrol.arrivalTurn) = (2, 7);
        var archer = Tiles[1].unit!;
        UnitControl.RemoveUnit(archer);
        Tiles[1].ClearUnit();
        archer.occupiedTile = Tiles[6];
        Tiles[6].unit = archer;
        UnitControl.GetAllUnit().Add(archer);
        UnitControl.GetAllFaction().First(f => f.factionID == 0).allUnitList.Add(archer);
        archer.Transform.Position = Tiles[6].Transform.Position;
        archer.Transform.Rotation = MathX.Euler(0f, 120f, 0f);
        for (int t = 0; t < Tiles.Count; t++)
        {
            var u = Tiles[t].unit;
            if (!u.IsAlive()) continue;
            (u!.HP, u.AP, u.courage) = (u.HP - 3, 1, 0.5f);
            u.Transform.Rotation = MathX.Euler(0f, 30f * t, 0f);
        }
        var goblinArcher = Tiles[9].unit!;
        UnitControl.RemoveUnit(goblinArcher);
        Tiles[9].ClearUnit();
        Tiles[3].unit!.factionSwitched = true;
        Tiles[8].unit!.isEnemyToKill = true;
        var knight = Tiles[0].unit!;
        knight.ApplyAbility(AbilityManagerTB.GetUnitAbility(2)!);
        knight.activeUnitAbilityEffectList[^1].effectAttrs[0].duration = 1;
        var caster = Tiles.Select(t => t.unit).First(u => u.IsAlive() && u!.unitAbilityList.Count > 0)!;
        (caster.unitAbilityList[0].useCount, caster.unitAbilityList[0].cooldown, caster.unitAbilityList[0].useLimit) = (2, 3, 4);
        var potion = Resources.Load<GameObject>("Collectibles/LifePotion")!.GetComponent<CollectibleTB>()!;
        GridManager.InsertCollectible(potion, Tiles[10]);
        Assert.True(PerkManagerTB.UnlockPerk(PerkManagerTB.GetAllPerks()[1], false));
    }

    /// <summary>The board after a resume: per tile the unit's battle state, abilities, effects, HP/AP, and the pick-up; then round, patrol and perks.</summary>
    private static List<string> Board()
    {
        static string State(object o) => string.Join(",", o.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.GetCustomAttribute<BattleStateAttribute>() != null).OrderBy(f => f.Name).Select(f => f.Name + "=" + f.GetValue(o)));
        var lines = new List<string> { "round " + GameControlTB.roundCounter };
        var patrol = GameControlTB.instance!.patrolManager!;
        lines.Add("patrol " + patrol.maxPatrolsToAppear + "," + patrol.arrivalTurn);
        lines.Add("perks " + string.Join("", PerkManagerTB.GetAllPerks().Select(p => p.unlocked ? '1' : '0')));
        for (int t = 0; t < Tiles.Count; t++)
        {
            var u = Tiles[t].unit;
            string unit = !u.IsAlive() ? "-" : State(u!) + " yaw=" + MathF.Round(u!.Transform.EulerAngles.Y)
                + " abilities=" + string.Join("|", u.unitAbilityList.Select(State))
                + " effects=" + string.Join("|", u.activeUnitAbilityEffectList.Select(e => e.ID + ":" + string.Join(",", e.effectAttrs.Select(x => x.duration))));
            lines.Add(t + ": " + unit + " pickup=" + (Tiles[t].collectible.IsAlive() ? Tiles[t].collectible!.collectibleName : ""));
        }
        return lines;
    }

    [Fact]
    public void The_kept_file_lays_out_the_board_it_was_written_from()
    {
        var path = Path.Combine(_dir, TextKeyValueStore.DefaultFileName);
        File.Copy(FixturePath, path);
        TextKeyValueStore.UseDefault(new TextKeyValueStore(path));
        SlotKeys.MarkBattleInProgress(Scene);
        Open();

        var expected = File.ReadAllLines(Path.ChangeExtension(FixturePath, ".board.txt"));
        var board = Board();
        Assert.True(expected.SequenceEqual(board), string.Join("\n", expected.Zip(board).Where(p => p.First != p.Second).Select(p => "kept     " + p.First + "\nrestored " + p.Second)));
        Assert.Equal("", InGameSaveManager.lastNotice);
    }

    [Fact]
    public void The_same_battle_writes_the_kept_file_again_key_for_key_and_in_order()
    {
        var path = Path.Combine(_dir, TextKeyValueStore.DefaultFileName);
        TextKeyValueStore.UseDefault(new TextKeyValueStore(path));
        Open();
        PlayIntoTheBattle();
        Assert.True(SceneServices.Get<InGameSaveManager>()!.SaveBattleInProgress());

        // Keys this build added since the file was kept (an earlier build passes them by); the seal's
        // count and checksum cover them, so those two differ too.
        static string Key(string entry) => entry.Split(" : ")[0];
        static bool Added(string entry) => Key(entry) is var k && (k.Contains(" Round Random State ") || k.EndsWith(" Unit Nerve") || k.EndsWith(" Unit Facing Turned") || k.EndsWith(" Unit Facing Drawn Turn") || k.EndsWith(" Unit Round Order")
            || k.EndsWith(" Unit Roster Place") || k.EndsWith(" Unit Spawn Rounds Left") || k.EndsWith(" Unit Faction Place") || k.EndsWith(" Unit Cooldown Timer") || k.EndsWith(" Turns Till Step")
            || k.EndsWith(PerkManagerTB.PointAtStartKey) || k.EndsWith(PerkManagerTB.PointAtSaveKey) || k.EndsWith(PerkManagerTB.GrantedAtSaveKey) || k.EndsWith(MercManager.BattleCountedKey)
            || k.EndsWith(Tile.EffectCountKey) || k.Contains(" Ground Effect ") || k.EndsWith(GameControlTB.GoldCollectedKey) || k.EndsWith(GameControlTB.PointGainKey) || k.EndsWith(GameControlTB.ObjectiveItemKey) || k.EndsWith(" Action XP")
            || k.Contains(" Unit Collectible ") && (k.EndsWith(" Name") || k.EndsWith(" Value") || k.EndsWith(" Value Alt"))
            || k.EndsWith(CorpseKeeper.SaveKeys.BodyCount) || k.Contains(" Body ") || k.EndsWith(CorpseKeeper.SaveKeys.StainCount) || k.Contains(" Stain "));
        static bool SealSum(string entry) => Key(entry) is var k && (k.EndsWith(BattleSaveSeal.EntryCountSuffix) || k.EndsWith(BattleSaveSeal.ChecksumSuffix));
        static string[] Entries(string file) => File.ReadAllText(file).Split(" ; ");
        var kept = Entries(FixturePath).Where(e => !SealSum(e)).ToArray();
        var written = Entries(path);
        // per unit its nerve, whether it had turned and its figure's turn to the camera, place in the round, places in the roster and its faction's list and cooldown count
        // (and the rounds left of one made in the battle); per effect its turns till the next step;
        // per pick-up effect also its name and each attribute's two amounts; the random stream's four words,
        // the favour at the battle's start and at the save, the favours granted, the mercenary's counted battle, the gold picked up,
        // the points gained, the objective item taken, the six heroes' experience and the count of tile effects once per board;
        // the bodies and stains lying on the field where it is dressed (this one is not, and its goblin archer was taken off, not killed)
        int added = Tiles.Where(t => t.unit.IsAlive()).Select(t => t.unit!).Sum(u => 7 + (u.GetSpawnInGameFlag() ? 1 : 0) + u.activeUnitAbilityEffectList.Count
            + u.activeCollectibleAbilityEffectList.Sum(e => 2 + 2 * e.effectAttrs.Count));
        Assert.Equal(4 + 4 + 3 + XPManager.PartySize + 1 + added, written.Count(Added));
        written = written.Where(e => !Added(e) && !SealSum(e)).ToArray();
        Assert.True(kept.SequenceEqual(written), string.Join("\n", kept.Zip(written).Where(p => p.First != p.Second).Take(5).Select(p => "kept    " + p.First + "\nwritten " + p.Second)));
    }
}
