using Hexmarch.Platform;
using Hexmarch.Game.Battle;

namespace Hexmarch.Game.Progression;

// The experience the heroes earned by acting so far in this battle, in the battle save: it is awarded
// when the battle is won, so a resumed battle carries it or the rounds before the save earn nothing.
public partial class XPManager : IBattleStatePart
{
    public static string ActionXPKey(int slot) => " Hero " + slot + " Action XP";

    public void Write(BattleStateWriter writer)
    {
        for (int k = 0; k < PartySize; k++) writer.SetInt(ActionXPKey(k), Math.Max(actionXP[k], 0));
    }

    /// <summary>A save from before the experience was kept leaves each slot at the fresh scene's 0.</summary>
    public void Read(BattleStateReader reader)
    {
        for (int k = 0; k < PartySize; k++)
            if (reader.KindOf(ActionXPKey(k)) == TextValueKind.Int) actionXP[k] = reader.Bounded(ActionXPKey(k), 0, BattleStateReader.MaxGold);
    }
}
