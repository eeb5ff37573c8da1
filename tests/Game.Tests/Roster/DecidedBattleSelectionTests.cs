/*
 * Checks what a won battle still allows before the player leaves it. Both tests load the objective
 * scene, select the Knight by tapping its tile, kill both enemies and let game time run so that
 * the win takes effect. One then taps heroes and expects no selection; the other leaves the area
 * and expects the gold to be collected.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using static Hexmarch.Game.Tests.Objectives.ObjectiveScene;

namespace Hexmarch.Game.Tests.Roster;

/// <summary>Once the last enemy has fallen the field can be looked at, but no hero can be picked or act.</summary>
public sealed class DecidedBattleSelectionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A tile marked for moving or for attacking counts, so false means that the grid offers the
    /// player no action.
    /// </summary>
    private static bool AnyTileOffered() => GridManager.GetAllTiles().Any(t => t.walkableToSelected || t.attackableToSelected);

    [Fact]
    public void After_the_win_the_selected_hero_lets_go_and_taps_on_heroes_select_nobody()
    {
        Load(_host, Level());
        var knight = Unit("Knight");
        knight.occupiedTile!.OnTouchMouseDown();
        Assert.Same(knight, UnitControl.selectedUnit);
        Assert.Same(knight.occupiedTile, GridManager.instance!.selectedTile);

        Unit("Grak").ApplyDamage(9999);
        Unit("Skulk").ApplyDamage(9999);
        _host.RunGameSeconds(3f);
        Assert.True(GameControlTB.instance!.allHostilesDestroyed);
        Assert.False(GameControlTB.battleEnded); // Leave Area still to be pressed

        Assert.Null(UnitControl.selectedUnit);
        Assert.Null(GridManager.instance!.selectedTile);
        Assert.False(AnyTileOffered());

        // Bram was not selected before the win and the Knight was, so both a new and a repeated
        // pick are tried.
        foreach (var name in new[] { "Bram", "Knight" })
        {
            Unit(name).occupiedTile!.OnTouchMouseDown();
            _host.RunGameSeconds(0.2f);
            Assert.Null(UnitControl.selectedUnit);
            Assert.False(AnyTileOffered());
        }
    }

    [Fact]
    public void Leaving_the_won_field_with_nobody_selected_still_picks_up_the_gold_left_on_it()
    {
        var ui = Load(_host, Level());
        // A hero is selected first, so that the empty selection below is the work of the win and
        // not of the set-up.
        Unit("Knight").occupiedTile!.OnTouchMouseDown();
        Unit("Grak").ApplyDamage(9999);
        Unit("Skulk").ApplyDamage(9999);
        _host.RunGameSeconds(3f);
        Assert.Null(UnitControl.selectedUnit);
        // The piles are laid after the win, on tiles 3 and 5, so leaving is what has to collect
        // them.
        var piles = new[] { 3, 5 }.Select(i =>
        {
            var c = new GameObject("Gold" + i).AddComponent<CollectibleTB>();
            c.isMoney = true;
            c.moneyAmt = 10;
            TileAt(i).collectible = c;
            return c;
        }).ToArray();
        // Zeroed so that only gold gained from here on counts: two piles of 10 make at least 20.
        GameControlTB.instance!.goldCollectedInPlay = 0;

        ui.LeaveArea();

        Assert.All(piles, p => Assert.True(p.beenCollected));
        Assert.True(GameControlTB.instance.goldCollectedInPlay >= 2 * 10);
    }
}
