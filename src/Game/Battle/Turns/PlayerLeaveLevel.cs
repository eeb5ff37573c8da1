using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Turns;

/// <summary>The player's leaving of a won level, for both battle interfaces.</summary>
public static class PlayerLeaveLevel
{
    /// <summary>
    /// The player leaves the won level, for both battle interfaces: the slot's battle mark goes (the slot
    /// resumes at the camp) and the quest's progress is recorded, the battle ends as won by faction 0, and the experience screen follows
    /// (<paramref name="experience"/>, else the scene's keeper). False when the battle had already ended.
    /// </summary>
    public static bool Leave(IExperienceKeeper? experience = null)
    {
        if (GameControlTB.battleEnded)
        {
            Log.Write("Warning: the level has already been left; leave ignored");
            return false;
        }
        SlotKeys.ClearBattleInProgress();
        // With the mark gone the saved battle is no more: the victory is kept in the quest's progress.
        if (GameControlTB.instance is { } gc && SceneServices.Optional<IQuestProgress>() != null) GameControlTB.RecordProgress(gc);
        GameControlTB.BattleEnded(0);
        (experience ?? SceneServices.Optional<IExperienceKeeper>())?.RewardXP();
        return true;
    }
}
