using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle.Turns;

// The guard against a battle that hands its turns on for ever: turns given to sides that nobody can
// play (no player side, no faction record, nobody left who acts), round after round.
public partial class GameControlTB
{
    /// <summary>Rounds' worth of turns handed out with no unit acting and no player to decide, before the battle is ended.</summary>
    public const int MaxIdleRounds = 3;

    /// <summary>Turns handed out in a row while no unit acted and no player side held the turn.</summary>
    private static int idleHandOuts;

    /// <summary>The round in which the present idle stretch began.</summary>
    private static int idleFromRound;

    public const string IdleEndLine = "Error - no side has acted for several rounds and no player can; the battle ends";

    /// <summary>A unit's action done: the battle is moving.</summary>
    private static void NoteActivity() => idleHandOuts = 0;

    /// <summary>
    /// Counts a turn handed out; true when the battle was ended here because turns have gone round
    /// for <see cref="MaxIdleRounds"/> rounds with nobody acting. A player's turn waits for the player,
    /// so a battle with a side to play is never ended by this.
    /// </summary>
    private static bool EndedAsIdle()
    {
        if (battleEnded) return false;
        if (playerFactionExisted && IsPlayerTurn())
        {
            idleHandOuts = 0;
            return false;
        }
        if (idleHandOuts++ == 0) idleFromRound = roundCounter;
        // Rounds counted where there are rounds; a mode without them counts every side's and unit's turn.
        int limit = MaxIdleRounds * Math.Max(2, totalFactionInGame + UnitControl.GetAllUnit().Count);
        if (roundCounter - idleFromRound < MaxIdleRounds && idleHandOuts < limit) return false;
        idleHandOuts = 0;
        Log.Write(IdleEndLine);
        BattleEnded(IdleVictor());
        return true;
    }

    /// <summary>The side not the player's with the most units standing; 1 when there is none, as a lost battle ends.</summary>
    private static int IdleVictor()
    {
        int player = GetPlayerFactionID();
        var counts = new Dictionary<int, int>();
        foreach (var u in UnitControl.GetAllUnit())
        {
            if (!u.IsAlive() || u.HP < 1 || u.isNonEssential || u.factionID == player) continue;
            counts[u.factionID] = counts.GetValueOrDefault(u.factionID) + 1;
        }
        int best = 1, most = 0;
        foreach (var (id, n) in counts.OrderBy(c => c.Key))
            if (n > most) (best, most) = (id, n);
        return best;
    }
}
