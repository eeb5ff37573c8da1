namespace Hexmarch.Platform;

/// <summary>
/// A sound: its length in seconds and, when it can be heard, mono samples in -1..1 at
/// <see cref="sampleRate"/>. A clip with no samples still has a length (the pool times its slots by
/// it) and plays silently.
/// </summary>
public sealed class AudioClip : Asset
{
    public float length;
    public float[]? samples;
    public int sampleRate;

    public AudioClip() { }

    /// <summary>A clip over the samples; its length follows from their count and rate.</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        this.samples = samples;
        this.sampleRate = sampleRate > 0 ? sampleRate : 1;
        length = samples.Length / (float)this.sampleRate;
    }

    /// <summary>True when the clip carries samples a backend can play.</summary>
    public bool HasSamples => samples is { Length: > 0 } && sampleRate > 0;
}
