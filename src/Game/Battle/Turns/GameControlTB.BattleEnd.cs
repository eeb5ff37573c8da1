using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Turns;

// The battle's point tally, the end of the battle and the three ways out of the level.
public partial class GameControlTB
{
    /// <summary>Seconds the fade-out screen shows before the scene changes.</summary>
    public const float FadeOutSeconds = 2f;

    public const string LevelInProgressSuffix = " LevelInProgress";
    public const string CampaignLevelsAvailableSuffix = " CampaignLevelsAvailable";

    // ---- points ----

    public static void GainPoint(int val)
    {
        if (instance != null) instance.pointGain += val;
    }

    /// <summary>Handler of the unit-destroyed event: a killed non-player unit scores its points.</summary>
    public static void OnUnitDestroyed(UnitTB unit)
    {
        if (unit == null || !playerFactionExisted || IsHotSeatMode() || IsPlayerFaction(unit.factionID)) return;
        GainPoint(unit.pointReward);
    }

    // ---- the end ----

    /// <summary>
    /// Ends the battle with this victor. A battle ends once: a second call (a defeat found after the
    /// battle was already decided, or two end-of-turn sequences finding the same outcome) is ignored,
    /// so the reward is never paid twice and victory and defeat are never both reported.
    /// </summary>
    public static void BattleEnded(int vicFactionID)
    {
        if (battleEnded)
        {
            Log.Write("Warning: the battle has already ended; end with victor " + vicFactionID + " ignored");
            return;
        }
        battleEnded = true;
        if (IsPlayerFaction(vicFactionID) && instance != null)
        {
            GainPoint(instance.winPointReward);
            if (LoadMode() == _LoadMode.UsePersistantData) GlobalStatsTB.GainPlayerPoint(instance.pointGain);
        }
        BattleKeep.ToSlot(); // a battle fought out spends what it took, won or lost
        onBattleEndE?.Invoke(vicFactionID);
    }

    // ---- level exits ----

    /// <summary>The game-over panel's next button: quest progress, then the next level.</summary>
    public static void LoadNextScene() => LeaveWithProgress(toCamp: false);

    /// <summary>The game-over panel's return-to-camp button: quest progress, then the camp.</summary>
    public static void UpdateCompletionAndReturnToCamp() => LeaveWithProgress(toCamp: true);

    /// <summary>Back to the menu (or camp) scene without touching quest progress.</summary>
    public static void LoadMainMenu()
    {
        if (SceneHandOff.InProgress) return;
        Time.TimeScale = 1f;
        var gc = instance;
        if (gc == null || gc.mainMenu.Length == 0) return;
        ChangeScene(gc.mainMenu);
    }

    private static void LeaveWithProgress(bool toCamp)
    {
        // A second press while the first hand-off runs would advance the quest twice.
        if (SceneHandOff.InProgress) return;
        Time.TimeScale = 1f;
        var gc = instance;
        // Each way out needs the scene it goes to: the camp path its camp scene, so a level without a
        // next scene can still return to the camp.
        string target = gc == null ? "" : toCamp ? gc.mainMenu : gc.nextScene;
        if (gc == null || target.Length == 0) return;
        RecordProgress(gc);
        Log.Debug("Got to the loading level bit without crash");
        ChangeScene(target);
    }

    /// <summary>
    /// The won level's quest progress in the slot: the level in progress moves on, and a quest's last
    /// level queues the next quest. Once is enough, and again changes nothing (the keys follow from
    /// the level alone): the player's leaving of the won level records it at once, with the slot's
    /// battle mark cleared, so a game closed on the experience screen keeps its victory.
    /// </summary>
    public static void RecordProgress(GameControlTB gc)
    {
        var progress = SceneServices.Optional<IQuestProgress>();
        if (progress == null)
        {
            // Without the level's progress data nothing tells a bonus level from a quest level, so
            // the quest keys stay as they are; the player still leaves.
            Log.Write("Error - Progress Manager is null");
        }
        else
        {
            if (progress.IsFinalQuestLevel) progress.OverrideNextLevel();
            else Log.Debug("Not the final level of this quest");

            if (!progress.IsBonusLevel)
            {
                // No next scene leaves the level in progress as it was: the quest button keeps a scene to open.
                if (gc.nextScene.Length > 0) SlotKeys.SetString(LevelInProgressSuffix, gc.nextScene);
                SlotKeys.SetString(IQuestProgress.ActiveQuestNumSuffix, SlotKeys.GetString(IQuestProgress.NextActiveQuestNumSuffix));
                if (progress.QuestNumAlt > 0 && progress.IsAlt
                    && progress.QuestNumAlt >= SlotKeys.GetInt(CampaignLevelsAvailableSuffix))
                    SlotKeys.SetInt(CampaignLevelsAvailableSuffix, progress.QuestNumAlt + 1);
            }
        }
    }

    /// <summary>Hands off to <paramref name="target"/> through the loading scene, after the interface's fade-out screen when it has one.</summary>
    private static void ChangeScene(string target)
    {
        var ui = SceneServices.Require<IBattleInterface>();
        var fade = ui.FadeOutScreen.IsAlive() ? ui.FadeOutScreen : null;
        SceneHandOff.Leave(instance, target, SceneHandOff.LoadingScene, fade, FadeOutSeconds);
    }

    public IEnumerator WaitForFadeOutAndChangeLevel(float waitTime)
    {
        var ui = SceneServices.Require<IBattleInterface>();
        var fade = ui.FadeOutScreen.IsAlive() ? ui.FadeOutScreen : null;
        return SceneHandOff.FadeAndLoad(fade, waitTime, SceneHandOff.LoadingScene, null);
    }
}

/// <summary>The stand-alone game-over screen: back to the camp, or the same level again.</summary>
public class GameOverHandler : Component
{
    public const string AltScenePrefix = "Alt-";
    public const string CampScene = "CampSite";
    public const string AltCampScene = "Alt-CampSite";

    public GameObject? fadeOutScreen;

    public void OnMenuButton()
    {
        if (SceneManager.ActiveSceneName.Contains(AltScenePrefix))
        {
            Log.Debug("Loading to Alt Camp Site");
            Leave(AltCampScene);
        }
        else
        {
            Log.Debug("Loading to Camp Site");
            Leave(CampScene);
        }
    }

    /// <summary>The same level again (the battle's restart), through the loading scene.</summary>
    public void OnRestartButton()
    {
        if (BattleRestart.Begin() is { } scene) Leave(scene);
    }

    private void Leave(string scene)
    {
        if (SceneHandOff.InProgress) return;
        Time.TimeScale = 1f;
        SlotKeys.ClearBattleInProgress();
        SceneHandOff.Leave(this, scene, SceneHandOff.LoadingScene, fadeOutScreen.IsAlive() ? fadeOutScreen : null, GameControlTB.FadeOutSeconds);
    }
}
