using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Game.Camp;

/// <summary>
/// A story scene's page turning: forward and back through the pages, each typed out afresh; forward on
/// the last page presses the continue button, which leaves the scene.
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
        loadSpecLvl?.CallClickButton();
        storyIndex = Math.Max(0, storyTexts.Length - 1);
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
