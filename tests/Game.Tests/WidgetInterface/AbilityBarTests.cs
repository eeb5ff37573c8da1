/*
 * Tests the battle's ability bar: its buttons, refusals, info box and the choice of a target.
 * WidgetBattle supplies the loaded battle, its units and the interface. Most tests follow one
 * path: Load, give a unit abilities, Show the bar, put a list index in activeAbilID and call
 * OnZovAbilityButtonActivate. Outcomes are read from the unit's pending ability, the message list
 * and the widgets, with host steps wherever the bar updates a frame later.
 */
using Hexmarch.Game.Tests.Abilities;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.WidgetInterface;

public sealed class AbilityBarTests : WidgetBattle
{
    /// <summary>
    /// The bar is looked up through the interface at each use, so it can be read only after Load.
    /// </summary>
    private UIWdgAbilityButtons Bar => Ui.uiAbilityButtons!;

    /// <summary>
    /// Replaces the unit's abilities with n new ones. The ability list and the ID list run in
    /// parallel, so both are cleared and filled together. The callback runs before the icon names
    /// are assigned, so a test that wants another icon name must change it afterwards.
    /// </summary>
    private static void GiveAbilities(UnitTB u, int n, Action<UnitAbility>? set = null)
    {
        u.unitAbilityList.Clear();
        u.abilityIDList.Clear();
        for (int i = 0; i < n; i++)
        {
            var ab = AbilityScene.Ability(100 + i, set);
            ab.iconName = "Ready" + i;
            ab.iconUnavailableName = "Greyed" + i;
            // The greyed name must be a known picture, or the bar would fall back to tinting the
            // usual icon.
            Icons.Define(ab.iconUnavailableName, new IconPicture());
            u.unitAbilityList.Add(ab);
            u.abilityIDList.Add(ab.ID);
        }
    }

