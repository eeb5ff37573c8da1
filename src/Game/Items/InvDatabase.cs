using Hexmarch.Platform;

namespace Hexmarch.Game.Items;

/// <summary>
/// One item database on a scene object. The active databases of the scene form a registry that is
/// searched again after any database is enabled or disabled.
/// </summary>
public sealed class InvDatabase : Component
{
    public int databaseID;
    public List<InvBaseItem> items = new();
    public string iconAtlas = "";

    private static InvDatabase[] mList = [];
    private static bool mIsDirty = true;

    static InvDatabase() => World.Resetting += () =>
    {
        mList = [];
        mIsDirty = true;
    };

    /// <summary>The scene's active databases, in the engine's creation order.</summary>
    public static InvDatabase[] list
    {
        get
        {
            if (mIsDirty)
            {
                mIsDirty = false;
                mList = FindObjectsOfType<InvDatabase>();
            }
            return mList;
        }
    }

    protected override void OnEnable() => mIsDirty = true;

    protected override void OnDisable() => mIsDirty = true;

    /// <summary>The first template with this number, or null.</summary>
    public InvBaseItem? GetItem(int id16)
    {
        foreach (var item in items)
            if (item != null && item.id16 == id16) return item;
        return null;
    }

    public static InvDatabase? GetDatabase(int dbID)
    {
        foreach (var db in list)
            if (db.IsAlive() && db.databaseID == dbID) return db;
        return null;
    }

    /// <summary>The template of a full id (database in the upper 16 bits, template number in the lower 16).</summary>
    public static InvBaseItem? FindByID(int id32) => GetDatabase(id32 >> 16)?.GetItem(id32 & 0xFFFF);

    /// <summary>The first template bearing exactly this name, over the databases in registry order.</summary>
    public static InvBaseItem? FindByName(string? exact)
    {
        if (exact == null) return null;
        foreach (var db in list)
        {
            if (!db.IsAlive()) continue;
            foreach (var item in db.items)
                if (item != null && string.Equals(item.name, exact, StringComparison.Ordinal)) return item;
        }
        return null;
    }

    /// <summary>The full id of this very template in the first database holding it, or -1.</summary>
    public static int FindItemID(InvBaseItem? item)
    {
        if (item == null) return -1;
        foreach (var db in list)
        {
            if (!db.IsAlive()) continue;
            foreach (var candidate in db.items)
                if (ReferenceEquals(candidate, item)) return FullID(db.databaseID, item.id16);
        }
        return -1;
    }

    public static int FullID(int databaseID, int id16) => (databaseID << 16) | (id16 & 0xFFFF);
}
