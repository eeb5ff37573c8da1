using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Turns;

/// <summary>
/// The battle played again from its start, whichever screen asks (the pause menus and the game-over
/// panels of both interfaces, the game-over screen). The restarted battle counts again what this one
/// took from the company, so the restart gives it back first: the mercenary's counted battle and the
/// favour points as they stood when the battle opened. Nothing of the battle is kept, whatever its
/// outcome, so a restart after the end gives back as one before it does. The screens then change the
/// scene their own way.
/// </summary>
public static class BattleRestart
{
    /// <summary>
    /// Starts a restart: gives back, sets the time scale to 1 and clears the slot's battle mark (the
    /// slot resumes at <paramref name="resumeCamp"/>, so the new scene starts fresh instead of restoring
    /// the board). Answers the scene to load again; null, with nothing changed, while another scene
    /// change is under way or when the scene has no name (one log line).
    /// </summary>
    public static string? Begin(string resumeCamp = GameOverHandler.CampScene)
    {
        if (SceneHandOff.InProgress) return null;
        string scene = SceneManager.ActiveSceneName;
        if (scene.Length == 0)
        {
            Log.Write("Error - the battle's scene has no name; it cannot be loaded again");
            return null;
        }
        SceneServices.Optional<IMercenaries>()?.GiveBackCountedBattle(); // a battle without a mercenary for hire has none
        SceneServices.Optional<IFavour>()?.GiveBackThisBattlesFavours(); // a battle without perks has none
        Time.TimeScale = 1f;
        SlotKeys.SetInt(SlotKeys.IsBattleInProgress, 0);
        SlotKeys.SetString(SlotKeys.BattleLevelInProgress, resumeCamp);
        return scene;
    }
}
