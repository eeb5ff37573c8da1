/*
 * Keeps what AudioOut sends in plain collections for tests to compare: Playing holds voices
 * started and not yet stopped, while Volumes keeps a voice's last level even after it stops.
 */
using Hexmarch.Platform;

namespace Hexmarch.Platform.Tests.Audio;

/// <summary>A backend that only writes down what it is told.</summary>
internal sealed class RecordingOutput : IAudioOutput
{
    public readonly List<string> Calls = new();
    public readonly Dictionary<int, float> Volumes = new();
    public readonly HashSet<int> Playing = new();
    public int Syncs;
    public bool FailOnPlay;

    public void PlayVoice(int voice, AudioClip clip, float volume, bool loop)
    {
        // Thrown before anything is written down, so a failed play leaves no trace.
        if (FailOnPlay) throw new InvalidOperationException("device lost");
        Calls.Add("play " + clip.Name + (loop ? " loop" : ""));
        Volumes[voice] = volume;
        Playing.Add(voice);
    }

    public void StopVoice(int voice)
    {
        if (Playing.Remove(voice)) Calls.Add("stop " + voice);
    }

    public void SetVoiceVolume(int voice, float volume) => Volumes[voice] = volume;

    public void Sync() => Syncs++;
}
