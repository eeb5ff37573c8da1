using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Turns;

/// <summary>
/// The game-speed button. Each press steps normal → fast (the multiplier) → faster (twice it) → normal,
/// and the speed chosen is kept in <see cref="currentSpeed"/> for the pause toggle and the new round.
/// </summary>
public class SpeedUpTimeFrame : Component
{
    /// <summary>Speed of the first fast stage; 0 or less switches the button off.</summary>
    public float speedMutiplier;
    public WdgLabel? buttonLbl;
    /// <summary>The button's caption, when it has one: the chosen speed in words.</summary>
    public WdgLabel? captionLbl;

    /// <summary>The speed of each stage in words.</summary>
    public static readonly string[] StageNames = ["Normal", "Fast", "Faster"];

    /// <summary>The caption for a stage: "Speed: Normal".</summary>
    public static string Caption(int stage) => "Speed: " + StageNames[Math.Clamp(stage, 0, StageNames.Length - 1)];

    [NotCopied] public bool isSpedUp;
    /// <summary>0 normal, 1 fast, 2 faster.</summary>
    [NotCopied] public int speedStage;
    /// <summary>Presses since the last return to normal speed.</summary>
    [NotCopied] public int buttonPresses;
    /// <summary>The time scale chosen with the button.</summary>
    [NotCopied] public float currentSpeed = 1f;

    protected override void Awake() => SceneServices.Register(this);

    protected override void Start()
    {
        // The button wakes with the battle's HUD; a battle started behind the pause panel would
        // otherwise take the pause (0) for the chosen speed and every resume would freeze it again.
        currentSpeed = Time.TimeScale > 0f ? Time.TimeScale : 1f;
        speedStage = 0;
        if (captionLbl.IsAlive()) captionLbl!.text = Caption(speedStage);
    }

    /// <summary>The speed a resume goes back to: the chosen one, never a stopped game.</summary>
    public static float RunningSpeed(SpeedUpTimeFrame? speed) => speed != null && speed.currentSpeed > 0f ? speed.currentSpeed : 1f;

    public void OnButtonPress()
    {
        if (!(speedMutiplier > 0f)) return;

        buttonPresses++;
        if (speedStage > 1)
        {
            buttonPresses = 0;
            isSpedUp = false;
            speedStage = 0;
            if (buttonLbl.IsAlive()) buttonLbl!.text = "";
            Time.TimeScale = 1f;
        }
        else
        {
            speedStage++;
            isSpedUp = true;
            if (buttonLbl.IsAlive())
            {
                buttonLbl!.GameObject.SetActive(true);
                buttonLbl.text = speedStage == 1 ? ">" : ">>";
            }
            Time.TimeScale = speedStage * speedMutiplier;
        }
        currentSpeed = Time.TimeScale;
        if (captionLbl.IsAlive()) captionLbl!.text = Caption(speedStage);
    }
}
