/*
 * Follows weapon shots from launch to landing. Some tests go through UnitTB.Attack, where one shot
 * of the volley carries the attack and its arrival applies the result and ends the action; they
 * watch the overlay texts, the completed-action log and the target's HP. Others make a single shot
 * and call Shoot themselves to look at its scatter, flight kind, speed or effects. A shot given an
 * AttackInstance is a carrier, and one given null is a decoy that only flies. The host must be
 * stepped for a shot to move or arrive.
 */
using System.Numerics;
using Hexmarch.Game.Tests.Abilities;
using Hexmarch.Game.Tests.Combat;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Shots.ShotScene;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Shots;

/// <summary>Weapon shots in every flight kind: where and when they land, and that they land once.</summary>
public sealed class ProjectileTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// R's hit takes 4 HP, so an attack that has landed shows either that number or the miss text.
    /// </summary>
    private static bool IsHitText(string msg) => msg == "4" || msg == "missed";

    public static TheoryData<string, _ShootObjectType> Kinds => new()
    {
        { EffectTemplates.ArrowPath, _ShootObjectType.Projectile },
        { EffectTemplates.FireBoltPath, _ShootObjectType.Projectile },
        { EffectTemplates.MagicMissilePath, _ShootObjectType.Projectile }, // carried two steps: flies as a projectile
        { EffectTemplates.BeamPath, _ShootObjectType.Beam },
        { EffectTemplates.SpellPath, _ShootObjectType.Effect },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_volley_lands_its_attack_once_on_arrival_and_ends_the_action_once(string path, _ShootObjectType flight)
    {
        var (_, e, r) = Row(_host);
        r.shootObject = Template(path);
        // Three shoot points fire three shots, yet only one result may follow.
        r.shootPoints = new List<Transform> { r.Transform, r.Transform, r.Transform };
        using var texts = new OverlayLog();
        using var completed = new CompletedLog();
        // Makes the run repeatable; the checks accept a hit or a miss.
        Rand.Seed(11);

        Assert.True(r.Attack(e));
        float fired = Time.GameSeconds;
        CombatScene.SettleActions(_host);

        var hit = texts.Lines.Where(l => IsHitText(l.msg)).ToList();
        var landing = Assert.Single(hit);
        // E starts at 100 HP, and a second landing would take it to 92.
        Assert.Equal(landing.msg == "missed" ? 100 : 96, e.HP);
        Assert.Equal(new[] { "R" }, completed.Units);
        Assert.Empty(World.FindObjectsOfType<ShootObjectTB>());

        // The attack lands while its carrier is where its flight ends.
        var carrier = Assert.Single(landing.carriers);
        Assert.Equal(flight, carrier.type);
        var at = carrier.Transform.Position;
        if (flight == _ShootObjectType.Projectile)
        {
            // Two distances add up here: the shot may stop up to ArriveDistance from its target
            // point, and that point is itself scattered around the aim. The scatter is half a tile
            // for a miss and an eighth for a hit.
            float a = GridManager.GetTileSize() * (landing.msg == "missed" ? 0.5f : 0.125f);
            Assert.True(Vector3.Distance(at, e.GetTargetT().Position) <= ShootObjectTB.ArriveDistance + MaxOffset(a) + 1e-3f,
                "landed " + Vector3.Distance(at, e.GetTargetT().Position) + " from the aim point");
            Assert.True(Vector3.Distance(at, carrier.targetPos) < ShootObjectTB.ArriveDistance);
        }
        else
        {
            Assert.Equal(r.Transform.Position, at); // beams and timed effects stay at the shoot point
        }
        // Counted from the Attack call, so it includes any delay before the launch and can only
        // serve as a lower bound.
        float waited = landing.time - fired;
        if (flight == _ShootObjectType.Effect) Assert.True(waited >= carrier.effectDuration, "landed after " + waited);
        if (flight == _ShootObjectType.Beam) Assert.True(waited >= carrier.beamDuration, "landed after " + waited);
    }

    [Theory]
    [InlineData("killed")]
    [InlineData("removed")]
    public void A_target_lost_in_flight_takes_nothing_and_the_action_still_ends_once(string how)
    {
        var (_, e, r) = Row(_host);
        var slow = Template(EffectTemplates.ArrowPath);
        // Changes the registered template itself, so the shot fired from it is still in the air
        // when the target is lost.
        slow.GetComponent<ShootObjectTB>()!.speed = 1f;
        r.shootObject = slow;
        using var texts = new OverlayLog();
        using var completed = new CompletedLog();
        using var destroyed = new CombatScene.DestroyedCounter();

        Assert.True(r.Attack(e));
        // The launch can come some frames after Attack, so wait until the carrier exists.
        Assert.True(_host.RunUntil(() => Carriers().Count == 1, 600));
        // Only texts shown after this point count as a landing.
        int before = texts.Lines.Count;
        if (how == "killed") e.ApplyDamage(1000);
        else World.Destroy(e.GameObject);
        CombatScene.SettleActions(_host);

        Assert.DoesNotContain(texts.Lines.Skip(before), l => IsHitText(l.msg));
        Assert.Equal(new[] { "R" }, completed.Units);
        // A kill reports the unit as destroyed once, while removing the object directly reports
        // nothing.
        Assert.Equal(how == "killed" ? 1 : 0, destroyed.Count("E"));
        Assert.Empty(World.FindObjectsOfType<ShootObjectTB>());
    }

    [Fact]
    public void Arriving_twice_resolves_once()
    {
        var (_, e, r) = Row(_host);
        var slow = Template(EffectTemplates.ArrowPath);
        slow.GetComponent<ShootObjectTB>()!.speed = 1f;
        r.shootObject = slow;
        using var texts = new OverlayLog();
        using var completed = new CompletedLog();

        Assert.True(r.Attack(e));
        Assert.True(_host.RunUntil(() => Carriers().Count == 1, 600));
        var carrier = Carriers()[0];
        // Both calls come in mid-flight without a step between them, so the second must be turned
        // away by the shot itself and not by its removal.
        carrier.Hit();
        carrier.Hit();
        CombatScene.SettleActions(_host);

        Assert.Single(texts.Lines, l => IsHitText(l.msg));
        Assert.Equal(new[] { "R" }, completed.Units);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shots_scatter_within_half_a_tile_when_missed_and_an_eighth_when_hit_never_below_the_aim(bool missed)
    {
        var (_, e, r) = Row(_host);
        var waits = GameObject.CreateTemplate("Wait");
        var w = waits.AddComponent<ShootObjectTB>();
        w.type = _ShootObjectType.Effect;
        // An effect shot stays at its shoot point, and the long duration keeps it from landing
        // while its offset is read.
        w.effectDuration = 100f;
        float a = GridManager.GetTileSize() * (missed ? 0.5f : 0.125f);
        float widest = 0f;
        for (int i = 0; i < 300; i++)
        {
            var so = Make(waits, r.Transform.Position);
            // With no attack instance to tell, the miss is passed in as an argument.
            so.Shoot(e, null, missed);
            var o = so.offsetPos;
            Assert.InRange(o.X, -a, a);
            Assert.InRange(o.Z, -a, a);
            // Height only goes up, by at most half the radius. A tile size of 2 and a miss give a
            // radius of 1: up to 1 either way on X and Z, and 0 to 1 on Y.
            Assert.InRange(o.Y, 0f, a / 2f);
            Assert.Equal(e.GetTargetT().Position + o, so.targetPos);
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(o.X), MathF.Abs(o.Z)));
            // No step runs inside this loop, so the shot is destroyed at once instead of waiting
            // for a frame to end.
            World.DestroyImmediate(so.GameObject);
        }
        // A scatter stuck near zero would pass the range checks above.
        Assert.True(widest > a * 0.8f, "the scatter never used its radius: " + widest);
    }

    [Theory]
    [InlineData(5, _ShootObjectType.Projectile)]
    [InlineData(6, _ShootObjectType.Missile)]
    public void A_carried_missile_flies_as_a_projectile_up_to_five_steps_while_decoys_stay_missiles(int steps, _ShootObjectType carried)
    {
        // A level of its own, because the usual row is too short: with R on tile 0, E's tile
        // number is the distance in steps.
        AbilityScene.Load(_host, AbilityScene.Level(8, 1,
            "{\"tile\":0,\"factionID\":0,\"unitName\":\"R\"}," +
            "{\"tile\":" + steps + ",\"factionID\":1,\"unitName\":\"E\",\"fullHP\":100}"));
        EffectTemplates.RegisterAll();
        var r = AbilityScene.U("R");
        var e = AbilityScene.U("E");
        var missile = Template(EffectTemplates.MagicMissilePath);

        var carrier = Make(missile, r.Transform.Position);
        // Both shots count as missed, so the attack instance is the only difference between the
        // carrier and the decoy.
        carrier.Shoot(e, new AttackInstance { srcUnit = r, targetUnit = e, missed = true });
        var decoy = Make(missile, r.Transform.Position);
        decoy.Shoot(e, null, true);

        // At 5 steps the carrier turns into a projectile, and at 6 it stays a missile; the decoy
        // keeps its kind at both.
        Assert.Equal(carried, carrier.type);
        Assert.Equal(_ShootObjectType.Missile, decoy.type);
        Assert.True(_host.RunUntil(() => !carrier.IsAlive() && !decoy.IsAlive(), 1200), "a missile never arrived");
    }

    [Fact]
    public void A_boosted_missile_starts_at_two_and_a_half_times_its_speed_and_fades_to_normal()
    {
        Row(_host);
        // Starts far behind the row so that it is still flying when the boost has faded.
        var so = Make(Template(EffectTemplates.MagicMissilePath), new Vector3(0f, 1f, -30f));
        so.Shoot(T(3), null);
        Assert.Equal(ShootObjectTB.MissileBoost, so.missileSpeedModifier);
        _host.Step(1);
        // The fade begins on the very first frame.
        Assert.InRange(so.missileSpeedModifier, 1f, ShootObjectTB.MissileBoost - 0.01f);
        _host.RunGameSeconds(0.3f);
        // Exactly 1, so the fade has to stop there and not run below it.
        Assert.Equal(1f, so.missileSpeedModifier);
    }

    [Fact]
    public void A_beam_stops_at_its_length_and_shows_its_hit_at_the_shoot_point()
    {
        var (_, e, r) = Row(_host);
        // The length is set before Shoot, which works out the end of the line, and is shorter than
        // the way to E.
        var beam = Make(Template(EffectTemplates.BeamPath), r.Transform.Position, b => b.beamLength = 1f);
        int effectsBefore = World.FindObjectsOfType<EffectLifetime>().Length;

        beam.Shoot(e, null);

        var line = beam.lineRenderer!;
        Assert.Equal(r.Transform.Position, line.GetPosition(0));
        Assert.Equal(1f, Vector3.Distance(line.GetPosition(0), line.GetPosition(1)), 3);
        Assert.Equal(1f, Vector3.Distance(r.Transform.Position, beam.targetPos), 3);
        Assert.True(_host.RunUntil(() => !beam.IsAlive(), 600));
        // Drops the effects counted before the shot, leaving the one its end has added.
        var hit = World.FindObjectsOfType<EffectLifetime>().Skip(effectsBefore).Single();
        // The hit appears where the beam object stands, not at the far end of the line.
        Assert.Equal(r.Transform.Position, hit.Transform.Position);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void A_missed_shot_shows_its_hit_effect_only_when_told_to(bool missed, bool showWhenMissed, bool shown)
    {
        var (_, e, r) = Row(_host);
        var so = Make(Template(EffectTemplates.ArrowPath), r.Transform.Position, s => s.showHitEffectWhenMissed = showWhenMissed);

        so.Shoot(e, null, missed);
        Assert.True(_host.RunUntil(() => !so.IsAlive(), 600));

        // Counted right after arrival, before the effect can run out. The total must match, so the
        // arrow may add no other timed effect.
        Assert.Equal(shown ? 1 : 0, World.FindObjectsOfType<EffectLifetime>().Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fire_bolt_that_misses_splashes_and_chars_the_ground_under_it_instead_of_bursting_on_the_body(bool missed)
    {
        var (_, e, r) = Row(_host);
        var so = Make(Template(EffectTemplates.FireBoltPath), r.Transform.Position);
        int before = World.FindObjectsOfType<EffectLifetime>().Length;

        so.Shoot(e, null, missed);
        // Has to follow Shoot, which sets targetPos and would overwrite the raised point.
        so.targetPos += new Vector3(0f, 1.5f, 0f); // aimed at the chest, as a figure's aim point is
        Vector3 landed = default;
        Assert.True(_host.RunUntil(() =>
        {
            // The position can't be read once the shot is gone, so keep the last one seen while it
            // was alive.
            if (so.IsAlive()) landed = so.Transform.Position;
            return !so.IsAlive();
        }, 600));
        _host.Step(2);

        var shown = World.FindObjectsOfType<EffectLifetime>().Skip(before).Select(l => l.GameObject.Name).ToList();
        // Exactly one of the two effects may appear: the splash for a miss, the burst for a hit.
        Assert.Equal(missed, shown.Contains("FireMiss"));
        Assert.Equal(!missed, shown.Contains("FireHit"));
        var scorch = GameObject.Find(ScorchMark.MarkName);
        Assert.Equal(missed, scorch != null);
        // A hit leaves no mark, so there is nothing further to measure.
        if (scorch == null) return;
        // On the ground under the splash, not in the air where the bolt stopped.
        float ground = e.occupiedTile!.Transform.Position.Y;
        Assert.True(landed.Y > ground + 0.5f, "the bolt stops in the air");
        Assert.InRange(scorch.Transform.Position.Y, ground, ground + 0.1f);
        // Heights are set to 0 on both sides, so this compares only the place on the ground.
        Assert.True(Vector3.Distance(new Vector3(landed.X, 0f, landed.Z), new Vector3(scorch.Transform.Position.X, 0f, scorch.Transform.Position.Z)) < 0.01f);
    }

    [Fact]
    public void A_fast_shot_never_passes_its_aim_and_a_slow_one_turns_straight_for_it_after_three_and_a_half_seconds()
    {
        Row(_host);
        var arrow = Template(EffectTemplates.ArrowPath);

        // A flat shot covering 3.3 units a frame reaches its aim 6 units away on the second frame, exactly.
        var fast = Make(arrow, T(0).Transform.Position, s => { s.speed = 200f; s.maxShootAngle = 0f; });
        fast.Shoot(T(3), null);
        // Copied now, because the loop below goes on comparing with it until the shot is gone.
        var aim = fast.targetPos;
        int frames = 0;
        float last = float.MaxValue;
        while (fast.IsAlive() && frames < 10)
        {
            // Read before each step, so the last value is the distance at the start of the frame
            // that removed the shot. After the first move about 2.7 units are left, less than a
            // full 3.3 step, so the second move has to be cut short to end on the aim.
            last = Vector3.Distance(fast.Transform.Position, aim);
            _host.Step(1);
            frames++;
        }
        Assert.False(fast.IsAlive());
        Assert.True(last < 1e-3f, "ended " + last + " from its aim");
        // Two frames of flight, and one more for the removal.
        Assert.True(frames <= 3, "took " + frames + " frames");

        // At half a unit a second it covers under 2 of its more than 20 units before the check, so
        // it can't have arrived.
        var slow = Make(arrow, T(0).Transform.Position + new Vector3(0f, 0f, -20f), s => s.speed = 0.5f);
        slow.Shoot(T(3), null);
        // Forward.Y is the sine of the climb, which is 0.5 at 30 degrees.
        Assert.True(slow.Transform.Forward.Y > 0.4f, "a far shot leaves climbing at its full angle"); // 30 degrees up
        _host.RunGameSeconds(ShootObjectTB.SteerTime + 0.1f);
        Assert.True(slow.IsAlive());
        var toAim = Vector3.Normalize(slow.targetPos - slow.Transform.Position);
        // Allows less than one degree between its heading and the line to the aim.
        Assert.True(Vector3.Dot(toAim, slow.Transform.Forward) > 0.9999f);
    }
}
