/*
 * Checks SoundSynth's generated samples and the Envelope that shapes their loudness. Sounds names
 * each recipe with its expected length, Make builds the samples, and SoundSynth.Clip turns them
 * into a clip scaled to a given peak. Broken input and single points of the envelope are tested
 * apart.
 */
using Hexmarch.Platform;

namespace Hexmarch.Platform.Tests.Audio;

public sealed class SoundSynthTests
{
    public static TheoryData<string, float> Sounds => new()
    {
        { "tone", 0.2f },
        { "sweep", 0.35f },
        { "noise", 0.1f },
        { "mix", 0.3f },
        { "concat", 0.45f },
    };

    /// <summary>
    /// A mix lasts as long as its longest part, 0.3 s here; joined parts add up, 0.15 + 0.1 + (0.1
    /// delay + 0.1 tone) = 0.45 s. A name without its own case falls through to the joined sound.
    /// </summary>
    private static float[] Make(string kind) => kind switch
    {
        "tone" => SoundSynth.Tone(440f, 0.2f, Waveform.Square, new Envelope(0.01f, 0.05f, 0.5f, 0.05f)),
        "sweep" => SoundSynth.Sweep(800f, 100f, 0.35f, Waveform.Saw, Envelope.Percussive(0f, 0.35f)),
        "noise" => SoundSynth.Noise(0.1f, Envelope.Percussive(0.001f, 0.099f), 1f, 0.3f, 5u),
        "mix" => SoundSynth.Mix(SoundSynth.Tone(220f, 0.3f, Waveform.Triangle, default), SoundSynth.Noise(0.1f, default)),
        _ => SoundSynth.Concat(SoundSynth.Tone(300f, 0.15f, Waveform.Sine, default), SoundSynth.Silence(0.1f), SoundSynth.Delay(SoundSynth.Tone(300f, 0.1f, Waveform.Sine, default), 0.1f)),
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void A_made_clip_has_its_length_finite_samples_its_peak_and_the_same_samples_every_time(string kind, float seconds)
    {
        var clip = SoundSynth.Clip(kind, Make(kind), 0.4f);

        Assert.Equal(seconds, clip.length, 3);
        Assert.Equal(SoundSynth.SampleRate, clip.sampleRate);
        Assert.True(clip.HasSamples);
        Assert.All(clip.samples!, s => Assert.True(float.IsFinite(s)));
        Assert.Equal(0.4f, clip.samples!.Max(MathF.Abs), 4);
        // The samples are made again from nothing, so the noise must repeat exactly too.
        Assert.Equal(clip.samples, SoundSynth.Clip(kind, Make(kind), 0.4f).samples);
    }

    [Fact]
    public void Broken_input_gives_silence_not_a_crash()
    {
        Assert.Empty(SoundSynth.Tone(440f, float.NaN, Waveform.Sine, default));
        Assert.Empty(SoundSynth.Noise(-1f, default));
        var clip = SoundSynth.Clip("bad", new[] { float.NaN, float.PositiveInfinity, 0f });
        // Samples that are not finite become 0, and scaling to a peak must cope with a clip that
        // has no peak at all.
        Assert.All(clip.samples!, s => Assert.Equal(0f, s));
        Assert.Equal(0f, SoundSynth.Clip("empty", Array.Empty<float>()).length);
    }

    /// <summary>
    /// The release counts back from the duration: at 0.95 of 1 s with a release of 0.1 s, half the
    /// fade is done, so the sustain level 0.5 gives 0.25. Halfway through the decay, at 0.15 s, the
    /// level is midway between 1 and 0.5, so 0.75.
    /// </summary>
    [Theory]
    // attack, decay, sustain, release, time, duration, level
    [InlineData(0.1f, 0.1f, 0.5f, 0.1f, 0.05f, 1f, 0.5f)] // rising
    [InlineData(0.1f, 0.1f, 0.5f, 0.1f, 0.15f, 1f, 0.75f)] // falling to the sustain level
    [InlineData(0.1f, 0.1f, 0.5f, 0.1f, 0.5f, 1f, 0.5f)] // holding
    [InlineData(0.1f, 0.1f, 0.5f, 0.1f, 0.95f, 1f, 0.25f)] // fading out
    [InlineData(0f, 0f, 0f, 0f, 0.5f, 1f, 1f)] // no envelope: full level
    [InlineData(0f, 0.2f, 0f, 0f, 0.3f, 1f, 0f)] // struck and gone
    [InlineData(0.1f, 0.1f, 0.5f, 0.1f, 1.5f, 1f, 0f)] // past the end
    public void The_envelope_rises_falls_holds_and_fades(float a, float d, float s, float r, float t, float duration, float level)
    {
        Assert.Equal(level, new Envelope(a, d, s, r).At(t, duration), 4);
    }
}
