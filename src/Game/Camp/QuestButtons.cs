using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Camp;

/// <summary>
/// The camp's quest button: opens the story scene queued at the end of a quest (once: it becomes the
/// level in progress), else the slot's level in progress, through the loading scene.
/// </summary>
public class LoadQuestButton : Component
{
    public const float FadeSeconds = 2f;

    public GameObject? fadeOutScreen;

    public void OnQuestClicked()
    {
        if (SceneHandOff.InProgress) return;
        string queued = SlotKeys.GetString(ProgressManager.OverrideNextSceneSuffix);
        string target;
        if (queued.Length > 0)
        {
            target = queued;
            SlotKeys.SetString(ProgressManager.LevelInProgressSuffix, queued);
            SlotKeys.SetString(ProgressManager.OverrideNextSceneSuffix, "");
        }
        else
        {
            target = SlotKeys.GetString(ProgressManager.LevelInProgressSuffix);
        }
        if (target.Length == 0)
        {
            // A slot whose keys were never written: start the chain from its first scene.
            Log.Write("Warning: the slot has no level in progress; starting the quest chain at " + ProgressManager.FirstStory);
            target = ProgressManager.FirstStory;
        }
        SceneHandOff.Leave(this, target, SceneHandOff.LoadingScene, fadeOutScreen.IsAlive() ? fadeOutScreen : null, FadeSeconds);
    }

    public IEnumerator WaitForFadeOutAndChangeLevel(float waitTime) =>
        SceneHandOff.FadeAndLoad(fadeOutScreen, waitTime, SceneHandOff.LoadingScene, null);
}

/// <summary>
/// The camp's resume button: once a quest's first battle is won, the quest is in progress and the
/// button opens its next battle (the one the quest button opens too); otherwise there is nothing to
/// resume and it says so.
/// </summary>
public class ResumeLastLevel : Component
{
    public const string NothingToResume = "No saved level to resume. Select a new quest or replay an old one from the quest menu instead.";
    public const string QuestInProgressSuffix = " Quest In Progress";

    public WdgLabel? instructionLabel;

    public string origInstructions { get; set; } = "";

    protected override void Awake()
    {
        if (instructionLabel != null) origInstructions = instructionLabel.text;
    }

    /// <summary>
    /// A quest counts as in progress when the slot says so, when a battle of it was saved mid-way, or
    /// when no story is queued and the level in progress is a quest battle past its quest's first (a
    /// battle of the quest was won). A week whose story was read but none of whose battles was played
    /// has nothing to resume: Begin Quest starts it.
    /// </summary>
    public static bool QuestInProgress()
    {
        if (SlotKeys.GetString(QuestInProgressSuffix) == "true") return true;
        string level = SlotKeys.GetString(ProgressManager.LevelInProgressSuffix);
        if (!NextBattle.IsQuestBattle(level)) return false;
        if (SlotKeys.IsBattleMarkedInProgress() && SlotKeys.GetString(SlotKeys.BattleLevelInProgress) == level) return true;
        return SlotKeys.GetString(ProgressManager.OverrideNextSceneSuffix).Length == 0 && NextBattle.Place(level).Number > 1;
    }

    /// <summary>The caption's colour while there is nothing to resume: the button still answers, with the reason.</summary>
    public static readonly Color IdleCaption = new(0.6f, 0.62f, 0.68f);

    protected override void Start()
    {
        // Told at a glance: a button with nothing behind it reads muted.
        if (!QuestInProgress() && GetComponentInChildren<WdgLabel>() is { } caption) caption.color = IdleCaption;
    }

    public void OnPlayerClick()
    {
        if (SceneHandOff.InProgress) return;
        if (QuestInProgress())
        {
            string level = SlotKeys.GetString(ProgressManager.LevelInProgressSuffix);
            if (level.Length > 0)
            {
                if (instructionLabel != null) instructionLabel.text = origInstructions;
                SceneHandOff.LoadDirect(level);
                return;
            }
        }
        if (instructionLabel != null) instructionLabel.text = NothingToResume;
    }
}

