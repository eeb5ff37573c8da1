using System.Collections;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi.Widgets;

// The overlay's passing marks: the cover shields shown against the selected unit, and the floating texts.
public partial class UIWdgOverlay
{
    // ---------------------------------------------------------------- cover shields

    private void OnUnitSelected(UnitTB unit)
    {
        if (!GameControlTB.EnableCover())
        {
            _selection.Release();
            return;
        }
        if (unit.IsAlive()) StartRoutine(CoverRoutine(UnitControl.GetAllHostile(unit.factionID)));
    }

    /// <summary>Shows the cover shields of these units against the selected unit, one frame from now.</summary>
    public void ShowCover(List<UnitTB> units)
    {
        if (units != null && IsActiveAndEnabled) StartRoutine(CoverRoutine(units));
    }

    private IEnumerator CoverRoutine(List<UnitTB> hostiles)
    {
        yield return null;
        var sel = UnitControl.selectedUnit;
        if (!sel.IsAlive() || sel!.occupiedTile == null) yield break;
        var from = sel.occupiedTile.pos;
        // Each overlay shows its own unit's cover: one walk over the overlays serves every hostile.
        var wanted = new HashSet<UnitTB>(ReferenceEqualityComparer.Instance);
        foreach (var h in hostiles)
            if (h.IsAlive() && h.occupiedTile != null) wanted.Add(h);
        foreach (var o in unitOverlays)
        {
            var h = o.unit;
            if (h == null || o.spCover == null || !wanted.Contains(h)) continue;
            var cover = h.occupiedTile!.GetCoverType(from);
            if (cover == _CoverType.None) continue;
            o.spCover.spriteName = cover == _CoverType.BlockFull ? "Shield_Full" : "Shield_Half";
            o.spCover.Enabled = true;
        }
    }

    // The move's cost label belongs to the tile before the move: once a unit stands elsewhere it would sit over it.
    private void OnUnitMoved(UnitTB unit) => Utility.SetActive(hoverObject, false);

    private void OnUnitDeselected()
    {
        foreach (var o in unitOverlays)
            if (o.spCover != null) o.spCover.Enabled = false;
    }

    // ---------------------------------------------------------------- floating texts

    private void OnEffectOverlay(EffectOverlay eff)
    {
        if (eff == null || !dmgOverlayObject.IsAlive() || !IsActiveAndEnabled) return;
        var templateLabel = dmgOverlayObject!.GetComponent<WdgLabel>();
        var colour = eff.useColor ? eff.color : templateLabel?.color ?? Color.White;
        StartRoutine(FloatingText(eff.pos, eff.msg, FloatingTextLook.ColourFor(eff.msg, colour, eff.useColor)));
    }

    /// <summary>
    /// How far up (screen pixels) a floating word starting at this point must stand so it lands on no
    /// overlay's bars or number: a "7" over a neighbour's "12" reads as his HP.
    /// </summary>
    public float LiftClear(Vector3 at, string msg, float fontSize)
    {
        // The word pops to 1.2 times its size as it appears: it must clear the marks at that size too.
        float halfW = TextMetrics.MeasureWidth(msg, fontSize) * 0.6f + 2f, halfH = fontSize * 0.6f;
        float lift = 0f;
        for (int pass = 0; pass <= unitOverlays.Count; pass++)
        {
            bool moved = false;
            foreach (var o in unitOverlays)
            {
                if (o.OutOfView || !o.rootObj.IsAlive() || !o.rootObj!.ActiveInHierarchy) continue;
                var w = o.rootObj.GetComponent<Widget>();
                if (w != null && w.alpha <= 0f) continue;
                var r = o.rootObj.Transform.LocalPosition;
                float k = o.rootObj.Transform.LocalScale.X;
                // The marks' box: from the number's plate up to the bars' backing, or the state word over them.
                // The state word counts from the moment the unit is in that state: the word that tells of
                // a panic comes in the same frame as the panic, before the overlay shows its plate.
                var (left, right, bottom, top) = Box(o, r, k, o.NumberAtEnd);
                top += (ExtraAboveNow(o) - ExtraAbove(o)) * k;
                float y = at.Y + lift;
                if (at.X + halfW <= left || at.X - halfW >= right || y - halfH >= top || y + halfH <= bottom) continue;
                lift = top + halfH + ClearGap * fontSize - at.Y;
                moved = true;
            }
            if (!moved) break;
        }
        return lift;
    }

