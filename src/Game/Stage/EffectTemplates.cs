using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Stage;

/// <summary>Removes its object a while after it starts: muzzle flashes, impacts and other passing effects.</summary>
public class EffectLifetime : Component
{
    public float lifetime = 2f;

    protected override void Start() => Destroy(GameObject, Math.Max(0f, lifetime));
}

/// <summary>
/// The code-built effect templates: the projectiles of the ranged units (arrow, fire bolt, magic
/// missile, beam, and a spell that just waits at its caster), their launch and impact effects, the
/// pick-ups (gold, potions, an item, a harmful one, an area blessing, points) and the battle effects
/// under "InstantiatedEffects/". Each registers under its path unless content already supplied one.
/// </summary>
public static class EffectTemplates
{
    public const string ArrowPath = "Projectiles/Arrow";
    public const string FireBoltPath = "Projectiles/FireBolt";
    public const string MagicMissilePath = "Projectiles/MagicMissile";
    public const string BeamPath = "Projectiles/Beam";
    public const string SpellPath = "Projectiles/Spell";

    public const string ArrowHitPath = "Effects/ArrowHit";
    public const string FireCastPath = "Effects/FireCast";
    public const string FireHitPath = "Effects/FireHit";
    /// <summary>A fire bolt that missed, where it lands: a splash of flame and smoke, and a char on the ground under it.</summary>
    public const string FireMissPath = "Effects/FireMiss";
    public const string ArcaneCastPath = "Effects/ArcaneCast";
    public const string ArcaneHitPath = "Effects/ArcaneHit";
    public const string BeamHitPath = "Effects/BeamHit";
    public const string SpellCastPath = "Effects/SpellCast";
    public const string SpellHitPath = "Effects/SpellHit";
    public const string PickupSparklePath = "Effects/PickupSparkle";
    public const string PoisonPuffPath = "Effects/PoisonPuff";
    /// <summary>A blow landing: a flash, sparks and a few drops; the battle interface's impact effect.</summary>
    public const string HitImpactPath = "Effects/HitImpact";
    /// <summary>Blood thrown out as a bleeder dies; the battle interface's blood effect.</summary>
    public const string BloodSprayPath = "Effects/BloodSpray";

    public const string GoldPath = "Collectibles/Gold";
    public const string LifePotionPath = "Collectibles/LifePotion";
    public const string APPotionPath = "Collectibles/APPotion";
    public const string AmuletPath = "Collectibles/Amulet";
    public const string PoisonSporesPath = "Collectibles/PoisonSpores";
    public const string WarBannerPath = "Collectibles/WarBanner";
    public const string TomePath = "Collectibles/Tome";
    /// <summary>Every code-built pick-up, for scenes that scatter or drop them.</summary>
    public const string CollectibleListPath = "PrefabList/CollectibleListPrefab";

    public const string PanicPath = "InstantiatedEffects/Panic";
    public const string BerserkPath = "InstantiatedEffects/Berserk";
    public const string BloodObjPath = "InstantiatedEffects/Blood Obj";
    public const string SacredGroundPath = "InstantiatedEffects/sacredGround";

    /// <summary>Unit templates by name and the projectile each fires.</summary>
    private static readonly Dictionary<string, string> ProjectileByUnit = new(StringComparer.Ordinal)
    {
        ["Archer"] = ArrowPath,
        ["Raider Archer"] = ArrowPath,
        ["Ranger"] = ArrowPath,
        ["Pyromancer"] = FireBoltPath,
        ["Raider Shaman"] = MagicMissilePath,
        ["Stone Priest"] = BeamPath,
    };

    /// <summary>Damage type of sorcery in the damage table: an unnamed caster fires magic missiles.</summary>
    private const int ArcaneDamageType = 3;

    private const string UnitPathPrefix = "Units/";

