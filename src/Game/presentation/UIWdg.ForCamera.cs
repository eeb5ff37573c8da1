using Hexmarch.Platform;

namespace Hexmarch.Game;

// The root's switches around the action camera: heads-up display and unit overlays off and back.
public partial class UIWdg
{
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

    /// <summary>Unit overlays off until shown again.</summary>
    public void HideUnitOverlay()
    {
        if (!overlay.IsAlive()) return;
        overlay!.showUnitOverlay = false;
        SetOverlaysActive(false);
    }

    private void SetOverlaysActive(bool on)
    {
        foreach (var o in overlay!.unitOverlays) Utility.SetActive(o.rootObj, on);
    }
}
