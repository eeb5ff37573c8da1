/*
 * Checks when the look of a tile effect appears, fades and disappears, by counting live
 * TileEffectLinger components in a running battle. A test loads the battle, builds a template with
 * Look() and brings copies into the world through ApplyAbility or World.Instantiate. It then steps
 * the host, which lets the components run, and counts again with Alive().
 */
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Abilities.AbilityScene;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Terrain;

/// <summary>The look a lasting tile effect leaves on its tile: there exactly while the effect lasts.</summary>
public sealed class TileEffectLookTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A and C stand on tiles 0 and 2 for opposite factions. The long stun on C keeps the enemy
    /// passive while turns are played.
    /// </summary>
    private static string QuietLevel() => Level(3, 1,
        "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\",\"fullHP\":1000,\"fullAP\":10}," +
        "{\"tile\":2,\"factionID\":1,\"unitName\":\"C\",\"fullHP\":1000,\"stun\":100}", aiDelay: 0.1f);

    /// <summary>
    /// The linger sits on the root and the particles on a child, so a test that holds the linger
    /// reaches the flames through GetComponentInChildren.
    /// </summary>
    private static GameObject Look()
    {
        var root = GameObject.CreateTemplate("Scorch");
        root.AddComponent<TileEffectLinger>().fadeTime = 0.5f;
        var flames = new GameObject("Flames", root.Transform).AddComponent<ParticleSystem>();
        flames.rate = 20f;
        flames.startColor = new Color(1f, 0.4f, 0.05f, 0.6f);
        return root;
    }

    private static IEnumerable<TileEffectLinger> Alive() => World.FindObjectsOfType<TileEffectLinger>();

    [Fact]
    public void The_look_stays_while_the_tile_keeps_its_effect_then_fades_and_goes()
    {
        BattleFixture.LoadBattle(_host, QuietLevel(), "TileLookBattle");
        var tile = U("A").occupiedTile!;
        var look = Look();
        tile.ApplyAbility(Ability(61, a => a.effectTarget = look, Attr(_EffectAttrType.HitChance, -0.1f, -0.1f, duration: 2)));
        _host.Step(5);

        var shown = Assert.Single(Alive());
        var flames = shown.GetComponentInChildren<ParticleSystem>()!;
        Assert.True(flames.IsEmitting);

        // The cap of 200 turns makes an effect that does not expire fail at the assertion below
        // instead of looping forever. The count is checked again inside the loop because the turn
        // just played may have ended the effect.
        for (int i = 0; i < 200 && tile.activeUnitAbilityEffectList.Count > 0; i++)
        {
            GameControlTB_EndTurn();
            _host.Step(30);
            if (tile.activeUnitAbilityEffectList.Count > 0) Assert.Single(Alive());
        }
        Assert.Empty(tile.activeUnitAbilityEffectList);

        // Emission must stop within three steps of the expiry, while the object may live on until
        // its fade of 0.5 is over.
        _host.Step(3);
        Assert.False(flames.IsEmitting);
        _host.Step(60); // past the fade
        Assert.Empty(Alive());
    }

    [Fact]
    public void A_second_copy_of_the_same_look_on_a_tile_goes_and_a_new_one_after_the_first_fades_stays()
    {
        BattleFixture.LoadBattle(_host, QuietLevel(), "TileLookBattle");
        var tile = U("A").occupiedTile!;
        var look = Look();
        // Casting a tile effect spawns its look for the cast and again for the tile: one burns.
        tile.ApplyAbility(Ability(61, a => a.effectTarget = look, Attr(_EffectAttrType.HitChance, -0.1f, -0.1f, duration: 2)));
        // This copy lands on the spot of the one ApplyAbility brought, so two compete for the tile
        // and one must give way.
        World.Instantiate(look, tile.pos, System.Numerics.Quaternion.Identity);
        _host.Step(5);
        var kept = Assert.Single(Alive());

        // Another tile's copy is its own.
        var other = U("C").occupiedTile!;
        World.Instantiate(look, other.pos, System.Numerics.Quaternion.Identity);
        _host.Step(3);
        Assert.Equal(2, Alive().Count());
        Assert.Contains(kept, Alive());
    }

    [Fact]
    public void Away_from_every_tile_the_look_plays_a_while_like_a_passing_effect()
    {
        BattleFixture.LoadBattle(_host, QuietLevel(), "TileLookBattle");
        var template = Look();
        // Set before instantiating, so that the copy made from the template starts with this
        // lifetime.
        template.GetComponent<TileEffectLinger>()!.fallbackLifetime = 0.5f;
        World.Instantiate(template, new System.Numerics.Vector3(500f, 0f, 500f), System.Numerics.Quaternion.Identity);
        _host.Step(3);
        Assert.Single(Alive());
        _host.Step(120);
        Assert.Empty(Alive());
    }

    private static void GameControlTB_EndTurn() => Hexmarch.Game.Battle.Turns.GameControlTB.OnEndTurn();
}
