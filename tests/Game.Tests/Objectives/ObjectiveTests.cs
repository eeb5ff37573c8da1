/*
 * Examines the objective manager on its own terms: what it writes and marks when the battle
 * starts, and when its win and loss tests hold. Most tests go through LoadWith, which builds a
 * level around the given settings, then change the board or the round counter directly and call
 * CheckIfWinConditionMet or CheckIfLossConditionMet. Those calls also have effects, since they set
 * the tick boxes, prefix the loss text and log missing settings, so how often they are called
 * matters. The last tests attach a manager by hand, because the level loader refuses a level whose
 * objective lacks its setting.
 */
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Objectives.ObjectiveScene;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.Objectives;

/// <summary>The objective manager read from a level: its texts at start, and both tests met and not met.</summary>
public sealed class ObjectiveTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private UIWdg LoadWith(string objectives) => Load(_host, Level("\"objectives\": { " + objectives + " }"));

    /// <summary>
    /// Works only after a level has been loaded in the same test, since the manager is reached
    /// through the live battle interface.
    /// </summary>
    private static ObjectiveManager Manager() => UIWdg.instance!.objectMgr!;

    /// <summary>
    /// A level that names no winObj gets the same win text as "none". Units go by their hero name
    /// where they have one, so tile 0 gives "Sir Aldric" and not "Knight", while Bram has only his
    /// unit name. The loss tick box appears with a loss condition and is hidden without one.
    /// escortKilled has no text of its own, so the scene's label stays as it was.
    /// </summary>
    [Theory]
    [InlineData("\"winObj\": \"killSpecificEnemy\", \"enemyToKill\": 6", "Grak must be destroyed.", SceneLossText, false)]
    [InlineData("\"winObj\": \"escortToTile\", \"escort\": 1, \"exitTile\": 5", "Bram must reach exit.", SceneLossText, false)]
    [InlineData("\"winObj\": \"getToTile\", \"exitTile\": 5", "Reach the exit safely.", SceneLossText, false)]
    [InlineData("\"winObj\": \"survival\", \"roundsToSurvive\": 5", "Survive for 5 turns.", SceneLossText, false)]
    [InlineData("\"winObj\": \"pickUpItem\", \"itemToPickup\": { \"tile\": 3, \"collectibleName\": \"Lost Banner\" }", "Lost Banner must be collected.", SceneLossText, false)]
    [InlineData("\"winObj\": \"none\"", "Kill all enemies.", SceneLossText, false)]
    [InlineData("\"lossObj\": \"keyUnitKilled\", \"keyUnit\": 0", "Kill all enemies.", "Sir Aldric must survive.", true)]
    [InlineData("\"lossObj\": \"keyUnitKilled\", \"keyUnit\": 1", "Kill all enemies.", "Bram must survive.", true)]
    [InlineData("\"lossObj\": \"winWithinTimeLimit\", \"timeLimit\": 8", "Kill all enemies.", "Finish within 8 turns.", true)]
    [InlineData("\"lossObj\": \"escortKilled\", \"escort\": 1", "Kill all enemies.", SceneLossText, true)]
    public void Start_writes_the_objective_texts(string objectives, string winText, string lossText, bool lossTickShown)
    {
        var ui = LoadWith(objectives);

        Assert.Equal(winText, ui.objWinLbl!.text);
        Assert.Equal(lossText, ui.objLossLbl!.text);
        Assert.Equal(lossTickShown, ui.objLossToggle!.GameObject.ActiveSelf);
        Assert.False(ui.objWinToggle!.value);
        Assert.False(ui.objectiveScreen!.ActiveSelf); // shown by the equipment road or the end of turn
    }

    [Theory]
    [InlineData("\"winObj\": \"killSpecificEnemy\", \"enemyToKill\": 6", "Grak", "isEnemyToKill", 0)]
    [InlineData("\"winObj\": \"escortToTile\", \"escort\": 1, \"exitTile\": 5", "Bram", "isEscort", 0)]
    [InlineData("\"lossObj\": \"keyUnitKilled\", \"keyUnit\": 0", "Knight", "isKeyUnit", 0)]
    [InlineData("\"lossObj\": \"keyUnitKilled\", \"keyUnit\": 0, \"stunKeyUnit\": true", "Knight", "isKeyUnit", 1)]
    public void Start_marks_only_the_unit_concerned(string objectives, string unitName, string flag, int stun)
    {
        LoadWith(objectives);

        foreach (var u in UnitControl.GetAllUnit())
        {
            var flags = new List<string>();
            if (u.isEnemyToKill) flags.Add("isEnemyToKill");
            if (u.isEscort) flags.Add("isEscort");
            if (u.isKeyUnit) flags.Add("isKeyUnit");
            // Comparing the whole list catches a mark on a wrong unit as well as a second mark on
            // the right one: with Grak as the target, his list is isEnemyToKill alone and Bram's
            // is empty.
            Assert.Equal(u.unitName == unitName ? new[] { flag } : Array.Empty<string>(), flags);
            Assert.Equal(u.unitName == unitName ? stun : 0, u.stun);
        }
    }

    [Fact]
    public void Without_hasSpecialObjective_no_text_is_written_and_no_test_runs()
    {
        // The explicit false must outweigh the block's presence, which otherwise turns the
        // objectives on. The other settings are chosen to decide the battle at the first end of
        // turn if they counted: one round to survive, and a key unit that falls below.
        var ui = LoadWith("\"hasSpecialObjective\": false, \"winObj\": \"survival\", \"roundsToSurvive\": 1, \"lossObj\": \"keyUnitKilled\", \"keyUnit\": 0, \"stunKeyUnit\": true");
        Assert.Equal("scene win text", ui.objWinLbl!.text);
        Assert.Equal(SceneLossText, ui.objLossLbl!.text);
        Assert.Equal(0, Unit("Knight").stun);

        Unit("Knight").HP = 0; // the "key unit" falls, the "survival" is met: neither counts
        EndTurn(_host);
        // Long enough to outlast the delay before a defeat, so a late one would be caught too.
        _host.RunGameSeconds(3f);
        Assert.False(GameControlTB.battleEnded);
        Assert.False(GameControlTB.instance!.allHostilesDestroyed);
    }

    // ---- win test ----

    public static TheoryData<string, string, bool> WinCases => new()
    {
        { "\"winObj\": \"killSpecificEnemy\", \"enemyToKill\": 6", "other enemy down", false },
        { "\"winObj\": \"killSpecificEnemy\", \"enemyToKill\": 6", "target down", true },
        { "\"winObj\": \"escortToTile\", \"escort\": 1, \"exitTile\": 5", "other player unit on exit", false },
        { "\"winObj\": \"escortToTile\", \"escort\": 1, \"exitTile\": 5", "escort on exit", true },
        { "\"winObj\": \"getToTile\", \"exitTile\": 5", "enemy on exit", false },
        { "\"winObj\": \"getToTile\", \"exitTile\": 5", "player unit on exit", true },
        { "\"winObj\": \"survival\", \"roundsToSurvive\": 5", "round 4", false },
        { "\"winObj\": \"survival\", \"roundsToSurvive\": 5", "round 5", true },
        { "\"winObj\": \"pickUpItem\", \"itemToPickup\": { \"tile\": 3, \"collectibleName\": \"Lost Banner\" }", "another item reported", false },
        { "\"winObj\": \"pickUpItem\", \"itemToPickup\": { \"tile\": 3, \"collectibleName\": \"Lost Banner\" }", "unit walks onto the item", true },
        { "\"winObj\": \"pickUpItem\", \"itemToPickup\": { \"tile\": 3, \"collectibleName\": \"Lost Banner\" }", "item reported taken", true },
        { "\"winObj\": \"none\"", "every enemy down", false },
    };

    /// <summary>
    /// Brings about the state that a row of WinCases names. The strings must match those rows, and
    /// an unknown one throws, so a misspelt row cannot pass as "not met".
    /// </summary>
    private static void Arrange(string state)
    {
        switch (state)
        {
            case "other enemy down": Unit("Skulk").HP = 0; break;
            case "target down": Unit("Grak").HP = 0; break;
            case "other player unit on exit": Place(Unit("Knight"), 5); break;
            case "escort on exit": Place(Unit("Bram"), 5); break;
            case "enemy on exit": Place(Unit("Grak"), 5); break;
            case "player unit on exit": Place(Unit("Knight"), 5); break;
            // The counter is set directly because the win test reads the current round; no turns
            // need to be played.
            case "round 4": GameControlTB.roundCounter = 4; break;
            case "round 5": GameControlTB.roundCounter = 5; break;
            case "another item reported":
                var other = new GameObject("Gold").AddComponent<CollectibleTB>();
                other.collectibleName = "Gold";
                // The item is a different object from the one the level asks for, so the report is
                // turned down and the objective stays open.
                Assert.False(ObjectiveManager.OnObjectiveItemPickedUp(other));
                break;
            // Nothing is reported here: a unit set on the item's tile has to be enough for the
            // item to count as taken.
            case "unit walks onto the item": Place(Unit("Bram"), 3); break;
            case "item reported taken":
                Assert.True(ObjectiveManager.OnObjectiveItemPickedUp(TileAt(3).collectible));
                break;
            case "every enemy down":
                Unit("Grak").HP = 0;
                Unit("Skulk").HP = 0;
                // A late round on top of the fallen enemies shows that "none" is met neither by
                // kills nor by time.
                GameControlTB.roundCounter = 99;
                break;
            default: throw new ArgumentException(state);
        }
    }

    [Theory]
    [MemberData(nameof(WinCases))]
    public void The_win_test_is_met_only_by_its_own_objective(string objectives, string state, bool met)
    {
        var ui = LoadWith(objectives);
        // Asking once beforehand proves that the arranged state makes the difference, and that an
        // unmet test does not spoil a later one.
        Assert.False(Manager().CheckIfWinConditionMet()); // nothing done yet

        Arrange(state);

        Assert.Equal(met, Manager().CheckIfWinConditionMet());
        Assert.Equal(met, ui.objWinToggle!.value);
        // A met objective ticks the loss box along with the win box, and an unmet one leaves both
        // clear.
        Assert.Equal(met, ui.objLossToggle!.value);
    }

    // ---- loss test ----

    public static TheoryData<string, string, bool, string> LossCases => new()
    {
        { "\"lossObj\": \"winWithinTimeLimit\", \"timeLimit\": 8", "round 7", false, "Finish within 8 turns." },
        { "\"lossObj\": \"winWithinTimeLimit\", \"timeLimit\": 8", "round 8", true, "FAILED - Finish within 8 turns." },
        { "\"lossObj\": \"keyUnitKilled\", \"keyUnit\": 0", "Bram down", false, "Sir Aldric must survive." },
        { "\"lossObj\": \"keyUnitKilled\", \"keyUnit\": 0", "Knight down", true, "FAILED - Sir Aldric must survive." },
        { "\"lossObj\": \"escortKilled\", \"escort\": 1, \"winObj\": \"escortToTile\", \"exitTile\": 5", "Knight down", false, SceneLossText },
        { "\"lossObj\": \"escortKilled\", \"escort\": 1, \"winObj\": \"escortToTile\", \"exitTile\": 5", "escort down", true, "FAILED - " + SceneLossText },
        { "\"lossObj\": \"none\"", "everything", false, SceneLossText },
    };

    [Theory]
    [MemberData(nameof(LossCases))]
    public void The_loss_test_holds_only_for_its_own_condition_and_prefixes_the_loss_text(string objectives, string state, bool lost, string lossText)
    {
        var ui = LoadWith(objectives);
        // This first call must leave the label alone; "FAILED - " may be added only by a call that
        // finds the battle lost.
        Assert.False(Manager().CheckIfLossConditionMet());

        switch (state)
        {
            // The limit is reached in the round it names: with a limit of 8, round 7 is still open
            // and round 8 already counts as lost.
            case "round 7": GameControlTB.roundCounter = 7; break;
            case "round 8": GameControlTB.roundCounter = 8; break;
            case "Knight down": Unit("Knight").HP = 0; break;
            // Bram plays two parts: a bystander when Knight is the key unit, and the escort under
            // escortKilled.
            case "Bram down": case "escort down": Unit("Bram").HP = 0; break;
            case "everything":
                Unit("Knight").HP = 0;
                Unit("Bram").HP = 0;
                // With every player unit down and the round far on, "none" still must not report a
                // loss.
                GameControlTB.roundCounter = 99;
                break;
        }

        Assert.Equal(lost, Manager().CheckIfLossConditionMet());
        // The prefix goes before whatever the label holds, so under escortKilled it lands on the
        // scene's own text.
        Assert.Equal(lossText, ui.objLossLbl!.text);
    }

    // ---- settings left empty ----

    [Theory]
    [InlineData(_winObjective.killSpecificEnemy, "Error - target enemy to kill not assigned")]
    [InlineData(_winObjective.escortToTile, "Error - No escort unit or exit tile assigned")]
    [InlineData(_winObjective.getToTile, "Error - No Exit Tile Defined")]
    public void A_win_objective_missing_its_setting_is_not_met_and_logs_at_every_test(_winObjective win, string line)
    {
        // No level or battle interface is loaded here, so the test must reach its log line without
        // any labels or tick boxes to write to.
        var om = new GameObject("Objectives").AddComponent<ObjectiveManager>();
        om.hasSpecialObjective = true;
        om.winObj = win;
        // The escort case gets its unit but no exit, which shows that one of the two settings is
        // not enough.
        om.escort = win == _winObjective.escortToTile ? new GameObject("Escort").AddComponent<UnitTB>() : null; // the exit is missing

        Assert.False(om.CheckIfWinConditionMet());
        // The second call must log again; the count of 2 below would fail if the error were
        // reported only once.
        Assert.False(om.CheckIfWinConditionMet());
        Assert.Equal(2, _host.Log.Lines.Count(l => l == line));
    }

    [Theory]
    [InlineData(_lossCondition.keyUnitKilled, "Error - key unit to keep alive not assigned")]
    [InlineData(_lossCondition.escortKilled, "Error - escort unit to keep alive not assigned")]
    public void A_loss_condition_missing_its_unit_is_a_logged_level_error_not_a_defeat(_lossCondition loss, string line)
    {
        var ui = Load(_host, Level());
        // Replaces the manager after loading, so the faulty setting reaches the end of turn
        // without passing through the level loader.
        ui.objectMgr = new GameObject("Objectives").AddComponent<ObjectiveManager>();
        ui.objectMgr.hasSpecialObjective = true;
        ui.objectMgr.lossObj = loss;

        // Each of these two ends of turn runs the loss test once, which accounts for the two log
        // lines expected below.
        EndTurn(_host);
        EndTurn(_host);
        // Waits past the delay of a defeat, so that battleEnded would be set by now if the missing
        // unit had counted as fallen.
        _host.RunGameSeconds(3f);

        Assert.False(GameControlTB.battleEnded);
        Assert.Equal(SceneLossText, ui.objLossLbl!.text);
        Assert.Equal(2, _host.Log.Lines.Count(l => l == line));
    }
}
