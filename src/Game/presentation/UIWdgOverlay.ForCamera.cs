namespace Hexmarch.Game;

public partial class UIWdgOverlay
{
    /// <summary>Whether the overlays were shown before the action camera hid them.</summary>
    public bool tempOverlaySetting = true;
}