    /// <summary>
    /// Gives the newest message, or an empty string when none was shown, so a missing message fails
    /// as a plain mismatch.
    /// </summary>
    private string LastMessage() => Ui.msgList.Count == 0 ? "" : Ui.msgList[^1].GetComponent<WdgLabel>()!.text;

    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { -60f, 60f })]
    [InlineData(3, new[] { -120f, 0f, 120f })]
    [InlineData(0, new float[0])]
    public void The_bar_centres_one_button_per_ability_120_apart_and_hides_the_rest(int n, float[] xs)
    {
        // Button i of n stands at (i - (n - 1) / 2) * 120. With two buttons that is -60 and 60;
        // with three, the middle one falls on 0.
        Load();
        var a = U("A");
        GiveAbilities(a, n);
        Bar.Show(a);
        var shown = Bar.buttonList.Where(b => b.rootObj!.ActiveSelf).ToList();
        Assert.Equal(xs, shown.Select(b => b.rootT!.LocalPosition.X));
        Assert.Equal(Enumerable.Range(0, n).Select(i => "Ready" + i), shown.Select(b => b.spriteIcon!.spriteName));
    }

    /// <summary>
    /// Two abilities more than the bar has buttons must neither throw nor vanish silently: every
    /// button is used and the log tells of the rest.
    /// </summary>
    [Fact]
    public void More_abilities_than_buttons_fill_the_bar_and_leave_the_rest_out()
    {
        Load();
        var a = U("A");
        GiveAbilities(a, UIWdgLayout.AbilityButtonCount + 2);
        Bar.Show(a);
        Assert.All(Bar.buttonList, b => Assert.True(b.rootObj!.ActiveSelf));
        Assert.Contains(Host.Log.Lines, l => l.Contains("the rest are not shown", StringComparison.Ordinal));
        Bar.activeAbilID = 40; // a box index past the list activates nothing
        Bar.OnZovAbilityButtonActivate();
        Assert.Null(a.GetActiveAbilityPendingTarget());
    }

    /// <summary>
    /// Each row spoils one ability or its unit and names the message expected. The last row sets
    /// two obstacles at once, an attack already made and a stun, and expects the first to be the
    /// one explained.
    /// </summary>
    public static TheoryData<string, Action<UnitTB, UnitAbility>, string> Refusals => new()
    {
        { "used up", (u, ab) => { ab.useLimit = 1; ab.useCount = 1; }, "Ability is used up" },
        { "low AP", (u, ab) => { ab.totalCost = 5; u.AP = 2; }, "Insufficient AP" },
        { "one turn", (u, ab) => ab.cooldown = 1, "On Cooldown - Wait 1 Turn" },
        { "three turns", (u, ab) => ab.cooldown = 3, "On Cooldown - Wait 3 Turns" },
        { "stunned", (u, ab) => u.stun = 1, "Unit is stunned" },
        { "disabled", (u, ab) => u.abilityDisabled = 1, "Abilities are disabled" },
        { "attacked", (u, ab) => { u.attacked = true; u.stun = 1; GameControlTB.instance!.allowAbilityAfterAttack = false; }, "Unit has ended its turn" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Every_refusal_is_explained_by_its_message_and_shows_the_greyed_icon(string what, Action<UnitTB, UnitAbility> make, string message)
    {
        Load();
        var a = U("A");
        GiveAbilities(a, 1);
        // The obstacle is set before Show, because the bar chooses the ready or the greyed icon
        // while it fills its buttons.
        make(a, a.unitAbilityList[0]);
        Bar.Show(a);
        Assert.Equal("Greyed0", Bar.buttonList[0].spriteIcon!.spriteName);
        // This is a position in the unit's list, not the ability's ID, which is 100 here.
        Bar.activeAbilID = 0;
        Bar.OnZovAbilityButtonActivate();
        // A plain comparison is used so that a failure prints the name of the case.
        Assert.True(message == LastMessage(), what);
        Assert.False(Bar.selectedHightlight!.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_unavailable_ability_without_its_own_picture_shows_the_usual_one_greyed()
    {
        Load();
        var a = U("A");
        GiveAbilities(a, 1, ab => ab.cooldown = 2);
        // Cleared after GiveAbilities, which would otherwise have set the greyed name.
        a.unitAbilityList[0].iconUnavailableName = "";
        Bar.Show(a);
        var icon = Bar.buttonList[0].spriteIcon!;
        Assert.Equal("Ready0", icon.spriteName);
        Assert.Equal(UIWdgAbilityButtons.UnavailableTint, icon.color);
    }

    [Fact]
    public void Escape_during_a_target_choice_cancels_it_with_its_preview_in_one_press()
    {
        Load();
        var a = U("A");
        GiveAbilities(a, 1, ab => ab.requireTargetSelection = true);
        UnitControl.selectedUnit = a;
        Bar.Show(a);
        Bar.activeAbilID = 0;
        Bar.OnZovAbilityButtonActivate();
        // The target choice and an open preview of another unit are now both waiting to be closed.
        // A single Escape has to end both without also opening the pause panel.
        Ui.overlay!.DockInfoBox(U("C"));
        Ui.overlay.ShowInfoBox();

        Ui.OnEscape();
        Assert.Null(a.GetActiveAbilityPendingTarget());
        Assert.False(Ui.overlay.infoBoxObject!.ActiveSelf);
        Assert.False(Ui.IsPauseMenuOn);
        Ui.OnEscape(); // nothing left open: now the pause panel
        Assert.True(Ui.IsPauseMenuOn);
    }

    [Fact]
    public void Activating_the_ability_already_waiting_for_its_target_leaves_target_selection()
    {
        Load();
        var a = U("A");
        GiveAbilities(a, 1, ab => ab.requireTargetSelection = true);
        UnitControl.selectedUnit = a;
        Bar.Show(a);
        Bar.activeAbilID = 0;
        Bar.OnZovAbilityButtonActivate();
        Assert.NotNull(a.GetActiveAbilityPendingTarget());
        Assert.True(Bar.selectedHightlight!.GameObject.ActiveSelf);

        // The same call acts as a switch: for the ability already pending it cancels the choice
        // and turns off the highlight, and this is not a refusal, so no message appears.
        Bar.OnZovAbilityButtonActivate();
        Assert.Null(a.GetActiveAbilityPendingTarget());
        Assert.False(Bar.selectedHightlight.GameObject.ActiveSelf);
        Assert.Empty(Ui.msgList);
    }

    [Fact]
    public void A_long_target_prompt_grows_up_from_its_foot_and_keeps_its_words_inside_its_line()
    {
        Load();
        var a = U("A");
        GiveAbilities(a, 1, ab =>
        {
            ab.requireTargetSelection = true;
            // The name is part of the prompt, so a very long one forces the text to wrap onto a
            // third line.
            ab.name = "Summoning of the Long Forgotten Ancestral Spirits of the Marsh";
        });
        UnitControl.selectedUnit = a;
        Bar.Show(a);
        Host.Step(30); // the bar has slid in
        Bar.activeAbilID = 0;
        Bar.OnZovAbilityButtonActivate();
        Host.Step(2);

        var line = Bar.targetPromptObj!.GetComponent<Widget>()!;
        var text = Bar.lbTargetPrompt!;
        Assert.True(text.PrintedHeight > 2f * text.LineHeight, "the prompt is not long enough to need a third line");
        // The line must leave at least 8 units around the printed text in height, so that no words
        // touch its edge.
        Assert.True(line.height >= text.PrintedHeight + 8f, $"{text.PrintedHeight:0} px of text in a line {line.height:0} px tall");
        // The widget is placed by its centre, so its foot lies half its height below. The loop
        // then adds the offset of each parent up to the root, which turns the local position into
        // one on the virtual screen.
        var foot = Bar.targetPromptObj.Transform.LocalPosition.Y - line.height / 2f;
        for (var t = Bar.targetPromptObj.Transform.Parent; t != null && t.GameObject.GetComponent<WidgetRoot>() == null; t = t.Parent) foot += t.LocalPosition.Y;
        var root = Bar.targetPromptObj.GetComponentInParent<WidgetRoot>()!;
        // The virtual screen has its origin in the middle, so its lower edge is at minus half its
        // height. The foot stays at a fixed distance above that edge, whatever the height of the
        // text, and so a longer prompt grows upwards.
        Assert.Equal(-root.VirtualSize.Y / 2f + PanelDock.Bottom, foot, 1);
        Assert.Equal(PanelDock.Bottom + line.height, PanelDock.OpenTop(Ui), 1); // what the help box clears
    }

    [Fact]
    public void Use_puts_the_box_away_and_a_line_says_what_the_next_tap_does_until_the_target_choice_ends()
    {
        Load();
        var a = U("A");
        GiveAbilities(a, 2, ab => ab.requireTargetSelection = true);
        // GiveAbilities applies one callback to all, so the second ability is changed back here to
        // get one of each kind.
        a.unitAbilityList[1].requireTargetSelection = false; // cast at once, as a war cry is
        UnitControl.selectedUnit = a;
        Bar.Show(a);
        var catcher = Bar.infoBoxScreenColl!;

        // The instant ability goes first and the targeted one last, so the choice is still open
        // when the prompt is checked below.
        foreach (int i in new[] { 1, 0 })
        {
            Bar.activeAbilID = i;
            // The box was not opened by a tap in this test, so the catcher is switched on by hand
            // to give the activation something to put away.
            catcher.Enabled = true; // the open box takes the next tap around it
            Bar.OnZovAbilityButtonActivate();
            Assert.True(!catcher.Enabled, "ability " + i); // put away: the next tap reaches the map
            Host.Step(3); // the cast selects the hero again; the bar comes back a frame later
            Assert.Same(a, Bar.selectedUnit);
        }
        Host.Step();
        Assert.True(Bar.targetPromptObj!.ActiveSelf);
        Assert.StartsWith("Choose a tile for " + a.unitAbilityList[0].name, Bar.lbTargetPrompt!.text);
        Assert.True(Ui.selectedHeroSummaryObj!.ActiveSelf);

        // The prompt follows the state of the target choice, and it is gone after the next step.
        Bar.ExitUnitAbilityTargetSelect();
        Host.Step();
        Assert.False(Bar.targetPromptObj.ActiveSelf);
    }

    /// <summary>
    /// Show and OnEnable can each attach handlers. Three rounds of showing, disabling and enabling
    /// must still leave one handler per button, since two would make a single tap act twice.
    /// </summary>
    [Fact]
    public void Showing_and_reenabling_the_bar_never_stacks_handlers()
    {
        Load();
        var a = U("A");
        GiveAbilities(a, 2);
        for (int i = 0; i < 3; i++)
        {
            Bar.Show(a);
            Bar.GameObject.SetActive(false);
            Bar.GameObject.SetActive(true);
        }
        Assert.All(Bar.buttonList, b => Assert.Equal(1, b.uiButton!.onClick.Count));
        Bar.Hide();
        // Hiding must also end the bar's listening, or it would go on reacting to events while out
        // of sight.
        Assert.False(Bar.IsListening);
        // A tap on the bar's button without a selected unit asks to reselect.
        Bar.OnZovButtonClick(Bar.buttonList[0].rootObj);
        Assert.Equal(UIWdgAbilityButtons.ReselectMessage, LastMessage());
    }

    // The cooldown line is the rest after each use, not the turns left: the note under it says those, or
    // the uses left, and never repeats "No Limit" in other words.
    [Theory]
    [InlineData(3, 0, 0, 0, "Cooldown: 3", "No Limit", "ready now")]
    [InlineData(3, 0, 2, 1, "Cooldown: 3", "No Limit", "ready in 2 turns")]
    [InlineData(3, 0, 1, 1, "Cooldown: 3", "No Limit", "ready next turn")]
    [InlineData(0, 2, 0, 1, "No Cooldown", "Uses: 2", "1 left this battle")]
    [InlineData(0, 1, 0, 1, "No Cooldown", "Uses: 1", "no uses left")]
    [InlineData(0, 0, 0, 5, "No Cooldown", "No Limit", "usable every turn")]
    public void The_ability_box_says_under_its_cooldown_and_uses_when_the_ability_can_be_used_next(int cd, int limit, int left, int used, string cdLine, string usesLine, string note)
    {
        // The ability is registered with the manager, and the unit receives a clone. The cooldown
        // and use count are set on the clone alone, as they describe this unit's battle. For
        // example, a cooldown of 3 with 2 turns left reads "Cooldown: 3" above "ready in 2 turns",
        // and a limit of 2 with 1 use spent leaves "1 left this battle".
        Load();
        var a = U("A");
        var ability = AbilityScene.Ability(310, ab => (ab.cdDuration, ab.useLimit) = (cd, limit));
        AbilityManagerTB.unitAbilityList.Add(ability);
        var own = ability.Clone();
        (own.cooldown, own.useCount) = (left, used);
        a.unitAbilityList.Add(own);
        a.abilityIDList.Add(ability.ID);
        UnitControl.selectedUnit = a;
        Bar.Show(a);
        Host.Step(2);
        Bar.OnZovButtonClick(Bar.buttonList[0].rootObj);
        Host.Step(2);
        Assert.Equal((cdLine, usesLine, note), (Bar.lbCoolDown!.text, Bar.lbUseNumber!.text, Bar.lbUsesNote!.text));
        // beside the Use button, not under it
        var use = Bar.InfoBoxObj!.Transform.Find("Use")!.GameObject.GetComponent<Widget>()!;
        // The note must end to the left of the button's edge, even for the longest wording.
        Assert.True(Bar.lbUsesNote.ScreenRect.XMax < use.ScreenRect.X, note + " runs under Use");
    }

    /// <summary>
    /// One sentence tests the box at its least height, and fourteen force it to grow.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(14)]
    public void The_ability_box_is_as_tall_as_its_description_and_its_foot_stays_under_it(int sentences)
    {
        Load();
        var a = U("A");
        var ability = AbilityScene.Ability(300, ab => ab.desp = string.Concat(Enumerable.Repeat("Strikes hard and true. ", sentences)));
        AbilityManagerTB.unitAbilityList.Add(ability);
        a.unitAbilityList.Add(ability.Clone());
        a.abilityIDList.Add(ability.ID);
        UnitControl.selectedUnit = a;
        Bar.Show(a);
        Host.Step(2);
        Bar.OnZovButtonClick(Bar.buttonList[0].rootObj);
        Host.Step(2);

        var box = Bar.InfoBoxObj!.GetComponent<Widget>()!;
        var desc = Bar.lbAbilityDesp!;
        // The description hangs from its top edge, so its foot is its position less the printed
        // height. The cooldown line is placed by its middle, hence the half line added for its
        // top.
        float descFoot = desc.Transform.LocalPosition.Y - desc.PrintedHeight;
        float footTop = Bar.lbCoolDown!.Transform.LocalPosition.Y + Bar.lbCoolDown.LineHeight / 2f;
        // The gap must be at least 4. In a box at its least height, a short text may leave a lot
        // of room, so the limit is loose; in a box that has grown, more than 24 would mean it grew
        // too far.
        Assert.InRange(descFoot - footTop, 4f, box.height <= UIWdgAbilityButtons.BoxLeastHeight ? box.height : 24f);
        foreach (var name in new[] { "Use", "Close" })
        {
            var b = Bar.InfoBoxObj.Transform.Find(name)!.GameObject.GetComponent<Widget>()!;
            // The lower edge of each button must stay 4 inside the box and no higher than the top
            // of the cooldown line, so the buttons move down with the foot.
            Assert.InRange(b.Transform.LocalPosition.Y - b.height / 2f, -box.height / 2f + 4f, footTop);
        }
        Assert.InRange(Bar.lbAbilityName!.Transform.LocalPosition.Y + 11f, desc.Transform.LocalPosition.Y, box.height / 2f);
    }

    [Fact]
    public void A_selection_shows_the_bar_a_frame_later_only_if_the_unit_is_still_selected()
    {
        Load();
        var a = U("A");
        GiveAbilities(a, 1);
        // Starts from a hidden bar, so a unit found on it later can only have come from the
        // selection event.
        Bar.Hide();
        Host.Step();
        a.Select(); // raises the selection event
        // The bar answers the event a frame late, and by then it must look at the current
        // selection again and not trust the unit it was told of.
        UnitControl.selectedUnit = null; // deselected again before the next frame
        Host.Step(2);
        Assert.Null(Bar.selectedUnit);

        a.Select();
        Host.Step(2);
        Assert.Same(a, Bar.selectedUnit);

        var enemy = U("C");
        Ui.uiAbilityButtons!.Show(a);
        // The event is raised directly for the other side's unit while the bar is showing a, so
        // the bar has something to drop.
        UnitTB.RaiseUnitSelected(enemy);
        Host.Step(2);
        Assert.Null(Bar.selectedUnit); // a unit of the other side hides the bar
    }
}
