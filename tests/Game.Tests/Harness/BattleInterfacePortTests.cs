/*
 * Plays a whole seeded battle, both sides moved by the computer, with the widget interface removed
 * and a recorder registered as IBattleInterface, to show that the rules can finish a fight through
 * that port alone. The recorder is created first, put in place by the callback that HeadlessBattle
 * runs while building the scene, and filled by the rules as the battle goes on. The assertions
 * then read the battle's own record together with the recorder's rounds and log.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Harness;

public sealed class BattleInterfacePortTests
{
    /// <summary>A screen that is no widget tree at all: it writes down what the rules tell it.</summary>
    private sealed class RecordingScreen : IBattleInterface
    {
        public readonly List<string> Log = new();
        public readonly List<int> Rounds = new();
        /// <summary>
        /// Shared tally for calls whose content does not matter here; no assertion reads it, so
        /// those members only have to accept the call.
        /// </summary>
        public int Other;

        public void ShowTileStatEffectsButton() => Other++;
        public void ShowTileEffectsWindow() => Other++;
        public void HideTileEffectsWindow() => Other++;
        public void ShowUndoMoveButton() => Other++;
        public void HideUndoMoveButton() => Other++;
        public void ShowAbilityCancelButton() => Other++;
        public void HideAbilityCancelButton() => Other++;
        public void ShowLeaveLevelButton() => Other++;
        public void EnableStartButton() => Other++;
        public void ShowEnemyStatButton() => Other++;
        public void HideEnemyStatButton() => Other++;
        public void RefreshEnemyStatButton() => Other++;
        public void ShowEnemyStats(string iconName, int hp, int fullHp) => Other++;
        public void AddLogMessage(string line) => Log.Add(line);
        public void DisplayHUDMessage(string text) => Other++;
        public bool HasRoundBanner => true;
        public void AnnounceRound(int round, string text) => Rounds.Add(round);
        public void HideRoundBanner() => Other++;
        public void CamearaZoomBack() => Other++;
        public void RefreshPlayerUnitHUDSummary(Component unit) => Other++;
        public void RefreshTargetBox(Component unit) => Other++;
        public void HideTargetBox() => Other++;
        public void LeaveHoveredTile() => Other++;
        public void HideUnitOverlaysWhenOff() => Other++;
        public void ShowWinObjective(string text) => Other++;
        public void ShowLossCondition(string text) => Other++;
        public void RemoveLossTick() => Other++;
        public void TickObjectives() => Other++;
        public void MarkLossFailed(string prefix) => Other++;
        public void ShowObjectivePanel() => Other++;
        public void PlaySelectionParticles(Vector3 position) => Other++;
        public IReadOnlyList<GameObject> HitImpactEffects { get; } = [];
        public IReadOnlyList<GameObject> DestroyBloodEffects { get; } = [];
        public GameObject? FadeOutScreen => null;
        public bool IsShopScreen => false;
    }

    [Fact]
    public void A_battle_is_fought_to_its_end_with_only_a_stand_in_screen_behind_the_port()
    {
        var screen = new RecordingScreen();
        // The callback runs after the scene's objects are built and before any of them wakes, so
        // the widgets are gone and the recorder is registered before the first frame.
        using var battle = new HeadlessBattle(3, afterBuild: () =>
        {
            foreach (var ui in World.FindObjectsOfType<UIWdg>()) World.DestroyImmediate(ui.GameObject);
            SceneServices.Register<IBattleInterface>(screen);
        });
        battle.Run();

        Assert.True(battle.Violations.Count == 0, battle.Summary());
        // Run also returns without a violation once it passes its cap of 40 rounds; the list of
        // ends would then be empty and this check fails.
        Assert.Single(battle.BattleEnds);
        Assert.Null(World.FindObjectOfType<UIWdg>());
        Assert.Same(screen, SceneServices.Get<IBattleInterface>());
        // Every round was announced once, in order, and the fight reached the log.
        Assert.Equal(Enumerable.Range(1, screen.Rounds.Count), screen.Rounds);
        // With no rounds recorded the comparison above would still hold, empty against empty, so
        // this demands that a second round was announced.
        Assert.True(screen.Rounds.Count >= 2, "rounds announced: " + screen.Rounds.Count);
        Assert.Contains(screen.Log, l => l.Contains(" killed ", StringComparison.Ordinal));
    }
}
