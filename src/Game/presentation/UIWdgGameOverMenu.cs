/*
 * Keeps the game-over panel's open state and the faction id it was opened with, while WdgPanel
 * does the showing and hiding.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Game;

/// <summary>The game-over panel. Opens and closes as every battle panel does.</summary>
public partial class UIWdgGameOverMenu : Component
{
    [NotCopied] public bool isOn;
    /// <summary>
    /// Stays -1 until Show stores an id; Hide leaves the last one in place.
    /// </summary>
    [NotCopied] public int vicFactionID = -1;
    public Tween? showTween;

    protected override void Awake() => WdgPanel.Init(this);

    public void Show(int vicFactionID)
    {
        this.vicFactionID = vicFactionID;
        isOn = true;
        WdgPanel.Show(GameObject, showTween);
    }

    public void Hide()
    {
        isOn = false;
        WdgPanel.Hide(GameObject, showTween);
    }
}
