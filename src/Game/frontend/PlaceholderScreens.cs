using Hexmarch.Game.Camp;
using Hexmarch.Game.Content;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Game.Frontend;

/// <summary>
/// Plain screens for scenes whose own screens come later: each names its scene, says what it will hold,
/// and has a working way on or back. The party scenes can start the company with the training party,
/// the camp opens the next quest, a story page leads to its quest's first battle.
/// </summary>
public static class PlaceholderScreens
{
    public const string NotYet = "This part of the march is still being built.";

    /// <summary>A screen naming the scene, with a way back to the main menu (or the camp, for the camp's own screens).</summary>
    public static WidgetBuilder Plain(string scene, string purpose, bool isAlt, out GameObject fade, bool backToCamp = false)
    {
        var ui = MenuKit.Begin(scene, out _, purpose + "\n" + NotYet);
        fade = MenuKit.FadeScreen(ui);
        if (backToCamp) MenuKit.GoTo(ui, "BackToCamp", "Back to Camp", MenuKit.Alt(isAlt, "CampSite"), 0f, -250f, fade, 240f);
        MenuKit.BackToMenu(ui, isAlt, fade);
        return ui;
    }

    /// <summary>The party scenes: until party creation exists, the company sets out with the training party.</summary>
    public static void Party(string scene, bool isAlt)
    {
        var ui = Plain(scene, "Here the company's six heroes are chosen and named.", isAlt, out var fade);
        string party = string.Join(", ", TrainingPartySaver.PartyFor(isAlt));
        ui.Label("Party", "Your company sets out with the training party:\n" + party, 20, 900f).At(0f, 80f);
        ui.Button("StartParty", "Set Out with This Party", 340f, 54f, null, 22).At(0f, -20f).With<TrainingPartySaver>(t =>
        {
            t.isAlt = isAlt;
            t.fadeOutScreen = fade;
        }).Out(out TrainingPartySaver saver).Out(out Button b);
        b.onClick.Add(saver.OnClick);
    }

    /// <summary>The camp: the next quest, and the way back to the main menu.</summary>
    public static void Camp(bool isAlt)
    {
        var ui = Plain(MenuKit.Alt(isAlt, "CampSite"), "The camp: shop, temple, tavern and the quest board.", isAlt, out var fade);
        ui.Label("Gold", "Gold: " + SlotKeys.GetInt(SlotKeys.GoldTotal) + "    Quest: " + LoadSpecifiedLevel.ActiveQuest(), 22).Color(MenuKit.Accent).At(0f, 90f);
        ui.Button("Quest", "Next Quest", 300f, 54f, null, 22).At(0f, 0f).With<LoadQuestButton>(q => q.fadeOutScreen = fade)
            .Out(out LoadQuestButton quest).Out(out Button b);
        b.onClick.Add(quest.OnQuestClicked);
    }

    /// <summary>A story scene: its page, then on to the quest's first battle (or the end of the chapter).</summary>
    public static void Story(string scene, bool isAlt)
    {
        string next = StoryNext(scene);
        var ui = Plain(scene, "The story of the march between quests.", isAlt, out var fade);
        string text = next == ProgressManager.Ending
            ? "The first chapter of the march ends here."
            : "A new week on the road. The next battle waits: " + next + ".";
        ui.Label("Story", text, 22, 900f).At(0f, 80f);
        ui.Button("Continue", "Continue", 300f, 54f, null, 22).At(0f, -20f).With<StoryContinue>(c =>
        {
            c.nextLevel = next;
            c.fadeOutScreen = fade;
        }).Out(out StoryContinue go).Out(out Button b);
        b.onClick.Add(go.OnClick);
    }

    /// <summary>The battle a story scene leads to: "StoryQ1" the first quest's, later ones the quest after the one just ended.</summary>
    public static string StoryNext(string scene)
    {
        string bare = scene.StartsWith(SceneHandOff.AltPrefix, StringComparison.Ordinal) ? scene[SceneHandOff.AltPrefix.Length..] : scene;
        if (bare == ProgressManager.FirstStory) return "C1Q1R1";
        foreach (var step in ProgressManager.Chain)
        {
            if (step.Story == bare) return step.NextFirstLevel;
        }
        return ProgressManager.Ending;
    }

    /// <summary>"loadingToCampSite": the end of party creation loads it directly; it goes on to the camp.</summary>
    public static void LoadingToCamp(bool isAlt)
    {
        MenuScreens.Loading(false, false);
        Prefs.SetString(SceneHandOff.LevelToLoadKey, MenuKit.Alt(isAlt, "CampSite"));
    }
}

/// <summary>
/// Starts the active slot's company with the training party: its six classes, their names, the slot
/// marked used, the party list filled; then on to the camp.
/// </summary>
public partial class TrainingPartySaver : Component
{
    public static readonly string[] HeroNames = ["Aldric", "Brenna", "Cassius", "Dorn", "Elowen", "Fenwick"];

    /// <summary>The second scene set's party: classes of its own table, which its slot loads read.</summary>
    public static readonly string[] AltPartyClasses = ["Black Orc", "Corsair", "Huntress", "Demon Knight", "Blood Shaman", "Stone Troll"];

    public static IReadOnlyList<string> PartyFor(bool isAlt) => isAlt ? AltPartyClasses : StartBattle.PartyClasses;

    public bool isAlt;
    public GameObject? fadeOutScreen;

    public void OnClick()
    {
        if (SceneHandOff.InProgress) return;
        var party = new List<UnitTB>();
        var classes = PartyFor(isAlt);
        for (int k = 0; k < SlotKeys.HeroCount && k < classes.Count; k++)
        {
            string cls = classes[k];
            SlotKeys.SetString(SlotKeys.HeroClass(k), cls);
            SlotKeys.SetString(SlotKeys.HeroName(k), HeroNames[k]);
            var t = ClassTables.Template(cls);
            if (t != null) party.Add(t);
        }
        SlotKeys.SetString(SlotKeys.OccupyStatus, "true");
        GlobalStatsTB.SetPlayerUnitList(party);
        SceneHandOff.Leave(this, MenuKit.Alt(isAlt, "CampSite"), SceneHandOff.LoadingScene, fadeOutScreen);
    }
}

/// <summary>A story page's way on: the battle becomes the level in progress and the hand-off opens it.</summary>
public partial class StoryContinue : Component
{
    public string nextLevel = "";
    public GameObject? fadeOutScreen;

    public void OnClick()
    {
        if (SceneHandOff.InProgress) return;
        string target = nextLevel == ProgressManager.Ending || nextLevel.Length == 0 ? SceneHandOff.MainMenu : nextLevel;
        if (target != SceneHandOff.MainMenu) SlotKeys.SetString(SlotKeys.LevelInProgress, target);
        SceneHandOff.Leave(this, target, SceneHandOff.LoadingScene, fadeOutScreen);
    }
}
