/*
 * Plays the tutorial level to its end under three seeds, with the callback swapping the level into
 * the harness's own JSON and filling the party before the units are counted.
 */
using Hexmarch.Game.Tests.Harness;
using Xunit.Abstractions;

namespace Hexmarch.Game.Tests.Showcase;

/// <summary>The tutorial battle with the six heroes, played to the end by the computer on both sides.</summary>
public sealed class LearnerHarnessTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Computer_against_computer_on_the_tutorial_battle_ends_with_one_side_standing(int seed)
    {
        using var battle = new HeadlessBattle(seed, level =>
        {
            ShowcaseScene.BecomeLearnerBattle(level, deployByHand: false);
            ShowcaseScene.FillParty();
        });
        Assert.Equal(6, battle.Units.Count(u => u.isPartyMember));
        battle.Run(roundCap: 60);
        output.WriteLine("seed " + seed + ": " + battle.Summary() + " after " + battle.EndedAt.ToString("F0") + " s");

        Assert.True(battle.Violations.Count == 0, battle.Summary());
        Assert.Single(battle.BattleEnds);
        // Reduces the survivors to their distinct factions. If faction 0 wins, this must be
        // exactly [0]; survivors on both sides, or none at all, fail the comparison.
        var standing = battle.Units.Where(u => u.HP > 0).Select(u => u.factionID).Distinct().ToList();
        Assert.Equal(new[] { battle.BattleEnds[0] }, standing);
    }
}
