/*
 * Tests the shipped content instead of made-up data, so a bad edit to a perk, a unit or a level
 * file fails here. ContentBootstrap.LoadAll fills Resources first, and the perk and class tests
 * then look up what it registered. The victory test reads level files directly and applies their
 * rules to a bare GameControlTB to work out the XP a win pays.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Content;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Progression;

/// <summary>The shipped perk list is one a player can use.</summary>
public sealed class PerkContentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_shipped_perks_are_numbered_priced_aimed_and_pictured()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        var perks = Resources.Load<GameObject>(PerkManagerTB.PerkListPath)!.GetComponent<PerkTBListPrefab>()!.perkTBList;

        Assert.InRange(perks.Count, 10, 16);
        // The result is the first position whose perk has another ID, and -1 means there is none.
        // The prerequisite checks below index the list by ID and rely on it.
        Assert.Equal(-1, PerkManagerTB.FirstMisnumberedPerk(perks));
        Assert.All(perks, p =>
        {
            Assert.InRange(p.cost, 1, 3);
            Assert.False(string.IsNullOrWhiteSpace(p.name));
            Assert.True(p.desp.Length > 20, p.name);
            Assert.NotEmpty(p.effects);
            Assert.All(p.prereq, id => Assert.InRange(id, 0, perks.Count - 1));
            // Leaves the lambda for this perk only; a perk for all units needs no target
            // templates.
            if (p.applyToAllUnit) return;
            Assert.NotEmpty(p.unitPrefab);
            // The target must be the very template registered under its unit name, since a copy
            // would be a different object.
            Assert.All(p.unitPrefab, t => Assert.Same(t, Resources.Load<GameObject>("Units/" + t.unitName)?.GetComponent<UnitTB>()));
        });
        Assert.Contains(perks, p => p.applyToAllUnit);
        Assert.Contains(perks, p => !p.applyToAllUnit);
        // a chain of two steps: a perk needing a perk that needs another
        Assert.Contains(perks, p => p.prereq.Any(id => perks[id].prereq.Count > 0));
        // Counts distinct effect types over the whole list, so a list that repeats a few bonuses
        // fails.
        Assert.True(perks.SelectMany(p => p.effects).Select(e => e.type).Distinct().Count() >= 10);

        // The perk icons are defined before their names are looked up.
        GameIcons.DefinePerks();
        Assert.All(perks, p =>
        {
            Assert.True(Icons.Contains(p.iconName), p.iconName);
            Assert.True(Icons.Contains(p.iconUnavailableName), p.iconUnavailableName);
            Assert.True(Icons.Contains(p.iconUnlockedName), p.iconUnlockedName);
        });
    }

    [Fact]
    public void Every_hero_class_has_a_class_for_its_level_up_gains()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        foreach (var name in Camp.ClassTables.Main.Concat(Camp.ClassTables.Alt))
        {
            var u = Resources.Load<GameObject>("Units/" + name)!.GetComponent<UnitTB>()!;
            // Caps of (0, 0) are what a unit without a class flag gets.
            Assert.True(XPManager.ClassCaps(u) != (0, 0), name + " has no class: it would gain no life or action on a level-up");
        }
    }

    public static TheoryData<string> LeveledBattles()
    {
        var data = new TheoryData<string> { "LearnerBattleA" };
        // Sorted because the file system promises no order, which keeps the list of cases the same
        // between runs.
        foreach (var f in Directory.EnumerateFiles(ContentBootstrap.LevelsFolder(ContentBootstrap.DefaultRoot), "C1*.json").Order())
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(LeveledBattles))]
    public void A_victory_levels_a_hero_by_the_third_win_and_never_by_the_first(string levelName)
    {
        var level = LevelLoader.LoadFile(Path.Combine(ContentBootstrap.LevelsFolder(ContentBootstrap.DefaultRoot), levelName + ".json"))!;
        var gc = new GameObject("GameControl").AddComponent<GameControlTB>();
        // The rules write the level's settings onto the control, and winPointReward is read from
        // there.
        foreach (var r in level.rules) r.ApplyTo(gc);
        int share = gc.winPointReward * 1 / 2;              // a level-1 hero's part of the victory
        int threshold = XPManager.XpForNextLevel(1);
        // Together the two checks bound the reward from both sides. With a threshold of 2000, for
        // example, the share must lie between 667 (3 × 667 = 2001) and 999 (2 × 999 = 1998).
        Assert.True(3 * share >= threshold, "three wins must be enough on their own");
        Assert.True(2 * share < threshold, "the deeds of the battles must count too");
    }
}
