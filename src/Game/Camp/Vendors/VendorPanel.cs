using Hexmarch.Platform;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Camp.Vendors;

/// <summary>How a vendor's window opens and closes: the camera behind it holds still while it shows.</summary>
public static class VendorPanel
{
    public static void Show(GameObject? panel)
    {
        Utility.SetActive(panel, true);
        CameraControl.Disable();
    }

    public static void Hide(GameObject? panel)
    {
        CameraControl.Enable();
        Utility.SetActive(panel, false);
    }
}
