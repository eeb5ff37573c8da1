/*
 * Checks what the battle interface puts over the field: the enemy portrait, the attack preview's
 * texts and, above all, the overlays of bars, number and state word that follow the units. A test
 * loads a battle, builds the overlays if it needs them, moves units, camera or window, steps the
 * host so that the interface reacts, and then compares positions and rectangles. Two vertical axes
 * meet here: WorldToScreenPoint and overlay positions count up from the bottom of the screen,
 * ScreenRect counts down from the top, so values are flipped with Screen.Height before they are
 * compared. A unit's figure is taken as 0.7 of a tile tall and FigureWidth times that height wide.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Tests.Abilities;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.WidgetInterface;

/// <summary>The words and marks over the field: what they show, and that they do not outlive what they speak of.</summary>
public sealed class FieldMarksTests : WidgetBattle
{
    /// <summary>
    /// The shown unit goes in three ways: by the destroyed event, by HP set to 0 and a refresh, or
    /// by a hover that hands in 0 HP. After each the portrait must run back, and its life label
    /// must not read "0".
    /// </summary>
    [Theory]
    [InlineData("killed")]
    [InlineData("damaged to 0")]
    [InlineData("pointed at as a corpse")]
    public void The_enemy_portrait_goes_with_the_unit_it_shows(string how)
    {
        Load();
        var c = U("C");
        var gm = GridManager.instance!;
        gm.selectedEnemyUnit = c;
        Ui.ShowEnemyStatButton();
        Ui.ShowEnemyStats(c.iconName, c.HP, c.GetFullHP());
        Host.Step();
        // Proves the portrait was out beforehand; without this the check after the switch would
        // also pass for a portrait that never appeared.
        Assert.True(Ui.enemyStatPosTween!.IsForward);

        switch (how)
        {
            case "killed": UnitTB.RaiseUnitDestroyed(c); break;
            case "damaged to 0": c.HP = 0; Ui.RefreshEnemyStatButton(); break;
            default: Ui.ShowEnemyStatButton(); Ui.ShowEnemyStats(c.iconName, 0, c.GetFullHP()); break;
        }
        Host.Step();
        Assert.False(Ui.enemyStatPosTween.IsForward);
        Assert.NotEqual("0", Ui.enemyStatLifeLbl!.text);
        // The corpse case only repeats the two show calls and raises no death, so nothing is
        // claimed there about the selected enemy.
        if (how != "pointed at as a corpse") Assert.Null(gm.selectedEnemyUnit);
    }

    [Theory]
    [InlineData("preview closed with Esc")]
    [InlineData("turn handed on")]
    public void The_enemy_portrait_and_the_cursor_ring_go_with_the_preview_and_the_turn(string how)
    {
        Load();
        var c = U("C");
        var gm = GridManager.instance!;
        // Kept as a plain position, because the last check asks whether the cursor ring has left
        // this exact spot.
        var tile = c.occupiedTile!.Transform.Position;
        gm.selectedEnemyUnit = c;
        Ui.ShowEnemyStatButton();
        Ui.ShowEnemyStats(c.iconName, c.HP, c.GetFullHP());
        // The ring may be missing from the loaded scene, so both placing it and checking it depend
        // on its being alive.
        if (gm.indicatorCursor.IsAlive()) gm.indicatorCursor!.Position = tile;
        Host.Step();
        Assert.True(Ui.enemyStatPosTween!.IsForward);

        if (how == "preview closed with Esc")
        {
            // With the info box open, Esc has something to close. It must use itself up on that
            // and not open the pause menu as well.
            Utility.SetActive(Overlay.infoBoxObject, true);
            Assert.True(Overlay.infoBoxObject!.ActiveInHierarchy);
            Ui.OnEscape();
            Assert.False(Ui.IsPauseMenuOn);
        }
        else
        {
            // Read before the turn is ended, since the wait below is for the number to differ from
            // this one.
            int serial = GameControlTB.turnSerial;
            GameControlTB.OnEndTurn();
            Assert.True(Host.RunUntil(() => GameControlTB.turnSerial != serial, 600), "the turn was never handed on");
        }
        Host.Step();
        Assert.False(Ui.enemyStatPosTween.IsForward);
        Assert.Null(gm.selectedEnemyUnit);
        if (gm.indicatorCursor.IsAlive()) Assert.NotEqual(tile, gm.indicatorCursor!.Position);
    }

    private UIWdgOverlay Overlay => Ui.overlay!;

    /// <summary>
    /// Load has to come first, as Overlay reads the loaded interface. The two frames afterwards
    /// give the new overlays time to be placed and laid out before a test measures them.
    /// </summary>
    private void BuildOverlays()
    {
        Overlay.ZovInitiateUnitOverlays();
        Host.Step(2);
    }

    /// <summary>What an overlay shows as boxes on the screen: its plates and bars.</summary>
    private static IEnumerable<(string Part, GuiRect Box)> Boxes(UnitOverlay o)
    {
        foreach (var w in o.rootObj!.GetComponentsInChildren<Widget>())
        {
            // A widget not yet laid out has no rectangle worth comparing, and only the five named
            // parts count as boxes.
            if (!w.IsLaidOut || w.GameObject.Name is not ("BarsBacking" or "BarHP" or "BarAP" or "HPPlate" or "StatePlate")) continue;
            // A sprite that is switched off is not drawn, so its rectangle cannot cover anything.
            if (w is WdgSprite { Enabled: false }) continue;
            // The name joins unit and widget, such as "A.HPPlate". Failure messages print it, and
            // the dense column test picks out state plates by its ending.
            yield return (o.unit!.unitName + "." + w.GameObject.Name, w.ScreenRect);
        }
    }

    /// <summary>
    /// Edges may run into one another by half a pixel before it counts, which absorbs rounding. A
    /// box ending at 10 and one starting at 9.6 do not overlap, since 9.6 is not below 9.5; one
    /// starting at 9 does.
    /// </summary>
    private static bool Overlap(GuiRect a, GuiRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    /// <summary>
    /// The argument lists the panicked units by letter, so "AB" puts state words on A and B and
    /// leaves C calm. The rows change which overlays carry the extra plate and so how much room the
    /// crowd needs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("A")]
    [InlineData("AB")]
    [InlineData("ABC")]
    [InlineData("C")]
    public void Crowded_overlays_and_their_state_words_never_cover_one_another(string panicked)
    {
        Load();
        BuildOverlays();
        // A front line squeezed together: each a few pixels up and across from the one before.
        var cam = Camera.Main!;
        var start = U("A").Transform.Position;
        var units = UnitControl.GetAllUnit();
        for (int i = 0; i < units.Count; i++)
        {
            // The third unit stands at 0.3 across and 0.2 deep from the start, far less than a
            // figure's room, so the overlays would pile up if nothing moved them apart.
            units[i].Transform.Position = start + new Vector3(0.15f * i, 0f, 0.1f * i);
            units[i].isPanicked = panicked.Contains(units[i].unitName, StringComparison.Ordinal);
        }
        Host.Step(3);

        // Boxes reads rectangles lazily; the lists fix one snapshot, so that every pair below is
        // compared from the same layout.
        var boxes = Overlay.unitOverlays.Select(o => Boxes(o).ToList()).ToList();
        Assert.All(Overlay.unitOverlays, o => Assert.Equal(o.unit!.isPanicked ? "Panicked" : "", o.lbState!.text));
        // j starts after i, so each pair of overlays is compared once and the parts of a single
        // overlay, which may touch, are not compared with each other.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                foreach (var (pa, a) in boxes[i])
                    foreach (var (pb, b) in boxes[j])
                        Assert.False(Overlap(a, b), $"{pa} {a} covers {pb} {b}");
    }

    /// <summary>
    /// The least letter height grows with the window, from 11 pixels at 576 lines to 19 at 1080, so
    /// a floor fixed for the smallest window would fail the larger rows.
    /// </summary>
    [Theory]
    [InlineData(1024, 576, 11f)]
    [InlineData(1280, 720, 13f)]
    [InlineData(1920, 1080, 19f)]
    public void Field_words_stay_readable_on_small_windows_and_far_zoom(int width, int height, float least)
    {
        Load();
        BuildOverlays();
        Screen.Width = width;
        Screen.Height = height;
        // As far out as the camera goes and further: the words stop shrinking.
        Camera.Main!.Transform.Position += -Camera.Main.Transform.Forward * 60f;
        foreach (var u in UnitControl.GetAllUnit()) u.isPanicked = true;
        Host.Step(3);
        foreach (var o in Overlay.unitOverlays)
            foreach (var label in new[] { o.lb!, o.lbState! })
            {
                // Drawn height over the label's own height is its scale on the screen, and the
                // type size times that scale is the letter size in pixels. A label 20 high drawn
                // 15 pixels high with type size 20 has letters of 15 pixels.
                float pixels = label.ScreenRect.Height / label.height * label.TypeSize;
                Assert.True(pixels >= least - 0.01f, $"{label.GameObject.Name} \"{label.text}\" is {pixels} px at {width}x{height}");
            }
        // The screen size is static, so the usual window is put back for the tests that follow.
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    [Fact]
    public void A_floating_number_does_not_land_on_a_neighbours_marks()
    {
        Load();
        BuildOverlays();
        var b = Overlay.OverlayOf(U("B"))!;
        var number = b.spHpPlate!.ScreenRect;
        // A word starting right on B's number (screen pixels from the bottom).
        var at = new Vector3(number.X + number.Width / 2f, Screen.Height - (number.Y + number.Height / 2f), 10f);
        // The result is how far up the word has to start from the given point so as to miss the
        // overlays, and 0 means it may stay.
        float lift = Overlay.LiftClear(at, "12", 22f);
        // A two-digit number is taken as 28 by 22 pixels around its lifted centre. On a 720
        // screen, a point at 300 with a lift of 40 gives a top edge of 720 - 340 - 11 = 369.
        var word = new GuiRect(at.X - 14f, Screen.Height - (at.Y + lift) - 11f, 28f, 22f);
        Assert.All(Boxes(b), p => Assert.False(Overlap(word, p.Box), $"lands on {p.Part} {p.Box}"));
        // One clear of every overlay stays where it starts.
        Assert.Equal(0f, Overlay.LiftClear(new Vector3(5f, Screen.Height - 5f, 10f), "12", 22f));
    }

    /// <summary>
    /// The chance is hit plus effect plus perks minus dodge, held between 15% and 85%. The third
    /// row gives 90 - 20 + 10 - 10 = 70; the second would be 90 and shows 85; the fourth would be
    /// 10 and shows 15. The breakdown names a limit only when it changed the result, and the source
    /// line accounts for the effect already inside the melee figure.
    /// </summary>
    [Theory]
    // attacker's melee hit, perk bonus, target's dodge, a hit-chance effect on the attacker → preview, breakdown, source
    [InlineData(0.9f, 0f, 0.15f, 0f, 75, "Melee hit 90% - 15% dodge", "")]
    [InlineData(0.9f, 0f, 0f, 0f, 85, "Melee hit 90% - 0% dodge, at most 85%", "")]
    [InlineData(0.9f, 0.1f, 0.1f, -0.2f, 70, "Melee hit 70% + 10% perks - 10% dodge", "Melee 70 = 90 at camp, Panic -20")]
    [InlineData(0.3f, 0f, 0.2f, 0f, 15, "Melee hit 30% - 20% dodge, at least 15%", "")]
    public void The_preview_says_where_its_chance_to_hit_comes_from(float hit, float perk, float dodge, float effect, int shown, string sum, string source)
    {
        Load();
        var (s, t) = (U("B"), U("C"));
        (s.attMelee, s.bonusAttM, t.defend) = (hit, perk, dodge);
        // Rows without an effect leave the attacker with no ability applied, and for them no
        // source line is expected.
        if (effect != 0f)
        {
            var panic = AbilityScene.Ability(277, a => { a.name = "Panic"; a.effectType = _EffectType.Debuff; },
                new EffectAttr { type = _EffectAttrType.HitChance, value = effect, duration = 1 });
            s.ApplyAbility(panic);
        }
        int d = GridManager.Distance(s.occupiedTile!, t.occupiedTile!);
        // Only the beginning is compared, because the preview text may go on after the chance.
        Assert.StartsWith(shown + "% chance to hit", UIWdgOverlay.AttackPreviewText(s, t, d));
        Assert.Equal(sum, UIWdgOverlay.HitBreakdown(s, t, d));
        Assert.Equal(source, UIWdgOverlay.HitSource(s, range: false));
    }

    /// <summary>
    /// The line names what the last attack closes off. With moving still allowed only abilities are
    /// lost, but a hero who has already moved has nothing left, so the turn ends. If both stay
    /// allowed, or a second attack remains, there is nothing to warn of.
    /// </summary>
    [Theory]
    // attacks left, abilities after an attack, moving after an attack, already moved → the line
    [InlineData(1, false, false, false, "Ends this hero's turn, AP left or not")]
    [InlineData(1, false, true, false, "No abilities after this attack, AP left or not")]
    [InlineData(1, false, true, true, "Ends this hero's turn, AP left or not")]
    [InlineData(1, true, false, false, "No moving after this attack")]
    [InlineData(1, true, true, false, "")]
    [InlineData(2, false, false, false, "")]
    public void The_preview_says_what_the_attack_ends(int attacksLeft, bool abilityAfter, bool moveAfter, bool moved, string line)
    {
        Load();
        var s = U("A");
        var gc = GameControlTB.instance!;
        (gc.allowAbilityAfterAttack, gc.allowMovementAfterAttack) = (abilityAfter, moveAfter);
        (s.attackRemain, s.moved) = (attacksLeft, moved);
        Assert.Equal(line, UIWdgOverlay.AfterAttack(s));
    }

    [Fact]
    public void A_greyed_ability_says_the_attack_ended_the_turn_and_the_morale_tip_says_what_the_number_does()
    {
        Load();
        var a = U("A");
        var ab = AbilityScene.Ability(901, x => x.desp = "A shout.");
        // The ability stands in the manager's list, as a clone on the unit and by its ID 901, all
        // before the bar is shown, because the test then uses the bar's first button.
        AbilityManagerTB.unitAbilityList = [ab];
        a.unitAbilityList = [ab.Clone()];
        a.abilityIDList = [901];
        a.AP = 5;
        GameControlTB.instance!.allowAbilityAfterAttack = false;
        var bar = Ui.uiAbilityButtons!;
        bar.Show(a);
        Host.Step();

        // This first hover is the baseline: before an attack the description stands alone. The
        // second hover follows without showing the bar again, so the note must come from the
        // unit's state at the moment of hovering.
        bar.OnHoverAbilityButton(bar.buttonList[0].rootObj, true);
        Assert.Equal("A shout.", bar.lbAbilityDesp!.text);
        a.attacked = true;
        bar.OnHoverAbilityButton(bar.buttonList[0].rootObj, true);
        Assert.Contains(UIWdgAbilityButtons.AttackedNote, bar.lbAbilityDesp.text);

        a.courage = 0f;
        UnitControl.selectedUnit = a;
        Ui.ShowMoraleToolTip();
        // Comparing with MoraleNow ties the tip to the unit's current morale without writing the
        // whole sentence out a second time here.
        Assert.EndsWith(UIWdg.MoraleNow(a), Ui.hudToolTipTextLbl!.text);
        Assert.Contains("morale 0 takes nothing off its fighting", Ui.hudToolTipTextLbl.text);
    }

    /// <summary>
    /// An alpha of 0 in seeThrough means the unit is not drawn through anything. The test follows
    /// that value through five states: open view, column in between, column behind, column back
    /// again, and death.
    /// </summary>
    [Fact]
    public void A_unit_whose_base_an_obstacle_hides_is_drawn_through_it_until_it_steps_clear_or_dies()
    {
        Load();
        BuildOverlays();
        var c = U("C");
        var parts = c.GameObject.GetComponentsInChildren<MeshRenderer>(true);
        // A unit loaded without any mesh gets an empty renderer, since Assert.All over an empty
        // list would pass without checking anything.
        if (parts.Length == 0)
        {
            new GameObject("Body", c.Transform).AddComponent<MeshRenderer>();
            parts = c.GameObject.GetComponentsInChildren<MeshRenderer>(true);
        }
        Host.Step(2);
        Assert.All(parts, r => Assert.Equal(0f, r.seeThrough.A));

        // A column halfway between the eye and C's feet.
        var eye = Camera.Main!.Transform.Position;
        // The same raised point is the end of the sight line, so a column centred halfway along it
        // is sure to stand in the way.
        var feet = c.Transform.Position + new Vector3(0f, UIWdgOverlay.BaseHeight, 0f);
        var column = new GameObject("Column") { Layer = LayerManager.GetLayerObstacle() };
        column.Transform.Position = Vector3.Lerp(eye, feet, 0.5f);
        column.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        Host.Step(2);
        Assert.True(UIWdgOverlay.BaseHidden(eye, c));
        Assert.All(parts, r => Assert.True(r.seeThrough.A > 0f, r.GameObject.Name));
        // The same column must leave A alone: the mark belongs to the unit whose own sight line is
        // blocked, not to the whole field.
        Assert.False(UIWdgOverlay.BaseHidden(eye, U("A")));
        Assert.All(U("A").GameObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Equal(0f, r.seeThrough.A));

        // An obstacle behind the unit hides nothing.
        column.Transform.Position = feet + Vector3.Normalize(feet - eye) * 3f;
        Host.Step(2);
        Assert.All(parts, r => Assert.Equal(0f, r.seeThrough.A));

        // The column goes back so that the drawing through is on again; otherwise the check after
        // the death would prove nothing.
        column.Transform.Position = Vector3.Lerp(eye, feet, 0.5f);
        Host.Step(2);
        Assert.All(parts, r => Assert.True(r.seeThrough.A > 0f));
        UnitTB.RaiseUnitDestroyed(c);
        // No frame is stepped after the death, so the event itself has to clear the mark at once.
        Assert.All(parts, r => Assert.Equal(0f, r.seeThrough.A));
    }

    [Fact]
    public void No_battle_label_is_drawn_below_11_pixels_on_the_smallest_window()
    {
        Load();
        BuildOverlays();
        Screen.Width = 1024;
        Screen.Height = 576;
        // The camera far out: the field's words stop shrinking at the floor.
        Camera.Main!.Transform.Position += -Camera.Main.Transform.Forward * 60f;
        foreach (var u in UnitControl.GetAllUnit()) u.isPanicked = true;
        Host.Step(3);
        // Looks at the labels under the interface's root, not just those of the overlays. Blank
        // labels show no letters, and one of zero height would make the division below
        // meaningless.
        var drawn = RootObj.GetComponentsInChildren<Label>()
            .Where(l => l.IsLaidOut && l.text.Length > 0 && l.height > 0f)
            .Select(l => (l.GameObject.Name, l.text, Pixels: l.ScreenRect.Height / l.height * l.TypeSize)).ToList();
        // Guards against an empty or wrong selection: if the HP labels were not among those drawn,
        // the size check could pass for want of anything to measure.
        Assert.Contains(drawn, l => l.Name == "LabelHP");
        var small = drawn.Where(l => l.Pixels < 11f - 0.01f).ToList();
        // The window is restored before the assertion, so a failure does not leave the small size
        // behind for other tests.
        Screen.Width = 1280;
        Screen.Height = 720;
        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    [Fact]
    public void Bars_over_the_head_of_the_unit_in_front_rise_clear_of_it_and_come_down_once_it_steps_away_the_number_staying_at_their_end()
    {
        Load();
        BuildOverlays();
        var cam = Camera.Main!;
        var a = U("A");
        var b = U("B");
        var toward = cam.Transform.Forward with { Y = 0f };
        // The camera's view direction is flattened onto the ground and turned round, which gives a
        // level unit step towards the camera.
        toward = -Vector3.Normalize(toward);
        // B one short step nearer the camera than A: its head comes up under A's bars (below A's feet on the screen).
        var aFeet = cam.WorldToScreenPoint(a.Transform.Position);
        float best = 0f, gap = float.MaxValue;
        // Tries distances in steps of 0.05 and keeps the one whose head comes nearest to 25 pixels
        // below A's feet. The distance is searched for because perspective ties it to the camera's
        // height and tilt.
        for (float d = 0.1f; d < 6f; d += 0.05f)
        {
            var head = cam.WorldToScreenPoint(a.Transform.Position + toward * d + new Vector3(0f, 0.7f * GridManager.GetTileSize(), 0f));
            float miss = MathF.Abs(head.Y - (aFeet.Y - 25f));
            if (miss < gap) (best, gap) = (d, miss);
        }
        b.Transform.Position = a.Transform.Position + toward * best;
        Host.Step(3);
        // Brings the screen rectangles up to date with the positions the last frame set, since the
        // checks below read them directly.
        foreach (var r in WidgetRoot.Roots) r.Layout();
        var oa = Overlay.OverlayOf(a)!;
        var ob = Overlay.OverlayOf(b)!;
        // The number has one place, at the bars' end, crowded or not: it never jumps.
        Assert.True(oa.NumberAtEnd && ob.NumberAtEnd);
        Assert.False(oa.Ghosted || ob.Ghosted);
        // Where A's bars stand when nothing pushes them: the feet on the screen plus the overlay
        // offset at its present scale. The end of the test compares with it again.
        var home = cam.WorldToScreenPoint(a.Transform.Position) + Overlay.uoOffset * oa.rootObj!.Transform.LocalScale.X;
        Assert.True(oa.rootObj.Transform.LocalPosition.Y > home.Y + 1f, "A's bars did not rise over B's head");
        // A's bars and number stand over B's head, not on it.
        var feet = cam.WorldToScreenPoint(b.Transform.Position);
        var top = cam.WorldToScreenPoint(b.Transform.Position + new Vector3(0f, 0.7f * GridManager.GetTileSize(), 0f));
        float half = (top.Y - feet.Y) * UIWdgOverlay.FigureWidth * 0.5f;
        // The figure's box counted from the top: with feet at 200 and head at 260 on a 720 screen
        // it starts at 460 and is 60 high.
        var figure = new GuiRect(feet.X - half, Screen.Height - top.Y, 2f * half, top.Y - feet.Y);
        Assert.All(Boxes(oa), p => Assert.False(Overlap(p.Box, figure), $"{p.Part} {p.Box} lies on B's figure {figure}"));
        AssertNumbersOnTheirOwnPlates();

        // Stepped aside, far enough: A's bars come back down under its feet, the number where it was.
        var number = oa.lb!.Transform.LocalPosition;
        b.Transform.Position = a.Transform.Position + toward * best + cam.Transform.Right * 3f * GridManager.GetTileSize();
        Host.Step(3);
        Assert.True(oa.NumberAtEnd);
        Assert.False(oa.Ghosted);
        Assert.All(oa.rootObj!.GetComponentsInChildren<Widget>(), w => Assert.Equal(1f, w.alpha));
        Assert.Equal(number, oa.lb!.Transform.LocalPosition);
        Assert.Equal(home.Y, oa.rootObj.Transform.LocalPosition.Y, 2);
    }

    /// <summary>
    /// Rising over a near head is right only while the bars stay below their own unit's body. Here
    /// B's head is too high for that, so A's bars must leave the feet and stand wholly above A's
    /// head.
    /// </summary>
    [Fact]
    public void Bars_with_a_nearer_head_too_high_to_rise_over_stand_over_their_own_head_instead()
    {
        Load();
        BuildOverlays();
        var cam = Camera.Main!;
        var (a, b) = (U("A"), U("B"));
        var toward = -Vector3.Normalize(cam.Transform.Forward with { Y = 0f });
        float rise = 0.7f * GridManager.GetTileSize();
        // B just in front of A: its head comes up to A's waist, too high for A's bars to rise over.
        var aFeet = cam.WorldToScreenPoint(a.Transform.Position);
        var aHead = cam.WorldToScreenPoint(a.Transform.Position + new Vector3(0f, rise, 0f));
        float best = 0f, gap = float.MaxValue;
        for (float d = 0.05f; d < 6f; d += 0.05f)
        {
            var head = cam.WorldToScreenPoint(a.Transform.Position + toward * d + new Vector3(0f, rise, 0f));
            // The aim is the middle between A's feet and head on the screen: with feet at 200 and
            // head at 260, B's head should come out near 230.
            float miss = MathF.Abs(head.Y - (aFeet.Y + aHead.Y) / 2f);
            if (miss < gap) (best, gap) = (d, miss);
        }
        b.Transform.Position = a.Transform.Position + toward * best;
        // C goes eight tiles aside so that B alone decides where A's bars can stand.
        U("C").Transform.Position = a.Transform.Position + cam.Transform.Right * 8f * GridManager.GetTileSize();
        Host.Step(3);
        foreach (var r in WidgetRoot.Roots) r.Layout();
        var oa = Overlay.OverlayOf(a)!;
        Assert.False(oa.Ghosted, "A's bars were left on B's figure");
        var feet = cam.WorldToScreenPoint(b.Transform.Position);
        var top = cam.WorldToScreenPoint(b.Transform.Position + new Vector3(0f, rise, 0f));
        float half = (top.Y - feet.Y) * UIWdgOverlay.FigureWidth * 0.5f;
        var figure = new GuiRect(feet.X - half, Screen.Height - top.Y, 2f * half, top.Y - feet.Y);
        Assert.All(Boxes(oa), p => Assert.False(Overlap(p.Box, figure), $"{p.Part} {p.Box} lies on B's figure {figure}"));
        // Over A's own head, not over its body.
        Assert.All(Boxes(oa), p => Assert.True(p.Box.YMax <= Screen.Height - aHead.Y + 0.5f, $"{p.Part} {p.Box} lies on A's own figure"));
    }

    [Fact]
    public void Bars_beside_the_help_box_move_clear_of_its_edge_and_only_those_of_a_unit_under_it_fade()
    {
        Load();
        BuildOverlays();
        Host.Step();
        var o = Overlay.OverlayOf(U("A"))!;
        var widget = o.rootObj!.GetComponent<Widget>()!;
        float k = o.rootObj.Transform.LocalScale.X;
        var at = o.rootObj.Transform.LocalPosition;
        // Box gives the edges the overlay would have at a position and scale, counted from the
        // bottom, which is why top less bottom is the height.
        var (left, _, bottom, top) = UIWdgOverlay.Box(o, at, k, true);
        var help = new GameObject("BattleHelp").AddComponent<BattleHelp>();
        // The box's edge a little into the bars, left of the unit's own point.
        float edge = left + 20f * k;
        // The box runs from the left screen edge to the chosen edge and 30 pixels past the bars
        // above and below. With bars from 270 to 300 on a 720 screen it starts at 390 and ends at
        // 480, so sideways is the short way out.
        help.shownRect = new GuiRect(0f, Screen.Height - top - 30f, edge, top - bottom + 60f);
        Host.Step();
        Assert.Equal(1f, widget.alpha);
        var moved = o.rootObj.Transform.LocalPosition;
        Assert.True(UIWdgOverlay.Box(o, moved, k, true).Left >= edge, $"the bars at {moved} still reach under the box's edge {edge}");
        // Moving clear has a limit that scales with the overlay, so the bars still read as
        // belonging to their unit.
        Assert.True(Vector3.Distance(moved, at) <= UIWdgOverlay.MostCoverShift * k, "the bars went far from their unit");

        // Over the unit itself: its bars fade out, nothing is written over the box's text.
        help.shownRect = new GuiRect(0f, 0f, at.X + 100f, Screen.Height);
        Host.Step();
        Assert.Equal(0f, widget.alpha);
        // Without a shown rectangle the box is out of the way, and the bars must come back at full
        // strength to the very place they had before it.
        help.shownRect = null;
        Host.Step();
        Assert.Equal(1f, widget.alpha);
        Assert.Equal(at, o.rootObj.Transform.LocalPosition);
    }

    [Fact]
    public void A_still_or_panning_view_keeps_every_crowded_overlay_where_it_stood_against_its_unit_and_lays_none_out_again()
    {
        Load();
        BuildOverlays();
        var cam = Camera.Main!;
        var units = UnitControl.GetAllUnit();
        var start = U("A").Transform.Position;
        // A front line squeezed together, so the overlays rise and stack.
        for (int i = 0; i < units.Count; i++)
        {
            units[i].Transform.Position = start + new Vector3(0.15f * i, 0f, 0.1f * i);
            units[i].isPanicked = i == 1;
        }
        Host.Step(3);
        // Measures each overlay from its own unit's point on the screen. A pan moves both
        // together, so the difference changes only if the layout does.
        Vector3[] Offsets() => Overlay.unitOverlays
            .Select(o => o.rootObj!.Transform.LocalPosition - cam.WorldToScreenPoint(o.unit!.Transform.Position)).ToArray();
        var laid = Offsets();
        var word = Overlay.OverlayOf(units[1])!.lbState!.Transform.LocalPosition;
        // Solves counts the layouts made. Comparing the count catches a needless new layout even
        // when it happens to give the same places.
        int solves = Overlay.Solves;

        // Idle frames, then a short pan across and up the screen, a little every frame (the ranks at their
        // different depths drift against one another by less than the slack).
        Host.Step(5);
        for (int i = 0; i < 10; i++)
        {
            cam.Transform.Position += cam.Transform.Right * 0.05f + cam.Transform.Up * 0.03f;
            Host.Step();
            // Checked after each small step and not just at the end, so a jump that later corrects
            // itself is caught too. Two decimals leave room for rounding.
            var now = Offsets();
            for (int n = 0; n < now.Length; n++)
            {
                Assert.Equal(laid[n].X, now[n].X, 2);
                Assert.Equal(laid[n].Y, now[n].Y, 2);
            }
        }
        Assert.Equal(solves, Overlay.Solves);
        Assert.Equal(word, Overlay.OverlayOf(units[1])!.lbState!.Transform.LocalPosition);
        Assert.All(Overlay.unitOverlays, o => Assert.True(o.NumberAtEnd));

        // A unit that steps, or a number that grows a digit, has them laid out again.
        units[0].Transform.Position += new Vector3(2f, 0f, 0f);
        Host.Step();
        // Exactly one more layout is expected: none would leave the overlay crowd out of date, and
        // several would mean it does not settle.
        Assert.Equal(solves + 1, Overlay.Solves);
        // Three digits make the number wider, so its plate needs new room although no unit has
        // moved. Two frames pass, yet only one further layout may follow.
        units[2].fullHP = units[2].HP = 100;
        Host.Step(2);
        Assert.Equal(solves + 2, Overlay.Solves);
    }

    /// <summary>
    /// Every overlay's number on its own plate: under the bars within their width, or at their end on a
    /// plate joined to theirs; no number on another overlay's bars or number, and no two numbers side by side.
    /// </summary>
    private void AssertNumbersOnTheirOwnPlates(string when = "")
    {
        foreach (var r in WidgetRoot.Roots) r.Layout();
        // Overlays out of view or faded out show no number, so they are neither checked nor
        // counted as neighbours.
        var shown = Overlay.unitOverlays.Where(o => o.rootObj.IsAlive() && !o.OutOfView && o.rootObj!.GetComponent<Widget>()!.alpha > 0f).ToList();
        // Single also requires that exactly one widget of that name exists; a missing or doubled
        // plate throws here.
        GuiRect Part(UnitOverlay o, string name) => o.rootObj!.GetComponentsInChildren<Widget>().Single(w => w.GameObject.Name == name).ScreenRect;
        foreach (var o in shown)
        {
            var plate = Part(o, "HPPlate");
            var bars = Part(o, "BarsBacking");
            string who = $"{when} {o.unit!.unitName}'s number {plate}";
            bool under = plate.X >= bars.X - 0.5f && plate.XMax <= bars.XMax + 0.5f && MathF.Abs(plate.Y - bars.YMax) < 1.5f;
            // With bars from 100 to 160 across and 400 to 410 down, a plate starting at 160 with
            // the same top and bottom is at the end, while one from 110 to 150 starting at 410 is
            // under them.
            bool atEnd = MathF.Abs(plate.X - bars.XMax) < 1f && MathF.Abs(plate.Y - bars.Y) < 1f && MathF.Abs(plate.YMax - bars.YMax) < 1f;
            Assert.True(under || atEnd, $"{who} is neither under nor at the end of its bars {bars}");
            foreach (var other in shown)
            {
                if (other == o) continue;
                var theirs = Part(other, "HPPlate");
                foreach (var name in new[] { "BarsBacking", "HPPlate" })
                    Assert.False(Overlap(plate, Part(other, name)), $"{who} lies on {other.unit!.unitName}'s {name} {Part(other, name)}");
                // Level with another number, a hand's width at least between them: never one label of two.
                bool level = plate.Y < theirs.YMax && theirs.Y < plate.YMax;
                // The gap to whichever side the other number lies on, negative when they overlap
                // across. Plates at 100 to 120 and 130 to 150 give the larger of 10 and -50, so
                // 10, which is too close if they are level.
                float between = MathF.Max(theirs.X - plate.XMax, plate.X - theirs.XMax);
                Assert.False(level && between < 12f, $"{who} stands beside {other.unit!.unitName}'s {theirs}");
            }
        }
    }

    /// <summary>
    /// Tiles are written row by row, so a tile's number is row times columns plus column. Field
    /// counts on this order: in five columns tile 7 lies in row 1, and its unit gets faction 1.
    /// Changing the loops would change both places and sides.
    /// </summary>
    private static string Line(string grid, int cols, int rows) =>
        string.Join(", ", Enumerable.Range(0, rows).SelectMany(r => Enumerable.Range(0, cols).Select(c => $"{{\"col\":{c},\"row\":{r}}}")));

    /// <summary>A level of <paramref name="cols"/> by <paramref name="rows"/> tiles with a unit on each tile listed, faction by row parity.</summary>
    private static string Field(string grid, int cols, int rows, params int[] units) => $$"""
        {
          "grid": { "type": "{{grid}}", "gridSize": 2, "tiles": [ {{Line(grid, cols, rows)}} ] },
          "rules": { "turnMode": "FactionAllUnitPerTurn", "moveOrder": "Free", "newRoundCD": 1 },
          "ai": { "delayBetweenUnit": 1000 },
          "units": [ {{string.Join(", ", units.Select((t, i) => $"{{ \"tile\": {t}, \"factionID\": {(t / cols) % 2}, \"unitName\": \"U{i}\" }}"))}} ]
        }
        """;

    [Theory]
    // two front lines face to face, seen along the files and from aside
    [InlineData("Square", 5, 2, "0 1 2 3 4 5 6 7 8 9", 50f, 0f)]
    [InlineData("Square", 5, 2, "0 1 2 3 4 5 6 7 8 9", 40f, 30f)]
    [InlineData("Hex", 5, 2, "0 1 2 3 4 5 6 7 8 9", 50f, 0f)]
    [InlineData("Hex", 5, 2, "0 1 2 3 4 5 6 7 8 9", 35f, -20f)]
    // two units on neighbouring tiles, or a tile apart, one behind the other, at several camera angles
    [InlineData("Square", 1, 3, "0 1", 50f, 0f)]
    [InlineData("Square", 1, 3, "0 1", 30f, 10f)]
    [InlineData("Square", 1, 3, "0 2", 30f, 0f)]
    [InlineData("Hex", 1, 3, "0 1", 40f, 45f)]
    [InlineData("Hex", 1, 3, "0 1", 65f, 0f)]
    [InlineData("Hex", 3, 3, "1 6", 60f, 15f)]
    public void In_a_crowd_every_number_stays_on_its_own_bars_plate_and_no_bars_lie_on_a_head(string grid, int cols, int rows, string tiles, float tilt, float yaw)
    {
        // The tile numbers come as text, and units are named by their place in that list, not by
        // tile: "1 6" puts U0 on tile 1 and U1 on tile 6.
        Load(Field(grid, cols, rows, tiles.Split(' ').Select(int.Parse).ToArray()));
        BuildOverlays();
        var cam = Camera.Main!;
        var units = UnitControl.GetAllUnit();
        var middle = units.Aggregate(Vector3.Zero, (s, u) => s + u.Transform.Position) / units.Count;
        // The camera hangs on a rig. With the rig at the middle of the units and the camera's own
        // turn cleared, tilt and yaw alone decide the angle, and ReferenceDistance fixes how far
        // back the view is taken.
        var rig = cam.Transform.Parent!;
        rig.Position = middle;
        rig.Rotation = MathX.Euler(tilt, yaw, 0f);
        cam.Transform.LocalRotation = Quaternion.Identity;
        cam.Transform.LocalPosition = new Vector3(0f, 0f, -UIWdgOverlay.ReferenceDistance);
        Host.Step(3);
        // Put in front of the failure messages, so that they tell which row's grid, tiles and
        // angles went wrong.
        string when = $"{grid} {tiles} at {tilt}/{yaw}:";
        AssertNumbersOnTheirOwnPlates(when);
        // The bars of a unit farther back stand over the head of the one in front, or let it show through.
        foreach (var o in Overlay.unitOverlays.Where(o => !o.Ghosted))
            foreach (var u in units.Where(u => u != o.unit))
            {
                var feet = cam.WorldToScreenPoint(u.Transform.Position);
                var top = cam.WorldToScreenPoint(u.Transform.Position + new Vector3(0f, 0.7f * GridManager.GetTileSize(), 0f));
                float height = top.Y - feet.Y, half = height * UIWdgOverlay.FigureWidth * 0.5f;
                // Only the top 35% of the figure counts as head, 21 pixels of a figure 60 high.
                // Bars may cross a neighbour's lower body in this test, and ghosted overlays are
                // left out of it.
                var head = new GuiRect(feet.X - half, Screen.Height - top.Y, 2f * half, height * 0.35f);
                Assert.All(Boxes(o), p => Assert.False(Overlap(p.Box, head), $"{when} {p.Part} {p.Box} lies on {u.unitName}'s head {head}"));
            }
    }

    // A dense column, each unit one tile behind the one before it on the screen: the bars that rise
    // to clear a neighbour's go over their own unit's head, never onto its body, and no two overlays
    // (bars, numbers, state words) cover one another.
    [Theory]
    [InlineData("Square", 1, 5, "0 1 2 3 4", 50f, 0f, "")]
    [InlineData("Square", 1, 5, "0 1 2 3 4", 35f, 0f, "U1 U3")]
    [InlineData("Square", 1, 5, "0 1 2 3 4", 65f, 10f, "")]
    [InlineData("Hex", 1, 5, "0 1 2 3 4", 40f, 0f, "U2")]
    [InlineData("Hex", 1, 5, "0 1 2 3 4", 55f, 20f, "")]
    [InlineData("Square", 2, 4, "0 1 2 3 4 5 6 7", 45f, 5f, "U0 U5")]
    public void In_a_dense_column_bars_lie_on_no_own_body_and_no_overlays_cover_one_another(string grid, int cols, int rows, string tiles, float tilt, float yaw, string panicked)
    {
        Load(Field(grid, cols, rows, tiles.Split(' ').Select(int.Parse).ToArray()));
        BuildOverlays();
        var cam = Camera.Main!;
        var units = UnitControl.GetAllUnit();
        // Names are split and compared whole, so "U1 U3" marks those two units and no other whose
        // name merely contains one of them.
        foreach (var u in units) u.isPanicked = panicked.Split(' ').Contains(u.unitName);
        var middle = units.Aggregate(Vector3.Zero, (s, u) => s + u.Transform.Position) / units.Count;
        var rig = cam.Transform.Parent!;
        rig.Position = middle;
        rig.Rotation = MathX.Euler(tilt, yaw, 0f);
        cam.Transform.LocalRotation = Quaternion.Identity;
        cam.Transform.LocalPosition = new Vector3(0f, 0f, -UIWdgOverlay.ReferenceDistance);
        Host.Step(3);
        // The boxes below are read straight from the widgets, so the layout is brought up to date
        // first. Unlike the crowd test, this one lets no ghosted overlay off.
        foreach (var r in WidgetRoot.Roots) r.Layout();
        string when = $"{grid} {tiles} at {tilt}/{yaw}:";
        float rise = 0.7f * GridManager.GetTileSize();
        foreach (var o in Overlay.unitOverlays)
        {
            // Its own body: from a little over its feet (the bars' home lies on its feet) up to its head.
            var feet = cam.WorldToScreenPoint(o.unit!.Transform.Position);
            var top = cam.WorldToScreenPoint(o.unit.Transform.Position + new Vector3(0f, rise, 0f));
            float height = top.Y - feet.Y, half = height * UIWdgOverlay.FigureWidth * 0.5f;
            // The lowest FigureFloor share of the height is cut off the box, because bars at their
            // usual place touch that strip and would otherwise fail.
            var body = new GuiRect(feet.X - half, Screen.Height - top.Y, 2f * half, height * (1f - UIWdgOverlay.FigureFloor));
            // (a state word stands beside its figure, and may lie on its edge)
            Assert.All(Boxes(o).Where(p => !p.Part.EndsWith(".StatePlate")), p => Assert.False(Overlap(p.Box, body), $"{when} {p.Part} {p.Box} lies on its own body {body}"));
        }
        var boxes = Overlay.unitOverlays.Select(o => Boxes(o).ToList()).ToList();
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                foreach (var (pa, a) in boxes[i])
                    foreach (var (pb, b) in boxes[j])
                        Assert.False(Overlap(a, b), $"{when} {pa} {a} covers {pb} {b}");
        AssertNumbersOnTheirOwnPlates(when);
    }

    /// <summary>
    /// Without a neighbour the word belongs on the right. With B close by on that side either side
    /// will do, as long as the word stays off both figures.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_state_word_stands_beside_its_own_figure_on_a_side_no_neighbour_takes(bool neighbourRight)
    {
        Load();
        BuildOverlays();
        var cam = Camera.Main!;
        var (a, b) = (U("A"), U("B"));
        float rise = 0.7f * GridManager.GetTileSize();
        (float X, float Y0, float Y1, float Half) Figure(UnitTB u)
        {
            var feet = cam.WorldToScreenPoint(u.Transform.Position);
            var head = cam.WorldToScreenPoint(u.Transform.Position + new Vector3(0f, rise, 0f));
            // Gives the centre across, then top and bottom edges counted from the top of the
            // screen, then half the width. The head becomes the smaller value because the axis is
            // flipped.
            return (feet.X, Screen.Height - head.Y, Screen.Height - feet.Y, (head.Y - feet.Y) * UIWdgOverlay.FigureWidth * 0.5f);
        }
        var right = cam.Transform.Right with { Y = 0f };
        // B out of the way, or just right of A, where the word would stand first
        b.Transform.Position = a.Transform.Position + Vector3.Normalize(right) * (neighbourRight ? 0.1f : 6f * GridManager.GetTileSize());
        // Moves B right in steps of 0.02 until its centre is 45 pixels from A's, which sets the
        // gap on the screen whatever the camera. The cap of 200 steps, or 4 units of ground, keeps
        // the loop finite; in the other case it does not run at all.
        for (int i = 0; neighbourRight && i < 200 && Figure(b).X < Figure(a).X + 45f; i++) b.Transform.Position += Vector3.Normalize(right) * 0.02f;
        a.isPanicked = true;
        Host.Step(3);
        foreach (var r in WidgetRoot.Roots) r.Layout();
        var word = Overlay.OverlayOf(a)!.lbState!.ScreenRect;
        var (ax, _, _, ahalf) = Figure(a);
        // The word may reach over the figure's edge but not past half of its half width: for a
        // figure 40 wide it must begin at least 10 pixels from the centre.
        Assert.True(word.X >= ax + ahalf * 0.5f || word.XMax <= ax - ahalf * 0.5f, $"the word {word} lies over A's body at {ax:0}");
        var (bx, by0, by1, bhalf) = Figure(b);
        Assert.False(Overlap(word, new GuiRect(bx - bhalf, by0, 2f * bhalf, by1 - by0)), $"the word {word} lies on B's figure at {bx:0}");
        if (!neighbourRight) Assert.True(word.X >= ax, "with nothing beside it the word stands right of its figure");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_floating_word_over_a_unit_clears_its_state_plate_even_in_the_frame_the_state_begins(bool plateShown)
    {
        Load();
        BuildOverlays();
        var a = U("A");
        var o = Overlay.OverlayOf(a)!;
        a.isPanicked = true;
        // In the other case no frame passes between the panic and the question, so the plate has
        // not been drawn yet and the lift has to allow for it from the unit's state.
        if (plateShown) Host.Step(2);
        var r = o.rootObj!.Transform.LocalPosition;
        float k = o.rootObj.Transform.LocalScale.X;
        int size = UIWdgOverlay.FloatingTextSize;
        float lift = Overlay.LiftClear(r, "Panic", size);
        // The plate's top, and the word's foot at the size it pops to.
        float plateTop = r.Y + (UIWdgOverlay.StateWordY + o.spStatePlate!.height / 2f) * k;
        // 0.6 of the size lies below the word's centre instead of half, which leaves room for the
        // pop. At size 20 the foot is 12 under the centre and the gap asked for below is 8, so
        // over a plate reaching 300 the centre must be at 320 or higher.
        float foot = r.Y + lift - size * 0.6f;
        // With a clear gap between them, so the two words do not read as one stacked label.
        Assert.True(foot >= plateTop + size * 0.4f, $"the word's foot at {foot} sits on the plate reaching {plateTop}");
    }
}
