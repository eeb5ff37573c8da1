using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The particle emitters the effects are made of: sparks, flashes, flames, smoke, blood, motes rising
/// for heals and blessings, sinking for curses, ripples on the ground and drifting fog. Each adds one
/// <see cref="ParticleSystem"/> to an object (a child when <paramref name="name"/> is given) and answers it.
/// </summary>
public static class ParticleLooks
{
    private static ParticleSystem Add(GameObject on, string? name)
    {
        var host = name == null ? on : new GameObject(name, on.Transform) { Layer = on.Layer };
        return host.AddComponent<ParticleSystem>();
    }

    /// <summary>A system added to a live object woke with the defaults: start it again as set up.</summary>
    private static ParticleSystem Ready(ParticleSystem ps)
    {
        if (ps.playOnAwake && ps.IsActiveAndEnabled) ps.Play();
        return ps;
    }

    /// <summary>Raises a named emitter's own object (a child) above its parent.</summary>
    private static void Lift(ParticleSystem ps, GameObject on, float y)
    {
        if (ps.GameObject != on) ps.Transform.LocalPosition += new Vector3(0f, y, 0f);
    }

    private static Color Clear(Color c) => c.WithAlpha(0f);

    /// <summary>A system that throws <paramref name="count"/> particles out at once and stops.</summary>
    private static ParticleSystem Burst(GameObject on, string? name, int count, float duration = 0.1f)
    {
        var ps = Add(on, name);
        ps.looping = false;
        ps.duration = duration;
        ps.rate = 0f;
        ps.burst = count;
        ps.maxParticles = count;
        return ps;
    }

    /// <summary>A system that emits <paramref name="rate"/> particles a second, held to <paramref name="max"/> alive.</summary>
    private static ParticleSystem Stream(GameObject on, string? name, float rate, int max, bool looping = true, float duration = 1f)
    {
        var ps = Add(on, name);
        ps.looping = looping;
        ps.duration = duration;
        ps.rate = rate;
        ps.maxParticles = max;
        return ps;
    }

    /// <summary>Hot sparks thrown out at once, drawn out along their flight, falling a little.</summary>
    public static ParticleSystem Sparks(GameObject on, Color color, int count = 18, float speed = 3.5f, float size = 0.07f, string? name = "Sparks")
    {
        var ps = Burst(on, name, count);
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.05f;
        ps.speed = speed;
        ps.speedSpread = 0.5f;
        ps.lifetime = 0.4f;
        ps.lifetimeSpread = 0.4f;
        ps.gravity = 0.5f;
        ps.drag = 2.5f;
        ps.startSize = size;
        ps.endSize = size * 0.4f;
        ps.startColor = Color.Lerp(color, Color.White, 0.5f);
        ps.endColor = Clear(color);
        ps.alignment = ParticleAlignment.Stretched;
        ps.stretch = 0.07f;
        return Ready(ps);
    }

    /// <summary>One bright flash that swells and fades.</summary>
    public static ParticleSystem Flash(GameObject on, Color color, float size = 0.8f, float life = 0.22f, string? name = "Flash")
    {
        var ps = Burst(on, name, 1, 0.05f);
        ps.shape = ParticleShape.Point;
        ps.speed = 0f;
        ps.lifetime = life;
        ps.lifetimeSpread = 0f;
        ps.sizeSpread = 0f;
        ps.startSize = size * 0.6f;
        ps.endSize = size * 1.3f;
        ps.startColor = color;
        ps.endColor = Clear(color);
        return Ready(ps);
    }

