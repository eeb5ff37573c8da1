namespace Hexmarch.Platform;

/// <summary>
/// A random stream: xoshiro128** seeded through SplitMix64, so a seed gives the same sequence on
/// every machine. Integer ranges exclude the upper bound; real ranges include both ends.
/// </summary>
public sealed class RandomStream
{
    private uint _s0, _s1, _s2, _s3;
    private readonly ulong _salt;

    /// <param name="salt">Mixed into every seed, so two streams seeded alike still differ.</param>
    public RandomStream(ulong salt = 0)
    {
        _salt = salt;
        Seed(0);
    }

    public void Seed(int seed)
    {
        ulong x = (ulong)(uint)seed ^ _salt;
        _s0 = (uint)SplitMix(ref x);
        _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x);
        _s3 = (uint)SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Next raw 32-bit value.</summary>
    public uint NextUInt()
    {
        uint result = RotL(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>An integer from min up to but not including max; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : Rand.IntFromBits(NextUInt(), min, max);

    /// <summary>A real from min to max, both included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A real from 0 to 1, both included.</summary>
    public float Value => Rand.UnitFromBits(NextUInt());

    /// <summary>Snapshot and restore of the stream.</summary>
    public (uint, uint, uint, uint) State
    {
        get => (_s0, _s1, _s2, _s3);
        set
        {
            (_s0, _s1, _s2, _s3) = value;
            if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
        }
    }
}

/// <summary>
/// The game's random streams. The static draws are the rules' stream: hits, damage, loot, the
/// computer's choices. What is only seen and heard (clips, sounds, props, the camera, text jitter)
/// draws from <see cref="Looks"/>, so however many frames pass between two rule draws, and whatever
/// the presentation drew meanwhile, the same seed and the same inputs play the same battle.
/// </summary>
public static class Rand
{
    private static readonly RandomStream Rules = new();

    /// <summary>The presentation's own stream: seeded with the rules', never saved.</summary>
    public static readonly RandomStream Looks = new(salt: 0x4C6F6F6B73UL);

    static Rand() => Seed(Environment.TickCount);

    public static int CurrentSeed { get; private set; }

    /// <summary>Seeds both streams.</summary>
    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        Rules.Seed(seed);
        Looks.Seed(seed);
    }

    /// <summary>Next raw 32-bit value of the rules' stream.</summary>
    public static uint NextUInt() => Rules.NextUInt();

    /// <summary>An integer from min up to but not including max; min when the range is empty.</summary>
    public static int Range(int min, int max) => Rules.Range(min, max);

    internal static int IntFromBits(uint bits, int min, int max)
    {
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((bits * span) >> 32));
    }

    internal static float UnitFromBits(uint bits) => (float)(bits / (double)uint.MaxValue);

    /// <summary>A real from min to max, both included.</summary>
    public static float Range(float min, float max) => Rules.Range(min, max);

    /// <summary>A real from 0 to 1, both included.</summary>
    public static float Value => Rules.Value;

    /// <summary>Snapshot and restore of the rules' stream, so a replay can resume mid-battle.</summary>
    public static (uint, uint, uint, uint) State
    {
        get => Rules.State;
        set => Rules.State = value;
    }
}
