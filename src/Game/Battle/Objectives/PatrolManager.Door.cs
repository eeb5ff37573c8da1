using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Objectives;

/// <summary>One clip of a door's animation: its name, length in seconds and whether it repeats.</summary>
public class DoorClip
{
    public string name = "";
    public float length = 1f;
    public bool loop;
}

/// <summary>
/// The clip player of the door a patrol comes through: clips by name, one playing at a time, played at
/// once (replacing what plays) or queued after the current one. The door's look follows the clip
/// playing; the patrol only needs the names and lengths.
/// </summary>
public class DoorAnimation : Component
{
    public List<DoorClip> clips = new();

    /// <summary>The clip playing, "" when the door is still.</summary>
    [NotCopied] public string playing = "";
    /// <summary>Seconds into the clip playing.</summary>
    [NotCopied] public float playTime;
    /// <summary>Clips waiting for the current one to end, in order.</summary>
    [NotCopied] public List<string> queued = new();

    public DoorClip? GetClip(string clipName) => clips.Find(c => c != null && c.name == clipName);

    /// <summary>The clip's length in seconds; 0 when the door has no such clip.</summary>
    public float GetClipLength(string clipName) => GetClip(clipName)?.length ?? 0f;

    public bool IsPlaying(string clipName) => playing == clipName;

    /// <summary>Plays the clip now, dropping what played and what was queued.</summary>
    public void Play(string clipName)
    {
        queued.Clear();
        Begin(clipName);
    }

    /// <summary>Plays the clip once the current one has ended (at once when nothing plays).</summary>
    public void PlayQueued(string clipName)
    {
        if (playing == "") Begin(clipName);
        else queued.Add(clipName);
    }

    private void Begin(string clipName)
    {
        if (GetClip(clipName) == null)
        {
            Log.Write("Error - door " + GameObject.Name + " has no clip \"" + clipName + "\"");
            playing = "";
            playTime = 0f;
            return;
        }
        playing = clipName;
        playTime = 0f;
    }

    protected override void Update()
    {
        if (playing == "") return;
        var clip = GetClip(playing);
        if (clip == null)
        {
            playing = "";
            return;
        }
        playTime += Time.DeltaTime;
        if (playTime < clip.length) return;
        if (queued.Count > 0)
        {
            string next = queued[0];
            queued.RemoveAt(0);
            Begin(next);
        }
        else if (clip.loop) playTime -= clip.length > 0f ? clip.length : playTime;
        else playing = "";
    }
}
