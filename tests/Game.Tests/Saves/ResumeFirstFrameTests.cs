using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Items;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Saves;

/// <summary>
/// What the window shows of a battle being resumed, frame by frame from the scene's first: either the
/// cover over all of it, or the saved board with no deployment panel; never the fresh board.
/// </summary>
public sealed class ResumeFirstFrameTests : IDisposable
{
    private const string Battle = "C1Q1R1";
    private const int Slot = 2;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "hexmarch-firstframe-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new(1f / 20f);
    private readonly (int, int) _screen = (Screen.Width, Screen.Height);

    public ResumeFirstFrameTests()
    {
        Directory.CreateDirectory(_data);
        GameStart.Run(new GameStartOptions { DataFolder = _data, MemoryMegabytes = 8000, TrainingParty = false });
        Rand.Seed(5);
        Prefs.SetInt(SlotKeys.ActiveSlot, Slot);
        NewGameKeys.Write(Slot, false);
        SlotKeys.SetString(SlotKeys.ActiveQuestNum, "C1Q1");
        SlotKeys.SetInt(SlotKeys.CampaignLevelsAvailable, 1);
        var classes = TrainingPartySaver.PartyFor(false);
        for (int k = 0; k < SlotKeys.HeroCount; k++) SlotKeys.SetString(SlotKeys.HeroClass(k), classes[k]);
        SlotKeys.SetString(SlotKeys.OccupyStatus, "true");
        PartySlotKeys.AdoptSlotParty();
    }

    public void Dispose()
    {
        (Screen.Width, Screen.Height) = _screen;
        _host.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    /// <summary>Who stands on which tile, in tile order.</summary>
    private static List<string> Board()
    {
        var tiles = GridManager.GetAllTiles();
        return Enumerable.Range(0, tiles.Count).Where(t => tiles[t].unit.IsAlive())
            .Select(t => t + " " + tiles[t].unit!.unitName + " f" + tiles[t].unit!.factionID).ToList();
    }

    private static bool DeploymentUp() => UIWdg.instance?.uiUnitPlacement?.GameObject.ActiveInHierarchy == true;

    /// <summary>The last interface pass drew the cover's backing over the whole window.</summary>
    private static bool CoverDrawn() => Gui.LastFrame.Commands.Any(c => c.Kind == GuiCommandKind.Texture && c.Source == nameof(ResumeCover)
        && c.Rect.X <= 0f && c.Rect.Y <= 0f && c.Rect.Width >= Gui.Width && c.Rect.Height >= Gui.Height);

    /// <summary>The battle opened, its party placed at random when it is deployed by hand, past its start and road; answers the board.</summary>
    private List<string> Open(bool placeByHand)
    {
        SceneManager.LoadSceneNow(Battle);
        Assert.Equal(Battle, SceneManager.ActiveSceneName);
        if (placeByHand)
        {
            Assert.True(_host.RunUntil(() => UnitControl.GetUnplacedUnit().Count > 0, 400));
            UnitControl.AutoPlaceUnit();
            GameControlTB.UnitPlacementCompleted();
        }
        Assert.True(_host.RunUntil(() => EquipmentManager.Find()?.itemsEquipped == true, 400));
        return Board();
    }

    [Fact]
    public void A_resumed_battle_shows_only_the_cover_until_its_saved_board_is_laid_out_without_the_deployment_panel()
    {
        Open(placeByHand: true);
        Assert.False(CoverDrawn()); // a battle started afresh is never covered
        Assert.False(ResumeCover.Up);
        var saves = SceneServices.Get<InGameSaveManager>()!;
        Assert.True(saves.SaveBattleInProgress());
        SlotKeys.MarkBattleInProgress(Battle);
        var saved = Board();

        SceneManager.LoadSceneNow(Battle);
        Assert.Equal(Battle, SceneManager.ActiveSceneName);
        int covered = 0;
        for (int frame = 1; EquipmentManager.Find()?.itemsEquipped != true; frame++)
        {
            Assert.True(frame < 400, "the resumed battle's road never ran");
            _host.Step();
            if (CoverDrawn())
            {
                covered++;
                continue;
            }
            // shown: it must be the saved battle
            Assert.False(DeploymentUp(), "frame " + frame + " shows the deployment panel");
            Assert.Equal(saved, Board());
        }
        Assert.True(covered > 0); // the fresh board was there to hide on the first frame
        _host.Step(2);
        Assert.False(CoverDrawn());
        Assert.False(ResumeCover.Current.IsAlive());
        Assert.False(DeploymentUp());
        Assert.Equal(saved, Board());
    }

    /// <summary>
    /// A resumed turn is framed in its first frames, while the round banner keeps the objectives strip
    /// away: the board must keep the strip's room then as it does with the strip standing (a live turn is
    /// framed under the strip left from the round before), or the resumed view stands closer.
    /// </summary>
    [Fact]
    public void A_resumed_turn_is_framed_as_with_the_objectives_strip_standing_before_the_strip_opens()
    {
        (Screen.Width, Screen.Height) = (1280, 720);
        Open(placeByHand: true);
        Assert.True(SceneServices.Get<InGameSaveManager>()!.SaveBattleInProgress());
        SlotKeys.MarkBattleInProgress(Battle);

        SceneManager.LoadSceneNow(Battle);
        Assert.True(_host.RunUntil(() => EquipmentManager.Find()?.itemsEquipped == true && !ResumeCover.Up, 400));
        var ui = UIWdg.instance!;
        var screen = SceneServices.Require<IBattleScreen>();
        var cam = CameraControl.instance!;
        Assert.False(ui.objectiveScreen!.ActiveInHierarchy); // not open yet: the framing happens before it
        float earlyFoot = screen.TopHudFoot;
        Assert.True(cam.TryBattleFrame(out var earlyPivot, out float earlyZoom));

        Assert.True(_host.RunUntil(() => ui.objectiveScreen.ActiveInHierarchy, 20 * 10), "the strip never opened");
        _host.Step(20); // its grow and fade are over
        Assert.True(screen.TopHudFoot > ui.TopButtonsFoot()); // it reaches below the buttons
        Assert.Equal(screen.TopHudFoot, earlyFoot, 0.5f);
        Assert.True(cam.TryBattleFrame(out var pivot, out float zoom));
        Assert.Equal(zoom, earlyZoom, 0.002f);
        Assert.True(Vector3.Distance(pivot, earlyPivot) < 0.01f, $"pivot {earlyPivot} before the strip, {pivot} with it");
    }
}
