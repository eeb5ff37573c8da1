using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Camp;

/// <summary>
/// The campaign map: opens the level entries up to the slot's count of open campaign levels, fills the
/// progress bar by bands of that count and locks the quest board's later weeks; fills in a missing
/// difficulty setting. In batch mode the count comes from the active quest, once.
/// </summary>
public class CampaignManager : Component
{
    public const string LockedEntry = "x";
    public const string QuestLocked = "Quest Locked";

    public bool isBatchUnlock;
    public Slider[] diffSliders = [];
    public Label[] diffLabels = [];
    public ProgressBar? campaignSlider;
    public int campaignLevelsAvailable = 1;
    public Label[] campaignLabels = [];
    public Button[] campaignButtons = [];
    public Label[] questTitles = [];
    public Label[] questText = [];
    /// <summary>The entry of the battle the road goes to next (gold on the map); -1 for none.</summary>
    [NotCopied] public int currentLevel = -1;

    public static readonly Color CurrentColour = new(1f, 0.82f, 0.4f);
    /// <summary>A locked week's title: faint beside the open weeks' gold.</summary>
    public static readonly Color LockedWeekColour = new(0.5f, 0.47f, 0.42f);

    /// <summary>The bar's value per band, from the first band up.</summary>
    public static readonly float[] BandValues = [0f, 0.1974131f, 0.3861446f, 0.5748761f, 0.7636076f, 0.9523391f];

    /// <summary>Levels opened at once in batch mode by the active quest; any other quest opens 30.</summary>
    public static int BatchCount(string quest) => quest switch
    {
        "C1Q1" => 1,
        "C1Q2" => 10,
        "C1Q3" => 15,
        "C1Q4" => 20,
        "C1Q5" => 25,
        _ => 30,
    };

    /// <summary>The band (0 to 5) a count of open levels falls in: 5 wide, from 6 (normal) or 10 (batch).</summary>
    public static int Band(int levels, bool batch)
    {
        int first = batch ? 10 : 6;
        if (levels < first) return 0;
        return Math.Min(5, 1 + (levels - first) / 5);
    }

    protected override void Start()
    {
        campaignLevelsAvailable = SlotKeys.GetInt(ProgressManager.CampaignLevelsAvailableSuffix);
        if (isBatchUnlock && campaignLevelsAvailable <= 1)
        {
            campaignLevelsAvailable = BatchCount(SlotKeys.GetString(ProgressManager.ActiveQuestSuffix));
            SlotKeys.SetInt(ProgressManager.CampaignLevelsAvailableSuffix, campaignLevelsAvailable);
        }
        if (campaignLevelsAvailable == 0) campaignLevelsAvailable = 1;

        // The first march opens no count of its own as it goes: the road the slot has travelled
        // opens its battles and weeks, so week 2 is open once both battles of week 1 are won.
        int weekReached = 0;
        if (!isBatchUnlock)
        {
            var texts = CampaignTexts.Get();
            var (levels, week) = NextBattle.RoadSoFar(texts);
            campaignLevelsAvailable = Math.Max(campaignLevelsAvailable, levels);
            weekReached = week;
            currentLevel = Array.IndexOf(NextBattle.QuestBattles, NextBattle.Upcoming(texts));
        }

        for (int i = 0; i < campaignLabels.Length; i++)
        {
            if (i < campaignLevelsAvailable) continue;
            if (campaignLabels[i] != null) campaignLabels[i].text = LockedEntry;
            if (i < campaignButtons.Length && campaignButtons[i] != null)
            {
                campaignButtons[i].Enabled = false;
                var collider = campaignButtons[i].GetComponent<WidgetCollider>();
                if (collider != null) collider.Enabled = false;
            }
        }

        if (currentLevel >= 0 && currentLevel < campaignLabels.Length && campaignLabels[currentLevel] != null)
            campaignLabels[currentLevel].color = CurrentColour;

        int band = Math.Max(Band(campaignLevelsAvailable, isBatchUnlock), weekReached);
        if (campaignSlider != null) campaignSlider.value = BandValues[band];
        // Band b leaves entries 0 to b open on the quest board; entry 0 is never locked.
        for (int j = Math.Max(1, band + 1); j <= 5; j++)
        {
            if (j < questTitles.Length && questTitles[j] != null)
            {
                questTitles[j].text = QuestLocked;
                questTitles[j].color = LockedWeekColour;
                questTitles[j].fontSize = Math.Max(1, questTitles[j].fontSize - 2);
            }
            if (j < questText.Length && questText[j] != null) questText[j].text = "";
        }

        if (Prefs.GetString(OptionKeys.DifficultyText) == "")
        {
            Prefs.SetFloat(OptionKeys.DifficultyValue, 0.5f);
            Prefs.SetString(OptionKeys.DifficultyText, "Normal");
        }
        float diff = Prefs.GetFloat(OptionKeys.DifficultyValue);
        string diffText = Prefs.GetString(OptionKeys.DifficultyText);
        foreach (var s in diffSliders) if (s != null) s.Set(diff, notify: false);
        foreach (var l in diffLabels) if (l != null) l.text = diffText;
    }
}

