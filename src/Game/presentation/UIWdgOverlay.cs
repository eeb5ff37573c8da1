/*
 * Keeps the data behind the battle overlays up to date by listening to static events while the
 * panel is enabled. Unit events add entries to unitOverlays, effect events add to floatingTexts,
 * and entering a tile sets hoveredTargetTile and fills the target box. RefreshTargetBoxInfo can
 * also be called from outside, and relies on hoveredTargetTile to ignore units other than the one
 * being previewed.
 */
using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>One unit's overlay (bars and icon over the unit).</summary>
public partial class UnitOverlay
{
    public UnitTB? unit;
    public GameObject? rootObj;
}

/// <summary>The battle overlay panel: unit overlays, floating texts and the target information box.</summary>
public partial class UIWdgOverlay : Component
{
    public bool showUnitOverlay = true;
    [NotCopied] public List<UnitOverlay> unitOverlays = new();

    public GameObject? infoBox;
    public WdgTween? infoBoxTween;
    public GameObject? hoverInfoBox;
    public GameObject? moveCostHover;

    /// <summary>The tile the pointer is previewing as a target.</summary>
    [NotCopied] public Tile? hoveredTargetTile;

    public WdgLabel? targetHPLbl;
    public WdgLabel? targetAPLbl;
    public WdgBar? targetHPBar;
    public WdgBar? targetAPBar;
    public WdgSprite? targetPortrait;

    /// <summary>Floating texts shown, oldest first (text and colour); the screen draws them.</summary>
    [NotCopied] public List<EffectOverlay> floatingTexts = new();

    protected override void OnEnable()
    {
        EffectOverlay.onEffectOverlayE += OnEffectOverlay;
        GridManager.onHoverTileEnterE += OnHoverTileEnter;
        GridManager.onHoverTileExitE += OnHoverTileExit;
        UnitControl.onNewUnitInRuntimeE += OnNewUnitInRuntime;
        UnitControl.onUnitFactionChangedE += OnUnitFactionChanged;
    }

    /// <summary>
    /// Must mirror OnEnable line for line: the events are static, so a handler left behind would
    /// keep this panel referenced and still called while disabled.
    /// </summary>
    protected override void OnDisable()
    {
        EffectOverlay.onEffectOverlayE -= OnEffectOverlay;
        GridManager.onHoverTileEnterE -= OnHoverTileEnter;
        GridManager.onHoverTileExitE -= OnHoverTileExit;
        UnitControl.onNewUnitInRuntimeE -= OnNewUnitInRuntime;
        UnitControl.onUnitFactionChangedE -= OnUnitFactionChanged;
    }

    private void OnEffectOverlay(EffectOverlay eff) => floatingTexts.Add(eff);

    private void OnHoverTileEnter(Tile tile)
    {
        // Stored before the refresh, because RefreshTargetBoxInfo compares the unit with the one
        // on this tile.
        hoveredTargetTile = tile;
        if (tile != null && tile.unit.IsAlive()) RefreshTargetBoxInfo(tile.unit!);
    }

    private void OnNewUnitInRuntime(UnitTB unit)
    {
        // Both unit events can report the same unit, so each handler looks for an existing entry
        // first and a unit gets one overlay at most. The new entry starts with no rootObj.
        if (unit == null || unitOverlays.Exists(o => o.unit == unit)) return;
        unitOverlays.Add(new UnitOverlay { unit = unit });
    }

    private void OnUnitFactionChanged(UnitTB unit)
    {
        // A unit that changes side keeps the entry it has; one is added only if it was missing.
        if (unit != null && !unitOverlays.Exists(o => o.unit == unit)) unitOverlays.Add(new UnitOverlay { unit = unit });
    }

    /// <summary>Refreshes the target box, only while the hovered target tile holds exactly this unit.</summary>
    public void RefreshTargetBoxInfo(UnitTB unit)
    {
        if (unit == null || hoveredTargetTile == null || hoveredTargetTile.unit != unit) return;
        if (targetHPLbl != null) targetHPLbl.text = unit.HP.ToString();
        if (targetAPLbl != null) targetAPLbl.text = unit.AP.ToString();
        // The bar takes a fraction, so 15 HP of 20 gives 0.75. A maximum of zero or less gives an
        // empty bar instead of a division by zero.
        if (targetHPBar != null) targetHPBar.value = unit.fullHP > 0 ? (float)unit.HP / unit.fullHP : 0f;
        if (targetAPBar != null) targetAPBar.value = unit.fullAP > 0 ? (float)unit.AP / unit.fullAP : 0f;
        if (targetPortrait != null) targetPortrait.spriteName = unit.iconName;
    }

    public void HideInfoBox()
    {
        if (infoBoxTween != null) infoBoxTween.PlayReverse();
        else if (infoBox.IsAlive()) infoBox!.SetActive(false);
    }

    /// <summary>
    /// Hides the hover boxes only; hoveredTargetTile and the target box are left as they are.
    /// </summary>
    public void OnHoverTileExit()
    {
        if (hoverInfoBox.IsAlive()) hoverInfoBox!.SetActive(false);
        if (moveCostHover.IsAlive()) moveCostHover!.SetActive(false);
    }
}