    /// <summary>
    /// Registers every template not already registered, then gives each ranged unit template that has no
    /// projectile the one of its kind. Safe to call again (each battle scene may).
    /// </summary>
    public static void RegisterAll()
    {
        // Launch and impact effects first: the projectiles point at them.
        Register(ArrowHitPath, () => Passing("ArrowHit", 0.8f, o =>
        {
            // Sized for the battle's 2.5-unit tiles seen from its height: smaller, a landing is a few
            // pixels that the eye never finds.
            ParticleLooks.Sparks(o, new Color(0.85f, 0.72f, 0.5f, 1f), 14, 2.6f, 0.09f);
            // The dust is what shows a miss on grass: a puff wide enough to find at the battle's distance.
            ParticleLooks.Puff(o, new Color(0.52f, 0.45f, 0.34f, 0.7f), 0.85f, 12, "Dust");
        }));
        Register(FireCastPath, () => Passing("FireCast", 0.8f, o =>
        {
            ParticleLooks.Flash(o, new Color(1f, 0.6f, 0.15f, 0.9f), 0.6f);
            ParticleLooks.Sparks(o, new Color(1f, 0.55f, 0.1f, 1f), 8, 1.8f);
        }));
        Register(FireHitPath, () => OnBody("FireHit", 2.6f, o =>
        {
            // Fire lands on any ground, the pale move marks too: its flash and flames cover rather than add.
            ParticleLooks.Flash(o, new Color(1f, 0.58f, 0.14f, 0.8f), 1.6f, 0.3f).blend = ParticleBlend.Alpha;
            ParticleLooks.FlameCards(o, 0.3f, 1.1f, 18f, duration: 0.6f);
            ParticleLooks.Sparks(o, new Color(1f, 0.5f, 0.1f, 1f), 22, 4f);
            ParticleLooks.Smoke(o, 0.25f, 10f, looping: false, duration: 0.8f);
        }));
        Register(FireMissPath, () => Passing("FireMiss", 2.6f, o =>
        {
            // Less than a hit and blended, like the hit's flames: a splash that gutters out, not a body alight.
            ParticleLooks.Flash(o, new Color(1f, 0.55f, 0.12f, 0.75f), 1.2f, 0.25f).blend = ParticleBlend.Alpha;
            var f = ParticleLooks.FlameCards(o, 0.28f, 0.85f, 22f, duration: 0.45f);
            f.flicker = 0.3f;
            ParticleLooks.Sparks(o, new Color(1f, 0.5f, 0.1f, 1f), 20, 3.2f);
            ParticleLooks.Puff(o, new Color(0.16f, 0.13f, 0.11f, 0.6f), 0.6f, 9, "Smoke").Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
            var scorch = o.AddComponent<ScorchMark>();
            scorch.size = 1.3f;
            scorch.fadeSeconds = 5f;
            scorch.dropToGround = true;
        }));
        Register(ArcaneCastPath, () => Passing("ArcaneCast", 1f, o =>
        {
            ParticleLooks.Ripple(o, new Color(0.65f, 0.35f, 1f, 0.9f), 0.6f);
            ParticleLooks.Rising(o, new Color(0.7f, 0.45f, 1f, 0.9f), 0.3f, 30f, 0.4f);
        }));
        Register(ArcaneHitPath, () => OnBody("ArcaneHit", 1.3f, o =>
        {
            ParticleLooks.Flash(o, new Color(0.75f, 0.45f, 1f, 1f), 1.6f);
            ParticleLooks.Sparks(o, new Color(0.7f, 0.4f, 1f, 1f), 34, 3f, 0.09f);
            // Light added over white plate or a green disc goes white: a cloud drawn over it keeps its hue.
            ParticleLooks.Puff(o, new Color(0.45f, 0.18f, 0.8f, 0.7f), 0.5f, 10, "Haze");
        }));
        Register(BeamHitPath, () => OnBody("BeamHit", 1.2f, o =>
        {
            ParticleLooks.Flash(o, new Color(0.75f, 1f, 1f, 1f), 1.5f);
            ParticleLooks.Sparks(o, new Color(0.6f, 0.95f, 1f, 1f), 26, 2.6f, 0.09f);
            ParticleLooks.Puff(o, new Color(0.15f, 0.55f, 0.9f, 0.65f), 0.45f, 10, "Haze");
        }));
        Register(SpellCastPath, () => Passing("SpellCast", 1.6f, o =>
        {
            ParticleLooks.Ripple(o, new Color(1f, 0.9f, 0.45f, 0.9f), 0.9f, waves: 2, life: 0.8f);
            ParticleLooks.Rising(o, new Color(1f, 0.9f, 0.5f, 0.9f), 0.5f, 40f, 0.7f);
        }));
        Register(SpellHitPath, () => OnBody("SpellHit", 1.6f, o =>
        {
            ParticleLooks.Flash(o, new Color(1f, 0.95f, 0.6f, 1f), 1.4f, 0.35f);
            ParticleLooks.Rising(o, new Color(1f, 0.95f, 0.6f, 0.9f), 0.45f, 50f, 0.5f);
        }));
        Register(PickupSparklePath, () => Passing("PickupSparkle", 1.6f, o =>
        {
            ParticleLooks.Rising(o, new Color(1f, 0.9f, 0.3f, 1f), 0.35f, 45f, 0.5f);
            ParticleLooks.Sparks(o, new Color(1f, 0.9f, 0.4f, 1f), 12, 1.6f, 0.05f);
        }));
        // A sickly olive cloud drawn over what is under it: a bright green one was lost on the green base disc.
        Register(PoisonPuffPath, () => Passing("PoisonPuff", 1.6f, o =>
            ParticleLooks.Puff(o, new Color(0.36f, 0.46f, 0.1f, 0.75f), 1.2f, 22)));
        Register(UnitTB.BlockEffectPath, () => OnBody("BlockSpark", 0.8f, o =>
        {
            ParticleLooks.Flash(o, new Color(1f, 0.92f, 0.6f, 0.6f), 0.45f, 0.1f);
            ParticleLooks.Sparks(o, new Color(1f, 0.85f, 0.45f, 1f), 16, 4.2f, 0.05f);
        }));
        Register(HitImpactPath, () => OnBody("HitImpact", 0.9f, o =>
        {
            o.AddComponent<ImpactLook>();
            SlashArc.Add(new GameObject(ImpactLook.SlashName, o.Transform));
            ParticleLooks.Flash(o, new Color(1f, 0.78f, 0.5f, 0.55f), 0.6f, 0.14f);
            ParticleLooks.Sparks(o, new Color(1f, 0.75f, 0.4f, 1f), 12, 3f);
            ParticleLooks.Blood(o, 12, 1.9f);
            ParticleLooks.Puff(o, new Color(0.55f, 0.48f, 0.4f, 0.35f), 0.3f, 6, "Dust");
        }));
        Register(BloodSprayPath, () => OnBody("BloodSpray", 1.2f, o => ParticleLooks.Blood(o, 40, 2.6f)));

        Register(ArrowPath, BuildArrow);
        Register(FireBoltPath, BuildFireBolt);
        Register(MagicMissilePath, BuildMagicMissile);
        Register(BeamPath, BuildBeam);
        Register(SpellPath, BuildSpell);

        Register(GoldPath, BuildGold);
        Register(LifePotionPath, () => BuildPotion("Life Potion", life: true, new Color(0.85f, 0.1f, 0.15f, 1f)));
        Register(APPotionPath, () => BuildPotion("Vigour Potion", life: false, new Color(0.15f, 0.45f, 0.95f, 1f)));
        Register(AmuletPath, BuildAmulet);
        Register(PoisonSporesPath, BuildPoisonSpores);
        Register(WarBannerPath, BuildWarBanner);
        Register(TomePath, BuildTome);
        Register(CollectibleListPath, BuildCollectibleList);

        Register(PanicPath, () => Passing("Panic", 3f, o =>
        {
            ParticleLooks.Ripple(o, new Color(1f, 0.92f, 0.1f, 0.8f), 1.1f, waves: 3, life: 0.9f);
            ParticleLooks.Sinking(o, new Color(0.9f, 0.85f, 0.2f, 0.8f), 0.4f, 25f, 1.4f);
        }));
        Register(BerserkPath, () => Passing("Berserk", 2.4f, o =>
        {
            // Flame cards tinted to a rage red-violet: the card's own heart and tip stay, the orange goes crimson.
            var f = ParticleLooks.FlameCards(o, 0.42f, 1.5f, 20f, duration: 1.4f);
            f.startColor = new Color(1f, 0.34f, 0.7f, 1f);
            f.endColor = new Color(0.8f, 0.12f, 0.85f, 0f);
            f.sizeSpread = 0.45f;
            f.flicker = 0.3f;
            ParticleLooks.Sparks(o, new Color(0.95f, 0.2f, 0.8f, 1f), 20, 3f);
        }));
        Register(BloodObjPath, BuildBlood);
        Register(SacredGroundPath, () => Passing("sacredGround", 2.6f, o =>
        {
            ParticleLooks.Ripple(o, new Color(1f, 0.95f, 0.7f, 0.8f), 1.3f, waves: 2, life: 1.2f);
            ParticleLooks.Rising(o, new Color(1f, 0.95f, 0.7f, 0.9f), 0.7f, 55f, 1.4f);
        }));

        AssignProjectiles();
    }

