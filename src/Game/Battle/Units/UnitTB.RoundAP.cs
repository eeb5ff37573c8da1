using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.Battle.Units;

// The action points a unit gains from a new round, and from its own turns where no round ever comes.
public partial class UnitTB
{
    /// <summary>
    /// The round's AP gain: full AP under the full-AP-every-round rule, otherwise a draw from the gain
    /// band; a panicked, berserk or fallen unit gains nothing, unless no unit on the field is free of
    /// panic and berserk: then nobody could ever act again where moves and attacks cost AP (two last
    /// units side by side at courage 0 fail every test), so they gain as usual.
    /// </summary>
    public void GainRoundAP()
    {
        if (GameControlTB.FullAPOnNewRound())
        {
            GainAP(GetFullAP());
        }
        else if ((!isPanicked && !isBerserk || NoUnitFreeOfPanic()) && HP >= 1)
        {
            // The tile's own tick gives its AP modifier; a negative draw drains.
            int gain = Rand.Range(GetAPGainMin() - Trunc(GetTileAPGain()), GetAPGainMax() - Trunc(GetTileAPGain()));
            if (gain != 0) GainAP(gain);
        }
    }

    /// <summary>Units stand on the field and every one of them is panicked or berserk.</summary>
    private static bool NoUnitFreeOfPanic()
    {
        bool any = false;
        foreach (var u in UnitControl.GetAllUnit())
        {
            if (!u.IsAlive() || u.HP <= 0 || u.occupiedTile == null) continue;
            if (!u.isPanicked && !u.isBerserk) return false;
            any = true;
        }
        return any;
    }
}
