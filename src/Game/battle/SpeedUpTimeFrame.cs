using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>The game-speed button: the speed the battle runs at (1, the multiplier, or twice it).</summary>
public partial class SpeedUpTimeFrame : Component
{
    public float speedMultiplier = 2f;
    [NotCopied] public float currentSpeed = 1f;
}
