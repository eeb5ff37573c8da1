using System.Globalization;
using System.Text;
using Hexmarch.Platform;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Content;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Shared;
using S = Hexmarch.Game.Items.InvStat.Identifier;

namespace Hexmarch.Bench;

/// <summary>
/// What the shop offers a company week by week: the real stock code filled from the content's item
/// database over many seeds, per tier the levels, the prices, how many items a purse of the week buys,
/// and the gold each point of effect costs (an HP is a point; see <see cref="Weight"/>); then every
/// base item at the tier's top level, cheapest and dearest per point first. Prints markdown tables.
/// <code>dotnet run -c Release --project bench/Hexmarch.Bench -- --shop-table [--seeds N] [--items WEEK]</code>
/// </summary>
public static class ShopTable
{
    /// <summary>Battles of each week of chapter one and their victory gold at the normal difficulty.</summary>
    private static readonly int[][] WeekRewards = [[1400, 1400], [1450, 1450, 1500], [1500, 1550], [1550, 1600, 1700], [1750, 1800]];
    private const int StartingGold = 1500;

    /// <summary>Points of effect per unit of a stat for a chapter-one hero (about 16 HP, 5 damage a hit).</summary>
    public static float Weight(S id) => id switch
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
        S.CounterMod => 0.1f,
        _ => 0f,
    };

    public static float Points(InvGameItem item) => item.CalculateStats().Sum(l => l.amount * Weight(l.id));

    public static string Lines(InvGameItem item) =>
        string.Join(", ", item.CalculateStats().Select(l => (l.amount > 0 ? "+" : "") + l.amount.ToString(CultureInfo.InvariantCulture) + " " + l.id));

    public static int Run(string[] args)
    {
        int seeds = 200, itemsWeek = 1;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seeds" && i + 1 < args.Length) seeds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            if (args[i] == "--items" && i + 1 < args.Length) itemsWeek = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        using var host = new HeadlessHost(1f / 30f, rethrow: false);
        Log.ToConsole = false;
        var report = ContentBootstrap.LoadAll(BattleBench.FindContentRoot());
        Console.Error.WriteLine("content: " + report);
        if (InventoryScene.AddDatabases() == 0) return 1;
        Prefs.SetInt(SlotKeys.ActiveSlot, 1);
        SlotKeys.SetString(SlotKeys.OccupyStatus, "true");

        var sb = new StringBuilder();
        sb.AppendLine("| week | purse, nothing spent | tier | quality | levels | price min / median / max | within purse | median items the purse buys | gold per point min / median / max |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|");
        int purse = StartingGold;
        var byWeek = new Dictionary<int, List<(string Tier, InvGameItem Item)>>();
        for (int week = 1; week <= WeekRewards.Length; week++)
        {
            SlotKeys.SetString(ProgressManager.ActiveQuestSuffix, "C1Q" + week);
            var drawn = new List<(string Tier, InvGameItem Item)>();
            for (int seed = 1; seed <= seeds; seed++)
            {
                Rand.Seed(seed);
                drawn.AddRange(Stock());
            }
            byWeek[week] = drawn;
            foreach (var tier in VendorScreens.Tiers)
            {
                var items = drawn.Where(d => d.Tier == tier).Select(d => d.Item).ToList();
                if (items.Count == 0) continue;
                var prices = items.Select(InventoryManager.ValueOf).OrderBy(v => v).ToList();
                var perPoint = items.Select(i => InventoryManager.ValueOf(i) / Math.Max(0.01f, Points(i))).OrderBy(v => v).ToList();
                double under = (double)prices.Count(p => p <= purse) / prices.Count;
                sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2} | {3} | {4}-{5} | {6} / {7} / {8} | {9:P0} | {13:F1} | {10:F0} / {11:F0} / {12:F0} |",
                    week, purse, tier, string.Join(" ", items.Select(i => i.quality).Distinct()), items.Min(i => i.itemLevel), items.Max(i => i.itemLevel),
                    prices[0], prices[prices.Count / 2], prices[^1], under, perPoint[0], perPoint[perPoint.Count / 2], perPoint[^1],
                    (double)purse / prices[prices.Count / 2]));
            }
            purse += WeekRewards[week - 1].Sum();
        }

        // Every base item as the chosen week's tiers offer it at their top level.
        sb.AppendLine();
        sb.AppendLine("| tier | item | kind | level | quality | lines | value | points | gold per point |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|");
        var rows = byWeek[Math.Clamp(itemsWeek, 1, WeekRewards.Length)]
            .GroupBy(d => (d.Tier, d.Item.baseItem!.name))
            .Select(g => g.OrderByDescending(d => d.Item.itemLevel).First())
            .OrderBy(d => Array.IndexOf(VendorScreens.Tiers, d.Tier)).ThenBy(d => InventoryManager.ValueOf(d.Item) / Math.Max(0.01f, Points(d.Item)));
        foreach (var (tier, item) in rows)
        {
            float pts = Points(item);
            sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2} | {3} | {4} | {5} | {6} | {7:F1} | {8:F0} |",
                tier, item.baseItem!.name, item.baseItem.slot, item.itemLevel, item.quality, Lines(item), InventoryManager.ValueOf(item), pts,
                InventoryManager.ValueOf(item) / Math.Max(0.01f, pts)));
        }
        Console.Write(sb.ToString());
        return 0;
    }

    /// <summary>One visit's stock through the shop's own filling, tier by tier.</summary>
    private static List<(string Tier, InvGameItem Item)> Stock()
    {
        var shop = new GameObject("Shop").AddComponent<ShopManager>();
        UIItemStorage Pack(string name)
        {
            var s = new GameObject(name).AddComponent<UIItemStorage>();
            s.maxItemCount = VendorScreens.VendorRows * VendorScreens.VendorColumns;
            return s;
        }
        shop.vendorBackPack = Pack("Low");
        shop.vendorBackPackMed = Pack("Med");
        shop.vendorBackPackHigh = Pack("High");
        shop.EquipVendorBackPack();
        var all = new List<(string, InvGameItem)>();
        foreach (var (tier, pack) in VendorScreens.Tiers.Zip(new[] { shop.vendorBackPack, shop.vendorBackPackMed, shop.vendorBackPackHigh }))
            all.AddRange(pack.items.Where(i => i != null).Select(i => (tier, i!)));
        foreach (var o in new Component[] { shop, shop.vendorBackPack, shop.vendorBackPackMed, shop.vendorBackPackHigh }) World.DestroyImmediate(o.GameObject);
        return all;
    }
}
