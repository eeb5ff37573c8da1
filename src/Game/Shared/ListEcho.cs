namespace Hexmarch.Game.Shared;

/// <summary>
/// The items a list held at the last check, by reference and in order, so that a caller can tell
/// whether it still holds the same ones without keeping a copy of its own.
/// </summary>
public sealed class ListEcho<T> where T : class
{
    private T?[] _items = [];
    private int _count = -1;

    /// <summary>Whether <paramref name="items"/> are the ones of the last check, in the same order; notes them if not.</summary>
    public bool Same(List<T> items)
    {
        int n = items.Count;
        bool same = n == _count;
        if (_items.Length < n) Array.Resize(ref _items, Math.Max(n, _items.Length * 2));
        for (int i = 0; i < n; i++)
        {
            if (same && ReferenceEquals(_items[i], items[i])) continue;
            same = false;
            _items[i] = items[i];
        }
        // Nothing beyond the list is kept alive.
        if (!same) Array.Clear(_items, n, _items.Length - n);
        _count = n;
        return same;
    }
}
