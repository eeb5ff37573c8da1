/*
 * Keeps an open flag in step with the panel's tween, running Shown after opening and Hiding before
 * closing.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Items.Screens;

/// <summary>The in-battle inventory panel. Opens and closes as every battle panel does.</summary>
public partial class UIWdgInvMenu : Component
{
    [NotCopied] public bool isOn;
    public Tween? showTween;

    protected override void Awake()
    {
        WdgPanel.Init(this);
        WidgetModal.Mark(GameObject, () => isOn);
    }

    public void Show()
    {
        isOn = true;
        WdgPanel.Show(GameObject, showTween);
        Shown();
    }

    public void Hide()
    {
        // Must run while isOn is still true: Hiding returns at once when it is false, which would
        // leave CameraControl disabled.
        Hiding();
        isOn = false;
        WdgPanel.Hide(GameObject, showTween);
    }
}
