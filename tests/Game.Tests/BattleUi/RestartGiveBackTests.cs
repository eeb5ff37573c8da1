/*
 * Plays a battle again through five different interfaces and checks that the contract's counted
 * battle and the spent favour points come back a single time. SpentBattle must run first, because
 * it loads the battle and writes the slot keys that a restart changes. Restart then builds the
 * chosen interface and returns its button press as a delegate, which the theory calls twice.
 * Results are read back through SlotKeys, Time and SceneHandOff. The last test occupies the scene
 * change first and calls BattleRestart directly.
 */
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.BattleUi;

/// <summary>Every way to play the battle again gives back what the battle took, once.</summary>
public sealed class RestartGiveBackTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A battle whose mercenary took the contract's last battle at the start and whose player spent two
    /// of the six favour points the slot held when it opened.
    /// </summary>
    private void SpentBattle()
    {
        SlotKeys.SetInt(SlotKeys.PerkPointTotal, 6);
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn"));
        SlotKeys.MarkBattleInProgress("Battle");
        // No mercenary employed, a duration of 0 and battleCounted set together describe a
        // contract whose last battle is already deducted. Giving it back must therefore raise the
        // duration to 1 and set the employment key to "true" again.
        SlotKeys.SetString(SlotKeys.HasMercInEmploy, "false");
        SlotKeys.SetInt(SlotKeys.MercContractDuration, 0);
        new GameObject("MercManager").AddComponent<MercManager>().battleCounted = true;
        // Reuses a perk manager that is already registered, so the points land on the instance
        // other code reaches through PerkManagerTB.instance.
        var perks = PerkManagerTB.instance ?? new GameObject("Perks").AddComponent<PerkManagerTB>();
        perks.pointAtStart = 6;
        perks.point = 4;
        SlotKeys.SetInt(SlotKeys.PerkPointTotal, 4);
    }

    /// <summary>
    /// Builds the interface at once but leaves the press to the caller. An unrecognised name falls
    /// through to GameOverHandler, so a misspelt case would test that screen instead of failing.
    /// </summary>
    private Action Restart(string how)
    {
        switch (how)
        {
            case "widget pause menu":
                var ui = BattleUiScene.AddInterface();
                _host.Step(1);
                UIWdg.OnPause();
                var panel = ui.uiPauseMenu!.GameObject;
                return () =>
                {
                    Assert.True(WidgetTree.Click(panel, "Restart"));
                    WidgetTree.Click(panel, UIWdgConfirm.YesName);
                };
            case "widget game-over panel":
                var over = BattleUiScene.AddInterface().uiGameOverMenu!;
                return over.OnRestartButton;
            case "immediate pause menu":
                return UI.Build(new GameObject("UI")).RestartBattle;
            case "immediate game-over panel":
                return UI.Build(new GameObject("UI")).GetComponent<UIGameOver>()!.OnRestartButton;
            default:
                return new GameObject("GameOver").AddComponent<GameOverHandler>().OnRestartButton;
        }
    }

    [Theory]
    [InlineData("widget pause menu")]
    [InlineData("widget game-over panel")]
    [InlineData("immediate pause menu")]
    [InlineData("immediate game-over panel")]
    [InlineData("game-over screen")]
    public void A_restart_gives_back_the_counted_battle_and_the_favours_once_and_starts_the_battle_fresh(string how)
    {
        SpentBattle();
        var press = Restart(how);
        // Frozen only after the interface is built, so in each case the scale of 1 checked below
        // has to come from the press.
        Time.TimeScale = 0f;

        press();
        Assert.Equal((1, "true"), (SlotKeys.GetInt(SlotKeys.MercContractDuration), SlotKeys.GetString(SlotKeys.HasMercInEmploy)));
        Assert.Equal(6, SlotKeys.GetInt(SlotKeys.PerkPointTotal));
        Assert.False(SlotKeys.IsBattleMarkedInProgress());
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(SceneHandOff.InProgress, "the battle's scene is loaded again");

        press(); // a second press while the scene changes gives nothing more
        Assert.Equal(1, SlotKeys.GetInt(SlotKeys.MercContractDuration));
        Assert.Equal(6, SlotKeys.GetInt(SlotKeys.PerkPointTotal));
    }

    [Fact]
    public void A_restart_refused_while_another_scene_change_runs_gives_nothing_back()
    {
        SpentBattle();
        Assert.True(SceneHandOff.LoadDirect("Battle"));
        Assert.Null(BattleRestart.Begin());
        // 0 and 4 are the values SpentBattle left, so the refused restart wrote neither key.
        Assert.Equal(0, SlotKeys.GetInt(SlotKeys.MercContractDuration));
        Assert.Equal(4, SlotKeys.GetInt(SlotKeys.PerkPointTotal));
        Assert.True(SlotKeys.IsBattleMarkedInProgress());
    }
}
