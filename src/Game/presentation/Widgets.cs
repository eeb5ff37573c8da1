using Hexmarch.Platform;

namespace Hexmarch.Game;

// Small handles for the interface parts the battle code touches: a label's text, a tween played
// forward or back, a bar's value, a sprite's name and a tick box. Screens built in code put them
// on their widget objects; the battle code only needs these members.

/// <summary>A text label.</summary>
public partial class WdgLabel : Component
{
    public string text = "";
}

/// <summary>A sprite shown by name from an atlas.</summary>
public partial class WdgSprite : Component
{
    public string spriteName = "";
}

/// <summary>A bar or slider with a value from 0 to 1.</summary>
public partial class WdgBar : Component
{
    public float value;
}

/// <summary>A tick box.</summary>
public partial class WdgToggle : Component
{
    public bool value;
}

/// <summary>A two-way tween: forward shows, reverse hides.</summary>
public partial class WdgTween : Component
{
    /// <summary>True after the last PlayForward, false after the last PlayReverse.</summary>
    [NotCopied] public bool playedForward;
    [NotCopied] public int forwardCount;
    [NotCopied] public int reverseCount;

    public void PlayForward()
    {
        playedForward = true;
        forwardCount++;
    }

    public void PlayReverse()
    {
        playedForward = false;
        reverseCount++;
    }

    public void ResetToBeginning() => playedForward = false;
}
