/*
 * Loads the tutorial battle on a headless host and follows it from deployment into round 1, once
 * with random placement and once by hand. Units, tiles and turn state are read from the game's
 * static managers, so each test must load the scene before it queries them. A further test needs
 * no battle: it compares the level file's units field by field with the registered unit templates.
 */
using System.Drawing;
using System.Text.Json;
using Hexmarch.Platform;
using Xunit.Abstractions;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Content;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Showcase;

/// <summary>The tutorial battle the game opens in: its level data, deployment and the start of round 1.</summary>
public sealed class LearnerBattleTests(ITestOutputHelper output) : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public void Dispose() => _host.Dispose();

    private static List<UnitTB> Party() => UnitControl.GetAllUnit().Where(u => u.isPartyMember).ToList();

    /// <summary>
    /// The rectangle's Y axis is the map's Z. All four edges count as inside, unlike
    /// RectangleF.Contains, which leaves out the right and bottom: with Y 2 and height 4, a tile at
    /// Z 6 is still in the area.
    /// </summary>
    private static bool InArea(Tile t, RectangleF a) => t.pos.X >= a.X && t.pos.X <= a.Right && t.pos.Z >= a.Y && t.pos.Z <= a.Bottom;

    [Fact]
    public void With_random_deployment_the_party_stands_in_its_area_and_round_one_opens()
    {
        // Seeded before loading, since the party's tiles are drawn at random and the run should
        // repeat.
        Rand.Seed(7);
        ShowcaseScene.Load(_host, deployByHand: false);
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter >= 1, 400), "round 1 never opened");

        var level = LevelLoader.LoadFile(ShowcaseScene.LevelPath)!;
        var party = Party();
        Assert.Equal(ShowcaseScene.PartyClasses, party.OrderBy(u => u.partyMemberIndex).Select(u => u.unitName));
        // Checks the link from both ends: the unit knows its tile, and the tile names that same
        // unit as its occupant.
        Assert.All(party, u => Assert.True(u.occupiedTile != null && InArea(u.occupiedTile, level.placementAreas[0]) && u.occupiedTile.unit == u,
            u.unitName + " is not standing on a deployment tile"));

        var enemies = UnitControl.GetAllUnit().Where(u => u.factionID != 0).ToList();
        // The level file lists enemies only; the party comes from the cross-scene list, so the two
        // counts must match exactly.
        Assert.Equal(level.units.Count, enemies.Count);
        Assert.Equal(2, UnitControl.GetAllFaction().Count);
        Assert.Equal(_AIStance.Active, AIManager.GetAIStance());

        // Every unit wears a figure and its ring shows whose side it is on.
        foreach (var u in UnitControl.GetAllUnit())
        {
            Assert.NotNull(u.Transform.Find(UnitFigures.FigureName));
            Assert.Equal(GameControlTB.IsPlayerFaction(u.factionID) ? UnitTB.FriendlyRingColor : UnitTB.HostileRingColor, u.unitIndicator!.color);
        }
        // Checked last so that it covers the log of the whole run, from loading to round 1.
        Assert.DoesNotContain(_host.Log.Lines, l => l.Contains("unitIndicator is null") || l.StartsWith("Error", StringComparison.Ordinal));
        output.WriteLine(string.Join(", ", party.Select(u => u.unitName + "@" + GridManager.GetAllTiles().IndexOf(u.occupiedTile!))));
    }

    [Fact]
    public void By_hand_the_battle_waits_until_F_places_the_party_and_deployment_ends()
    {
        Rand.Seed(3);
        ShowcaseScene.Load(_host, deployByHand: true);
        _host.Step(20);
        Assert.True(GameControlTB.IsUnitPlacementState());
        Assert.Equal(6, UnitControl.GetUnplacedUnit().Count);
        int open = GridManager.GetAllPlaceableTiles().Count;
        Assert.True(open >= 6, "the deployment area has only " + open + " free tiles");

        // The key is only queued here; the game reads it during the next step.
        _host.Input.PressedKeys.Add(Key.F);
        _host.Step();
        Assert.Empty(UnitControl.GetUnplacedUnit());
        // The property pattern also fails on a null tile, so a hero left unplaced is caught as
        // well.
        Assert.All(Party(), u => Assert.True(u.occupiedTile is { openForPlacement: true }, u.unitName + " is off the deployment tiles"));

        GameControlTB.UnitPlacementCompleted(); // the deployment panel's start button
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter >= 1, 400), "round 1 never opened");
        Assert.True(_host.RunUntil(GameControlTB.IsPlayerTurn, 400), "the player's turn never came");
    }

    /// <summary>
    /// The level's raiders are made in code from the level's own fields; the mid-battle restore rebuilds
    /// them from the unit template of their name, so the two must agree on every field the level sets.
    /// </summary>
    [Fact]
    public void Level_units_agree_with_the_unit_templates_of_their_names()
    {
        ShowcaseScene.LoadContent();
        using var doc = JsonDocument.Parse(File.ReadAllText(ShowcaseScene.LevelPath));
        var mismatches = new List<string>();
        foreach (var u in doc.RootElement.GetProperty("units").EnumerateArray())
        {
            string name = u.GetProperty("unitName").GetString()!;
            var template = ShowcaseScene.Template(name);
            // Parses each unit alone in a two-tile grid, so its tile number is rewritten to 0 to
            // fit. The replacement matches the raw text "tile": N with exactly one space, so the
            // level file has to keep that spelling.
            var level = LevelLoader.Parse("{\"grid\":{\"width\":1,\"length\":2},\"units\":[" + u.GetRawText().Replace("\"tile\": " + u.GetProperty("tile").GetInt32(), "\"tile\": 0") + "]}", "unit")!;
            foreach (var s in level.units[0].fields)
            {
                object? want = s.Field.GetValue(template), got = s.Value;
                // Equals on two lists compares references, so lists are compared element by
                // element and in order; other values use Equals.
                bool same = want is System.Collections.IList a && got is System.Collections.IList b
                    ? a.Cast<object>().SequenceEqual(b.Cast<object>())
                    : Equals(want, got);
                // Mismatches are collected rather than asserted at once, so one failure reports
                // every differing field.
                if (!same) mismatches.Add(name + "." + s.Field.Name + ": level " + got + ", template " + want);
            }
        }
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches));
    }
}
