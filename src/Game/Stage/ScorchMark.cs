using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

/// <summary>
/// Leaves a dark scorch on the ground where a fire burst lands, on an object of its own so it outlasts
/// the burst, and lets it fade over <see cref="fadeSeconds"/>. Dressing only: the tile's rules never
/// hear of it (burning ground as a rule shows through its own lasting effect).
/// </summary>
public class ScorchMark : Component
{
    public const string MarkName = "Scorch";

    /// <summary>Game seconds from the burst until the mark is gone: about a turn of the other side.</summary>
    public float fadeSeconds = 14f;

    /// <summary>Width of the mark on the ground, in design tile units.</summary>
    public float size = 2.2f;

    protected override void Start()
    {
        var mark = new GameObject(MarkName);
        mark.Transform.Position = Transform.Position + new Vector3(0f, 0.035f, 0f);
        mark.Transform.LocalScale = Transform.LocalScale;
        var ps = mark.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.duration = 0.05f;
        ps.rate = 0f;
        ps.burst = 1;
        ps.maxParticles = 1;
        ps.shape = ParticleShape.Point;
        ps.speed = 0f;
        ps.speedSpread = 0f;
        ps.lifetime = MathF.Max(0.1f, fadeSeconds);
        ps.lifetimeSpread = 0f;
        ps.sizeSpread = 0f;
        ps.startSize = size;
        ps.endSize = size * 1.05f;
        ps.spin = 40f;
        // Soot black with a brown rim from the soft spot; it holds dark for most of its life, then goes.
        ps.startColor = new Color(0.05f, 0.035f, 0.03f, 0.78f);
        ps.endColor = new Color(0.09f, 0.07f, 0.05f, 0f);
        ps.blend = ParticleBlend.Alpha;
        ps.alignment = ParticleAlignment.Ground;
        if (ps.playOnAwake && ps.IsActiveAndEnabled) ps.Play();
        mark.AddComponent<EffectLifetime>().lifetime = ps.lifetime + 0.1f;
    }
}
