using Hexmarch.Platform;

namespace Hexmarch.Game.Camp;

/// <summary>The quest board's entry for one active quest: its week's title and story paragraph.</summary>
public sealed class QuestEntry
{
    public string quest = "";
    public string title = "";
    public string text = "";
}

/// <summary>A story scene: its pages in reading order and the scene its continue button opens.</summary>
public sealed class StoryEntry
{
    public string scene = "";
    public string nextScene = "";
    public List<string> pages = new();
}

/// <summary>A premade warband: its number on the warband screen, name, story, classes and heroes' names.</summary>
public sealed class WarbandEntry
{
    public int warbandNum;
    public string name = "";
    public string story = "";
    public List<string> classes = new();
    public List<string> heroNames = new();
}

/// <summary>
/// The campaign's texts, authored in content ("Campaign/Texts"): the quest board's weeks, the story
/// scenes' pages, the premade warbands, the chapter-one story window and the ending screen.
/// </summary>
public class CampaignTexts : Component
{
    public const string ResourcePath = "Campaign/Texts";

    public List<QuestEntry> questEntries = new();
    public List<StoryEntry> storyEntries = new();
    public List<WarbandEntry> warbands = new();
    public string chapterTitle = "";
    public string chapterStory = "";
    public string endingTitle = "";
    public string endingText = "";

    /// <summary>The loaded texts, or an empty set (one log line) when the content is missing.</summary>
    public static CampaignTexts Get()
    {
        var t = Resources.Load<GameObject>(ResourcePath)?.GetComponent<CampaignTexts>();
        if (t != null) return t;
        Log.Write("Error - campaign texts \"" + ResourcePath + "\" are missing; the camp shows empty texts");
        return _empty ??= CreateEmpty();
    }

    private static CampaignTexts? _empty;

    static CampaignTexts() => World.Resetting += () => _empty = null;

    private static CampaignTexts CreateEmpty()
    {
        var obj = GameObject.CreateTemplate("CampaignTextsEmpty");
        return obj.AddComponent<CampaignTexts>();
    }

    public QuestEntry? Quest(string quest) => questEntries.Find(q => q.quest == quest);

    public StoryEntry? Story(string scene) => storyEntries.Find(s => s.scene == scene);

    public WarbandEntry? Warband(int num) => warbands.Find(w => w.warbandNum == num);
}
