using System.Globalization;
using Hexmarch.Platform;

namespace Hexmarch.Game.Saves;

/// <summary>
/// The battle save's own check, kept in three ordinary entries per slot beside the board: the level the
/// board belongs to, the number of the slot's other entries and a checksum over them. Every save seals
/// its slot just before the flush; a restore reads the board only when the seal holds, so a truncated,
/// byte-flipped or foreign board is never laid out in part.
/// </summary>
public static class BattleSaveSeal
{
    public const string LevelSuffix = " Save Level";
    public const string EntryCountSuffix = " Save Entry Count";
    public const string ChecksumSuffix = " Save Checksum";

    /// <summary>What the check found.</summary>
    public enum Verdict
    {
        /// <summary>Sealed, and the seal holds.</summary>
        Sound,
        /// <summary>Written before saves were sealed: only a check of the board's structure can tell.</summary>
        Unsealed,
        /// <summary>Sealed, and the seal does not hold (or the board belongs to another level).</summary>
        Broken,
    }

    public static string SlotPrefix(int slot) => "Slot " + slot.ToString(CultureInfo.InvariantCulture) + " ";

    private static string Key(int slot, string suffix) => "Slot " + slot.ToString(CultureInfo.InvariantCulture) + suffix;

    /// <summary>Writes the slot's seal for the board just saved in <paramref name="level"/>.</summary>
    public static void Seal(TextKeyValueStore store, int slot, string level)
    {
        store.SetString(Key(slot, LevelSuffix), level);
        var (count, sum) = Measure(store, slot);
        store.SetInt(Key(slot, EntryCountSuffix), count);
        store.SetString(Key(slot, ChecksumSuffix), sum);
        // First in the file: a file cut short loses its end, never its seal, so it cannot pass for an
        // unsealed file of an older build.
        if (store.IndexOf(Key(slot, LevelSuffix)) == 0 && store.IndexOf(Key(slot, EntryCountSuffix)) == 1 && store.IndexOf(Key(slot, ChecksumSuffix)) == 2) return;
        store.MoveToFront(Key(slot, ChecksumSuffix));
        store.MoveToFront(Key(slot, EntryCountSuffix));
        store.MoveToFront(Key(slot, LevelSuffix));
    }

    /// <summary>
    /// Seals the slot as <see cref="Seal"/> does, with the count and checksum left to the flush: the level
    /// and the seal's place at the front are set here, the finisher measures the copy the flush writes
    /// (on the flush's worker when it has one), and the store takes the values when the flush completes.
    /// </summary>
    public static TextKeyValueStore.FlushFinisher SealOnFlush(TextKeyValueStore store, int slot, string level)
    {
        string levelKey = Key(slot, LevelSuffix), countKey = Key(slot, EntryCountSuffix), sumKey = Key(slot, ChecksumSuffix);
        store.SetString(levelKey, level);
        // The seal's entries stand at the front from now on; their values follow with the flush.
        if (!store.HasKey(countKey)) store.SetInt(countKey, 0);
        if (!store.HasKey(sumKey)) store.SetString(sumKey, "");
        if (!(store.IndexOf(levelKey) == 0 && store.IndexOf(countKey) == 1 && store.IndexOf(sumKey) == 2))
        {
            store.MoveToFront(sumKey);
            store.MoveToFront(countKey);
            store.MoveToFront(levelKey);
        }
        string prefix = SlotPrefix(slot);
        var order = Orders.GetValue(store, _ => new SealOrder());
        return entries =>
        {
            lock (order)
            {
                var (count, sum) = Measure(entries, order.Places(entries, prefix), countKey, sumKey);
                return
                [
                    new(countKey, TextValue.OfInt(count)),
                    new(sumKey, TextValue.OfText(sum)),
                ];
            }
        };
    }

    // Each store's slot entries in key order, as its last background seal found them.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextKeyValueStore, SealOrder> Orders = new();

