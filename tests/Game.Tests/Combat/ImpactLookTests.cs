using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Combat;

/// <summary>What a blow throws up where it lands: blood from a bleeder, dust from the rest, sparks from a parry.</summary>
public sealed class ImpactLookTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static GameObject? ShownAt(string name, UnitTB unit) =>
        World.FindObjectsOfType<EffectLifetime>().Select(l => l.GameObject)
            .FirstOrDefault(g => g.Name.StartsWith(name, StringComparison.Ordinal) && System.Numerics.Vector3.Distance(g.Transform.Position, unit.Transform.Position) < 1.5f);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_landed_blow_throws_blood_only_from_a_bleeder(bool bleeder)
    {
        EffectTemplates.RegisterAll();
        var (p, e, _) = CombatScene.Battle(_host, CombatScene.Level(
            p: "\"attMelee\": 2, \"meleeDamageMin\": 1, \"meleeDamageMax\": 1, \"criticalMelee\": 0",
            e: "\"fullHP\": 50, \"defend\": 0, \"isBleeder\": " + (bleeder ? "true" : "false")));
        CombatScene.Interface(ui => ui.hitImpactEffets.Add(Resources.Load<GameObject>(EffectTemplates.HitImpactPath)!));

        // A blow can still miss: swing again (the target's answers land on the attacker, not here) until one lands.
        GameObject? impact = null;
        for (int i = 0; i < 20 && impact == null; i++)
        {
            p.attackRemain = 1;
            p.attacked = false;
            Assert.True(p.Attack(e));
            _host.RunUntil(() => (impact = ShownAt("HitImpact", e)) != null || !GameControlTB.actionInProgress && p.actionQueued == 0, 600);
            if (impact == null) CombatScene.SettleActions(_host);
        }
        Assert.NotNull(impact);
        _host.Step(2); // its look is chosen as it starts

        Assert.Equal(bleeder, impact!.Transform.Find(ImpactLook.BloodName)!.GameObject.ActiveSelf);
        Assert.True(impact.Transform.Find(ImpactLook.DustName)!.GameObject.ActiveSelf);
        // A blade's blow cuts its arc across the target; the same foe turned away, or gone, is no blade.
        Assert.True(impact.Transform.Find(ImpactLook.SlashName)!.GameObject.ActiveSelf);
        Assert.Same(p, ImpactLook.Striker(e));
        p.Transform.Rotation = MathX.LookRotation(p.Transform.Position - e.Transform.Position);
        Assert.Null(ImpactLook.Striker(e));
    }

    [Fact]
    public void A_parried_melee_blow_strikes_sparks_off_the_guard()
    {
        EffectTemplates.RegisterAll();
        var (p, e, _) = CombatScene.Battle(_host, CombatScene.Level(
            p: "\"attMelee\": 0, \"criticalMelee\": 0, \"meleeDamageMin\": 1, \"meleeDamageMax\": 1",
            e: "\"fullHP\": 500, \"defend\": 1"));
        CombatScene.Interface();

        // Some blows land whatever the odds: swing until one is parried.
        GameObject? spark = null;
        for (int i = 0; i < 20 && spark == null; i++)
        {
            p.attackRemain = 1;
            p.attacked = false;
            Assert.True(p.Attack(e));
            _host.RunUntil(() => (spark = ShownAt("BlockSpark", e)) != null || !GameControlTB.actionInProgress && p.actionQueued == 0, 600);
            if (spark == null) CombatScene.SettleActions(_host);
        }
        Assert.NotNull(spark);
        Assert.Null(ShownAt("HitImpact", e));
    }
}
