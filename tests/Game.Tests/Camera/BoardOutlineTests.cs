/*
 * Checks that a reduced set of board points gives the camera the same framing as the full set. The
 * first test needs no battle: Sides builds synthetic boards, CameraControl.Outline reduces them,
 * and Box projects both sets from random eyes so that their screen extents can be compared. The
 * second loads a battle and runs FramePoints twice from the same starting view, on BoardPoints and
 * then on BoardOutline, expecting the same pivot and zoom.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Stage;
using Hexmarch.Game.Tests.Battle;

namespace Hexmarch.Game.Tests.CameraRig;

/// <summary>The few points that stand for the whole board when a view is fitted to it.</summary>
public sealed class BoardOutlineTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Four sides a tile on a hex-like grid, each column's tiles at the height the function gives.</summary>
    private static List<Vector3> Sides(int columns, int rows, Func<int, int, float> height)
    {
        var points = new List<Vector3>();
        for (int c = 0; c < columns; c++)
            for (int r = 0; r < rows; r++)
            {
                // Odd columns sit half a row step further along z: tile (1, 0) is centred at z
                // 1.25, between (0, 0) at z 0 and (0, 1) at z 2.5.
                var p = new Vector3(c * 2.165f, height(c, r), r * 2.5f + (c % 2) * 1.25f);
                points.Add(p + new Vector3(1.25f, 0f, 0f));
                points.Add(p + new Vector3(-1.25f, 0f, 0f));
                points.Add(p + new Vector3(0f, 0f, 1.25f));
                points.Add(p + new Vector3(0f, 0f, -1.25f));
            }
        return points;
    }

    public static TheoryData<string> Boards() => new() { "flat", "two levels", "one row", "one tile", "terraced" };

    private static List<Vector3> Board(string name) => name switch
    {
        "flat" => Sides(30, 20, (_, _) => 0f),
        "two levels" => Sides(12, 9, (c, r) => (c + r) % 3 == 0 ? 0.4f : 0f),
        "one row" => Sides(25, 1, (_, _) => 0f),
        "one tile" => Sides(1, 1, (_, _) => 0f),
        _ => Sides(10, 10, (c, _) => c * 0.25f),
    };

    /// <summary>The screen box of the points from an eye looking along <paramref name="look"/>; null when one stands behind it.</summary>
    private static (Vector2 Lo, Vector2 Hi)? Box(IEnumerable<Vector3> points, Vector3 eye, Quaternion look)
    {
        // The inverse look turns world offsets into the eye's own axes, where Z is the depth.
        // Dividing X and Y by it gives a screen position free of any field of view: (2, 1, 4)
        // lands at (0.5, 0.25). Depths under 0.5 are refused as well, since the quotient grows
        // without limit near zero.
        var inv = Quaternion.Inverse(look);
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var p in points)
        {
            var v = Vector3.Transform(p - eye, inv);
            if (v.Z < 0.5f) return null;
            var s = new Vector2(v.X / v.Z, v.Y / v.Z);
            lo = Vector2.Min(lo, s);
            hi = Vector2.Max(hi, s);
        }
        return (lo, hi);
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void Every_view_sees_the_outline_span_the_same_screen_box_as_the_whole_board(string name)
    {
        var all = Board(name);
        var outline = CameraControl.Outline(all);
        Assert.All(outline, p => Assert.Contains(p, all));
        // A flat board of 600 tiles comes down to its rim's corners.
        if (name == "flat") Assert.True(outline.Length < 40, outline.Length + " corners for " + all.Count + " points");

        // The fixed seed repeats the same 400 views each run, with eyes 5 to 65 above a random
        // board point and looking down by 0.3 to 1.5 radians.
        var rng = new Random(7);
        int seen = 0;
        for (int i = 0; i < 400; i++)
        {
            var centre = all[rng.Next(all.Count)];
            var eye = centre + new Vector3(rng.NextSingle() * 80f - 40f, 5f + rng.NextSingle() * 60f, rng.NextSingle() * 80f - 40f);
            var look = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6.3f, 0.3f + rng.NextSingle() * 1.2f, 0f);
            var whole = Box(all, eye, look);
            var few = Box(outline, eye, look);
            // Depth is linear in position, so its smallest value falls on a corner of the points'
            // hull. If a board point is too near, the outline must hold one that is too.
            Assert.Equal(whole.HasValue, few.HasValue);
            if (whole is not var (lo, hi) || few is not var (lo2, hi2)) continue;
            seen++;
            Assert.True(Vector2.Distance(lo, lo2) < 1e-4f && Vector2.Distance(hi, hi2) < 1e-4f, $"view {i}: {lo} {hi} against {lo2} {hi2}");
        }
        // Views without a box are skipped above, so without this count the test could pass having
        // compared nothing.
        Assert.True(seen > 20, "too few views had the board in front");
    }

    private const string Field = """
        {
          "grid": { "type": "Hex", "width": 14, "length": 20, "gridSize": 2.5 },
          "rules": { "turnMode": "FactionAllUnitPerTurn", "moveOrder": "Free" },
          "units": [
            { "tile": 0, "factionID": 0, "unitName": "P1" },
            { "tile": 9, "factionID": 0, "unitName": "P2" },
            { "tile": 120, "factionID": 1, "unitName": "E1" },
            { "tile": 139, "factionID": 1, "unitName": "E2" }
          ]
        }
        """;

    [Fact]
    public void Framing_the_outline_with_the_units_lands_where_framing_every_tile_side_does()
    {
        BattleFixture.LoadBattle(_host, Field, "OutlineBattle");
        var cc = CameraControl.instance!;
        // FramePoints moves the pivot and the zoom, so both are kept here and put back before the
        // second call, which must start from the same view.
        var start = (cc.Transform.Position, cc.touchZoomSliderVal);

        Assert.True(cc.FramePoints(CameraControl.BoardPoints(CameraControl.VisibleUnitPoints())));
        var whole = (cc.Transform.Position, cc.touchZoomSliderVal);
        (cc.Transform.Position, cc.touchZoomSliderVal) = start;
        Assert.True(cc.FramePoints(CameraControl.BoardOutline(CameraControl.VisibleUnitPoints())));

        Assert.True(Vector3.Distance(whole.Position, cc.Transform.Position) < 1e-3f, whole.Position + " against " + cc.Transform.Position);
        Assert.Equal(whole.touchZoomSliderVal, cc.touchZoomSliderVal, 4);
    }
}
