using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.BattleUi.Widgets;

// What an action would do, shown while the pointer is on a tile: the target box for an attack, the
// move cost beside a walkable tile.
public partial class UIWdgOverlay
{
    private void OnHoverTileEnter(Tile tile)
    {
        targetTile = tile;
        // The word belongs to the tile it was shown for: a tap may move the hover on without a leave
        // (from the interface straight onto another tile), and the old refusal stood over the new target.
        Utility.SetActive(hoverObject, false);
        var s = UnitControl.selectedUnit;
        if (tile == null || !s.IsAlive() || s!.occupiedTile == null) return;
        var t = tile.unit;
        if (t.IsAlive())
        {
            if (tile.attackableToSelected) ShowAttackPreview(s, t!, tile);
            else if (s.IsControllable()) ShowRefusal(ActionRefusal.WhyNoAttack(s, tile), tile);
            return;
        }
        if (tile.walkableToSelected) ShowMoveCost(s, tile);
        else if (s.IsControllable()) ShowRefusal(ActionRefusal.WhyNoMove(s, tile), tile);
    }

    /// <summary>Beside a tile the selected unit cannot act on: why not, in the hover label.</summary>
    private void ShowRefusal(string? why, Tile tile)
    {
        if (why == null) return;
        ShowHoverLabel(tile, why);
    }

    /// <summary>Interface pixels between a unit's head and the foot of the word shown over it.</summary>
    public const float HoverOverHead = 6f;

    private void ShowHoverLabel(Tile tile, string text)
    {
        var cam = Camera.Main;
        if (cam == null || !hoverObject.IsAlive()) return;
        float k = InterfaceScale(); // its layer is in screen pixels: grown with the interface
        hoverObject!.Transform.LocalScale = new Vector3(k, k, 1f);
        float w = 60f, h = 22f;
        if (lbHover != null)
        {
            lbHover.text = text;
            w = (int)(lbHover.PrintedWidth + 12f);
            foreach (var bg in hoverBG)
            {
                bg.width = w;
                h = bg.height;
            }
        }
        // Beside an empty tile; over the head of a unit standing there, so the word does not hide the
        // bars and the number the player clicked it to read.
        var u = tile.unit;
        if (u.IsAlive() && u!.HP > 0)
        {
            var head = cam.WorldToScreenPoint(u.Transform.Position + new Vector3(0f, PanelPlacement.FigureTop, 0f));
            hoverObject.Transform.LocalPosition = AboveOtherBars(cam, u, head + new Vector3(-w * 0.5f, HoverOverHead + h, 0f) * k, w * k, h * k, k);
        }
        else hoverObject.Transform.LocalPosition = BesideTileClearOfBars(cam, cam.WorldToScreenPoint(tile.pos), w * k, h * k, k);
        Utility.SetActive(hoverObject, true);
    }

    private void ShowAttackPreview(UnitTB s, UnitTB t, Tile tile)
    {
        FillTargetStats(t);
        int d = GridManager.Distance(tile, s.occupiedTile!);
        // The blank lines that close the text would only leave a gap before the small print.
        if (lbDesp1 != null) lbDesp1.text = AttackPreviewText(s, t, d).TrimEnd('\n');
        ShowHitWhy(s, t, d);
        if (lbDesp2 != null) lbDesp2.Enabled = CanCounter(t, d);
        if (lbCost != null) lbCost.text = ActionRefusal.AttackCostText(s);
        if (lbAction != null) lbAction.text = t.unitName;
        StackTargetBox();
        DockInfoBox(t);
        ShowInfoBox();
    }

    /// <summary>Room kept clear at the screen's edges for the interface: the right-hand column, the top buttons, the bottom panels.</summary>
    public const float DockRightClear = 150f, DockTopClear = 70f, DockBottomClear = 148f, DockMargin = 12f, DockGap = 56f;

