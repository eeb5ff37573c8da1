using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// Tells the shadow casters that stand still from those that move: a caster whose mesh and place have
/// not changed for <see cref="SettleFrames"/> frames is still (its shadow can be drawn once and kept),
/// and stops being still the frame either changes. Casters not seen for a while are forgotten.
/// </summary>
public sealed class StillCasters
{
    /// <summary>Frames a caster must keep its mesh and place before it counts as still.</summary>
    public const int SettleFrames = 30;

    private const long ForgetAfter = 600;

    private sealed class Entry
    {
        public uint Mesh;
        public Matrix4x4 World;
        public long Since, Seen;
    }

    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _gone = new();
    private long _lastSweep;

    /// <summary>Casters being followed.</summary>
    public int Count => _entries.Count;

    /// <summary>Notes where <paramref name="owner"/> casts from this frame; true when it has stood so long enough.</summary>
    public bool IsStill(object owner, uint mesh, in Matrix4x4 world, long frame)
    {
        if (!_entries.TryGetValue(owner, out var e))
        {
            _entries[owner] = new Entry { Mesh = mesh, World = world, Since = frame, Seen = frame };
            return false;
        }
        e.Seen = frame;
        if (e.Mesh != mesh || e.World != world)
        {
            (e.Mesh, e.World, e.Since) = (mesh, world, frame);
            return false;
        }
        return frame - e.Since >= SettleFrames;
    }

    /// <summary>Forgets, now and then, casters not seen for a long while (destroyed, or long out of view).</summary>
    public void Sweep(long frame)
    {
        if (frame - _lastSweep < ForgetAfter) return;
        _lastSweep = frame;
        _gone.Clear();
        foreach (var (owner, e) in _entries)
            if (frame - e.Seen > ForgetAfter) _gone.Add(owner);
        foreach (var owner in _gone) _entries.Remove(owner);
        _gone.Clear();
    }

    /// <summary>Where a digest of the still casters starts.</summary>
    public const ulong Seed = 14695981039346656037UL;

    /// <summary>Folds one still caster (its mesh and place) into a digest of the set, in the order given.</summary>
    public static ulong Mix(ulong key, uint mesh, in Matrix4x4 world)
    {
        key = (key ^ mesh) * 1099511628211UL;
        var m = world;
        ReadOnlySpan<float> cells = System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref m.M11, 16);
        foreach (float f in cells) key = (key ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
        return key;
    }
}
