using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Items;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Saves;

/// <summary>
/// A dressed party's battle saved after a computer turn and resumed from its two files: every hero and
/// every unit comes back as it stood, and the rounds after the save play out as they did.
/// </summary>
public sealed partial class ResumeDigestTests : IDisposable
{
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
    /// A road that saves a battle: the battle, the slot it is played in, whether its company is of the
    /// second set, the slot's progress on that road and the camp a retreat from it leads to; with
    /// <paramref name="TakeSave"/>, the save taken is that one, wherever it falls; with <paramref name="Fallen"/>,
    /// that hero falls before the first turn.
    /// </summary>
    public sealed record Road(string Battle, int Slot, bool Alt, string Quest, int LevelsOpen, string Camp, int TakeSave = 0, int Fallen = -1);

    public static readonly Dictionary<string, Road> Roads = new()
    {
        ["a quest's first battle"] = new("C1Q1R1", 2, false, "C1Q1", 1, "CampSite"),
        ["a quest's second battle"] = new("C1Q1R2", 3, false, "C1Q1", 2, "CampSite"),
        ["week 2's first battle"] = new("C1Q2R1", 1, false, "C1Q2", 3, "CampSite"),
        ["a bonus battle of the main menu"] = new("Bonus5", 4, false, "C1Q1", 1, "CampSite"),
        ["a second-set quick battle"] = new("Alt-Bonus1", 5, true, "C1", 1, "Alt-CampSite"),
        // two computer sides: the third computer turn's end falls in the middle of a round
        ["a battle of three sides"] = new("C1Q3R1", 3, false, "C1Q3", 5, "CampSite", TakeSave: 3),
        // the hero wearing the talisman is down when the board is saved
        ["a hero down before the save"] = new("C1Q1R1", 2, false, "C1Q1", 1, "CampSite", TakeSave: 1, Fallen: 2),
    };

    /// <summary>
    /// Every road on a seed whose battles all come to blows before they are decided, and roads on seeds
    /// whose saved turn leaves something the opening reads: units in a roster order that is not their tile
    /// order when a patrol shifts courage (9), effects whose step the turn's deaths made overdue (13),
    /// a unit still dying when the turn ends (4), a quieter board (8).
    /// </summary>
    public static TheoryData<string, int> RoadNames
    {
        get
        {
            var roads = new TheoryData<string, int>();
            foreach (var name in Roads.Keys) roads.Add(name, 6);
            roads.Add("a second-set quick battle", 9);
            roads.Add("a quest's second battle", 13);
            roads.Add("week 2's first battle", 4);
            roads.Add("a bonus battle of the main menu", 8);
            return roads;
        }
    }

