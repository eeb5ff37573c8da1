using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

/// <summary>
/// On a figure too big to lie within its cell however it falls (a broad chief, a general with its
/// standard, a giant): as its fall plays, the figure shrinks a little, about its feet, so the corpse keeps
/// to its own tile. Idle once it has shrunk, and out of the frame's hooks until a fall begins: a crowd's
/// big figures cost the frame nothing while they stand.
/// </summary>
public sealed class CorpseFit : Component
{
    /// <summary>The share of its size the corpse keeps, 0.7 to 1.</summary>
    public float shrink = 1f;

    /// <summary>Seconds the shrink takes, about as long as the fall.</summary>
    public const float Seconds = 1f;

    [NotCopied] private ClipAnimation? _clips;
    [NotCopied] private Vector3 _standing;
    [NotCopied] private float _done = -1f;

    protected override void Update()
    {
        if (!(shrink < 1f))
        {
            Enabled = false;
            return;
        }
        // The unit sets up its clip players after the figure is built.
        if (_clips == null || !_clips.IsAlive())
        {
            _clips = GetComponent<ClipAnimation>();
            if (_clips != null) _clips.ClipBegun += OnClipBegun;
        }
        if (_clips == null) return;
        if (_done < 0f)
        {
            if (!Falling(_clips))
            {
                // A fall told but not yet weighed in (a cross-fade starts at nothing) is looked at again next frame.
                if (!_fallBegun) Rest();
                return;
            }
            _done = 0f;
            _standing = Transform.LocalScale;
        }
        _done = MathF.Min(Seconds, _done + MathF.Max(0f, Time.DeltaTime));
        float k = _done / Seconds;
        k = k * k * (3f - 2f * k);
        Transform.LocalScale = _standing * (1f + (MathF.Max(0.7f, shrink) - 1f) * k);
        if (_done >= Seconds) Enabled = false;
    }

    [NotCopied] private bool _fallBegun;

    private void OnClipBegun(ClipState state)
    {
        if (state.Clip.motion != ClipMotion.Fall) return;
        _fallBegun = true;
        Wake();
    }

    private static bool Falling(ClipAnimation clips)
    {
        // Indexed: a frame of waiting figures allocates nothing.
        var states = clips.States;
        for (int i = 0; i < states.Count; i++)
            if (states[i] is var s && s.Playing && s.weight > 0f && s.Clip.motion == ClipMotion.Fall) return true;
        return false;
    }
}
