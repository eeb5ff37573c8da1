using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.Battle.Units;

// The action points a unit gains from a new round, and from its own turns where no round ever comes.
public partial class UnitTB
{
    /// <summary>
    /// The round's AP gain: full AP under the full-AP-every-round rule, otherwise a draw from the gain
    /// band; a panicked, berserk or fallen unit gains nothing.
    /// </summary>
    public void GainRoundAP()
    {
        if (GameControlTB.FullAPOnNewRound())
        {
            GainAP(GetFullAP());
        }
        else if (!isPanicked && !isBerserk && HP >= 1)
        {
            // The tile's own tick gives its AP modifier; a negative draw drains.
            int gain = Rand.Range(GetAPGainMin() - Trunc(GetTileAPGain()), GetAPGainMax() - Trunc(GetTileAPGain()));
            if (gain != 0) GainAP(gain);
        }
    }
}
