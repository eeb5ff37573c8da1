using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Turns;

// Pause is the engine's time scale at 0; resuming goes back to the speed the speed button chose.
public partial class GameControlTB
{
    /// <summary>
    /// A running battle (time scale 1 or more) stops; otherwise time goes back to the speed button's
    /// chosen speed, 1 without a speed button. Answers whether the battle is now paused. A time scale
    /// below 1 is not paused by this: it is set to the chosen speed again.
    /// </summary>
    public static bool TogglePause()
    {
        if (Time.TimeScale >= 1f) Time.TimeScale = 0f;
        else
        {
            Time.TimeScale = SpeedUpTimeFrame.RunningSpeed(SpeedButton());
        }
        return Time.TimeScale == 0f;
    }

    public static bool IsPaused() => Time.TimeScale == 0f;

    /// <summary>The scene's speed button, or none.</summary>
    private static SpeedUpTimeFrame? SpeedButton() => SceneServices.Optional<SpeedUpTimeFrame>();
}
