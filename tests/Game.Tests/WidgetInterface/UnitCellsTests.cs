/*
 * Compares the quick search for units near the view with a plain pass over the whole list. 3000
 * units are scattered over a field, UnitCells.Near fills a list of their indexes for a camera, and
 * PanelPlacement.AddPoints decides for every unit whether it had to be there. The search may
 * return too many units, within a bound, but may not miss one.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.WidgetInterface;

/// <summary>The units near the screen, taken from their cells: none that adds a point is left out, and a crowd's far ranks are.</summary>
public sealed class UnitCellsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The screen size is static and outlives the host, so it is kept here and put back in Dispose.
    /// </summary>
    private readonly (int, int) _screen = (Screen.Width, Screen.Height);

    public void Dispose()
    {
        (Screen.Width, Screen.Height) = _screen;
        _host.Dispose();
    }

    public static TheoryData<string, Vector3, Vector3, bool> Views() => new()
    {
        // what, the eye, what it looks at, whether most of the field is off the screen
        { "a battle's slant view over the middle", new(100f, 30f, 60f), new(100f, 0f, 100f), true },
        { "low over the field, ranks behind the eye and beside it", new(6f, 3f, 100f), new(46f, 0f, 100f), true },
        { "straight down from high up: the whole field", new(100f, 400f, 100f), new(100f, 0f, 100.01f), false },
        { "a unit's head at the screen's very edge", new(100f, 30f, 60f), new(60f, 2f, 100f), true },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_unit_that_adds_a_point_is_near_and_the_far_ranks_are_not(string what, Vector3 eye, Vector3 at, bool mostOff)
    {
        (Screen.Width, Screen.Height) = (1280, 720);
        // A fixed seed gives the same field in every run, so a failure can be repeated.
        var rng = new System.Random(7);
        var units = new List<UnitTB>();
        for (int i = 0; i < 3000; i++)
        {
            var u = new GameObject("U" + i).AddComponent<UnitTB>();
            u.Transform.Position = new Vector3(rng.NextSingle() * 200f, rng.NextSingle() * 0.5f, rng.NextSingle() * 200f);
            units.Add(u);
        }
        // The destroyed unit stays in the list, so index 5 holds a dead entry that the search must
        // pass over without shifting the later indexes.
        World.DestroyImmediate(units[5].GameObject);
        var cam = new GameObject("Eye").AddComponent<Camera>();
        cam.Transform.Position = eye;
        cam.Transform.LookAt(at);
        var view = cam.Projection();
        var cells = new UnitCells();
        // One list and one set of cells serve every look, so entries left over from an earlier one
        // would show up as failures.
        var near = new List<int>();
        foreach (float scale in new[] { 1f, 0.8f })
        {
            cells.Near(units, view, scale, near);
            // The indexes must come out in ascending order, the order of the unit list.
            Assert.Equal(near.Order(), near);
            var points = new List<Vector2>();
            int adding = 0;
            for (int i = 0; i < units.Count; i++)
            {
                if (!PanelPlacement.AddPoints(points, view, scale, units[i])) continue;
                adding++;
                Assert.True(near.Contains(i), $"{what}: unit {i} adds a point but was left out");
            }
            Assert.DoesNotContain(5, near);
            // Allows half as many again plus 100: with 400 units adding points, fewer than 700 may
            // be returned. The view of the whole field is exempt.
            Assert.True(!mostOff || near.Count < adding * 1.5 + 100, $"{what}: {near.Count} of {units.Count} near, {adding} add points");
            Assert.True(adding > 0, what);
        }
        // A unit that walks into the view is found there from the next look on.
        var walker = units[^1];
        // Moved after the cells were already used, to show that a later call does not rely on old
        // positions.
        walker.Transform.Position = at;
        cells.Near(units, view, 1f, near);
        Assert.Contains(units.Count - 1, near);
    }
}
