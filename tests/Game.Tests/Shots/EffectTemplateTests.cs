/*
 * Checks the effect templates that EffectTemplates.RegisterAll puts into Resources: shots,
 * pick-ups and battle effects. Most tests register the templates, take one by its path, then
 * either inspect it or place a copy in the world and run game time until it should have acted or
 * gone. The last two tests look at units instead: RegisterAll also hands a projectile to
 * registered units that need one, so units must be in Resources before it is called.
 */
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Shots.ShotScene;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Content;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Shots;

/// <summary>The code-built projectiles, pick-ups and battle effects.</summary>
public sealed class EffectTemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Registering_again_keeps_the_first_templates_and_leaves_content_s_own_alone()
    {
        // Takes the arrow's path before the first RegisterAll, as loaded content would.
        var own = GameObject.CreateTemplate("ContentArrow");
        own.AddComponent<ShootObjectTB>();
        Resources.Register(EffectTemplates.ArrowPath, own);

        EffectTemplates.RegisterAll();
        // Loaded between the two calls, so a second RegisterAll that built a new bolt would show
        // up as a different object.
        var bolt = Resources.Load<GameObject>(EffectTemplates.FireBoltPath);
        EffectTemplates.RegisterAll();

        Assert.Same(own, Resources.Load<GameObject>(EffectTemplates.ArrowPath));
        Assert.Same(bolt, Resources.Load<GameObject>(EffectTemplates.FireBoltPath));
        // Finding a path already taken must not be logged as an error either.
        Assert.DoesNotContain(_host.Log.Lines, l => l.StartsWith("Error"));
    }

    [Theory]
    [InlineData(EffectTemplates.ArrowPath, _ShootObjectType.Projectile)]
    [InlineData(EffectTemplates.FireBoltPath, _ShootObjectType.Projectile)]
    [InlineData(EffectTemplates.MagicMissilePath, _ShootObjectType.Missile)]
    [InlineData(EffectTemplates.BeamPath, _ShootObjectType.Beam)]
    [InlineData(EffectTemplates.SpellPath, _ShootObjectType.Effect)]
    public void Each_projectile_template_flies_its_kind_and_cleans_up_after_itself(string path, _ShootObjectType kind)
    {
        EffectTemplates.RegisterAll();
        var so = Template(path).GetComponent<ShootObjectTB>();
        Assert.NotNull(so);
        Assert.Equal(kind, so!.type);
        Assert.NotNull(so.hitEffect);
        if (kind == _ShootObjectType.Beam) Assert.NotNull(so.lineRenderer);

        // Fired at a bare point with no tiles and no attack, so only the flight and the clean-up
        // are tested.
        var shot = Make(Template(path), new System.Numerics.Vector3(0f, 1f, 0f));
        shot.Shoot(new System.Numerics.Vector3(0f, 1f, 5f), new List<Tile>(), null);
        Assert.True(_host.RunUntil(() => !shot.IsAlive(), 1200), "never arrived");
        // Arrival removes the shot but not its effects; three seconds give those time to run out.
        _host.RunGameSeconds(3f);

        // Launch and impact effects removed themselves.
        Assert.Empty(World.FindObjectsOfType<ParticleEffect>());
    }

    [Theory]
    [InlineData(EffectTemplates.FireBoltPath, 0, 2)] // orange: red over blue
    [InlineData(EffectTemplates.MagicMissilePath, 2, 1)] // violet: blue over green
    public void A_shots_added_shapes_draw_in_its_own_hue_not_a_grey_that_runs_its_heart_to_white(string path, int most, int least)
    {
        EffectTemplates.RegisterAll();
        // Only materials whose shader takes a tint are checked, since the hue is read from the
        // draw colour.
        var added = Template(path).GetComponentsInChildren<MeshRenderer>(true)
            .Select(r => r.sharedMaterial!).Where(m => m.shader.UsesTint).ToList();
        Assert.NotEmpty(added);
        // Index 0 is red, 1 is green and anything else is blue, matching the numbers in the test
        // data.
        static float Channel(Color c, int i) => i switch { 0 => c.R, 1 => c.G, _ => c.B };
        Assert.All(added, m =>
        {
            var c = m.DrawColor;
            // With the weakest channel at 0.2, the strongest must exceed 0.45. A grey has equal
            // channels and can't pass, however dark it is.
            Assert.True(Channel(c, most) > 2f * Channel(c, least) + 0.05f, path + " draws an added part in " + c);
        });
    }

    [Theory]
    [InlineData(EffectTemplates.PanicPath, false)]
    [InlineData(EffectTemplates.BerserkPath, false)]
    [InlineData(EffectTemplates.SacredGroundPath, false)]
    [InlineData(EffectTemplates.BloodObjPath, true)]
    public void Battle_effects_pass_and_the_blood_stays(string path, bool stays)
    {
        EffectTemplates.RegisterAll();

        var obj = World.Instantiate(Template(path), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        // Long enough for the passing effects to remove themselves, so an object still alive now
        // is one that stays.
        _host.RunGameSeconds(5f);

        Assert.Equal(stays, obj.IsAlive());
    }

    public static TheoryData<string> Pickups => new()
    {
        EffectTemplates.GoldPath, EffectTemplates.LifePotionPath, EffectTemplates.APPotionPath, EffectTemplates.AmuletPath,
        EffectTemplates.PoisonSporesPath, EffectTemplates.WarBannerPath, EffectTemplates.TomePath,
    };

    [Theory]
    [MemberData(nameof(Pickups))]
    public void Each_pick_up_template_is_listed_and_can_be_placed_and_taken(string path)
    {
        var (p, e, _) = Row(_host);
        var template = Template(path).GetComponent<CollectibleTB>()!;
        // The list must hold this very component, not one that looks like it.
        Assert.Contains(template, Template(EffectTemplates.CollectibleListPath).GetComponent<CollectibleListPrefab>()!.collectibleList);

        // The row leaves tile 3 empty and has E beside it on tile 2, within reach of an area
        // pick-up.
        GridManager.InsertCollectible(template, T(3));
        var placed = T(3).collectible!;
        _host.Step(1);
        // Triggered directly, so P takes it without leaving its own tile.
        placed.Trigger(p);
        _host.Step(1);

        Assert.False(placed.IsAlive());
        // An area pick-up reaches E next to the tile, not its taker.
        Assert.Single((placed.enableAOE ? e : p).activeCollectibleAbilityEffectList);
        Assert.DoesNotContain(_host.Log.Lines, l => l.StartsWith("Error"));
    }

    [Fact]
    public void Every_shipped_ranged_unit_gets_the_projectile_of_its_kind()
    {
        // Content comes first: RegisterAll can only give projectiles to units that are already
        // registered.
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        EffectTemplates.RegisterAll();

        // Resources under the unit path that hold no UnitTB are dropped.
        var units = Resources.Paths.Where(p => p.StartsWith("Units/", StringComparison.Ordinal))
            .Select(p => Resources.Load<GameObject>(p)?.GetComponent<UnitTB>())
            .Where(u => u != null).Select(u => u!).ToList();
        // Keeps the loop from passing on melee units alone.
        Assert.Contains(units, u => u.attackMode != _AttackMode.Melee);
        foreach (var u in units)
        {
            if (u.attackMode == _AttackMode.Melee)
            {
                Assert.Null(u.shootObject);
                continue;
            }
            Assert.Same(Resources.Load<GameObject>(EffectTemplates.ProjectileFor(u)), u.shootObject);
        }
        // The loop compares against ProjectileFor itself and would agree with a wrong choice, so
        // one unit is pinned by name. Single also fails if that name is missing or used twice.
        Assert.Same(Template(EffectTemplates.FireBoltPath),
            units.Single(u => u.unitName == "Pyromancer").shootObject);
    }

    [Fact]
    public void A_caster_without_a_named_projectile_fires_magic_missiles_and_one_with_a_projectile_keeps_it()
    {
        var mystic = GameObject.CreateTemplate("Mystic").AddComponent<UnitTB>();
        mystic.unitName = "Mystic";
        mystic.attackMode = _AttackMode.Range;
        // No shootObject is set here, so RegisterAll has to choose one from the unit's other
        // fields.
        mystic.damageTypeRange = 3;
        var slinger = GameObject.CreateTemplate("Slinger").AddComponent<UnitTB>();
        slinger.unitName = "Slinger";
        slinger.attackMode = _AttackMode.Hybrid;
        var stone = GameObject.CreateTemplate("Stone");
        // Set before registration; RegisterAll must see that the slot is filled and leave it.
        slinger.shootObject = stone;
        Resources.Register("Units/Mystic", mystic.GameObject);
        Resources.Register("Units/Slinger", slinger.GameObject);

        EffectTemplates.RegisterAll();

        Assert.Same(Template(EffectTemplates.MagicMissilePath), mystic.shootObject);
        Assert.Same(stone, slinger.shootObject);
    }
}
