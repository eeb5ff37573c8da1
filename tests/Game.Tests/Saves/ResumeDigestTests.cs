using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Map;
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
/// every unit comes back as it stood.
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

    /// <summary>Every line alike; otherwise each line that differs, before and after.</summary>
    private static void AssertSame(List<string> before, List<string> after)
    {
        var diff = Enumerable.Range(0, Math.Max(before.Count, after.Count))
            .Where(i => before.ElementAtOrDefault(i) != after.ElementAtOrDefault(i))
            .Select(i => "saved:   " + before.ElementAtOrDefault(i) + "\nresumed: " + after.ElementAtOrDefault(i)).ToList();
        Assert.True(diff.Count == 0, string.Join("\n", diff));
    }

    [Fact]
    public void A_worn_item_stays_on_its_hero_through_a_resume()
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
        Assert.True(_host.RunUntil(() => GameControlTB.IsPlayerTurn() && !GameControlTB.IsActionInProgress(), 4000));
        UIWdgHUD.EndTurn();
        Assert.True(_host.RunUntil(() => saves.saveCount >= 1 && SlotKeys.GetInt(SlotKeys.IsBattleInProgress) == 1, 20000));
        var before = BattleDigest.Take();
        Assert.True(Prefs.Save());
        _host.Dispose();

        Open();
        SceneManager.LoadSceneNow("Main Menu");
        Arrive("Main Menu");
        Click("LoadGame");
        Arrive("LoadMenu");
        Click("Slot" + Slot);
        Click("Confirm");
        Arrive("ChooseSaveToLoad");
        Click("Resume");
        Arrive(Battle);
        Assert.True(_host.RunUntil(() => EquipmentManager.Find()?.itemsEquipped == true, 400));
        _host.Step(2);
        var after = BattleDigest.Take();
        AssertSame(before, after);
    }
}