    /// <summary>
    /// Flames licking up from a base of <paramref name="radius"/>: tapered tongues drawn out along their
    /// rise, orange at the root and red and gone at the tips. Each tongue is faint, so where they crowd
    /// they add up to yellow, never to white. <paramref name="covering"/> flames cover what is behind
    /// instead of adding to it, so they stay orange over pale ground (the bright move marks) where added
    /// light would run to cream.
    /// </summary>
    public static ParticleSystem Flames(GameObject on, float radius = 0.25f, float height = 1f, float rate = 55f, bool looping = true, float duration = 1f, string? name = "Flames", bool covering = false)
    {
        var ps = Stream(on, name, rate, (int)(rate * 1.2f) + 8, looping, duration);
        ps.shape = ParticleShape.Cone;
        ps.shapeRadius = radius;
        ps.coneAngle = 10f;
        ps.speed = 0.3f * height;
        ps.startVelocity = new Vector3(0f, 1.3f * height, 0f);
        ps.lifetime = 0.6f;
        ps.lifetimeSpread = 0.35f;
        ps.drag = 0.7f;
        ps.startSize = radius * 1.9f;
        ps.endSize = radius * 0.4f;
        ps.sizeSpread = 0.3f;
        // A dense fire stacks more tongues on each pixel: each is fainter, so the heart stays yellow.
        float alpha = Math.Clamp(17f / MathF.Max(1f, rate), 0.2f, 0.55f);
        ps.startColor = new Color(1f, 0.4f, 0.06f, alpha);
        ps.endColor = new Color(0.7f, 0.07f, 0f, 0f);
        ps.alignment = ParticleAlignment.Stretched;
        ps.stretch = 0.18f;
        ps.spot = ParticleSpot.Flame;
        ps.prewarm = looping;
        if (covering)
        {
            // Covering tongues do not add up, so each is denser; yellow-orange at the root, red at the tip.
            ps.blend = ParticleBlend.Alpha;
            ps.startColor = new Color(1f, 0.55f, 0.1f, Math.Clamp(alpha * 1.8f, 0.4f, 0.8f));
            ps.endColor = new Color(0.8f, 0.13f, 0f, 0f);
        }
        return Ready(ps);
    }

    /// <summary>
    /// Flame cards rising from a base of <paramref name="radius"/>: each a whole tongue of fire with its
    /// own white-yellow heart, orange body and red tip, reddening and shrinking as it rises. Blended over
    /// what is behind, so it stays fire-coloured over pale ground and never adds up to cream.
    /// </summary>
    public static ParticleSystem FlameCards(GameObject on, float radius = 0.4f, float height = 1f, float rate = 16f, float duration = 0.8f, string? name = "FlameCards")
    {
        var ps = Stream(on, name, rate, (int)(rate * 1.1f) + 4, looping: false, duration);
        Lift(ps, on, height * 0.35f);
        ps.shape = ParticleShape.Circle;
        ps.shapeRadius = radius;
        ps.speed = 0f;
        ps.startVelocity = new Vector3(0f, 0.9f * height, 0f);
        ps.lifetime = 0.7f;
        ps.lifetimeSpread = 0.3f;
        ps.drag = 0.4f;
        ps.startSize = height;
        ps.endSize = height * 0.4f;
        ps.sizeSpread = 0.3f;
        ps.fadeIn = 0.12f;
        ps.startColor = new Color(1f, 1f, 1f, 0.95f);
        ps.endColor = new Color(1f, 0.5f, 0.38f, 0f);
        ps.blend = ParticleBlend.Alpha;
        ps.spot = ParticleSpot.Blaze;
        return Ready(ps);
    }

    /// <summary>Grey smoke rising, spreading and thinning, drifting with the wind.</summary>
    public static ParticleSystem Smoke(GameObject on, float radius = 0.2f, float rate = 7f, Color? tone = null, bool looping = true, float duration = 1f, string? name = "Smoke")
    {
        var c = tone ?? new Color(0.32f, 0.31f, 0.3f, 0.42f);
        var ps = Stream(on, name, rate, (int)(rate * 4f) + 6, looping, duration);
        ps.shape = ParticleShape.Cone;
        ps.shapeRadius = radius;
        ps.coneAngle = 15f;
        ps.speed = 0.2f;
        ps.startVelocity = new Vector3(0.18f, 0.75f, 0.05f);
        ps.lifetime = 3.2f;
        ps.lifetimeSpread = 0.25f;
        ps.drag = 0.15f;
        ps.startSize = radius * 2f;
        ps.endSize = radius * 8f;
        ps.spin = 25f;
        ps.fadeIn = 0.18f;
        ps.startColor = c;
        ps.endColor = Clear(Color.Lerp(c, new Color(0.5f, 0.5f, 0.52f), 0.5f));
        ps.blend = ParticleBlend.Alpha;
        ps.prewarm = looping;
        return Ready(ps);
    }

