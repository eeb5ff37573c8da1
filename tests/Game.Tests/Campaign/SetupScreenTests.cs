/*
 * Clicks through the party set-up screen as a player would, from the roster and party rows to the
 * points, messages, names, description panel and start buttons. Open registers a scene that builds
 * the screen from a roster and a number of points, loads it and runs two steps. The helpers then
 * find widgets by name under the UI root, or reach the selection through its static instance.
 * Choices made there flow out through the start buttons into slot 1's preferences and the static
 * party list, where the tests read them back.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Camp.Screens;
using Hexmarch.Game.Camp.Setup;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Campaign;

/// <summary>The party set-up screen, its party selection and description panel, clicked through by name.</summary>
public sealed class SetupScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SetupScreenTests()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        GameIcons.DefineAll();
        // The tests spell their keys out as "Slot 1 ...", so they depend on this number.
        Prefs.SetInt("ActiveSlot", 1);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The roster gives the classes on offer and points the budget to spend. The extra steps let
    /// the new screen's start-up finish before a test touches it.
    /// </summary>
    private void Open(string scene, IReadOnlyList<string> roster, int points, List<string>? names = null)
    {
        SceneManager.Register(scene, () => PartySetupScreen.Build("Test", roster, points, names));
        Assert.True(_host.LoadScene(scene).IsDone);
        _host.Step(2);
    }

    /// <summary>
    /// Looked up on each use, so it follows whichever screen was loaded last instead of holding on
    /// to an old one.
    /// </summary>
    private static UIWdgUnitSelection Sel => UIWdgUnitSelection.instance!;
    private static GameObject UiRoot => GameObject.Find("UI Root")!;

    /// <summary>
    /// Indexes count from 0 and button names from 1, so index 6 is ButtonUnit7.
    /// </summary>
    private void ClickRoster(int i) => Assert.True(WidgetTree.Click(UiRoot, i == 0 ? "ButtonUnit1" : "ButtonUnit" + (i + 1)), "roster " + i);

    /// <summary>
    /// Calls the handler with the button's object rather than clicking through the widget tree. The
    /// index is the hero's place in the party row.
    /// </summary>
    private void ClickSlot(int i) => Sel.OnSelectedUnitButton(Sel.selectedButtonList[i].GameObject);

    /// <summary>
    /// One button both adds and removes: after a roster click it adds that class, after a
    /// party-slot click it removes that hero.
    /// </summary>
    private void Switch() => Assert.True(WidgetTree.Click(UiRoot, PartySetupScreen.SwitchName));

    /// <summary>
    /// Texts of the messages still on screen, oldest first, so ^1 is the newest. Destroyed entries
    /// that remain in the list are skipped.
    /// </summary>
    private List<string> Messages() => Sel.selectedButtonList.Count == 0 ? new() :
        UIWdgSetup.instance!.msgList.Where(m => m.IsAlive()).Select(m => m.GetComponent<Label>()!.text).ToList();

    [Fact]
    public void Adding_spends_the_cost_refuses_short_points_and_a_seventh_hero_before_the_points()
    {
        Open("SetupA", ["Knight", "Archer", "Gnome"], 25);
        Assert.Equal("Point: 25", WidgetTree.Find<Label>(UiRoot, "Points")!.text);

        ClickRoster(0); Switch(); // Knight 8
        ClickRoster(0); Switch(); // Knight 8
        ClickRoster(1); Switch(); // Archer 6
        // 25 - 8 - 8 - 6 leaves 3, and the same class may be taken twice.
        Assert.Equal(3, UIWdgSetup.playerPoint);
        Assert.Equal("Point: 3", WidgetTree.Find<Label>(UiRoot, "Points")!.text);
        Assert.Equal(new[] { "Knight", "Knight", "Archer" }, Sel.selectedUnitList.Select(u => u.unitName));

        ClickRoster(2); Switch(); // Gnome 5: too dear
        Assert.Equal(new[] { UIWdgUnitSelection.InsufficientPoints }, Messages());
        Assert.Equal(3, Sel.selectedUnitList.Count);

        // Plenty of points, and Gnome is still the highlighted class, so three more presses add
        // three Gnomes to the three heroes present and fill the party.
        UIWdgSetup.playerPoint = 100;
        for (int i = 0; i < 3; i++) Switch();
        Assert.True(GameObject.Find(PartySetupScreen.BeginName)!.ActiveSelf);
        // Now both rules would refuse, being full and having no points. The message shows that the
        // size of the party is checked first.
        UIWdgSetup.playerPoint = 0;
        Switch();
        Assert.Equal(UIWdgUnitSelection.MaximumHeroes, Messages()[^1]);
        Assert.Equal(6, Sel.selectedUnitList.Count);
    }

    [Fact]
    public void Removing_a_hero_refunds_it_and_the_names_move_with_their_heroes()
    {
        Open("SetupB", ["Knight", "Archer", "Gnome"], 40);
        var caption = Sel.partyCaption!;
        Assert.False(caption.ActiveSelf); // no caption over an empty party row
        for (int i = 0; i < 3; i++)
        {
            ClickRoster(i);
            Switch();
            // Writes the names straight into the list, so the test depends only on how they move
            // and not on the rename button.
            Sel.heroNames[i] = "ABC"[i].ToString();
        }
        Assert.Equal(2, Sel.currentSelectedUnitIndex); // the last hero added has its own name slot
        Assert.True(caption.ActiveSelf);

        ClickSlot(1);
        Assert.Equal("B", Sel.currentHeroName!.text);
        Switch(); // Remove
        // The three cost 8 + 6 + 5 and leave 21; giving Archer's 6 back makes 27, which is 40 - 8
        // - 5.
        Assert.Equal(40 - 8 - 5, UIWdgSetup.playerPoint);
        // C moves from entry 2 to entry 1 along with its hero, and the list is padded back to six.
        Assert.Equal(new[] { "A", "C", "", "", "", "" }, Sel.heroNames);
        // The highlight stays on the same index, where Gnome now stands, and the shown name
        // follows it.
        Assert.Equal(1, Sel.currentSelectedUnitIndex);
        Assert.Equal("C", Sel.currentHeroName.text);

        // Slot 1 is now the last hero, so the party empties from the back. An empty party then
        // returns the screen to the roster's tab and its first entry.
        ClickSlot(1); Switch();
        ClickSlot(0); Switch();
        Assert.Empty(Sel.selectedUnitList);
        Assert.Equal(_CurrentTab.Available, Sel.currentTab);
        Assert.Equal(0, Sel.selectedID);
        Assert.Equal(40, UIWdgSetup.playerPoint);
        Assert.False(caption.ActiveSelf);
    }

    [Fact]
    public void Roster_buttons_run_five_to_a_row_and_the_party_slots_six()
    {
        // Seven classes are enough to start a second row.
        Open("SetupC", ["Knight", "Archer", "Gnome", "Ranger", "Samurai", "Golem", "Halfling"], 40);
        var origin = Sel.availableButtonList[0].Transform.LocalPosition;
        Assert.Equal(7, Sel.availableButtonList.Count);
        Assert.Equal(origin + new Vector3(4 * 74, 0, 0), Sel.availableButtonList[4].Transform.LocalPosition);
        // Index 6 is the second button of the second row: one step of 74 across and one of 80
        // down.
        Assert.Equal(origin + new Vector3(74, -80, 0), Sel.availableButtonList[6].Transform.LocalPosition);
        Assert.Equal("ButtonUnit7", Sel.availableButtonList[6].GameObject.Name);
        Assert.Equal("6", WidgetTree.Find<Label>(Sel.availableButtonList[1].GameObject, UIWdgUnitSelection.CostLabelName)!.text);
        // The six party buttons exist from the start and stay hidden while the party is empty.
        Assert.Equal(6, Sel.selectedButtonList.Count);
        Assert.All(Sel.selectedButtonList, b => Assert.False(b.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_warband_scene_puts_its_heroes_in_at_once_with_their_names()
    {
        var band = CampaignTexts.Get().Warband(2)!;
        Open("selectInitialPartyLowMem2", band.classes, 100, band.heroNames);
        Assert.Equal(band.classes, Sel.selectedUnitList.Select(u => u.unitName));
        Assert.Equal(band.heroNames, Sel.heroNames);
        Assert.True(Sel.nameChangerObj!.ActiveSelf);
        Assert.True(GameObject.Find(PartySetupScreen.BeginName)!.ActiveSelf);

        // The label and the hero a rename reaches are the same one: the first.
        Assert.Equal(0, Sel.currentSelectedUnitIndex);
        Assert.Equal(band.heroNames[0], Sel.currentHeroName!.text);
        // Typing alone changes nothing here; the click on the rename button carries the text to
        // the current hero and its label.
        WidgetTree.Find<TextInput>(UiRoot, PartySetupScreen.NameInputName)!.Set("Grimgar", notify: false);
        Assert.True(WidgetTree.Click(UiRoot, PartySetupScreen.RenameName));
        Assert.Equal("Grimgar", Sel.heroNames[0]);
        Assert.Equal("Grimgar", Sel.currentHeroName.text);
    }

    [Fact]
    public void The_reselector_puts_one_new_hero_in_the_changed_slot_and_returns_to_the_tavern()
    {
        string loaded = "";
        SceneManager.Register("Loading Scene", () => loaded = SceneHandOff.TargetOf(SceneHandOff.LoadingScene));
        GlobalStatsTB.loaded = true;
        GlobalStatsTB.playerPoint = 30;
        GlobalStatsTB.playerUnitList = StartBattle.PartyClasses.Select(c => ClassTables.Template(c)!).ToList();
        // Counts from 0, so the fifth hero is the one to be replaced.
        Prefs.SetInt("Slot 1 Character to Change", 4);
        SceneManager.Register(PartySetupScreen.ReselectScene, PartySetupScreen.BuildReselect);
        Assert.True(_host.LoadScene(PartySetupScreen.ReselectScene).IsDone);
        _host.Step(2);
        // This screen takes its budget from the carried party points.
        Assert.Equal(30, UIWdgSetup.playerPoint);
        // The points say what they are, and Select, Back and Hire stand on one row.
        Assert.Equal(PartySetupScreen.ExchangePointsHelp, WidgetTree.Find<Label>(UiRoot, PartySetupScreen.PointsHelpName)!.text);
        // Vertical centres are compared within 0.5, so small layout differences do not count as
        // separate rows.
        var row = new[] { PartySetupScreen.SwitchName, "Back" } // Hire shows once a hero is picked, on the same anchor row
            .Select(n => WidgetTree.ScreenCentre(WidgetTree.Find(UiRoot, n)!).Y).ToList();
        Assert.All(row, y => Assert.Equal(row[0], y, 0.5f));

        ClickRoster(0); Switch(); // Assassin 7
        // In this screen the limit is one hero, so the second is refused with the message for a
        // full party although 30 - 7 points remain.
        ClickRoster(1); Switch(); // one hero only
        Assert.Equal(UIWdgUnitSelection.MaximumHeroes, Messages()[^1]);
        Assert.True(WidgetTree.Click(UiRoot, PartySetupScreen.BeginName));
        _host.RunUntil(() => loaded.Length > 0, 100);

        Assert.Equal("Assassin", Prefs.GetString("Slot 1 Unit4 Class"));
        // Only the changed slot is written. The party in memory gets the same exchange at index 4
        // and keeps its six heroes.
        Assert.False(Prefs.HasKey("Slot 1 Unit0 Class"));
        Assert.Equal("Assassin", GlobalStatsTB.GetPlayerUnitList()[4].unitName);
        Assert.Equal(6, GlobalStatsTB.GetPlayerUnitList().Count);
        Assert.Equal("Tavern", loaded);
    }

    [Fact]
    public void Begin_saves_the_named_party_and_makes_camp()
    {
        string loaded = "";
        SceneManager.Register(LoadingToCampScreen.SceneName, () => loaded = "camp");
        Open("SetupD", ["Knight", "Archer"], 100);
        ClickRoster(0); Switch();
        ClickRoster(1); Switch();
        // Adding leaves the newest hero, Archer, as the current one, so Knight has to be selected
        // before the rename.
        ClickSlot(0);
        var input = WidgetTree.Find<TextInput>(UiRoot, PartySetupScreen.NameInputName)!;
        input.Set("Sir Aldric", notify: false);
        Assert.True(WidgetTree.Click(UiRoot, PartySetupScreen.RenameName));
        Assert.Equal("Sir Aldric", Sel.currentHeroName!.text);

        // The limit is lowered to the two heroes chosen and the button shown by hand, so a short
        // party can go through Begin.
        Sel.maxSelectedUnitCount = 2;
        Sel.NextButton!.SetActive(true);
        Assert.True(WidgetTree.Click(UiRoot, PartySetupScreen.BeginName));
        _host.RunUntil(() => loaded.Length > 0, 50);

        Assert.Equal("Knight", Prefs.GetString("Slot 1 Unit0 Class"));
        Assert.Equal("Sir Aldric", Prefs.GetString("Slot 1 Unit0 Hero Name"));
        Assert.Equal("Archer", Prefs.GetString("Slot 1 Unit1 Class"));
        Assert.Equal("true", Prefs.GetString("Slot 1 Occupy Status"));
        Assert.Equal("camp", loaded);
    }

    /// <summary>
    /// The slot number counts only when reselecting: 2 is a valid place, and 6 is the first one
    /// past a party of six.
    /// </summary>
    [Theory]
    [InlineData(_LoadMode.UseTemporaryData, false, 0)]
    [InlineData(_LoadMode.UsePersistantData, false, 0)]
    [InlineData(_LoadMode.UsePersistantData, true, 2)]
    [InlineData(_LoadMode.UsePersistantData, true, 6)]
    [InlineData(_LoadMode.UseCurrentData, false, 0)]
    public void Starting_hands_the_party_on_by_the_load_mode(_LoadMode mode, bool reselect, int change)
    {
        Open("SetupE", ["Samurai", "Gnome"], 30);
        var setup = UIWdgSetup.instance!;
        setup.loadMode = mode;
        setup.isTeamReselect = reselect;
        var carried = new[] { "Knight", "Archer", "Pyromancer", "Ranger", "Golem", "Halfling" }.Select(c => ClassTables.Template(c)!).ToList();
        // The static list gets a copy, so that changes to it leave carried intact for the
        // comparisons below.
        GlobalStatsTB.playerUnitList = new List<UnitTB>(carried);
        Prefs.SetInt("Slot 1 Character to Change", change);

        // Starting with nobody chosen must only show a message; no level may be queued.
        setup.OnStartBattle("Forest");
        Assert.Equal(new[] { UIWdgSetup.NoUnitSelected }, Messages());
        Assert.False(Prefs.HasKey("LevelToLoad"));

        ClickRoster(0); Switch();
        setup.OnStartBattle("Forest");

        // Index 6 against a count of 6 is refused, and then neither the level nor the party may
        // change.
        bool refused = reselect && change >= carried.Count;
        Assert.Equal(refused ? "" : "Forest", Prefs.GetString("LevelToLoad"));
        var party = GlobalStatsTB.GetPlayerUnitList().Select(u => u.unitName).ToList();
        switch (mode)
        {
            case _LoadMode.UseTemporaryData:
                // Temporary mode hands the party on in a separate list.
                Assert.Equal(new[] { "Samurai" }, GlobalStatsTB.GetTempPlayerUnitList().Select(u => u.unitName));
                break;
            case _LoadMode.UsePersistantData when reselect && !refused:
                // Samurai takes index 2 from Pyromancer and the others keep their places. Its cost
                // of 8 leaves 22, stored both in the slot and in memory.
                Assert.Equal(new[] { "Knight", "Archer", "Samurai", "Ranger", "Golem", "Halfling" }, party);
                Assert.Equal(30 - 8, SlotKeys.GetInt(SlotKeys.PlayerPoint)); // the exchange's spend is kept
                Assert.Equal(30 - 8, GlobalStatsTB.GetPlayerPoint());
                break;
            case _LoadMode.UsePersistantData when !reselect:
                // Without reselecting, the new choice replaces the whole carried party.
                Assert.Equal(new[] { "Samurai" }, party);
                Assert.Equal(30 - 8, SlotKeys.GetInt(SlotKeys.PlayerPoint));
                break;
            default:
                // Reached by the current-data mode and by the refused exchange; both leave the
                // carried party as it was.
                Assert.Equal(carried.Select(u => u.unitName), party);
                break;
        }
    }

    [Fact]
    public void A_random_next_scene_skips_empty_names_and_an_empty_list_stays_put()
    {
        Open("SetupF", ["Knight"], 30);
        var setup = UIWdgSetup.instance!;
        ClickRoster(0); Switch();
        setup.randomNextScene = true;
        setup.nextScenes = ["", "", ""];
        setup.OnNextSceneButton();
        // Blank names are removed from the list itself. With none left there is nothing to draw
        // from, so the button only logs.
        Assert.Empty(setup.nextScenes);
        Assert.True(_host.Log.Contains("Next scene is not specified"));

        setup.nextScenes = ["", "A", "", "B"];
        setup.OnNextSceneButton();
        Assert.Equal(new[] { "A", "B" }, setup.nextScenes);
        // The draw is random, so either remaining name is accepted.
        Assert.Contains(Prefs.GetString("LevelToLoad"), new[] { "A", "B" });
    }

    [Fact]
    public void Messages_stack_up_and_each_is_gone_two_seconds_later()
    {
        Open("SetupG", ["Knight"], 30);
        var setup = UIWdgSetup.instance!;
        // Taken before any message appears, as the base line for the heights below.
        var home = setup.lbGlobalMessage!.Transform.LocalPosition;
        foreach (var m in new[] { "one", "two", "three" })
        {
            UIWdgSetup.DisplayMessage(m);
            _host.RunGameSeconds(0.1f);
        }
        _host.RunGameSeconds(0.1f);
        // Each newer message lifts the older ones by 20: "one" has two above it in time and stands
        // 40 up, "two" has one and stands 20 up.
        Assert.Equal(home.Y + 40, setup.msgList[0].Transform.LocalPosition.Y, 2);
        Assert.Equal(home.Y + 20, setup.msgList[1].Transform.LocalPosition.Y, 2);
        // 2.2 seconds have now passed since the last message, so even that one has outlived its
        // two seconds.
        _host.RunGameSeconds(2f);
        Assert.Empty(setup.msgList);
    }

    [Fact]
    public void The_description_panel_words_the_figures_by_attack_mode()
    {
        Open("SetupH", ["Ranger"], 30);
        var info = Sel.uiUnitInfo!;
        var u = ClassTables.Template("Ranger")!;
        info.Show(u);
        Assert.Equal("Damage melee/range:", info.lbDamage!.text);
        // Ranger fights both ways, so damage and hit chance each show the melee figure before the
        // slash and the ranged one after it.
        Assert.Equal("3-5/2-5", info.lbDamageVal!.text);
        Assert.Equal("85/70", info.lbHitVal!.text);
        Assert.Equal("20%", info.lbDodge!.text);

        // A copy of the template with figures set for the check.
        var obj = new GameObject("Custom");
        var t = obj.AddComponent<UnitTB>();
        t.attackMode = _AttackMode.Hybrid;
        // The pure-melee flag outweighs the Hybrid mode: only the melee figures are shown, under
        // the plain caption.
        t.isPureMelee = true;
        t.meleeDamageMin = 2;
        t.meleeDamageMax = 4;
        // Shown as a rounded whole percentage: 0.856 becomes 86, without the sign that the dodge
        // figure carries.
        t.attMelee = 0.856f;
        t.defend = 0.1f;
        t.abilityIDList = [0, 1];
        info.Show(t);
        Assert.Equal("Attack Damage:", info.lbDamage.text);
        Assert.Equal("2-4", info.lbDamageVal.text);
        Assert.Equal("86", info.lbHitVal.text);
        Assert.Equal("10%", info.lbDodge.text);

        t.attackMode = _AttackMode.Range;
        t.isPureMelee = false;
        t.attackRangeMin = 2;
        t.attackRangeMax = 5;
        info.Show(t);
        Assert.Equal("2-5", info.lbRange!.text);
        // A minimum of 0 drops the lower bound, so 0 to 5 reads "5" and not "0-5".
        t.attackRangeMin = 0;
        info.Show(t);
        Assert.Equal("5", info.lbRange.text);

        info.OnSwitchButton(); // More
        Assert.Equal("Story", info.statBioLbl!.text);
        // Two ability ids light the first two of the four icons.
        Assert.Equal(new[] { true, true, false, false }, info.abilityItems.Select(a => a.GameObject.ActiveSelf));
        // the abilities' icons stand between the last figure and the switch, touching neither
        foreach (var r in WidgetRoot.Roots) r.Layout();
        // Read after the layout pass, so the rectangles match what is now shown. Y grows
        // downwards: an icon must start at or below the bottom of the last figure and end at or
        // above the top of the switch.
        var button = info.buttonSwitch!.GetComponent<Widget>()!.ScreenRect;
        var lastRow = info.intimidationLbl!.ScreenRect;
        foreach (var icon in info.abilityItems.Where(a => a.GameObject.ActiveSelf).Select(a => a.ScreenRect))
            Assert.True(icon.Y >= lastRow.YMax && icon.YMax <= button.Y, $"an ability's icon {icon} runs into the figures {lastRow} or the switch {button}");
        // Two presses go to the short view and back; the same two icons must return, with none
        // added or lost.
        info.OnSwitchButton();
        info.OnSwitchButton();
        Assert.Equal(new[] { true, true, false, false }, info.abilityItems.Select(a => a.GameObject.ActiveSelf));
        // Called without a unit, Show returns the panel from the detailed view to the short one.
        info.Show();
        Assert.Equal(_Detail.Less, info.detail);
        Assert.Equal("Stats", info.statBioLbl.text);
    }
}
