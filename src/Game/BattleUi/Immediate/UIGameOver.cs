using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Items;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.BattleUi.Immediate;

/// <summary>
/// The older interface's game-over box: the outcome, in single-player battles the points of the battle,
/// and the ways out. Every way out clears the slot's battle-in-progress mark first, so the finished
/// battle is not offered for resuming.
/// </summary>
public class UIGameOver : Component, IGuiDrawer
{
    public const string Rule = "_____________________________________________";
    /// <summary>The company's points: this battle's kills, its victory, and the total before it; then the total now.</summary>
    public const string PointCaptions = "Kill points:\nVictory points:\nPoints before:";
    public const string TotalCaption = "Points now:";

    [NotCopied] public int vicFactionID = -1;
    [NotCopied] public string outcomeTxt = "Faction 1 Won!!";
    [NotCopied] public string statsTxt = "";
    [NotCopied] public string pointTxt = "";
    [NotCopied] public int boxHeight = 400;

    /// <summary>Sets the outcome and, for a single-player battle with persistent points, the point lines.</summary>
    public void Show(int vicID)
    {
        vicFactionID = vicID;
        bool playerWon = GameControlTB.IsPlayerFaction(vicID);
        if (GameControlTB.playerFactionExisted)
            outcomeTxt = playerWon ? "Victory!!" : GameControlTB.IsHotSeatMode() ? "Defeated..." : "Defeated";
        else outcomeTxt = "Faction " + vicID + " Won!!";

        var gc = GameControlTB.instance;
        if (GameControlTB.IsHotSeatMode() || !GameControlTB.playerFactionExisted || GameControlTB.LoadMode() != _LoadMode.UsePersistantData || gc == null)
            return;
        int R = playerWon ? gc.winPointReward : 0;
        int G = gc.pointGain;
        int P = GlobalStatsTB.GetPlayerPoint();
        statsTxt = (G - R) + "\n" + R + "\n" + (P - G);
        pointTxt = P.ToString();
    }

    /// <summary>"Next" leads on only from a battle the player did not lose, and only where there is a next level.</summary>
    public bool CanGoNext()
    {
        var gc = GameControlTB.instance;
        if (!gc.IsAlive() || gc!.nextScene.Length == 0) return false;
        return !GameControlTB.playerFactionExisted || GameControlTB.IsPlayerFaction(vicFactionID);
    }

    public void OnGui()
    {
        if (UIWdgXPScreen.IsShowing) return; // the experience screen comes first; its next button leaves this box
        if (UI.buttonStyle == null) UI.InitButtonStyle();
        int W = Gui.Width, H = Gui.Height;
        var style = UI.Style(20, UI.colorH, TextAnchor.UpperCenter);
        UI.Box3(new GuiRect(W / 2 - 100, H / 2 - 150, 200, boxHeight));
        Gui.Label(new GuiRect(W / 2 - 90, H / 2 - 140, 180, 30), outcomeTxt, style);

        if (statsTxt.Length > 0 && pointTxt.Length > 0)
        {
            style.FontSize = 14;
            style.TextColor = UI.colorN;
            style.Alignment = TextAnchor.UpperLeft;
            Gui.Label(new GuiRect(W / 2 - 90, H / 2 - 85, 180, 100), PointCaptions, style);
            Gui.Label(new GuiRect(W / 2 - 90, H / 2 - 35, 180, 100), TotalCaption, style);
            style.Alignment = TextAnchor.UpperRight;
            Gui.Label(new GuiRect(W / 2 - 90, H / 2 - 85, 180, 100), statsTxt, style);
            Gui.Label(new GuiRect(W / 2 - 90, H / 2 - 35, 180, 100), pointTxt, style);
            Gui.Label(new GuiRect(W / 2 - 90, H / 2 - 51, 180, 100), FittedRule(style, 180), style);
        }

        if (CanGoNext() && Gui.Button(new GuiRect(W / 2 - 90, H / 2 + 35, 180, 30), "Next", UI.buttonStyleAlt)) OnNextButton();
        if (Gui.Button(new GuiRect(W / 2 - 90, H / 2 + 70, 180, 30), "Restart", UI.buttonStyleAlt)) OnRestartButton();
        if (Gui.Button(new GuiRect(W / 2 - 90, H / 2 + 105, 180, 30), "Main Menu", UI.buttonStyleAlt)) OnMenuButton();

        boxHeight = 300;
    }

    /// <summary>
    /// The rule cut to the width of its label: right-aligned and unwrapped, the whole rule would run far
    /// out of the box to the left, through the lines beside it.
    /// </summary>
    public static string FittedRule(GuiStyle style, float width)
    {
        var key = (style.EffectiveFontSize, style.Bold, style.Padding.Horizontal, width);
        if (_fittedRule.Text != null && _fittedRule.Key == key) return _fittedRule.Text;
        int n = Rule.Length;
        while (n > 1 && style.CalcWidth(Rule[..n]) > width) n--;
        _fittedRule = (key, Rule[..n]);
        return _fittedRule.Text;
    }

    // The box draws every frame; the fitted rule only changes with the style.
    private static ((int, bool, float, float) Key, string? Text) _fittedRule;

    private static void LeaveBattle()
    {
        Time.TimeScale = 1f;
        SlotKeys.ClearBattleInProgress();
    }

    /// <summary>On to the next level, with the party's equipment stored.</summary>
    public void OnNextButton()
    {
        if (!CanGoNext()) return;
        LeaveBattle();
        InventoryManager.SaveThroughTaggedManager();
        GameControlTB.LoadNextScene();
    }

    /// <summary>The same battle again from its start (the battle's restart).</summary>
    public void OnRestartButton()
    {
        string? scene = BattleRestart.Begin();
        if (scene != null) SceneHandOff.LoadDirect(scene);
    }

    /// <summary>To the battle's main-menu scene.</summary>
    public void OnMenuButton()
    {
        var gc = GameControlTB.instance;
        if (!gc.IsAlive() || gc!.mainMenu.Length == 0)
        {
            Log.Write("Error - the battle names no main menu scene");
            return;
        }
        LeaveBattle();
        GameControlTB.LoadMainMenu();
    }
}