/// <summary>The quest board's current week: title and story paragraph of the slot's active quest.</summary>
public class QuestManager : Component
{
    public const string LevelsLocked = "Levels Locked";
    /// <summary>The week shown for any quest past the chapter (and for an unknown one).</summary>
    public const string LaterQuest = "C2Q1";

    public Label? questTitle;
    public Label? questText;
    public string currentQuest = "";
    public bool isAlt;
    public GameObject? quickBattleAlt1;
    public GameObject? quickBattleAlt2;
    public Label? quickBattleAlt2Text;

    protected override void Start()
    {
        if (isAlt)
        {
            int levels = SlotKeys.GetInt(ProgressManager.CampaignLevelsAvailableSuffix);
            SetCollider(quickBattleAlt1, true);
            bool open = levels > 10;
            SetCollider(quickBattleAlt2, open);
            if (!open && quickBattleAlt2Text != null)
            {
                quickBattleAlt2Text.text = LevelsLocked;
                // a locked battle reads as a note, not as a button to press
                quickBattleAlt2Text.color = new Color(0.72f, 0.7f, 0.66f);
                var face = quickBattleAlt2?.GetComponent<Sprite>();
                if (face != null) face.color = face.color with { A = 0f };
            }
            return;
        }
        currentQuest = SlotKeys.GetString(ProgressManager.ActiveQuestSuffix);
        var texts = CampaignTexts.Get();
        var entry = texts.Quest(currentQuest) ?? texts.Quest(LaterQuest);
        if (entry == null) return;
        if (questTitle != null) questTitle.text = entry.title;
        if (questText != null) questText.text = entry.text;
    }

    private static void SetCollider(GameObject? obj, bool on)
    {
        var c = obj?.GetComponent<WidgetCollider>();
        if (c != null) c.Enabled = on;
    }
}

/// <summary>A chapter tab of the campaign map: brings its chapter's panel to the top when the chapter is open.</summary>
public class ChapterTab : Component
{
    public const string Unlocked = "Unlocked";

    public Widget? chapter1Tab;
    public Widget? chapter2Tab;
    public Widget? chapter3Tab;
    public Widget? chapter4Tab;
    public Widget? chapter5Tab;
    public int chapterNum = 1;

    public static string StatusSuffix(int chapter) => " C" + chapter + " Status";

