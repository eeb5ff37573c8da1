using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>Where an emitter puts its new particles and which way they start moving.</summary>
public enum ParticleShape
{
    /// <summary>At the centre, in any direction.</summary>
    Point,
    /// <summary>Inside a ball of <see cref="ParticleSystem.shapeRadius"/>, outward.</summary>
    Sphere,
    /// <summary>Inside the upper half of that ball, outward and up.</summary>
    Hemisphere,
    /// <summary>Inside a disc of that radius on the object's x-z plane, up within <see cref="ParticleSystem.coneAngle"/>.</summary>
    Cone,
    /// <summary>On a circle of that radius on the object's x-z plane, up within the cone angle.</summary>
    Circle,
}

/// <summary>How a particle's quad faces.</summary>
public enum ParticleAlignment
{
    /// <summary>Towards the camera.</summary>
    Billboard,
    /// <summary>Lying flat on the ground (ripples, pools).</summary>
    Ground,
    /// <summary>Towards the camera, drawn out along its motion (sparks).</summary>
    Stretched,
}

public enum ParticleBlend
{
    /// <summary>Added onto what is behind: fire, sparks, glows.</summary>
    Additive,
    /// <summary>Covering what is behind by its alpha: smoke, blood, dust, fog.</summary>
    Alpha,
}

/// <summary>The picture each particle is drawn with.</summary>
public enum ParticleSpot
{
    /// <summary>A round spot fading from its middle: fire, smoke, sparks.</summary>
    Soft,
    /// <summary>A disc of even strength with a soft rim: markers lying on the ground.</summary>
    Disc,
    /// <summary>A band round a clear middle, soft on both edges.</summary>
    Ring,
    /// <summary>A tongue of flame: round at its root, tapering to a point ahead (along its flight when stretched).</summary>
    Flame,
    /// <summary>A soft cloud whose lower half fades away, so a bank resting on the ground shows no edge where the ground cuts it.</summary>
    Bank,
    /// <summary>
    /// A flame card drawn in its own colours: a white-yellow heart low in a tongue that turns orange and
    /// then red towards its tip. Upright and narrower than it is tall; the particle's colour tints it.
    /// </summary>
    Blaze,
}

/// <summary>One live particle, as the backend reads it.</summary>
public struct Particle
{
    /// <summary>World position, or the offset from the object when the system is not in world space.</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>The particle's own size factor (the system's sizes times a spread).</summary>
    public float SizeScale;
    /// <summary>Angle of the quad, radians.</summary>
    public float Spin;
    public float SpinSpeed;

    /// <summary>0 at birth to 1 at death.</summary>
    public readonly float Life01 => Lifetime > 0f ? MathX.Clamp01(Age / Lifetime) : 1f;
}

