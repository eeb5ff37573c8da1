/*
 * Drives the battle HUD in a loaded test battle and reads back its labels, sliders, sprites and
 * active flags. The tests call Load before they touch Ui or the units from U, then set unit fields
 * or call a Ui method. Where a change has to reach the HUD by itself, Host steps a frame before
 * the assert; round changes go through GameControlTB.OnNewRound and are awaited with RunUntil.
 * Stored options are the exception to the order: they are written before Load, so they are in
 * place whenever the HUD reads them.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.WidgetInterface;

public sealed class HudTests : WidgetBattle
{
    [Fact]
    public void The_summary_shows_the_units_numbers_and_bars()
    {
        Load();
        var a = U("A");
        a.HP = 6;
        a.fullHP = 8;
        a.AP = 3;
        a.fullAP = 0; // no maximum: the bar reads empty, not a division by zero
        // 3 of 2 would be 1.5; the label still prints 3, but the slider has to stop at 1.
        a.attackRemain = 3;
        a.attackPerTurn = 2;
        // Label and bar read courage differently: 0.7 prints as 70, while the bar shows 0.7 / 1.4
        // = 0.5.
        a.courage = 0.7f;
        a.baseCourage = 1.4f;
        a.iconName = "Knight";

        Ui.RefreshPlayerUnitHUDSummary(a);

        Assert.Same(a, Ui.selectedPlayerUnit);
        Assert.Equal(("6", "3", "3", "70"), (Ui.unitLifeLabel!.text, Ui.unitAPLabel!.text, Ui.unitAttackRemLbl!.text, Ui.unitCourageRemLbl!.text));
        Assert.Equal(0.75f, Ui.unitLifeSlider!.value);
        Assert.Equal(0f, Ui.unitAPSlider!.value);
        Assert.Equal(1f, Ui.unitAttackRemSli!.value); // more attacks left than per turn: full
        Assert.Equal(0.5f, Ui.unitCourageRemSli!.value);
        Assert.Equal("Knight", Ui.unitPortrait!.spriteName);
    }

    /// <summary>
    /// The title joins hero and unit name with a comma, drops an empty hero name and prints two
    /// equal names once.
    /// </summary>
    [Theory]
    [InlineData("Kestrel", "Ranger", "Kestrel, Ranger")]
    [InlineData("", "Ranger", "Ranger")]
    [InlineData("Freeblade", "Freeblade", "Freeblade")]
    public void The_summary_names_the_hero_and_marks_its_panic_the_frame_it_comes(string hero, string unit, string title)
    {
        Load();
        var a = U("A");
        (a.heroName, a.unitName) = (hero, unit);
        Ui.RefreshPlayerUnitHUDSummary(a);
        Assert.Equal((title, ""), (Ui.unitNameLbl!.text, Ui.unitMoraleStateLbl!.text));

        a.attackRemain = 1;
        a.isPanicked = true;
        a.attackDisabled = 1; // what the panic effect does: the attack left cannot be made
        // No second refresh call is made: one frame has to carry the panic into the summary.
        Host.Step();
        // attackRemain is still 1 here. The label prints 0 because of attackDisabled, and prints 1
        // again once that is cleared.
        Assert.Equal(("Panicked", "0"), (Ui.unitMoraleStateLbl.text, Ui.unitAttackRemLbl!.text));
        Assert.True(Ui.unitMoraleStateObj!.ActiveSelf);
        (a.isPanicked, a.attackDisabled) = (false, 0);
        Host.Step();
        Assert.Equal(("", "1"), (Ui.unitMoraleStateLbl.text, Ui.unitAttackRemLbl.text));
        Assert.False(Ui.unitMoraleStateObj.ActiveSelf);
    }

    [Fact]
    public void Next_hero_steps_through_the_party_and_wraps()
    {
        Load();
        Host.Log.IncludesDebug = true; // reads a development line
        var party = UnitControl.GetAllUnitsOfFaction(0);
        // Starting on the last of the party makes the first call the one that wraps.
        UnitControl.selectedUnit = party[^1];
        Ui.ZovSelectNextHero();
        Assert.Same(party[0], UnitControl.selectedUnit);
        Ui.ZovSelectNextHero();
        Assert.Same(party[1], UnitControl.selectedUnit);
        Assert.Contains(Host.Log.Lines, l => l == "current Unit Selection: 1");
    }

    [Fact]
    public void End_Turn_reads_wait_while_the_rounds_opening_holds_it_back()
    {
        Load();
        Ui.uiHUD!.Show();
        var label = Ui.endTurnButtonObj!.GetComponentInChildren<WdgLabel>(true)!;
        Host.Step();
        Assert.Equal(UIWdgHUD.EndTurnText, label.text);
        GameControlTB.OnNewRound();
        // The wait itself is asserted, so an opening that does not start fails here and not at the
        // label.
        Assert.True(Host.RunUntil(() => GameControlTB.IsActionInProgress(), 600));
        Host.Step();
        Assert.Equal(UIWdgHUD.EndTurnWaitText, label.text);
        Assert.True(Host.RunUntil(() => GameControlTB.IsTurnUnderWay(), 600));
        Host.Step();
        Assert.Equal(UIWdgHUD.EndTurnText, label.text);
    }

    [Theory]
    [InlineData(false, "B")] // the hero shown last
    [InlineData(true, "A")] // it fell: the side's first hero standing
    public void The_rounds_opening_slides_the_hud_in_with_a_hero_in_the_summary_and_selects_nobody(bool lastFell, string shown)
    {
        Load();
        var hud = Ui.uiHUD!;
        hud.Show();
        Ui.RefreshPlayerUnitHUDSummary(U("B"));
        // Falling is done by setting HP alone; no destroyed event is raised, so the choice of hero
        // has to look at HP.
        if (lastFell) U("B").HP = 0;
        hud.Hide(); // the computer's turn
        Hexmarch.Game.Battle.Map.GridManager.Deselect();
        // Blanked so that the name read below must have been written by the opening, not left over
        // from the refresh above.
        Ui.unitNameLbl!.text = "";
        Host.Step(40);
        Assert.False(hud.portraitPosTween!.IsForward);

        GameControlTB.OnNewRound();
        Assert.True(Host.RunUntil(() => GameControlTB.IsPlayerTurnOpening(), 600));
        Host.Step();

        Assert.True(hud.portraitPosTween.IsForward);
        Assert.True(Ui.selectedHeroSummaryObj!.ActiveSelf);
        Assert.Equal(shown, Ui.unitNameLbl.text);
        Assert.Null(UnitControl.selectedUnit); // the turn is not handed out before the opening ends
        // Still in the opening, so the asserts above describe that phase and not the turn after
        // it.
        Assert.True(GameControlTB.IsPlayerTurnOpening());
    }

    [Fact]
    public void Ability_target_mode_swaps_end_turn_for_cancel_and_back()
    {
        Load();
        Ui.uiHUD!.Show();
        Ui.ShowAbilityCancelButton();
        Assert.False(Ui.endTurnButtonObj!.ActiveSelf);
        Assert.True(Ui.selectedHeroSummaryObj!.ActiveSelf); // the hero's bars stay while the target is chosen
        Assert.True(Ui.cancelAbilityButton!.ActiveSelf);
        Ui.HideAbilityCancelButton();
        Assert.True(Ui.endTurnButtonObj.ActiveSelf);
        Assert.False(Ui.cancelAbilityButton.ActiveSelf);
    }

    [Fact]
    public void The_hud_slides_in_at_battle_start_and_out_on_the_computers_turn_keeping_the_camera_buttons()
    {
        Load();
        var hud = Ui.uiHUD!;
        hud.Show();
        Host.Step(40);
        Assert.True(hud.GameObject.ActiveSelf);
        Assert.True(hud.portraitPosTween!.IsForward);
        hud.Hide();
        Host.Step(40);
        Assert.False(hud.portraitPosTween.IsForward);
        Assert.True(hud.camControlsPosTween!.IsForward); // the camera buttons stay
        // Hiding slides the portrait away and leaves the root object switched on.
        Assert.True(hud.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Options are stored as the strings "true" and "false". Despite its key's name, the slider
    /// shows when DisableTouchZoomRotate holds "true".
    /// </summary>
    [Theory]
    [InlineData(null, null, false, false)] // never set: both hidden, as the options screen shows them
    [InlineData("true", "false", true, false)]
    [InlineData("true", "true", true, true)]
    public void The_camera_buttons_and_zoom_slider_show_as_the_options_say(string? buttons, string? slider, bool buttonsShown, bool sliderShown)
    {
        if (buttons != null) Prefs.SetString(OptionKeys.ShowCamControls, buttons);
        else Prefs.DeleteKey(OptionKeys.ShowCamControls);
        if (slider != null) Prefs.SetString(OptionKeys.DisableTouchZoomRotate, slider);
        else Prefs.DeleteKey(OptionKeys.DisableTouchZoomRotate);
        Load();
        Ui.uiHUD!.Show(); // the battle start shows the hud
        Host.Step(2);
        var zoom = Ui.touchZoomSlider!.GameObject;
        Assert.Equal(buttonsShown, zoom.Transform.Parent!.GameObject.ActiveSelf);
        // ActiveInHierarchy also needs the parents to be active, so the slider counts as shown
        // just when its button group is on too.
        Assert.Equal(sliderShown, zoom.ActiveInHierarchy);
    }
}
