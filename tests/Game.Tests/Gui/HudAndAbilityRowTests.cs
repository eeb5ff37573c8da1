/*
 * Drives a battle without a window and checks the heads-up display and ability row through the
 * commands they draw and the game state they change. A test calls Load to build the level, usually
 * SelectA to give A its abilities and fill the row, then steps the host or sends a click or hover
 * and reads Frame. Frame holds what was last drawn, so a rectangle or text has to be fetched again
 * after input or a step. GameControlTB, GridManager and Screen are static, and tests set some of
 * that state directly to reach a situation quickly.
 */
using System.Numerics;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.ImmediateGui.GuiBattle;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.ImmediateGui;

/// <summary>The older heads-up display and ability row, read from the interface's draw list.</summary>
public sealed class HudAndAbilityRowTests : IDisposable
{
    /// <summary>
    /// Set by its initializer, which runs before the constructor body, so GuiBattle receives a
    /// finished host.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly GuiBattle _battle;

    public HudAndAbilityRowTests() => _battle = new GuiBattle(_host);

    /// <summary>
    /// Screen's size is static and outlives the test, so it is put back to 1280 by 720 once the
    /// host is gone.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    // A of the player on tile 0 of a row of three, the enemy E on tile 2.
    private void Load(Action<Roster.SceneParts>? setup = null) =>
        _battle.Load(Level(3, 1, "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\",\"AP\":5}, {\"tile\":2,\"factionID\":1,\"unitName\":\"E\"}"), setup);

    /// <summary>
    /// Builds a free ability that needs no target and has two differently named icons, so a test
    /// can tell from TextureName which one was drawn: "Fire" when usable, "FireGrey" when not.
    /// </summary>
    private static UnitAbility Ability(int id, string name, Action<UnitAbility>? set = null)
    {
        var a = new UnitAbility
        {
            ID = id,
            name = name,
            desp = name + " does things",
            icon = new GuiTexture(name),
            iconUnavailable = new GuiTexture(name + "Grey"),
            requireTargetSelection = false,
            cost = 0,
            totalCost = 0,
        };
        // Runs after the defaults are in place, so a test can override any of them, such as
        // requireTargetSelection or totalCost.
        set?.Invoke(a);
        return a;
    }

    /// <summary>Selects A with the given abilities and waits the frame the row takes to hold it.</summary>
    private UnitTB SelectA(params UnitAbility[] abilities)
    {
        var a = U("A");
        // Abilities already on the unit would shift the row; with the list emptied first, button k
        // belongs to the k-th ability passed in.
        a.unitAbilityList.Clear();
        a.unitAbilityList.AddRange(abilities);
        a.AP = 5;
        T(0).Select();
        _host.Step(2);
        // Stops here if the row has not picked the unit up, rather than later with a puzzling
        // missing button.
        Assert.Same(a, _battle.Root.uiAbility!.selectedUnit);
        return a;
    }

    /// <summary>
    /// Finds a button by its tooltip, which holds the ability's index as text. Single throws when
    /// no button or more than one matches, so a lookup also proves there is exactly one.
    /// </summary>
    private static GuiCommand AbilityButton(int k) => Frame.Buttons.Single(b => b.Tooltip == k.ToString());

    [Fact]
    public void The_row_centres_one_button_per_ability_shows_the_icon_by_availability_and_the_hovered_ability_above_it()
    {
        Load();
        // 60 pixels square and starting 65 from the right and bottom edges, which leaves a margin
        // of 5.
        Assert.Equal(new GuiRect(W - 65, H - 65, 60, 60), Frame.FindButton("Next\nTurn")!.Rect);

        // One ability for each look: Fire is usable, Ice is cooling down, and Bolt has to wait for
        // a target and carries a cost for the tooltip to show.
        SelectA(Ability(0, "Fire"), Ability(1, "Ice", a => a.cooldown = 2), Ability(2, "Bolt", a =>
        {
            a.requireTargetSelection = true;
            a.cost = 2;
        }));
        _host.Step();

        // 1024 wide: slots at 414, 479 and 544, buttons 3 pixels in.
        Assert.Equal(new[] { 417f, 482f, 547f }, new[] { 0, 1, 2 }.Select(k => AbilityButton(k).Rect.X));
        Assert.All(new[] { 0, 1, 2 }, k => Assert.Equal((H - 65f, 60f), (AbilityButton(k).Rect.Y, AbilityButton(k).Rect.Width)));
        Assert.Equal(new[] { "Fire", "IceGrey", "Bolt" }, new[] { 0, 1, 2 }.Select(k => AbilityButton(k).TextureName));

        // Started and waiting for its target: bigger, still its own icon.
        _battle.Click(Centre(AbilityButton(2).Rect));
        Assert.Equal(2, _battle.Root.uiAbility!.selectedID);
        // The button grows from 60 to 66 pixels by 3 on each side, so its centre stays put: 547 +
        // 30 and 544 + 33 are both 577.
        Assert.Equal((new GuiRect(544, H - 68, 66, 66), "Bolt"), (AbilityButton(2).Rect, AbilityButton(2).TextureName));

        _battle.Hover(Centre(AbilityButton(2).Rect));
        var name = Frame.FindLabel("Bolt")!;
        Assert.Equal((new GuiRect(W / 2 - 250, H - 220, 500, 160), 20, UI.colorH), (name.Rect, name.FontSize, name.TextColor));
        var cost = Frame.FindLabel("2AP")!;
        // The cost shares the name's line but is aligned right in a rectangle moved 5 pixels left,
        // so it ends 5 pixels inside the box's right edge.
        Assert.Equal((new GuiRect(W / 2 - 255, H - 220, 500, 160), TextAnchor.UpperRight), (cost.Rect, cost.Alignment));
        var desp = Frame.FindLabel("Bolt does things")!;
        Assert.Equal((UI.colorN, true), (desp.TextColor, desp.WordWrap));
        // The background is the same box drawn three times over, so losing or adding a layer fails
        // here.
        Assert.Equal(3, Frame.Boxes.Count(b => b.Rect == new GuiRect(W / 2 - 250, H - 230, 500, 160)));

        _battle.Hover(new Vector2(10f, 10f));
        Assert.Null(Frame.FindLabel("Bolt"));
    }

