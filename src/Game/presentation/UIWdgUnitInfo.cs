using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Game;

/// <summary>The unit information window. Opens and closes as every battle panel does.</summary>
public partial class UIWdgUnitInfo : Component
{
    [NotCopied] public bool isOn;
    [NotCopied] public UnitTB? unit;
    public Tween? showTween;

    protected override void Awake() => WdgPanel.Init(this);

    public void Show(UnitTB unit)
    {
        this.unit = unit;
        isOn = true;
        WdgPanel.Show(GameObject, showTween);
    }

    public void Hide()
    {
        isOn = false;
        WdgPanel.Hide(GameObject, showTween);
    }
}
