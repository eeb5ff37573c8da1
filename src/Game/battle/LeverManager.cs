using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>The scene's lever and the door it opens, on the object named "LeverManager".</summary>
public partial class LeverManager : Component
{
    public const string ObjectName = "LeverManager";

    /// <summary>The door's animation player; without one the lever checks are skipped.</summary>
    public Component? doorAnimation;
    public bool doorOpen;

    [NotCopied] public int checkCount;

    /// <summary>Looks whether the lever has been pulled; called by each new round.</summary>
    public void CheckLeverStatus() => checkCount++;
}
