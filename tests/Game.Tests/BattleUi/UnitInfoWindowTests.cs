/*
 * Exercises the unit information window by filling in a unit's fields, calling Show and reading
 * the label texts, bars and icon states. The constructor adds the interface to a headless host, so
 * each test starts with its own window, and NewUnit supplies a unit with fixed names. Most tests
 * need no frame step, since Show fills the window directly. The Escape test does step the host,
 * because key presses are handled during a frame.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.BattleUi;

/// <summary>The unit information window: figures by attack kind, names, effects, and the hover tooltip.</summary>
public sealed class UnitInfoWindowTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly UIWdg _ui;

    public UnitInfoWindowTests() => _ui = BattleUiScene.AddInterface();

    public void Dispose() => _host.Dispose();

    private UIWdgUnitInfo Window => _ui.uiUnitInfo!;
    /// <summary>
    /// The default faction of 1 makes an enemy. The hero name is set for either side, so an empty
    /// hero label comes from the window's choice and not from missing data.
    /// </summary>
    private static UnitTB NewUnit(_AttackMode mode, int faction = 1)
    {
        var u = new GameObject("Unit").AddComponent<UnitTB>();
        u.attackMode = mode;
        u.factionID = faction;
        u.unitName = "Ranger";
        u.heroName = "Ada";
        return u;
    }

    [Fact]
    public void A_hybrid_unit_shows_both_attack_forms_and_marked_pure_melee_only_the_melee_one()
    {
        var u = NewUnit(_AttackMode.Hybrid);
        u.meleeDamageMin = 2;
        u.meleeDamageMax = 5;
        u.rangeDamageMin = 1;
        u.rangeDamageMax = 4;
        // 0.905 is 90.5 percent, which rounding to even would show as 90. The expected 91 tells
        // the two rounding rules apart.
        u.attMelee = 0.905f;
        u.attRange = 0.7f;

        Window.Show(u);
        Assert.Equal("Damage - melee/range", Window.lbDamage!.text);
        Assert.Equal("2-5 / 1-4", Window.lbDamageVal!.text);
        Assert.Equal("91 / 70", Window.lbHitVal!.text); // halves away from zero

        // The attack mode stays Hybrid, so the flag alone must switch the labels. Showing the same
        // unit again also proves that the earlier range figures are overwritten.
        u.isPureMelee = true;
        Window.Show(u);
        Assert.Equal("Attack Damage", Window.lbDamage.text);
        Assert.Equal("2-5", Window.lbDamageVal.text);
        Assert.EndsWith("%", Window.lbCritVal!.text);
    }

    [Theory]
    [InlineData(false, false, "")]
    [InlineData(true, false, "Panicked: lost the morale test")]
    [InlineData(false, true, "Berserk: lost the morale test")]
    public void A_panicked_or_berserk_unit_says_its_state_came_from_the_rounds_morale_test(bool panicked, bool berserk, string starts)
    {
        var u = NewUnit(_AttackMode.Melee);
        (u.isPanicked, u.isBerserk) = (panicked, berserk);
        Window.Show(u);
        // Every string starts with "", so this line proves nothing for the calm unit. The exact
        // comparison below covers that case.
        Assert.StartsWith(starts, Window.lbMoraleWhy!.text);
        if (starts.Length == 0) Assert.Equal("", Window.lbMoraleWhy.text);
        Assert.Equal("", Window.lbPanic!.text);
    }

    [Theory]
    [InlineData(2, 6, "2-6")]
    [InlineData(0, 6, "6")]
    public void A_ranged_unit_shows_its_range_as_a_span_only_from_a_minimum_of_one(int min, int max, string shown)
    {
        var u = NewUnit(_AttackMode.Range);
        u.attackRangeMin = min;
        u.attackRangeMax = max;
        Window.Show(u);
        Assert.Equal(shown, Window.lbRange!.text);
    }

    [Fact]
    public void Names_morale_counts_and_bars_follow_the_unit()
    {
        var hero = NewUnit(_AttackMode.Melee, faction: 0);
        hero.isFearless = true;
        // A negative remainder is shown as 0, so -2 of 1 reads "0 / 1".
        hero.attackRemain = -2;
        hero.attackPerTurn = 1;
        hero.fullAP = 0; // no AP at all: the bar shows empty, not a division by zero
        Window.Show(hero);
        Assert.Equal("Ada", Window.heroNameLbl!.text);
        Assert.Equal("Fearless", Window.lbSpeed!.text);
        Assert.Equal("0 / 1", Window.lbAttackNumMelee!.text);
        Assert.Equal(0f, Window.slUnitAP!.value);

        var enemy = NewUnit(_AttackMode.Melee);
        // Courage is a fraction shown as a percentage, 0.8 becoming "80", in the same label that
        // reads "Fearless" for a fearless unit.
        enemy.courage = 0.8f;
        Window.Show(enemy);
        Assert.Equal("", Window.heroNameLbl.text);
        Assert.Equal("80", Window.lbSpeed.text);
        Assert.Same(enemy, Window.currentUnit);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(25, 20)]
    public void The_effect_box_shows_up_to_twenty_active_effects(int active, int shown)
    {
        var u = NewUnit(_AttackMode.Melee);
        for (int i = 0; i < active; i++) u.activeCollectibleAbilityEffectList.Add(new Effect { name = "E" + i, iconName = "", desp = "effect " + i });
        Window.Show(u);

        Assert.Equal(20, Window.effectItems.Count);
        Assert.Equal(active > 0, Window.effectBoxObj!.ActiveSelf);
        if (active > 0) Assert.Equal(shown, Window.effectItems.Count(e => e.rootObj!.ActiveSelf));
        // Icon 5 stands one step right and one step down from icon 0. With steps of 75 that fits a
        // grid counted in fours, since 5 = 1 * 4 + 1.
        Assert.Equal(new System.Numerics.Vector3(75f * 1, -75f * 1, 0f),
            Window.effectItems[5].rootT!.LocalPosition - Window.effectItems[0].rootT!.LocalPosition);

        // Without effects there is no last icon to hover: shown - 1 would be -1.
        if (active == 0) return;
        // Hovers the last visible icon. With 25 effects that is index 19 and must name "E19", so
        // the first twenty are kept in list order and the rest left out.
        Window.ShowEffectToolTip(Window.effectItems[shown - 1].rootObj);
        Assert.Equal("E" + (shown - 1), Window.lbSkillNameTooltip!.text);
        Assert.True(Window.tooltipObj!.ActiveSelf);
    }

    [Fact]
    public void Hovering_an_ability_icon_holds_the_cameras_touch_controls_and_the_end_restores_them()
    {
        var rig = new GameObject("Rig").AddComponent<CameraControl>();
        // Pan and zoom start on and rotate starts off, so a restore that simply switched
        // everything on would fail the last assertion.
        rig.enableTouchPan = true;
        rig.enableTouchRotate = false; // switched off by the player's option
        rig.enableTouchZoom = true;
        var u = NewUnit(_AttackMode.Melee);
        u.unitAbilityList.Add(new UnitAbility { name = "Shield Bash", desp = "Stuns the target." });
        Window.Show(u);
        var icon = Window.abilityItems[0].rootObj!;
        Assert.True(icon.ActiveSelf);
        Assert.False(Window.abilityItems[1].rootObj!.ActiveSelf);

        Window.OnHoverAbilityItem(icon, true);
        Assert.Equal("Shield Bash", Window.lbSkillNameTooltip!.text);
        Assert.False(rig.enableTouchPan || rig.enableTouchRotate || rig.enableTouchZoom);

        Window.OnHoverAbilityItem(icon, false);
        Assert.False(Window.tooltipObj!.ActiveSelf);
        Assert.True(rig.enableTouchPan && rig.enableTouchZoom);
        Assert.False(rig.enableTouchRotate);
    }

    [Fact]
    public void Escape_closes_the_window_without_opening_the_pause_panel()
    {
        Window.Show(NewUnit(_AttackMode.Melee));
        // The key must be queued before the step that reads it. One press may close only the
        // window, so the pause menu is checked after the same frame.
        _host.Input.PressedKeys.Add(Key.Escape);
        _host.Step(1);
        Assert.False(Window.isOn || Window.GameObject.ActiveSelf);
        Assert.Null(Window.currentUnit);
        Assert.False(_ui.uiPauseMenu!.isOn);
    }
}
