using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Combat;

/// <summary>What a blow throws up where it lands: blood from a bleeder, dust from the rest, sparks from a parry.</summary>
public sealed class ImpactLookTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static GameObject? Shown(string name) =>
        World.FindObjectsOfType<EffectLifetime>().Select(l => l.GameObject).FirstOrDefault(g => g.Name.StartsWith(name, StringComparison.Ordinal));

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

        Assert.True(p.Attack(e));
        Assert.True(_host.RunUntil(() => Shown("HitImpact") != null, 600));
        _host.Step(2);

        var impact = Shown("HitImpact")!;
        Assert.Equal(bleeder, impact.Transform.Find(ImpactLook.BloodName)!.GameObject.ActiveSelf);
        Assert.True(impact.Transform.Find(ImpactLook.DustName)!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_parried_melee_blow_strikes_sparks_off_the_guard()
    {
        EffectTemplates.RegisterAll();
        var (p, e, _) = CombatScene.Battle(_host, CombatScene.Level(
            p: "\"attMelee\": 0, \"criticalMelee\": 0",
            e: "\"fullHP\": 50, \"defend\": 1"));
        CombatScene.Interface();

        Assert.True(p.Attack(e));
        Assert.True(_host.RunUntil(() => Shown("BlockSpark") != null, 600));
        Assert.Null(Shown("HitImpact"));
    }
}
