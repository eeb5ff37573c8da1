using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Camp;

/// <summary>
/// A story scene's page turning: forward and back through the pages, each typed out afresh; forward on
/// the last page presses the continue button, which leaves the scene. A story read to its end that
/// the slot's quest stood at gives way to its battle: a retreat from that battle does not tell it again.
/// </summary>
public class StoryTextManager : Component
{
    public GameObject?[] storyTexts = [];
    public Typewriter?[] typeWriters = [];
    public int storyIndex;
    public LoadSpecifiedLevel? loadSpecLvl;
    public bool ignoreTypeWriter;

    public void OnNextStoryButton()
    {
        storyIndex++;
        if (storyIndex < storyTexts.Length && storyIndex < typeWriters.Length)
        {
            for (int i = 0; i < storyTexts.Length; i++)
            {
                if (!ignoreTypeWriter && i < typeWriters.Length) typeWriters[i]?.Finish();
                storyTexts[i]?.SetActive(false);
            }
            ShowPage();
            return;
        }
        if (loadSpecLvl != null && !SceneHandOff.InProgress) RecordStoryRead(loadSpecLvl.levelName);
        loadSpecLvl?.CallClickButton();
        storyIndex = Math.Max(0, storyTexts.Length - 1);
    }

    /// <summary>The slot's quest moves from this story scene on to the battle it leads to.</summary>
    private static void RecordStoryRead(string battle)
    {
        if (!NextBattle.IsQuestBattle(battle)) return;
        if (SlotKeys.GetString(ProgressManager.LevelInProgressSuffix) != SceneManager.ActiveSceneName) return;
        SlotKeys.SetString(ProgressManager.LevelInProgressSuffix, battle);
    }

    public void OnPrevStoryButton()
    {
        storyIndex--;
        if (storyIndex < 0)
        {
            storyIndex = 0;
            return;
        }
        foreach (var page in storyTexts) page?.SetActive(false);
        ShowPage();
    }

    private void ShowPage()
    {
        if (storyIndex >= storyTexts.Length) return;
        storyTexts[storyIndex]?.SetActive(true);
        if (ignoreTypeWriter || storyIndex >= typeWriters.Length) return;
        var tw = typeWriters[storyIndex];
        if (tw != null) tw.Play(tw.FullText);
    }
}
