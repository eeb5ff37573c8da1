using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// The heads-up display's panel: slides its parts in on the player's turn and out on the computer's
/// (the camera buttons stay), hides during deployment and after the battle, and owns the pause and
/// end-turn buttons. Every tween is optional.
/// </summary>
public class UIWdgHUD : Component
{
    [NotCopied] public GameObject? thisObj;
    public GameObject? buttonPerk;
    public WdgTween? portraitPosTween;
    public WdgTween? portraitRotTween;
    public WdgTween? endTurnPosTween;
    public WdgTween? endTurnRotTween;
    public WdgTween? camControlsPosTween;
    public WdgTween? camControlsRotTween;
    public WdgTween? confirmEndTurnTween;
    public WdgTween? cancelEndTurnTween;
    public WdgTween? perkButtonPosTween;
    public WdgTween? invButtonPosTween;
    public WdgTween? tileButtonPosTween;
    public WdgTween? eStatButtonPosTween;

    protected override void Awake()
    {
        thisObj = GameObject;
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        Utility.SetActive(GameObject, false);
    }

    protected override void OnEnable()
    {
        Subscribe(() => GameControlTB.onNextTurnE += OnNextTurn, () => GameControlTB.onNextTurnE -= OnNextTurn);
        Subscribe(() => GameControlTB.onBattleEndE += OnBattleEnd, () => GameControlTB.onBattleEndE -= OnBattleEnd);
    }

    private WdgTween?[] ShowTweens() =>
    [
        portraitPosTween, portraitRotTween, endTurnPosTween, endTurnRotTween, camControlsPosTween, camControlsRotTween,
        perkButtonPosTween, invButtonPosTween, tileButtonPosTween, eStatButtonPosTween,
    ];

    private WdgTween?[] HideTweens() =>
    [
        portraitPosTween, portraitRotTween, endTurnPosTween, endTurnRotTween, perkButtonPosTween, invButtonPosTween,
        tileButtonPosTween, eStatButtonPosTween, confirmEndTurnTween, cancelEndTurnTween,
    ];

    public void Show()
    {
        WdgPanel.EnableAnchors(GameObject);
        // Once the battle is over (the search after a victory) only the inventory and favours come back:
        // the turn's buttons have nothing left to do.
        if (GameControlTB.battleEnded)
        {
            var root = UIWdg.instance;
            if (root != null) Utility.SetActive(root.invenButtonObj, true);
            Utility.SetActive(buttonPerk, true);
            perkButtonPosTween?.PlayForward();
            invButtonPosTween?.PlayForward();
            ShowTurnButtons(false);
        }
        else foreach (var t in ShowTweens()) t?.PlayForward();
        Utility.SetActive(GameObject, true);
        var ui = UIWdg.instance;
        if (!UIWdg.EnablePerkButton()) Utility.SetActive(buttonPerk, false);
        else if (PerkManagerTB.instance.IsAlive() && ui != null && ui.perkPointNum != null) ui.perkPointNum.text = PerkManagerTB.GetPoint().ToString();
    }

    /// <summary>Slides the parts out; the object stays active and the camera buttons stay on screen.</summary>
    public void Hide()
    {
        foreach (var t in HideTweens()) t?.PlayReverse();
    }

    public const string EndTurnText = "End Turn";
    public const string EndTurnWaitText = "Wait...";
    [NotCopied] private bool? _endTurnReadyShown;

    protected override void Update() => ShowEndTurnReadiness();

    /// <summary>End Turn reads "Wait..." and dims while the turn's opening still holds it back.</summary>
    public void ShowEndTurnReadiness()
    {
        var ui = UIWdg.instance;
        var obj = ui.IsAlive() ? ui!.endTurnButtonObj : null;
        if (!obj.IsAlive()) return;
        bool ready = !GameControlTB.IsPlayerTurnOpening();
        if (_endTurnReadyShown == ready) return;
        // The opening slides the panels in at once, with a hero in the summary, instead of after it.
        if (!ready) OpenPlayerTurn(ui!);
        _endTurnReadyShown = ready;
        var label = obj!.GetComponentInChildren<WdgLabel>(true);
        if (label != null) label.text = ready ? EndTurnText : EndTurnWaitText;
        var face = obj.GetComponent<Widget>();
        if (face != null) face.alpha = ready ? 1f : 0.6f;
    }

    private void OpenPlayerTurn(UIWdg ui)
    {
        if (GameControlTB.battleEnded || ui.isShopScreen) return;
        foreach (var t in ShowTweens()) t?.PlayForward();
        ui.ShowOpeningSummary();
    }

    private void OnNextTurn()
    {
        if (IsActiveAndEnabled) StartRoutine(NextTurnSequence());
    }

    private IEnumerator NextTurnSequence()
    {
        yield return null;
        if (GameControlTB.GetTurnMode() == _TurnMode.SingleUnitPerTurn)
            while (!UnitControl.selectedUnit.IsAlive()) yield return null;
        if (GameControlTB.battleEnded) yield break;
        bool player = GameControlTB.IsPlayerTurn();
        if (player)
            foreach (var t in ShowTweens()) t?.PlayForward();
        else
            foreach (var t in HideTweens()) t?.PlayReverse();
        ShowTurnButtons(player);
        yield return null;
    }

    /// <summary>The player's own turn buttons (Next Hero, Undo Move, the abilities) show only in the player's turn.</summary>
    private static void ShowTurnButtons(bool show)
    {
        var ui = UIWdg.instance;
        if (ui == null) return;
        Utility.SetActive(ui.nextTurnHUD, show && !UIWdg.BattleWon());
        if (!show)
        {
            ui.HideUndoMoveButton();
            ui.uiAbilityButtons?.Hide();
        }
    }

    private void OnBattleEnd(int vicFactionID)
    {
        Hide();
        ShowTurnButtons(false);
    }

    /// <summary>Pause and resume take the root's one path: the game is paused exactly while the pause panel shows.</summary>
    public void OnPauseButton()
    {
        var ui = UIWdg.instance;
        if (ui != null && ui.uiPauseMenu.IsAlive())
        {
            if (ui.IsPauseMenuOn) UIWdg.OnResume();
            else UIWdg.OnPause();
            return;
        }
        GameControlTB.TogglePause();
    }

    /// <summary>End Turn (the rule lives in <see cref="PlayerEndTurn"/>).</summary>
    public void OnEndTurnButton() => EndTurn();

    public static void EndTurn() => PlayerEndTurn.End();
}
