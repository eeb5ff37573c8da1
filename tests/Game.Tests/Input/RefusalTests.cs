using Hexmarch.Game.Tests.Roster;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.Tests.Input;

/// <summary>A tap the selected hero cannot act on says why, on the battle's message line.</summary>
public sealed class RefusalTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _messages = new();

    public RefusalTests() => GameControlTB.onGameMessageE += _messages.Add;

    public void Dispose()
    {
        GameControlTB.onGameMessageE -= _messages.Add;
        _host.Dispose();
    }

    // A row of 8 tiles (0..7) over two rows; the hero stands on tile 0, the enemy where the case says.
    public static TheoryData<string, string, int, int, string?> Cases() => new()
    {
        // name, hero fields, enemy tile, tapped tile, expected line (null: the tap acts)
        { "archer next to an enemy", "\"attackMode\": \"Range\", \"attackRangeMin\": 1, \"attackRangeMax\": 5", 1, 1, ActionRefusal.TooClose },
        { "archer beyond its reach", "\"attackMode\": \"Range\", \"attackRangeMin\": 1, \"attackRangeMax\": 3", 6, 6, ActionRefusal.OutOfRange },
        { "hybrid next to an enemy strikes", "\"attackMode\": \"Hybrid\", \"attackRangeMin\": 0, \"attackRangeMax\": 5", 1, 1, null },
        { "melee beyond its reach", "\"attackMode\": \"Melee\", \"movementRange\": 1", 6, 6, ActionRefusal.OutOfRange },
        { "walk beyond the move range", "\"movementRange\": 2", 15, 5, ActionRefusal.OutOfRange },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_refused_tap_gives_its_reason(string name, string hero, int enemyTile, int tapped, string? expected)
    {
        var hp = Load("", hero, enemyTile);
        var tile = GridManager.GetAllTiles()[tapped];
        Tap(tile);

        if (expected == null)
        {
            Assert.DoesNotContain(_messages, m => m == ActionRefusal.TooClose || m == ActionRefusal.OutOfRange);
            Assert.True(_host.RunUntil(() => RosterScene.Unit("Foe").HP < hp || RosterScene.Unit("Hero").attacked, 600), name + ": no attack");
        }
        else Assert.Contains(expected, _messages);
    }

    [Fact]
    public void A_move_the_hero_has_no_AP_for_says_so_and_the_preview_names_the_cost()
    {
        Load("\"movementAPCostRule\": \"PerMove\", \"fullAPOnStart\": false", "\"movementRange\": 3, \"fullAP\": 5", 15);
        var hero = RosterScene.Unit("Hero");
        Assert.Equal(0, hero.AP);
        Tap(GridManager.GetAllTiles()[1]);
        Assert.Contains(ActionRefusal.InsufficientAP, _messages);
        Assert.Same(GridManager.GetAllTiles()[0], hero.occupiedTile); // it did not move

        hero.AP = 5;
        Assert.Equal("Move: 1AP", ActionRefusal.MoveCostText(hero, 2));
    }

    [Fact]
    public void A_panicked_hero_is_told_its_panic_is_why_it_cannot_attack_or_use_abilities()
    {
        Load("", "\"attackMode\": \"Melee\"", 1);
        var hero = RosterScene.Unit("Hero");
        hero.isPanicked = true;
        hero.attackDisabled = 1; // what the panic effect does
        GridManager.Select(hero.occupiedTile!);
        Tap(GridManager.GetAllTiles()[1]);
        Tap(GridManager.GetAllTiles()[1]);
        Assert.Contains(ActionRefusal.PanickedNoAttack, _messages);
        Assert.Equal("Panicked", hero.MoraleState);
        Assert.Equal(ActionRefusal.PanickedNoAbility, ActionRefusal.WhyNoAbility(hero));

        (hero.isPanicked, hero.isBerserk) = (false, true);
        Assert.Equal(("Berserk", ActionRefusal.BerserkNoAbility), (hero.MoraleState, ActionRefusal.WhyNoAbility(hero)));
        hero.isBerserk = false;
        Assert.Equal(("", ActionRefusal.AbilitiesDisabled), (hero.MoraleState, ActionRefusal.WhyNoAbility(hero)));
        _messages.Clear();
        Tap(GridManager.GetAllTiles()[1]);
        Tap(GridManager.GetAllTiles()[1]);
        Assert.Contains(ActionRefusal.CannotAttack, _messages);
    }

    private int Load(string rules, string hero, int enemyTile)
    {
        RosterScene.Load(_host, RosterScene.Level(8, 2, rules,
            new UnitAt(0, 0, "Hero", 9, hero), new UnitAt(enemyTile, 1, "Foe", 1, "\"fullHP\": 50, \"HP\": 50, \"defend\": 0")));
        Assert.True(_host.RunUntil(() => GameControlTB.IsPlayerTurn() && GameControlTB.IsTurnUnderWay() && !GameControlTB.IsActionInProgress(), 600),
            "the player's turn never came");
        var h = RosterScene.Unit("Hero");
        GridManager.Select(h.occupiedTile!);
        UnitControl.selectedUnit = h;
        _messages.Clear();
        return RosterScene.Unit("Foe").HP;
    }

    /// <summary>The second tap on a tile, the one that acts.</summary>
    private static void Tap(Tile tile) => tile.OnTouchMouseDown();
}