    /// <summary>The projectile path for a unit template: by name, else by its ranged damage type.</summary>
    public static string ProjectileFor(UnitTB unit)
    {
        if (unit != null && ProjectileByUnit.TryGetValue(unit.unitName, out var path)) return path;
        return unit != null && unit.damageTypeRange == ArcaneDamageType ? MagicMissilePath : ArrowPath;
    }

    /// <summary>Ranged and hybrid unit templates registered under "Units/" without a projectile get theirs.</summary>
    public static void AssignProjectiles()
    {
        foreach (var path in Resources.Paths.ToList())
        {
            if (!path.StartsWith(UnitPathPrefix, StringComparison.Ordinal)) continue;
            var unit = Resources.Load<GameObject>(path)?.GetComponent<UnitTB>();
            if (unit != null) AssignProjectile(unit);
        }
    }

    /// <summary>A ranged or hybrid unit without a projectile gets the one for its kind of damage.</summary>
    public static void AssignProjectile(UnitTB unit)
    {
        if (unit.shootObject != null || unit.attackMode == _AttackMode.Melee) return;
        var projectile = Resources.Load<GameObject>(ProjectileFor(unit));
        if (projectile == null)
        {
            Log.Write("Error - no projectile template for " + unit.unitName + "; its shots land without one");
            return;
        }
        unit.shootObject = projectile;
    }

