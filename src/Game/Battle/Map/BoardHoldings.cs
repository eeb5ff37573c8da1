using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Map;

/// <summary>
/// Which tiles of a board may hold something the battle save writes tile by tile: a unit, a pick-up or
/// a ground effect. A tile is marked when one is put on it and unmarked only when a save's walk finds
/// it bare again, so an unmarked tile holds none of them and the save writes it as empty without
/// reading it: on a large field reading every tile's objects cost the save's frame tens of milliseconds.
/// The marks belong to the tiles list as it stood when they were made; a list changed since (another
/// tile in a place, a different count) is found by <see cref="For"/>, and the marks are made again.
/// </summary>
public sealed class BoardHoldings
{
    private readonly Tile?[] _tiles;
    private readonly bool[] _marked;

    private static BoardHoldings? _last;

    private BoardHoldings(List<Tile> tiles)
    {
        _tiles = tiles.ToArray();
        _marked = new bool[_tiles.Length];
        for (int t = 0; t < _tiles.Length; t++)
        {
            var tile = _tiles[t];
            if (tile != null)
            {
                tile.holdings = this;
                tile.boardIndex = t;
            }
            Recheck(t);
        }
    }

    /// <summary>The marks of this tiles list: the last ones made when the list is still as it was, else new ones (a walk over every tile).</summary>
    public static BoardHoldings For(List<Tile> tiles)
    {
        var last = _last;
        if (last != null && last.Matches(tiles)) return last;
        return _last = new BoardHoldings(tiles);
    }

    /// <summary>Forgets the last marks (a board gone), so they do not keep its tiles.</summary>
    public static void Forget() => _last = null;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private bool Matches(List<Tile> tiles)
    {
        if (tiles.Count != _tiles.Length) return false;
        var now = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tiles);
        for (int t = 0; t < now.Length; t++)
            if (!ReferenceEquals(now[t], _tiles[t])) return false;
        return true;
    }

    /// <summary>Whether tile <paramref name="t"/> may hold a unit, a pick-up or a ground effect (or is missing or gone, and must be read).</summary>
    public bool MayHold(int t) => _marked[t];

    /// <summary>A unit, a pick-up or an effect was put on the tile.</summary>
    internal void Mark(Tile tile)
    {
        int t = tile.boardIndex;
        if ((uint)t < (uint)_tiles.Length && ReferenceEquals(_tiles[t], tile)) _marked[t] = true;
    }

    /// <summary>Reads the marked tiles again: those found bare lose their marks.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void RecheckMarked()
    {
        for (int t = 0; t < _marked.Length; t++)
            if (_marked[t]) Recheck(t);
    }

    /// <summary>Reads tile <paramref name="t"/> again: it stays marked while it holds something, is missing or is gone.</summary>
    public void Recheck(int t)
    {
        var tile = _tiles[t];
        _marked[t] = !tile.IsAlive() || tile!.unit is not null
                     || tile.collectible is not null || tile.activeUnitAbilityEffectList.Count > 0;
    }
}
