using Hexmarch.Platform;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Content;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Shared;
using Q = Hexmarch.Game.Items.InvGameItem.Quality;
using S = Hexmarch.Game.Items.InvStat.Identifier;

namespace Hexmarch.Game.Tests.Vendors;

/// <summary>
/// The content's item database priced against what its items give. An item's price counts its stat
/// lines, not their size, so the base items carry lines of about one worth each: about 30 points of
/// effect per priced line at multiplier 1, a point being what one hit point is worth to a first-week
/// hero. Then at any level and quality every base item costs about the same gold per point.
/// </summary>
public sealed class ItemWorthTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ItemWorthTests()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        InventoryScene.AddDatabases();
        Prefs.SetInt(SlotKeys.ActiveSlot, 4);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Points of effect per unit of a stat for a hero of about 16 HP who deals about 5 a hit.</summary>
    private static float Weight(S id) => id switch
    {
        S.HP => 1f,
        S.DamageReduction => 3f,
        S.DamageMinMelee or S.DamageMaxMelee or S.DamageMinMissile or S.DamageMaxMissile => 2f,
        S.HitChanceMelee or S.HitChanceMissile or S.CritChanceMelee or S.CritChanceMissile or S.DodgeChance => 0.3f,
        S.CritImmunity => 0.15f,
        S.AP => 2f,
        S.APRegenMin or S.APRegenMax => 1.5f,
        S.HPRegenMin or S.HPRegenMax => 2.5f,
        S.MovementRange => 5f,
        S.SightRange => 0.5f,
        S.AttackRangeMissile or S.AttackRangeMelee => 2f,
        S.AttackPerTurn => 20f,
        S.MovePerTurn => 5f,
        S.CounterAttackPerTurn => 8f,
        _ => 0f,
    };

    private const float PointsPerLine = 30f;

    private static float Points(InvGameItem item) => item.CalculateStats().Sum(l => l.amount * Weight(l.id));

    private static List<InvBaseItem> Pool() => ItemRolls.Pool();

    private static InvGameItem Make(InvBaseItem b, Q quality, int level)
    {
        var item = InvGameItem.Of(b);
        item.quality = quality;
        item.itemLevel = level;
        return item;
    }

    // The tiers' qualities at the levels the shop stocks them, and a late pair.
    [Theory]
    [InlineData(Q.Worn, 6)]
    [InlineData(Q.Worn, 8)]
    [InlineData(Q.Crafted, 13)]
    [InlineData(Q.Enchanted, 20)]
    [InlineData(Q.Crafted, 30)]
    [InlineData(Q.Enchanted, 40)]
    public void Every_base_item_costs_about_the_rule_s_gold_per_point_of_effect(Q quality, int level)
    {
        // the rule: each priced line holds PointsPerLine points at multiplier 1
        float m = InvGameItem.QualityMultiplier(quality) * InvGameItem.LevelFactor(level);
        float rule = InventoryManager.BasePrice(quality) * level / (PointsPerLine * m);
        var pool = Pool().Where(b => b.minItemLevel <= level && level <= b.maxItemLevel + 1).ToList();
        Assert.True(pool.Count >= 10, "only " + pool.Count + " base items at level " + level);
        var outliers = new List<string>();
        foreach (var b in pool)
        {
            var item = Make(b, quality, level);
            float points = Points(item);
            float perPoint = InventoryManager.ValueOf(item) / Math.Max(0.01f, points);
            if (perPoint < rule * 0.6f || perPoint > rule * 1.7f)
                outliers.Add($"{b.name}: {InventoryManager.ValueOf(item)} gold for {points:F1} points ({perPoint:F0} a point, the rule {rule:F0})");
        }
        Assert.True(outliers.Count == 0, string.Join("\n", outliers));
    }

    private static ShopManager Shop()
    {
        var shop = new GameObject("Shop").AddComponent<ShopManager>();
        UIItemStorage Pack(string name)
        {
            var s = new GameObject(name).AddComponent<UIItemStorage>();
            s.maxItemCount = VendorScreens.VendorRows * VendorScreens.VendorColumns;
            return s;
        }
        (shop.vendorBackPack, shop.vendorBackPackMed, shop.vendorBackPackHigh) = (Pack("Low"), Pack("Med"), Pack("High"));
        shop.EquipVendorBackPack();
        return shop;
    }

    private static List<InvGameItem> Stock(UIItemStorage? s) => s!.items.Where(i => i != null).Select(i => i!).ToList();

    // A new company's 1,500 gold buys several wares that each add something a hero feels (and later
    // weeks' common stock costs no more, with a battle's gold saved each week); the fine tier costs no
    // more than two battles' victory gold.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_week_s_shop_sells_its_purse_several_real_buys_and_a_fine_ware_for_two_battles_gold(int week)
    {
        SlotKeys.SetString(SlotKeys.OccupyStatus, "true");
        SlotKeys.SetString(SlotKeys.ActiveQuestNum, "C1Q" + week);
        const int battle = 1400;
        int purse = 1500 + battle * (week - 1), twoBattles = 2 * battle;
        for (int seed = 1; seed <= 20; seed++)
        {
            Rand.Seed(seed);
            var shop = Shop();
            var felt = Stock(shop.vendorBackPack).Where(i => Points(i) >= 4f).Select(InventoryManager.ValueOf).OrderBy(v => v).ToList();
            Assert.True(felt.Count >= 4 && felt.Take(4).Sum() <= purse,
                "seed " + seed + ": the four cheapest useful common wares cost " + string.Join(" + ", felt.Take(4)));
            var fine = Stock(shop.vendorBackPackMed).Select(InventoryManager.ValueOf).OrderBy(v => v).ToList();
            Assert.True(fine[fine.Count / 2] <= twoBattles, "seed " + seed + ": the fine wares' middle price is " + fine[fine.Count / 2]);
            World.DestroyImmediate(shop.GameObject);
        }
    }
}
