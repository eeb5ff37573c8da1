using Hexmarch.Platform;

namespace Hexmarch.Game.Tests.Audio;

/// <summary>A sound backend that writes down the clips it was asked to play, and at which volume.</summary>
internal sealed class HeardSounds : IAudioOutput, IDisposable
{
    public readonly List<string> Played = new();
    public readonly List<float> PlayedVolumes = new();
    public readonly HashSet<int> Sounding = new();

    public HeardSounds() => AudioOut.Output = this;

    public void Dispose() => AudioOut.Output = null;

    public int Count(string clip) => Played.Count(p => p == clip);

    public void PlayVoice(int voice, AudioClip clip, float volume, bool loop)
    {
        Played.Add(clip.Name);
        PlayedVolumes.Add(volume);
        Sounding.Add(voice);
    }

    public void StopVoice(int voice) => Sounding.Remove(voice);

    public void SetVoiceVolume(int voice, float volume) { }

    public void Sync() { }
}
