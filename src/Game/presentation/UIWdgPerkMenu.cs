using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Game;

/// <summary>The perk menu of the battle screen. Opens and closes as every battle panel does.</summary>
public partial class UIWdgPerkMenu : Component
{
    [NotCopied] public bool isOn;
    public Tween? showTween;

    protected override void Awake() => WdgPanel.Init(this);

    public void Show()
    {
        isOn = true;
        WdgPanel.Show(GameObject, showTween);
    }

    public void Hide()
    {
        isOn = false;
        WdgPanel.Hide(GameObject, showTween);
    }
}