    private static void Register(string path, Func<GameObject> build)
    {
        if (Resources.Load<GameObject>(path) != null) return;
        Resources.Register(path, build());
    }

    private static GameObject? Load(string path) => Resources.Load<GameObject>(path);

    // ---------------------------------------------------------------- passing effects

    /// <summary>A passing effect made of particle emitters; it removes itself after <paramref name="lifetime"/> seconds.</summary>
    private static GameObject Passing(string name, float lifetime, Action<GameObject> dress)
    {
        var root = GameObject.CreateTemplate(name);
        dress(root);
        root.AddComponent<EffectLifetime>().lifetime = lifetime;
        return root;
    }

    /// <summary>A passing effect shown at a unit's aim point, drawn in front of the body it lands on.</summary>
    private static GameObject OnBody(string name, float lifetime, Action<GameObject> dress)
    {
        var root = Passing(name, lifetime, dress);
        root.AddComponent<NearerTheEye>();
        return root;
    }

    private static ParticleEffect Glow(GameObject root, Color color, float radius, float duration = 0.6f)
    {
        var fx = root.AddComponent<ParticleEffect>();
        fx.kind = ParticleEffectKind.Glow;
        fx.color = color;
        fx.radius = radius;
        fx.duration = duration;
        fx.looping = true;
        fx.playOnAwake = true;
        return fx;
    }

    /// <summary>A trail of glowing motes left behind where a shot flies.</summary>
    private static ParticleSystem Trail(GameObject root, Color from, Color to, float size)
    {
        var ps = root.AddComponent<ParticleSystem>();
        ps.rate = 70f;
        ps.maxParticles = 40;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = size * 0.3f;
        ps.speed = 0.25f;
        ps.lifetime = 0.4f;
        ps.startSize = size;
        ps.endSize = size * 0.2f;
        ps.startColor = from;
        ps.endColor = to;
        ps.worldSpace = true;
        return ps;
    }

