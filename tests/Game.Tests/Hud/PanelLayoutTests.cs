/*
 * Plays the training battle into its deployment phase and then the player's turn, and checks in
 * both that no two panels overlap or leave the screen. Panels gathers the rectangles from the last
 * drawn frame and from a fresh placement of the text overlays, and AssertApart compares them pair
 * by pair. All of it is in interface units, so the test sets the screen size and the scale before
 * it loads the battle.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;

namespace Hexmarch.Game.Tests.Hud;

/// <summary>The training battle's panels at the window sizes the game allows: none covers another.</summary>
public sealed class PanelLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 30f);
    private readonly TrainingBattle _battle;

    public PanelLayoutTests() => _battle = new TrainingBattle(_host);

    public void Dispose()
    {
        _host.Dispose();
        Screen.Width = 1280;
        Screen.Height = 720;
        Time.TimeScale = 1f;
    }

    /// <summary>Every panel of the last pass in interface units: boxes, buttons outside boxes, and the corner overlays' panels.</summary>
    private static List<(string What, GuiRect Rect)> Panels()
    {
        var frame = Gui.LastFrame;
        // Boxes drawn at the same rectangle count once; otherwise such a pair would be reported as
        // meeting itself.
        var boxes = frame.Boxes.Select(b => b.Rect).Distinct().ToList();
        var panels = boxes.Select(r => ("box " + r, r)).ToList();
        // A button wholly inside a box belongs to that panel and is dropped. One that sticks out
        // over a box's edge is kept, and so fails the overlap check.
        panels.AddRange(frame.Buttons.Where(b => !boxes.Any(r => Inside(b.Rect, r))).Select(b => ("button " + b.Text.Replace('\n', ' ') + b.TextureName, b.Rect)));
        var placed = new List<OverlayPlacement>();
        TextOverlayLayout.Place(Component.FindObjectsOfType<TextOverlay>(), Gui.Width, Gui.Height, TextMetrics.MeasureWidth, placed);
        panels.AddRange(placed.Select(p => ("overlay " + p.Overlay.lines[0].text, p.Panel)));
        return panels;
    }

    private static bool Inside(GuiRect inner, GuiRect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    /// <summary>
    /// The comparisons are strict, so panels that share an edge don't meet: one ending at x = 100
    /// and one starting at 100 pass.
    /// </summary>
    private static bool Meet(GuiRect a, GuiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static void AssertApart(string phase)
    {
        var panels = Panels();
        Assert.True(panels.Count >= 3, phase + ": " + string.Join(" | ", panels)); // the help box (hints and keys), the hero or deployment panel, a button
        Assert.All(panels, p => Assert.True(p.Rect.X >= 0 && p.Rect.Y >= 0 && p.Rect.XMax <= Gui.Width && p.Rect.YMax <= Gui.Height,
            phase + ": " + p.What + " leaves the screen"));
        for (int i = 0; i < panels.Count; i++)
            for (int j = i + 1; j < panels.Count; j++)
                Assert.False(Meet(panels[i].Rect, panels[j].Rect), phase + ": " + panels[i].What + " meets " + panels[j].What);
    }

    [Theory]
    [InlineData(1024, 576)] // the smallest window
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)] // narrower than wide screens
    [InlineData(2560, 1080)]
    public void No_two_panels_meet_in_deployment_or_in_the_players_turn(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        Gui.Scale = Gui.ScaleFor(width, height);
        // The scale must leave at least the reference area to lay panels out in; one unit of slack
        // allows for rounding.
        Assert.True(Gui.Width >= Gui.ReferenceWidth - 1 && Gui.Height >= Gui.ReferenceHeight - 1);

        _battle.Load(TutorialManager.TutorialScene, deployByHand: true);
        _host.Step(2);
        AssertApart("deployment");

        // Units have to be on the field before the battle starts, and the step between lets the
        // placement take effect.
        UnitControl.AutoPlaceUnit();
        _host.Step();
        UIWdgUnitPlacement.StartBattle();
        _battle.RunToPlayerTurn();
        _host.Step(2);
        Assert.True(_battle.Root.uiHUD!.perkButtonShown);
        AssertApart("player's turn");
    }
}