    [Fact]
    public void A_pending_attack_preview_does_not_show_through_the_ability_tooltip()
    {
        Load();
        var a = SelectA(Ability(0, "Fire"));
        a.attRange = 2f;
        // Set by hand so that the hover raised next has an attack to preview, whatever the unit's
        // real reach is.
        T(2).attackableToSelected = true;
        GridManager.RaiseHoverTileEnter(T(2)); // the first tap on the enemy: its attack preview is pending
        _battle.Hover(Centre(AbilityButton(0).Rect));

        // Later commands are painted over earlier ones, so positions in this list tell what covers
        // what.
        var commands = Frame.Commands.ToList();
        int preview = commands.FindIndex(c => c.Kind == GuiCommandKind.Label && c.Text == "Attack");
        int backing = commands.FindIndex(c => c.Kind == GuiCommandKind.Texture && c.Color == UIAbilityButtons.TooltipBacking);
        int name = commands.FindIndex(c => c.Kind == GuiCommandKind.Label && c.Text == "Fire");
        // FindIndex gives -1 for a missing command. Requiring preview to be at least 0 and the
        // other two to follow in rising order therefore also proves that all three were drawn.
        Assert.True(preview >= 0 && backing > preview && name > backing, string.Join(" | ", commands));
        // The label's rectangle may be larger than its text, so the lines as laid out are measured
        // instead, with the font size as their height. Both corners of each line must fall inside
        // the backing.
        var under = commands[preview].LayoutText().Select(l => new GuiRect(l.X, l.Y, l.Width, commands[preview].FontSize));
        Assert.All(under, r => Assert.True(commands[backing].Rect.Contains(new Vector2(r.X, r.Y)) && commands[backing].Rect.Contains(new Vector2(r.XMax, r.YMax))));
    }

    [Fact]
    public void Abilities_without_pictures_show_by_their_icon_names_greyed_when_unusable_or_else_by_their_names()
    {
        Load();
        // None of these has an icon object. The first two fall back to iconName, and the third,
        // having neither, falls back to its name as button text.
        SelectA(
            new UnitAbility { ID = 0, name = "Named", iconName = "bolt" },
            new UnitAbility { ID = 1, name = "Cooling", iconName = "ice", cooldown = 1 },
            new UnitAbility { ID = 2, name = "Bare" });
        _host.Step();

        Assert.Equal(("bolt", Color.White), (AbilityButton(0).TextureName, AbilityButton(0).Color));
        // With no separate grey picture to switch to, the same one is drawn with a tint.
        Assert.Equal(("ice", UIAbilityButtons.UnavailableTint), (AbilityButton(1).TextureName, AbilityButton(1).Color));
        Assert.Equal(("Bare", ""), (AbilityButton(2).Text, AbilityButton(2).TextureName));
    }

    [Theory]
    [InlineData("ap", "Insufficient AP")]
    [InlineData("cooldown1", "On Cooldown - Wait 1 Turn")]
    [InlineData("cooldown3", "On Cooldown - Wait 3 Turns")]
    [InlineData("stunned", "Unit is stunned")]
    [InlineData("disabled", "Abilities are disabled")]
    [InlineData("usedUp", "Ability is used up")]
    [InlineData("attacked", "Unit has ended its turn")]
    public void A_refused_ability_says_why_on_the_message_line_and_starts_nothing(string refusal, string message)
    {
        Load();
        // Each case sets off one refusal and leaves the other values at zero. For "ap" the total
        // cost of 9 exceeds the 5 AP that SelectA gives, and for "usedUp" one use out of a limit
        // of one is spent.
        var ability = Ability(0, "Fire", a =>
        {
            a.totalCost = refusal == "ap" ? 9 : 0;
            a.cooldown = refusal == "cooldown1" ? 1 : refusal == "cooldown3" ? 3 : 0;
            a.useLimit = refusal == "usedUp" ? 1 : 0;
            a.useCount = refusal == "usedUp" ? 1 : 0;
        });
        var a = SelectA(ability);
        // These three refusals lie in the unit rather than the ability, so they are set on the
        // unit SelectA returns and need the next frame to show in the row.
        if (refusal == "stunned") a.stun = 1;
        if (refusal == "disabled") a.abilityDisabled = 1;
        if (refusal == "attacked") a.attacked = true;
        _host.Step();
        Assert.Equal("FireGrey", AbilityButton(0).TextureName);

        _battle.Click(Centre(AbilityButton(0).Rect));

        var line = Frame.FindLabel(message);
        Assert.True(line != null, string.Join(" | ", Frame.Texts));
        // The click must leave no trace but the message: no ability selected, AP still 5 and no
        // target selection begun.
        Assert.Equal(-1, _battle.Root.uiAbility!.selectedID);
        Assert.Equal(5, a.AP);
        Assert.False(GridManager.IsInTargetTileSelectMode());
        // The line clears itself after a few seconds.
        _host.Step((int)(UI.MessageSeconds * 60) + 5);
        Assert.Null(Frame.FindLabel(message));
    }

