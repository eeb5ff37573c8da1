using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Camp;

/// <summary>
/// Where a battle level stands in the quest chain, on the level's object named "ProgressManager": its
/// quest, whether it ends the quest, whether it is a bonus battle. At the end of a quest's final level
/// it queues the next story scene and advances the active quest.
/// </summary>
public class ProgressManager : Component, IQuestProgress
{
    public const string ObjectName = "ProgressManager";

    public const string OverrideNextSceneSuffix = " Override nextScene";
    public const string ActiveQuestSuffix = " ActiveQuestNum";
    public const string LevelInProgressSuffix = " LevelInProgress";
    public const string CampaignLevelsAvailableSuffix = " CampaignLevelsAvailable";
    /// <summary>The older level end's copy of the active quest (no blank after the slot number), kept in step.</summary>
    public const string ActiveQuestNumSuffix = IQuestProgress.ActiveQuestNumSuffix;
    public const string NextActiveQuestNumSuffix = IQuestProgress.NextActiveQuestNumSuffix;

    public const string FirstStory = "StoryQ1";
    public const string FirstQuest = "C1Q1";
    public const string Ending = "TempEnding";

    public bool isFinalQuestLevel;
    public bool isBonusLevel;
    /// <summary>The quest this level belongs to: "C1Q1" to "C1Q5".</summary>
    public string questID = "";
    public bool isAlt;
    public int questNumAlt;

    /// <summary>One quest of the chain: the story queued after its final level, the quest after it, and that quest's first battle.</summary>
    public sealed record QuestStep(string Quest, string Story, string NextQuest, string NextFirstLevel);

    public static readonly IReadOnlyList<QuestStep> Chain =
    [
        new("C1Q1", "StoryQ2", "C1Q2", "C1Q2R1"),
        new("C1Q2", "StoryQ3", "C1Q3", "C1Q3R1"),
        new("C1Q3", "StoryQ4", "C1Q4", "C1Q4R1"),
        new("C1Q4", "StoryQ5", "C1Q5", "C1Q5R1"),
        new("C1Q5", "StoryQ6", "C2Q1", Ending),
    ];

    public static QuestStep? StepOf(string quest)
    {
        foreach (var s in Chain)
        {
            if (s.Quest == quest) return s;
        }
        return null;
    }

    protected override void Awake()
    {
        SceneServices.Register(this);
        SceneServices.Register<IQuestProgress>(this);
    }

    bool IQuestProgress.IsFinalQuestLevel => isFinalQuestLevel;
    bool IQuestProgress.IsBonusLevel => isBonusLevel;
    bool IQuestProgress.IsAlt => isAlt;
    int IQuestProgress.QuestNumAlt => questNumAlt;

    /// <summary>The level's quest progress: the registered one, else the object named "ProgressManager".</summary>
    public static ProgressManager? Find() =>
        SceneServices.Optional<ProgressManager>() ?? GameObject.Find(ObjectName)?.GetComponent<ProgressManager>();

    /// <summary>
    /// On a quest's final level: queues the quest's story scene and makes the next quest active. A
    /// level that is not final clears the queue; a quest outside the chain changes nothing.
    /// </summary>
    public void OverrideNextLevel()
    {
        if (!isFinalQuestLevel)
        {
            SlotKeys.SetString(OverrideNextSceneSuffix, "");
            return;
        }
        var step = StepOf(questID);
        if (step == null)
        {
            Log.Write("Warning: quest \"" + questID + "\" is not in the quest chain; the active quest stays as it is");
            return;
        }
        SlotKeys.SetString(OverrideNextSceneSuffix, step.Story);
        SlotKeys.SetString(ActiveQuestSuffix, step.NextQuest);
        SlotKeys.SetString(NextActiveQuestNumSuffix, step.NextQuest);
    }

    /// <summary>
    /// The other way of recording progress: a final level names the next quest's first battle (the
    /// chain's end, the ending scene) as the level in progress; any other level the battle's next scene.
    /// Saves the store.
    /// </summary>
    public void UpdateLevelProgress()
    {
        if (isFinalQuestLevel)
        {
            var step = StepOf(questID);
            bool inChain = step != null && step.NextFirstLevel != Ending;
            SlotKeys.SetString(LevelInProgressSuffix, inChain ? step!.NextFirstLevel : Ending);
            SlotKeys.SetString(ActiveQuestSuffix, inChain ? step!.NextQuest : "C1Q5");
        }
        else
        {
            var gc = GameControlTB.instance;
            if (!gc.IsAlive() || gc!.nextScene.Length == 0)
            {
                Log.Write("Error - no next scene to record as the level in progress");
                return;
            }
            SlotKeys.SetString(LevelInProgressSuffix, gc.nextScene);
        }
        SlotKeys.StampSaved();
        Prefs.Save();
    }
}