    /// <summary>
    /// The free space left between a lifted word's foot and the marks under it, as a share of the word's
    /// size: set right on the plate, "Panic" over "Panicked" read as one stacked label.
    /// </summary>
    public const float ClearGap = 0.45f;

    /// <summary>Like <see cref="ExtraAbove"/>, with the unit's state as it is now, shown yet or not.</summary>
    private static float ExtraAboveNow(UnitOverlay o) =>
        o.lbState != null && o.unit.IsAlive() && o.unit!.MoraleState.Length > 0 ? StateWordRise : ExtraAbove(o);

    private IEnumerator FloatingText(Vector3 pos, string msg, Color colour)
    {
        var p = pos + new Vector3(Rand.Looks.Range(-0.3f, 0.3f), Rand.Looks.Range(-0.3f, 0.3f), Rand.Looks.Range(-0.3f, 0.3f));
        var t = dmgOverlayObject!.Transform;
        var copy = World.Instantiate(dmgOverlayObject, t.LocalPosition, t.LocalRotation, t.Parent);
        if (copy == null) yield break;
        copy.Name = dmgOverlayObject.Name;
        copy.Transform.LocalScale = Vector3.Zero;
        Utility.SetActive(copy, true);
        var label = copy.GetComponent<WdgLabel>();
        if (label != null)
        {
            label.text = msg;
            label.depth = FloatingTextDepth;
            label.color = colour;
            label.bold = true;
            label.outlineColor = FloatingTextLook.Edge;
            var eye = CameraControl.GetActiveCamera();
            float ui = InterfaceScale();
            float k = MathF.Max(ui * (eye != null ? ZoomScale(eye.WorldToScreenPoint(p).Z) : 1f), MinimumScale(ui));
            label.fontSize = (int)MathF.Round(FloatingTextSize * k);
            label.outlineWidth = FloatingOutline * k;
        }
        var first = CameraControl.GetActiveCamera();
        float lift = first != null && label != null ? LiftClear(first.WorldToScreenPoint(p), msg, label.fontSize) : 0f;
        var grow = copy.AddComponent<TweenScale>();
        grow.ignoreTimeScale = false;
        grow.from = Vector3.Zero;
        grow.to = new Vector3(1.2f, 1.2f, 1.2f);
        grow.duration = 0.2f;
        grow.PlayForward();
        var fadeTarget = colour with { A = 0f };
        bool shrinking = false, fading = false;
        float elapsed = 0f;
        while (elapsed < FloatingTextLife)
        {
            if (!copy.IsAlive()) yield break;
            var cam = CameraControl.GetActiveCamera();
            if (cam != null) copy.Transform.LocalPosition = cam.WorldToScreenPoint(p) + new Vector3(0f, lift, 0f);
            p.Y += Time.DeltaTime;
            if (elapsed > 0.2f && !shrinking)
            {
                shrinking = true;
                grow.from = copy.Transform.LocalScale;
                grow.to = Vector3.One;
                grow.duration = 0.1f;
                grow.SetFactor(0f);
                grow.PlayForward();
            }
            if (elapsed > 0.8f && !fading && label != null)
            {
                fading = true;
                var fade = copy.AddComponent<TweenColor>();
                fade.ignoreTimeScale = false;
                fade.from = label.color;
                fade.to = fadeTarget;
                fade.duration = 0.5f;
                fade.PlayForward();
            }
            elapsed += Time.DeltaTime;
            yield return null;
        }
        World.Destroy(copy);
    }
}
