using System.Globalization;
using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle;

/// <summary>
/// An owner of battle state that writes and reads its own keys of the battle save. The saver calls the
/// parts in a fixed order; each part knows only its own keys.
/// </summary>
public interface IBattleStatePart
{
    void Write(BattleStateWriter writer);
    void Read(BattleStateReader reader);
}

/// <summary>Writes one slot's battle save keys: each key is "Slot " + the slot + a suffix.</summary>
public sealed class BattleStateWriter
{
    private readonly TextKeyValueStore _store;
    private readonly int _slot;

    public BattleStateWriter(TextKeyValueStore store, int slot)
    {
        _store = store;
        _slot = slot;
    }

    private string Key(string suffix) => SlotKeys.Key(_slot, suffix);

    public void SetInt(string suffix, int value) => _store.SetInt(Key(suffix), value);
    public void SetFloat(string suffix, float value) => _store.SetFloat(Key(suffix), value);
    public void SetString(string suffix, string value) => _store.SetString(Key(suffix), value);

    /// <summary>Tile <paramref name="t"/>'s key ending in <paramref name="tail"/> (<see cref="BattleStateKeys.Tile"/>), set to an integer.</summary>
    public void SetTileInt(int t, string tail, int value)
    {
        if (!TileKey(t, tail, out var keys)) _store.SetInt(Key(BattleStateKeys.Tile(t, tail)), value);
        else _store.SetInt(keys!.Key(t, _slot, tail), value, ref keys.Places[t]);
    }

    /// <summary>Tile <paramref name="t"/>'s key ending in <paramref name="tail"/> (<see cref="BattleStateKeys.Tile"/>), set to text.</summary>
    public void SetTileString(int t, string tail, string value)
    {
        if (!TileKey(t, tail, out var keys)) _store.SetString(Key(BattleStateKeys.Tile(t, tail)), value);
        else _store.SetString(keys!.Key(t, _slot, tail), value, ref keys.Places[t]);
    }

    /// <summary>Makes the keys of the given tails for tiles 0 to <paramref name="tiles"/> - 1 of the slot ahead of the first save (a large field has tens of thousands).</summary>
    public static void PrepareTileKeys(int slot, int tiles, params string[] tails)
    {
        int n = Math.Min(tiles, CachedTiles);
        if (n <= 0) return;
        foreach (var tail in tails)
        {
            var cache = CacheFor(slot, tail);
            cache.Reach(n - 1);
            for (int t = 0; t < n; t++)
            {
                cache.Key(t, slot, tail);
                if ((t & 1023) == 1023) SceneManager.ReportBuild((float)t / n);
            }
        }
    }

    // A save writes a few keys for every tile of the field: those are made once per slot and tail, with
    // the place each stood in the store the last time, so setting them again needs no lookup.
    private const int CachedTiles = 1 << 17;
    private static readonly Dictionary<(int, string), TileKeyCache> TileKeys = new();

    private sealed class TileKeyCache
    {
        public string?[] Keys = new string?[256];
        public int[] Places = NewPlaces(256);

        public string Key(int t, int slot, string tail) => Keys[t] ??= SlotKeys.Key(slot, BattleStateKeys.Tile(t, tail));

        public void Reach(int t)
        {
            if (t < Keys.Length) return;
            int n = Math.Min(CachedTiles, Math.Max(t + 1, Keys.Length * 2));
            Array.Resize(ref Keys, n);
            var places = NewPlaces(n);
            Array.Copy(Places, places, Places.Length);
            Places = places;
        }

        private static int[] NewPlaces(int n)
        {
            var a = new int[n];
            Array.Fill(a, -1);
            return a;
        }
    }

    private static TileKeyCache CacheFor(int slot, string tail)
    {
        if (!TileKeys.TryGetValue((slot, tail), out var cache)) TileKeys[(slot, tail)] = cache = new TileKeyCache();
        return cache;
    }

    // The writer's last two tails (a board alternates between two per tile).
    private string? _tailA, _tailB;
    private TileKeyCache? _cacheA, _cacheB;

    /// <summary>The cache for the tile's key; false for a tile beyond what is cached.</summary>
    private bool TileKey(int t, string tail, out TileKeyCache? cache)
    {
        cache = null;
        if ((uint)t >= CachedTiles) return false;
        if (ReferenceEquals(tail, _tailA)) cache = _cacheA;
        else if (ReferenceEquals(tail, _tailB)) cache = _cacheB;
        else
        {
            cache = CacheFor(_slot, tail);
            (_tailB, _cacheB) = (_tailA, _cacheA);
            (_tailA, _cacheA) = (tail, cache);
        }
        cache!.Reach(t);
        return true;
    }
}

/// <summary>
/// Reads one slot's battle save keys. What a file holds is not trusted: counts and reals come back
/// bounded and finite, with one warning when they were not.
/// </summary>
public sealed class BattleStateReader
{
    /// <summary>The most rounds (and turns of a count or duration) a saved battle is taken to hold.</summary>
    public const int MaxRounds = 9999;
    /// <summary>The most HP or AP a saved unit is taken to hold.</summary>
    public const int MaxPoints = 99999;
    /// <summary>The most gold, points or experience a battle's takings are taken to hold.</summary>
    public const int MaxGold = 9_999_999;

    private readonly TextKeyValueStore _store;
    private readonly int _slot;

    public BattleStateReader(TextKeyValueStore store, int slot)
    {
        _store = store;
        _slot = slot;
    }

    private string Key(string suffix) => SlotKeys.Key(_slot, suffix);

    public TextValueKind? KindOf(string suffix) => _store.KindOf(Key(suffix));
    public int GetInt(string suffix) => _store.GetInt(Key(suffix));
    public float GetFloat(string suffix) => _store.GetFloat(Key(suffix));
    public string? GetString(string suffix) => _store.GetString(Key(suffix));

    /// <summary>An integer kept within [min, max]: beyond, one warning and the bound.</summary>
    public int Bounded(string suffix, int min, int max)
    {
        int v = GetInt(suffix);
        if (v >= min && v <= max) return v;
        int bound = Math.Clamp(v, min, max);
        Log.Write("Warning: the battle save holds " + v + " under \"" + Key(suffix) + "\"; using " + bound);
        return bound;
    }

    /// <summary>A real that is finite and not absurd; otherwise one warning and <paramref name="fallback"/>.</summary>
    public float Finite(string suffix, float fallback)
    {
        float v = GetFloat(suffix);
        if (Sane(v)) return v;
        Log.Write("Warning: the battle save holds " + v.ToString(CultureInfo.InvariantCulture) + " under \"" + Key(suffix) + "\"; using "
            + fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>A real that is there, finite and not absurd; none otherwise, without a word (the caller says what it leaves out).</summary>
    public float? FiniteOrNone(string suffix)
    {
        if (KindOf(suffix) is not (TextValueKind.Real or TextValueKind.Int)) return null;
        float v = GetFloat(suffix);
        return Sane(v) ? v : null;
    }

    private static bool Sane(float v) => float.IsFinite(v) && Math.Abs(v) < 1e7f;
}

/// <summary>The shape of the tile keys of the battle save; tiles are numbered in the grid's list order.</summary>
public static class BattleStateKeys
{
    public static string Tile(int t, string tail) => " Tile " + t.ToString(CultureInfo.InvariantCulture) + tail;
}
