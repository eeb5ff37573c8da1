/*
 * Checks what the battle draws over units and tiles: the overlays with bars, numbers and state
 * words, floating texts, the hover label, cover shields and the attack preview. A typical test
 * loads a battle, calls BuildOverlays, changes units, camera or window, steps the host and reads
 * Ui.overlay. Hover and unit events are raised directly, so no pointer or combat has to be
 * simulated. Screen size, time scale and the action flag are static, and the tests that change
 * them set them back at their end. Stacking is compared with a plain reference version,
 * StackByHand.
 */
using System.Numerics;
using Hexmarch.Game.Tests.Abilities;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.WidgetInterface;

public sealed class OverlayTests : WidgetBattle
{
    private UIWdgOverlay Overlay => Ui.overlay!;

    /// <summary>
    /// Needs Load first. The two frames let the new overlays be placed and filled before a test
    /// reads them.
    /// </summary>
    private void BuildOverlays()
    {
        Overlay.ZovInitiateUnitOverlays();
        Host.Step(2);
    }

    [Fact]
    public void Every_unit_gets_its_own_clone_with_its_parts_and_the_template_stays_apart()
    {
        Load();
        BuildOverlays();

        var units = UnitControl.GetAllUnit();
        // Overlays follow the order of GetAllUnit and are numbered from 1. Other tests rely on
        // this when they take unitOverlays[0] as the first unit's.
        Assert.Equal(units, Overlay.unitOverlays.Select(o => o.unit));
        Assert.Equal(["UnitOverlay1", "UnitOverlay2", "UnitOverlay3"], Overlay.unitOverlays.Select(o => o.rootObj!.Name));
        Assert.All(Overlay.unitOverlays, o =>
        {
            Assert.True(o.rootObj!.ActiveSelf);
            Assert.NotNull(o.spIcon);
            Assert.NotNull(o.hpBar);
            Assert.NotNull(o.apBar);
            Assert.NotNull(o.lb);
            Assert.False(o.spCover!.Enabled);
            Assert.Equal(UnitControl.GetFactionColor(o.unit!.factionID), o.spIcon!.color); // no faction icon: its colour
        });
        // The template is the source of the clones, so it must stay unbound and switched off.
        Assert.Null(Overlay.overlayTemplate.unit);
        Assert.False(Overlay.overlayTemplate.rootObj!.ActiveSelf);

        var a = Overlay.unitOverlays[0];
        a.unit!.HP = 5;
        a.unit.fullHP = 10;
        Host.Step();
        Assert.Equal("5", a.lb!.text);
        Assert.Equal(0.5f, a.hpBar!.value);

        // The field marks a unit's panic or rage under its number while it lasts, on a plate of its own.
        Assert.Equal("", a.lbState!.text);
        Assert.False(a.spStatePlate!.Enabled);
        a.unit.isPanicked = true;
        Host.Step();
        Assert.Equal("Panicked", a.lbState.text);
        Assert.True(a.spStatePlate.Enabled);
        (a.unit.isPanicked, a.unit.isBerserk) = (false, true);
        // Panic ended and rage began between the same two frames: the word has to change without
        // an empty frame between them.
        Host.Step();
        Assert.Equal("Berserk", a.lbState.text);
        a.unit.isBerserk = false;
        Host.Step();
        Assert.Equal("", a.lbState.text);
        Assert.False(a.spStatePlate.Enabled);
    }

    [Fact]
    public void A_unit_added_after_every_overlay_went_still_gets_one()
    {
        Load();
        BuildOverlays();
        var newcomer = AbilityScene.U("A");
        // Walks a copy, since handlers of the event may change the unit list. Raising the event
        // does not destroy the object here, which is why the newcomer can be announced again
        // below.
        foreach (var u in UnitControl.GetAllUnit().ToArray()) UnitTB.RaiseUnitDestroyed(u);
        Host.Step();
        Assert.Empty(Overlay.unitOverlays);

        UnitControl.RaiseNewUnitInRuntime(newcomer);
        var o = Assert.Single(Overlay.unitOverlays);
        Assert.Same(newcomer, o.unit);
        // A unit added during the battle gets the suffix N instead of a number, so a filter on
        // names ending in a digit leaves it out.
        Assert.Equal("UnitOverlayN", o.rootObj!.Name);
    }

    /// <summary>
    /// The result must be the same whether or not the slot says a battle is in progress.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_restore_destroys_the_old_overlays_and_builds_them_anew_at_full_size(int inProgress)
    {
        Load();
        BuildOverlays();
        // ToList matters: a lazy query would be run after the rebuild and find the new overlays
        // instead of the old ones.
        var old = Overlay.unitOverlays.Select(o => o.rootObj!).ToList();
        Overlay.ZovRemoveUnitOverlay();
        SlotKeys.SetInt(SlotKeys.IsBattleInProgress, inProgress);
        BuildOverlays();

        Assert.All(old, g => Assert.False(g.IsAlive()));
        Assert.Equal(3, Overlay.unitOverlays.Count);
        Host.Step();
        // Sized by the interface and the camera's distance only, never shrunk out of sight.
        Assert.All(Overlay.unitOverlays, o => Assert.InRange(o.rootObj!.Transform.LocalScale.X, 0.75f, 1.5f));
    }

