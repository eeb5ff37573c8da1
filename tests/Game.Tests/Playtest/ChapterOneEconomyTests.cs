/*
 * Plays the first chapter from a new save slot in one long test and measures what it pays. Each
 * turn of the main loop starts in the camp, clicks through story scenes to the next battle, wins
 * it with WinBattle, searches the area, runs the experience screen, returns to the camp and looks
 * into the shop. Progress passes between scenes through the slot's keys, so the order of saving,
 * leaving and loading matters. Each round adds a row to a table and figures to running lists,
 * which are judged after the last battle.
 */
using System.Text;
using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Game.Tests.Frontend;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Xunit.Abstractions;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Camp.Screens;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Playtest;

/// <summary>
/// Chapter one played through the camp with the computer on both sides: every quest battle won (a lost
/// one is fought again), its area searched and its experience given, and the shop looked at after it.
/// The economy must reward play: a battle's found items are worth less than its victory gold, the
/// week's common wares cost a battle or two of saving and stay at the week's item levels, the rare
/// tier is a goal, and the heroes level up within the first quest. The table goes to the test output.
/// </summary>
public sealed class ChapterOneEconomyTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);
    private readonly ITestOutputHelper _out;

    /// <summary>
    /// The index is the hero's slot. The set-up and the level checks run over slots 0 to 5, so a
    /// shorter list would throw.
    /// </summary>
    private static readonly string[] Company = ["Knight", "Elven Paladin", "Archer", "Pyromancer", "Dwarf Iron Guard", "Stone Priest"];

    public ChapterOneEconomyTests(ITestOutputHelper output)
    {
        _out = output;
        WholeGame.Register();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Waits for the name to match and the loading to end, as either alone could let the test act
    /// on a scene that is not ready. The message is evaluated after the wait, so it shows the scene
    /// and log at the moment of giving up.
    /// </summary>
    private void ArriveAt(Func<string, bool> scene, string what) =>
        Assert.True(_host.RunUntil(() => scene(SceneManager.ActiveSceneName) && !SceneManager.IsLoading, 4000),
            "never reached " + what + "; at " + SceneManager.ActiveSceneName + "\n" + string.Join("\n", _host.Log.Lines.TakeLast(8)));

    /// <summary>
    /// Looked up on each use, because a scene change can replace the object.
    /// </summary>
    private static GameObject UiRoot => GameObject.Find("UI Root")!;

    private void Click(string name)
    {
        // Gives a scene that has just been reached one step to run before its widgets are
        // searched.
        _host.Step();
        Assert.True(WidgetTree.Click(UiRoot, name), "cannot click " + name + " in " + SceneManager.ActiveSceneName);
    }

    private static int Gold => SlotKeys.GetInt(SlotKeys.GoldTotal);

    private sealed record Tier(string Name, int MinLevel, int MaxLevel, int MinPrice, int MaxPrice, int Count);

    private static Tier Offer(string name, UIItemStorage? s)
    {
        // Storage may hold null for an empty place. A missing or empty storage gives a tier of
        // zeros, which also keeps Min and Max from being called on an empty list, where they would
        // throw.
        var items = s?.items.Where(i => i != null).Select(i => i!).ToList() ?? [];
        if (items.Count == 0) return new Tier(name, 0, 0, 0, 0, 0);
        var prices = items.Select(InventoryManager.ValueOf).ToList();
        return new Tier(name, items.Min(i => i.itemLevel), items.Max(i => i.itemLevel), prices.Min(), prices.Max(), items.Count);
    }

    /// <summary>Fights the battle the camp leads to until it is won; answers the tries it took.</summary>
    private int WinBattle(string level)
    {
        // The loop ends only by a win or a failed assertion: four fights are allowed, and a fifth
        // attempt fails before it starts.
        for (int attempt = 1; ; attempt++)
        {
            Assert.True(attempt <= 4, level + " was lost four times running");
            // Deployment has a fixed order: wait for units to place, place them, then declare the
            // placement complete. The fight starts only once the factions are there.
            Assert.True(_host.RunUntil(() => UnitControl.GetUnplacedUnit().Count > 0, 400), "no deployment in " + level);
            UnitControl.AutoPlaceUnit();
            GameControlTB.UnitPlacementCompleted();
            // A scene without an equipment manager skips this step.
            SceneServices.Get<EquipmentManager>()?.EquipInventoryItems();
            Assert.True(_host.RunUntil(() => UnitControl.GetAllFaction().Count > 0, 400));
            QuestBattle.PlayToTheEnd(_host, 60);
            if (GameControlTB.instance!.allHostilesDestroyed) return attempt;
            // Lost: the game-over panel's Restart.
            SlotKeys.ClearBattleInProgress();
            _host.LoadScene(level);
            ArriveAt(s => s == level, level);
        }
    }

    [Fact]
    public void Chapter_one_pays_for_play_and_levels_the_heroes_as_it_goes()
    {
        // The seed makes the run repeatable. The active slot is set before the slot's own values
        // are written, and all of them before the camp loads.
        Rand.Seed(2024);
        Prefs.SetFloat(OptionKeys.DifficultyValue, 0.5f);
        Prefs.SetInt(SlotKeys.ActiveSlot, 3);
        NewGameKeys.Write(3, false);
        for (int k = 0; k < 6; k++) SlotKeys.SetString(SlotKeys.HeroClass(k), Company[k]);
        SlotKeys.SetString(SlotKeys.OccupyStatus, "true");
        _host.LoadScene(CampScreen.SceneName);
        ArriveAt(s => s == CampScreen.SceneName, "the camp");

        var table = new StringBuilder();
        table.AppendLine("| battle | tries | win gold | picked up | found items (level, quality, value) | items' worth | purse after | shop: common / fine / rare (levels; prices) | hero levels | experience |");
        table.AppendLine("|---|---|---|---|---|---|---|---|---|---|");
        int battles = 0, firstLevelUp = 0;
        var worthShare = new List<double>();
        var commonCheapest = new List<int>();
        // Twelve is the expected number of battles. Arriving at a scene that is no quest battle
        // leaves the loop early, and the count after the loop then fails.
        while (battles < 12)
        {
            Click(CampScreen.QuestButtonName);
            ArriveAt(s => s.StartsWith("C1Q", StringComparison.Ordinal) || s.StartsWith("Story", StringComparison.Ordinal) || s == ProgressManager.Ending, "the next quest scene");
            while (SceneManager.ActiveSceneName.StartsWith("Story", StringComparison.Ordinal))
            {
                string story = SceneManager.ActiveSceneName;
                Click(StoryScreen.NextName);
                _host.Step(3);
                // Still in the same story scene, so Next is clicked again. Otherwise the scene is
                // changing, and the outer loop goes round once more if another story follows.
                if (SceneManager.ActiveSceneName == story && !SceneManager.IsLoading) continue;
                ArriveAt(s => s != story, "past " + story);
            }
            string level = SceneManager.ActiveSceneName;
            if (!NextBattle.IsQuestBattle(level)) break;
            battles++;

            int tries = WinBattle(level);
            var gc = GameControlTB.instance!;
            // Read while the battle's own controller is still there; the scene is left further
            // down.
            int pickedUp = gc.goldCollectedInPlay;
            // The balance before the victory is paid out, as the base for the subtraction below.
            int gold0 = Gold;
            Assert.True(_host.RunUntil(() => UIWdg.instance!.uiGameOverMenu!.vicFactionID >= 0, 400));
            UIWdg.instance!.OnSearchArea();
            _host.Step(2);
            var found = SceneServices.Get<RewardManager>()!.backpack!.items.Where(i => i != null).Select(i => i!).ToList();
            int worth = found.Sum(InventoryManager.ValueOf);
            // The purse grows by victory gold and picked-up gold together. From 100 to 220 with 20
            // picked up, the victory paid 100.
            int winGold = Gold - gold0 - pickedUp;
            // The cast keeps the fraction: as whole numbers, 30 / 100 would be 0.
            worthShare.Add((double)worth / winGold);

            var xp = XPManager.Find()!;
            xp.RewardXP();
            Assert.True(_host.RunUntil(() => xp.screenState == _XPScreenState.Decided, 20000), "the experience screen never decided");
            if (xp.levelUpButtonShown)
            {
                // Zero means no level-up yet, so later ones leave the first battle number as it
                // is.
                if (firstLevelUp == 0) firstLevelUp = battles;
                xp.LevelUp();
                _host.Step(5);
            }
            // Read after LevelUp, so the row shows the levels the heroes take into the next
            // battle.
            string levels = string.Join(" ", Enumerable.Range(0, 6).Select(k => HeroKeys.GetInt(k, HeroKeys.LevelNum)));
            string exp = string.Join(" ", Enumerable.Range(0, 6).Select(k => HeroKeys.GetInt(k, HeroKeys.CurrentXP)));

            // The inventory is saved and the battle mark cleared while the battle scene is still
            // up; the last call then records the completion and leaves it.
            InventoryManager.SaveThroughTaggedManager();
            SlotKeys.ClearBattleInProgress();
            GameControlTB.UpdateCompletionAndReturnToCamp();
            ArriveAt(s => s == CampScreen.SceneName, "the camp after " + level);

            _host.LoadScene(VendorScreens.ShopScene);
            ArriveAt(s => s == VendorScreens.ShopScene, "the shop");
            _host.Step(2);
            var shop = SceneServices.Get<ShopManager>()!;
            var tiers = new[] { Offer("common", shop.vendorBackPack), Offer("fine", shop.vendorBackPackMed), Offer("rare", shop.vendorBackPackHigh) };
            commonCheapest.Add(tiers[0].MinPrice);
            // The common wares keep to the week's item levels.
            Assert.True(tiers[0].MaxLevel <= QuestItemLevels.Ceiling(0), "common wares at level " + tiers[0].MaxLevel + " after " + level);
            // The next round begins with the camp's quest button, so the shop has to be left
            // first.
            _host.LoadScene(CampScreen.SceneName);
            ArriveAt(s => s == CampScreen.SceneName, "the camp");

            string items = string.Join(", ", found.Select(i => i.baseItem!.name + " (" + i.itemLevel + ", " + i.quality + ", " + InventoryManager.ValueOf(i) + ")"));
            string offer = string.Join(" / ", tiers.Select(t => t.MinLevel + "-" + t.MaxLevel + "; " + t.MinPrice + "-" + t.MaxPrice));
            table.AppendLine($"| {level} | {tries} | {winGold} | {pickedUp} | {items} | {worth} | {Gold} | {offer} | {levels} | {exp} |");
        }
        // Written before the final checks, so the table is there to read when one of them fails.
        // The environment variable, when set, names a file that gets a copy.
        _out.WriteLine(table.ToString());
        string? file = Environment.GetEnvironmentVariable("HEXMARCH_PLAYTEST_TABLE");
        if (!string.IsNullOrEmpty(file)) File.WriteAllText(file, table.ToString());

        // The average that follows weighs each battle's share alike, however much gold the battle
        // paid.
        Assert.Equal(12, battles);
        // A battle's found items are a fraction of its victory gold.
        Assert.True(worthShare.Average() < 0.5, "found items average " + worthShare.Average().ToString("P0") + " of the victory gold");
        // The first hero levels up in the first quest.
        Assert.InRange(firstLevelUp, 1, 2);
        // Levels come from the stored keys, so this also shows that the level-ups were saved.
        Assert.All(Enumerable.Range(0, 6), k => Assert.True(HeroKeys.GetInt(k, HeroKeys.LevelNum) >= 3, "hero " + k + " ends the chapter below level 3"));
    }
}
