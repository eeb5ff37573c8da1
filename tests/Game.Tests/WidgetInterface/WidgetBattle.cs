using Hexmarch.Game.Tests.Abilities;
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.WidgetInterface;

/// <summary>A small battle in the player's turn with the default widget interface built over it.</summary>
public abstract class WidgetBattle : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected UIWdg Ui = null!;

    /// <summary>Units A and B (player) and C (computer) on a row of three tiles.</summary>
    protected void Load(string? level = null, Action? beforeLayout = null)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        AbilityScene.Load(Host, level ?? BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn"));
        var old = Component.FindObjectOfType<UI>();
        if (old != null) old.Enabled = false;
        beforeLayout?.Invoke();
        Ui = UIWdgLayout.Build();
        StandIn = Ui.uiInvMenu!.GameObject;
        OwnInventoryButton = Ui.invenButtonObj!;
        Host.Step(2);
    }

    protected GameObject RootObj => Ui.GameObject;
    protected GameObject StandIn = null!;
    protected GameObject OwnInventoryButton = null!;

    protected static UnitTB U(string name) => AbilityScene.U(name);

    public virtual void Dispose()
    {
        Time.TimeScale = 1f;
        Host.Dispose();
    }
}
