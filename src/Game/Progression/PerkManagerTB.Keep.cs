using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Progression;

// The favour a battle pays and grants reaches the slot once the battle is kept (BattleKeep): before its
// first save it is held here, so a game killed meanwhile keeps the favour the slot had. Outside a
// battle (the party set-up) and once the slot's mark holds the battle, it goes into the slot at once.
public partial class PerkManagerTB
{
    /// <summary>The slot's favour is behind this battle's own, until the battle is kept.</summary>
    [NotCopied] public bool favourDue;

    private void StoreFavour()
    {
        if (GameControlTB.instance.IsAlive() && !BattleKeep.SlotHoldsThisBattle())
        {
            favourDue = true;
            return;
        }
        favourDue = false;
        SlotKeys.SetInt(PerkPointTotalKey, Math.Max(point, 0));
    }

    void IFavour.StoreThisBattlesFavour()
    {
        if (!favourDue) return;
        favourDue = false;
        SlotKeys.SetInt(PerkPointTotalKey, Math.Max(point, 0));
    }
}
