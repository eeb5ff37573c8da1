using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.Tests.Roster;

/// <summary>Where action points come from in the real-time modes, the round-less one included.</summary>
public sealed class RealTimeActionPointTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Units start a battle with no AP when the level says so. With rounds, each new round brings the gain band's draw (2 here);
    // without rounds a unit's own turns must bring it, or nobody ever acts and the battle never ends.
    [Theory]
    [InlineData(_TurnMode.SingleUnitRealTime)]
    [InlineData(_TurnMode.SingleUnitRealTimeNoRound)]
    public void A_unit_gains_the_round_AP_at_each_of_its_turns_after_the_first(_TurnMode mode)
    {
        const string band = "\"APGainMin\": 2, \"APGainMax\": 3, \"fullAP\": 5";
        RosterScene.Load(_host, RosterScene.Level(16, 1, "\"turnMode\": \"" + mode + "\", \"playerFactionID\": [0, 1], \"fullAPOnStart\": false",
            new UnitAt(0, 0, "A", 5, band), new UnitAt(15, 1, "C", 5, band)));

        var seen = new List<string>();
        void OnTurn()
        {
            var u = UnitControl.selectedUnit;
            if (u.IsAlive()) seen.Add(u!.unitName + ":" + u.AP);
        }
        GameControlTB.onNextTurnE += OnTurn; // after the roster's pick
        TurnDriver.Record(_host, 8);
        GameControlTB.onNextTurnE -= OnTurn;

        Assert.Equal(new[] { "A:0", "C:0", "A:2", "C:2", "A:4", "C:4", "A:5", "C:5" }, seen);
    }
}
