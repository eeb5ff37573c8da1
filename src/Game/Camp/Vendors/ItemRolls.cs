using Hexmarch.Platform;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Camp.Vendors;

/// <summary>The random item makers of the shop's stock and the search reward.</summary>
public static class ItemRolls
{
    /// <summary>From a to b, both included; a when the bounds meet or cross.</summary>
    public static int Inclusive(int a, int b) => a >= b ? a : Rand.Range(a, b + 1);

    /// <summary>The base items the makers draw from: the first database's list (empty without a database).</summary>
    public static List<InvBaseItem> Pool()
    {
        var dbs = InvDatabase.list;
        return dbs.Length > 0 && dbs[0].IsAlive() ? dbs[0].items : new List<InvBaseItem>();
    }

    /// <summary>A new item of a base item drawn uniformly from the pool, of the given quality and level.</summary>
    public static InvGameItem? Roll(List<InvBaseItem> pool, Func<InvBaseItem, InvGameItem.Quality> quality, Func<InvBaseItem, int> level)
    {
        if (pool.Count == 0) return null;
        var bi = pool[Rand.Range(0, pool.Count)];
        if (bi == null) return null;
        var item = InvGameItem.Of(bi);
        item.quality = quality(bi);
        item.itemLevel = Math.Max(1, level(bi));
        return item;
    }

    /// <summary>Whether the item gives its holder anything: at least one stat line above 0.</summary>
    public static bool AddsSomething(InvGameItem item) => item.CalculateStats().Exists(l => l.amount > 0);

    /// <summary>How often a cell is drawn again for an item that adds something before it stays empty.</summary>
    public const int UsefulTries = 12;

    /// <summary>
    /// Puts n rolled items into cells 0 to n - 1 of the storage; a smaller storage keeps what fits. With
    /// a level ceiling, only base items that exist at or below it are drawn (all of them when none does).
    /// With <paramref name="onlyUseful"/>, an item that adds nothing is drawn again (a few times at most).
    /// </summary>
    public static int Fill(UIItemStorage storage, int n, Func<InvBaseItem, InvGameItem.Quality> quality, Func<InvBaseItem, int> level, int ceiling = int.MaxValue, bool onlyUseful = false)
    {
        var pool = Pool();
        if (ceiling < int.MaxValue)
        {
            var fitting = pool.FindAll(b => b != null && b.minItemLevel <= ceiling);
            if (fitting.Count > 0) pool = fitting;
        }
        if (pool.Count == 0) return 0;
        int placed = 0;
        for (int i = 0; i < n; i++)
        {
            var item = Roll(pool, quality, level);
            for (int t = 1; onlyUseful && item != null && !AddsSomething(item); t++)
                item = t < UsefulTries ? Roll(pool, quality, level) : null;
            if (item == null) continue;
            if (i < storage.maxItemCount && storage.Equip(i, item) != item) placed++;
        }
        return placed;
    }
}

/// <summary>
/// How far the company has come, as a ceiling on the levels of the items it finds and is offered: the
/// week's wares stay in the level of the week's foes, the finer tiers a little above, and the rare
/// ones climb towards the late weeks. Without a company in the slot there is no ceiling.
/// </summary>
public static class QuestItemLevels
{
    /// <summary>The highest level of common wares and found items in the first week.</summary>
    public const int FirstWeek = 8;
    /// <summary>What each later week adds to the ceiling.</summary>
    public const int PerWeek = 4;
    /// <summary>How far the fine and the rare tiers reach above the week's ceiling.</summary>
    public const int FineAbove = 5;
    public const int RareAbove = 12;

    /// <summary>
    /// The company's week: chapter c, quest q of the active quest ("C1Q3" is week 3, "C2Q1" week 6), or
    /// for the second set one week per ten battles opened; the later of the two. 0 without a company.
    /// </summary>
    public static int Week()
    {
        if (SlotKeys.GetString(SlotKeys.OccupyStatus) != "true") return 0;
        int week = 1;
        string q = SlotKeys.GetString(ProgressManager.ActiveQuestSuffix);
        if (q.Length == 4 && q[0] == 'C' && q[2] == 'Q' && char.IsDigit(q[1]) && char.IsDigit(q[3]))
            week = Math.Max(week, (q[1] - '1') * 5 + (q[3] - '0'));
        int levels = SlotKeys.GetInt(ProgressManager.CampaignLevelsAvailableSuffix);
        if (levels > 1) week = Math.Max(week, 1 + (Math.Min(levels, 100) - 1) / 10);
        return week;
    }

    /// <summary>The ceiling of a tier (0 common, <see cref="FineAbove"/>, <see cref="RareAbove"/>); no ceiling without a company.</summary>
    public static int Ceiling(int above)
    {
        int week = Week();
        return week == 0 ? int.MaxValue : FirstWeek + PerWeek * (week - 1) + above;
    }

    /// <summary>
    /// The ceiling of items found after a battle: the first week's, rising half as fast as the shop's
    /// wares, so a battle's finds stay a share of its victory gold while the shop holds the upgrades.
    /// </summary>
    public static int FoundCeiling()
    {
        int week = Week();
        return week == 0 ? int.MaxValue : FirstWeek + PerWeek / 2 * (week - 1);
    }

    /// <summary>A level range held under a ceiling: the top comes down to it, the bottom never above the top.</summary>
    public static int Roll(int low, int high, int ceiling)
    {
        if (high <= ceiling) return ItemRolls.Inclusive(low, high);
        return ItemRolls.Inclusive(Math.Min(low, ceiling), ceiling);
    }
}
