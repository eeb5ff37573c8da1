using System.Collections;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi.Immediate;

/// <summary>
/// The older interface's layer over the battlefield: health and action-point bars with a faction mark
/// beside each visible unit, rising and fading floating texts, and for the tile under the pointer an
/// attack preview against the unit on it or the AP cost of walking there. Nothing of it takes the
/// pointer: taps go through to the map.
/// </summary>
public class UIOverlay : Component, IGuiDrawer
{
    public const string CounterText = "Target will counter attack";
    public const string NoCounterText = "No Counter Attack";

    /// <summary>Text height of the floating texts (damage, "missed", status messages).</summary>
    public const int FloatingTextSize = 18;

    public static readonly Color FrameColor = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color HPColor = new(0f, 1f, 0f, 1f);
    public static readonly Color APColor = new(0f, 1f, 1f, 1f);

    /// <summary>The floating texts being shown, oldest first.</summary>
    [NotCopied] public List<EffectOverlay> effectOverlayList = new();
    [NotCopied] public Tile? tileHovered;

    protected override void OnEnable()
    {
        Subscribe(() => GridManager.onHoverTileEnterE += OnHoverTileEnter, () => GridManager.onHoverTileEnterE -= OnHoverTileEnter);
        Subscribe(() => GridManager.onHoverTileExitE += OnHoverTileExit, () => GridManager.onHoverTileExitE -= OnHoverTileExit);
        Subscribe(() => EffectOverlay.onEffectOverlayE += OnEffectOverlay, () => EffectOverlay.onEffectOverlayE -= OnEffectOverlay);
    }

    protected override void OnDisable()
    {
        // Switching off stops the texts' sequences; without them the texts would never leave.
        effectOverlayList.Clear();
    }

    private void OnHoverTileEnter(Tile tile) => tileHovered = tile;

    private void OnHoverTileExit() => tileHovered = null;

    private void OnEffectOverlay(EffectOverlay eff)
    {
        if (eff == null) return;
        effectOverlayList.Add(eff);
        if (!eff.useColor) eff.color = UI.colorH;
        StartRoutine(Rise(eff));
    }

    /// <summary>About two thirds of a second: the text rises one unit and fades out.</summary>
    private IEnumerator Rise(EffectOverlay eff)
    {
        float t = 0f;
        while (t < 1f)
        {
            eff.pos += new Vector3(0f, 1.5f * Time.DeltaTime, 0f);
            eff.color = eff.color with { A = 1f - t };
            t += 1.5f * Time.DeltaTime;
            yield return null;
        }
        effectOverlayList.Remove(eff);
    }

    public void OnGui()
    {
        Gui.BlocksPointer = false;
        var cam = CameraControl.GetActiveCamera();
        int H = Gui.Height;
        if (cam.IsAlive())
        {
            // The texts last: over the figures and over every unit's bars.
            DrawUnitBars(cam!);
            DrawFloatingTexts(cam!);
        }
        if (tileHovered.IsAlive()) DrawHoverPreview(tileHovered!, cam, H);
    }

    private void DrawFloatingTexts(Camera cam)
    {
        // A drop shadow, then the text with a dark outline: it reads on light tiles, dark tiles and figures alike.
        var shadow = UI.Style(FloatingTextSize, Color.White, TextAnchor.UpperCenter);
        var style = UI.Style(FloatingTextSize, Color.White, TextAnchor.UpperCenter);
        foreach (var eff in effectOverlayList.ToArray())
        {
            var p = cam.WorldToScreenPoint(eff.pos);
            if (p.Z <= 0f) continue; // behind the camera
            shadow.TextColor = new Color(0f, 0f, 0f, eff.color.A);
            var g = Gui.ToGuiPoint(new Vector2(p.X, p.Y));
            Gui.Label(new GuiRect(g.X - 48, g.Y + 2, 100, 40), eff.msg, shadow);
            style.TextColor = eff.color;
            style.Outline = OutlineFor(eff.color);
            Gui.Label(new GuiRect(g.X - 50, g.Y, 100, 40), eff.msg, style);
        }
    }

    /// <summary>
    /// A dark edge for light text and a light one for dark text (the round's pure blue AP gain would
    /// otherwise sit on a blue figure like paint).
    /// </summary>
    public static Color OutlineFor(Color text)
    {
        float luminance = 0.2126f * text.R + 0.7152f * text.G + 0.0722f * text.B;
        return luminance < 0.35f ? new Color(0.95f, 0.95f, 1f, 0.9f * text.A) : new Color(0.05f, 0.04f, 0.03f, 0.9f * text.A);
    }