    /// <summary>
    /// Puts the attack preview at one of the docks, where the ability box opens too; only where both would
    /// hide the selected hero or the target, at the free spot nearest to the target's side towards the
    /// middle of the screen. Interface pixels from the screen's centre.
    /// </summary>
    public void DockInfoBox(UnitTB target)
    {
        if (!infoBoxObject.IsAlive()) return;
        var anchor = infoBoxObject!.GetComponent<WidgetAnchor>();
        var box = infoBoxObject.GetComponent<Widget>();
        var cam = Camera.Main;
        if (anchor == null || box == null || cam == null) return;
        float k = InterfaceScale();
        var half = new Vector2(Screen.Width, Screen.Height) / (2f * k);
        var size = new Vector2(box.width, box.height);
        var sel = UnitControl.selectedUnit;
        var must = new List<Vector2>();
        PanelPlacement.AddPoints(must, cam, k, sel);
        PanelPlacement.AddPoints(must, cam, k, target);
        var (party, others) = PanelPlacement.UnitPoints(cam, k, sel, target);
        anchor.side = ScreenSide.Center;
        anchor.offset = PanelDock.BoxOrFree(size, half, must, party, others, docked =>
        {
            var area = new PanelPlacement.Area(new Vector2(-half.X + DockMargin, -half.Y + DockBottomClear), new Vector2(half.X - DockRightClear, half.Y - DockTopClear));
            var preferred = docked;
            if (PanelPlacement.ToInterface(cam, target.Transform.Position + new Vector3(0f, 1.2f, 0f), k) is Vector2 t)
                preferred = new Vector2(t.X < 0f ? t.X + DockGap + size.X / 2f : t.X - DockGap - size.X / 2f, t.Y);
            return PanelPlacement.Place(preferred, size, area, must, party, PanelPlacement.HelpBox(), others);
        });
        anchor.Enabled = true;
    }

    /// <summary>The target box's bars (beside the portrait) and its text lines (the box's width less its padding).</summary>
    public const float TargetBarWidth = 240f, TargetTextWidth = PanelDock.Width - 2f * TargetPad;

    private const float TargetPad = 12f, TargetHeader = 64f, PortraitSide = 56f;

    /// <summary>The target box's captions of its two bars, placed with the rest.</summary>
    public WdgLabel? lbHPCaption, lbAPCaption;

    /// <summary>
    /// Lays the target box out from its top: portrait, name and cost, the two bars beside the portrait,
    /// then the preview and each line of small print that has something to say, one under the other; the
    /// box takes their height, so a long sum wraps instead of running over the next line. Its foot stays
    /// where the dock puts it.
    /// </summary>
    public void StackTargetBox()
    {
        var box = infoBoxObject.IsAlive() ? infoBoxObject!.GetComponent<Widget>() : null;
        if (box == null) return;
        float height = TargetPad + TargetHeader + TargetPad;
        for (int i = 0; i < 5; i++)
            if (SmallPrint(i) is WdgLabel l) height += LineGap + l.PrintedHeight;
        box.height = MathF.Ceiling(height);
        float top = box.height / 2f, left = -box.width / 2f + TargetPad, right = box.width / 2f - TargetPad, beside = left + PortraitSide + 10f;
        Put(targetPortrait, left + PortraitSide / 2f, top - TargetPad - PortraitSide / 2f);
        Put(lbAction, beside, top - TargetPad - 10f);
        Put(lbCost, right, top - TargetPad - 10f);
        Put(lbHPCaption, beside, top - TargetPad - 30f);
        Put(targetHPLbl, right, top - TargetPad - 30f);
        Put(targetHPFill, beside, top - TargetPad - 41f);
        Put(lbAPCaption, beside, top - TargetPad - 53f);
        Put(targetAPlbl, right, top - TargetPad - 53f);
        Put(targetAPFill, beside, top - TargetPad - 62f);
        float y = top - TargetPad - TargetHeader;
        for (int i = 0; i < 5; i++)
        {
            if (SmallPrint(i) is not WdgLabel l) continue;
            y -= LineGap;
            Put(l, left, y);
            y -= l.PrintedHeight;
        }
    }

    private const float LineGap = 6f;

    // The preview, then the small print in its order; none for a line with nothing to say.
    private WdgLabel? SmallPrint(int i)
    {
        var l = i switch { 0 => lbDesp1, 1 => lbHitWhy, 2 => lbHitSource, 3 => lbAfterAttack, _ => lbDesp2 };
        if (l == null || !l.Enabled || string.IsNullOrEmpty(l.text)) return null;
        return l;
    }

    private static void Put(Widget? w, float x, float y)
    {
        if (w != null) w.Transform.LocalPosition = new Vector3(x, y, 0f);
    }

