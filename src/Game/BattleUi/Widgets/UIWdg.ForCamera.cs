using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.BattleUi.Widgets;

// The root's switches around the action camera: heads-up display off and back (the overlay switches are with the commands).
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
}
