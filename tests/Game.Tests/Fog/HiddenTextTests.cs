/*
 * Records each overlay text the game raises and plays one named happening first on the hidden
 * unit, then on the seen one. F comes first, while the list is empty, so that a text found there
 * can only be its own. E then proves that the same happening does raise a text, without which F's
 * silence would mean nothing.
 */
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Fog.FogScene;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Fog;

/// <summary>
/// Nothing floats above a unit the fog hides: the same things happen to the seen "E" and the hidden
/// "F", and only E may show texts. The player's "R" and "S" (sight 0) stand beside them for the
/// morale test; only "P" (sight 3, tile 0) sees anything.
/// </summary>
public sealed class HiddenTextTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<EffectOverlay> _texts = new();

    public HiddenTextTests() => EffectOverlay.onEffectOverlayE += _texts.Add;

    public void Dispose()
    {
        // The event is static, so a handler left in place would keep this list alive and filling
        // during later tests. The second method group equals the one added in the constructor,
        // which is why the removal finds it.
        EffectOverlay.onEffectOverlayE -= _texts.Add;
        _host.Dispose();
    }

    /// <summary>
    /// Each name must match a case in Happen. An unknown one would do nothing and fail at the check
    /// that E shows a text.
    /// </summary>
    public static TheoryData<string> Happenings => new() { "status", "heal", "hit", "missed", "ability missed", "effect damage", "morale" };

    private void Happen(string what, UnitTB u)
    {
        switch (what)
        {
            case "status":
                u.ShowUnitStatusMessage("Stunned");
                break;
            case "heal":
                // Lowered first so that a heal of 3 has room below the full 20.
                u.HP = 1;
                u.ApplyHeal(3);
                break;
            case "hit":
                u.ApplyDamage(new AttackInstance { damageDone = 2 });
                break;
            case "missed":
                u.ApplyDamage(new AttackInstance { missed = true });
                break;
            case "ability missed":
                // ApplyAbilityDelay is a routine: it is started on the unit and given a frame
                // before the caller reads the list.
                u.StartRoutine(u.ApplyAbilityDelay(new UnitAbility { canMiss = true, missChance = 5f }));
                _host.Step();
                break;
            case "effect damage":
                u.ApplyAbility(new UnitAbility
                {
                    effectType = _EffectType.DirectNegative,
                    effectAttrs = { new EffectAttr { type = _EffectAttrType.HPDamage, value = 1, valueAlt = 1 } },
                });
                break;
            case "morale":
                // Panic is forced from both sides: strong intimidation on the player's unit next
                // door (S on tile 5 for F, R on tile 2 for E) and no courage in the unit itself.
                foreach (var n in u.occupiedTile!.GetNeighbours())
                    if (n.unit.IsAlive() && n.unit!.factionID == 0) n.unit.intimidation = 10f;
                u.courage = 0f;
                u.TestForPinning();
                Assert.True(u.isPanicked);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Happenings))]
    public void Texts_show_for_a_seen_computer_unit_and_never_for_one_hidden_by_fog(string what)
    {
        // E on tile 3 is exactly at P's sight of 3, F on tile 4 just past it. S stands next to F,
        // but its sight of 0 reveals nothing.
        BattleFixture.LoadBattle(_host, Level(true, "Active", "",
            ("P", 0, 0, "\"sight\": 3"), ("R", 0, 2, "\"sight\": 0"), ("E", 1, 3, "\"fullHP\": 20, \"HP\": 20"),
            ("F", 1, 4, "\"fullHP\": 20, \"HP\": 20"), ("S", 0, 5, "\"sight\": 0")), "FogBattle");
        var (e, f) = (U("E"), U("F"));
        Assert.Equal(VisibleAI, e.GameObject.Layer);
        Assert.Equal(Hidden, f.GameObject.Layer);

        _texts.Clear();
        Happen(what, f);
        Assert.Empty(_texts.Select(t => t.msg));

        Happen(what, e);
        Assert.NotEmpty(_texts);
    }
}
