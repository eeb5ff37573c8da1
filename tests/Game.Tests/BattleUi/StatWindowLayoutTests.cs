/*
 * Checks the geometry of the unit information window at its fullest. The test loads a battle, adds
 * the interface, switches on the effect box with its effect and ability icons, lays out the widget
 * roots, and then compares screen rectangles. Each effect part must stay within the window and
 * clear of the visible labels and sprites outside the effect box.
 */
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.BattleUi;

/// <summary>The stat window with every effect icon showing: nothing it draws lies on another of its parts.</summary>
public sealed class StatWindowLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Ignores contact of up to half a unit. With spans 0 to 10 and 9.6 to 20, 9.6 is not below
    /// 9.5, so they only touch; a start of 9.4 would count as overlap.
    /// </summary>
    private static bool Overlap(GuiRect a, GuiRect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    [Fact]
    public void The_effects_caption_and_icons_stand_inside_the_window_clear_of_every_figure_and_ability()
    {
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn"));
        var ui = BattleUiScene.AddInterface();
        _host.Step(1);
        var info = ui.uiUnitInfo!;
        var window = info.GameObject;
        window.SetActive(true);
        info.effectBoxObj!.SetActive(true);
        foreach (var icon in info.effectItems) icon.rootObj!.SetActive(true);
        foreach (var icon in info.abilityItems) icon.rootObj!.SetActive(true);
        info.tooltipObj!.SetActive(false);
        // The layout has to follow the activation above, because the rectangles read below must
        // include the parts just switched on.
        foreach (var r in WidgetRoot.Roots) r.Layout();

        var panel = window.GetComponent<Widget>()!.ScreenRect;
        var effects = info.effectBoxObj.GetComponentsInChildren<Widget>().Where(w => w.GameObject != info.effectBoxObj && w.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(UIWdgUnitInfo.EffectIconCount + 1, effects.Count); // the caption and twenty icons
        // Labels without text are dropped because they draw nothing that could be covered.
        var others = window.GetComponentsInChildren<Widget>()
            .Where(w => w.GameObject != window && w.GameObject.ActiveInHierarchy && (w is Label || w is Sprite) && !w.Transform.IsChildOf(info.effectBoxObj.Transform))
            .Where(w => w is not Label l || l.text.Length > 0)
            .ToList();
        foreach (var e in effects)
        {
            var r = e.ScreenRect;
            Assert.True(r.X >= panel.X && r.XMax <= panel.XMax && r.Y >= panel.Y && r.YMax <= panel.YMax, e.GameObject.Name + " leaves the window");
            var hit = others.FirstOrDefault(o => !o.Transform.IsChildOf(e.Transform) && !e.Transform.IsChildOf(o.Transform) && Overlap(r, o.ScreenRect) && o.GameObject != window);
            Assert.True(hit == null, e.GameObject.Name + " lies on " + hit?.GameObject.Name);
        }
    }
}
