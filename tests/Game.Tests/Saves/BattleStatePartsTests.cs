/*
 * Checks that battle state survives a write followed by a read: rounds, patrols, perks, units,
 * pick-ups, the inventory's hero cells and the log, plus the on-screen save notice. The
 * constructor starts a headless host and loads a small scene, and xUnit builds a new instance for
 * each test, so each gets its own store and board. A typical test sets values, writes through W,
 * wipes or alters the live state, reads through R and compares. Much of that state is reached
 * through statics, so the host must be up before a test touches it.
 */
using System.Reflection;
using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Items;
using Hexmarch.Game.Progression;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Saves;

/// <summary>
/// Each owner of battle state writes its own part and reads it back: what carries the battle-state mark
/// comes back as it was written, through the part alone, into an empty store.
/// </summary>
public sealed class BattleStatePartsTests : IDisposable
{
    private const string Scene = "PartsGround";
    /// <summary>
    /// The tests spell out store keys beginning "Slot 1", so changing this number means changing
    /// those literals too.
    /// </summary>
    private const int Slot = 1;
    private readonly HeadlessHost _host = new();
    private readonly TextKeyValueStore _store = new(null);

    public BattleStatePartsTests()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        Prefs.SetInt("ActiveSlot", Slot);
        NewGameKeys.Write(Slot, false);
        // The scene is registered under its name before LoadScene asks for it; on failure the
        // host's log lines become the assertion message.
        Assert.True(BattleSceneBuilder.Register(Scene, SavedFileFixtureTests.Level()), string.Join("\n", _host.Log.Lines));
        Assert.True(_host.LoadScene(Scene).IsDone);
        _host.Step(3);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// W and R build a new object on each use, so what a read finds has to come from the shared
    /// store.
    /// </summary>
    private BattleStateWriter W => new(_store, Slot);
    private BattleStateReader R => new(_store, Slot);
    /// <summary>
    /// A tile's index in this list is also the tile number handed to WriteTile and ReadTile, so
    /// both sides must use the same order.
    /// </summary>
    private static List<Tile> Tiles => GridManager.GetAllTiles();

    /// <summary>The marked fields of an object, by name, in name order.</summary>
    private static string Marked(object o) => string.Join(",", o.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
        .Where(f => f.GetCustomAttribute<BattleStateAttribute>() != null).OrderBy(f => f.Name).Select(f => f.Name + "=" + f.GetValue(f.IsStatic ? null : o)));

    [Fact]
    public void The_round_part_keeps_the_round_after_the_one_in_progress()
    {
        // Round 4 is in progress, so the write stores 4 + 1 = 5; zeroing the counter before the
        // read shows that the 5 came from the store.
        GameControlTB.roundCounter = 4;
        GameControlTB.RoundState.Write(W);
        GameControlTB.roundCounter = 0;
        GameControlTB.RoundState.Read(R);
        Assert.Equal(5, GameControlTB.roundCounter);
        Assert.Equal(5, _store.GetInt("Slot 1 Round Counter"));
    }

    [Fact]
    public void The_patrol_part_round_trips_its_marked_fields()
    {
        var patrol = GameControlTB.instance!.patrolManager!;
        (patrol.maxPatrolsToAppear, patrol.arrivalTurn) = (3, -2);
        // Taken as text before the write, because the same patrol object is changed and read back
        // into below.
        string before = Marked(patrol);
        patrol.Write(W);
        (patrol.maxPatrolsToAppear, patrol.arrivalTurn) = (0, 0);
        patrol.Read(R);
        Assert.Equal(before, Marked(patrol));
    }

    [Fact]
    public void The_perk_part_unlocks_again_what_it_wrote_and_clears_to_nothing()
    {
        var perks = PerkManagerTB.GetAllPerks();
        Assert.True(PerkManagerTB.UnlockPerk(perks[2], false));
        PerkManagerTB.instance!.Write(W);
        // Only perk 2 was unlocked, so the first three keys hold 0, 0, 1; the literal key text
        // pins the saved format.
        Assert.Equal([0, 0, 1], Enumerable.Range(0, 3).Select(p => _store.GetInt("Slot 1 Perk Num " + p + " Lock Status")));

        perks[2].unlocked = false;
        PerkManagerTB.instance.Read(R);
        Assert.True(perks[2].unlocked && perks[2].evoked);
        Assert.False(perks[1].unlocked);

        PerkManagerTB.instance.ClearSaved(W);
        // Goes over the whole perk list, so a status left behind beyond the first three would also
        // show.
        Assert.All(Enumerable.Range(0, perks.Count), p => Assert.Equal(0, _store.GetInt("Slot 1 Perk Num " + p + " Lock Status")));
    }

