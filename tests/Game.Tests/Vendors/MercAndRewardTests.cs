/*
 * Covers hired mercenaries joining a battle and the items and pick-ups that a battle pays out. The
 * deployment tests call Row to load a small real battle, write a contract with Hire, then let the
 * scene's MercManager deploy and read the stored contract back. The reward tests need no battle:
 * they fill a one-item database, build a RewardManager with Rewards, step the host and roll its
 * backpack many times to see the bounds. The remaining tests check shipped content, namely the
 * mercenary templates, the loot list and the raiders' drop flag.
 */
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Inventory.ItemFixtures;
using Q = Hexmarch.Game.Items.InvGameItem.Quality;
using S = Hexmarch.Game.Items.InvStat.Identifier;
using Slot = Hexmarch.Game.Items.InvBaseItem.Slot;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Vendors;

public sealed class MercAndRewardTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public MercAndRewardTests() => Prefs.SetInt("ActiveSlot", 4);

    public void Dispose() => _host.Dispose();

    /// <summary>A row of eight square tiles: two heroes on tiles 0 and 1, a raider on tile 7.</summary>
    private void Row()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        // With two dollar signs only doubled braces interpolate, so the single braces stay as
        // JSON. Tile i sits in column i, which lets the tests use a tile's index as its place in
        // the row.
        string tiles = string.Join(", ", Enumerable.Range(0, 8).Select(i => $$"""{"col":{{i}},"row":0}"""));
        string level = $$"""
        {
          "grid": { "type": "Square", "gridSize": 2, "tiles": [ {{tiles}} ] },
          "rules": { "turnMode": "FactionAllUnitPerTurn", "moveOrder": "Free", "newRoundCD": 1 },
          "ai": { "delayBetweenUnit": 1000 },
          "units": [ { "tile": 0, "factionID": 0, "template": "Units/Knight" }, { "tile": 1, "factionID": 0, "template": "Units/Archer" },
                     { "tile": 7, "factionID": 1, "unitName": "Raider" } ]
        }
        """;
        Assert.True(BattleSceneBuilder.Register("MercRow", level), string.Join("\n", _host.Log.Lines));
        Assert.True(_host.LoadScene("MercRow").IsDone);
        _host.Step(3);
        foreach (var u in UnitControl.GetAllUnitsOfFaction(0)) u.isPartyMember = true;
    }

    /// <summary>
    /// Writes the contract keys straight into the slot, so no gold or tavern is involved. The id is
    /// an index into the mercenary templates: 1 is the Freeblade.
    /// </summary>
    private static void Hire(int id, int battles)
    {
        SlotKeys.SetString(SlotKeys.HasMercInEmploy, "true");
        SlotKeys.SetInt(SlotKeys.MercIdInEmploy, id);
        SlotKeys.SetInt(SlotKeys.MercContractDuration, battles);
    }

    private static MercManager Mercs() => SceneServices.Get<MercManager>()!;

    private static (string, int) Contract() => (SlotKeys.GetString(SlotKeys.HasMercInEmploy), SlotKeys.GetInt(SlotKeys.MercContractDuration));

    [Fact]
    public void TheHiredMercenaryStandsOnTheNearestFreeTileOfTheFirstHeroAndTheContractCountsDown()
    {
        Row();
        int before = UnitControl.GetAllUnit().Count;
        Mercs().DeployMerc(); // nobody hired
        Assert.Equal(before, UnitControl.GetAllUnit().Count);

        Hire(1, 2);
        // The heroes hold tiles 0 and 1, so with tile 2 blocked the nearest free one is tile 3,
        // where the mercenary is looked for below.
        GridManager.GetAllTiles()[2].walkable = false; // the hero's next free tile is blocked: the ring beyond it
        UnitControl.selectedUnit = null; // as the deployment leaves the roster
        Mercs().DeployMerc();
        Assert.False(_host.Log.Contains("Null Reference Thrown"), "the arrival's tap found the roster without a selection");
        // Deployment has to leave the first hero selected, not the newcomer.
        Assert.Same(UnitControl.GetAllUnitsOfFaction(0)[0], UnitControl.selectedUnit);
        _host.Step(2); // past the new unit's own start, which empties a reinforcement's AP
        var merc = GridManager.GetAllTiles()[3].unit;
        Assert.Equal("Freeblade", merc!.unitName);
        Assert.Equal(0, merc.factionID);
        Assert.Equal((merc.fullHP, merc.fullAP), (merc.HP, merc.AP));
        Assert.True(merc.GetSpawnInGameFlag());
        Assert.Contains(merc, UnitControl.GetAllUnitsOfFaction(0));
        // the battle counts once it is marked, over or left, and only once
        Assert.Equal(("true", 2), Contract());
        // The second call must change nothing: the contract goes from 2 to 1 once for this battle.
        Mercs().SpendThisBattle();
        Mercs().SpendThisBattle();
        Assert.Equal(("true", 1), Contract());

        // A new deployment allows one more battle to be counted, although the previous one was
        // already spent. Ending it takes the contract from 1 to 0 and clears the employment flag.
        Mercs().DeployMerc(); // the last battle of the contract
        GameControlTB.BattleEnded(0);
        Assert.Equal(("false", 0), Contract());
    }

    [Fact]
    public void ABlockedNeighbourhoodOrAMercenaryNotForHireDeploysNothingAndKeepsTheContract()
    {
        Row();
        int before = UnitControl.GetAllUnit().Count;
        // Ids run from 0 to 2, so 7 has no template; this must end in a log line and not in an
        // exception.
        Hire(7, 3);
        Mercs().DeployMerc();
        Assert.Contains(_host.Log.Lines, l => l.StartsWith("Error - no mercenary 7 among the 3", StringComparison.Ordinal));

        Hire(0, 3);
        // Tiles 2 to 5 are blocked, the heroes hold 0 and 1 and the raider holds 7, so tile 6 is
        // the only free one and it lies beyond the search.
        foreach (var t in GridManager.GetAllTiles().Skip(2).Take(4)) t.walkable = false; // tile 6 is five steps away
        Mercs().DeployMerc();
        Assert.Contains(MercManager.NoDeployTile, _host.Log.Lines);
        Assert.Equal(before, UnitControl.GetAllUnit().Count);
        Assert.Equal(("true", 3), Contract());
    }

    [Fact]
    public void TheMercenariesAreRealFightersOfTheirOwn()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        var mercs = VendorBattleServices.MercTemplates();
        // Order matters as well as content, since the stored mercenary id picks by position.
        Assert.Equal(new[] { "Rogue Mage", "Freeblade", "Bounty Hunter" }, mercs.Select(m => m.unitName));
        // Takes the better of melee and ranged damage, so a fighter strong in only one of them
        // still passes.
        Assert.All(mercs, m => Assert.True(m.fullHP >= 12 && m.fullAP >= 5 && Math.Max(m.meleeDamageMax, m.rangeDamageMax) >= 7, m.unitName));
        Assert.Equal(3, mercs.Select(m => m.prefabID).Distinct().Count());

        // the Bounty Hunter's portrait is drawn from a figure with the crossbow it is described with, not the archers' bow
        var hunter = mercs.Single(m => m.unitName == "Bounty Hunter");
        var look = hunter.GetComponent<UnitFigure>()!;
        Assert.True(look.crossbow);
        // The triangle count serves as a cheap fingerprint of the drawn figure: the same hunter is
        // drawn with the flag on and off, and differing counts show that the flag changes the
        // weapon's shape. The flag is put back afterwards because it sits on the template's own
        // figure.
        int crossbow = ((PortraitLayer)UnitFigures.Portrait(look, hunter).Layer!).Drawn!.Snapshot.TriangleCount;
        look.crossbow = false;
        int bow = ((PortraitLayer)UnitFigures.Portrait(look, hunter).Layer!).Drawn!.Snapshot.TriangleCount;
        look.crossbow = true;
        Assert.NotEqual(bow, crossbow);
    }

    /// <summary>
    /// Stores the difficulty before the component exists and returns it unstarted, so callers step
    /// the host before rolling. Ten cells leave room for the largest count used here, 6, so the
    /// pack's size never limits the result.
    /// </summary>
    private static RewardManager Rewards(int min, int max, float difficulty, int cells = 10)
    {
        Prefs.SetFloat("DifficultyValue", difficulty);
        var r = new GameObject("Rewards").AddComponent<RewardManager>();
        (r.minRewardNum, r.maxRewardNum) = (min, max);
        r.backpack = new GameObject("Pack").AddComponent<UIItemStorage>();
        r.backpack.maxItemCount = cells;
        return r;
    }

    /// <summary>
    /// Columns are minimum, maximum, difficulty, then the lowest and highest count expected.
    /// Difficulty moves only the upper end: from 2 to 5 it gives 3 at 0.25, 4 at 0.75 and the full
    /// 5 at 1. Equal bounds of 3 stay at 3.
    /// </summary>
    public static TheoryData<int, int, float, int, int> Counts => new()
    {
        { 2, 5, 0.25f, 2, 3 },
        { 2, 5, 0.75f, 2, 4 },
        { 2, 5, 1f, 2, 5 },
        { 3, 3, 0.5f, 3, 3 },
        { 2, 5, 0f, 2, 3 }, // never set counts as easy
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void TheRewardCountFollowsTheDifficulty(int min, int max, float difficulty, int low, int high)
    {
        Database(1, Base(1, "Ring", Slot.Ring, Line(S.HP, 5)));
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 60; seed++)
        {
            Rand.Seed(seed);
            var r = Rewards(min, max, difficulty);
            _host.Step();
            r.EquipRewardBackPack();
            seen.Add(r.backpack!.items.Count(i => i != null));
            World.DestroyImmediate(r.GameObject);
            World.DestroyImmediate(r.backpack.GameObject);
        }
        // Compares the whole set, so each count in the range must turn up within the 60 seeds and
        // none outside it. For 2 to 4 this is Range(2, 3), that is 2, 3, 4.
        Assert.Equal(Enumerable.Range(low, high - low + 1), seen.Order());
    }

    [Fact]
    public void RewardQualityAndLevelBoundsHoldAndCrossedBoundsFallBack()
    {
        var b = Base(1, "Ring", Slot.Ring, Line(S.HP, 5));
        (b.minItemLevel, b.maxItemLevel) = (1, 20);
        Database(1, b);
        var r = Rewards(6, 6, 0.75f);
        _host.Step();
        (r.itemLevelBonus, r.itemLevelReduction) = (2, 5);
        var levels = new HashSet<int>();
        var qualities = new HashSet<Q>();
        for (int i = 0; i < 40; i++)
        {
            r.EquipRewardBackPack();
            foreach (var item in r.backpack!.items.Where(x => x != null)) { levels.Add(item!.itemLevel); qualities.Add(item.quality); }
        }
        // Equal limits demand the exact ends: the base item's 1 + 2 = 3 at the bottom and 20 - 5 =
        // 15 at the top.
        Assert.InRange(levels.Min(), 3, 3);
        Assert.InRange(levels.Max(), 15, 15);
        Assert.DoesNotContain(Q.Broken, qualities);
        Assert.DoesNotContain(Q.Cursed, qualities);

        (r.itemLevelBonus, r.itemLevelReduction, r.qualityBonus, r.qualityReduction) = (0, 25, 15, 0); // crossed: floors, never a throw
        // A reduction of 25 puts the top level at 20 - 25 = -5, below the bottom of 1, and the
        // rolls must then settle on level 1.
        r.EquipRewardBackPack();
        Assert.All(r.backpack!.items.Where(x => x != null), i => Assert.Equal(1, i!.itemLevel));
        Assert.All(r.backpack.items.Where(x => x != null), i => Assert.True(i!.quality <= Q.Legendary));
    }

    [Fact]
    public void TheBattleDropsOnlyKindPickUpsAndEveryShippedFoeCanDropOne()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        EffectTemplates.RegisterAll();
        VendorBattleServices.AddToScene();
        var loot = SceneServices.Get<DropLootManager>()!;
        // One entry per path; an entry that came out null would break the name check that follows.
        Assert.Equal(VendorBattleServices.LootPaths.Length, loot.lootList.Length);
        Assert.DoesNotContain(loot.lootList, c => c.collectibleName.Contains("Poison", StringComparison.OrdinalIgnoreCase));
        // The flag is read from the unit templates, because a foe without it leaves nothing
        // however the roll falls.
        foreach (var name in new[] { "Raider", "Raider Archer", "Raider Shaman", "Raider Chief" })
            Assert.True(Resources.Load<GameObject>("Units/" + name)!.GetComponent<UnitTB>()!.spawnCollectibleUponDestroyed, name);
    }
}
