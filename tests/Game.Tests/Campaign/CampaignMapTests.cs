/*
 * Runs the campaign map, quest board, chapter tabs and story screens on a headless host and reads
 * back what their widgets show. The constructor loads the content and makes slot 3 active, so the
 * per-slot keys written through Slot are the ones the screens read. The map, board, tab and window
 * tests wire a component by hand, with Map and Labels supplying the parts, then step the host so
 * it starts. The story tests instead register StoryScreen.Build as a scene and load it through the
 * host. State must be in Prefs before the component under test starts or is clicked.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Camp.Screens;
using Hexmarch.Game.Content;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Campaign;

/// <summary>The campaign map, quest board, chapter tabs, story window and story pages.</summary>
public sealed class CampaignMapTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is already up when the
    /// content is loaded and Prefs are written. xUnit makes a new instance for each test case,
    /// which gives each case its own host.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public CampaignMapTests()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        // Must agree with the number in Slot. If the two differ, the tests write keys under one
        // slot while the screens read another.
        Prefs.SetInt("ActiveSlot", 3);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The suffix brings its own leading space: " ActiveQuestNum" gives "Slot 3 ActiveQuestNum".
    /// </summary>
    private static string Slot(string suffix) => "Slot 3" + suffix;

    /// <summary>
    /// Each label's text starts out the same as its object's name, prefix plus index. A test can
    /// therefore tell a label the screen has written from one it left alone.
    /// </summary>
    private static Label[] Labels(string prefix, int n) => Enumerable.Range(0, n).Select(i =>
    {
        var l = new GameObject(prefix + i).AddComponent<Label>();
        l.text = prefix + i;
        return l;
    }).ToArray();

    /// <summary>
    /// A null stored count leaves the key as it was, so a second map can be built on what an
    /// earlier one saved. The quest is written on each call, falling back to C1Q1.
    /// </summary>
    private CampaignManager Map(bool batch, int? stored, string quest = "C1Q1")
    {
        if (stored is int s) Prefs.SetInt(Slot(" CampaignLevelsAvailable"), s);
        Prefs.SetString(Slot(" ActiveQuestNum"), quest);
        var obj = new GameObject("Map");
        // The object stays inactive until the fields below are assigned, so the manager starts
        // with its labels, buttons and bars in place. SetActive(true) and the step then let it
        // run.
        obj.SetActive(false);
        var m = obj.AddComponent<CampaignManager>();
        m.isBatchUnlock = batch;
        m.campaignLabels = Labels("Level", 30);
        // Collider and button go on the label's own object, because the tests check that both are
        // switched off together. ToArray runs the lazy Select once; enumerating it again would add
        // a second set of components.
        m.campaignButtons = m.campaignLabels.Select(l => { l.GameObject.AddComponent<WidgetCollider>(); return l.GameObject.AddComponent<Button>(); }).ToArray();
        m.questTitles = Labels("Title", 6);
        m.questText = Labels("Text", 6);
        m.campaignSlider = new GameObject("Bar").AddComponent<ProgressBar>();
        m.diffLabels = Labels("Diff", 2);
        m.diffSliders = [new GameObject("DiffSlider").AddComponent<Slider>()];
        obj.SetActive(true);
        _host.Step();
        return m;
    }

    /// <summary>
    /// The index of the first locked entry equals the number of open entries before it. FindIndex
    /// gives -1 when nothing is locked, which callers must treat as all open.
    /// </summary>
    private static int LockedFrom(CampaignManager m) => Array.FindIndex(m.campaignLabels, l => l.text == CampaignManager.LockedEntry);

    /// <summary>
    /// Indices count from zero, so index 1 is the title of week 2.
    /// </summary>
    private static int[] LockedQuests(CampaignManager m) =>
        Enumerable.Range(0, 6).Where(j => m.questTitles[j].text == CampaignManager.QuestLocked).ToArray();

    [Theory]
    [InlineData("C1Q1R1", "Week 1, battle 1", "Week 1, battle 1: A Journey Begins...")]
    [InlineData("C1Q4R3", "Week 4, battle 3", null)]
    [InlineData("Bonus12", "Bonus battle 12", "Bonus battle 12")]
    [InlineData("Alt-BonusB", "Quick battle B", "Quick battle B")]
    [InlineData("LearnerBattleC", "Training battle", "Training battle")]
    [InlineData("Somewhere", "Somewhere", "Somewhere")]
    public void BattlesReadByWeekAndNumberNotByCodeName(string level, string name, string? withQuest)
    {
        Assert.Equal(name, BattleNames.Of(level));
        string full = BattleNames.WithQuest(level, CampaignTexts.Get());
        // A null withQuest asks only that something follows the battle name and a colon, without
        // pinning the quest's title.
        if (withQuest != null) Assert.Equal(withQuest, full);
        else Assert.StartsWith(name + ": ", full);
    }

    [Theory]
    [InlineData("C1Q1", "", "", 1, 0, 0f)]                    // a new game
    [InlineData("C1Q1", "C1Q1R2", "", 2, 1, 0f)]              // week 1's first battle won
    [InlineData("C1Q2", "CampSite", "StoryQ2", 3, 2, 0.1974131f)] // both battles of week 1 won: week 2 opens
    [InlineData("C1Q3", "C1Q3R2", "", 7, 6, 0.3861446f)]
    [InlineData("C2Q1", "CampSite", "StoryQ6", 12, -1, 0.9523391f)] // the chapter is done
    public void The_first_marchs_map_shows_the_road_the_slot_has_travelled(string quest, string inProgress, string queued, int open, int current, float bar)
    {
        // Written before Map is called, because the manager works out the road from these keys
        // when it starts.
        Prefs.SetString(Slot(" LevelInProgress"), inProgress);
        Prefs.SetString(Slot(" Override nextScene"), queued);
        // The stored count is 1 in each row while 1 to 12 entries are expected open, so the result
        // has to come from the quest, the battle in progress and the queued story.
        var m = Map(batch: false, stored: 1, quest);

        Assert.Equal(open, LockedFrom(m) < 0 ? 30 : LockedFrom(m));
        Assert.Equal(current, m.currentLevel);
        // A current of -1 means no entry is marked, as when the chapter is done, so there is no
        // label whose colour could be checked.
        if (current >= 0) Assert.Equal(CampaignManager.CurrentColour, m.campaignLabels[current].color);
        Assert.Equal(bar, m.campaignSlider!.value, 4);
        // Turns the quest's digit into a zero-based week: "C1Q3" gives '3' - '1' = 2. "C2Q1" would
        // come out as 0 by that sum, so it is set to 5, past the last week to be locked.
        int week = quest == "C2Q1" ? 5 : quest[3] - '1';
        // The weeks after the current one must be locked. Week 2 gives Range(3, 3), which is 3, 4
        // and 5; week 5 gives Range(6, 0), which is empty.
        Assert.Equal(Enumerable.Range(week + 1, 5 - week).Where(j => j >= 1).ToArray(), LockedQuests(m));
    }

    [Theory]
    [InlineData(0, 1, 0f, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(6, 6, 0.1974131f, new[] { 2, 3, 4, 5 })]
    [InlineData(26, 26, 0.9523391f, new int[0])]
    public void The_normal_map_opens_entries_up_to_the_count_and_locks_weeks_by_band(int stored, int open, float bar, int[] locked)
    {
        var m = Map(batch: false, stored);
        // A stored count of 0 still opens one entry, so a fresh slot has a battle to play.
        Assert.Equal(open, m.campaignLevelsAvailable);
        Assert.Equal(open, LockedFrom(m));
        // Entry number open is the first locked one and open - 1 the last open one. The rows stop
        // at 26, which keeps this index inside the 30 buttons.
        Assert.False(m.campaignButtons[open].Enabled);
        Assert.False(m.campaignButtons[open].GetComponent<WidgetCollider>()!.Enabled);
        Assert.True(m.campaignButtons[open - 1].Enabled);
        Assert.Equal(bar, m.campaignSlider!.value);
        Assert.Equal(locked, LockedQuests(m));
        // The floor of one entry lives only in the manager's field; the normal map leaves the
        // stored 0 as it is.
        Assert.Equal(stored, Prefs.GetInt(Slot(" CampaignLevelsAvailable")));
    }

    [Fact]
    public void A_locked_entry_sits_back_and_comes_forward_again_once_opened()
    {
        var entry = new GameObject("Level0");
        var face = entry.AddComponent<Sprite>();
        var label = new GameObject("Label").AddComponent<Label>();
        var caption = new GameObject("Locked").AddComponent<Label>();
        label.Transform.SetParent(entry.Transform, false);
        caption.Transform.SetParent(entry.Transform, false);
        // Only the label is assigned, so the component has to reach the sprite and the caption by
        // itself. Both are in place before it is added.
        entry.AddComponent<LockedEntryFace>().label = label;

        // The label's text is the signal for the lock: no flag is set, and the change shows after
        // the next step.
        label.text = CampaignManager.LockedEntry;
        _host.Step();
        Assert.Equal(LockedEntryFace.LockedScale, entry.Transform.LocalScale.X);
        Assert.Equal(LockedEntryFace.LockedAlpha, face.alpha);
        // The word stays whole and full strength on the faint face, so it can be read.
        Assert.Equal(1f, caption.alpha);
        // LossyScale multiplies the scales up the parent chain. A result of 1 under a parent at
        // LockedScale means the caption's own scale cancels the shrinking; three decimals allow
        // for rounding.
        Assert.Equal(1f, caption.Transform.LossyScale.X, 3);
        Assert.Equal(0f, label.alpha);

        label.text = "Week 1, battle 2";
        _host.Step();
        Assert.Equal(1f, entry.Transform.LocalScale.X);
        Assert.Equal(1f, face.alpha);
        Assert.Equal(1f, label.alpha);
        Assert.False(caption.GameObject.ActiveSelf);
    }

    [Fact]
    public void Locked_weeks_fade_beside_the_open_ones()
    {
        var m = Map(batch: false, 0);
        // Week 1 is open even with a stored count of 0, so its title gives the normal size to
        // compare with.
        int open = m.questTitles[0].fontSize;
        Assert.Equal(CampaignManager.LockedWeekColour, m.questTitles[1].color);
        Assert.True(m.questTitles[1].fontSize < open);
        Assert.NotEqual(CampaignManager.LockedWeekColour, m.questTitles[0].color);
    }

    [Fact]
    public void Batch_mode_derives_the_count_from_the_quest_once()
    {
        // The stored 1 is replaced by the count derived from C1Q3, and that 15 is also written
        // back to the slot.
        var m = Map(batch: true, 1, "C1Q3");
        Assert.Equal(15, m.campaignLevelsAvailable);
        Assert.Equal(15, Prefs.GetInt(Slot(" CampaignLevelsAvailable")));
        Assert.Equal(0.3861446f, m.campaignSlider!.value);

        // Null keeps the saved 15. The quest has moved on to C1Q4, yet the count stays, which
        // shows that a derived count is not worked out afresh.
        var again = Map(batch: true, null, "C1Q4");
        Assert.Equal(15, again.campaignLevelsAvailable);

        // Putting 0 in the store makes the manager derive the count again, and C2Q1 opens all 30
        // entries.
        var later = Map(batch: true, 0, "C2Q1");
        Assert.Equal(30, later.campaignLevelsAvailable);
        Assert.Equal(0.9523391f, later.campaignSlider!.value);
        Assert.Empty(LockedQuests(later));
    }

    [Fact]
    public void The_map_fills_in_a_missing_difficulty_and_shows_a_stored_one()
    {
        // Neither difficulty key has been set at this point, so the 0.5 read below was stored by
        // the map itself.
        var m = Map(batch: false, 1);
        Assert.Equal(0.5f, Prefs.GetFloat("DifficultyValue"));
        Assert.All(m.diffLabels, l => Assert.Equal("Normal", l.text));
        Assert.Equal(0.5f, m.diffSliders[0].value);

        // The wording and the number are separate keys, one shown on the labels and the other on
        // the slider, so both are written.
        Prefs.SetString("DifficultyText", "Hard");
        Prefs.SetFloat("DifficultyValue", 0.75f);
        var m2 = Map(batch: false, 1);
        Assert.All(m2.diffLabels, l => Assert.Equal("Hard", l.text));
        Assert.Equal(0.75f, m2.diffSliders[0].value);
    }

    [Theory]
    [InlineData("C1Q1", "Week 1 - A Journey Begins...", "We have enlisted with a dwarf army")]
    [InlineData("C1Q2", "Week 2 - Signs of Trouble", "While news of Ratmen infesting these halls")]
    [InlineData("C1Q3", "Week 3 - Into the Catacombs", "News of the Goblins and their state of war")]
    [InlineData("C1Q4", "Week 4 - An Enemy United", "An expedition by the dwarf army")]
    [InlineData("C1Q5", "Week 5 - Assassination", "With the Greater Demon slain")]
    [InlineData("C2Q1", "Week 6 - Consolidation", "The death of the Ratmen general")]
    [InlineData("C9Q9", "Week 6 - Consolidation", "The death of the Ratmen general")]
    public void The_quest_board_names_the_active_week(string quest, string title, string opening)
    {
        Prefs.SetString(Slot(" ActiveQuestNum"), quest);
        var obj = new GameObject("Board");
        obj.SetActive(false);
        var q = obj.AddComponent<QuestManager>();
        q.questTitle = Labels("T", 1)[0];
        q.questText = Labels("X", 1)[0];
        obj.SetActive(true);
        _host.Step();
        Assert.Equal(title, q.questTitle.text);
        Assert.StartsWith(opening, q.questText.text, StringComparison.Ordinal);
        // The inclusive length range catches a body that is cut short or has grown far too long,
        // without repeating the whole text here.
        Assert.InRange(q.questText.text.Length, 270, 580);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void The_second_sets_board_opens_its_second_quick_battle_past_ten_levels(int levels, bool open)
    {
        Prefs.SetInt(Slot(" CampaignLevelsAvailable"), levels);
        var obj = new GameObject("Board");
        obj.SetActive(false);
        var q = obj.AddComponent<QuestManager>();
        q.isAlt = true;
        q.quickBattleAlt1 = new GameObject("Q1");
        // Switched off beforehand, so finding it enabled later proves that the board turned it on.
        q.quickBattleAlt1.AddComponent<WidgetCollider>().Enabled = false;
        q.quickBattleAlt2 = new GameObject("Q2");
        q.quickBattleAlt2.AddComponent<WidgetCollider>();
        q.quickBattleAlt2Text = Labels("Caption", 1)[0];
        obj.SetActive(true);
        _host.Step();
        Assert.True(q.quickBattleAlt1.GetComponent<WidgetCollider>()!.Enabled);
        Assert.Equal(open, q.quickBattleAlt2.GetComponent<WidgetCollider>()!.Enabled);
        // "Caption0" is the text Labels gave it, so an open quick battle must leave its caption
        // untouched.
        Assert.Equal(open ? "Caption0" : QuestManager.LevelsLocked, q.quickBattleAlt2Text.text);
    }

    [Fact]
    public void A_chapter_tab_raises_only_an_unlocked_chapter()
    {
        var panels = Enumerable.Range(0, 5).Select(i => new GameObject("C" + i).AddComponent<Widget>()).ToArray();
        var tab = new GameObject("Tab").AddComponent<ChapterTab>();
        (tab.chapter1Tab, tab.chapter2Tab, tab.chapter3Tab, tab.chapter4Tab, tab.chapter5Tab) = (panels[0], panels[1], panels[2], panels[3], panels[4]);
        tab.chapterNum = 3;
        // Chapter 3 has no status key yet, so the click must leave all depths at 0 and not lower
        // the other panels either.
        tab.OnChapterTabClick();
        Assert.All(panels, p => Assert.Equal(0, p.depth));

        Prefs.SetString(Slot(" C3 Status"), "Unlocked");
        tab.OnChapterTabClick();
        // chapterNum counts from one, so chapter 3 is panels[2]. It goes to depth 2 and the others
        // to 1, which puts it in front.
        Assert.Equal(new[] { 1, 1, 2, 1, 1 }, panels.Select(p => p.depth));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("false", true)]
    [InlineData("true", false)]
    public void The_chapter_story_window_shows_until_it_is_closed_once(string? told, bool shown)
    {
        // Null leaves the key absent, and that hides the window just as "true" does; only a stored
        // "false" shows it.
        if (told != null) Prefs.SetString(Slot(" C1 Story Told"), told);
        var window = new GameObject("Window");
        var m = window.AddComponent<ManageStoryWindow>();
        m.storyWindow = window;
        _host.Step();
        Assert.Equal(shown, window.ActiveSelf);
        m.OnPlayerClick();
        Assert.False(window.ActiveSelf);
        // Closing writes "true" even where the window was never shown and the key did not exist.
        Assert.Equal("true", Prefs.GetString(Slot(" C1 Story Told")));
    }

    // Every page, typed out in full, fits inside the page's panel, and the buttons stand under it.
    [Fact]
    public void Each_story_page_fits_its_panel_with_the_buttons_under_it()
    {
        foreach (var scene in StoryScreen.SceneNames)
        {
            // A foreach variable is new on each pass, so each registered factory keeps its own
            // scene name.
            SceneManager.Register(scene, () => StoryScreen.Build(scene));
            Assert.True(_host.LoadScene(scene).IsDone);
            _host.Step();
            var root = GameObject.Find("UI Root")!;
            // Single throws unless exactly one manager exists, so it also checks that loading a
            // scene has cleared away the one before it.
            var story = World.FindObjectsOfType<StoryTextManager>().Single();
            var panel = WidgetTree.Find<Widget>(root, "PagePanel")!;
            foreach (var page in story.storyTexts)
            {
                // The pages are all shown together and their typing finished, because a half-typed
                // page would measure shorter than the text a player ends up reading.
                page!.SetActive(true);
                page.GetComponent<Typewriter>()!.Finish();
            }
            // The layout is run directly so that the rectangles read below reflect the finished
            // text.
            foreach (var r in WidgetRoot.Roots) r.Layout();
            var box = panel.ScreenRect;
            foreach (var page in story.storyTexts)
            {
                var label = page!.GetComponent<Label>()!;
                var r = label.ScreenRect;
                // PrintedHeight is in the widgets' own units and has to be scaled to the screen. Y
                // grows downwards: a top of 100 and a printed height of 300 at scale 0.5 end at
                // 250.
                float bottom = r.Y + label.PrintedHeight * WidgetRoot.Top!.Scale;
                Assert.True(r.Y > box.Y && bottom < box.YMax && r.X > box.X && r.XMax < box.XMax, scene + ": a page leaves its panel " + r + " in " + box);
            }
            var next = WidgetTree.Find(root, StoryScreen.NextName)!.GetComponent<Widget>()!.ScreenRect;
            Assert.True(next.Y > box.YMax, scene + ": the buttons run into the page");
        }
    }

    [Theory]
    [InlineData("StoryQ1", false)] // the road: told round the campfire
    [InlineData("StoryQ2", true)]  // the mine halls: told under the mountain
    [InlineData("StoryQ6", false)]
    public void A_story_stands_in_its_own_place_with_its_lamps_lit(string scene, bool underground)
    {
        SceneManager.Register(scene, () => StoryScreen.Build(scene));
        Assert.True(_host.LoadScene(scene).IsDone);
        _host.Step();
        var hall = GameObject.Find(StoryBackdrop.HallName);
        Assert.Equal(underground, hall != null);
        // The hall's lamps flicker too, so flickers on objects with the lamp's name are left out;
        // any other flicker counts as the campfire.
        Assert.Equal(!underground, World.FindObjectsOfType<FireFlicker>().Any(f => f.GameObject.Name != StoryBackdrop.LampName));
        if (hall == null) return;
        // The point filter leaves out lights of other types, which need not flicker.
        var lamps = World.FindObjectsOfType<Light>().Where(l => l.type == LightType.Point).ToList();
        Assert.True(lamps.Count >= 2, "the hall is lit by its lamps");
        Assert.All(lamps, l => Assert.NotNull(l.GetComponent<FireFlicker>()));
        Assert.True(hall.GetComponent<MeshRenderer>()!.mesh!.TriangleCount < 6000, "the hall is a handful of shapes");
    }

    [Fact]
    public void Story_pages_turn_both_ways_and_the_last_continues()
    {
        string loaded = "";
        // Stands where the loading screen would be and only records the scene it was asked to pass
        // on to, so no battle is built.
        SceneManager.Register("Loading Scene", () => loaded = SceneHandOff.TargetOf(SceneHandOff.LoadingScene));
        SceneManager.Register("StoryQ3", () => StoryScreen.Build("StoryQ3"));
        Assert.True(_host.LoadScene("StoryQ3").IsDone);
        _host.Step();
        var root = GameObject.Find("UI Root")!;
        var story = World.FindObjectsOfType<StoryTextManager>().Single();
        Assert.Equal(3, story.storyTexts.Length);

        var back = WidgetTree.Find<Label>(WidgetTree.Find(root, StoryScreen.BackName)!, "Label")!;
        Assert.Equal(StoryPageCounter.NoPageBack, back.color); // nothing before the first page: muted
        // The muted button still accepts the click; the index just stays at 0.
        Assert.True(WidgetTree.Click(root, StoryScreen.BackName));
        Assert.Equal(0, story.storyIndex);
        Assert.True(story.storyTexts[0]!.ActiveSelf);

        Assert.True(WidgetTree.Click(root, StoryScreen.NextName));
        Assert.True(WidgetTree.Click(root, StoryScreen.NextName));
        Assert.Equal(2, story.storyIndex);
        // The step lets the back button's colour catch up with the new page.
        _host.Step();
        Assert.NotEqual(StoryPageCounter.NoPageBack, back.color);
        Assert.True(story.storyTexts[2]!.ActiveSelf);
        Assert.False(story.storyTexts[0]!.ActiveSelf);
        Assert.Equal(story.typeWriters[0]!.FullText, story.storyTexts[0]!.GetComponent<Label>()!.text); // finished when left
        Assert.True(story.typeWriters[2]!.IsActive);

        // On the last page the click must not push the index past the end of the three pages; it
        // starts the scene change instead.
        Assert.True(WidgetTree.Click(root, StoryScreen.NextName));
        Assert.Equal(2, story.storyIndex);
        _host.RunUntil(() => loaded.Length > 0, 200);
        Assert.Equal("C1Q3R1", loaded);
    }
    [Fact]
    public void Every_story_page_starts_inside_its_panel()
    {
        SceneManager.Register("StoryQ1", () => StoryScreen.Build("StoryQ1"));
        Assert.True(_host.LoadScene("StoryQ1").IsDone);
        var story = World.FindObjectsOfType<StoryTextManager>().Single();
        var panel = story.GetComponent<Widget>()!;
        for (int i = 0; i < story.storyTexts.Length; i++)
        {
            // Pages are measured one at a time with the full text set directly, then hidden again
            // so that the next one stands alone.
            var page = story.storyTexts[i]!;
            page.SetActive(true);
            var label = page.GetComponent<Label>()!;
            label.text = story.typeWriters[i]!.FullText;
            _host.Step();
            // Only the top edge is checked, and touching it is allowed.
            Assert.True(label.ScreenRect.Y >= panel.ScreenRect.Y, "page " + i + " rises over the panel's top edge");
            page.SetActive(false);
        }
    }
}
