using Hexmarch.Platform;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.BattleUi.Immediate;

// The level's objective at the top of the older HUD, and the way out once it is won: the widget
// interface's objective panel and leave-level button are not drawn by this interface.
public partial class UIHUD
{
    public const string ObjectivePrefix = "Objective: ";
    public const string ObjectiveMetText = "Objective met: leave the level when you are ready";
    public const string LeaveLevelText = "Leave\nLevel";

    /// <summary>The level's objectives, found when the scene starts; none shows no objective line.</summary>
    [NotCopied] public ObjectiveManager? objectives;

    public static GuiRect ObjectiveRect(int screenWidth) => new(screenWidth / 2 - 250, 8, 500, 22);

    /// <summary>Above the "Next\nTurn" button.</summary>
    public static GuiRect LeaveLevelRect(int screenWidth, int screenHeight) => new(screenWidth - 65, screenHeight - 130, 60, 60);

    private void FindObjectives()
    {
        objectives = SceneServices.Optional<ObjectiveManager>();
    }

    /// <summary>Victory has been declared (the objective met or every hostile down) and the battle is still on.</summary>
    public static bool ObjectiveWon() =>
        GameControlTB.instance.IsAlive() && GameControlTB.instance!.allHostilesDestroyed && !GameControlTB.battleEnded;

    private void DrawObjective(int W)
    {
        var om = objectives;
        bool won = ObjectiveWon();
        string win = om.IsAlive() && om!.hasSpecialObjective ? om.WinObjectiveText() : "";
        string loss = om.IsAlive() && om!.hasSpecialObjective ? om.LossConditionText() : "";
        if (win.Length == 0 && !won) return;

        // Read-only text over the far side of the field: taps go through it.
        Gui.BlocksPointer = false;
        var r = ObjectiveRect(W);
        string line = won ? ObjectiveMetText : ObjectivePrefix + win;
        Gui.Label(r.Offset(1f, 1f), line, UI.Style(16, new Color(0f, 0f, 0f, 0.8f), TextAnchor.UpperCenter));
        Gui.Label(r, line, UI.Style(16, UI.colorH, TextAnchor.UpperCenter));
        if (loss.Length > 0 && !won) Gui.Label(r.Offset(0f, 22f), loss, UI.Style(14, UI.colorN, TextAnchor.UpperCenter));
        Gui.BlocksPointer = true;
    }

    /// <summary>Once victory is declared, the player's turn offers the way out of the level.</summary>
    private void DrawLeaveLevelButton(int W, int H)
    {
        if (ObjectiveWon() && Gui.Button(LeaveLevelRect(W, H), LeaveLevelText, UI.buttonStyle)) OnLeaveLevelButton();
    }

    /// <summary>Leaves the won level: the interface root's leave command, or the battle's end as a win without one.</summary>
    public void OnLeaveLevelButton()
    {
        if (!ObjectiveWon() || GameControlTB.IsActionInProgress()) return;
        var root = UIWdg.instance;
        if (root.IsAlive())
        {
            root!.LeaveArea();
            return;
        }
        PlayerLeaveLevel.Leave();
    }
}
