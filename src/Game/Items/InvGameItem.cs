using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Items;

/// <summary>One owned item: a template, a quality and a level. Whatever holds it owns it; the template belongs to its database.</summary>
public sealed class InvGameItem
{
    public enum Quality
    {
        Broken = 0,
        Cursed = 1,
        Damaged = 2,
        Worn = 3,
        Sturdy = 4,
        Polished = 5,
        Improved = 6,
        Crafted = 7,
        Superior = 8,
        Enchanted = 9,
        Epic = 10,
        Legendary = 11,
        _LastDoNotUse = 12,
    }

    /// <summary>The template's full id (database in the upper 16 bits).</summary>
    public int mBaseItemID;
    public Quality quality = Quality.Sturdy;
    public int itemLevel = 1;
    public InvBaseItem? mBaseItem;

    public InvGameItem(int id)
    {
        mBaseItemID = id;
    }

    public InvGameItem(int id, InvBaseItem? bi)
    {
        mBaseItemID = id;
        mBaseItem = bi;
    }

    /// <summary>A Sturdy level-1 item of a template, carrying the template's full id from the registry (its own number when no active database holds it).</summary>
    public static InvGameItem Of(InvBaseItem bi)
    {
        int id = InvDatabase.FindItemID(bi);
        return new InvGameItem(id >= 0 ? id : bi.id16, bi);
    }

    public int baseItemID => mBaseItemID;

    /// <summary>The template; looked up by id while none is cached (an unresolved id is asked again next time).</summary>
    public InvBaseItem? baseItem
    {
        get
        {
            mBaseItem ??= InvDatabase.FindByID(mBaseItemID);
            return mBaseItem;
        }
    }

    /// <summary>Quality name, a blank and the template's name; null when the template is unknown.</summary>
    public string? name
    {
        get
        {
            var bi = baseItem;
            return bi == null ? null : QualityName(quality) + " " + (bi.name ?? "");
        }
    }

    public static string QualityName(Quality q) => q.ToString();

    private static readonly float[] Multipliers = { 0.2f, 0.1f, 0.25f, 0.9f, 1.0f, 1.1f, 1.25f, 1.5f, 1.75f, 2.0f, 2.5f, 3.0f };

    private static readonly Color[] Colors =
    {
        new(0.4f, 0.2f, 0.2f), new(1f, 0f, 0f), new(0.4f, 0.4f, 0.4f), new(0.7f, 0.7f, 0.7f), Color.White,
        Hex(0xE0FFBE), Hex(0x93D749), Hex(0x4EFF00), Hex(0x00BAFF), Hex(0x7376FD), Hex(0x9600FF), Hex(0xFF9000),
    };

    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>The quality's stat factor; 0 outside the table.</summary>
    public static float QualityMultiplier(Quality q) => (int)q >= 0 && (int)q < Multipliers.Length ? Multipliers[(int)q] : 0f;

    public static Color QualityColor(Quality q) => (int)q >= 0 && (int)q < Colors.Length ? Colors[(int)q] : Color.White;

    /// <summary>Halfway between L and L squared, L = level / 50: 0.0102 at level 1, 1 at level 50, 3 at level 100.</summary>
    public static float LevelFactor(int level)
    {
        float x = level / 50f;
        return x + (x * x - x) * 0.5f;
    }

    public float statMultiplier => QualityMultiplier(quality) * LevelFactor(itemLevel);

    public Color color => QualityColor(quality);

    /// <summary>
    /// The item's actual stat lines: each template line times the multiplier, to the nearest integer
    /// (halves to even); zeros dropped, lines of the same stat and modifier merged, armour order.
    /// </summary>
    public List<InvStat> CalculateStats()
    {
        var list = new List<InvStat>();
        var bi = baseItem;
        if (bi == null || bi.stats == null) return list;
        float m = statMultiplier;
        foreach (var s in bi.stats)
        {
            if (s == null) continue;
            int a = (int)MathF.Round(s.amount * m, MidpointRounding.ToEven);
            if (a == 0) continue;
            var same = list.Find(l => l.id == s.id && l.modifier == s.modifier);
            if (same != null) same.amount += a;
            else list.Add(new InvStat(s.id, a, s.modifier));
        }
        // stable, so lines of equal key keep the template's order
        var sorted = list.OrderBy(l => l, Comparer<InvStat>.Create(InvStat.CompareArmor)).ToList();
        return sorted;
    }

    public override string ToString() => name ?? ("unknown item " + mBaseItemID);
}
