using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>The interface root's parts that the camera rig and the sound player reach.</summary>
public partial class UIWdg
{
    /// <summary>The zoom slider (0..1), kept equal to the rig's zoom fraction.</summary>
    public WdgBar? touchZoomSlider;
    /// <summary>A camera the rig copies under the main camera when the battle starts.</summary>
    public Camera? shieldCam;
    /// <summary>The scene's mixer groups.</summary>
    public AudioMixMgr? aMixMgr;
    public GameObject? HUDObj;
    public GameObject? AbilityObj;

    /// <summary>Heads-up display and ability bar off (the action camera is showing).</summary>
    public void ZovHideHUD()
    {
        Utility.SetActive(HUDObj, false);
        Utility.SetActive(AbilityObj, false);
    }

    public void ZovShowHUD()
    {
        Utility.SetActive(HUDObj, true);
        Utility.SetActive(AbilityObj, true);
    }

    /// <summary>Unit overlays off, remembering whether they were shown.</summary>
    public void TempDisableUnitOverlay()
    {
        if (!overlay.IsAlive()) return;
        overlay!.tempOverlaySetting = overlay.showUnitOverlay;
        overlay.showUnitOverlay = false;
        SetOverlaysActive(false);
    }

    /// <summary>Unit overlays back to what <see cref="TempDisableUnitOverlay"/> remembered.</summary>
    public void TempReEnableUnitOverlay()
    {
        if (!overlay.IsAlive()) return;
        overlay!.showUnitOverlay = overlay.tempOverlaySetting;
        SetOverlaysActive(overlay.showUnitOverlay);
    }

    private void SetOverlaysActive(bool on)
    {
        foreach (var o in overlay!.unitOverlays) Utility.SetActive(o.rootObj, on);
    }
}
