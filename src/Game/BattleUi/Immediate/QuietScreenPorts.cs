using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.BattleUi.Immediate;

/// <summary>
/// What the immediate-mode interface answers for the widget screen's ports, which it has no part
/// for: it shows nothing and reads as empty, so the rules and the rooms between ask it as they ask
/// the widget screen, never a missing one. The battle-scene builder registers them; the widget
/// interface takes their place, and the immediate-mode one registers them when the scene has none.
/// </summary>
public sealed class QuietBattleInterface : IBattleInterface
{
    public void ShowTileStatEffectsButton() { }
    public void ShowTileEffectsWindow() { }
    public void HideTileEffectsWindow() { }
    public void ShowUndoMoveButton() { }
    public void HideUndoMoveButton() { }
    public void ShowAbilityCancelButton() { }
    public void HideAbilityCancelButton() { }
    public void ShowLeaveLevelButton() { }
    public void EnableStartButton() { }
    public void ShowEnemyStatButton() { }
    public void HideEnemyStatButton() { }
    public void RefreshEnemyStatButton() { }
    public void ShowEnemyStats(string iconName, int hp, int fullHp) { }
    public void AddLogMessage(string line) { }
    public void DisplayHUDMessage(string text) { }
    public bool HasRoundBanner => false;
    public void AnnounceRound(int round, string text) { }
    public void HideRoundBanner() { }
    /// <summary>The new round's zoom back still reaches the camera, as the widget screen passes it on.</summary>
    public void CamearaZoomBack() => SceneServices.Optional<IBattleCamera>()?.ZoomBack();
    public void RefreshPlayerUnitHUDSummary(Component unit) { }
    public void RefreshTargetBox(Component unit) { }
    public void HideTargetBox() { }
    public void LeaveHoveredTile() { }
    public void HideUnitOverlaysWhenOff() { }
    public void ShowWinObjective(string text) { }
    public void ShowLossCondition(string text) { }
    public void RemoveLossTick() { }
    public void TickObjectives() { }
    public void MarkLossFailed(string prefix) { }
    public void ShowObjectivePanel() { }
    public void PlaySelectionParticles(Vector3 position) { }
    public IReadOnlyList<GameObject> HitImpactEffects => [];
    public IReadOnlyList<GameObject> DestroyBloodEffects => [];
    public GameObject? FadeOutScreen => null;
    public bool IsShopScreen => false;
}

/// <summary>The other widget-screen port, as quiet as <see cref="QuietBattleInterface"/>.</summary>
public sealed class QuietBattleScreen : IBattleScreen
{
    public Camera? ShieldCamera => null;
    public Hexmarch.Platform.Widgets.ProgressBar? TouchZoomSlider => null;
    public AudioClip? StartTurnClip => null;
    public void HideForActionCam() { }
    public void ShowAfterActionCam() { }
    public void RefreshPlayerUnitHUDSummaryAuto() { }
    public void PressDeploymentStart() { }
    public void HideDeployment() { }
    public void ZovShowHUD() { }
    public void OnInvenMenuButton() { }
    public void OnInvenCloseButton() { }
    public Component? InventoryMenu => null;
    public void ShowFloatingMessage(string text) { }
    public void ShowFavourPoints(int points) { }
    public GameObject? FavourGrantedGlow => null;
    public Component? PerkMenu => null;
    public void RemoveUnitOverlays() { }
    public void InitiateUnitOverlays() { }
    public void ShowHUDPanel() { }
    public IReadOnlyList<Component> PickUpTemplates => [];
    /// <summary>The player still learns what became of the saved battle: in the log, as without a screen.</summary>
    public void ShowSaveNotice(string message) => Log.Write("Warning: no battle screen to show \"" + message + "\"");
}
