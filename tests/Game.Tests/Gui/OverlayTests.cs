/*
 * Checks what the overlay draws above the map: unit bars, floating texts, and the attack and move
 * previews for a hovered tile. Most tests load a row of five tiles, set the units' figures by
 * hand, step the host so a frame is drawn, and compare positions and colours in Frame with points
 * projected from the world. The rules for attack figures and counter-attacks are tested by calling
 * UIOverlay's static methods directly, without drawing. Hovering is simulated through
 * GridManager's events, and the overlay follows them on the next frame.
 */
using System.Numerics;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.ImmediateGui.GuiBattle;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Immediate;

namespace Hexmarch.Game.Tests.ImmediateGui;

/// <summary>The older interface's unit bars, floating texts and hover previews.</summary>
public sealed class OverlayTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GuiBattle _battle;

    public OverlayTests() => _battle = new GuiBattle(_host);

    /// <summary>
    /// The size in Screen is static, so it is restored for whichever test runs next.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    // A of the player on tile 0 of a row of five, the enemy E on tile 4.
    private void Load(string rules = "") =>
        _battle.Load(Level(5, 1, "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"}, {\"tile\":4,\"factionID\":1,\"unitName\":\"E\"}", rules));

    /// <summary>
    /// Keeps only textures the overlay itself drew whose corner lies within 40 pixels across and 20
    /// down of the point. The row is long enough that one unit's bars do not count as the other's.
    /// </summary>
    private static List<GuiCommand> BarsNear(Vector2 p) =>
        Frame.Textures.Where(t => t.Source == nameof(UIOverlay) && MathF.Abs(t.Rect.X - p.X) < 40f && MathF.Abs(t.Rect.Y - p.Y) < 20f).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_visible_unit_has_its_bars_and_faction_mark_and_fog_hides_the_unseen(bool fog)
    {
        Load(fog ? "\"enableFogOfWar\": true" : "");
        var a = U("A");
        var e = U("E");
        // Half of the HP and a quarter of the AP give bars of 20 and 10 pixels, since a full bar
        // is 40. The frame is 42 wide, one pixel more on each side.
        a.fullHP = 10;
        a.HP = 5;
        a.fullAP = 8;
        a.AP = 2;
        // The enemy goes on the invisible layer in both cases, so only the fog rule decides
        // whether its bars are drawn.
        e.GameObject.Layer = LayerManager.GetLayerUnitAIInvisible();
        _host.Step();

        var p = GuiPointOf(a.Transform.Position);
        // The bars start 13 pixels left of the unit's point, cut to whole pixels as the overlay
        // draws them.
        int x = (int)(p.X - 13), y = (int)p.Y;
        var bars = BarsNear(p);
        // The order counts as well as the contents: the frame must come before the bars and the
        // white square before the faction colour, or the later one would hide the earlier.
        Assert.Equal(
            new[]
            {
                (new GuiRect(x - 1, y + 4, 42, 8), UIOverlay.FrameColor),
                (new GuiRect(x, y + 5, 20, 3), UIOverlay.HPColor),
                (new GuiRect(x, y + 8, 10, 3), UIOverlay.APColor),
                (new GuiRect(x - 15, y, 15, 15), Color.White),
                (new GuiRect(x - 14, y + 1, 13, 13), UnitControl.GetFactionColor(0)),
            },
            bars.Select(b => (b.Rect, b.Color)));
        Assert.Equal(fog ? 0 : 5, BarsNear(GuiPointOf(e.Transform.Position)).Count);

        // The bars sit over the map without taking taps.
        Assert.False(Gui.HitTest(new Vector2(x + 5, y + 6)));
    }

    [Fact]
    public void A_floating_text_without_its_own_colour_shows_in_the_highlight_colour_rises_fades_and_goes()
    {
        Load();
        var start = U("A").Transform.Position + new Vector3(0f, 1f, 0f);
        // Constructing the text is enough to show it; nothing here hands it to the overlay.
        var text = new EffectOverlay(start, "12");
        _host.Step();

        var labels = Frame.Labels.Where(l => l.Text == "12").ToList();
        Assert.Equal(2, labels.Count);
        Assert.Equal(new Color(0f, 0f, 0f, labels[1].TextColor.A), labels[0].TextColor); // the shadow first
        // The alpha is taken from the label itself because the text is already fading, so only the
        // other channels are fixed.
        Assert.Equal(UI.colorH with { A = labels[1].TextColor.A }, labels[1].TextColor);
        Assert.Equal(labels[1].Rect.Offset(2f, 2f), labels[0].Rect);
        Assert.Null(labels[0].Outline);
        Assert.True(labels[1].Outline is { } ring && ring.R < 0.1f && ring.A > 0.5f, "the text has a dark outline"); // reads on any ground
        Assert.True(UIOverlay.OutlineFor(UnitTB.APGainTextColor).B > 0.9f, "the pure blue AP gain gets a light one");
        var drawn = Frame.Commands.ToList();
        // Painting follows list order, so the last texture must come before the shadow, the first
        // of the two labels.
        Assert.True(drawn.FindLastIndex(c => c.Kind == GuiCommandKind.Texture) < drawn.IndexOf(labels[0]), "the text goes over the units' bars");
        float firstAlpha = labels[1].TextColor.A;
        float firstY = text.pos.Y;

        _host.Step(20);
        var later = Frame.Labels.Last(l => l.Text == "12");
        Assert.True(text.pos.Y > firstY, "rises");
        Assert.True(later.TextColor.A < firstAlpha, "fades");
        // The label is placed again from the text's current world position on each draw, 50 pixels
        // left of the projected point.
        Assert.Equal(GuiPointOf(text.pos).X - 50f, later.Rect.X, 2);

        _host.RunGameSeconds(1f);
        Assert.DoesNotContain(text, _battle.Root.uiOverlay!.effectOverlayList);
        Assert.Null(Frame.FindLabel("12"));
        // Over its whole life the text climbs about one world unit.
        Assert.True(text.pos.Y > start.Y + 0.9f && text.pos.Y < start.Y + 1.1f);
    }

    [Fact]
    public void An_attackable_hovered_enemy_gets_the_attack_box_and_an_unattackable_one_nothing()
    {
        Load();
        var a = U("A");
        var e = U("E");
        a.attackMode = _AttackMode.Range;
        a.attRange = 1f;
        a.criticalRange = 0.1f;
        a.rangeDamageMin = 2;
        a.rangeDamageMax = 6;
        e.defend = 0f;
        e.critDef = 0f;
        // The table is static. One armour type with a modifier of 1.5 turns the damage of 2-6 into
        // the 3-9 expected below.
        DamageTable.armorTypes = new List<ArmorType> { new() { modifiers = new List<float> { 1.5f } } };
        DamageTable.dmgTypes = new List<DamageType> { new() };
        T(0).Select();

        T(4).attackableToSelected = false;
        GridManager.RaiseHoverTileEnter(T(4));
        _host.Step();
        Assert.Null(Frame.FindLabel("Attack"));

        // Only the flag changes and no new hover is raised, which shows that the overlay reads it
        // afresh for each frame.
        T(4).attackableToSelected = true;
        _host.Step();
        int w2 = W / 2;
        Assert.Equal(3, Frame.Boxes.Count(b => b.Rect == new GuiRect(w2 - 250, H - 230, 500, 160)));
        Assert.Equal(new GuiRect(w2 - 250, H - 220, 500, 160), Frame.FindLabel("Attack")!.Rect);
        // The critical chance of 0.1 against a critDef of 0 reads as 10%.
        var info = Frame.FindLabel("85%chance to hit\nDamage: 3-9\n\nCritical Chance: 10%")!;
        Assert.Equal((new GuiRect(w2 - 250, H - 190, 500, 160), 16, true), (info.Rect, info.FontSize, info.WordWrap));
        var counter = Frame.FindLabel(UIOverlay.NoCounterText)!;
        Assert.Equal((new GuiRect(w2 - 250, H - 100, 500, 160), 14, false), (counter.Rect, counter.FontSize, counter.WordWrap));
        Assert.DoesNotContain(Frame.Labels, l => l.Text.EndsWith("AP", StringComparison.Ordinal)); // the attack AP rule is None
        // The box lets the tap through to the target it describes.
        Assert.False(Gui.HitTest(new Vector2(w2, H - 150)));

        // Once attacks cost AP, the cost appears on the title's line, in a rectangle 5 pixels
        // further left.
        GameControlTB.instance!.attackAPCostRule = _AttackAPCostRule.PerAttack;
        a.APCostAttack = 3;
        _host.Step();
        Assert.Equal(new GuiRect(w2 - 255, H - 220, 500, 160), Frame.FindLabel("3AP")!.Rect);

        GridManager.RaiseHoverTileExit();
        _host.Step();
        Assert.Null(Frame.FindLabel("Attack"));
    }

    [Theory]
    // attacker mode, distance, the figures used
    [InlineData(_AttackMode.Hybrid, 1, "melee")]
    [InlineData(_AttackMode.Melee, 1, "melee")]
    [InlineData(_AttackMode.Hybrid, 2, "range")]
    [InlineData(_AttackMode.Range, 1, "range")]
    public void Adjacent_targets_of_melee_and_hybrid_units_get_the_melee_figures_all_others_the_range_ones(_AttackMode mode, int distance, string figures)
    {
        Load();
        var a = U("A");
        var e = U("E");
        a.attackMode = mode;
        (a.meleeDamageMin, a.meleeDamageMax, a.attMelee, a.criticalMelee) = (1, 2, 0.5f, 0f);
        (a.rangeDamageMin, a.rangeDamageMax, a.attRange, a.criticalRange) = (4, 8, 0.7f, 0.2f);
        e.defend = 0f;
        e.critDef = 0f;

        // A critical chance of zero drops its line but keeps the line breaks before it, so the
        // melee text ends in two of them.
        string expected = figures == "melee"
            ? "50%chance to hit\nDamage: 1-2\n\n"
            : "70%chance to hit\nDamage: 4-8\n\nCritical Chance: 20%";
        Assert.Equal(expected, UIOverlay.AttackInfo(a, e, distance));
    }

    [Theory]
    // counter-attacks on, ranged counters allowed, target melee reach, target range min-max, counters left, stunned, distance
    [InlineData(false, false, 1, 0, 4, 1, false, 1, false)]
    [InlineData(true, false, 1, 0, 4, 1, false, 1, true)]
    [InlineData(true, false, 1, 0, 4, 1, false, 2, false)]
    [InlineData(true, false, 1, 0, 4, 0, false, 1, false)]
    [InlineData(true, false, 1, 0, 4, 1, true, 1, false)]
    [InlineData(true, true, 1, 0, 4, 1, false, 3, true)]
    [InlineData(true, true, 1, 2, 4, 1, false, 1, false)]
    public void The_preview_says_whether_the_target_strikes_back(bool counters, bool ranged, int melee, int min, int max, int left, bool stunned, int distance, bool strikes)
    {
        // The last value of each case is the expected answer. With ranged counters allowed, a
        // target with range 2-4 does not strike back at distance 1 although its melee reach is 1;
        // at distance 3, inside 0-4, it does.
        Load();
        var gc = GameControlTB.instance!;
        gc.enableCounterAttack = counters;
        gc.allowRangedCounterAttacks = ranged;
        var e = U("E");
        e.attackMode = _AttackMode.Hybrid;
        (e.attackRangeMelee, e.attackRangeMin, e.attackRangeMax, e.counterAttackRemain) = (melee, min, max, left);
        e.stun = stunned ? 1 : 0;
        Assert.Equal(strikes, UIOverlay.WillCounter(e, distance));
    }

    [Fact]
    public void A_walkable_hovered_tile_shows_the_move_cost_in_a_box_up_and_left_of_it()
    {
        Load();
        var a = U("A");
        // Tile 3 is three steps from tile 0, and 3 x 2 AP gives the "Move: 6AP" expected below.
        // The range of 4 is set before selecting so that the tile counts as walkable.
        a.APCostMove = 2;
        a.movementRange = 4;
        T(0).Select();
        Assert.True(T(3).walkableToSelected);

        GridManager.RaiseHoverTileEnter(T(3));
        _host.Step();
        var label = Frame.FindLabel("Move: 6AP")!;
        var p = GuiPointOf(T(3).pos);
        float w = TextMetrics.MeasureWidth("Move: 6AP", 16) + 1f; // bold
        // The label ends 29 pixels left of the tile's point and its box 25, so the right-aligned
        // text keeps 4 pixels from the box's edge.
        Assert.Equal(new GuiRect(p.X - w - 50, p.Y - 50, w + 21, 20), label.Rect);
        Assert.Equal((TextAnchor.LowerRight, UI.colorN), (label.Alignment, label.TextColor));
        Assert.Single(Frame.Boxes, b => b.Rect == new GuiRect(p.X - w - 50, p.Y - 50, w + 25, 22));
    }
}
