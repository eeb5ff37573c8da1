/*
 * Tests how CasterDrift decides whether a map of casters has to be drawn again. A round starts
 * with Begin, records each caster through Add with its mesh, a number, a world matrix and a box,
 * and then asks Moved whether anything differs from the round last confirmed by Drawn by more than
 * a tolerance. Drawn makes the current round the new baseline, and Forget discards the baseline.
 * None of this needs a host or a world, so the tests share only constant inputs.
 */
using System.Numerics;

namespace Hexmarch.Platform.Tests.Rendering;

public sealed class CasterDriftTests
{
    private static readonly object MeshA = new(), MeshB = new();
    /// <summary>
    /// Half extents, so the box is 1 wide, 2 high and 1 deep; centred on zero, its foot lies at y =
    /// -1.
    /// </summary>
    private static readonly Vector3 Half = new(0.5f, 1f, 0.5f);
    private static readonly Matrix4x4 Here = Matrix4x4.CreateTranslation(3f, 0f, -2f);

    /// <summary>
    /// Runs one complete round and confirms it, leaving the given casters as the baseline for later
    /// Moved calls.
    /// </summary>
    private static CasterDrift DrawnWith(params (object Mesh, Matrix4x4 World)[] casters)
    {
        var drift = new CasterDrift();
        drift.Begin();
        foreach (var (m, w) in casters) drift.Add(m, 1, w, Vector3.Zero, Half);
        drift.Drawn();
        return drift;
    }

    [Theory]
    [InlineData("same", false)]
    [InlineData("nudged under the tolerance", false)]
    [InlineData("nudged past the tolerance", true)]
    [InlineData("turned a little about its foot", true)]
    [InlineData("mesh changed", true)]
    [InlineData("mesh edited in place", true)]
    [InlineData("caster gone", true)]
    [InlineData("caster come", true)]
    [InlineData("order swapped", true)]
    public void A_map_is_drawn_again_only_when_what_it_shows_changed(string change, bool redraw)
    {
        var there = Matrix4x4.CreateTranslation(-1f, 0f, 4f);
        var drift = DrawnWith((MeshA, Here), (MeshB, there));
        drift.Begin();
        // System.Numerics applies the left matrix first, so the nudges shift the caster in world
        // space after Here, while the turn acts in the mesh's own space before it.
        var first = change switch
        {
            "nudged under the tolerance" => Here * Matrix4x4.CreateTranslation(0.009f, 0f, 0f),
            "nudged past the tolerance" => Here * Matrix4x4.CreateTranslation(0.011f, 0f, 0f),
            // 0.3 degrees about the foot moves the centre 0.005 but the top corners, two units up, 0.011.
            "turned a little about its foot" => Matrix4x4.CreateRotationZ(0.3f * MathF.PI / 180f, new Vector3(0f, -1f, 0f)) * Here,
            _ => Here,
        };
        // The baseline passes 1 after each mesh, so passing 2 with the same object is what signals
        // an edit in place. Swapping the order counts as a change too, so callers need a stable
        // order to avoid redraws.
        switch (change)
        {
            case "mesh changed": drift.Add(MeshB, 1, first, Vector3.Zero, Half); break;
            case "mesh edited in place": drift.Add(MeshA, 2, first, Vector3.Zero, Half); break;
            case "order swapped": drift.Add(MeshB, 1, there, Vector3.Zero, Half); break;
            default: drift.Add(MeshA, 1, first, Vector3.Zero, Half); break;
        }
        if (change == "order swapped") drift.Add(MeshA, 1, first, Vector3.Zero, Half);
        else if (change != "caster gone") drift.Add(MeshB, 1, there, Vector3.Zero, Half);
        if (change == "caster come") drift.Add(MeshB, 1, Here, Vector3.Zero, Half);
        // The turn only just exceeds the tolerance: a top corner is √(0.5² + 2²), about 2.06, from
        // the foot's axis, and 2.06 × 0.00524 radians is about 0.0108.
        Assert.Equal(redraw, drift.Moved(0.01f));
    }

    [Fact]
    public void Small_steps_add_up_from_the_place_last_drawn()
    {
        var drift = DrawnWith((MeshA, Here));
        for (int step = 1; step <= 3; step++)
        {
            // Begin without Drawn keeps the old baseline, so the offsets compared are 0.004, 0.008
            // and 0.012, and only the last exceeds 0.01.
            drift.Begin();
            drift.Add(MeshA, 1, Here * Matrix4x4.CreateTranslation(0.004f * step, 0f, 0f), Vector3.Zero, Half);
            // Each step is under the tolerance; the third carries it past the place drawn.
            Assert.Equal(step == 3, drift.Moved(0.01f));
        }
        // Confirms the round at 0.012 as the baseline, so standing at that same place again is no
        // move.
        drift.Drawn();
        drift.Begin();
        drift.Add(MeshA, 1, Here * Matrix4x4.CreateTranslation(0.012f, 0f, 0f), Vector3.Zero, Half);
        Assert.False(drift.Moved(0.01f));
    }

    [Theory]
    [InlineData("nothing drawn yet")]
    [InlineData("forgotten")]
    [InlineData("no tolerance")]
    public void Without_a_map_to_trust_it_is_drawn(string why)
    {
        var drift = why == "nothing drawn yet" ? new CasterDrift() : DrawnWith((MeshA, Here));
        if (why == "forgotten") drift.Forget();
        drift.Begin();
        drift.Add(MeshA, 1, Here, Vector3.Zero, Half);
        // A NaN tolerance forces a redraw although the caster stands exactly where it was drawn.
        Assert.True(drift.Moved(why == "no tolerance" ? float.NaN : 0.01f));
    }

    [Fact]
    public void The_shift_is_the_furthest_corner_move()
    {
        // A quarter turn about the upright axis moves a corner by its distance from the axis times the square root of two.
        var turned = Matrix4x4.CreateRotationY(MathF.PI / 2f);
        // Here that is √(0.5² + 0.5²) × √2 = 1. In the next case the centre at x = 2 puts the
        // furthest corner about 2.55 from the axis, which gives about 3.61.
        Assert.Equal(new Vector2(Half.X, Half.Z).Length() * MathF.Sqrt(2f), CasterDrift.Shift(Matrix4x4.Identity, turned, Vector3.Zero, Half), 4);
        // A box off its mesh's origin swings further than its extents alone say.
        Assert.Equal(MathF.Sqrt(2f) * new Vector3(2.5f, 0f, 0.5f).Length(),
            CasterDrift.Shift(Matrix4x4.Identity, turned, new Vector3(2f, 0f, 0f), new Vector3(0.5f, 0f, 0.5f)), 4);
        // A pure translation moves all corners alike, so the shift is its length wherever the box
        // stands.
        Assert.Equal(0.25f, CasterDrift.Shift(Here, Here * Matrix4x4.CreateTranslation(0f, 0.25f, 0f), Vector3.Zero, Half), 5);
    }
}