    [Fact]
    public void Next_turn_first_leaves_a_target_selection_waits_out_an_action_then_marks_the_unit_and_ends_the_turn()
    {
        Load();
        var a = SelectA(Ability(0, "Bolt", ab => ab.requireTargetSelection = true));
        _battle.Root.uiAbility!.OnAbilityButton(0);
        Assert.True(GridManager.IsInTargetTileSelectMode());
        int turn = GameControlTB.turnID;

        // With an action running, the press still cancels the target selection, but it neither
        // marks the unit as moved nor changes the turn.
        GameControlTB.actionInProgress = true;
        _battle.ClickButton("Next\nTurn");
        Assert.False(GridManager.IsInTargetTileSelectMode());
        Assert.Equal(-1, _battle.Root.uiAbility.selectedID);
        Assert.False(a.moved);
        Assert.Equal(turn, GameControlTB.turnID);

        GameControlTB.actionInProgress = false;
        // The selection is already gone and no action is running, so this second press goes
        // through to the end of the turn.
        _battle.ClickButton("Next\nTurn");
        Assert.True(a.moved && a.attacked);
        // The turn changes some frames after the press, so the test waits for it, up to 600
        // frames.
        Assert.True(_host.RunUntil(() => GameControlTB.turnID != turn, 600));
        _host.Step(2);
        Assert.False(_battle.Root.uiHUD!.isPlayerTurn);
        Assert.Null(Frame.FindButton("Next\nTurn"));
    }

    [Fact]
    public void A_click_on_a_button_over_a_tile_is_the_buttons_alone_and_the_same_tile_elsewhere_takes_taps()
    {
        Load();
        var a = SelectA();
        // Tile 1 has to be a valid move, or the lack of a move after the click would prove
        // nothing.
        Assert.True(T(1).walkableToSelected);

        // Tile 1 under the middle of the Next Turn button.
        var button = Frame.FindButton("Next\nTurn")!.Rect;
        _battle.LookDown(Centre(button) - new Vector2(W / 2f, H / 2f));
        // Confirms that the tile really lies within a pixel of the button's centre before the
        // click relies on it.
        Assert.True(Vector2.Distance(Centre(button), GuiPointOf(T(1).pos)) < 1f);
        Assert.True(GameControlTB.IsCursorOnUI(new Vector3(Gui.ToScreenPoint(Centre(button)), 0f)));
        int turn = GameControlTB.turnID;

        _battle.Click(Centre(button));
        // No tile touched, no action queued and A still on tile 0: the tap did not reach the map.
        Assert.Null(GameControlTB.GetLastTileTouched());
        Assert.Equal(0, a.actionQueued);
        Assert.Same(T(0), a.occupiedTile);
        Assert.True(_host.RunUntil(() => GameControlTB.turnID != turn, 600)); // the button did its work

        // Away from every control the same tile hears the tap, once the next turn is handed out (a
        // preview ends when the turn is handed on).
        Assert.True(_host.RunUntil(GameControlTB.IsTurnUnderWay, 600));
        _battle.LookDown(new Vector2(-100f, 0f));
        _battle.Click(GuiPointOf(T(1).pos));
        Assert.Same(T(1), GameControlTB.GetLastTileTouched());
    }

    [Fact]
    public void The_battles_perk_registry_brings_the_perk_menu_button_which_opens_the_menu_in_place_of_the_hud()
    {
        Load();
        _host.Step();
        Assert.Equal(new GuiRect(5, H - 65, 60, 60), Frame.FindButton("Perk\nMenu")!.Rect);

        _battle.ClickButton("Perk\nMenu");
        Assert.True(_battle.Root.uiPerkMenu!.isOn);
        Assert.NotNull(Frame.FindLabel("Perk Menu"));
        // The menu replaces the display rather than covering it, so the Next Turn button must be
        // gone from the draw list until the menu closes.
        Assert.Null(Frame.FindButton("Next\nTurn"));
        _battle.ClickButton("X");
        Assert.False(_battle.Root.uiPerkMenu.isOn);
        Assert.NotNull(Frame.FindButton("Next\nTurn"));
    }
}
