/*
 * Checks how a level's "objectives" and "patrol" blocks become settings on the objective and
 * patrol managers, and which blocks make a level unusable. Load builds the whole scene, after
 * which the live managers are read through UIWdg.instance and GameControlTB.instance. The refusal
 * tests stop at LevelLoader.Parse, which returns null and logs a line naming the faulty path.
 * Between the two lie mistakes such as a missing template: the level still loads, and the log
 * tells what was left out or put in its place. Templates are registered with Resources before
 * Load, because the level names them by path.
 */
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Objectives.ObjectiveScene;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.Objectives;

/// <summary>The level file's "objectives" and "patrol" blocks: what they set, and what they refuse.</summary>
public sealed class LevelObjectivesLoaderTests : IDisposable
{
    /// <summary>
    /// Collects the log lines that the tests compare. xUnit makes a new instance of the class for
    /// each case, so no lines carry over from one case to the next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_blocks_set_the_managers_fields_and_resolve_their_tiles_and_units()
    {
        Resources.Register("Units/Sentry", SentryTemplate());
        // Units and tiles are written as tile numbers: escort 1 means the unit standing on tile 1,
        // which is Bram. The entry tiles are given as 4, 2 rather than in rising order, and the
        // members mix both forms, an object of unit fields and a template path.
        Load(_host, Level("""
            "objectives": { "winObj": "escortToTile", "escort": 1, "exitTile": 5, "lossObj": "escortKilled", "timeLimit": 9 },
            "patrol": { "entryTiles": [4, 2], "chanceOfPatrol": 7, "maxPatrolsToAppear": 2, "patrolFactionID": 1,
                        "delayArrival": true, "arrivalTurn": 2,
                        "patrolMembers": [ { "unitName": "Scout", "fullHP": 4 }, "Units/Sentry" ],
                        "door": { "in-open-slowly": 1.25 } }
            """));

        var om = UIWdg.instance!.objectMgr!;
        Assert.True(om.hasSpecialObjective); // the block's presence turns the objectives on
        Assert.Equal(_winObjective.escortToTile, om.winObj);
        Assert.Equal(_lossCondition.escortKilled, om.lossObj);
        Assert.Same(Unit("Bram"), om.escort);
        Assert.Same(TileAt(5), om.exitTile);
        Assert.Equal(9, om.timeLimit);

        var pm = GameControlTB.instance!.patrolManager!;
        // The list fills the slots from entryTile1 on in the order written, so tile 4 comes before
        // tile 2, and slots past its end stay null.
        Assert.Equal(new[] { TileAt(4), TileAt(2) }, new[] { pm.entryTile1!, pm.entryTile2! });
        Assert.Null(pm.entryTile3);
        Assert.Null(pm.entryTile4);
        Assert.Equal((7, 2, 1, true, 2), (pm.chanceOfPatrol, pm.maxPatrolsToAppear, pm.patrolFactionID, pm.delayArrival, pm.arrivalTurn));
        Assert.Equal(new[] { "Scout", "Sentry" }, pm.patrolMembers.Select(u => u.unitName));
        Assert.Equal(4, pm.patrolMembers[0].fullHP);
        Assert.False(pm.patrolMembers[0].GameObject.ActiveInHierarchy); // templates never wake
        // Naming Scout as a patrol member must not put it among the board's units before a patrol
        // arrives.
        Assert.DoesNotContain(UnitControl.GetAllUnit(), u => u.unitName == "Scout");
        // The block sets the length of in-open-slowly alone, so 1.25 shows the override and 1
        // shows what a clip keeps when the door leaves it out.
        Assert.Equal(1.25f, pm.doorAnimation!.GetClipLength("in-open-slowly"));
        Assert.Equal(1f, pm.doorAnimation.GetClipLength("in-close"));
        Assert.Equal(TileAt(4).Transform.Position, pm.doorAnimation.Transform.Position); // at the first entry tile
        Assert.DoesNotContain(_host.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    private static GameObject SentryTemplate()
    {
        var t = GameObject.CreateTemplate("Sentry");
        t.AddComponent<UnitTB>().unitName = "Sentry";
        return t;
    }

    /// <summary>
    /// A bare number asks for a pick-up that already lies on the tile. The scene has none on tile
    /// 3, so the field stays null and an error line is logged, but the level still loads.
    /// </summary>
    [Fact]
    public void A_pick_up_tile_without_a_name_takes_the_pick_up_lying_there_or_logs_its_absence()
    {
        Load(_host, Level("\"objectives\": { \"winObj\": \"pickUpItem\", \"itemToPickup\": 3 }"));
        Assert.Null(UIWdg.instance!.objectMgr!.itemToPickup);
        Assert.Contains("Error - level ObjectiveTest: objectives.itemToPickup: tile 3 holds no pick-up", _host.Log.Lines);
    }

    [Fact]
    public void The_level_places_its_item_as_a_copy_of_a_pick_up_template()
    {
        // The object's name and its collectibleName differ on purpose, so that the last assertion
        // can tell them apart: the win text takes the object's name, "Relic of Dawn", and not
        // "Relic".
        var relic = GameObject.CreateTemplate("Relic of Dawn");
        relic.AddComponent<CollectibleTB>().collectibleName = "Relic";
        Resources.Register("Collectibles/TestRelic", relic);
        var ui = Load(_host, Level("\"objectives\": { \"winObj\": \"pickUpItem\", \"itemToPickup\": { \"tile\": 3, \"template\": \"Collectibles/TestRelic\" } }"));

        var item = UIWdg.instance!.objectMgr!.itemToPickup!;
        Assert.Same(TileAt(3).collectible, item);
        Assert.NotSame(relic.GetComponent<CollectibleTB>(), item); // a copy lies on the tile
        Assert.Equal("Relic", item.collectibleName);
        Assert.Equal("Relic of Dawn must be collected.", ui.objWinLbl!.text);
    }

    [Fact]
    public void A_missing_item_template_gives_a_plain_key_item_under_the_levels_name()
    {
        // A missing item template is replaced instead of dropped, so the pickUpItem objective
        // still has something to collect. The new item takes the collectibleName given beside the
        // template path.
        var ui = Load(_host, Level("\"objectives\": { \"winObj\": \"pickUpItem\", \"itemToPickup\": { \"tile\": 4, \"template\": \"Collectibles/Missing\", \"collectibleName\": \"Old Map\" } }"));
        Assert.Contains("Error - level ObjectiveTest: objectives.itemToPickup: no pick-up template \"Collectibles/Missing\"; a plain item is placed", _host.Log.Lines);
        var plain = TileAt(4).collectible!;
        Assert.True(plain.isKeyItem);
        Assert.Equal("Old Map", plain.collectibleName);
        Assert.Equal("Old Map must be collected.", ui.objWinLbl!.text);
    }

    [Fact]
    public void A_member_template_that_is_not_loaded_is_left_out_with_one_line()
    {
        // A chance of 10 is the top of the accepted range, so an empty tile 2 points to the
        // missing member and not to an unlucky draw.
        Load(_host, Level("\"patrol\": { \"entryTiles\": [2], \"chanceOfPatrol\": 10, \"maxPatrolsToAppear\": 1, \"patrolFactionID\": 1, \"patrolMembers\": [\"Units/Nobody\"] }"));
        Assert.Contains("Error - level ObjectiveTest: patrol.patrolMembers[0]: no unit template \"Units/Nobody\"; the member is left out", _host.Log.Lines);

        RunToRound(_host, 2);
        Assert.Null(TileAt(2).unit); // no member, no arrival
        // The level allowed one patrol and the count is 0 by round 2, although nobody arrived.
        Assert.Equal(0, GameControlTB.instance!.patrolManager!.maxPatrolsToAppear);
    }

    /// <summary>
    /// A setting is demanded only by the objective that uses it: escortToTile with an escort is
    /// still refused without its exitTile, while escortKilled asks for the escort alone. Several
    /// range cases sit right at the edge: tile 8 is the first index outside eight tiles, 11 the
    /// first chance above 10, and five entry tiles one more than the four slots.
    /// </summary>
    [Theory]
    [InlineData("\"objectives\": { \"winObj\": \"killSpecificEnemy\" }", "objectives: winObj killSpecificEnemy needs \"enemyToKill\"")]
    [InlineData("\"objectives\": { \"winObj\": \"escortToTile\", \"escort\": 1 }", "objectives: winObj escortToTile needs \"exitTile\"")]
    [InlineData("\"objectives\": { \"winObj\": \"pickUpItem\" }", "objectives: winObj pickUpItem needs \"itemToPickup\"")]
    [InlineData("\"objectives\": { \"lossObj\": \"keyUnitKilled\" }", "objectives: lossObj keyUnitKilled needs \"keyUnit\"")]
    [InlineData("\"objectives\": { \"lossObj\": \"escortKilled\" }", "objectives: lossObj escortKilled needs \"escort\"")]
    [InlineData("\"objectives\": { \"winObj\": \"survival\" }", "objectives.roundsToSurvive: winObj survival needs at least 1 round")]
    [InlineData("\"objectives\": { \"lossObj\": \"winWithinTimeLimit\", \"timeLimit\": 0 }", "objectives.timeLimit: lossObj winWithinTimeLimit needs at least 1 round")]
    [InlineData("\"objectives\": { \"winObj\": \"killSpecificEnemy\", \"enemyToKill\": 3 }", "objectives.enemyToKill: tile 3 holds no unit of the level")]
    [InlineData("\"objectives\": { \"exitTile\": 99 }", "objectives.exitTile: tile 99 is outside the grid's 8 tiles")]
    [InlineData("\"objectives\": { \"winObj\": \"capture\" }", "objectives.winObj (ObjectiveManager.winObj): unknown _winObjective \"capture\"")]
    [InlineData("\"objectives\": { \"isEscort\": true }", "objectives.isEscort: unknown field of ObjectiveManager")]
    [InlineData("\"objectives\": { \"itemToPickup\": { \"collectibleName\": \"Relic\" } }", "objectives.itemToPickup: missing \"tile\"")]
    [InlineData("\"objectives\": { \"itemToPickup\": \"Relic\" }", "objectives.itemToPickup: expected a tile index or")]
    [InlineData("\"objectives\": { \"itemToPickup\": { \"tile\": 3 } }", "objectives.itemToPickup: the item needs a \"collectibleName\" or a \"template\"")]
    [InlineData("\"patrol\": { \"entryTiles\": [1, 2, 3, 4, 5] }", "patrol.entryTiles: a patrol has one to 4 entry tiles, got 5")]
    [InlineData("\"patrol\": { \"entryTiles\": [] }", "patrol.entryTiles: a patrol has one to 4 entry tiles, got 0")]
    [InlineData("\"patrol\": { \"entryTiles\": [2, 2] }", "patrol.entryTiles[1]: tile 2 is already an entry tile")]
    [InlineData("\"patrol\": { \"entryTiles\": [8] }", "patrol.entryTiles[0]: tile 8 is outside the grid's 8 tiles")]
    [InlineData("\"patrol\": { \"chanceOfPatrol\": 11 }", "patrol.chanceOfPatrol: value 11 is out of range 0 to 10")]
    [InlineData("\"patrol\": { \"maxPatrolsToAppear\": -1 }", "patrol.maxPatrolsToAppear: value -1 is below 0")]
    [InlineData("\"patrol\": { \"patrolMembers\": [5] }", "patrol.patrolMembers[0]: expected a unit template path or an object of unit fields, got 5")]
    [InlineData("\"patrol\": { \"patrolMembers\": [ { \"tile\": 1 } ] }", "patrol.patrolMembers[0].tile: unknown field of UnitTB")]
    [InlineData("\"patrol\": { \"door\": { \"open\": 1 } }", "patrol.door.open: unknown key (a door holds tile and the clip lengths in-open-slowly, in-close, idle)")]
    [InlineData("\"patrol\": { \"roundOne\": false }", "patrol.roundOne: unknown field of PatrolManager")]
    [InlineData("\"patrol\": { \"entryTile1\": 2 }", "patrol.entryTile1 (PatrolManager.entryTile1): fields of type Tile cannot be set by a level")]
    [InlineData("\"patrols\": { }", "patrols: unknown key")]
    public void A_bad_block_makes_the_level_invalid_with_one_line_naming_the_path(string block, string reason)
    {
        Assert.Null(LevelLoader.Parse(Level(block), "Bad"));
        // Single fails on no line as well as on two, so a bad block must be reported exactly once.
        // The prefix comparison lets a case give only the start of a long message, as with
        // "expected a tile index or".
        var line = Assert.Single(_host.Log.Lines);
        Assert.StartsWith("Error - level Bad: " + reason, line);
    }

    [Fact]
    public void An_unwalkable_exit_or_entry_tile_is_refused()
    {
        // Level takes no grid settings, so the unwalkable list is spliced in ahead of the tiles.
        // The search text must match Level's layout to the letter; otherwise tile 3 stays walkable
        // and Parse does not return null. The second call swaps just the block, and both lines
        // gather in the same log in call order.
        string level = Level("\"patrol\": { \"entryTiles\": [3] }").Replace("\"tiles\": [", "\"unwalkable\": [3], \"tiles\": [");
        Assert.Null(LevelLoader.Parse(level, "Bad"));
        Assert.Null(LevelLoader.Parse(level.Replace("\"patrol\": { \"entryTiles\": [3] }", "\"objectives\": { \"exitTile\": 3 }"), "Bad"));
        Assert.Equal(new[] { "Error - level Bad: patrol.entryTiles[0]: tile 3 is unwalkable", "Error - level Bad: objectives.exitTile: tile 3 is unwalkable" },
            _host.Log.Lines);
    }
}
