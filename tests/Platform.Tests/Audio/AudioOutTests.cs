/*
 * Checks AudioOut's voices from two sides: the engine's own list in AudioOut.Voices and what the
 * recording backend was told. The backend sits in a static property, so the constructor puts it in
 * and Dispose takes it out again around each test. Sources come from the Source helper and start
 * only when a test calls Play or PlayOneShot. Time then passes through the host's steps of a
 * sixtieth of a second, or a test calls AudioOut.Update itself to push changed volumes without
 * moving time on.
 */
using Hexmarch.Platform;

namespace Hexmarch.Platform.Tests.Audio;

public sealed class AudioOutTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingOutput _out = new();
    private readonly AudioClip _blip = new() { Name = "blip", length = 0.5f };

    public AudioOutTests() => AudioOut.Output = _out;

    public void Dispose()
    {
        // Output is static and would outlive this test, so it is cleared before the host goes.
        AudioOut.Output = null;
        _host.Dispose();
    }

    private static SoundSource Source(AudioClip? clip = null, bool loop = false)
    {
        var src = new GameObject("Speaker").AddComponent<SoundSource>();
        // Turned off so that play counts and voices come only from what the test itself starts.
        src.playOnAwake = false;
        src.clip = clip;
        src.loop = loop;
        return src;
    }

    [Fact]
    public void A_clip_plays_for_its_length_in_real_seconds_even_while_the_game_is_paused_and_a_loop_plays_on()
    {
        var once = Source(_blip);
        var looped = Source(_blip, loop: true);
        once.Play();
        looped.Play();
        Time.TimeScale = 0f;

        _host.Step(27); // 0.45 s
        Assert.True(once.isPlaying);
        Assert.Equal(0.45f, once.time, 3);
        // 31 frames make about 0.517 s, just past the clip's 0.5 s, so the single play ends and
        // its time goes back to 0.
        _host.Step(4);
        Assert.False(once.isPlaying);
        Assert.Equal(0f, once.time);
        Assert.True(looped.isPlaying);
        // The loop must wrap: 0.517 s of playing unwrapped would fall outside this range.
        Assert.InRange(looped.time, 0f, 0.5f);

        looped.Stop();
        Assert.False(looped.isPlaying);
        Assert.Empty(AudioOut.Voices);
        Assert.Empty(_out.Playing);
    }

    [Fact]
    public void Play_restarts_the_clip_and_does_nothing_without_a_clip_or_while_switched_off()
    {
        var src = Source();
        src.Play();
        Assert.False(src.isPlaying);
        // A Play without a clip is not counted, so the count below starts from the first real one.
        Assert.Equal(0, src.playCount);

        src.clip = _blip;
        src.Play();
        // 20 frames bring the clip to about 0.33 s, still playing, so a time of 0 after the next
        // Play can only come from a restart.
        _host.Step(20);
        src.Play();
        Assert.Equal(2, src.playCount);
        Assert.Equal(0f, src.time, 3);
        Assert.Single(AudioOut.Voices); // the restart replaced the first voice

        // Switching off ends the voice at once, with no step in between, and later plays start
        // none.
        src.Enabled = false;
        Assert.False(src.isPlaying);
        src.Play();
        src.PlayOneShot(_blip);
        Assert.Empty(AudioOut.Voices);
        Assert.Equal(0, src.oneShotCount);
    }

    [Fact]
    public void A_voice_is_heard_at_source_times_group_times_listener_volume_and_changes_reach_the_backend_each_frame()
    {
        var group = new SoundMixerGroup { Name = "SFX", volume = 0.5f };
        var src = Source(_blip, loop: true);
        src.volume = 0.8f;
        src.outputAudioMixerGroup = group;
        SoundListener.volume = 0.5f;
        src.Play();
        src.PlayOneShot(_blip, 0.5f);
        // Voices are listed in the order they started: the clip first, then the one-shot.
        var (main, shot) = (AudioOut.Voices[0].Id, AudioOut.Voices[1].Id);
        // 0.8 source x 0.5 group x 0.5 listener = 0.2; the one-shot's own scale of 0.5 halves that
        // to 0.1.
        Assert.Equal(0.2f, _out.Volumes[main], 4);
        Assert.Equal(0.1f, _out.Volumes[shot], 4);

        src.ignoreListenerVolume = true;
        AudioOut.Update();
        // Without the listener's factor, 0.8 x 0.5 = 0.4 is left.
        Assert.Equal(0.4f, _out.Volumes[main], 4);
        group.mute = true;
        AudioOut.Update();
        Assert.Equal(0f, _out.Volumes[main]);
        // One Sync for each Update; no host step runs in this test, so the count is exact.
        Assert.Equal(2, _out.Syncs);

        // Listener volume is held to at most 1, and NaN becomes 0 instead of spreading into every
        // product.
        SoundListener.volume = 3f;
        Assert.Equal(1f, SoundListener.volume);
        SoundListener.volume = float.NaN;
        Assert.Equal(0f, SoundListener.volume);
    }

    [Fact]
    public void Voices_end_with_their_clip_their_source_and_an_engine_reset()
    {
        var a = Source(_blip);
        a.Play();
        var b = Source(_blip, loop: true);
        b.Play();
        var c = Source(_blip, loop: true);
        c.Play();
        Assert.Equal(3, _out.Playing.Count);

        _host.Step(31);
        AudioOut.Update();
        Assert.Equal(2, _out.Playing.Count); // the clip ran out

        World.Destroy(b.GameObject);
        _host.Step();
        Assert.Single(_out.Playing);

        World.Reset();
        Assert.Empty(_out.Playing);
        Assert.Empty(AudioOut.Voices);
        Assert.Equal(1f, SoundListener.volume);
    }

    [Fact]
    public void A_failing_backend_goes_silent_with_one_log_line_and_the_bookkeeping_goes_on()
    {
        _out.FailOnPlay = true;
        var src = Source(_blip);
        src.Play();
        src.Play();

        // The first Play throws in the backend and AudioOut drops it, so the second never reaches
        // it and adds no log line, yet still counts.
        Assert.Null(AudioOut.Output);
        Assert.Equal(1, _host.Log.Lines.Count(l => l.Contains("sound output failed", StringComparison.Ordinal)));
        Assert.True(src.isPlaying);
        Assert.Equal(2, src.playCount);
    }

    [Fact]
    public void Without_a_backend_everything_works_silently()
    {
        AudioOut.Output = null;
        var src = Source(new AudioClip("tone", SoundSynth.Tone(440f, 0.2f, Waveform.Sine, Envelope.Percussive(0.01f, 0.19f)), SoundSynth.SampleRate));
        src.Play();
        src.PlayOneShot(_blip, 0.3f);
        AudioOut.Update();
        Assert.True(src.isPlaying);
        Assert.Same(_blip, src.lastOneShot);
        Assert.Equal(0.3f, src.lastOneShotVolume);
        // The clip and the one-shot each hold a voice although nothing is there to sound them.
        Assert.Equal(2, AudioOut.Voices.Count);
    }
}
