using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Items;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Saves;

/// <summary>
/// A dressed party's battle saved after a computer turn and resumed from its two files: every hero and
/// every unit comes back as it stood, and the round that opens after the save plays out as it did.
/// </summary>
public sealed class ResumeDigestTests : IDisposable
{
    private const string Battle = "C1Q1R1";
    private const int Slot = 2;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "hexmarch-digest-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;

    public ResumeDigestTests()
    {
        Directory.CreateDirectory(_data);
        Open();
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    private void Open()
    {
        _host = new HeadlessHost(1f / 20f);
        GameStart.Run(new GameStartOptions { DataFolder = _data, MemoryMegabytes = 8000, TrainingParty = false });
    }

    private void Arrive(string scene) =>
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 3000),
            "never reached " + scene + "; at " + SceneManager.ActiveSceneName + "\n" + string.Join("\n", _host.Log.Lines.TakeLast(6)));

    private void Click(string name)
    {
        _host.Step();
        var root = WidgetRoot.Top;
        Assert.True(root != null && WidgetTree.Click(root.GameObject, name), "cannot click " + name + " in " + SceneManager.ActiveSceneName);
    }

    private static void Item(int hero, EquipCell cell, string name, int level, string quality)
    {
        SlotKeys.SetString(InventoryManager.CellNameSuffix(hero, cell), name);
        SlotKeys.SetInt(InventoryManager.CellLevelSuffix(hero, cell), level);
        SlotKeys.SetString(InventoryManager.CellQualitySuffix(hero, cell), quality);
    }

    /// <summary>Every line alike; otherwise each line that differs, as saved and as resumed.</summary>
    private static void AssertSame(string when, List<string> saved, List<string> resumed)
    {
        var diff = Enumerable.Range(0, Math.Max(saved.Count, resumed.Count))
            .Where(i => saved.ElementAtOrDefault(i) != resumed.ElementAtOrDefault(i))
            .Select(i => "saved:   " + saved.ElementAtOrDefault(i) + "\nresumed: " + resumed.ElementAtOrDefault(i)).ToList();
        Assert.True(diff.Count == 0, when + ":\n" + string.Join("\n", diff));
    }

    internal static bool PlayerTurnOpened() =>
        GameControlTB.IsPlayerTurn() && GameControlTB.IsTurnUnderWay() && !GameControlTB.IsActionInProgress();

    /// <summary>A unit stands next to a hostile: the round's opening will test its nerve.</summary>
    private static bool InContact() => UnitControl.GetAllUnit().Any(u => u.IsAlive() && u.occupiedTile != null
        && u.occupiedTile.GetNeighbours().Any(n => n != null && n.unit.IsAlive() && n.unit!.factionID != u.factionID));

    /// <summary>
    /// The party dressed in the slot, its quest battle played by the computer on both sides until a
    /// computer turn is saved with units in contact. Answers the board at the save and once the
    /// player's next turn has opened; the data folder holds the files as the save left them.
    /// </summary>
    private (List<string> saved, List<string> opened) PlayToSave()
    {
        Rand.Seed(7);
        Prefs.SetInt(SlotKeys.ActiveSlot, Slot);
        NewGameKeys.Write(Slot, false);
        var classes = TrainingPartySaver.PartyFor(false);
        for (int k = 0; k < SlotKeys.HeroCount; k++)
        {
            SlotKeys.SetString(SlotKeys.HeroClass(k), classes[k]);
            SlotKeys.SetString(SlotKeys.HeroName(k), TrainingPartySaver.HeroNames[k]);
        }
        SlotKeys.SetString(SlotKeys.OccupyStatus, "true");
        Item(0, EquipCell.Helmet, "Leather Cap", 8, "Sturdy");
        Assert.Equal(6, StartBattle.FillParty());
        SceneManager.LoadSceneNow(Battle);
        Arrive(Battle);
        Assert.True(_host.RunUntil(() => UnitControl.GetUnplacedUnit().Count > 0, 400));
        UnitControl.AutoPlaceUnit();
        GameControlTB.UnitPlacementCompleted();
        var saves = SceneServices.Get<InGameSaveManager>()!;

        void PlayerTurnByComputer()
        {
            if (!GameControlTB.battleEnded && GameControlTB.IsPlayerTurn()) AIManager.AIRoutine(GameControlTB.turnID);
        }
        GameControlTB.onNextTurnE += PlayerTurnByComputer;
        Assert.True(_host.RunUntil(() => GameControlTB.IsPlayerTurn() && !GameControlTB.IsActionInProgress(), 4000));
        UIWdgHUD.EndTurn();
        List<string>? saved = null;
        try
        {
            for (int seen = 0; saved == null; )
            {
                Assert.True(_host.RunUntil(() => saves.saveCount > seen || GameControlTB.battleEnded, 40000), "no computer turn was saved");
                Assert.False(GameControlTB.battleEnded, "the battle ended before a save in contact");
                seen = saves.saveCount;
                if (InContact() && seen >= 3 || seen >= 8) saved = BattleDigest.Take();
            }
        }
        finally
        {
            GameControlTB.onNextTurnE -= PlayerTurnByComputer;
        }
        TextKeyValueStore.Default.WaitForFlush();
        _host.Step();
        Assert.Equal(1, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));
        Assert.True(Prefs.Save());
        var files = Directory.GetFiles(_data).ToDictionary(f => f, File.ReadAllBytes);
        Assert.True(_host.RunUntil(() => PlayerTurnOpened(), 4000));
        var opened = BattleDigest.Take();
        _host.Dispose();
        foreach (var f in Directory.GetFiles(_data)) File.Delete(f);
        foreach (var (f, bytes) in files) File.WriteAllBytes(f, bytes);
        return (saved, opened);
    }

    [Fact]
    public void A_resumed_battle_gives_back_every_unit_as_saved_and_opens_its_round_as_the_saved_one_did()
    {
        var (saved, opened) = PlayToSave();
        var (resumed, resumedOpened) = ResumeProbe.InFreshProcess(_data);
        AssertSame("at the save", saved, resumed);
        AssertSame("once the player's turn has opened", opened, resumedOpened);
    }
}
