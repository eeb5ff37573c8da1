/*
 * Ends a level from the leave button and shows how the highlighted tile changes a unit's numbers.
 * LeaveArea works in a fixed order: gold pickup, clearing the battle-in-progress mark, ending the
 * battle, then experience. ShowTileEffectsWindow passes each tile modifier through SetTileEffect,
 * which fills the label and the colour at the same index. Scene links are checked before use, so a
 * root with some left empty still works.
 */
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game;

// The root's end-of-battle and tile commands: the leave-level button and the tile effects window.
public partial class UIWdg
{
    public static readonly Color PositiveColor = new(0f, 1f, 0f, 1f);
    public static readonly Color NegativeColor = new(1f, 0f, 0f, 1f);
    public static readonly Color NeutralColor = new(1f, 1f, 1f, 1f);

    // tile effects window: one label per tile modifier, in the order the window lists them
    public WdgLabel?[] tileEffectLbls = new WdgLabel?[9];
    /// <summary>Colour given to each tile-effect label when the window opens.</summary>
    [NotCopied] public Color[] tileEffectColors = new Color[9];

    // ---- leaving the level ----

    public void ShowLeaveLevelButton()
    {
        var objectives = SceneServices.Get<ObjectiveManager>();
        if (objectives != null && objectives.hasSpecialObjective)
        {
            if (objWinToggle != null) objWinToggle.value = true;
            if (objLossToggle != null) objLossToggle.value = true;
            objectives.DisplayWinLossObjectives();
        }
        if (leaveButton.IsAlive()) leaveButton!.SetActive(true);
    }

    /// <summary>The leave-level button: collect the gold left on the field, end the battle won, award experience.</summary>
    public void LeaveArea()
    {
        // The selected unit is the one that collects; with none alive the gold stays on the field,
        // but the battle still ends.
        var taker = UnitControl.selectedUnit;
        if (taker.IsAlive())
        {
            foreach (var tile in GridManager.GetAllTiles())
            {
                // Only money not yet collected is triggered, so other collectibles stay where they
                // are and no pile pays twice.
                var c = tile != null ? tile.collectible : null;
                if (c.IsAlive() && c!.isMoney && !c.beenCollected) c.Trigger(taker!);
            }
        }
        SlotKeys.ClearBattleInProgress();
        GameControlTB.BattleEnded(0);
        (xpManager.IsAlive() ? xpManager : SceneServices.Get<XPManager>())?.RewardXP();
    }

    public void ShowTileStatEffectsButton()
    {
        if (tileInfoButton.IsAlive()) tileInfoButton!.SetActive(true);
    }

    public void ShowTileEffectsWindow()
    {
        // Without a grid or a highlighted tile there is nothing to list, so the window keeps its
        // present state.
        var tile = GridManager.instance != null ? GridManager.instance.highlightedTile : null;
        if (tile == null)
        {
            Log.Write("Error 999 - Highlighted Tile is null");
            return;
        }
        // The index ties each modifier to its label, so this order must match tileEffectLbls. The
        // first five print as plain numbers, the last four as percentages.
        SetTileEffect(0, tile.HPGainModifier.ToString(), tile.HPGainModifier);
        SetTileEffect(1, tile.APGainModifier.ToString(), tile.APGainModifier);
        SetTileEffect(2, tile.damageModifier.ToString(), tile.damageModifier);
        SetTileEffect(3, tile.attRangeModifier.ToString(), tile.attRangeModifier);
        SetTileEffect(4, tile.sightModifier.ToString(), tile.sightModifier);
        SetTileEffect(5, Percent(tile.attackModifier), tile.attackModifier);
        SetTileEffect(6, Percent(tile.defendModifier), tile.defendModifier);
        SetTileEffect(7, Percent(tile.criticalModifier), tile.criticalModifier);
        SetTileEffect(8, Percent(tile.critDefModifier), tile.critDefModifier);
        if (tileInfoWindow.IsAlive()) tileInfoWindow!.SetActive(true);
        tileInfoAlpha?.PlayForward();
    }

    /// <summary>
    /// Turns a fraction into a whole percentage: 0.25 gives "25%" and -0.1 gives "-10%".
    /// </summary>
    private static string Percent(float v) => (v * 100f).ToString("F0") + "%";

    private void SetTileEffect(int i, string text, float v)
    {
        // The sign of the raw value picks the colour, not the rounded text: 0.004 reads "0%" yet
        // counts as positive.
        var c = v > 0 ? PositiveColor : v < 0 ? NegativeColor : NeutralColor;
        tileEffectColors[i] = c;
        if (i < tileEffectLbls.Length && tileEffectLbls[i] != null) tileEffectLbls[i]!.text = text;
    }

    public void HideTileEffectsWindow()
    {
        // With a tween the window is only played backwards and its object is not switched off
        // here; without one it is switched off at once.
        if (tileInfoAlpha != null) tileInfoAlpha.PlayReverse();
        else if (tileInfoWindow.IsAlive()) tileInfoWindow!.SetActive(false);
    }
}
