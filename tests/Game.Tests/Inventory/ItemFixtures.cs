/*
 * Builds stat lines, base items, databases and item copies for the inventory tests. A test puts
 * its base items into a Database first and calls Item afterwards, because a copy's full id
 * combines the database's number with the base's id16.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Items;

namespace Hexmarch.Game.Tests.Inventory;

/// <summary>Small item databases built in code.</summary>
internal static class ItemFixtures
{
    public static InvStat Line(InvStat.Identifier id, int amount, InvStat.Modifier mod = InvStat.Modifier.Added) => new(id, amount, mod);

    public static InvBaseItem Base(int id16, string name, InvBaseItem.Slot slot, params InvStat[] stats) =>
        new() { id16 = id16, name = name, slot = slot, stats = stats.ToList(), description = name + " description", iconAtlas = "Items", iconName = "Item " + name };

    /// <summary>An active database in the scene.</summary>
    public static InvDatabase Database(int databaseID, params InvBaseItem[] items)
    {
        var db = new GameObject("Db" + databaseID).AddComponent<InvDatabase>();
        db.databaseID = databaseID;
        // The database gets its own list, but the items in it stay the caller's objects, so tests
        // can compare lookups by reference.
        db.items = items.ToList();
        return db;
    }

    /// <summary>
    /// Call this after Database: a base that no database holds has no full id, and FindItemID gives
    /// -1 for it.
    /// </summary>
    public static InvGameItem Item(InvBaseItem bi, InvGameItem.Quality q, int level)
    {
        var item = InvGameItem.Of(bi);
        item.quality = q;
        item.itemLevel = level;
        return item;
    }

    /// <summary>The worked helm: three bonus lines; a Crafted level-30 copy is worth 3600.</summary>
    public static InvBaseItem Helm(int id16 = 7) => Base(id16, "Iron Helm", InvBaseItem.Slot.Helmet,
        Line(InvStat.Identifier.HP, 50), Line(InvStat.Identifier.CritImmunity, 30), Line(InvStat.Identifier.DamageReduction, 10));
}
