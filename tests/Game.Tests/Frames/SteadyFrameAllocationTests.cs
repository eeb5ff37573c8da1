using Hexmarch.Game.Tests.Frontend;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Frames;

/// <summary>
/// A steady frame of every scene a player lingers in (the engine's step with its immediate-mode pass,
/// and the widget tree's layout and draw list) allocates nothing, so a long session never pauses to
/// collect garbage.
/// </summary>
public sealed class SteadyFrameAllocationTests : IDisposable
{
    private readonly FrontendHost _f = new();

    public SteadyFrameAllocationTests() => WholeGame.Register();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("LearnerBattle")]
    [InlineData("C1Q1R1")]
    [InlineData("CampSite")]
    [InlineData("Main Menu")]
    [InlineData("Shop")]
    public void A_steady_frame_allocates_nothing(string scene)
    {
        Load(scene);
        var list = new WidgetDrawList();
        Settle(list);
        AssertNothingAllocated(list);
        Assert.Equal(scene, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void A_battle_frame_waiting_for_a_target_allocates_nothing()
    {
        Load("LearnerBattle");
        Assert.True(_f.Host.RunUntil(() => UnitControl.GetUnplacedUnit().Count > 0, 400));
        UnitControl.AutoPlaceUnit();
        GameControlTB.UnitPlacementCompleted();
        Assert.True(_f.Host.RunUntil(() => GameControlTB.IsPlayerTurn() && !GameControlTB.IsActionInProgress(), 4000));
        var list = new WidgetDrawList();
        Settle(list);
        var hero = UnitControl.GetAllUnitsOfFaction(0).First(u => u.occupiedTile.IsAlive());
        var ability = new UnitAbility { ID = 900, name = "Firebolt", requireTargetSelection = true, range = 4 };
        UnitControl.selectedUnit = hero;
        GridManager.SetTargetTileSelectMode(hero.occupiedTile, ability);
        Assert.StartsWith("Choose a tile for Firebolt", GridManager.TargetPrompt());
        Settle(list);
        AssertNothingAllocated(list);
        Assert.True(GridManager.IsInTargetTileSelectMode());
    }

    private void Load(string scene)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        Assert.True(_f.Host.LoadScene(scene).IsDone);
        _f.StepUntilLoaded();
    }

    private static void Frame(WidgetDrawList list)
    {
        World.Step(1f / 60f);
        WidgetRoot.BuildFrame(list);
    }

    // First layouts, routines that start once, text measured the first time.
    private static void Settle(WidgetDrawList list)
    {
        for (int i = 0; i < 180; i++) Frame(list);
    }

    private static void AssertNothingAllocated(WidgetDrawList list)
    {
        // A one-off event (a routine that starts once late, a cache filled the first time) may still
        // land in a window on a slow machine; an allocation every frame lands in all three.
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) Frame(list);
            windows[w] = (GC.GetAllocatedBytesForCurrentThread() - before) / 60;
        }
        Assert.True(windows.Min() == 0, "bytes per frame in three windows of 60 frames: " + string.Join(", ", windows));
    }
}