    /// <summary>A few glowing embers carried up and drifting.</summary>
    public static ParticleSystem Embers(GameObject on, float radius = 0.3f, float rate = 6f, string? name = "Embers")
    {
        var ps = Add(on, name);
        ps.rate = rate;
        ps.maxParticles = (int)(rate * 3f) + 4;
        ps.shape = ParticleShape.Cone;
        ps.shapeRadius = radius;
        ps.coneAngle = 30f;
        ps.speed = 0.5f;
        ps.startVelocity = new Vector3(0.1f, 1.3f, 0f);
        ps.lifetime = 1.8f;
        ps.lifetimeSpread = 0.4f;
        ps.drag = 0.5f;
        ps.startSize = 0.05f;
        ps.endSize = 0.02f;
        ps.startColor = new Color(1f, 0.7f, 0.25f, 1f);
        ps.endColor = new Color(1f, 0.25f, 0.05f, 0f);
        ps.alignment = ParticleAlignment.Stretched;
        ps.stretch = 0.05f;
        ps.prewarm = true;
        return Ready(ps);
    }

    /// <summary>
    /// Cinders breathed up from a pool of lava in <paramref name="tone"/>: a few small glowing motes that
    /// rise slowly, drift and fade out well above it; always there (prewarmed).
    /// </summary>
    public static ParticleSystem Cinders(GameObject on, Color tone, string? name = "Cinders")
    {
        var ps = Stream(on, name, rate: 4f, max: 14);
        ps.shape = ParticleShape.Circle;
        ps.shapeRadius = 0.5f;
        ps.speed = 0.15f;
        ps.startVelocity = new Vector3(0.12f, 0.9f, 0.05f);
        ps.lifetime = 2.6f;
        ps.lifetimeSpread = 0.35f;
        ps.drag = 0.2f;
        ps.startSize = 0.13f;
        ps.endSize = 0.04f;
        ps.sizeSpread = 0.3f;
        ps.fadeIn = 0.1f;
        ps.startColor = Color.Lerp(tone, new Color(1f, 0.85f, 0.4f), 0.5f).WithAlpha(1f);
        ps.endColor = tone.WithAlpha(0f);
        ps.prewarm = true;
        return Ready(ps);
    }

    /// <summary>Dark drops thrown out and falling: blood from a wound.</summary>
    public static ParticleSystem Blood(GameObject on, int count = 22, float speed = 2.4f, string? name = "Blood")
    {
        var ps = Burst(on, name, count);
        ps.shape = ParticleShape.Hemisphere;
        ps.shapeRadius = 0.08f;
        ps.speed = speed;
        ps.speedSpread = 0.6f;
        ps.lifetime = 0.7f;
        ps.lifetimeSpread = 0.3f;
        ps.gravity = 1f;
        ps.drag = 0.6f;
        ps.startSize = 0.09f;
        ps.endSize = 0.05f;
        ps.startColor = new Color(0.55f, 0.02f, 0.03f, 1f);
        ps.endColor = new Color(0.3f, 0f, 0.01f, 0f);
        ps.blend = ParticleBlend.Alpha;
        ps.alignment = ParticleAlignment.Stretched;
        ps.stretch = 0.04f;
        return Ready(ps);
    }

