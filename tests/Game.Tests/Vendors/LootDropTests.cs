/*
 * Measures how often a killed enemy leaves a pick-up by fighting one fresh battle per seed and
 * looking for a live collectible on the tile where it stood.
 */
using Hexmarch.Game.Tests.Combat;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp.Vendors;

namespace Hexmarch.Game.Tests.Vendors;

public sealed class LootDropTests
{
    /// <summary>Kills one enemy in a fresh battle and answers whether its tile got a pick-up.</summary>
    private static bool Drops(int seed, string enemy)
    {
        using var host = new HeadlessHost();
        var (p, e, _) = CombatScene.Battle(host, CombatScene.Level(e: "\"fullHP\": 1, " + enemy));
        var loot = new GameObject("Loot").AddComponent<DropLootManager>();
        loot.lootList = new[] { GameObject.CreateTemplate("Potion").AddComponent<CollectibleTB>() };
        CombatScene.Interface(ui => ui.lootMgr = loot);
        // The tile is taken before the blow, while the enemy still stands on it.
        var tile = e.occupiedTile!;
        // Seeding comes after the battle is built, so random draws made during setup cannot shift
        // the drop roll.
        Rand.Seed(seed);
        e.ApplyHitEffect(new AttackInstance { srcUnit = p, type = _AttackType.Melee_Normal, damageDone = 1, destroyed = true });
        host.RunGameSeconds(4f);
        Assert.True(e.zovBeenKilled);
        return tile.collectible.IsAlive();
    }

    [Fact]
    public void AFallenEnemyWithTheDropFlagLeavesAPickUpAboutOneTimeInThreeAndOneWithoutItNever()
    {
        int drops = Enumerable.Range(0, 36).Count(s => Drops(s, "\"spawnCollectibleUponDestroyed\": true"));
        // One in three of 36 is 12; the wide range allows for chance, and fixed seeds make the
        // count repeatable.
        Assert.InRange(drops, 5, 20);
        Assert.DoesNotContain(Enumerable.Range(0, 8), s => Drops(s, "\"spawnCollectibleUponDestroyed\": false, \"isContainer\": true"));
    }
}
