/*
 * Exercises party creation in two stages: the class buttons that fill a six-place team, and the
 * unit-selection screen's saver and name input. The constructor builds a manager, two shared
 * labels and seven wired buttons for each test, then runs one host step before anything is
 * clicked. Clicks go through the buttons to the manager, and the arrow or the saver writes the
 * result to the preference keys of slot 4. The tests therefore judge results by the label texts,
 * the manager's picks and those keys. Disposing the host ends each test's world.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Camp.Setup;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.Campaign;

public sealed class PartyCreationTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// GameObject or preference is touched.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly TeamSelectManager _manager;
    private readonly Label _instruction, _description;
    private readonly Dictionary<string, ClassSelecterButton> _buttons = new();

    public PartyCreationTests()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        // The number has to agree with the prefix in Slot below, or the tests would look for keys
        // the game code wrote under another slot.
        Prefs.SetInt("ActiveSlot", 4);
        _instruction = new GameObject("Instruction").AddComponent<Label>();
        // Set before the first step because the manager keeps the label's opening text as
        // originText, which the first test compares with this sentence.
        _instruction.text = "Choose six classes.";
        _description = new GameObject("Description").AddComponent<Label>();
        _manager = new GameObject("Manager").AddComponent<TeamSelectManager>();
        _manager.instructionLabel = _instruction;
        // Seven classes for six places: the tests fill the party with the first six and keep Gnome
        // as the one to be refused.
        foreach (var cls in new[] { "Knight", "Archer", "Pyromancer", "Dwarf Iron Guard", "Ranger", "Stone Priest", "Gnome" })
        {
            var b = new GameObject(cls).AddComponent<ClassSelecterButton>();
            b.unitClass = cls;
            b.tSelect = _manager;
            b.instructionText = _instruction;
            b.classDescriptionLabel = _description;
            b.classDescription = cls + " story";
            b.spotLight = new GameObject(cls + " light");
            // The light starts dark, so a lit one can only come from a pick.
            b.spotLight.SetActive(false);
            _buttons[cls] = b;
        }
        // All references are wired before this first step, so start-up code that runs in it finds
        // its manager and labels.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The suffix brings its own leading space: " Unit0 Class" becomes "Slot 4 Unit0 Class".
    /// </summary>
    private static string Slot(string suffix) => "Slot 4" + suffix;

    /// <summary>
    /// The same call picks a class or, when that class is already picked, gives it back. A name
    /// that the constructor did not create throws from the dictionary.
    /// </summary>
    private void Click(string cls) => _buttons[cls].OnPlayerInput();

    [Fact]
    public void Picks_stay_in_the_order_made_when_one_is_given_back()
    {
        Assert.Equal("Choose six classes.", _manager.originText);
        Click("Knight");
        Click("Archer");
        Click("Pyromancer");
        Assert.True(_buttons["Knight"].spotLight!.ActiveSelf);
        Assert.Equal("Pyromancer story", _description.text);

        // The second click gives Knight back. The later picks close up, so Archer moves from place
        // 0-based 1 to 0, and the text counts 2 chosen and 6 - 2 = 4 to go.
        Click("Knight");
        Assert.Equal(new[] { "Archer", "Pyromancer" }, _manager.Picks());
        Assert.False(_buttons["Knight"].spotLight!.ActiveSelf);
        Assert.Equal("2 character class selected. Choose 4 more classes and click on the forward arrow.", _instruction.text);

        // A new pick joins the end of the list and does not take the place Knight left.
        Click("Dwarf Iron Guard");
        Assert.Equal(new[] { "Archer", "Pyromancer", "Dwarf Iron Guard" }, _manager.Picks());
        Assert.Equal("3 character class selected. Choose 3 more classes and click on the forward arrow.", _instruction.text);
    }

    [Fact]
    public void A_seventh_pick_is_refused_every_time_and_the_arrow_acts_only_at_six()
    {
        var arrow = new GameObject("Arrow").AddComponent<CompleteTeamSelect>();
        arrow.tSelect = _manager;
        string loaded = "";
        // The registered builder only notes its own name, so loaded stays empty until the scene
        // change has really happened.
        SceneManager.Register(CompleteTeamSelect.NextScene, () => loaded = CompleteTeamSelect.NextScene);

        arrow.OnNextButton(); // nothing picked: the line says what is missing
        Assert.Equal(CompleteTeamSelect.MissingText(0), _instruction.text);
        foreach (var cls in new[] { "Knight", "Archer", "Pyromancer", "Dwarf Iron Guard", "Ranger" }) Click(cls);
        arrow.OnNextButton();
        // With five picks the arrow must write nothing at all, otherwise the slot would hold a
        // partial party. The message counts 6 - 5 = 1.
        Assert.False(Prefs.HasKey(Slot(" Unit0 Class")));
        Assert.Equal("Your party needs six heroes: pick 1 more class first.", _instruction.text);

        Click("Stone Priest");
        Assert.Equal("6 characters selected. If satisfied, click the next arrow to begin your adventure.", _instruction.text);
        // Two rounds are needed: if the first refusal left Gnome marked as pressed, the second
        // click would count as giving it back and the total would drop to 5.
        for (int i = 0; i < 2; i++)
        {
            Click("Gnome");
            Assert.Equal(ClassSelecterButton.TooMany, _instruction.text);
            // A cleared description is a single space, not an empty string.
            Assert.Equal(" ", _description.text);
            Assert.False(_buttons["Gnome"].pressed);
            Assert.Equal(6, _manager.numSelected);
        }

        arrow.OnNextButton();
        // The scene change takes some steps after the click, so the host is run until the builder
        // has reported, within a bound of 50.
        _host.RunUntil(() => loaded.Length > 0, 50);
        // The unit number in the key is the position in the order of picking, so Knight, clicked
        // first, is Unit0.
        Assert.Equal(new[] { "Knight", "Archer", "Pyromancer", "Dwarf Iron Guard", "Ranger", "Stone Priest" },
            Enumerable.Range(0, 6).Select(k => Prefs.GetString(Slot(" Unit" + k + " Class"))));
        Assert.Equal("true", Prefs.GetString(Slot(" Occupy Status")));
        Assert.Equal(CompleteTeamSelect.NextScene, loaded);
    }

    [Fact]
    public void Hovering_a_class_shows_its_description_and_leaving_it_brings_back_the_last_pick()
    {
        _buttons["Archer"].OnHover(true);
        Assert.Equal("Archer story", _description.text);
        _buttons["Archer"].OnHover(false);
        // Nothing is picked yet, so leaving the button blanks the text. Once Knight is picked,
        // leaving Ranger falls back to Knight's story instead.
        Assert.Equal(" ", _description.text);
        Click("Knight");
        _buttons["Ranger"].OnHover(true);
        Assert.Equal("Ranger story", _description.text);
        _buttons["Ranger"].OnHover(false);
        Assert.Equal("Knight story", _description.text);
    }

    [Fact]
    public void Giving_back_with_nothing_picked_changes_nothing()
    {
        // UnSelected is called directly, past the toggle in OnPlayerInput, to show that the count
        // stops at 0 rather than reaching -1.
        _buttons["Knight"].UnSelected();
        Assert.Equal(0, _manager.numSelected);
        Assert.Equal("Choose six classes.", _instruction.text);
    }

    // ---- the unit-selection screen's saver and name input ----

    private static UIWdgUnitSelection Selection(params string[] classes)
    {
        // Builds a selection as if the player had chosen the given classes. The name list has six
        // entries whatever the number of heroes, and entry i belongs to hero i. Class names must
        // exist in the loaded content, since the ! only quiets the compiler and an unknown one
        // would add a null.
        var sel = new GameObject("Selection").AddComponent<UIWdgUnitSelection>();
        sel.heroNames = Enumerable.Repeat("", 6).ToList();
        foreach (var c in classes) sel.selectedUnitList.Add(ClassTables.Template(c)!);
        return sel;
    }

    /// <summary>
    /// The scene matters only to the mercenary rows and the slot number only to the reselect row;
    /// the other rows carry neutral values.
    /// </summary>
    [Theory]
    [InlineData("new", "", 0)]
    [InlineData("reselect", "", 3)]
    [InlineData("merc", "Ritual Grove", 0)]
    [InlineData("merc", "Tavern Hall", 0)]
    public void The_team_saver_writes_a_new_party_a_replaced_hero_or_a_mercenary(string mode, string scene, int change)
    {
        // The saver picks the place to return to from the scene it runs in, so that scene has to
        // be loaded before saving: a Ritual scene leads to Alt-CampSite, the tavern to Tavern.
        if (scene.Length > 0)
        {
            SceneManager.Register(scene, () => { });
            _host.LoadScene(scene);
        }
        Prefs.SetInt("ActiveSlot", 4);
        Prefs.SetInt(Slot(" Character to Change"), change);
        var sel = Selection(mode == "merc" ? "Knight" : "Samurai", "Gnome");
        sel.heroNames[0] = "Kenji";
        sel.heroNames[1] = "Fizz";
        var saver = new GameObject("Saver").AddComponent<TeamSaver>();
        saver.uiUnitSelection = sel;
        saver.isReselectHeroScreen = mode == "reselect";
        saver.isMercSelector = mode == "merc";

        Assert.True(saver.UpdateTeamSaveInfo());

        switch (mode)
        {
            case "new":
                Assert.Equal("Samurai", Prefs.GetString(Slot(" Unit0 Class")));
                Assert.Equal("Fizz", Prefs.GetString(Slot(" Unit1 Hero Name")));
                Assert.Equal("true", Prefs.GetString(Slot(" Occupy Status")));
                // Two heroes were chosen, so the keys stop at Unit1.
                Assert.False(Prefs.HasKey(Slot(" Unit2 Class")));
                break;
            case "reselect":
                // The first chosen hero lands in the slot named by the preference, and its name
                // comes along from entry 0 to Unit3.
                Assert.Equal("Samurai", Prefs.GetString(Slot(" Unit3 Class")));
                Assert.Equal("Kenji", Prefs.GetString(Slot(" Unit3 Hero Name")));
                Assert.False(Prefs.HasKey(Slot(" Unit0 Class")));
                // Replacing one hero leaves the other slots and the occupied mark untouched.
                Assert.False(Prefs.HasKey(Slot(" Occupy Status")));
                break;
            default:
                Assert.Equal(2, Prefs.GetInt(Slot(" Merc ID in Employ")));
                Assert.Equal(scene.Contains("Ritual") ? "Alt-CampSite" : "Tavern", Prefs.GetString("LevelToLoad"));
                break;
        }
    }

    /// <summary>
    /// The first row has no hero at all. The other two have one, but ask for slot -1 or 6, the
    /// values just outside the valid 0 to 5.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, -1)]
    [InlineData(true, 6)]
    public void The_team_saver_refuses_an_empty_choice_or_a_hero_slot_that_does_not_exist(bool withUnit, int change)
    {
        Prefs.SetInt(Slot(" Character to Change"), change);
        var saver = new GameObject("Saver").AddComponent<TeamSaver>();
        saver.uiUnitSelection = withUnit ? Selection("Knight") : Selection();
        saver.isReselectHeroScreen = withUnit;

        Assert.False(saver.UpdateTeamSaveInfo());

        // A refusal shows twice: in the false result and as an error line in the log. No class key
        // may be written for any of the six slots.
        Assert.Contains(_host.Log.Lines, l => l.StartsWith("Error - ", StringComparison.Ordinal));
        Assert.DoesNotContain(Enumerable.Range(0, 6), k => Prefs.HasKey(Slot(" Unit" + k + " Class")));
    }

    [Fact]
    public void A_heros_name_goes_to_its_own_slot_and_the_input_resets()
    {
        var sel = Selection("Knight", "Archer");
        sel.currentHeroName = new GameObject("Name").AddComponent<Label>();
        var input = new GameObject("Input").AddComponent<TextInput>();
        var names = new GameObject("Names").AddComponent<HeroNameManager>();
        names.nameInput = input;
        names.teamSelecter = sel;

        sel.currentSelectedUnitIndex = 1;
        // Set without notifying, so that the explicit SaveHeroName call is what stores the name.
        input.Set("Wren", notify: false);
        names.SaveHeroName();
        Assert.Equal(new[] { "", "Wren" }, sel.heroNames.Take(2));
        Assert.Equal("Wren", sel.currentHeroName.text);
        // the prompt is the placeholder, not text to type onto
        Assert.Equal("", input.value);
        Assert.Equal(HeroNameManager.Prompt, input.placeholder);

        // The first save emptied the input, so this one has no text, and an empty text must not
        // wipe the stored name.
        names.SaveHeroName(); // nothing typed: the name stays
        Assert.Equal("Wren", sel.heroNames[1]);

        // Index 4 fits the six-entry name list but lies past the two chosen heroes, so the check
        // has to go by the heroes and not by the length of the name list.
        sel.currentSelectedUnitIndex = 4; // no hero there
        input.Set("Ghost", notify: false);
        names.SaveHeroName();
        Assert.DoesNotContain("Ghost", sel.heroNames);
    }

    [Fact]
    public void The_viewer_shows_one_figure_and_an_empty_viewer_does_nothing()
    {
        var viewer = new GameObject("Viewer").AddComponent<CharacterViewer>();
        viewer.switchEffect = GameObject.CreateTemplate("Flash");
        // No figures are assigned yet. The call must neither throw nor spawn the effect, whose
        // copy would be named "Flash(Clone)".
        viewer.SwitchCharacter(0);
        Assert.Null(GameObject.Find("Flash(Clone)"));

        viewer.characters = [new GameObject("A"), new GameObject("B")];
        viewer.SwitchCharacter(1);
        Assert.False(viewer.characters[0]!.ActiveSelf);
        Assert.True(viewer.characters[1]!.ActiveSelf);
    }
}
