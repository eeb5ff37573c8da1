using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The game's sounds, made from tones and noise at start-up and registered under "Sounds/..." so
/// templates can name them. Short, fairly quiet, and the same on every run.
/// </summary>
public static class SoundBank
{
    public const string Prefix = "Sounds/";
    public const string Select = Prefix + "Select";
    public const string Move = Prefix + "Move";
    public const string Hit = Prefix + "Hit";
    public const string Miss = Prefix + "Miss";
    public const string Death = Prefix + "Death";
    public const string NewRound = Prefix + "NewRound";
    public const string MeleeSwing = Prefix + "MeleeSwing";
    public const string RangeShot = Prefix + "RangeShot";
    public const string Defeat = Prefix + "Defeat";
    public const string Victory = Prefix + "Victory";
    public const string Failed = Prefix + "Failed";
    public const string Pickup = Prefix + "Pickup";

    private static AudioClip[]? _clips;

    /// <summary>Every sound of the bank (made once per run).</summary>
    public static IReadOnlyList<AudioClip> Clips => _clips ??= Build();

    /// <summary>Registers every sound under its path (again after an engine reset cleared the registry).</summary>
    public static void RegisterAll()
    {
        foreach (var clip in Clips) Resources.Register(clip.Name, clip);
    }

    /// <summary>A sound of the bank by path, or none.</summary>
    public static AudioClip? Get(string path) => Clips.FirstOrDefault(c => c.Name == path);

    private static AudioClip[] Build()
    {
        var pluck = Envelope.Percussive(0.004f, 0.1f);
        return
        [
            // two quick rising blips
            SoundSynth.Clip(Select, SoundSynth.Concat(
                SoundSynth.Tone(660f, 0.05f, Waveform.Sine, pluck),
                SoundSynth.Tone(880f, 0.07f, Waveform.Sine, Envelope.Percussive(0.004f, 0.066f))), 0.3f),

            // two soft steps: a dull thud each
            SoundSynth.Clip(Move, SoundSynth.Concat(
                Step(3u), SoundSynth.Silence(0.16f), Step(7u), SoundSynth.Silence(0.1f)), 0.3f),

            // a crack over a dropping thump
            SoundSynth.Clip(Hit, SoundSynth.Mix(
                SoundSynth.Noise(0.12f, Envelope.Percussive(0.002f, 0.118f), 1f, 0.7f, 11u),
                SoundSynth.Sweep(140f, 55f, 0.2f, Waveform.Sine, Envelope.Percussive(0.003f, 0.197f), 0.9f)), 0.45f),

            // an airy whoosh
            SoundSynth.Clip(Miss, SoundSynth.Noise(0.28f, new Envelope(0.1f, 0.18f, 0f, 0f), 1f, 0.25f, 13u), 0.3f),

            // a falling groan with a breath of noise
            SoundSynth.Clip(Death, SoundSynth.Mix(
                SoundSynth.Sweep(260f, 70f, 0.55f, Waveform.Saw, new Envelope(0.02f, 0.5f, 0f, 0.03f), 0.6f),
                SoundSynth.Noise(0.4f, Envelope.Percussive(0.01f, 0.39f), 0.4f, 0.15f, 17u)), 0.4f),

            // a two-note chime
            SoundSynth.Clip(NewRound, SoundSynth.Mix(
                Chime(523.25f, 0.45f),
                SoundSynth.Delay(Chime(783.99f, 0.35f), 0.12f)), 0.35f),

            // a swish ending in a short clank
            SoundSynth.Clip(MeleeSwing, SoundSynth.Mix(
                SoundSynth.Noise(0.18f, new Envelope(0.06f, 0.12f, 0f, 0f), 1f, 0.45f, 19u),
                SoundSynth.Delay(SoundSynth.Tone(1750f, 0.05f, Waveform.Square, Envelope.Percussive(0.001f, 0.049f), 0.25f), 0.14f)), 0.4f),

            // a bowstring twang and its release click
            SoundSynth.Clip(RangeShot, SoundSynth.Mix(
                SoundSynth.Sweep(420f, 190f, 0.18f, Waveform.Triangle, Envelope.Percussive(0.002f, 0.178f)),
                SoundSynth.Noise(0.03f, Envelope.Percussive(0.001f, 0.029f), 0.6f, 0.9f, 23u)), 0.4f),

            // three falling notes
            SoundSynth.Clip(Defeat, SoundSynth.Concat(
                Note(392f, 0.18f), Note(311.13f, 0.18f), Note(261.63f, 0.24f)), 0.35f),

            // three rising notes
            SoundSynth.Clip(Victory, SoundSynth.Concat(
                Note(523.25f, 0.15f), Note(659.25f, 0.15f), Note(783.99f, 0.28f)), 0.35f),

            // a low buzz
            SoundSynth.Clip(Failed, SoundSynth.Tone(110f, 0.22f, Waveform.Square, new Envelope(0.005f, 0.2f, 0.3f, 0.015f), 0.5f), 0.25f),

            // a bright rising blip
            SoundSynth.Clip(Pickup, SoundSynth.Sweep(880f, 1320f, 0.14f, Waveform.Triangle, Envelope.Percussive(0.003f, 0.137f)), 0.3f),
        ];
    }

    private static float[] Step(uint seed) => SoundSynth.Mix(
        SoundSynth.Noise(0.07f, Envelope.Percussive(0.002f, 0.068f), 1f, 0.12f, seed),
        SoundSynth.Tone(85f, 0.07f, Waveform.Sine, Envelope.Percussive(0.002f, 0.068f), 0.6f));

    private static float[] Chime(float frequency, float seconds) => SoundSynth.Mix(
        SoundSynth.Tone(frequency, seconds, Waveform.Sine, Envelope.Percussive(0.005f, seconds - 0.005f)),
        SoundSynth.Tone(frequency * 2f, seconds, Waveform.Sine, Envelope.Percussive(0.005f, seconds * 0.5f), 0.3f));

    private static float[] Note(float frequency, float seconds) =>
        SoundSynth.Tone(frequency, seconds, Waveform.Triangle, new Envelope(0.01f, seconds * 0.6f, 0.4f, 0.04f));
}