    /// <summary>
    /// A pale streak drawn out behind a fast shot, blended rather than added: added over a pale tile it
    /// was all but lost, blended it stays a light line over any ground.
    /// </summary>
    private static void Streak(GameObject root, Color color, float size)
    {
        var ps = new GameObject("Streak", root.Transform).AddComponent<ParticleSystem>();
        // Close enough at a shot's speed to run together into a line rather than a row of dots.
        ps.rate = 160f;
        ps.maxParticles = 48;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.02f;
        ps.speed = 0.02f;
        ps.speedSpread = 0f;
        ps.lifetime = 0.24f;
        ps.lifetimeSpread = 0.1f;
        ps.startSize = size;
        ps.endSize = size * 0.3f;
        ps.sizeSpread = 0f;
        ps.startColor = color;
        ps.endColor = color.WithAlpha(0f);
        ps.blend = ParticleBlend.Alpha;
        ps.worldSpace = true;
    }

    /// <summary>Sparks shed by a burning shot, falling away behind it.</summary>
    private static void SparkTrail(GameObject root, Color color)
    {
        var ps = new GameObject("SparkTrail", root.Transform).AddComponent<ParticleSystem>();
        ps.rate = 35f;
        ps.maxParticles = 24;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.08f;
        ps.speed = 0.9f;
        ps.speedSpread = 0.5f;
        ps.lifetime = 0.45f;
        ps.lifetimeSpread = 0.4f;
        ps.gravity = 0.6f;
        ps.drag = 1.5f;
        ps.startSize = 0.05f;
        ps.endSize = 0.02f;
        ps.startColor = color;
        ps.endColor = new Color(1f, 0.2f, 0.02f, 0f);
        ps.alignment = ParticleAlignment.Stretched;
        ps.stretch = 0.05f;
        ps.worldSpace = true;
    }

    private static GameObject Part(GameObject root, string name, BuiltinMesh mesh, Color color, Vector3 pos, Vector3 scale,
        Vector3? euler = null, string shader = Shader.DefaultName)
    {
        var part = Primitives.Create(mesh, color, name, root.Transform, shader);
        // An added shape draws in its tint, doubled, not in its colour: left unset, that tint is a mid grey,
        // a white shell that ran the heart inside it to white. Half the colour draws the colour.
        var mat = part.GetComponent<MeshRenderer>()?.sharedMaterial;
        if (mat != null && mat.shader.UsesTint) mat.SetColor(Material.TintProperty, color * 0.5f);
        part.Transform.LocalPosition = pos;
        part.Transform.LocalScale = scale;
        if (euler is Vector3 e) part.Transform.LocalRotation = MathX.Euler(e);
        return part;
    }

    // ---------------------------------------------------------------- projectiles
    // A shot flies along its own forward (+z), so long shapes lie along z.

    private static ShootObjectTB Shot(GameObject root, _ShootObjectType type, float speed)
    {
        var so = root.AddComponent<ShootObjectTB>();
        so.type = type;
        so.speed = speed;
        return so;
    }

    private static GameObject BuildArrow()
    {
        var root = GameObject.CreateTemplate("Arrow");
        // Drawn well larger than life, with a pale streak behind it, so the eye can follow its flight from
        // the battle's height: a true-to-size shaft is a pixel or two across there.
        // At 1280x720 the battle shows some 24 to 30 pixels a unit: the shaft is four pixels across and the
        // vanes some ten, so shaft and fletching both read. At a tenth of a unit the shaft was two or three.
        // A dark edge: a flat dark lath wider than the shaft and under its top, so seen from above the
        // pale shaft has a dark line down each side and reads on snow and pale stone as on grass.
        Part(root, "Shaft", BuiltinMesh.Box, new Color(0.64f, 0.47f, 0.27f, 1f), Vector3.Zero, new Vector3(0.13f, 0.15f, 1f));
        Part(root, "ShaftEdge", BuiltinMesh.Box, new Color(0.1f, 0.07f, 0.05f, 1f), new Vector3(0f, -0.02f, -0.02f), new Vector3(0.24f, 0.1f, 1.04f));
        Part(root, "Head", BuiltinMesh.Cone, new Color(0.78f, 0.8f, 0.84f, 1f), new Vector3(0f, 0f, 0.6f), new Vector3(0.26f, 0.28f, 0.26f),
            new Vector3(90f, 0f, 0f));
        Part(root, "Fletching", BuiltinMesh.Box, new Color(0.92f, 0.9f, 0.82f, 1f), new Vector3(0f, 0f, -0.4f), new Vector3(0.04f, 0.36f, 0.32f));
        Part(root, "Fletching2", BuiltinMesh.Box, new Color(0.75f, 0.2f, 0.15f, 1f), new Vector3(0f, 0f, -0.4f), new Vector3(0.36f, 0.04f, 0.32f));
        Streak(root, new Color(1f, 0.97f, 0.88f, 0.9f), 0.26f);
        var so = Shot(root, _ShootObjectType.Projectile, 12f);
        so.maxShootAngle = 30f;
        so.maxShootRange = 12f;
        so.hitEffect = Load(ArrowHitPath);
        // A miss kicks up dust and sparks where it lands instead of vanishing in the air.
        so.showHitEffectWhenMissed = true;
        return root;
    }