    /// <summary>Soft motes rising from a circle of <paramref name="radius"/>: heals (green), blessings (gold).</summary>
    public static ParticleSystem Rising(GameObject on, Color color, float radius = 0.5f, float rate = 45f, float duration = 0.9f, bool looping = false, string? name = "Motes")
    {
        var ps = Stream(on, name, rate, (int)(rate * 1.6f) + 8, looping, duration);
        ps.shape = ParticleShape.Circle;
        ps.shapeRadius = radius;
        ps.coneAngle = 6f;
        ps.speed = 0.4f;
        ps.startVelocity = new Vector3(0f, 1.1f, 0f);
        ps.lifetime = 1.1f;
        ps.lifetimeSpread = 0.3f;
        ps.drag = 0.3f;
        ps.startSize = 0.16f;
        ps.endSize = 0.04f;
        ps.fadeIn = 0.15f;
        ps.startColor = color;
        ps.endColor = Clear(Color.Lerp(color, Color.White, 0.4f));
        return Ready(ps);
    }

    /// <summary>Motes sinking onto a circle from above: curses and weakness.</summary>
    public static ParticleSystem Sinking(GameObject on, Color color, float radius = 0.5f, float rate = 35f, float duration = 0.9f, bool looping = false, string? name = "Sinking")
    {
        var ps = Rising(on, color, radius, rate, duration, looping, name);
        Lift(ps, on, 1.7f);
        ps.startVelocity = new Vector3(0f, -1.2f, 0f);
        ps.speed = 0.15f;
        ps.blend = ParticleBlend.Alpha;
        ps.startSize = 0.2f;
        ps.endSize = 0.1f;
        return Ready(ps);
    }

    /// <summary>A ripple on the ground that widens from the centre to <paramref name="radius"/> and fades.</summary>
    public static ParticleSystem Ripple(GameObject on, Color color, float radius = 1f, int waves = 1, float life = 0.7f, string? name = "Ripple")
    {
        var ps = Add(on, name);
        ps.looping = waves > 1;
        ps.duration = life * 0.6f;
        ps.rate = 0f;
        ps.burst = 1;
        ps.maxParticles = Math.Max(1, waves + 1);
        ps.shape = ParticleShape.Point;
        ps.speed = 0f;
        ps.lifetime = life;
        ps.lifetimeSpread = 0f;
        ps.sizeSpread = 0f;
        ps.startSize = radius * 0.3f;
        ps.endSize = radius * 2.2f;
        ps.startColor = color;
        ps.endColor = Clear(color);
        ps.alignment = ParticleAlignment.Ground;
        Lift(ps, on, 0.05f);
        return Ready(ps);
    }

    /// <summary>
    /// The marker under a unit: one soft disc lying on the ground, of <paramref name="radius"/>, that
    /// follows its unit; its <see cref="ParticleSystem.color"/> is the side's colour. Even and quiet, so
    /// the side reads at a glance without hiding the tile or shimmering under every figure.
    /// </summary>
    public static ParticleSystem UnitRing(GameObject on, float radius, string? name)
    {
        var ps = Add(on, name);
        ps.looping = true;
        ps.duration = 1f;
        ps.rate = 0f;
        ps.burst = 1;
        ps.maxParticles = 1;
        ps.shape = ParticleShape.Point;
        ps.speed = 0f;
        ps.speedSpread = 0f;
        ps.lifetime = 1e6f;
        ps.lifetimeSpread = 0f;
        ps.sizeSpread = 0f;
        ps.startSize = ps.endSize = radius * 2f;
        ps.startColor = ps.endColor = new Color(1f, 1f, 1f, 0.75f);
        ps.blend = ParticleBlend.Alpha;
        ps.alignment = ParticleAlignment.Ground;
        ps.spot = ParticleSpot.Disc;
        ps.worldSpace = false;
        return Ready(ps);
    }

    /// <summary>A lantern's soft warm halo: a few large additive glows that swell and fade in turn, lit from the first frame.</summary>
    public static ParticleSystem LanternHalo(GameObject on, string? name = null)
    {
        var ps = Stream(on, name, rate: 1.2f, max: 3);
        ps.shape = ParticleShape.Point;
        ps.speed = 0f;
        ps.speedSpread = 0f;
        ps.lifetime = 2.4f;
        ps.lifetimeSpread = 0.1f;
        ps.sizeSpread = 0.1f;
        ps.startSize = 1.9f;
        ps.endSize = 2.1f;
        ps.fadeIn = 0.4f;
        ps.startColor = new Color(1f, 0.62f, 0.24f, 0.32f);
        ps.endColor = new Color(1f, 0.55f, 0.2f, 0f);
        ps.blend = ParticleBlend.Additive;
        ps.prewarm = true;
        return Ready(ps);
    }

