using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Game.Shared;

/// <summary>
/// What the rooms between the rules and the battle screen ask of it: the camera rig and the sound, the
/// equipment road, inventory and shop, the favour and perk displays, and the battle save. The screen
/// registers itself under this type in <see cref="SceneServices"/> next to <see cref="IBattleInterface"/>;
/// a scene without one has no entry and its users carry on without it.
/// </summary>
public interface IBattleScreen
{
    // ---- the camera rig and the sound
    /// <summary>The camera the rig hangs in front of its own; none when the screen has none.</summary>
    Camera? ShieldCamera { get; }
    /// <summary>The zoom slider the rig keeps in step with its zoom.</summary>
    ProgressBar? TouchZoomSlider { get; }
    /// <summary>The sound of a new round, when the screen brings its own.</summary>
    AudioClip? StartTurnClip { get; }
    /// <summary>The action camera cuts in: unit overlays (remembering their switch), HUD and ability bar go.</summary>
    void HideForActionCam();
    /// <summary>The action camera is done: overlays as they were, HUD and ability bar back.</summary>
    void ShowAfterActionCam();
    /// <summary>How far down from the screen's top (pixels) the top buttons, the objectives strip and the turn banner's band under the buttons reach as last laid out; 0 for none.</summary>
    float TopWidgetsFoot => 0f;
    /// <summary>How far down (pixels) the top buttons and the objectives strip reach, without the turn banner's band: what the board's tiles are kept below.</summary>
    float TopHudFoot => TopWidgetsFoot;
    /// <summary>How far in from the screen's left edge (pixels) the help box's column reaches while the box stands open; 0 when it is folded or there is none.</summary>
    float LeftWidgetsEdge => 0f;

    // ---- the equipment road, the inventory and the shop
    void RefreshPlayerUnitHUDSummaryAuto();
    /// <summary>The deployment's start button, when the screen has the deployment panel.</summary>
    void PressDeploymentStart();
    void HideDeployment();
    void ZovShowHUD();
    void OnInvenMenuButton();
    void OnInvenCloseButton();
    /// <summary>The inventory panel the screen opens and closes (Escape closes it).</summary>
    Component? InventoryMenu { get; }
    /// <summary>A line on the floating message stack.</summary>
    void ShowFloatingMessage(string text);

    // ---- favour and perks
    /// <summary>The heads-up display's favour label shows <paramref name="points"/>.</summary>
    void ShowFavourPoints(int points);
    /// <summary>The glow put on each hero when a favour is granted.</summary>
    GameObject? FavourGrantedGlow { get; }
    /// <summary>The screen's perk menu.</summary>
    Component? PerkMenu { get; }

    // ---- the battle save
    /// <summary>The unit overlays go (the units are about to be rebuilt).</summary>
    void RemoveUnitOverlays();
    /// <summary>Overlays for the units now on the board.</summary>
    void InitiateUnitOverlays();
    void ShowHUDPanel();
    /// <summary>The pick-up templates the screen carries, first of those a save is restored from.</summary>
    IReadOnlyList<Component> PickUpTemplates { get; }
    /// <summary>What became of the saved battle: on the message stack and on a strip that stays a while.</summary>
    void ShowSaveNotice(string message);
}