    private static GameObject BuildFireBolt()
    {
        var root = GameObject.CreateTemplate("FireBolt");
        // A hot yellow heart in an orange ball with a long tongue of flame behind it: from the battle's
        // height a plain ball read as a spark, its trail as a dotted line. The heart is a deep orange and
        // the added parts dim and red, so that heart, shell, glow and the screen's bloom together stay
        // orange instead of running to white, over a pale tile too.
        Part(root, "Core", BuiltinMesh.Sphere, new Color(1f, 0.5f, 0.1f, 1f), Vector3.Zero, new Vector3(0.3f), shader: "Unlit/Color");
        Part(root, "Ball", BuiltinMesh.Sphere, new Color(0.4f, 0.1f, 0f, 0.7f), Vector3.Zero, new Vector3(0.5f), shader: "Particles/Additive");
        Part(root, "Tail", BuiltinMesh.Cone, new Color(0.6f, 0.2f, 0.03f, 0.8f), new Vector3(0f, 0f, -0.5f), new Vector3(0.38f, 0.8f, 0.38f),
            new Vector3(-90f, 0f, 0f), "Particles/Additive");
        Glow(root, new Color(0.45f, 0.1f, 0f, 0.7f), 0.7f, 0.3f);
        Trail(root, new Color(0.95f, 0.42f, 0.08f, 0.75f), new Color(0.35f, 0.1f, 0.05f, 0f), 0.42f).blend = ParticleBlend.Alpha;
        SparkTrail(root, new Color(1f, 0.62f, 0.18f, 1f));
        var so = Shot(root, _ShootObjectType.Projectile, 8f);
        so.maxShootAngle = 15f;
        so.maxShootRange = 10f;
        so.shootEffect = Load(FireCastPath);
        so.hitEffect = Load(FireHitPath);
        so.missEffect = Load(FireMissPath);
        return root;
    }

    private static GameObject BuildMagicMissile()
    {
        var root = GameObject.CreateTemplate("MagicMissile");
        // A bright violet heart in a deeper shell, trailing a solid ribbon of light: a bare mote a pixel
        // or two across was lost against the field. The heart holds little green, so with the shell, the
        // glow and the bloom added it stays violet instead of going white.
        Part(root, "Core", BuiltinMesh.Sphere, new Color(0.62f, 0.28f, 1f, 1f), Vector3.Zero, new Vector3(0.24f), shader: "Unlit/Color");
        Part(root, "Shell", BuiltinMesh.Sphere, new Color(0.2f, 0.04f, 0.45f, 0.7f), Vector3.Zero, new Vector3(0.42f), shader: "Particles/Additive");
        Glow(root, new Color(0.26f, 0.03f, 0.6f, 0.7f), 0.5f, 0.25f);
        // Blended, not added, so the ribbon keeps its violet over pale ground.
        Trail(root, new Color(0.55f, 0.3f, 0.95f, 0.85f), new Color(0.3f, 0.1f, 0.6f, 0f), 0.28f).blend = ParticleBlend.Alpha;
        var so = Shot(root, _ShootObjectType.Missile, 7f);
        so.maxShootAngle = 40f;
        so.maxShootRange = 8f;
        so.shootAngleY = 30f;
        so.shootEffect = Load(ArcaneCastPath);
        so.hitEffect = Load(ArcaneHitPath);
        return root;
    }