    /// <summary>
    /// A char mark of about <paramref name="size"/> lying on the ground: a few soft soot blotches, turned
    /// and offset at random, so it is darkest in the middle with a ragged edge; the blotches thin away one
    /// after another over <paramref name="seconds"/>.
    /// </summary>
    public static ParticleSystem Scorch(GameObject on, float size, float seconds, string? name = null)
    {
        var ps = Burst(on, name, ScorchBlotches, duration: 0.05f);
        ps.shape = ParticleShape.Cone;
        ps.coneAngle = 0f;
        ps.shapeRadius = size * 0.22f;
        ps.speed = 0f;
        ps.speedSpread = 0f;
        ps.lifetime = MathF.Max(0.1f, seconds);
        ps.lifetimeSpread = ScorchLifeSpread;
        ps.sizeSpread = 0.35f;
        ps.startSize = size * 0.6f;
        ps.endSize = size * 0.66f;
        ps.spin = 4f;
        // Brown-black soot: the overlap of blotches makes the dark heart, a lone one the brown rim.
        ps.startColor = new Color(0.07f, 0.05f, 0.035f, 0.42f);
        ps.endColor = new Color(0.12f, 0.09f, 0.06f, 0f);
        ps.blend = ParticleBlend.Alpha;
        ps.alignment = ParticleAlignment.Ground;
        return Ready(ps);
    }

    /// <summary>Soot blotches a scorch is laid in.</summary>
    public const int ScorchBlotches = 6;

    /// <summary>How much a scorch blotch's life varies either way, as a share of the scorch's seconds.</summary>
    public const float ScorchLifeSpread = 0.12f;

    /// <summary>A puff of coloured cloud (poison, dust) that swells and thins.</summary>
    public static ParticleSystem Puff(GameObject on, Color color, float radius = 0.5f, int count = 14, string? name = "Puff")
    {
        var ps = Burst(on, name, count);
        ps.shape = ParticleShape.Hemisphere;
        ps.shapeRadius = radius * 0.4f;
        ps.speed = radius * 1.4f;
        ps.startVelocity = new Vector3(0f, 0.3f, 0f);
        ps.lifetime = 1.1f;
        ps.lifetimeSpread = 0.3f;
        ps.drag = 2f;
        ps.startSize = radius * 0.7f;
        ps.endSize = radius * 1.6f;
        ps.spin = 40f;
        ps.fadeIn = 0.1f;
        ps.startColor = color;
        ps.endColor = Clear(color);
        ps.blend = ParticleBlend.Alpha;
        return Ready(ps);
    }

    /// <summary>
    /// Slow banks of mist that drift and never quite settle; always there (prewarmed). A few big soft
    /// particles rather than many: on a software renderer a patch costs what it covers. Each fades out
    /// below its middle and does not turn, so the ground never cuts it with a straight edge.
    /// </summary>
    public static ParticleSystem Fog(GameObject on, Color color, float radius = 2f, string? name = null)
    {
        var ps = Stream(on, name, 0.23f, 3);
        ps.shape = ParticleShape.Cone;
        ps.shapeRadius = radius;
        ps.coneAngle = 80f;
        ps.speed = 0.06f;
        ps.startVelocity = new Vector3(0.12f, 0.02f, 0.04f);
        ps.lifetime = 9f;
        ps.lifetimeSpread = 0.1f;
        ps.startSize = radius * 1.05f;
        ps.endSize = radius * 1.25f;
        ps.spin = 0f;
        ps.spot = ParticleSpot.Bank;
        ps.fadeIn = 0.35f;
        ps.startColor = color;
        ps.endColor = Clear(color);
        ps.blend = ParticleBlend.Alpha;
        ps.prewarm = true;
        return Ready(ps);
    }
}
