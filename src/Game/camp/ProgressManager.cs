using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>A campaign level's progress data, on the scene object named "ProgressManager".</summary>
public partial class ProgressManager : Component
{
    public const string ObjectName = "ProgressManager";

    public const string OverrideNextSceneSuffix = " Override nextScene";
    /// <summary>Slot key of the quest being played (no blank after the slot number).</summary>
    public const string ActiveQuestNumSuffix = "ActiveQuestNum";
    public const string SpacedActiveQuestNumSuffix = " ActiveQuestNum";
    public const string NextActiveQuestNumSuffix = "Next ActiveQuestNum";

    public bool isFinalQuestLevel;
    public bool isBonusLevel;
    public bool isAlt;
    public int questNumAlt;

    private static readonly string[] ChapterOneQuests = { "C1Q1", "C1Q2", "C1Q3", "C1Q4", "C1Q5" };
    private static readonly string[] NextQuests = { "C1Q2", "C1Q3", "C1Q4", "C1Q5", "C2Q1" };

    public static ProgressManager? Find() => GameObject.Find(ObjectName)?.GetComponent<ProgressManager>();

    /// <summary>
    /// On a quest's final level in chapter one, records the story scene to show next and the next quest;
    /// on any other level clears the override.
    /// </summary>
    public void OverrideNextLevel()
    {
        if (!isFinalQuestLevel)
        {
            SlotKeys.SetString(OverrideNextSceneSuffix, "");
            return;
        }
        string quest = SlotKeys.GetString(ActiveQuestNumSuffix);
        if (quest.Length == 0) quest = SlotKeys.GetString(SpacedActiveQuestNumSuffix);
        int i = Array.IndexOf(ChapterOneQuests, quest);
        if (i < 0) return;
        SlotKeys.SetString(OverrideNextSceneSuffix, "StoryQ" + (i + 2));
        SlotKeys.SetString(NextActiveQuestNumSuffix, NextQuests[i]);
        SlotKeys.SetString(SpacedActiveQuestNumSuffix, NextQuests[i]);
    }
}