    private static GameObject BuildBeam()
    {
        var root = GameObject.CreateTemplate("Beam");
        var line = root.AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.SetWidth(0.14f, 0.06f);
        line.SetColors(new Color(0.85f, 1f, 1f, 1f), new Color(0.4f, 0.8f, 1f, 0.7f));
        line.sharedMaterial = new Material(Shader.Find("Particles/Additive"), new Color(0.7f, 0.95f, 1f, 1f)) { Name = "BeamLine" };
        Glow(root, new Color(0.7f, 0.95f, 1f, 0.9f), 0.3f, 0.2f);
        var so = Shot(root, _ShootObjectType.Beam, 5f);
        so.lineRenderer = line;
        so.beamDuration = 0.5f;
        so.beamLength = 30f;
        so.hitEffect = Load(BeamHitPath);
        return root;
    }

    private static GameObject BuildSpell()
    {
        var root = GameObject.CreateTemplate("Spell");
        var so = Shot(root, _ShootObjectType.Effect, 5f);
        so.effectDuration = 0.8f;
        so.shootEffect = Load(SpellCastPath);
        so.hitEffect = Load(SpellHitPath);
        return root;
    }

    // ---------------------------------------------------------------- pick-ups

    private static CollectibleTB Pickup(GameObject root, string name, string iconName)
    {
        var c = root.AddComponent<CollectibleTB>();
        c.collectibleName = name;
        c.effect = new Effect { name = name, iconName = iconName };
        c.triggerEffect = Load(PickupSparklePath);
        return c;
    }

    private static EffectAttr Attr(_EffectAttrType type, float value, float valueAlt, int duration) =>
        new() { type = type, value = value, valueAlt = valueAlt, duration = duration, useDefaultDamageValue = false };

    private static GameObject BuildGold()
    {
        var root = GameObject.CreateTemplate("Gold");
        var gold = new Color(1f, 0.8f, 0.2f, 1f);
        Part(root, "Coins", BuiltinMesh.Cylinder, gold, new Vector3(0f, 0.04f, 0f), new Vector3(0.35f, 0.08f, 0.35f));
        Part(root, "Stack", BuiltinMesh.Cylinder, gold, new Vector3(0.08f, 0.12f, 0.05f), new Vector3(0.2f, 0.08f, 0.2f));
        var c = Pickup(root, "Gold", "Gold");
        c.isMoney = true;
        c.moneyAmt = 10;
        return root;
    }

    private static GameObject BuildPotion(string name, bool life, Color color)
    {
        var root = GameObject.CreateTemplate(name);
        Part(root, "Flask", BuiltinMesh.Sphere, color, new Vector3(0f, 0.12f, 0f), new Vector3(0.22f));
        Part(root, "Neck", BuiltinMesh.Cylinder, new Color(0.85f, 0.85f, 0.9f, 1f), new Vector3(0f, 0.27f, 0f), new Vector3(0.07f, 0.1f, 0.07f));
        var c = Pickup(root, name, name);
        c.isLifePotion = life;
        c.isAPPotion = !life;
        c.effect.effectType = _EffectType.Buff;
        // The amounts are rolled when the potion is placed.
        c.effect.effectAttrs.Add(Attr(life ? _EffectAttrType.HPGain : _EffectAttrType.APGain, 0f, 0f, 1));
        return root;
    }

    private static GameObject BuildAmulet()
    {
        var root = GameObject.CreateTemplate("Amulet");
        Part(root, "Stone", BuiltinMesh.Sphere, new Color(0.2f, 0.85f, 0.6f, 1f), new Vector3(0f, 0.1f, 0f), new Vector3(0.14f), shader: "Unlit/Color");
        Part(root, "Setting", BuiltinMesh.Cylinder, new Color(0.85f, 0.7f, 0.3f, 1f), new Vector3(0f, 0.03f, 0f), new Vector3(0.24f, 0.04f, 0.24f));
        var c = Pickup(root, "Amulet of Warding", "Amulet");
        c.effect.effectType = _EffectType.Buff;
        c.effect.desp = "Dodge and hit chance raised for a few rounds.";
        c.effect.effectAttrs.Add(Attr(_EffectAttrType.DodgeChance, 0.1f, 0.1f, 3));
        c.effect.effectAttrs.Add(Attr(_EffectAttrType.HitChance, 0.05f, 0.05f, 3));
        return root;
    }

