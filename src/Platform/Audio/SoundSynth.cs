namespace Hexmarch.Platform;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
}

/// <summary>
/// Loudness over a sound's life, in seconds: rise over <see cref="Attack"/>, fall over
/// <see cref="Decay"/> to the <see cref="Sustain"/> level, and fade out over the last <see cref="Release"/>.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A struck sound: a quick rise, then a fall to silence over <paramref name="decay"/>.</summary>
    public static Envelope Percussive(float attack, float decay) => new(attack, decay, 0f, 0f);

    /// <summary>Level 0..1 at <paramref name="t"/> seconds into a sound of <paramref name="duration"/> seconds.</summary>
    public float At(float t, float duration)
    {
        if (t < 0f || t > duration) return 0f;
        float level;
        if (Attack > 0f && t < Attack) level = t / Attack;
        else if (Decay > 0f && t < Attack + Decay) level = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else level = Decay > 0f ? Sustain : 1f;
        if (Release > 0f && t > duration - Release) level *= (duration - t) / Release;
        return Math.Clamp(level, 0f, 1f);
    }
}

/// <summary>
/// Builds sounds from tones, sweeps and noise bursts into sample buffers, and buffers into clips. The
/// same arguments always give the same samples (noise has its own seeded generator, never the game's).
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    private static int Count(float seconds) => seconds > 0f && float.IsFinite(seconds) ? (int)MathF.Round(seconds * SampleRate) : 0;

    /// <summary>A steady tone.</summary>
    public static float[] Tone(float frequency, float seconds, Waveform wave, Envelope env, float volume = 1f) =>
        Sweep(frequency, frequency, seconds, wave, env, volume);

    /// <summary>A tone gliding from one frequency to another (exponentially, so it sounds even).</summary>
    public static float[] Sweep(float from, float to, float seconds, Waveform wave, Envelope env, float volume = 1f)
    {
        int n = Count(seconds);
        var s = new float[n];
        from = MathF.Max(1f, from);
        to = MathF.Max(1f, to);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float f = from * MathF.Pow(to / from, n > 1 ? i / (float)(n - 1) : 0f);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            s[i] = Shape(wave, (float)phase) * env.At(t, seconds) * volume;
        }
        return s;
    }

    /// <summary>
    /// A noise burst; <paramref name="brightness"/> 0..1 goes from a dull rumble to a hiss (a one-pole
    /// low-pass filter).
    /// </summary>
    public static float[] Noise(float seconds, Envelope env, float volume = 1f, float brightness = 1f, uint seed = 1)
    {
        int n = Count(seconds);
        var s = new float[n];
        uint x = seed == 0 ? 0x9E3779B9u : seed;
        float a = Math.Clamp(brightness, 0.01f, 1f);
        float y = 0f;
        for (int i = 0; i < n; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            float white = (x / (float)uint.MaxValue) * 2f - 1f;
            y += a * (white - y);
            s[i] = y * env.At(i / (float)SampleRate, seconds) * volume;
        }
        return s;
    }

    /// <summary>Silence.</summary>
    public static float[] Silence(float seconds) => new float[Count(seconds)];

    /// <summary>The layers played together; as long as the longest.</summary>
    public static float[] Mix(params float[][] layers)
    {
        int n = 0;
        foreach (var l in layers) n = Math.Max(n, l.Length);
        var s = new float[n];
        foreach (var l in layers)
            for (int i = 0; i < l.Length; i++) s[i] += l[i];
        return s;
    }

    /// <summary>The parts one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        var s = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(s, at);
            at += p.Length;
        }
        return s;
    }

    /// <summary>The samples after <paramref name="seconds"/> of silence.</summary>
    public static float[] Delay(float[] samples, float seconds) => Concat(Silence(seconds), samples);

    /// <summary>
    /// A clip of the samples scaled so the loudest point is <paramref name="peak"/> (0..1); silent or
    /// broken samples (not numbers) become silence.
    /// </summary>
    public static AudioClip Clip(string name, float[] samples, float peak = 0.5f)
    {
        var s = (float[])samples.Clone();
        float max = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            if (!float.IsFinite(s[i])) s[i] = 0f;
            max = MathF.Max(max, MathF.Abs(s[i]));
        }
        float gain = max > 0f ? Math.Clamp(peak, 0f, 1f) / max : 0f;
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return new AudioClip(name, s, SampleRate);
    }

    private static float Shape(Waveform wave, float phase) => wave switch
    {
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Waveform.Saw => 2f * phase - 1f,
        _ => MathF.Sin(2f * MathF.PI * phase),
    };
}
