using Hexmarch.Platform;

namespace Hexmarch.Game.Saves;

/// <summary>
/// Where a slot's entries stand in ordinal key order within the copy a background flush writes, kept
/// from one save to the next: the copy keeps the store's order, in which a later board only adds keys
/// at the end, so the order is brought up to date by sorting the new keys and merging them in instead
/// of sorting a large board's tens of thousands of keys at every save. Anything else changed (keys
/// moved, removed, the store read again) and it starts over. One flush of a store at a time uses it.
/// </summary>
internal sealed class SealOrder
{
    // Every key of the last copy by its place (the store's own strings), how many, and the slot's.
    private string[] _keysAt = [];
    private int _known;
    private string _prefix = "";
    // The places of the slot's entries in key order, and room for the new ones being sorted.
    private int[] _sorted = [];
    private int _sortedCount;
    private int[] _newPlaces = [];
    private string[] _newKeys = [];

    /// <summary>The places in <paramref name="entries"/> of the keys starting with <paramref name="prefix"/>, in ordinal key order.</summary>
    public ReadOnlySpan<int> Places(ReadOnlySpan<KeyValuePair<string, TextValue>> entries, string prefix)
    {
        bool same = string.Equals(prefix, _prefix, StringComparison.Ordinal) && entries.Length >= _known;
        for (int i = 0; same && i < _known; i++) same = ReferenceEquals(entries[i].Key, _keysAt[i]);
        if (!same)
        {
            _known = 0;
            _sortedCount = 0;
            _prefix = prefix;
        }

        int added = 0;
        Grow(ref _newPlaces, entries.Length - _known);
        Grow(ref _newKeys, entries.Length - _known);
        for (int i = _known; i < entries.Length; i++)
        {
            if (!entries[i].Key.StartsWith(prefix, StringComparison.Ordinal)) continue;
            _newKeys[added] = entries[i].Key;
            _newPlaces[added++] = i;
        }
        Array.Sort(_newKeys, _newPlaces, 0, added, StringComparer.Ordinal);
        Merge(entries, added);

        Grow(ref _keysAt, entries.Length);
        for (int i = _known; i < entries.Length; i++) _keysAt[i] = entries[i].Key;
        _known = entries.Length;
        Array.Clear(_newKeys, 0, added);
        return _sorted.AsSpan(0, _sortedCount);
    }

    /// <summary>One merge of the sorted new places into the order, in place from the back.</summary>
    private void Merge(ReadOnlySpan<KeyValuePair<string, TextValue>> entries, int added)
    {
        int n = _sortedCount + added;
        Grow(ref _sorted, n);
        int a = _sortedCount - 1, b = added - 1;
        for (int k = n - 1; b >= 0; k--)
        {
            if (a >= 0 && string.CompareOrdinal(entries[_sorted[a]].Key, _newKeys[b]) > 0) _sorted[k] = _sorted[a--];
            else _sorted[k] = _newPlaces[b--];
        }
        _sortedCount = n;
    }

    private static void Grow<T>(ref T[] array, int n)
    {
        if (array.Length < n) Array.Resize(ref array, Math.Max(n, array.Length * 2));
    }
}
