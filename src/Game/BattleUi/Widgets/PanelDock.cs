using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// The one place over the field for the panels that come and go with the pointer: above the hero panel,
/// their left edges in line with it. The ability target prompt stands lowest; the ability box and the
/// attack preview (never open together) stand above it, always at the same height, so a button stays
/// where the last click found it. Interface pixels from the screen's centre, y up.
/// </summary>
public static class PanelDock
{
    /// <summary>Room kept at the left edge, under the dock for the hero panel, and between the docked panels.</summary>
    public const float Left = 12f, Bottom = 148f, Gap = 8f;

    /// <summary>The height kept for the target prompt (two lines), open or not.</summary>
    public const float PromptHeight = 52f;

    /// <summary>
    /// The width of every docked panel, its right edge in line with the help box's: the column at the left
    /// that the turn's framing keeps clear of the units, so what opens there covers none of them.
    /// </summary>
    public const float Width = 323f;


    /// <summary>Where the ability box and the attack preview stand, from the screen's bottom edge.</summary>
    public const float BoxBottom = Bottom + PromptHeight + Gap;

    public static Vector2 PromptCentre(Vector2 size, Vector2 half) =>
        new(-half.X + Left + size.X * 0.5f, -half.Y + Bottom + size.Y * 0.5f);

    public static Vector2 BoxCentre(Vector2 size, Vector2 half) =>
        new(-half.X + Left + size.X * 0.5f, -half.Y + BoxBottom + size.Y * 0.5f);

    /// <summary>The room kept at the right for the camera buttons and the enemy's portrait.</summary>
    public const float RightClear = 150f;

    /// <summary>The second dock, the first one's mirror on the right, for when the first would hide more.</summary>
    public static Vector2 RightBoxCentre(Vector2 size, Vector2 half) =>
        new(half.X - RightClear - size.X * 0.5f, -half.Y + BoxBottom + size.Y * 0.5f);

    /// <summary>
    /// One of the two docks: of those that hide none of the <paramref name="must"/> points (the selected
    /// hero, the target), the one over fewer of the party, then of the others; the left one when they tie.
    /// Where both hide a must point, the free spot <paramref name="search"/> finds.
    /// </summary>
    public static Vector2 BoxOrFree(Vector2 size, Vector2 half, IReadOnlyList<Vector2> must, IReadOnlyList<Vector2> party,
        IReadOnlyList<Vector2> others, Func<Vector2, Vector2> search)
    {
        var left = BoxCentre(size, half);
        var right = RightBoxCentre(size, half);
        bool leftFree = !PanelPlacement.Covers(left, size, must), rightFree = !PanelPlacement.Covers(right, size, must);
        if (!leftFree && !rightFree) return search(left);
        if (!leftFree) return right;
        if (!rightFree) return left;
        var l = (Count(left, size, party), Count(left, size, others));
        var r = (Count(right, size, party), Count(right, size, others));
        return r.CompareTo(l) < 0 ? right : left;
    }

    private static int Count(Vector2 centre, Vector2 size, IReadOnlyList<Vector2> points)
    {
        int n = 0;
        for (int i = 0; i < points.Count; i++)
            if (MathF.Abs(points[i].X - centre.X) <= size.X / 2f + PanelPlacement.Clearance && MathF.Abs(points[i].Y - centre.Y) <= size.Y / 2f + PanelPlacement.Clearance) n++;
        return n;
    }

    /// <summary>
    /// How far above the screen's bottom edge the docked panels now open reach, in interface pixels; 0
    /// when none is open. The battle's help box stands above this.
    /// </summary>
    public static float OpenTop(UIWdg? ui)
    {
        if (!ui.IsAlive()) return 0f;
        float top = 0f;
        var bar = ui!.uiAbilityButtons;
        if (bar.IsAlive())
        {
            if (bar!.targetPromptObj.IsAlive() && bar.targetPromptObj!.ActiveInHierarchy)
                top = Bottom + MathF.Max(PromptHeight, bar.targetPromptObj.GetComponent<Hexmarch.Platform.Widgets.Widget>()?.height ?? 0f);
            if (bar.BoxOpen) top = MathF.Max(top, TopOf(bar.InfoBoxObj));
        }
        var overlay = ui.overlay;
        if (overlay.IsAlive() && overlay!.infoBoxObject.IsAlive() && overlay.infoBoxObject!.ActiveInHierarchy)
            top = MathF.Max(top, TopOf(overlay.infoBoxObject));
        return top;
    }

    /// <summary>
    /// <see cref="OpenTop"/>, or the top of the hero panel's tooltip while it shows: it stands in the same
    /// column, above the others. What the help box clears.
    /// </summary>
    public static float OpenTopWithTip(UIWdg? ui)
    {
        float top = OpenTop(ui);
        var tip = ui.IsAlive() ? ui!.hudToolTipWindow : null;
        if (!tip.IsAlive() || !tip!.ActiveInHierarchy) return top;
        var w = tip.GetComponent<Hexmarch.Platform.Widgets.Widget>();
        var anchor = tip.GetComponent<Hexmarch.Platform.Widgets.WidgetAnchor>();
        return w == null || anchor == null ? top : MathF.Max(top, anchor.offset.Y + w.height);
    }

    // A docked panel's top: the box's slot plus its height (one moved off the dock still counts as docked:
    // the help box gives up the same room either way).
    private static float TopOf(GameObject? panel)
    {
        var w = panel.IsAlive() ? panel!.GetComponent<Hexmarch.Platform.Widgets.Widget>() : null;
        return w == null ? 0f : BoxBottom + w.height;
    }
}
