using Hexmarch.Game.Tests.Battle;
using Hexmarch.Game.Tests.Combat;
using Hexmarch.Game.Tests.Paths;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Morale;

/// <summary>
/// A row of square tiles 0 to 5, 2 apart: the computer's "K" (the one killed) on tile 2 with its
/// friend "F" on tile 4, the player's "P" on tile 1 and "Q" on tile 5. Nothing blocks sight unless a
/// test puts a rock down. Every unit is fearless, so the round's test leaves courage alone.
/// </summary>
public sealed class DeathMoraleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static string Level(string k = "") => $$"""
        {
          "grid": { "type": "Square", "gridSize": 2, "tiles": [ {"col":0,"row":0}, {"col":1,"row":0}, {"col":2,"row":0}, {"col":3,"row":0}, {"col":4,"row":0}, {"col":5,"row":0} ] },
          "rules": { "turnMode": "FactionAllUnitPerTurn", "moveOrder": "Free", "newRoundCD": 1 },
          "ai": { "delayBetweenUnit": 1000 },
          "units": [
            { "tile": 1, "factionID": 0, "unitName": "P", "isFearless": true },
            { "tile": 5, "factionID": 0, "unitName": "Q", "isFearless": true },
            { "tile": 2, "factionID": 1, "unitName": "K", "isFearless": true {{(k.Length > 0 ? ", " + k : "")}} },
            { "tile": 4, "factionID": 1, "unitName": "F", "isFearless": true }
          ]
        }
        """;

    private (UnitTB k, UnitTB f, UnitTB p, UnitTB q) Load(bool leader)
    {
        BattleFixture.LoadBattle(_host, Level(leader ? "\"isLeader\": true" : ""), "MoraleBattle");
        return (CombatScene.Find("K"), CombatScene.Find("F"), CombatScene.Find("P"), CombatScene.Find("Q"));
    }

    private static void SetCourage(UnitTB u, float courage, float baseCourage)
    {
        u.courage = courage;
        u.baseCourage = baseCourage;
    }

    // leader -> the largest change a witness may see
    [Theory]
    [InlineData(true, 0.75f)]
    [InlineData(false, 0.25f)]
    public void A_death_costs_its_own_side_courage_and_gives_the_other_side_some_a_leader_s_more(bool leader, float most)
    {
        var (k, f, p, _) = Load(leader);
        Rand.Seed(3);
        float lost = 0f, gained = 0f;
        for (int n = 0; n < 300; n++)
        {
            SetCourage(f, 5f, 5f);
            SetCourage(p, 1f, 5f);
            // Called on any unit: it uses nothing of its own.
            p.ModifyMoraleDueToDeath(k);
            Assert.InRange(5f - f.courage, 0f, most);
            Assert.InRange(p.courage - 1f, 0f, most);
            lost = Math.Max(lost, 5f - f.courage);
            gained = Math.Max(gained, p.courage - 1f);
        }
        Assert.True(lost > most * 0.9f, "largest loss " + lost);
        Assert.True(gained > most * 0.9f, "largest gain " + gained);
    }

    [Fact]
    public void Courage_stays_between_0_and_the_base_courage()
    {
        var (k, f, p, _) = Load(leader: true);
        Rand.Seed(5);
        int floored = 0, capped = 0;
        for (int n = 0; n < 100; n++)
        {
            SetCourage(f, 0.05f, 1f);
            SetCourage(p, 0.98f, 1f);
            k.ModifyMoraleDueToDeath(k);
            Assert.InRange(f.courage, 0f, 0.05f);
            Assert.InRange(p.courage, 0.98f, 1f);
            if (f.courage == 0f) floored++;
            if (p.courage == 1f) capped++;
        }
        Assert.True(floored > 80 && capped > 80, floored + " floored, " + capped + " capped");
    }

    [Fact]
    public void A_unit_that_cannot_see_the_death_keeps_its_courage()
    {
        var (k, f, p, q) = Load(leader: true);
        // A full-cover rock between tiles 2 and 4 (x 4 and 8) and on past 5: F and Q see nothing of K.
        PathScene.Obstacle((k.occupiedTile!.pos + f.occupiedTile!.pos) / 2f, _CoverType.BlockFull, width: 1f, depth: 8f);
        _host.Step();
        SetCourage(f, 1f, 1f);
        SetCourage(q, 0f, 1f);
        SetCourage(p, 0f, 1f);

        k.ModifyMoraleDueToDeath(k);

        Assert.Equal(1f, f.courage);
        Assert.Equal(0f, q.courage);
        Assert.True(p.courage > 0f); // P, on the near side, saw it
    }

    [Fact]
    public void A_killed_unit_with_no_tile_moves_nobody()
    {
        var (k, f, p, _) = Load(leader: true);
        SetCourage(f, 1f, 1f);
        SetCourage(p, 0f, 1f);
        k.occupiedTile = null;

        p.ModifyMoraleDueToDeath(k);

        Assert.Equal(1f, f.courage);
        Assert.Equal(0f, p.courage);
    }

    [Fact]
    public void A_kill_in_battle_moves_the_witnesses_courage()
    {
        var (k, f, p, q) = Load(leader: true);
        SetCourage(f, 1f, 1f);
        SetCourage(p, 0f, 1f);
        SetCourage(q, 0f, 1f);
        Rand.Seed(8);

        Assert.True(k.ApplyDamage(999));

        Assert.True(f.courage < 1f);
        Assert.True(p.courage > 0f);
        Assert.True(q.courage > 0f);
    }
}
