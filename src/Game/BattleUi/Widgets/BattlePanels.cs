using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Progression;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// The default layout of the battle panels around the heads-up display: deployment, unit information,
/// pause and game-over panels, the leave button, and the tile-info button and window. Fills the root's
/// links; every part is made here, so none is missing at run time.
/// </summary>
public static class BattlePanels
{
    public const string LeaveButtonName = "LeaveLevel";
    public const string TileInfoButtonName = "TileInfo";
    public const string TileInfoWindowName = "TileInfoWindow";

    /// <summary>Captions of the tile window, in the order of its nine labels.</summary>
    public static readonly string[] TileCaptions =
    [
        "HP Regeneration", "AP Regeneration", "Damage", "Attack Range", "Hit Chance",
        "Dodge", "Critical Chance", "Critical Immunity", "Sight",
    ];

    /// <summary>The five lessons of the training scenes' buttons: a title and the hint it shows.</summary>
    public static readonly (string Name, string Title, int Hint)[] Lessons =
    [
        ("learnerBattleAButtonA", "Moving", 0),
        ("learnerBattleAButtonB", "Cover", 2),
        ("learnerBattleAButtonC", "Attacking", 13),
        ("learnerBattleAButtonD", "Skills", 6),
        ("learnerBattleAButtonE", "Morale", 7),
    ];

    /// <summary>The tile window's size, in interface pixels: its nine rows and title, no more.</summary>
    public static readonly System.Numerics.Vector2 TileInfoSize = new(250f, 212f);

    /// <summary>How far in from the right edge (interface pixels) the right column's buttons reach, with a gap.</summary>
    public const float RightColumnWidth = 166f;

    /// <summary>The tile window's top, from the screen's middle: a gap under its button.</summary>
    public const float TileInfoTop = 162f;

    /// <summary>
    /// The tile window's anchor offset: at the right edge between its button and the foe's portrait, or
    /// beside the right column while the camera buttons stand in that band.
    /// </summary>
    public static System.Numerics.Vector2 TileInfoOffset(bool besideColumn) =>
        new(-((besideColumn ? RightColumnWidth : 10f) + TileInfoSize.X / 2f), TileInfoTop - TileInfoSize.Y / 2f);

    public static void Build(UIWdg ui, GameObject parent)
    {
        ui.uiUnitPlacement = UIWdgUnitPlacement.Build(parent);
        ui.uiUnitInfo = UIWdgUnitInfo.Build(parent);
        ui.uiGameOverMenu = UIWdgGameOverMenu.Build(parent, ui);
        ui.uiPauseMenu = UIWdgPauseMenu.Build(parent);
        ui.uiPerkMenu ??= UIWdgPerkMenu.Build(parent);

        var b = new WidgetBuilder(parent);
        b.Button(LeaveButtonName, "Leave Area", 200f, 48f, ui.LeaveArea, 20).Anchor(ScreenSide.Top, 0f, -110f).Active(false).Out(out GameObject leave);
        ui.leaveButton = leave;

        b.Button(TileInfoButtonName, "Tile Info", 110f, 36f, ui.ShowTileEffectsWindow, 16).Anchor(ScreenSide.Right, -80f, 190f).Depth(25).Active(false).Out(out GameObject tileButton);
        ui.tileInfoButton = tileButton;

        // At the right edge, sized to its rows so that it fits between its button and the foe's portrait:
        // taller, it lay over the portrait; in the middle, over the board's right half and its units.
        float half = TileInfoSize.Y / 2f;
        var at = TileInfoOffset(false);
        b.Panel(TileInfoWindowName, TileInfoSize.X, TileInfoSize.Y, SpriteAtlas.Dark).Anchor(ScreenSide.Right, at.X, at.Y).Depth(120).Out(out GameObject window)
            .Label("Title", "Tile Modifiers", 19).At(0f, half - 18f)
            .Button("Close", "X", 26f, 26f, ui.HideTileEffectsWindow).At(TileInfoSize.X / 2f - 19f, half - 17f);
        var labels = new WdgLabel[TileCaptions.Length];
        for (int i = 0; i < TileCaptions.Length; i++)
        {
            float y = half - 50f - i * 19f;
            b.Label("Caption" + i, TileCaptions[i], 15, width: 160f, align: TextAlign.Left).At(-TileInfoSize.X / 2f + 12f, y)
             .Label("Value" + i, "0", 15, width: 60f, align: TextAlign.Right).At(TileInfoSize.X / 2f - 12f, y).Out(out labels[i]);
        }
        b.End().Active(false);
        ui.tileInfoWindow = window;
        ui.HPGainModifierLbl = labels[0];
        ui.APGainModifierLbl = labels[1];
        ui.damageModifierLbl = labels[2];
        ui.attRangeModifierLbl = labels[3];
        ui.attackModifierLbl = labels[4];
        ui.defendModifierLbl = labels[5];
        ui.criticalModifierLbl = labels[6];
        ui.critDefModifierLbl = labels[7];
        ui.sightModifierLbl = labels[8];

        BuildLessons(ui, parent);
        ui.continueOnButton = ui.uiGameOverMenu.nextButtonObj;
    }

    /// <summary>
    /// The training scenes' five lesson buttons, down the left below the activity log; hidden until the
    /// root's start shows them in a training scene. Each shows its hint in the heads-up tooltip, and a
    /// second click on the same one puts it away.
    /// </summary>
    private static void BuildLessons(UIWdg ui, GameObject parent)
    {
        var b = new WidgetBuilder(parent);
        b.Group("Lessons").Anchor(ScreenSide.TopLeft, 0f, 0f);
        var buttons = new GameObject[Lessons.Length];
        for (int i = 0; i < Lessons.Length; i++)
        {
            var (name, title, hint) = Lessons[i];
            string text = hint < TutorialManager.Hints.Length ? TutorialManager.Hints[hint] : "";
            b.Button(name, title, 150f, 32f, () => ToggleLesson(ui, title, text), 16).At(87f, -190f - i * 38f).Active(false).Out(out buttons[i]);
        }
        b.End();
        ui.learnerBattleAButtonA = buttons[0];
        ui.learnerBattleAButtonB = buttons[1];
        ui.learnerBattleAButtonC = buttons[2];
        ui.learnerBattleAButtonD = buttons[3];
        ui.learnerBattleAButtonE = buttons[4];
    }

    private static void ToggleLesson(UIWdg ui, string title, string text)
    {
        bool same = ui.hudToolTipWindow.IsAlive() && ui.hudToolTipWindow!.ActiveInHierarchy
            && ui.hudToolTipTitleLbl != null && ui.hudToolTipTitleLbl.text == title
            && (ui.HUDToolTipAlpha == null || ui.HUDToolTipAlpha.IsForward);
        if (same) ui.HideHUDToolTip();
        else ui.ShowHUDToolTip(title, text);
    }
}