    private static GameObject BuildPoisonSpores()
    {
        var root = GameObject.CreateTemplate("PoisonSpores");
        var green = new Color(0.4f, 0.7f, 0.15f, 1f);
        Part(root, "Cap", BuiltinMesh.Sphere, green, new Vector3(0f, 0.12f, 0f), new Vector3(0.3f, 0.14f, 0.3f));
        Part(root, "Stalk", BuiltinMesh.Cylinder, new Color(0.9f, 0.88f, 0.75f, 1f), new Vector3(0f, 0.05f, 0f), new Vector3(0.08f, 0.1f, 0.08f));
        var c = Pickup(root, "Poison Spores", "Poison");
        c.isDamage = true;
        c.triggerEffect = Load(PoisonPuffPath);
        c.effect.effectType = _EffectType.Debuff;
        c.effect.desp = "Poisoned: loses HP each round.";
        c.effect.effectAttrs.Add(Attr(_EffectAttrType.HPDamage, 2f, 4f, 2));
        return root;
    }

    private static GameObject BuildWarBanner()
    {
        var root = GameObject.CreateTemplate("WarBanner");
        Part(root, "Pole", BuiltinMesh.Cylinder, new Color(0.5f, 0.35f, 0.2f, 1f), new Vector3(0f, 0.4f, 0f), new Vector3(0.05f, 0.8f, 0.05f));
        Part(root, "Cloth", BuiltinMesh.Box, new Color(0.8f, 0.15f, 0.15f, 1f), new Vector3(0.14f, 0.62f, 0f), new Vector3(0.26f, 0.3f, 0.02f));
        var c = Pickup(root, "War Banner", "Banner");
        c.enableAOE = true;
        c.aoeRange = 1;
        c.effect.effectType = _EffectType.Buff;
        c.effect.desp = "Rallied: more courage and damage for a round.";
        c.effect.effectAttrs.Add(Attr(_EffectAttrType.Courage, 0.2f, 0.2f, 2));
        c.effect.effectAttrs.Add(Attr(_EffectAttrType.Damage, 1f, 1f, 2));
        return root;
    }

    private static GameObject BuildTome()
    {
        var root = GameObject.CreateTemplate("Tome");
        Part(root, "Book", BuiltinMesh.Box, new Color(0.35f, 0.15f, 0.5f, 1f), new Vector3(0f, 0.05f, 0f), new Vector3(0.3f, 0.08f, 0.22f));
        Part(root, "Pages", BuiltinMesh.Box, new Color(0.95f, 0.92f, 0.8f, 1f), new Vector3(0.01f, 0.05f, 0f), new Vector3(0.28f, 0.06f, 0.2f));
        var c = Pickup(root, "Tome of Lore", "Tome");
        c.effect.effectAttrs.Add(Attr(_EffectAttrType.PointGain, 5f, 5f, 1));
        return root;
    }

    private static GameObject BuildCollectibleList()
    {
        var root = GameObject.CreateTemplate("CollectibleListPrefab");
        var list = root.AddComponent<CollectibleListPrefab>();
        foreach (var path in new[] { GoldPath, LifePotionPath, APPotionPath, AmuletPath, PoisonSporesPath, WarBannerPath, TomePath })
        {
            var c = Load(path)?.GetComponent<CollectibleTB>();
            if (c != null) list.collectibleList.Add(c);
        }
        return root;
    }

    // ---------------------------------------------------------------- battle effects

    /// <summary>A dark stain that lies flat under a bleeder's corpse and stays.</summary>
    private static GameObject BuildBlood()
    {
        var root = GameObject.CreateTemplate("Blood Obj");
        Part(root, "Pool", BuiltinMesh.Cylinder, new Color(0.35f, 0.02f, 0.02f, 0.85f), Vector3.Zero, new Vector3(0.9f, 0.01f, 0.7f),
            shader: "Transparent/Diffuse");
        Part(root, "Splash", BuiltinMesh.Cylinder, new Color(0.45f, 0.03f, 0.03f, 0.85f), new Vector3(0.35f, 0.002f, 0.2f), new Vector3(0.3f, 0.01f, 0.25f),
            shader: "Transparent/Diffuse");
        ParticleLooks.Blood(root, 16, 1.6f).Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        root.AddComponent<BloodStain>();
        return root;
    }
}
