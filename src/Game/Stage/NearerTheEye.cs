using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

/// <summary>
/// Brings an effect shown at a unit's aim point (inside its body) nearer the camera as it starts, along
/// the line of sight: it stays where it was on screen, but in front of the body, which otherwise hides
/// most of its sparks, flash and blood.
/// </summary>
public class NearerTheEye : Component
{
    /// <summary>How far, in world units on the battle's 2.5-unit tiles (scaled with them).</summary>
    public float distance = 1.2f;
    /// <summary>
    /// How much larger it is drawn there: its sparks and drops were a pixel or two across from the
    /// battle's height (a particle system grows with its object).
    /// </summary>
    public float grow = 1.5f;

    protected override void Start()
    {
        if (Camera.Main is not { } cam) return;
        var at = Transform.Position;
        var toEye = cam.Transform.Position - at;
        float far = toEye.Length();
        if (!(far > 1e-3f)) return;
        float scale = Math.Clamp(Hexmarch.Game.Battle.Map.GridManager.GetTileSize() / 2.5f, 0.3f, 3f);
        // Never past halfway to the eye.
        Transform.Position = at + toEye / far * MathF.Min(distance * scale, far * 0.5f);
        Transform.LocalScale *= grow;
    }
}
