using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Turns;

/// <summary>
/// The round's part of the battle save: the round after the one in progress, since the save is taken as
/// a round ends, and the random stream as it stood at the save. The round that opens after a save draws
/// from that stream, in the battle that goes on and in one resumed from the save alike: its morale tests
/// and gains come out the same, and reloading the save rolls them again for nobody.
/// </summary>
public partial class GameControlTB
{
    public const string RoundCounterKey = " Round Counter";
    /// <summary>The stream's four words, " Round Random State 0" to " 3".</summary>
    public static string RandomStateKey(int i) => " Round Random State " + i;

    /// <summary>The round counter is static, so its part needs no controller.</summary>
    public static readonly IBattleStatePart RoundState = new RoundPart();

    public const string GoldCollectedKey = " Gold Collected In Play";
    public const string PointGainKey = " Point Gain";
    public const string ObjectiveItemKey = " Objective Item Picked Up";

    /// <summary>
    /// The battle's takings so far: the gold picked up and the points gained, and whether the level's
    /// objective item was taken. They count when the battle ends, so a resumed battle has to carry them,
    /// or what was picked up before the save is gone (and a taken objective item could never be taken again).
    /// </summary>
    public void WriteTakings(BattleStateWriter writer)
    {
        writer.SetInt(GoldCollectedKey, Math.Max(goldCollectedInPlay, 0));
        writer.SetInt(PointGainKey, Math.Max(pointGain, 0));
        writer.SetInt(ObjectiveItemKey, objectiveItemPickedUp ? 1 : 0);
    }

    /// <summary>A save from before the takings were kept leaves them at the fresh scene's nothing.</summary>
    public void ReadTakings(BattleStateReader reader)
    {
        if (reader.KindOf(GoldCollectedKey) == TextValueKind.Int) goldCollectedInPlay = reader.Bounded(GoldCollectedKey, 0, BattleStateReader.MaxGold);
        if (reader.KindOf(PointGainKey) == TextValueKind.Int) pointGain = reader.Bounded(PointGainKey, 0, BattleStateReader.MaxGold);
        if (reader.GetInt(ObjectiveItemKey) == 1) objectiveItemPickedUp = true;
    }

    /// <summary>The stream the next round's opening draws from; none when no save came since the last opening.</summary>
    internal static (uint, uint, uint, uint)? openingStream;

    /// <summary>The opening of a round after a save takes the saved stream up (once).</summary>
    private static void TakeUpSavedStream()
    {
        if (openingStream is not { } s) return;
        openingStream = null;
        Rand.State = s;
    }

    private sealed class RoundPart : IBattleStatePart
    {
        public void Write(BattleStateWriter writer)
        {
            writer.SetInt(RoundCounterKey, roundCounter + 1);
            var s = Rand.State;
            openingStream = s;
            writer.SetInt(RandomStateKey(0), unchecked((int)s.Item1));
            writer.SetInt(RandomStateKey(1), unchecked((int)s.Item2));
            writer.SetInt(RandomStateKey(2), unchecked((int)s.Item3));
            writer.SetInt(RandomStateKey(3), unchecked((int)s.Item4));
        }

        public void Read(BattleStateReader reader)
        {
            roundCounter = reader.Bounded(RoundCounterKey, 0, BattleStateReader.MaxRounds);
            // A save from before the stream was kept opens its round on the stream of this run.
            openingStream = null;
            for (int i = 0; i < 4; i++)
                if (reader.KindOf(RandomStateKey(i)) != TextValueKind.Int) return;
            uint W(int i) => unchecked((uint)reader.GetInt(RandomStateKey(i)));
            openingStream = (W(0), W(1), W(2), W(3));
        }
    }
}
