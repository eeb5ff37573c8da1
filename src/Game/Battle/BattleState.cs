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
    public void SetTileInt(int t, string tail, int value) => _store.SetInt(TileKey(t, tail), value);

    /// <summary>Tile <paramref name="t"/>'s key ending in <paramref name="tail"/> (<see cref="BattleStateKeys.Tile"/>), set to text.</summary>
    public void SetTileString(int t, string tail, string value) => _store.SetString(TileKey(t, tail), value);

    // A save writes a few keys for every tile of the field: those are made once per slot and tail.
    private const int CachedTiles = 1 << 17;
    private static readonly Dictionary<(int, string), string?[]> TileKeys = new();

    private string TileKey(int t, string tail)
    {
        if ((uint)t >= CachedTiles) return Key(BattleStateKeys.Tile(t, tail));
        if (!TileKeys.TryGetValue((_slot, tail), out var keys) || keys.Length <= t)
        {
            var grown = new string?[Math.Min(CachedTiles, Math.Max(t + 1, (keys?.Length ?? 256) * 2))];
            keys?.CopyTo(grown, 0);
            TileKeys[(_slot, tail)] = keys = grown;
        }
        return keys[t] ??= Key(BattleStateKeys.Tile(t, tail));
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
        if (float.IsFinite(v) && Math.Abs(v) < 1e7f) return v;
        Log.Write("Warning: the battle save holds " + v.ToString(CultureInfo.InvariantCulture) + " under \"" + Key(suffix) + "\"; using "
            + fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }
}

/// <summary>The shape of the tile keys of the battle save; tiles are numbered in the grid's list order.</summary>
public static class BattleStateKeys
{
    public static string Tile(int t, string tail) => " Tile " + t.ToString(CultureInfo.InvariantCulture) + tail;
}
