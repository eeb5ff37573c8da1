using Hexmarch.Game.Inventory;
using Hexmarch.Platform;

namespace Hexmarch.Game;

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

    /// <summary>Puts n rolled items into cells 0 to n - 1 of the storage; a smaller storage keeps what fits.</summary>
    public static int Fill(UIItemStorage storage, int n, Func<InvBaseItem, InvGameItem.Quality> quality, Func<InvBaseItem, int> level)
    {
        var pool = Pool();
        if (pool.Count == 0) return 0;
        int placed = 0;
        for (int i = 0; i < n; i++)
        {
            var item = Roll(pool, quality, level);
            if (item == null) continue;
            if (i < storage.maxItemCount && storage.Equip(i, item) != item) placed++;
        }
        return placed;
    }
}
