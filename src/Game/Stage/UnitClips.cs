using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The generated animation clips units use, registered under "Animations/..." before the unit templates
/// that name them are loaded. Each clip is a procedural motion with a length and wrap mode.
/// </summary>
public static class UnitClips
{
    public const string PathPrefix = "Animations/";

    /// <summary>Name, length in seconds, motion, wrap mode and size of each clip.</summary>
    public static readonly (string Name, float Length, ClipMotion Motion, WrapMode Wrap, float Amplitude)[] All =
    [
        ("Idle", 3f, ClipMotion.Idle, WrapMode.Loop, 1f),
        ("Walk", 0.8f, ClipMotion.Walk, WrapMode.Loop, 1f),
        ("Run", 0.5f, ClipMotion.Walk, WrapMode.Loop, 1.3f),
        ("MeleeAttack", 0.8f, ClipMotion.Lunge, WrapMode.Once, 1f),
        ("MeleeAttack2", 0.9f, ClipMotion.Lunge, WrapMode.Once, 1.25f),
        ("RangeAttack", 0.7f, ClipMotion.Shoot, WrapMode.Once, 1f),
        ("Cast", 1f, ClipMotion.Cast, WrapMode.Once, 1f),
        ("Hit", 0.6f, ClipMotion.Recoil, WrapMode.Once, 1f),
        ("Defend", 0.6f, ClipMotion.Defend, WrapMode.Once, 1f),
        ("Death", 1.2f, ClipMotion.Fall, WrapMode.ClampForever, 1f),
    ];

    /// <summary>Registers every clip whose path is still free; answers how many it registered.</summary>
    public static int RegisterAll()
    {
        int n = 0;
        foreach (var (name, length, motion, wrap, amplitude) in All)
        {
            string path = PathPrefix + name;
            if (Resources.Contains(path)) continue;
            Resources.Register(path, new AnimationClip(name, length, motion, wrap, amplitude));
            n++;
        }
        return n;
    }

    public static AnimationClip? Get(string name) => Resources.Load<AnimationClip>(PathPrefix + name);
}