    [Fact]
    public void Floating_texts_grow_shrink_fade_once_and_are_gone_two_game_seconds_later()
    {
        Load();
        var container = Overlay.dmgOverlayObject!.Transform.Parent!;
        int before = container.ChildCount;
        // Constructing the object is enough to show the text. The first is given a colour, the
        // second none.
        _ = new EffectOverlay(Vector3.Zero, "12", Color.Red);
        _ = new EffectOverlay(Vector3.Zero, "missed");
        Host.Step();
        // The container also holds the template dmgOverlayObject, so just the active children are
        // taken and the counts are compared with the one before.
        var texts = container.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<WdgLabel>()!).ToList();
        Assert.Equal(["12", "missed"], texts.Select(t => t.text));
        Assert.Equal(FloatingTextLook.Damage, texts[0].color); // the effect damage's red number reads as damage
        Assert.Equal(FloatingTextLook.Miss, texts[1].color);
        Assert.All(texts, t => Assert.True(t.outlineColor.A > 0f));
        // Bold and big enough that a digit stands some 16 px high in a 1280 x 720 window.
        Assert.All(texts, t => Assert.True(t.bold && t.fontSize >= 22, $"{t.text}: {t.fontSize} px, bold {t.bold}"));
        Assert.Equal(UIWdgOverlay.FloatingTextDepth, texts[0].depth);