    /// <summary>
    /// The party dressed in the road's slot, its battle played by the computer on both sides until a
    /// computer turn is saved with units in contact. Answers the board at the save, once the player's
    /// next turn has opened and at the next save (that turn played by the computer, then its own);
    /// the data folder holds the files as the first save left them.
    /// </summary>
    private (List<string> saved, List<string> opened, List<string> next) PlayToSave(Road road, int seed)
    {
        Rand.Seed(seed);
        int Slot = road.Slot;
        string Battle = road.Battle;
        Prefs.SetInt(SlotKeys.ActiveSlot, Slot);
        NewGameKeys.Write(Slot, road.Alt);
        SlotKeys.SetString(SlotKeys.ActiveQuestNum, road.Quest);
        SlotKeys.SetInt(SlotKeys.CampaignLevelsAvailable, road.LevelsOpen);
        var classes = TrainingPartySaver.PartyFor(road.Alt);
        for (int k = 0; k < SlotKeys.HeroCount; k++)
        {
            SlotKeys.SetString(SlotKeys.HeroClass(k), classes[k]);
            SlotKeys.SetString(SlotKeys.HeroName(k), TrainingPartySaver.HeroNames[k]);
        }
        SlotKeys.SetString(SlotKeys.OccupyStatus, "true");
        // items in several cells, a hero of level 3 with boosts, a mercenary hired for two battles
        Item(0, EquipCell.Helmet, "Leather Cap", 8, "Sturdy");
        Item(0, EquipCell.Ring, "Copper Ring", 4, "Polished");
        Item(1, EquipCell.Boot, "Traveller's Boots", 6, "Worn");
        Item(2, EquipCell.Amulet, "Bone Talisman", 5, "Epic");
        Item(3, EquipCell.Belt, "Leather Belt", 3, "Damaged");
        SlotKeys.SetInt(InventoryManager.QuantitySuffix(4), SlotKeys.NewGameBackpackCells);
        SlotKeys.SetString(InventoryManager.BackPackNameSuffix(4, 2), "Iron Helm");
        SlotKeys.SetInt(InventoryManager.BackPackLevelSuffix(4, 2), 7);
        SlotKeys.SetString(InventoryManager.BackPackQualitySuffix(4, 2), "Crafted");
        HeroKeys.SetInt(1, HeroKeys.LevelNum, 3);
        HeroKeys.SetInt(1, HeroKeys.FullHP, 4);
        HeroKeys.SetFloat(1, HeroKeys.AttRange, 0.05f);
        SlotKeys.SetString(SlotKeys.HasMercInEmploy, "true");
        SlotKeys.SetInt(SlotKeys.MercIdInEmploy, 0);
        SlotKeys.SetInt(SlotKeys.MercContractDuration, 2);
        PartySlotKeys.AdoptSlotParty();
        Assert.Equal(6, GlobalStatsTB.playerUnitList.Count);
        SceneManager.LoadSceneNow(Battle);
        Arrive(Battle);
        Assert.True(_host.RunUntil(() => UnitControl.GetUnplacedUnit().Count > 0, 400));
        UnitControl.AutoPlaceUnit();
        GameControlTB.UnitPlacementCompleted();
        var saves = SceneServices.Get<InGameSaveManager>()!;

        // two favours evoked (more life for all, more AP for the pyromancer), a battle cry on the knight
        Assert.True(_host.RunUntil(() => EquipmentManager.Find()?.itemsEquipped == true, 400));
        Assert.True(PerkManagerTB.UnlockPerk(0) && PerkManagerTB.UnlockPerk(8));
        var knight = UnitControl.GetAllUnitsOfFaction(0).First(u => u.unitNum == 0);
        knight.ApplyAbility(AbilityManagerTB.GetUnitAbility(2)!);
        foreach (var attr in knight.activeUnitAbilityEffectList[^1].effectAttrs) attr.duration = 6; // to outlast the first rounds
        // and a pick-up's ward on the archer
        var ward = CollectibleTB.SavedEffect("Amulet of Warding")!;
        foreach (var attr in ward.effectAttrs) attr.duration = 6;
        UnitControl.GetAllUnitsOfFaction(0).First(u => u.unitNum == 1).ApplyCollectibleEffect(ward);
        Assert.Contains(UnitControl.GetAllUnitsOfFaction(0), u => u.GetSpawnInGameFlag()); // the mercenary
        if (road.Fallen >= 0)
        {
            var fallen = UnitControl.GetAllUnitsOfFaction(0).First(u => u.unitNum == road.Fallen);
            Assert.True(fallen.ApplyDamage(fallen.HP + 100));
        }

        void PlayerTurnByComputer()
        {
            if (!GameControlTB.battleEnded && GameControlTB.IsPlayerTurn()) AIManager.AIRoutine(GameControlTB.turnID);
        }
        Assert.False(GameControlTB.IsTurnUnderWay()); // the first turn is still to be handed out
        GameControlTB.onNextTurnE += PlayerTurnByComputer;
        List<string>? saved = null;
        try
        {
            for (int seen = 0; saved == null; )
            {
                Assert.True(_host.RunUntil(() => saves.saveCount > seen || GameControlTB.IsBattleDecided(), 40000),
                    "no computer turn was saved in round " + GameControlTB.roundCounter + "\n" + string.Join("\n", _host.Log.Lines.TakeLast(10)));
                Assert.False(GameControlTB.IsBattleDecided(), "the battle was decided before a save in contact\n" + string.Join("\n", _host.Log.Lines.TakeLast(15)));
                seen = saves.saveCount;
                if (road.TakeSave > 0 ? seen >= road.TakeSave : InContact() && seen >= 2 || seen >= 8) saved = BattleDigest.Take();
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
        var next = ResumeProbe.PlayToNextSave(_host);
        _host.Dispose();
        foreach (var f in Directory.GetFiles(_data)) File.Delete(f);
        foreach (var (f, bytes) in files) File.WriteAllBytes(f, bytes);
        return (saved, opened, next);
    }

    [Theory]
    [MemberData(nameof(RoadNames))]
    public void A_resumed_battle_gives_back_every_unit_as_saved_opens_its_round_as_the_saved_one_did_and_leads_back_to_its_camp(string name, int seed)
    {
        var road = Roads[name];
        var (saved, opened, next) = PlayToSave(road, seed);
        var before = new FilePreferenceStore(Path.Combine(_data, FilePreferenceStore.DefaultFileName));
        string S(string suffix) => "Slot " + road.Slot + suffix;
        int gold = before.GetInt(S(SlotKeys.GoldTotal)), contract = before.GetInt(S(SlotKeys.MercContractDuration));
        int favours = before.GetInt(S(SlotKeys.FavourPoints));
        var experience = Enumerable.Range(0, SlotKeys.HeroCount).Select(k => before.GetInt(S(SlotKeys.HeroXP(k)))).ToList();
        var (resumed, resumedOpened, resumedNext, leftTo) = ResumeProbe.InFreshProcess(_data, road.Slot, road.Battle);
        AssertSame("at the save", saved, resumed);
        AssertSame("once the player's turn has opened", opened, resumedOpened);
        AssertSame("at the next save, the same turns played on", next, resumedNext);
        Assert.Equal(road.Camp, leftTo);
        var slot = new FilePreferenceStore(Path.Combine(_data, FilePreferenceStore.DefaultFileName));
        Assert.Equal("Leather Cap", slot.GetString(S(InventoryManager.CellNameSuffix(0, EquipCell.Helmet))));
        Assert.Equal("Bone Talisman", slot.GetString(S(InventoryManager.CellNameSuffix(2, EquipCell.Amulet))));
        Assert.Equal("Iron Helm", slot.GetString(S(InventoryManager.BackPackNameSuffix(4, 2))));
        Assert.Equal(3, slot.GetInt(S(SlotKeys.HeroLevel(1))));
        // a retreat keeps the purse, the favours and the experience, and the contract lost only the battle its start counted
        Assert.Equal(gold, slot.GetInt(S(SlotKeys.GoldTotal)));
        Assert.True(favours < NewGameKeys.StartingFavour); // the two evoked were paid
        Assert.Equal(favours, slot.GetInt(S(SlotKeys.FavourPoints)));
        Assert.Equal(experience, Enumerable.Range(0, SlotKeys.HeroCount).Select(k => slot.GetInt(S(SlotKeys.HeroXP(k)))).ToList());
        Assert.Equal(1, contract);
        Assert.Equal(contract, slot.GetInt(S(SlotKeys.MercContractDuration)));
        Assert.Equal(0, slot.GetInt(S(SlotKeys.IsBattleInProgress)));
        Assert.Equal(road.Camp, slot.GetString(S(SlotKeys.BattleLevelInProgress)));
    }

    /// <summary>The slot's own keys in the settings file, but for when it was last written.</summary>
    private Dictionary<string, string> SlotInFile(int slot)
    {
        string prefix = "Slot " + slot + " ";
        var file = new FilePreferenceStore(Path.Combine(_data, FilePreferenceStore.DefaultFileName));
        return File.ReadAllLines(Path.Combine(_data, FilePreferenceStore.DefaultFileName))
            .Select(l => l.Split('\t')).Where(f => f.Length >= 2 && f[1].StartsWith(prefix, StringComparison.Ordinal) && f[1] != prefix.TrimEnd() + SlotKeys.SavedAt)
            .ToDictionary(f => f[1], f => file.GetString(f[1]) + file.GetInt(f[1]) + file.GetFloat(f[1]));
    }

    [Fact]
    public void The_training_battle_killed_after_a_save_leaves_the_company_slot_as_it_was_and_loads_it_into_its_camp()
    {
        Rand.Seed(7);
        Prefs.SetInt(SlotKeys.ActiveSlot, 2);
        NewGameKeys.Write(2, false);
        var classes = TrainingPartySaver.PartyFor(false);
        for (int k = 0; k < SlotKeys.HeroCount; k++) SlotKeys.SetString(SlotKeys.HeroClass(k), classes[k]);
        SlotKeys.SetString(SlotKeys.OccupyStatus, "true");
        SlotKeys.SetInt(SlotKeys.GoldTotal, 4321);
        Item(0, EquipCell.Helmet, "Leather Cap", 8, "Sturdy");
        const string savedAt = "2020-01-02 03:04"; // the company's own last save, long before the training
        SlotKeys.SetString(SlotKeys.SavedAt, savedAt);
        Assert.True(Prefs.Save());
        var company = SlotInFile(2);

        SceneManager.LoadSceneNow("Main Menu");
        Arrive("Main Menu");
        Click("Training");
        Arrive("LearnerBattle");
        Assert.True(_host.RunUntil(() => UnitControl.GetUnplacedUnit().Count > 0, 400));
        UnitControl.AutoPlaceUnit();
        GameControlTB.UnitPlacementCompleted();
        var saves = SceneServices.Get<InGameSaveManager>()!;
        void PlayerTurnByComputer()
        {
            if (!GameControlTB.battleEnded && GameControlTB.IsPlayerTurn()) AIManager.AIRoutine(GameControlTB.turnID);
        }
        GameControlTB.onNextTurnE += PlayerTurnByComputer;
        try
        {
            Assert.True(_host.RunUntil(() => saves.saveCount > 1 || GameControlTB.IsBattleDecided(), 40000));
        }
        finally
        {
            GameControlTB.onNextTurnE -= PlayerTurnByComputer;
        }
        Assert.False(GameControlTB.IsBattleDecided());
        TextKeyValueStore.Default.WaitForFlush();
        _host.Step();
        Assert.Equal(1, SlotKeys.GetInt(SlotKeys.IsBattleInProgress)); // the practice slot's battle
        Assert.NotEqual(2, SlotKeys.ActiveSlotNumber);
        Assert.True(Prefs.Save());
        // killed here: the files as they stand
        var files = Directory.GetFiles(_data).ToDictionary(f => f, File.ReadAllBytes);
        _host.Dispose();
        foreach (var f in Directory.GetFiles(_data)) File.Delete(f);
        foreach (var (f, bytes) in files) File.WriteAllBytes(f, bytes);
        AssertSame("the company's slot after the training's saves", Lines(company), Lines(SlotInFile(2)));
        Assert.Equal(savedAt, new FilePreferenceStore(Path.Combine(_data, FilePreferenceStore.DefaultFileName)).GetString(SlotKeys.Key(2, SlotKeys.SavedAt)));

        Open();
        SceneManager.LoadSceneNow("Main Menu");
        Arrive("Main Menu");
        Click("LoadGame");
        Arrive("LoadMenu");
        Click("Slot2");
        Click("Confirm");
        Arrive("CampSite"); // no battle of the company's to resume
        Assert.Equal(2, Prefs.GetInt(SlotKeys.ActiveSlot));
        Assert.Equal(4321, SlotKeys.GetInt(SlotKeys.GoldTotal));
        Assert.True(Prefs.Save());
        AssertSame("the company's slot once loaded", Lines(company), Lines(SlotInFile(2)));
    }

    private static List<string> Lines(Dictionary<string, string> keys) => keys.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value).ToList();
}
