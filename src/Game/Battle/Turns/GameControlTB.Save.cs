namespace Hexmarch.Game.Battle.Turns;

/// <summary>The round's part of the battle save: the round after the one in progress, since the save is taken as a round ends.</summary>
public partial class GameControlTB
{
    public const string RoundCounterKey = " Round Counter";

    /// <summary>The round counter is static, so its part needs no controller.</summary>
    public static readonly IBattleStatePart RoundState = new RoundPart();

    private sealed class RoundPart : IBattleStatePart
    {
        public void Write(BattleStateWriter writer) => writer.SetInt(RoundCounterKey, roundCounter + 1);

        public void Read(BattleStateReader reader) => roundCounter = reader.Bounded(RoundCounterKey, 0, BattleStateReader.MaxRounds);
    }
}
