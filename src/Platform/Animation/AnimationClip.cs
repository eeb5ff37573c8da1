namespace Hexmarch.Platform;

/// <summary>What happens when a clip's time passes its end.</summary>
public enum WrapMode
{
    /// <summary>Take the clip's own mode (a clip's default plays once).</summary>
    Default = 0,
    /// <summary>Play to the end, then stop.</summary>
    Once = 1,
    /// <summary>Start again from the beginning.</summary>
    Loop = 2,
    /// <summary>Play forwards, then backwards, over and over.</summary>
    PingPong = 4,
    /// <summary>Play to the end and hold the last pose until stopped.</summary>
    ClampForever = 8,
}

/// <summary>When a queued clip starts.</summary>
public enum QueueMode
{
    /// <summary>Once every other clip of the player has finished.</summary>
    CompleteOthers = 0,
    /// <summary>At once.</summary>
    PlayNow = 2,
}

/// <summary>The procedural movement a clip stands for; the pose is computed from it, its time and its length.</summary>
public enum ClipMotion
{
    /// <summary>Holds the rest pose.</summary>
    None = 0,
    /// <summary>A slow breathing bob.</summary>
    Idle = 1,
    /// <summary>Bob and sway of each step, leaning into the walk.</summary>
    Walk = 2,
    /// <summary>A thrust forward that comes back by the end.</summary>
    Lunge = 3,
    /// <summary>A short draw back, as when loosing a shot.</summary>
    Shoot = 4,
    /// <summary>A jolt backwards, as when struck.</summary>
    Recoil = 5,
    /// <summary>Hunkering down behind a guard.</summary>
    Defend = 6,
    /// <summary>Rising up and leaning back, arms raised.</summary>
    Cast = 7,
    /// <summary>Toppling over backwards and lying there.</summary>
    Fall = 8,
    /// <summary>A sideways sweep of the weapon arm with a step into it.</summary>
    Sweep = 9,
    /// <summary>A quick step aside, leaning away, and back: what a miss looks like on its target.</summary>
    Dodge = 10,
}

/// <summary>
/// A named animation: its length in seconds, how it wraps, and the procedural motion it stands for.
/// Shared between players like any asset.
/// </summary>
public sealed class AnimationClip : Asset
{
    public float length = 1f;
    public WrapMode wrapMode = WrapMode.Default;
    public ClipMotion motion = ClipMotion.None;
    /// <summary>Scales the motion (1 = the usual size).</summary>
    public float amplitude = 1f;

    public AnimationClip() { }

    public AnimationClip(string name, float length, ClipMotion motion, WrapMode wrapMode = WrapMode.Default, float amplitude = 1f)
    {
        Name = name;
        this.length = length;
        this.motion = motion;
        this.wrapMode = wrapMode;
        this.amplitude = amplitude;
    }

    /// <summary>The length as the players use it: never negative, never NaN.</summary>
    public float SafeLength => float.IsFinite(length) && length > 0f ? length : 0f;
}