    private static void DrawUnitBars(Camera cam)
    {
        var bar = UI.texBar ?? GuiTexture.White;
        bool fog = GameControlTB.EnableFogOfWar();
        foreach (var unit in UnitControl.GetAllUnit().ToArray())
        {
            if (!unit.IsAlive()) continue;
            if (fog && !unit.IsVisibleToPlayer()) continue;
            var p = cam.WorldToScreenPoint(unit.Transform.Position);
            if (p.Z <= 0f) continue;
            var g = Gui.ToGuiPoint(new Vector2(p.X, p.Y));
            int x = (int)(g.X - 13), y = (int)g.Y;

            Gui.Color = FrameColor;
            Gui.DrawTexture(new GuiRect(x - 1, y + 4, 42, 8), bar);
            Gui.Color = HPColor;
            Gui.DrawTexture(new GuiRect(x, y + 5, BarLength(unit.HP, unit.GetFullHP()), 3), bar);
            Gui.Color = APColor;
            Gui.DrawTexture(new GuiRect(x, y + 8, BarLength(unit.AP, unit.GetFullAP()), 3), bar);
            Gui.Color = Color.White;
            Gui.DrawTexture(new GuiRect(x - 15, y, 15, 15), bar);
            Gui.Color = UnitControl.GetFactionColor(unit.factionID);
            Gui.DrawTexture(new GuiRect(x - 14, y + 1, 13, 13), bar);
            Gui.Color = Color.White;
        }
    }

    /// <summary>40 pixels for a full bar; nothing for an empty one or a unit without a maximum.</summary>
    public static float BarLength(int value, int full) => full > 0 ? Math.Clamp(40f * value / full, 0f, 40f) : 0f;

    private static void DrawHoverPreview(Tile tile, Camera? cam, int H)
    {
        int W = Gui.Width;
        var s = UnitControl.selectedUnit;
        if (!s.IsAlive() || s!.occupiedTile == null) return;

        if (tile.attackableToSelected)
        {
            var u = tile.unit;
            if (u.IsAlive()) DrawAttackPreview(s, u!, tile, W, H);
            return;
        }
        if (!tile.walkableToSelected || !cam.IsAlive()) return;

        int steps = AStar.SearchWalkablePos(tile, s.occupiedTile).Count;
        string text = "Move: " + steps * s.APCostMove + "AP";
        Gui.Color = Color.White;
        var style = UI.Style(16, UI.colorN, TextAnchor.LowerRight);
        var p = cam!.WorldToScreenPoint(tile.pos);
        if (p.Z <= 0f) return;
        float w = style.CalcWidth(text);
        var g = Gui.ToGuiPoint(new Vector2(p.X, p.Y));
        Gui.Box(new GuiRect(g.X - w - 50, g.Y - 50, w + 25, 22), "");
        Gui.Label(new GuiRect(g.X - w - 50, g.Y - 50, w + 21, 20), text, style);
    }

    /// <summary>The lines of the attack preview: chance to hit, damage and critical chance.</summary>
    public static string AttackInfo(UnitTB attacker, UnitTB target, int distance)
    {
        float m = DamageTable.GetModifier(target.armorType, attacker.damageType);
        bool melee = distance == 1 && attacker.attackMode != _AttackMode.Range;
        int dmgMin = melee ? attacker.GetMeleeDamageMin() : attacker.GetRangeDamageMin();
        int dmgMax = melee ? attacker.GetMeleeDamageMax() : attacker.GetRangeDamageMax();
        float hit = melee ? attacker.GetTotalHitChanceMelee(target) : attacker.GetTotalHitChanceRange(target);
        float crit = melee ? attacker.GetTotalCritChanceMelee(target) : attacker.GetTotalCritChanceRange(target);

        string critText = UI.Percent(crit);
        string info = UI.Percent(hit) + "chance to hit\n" + "Damage: " + (int)(dmgMin * m) + "-" + (int)(dmgMax * m) + "\n\n";
        if (critText != "0%") info += "Critical Chance: " + critText;
        return info;
    }

    /// <summary>Whether the target strikes back at an attacker <paramref name="distance"/> tiles away.</summary>
    public static bool WillCounter(UnitTB target, int distance)
    {
        if (!GameControlTB.IsCounterAttackEnabled()) return false;
        if (target.counterAttackRemain <= 0 || target.IsStunned()) return false;
        var gc = GameControlTB.instance;
        if (gc == null || !gc.allowRangedCounterAttacks) return target.attackRangeMelee >= distance;
        return target.GetAttackRangeMin() <= distance && distance <= target.GetAttackRangeMax();
    }

    private static void DrawAttackPreview(UnitTB s, UnitTB u, Tile tile, int W, int H)
    {
        int d = GridManager.Distance(tile, s.occupiedTile);
        string info = AttackInfo(s, u, d);
        int apCost = GameControlTB.AttackAPCostRule() == _AttackAPCostRule.PerAttack ? s.APCostAttack : 0;

        UI.Box3(new GuiRect(W / 2 - 250, H - 230, 500, 160));
        Gui.Label(new GuiRect(W / 2 - 250, H - 220, 500, 160), "Attack", UI.Style(20, UI.colorH, TextAnchor.UpperCenter));
        if (apCost > 0)
            Gui.Label(new GuiRect(W / 2 - 255, H - 220, 500, 160), apCost + "AP", UI.Style(16, UI.colorH, TextAnchor.UpperRight));
        Gui.Label(new GuiRect(W / 2 - 250, H - 190, 500, 160), info, UI.Style(16, UI.colorN, TextAnchor.UpperCenter, wrap: true));
        // Below the info's fourth line (the critical chance), which reaches past H - 120.
        Gui.Label(new GuiRect(W / 2 - 250, H - 100, 500, 160), WillCounter(u, d) ? CounterText : NoCounterText,
            UI.Style(14, UI.colorH, TextAnchor.UpperCenter));
        Gui.Color = Color.White;
    }
}