    /// <summary>Checks the slot's seal against its entries and <paramref name="level"/>; <paramref name="why"/> says what failed.</summary>
    public static Verdict Check(TextKeyValueStore store, int slot, string level, out string? why)
    {
        why = null;
        // A seal still being measured with a flush lands in the store first.
        store.WaitForFlush();
        bool hasSum = store.HasKey(Key(slot, ChecksumSuffix)), hasCount = store.HasKey(Key(slot, EntryCountSuffix)), hasLevel = store.HasKey(Key(slot, LevelSuffix));
        if (!hasSum && !hasCount && !hasLevel) return Verdict.Unsealed;
        if (!hasSum || !hasCount || !hasLevel)
        {
            why = "its check entries are incomplete";
            return Verdict.Broken;
        }
        var (count, sum) = Measure(store, slot);
        if (store.KindOf(Key(slot, EntryCountSuffix)) != TextValueKind.Int || store.GetInt(Key(slot, EntryCountSuffix)) != count)
        {
            why = "it holds " + count + " entries, not the " + store.GetString(Key(slot, EntryCountSuffix)) + " it was saved with";
            return Verdict.Broken;
        }
        if (store.GetString(Key(slot, ChecksumSuffix)) != sum)
        {
            why = "its checksum does not match its entries";
            return Verdict.Broken;
        }
        string saved = store.GetString(Key(slot, LevelSuffix)) ?? "";
        if (saved != level)
        {
            why = "its board belongs to \"" + Cut(saved) + "\", not to \"" + Cut(level) + "\"";
            return Verdict.Broken;
        }
        return Verdict.Sound;
    }

    /// <summary>The slot's entries other than its count and checksum: how many, and an FNV-1a checksum over them in key order.</summary>
    private static (int count, string sum) Measure(TextKeyValueStore store, int slot) =>
        Measure(store.EntriesStartingWithInKeyOrder(SlotPrefix(slot)), Key(slot, EntryCountSuffix), Key(slot, ChecksumSuffix));

    /// <summary>The same over the slot's entries given in key order.</summary>
    private static (int count, string sum) Measure(IEnumerable<KeyValuePair<string, TextValue>> slotEntriesInKeyOrder, string countKey, string sumKey)
    {
        var m = new Measurer(countKey, sumKey);
        foreach (var (key, value) in slotEntriesInKeyOrder) m.Add(key, value);
        return m.Result();
    }

    /// <summary>The same over the entries at <paramref name="placesInKeyOrder"/>.</summary>
    private static (int count, string sum) Measure(ReadOnlySpan<KeyValuePair<string, TextValue>> entries, ReadOnlySpan<int> placesInKeyOrder,
        string countKey, string sumKey)
    {
        var m = new Measurer(countKey, sumKey);
        foreach (int place in placesInKeyOrder) m.Add(entries[place].Key, entries[place].Value);
        return m.Result();
    }

    private struct Measurer(string countKey, string sumKey)
    {
        private ulong _hash = 14695981039346656037UL;
        private int _count;

        public void Add(string key, TextValue value)
        {
            if (key == countKey || key == sumKey) return;
            _count++;
            Mix(ref _hash, key);
            Mix(ref _hash, TextKeyValueCodec.Tag(value.Kind));
            // Integers are most of a board: their text is mixed without making a string of it.
            Span<char> digits = stackalloc char[24];
            if (value.Kind is TextValueKind.Int or TextValueKind.Long && value.Integer.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture))
                Mix(ref _hash, digits[..n]);
            else
                Mix(ref _hash, value.Format());
        }

        public readonly (int count, string sum) Result() => (_count, _hash.ToString("x16", CultureInfo.InvariantCulture));
    }

    private static void Mix(ref ulong hash, ReadOnlySpan<char> s)
    {
        ulong h = hash;
        foreach (char c in s)
        {
            h = (h ^ (byte)c) * 1099511628211UL;
            h = (h ^ (byte)(c >> 8)) * 1099511628211UL;
        }
        hash = (h ^ 0xFF) * 1099511628211UL;
    }

    private static string Cut(string s) => s.Length <= 60 ? s : s[..60] + "...";
}
