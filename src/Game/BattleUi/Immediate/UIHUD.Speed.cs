using System.Globalization;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.BattleUi.Immediate;

// The game-speed button of the older HUD, beside the pause button at the top right. It is drawn on every
// turn of the battle (speeding up the computer's turns is its point) while the game runs.
public partial class UIHUD
{
    public const string SpeedCaption = "Speed";

    /// <summary>The scene's speed button, found when the scene starts; none hides the button.</summary>
    [NotCopied] public SpeedUpTimeFrame? speedButton;

    /// <summary>Left of the root's pause button.</summary>
    public static GuiRect SpeedButtonRect(int screenWidth) => new(screenWidth - 130, 5, 60, 60);

    /// <summary>"Speed" over the stage's mark (">" fast, ">>" faster) and the chosen speed: "Speed\n>> x4".</summary>
    public static string SpeedLabel(SpeedUpTimeFrame speed)
    {
        string mark = speed.speedStage switch { 1 => "> ", 2 => ">> ", _ => "" };
        return SpeedCaption + "\n" + mark + "x" + speed.currentSpeed.ToString("0.##", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Takes the scene's speed button and makes it the interface root's link too.
    /// </summary>
    private void FindSpeedButton()
    {
        var root = UIWdg.instance.IsAlive() ? UIWdg.instance : null;
        speedButton = SceneServices.Optional<SpeedUpTimeFrame>();
        if (root != null && speedButton != null && !root.speedMgr.IsAlive()) root.speedMgr = speedButton;
    }

    /// <summary>A button whose multiplier switches it off is not drawn.</summary>
    private void DrawSpeedButton(int W)
    {
        var speed = speedButton;
        if (!speed.IsAlive() || !(speed!.speedMutiplier > 0f)) return;
        if (Gui.Button(SpeedButtonRect(W), SpeedLabel(speed), UI.buttonStyle)) speed.OnButtonPress();
    }

    /// <summary>
    /// The new round sets the time scale to the speed it reaches through the interface root, or to 1; a
    /// scene without that root would lose the chosen speed every round, so it is put back here.
    /// </summary>
    private void OnNewRound(int round)
    {
        var speed = speedButton;
        if (!speed.IsAlive()) return;
        var root = UIWdg.instance;
        if (root.IsAlive() && root!.speedMgr == speed) return;
        if (speed!.currentSpeed >= 1f && Time.TimeScale > 0f) Time.TimeScale = speed.currentSpeed;
    }
}
