using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game.Shared;

/// <summary>
/// What the rules tell the battle screen, and the few things they read from it. The screen registers
/// itself under this type in <see cref="SceneServices"/>; a scene without one has no entry and the
/// rules carry on without showing anything. Units are passed as their components, since this room
/// names no rules type; the screen ignores anything that is not a unit.
/// </summary>
public interface IBattleInterface
{
    // ---- tile information
    void ShowTileStatEffectsButton();
    void ShowTileEffectsWindow();
    void HideTileEffectsWindow();

    // ---- command buttons
    void ShowUndoMoveButton();
    void HideUndoMoveButton();
    void ShowAbilityCancelButton();
    void HideAbilityCancelButton();
    void ShowLeaveLevelButton();
    void EnableStartButton();

    // ---- the enemy stat button
    void ShowEnemyStatButton();
    void HideEnemyStatButton();
    /// <summary>Redraws the button from the grid's selected enemy.</summary>
    void RefreshEnemyStatButton();
    /// <summary>Puts an enemy's portrait and life on the button.</summary>
    void ShowEnemyStats(string iconName, int hp, int fullHp);

    // ---- messages
    void AddLogMessage(string line);
    void DisplayHUDMessage(string text);

    // ---- the round banner and the camera
    /// <summary>The screen has the round banner (its label and its three tweens).</summary>
    bool HasRoundBanner { get; }
    /// <summary>Shows a new round opening on the player's side, unless the outcome is already announced.</summary>
    void AnnounceRound(int round, string text);
    void HideRoundBanner();
    void CamearaZoomBack();

    // ---- unit panels and overlays
    void RefreshPlayerUnitHUDSummary(Component unit);
    /// <summary>Refreshes the target box while it shows this unit.</summary>
    void RefreshTargetBox(Component unit);
    void HideTargetBox();
    /// <summary>The hover preview goes, as when the pointer leaves the tile.</summary>
    void LeaveHoveredTile();
    /// <summary>With unit overlays switched off, newly made overlays are hidden like the rest.</summary>
    void HideUnitOverlaysWhenOff();

    // ---- objectives panel
    void ShowWinObjective(string text);
    void ShowLossCondition(string text);
    /// <summary>Removes the loss tick box (the level has no loss condition).</summary>
    void RemoveLossTick();
    /// <summary>Both objective tick boxes ticked: the objective is met.</summary>
    void TickObjectives();
    /// <summary>The loss text gets <paramref name="prefix"/> in front.</summary>
    void MarkLossFailed(string prefix);
    /// <summary>Opens the objective panel and replays its slide and fade from the start.</summary>
    void ShowObjectivePanel();

    // ---- what the rules read
    /// <summary>Moves the selection particles to <paramref name="position"/> and plays them, when the screen has them.</summary>
    void PlaySelectionParticles(Vector3 position);
    IReadOnlyList<GameObject> HitImpactEffects { get; }
    IReadOnlyList<GameObject> DestroyBloodEffects { get; }
    GameObject? FadeOutScreen { get; }
    bool IsShopScreen { get; }
}
