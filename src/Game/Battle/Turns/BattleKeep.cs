using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Turns;

/// <summary>
/// What a battle takes from the company goes into the slot only once the battle is kept: marked to be
/// resumed (with its first save's mark, in the same settings write), over, or left by the player. A game
/// killed or closed before then loses nothing for a battle that is gone: the mercenary keeps its paid
/// battle and the favour stays as the slot held it.
/// </summary>
public static class BattleKeep
{
    public static void ToSlot()
    {
        SceneServices.Optional<IMercenaries>()?.SpendThisBattle(); // a battle without a mercenary for hire has none
        SceneServices.Optional<IFavour>()?.StoreThisBattlesFavour(); // a battle without perks has none
    }

    /// <summary>The slot's battle mark holds the battle being played: what it pays is in the slot already.</summary>
    public static bool SlotHoldsThisBattle() =>
        SlotKeys.IsBattleMarkedInProgress() && SlotKeys.GetString(SlotKeys.BattleLevelInProgress) == SceneManager.ActiveSceneName;
}
