using System.Reflection;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Items;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Saves;

/// <summary>
/// The mid-battle save and its restore on a small level of real unit templates: six heroes in a row,
/// two goblins, empty tiles between them.
/// </summary>
public sealed partial class BattleSaveTests : IDisposable
{
    private const string Scene = "SaveGround";
    private const int Slot = 1;
    private static readonly string[] Classes = ["Knight", "Archer", "Pyromancer", "Dwarf Iron Guard", "Gnome", "Assassin"];

    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines

    public BattleSaveTests()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        Prefs.SetInt("ActiveSlot", Slot);
        NewGameKeys.Write(Slot, false);
        Assert.True(BattleSceneBuilder.Register(Scene, Level()), string.Join("\n", _host.Log.Lines));
    }

    public void Dispose() => _host.Dispose();

    private static TextKeyValueStore Store => TextKeyValueStore.Default;

    private static string K(string suffix) => "Slot " + Slot + suffix;

    /// <summary>Seals the slot's board again after a test changed it, as a save would have.</summary>
    private static void Reseal() => BattleSaveSeal.Seal(Store, Slot, Scene);

    private static string Level()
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

    /// <summary>A fresh battle of the level, past its start and its equipment road.</summary>
    private void FreshBattle()
    {
        Assert.True(_host.LoadScene(Scene).IsDone);
        _host.Step(3);
        Assert.True(GameControlTB.roundCounter >= 1);
        Road.EquipInventoryItems();
        _host.Step(3);
    }

    private static InGameSaveManager Saves => SceneServices.Get<InGameSaveManager>()!;
    private static EquipmentManager Road => GameObject.Find(EquipmentManager.ObjectName)!.GetComponent<EquipmentManager>()!;
    private static List<Tile> Tiles => GridManager.GetAllTiles();

    /// <summary>Marks the slot as the end of a computer turn does, then loads the level again and runs its road.</summary>
    private void Resume()
    {
        SlotKeys.MarkBattleInProgress(Scene);
        Assert.True(_host.LoadScene(Scene).IsDone);
        _host.Step(3);
        Road.EquipInventoryItems();
        _host.Step(3);
    }

    [Fact]
    public void The_save_writes_round_plus_one_perk_free_HP_hero_slots_and_two_keys_for_an_empty_tile()
    {
        FreshBattle();
        GameControlTB.roundCounter = 3;
        var knight = Tiles[0].unit!;
        knight.bonusHP = 2.5f;
        knight.HP = 12;
        Assert.True(Saves.SaveBattleInProgress());

        Assert.Equal(4, Store.GetInt(K(" Round Counter")));
        Assert.Equal(10, Store.GetInt(K(" Tile 0 Unit HP")));
        Assert.Equal("Knight", Store.GetString(K(" Tile 0 Unit Name")));
        Assert.Equal("false", Store.GetString(K(" Tile 0 Unit Spawn In Game")));
        Assert.Equal("False", Store.GetString(K(" Tile 0 Unit KeyUnit Status")));
        Assert.Equal(TextValueKind.Real, Store.KindOf(K(" Tile 0 Unit Y Rotation")));
        for (int k = 0; k < 6; k++) Assert.Equal(k, Store.GetInt(K(" Tile " + k + " Unit Num")));
        Assert.Equal(1, Store.GetInt(K(" Tile 8 Unit Faction ID")));
        Assert.True(Store.HasKey(K(" Patrol Arrival Turn")));

        Assert.Equal(0, Store.GetInt(K(" Tile 6 Occupied Status")));
        Assert.Equal("", Store.GetString(K(" Tile 6 Collectable Name")));
        Assert.DoesNotContain(Store.Keys, key => key.StartsWith(K(" Tile 6 Unit"), StringComparison.Ordinal));
        Assert.True(Store.HasKey(K(" Perk Num 0 Lock Status")));

        // a hero keeps its own slot even when its place in the hero list differs
        var xp = SceneServices.Get<XPManager>()!;
        (xp.p1Units[0], xp.p1Units[1]) = (xp.p1Units[1], xp.p1Units[0]);
        Assert.True(Saves.SaveBattleInProgress());
        Assert.Equal(0, Store.GetInt(K(" Tile 0 Unit Num")));
        Assert.Equal(1, Store.GetInt(K(" Tile 1 Unit Num")));

        // a hero that changed sides is no hero any more
        Tiles[2].unit!.factionSwitched = true;
        Assert.True(Saves.SaveBattleInProgress());
        Assert.Equal(100, Store.GetInt(K(" Tile 2 Unit Num")));
        Assert.Equal(100, Tiles[2].unit!.unitNum);
    }

    [Fact]
    public void A_computer_turn_end_marks_the_slot_only_after_the_board_is_on_disk()
    {
        Rand.Seed(1); // one battle, so each turn pair is one party turn and one computer turn
        using var dir = new TempDir();
        var store = new TextKeyValueStore(Path.Combine(dir.Path, TextKeyValueStore.DefaultFileName));
        TextKeyValueStore.UseDefault(store);
        FreshBattle();

        _host.RunGameSeconds(3f); // round 1 hands out the player's turn
        const string before = "2000-01-01 00:00";
        SlotKeys.SetString(SlotKeys.OccupyStatus, "true"); // a used slot
        SlotKeys.SetString(SlotKeys.SavedAt, before); // what the load menu says of it

        // a folder where the file should be, appearing after the store was read (one there when it is
        // read is set aside): the write fails, so the slot stays unmarked
        Assert.Equal(0, store.Count);
        Directory.CreateDirectory(store.Path!);
        EndTurn();
        Assert.False(GameControlTB.IsPlayerTurn());
        EndTurn(); // the computer's: saved, but the file cannot be written
        Assert.Equal(0, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));
        Assert.Contains(_host.Log.Lines, l => l.StartsWith("Warning: could not write the battle save"));
        Assert.Equal(before, SlotKeys.GetString(SlotKeys.SavedAt)); // nothing was saved

        Directory.Delete(store.Path!);
        EndTurn();
        Assert.Equal(0, SlotKeys.GetInt(SlotKeys.IsBattleInProgress)); // a player's turn writes nothing
        EndTurn();
        Assert.Equal(1, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));
        Assert.Equal(Scene, SlotKeys.GetString(SlotKeys.BattleLevelInProgress));
        Assert.Equal("Knight", new TextKeyValueStore(store.Path).GetString(K(" Tile 0 Unit Name")));
        Assert.NotEqual(before, SlotKeys.GetString(SlotKeys.SavedAt)); // the slot tells when its battle was saved
    }

    /// <summary>The board's store and the preferences as files in <paramref name="dir"/>, a new game in the slot and a fresh battle.</summary>
    private (TextKeyValueStore Store, string PrefsPath) FileStoresWithFreshBattle(TempDir dir, bool background)
    {
        var store = new TextKeyValueStore(Path.Combine(dir.Path, TextKeyValueStore.DefaultFileName)) { WritesInBackground = background };
        TextKeyValueStore.UseDefault(store);
        string prefsPath = Path.Combine(dir.Path, FilePreferenceStore.DefaultFileName);
        Prefs.Use(new FilePreferenceStore(prefsPath));
        Prefs.SetInt("ActiveSlot", Slot);
        NewGameKeys.Write(Slot, false);
        FreshBattle();
        return (store, prefsPath);
    }

    [Fact]
    public void A_save_whose_mark_cannot_be_written_takes_its_board_back_says_so_once_and_a_resume_says_it_goes_back()
    {
        // One battle: on some draws a death still plays out when the turn pair ends, and no second board is written.
        Rand.Seed(1);
        using var dir = new TempDir();
        var (store, prefsPath) = FileStoresWithFreshBattle(dir, background: false);
        _host.RunGameSeconds(3f);
        EndTurn();
        EndTurn(); // the computer's: board and mark on disk
        string board = File.ReadAllText(store.Path!);
        Assert.Equal(1, new FilePreferenceStore(prefsPath).GetInt(K(SlotKeys.IsBattleInProgress)));

        // The preferences can no longer be written (a folder where their backup goes).
        Directory.CreateDirectory(AtomicFile.BackupPath(prefsPath));
        EndTurn();
        EndTurn();
        Assert.Equal(board, File.ReadAllText(store.Path!)); // the new board went back: it had no mark to go with
        Assert.Equal(board, File.ReadAllText(AtomicFile.BackupPath(store.Path!))); // and a backup stays
        Assert.Equal(InGameSaveManager.UnwritableMessage, InGameSaveManager.lastNotice);
        InGameSaveManager.lastNotice = "";
        EndTurn();
        EndTurn();
        Assert.Equal("", InGameSaveManager.lastNotice); // told once
        Assert.Equal(2, _host.Log.Lines.Count(l => l.StartsWith("Warning: the battle could not be saved")));
        Assert.Equal(1, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));

        // Room again: the preferences are written, and the resume goes back to the last save written.
        Directory.Delete(AtomicFile.BackupPath(prefsPath));
        Assert.True(Prefs.Save());
        Assert.True(_host.LoadScene(Scene).IsDone);
        _host.Step(3);
        Road.EquipInventoryItems();
        _host.Step(3);
        Assert.Equal(InGameSaveManager.OlderSaveMessage, InGameSaveManager.lastNotice);
        Assert.Equal(0, SlotKeys.GetInt(SlotKeys.BattleSaveFailed));
    }

    private void EndTurn()
    {
        var hud = Component.FindObjectOfType<UIWdgHUD>() ?? new GameObject("HUD").AddComponent<UIWdgHUD>();
        Assert.True(_host.RunUntil(() => !GameControlTB.IsActionInProgress(), 3000));
        hud.OnEndTurnButton();
        _host.RunGameSeconds(3f);
    }

    /// <summary>Every value marked as battle state on an object, by field name.</summary>
    private static Dictionary<string, object?> State(object? o)
    {
        var d = new Dictionary<string, object?>();
        if (o == null) return d;
        foreach (var f in o.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (f.GetCustomAttribute<BattleStateAttribute>() != null) d[f.DeclaringType!.Name + "." + f.Name] = f.GetValue(f.IsStatic ? null : o);
        }
        return d;
    }

    /// <summary>The board as the save sees it: per tile the unit's marked state, its abilities and effects, and the pick-up.</summary>
    private static List<string> Board()
    {
        var lines = new List<string>();
        var patrol = GameControlTB.instance!.patrolManager;
        lines.Add("patrol " + string.Join(",", State(patrol).OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value)));
        foreach (var perk in PerkManagerTB.GetAllPerks()) lines.Add("perk " + perk.name + " " + string.Join(",", State(perk).Values));
        for (int t = 0; t < Tiles.Count; t++)
        {
            var tile = Tiles[t];
            var u = tile.unit;
            string unit = "-";
            if (u.IsAlive())
            {
                var state = State(u);
                state.Remove("UnitTB.HP"); // HP and AP are compared once the units have started
                state.Remove("UnitTB.AP");
                unit = string.Join(",", state.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value))
                    + " yaw=" + MathF.Round(u!.Transform.EulerAngles.Y)
                    + " abilities=" + string.Join("|", u.unitAbilityList.Select(a => string.Join(",", State(a).Values)))
                    + " effects=" + string.Join("|", u.activeUnitAbilityEffectList.Select(e => e.ID + ":" + string.Join(",", e.effectAttrs.Select(x => string.Join(",", State(x).Values)))))
                    + " faction list=" + UnitControl.GetAllFaction().FindIndex(f => f.allUnitList.Contains(u))
                    + " in roster=" + UnitControl.GetAllUnit().Contains(u);
            }
            lines.Add(t + ": " + unit + " pickup=" + (tile.collectible.IsAlive() ? tile.collectible!.collectibleName : ""));
        }
        return lines;
    }

    private static List<string> Whole() => Board().Concat(Points()).ToList();

    private static List<string> Points() =>
        Tiles.Where(t => t.unit.IsAlive()).Select(t => t.unit!.unitName + " " + t.unit.HP + "/" + t.unit.AP).ToList();

    [Fact]
    public void A_board_saved_and_restored_into_a_fresh_scene_equals_the_saved_board()
    {
        Assert.Contains(typeof(UnitTB).GetFields(), f => f.GetCustomAttribute<BattleStateAttribute>() != null);
        Assert.NotEmpty(State(new UnitAbility()));
        Assert.NotEmpty(State(new EffectAttr()));
        // A helm with HP on the first hero: a resumed battle must not add it on top of the saved HP.
        // On the archer, hero 1, who moves to tile 6: after the restore the roster lists it last.
        Prefs.SetString(K(" u1HelmetSlotBaseItemID"), "Leather Cap");
        Prefs.SetInt(K(" u1HelmetSlotItemLevel"), 20);
        Prefs.SetString(K(" u1HelmetSlotQuality"), "Superior");
        int favour = SlotKeys.GetInt(SlotKeys.PerkPointTotal);

        FreshBattle();
        GameControlTB.roundCounter = 5;
        var patrol = GameControlTB.instance!.patrolManager!;
        (patrol.maxPatrolsToAppear, patrol.arrivalTurn) = (2, 7);

        int archerFullHP = Tiles[1].unit!.fullHP, pyroFullHP = Tiles[2].unit!.fullHP;
        Assert.Equal("Leather Cap", Tiles[1].unit!.GetComponent<InvEquipment>()!.GetItem(InvBaseItem.Slot.Helmet)?.baseItem?.name);

        // move the archer to tile 6, hurt everybody, kill the goblin archer, switch a hero's side
        var archer = Tiles[1].unit!;
        UnitControl.RemoveUnit(archer);
        Tiles[1].ClearUnit();
        archer.occupiedTile = Tiles[6];
        Tiles[6].unit = archer;
        UnitControl.GetAllUnit().Add(archer);
        UnitControl.GetAllFaction().First(f => f.factionID == 0).allUnitList.Add(archer);
        archer.Transform.Position = Tiles[6].Transform.Position;
        archer.Transform.Rotation = MathX.Euler(0f, 120f, 0f);
        foreach (var t in Tiles.Where(t => t.unit.IsAlive())) { t.unit!.HP -= 3; t.unit.AP = 1; t.unit.courage = 0.37f; }
        var goblinArcher = Tiles[9].unit!;
        UnitControl.RemoveUnit(goblinArcher);
        Tiles[9].ClearUnit();
        Tiles[3].unit!.factionSwitched = true;
        Tiles[8].unit!.isEnemyToKill = true;

        // a timed effect with two attributes at their own durations; an ability part used
        var knight = Tiles[0].unit!;
        knight.ApplyAbility(AbilityManagerTB.GetUnitAbility(2)!);
        knight.activeUnitAbilityEffectList[^1].effectAttrs[0].duration = 1;
        var caster = Tiles.Select(t => t.unit).First(u => u.IsAlive() && u!.unitAbilityList.Count > 0)!;
        (caster.unitAbilityList[0].useCount, caster.unitAbilityList[0].cooldown, caster.unitAbilityList[0].useLimit) = (2, 3, 4);

        // a pick-up on an empty tile; the perk at place 1 unlocked
        var potion = Resources.Load<GameObject>("Collectibles/LifePotion")!.GetComponent<CollectibleTB>()!;
        GridManager.InsertCollectible(potion, Tiles[10]);
        Assert.True(PerkManagerTB.UnlockPerk(PerkManagerTB.GetAllPerks()[1], false));
        favour = SlotKeys.GetInt(SlotKeys.PerkPointTotal);

        Assert.True(Saves.SaveBattleInProgress());
        var saved = Board();
        var savedPoints = Points();

        Resume();

        Assert.Equal(6, GameControlTB.roundCounter); // the save keeps the round after the one in progress
        var restored = Board();
        Assert.True(saved.SequenceEqual(restored), string.Join("\n", saved.Zip(restored).Where(p => p.First != p.Second).Select(p => "saved    " + p.First + "\nrestored " + p.Second)));
        Assert.Equal(savedPoints, Points());
        Assert.Equal(favour, SlotKeys.GetInt(SlotKeys.PerkPointTotal));
        // each hero's items went back on that hero, cells and all
        var inv = InventoryManager.Find()!;
        Assert.Same(Tiles[6].unit, inv.p1Units[1]);
        Assert.Equal(archerFullHP, Tiles[6].unit!.fullHP);
        Assert.Equal(pyroFullHP, Tiles[2].unit!.fullHP);
        Assert.Equal("Leather Cap", Tiles[6].unit!.GetComponent<InvEquipment>()?.GetItem(InvBaseItem.Slot.Helmet)?.baseItem?.name);
        Assert.Same(Tiles[6].unit!.GetComponent<InvEquipment>(), inv.Cell(1, EquipCell.Helmet)!.equipment);
        Assert.True(PerkManagerTB.GetAllPerks()[1].evoked);
        Assert.Equal(8, UnitControl.GetAllUnit().Count(u => u.IsAlive()) + 1); // the dead goblin archer stays gone
        Assert.Equal(1, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));

        // the restored heroes keep their slots: the next save writes the same numbers
        Assert.True(Saves.SaveBattleInProgress());
        Assert.Equal(0, Store.GetInt(K(" Tile 0 Unit Num")));
        Assert.Equal(1, Store.GetInt(K(" Tile 6 Unit Num")));
        Assert.Equal(100, Store.GetInt(K(" Tile 3 Unit Num")));
    }

    // The file holds HP and AP without the perk bonus: a hero left with no more than its bonus stores
    // 0 or less, and must come back with what it had, no more.
    [Theory]
    [InlineData(3, 3, 1, 1)]
    [InlineData(2, 3, 0, 1)]
    [InlineData(9, 3, 4, 2)]
    public void A_hero_with_no_more_HP_or_AP_than_its_perk_bonus_resumes_with_exactly_those(int hp, int perkHP, int ap, int perkAP)
    {
        FreshBattle();
        var hero = Tiles[0].unit!;
        (hero.bonusHP, hero.bonusAP, hero.HP, hero.AP) = (perkHP, perkAP, hp, ap);
        Assert.True(Saves.SaveBattleInProgress());
        Assert.Equal(hp - perkHP, Store.GetInt(K(" Tile 0 Unit HP")));

        (hero.HP, hero.AP) = (50, 50);
        UnitTB.ReadPoints(new Hexmarch.Game.Battle.BattleStateReader(Store, Slot), Tiles);
        Assert.True(hero.HP >= 1, "a living hero is never read back at no HP");
        hero.TakeBackSavedPoints();
        Assert.Equal((hp, ap), (hero.HP, hero.AP));
        Assert.DoesNotContain(_host.Log.Lines, l => l.StartsWith("Warning: the battle save holds ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_restored_party_unit_of_number_100_gets_its_attacks_back_and_no_hero_stats()
    {
        FreshBattle();
        Assert.True(Saves.SaveBattleInProgress());
        Store.SetInt(K(" Tile 4 Unit Num"), 100);
        Reseal();
        Prefs.SetInt(K(" Unit 4 FullHP"), 50);
        SlotKeys.MarkBattleInProgress(Scene);
        Assert.True(_host.LoadScene(Scene).IsDone);
        _host.Step(3);
        Saves.LoadBattleInProgress();

        var gnome = Tiles[4].unit!;
        Assert.Equal(100, gnome.unitNum);
        // the party numbering of the battle's start leaves it what the save says: no hero, no slot
        var xp = SceneServices.Get<XPManager>()!;
        xp.NumberParty();
        xp.LoadSlots();
        Assert.Equal(100, gnome.unitNum);
        Assert.Equal(-1, XPManager.SlotOf(gnome));
        Assert.DoesNotContain(gnome, xp.p1Units.Where(u => XPManager.SlotOf(u) >= 0));
        Assert.Equal(2, Tiles[2].unit!.unitNum);
        Assert.Equal(2, XPManager.SlotOf(Tiles[2].unit));
        Assert.Equal(gnome.attackPerTurn, gnome.attackRemain);
        Assert.DoesNotContain(_host.Log.Lines, l => l == "Unit 100XP Bonuses applied");
        Assert.Contains("Unit 2XP Bonuses applied", _host.Log.Lines);
        Assert.True(gnome.fullHP < 50);
    }

    [Fact]
    public void A_saved_unit_name_is_looked_up_in_the_registry_and_a_path_or_unknown_name_leaves_its_tile_empty()
    {
        FreshBattle();
        Assert.True(Saves.SaveBattleInProgress());
        foreach (var (t, name) in new[] { (6, "../Units/Goblin"), (7, "Units/Goblin"), (10, "Goblin\\x"), (11, "Nobody") })
        {
            Store.SetInt(K(" Tile " + t + " Occupied Status"), 1);
            Store.SetString(K(" Tile " + t + " Unit Name"), name);
            Store.SetInt(K(" Tile " + t + " Unit Faction ID"), 1);
        }
        Reseal();
        Resume();

        foreach (int t in new[] { 6, 7, 10, 11 }) Assert.False(Tiles[t].unit.IsAlive(), "tile " + t);
        Assert.Equal(4, _host.Log.Lines.Count(l => l.StartsWith("Error - the battle save names no usable unit") || l.StartsWith("Error - no unit template \"Units/Nobody\"")));
        Assert.Equal(8, UnitControl.GetAllUnit().Count(u => u.IsAlive()));
        // and the player is told on the battle screen what was left out
        Assert.Equal("The saved battle resumes without 4 units this version does not know: ../Units/Goblin, Units/Goblin, Goblin\\x, Nobody.",
            InGameSaveManager.lastNotice);
    }

    [Fact]
    public void A_sealed_board_whose_foes_are_all_unknown_is_refused_and_the_battle_starts_afresh_with_the_message()
    {
        FreshBattle();
        Assert.True(Saves.SaveBattleInProgress());
        foreach (int t in new[] { 8, 9 }) Store.SetString(K(" Tile " + t + " Unit Name"), "Nobody");
        Reseal();
        Resume();

        Assert.Equal(InGameSaveManager.FreshBattleMessage, InGameSaveManager.lastNotice);
        Assert.Equal(0, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));
        Assert.Equal(2, UnitControl.GetAllUnit().Count(u => u.IsAlive() && u.factionID == 1));
        Assert.Contains(_host.Log.Lines, l => l.Contains("no foe on the saved board is known to this version"));
    }

    public static TheoryData<string, Action<TextKeyValueStore>> Unresumable => new()
    {
        { "no saved round", s => { } },
        { "another level", s => { s.SetInt(K(" Round Counter"), 3); Prefs.SetString(K(" Battle Level in Progress"), "C1Q2R1"); } },
        { "no player unit", s => { s.SetInt(K(" Round Counter"), 3); for (int t = 0; t < 12; t++) s.SetInt(K(" Tile " + t + " Occupied Status"), 0); } },
        { "unknown names", s =>
            {
                s.SetInt(K(" Round Counter"), 3);
                string[] names = ["../Units/Knight", "Units/Knight", "Kn\\ight", "Nobody"];
                for (int t = 0; t < 12; t++)
                {
                    s.SetInt(K(" Tile " + t + " Occupied Status"), 1);
                    s.SetInt(K(" Tile " + t + " Unit Faction ID"), 0);
                    s.SetString(K(" Tile " + t + " Unit Name"), names[t % names.Length]);
                }
            } },
    };

    [Theory]
    [MemberData(nameof(Unresumable))]
    public void A_save_that_cannot_be_resumed_here_starts_the_battle_fresh_and_clears_the_mark(string why, Action<TextKeyValueStore> spoil)
    {
        TextKeyValueStore.UseDefault(new TextKeyValueStore(null));
        SlotKeys.MarkBattleInProgress(Scene);
        spoil(Store);
        Assert.True(_host.LoadScene(Scene).IsDone);
        _host.Step(3);
        Road.EquipInventoryItems();
        _host.Step(3);

        Assert.True(8 == UnitControl.GetAllUnit().Count(u => u.IsAlive()), why);
        Assert.Equal(Classes, Tiles.Take(6).Select(t => t.unit!.unitName));
        Assert.Equal(0, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));
        Assert.Single(_host.Log.Lines, l => l.StartsWith("Warning: the saved battle cannot be resumed"));
    }

    [Fact]
    public void Garbled_save_files_never_crash_the_restore_nor_leave_the_battle_without_units()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, TextKeyValueStore.DefaultFileName);
        TextKeyValueStore.UseDefault(new TextKeyValueStore(path));
        FreshBattle();
        Assert.True(Saves.SaveBattleInProgress());
        byte[] original = File.ReadAllBytes(path);

        var rng = new Random(77);
        for (int round = 0; round < 60; round++)
        {
            byte[] bytes = (byte[])original.Clone();
            if (round % 2 == 0) bytes = bytes[..rng.Next(bytes.Length)];
            else for (int n = rng.Next(1, 30); n > 0; n--) bytes[rng.Next(bytes.Length)] = (byte)" ;:\\019aT"[rng.Next(9)];
            File.WriteAllBytes(path, bytes);
            TextKeyValueStore.UseDefault(new TextKeyValueStore(path));
            Resume();
            Assert.True(UnitControl.GetAllUnitsOfFaction(0).Any(u => u.IsAlive() && u.occupiedTile != null), "round " + round);
            foreach (var t in Tiles) Assert.True(!t.unit.IsAlive() || t.unit!.occupiedTile == t, "round " + round);
        }
    }

    [Fact]
    public void A_board_written_in_the_background_is_marked_once_its_file_holds_it_and_never_after_the_battle_was_left()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, TextKeyValueStore.DefaultFileName);
        TextKeyValueStore.UseDefault(new TextKeyValueStore(path) { WritesInBackground = true });
        FreshBattle();
        SlotKeys.ClearBattleInProgress();

        // The mark follows the write (on a later frame when the write is still under way).
        Assert.True(Saves.SaveAndMark(Scene));
        for (int i = 0; i < 200 && SlotKeys.GetInt(SlotKeys.IsBattleInProgress) == 0; i++)
        {
            Thread.Sleep(5);
            _host.Step();
        }
        Assert.Equal(1, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));
        Assert.Equal(BattleSaveSeal.Verdict.Sound, BattleSaveSeal.Check(new TextKeyValueStore(path), Slot, Scene, out _));

        // Given up while the next board is written: the finished write does not mark the slot again.
        Tiles[8].unit!.HP -= 2;
        Assert.True(Saves.SaveAndMark(Scene));
        SlotKeys.ClearBattleInProgress();
        Assert.True(_host.LoadScene(Scene).IsDone);
        Assert.Equal(0, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));
        Assert.Equal(BattleSaveSeal.Verdict.Sound, BattleSaveSeal.Check(new TextKeyValueStore(path), Slot, Scene, out _));
    }

    // The mark's preferences written on a worker after the board: on disk once both writes end; a mark
    // that cannot be written takes its board back and says so, as when it is written on the frame.
    [Fact]
    public void A_mark_written_in_the_background_follows_its_board_and_a_failed_one_takes_the_board_back()
    {
        using var dir = new TempDir();
        var (store, prefsPath) = FileStoresWithFreshBattle(dir, background: true);
        string path = store.Path!;
        SlotKeys.ClearBattleInProgress();
        Assert.True(Prefs.Save());

        void WaitForWrites()
        {
            for (int i = 0; i < 400 && (new FilePreferenceStore(prefsPath).GetInt(K(SlotKeys.IsBattleInProgress)) == 0 || !File.Exists(path)); i++)
            {
                Thread.Sleep(5);
                _host.Step();
            }
            _host.Step();
        }
        Assert.True(Saves.SaveAndMark(Scene));
        WaitForWrites();
        Assert.Equal(1, new FilePreferenceStore(prefsPath).GetInt(K(SlotKeys.IsBattleInProgress)));
        string board = File.ReadAllText(path);

        // The preferences can no longer be written (a folder where their backup goes).
        File.Delete(AtomicFile.BackupPath(prefsPath));
        Directory.CreateDirectory(AtomicFile.BackupPath(prefsPath));
        InGameSaveManager.lastNotice = "";
        Tiles[8].unit!.HP -= 2;
        Assert.True(Saves.SaveAndMark(Scene));
        for (int i = 0; i < 400 && InGameSaveManager.lastNotice == ""; i++)
        {
            Thread.Sleep(5);
            _host.Step();
        }
        Assert.Equal(InGameSaveManager.UnwritableMessage, InGameSaveManager.lastNotice);
        Assert.Equal(board, File.ReadAllText(path)); // the new board went back: it had no mark to go with
        Assert.Equal(board, File.ReadAllText(AtomicFile.BackupPath(path))); // and a backup stays
        Assert.Equal(1, SlotKeys.GetInt(SlotKeys.BattleSaveFailed));
        Assert.Contains(_host.Log.Lines, l => l.StartsWith("Warning: could not save preferences file"));
    }

    // The seal measured with the background write (off the frame) is the seal the frame would have
    // made: the same entries in the same order, in the store and in the file, for a first board and a later one.
    [Fact]
    public void A_board_sealed_with_its_background_write_holds_the_seal_made_on_the_frame()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, TextKeyValueStore.DefaultFileName);
        TextKeyValueStore.UseDefault(new TextKeyValueStore(path) { WritesInBackground = true });
        FreshBattle();
        for (int save = 0; save < 2; save++)
        {
            Tiles[8].unit!.HP -= save;
            Assert.True(Saves.SaveAndMark(Scene));
            Store.WaitForFlush();
            var written = Store.EntriesStartingWith("");

            // The same entries with the seal's values spoilt, sealed again on the frame.
            string countKey = SlotKeys.Key(Slot, BattleSaveSeal.EntryCountSuffix), sumKey = SlotKeys.Key(Slot, BattleSaveSeal.ChecksumSuffix);
            var onFrame = new TextKeyValueStore(null);
            onFrame.ReplaceEntriesStartingWith("", written.Select(e =>
                e.Key == countKey ? new(e.Key, TextValue.OfInt(-1)) : e.Key == sumKey ? new KeyValuePair<string, TextValue>(e.Key, TextValue.OfText("stale")) : e));
            BattleSaveSeal.Seal(onFrame, Slot, Scene);
            Assert.Equal(onFrame.EntriesStartingWith(""), written);
            Assert.Equal(written, new TextKeyValueStore(path).EntriesStartingWith(""));
            Assert.Equal(0, written.FindIndex(e => e.Key == SlotKeys.Key(Slot, BattleSaveSeal.LevelSuffix)));
        }
    }

    // A large board's first save prepares and orders its keys differently in the background: the file
    // is still byte for byte the one a save on the frame writes, into a fresh store and into one that held a board.
    [Fact]
    public void A_board_written_in_the_background_is_byte_for_byte_the_board_written_on_the_frame()
    {
        using var dir = new TempDir();
        string Path1(string name) => Path.Combine(dir.Path, name);
        var background = new TextKeyValueStore(Path1("a.txt")) { WritesInBackground = true };
        var onFrame = new TextKeyValueStore(Path1("b.txt"));
        FreshBattle();
        for (int save = 0; save < 2; save++)
        {
            Tiles[8].unit!.HP -= 1;
            TextKeyValueStore.UseDefault(background);
            Assert.True(Saves.SaveAndMark(Scene));
            background.WaitForFlush();
            TextKeyValueStore.UseDefault(onFrame);
            Assert.True(Saves.SaveBattleInProgress());
            Assert.Equal(File.ReadAllBytes(Path1("b.txt")), File.ReadAllBytes(Path1("a.txt")));
        }
    }

    /// <summary>Two computer turns saved to a real file: the backup holds the first board, the file the second.</summary>
    private (string path, List<string> first, List<string> fresh) TwoSavedBoards(TempDir dir)
    {
        string path = Path.Combine(dir.Path, TextKeyValueStore.DefaultFileName);
        TextKeyValueStore.UseDefault(new TextKeyValueStore(path));
        FreshBattle();
        var fresh = Points();
        Assert.True(Saves.SaveBattleInProgress());
        var first = Whole();
        Tiles[8].unit!.HP -= 2;
        Tiles[8].unit!.courage = 0.25f;
        Assert.True(Saves.SaveBattleInProgress());
        var second = Whole();
        Assert.NotEqual(first, second);
        TextKeyValueStore.UseDefault(new TextKeyValueStore(path)); // the game closed and opened again
        return (path, first, fresh);
    }

    public static TheoryData<string> Damages => new() { "a byte flipped", "cut short", "an HP entry lost", "another level's board" };

    private static void Damage(string path, string how)
    {
        string text = File.ReadAllText(path);
        switch (how)
        {
            case "a byte flipped":
                int at = text.IndexOf(" Tile 8 Unit HP : ", StringComparison.Ordinal) + " Tile 8 Unit HP : ".Length;
                text = text[..at] + (text[at] == '9' ? '8' : '9') + text[(at + 1)..];
                break;
            case "cut short":
                text = text[..(text.LastIndexOf(" ; ", StringComparison.Ordinal))];
                text = text[..(text.Length * 2 / 3)];
                text = text[..text.LastIndexOf(" ; ", StringComparison.Ordinal)];
                break;
            case "an HP entry lost":
                text = string.Join(" ; ", text.Split(" ; ").Where(e => !e.StartsWith(K(" Tile 3 Unit HP "), StringComparison.Ordinal)));
                break;
            case "another level's board":
                text = text.Replace(K(" Save Level") + " : " + Scene, K(" Save Level") + " : C1Q1R1");
                break;
        }
        File.WriteAllText(path, text);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_save_is_set_aside_and_the_previous_board_resumed_whole_with_a_message(string how)
    {
        using var dir = new TempDir();
        var (path, first, _) = TwoSavedBoards(dir);
        Damage(path, how);

        Resume();

        Assert.Equal(first, Whole());
        Assert.Equal(InGameSaveManager.BackupBattleMessage, InGameSaveManager.lastNotice);
        Assert.Single(Directory.GetFiles(dir.Path, TextKeyValueStore.DefaultFileName + ".corrupt-*"));
        Assert.Equal(1, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));
        // the next computer turn writes a new file and leaves the intact copy as the backup
        Assert.True(Saves.SaveBattleInProgress());
        Assert.Equal(Tiles.Count, new TextKeyValueStore(AtomicFile.BackupPath(path)).Keys.Count(k => k.EndsWith(" Collectable Name")));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void With_the_backup_damaged_too_the_battle_starts_fresh_with_a_message_on_the_screen(string how)
    {
        using var dir = new TempDir();
        var (path, _, fresh) = TwoSavedBoards(dir);
        Damage(path, how);
        File.Copy(path, AtomicFile.BackupPath(path), overwrite: true);

        Resume();

        Assert.Equal(Classes, Tiles.Take(6).Select(t => t.unit!.unitName));
        Assert.Equal(fresh, Points());
        Assert.Equal(0, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));
        Assert.Equal(InGameSaveManager.FreshBattleMessage, InGameSaveManager.lastNotice);
    }

    /// <summary>A file written before saves were sealed: the three check entries taken out.</summary>
    private static void Unseal(TextKeyValueStore store)
    {
        var kept = store.EntriesStartingWith("Slot " + Slot + " ").Where(e => !e.Key.Contains(" Save ")).ToList();
        store.ReplaceEntriesStartingWith("Slot " + Slot + " ", kept);
    }

    public static TheoryData<string, Action<TextKeyValueStore>?> OldFiles => new()
    {
        { "whole", null },
        { "a unit at HP 0", s => s.SetInt(K(" Tile 2 Unit HP"), 0) },
        { "a unit at HP -50", s => s.SetInt(K(" Tile 8 Unit HP"), -50) },
        { "no HP saved", s => s.SetString(K(" Tile 8 Unit HP"), "") },
        { "an unknown faction", s => s.SetInt(K(" Tile 8 Unit Faction ID"), 7) },
        { "an unknown unit", s => s.SetString(K(" Tile 9 Unit Name"), "Nobody") },
        { "a foe of another battle", s => s.SetString(K(" Tile 8 Unit Name"), "Raider Chief") },
        { "an occupied flag of 7", s => s.SetInt(K(" Tile 3 Occupied Status"), 7) },
        { "a tile's flag lost", s => s.SetString(K(" Tile 10 Occupied Status"), "") },
    };

    [Theory]
    [MemberData(nameof(OldFiles))]
    public void A_save_from_before_the_check_loads_only_when_every_occupied_tile_is_a_whole_unit_of_the_level(string what, Action<TextKeyValueStore>? spoil)
    {
        FreshBattle();
        Assert.True(Saves.SaveBattleInProgress());
        var saved = Whole();
        Unseal(Store);
        spoil?.Invoke(Store);

        Resume();

        if (spoil == null)
        {
            Assert.Equal(saved, Whole());
            Assert.Equal("", InGameSaveManager.lastNotice);
        }
        else
        {
            Assert.True(InGameSaveManager.FreshBattleMessage == InGameSaveManager.lastNotice, what);
            Assert.Equal(8, UnitControl.GetAllUnit().Count(u => u.IsAlive()));
            Assert.Equal(0, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));
        }
    }

    [Fact]
    public void Absurd_counts_and_reals_are_bounded_with_a_warning_and_never_hang_the_battle()
    {
        FreshBattle();
        Assert.True(Saves.SaveBattleInProgress());
        Store.SetInt(K(" Tile 9 Unit Active Ability Effect Count"), 1_000_000_000);
        Store.SetFloat(K(" Tile 8 Unit Y Rotation"), float.NaN);
        Store.SetFloat(K(" Tile 0 Unit Y Rotation"), float.PositiveInfinity);
        Store.SetFloat(K(" Tile 1 Unit Courage"), float.NaN);
        Store.SetInt(K(" Round Counter"), int.MaxValue);
        Store.SetInt(K(" Tile 2 Unit HP"), int.MaxValue);
        Reseal();

        var clock = System.Diagnostics.Stopwatch.StartNew();
        Resume();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the restore took " + clock.Elapsed);

        Assert.Equal(InGameSaveManager.MaxRounds, GameControlTB.roundCounter);
        Assert.True(Tiles[9].unit!.activeUnitAbilityEffectList.Count <= AbilityManagerTB.unitAbilityList.Count);
        Assert.True(float.IsFinite(Tiles[8].unit!.Transform.EulerAngles.Y));
        Assert.True(float.IsFinite(Tiles[0].unit!.Transform.EulerAngles.Y));
        Assert.True(float.IsFinite(Tiles[1].unit!.courage));
        Assert.True(Tiles[2].unit!.HP > 0);
        Assert.Equal(6, _host.Log.Lines.Count(l => l.StartsWith("Warning: the battle save holds ")));

        // the battle goes on: the party's turn and a computer turn come and go, and the board is saved again
        int saves = Saves.saveCount;
        _host.RunGameSeconds(3f);
        EndTurn();
        EndTurn();
        Assert.True(_host.RunUntil(() => Saves.saveCount > saves && !GameControlTB.IsActionInProgress(), 4000), "the battle froze");
    }

    [Fact]
    public void Clearing_the_saved_perks_keeps_the_board_whole_for_its_restore()
    {
        FreshBattle();
        Assert.True(PerkManagerTB.UnlockPerk(PerkManagerTB.GetAllPerks()[1], false));
        Assert.True(Saves.SaveBattleInProgress());
        Saves.ClearBattleInProgressData();

        Resume();

        Assert.Equal("", InGameSaveManager.lastNotice);
        Assert.Contains("Load Battle In Progress Entered", _host.Log.Lines);
        Assert.DoesNotContain(_host.Log.Lines, l => l.EndsWith("Unlocked From Save Data"));
    }

    [Fact]
    public void A_unit_facing_nowhere_still_walks_and_turns_to_the_end()
    {
        FreshBattle();
        var knight = Tiles[0].unit!;
        var goblin = Tiles[8].unit!;
        var nowhere = new System.Numerics.Quaternion(float.NaN, float.NaN, float.NaN, float.NaN);

        knight.Transform.Rotation = nowhere;
        var turn = knight._RotateToUnit(goblin);
        int frames = 0;
        while (turn.MoveNext() && frames < 2000) { _host.Step(); frames++; }
        Assert.True(frames < 200, "the turn to a unit took " + frames + " frames");
        Assert.True(float.IsFinite(knight.Transform.Rotation.W));

        knight.Transform.Rotation = nowhere;
        knight.actionQueued += 1;
        var walk = knight.MoveRoutine(Tiles[0], Tiles[6], false);
        frames = 0;
        while (walk.MoveNext() && frames < 4000) { _host.Step(); frames++; }
        Assert.True(frames < 1000, "the walk took " + frames + " frames");
        Assert.Same(knight, Tiles[6].unit);
    }

    private sealed class TempDir : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hexmarch-bsave-" + Guid.NewGuid().ToString("N"));
        public TempDir() => Directory.CreateDirectory(Path);
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
