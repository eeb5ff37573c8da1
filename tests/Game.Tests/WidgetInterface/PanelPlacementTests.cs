/*
 * Checks the choice of a panel's centre by PanelPlacement in three ways: by rules on hand-made
 * fields, against a slow exhaustive search over random crowds, and through the ability bar in a
 * loaded battle. Spots are centres, measured from the middle of the screen. PointByPoint spells
 * out the full ranking of spots, so a change to the rank order or the tie rule in Place has to be
 * made there too. Only the battle test calls Load, and must do so before it touches units, camera
 * or widgets; the others work on plain vectors.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.WidgetInterface;

/// <summary>Where a panel over the field stands: never on the units it must leave in view, on others only when it cannot help it.</summary>
public sealed class PanelPlacementTests : WidgetBattle
{
    private static readonly PanelPlacement.Area Screen720 = new(new Vector2(-640f, -360f), new Vector2(640f, 360f));
    /// <summary>
    /// On Screen720 this size leaves centres from -540 to 540 across and from -310 to 310 up and
    /// down.
    /// </summary>
    private static readonly Vector2 Box = new(200f, 100f);

    public static TheoryData<string, Vector2, Vector2[], Vector2[]> Cases() => new()
    {
        // what, preferred centre, points it must not cover, points it had rather not cover
        { "a free spot is kept", new(0f, 0f), [new(400f, 0f)], [new(-400f, 0f)] },
        { "a hero under the spot", new(-500f, -250f), [new(-500f, -250f)], [] },
        { "the target and its neighbours", new(0f, 0f), [new(0f, 0f)], [new(0f, 120f), new(0f, -120f), new(220f, 0f)] },
        { "a field crowded everywhere", new(0f, 0f), [new(0f, 0f)], Crowd() },
        { "a spot beyond the screen", new(2000f, 2000f), [new(500f, 300f)], [] },
    };

    private static Vector2[] Crowd()
    {
        // Gives 14 columns (-620 to 550) by 8 rows (-340 to 290), 112 points. The 90 gap is
        // narrower than Box on both axes, so wherever Box stands on the screen it covers at least
        // one of them.
        var points = new List<Vector2>();
        for (float x = -620f; x <= 620f; x += 90f)
            for (float y = -340f; y <= 340f; y += 90f) points.Add(new Vector2(x, y));
        return points.ToArray();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_spot_covers_no_unit_it_must_leave_in_view_stays_on_screen_and_is_the_nearest_free_one(string what, Vector2 preferred, Vector2[] must, Vector2[] rather)
    {
        var at = PanelPlacement.Place(preferred, Box, Screen720, must, rather);

        Assert.False(PanelPlacement.Covers(at, Box, must), what);
        Assert.InRange(at.X, -640f + Box.X / 2f, 640f - Box.X / 2f);
        Assert.InRange(at.Y, -360f + Box.Y / 2f, 360f - Box.Y / 2f);
        // Tells the hand-made lists, which leave room for a clear spot, from the 112 points of
        // Crowd, where covering some is unavoidable.
        bool anyClear = rather.Length < 20;
        if (anyClear) Assert.False(PanelPlacement.Covers(at, Box, rather), what);
        // When the preferred centre, pulled onto the screen, is already clear, the panel must
        // stand exactly there. Otherwise it may move less than 400. The case at (2000, 2000) is
        // let off that bound: it is pulled to (540, 310), where Box would cover (500, 300), and
        // any spot on the screen is far more than 400 from the preferred one.
        if (!PanelPlacement.Covers(Vector2.Clamp(preferred, Screen720.Lo + Box / 2f, Screen720.Hi - Box / 2f), Box, must.Concat(rather).ToList()))
            Assert.Equal(Vector2.Clamp(preferred, Screen720.Lo + Box / 2f, Screen720.Hi - Box / 2f), at);
        else
            Assert.True(Vector2.Distance(at, preferred) < 400f || preferred.X > 640f, $"{what}: went {Vector2.Distance(at, preferred)} away");
    }

    public static TheoryData<string, int, Vector2> Crowds() => new()
    {
        // what, seed, panel size: points at random, on the spots' own grid (at a reach's very edge), and in heaps
        { "a scattered crowd, a wide low banner", 1, new(520f, 48f) },
        { "a scattered crowd, a tall box", 2, new(330f, 260f) },
        { "points on the spots' grid, a small box", 3, new(32f, 16f) },
        { "heaps of points, a box wider than the area", 4, new(1400f, 100f) },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void A_crowd_is_searched_to_the_same_spot_as_point_by_point(string what, int seed, Vector2 size)
    {
        var rng = new System.Random(seed);
        // The seed also picks the pattern. All three lists draw from the one generator, so
        // changing the order or the size of the draws changes the points that follow.
        List<Vector2> Points(int n) => Enumerable.Range(0, n).Select(_ => seed switch
        {
            // The spots lie 16 apart from the area's corner: points there and at half a panel plus the clearance from them.
            3 => new Vector2(-624f + 16f * rng.Next(0, 80) + (rng.Next(3) - 1) * (size.X / 2f + PanelPlacement.Clearance),
                -352f + 16f * rng.Next(0, 45) + (rng.Next(3) - 1) * (size.Y / 2f + PanelPlacement.Clearance)),
            4 => new Vector2(rng.Next(-3, 4) * 150f + rng.NextSingle(), rng.Next(-2, 3) * 120f + rng.NextSingle()),
            _ => new Vector2(rng.NextSingle() * 1400f - 700f, rng.NextSingle() * 800f - 400f),
        }).ToList();
        var must = Points(12);
        var rather = Points(1500);
        var least = Points(600);
        // Neither point can count as covered: a comparison with NaN is false, and an infinite
        // distance exceeds any reach. They must not upset the search.
        rather.Add(new Vector2(float.NaN, 0f));
        rather.Add(new Vector2(float.PositiveInfinity, 10f));
        IReadOnlyList<PanelPlacement.Area> keepOut = [new(new Vector2(-640f, -360f), new Vector2(-300f, 0f))];
        foreach (var preferred in new[] { Vector2.Zero, new Vector2(-500f, 300f), new Vector2(600f, -340f) })
        {
            // Both searches get the same input and must agree exactly, with no tolerance, so ties
            // have to fall the same way too.
            var expected = PointByPoint(preferred, size, Screen720, must, rather, keepOut, least);
            var at = PanelPlacement.Place(preferred, size, Screen720, must, rather, keepOut, least);
            Assert.True(expected == at, $"{what}, from {preferred}: {at}, point by point {expected}");
        }
    }

    // Every spot against every point: what the search must give.
    private static Vector2 PointByPoint(Vector2 preferred, Vector2 size, PanelPlacement.Area area, List<Vector2> must, List<Vector2> rather,
        IReadOnlyList<PanelPlacement.Area> keepOut, List<Vector2> least)
    {
        var lo = area.Lo + size / 2f;
        // A panel wider than the area leaves no range, so the upper bound is raised to the lower
        // one. At width 1400, lo.X is 60 and hi.X would be -60; both become 60 and a single column
        // remains.
        var hi = Vector2.Max(lo, area.Hi - size / 2f);
        var start = Vector2.Clamp(preferred, lo, hi);
        // The edge counts as covered, hence <= here, whereas Overlaps below lets a panel touch an
        // area's border.
        int Count(Vector2 c, List<Vector2> points) =>
            points.Count(p => MathF.Abs(p.X - c.X) <= size.X / 2f + PanelPlacement.Clearance && MathF.Abs(p.Y - c.Y) <= size.Y / 2f + PanelPlacement.Clearance);
        bool Overlaps(Vector2 c) => keepOut.Any(b => c.X - size.X / 2f < b.Hi.X && c.X + size.X / 2f > b.Lo.X && c.Y - size.Y / 2f < b.Hi.Y && c.Y + size.Y / 2f > b.Lo.Y);
        // A wholly clear start is kept even when it lies off the grid of spots. Once it fails
        // here, only grid spots are scored.
        if (Count(start, must) == 0 && Count(start, rather) == 0 && !Overlaps(start) && Count(start, least) == 0) return start;
        var best = start;
        (int, int, int, int, float) bestScore = (int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, float.MaxValue);
        // The extra index stands for the far edge, which the steps may miss. For width 520 the
        // range is -380 to 380: steps of 16 end at 372 with index 47, and index 48 gives 380.
        int nx = (int)MathF.Min(400f, MathF.Floor((hi.X - lo.X) / PanelPlacement.Step)) + 1;
        int ny = (int)MathF.Min(400f, MathF.Floor((hi.Y - lo.Y) / PanelPlacement.Step)) + 1;
        for (int i = 0; i <= nx; i++)
        {
            float x = i == nx ? hi.X : lo.X + i * PanelPlacement.Step;
            for (int j = 0; j <= ny; j++)
            {
                var c = new Vector2(x, j == ny ? hi.Y : lo.Y + j * PanelPlacement.Step);
                // Compared left to right, so a later entry matters only when the earlier ones tie:
                // one covered must point outweighs any number of others. Distance runs from the
                // preferred centre as given, not as clamped. Only a strictly lower score replaces
                // the best, so on a full tie the spot with the lower x, then the lower y, stays.
                var score = (Count(c, must), Count(c, rather), Overlaps(c) ? 1 : 0, Count(c, least), Vector2.DistanceSquared(c, preferred));
                if (score.CompareTo(bestScore) < 0) (best, bestScore) = (c, score);
            }
        }
        return best;
    }

    [Fact]
    public void Another_panel_is_kept_out_of_but_the_party_comes_first()
    {
        var help = new PanelPlacement.Area(new Vector2(-640f, -360f), new Vector2(-300f, 0f));
        var at = PanelPlacement.Place(new Vector2(-500f, -250f), Box, Screen720, [], [], [help]);
        Assert.False(Meets(at, help));

        // The party everywhere but on the help box: the panel lies on the help box, not on a hero.
        var party = Crowd().Where(p => !(p.X < -300f + Box.X / 2f && p.Y < 0f + Box.Y / 2f)).ToArray();
        // The party goes in as points to avoid if possible, which rank above the kept-out area.
        // Dropping the points with x below -200 and y below 50 leaves the help area as the place
        // where Box can stand clear of the party.
        at = PanelPlacement.Place(new Vector2(0f, 0f), Box, Screen720, [], party, [help]);
        Assert.False(PanelPlacement.Covers(at, Box, party));
    }

    [Fact]
    public void Asking_where_a_panel_goes_allocates_nothing()
    {
        // The help box asks every frame, with lists it keeps.
        var party = new List<Vector2>(Crowd());
        IReadOnlyList<PanelPlacement.Area> help = new List<PanelPlacement.Area> { new(new Vector2(-640f, -360f), new Vector2(-300f, 0f)) };
        // A first call outside the measurement, so that anything set up only once is not counted.
        PanelPlacement.Place(new Vector2(0f, 0f), Box, Screen720, party, party, help, party);
        // Counts this thread alone, so work on other threads does not disturb the result. The
        // lists are built beforehand for the same reason.
        long before = GC.GetAllocatedBytesForCurrentThread();
        PanelPlacement.Covers(Vector2.Zero, Box, party);
        PanelPlacement.Place(new Vector2(0f, 0f), Box, Screen720, party, party, help, party);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Strict on all sides: a panel centred at x = -200 has its left edge at -300 and only touches
    /// the help area. No clearance is added.
    /// </summary>
    private static bool Meets(Vector2 centre, PanelPlacement.Area a) =>
        centre.X - Box.X / 2f < a.Hi.X && centre.X + Box.X / 2f > a.Lo.X && centre.Y - Box.Y / 2f < a.Hi.Y && centre.Y + Box.Y / 2f > a.Lo.Y;

    [Fact]
    public void The_ability_box_opens_beside_a_hero_standing_where_it_would_open_not_over_it()
    {
        Load();
        var a = U("A");
        var bar = Ui.uiAbilityButtons!;
        var cam = Camera.Main!;
        var root = bar.InfoBoxObj!.GetComponentInParent<WidgetRoot>()!;
        var box = bar.InfoBoxObj.GetComponent<Widget>()!;
        // The hero stands where the box's centre would be, at the dock above the hero panel.
        var half = root.VirtualSize * 0.5f;
        var spot = PanelDock.BoxCentre(new Vector2(box.width, box.height), half);
        // From units about the screen's middle to pixels: scale, then shift by half the screen.
        var pixel = new Vector2(Hexmarch.Platform.Screen.Width * 0.5f + spot.X * root.Scale, Hexmarch.Platform.Screen.Height * 0.5f + spot.Y * root.Scale);
        var ray = cam.ScreenPointToRay(pixel);
        // Follows the ray to the hero's own height, so the hero moves without rising or sinking.
        // With the origin at height 10, a slope of -0.5 and the hero at 0, t is 20. The ray must
        // not run level, or this divides by zero.
        float t = (a.Transform.Position.Y - ray.Origin.Y) / ray.Direction.Y;
        a.Transform.Position = ray.Origin + ray.Direction * t;

        var ability = Abilities.AbilityScene.Ability(300);
        // The hero has to own the ability before Show, since buttonList[0] is clicked for it
        // afterwards.
        Hexmarch.Game.Battle.Units.AbilityManagerTB.unitAbilityList.Add(ability);
        a.unitAbilityList.Add(ability.Clone());
        a.abilityIDList.Add(ability.ID);
        UnitControl.selectedUnit = a;
        bar.Show(a);
        Host.Step(2);
        bar.OnZovButtonClick(bar.buttonList[0].rootObj);
        Host.Step(40);

        // Adds up local positions as far as the child of the WidgetRoot, which puts the box in the
        // root's frame. This holds while no parent in between is scaled or turned.
        var centre = new Vector2(bar.InfoBoxObj.Transform.LocalPosition.X, bar.InfoBoxObj.Transform.LocalPosition.Y);
        for (var p = bar.InfoBoxObj.Transform.Parent; p != null && p.GameObject.GetComponent<WidgetRoot>() == null; p = p.Parent)
            centre += new Vector2(p.LocalPosition.X, p.LocalPosition.Y);
        var hero = new List<Vector2>();
        PanelPlacement.AddPoints(hero, cam, root.Scale, a);
        // Without points the cover check at the end would prove nothing.
        Assert.NotEmpty(hero);
        Assert.Equal(ability.name, bar.lbAbilityName!.text); // the box opened for it
        Assert.False(PanelPlacement.Covers(centre, new Vector2(box.width, box.height), hero), $"the box at {centre} covers the hero at {hero[0]}");
    }
}