/// <summary>What the quest board says comes next: the quest's name and which of its battles, in words.</summary>
public static class NextBattle
{
    /// <summary>The chapter's quest battles in order.</summary>
    public static readonly string[] QuestBattles =
    [
        "C1Q1R1", "C1Q1R2", "C1Q2R1", "C1Q2R2", "C1Q2R3", "C1Q3R1", "C1Q3R2", "C1Q4R1", "C1Q4R2", "C1Q4R3", "C1Q5R1", "C1Q5R2",
    ];

    public static bool IsQuestBattle(string scene) => Array.IndexOf(QuestBattles, scene) >= 0;

    /// <summary>The quest a battle belongs to ("C1Q2R3" gives "C1Q2").</summary>
    public static string QuestOf(string battle) => battle.Length >= 4 ? battle[..4] : "";

    /// <summary>Where a battle stands in its quest: its number and the quest's count of battles (0, 0 for no quest battle).</summary>
    public static (int Number, int Of) Place(string battle)
    {
        if (!IsQuestBattle(battle)) return (0, 0);
        string quest = QuestOf(battle);
        int of = QuestBattles.Count(b => b.StartsWith(quest, StringComparison.Ordinal));
        return (battle[^1] - '0', of);
    }

    /// <summary>The quest's name as the board titles it, without the trailing dots ("Week 1 - A Journey Begins").</summary>
    public static string QuestName(string quest, CampaignTexts texts)
    {
        string title = texts.Quest(quest)?.title ?? "";
        title = title.TrimEnd('.', ' ');
        return title.Length > 0 ? title : quest;
    }

    /// <summary>
    /// The board's lines for the slot: "Next: Week 1 - A Journey Begins" over "battle 2 of 2" while a
    /// quest is under way, "its story, then battle 1 of 3" under the quest when a week begins, and
    /// the ending after the last quest; "" when the slot names nothing the board knows.
    /// </summary>
    public static string Text(CampaignTexts texts)
    {
        string queued = SlotKeys.GetString(ProgressManager.OverrideNextSceneSuffix);
        string scene = queued.Length > 0 ? queued : SlotKeys.GetString(ProgressManager.LevelInProgressSuffix);
        if (IsQuestBattle(scene))
        {
            var (n, of) = Place(scene);
            return "Next: " + QuestName(QuestOf(scene), texts) + "\nbattle " + n + " of " + of;
        }
        string first = texts.Story(scene)?.nextScene ?? "";
        if (IsQuestBattle(first))
        {
            var (_, of) = Place(first);
            return "Next: " + QuestName(QuestOf(first), texts) + "\nits story, then battle 1 of " + of;
        }
        if (scene.StartsWith("Story", StringComparison.Ordinal) || scene == ProgressManager.Ending)
            return "Next: the end of chapter one";
        return "";
    }

    /// <summary>
    /// The quest battle the slot goes to next: the level in progress, else the first battle of the
    /// story queued or in progress, else the first battle of the active quest; "" past the chapter.
    /// </summary>
    public static string Upcoming(CampaignTexts texts)
    {
        string queued = SlotKeys.GetString(ProgressManager.OverrideNextSceneSuffix);
        string scene = queued.Length > 0 ? queued : SlotKeys.GetString(ProgressManager.LevelInProgressSuffix);
        if (IsQuestBattle(scene)) return scene;
        string first = texts.Story(scene)?.nextScene ?? "";
        if (IsQuestBattle(first)) return first;
        string quest = SlotKeys.GetString(ProgressManager.ActiveQuestSuffix);
        if (quest.Length == 0) quest = ProgressManager.FirstQuest;
        return QuestBattles.FirstOrDefault(b => b.StartsWith(quest, StringComparison.Ordinal)) ?? "";
    }

    /// <summary>
    /// How far the slot's road goes: the campaign levels reached (the upcoming battle and those before
    /// it; all of them past the chapter) and the week it stands in (0 for week 1, 5 past the chapter).
    /// </summary>
    public static (int Levels, int Week) RoadSoFar(CampaignTexts texts)
    {
        string next = Upcoming(texts);
        int at = Array.IndexOf(QuestBattles, next);
        if (at >= 0) return (at + 1, next[3] - '1');
        // Past the chapter's last battle (or on its ending): the whole road lies behind.
        return (QuestBattles.Length, 5);
    }
}