    /// <summary>The box's preview lines: chance to hit, damage range, critical chance and the target's cover.</summary>
    public static string AttackPreviewText(UnitTB s, UnitTB t, int d)
    {
        float m = DamageTable.GetModifier(t.armorType, s.damageType);
        bool range = d > s.attackRangeMelee || s.attackMode == _AttackMode.Range;
        int min = range ? s.GetRangeDamageMin() : s.GetMeleeDamageMin();
        int max = range ? s.GetRangeDamageMax() : s.GetMeleeDamageMax();
        float hit = range ? s.GetTotalHitChanceRange(t) : s.GetTotalHitChanceMelee(t);
        float crit = range ? s.GetTotalCritChanceRange(t) : s.GetTotalCritChanceMelee(t);
        string text = WholePercent(hit) + "%" + " chance to hit\n"
                      + "Damage: " + (int)(m * min) + " - " + (int)(m * max) + "\n\n"
                      + "Critical Chance: " + WholePercent(crit) + "%" + "\n\n";
        if (GameControlTB.EnableCover() && t.occupiedTile != null && s.occupiedTile != null)
        {
            float b = t.occupiedTile.GetCoverDefendBonus(s.occupiedTile.pos);
            if (b == GameControlTB.GetCoverHalf()) text += "Target in Half Cover";
            else if (b == GameControlTB.GetCoverFull()) text += "Target in Full Cover";
        }
        return text;
    }

    /// <summary>A chance (0..1) times 100 as the nearest whole number, halves away from zero, in single precision.</summary>
    public static int WholePercent(float chance) => (int)MathF.Round(chance * 100f, MidpointRounding.AwayFromZero);

    /// <summary>Whether the target could strike back at an attacker <paramref name="d"/> tiles away.</summary>
    public static bool CanCounter(UnitTB t, int d)
    {
        if (!GameControlTB.IsCounterAttackEnabled()) return false;
        var gc = GameControlTB.instance;
        bool inReach = gc != null && gc.allowRangedCounterAttacks
            ? t.GetAttackRangeMin() <= d && d <= t.GetAttackRangeMax()
            : d <= t.attackRangeMelee;
        return inReach && t.counterAttackRemain >= 1 && !t.IsStunned();
    }

    private void FillTargetStats(UnitTB t)
    {
        if (targetHPLbl != null) targetHPLbl.text = t.HP.ToString();
        if (targetAPlbl != null) targetAPlbl.text = t.AP.ToString();
        if (targetHPFill != null) targetHPFill.fillAmount = Ratio(t.HP, t.GetUnitFullHP());
        if (targetAPFill != null) targetAPFill.fillAmount = Ratio(t.AP, t.GetFullAP());
        if (targetPortrait != null) targetPortrait.spriteName = t.iconName;
    }

    /// <summary>What the move to a tile the unit can reach costs, beside the tile.</summary>
    private void ShowMoveCost(UnitTB s, Tile tile)
    {
        if (!tile.walkableToSelected) return;
        int n = AStar.SearchWalkablePos(tile, s.occupiedTile!).Count;
        if (n == 0 || GameControlTB.IsActionInProgress()) return; // the unit's own tile, or a move already on its way
        ShowHoverLabel(tile, ActionRefusal.MoveCostText(s, n));
    }

    public void OnHoverTileExit()
    {
        HideInfoBox();
        Utility.SetActive(hoverObject, false);
    }

    /// <summary>Refreshes the box only while the hovered tile holds exactly this unit.</summary>
    public void RefreshTargetBoxInfo(UnitTB unit)
    {
        if (!unit.IsAlive() || targetTile == null || !targetTile.unit.IsAlive() || targetTile.unit != unit) return;
        FillTargetStats(unit);
    }

    public void HideInfoBox()
    {
        if (infoBoxPosTween != null) infoBoxPosTween.PlayReverse();
        else Utility.SetActive(infoBoxObject, false);
    }

    public void ShowInfoBox()
    {
        if (infoBoxPosTween != null)
        {
            Utility.SetActive(infoBoxObject, true);
            infoBoxPosTween.PlayForward();
        }
        else Utility.SetActive(infoBoxObject, true);
    }

    /// <summary>Opens the unit information window for the unit on the hovered tile.</summary>
    public void ShowTargetStats()
    {
        if (targetTile != null) targetTile.OnRightClick();
    }
}
