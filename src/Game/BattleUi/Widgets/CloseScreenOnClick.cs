using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Items;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// Closes a screen; on the pre-battle screen it also starts the battle's equipment road (once per
/// battle: the road itself refuses a second start).
/// </summary>
public class CloseScreenOnClick : Component
{
    public GameObject? objectToClose;
    /// <summary>This is the pre-battle screen.</summary>
    public bool battleStart;
    public EquipmentManager? equipMgr;
    public TweenAlpha? alphaTween;
    public bool hasAlphaTween;

    public void OnClick()
    {
        if (equipMgr.IsAlive() && battleStart)
        {
            if (UIWdg.instance.IsAlive()) UIWdg.instance!.CameraInitialZoomOut();
            equipMgr!.EquipInventoryItems();
        }
        if (!hasAlphaTween || alphaTween == null)
        {
            Utility.SetActive(objectToClose, false);
            return;
        }
        alphaTween.Enabled = true;
        alphaTween.ResetToBeginning();
        alphaTween.PlayForward();
    }

    /// <summary>The end of the fade.</summary>
    public void disableObj() => Utility.SetActive(objectToClose, false);
}