    public void OnChapterTabClick()
    {
        string status = SlotKeys.GetString(StatusSuffix(chapterNum));
        Log.Debug("Chapter " + chapterNum + " status: " + status);
        if (status != Unlocked || chapterNum < 1 || chapterNum > 5) return;
        Widget?[] tabs = [chapter1Tab, chapter2Tab, chapter3Tab, chapter4Tab, chapter5Tab];
        for (int i = 0; i < tabs.Length; i++)
        {
            if (tabs[i] != null) tabs[i]!.depth = i + 1 == chapterNum ? 2 : 1;
        }
    }
}

/// <summary>
/// The campaign map's chapter pages: the panel a chapter tab raises to the top is the one shown; the
/// others are put away with their contents, so a page never shows through another.
/// </summary>
public class ChapterPages : Component
{
    public Widget?[] pages = [];
    /// <summary>The tabs, in the pages' order: the shown page's tab is lit in gold.</summary>
    public Button?[] tabs = [];

    public static readonly Color ActiveTabTint = new(1f, 0.82f, 0.45f, 1f);
    public static readonly Color ActiveTabText = new(1f, 0.85f, 0.4f, 1f);

    protected override void LateUpdate()
    {
        int top = int.MinValue;
        foreach (var p in pages) if (p != null) top = Math.Max(top, p.depth);
        bool shown = false;
        foreach (var p in pages)
        {
            if (p == null) continue;
            bool on = !shown && p.depth == top;
            shown |= on;
            if (p.GameObject.ActiveSelf != on) p.GameObject.SetActive(on);
        }
        for (int i = 0; i < tabs.Length; i++)
        {
            var tab = tabs[i];
            if (tab == null) continue;
            bool active = i < pages.Length && pages[i] != null && pages[i]!.GameObject.ActiveSelf;
            var tint = active ? ActiveTabTint : Color.White;
            if (tab.defaultColor != tint)
            {
                tab.defaultColor = tab.hoverColor = tint;
                tab.UpdateColor();
            }
            if (WidgetTree.Find<Label>(tab.GameObject, "Label") is { } label) label.color = active ? ActiveTabText : Color.White;
        }
    }
}

/// <summary>The chapter-one story window: shown until it has been closed once in the slot.</summary>
public class ManageStoryWindow : Component
{
    public const string StoryToldSuffix = " C1 Story Told";

    public GameObject? storyWindow;

    protected override void Start() => storyWindow?.SetActive(SlotKeys.GetString(StoryToldSuffix) == "false");

    public void OnPlayerClick()
    {
        SlotKeys.SetString(StoryToldSuffix, "true");
        storyWindow?.SetActive(false);
    }
}

/// <summary>Opening and closing story labels of a screen.</summary>
public class StoryManager : Component
{
    public Label? startStoryLbl;
    public Label? endStoryLbl;
    public string startStory = "";
    public string endStory = "";
    public bool showStartStory;
    public bool showEndStory;

    protected override void Start()
    {
        if (showStartStory && startStoryLbl != null) startStoryLbl.text = startStory;
        if (showEndStory && endStoryLbl != null) endStoryLbl.text = endStory;
    }
}

/// <summary>A flavour-text button: puts its title and text into the screen's labels.</summary>
public class FluffManager : Component
{
    public Label? fluffTextLbl;
    public Label? fluffTitleLbl;
    public string fluffText = "";
    public string fluffTitle = "";
    public TweenAlpha? fluffTween;

    public void OnFluffButton()
    {
        if (fluffTextLbl != null) fluffTextLbl.text = fluffText;
        if (fluffTitleLbl != null) fluffTitleLbl.text = fluffTitle;
    }
}

/// <summary>The quest menu's open button; the screen's bindings show the menu.</summary>
public class OnQuestButton : Component
{
    public GameObject? questMenu;

    public void OnPlayerClick() { }
}

/// <summary>The quest menu's close button; the screen's bindings hide the menu.</summary>
public class CloseQuestMenu : Component
{
    public GameObject? questMenu;

    public void OnPlayerClick() { }
}

/// <summary>A marker on the camp's pack objects.</summary>
public class Packinfo : Component
{
}
