using System.Collections;
using Hexmarch.Platform;

namespace Hexmarch.Game.Camp;

/// <summary>
/// The camp's quest button: opens the story scene queued at the end of a quest (once: it becomes the
/// level in progress), else the slot's level in progress, through the loading scene.
/// </summary>
public partial class LoadQuestButton : Component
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

/// <summary>The camp's resume button: there is no saved level to resume from the camp, so it says so.</summary>
public partial class ResumeLastLevel : Component
{
    public const string NothingToResume = "No saved level to resume. Select a new quest or replay an old one from the quest menu instead.";
    public const string QuestInProgressSuffix = " Quest In Progress";

    public WdgLabel? instructionLabel;

    public string origInstructions { get; set; } = "";

    protected override void Awake()
    {
        if (instructionLabel != null) origInstructions = instructionLabel.text;
    }

    public void OnPlayerClick()
    {
        // Nothing writes " Quest In Progress", so the refusal is what a player sees.
        if (SlotKeys.GetString(QuestInProgressSuffix) == "true")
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
