using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Progression;

namespace Hexmarch.Game.BattleUi.Immediate;

/// <summary>
/// The older interface's heads-up display: on the player's turn, the buttons that end the turn and open
/// the perk menu; on every turn, the speed button and the level's objective. The root draws it while
/// neither the pause menu nor the perk menu is open.
/// </summary>
public partial class UIHUD : Component
{
    /// <summary>The turn belongs to a player faction; the buttons show only then.</summary>
    [NotCopied] public bool isPlayerTurn;
    /// <summary>The scene has a perk registry.</summary>
    [NotCopied] public bool perkManagerExist;
    /// <summary>The last pass drew the perk menu button in the bottom-left corner (the help overlay moves up for it).</summary>
    [NotCopied] public bool perkButtonShown;

    private Routine? _turnCheck;

    protected override void Start()
    {
        perkManagerExist = FindObjectOfType<PerkManagerTB>() != null;
        FindSpeedButton();
        FindObjectives();
    }

    protected override void OnEnable()
    {
        Subscribe(() => GameControlTB.onNextTurnE += OnNextTurn, () => GameControlTB.onNextTurnE -= OnNextTurn);
        Subscribe(() => GameControlTB.onNewRoundE += OnNewRound, () => GameControlTB.onNewRoundE -= OnNewRound);
        // Turns may have changed hands while the pause menu had this switched off.
        if (GameControlTB.playerFactionExisted && GameControlTB.turnID >= 0 && !GameControlTB.battleEnded)
            isPlayerTurn = GameControlTB.IsPlayerTurn();
    }

    private void OnNextTurn()
    {
        isPlayerTurn = false;
        StopRoutine(_turnCheck);
        _turnCheck = StartRoutine(WaitForTurn());
    }

    private IEnumerator WaitForTurn()
    {
        yield return null;
        if (GameControlTB.GetTurnMode() == _TurnMode.SingleUnitPerTurn)
            while (!UnitControl.selectedUnit.IsAlive()) yield return null;
        isPlayerTurn = GameControlTB.IsPlayerTurn();
    }

    public void Draw()
    {
        int W = Gui.Width, H = Gui.Height;
        if (UI.buttonStyle == null) UI.InitButtonStyle();
        DrawSpeedButton(W);
        DrawObjective(W);
        perkButtonShown = false;
        if (!isPlayerTurn) return;
        DrawLeaveLevelButton(W, H);
        // Not ready while the turn's opening holds it back; a press then still says why.
        string endText = GameControlTB.IsPlayerTurnOpening() ? "Wait..." : "Next\nTurn";
        if (Gui.Button(new GuiRect(W - 65, H - 65, 60, 60), endText, UI.buttonStyle)) OnEndTurnButton();
        bool menu = UI.instance.IsAlive() && UI.instance!.uiPerkMenu.IsAlive();
        perkButtonShown = perkManagerExist && menu;
        if (perkButtonShown && Gui.Button(PerkButtonRect(H), "Perk\nMenu", UI.buttonStyle)) UI.OnPerkMenu();
    }

    public static GuiRect PerkButtonRect(int screenHeight) => new(5, screenHeight - 65, 60, 60);

    /// <summary>Ends the player's turn; a running target selection is left first.</summary>
    public void OnEndTurnButton()
    {
        if (GridManager.IsInTargetTileSelectMode())
        {
            var row = UI.instance.IsAlive() ? UI.instance!.uiAbility : null;
            if (row.IsAlive()) row!.ExitUnitAbilityTargetSelect();
            else GridManager.ExitTargetTileSelectMode();
        }
        PlayerEndTurn.End();
    }

    /// <summary>Opens or closes the perk menu.</summary>
    public void OnPerkMenu() => UI.OnPerkMenu();
}