        Time.TimeScale = 0f;
        Host.Step(300);
        Assert.Equal(before + 2, container.ChildCount); // paused: neither ages nor goes
        Time.TimeScale = 1f;
        Host.RunGameSeconds(1.5f);
        Assert.Single(texts[0].GetComponents<TweenColor>()); // the fade started once
        Assert.True(texts[0].color.A < 1f);
        // 1.5 s and 0.6 s make 2.1 s of game time, just past the two seconds; the 300 paused
        // frames add nothing.
        Host.RunGameSeconds(0.6f);
        Assert.Equal(before, container.ChildCount);
    }

    /// <summary>
    /// Fractions are dropped, not rounded: 2 to 6 at 0.75 is 1.5 to 4.5 and is printed as 1 - 4. At
    /// 1.5 it is exactly 3 to 9.
    /// </summary>
    [Theory]
    [InlineData(0.75f, "Damage: 1 - 4")]
    [InlineData(1f, "Damage: 2 - 6")]
    [InlineData(1.5f, "Damage: 3 - 9")]
    public void The_preview_scales_the_damage_by_the_damage_table(float multiplier, string line)
    {
        Load();
        // Both tables are cut down to one entry, so the single modifier is the one multiplier the
        // preview can find.
        DamageTable.dmgTypes = [new DamageType()];
        DamageTable.armorTypes = [new ArmorType { modifiers = [multiplier] }];
        var s = AbilityScene.U("B");
        var t = AbilityScene.U("C");
        s.meleeDamageMin = 2;
        s.meleeDamageMax = 6;
        string text = UIWdgOverlay.AttackPreviewText(s, t, 1);
        Assert.Contains(line + "\n\n", text);
        Assert.Contains(" chance to hit\n", text);
        Assert.Contains("Critical Chance: ", text);
    }

    /// <summary>
    /// 0.125 is 12.5 percent and must show as 13; .NET's default rounding goes to the even
    /// neighbour and would give 12.
    /// </summary>
    [Theory]
    [InlineData(0.745f, 75)]
    [InlineData(0.125f, 13)]
    [InlineData(0.1f, 10)]
    public void Percentages_round_halves_away_from_zero(float chance, int shown) =>
        Assert.Equal(shown, UIWdgOverlay.WholePercent(chance));

    /// <summary>
    /// The hero stands on tile 0 and the pointer on tile 2, so PerTile costs 2 steps x 2 AP = 4AP,
    /// while PerMove charges 2AP once for the whole way.
    /// </summary>
    [Theory]
    [InlineData("PerTile", "Move: 4AP")]
    [InlineData("PerMove", "Move: 2AP")]
    [InlineData("None", ActionRefusal.FreeMoveText)] // the preview always says what the move costs, nothing included
    public void Hovering_a_walkable_tile_shows_the_move_cost_under_every_rule(string rule, string text)
    {
        Load(AbilityScene.Level(4, 1,
            "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\",\"APCostMove\":2},{\"tile\":3,\"factionID\":1,\"unitName\":\"C\"}",
            rules: "\"movementAPCostRule\": \"" + rule + "\""));
        var a = AbilityScene.U("A");
        UnitControl.selectedUnit = a;
        var tile = AbilityScene.T(2);
        // Set by hand, so that the test depends on the hover and not on a search for reachable
        // tiles.
        tile.walkableToSelected = true;
        GridManager.RaiseHoverTileEnter(tile);
        Assert.True(Overlay.hoverObject!.ActiveSelf);
        Assert.Equal(text, Overlay.lbHover!.text);
        // The backgrounds are fitted to the text with 12 units to spare, cut to a whole number; a
        // longer text must widen them all.
        Assert.All(Overlay.hoverBG, bg => Assert.Equal((int)(Overlay.lbHover.PrintedWidth + 12f), bg.width));
        Assert.Same(tile, Overlay.targetTile);
    }
    [Fact]
    public void Hovering_a_tile_nothing_may_enter_says_so_until_the_pointer_leaves()
    {
        Load(AbilityScene.Level(4, 1, "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"},{\"tile\":3,\"factionID\":1,\"unitName\":\"C\"}"));
        UnitControl.selectedUnit = AbilityScene.U("A");
        var rock = AbilityScene.T(1);
        (rock.walkable, rock.walkableToSelected) = (false, false); // as for an obstacle's tile
        // A blocked tile is reported by a call of its own, not by RaiseHoverTileEnter, yet its
        // text ends up in the same label.
        GridManager.OnHoverBlocked(rock);
        Assert.True(Overlay.hoverObject!.ActiveSelf);
        Assert.Equal(ActionRefusal.Impassable, Overlay.lbHover!.text);
        GridManager.OnHoverExit();
        Assert.False(Overlay.hoverObject.ActiveSelf);
    }

    [Fact]
    public void A_refusal_beside_one_tile_goes_when_the_hover_moves_on_without_leaving_it()
    {
        Load(AbilityScene.Level(4, 1, "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"},{\"tile\":3,\"factionID\":1,\"unitName\":\"C\"}"));
        UnitControl.selectedUnit = AbilityScene.U("A");
        GridManager.RaiseHoverTileEnter(AbilityScene.T(3)); // the enemy, out of reach
        Assert.True(Overlay.hoverObject!.ActiveSelf);
        // Confirms that there is a reason to refuse the attack, so the label seen above belongs to
        // a refusal.
        Assert.NotNull(ActionRefusal.WhyNoAttack(AbilityScene.U("A"), AbilityScene.T(3)));
        // OnHoverExit is not called in between, so entering the new tile has to clear the old text
        // itself.
        GridManager.RaiseHoverTileEnter(AbilityScene.T(0)); // straight onto the hero's own tile, which says nothing
        Assert.False(Overlay.hoverObject.ActiveSelf);
    }

    [Fact]
    public void A_refusal_over_an_enemy_stands_above_its_head_not_on_its_bars_and_number()
    {
        Load(AbilityScene.Level(4, 1, "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"},{\"tile\":3,\"factionID\":1,\"unitName\":\"C\"}"));
        BuildOverlays();
        UnitControl.selectedUnit = AbilityScene.U("A");
        GridManager.RaiseHoverTileEnter(AbilityScene.T(3)); // the enemy, out of reach
        Host.Step(2);
        var word = Overlay.hoverBG[0].ScreenRect;
        var mine = Overlay.OverlayOf(AbilityScene.U("C"))!;
        var hp = mine.hpBar!.GameObject.GetComponent<Widget>()!;
        foreach (var part in new Widget?[] { hp, mine.apBar!.GameObject.GetComponent<Widget>(), mine.lb })
        {
            var r = part!.ScreenRect;
            // Two rectangles overlap when they do so on both axes; edges that just touch are
            // allowed.
            Assert.False(word.X < r.XMax && r.X < word.XMax && word.Y < r.YMax && r.Y < word.YMax, $"the refusal at {word} over {part.Name} at {r}");
        }
        // Its foot over the figure's head, whatever the view does with the bars under the feet.
        var enemy = AbilityScene.U("C");
        // WorldToScreenPoint counts up from the bottom of the screen and ScreenRect down from the
        // top, hence Screen.Height - head.Y. In a window 720 px high, a head 500 px up lies 220 px
        // from the top, and the label must end at 220 or above.
        var head = Camera.Main!.WorldToScreenPoint(enemy.Transform.Position + new Vector3(0f, PanelPlacement.FigureTop, 0f));
        Assert.True(word.YMax <= Screen.Height - head.Y, $"the refusal's foot at {word.YMax:0} px, under the head at {Screen.Height - head.Y:0} px");
    }

    [Fact]
    public void The_move_cost_label_goes_once_the_unit_has_moved()
    {
        Load(AbilityScene.Level(4, 1, "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"},{\"tile\":3,\"factionID\":1,\"unitName\":\"C\"}"));
        var a = AbilityScene.U("A");
        UnitControl.selectedUnit = a;
        var tile = AbilityScene.T(2);
        tile.walkableToSelected = true;
        GridManager.RaiseHoverTileEnter(tile);
        Assert.True(Overlay.hoverObject!.ActiveSelf);
        // The unit does not really move: the event alone has to take the label away.
        UnitTB.RaiseNewPosition(a);
        Assert.False(Overlay.hoverObject.ActiveSelf);
    }

    [Theory]
    [InlineData("action")]
    [InlineData("window")]
    public void The_word_beside_a_tile_goes_once_the_move_runs_or_a_window_covers_the_field(string cause)
    {
        Load(AbilityScene.Level(4, 1, "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"},{\"tile\":3,\"factionID\":1,\"unitName\":\"C\"}"));
        UnitControl.selectedUnit = AbilityScene.U("A");
        var own = AbilityScene.T(0);
        own.walkableToSelected = true;
        GridManager.RaiseHoverTileEnter(own);
        Assert.False(Overlay.hoverObject!.ActiveSelf); // no "Move: 0AP" over the unit's own tile
        var tile = AbilityScene.T(2);
        tile.walkableToSelected = true;
        GridManager.RaiseHoverTileEnter(tile);
        Assert.True(Overlay.hoverObject.ActiveSelf);
        // Either cause must be enough, and the label has to go on the next frame with no further
        // hover event.
        if (cause == "action") GameControlTB.actionInProgress = true;
        else Hexmarch.Platform.Widgets.WidgetModal.Mark(new GameObject("StatWindow"));
        Host.Step();
        Assert.False(Overlay.hoverObject.ActiveSelf);
        // The flag is static, so it is put back for the tests that follow.
        GameControlTB.actionInProgress = false;
    }

    /// <summary>
    /// Text and colour decide together. With "default" the colour is not to be used, so the text
    /// alone counts. With the status colour, a bare number is healing, "50 Gold" is gold and other
    /// words are plain ones.
    /// </summary>
    [Theory]
    [InlineData("missed", "default", "Miss")]
    [InlineData("Critical - 9", "default", "Critical")]
    [InlineData("Critical - Bleeding", "default", "Critical")]
    [InlineData("7", "default", "Damage")]
    [InlineData("3", "effect", "Damage")]
    [InlineData("4", "status", "Heal")]
    [InlineData("2", "ap", "ActionPoints")]
    [InlineData("50 Gold", "status", "Gold")]
    [InlineData("Counter Attack", "status", "Word")]
    [InlineData("Fire Storm", "status", "Word")]
    public void Floating_words_are_coloured_by_what_they_mean(string msg, string given, string look)
    {
        var (colour, useColor) = given switch
        {
            "effect" => (UnitTB.EffectDamageTextColor, true),
            "status" => (UnitTB.StatusTextColor, true),
            "ap" => (UnitTB.APGainTextColor, true),
            _ => (Color.White, false),
        };
        // The look is the name of a public static field, found by reflection. Renaming such a
        // field still compiles and fails only here, at run time.
        var expected = (Color)typeof(FloatingTextLook).GetField(look)!.GetValue(null)!;
        Assert.Equal(expected, FloatingTextLook.ColourFor(msg, colour, useColor));
        // Light on its dark edge, so it reads over a red or a dark robe, flames and pale ground alike.
        Assert.True(Contrast(expected, FloatingTextLook.Edge) >= 7f, $"{look} against its edge: {Contrast(expected, FloatingTextLook.Edge):0.0}");
    }

    /// <summary>
    /// Contrast ratio of two colours, from 1 for equal ones to 21 for black on white: (1 + 0.05) /
    /// (0 + 0.05). The order of the arguments does not matter, and alpha is ignored.
    /// </summary>
    private static float Contrast(Color a, Color b)
    {
        static float Lum(Color c)
        {
            // Undoes the sRGB curve first, because the channel weights below hold for linear
            // light.
            static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
            return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
        }
        float la = Lum(a), lb = Lum(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    [Fact]
    public void Unit_bars_grow_with_the_interface_and_crowded_ones_stack_instead_of_overlapping()
    {
        Load();
        BuildOverlays();
        Host.Step();
        var a = Overlay.unitOverlays[0];
        float small = a.rootObj!.Transform.LocalScale.X;

        Screen.Width = 1920;
        Screen.Height = 1080;
        Host.Step();
        // 1920 / 1280 and 1080 / 720 are both 1.5, so the bars must grow by that factor.
        Assert.Equal(small * 1.5f, a.rootObj.Transform.LocalScale.X, 3);

        // Three units on one spot: their overlays climb over one another.
        foreach (var u in UnitControl.GetAllUnit()) u.Transform.Position = U("A").Transform.Position;
        Host.Step();
        // Sorted by height, since the order in which overlays climb need not be that of the list.
        var spots = Overlay.unitOverlays.Select(o => o.rootObj!.Transform.LocalPosition).OrderBy(p => p.Y).ToList();
        for (int i = 1; i < spots.Count; i++)
            Assert.True(spots[i].Y - spots[i - 1].Y >= UnitOverlay.BarsHeight * 1.5f * small, $"overlay {i} overlaps the one below it");
        // The size is static and would carry over into other tests.
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    [Theory]
    [InlineData("the unit walks back")]
    [InlineData("the camera follows it")]
    [InlineData("the camera's parent follows it")]
    [InlineData("the window grows")]
    public void An_overlay_out_of_view_shows_its_units_numbers_the_first_frame_it_is_seen_again(string how)
    {
        Load();
        BuildOverlays();
        Host.Step();
        var a = Overlay.unitOverlays[0];
        var unit = a.unit!;
        var root = a.rootObj!;
        var widget = root.GetComponent<Widget>()!;
        var home = unit.Transform.Position;
        // Just past the right edge: a wider window brings it back into view.
        var eye = Camera.Main!.Projection();
        // Moves right in quarter units until the unit is 200 px past the edge. The margin has to
        // stay small: the window case widens the view by 640 px in all, and this same spot must
        // then lie inside it.
        var away = new Vector3(1f, 0f, 0f);
        while (eye.WorldToScreenPoint(home + away).X < Screen.Width + 200f) away.X += 0.25f;
        unit.Transform.Position = home + away;
        Host.Step(2);
        // An overlay out of view is made transparent; this test does not expect its object to be
        // switched off.
        Assert.Equal(0f, widget.alpha);

        // Out of view its numbers change, and nothing moves for a few frames.
        unit.HP = 3;
        unit.fullHP = 12;
        unit.isPanicked = true;
        Host.Step(3);
        Assert.Equal(0f, widget.alpha);

        var cam = Camera.Main!.Transform;
        switch (how)
        {
            case "the unit walks back": unit.Transform.Position = home; break;
            case "the camera follows it": cam.Position += away; break;
            case "the camera's parent follows it":
                // Taking a parent leaves the camera where it is, as the alpha still being 0 shows.
                // Then the parent alone moves, so an overlay that watched just the camera's local
                // position would miss it.
                var rig = new GameObject("Rig");
                cam.SetParent(rig.Transform);
                Host.Step();
                Assert.Equal(0f, widget.alpha);
                rig.Transform.Position += away;
                break;
            case "the window grows": Screen.Width = 1920; Screen.Height = 720; break;
        }
        // Exactly one frame: becoming visible and showing the changed numbers (3 of 12 is 0.25)
        // have to happen together, with no frame of old values.
        Host.Step();
        Assert.Equal(1f, widget.alpha);
        Assert.Equal("3", a.lb!.text);
        Assert.Equal(0.25f, a.hpBar!.value);
        Assert.Equal("Panicked", a.lbState!.text);
        var at = Camera.Main!.Projection().WorldToScreenPoint(unit.Transform.Position);
        // The layer's local units are screen pixels, so the two positions can be compared
        // directly.
        Assert.Equal(at.X, root.Transform.LocalPosition.X, 2);
        Assert.True(root.Transform.LocalPosition.X < Screen.Width, "placed on the screen");
        // Back among the others in the order built, so overlapping ones draw over each other as before.
        var layer = Overlay.overlayTemplate.rootObj!.Transform.Parent!;
        Assert.Same(layer, root.Transform.Parent);
        // The digit test drops the template and overlays ending in N. Ordinal order equals build
        // order while the numbers have one digit; UnitOverlay10 would sort before UnitOverlay2.
        var shown = layer.Children.Select(c => c.GameObject.Name).Where(n => n.StartsWith("UnitOverlay", StringComparison.Ordinal) && char.IsDigit(n[^1])).ToList();
        Assert.Equal(shown.Order(StringComparer.Ordinal), shown);
        // When the camera moves, the other units may leave the view, so the full list is checked
        // in the two cases where it stays put.
        if (how is "the unit walks back" or "the window grows") Assert.Equal(["UnitOverlay1", "UnitOverlay2", "UnitOverlay3"], shown);
        Screen.Width = 1280;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_far_unit_keeps_its_bars_in_a_battle_and_in_a_crowd_only_once_the_camera_comes_near(bool crowd)
    {
        Load();
        BuildOverlays();
        var cam = Camera.Main!.Transform;
        // A crowd of copies standing well behind the camera, so none of them is on the screen.
        for (int i = 0; crowd && i < UIWdgOverlay.CrowdOver + 1; i++)
        {
            var u = World.Instantiate(U("A").GameObject, cam.Position - cam.Forward * (5f + i * 0.1f), Quaternion.Identity)!.GetComponent<UnitTB>()!;
            // Instantiating a copy is not the announcement; this event is what gives it an
            // overlay.
            UnitControl.RaiseNewUnitInRuntime(u);
        }
        Host.Step();
        var a = Overlay.unitOverlays[0];
        var unit = a.unit!;
        var widget = a.rootObj!.GetComponent<Widget>()!;
        // In the middle of the screen, a little beyond the readable distance.
        unit.Transform.Position = cam.Position + cam.Forward * (UIWdgOverlay.ReadableDistance + 6f);
        Host.Step(2);
        var feet = Camera.Main!.Projection().WorldToScreenPoint(unit.Transform.Position);
        // Guards the setup: off the screen, the bars would be hidden for another reason.
        Assert.True(feet.X > 0f && feet.X < Screen.Width && feet.Y > 0f && feet.Y < Screen.Height, "on the screen: " + feet);
        // A foe on the screen without its bars reads as one the party cannot see: only a crowd leaves them off.
        Assert.Equal(crowd ? 0f : 1f, widget.alpha);

        unit.HP = 4;
        cam.Position += cam.Forward * 12f;
        Host.Step();
        Assert.Equal(1f, widget.alpha);
        Assert.Equal("4", a.lb!.text);
    }

    [Fact]
    public void A_crowd_in_view_shows_only_its_nearest_units_bars_and_all_again_once_it_thins_out()
    {
        Load();
        BuildOverlays();
        var cam = Camera.Main!.Transform;
        var template = U("A");
        // Rows of copies straight ahead, the nearer rows lower on the screen, all within reading distance.
        var crowd = new List<UnitTB>();
        for (int i = 0; i < UIWdgOverlay.CrowdOver + 20; i++)
        {
            // Twelve to a row. i / 12 is a whole-number division giving the row, and 5.5 centres
            // the columns. For i = 13 that is row 1, 22 ahead, and column 1, (1 - 5.5) x 1.2 = 5.4
            // to the left.
            var at = cam.Position + cam.Forward * (20f + i / 12 * 2f) + cam.Right * ((i % 12 - 5.5f) * 1.2f);
            var u = World.Instantiate(template.GameObject, at, Quaternion.Identity)!.GetComponent<UnitTB>()!;
            UnitControl.RaiseNewUnitInRuntime(u);
            crowd.Add(u);
        }
        Host.Step(2);
        var eye = Camera.Main!.Projection();
        var ours = Overlay.unitOverlays.Where(o => crowd.Contains(o.unit!)).ToList();
        Assert.All(ours, o =>
        {
            var p = eye.WorldToScreenPoint(o.unit!.Transform.Position);
            Assert.True(p.X > 0f && p.X < Screen.Width && p.Y > 0f && p.Y < Screen.Height, "on the screen: " + p);
        });
        var layer = Overlay.overlayTemplate.rootObj!.Transform.Parent!;
        // An overlay can be missing in two ways, marked as out of view or taken out of the layer,
        // and both have to be ruled out.
        bool Shown(UnitOverlay o) => !o.OutOfView && o.rootObj!.Transform.Parent == layer;
        var shown = Overlay.unitOverlays.Where(Shown).ToList();
        Assert.Equal(UIWdgOverlay.CrowdKeep, shown.Count);
        // The nearest: none held back stands nearer the camera than one shown.
        float Depth(UnitOverlay o) => eye.WorldToScreenPoint(o.unit!.Transform.Position).Z;
        float farthestShown = shown.Max(Depth);
        // Units in one row stand equally deep, so ties are allowed, with a small margin for float
        // error.
        Assert.All(Overlay.unitOverlays.Where(o => !Shown(o)), o => Assert.True(Depth(o) >= farthestShown - 1e-3f));
        // Still the same ones while nothing moves.
        Host.Step(3);
        // Ties must be settled the same way each frame, or bars at the limit would flicker.
        Assert.Equal(shown, Overlay.unitOverlays.Where(Shown).ToList());

        // The crowd's nearer ranks fall: every unit left shows its bars, with its numbers of now.
        var back = Overlay.unitOverlays.First(o => o.unit == crowd[^1]);
        Assert.False(Shown(back));
        // Leaves the 40 farthest copies and the battle's own three units, few enough for all bars
        // to show.
        foreach (var u in crowd.Take(crowd.Count - 40)) UnitTB.RaiseUnitDestroyed(u);
        back.unit!.HP = 2;
        Host.Step();
        Assert.All(Overlay.unitOverlays, o => Assert.True(Shown(o), o.rootObj!.Name + " is held back"));
        Assert.Equal("2", back.lb!.text);
    }

    [Fact]
    public void A_crowd_under_a_panning_view_shows_the_nearest_bars_on_the_screen_at_every_step()
    {
        Load();
        BuildOverlays();
        var cam = Camera.Main!.Transform;
        var template = U("A");
        // A wide crowd all round the view: ahead, beside, behind and far beyond reading distance.
        var crowd = new List<UnitTB>();
        // The point at unit height straight below the camera, so the grid lies all round the view.
        var ground = cam.Position with { Y = template.Transform.Position.Y };
        for (int i = 0; i < 400; i++)
        {
            // A grid of 20 by 20, 9 units apart: (0 - 9.5) x 9 = -85.5 up to 85.5 on both axes.
            var at = ground + new Vector3((i % 20 - 9.5f) * 9f, 0f, (i / 20 - 9.5f) * 9f);
            crowd.Add(World.Instantiate(template.GameObject, at, Quaternion.Identity)!.GetComponent<UnitTB>()!);
            UnitControl.RaiseNewUnitInRuntime(crowd[^1]);
        }
        Host.Step(2);
        var layer = Overlay.overlayTemplate.rootObj!.Transform.Parent!;
        bool Shown(UnitOverlay o) => !o.OutOfView && o.rootObj!.Transform.Parent == layer;
        for (int step = 0; step < 12; step++)
        {
            // Pan and turn, a little each frame, as the keys move the view.
            cam.Position += cam.Right * 7f;
            // The turn is multiplied from the left, so it goes about the world's vertical axis and
            // keeps the camera's tilt. Twelve turns of 0.35 rad, about 20 degrees each, come to
            // some 240 degrees, so the view sweeps over much of the crowd.
            cam.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f) * cam.Rotation;
            Host.Step();
            var eye = Camera.Main!.Projection();
            float Depth(UnitOverlay o) => eye.WorldToScreenPoint(o.unit!.Transform.Position).Z;
            // Surely readable and well inside the screen: such a unit shows its bars unless the crowd's nearest fill the count.
            bool Inside(UnitOverlay o)
            {
                // Deliberately strict, 80 px and 1 unit of depth inside the limits, while the
                // check on shown overlays allows 300 px outside the screen. Units between the two
                // bounds may show their bars or not, so the test does not fix the exact edge.
                var p = eye.WorldToScreenPoint(o.unit!.Transform.Position);
                return p.Z > 1f && p.Z < UIWdgOverlay.ReadableDistance - 1f && p.X > 80f && p.X < Screen.Width - 80f && p.Y > 80f && p.Y < Screen.Height - 80f;
            }
            var shown = Overlay.unitOverlays.Where(Shown).ToList();
            var inside = Overlay.unitOverlays.Where(Inside).ToList();
            Assert.True(shown.Count <= UIWdgOverlay.CrowdKeep, $"step {step}: {shown.Count} shown");
            Assert.All(shown, o =>
            {
                var p = eye.WorldToScreenPoint(o.unit!.Transform.Position);
                Assert.True(p.Z > 0f && p.Z <= UIWdgOverlay.ReadableDistance + 1e-3f && p.X > -300f && p.X < Screen.Width + 300f && p.Y > -300f && p.Y < Screen.Height + 300f,
                    $"step {step}: {o.rootObj!.Name} shown at {p}");
            });
            Assert.True(step < 2 || inside.Count > 0 || shown.Count == 0, $"step {step}: nothing in view");
            if (inside.Count <= UIWdgOverlay.CrowdKeep) Assert.All(inside, o => Assert.True(Shown(o), $"step {step}: {o.rootObj!.Name} is held back"));
            else Assert.Equal(UIWdgOverlay.CrowdKeep, shown.Count);
            // With nothing shown the limit is the largest float, so a held-back unit inside the
            // view fails the check instead of slipping through an empty comparison.
            float farthest = shown.Count > 0 ? shown.Max(Depth) : float.MaxValue;
            Assert.All(inside.Where(o => !Shown(o)), o => Assert.True(Depth(o) >= farthest - 1e-3f, $"step {step}: {o.rootObj!.Name} held back nearer than one shown"));
        }
    }

    /// <summary>Every overlay against every one below it, pass after pass: what stacking must answer.</summary>
    private static void StackByHand(List<(UnitOverlay O, Vector3 At, float K)> placed)
    {
        // Works from the bottom up: overlay i is tried against those already settled below it and
        // can only rise, so the settled ones are not touched again.
        placed.Sort((a, b) => a.At.Y.CompareTo(b.At.Y));
        for (int i = 1; i < placed.Count; i++)
        {
            var (o, at, k) = placed[i];
            bool moved = true;
            // A lift that clears one box can end on another one tried earlier in the pass, so
            // passes repeat until one moves nothing. The count of overlays bounds them.
            for (int pass = 0; moved && pass < placed.Count; pass++)
            {
                moved = false;
                for (int j = 0; j < i; j++)
                {
                    var (below, other, ok) = placed[j];
                    var (bl, br, bb, bt) = UIWdgOverlay.Box(below, other, ok, below.NumberAtEnd);
                    // Computed anew for each j, because the lift below may have changed at.Y.
                    var (l, r, b, t) = UIWdgOverlay.Box(o, at, k, o.NumberAtEnd);
                    if (r <= bl || l >= br || t <= bb || b >= bt) continue;
                    // bt - b brings this box's foot level with the other's top, and the scaled gap
                    // goes on top. A foot at 22 against a top at 30 rises 8 plus StackGap x k.
                    at.Y += bt - b + UIWdgOverlay.StackGap * k;
                    moved = true;
                }
            }
            // The tuple was copied out of the list, so the new height has to be written back.
            placed[i] = (o, at, k);
        }
    }

    [Theory]
    [InlineData(1, 40, 1280f, 720f)]    // a few, spread out
    [InlineData(2, 400, 1280f, 720f)]   // a crowd over the screen
    [InlineData(3, 300, 120f, 90f)]     // a crowd in one corner: long columns
    public void Crowded_overlays_stack_as_if_each_were_tried_against_every_one_below_it(int seed, int count, float spanX, float spanY)
    {
        // A fixed seed gives the same layout on each run, so a failure can be repeated.
        var rng = new Random(seed);
        var placed = new List<(UnitOverlay O, Vector3 At, float K)>();
        for (int i = 0; i < count; i++)
        {
            var o = new UnitOverlay();
            // every third with its number at the bars' end, reaching further right and less far down
            o.Arrange(i % 3 == 0, false);
            placed.Add((o, new Vector3((float)rng.NextDouble() * spanX, (float)rng.NextDouble() * spanY, 10f), 0.8f + (float)rng.NextDouble() * 0.9f));
        }
        // Copies the list of value tuples: heights changed in one list do not show in the other,
        // though both refer to the same overlays.
        var expected = placed.ToList();
        // Same order to start from: the sort is not stable, so equal heights must not differ by it.
        StackByHand(expected);
        UIWdgOverlay.Stack(placed);
        Assert.Equal(expected.Select(p => (p.O, p.At)), placed.Select(p => (p.O, p.At)));
    }

    [Theory]
    [InlineData(true, false, 8f)]
    [InlineData(false, true, 8f)]
    [InlineData(true, false, 25f)]
    [InlineData(false, false, 8f)]
    public void A_state_word_stays_off_the_bars_of_the_unit_just_below(bool panicked, bool berserk, float above)
    {
        Load();
        BuildOverlays();
        var cam = Camera.Main!;
        var (low, high) = (U("A"), U("B"));
        // Stand the second unit a few pixels up the screen from the first.
        var feet = cam.WorldToScreenPoint(low.Transform.Position);
        var at = low.Transform.Position;
        // Tries +Z in steps of 0.01, at most 4 units, until the point stands the wanted pixels
        // higher. Which way is up the screen depends on the camera, so -Z is tried next if that
        // did not get there.
        for (int i = 0; i < 400 && cam.WorldToScreenPoint(at).Y < feet.Y + above; i++) at += new Vector3(0f, 0f, 0.01f);
        if (cam.WorldToScreenPoint(at).Y < feet.Y + above)
        {
            at = low.Transform.Position;
            for (int i = 0; i < 400 && cam.WorldToScreenPoint(at).Y < feet.Y + above; i++) at -= new Vector3(0f, 0f, 0.01f);
        }
        high.Transform.Position = at;
        high.isPanicked = panicked;
        high.isBerserk = berserk;
        Host.Step(2);

        var word = Overlay.OverlayOf(high)!.lbState!;
        Assert.Equal(panicked ? "Panicked" : berserk ? "Berserk" : "", word.text);
        var mine = Overlay.OverlayOf(high)!;
        var below = Overlay.OverlayOf(low)!;
        // The text that reaches lowest: the state word when there is one, otherwise the unit's
        // number.
        var lowest = panicked || berserk ? word : mine.lb!;
        var box = lowest.ScreenRect;
        // Screen pixels per unit of label height, needed to turn the font size into pixels.
        float pixels = box.Height / lowest.height;
        // The letters' foot: capitals and digits stand about 0.7 of the type size tall, centred in the box.
        float foot = box.Y + box.Height / 2f + 0.35f * lowest.fontSize * pixels;
        foreach (var bar in new[] { below.hpBar!, below.apBar! })
        {
            var r = bar.GetComponent<Widget>()!.ScreenRect;
            Assert.True(foot <= r.Y, $"letters down to {foot} on bar {r}");
        }
    }

    [Fact]
    public void A_hostile_behind_cover_shows_its_shield_and_the_others_none()
    {
        Load();
        BuildOverlays();
        var c = U("C");
        // All six entries are full cover, so the result does not hang on which of them the hero's
        // direction picks.
        c.occupiedTile!.cover = Enumerable.Repeat(_CoverType.BlockFull, 6).ToList();
        UnitControl.selectedUnit = U("A");
        // B is handed in as well and must still get no shield; A is not handed in at all.
        Overlay.ShowCover([c, U("B")]);
        Host.Step(2);
        Assert.True(Overlay.OverlayOf(c)!.spCover!.Enabled);
        Assert.Equal("Shield_Full", Overlay.OverlayOf(c)!.spCover!.spriteName);
        Assert.False(Overlay.OverlayOf(U("B"))!.spCover!.Enabled);
        Assert.False(Overlay.OverlayOf(U("A"))!.spCover!.Enabled);
    }

    [Fact]
    public void The_attack_preview_stands_at_the_dock_and_leaves_it_only_for_the_hero_or_the_target()
    {
        Load();
        var cam = Camera.Main!;
        UnitControl.selectedUnit = U("A");
        var box = Overlay.infoBoxObject!.GetComponent<Widget>()!;
        var anchor = Overlay.infoBoxObject.GetComponent<WidgetAnchor>()!;
        float k = UIWdgOverlay.InterfaceScale();
        // Half the screen in interface units, measured from the centre: 1280 x 720 at a scale of 1
        // gives 640 x 360.
        var half = new Vector2(Screen.Width, Screen.Height) / (2f * k);
        var size = new Vector2(box.width, box.height);
        var docked = PanelDock.BoxCentre(size, half);

        // Placed on the ground where a point of the interface shows.
        void StandAt(UnitTB u, Vector2 at)
        {
            // Turns an offset from the screen's centre, in interface units, back into pixels for
            // the ray.
            var ray = cam.ScreenPointToRay(new Vector2(Screen.Width * 0.5f + at.X * k, Screen.Height * 0.5f + at.Y * k));
            // Follows the ray to the unit's own height: height difference divided by the ray's
            // vertical part gives the distance. The ray must not be level, or that part would be
            // 0.
            u.Transform.Position = ray.Origin + ray.Direction * ((u.Transform.Position.Y - ray.Origin.Y) / ray.Direction.Y);
        }

        // Hero and target away from the dock: the preview stands there, for any target.
        StandAt(U("A"), new Vector2(200f, 150f));
        StandAt(U("C"), new Vector2(350f, 150f));
        // Two targets in turn, so that the box is seen to keep its place when the target changes.
        foreach (var t in new[] { U("C"), U("B") })
        {
            Overlay.DockInfoBox(t);
            Assert.Equal(docked, anchor.offset);
        }

        // One of the party under the left dock: the right one, which hides none.
        StandAt(U("B"), docked);
        // B is neither the hero nor the target of this call, yet it is enough to make the preview
        // change docks.
        Overlay.DockInfoBox(U("C"));
        Assert.Equal(PanelDock.RightBoxCentre(size, half), anchor.offset);

        // The target walks under the left dock: the preview takes the dock on the right.
        var target = U("C");
        StandAt(target, docked);
        Overlay.DockInfoBox(target);
        Assert.Equal(PanelDock.RightBoxCentre(size, half), anchor.offset);

        // The hero under that one: the preview moves off both, clear of the target and the hero, on screen.
        StandAt(U("A"), PanelDock.RightBoxCentre(size, half));
        // Target under the left dock and hero under the right one: neither dock will do, so a free
        // place has to be found.
        Overlay.DockInfoBox(target);
        var c = anchor.offset;
        Assert.NotEqual(docked, c);
        var kept = new List<Vector2>();
        PanelPlacement.AddPoints(kept, cam, k, U("A"));
        PanelPlacement.AddPoints(kept, cam, k, target);
        Assert.False(PanelPlacement.Covers(c, size, kept), "the preview hides the hero or its target");
        // Y runs upwards here, so this is the box's lower edge. The upper bound has the box's
        // height taken off, which keeps the top edge below DockTopClear as well.
        Assert.InRange(c.Y - size.Y / 2f, -half.Y + UIWdgOverlay.DockBottomClear - 0.01f, half.Y - UIWdgOverlay.DockTopClear + 0.01f - size.Y);
        // The same for the right edge; a lower bound of -half.X + size.X keeps the left edge on
        // the screen.
        Assert.InRange(c.X + size.X / 2f, -half.X + size.X, half.X - UIWdgOverlay.DockRightClear + 0.01f);
    }
}
