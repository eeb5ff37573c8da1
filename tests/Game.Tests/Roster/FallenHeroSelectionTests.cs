/*
 * Kills the selected hero through ordinary damage and checks that UnitControl.selectedUnit moves
 * on to Bram, and that tapping his tile keeps him selected without a null-unit message in the log.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using static Hexmarch.Game.Tests.Objectives.ObjectiveScene;

namespace Hexmarch.Game.Tests.Roster;

/// <summary>The selected hero falls in the player's turn: the selection passes on instead of being left empty.</summary>
public sealed class FallenHeroSelectionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_selection_passes_to_a_living_hero_and_a_tap_on_a_hero_logs_no_null_unit()
    {
        Load(_host, Level());
        Unit("Knight").occupiedTile!.OnTouchMouseDown();
        Assert.Same(Unit("Knight"), UnitControl.selectedUnit);

        Unit("Knight").ApplyDamage(9999);
        // Game time has to run before the check, so the selection may pass on some frames after
        // the damage.
        _host.RunGameSeconds(3f);
        Assert.Same(Unit("Bram"), UnitControl.selectedUnit);

        Unit("Bram").occupiedTile!.OnTouchMouseDown();
        _host.RunGameSeconds(0.5f);
        Assert.DoesNotContain(_host.Log.Lines, l => l.Contains("Unit was null"));
        Assert.Same(Unit("Bram"), UnitControl.selectedUnit);
    }
}