    [Fact]
    public void The_unit_part_makes_the_written_unit_again_with_its_marked_state_abilities_effects_and_points()
    {
        var knight = Tiles[2].unit!; // the pyromancer: abilities of its own
        knight.InitAbility();
        (knight.HP, knight.AP, knight.courage, knight.isEscort) = (7, 2, 0.25f, true);
        knight.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        knight.ApplyAbility(AbilityManagerTB.GetUnitAbility(2)!);
        // ApplyAbility has just added its effect at the end of the list, hence ^1. The duration
        // here and the cooldown below are set by hand, so the comparison covers values in
        // mid-course.
        knight.activeUnitAbilityEffectList[^1].effectAttrs[0].duration = 1;
        knight.unitAbilityList[0].cooldown = 2;
        // Joins the unit's marked fields with its facing, abilities and effects; yaw is rounded so
        // that tiny float differences from the rotation do not count.
        string Whole(UnitTB u) => Marked(u) + " yaw=" + MathF.Round(u.Transform.EulerAngles.Y)
            + " abilities=" + string.Join("|", u.unitAbilityList.Select(Marked))
            + " effects=" + string.Join("|", u.activeUnitAbilityEffectList.Select(e => e.ID + ":" + string.Join(",", e.effectAttrs.Select(Marked))));
        string before = Whole(knight);
        UnitTB.WriteTile(W, 2, knight, new List<UnitTB> { knight });
        // Tile 6 is written with no unit, to check that an empty tile also comes back empty.
        UnitTB.WriteTile(W, 6, null, new List<UnitTB>());

        var roster = UnitControl.instance;
        // Empties the field first, so the unit found on tile 2 afterwards has to be one that
        // ReadTile made.
        UnitTB.ClearFieldForRestore(roster);
        // Null means nothing went wrong; a unit that cannot be made is reported by its name
        // instead.
        Assert.Null(UnitTB.ReadTile(R, 2, Tiles[2], roster, null, null));
        Assert.Null(UnitTB.ReadTile(R, 6, Tiles[6], roster, null, null));
        // Points are read in a pass of their own once the units stand on their tiles, since each
        // entry refers to the restored unit.
        var points = UnitTB.ReadPoints(R, Tiles);

        var made = Tiles[2].unit!;
        Assert.NotSame(knight, made);
        Assert.Equal(before, Whole(made));
        // Assert.Single returns the one entry, here the new unit with HP 7 and AP 2, and fails if
        // the empty tile 6 had added another.
        Assert.Equal((made, 7, 2), Assert.Single(points));
        Assert.False(Tiles[6].unit.IsAlive());
        Assert.Contains(made, UnitControl.GetAllUnit());
    }

    [Fact]
    public void The_unit_part_puts_timed_effects_back_as_they_stood_without_dealing_them_again()
    {
        var unit = Tiles[2].unit!;
        unit.ApplyAbility(AbilityManagerTB.GetUnitAbility(283)!); // bleeding: damage each round
        unit.activeUnitAbilityEffectList[^1].countTillNextTurn = 3;
        var potion = CollectibleTB.SavedEffect("Life Potion")!;
        (potion.effectAttrs[0].value, potion.effectAttrs[0].valueAlt) = (7f, 9f); // as rolled where it lay
        unit.ApplyCollectibleEffect(potion);
        unit.ApplyCollectibleEffect(CollectibleTB.SavedEffect("Amulet of Warding")!);
        unit.activeCollectibleAbilityEffectList[^1].effectAttrs[0].duration = 1;
        unit.activeCollectibleAbilityEffectList[^1].countTillNextTurn = 2;
        // Includes the life gain and dodge figures beside the effect lists, so an effect listed
        // but not counted, or counted twice, would show.
        string Effects(UnitTB u) => "gain " + u.HPGainMin + "-" + u.HPGainMax + " dodge " + u.defend + " "
            + string.Join("|", u.activeUnitAbilityEffectList.Concat(u.activeCollectibleAbilityEffectList)
                .Select(e => e.ID + e.name + "~" + e.countTillNextTurn + ":" + string.Join(",", e.effectAttrs.Select(Marked))));
        string before = Effects(unit);
        UnitTB.WriteTile(W, 2, unit, new List<UnitTB> { unit });

        UnitTB.ClearFieldForRestore(UnitControl.instance);
        // Taken after the field is cleared, so the comparison covers the rolls of ReadTile alone.
        var dice = Rand.State;
        Assert.Null(UnitTB.ReadTile(R, 2, Tiles[2], UnitControl.instance, null, null));
        Assert.Equal(dice, Rand.State); // nothing rolled: no bleed, no heal as the battle comes back
        Assert.Equal(before, Effects(Tiles[2].unit!));
    }

    [Fact]
    public void The_unit_part_names_a_unit_it_cannot_make_and_leaves_its_tile_empty()
    {
        // Only the occupied flag and the name are stored by hand; no unit is called "Nobody", so
        // ReadTile hands the name back.
        _store.SetInt("Slot 1 Tile 0 Occupied Status", 1);
        _store.SetString("Slot 1 Tile 0 Unit Name", "Nobody");
        Assert.Equal("Nobody", UnitTB.ReadTile(R, 0, Tiles[0], UnitControl.instance, null, null));
        Assert.False(Tiles[0].unit.IsAlive());
    }