/// <summary>
/// A particle system: an emitter that puts out <see cref="rate"/> particles a second for
/// <see cref="duration"/> game seconds (over and over when <see cref="looping"/>) plus <see cref="burst"/>
/// at the start of every cycle. Each particle lives <see cref="lifetime"/> seconds, starts at
/// <see cref="speed"/> in the direction its <see cref="shape"/> gives, falls with <see cref="gravity"/>,
/// slows with <see cref="drag"/>, and changes size from <see cref="startSize"/> to <see cref="endSize"/>
/// and colour from <see cref="startColor"/> to <see cref="endColor"/> over its life. The backend draws a
/// system's particles in one batch, added (<see cref="ParticleBlend.Additive"/>) or alpha blended, tinted by
/// its material ("_TintColor" for "Particles/Additive"). It simulates in game time, headless too, with a
/// random stream of its own so it never moves the game's.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public const int MaxCapacity = 2048;

    public float duration = 1f;
    public bool looping = true;
    public bool playOnAwake = true;
    /// <summary>Particles a second while emitting.</summary>
    public float rate = 10f;
    /// <summary>Particles put out at once when each cycle starts.</summary>
    public int burst;
    public int maxParticles = 200;
    /// <summary>Seconds a particle lives, spread by <see cref="lifetimeSpread"/> (0 to 1) either way.</summary>
    public float lifetime = 1f;
    public float lifetimeSpread = 0.2f;
    /// <summary>Starting speed, spread by <see cref="speedSpread"/> (0 to 1) either way.</summary>
    public float speed = 1f;
    public float speedSpread = 0.3f;
    public ParticleShape shape = ParticleShape.Sphere;
    public float shapeRadius = 0.1f;
    /// <summary>Half-angle, degrees, of the cone the cone and circle shapes send particles up within.</summary>
    public float coneAngle = 25f;
    /// <summary>A velocity every particle starts with on top of its own (a drift, a rise).</summary>
    public Vector3 startVelocity;
    /// <summary>Times the world's gravity (9.81 down); negative rises.</summary>
    public float gravity;
    /// <summary>Share of its speed a particle loses each second.</summary>
    public float drag;
    public float startSize = 0.2f;
    public float endSize = 0.1f;
    /// <summary>Each particle's sizes are scaled by 1 ± this.</summary>
    public float sizeSpread = 0.25f;
    /// <summary>Tints every particle, those alive included (a ring that takes its side's colour at once).</summary>
    public Color color = Color.White;
    public Color startColor = Color.White;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Share of its life over which a particle fades in from clear (soft smoke), 0 for none.</summary>
    public float fadeIn;
    /// <summary>Spin speed, degrees a second, either way at random.</summary>
    public float spin;
    public ParticleBlend blend = ParticleBlend.Additive;
    public ParticleAlignment alignment = ParticleAlignment.Billboard;
    public ParticleSpot spot = ParticleSpot.Soft;
    /// <summary>Stretched particles: extra length per unit of speed.</summary>
    public float stretch = 0.08f;
    /// <summary>Live particles stay where they were born (trails) instead of moving with the object.</summary>
    public bool worldSpace = true;
    /// <summary>Starts as if it had already run for a particle's lifetime (fog, smoke that is already there).</summary>
    public bool prewarm;
    /// <summary>
    /// Share (0 to 1) by which each particle's size and strength waver, quickly and each at its own pace:
    /// flames that lick and a fire's light that flickers. 0 for none.
    /// </summary>
    public float flicker;

    private static uint _seedCounter;

    private Particle[] _particles = [];
    private int _count;
    private bool _emitting;
    private bool _playing;
    private float _elapsed;
    private float _pending;
    private uint _rng;

    public int ParticleCount => _count;

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Putting out particles (the cycle is running).</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => _emitting || _count > 0;

    /// <summary>Game seconds into the current cycle.</summary>
    public float Elapsed => _elapsed;

    /// <summary>The object's largest scale: emitters and particles grow with their object.</summary>
    public float Scale
    {
        get
        {
            Vector3 s = Vector3.Abs(Transform.LossyScale);
            float k = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            return k > 0f && float.IsFinite(k) ? k : 1f;
        }
    }

    protected override void Awake()
    {
        _rng = ++_seedCounter * 2654435761u ^ 0x5bd1e995u;
        if (playOnAwake) Play();
    }

    /// <summary>Starts again from the beginning, with no particles left from before.</summary>
    public void Play()
    {
        Wake();
        // Time it rested through before starting again is owed to nothing.
        _owed = 0f;
        _restedSince = -1;
        EnsureStorage();
        _count = 0;
        _playing = true;
        _emitting = true;
        _elapsed = 0f;
        _pending = 0f;
        _hasLastOrigin = false;
        if (burst > 0) Emit(burst);
        if (!prewarm) return;
        for (float t = 0f; t < lifetime * (1f + lifetimeSpread) && _playing; t += 0.1f) Simulate(0.1f);
    }

    /// <summary>Stops putting out particles; those alive live out their lives.</summary>
    public void Stop()
    {
        Wake();
        _playing = false;
        _emitting = false;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        Wake();
        _count = 0;
    }

    /// <summary>Puts out <paramref name="n"/> particles now (as many as there is room for).</summary>
    public void Emit(int n)
    {
        Wake();
        EnsureStorage();
        // Full (a ring's one disc at each new cycle): nothing to place, so nothing to work out.
        if (n <= 0 || _count >= _particles.Length) return;
        float scale = Scale;
        Vector3 origin = worldSpace ? Transform.Position : Vector3.Zero;
        Quaternion rotation = Transform.Rotation;
        for (int i = 0; i < n && _count < _particles.Length; i++)
        {
            ref Particle p = ref _particles[_count++];
            Spawn(ref p, origin, rotation, scale);
        }
    }

    /// <summary>The longest move in one step along which particles are laid; a longer one is a jump.</summary>
    public const float MaxSweep = 4f;

    private Vector3 _lastOrigin;
    private bool _hasLastOrigin;

    private void EmitAlong(int n, Vector3 from, Vector3 to, float seconds)
    {
        EnsureStorage();
        if (n <= 0 || _count >= _particles.Length) return;
        float scale = Scale;
        Quaternion rotation = Transform.Rotation;
        for (int i = 0; i < n && _count < _particles.Length; i++)
        {
            float t = (i + 1f) / n;
            ref Particle p = ref _particles[_count++];
            Spawn(ref p, Vector3.Lerp(from, to, t), rotation, scale);
            p.Age = MathF.Min((1f - t) * seconds, p.Lifetime * 0.99f);
        }
    }

    /// <summary>Moves the system on by game seconds: ages, moves and removes particles, and emits.</summary>
    public void Simulate(float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds)) return;
        seconds = MathF.Min(seconds, 0.25f);
        Age(seconds);
        if (!_playing) return;
        _elapsed += seconds;
        Vector3 now = Transform.Position;
        if (_emitting)
        {
            _pending += MathF.Max(0f, rate) * seconds;
            int n = (int)_pending;
            if (n > 0)
            {
                _pending -= n;
                // Left in the world as it moves, a step's particles are laid along the way it came (as old
                // as the moment each would have left): a fast shot's trail is a line at any frame rate,
                // not a row of clumps a frame's move apart. A jump is not a move: they go where it is.
                bool swept = worldSpace && _hasLastOrigin && Vector3.DistanceSquared(_lastOrigin, now) <= MaxSweep * MaxSweep;
                if (swept) EmitAlong(n, _lastOrigin, now, seconds);
                else Emit(n);
            }
        }
        _lastOrigin = now;
        _hasLastOrigin = true;
        if (_elapsed < duration || duration <= 0f && looping) return;
        if (looping)
        {
            _elapsed -= duration;
            if (burst > 0) Emit(burst);
        }
        else
        {
            _emitting = false;
            _playing = false;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_restedSince >= 0)
        {
            // The frames it rested through, up to the last one (this one runs below).
            double rested = Time.GameTime - dt - _restedSince;
            if (rested > 0) _owed = MathF.Min(_owed + (float)rested, CatchUpLimit);
            _restedSince = -1;
        }
        // A looping system tested against the view as one group (a unit's ring) holds still while out of
        // every view and catches up once seen: a crowd's far rings cost no particle work, and rest out of
        // the frame's hooks until seen. It draws only on its own random numbers, so the game's are the same
        // either way.
        if (looping && _playing && ViewGroup() is { } group && !group.InView)
        {
            if (dt > 0f && float.IsFinite(dt)) _owed = MathF.Min(_owed + dt, CatchUpLimit);
            RestUntilSeen(group);
            if (IsResting) _restedSince = Time.GameTime;
            return;
        }
        if (_owed > 0f)
        {
            for (float owed = _owed; owed > 0f; owed -= MaxStep) Simulate(MathF.Min(owed, MaxStep));
            _owed = 0f;
        }
        Simulate(dt);
        // Nothing that shows would change (a unit's marker in view): out of the frame's hooks until told
        // otherwise, catching up the time it rested when it wakes.
        if (Still())
        {
            Rest();
            if (IsResting) _restedSince = Time.GameTime;
        }
    }

    /// <summary>How long the particles of a system that rests as still must have left to live, in seconds.</summary>
    public const float StillFor = 600f;

    /// <summary>
    /// Whether moving on would change nothing that shows: a stopped system with no particles left (an
    /// effect waiting in its pool), or a looping one full of particles that neither move, turn, grow nor
    /// fade, none of which dies within <see cref="StillFor"/>. Its place, scale and colour are read as it is drawn.
    /// </summary>
    private bool Still()
    {
        if (!_playing && _count == 0) return true;
        if (!looping || !_playing || rate > 0f || _count < _particles.Length || gravity != 0f) return false;
        if (startSize != endSize || startColor != endColor || fadeIn > 0f || flicker > 0f) return false;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            if (p.Velocity != Vector3.Zero || p.SpinSpeed != 0f || !(p.Lifetime - p.Age > StillFor)) return false;
        }
        return true;
    }

    // The longest step one simulation takes, and the most time caught up at once: past one whole life of
    // its particles and one cycle, the system looks as it would have looked anyway.
    private const float MaxStep = 0.25f;
    private float CatchUpLimit => MathF.Min(5f, lifetime * (1f + lifetimeSpread) + duration);

    private float _owed;
    // The game time of the frame it began to rest in; negative when it does not.
    private double _restedSince = -1;
    private LodGroup? _viewGroup;
    private bool _viewGroupLooked;

    private LodGroup? ViewGroup()
    {
        // Its own flag only: the group sits on this object, which lives while this system is updated.
        if (!_viewGroupLooked || (_viewGroup != null && _viewGroup.Destroyed))
        {
            _viewGroupLooked = true;
            _viewGroup = GameObject.GetComponent<LodGroup>();
        }
        return _viewGroup != null && _viewGroup.Enabled ? _viewGroup : null;
    }

    /// <summary>Size of a particle now, in world units.</summary>
    public float SizeOf(in Particle p)
    {
        float size = MathX.Lerp(startSize, endSize, p.Life01) * p.SizeScale * Scale;
        return flicker > 0f ? size * (1f + Math.Min(flicker, 1f) * Waver(p) * 0.5f) : size;
    }

    /// <summary>Colour of a particle now (alpha faded in over <see cref="fadeIn"/>).</summary>
    public Color ColorOf(in Particle p)
    {
        float t = p.Life01;
        Color c = Color.Lerp(startColor, endColor, t) * color;
        if (fadeIn > 0f && t < fadeIn) c = c.WithAlpha(c.A * (t / fadeIn));
        if (flicker > 0f) c = c.WithAlpha(c.A * MathF.Max(0f, 1f + Math.Min(flicker, 1f) * Waver(p)));
        return c;
    }

    /// <summary>
    /// A particle's waver now, -1 to 1: two quick beats out of step, each particle at its own phase (its
    /// spin angle at birth), so that neighbours never pulse together.
    /// </summary>
    internal static float Waver(in Particle p)
    {
        float phase = p.Spin - p.SpinSpeed * p.Age;
        return 0.6f * MathF.Sin(p.Age * 17f + phase * 3f) + 0.4f * MathF.Sin(p.Age * 29f + phase * 7f);
    }

    /// <summary>Where a particle is in the world.</summary>
    public Vector3 WorldPosition(in Particle p) => worldSpace ? p.Position : Transform.Position + p.Position;

    private void EnsureStorage()
    {
        int capacity = Math.Clamp(maxParticles, 1, MaxCapacity);
        if (_particles.Length == capacity) return;
        var next = new Particle[capacity];
        _count = Math.Min(_count, capacity);
        Array.Copy(_particles, next, Math.Min(_particles.Length, _count));
        _particles = next;
    }

    private void Age(float dt)
    {
        Vector3 pull = new(0f, -9.81f * gravity * dt, 0f);
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        int live = 0;
        for (int i = 0; i < _count; i++)
        {
            Particle p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + pull) * keep;
            p.Position += p.Velocity * dt;
            p.Spin += p.SpinSpeed * dt;
            _particles[live++] = p;
        }
        _count = live;
    }

    private void Spawn(ref Particle p, Vector3 origin, Quaternion rotation, float scale)
    {
        Vector3 offset, dir;
        float r = shapeRadius * scale;
        switch (shape)
        {
            case ParticleShape.Point:
                offset = Vector3.Zero;
                dir = RandomDirection();
                break;
            case ParticleShape.Hemisphere:
                dir = RandomDirection();
                dir.Y = MathF.Abs(dir.Y);
                offset = dir * r * MathF.Cbrt(Next01());
                break;
            case ParticleShape.Cone:
            case ParticleShape.Circle:
            {
                float a = Next01() * MathF.Tau;
                float d = shape == ParticleShape.Circle ? r : r * MathF.Sqrt(Next01());
                offset = new Vector3(MathF.Cos(a) * d, 0f, MathF.Sin(a) * d);
                float tilt = coneAngle * MathX.Deg2Rad * MathF.Sqrt(Next01()), b = Next01() * MathF.Tau;
                dir = new Vector3(MathF.Sin(tilt) * MathF.Cos(b), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(b));
                break;
            }
            default:
                dir = RandomDirection();
                offset = dir * r * MathF.Cbrt(Next01());
                break;
        }
        offset = Vector3.Transform(offset, rotation);
        dir = Vector3.Transform(dir, rotation);
        p.Position = origin + offset;
        p.Velocity = dir * (speed * Spread(speedSpread)) * scale + startVelocity * scale;
        p.Age = 0f;
        p.Lifetime = MathF.Max(0.01f, lifetime * Spread(lifetimeSpread));
        p.SizeScale = Spread(sizeSpread);
        p.Spin = Next01() * MathF.Tau;
        p.SpinSpeed = spin * MathX.Deg2Rad * (Next01() * 2f - 1f);
    }

    private float Spread(float amount) => MathF.Max(0f, 1f + (Next01() * 2f - 1f) * Math.Clamp(amount, 0f, 1f));

    private Vector3 RandomDirection()
    {
        float z = Next01() * 2f - 1f, a = Next01() * MathF.Tau, s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(a), z, s * MathF.Sin(a));
    }

    // A small stream of its own (xorshift32): effects never draw on the game's random numbers.
    private float Next01()
    {
        uint x = _rng == 0 ? 0x9E3779B9u : _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