    [Fact]
    public void The_pick_up_part_lays_the_written_pick_up_and_clears_a_tile_written_empty()
    {
        var potion = Resources.Load<GameObject>("Collectibles/LifePotion")!.GetComponent<CollectibleTB>()!;
        GridManager.InsertCollectible(potion, Tiles[10]);
        CollectibleTB.WriteTile(W, 10, Tiles[10]);
        CollectibleTB.WriteTile(W, 11, Tiles[11]);
        // Tiles 10 and 11 now swap roles: the one written with a potion is emptied and the one
        // written empty gets a potion, so both reads must change the board.
        Tiles[10].collectible!.RemoveCollectableAtTile();
        Tiles[10].collectible = null;
        GridManager.InsertCollectible(potion, Tiles[11]);

        CollectibleTB.ReadTile(R, 10, Tiles[10]);
        CollectibleTB.ReadTile(R, 11, Tiles[11]);
        CollectibleTB.ReadTile(R, 7, Tiles[7]); // never written: left as the scene has it
        Assert.Equal("Life Potion", Tiles[10].collectible?.collectibleName);
        Assert.False(Tiles[11].collectible.IsAlive());
    }

    [Fact]
    public void The_inventory_rebinds_its_hero_cells_to_the_restored_heroes_with_their_items()
    {
        var road = GameObject.Find(EquipmentManager.ObjectName)!.GetComponent<EquipmentManager>()!;
        road.EquipInventoryItems();
        _host.Step(3);
        var inv = InventoryManager.Find()!;
        var old = inv.p1Units[1];
        var cap = new InvGameItem(0, InvDatabase.FindByName("Leather Cap")!);
        // The cap goes in through the cell's equipment, which belongs to the old hero that is
        // about to be cleared away.
        inv.Cell(1, EquipCell.Helmet)!.equipment!.Replace(InvBaseItem.Slot.Helmet, cap);

        UnitTB.WriteTile(W, 1, old, inv.p1Units);
        UnitTB.ClearFieldForRestore(UnitControl.instance);
        // PlaceRestoredHero is passed as a callback so the inventory learns of the new hero;
        // RebindRestoredParty must follow, once the hero exists.
        UnitTB.ReadTile(R, 1, Tiles[1], UnitControl.instance, null, inv.PlaceRestoredHero);
        inv.RebindRestoredParty(UnitControl.instance);

        var hero = Tiles[1].unit!;
        Assert.NotSame(old, hero);
        Assert.Same(hero, inv.p1Units[1]);
        Assert.Same(hero.GetComponent<InvEquipment>(), inv.Cell(1, EquipCell.Helmet)!.equipment);
        // Compared by reference: the very same item object moves to the new hero, not an equal
        // copy.
        Assert.Same(cap, hero.GetComponent<InvEquipment>()!.GetItem(InvBaseItem.Slot.Helmet));
    }

    [Fact]
    public void The_notice_strip_shows_the_message_on_the_battle_screen_for_a_while()
    {
        IBattleScreen screen = Hexmarch.Game.Tests.BattleUi.BattleUiScene.AddInterface();
        screen.ShowSaveNotice("The battle resumes elsewhere.");
        Assert.Contains(World.FindObjectsOfType<Label>(), l => l.GameObject.Name == "SaveNoticeText" && l.text == "The battle resumes elsewhere.");
        // Runs one second past the notice's own time, so the label must be gone by then.
        _host.RunGameSeconds(UIWdg.SaveNoticeSeconds + 1f);
        Assert.DoesNotContain(World.FindObjectsOfType<Label>(), l => l.GameObject.Name == "SaveNoticeText");
    }
    [Fact]
    public void The_log_part_gives_back_the_latest_lines_within_bounds_and_a_save_without_them_leaves_the_log()
    {
        var ui = UIWdgLayout.Build();
        foreach (var line in new[] { "Knight attacked Raider for 4.", "Raider counter-attack Knight for 2.", "Raider was destroyed." }) ui.AddLogMessage(line);
        ui.Write(W);
        // ToArray copies the lines; without it the Array.Fill below would blank the expected
        // values too.
        var written = ui.logLines.ToArray();
        Array.Fill(ui.logLines, "");
        ui.Read(R);
        Assert.Equal(written, ui.logLines);
        // The newest line comes first: index 0 holds "Raider was destroyed." and index 2 the first
        // line added, the knight's attack.
        Assert.Equal("Raider was destroyed.", ui.activityLogLbl1!.text);

        // a file that says more lines than the log holds, a line far too long and one that is no text
        _store.SetInt("Slot 1" + UIWdg.LogLinesKey, 5000);
        _store.SetString("Slot 1" + UIWdg.LogLineKey + "0", new string('x', 100_000));
        _store.SetInt("Slot 1" + UIWdg.LogLineKey + "1", 12);
        ui.Read(R);
        Assert.Equal(UIWdg.LogLineCount, ui.logLines.Length);
        Assert.Equal(UIWdg.MaxSavedLogLine, ui.logLines[0].Length);
        Assert.Equal("", ui.logLines[1]);
        Assert.Equal("Knight attacked Raider for 4.", ui.logLines[2]);

        var empty = new BattleStateReader(new TextKeyValueStore(null), Slot);
        ui.Read(empty);
        Assert.Equal(UIWdg.MaxSavedLogLine, ui.logLines[0].Length);
    }
}
