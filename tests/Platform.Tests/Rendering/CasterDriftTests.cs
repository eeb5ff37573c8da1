using System.Numerics;

namespace Hexmarch.Platform.Tests.Rendering;

public sealed class CasterDriftTests
{
    private static readonly object MeshA = new(), MeshB = new();
    private static readonly Vector3 Half = new(0.5f, 1f, 0.5f);
    private static readonly Matrix4x4 Here = Matrix4x4.CreateTranslation(3f, 0f, -2f);

    private static CasterDrift DrawnWith(params (object Mesh, Matrix4x4 World)[] casters)
    {
        var drift = new CasterDrift();
        drift.Begin();
        foreach (var (m, w) in casters) Note(drift, m, m, 1, w);
        drift.Drawn();
        return drift;
    }

    // A caster known by its owner; the part of the map it takes is a square of side 2 round where it stands.
    private static void Note(CasterDrift drift, object owner, object mesh, int version, in Matrix4x4 world)
    {
        var at = world.Translation;
        drift.Add(owner, mesh, version, world, Vector3.Zero, Half, new CasterDrift.Area(at.X - 1f, at.Z - 1f, at.X + 1f, at.Z + 1f));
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
    // Casters are known by their owners, not by their place in the list.
    [InlineData("order swapped", false)]
    public void A_map_is_drawn_again_only_when_what_it_shows_changed(string change, bool redraw)
    {
        var there = Matrix4x4.CreateTranslation(-1f, 0f, 4f);
        var drift = DrawnWith((MeshA, Here), (MeshB, there));
        drift.Begin();
        var first = change switch
        {
            "nudged under the tolerance" => Here * Matrix4x4.CreateTranslation(0.009f, 0f, 0f),
            "nudged past the tolerance" => Here * Matrix4x4.CreateTranslation(0.011f, 0f, 0f),
            // 0.3 degrees about the foot moves the centre 0.005 but the top corners, two units up, 0.011.
            "turned a little about its foot" => Matrix4x4.CreateRotationZ(0.3f * MathF.PI / 180f, new Vector3(0f, -1f, 0f)) * Here,
            _ => Here,
        };
        switch (change)
        {
            case "mesh changed": Note(drift, MeshA, MeshB, 1, first); break;
            case "mesh edited in place": Note(drift, MeshA, MeshA, 2, first); break;
            case "order swapped": Note(drift, MeshB, MeshB, 1, there); break;
            default: Note(drift, MeshA, MeshA, 1, first); break;
        }
        if (change == "order swapped") Note(drift, MeshA, MeshA, 1, first);
        else if (change != "caster gone") Note(drift, MeshB, MeshB, 1, there);
        if (change == "caster come") Note(drift, new object(), MeshB, 1, Here);
        Assert.Equal(redraw, drift.Moved(0.01f));
    }

    [Fact]
    public void Small_steps_add_up_from_the_place_last_drawn()
    {
        var drift = DrawnWith((MeshA, Here));
        for (int step = 1; step <= 3; step++)
        {
            drift.Begin();
            Note(drift, MeshA, MeshA, 1, Here * Matrix4x4.CreateTranslation(0.004f * step, 0f, 0f));
            // Each step is under the tolerance; the third carries it past the place drawn.
            Assert.Equal(step == 3, drift.Moved(0.01f));
        }
        drift.Drawn();
        drift.Begin();
        Note(drift, MeshA, MeshA, 1, Here * Matrix4x4.CreateTranslation(0.012f, 0f, 0f));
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
        Note(drift, MeshA, MeshA, 1, Here);
        Assert.True(drift.Moved(why == "no tolerance" ? float.NaN : 0.01f));
    }

    [Fact]
    public void Only_where_casters_moved_came_or_went_is_mended_with_the_rest_where_the_map_holds_it()
    {
        object a = new(), b = new(), c = new(), gone = new();
        var there = Matrix4x4.CreateTranslation(-1f, 0f, 4f);
        var far = Matrix4x4.CreateTranslation(10f, 0f, 10f);
        var drift = DrawnWith((a, Here), (b, there), (gone, far));
        drift.Begin();
        var moved = Here * Matrix4x4.CreateTranslation(0.5f, 0f, 0f);
        var nudged = there * Matrix4x4.CreateTranslation(0.005f, 0f, 0f);
        Note(drift, a, a, 1, moved);
        Note(drift, b, b, 1, nudged);
        Note(drift, c, c, 1, Matrix4x4.CreateTranslation(-8f, 0f, -8f));
        Assert.Equal(CasterDrift.Need.Patches, drift.Plan(0.01f, float.PositiveInfinity));
        // The moved caster's two squares overlap and are joined; the gone one and the come one stand apart.
        Assert.Equal(
            new[] { new CasterDrift.Area(2f, -3f, 4.5f, -1f), new CasterDrift.Area(-9f, -9f, -7f, -7f), new CasterDrift.Area(9f, 9f, 11f, 11f) }.OrderBy(p => p.X0),
            drift.Patches.OrderBy(p => p.X0));
        Assert.Equal(moved, drift.DrawnWorld(0));
        // Nudged under the tolerance: drawn where the map holds it, so the mended part meets the rest.
        Assert.False(drift.IsMoved(1));
        Assert.Equal(there, drift.DrawnWorld(1));
        Assert.Equal(new CasterDrift.Area(-2f, 3f, 0f, 5f), drift.DrawnArea(1));
        drift.Mended();

        drift.Begin();
        Note(drift, a, a, 1, moved);
        Note(drift, b, b, 1, there * Matrix4x4.CreateTranslation(0.011f, 0f, 0f));
        Note(drift, c, c, 1, Matrix4x4.CreateTranslation(-8f, 0f, -8f));
        // The nudges add up from where the map holds the caster, not from where it stood last frame.
        Assert.Equal(CasterDrift.Need.Patches, drift.Plan(0.01f, float.PositiveInfinity));
        var patch = Assert.Single(drift.Patches);
        Assert.Equal((-2f, 3f, 0.011f, 5f), (patch.X0, patch.Y0, patch.X1, patch.Y1), (x, y) => MathF.Abs(x.Item1 - y.Item1) + MathF.Abs(x.Item2 - y.Item2) + MathF.Abs(x.Item3 - y.Item3) + MathF.Abs(x.Item4 - y.Item4) < 1e-5f);
        Assert.True(drift.IsMoved(1) && !drift.IsMoved(0) && !drift.IsMoved(2));
    }

    [Theory]
    [InlineData("too much to mend")]
    [InlineData("one owner noted twice")]
    public void The_map_is_drawn_whole_when_mending_would_not_do(string why)
    {
        object a = new();
        var drift = DrawnWith((a, Here));
        drift.Begin();
        Note(drift, a, a, 1, Here * Matrix4x4.CreateTranslation(0.5f, 0f, 0f));
        if (why == "one owner noted twice") Note(drift, a, a, 1, Here);
        // Its old and new squares joined cover 2.5 x 2.
        Assert.Equal(CasterDrift.Need.Whole, drift.Plan(0.01f, why == "too much to mend" ? 4.9f : float.PositiveInfinity));
    }

    [Fact]
    public void Scattered_moves_are_mended_in_a_few_parts_covering_them_all()
    {
        var owners = Enumerable.Range(0, 9).Select(_ => new object()).ToArray();
        var drift = new CasterDrift();
        drift.Begin();
        for (int i = 0; i < owners.Length; i++) Note(drift, owners[i], owners[i], 1, Matrix4x4.CreateTranslation(i * 10f, 0f, (i % 3) * 10f));
        drift.Drawn();
        drift.Begin();
        for (int i = 0; i < owners.Length; i++) Note(drift, owners[i], owners[i], 1, Matrix4x4.CreateTranslation(i * 10f, 0f, (i % 3) * 10f + 0.5f));
        Assert.Equal(CasterDrift.Need.Patches, drift.Plan(0.01f, float.PositiveInfinity));
        Assert.InRange(drift.Patches.Count, 1, CasterDrift.MaxPatches);
        for (int i = 0; i < owners.Length; i++)
        {
            var at = new CasterDrift.Area(i * 10f - 1f, (i % 3) * 10f - 1f, i * 10f + 1f, (i % 3) * 10f + 1.5f);
            Assert.Contains(drift.Patches, p => p.X0 <= at.X0 && p.Y0 <= at.Y0 && p.X1 >= at.X1 && p.Y1 >= at.Y1);
        }
        // No two parts overlap: no texel is cleared and drawn twice.
        for (int i = 0; i < drift.Patches.Count; i++)
            for (int k = i + 1; k < drift.Patches.Count; k++)
                Assert.False(drift.Patches[i].Overlaps(drift.Patches[k]));
    }

    [Fact]
    public void The_shift_is_the_furthest_corner_move()
    {
        // A quarter turn about the upright axis moves a corner by its distance from the axis times the square root of two.
        var turned = Matrix4x4.CreateRotationY(MathF.PI / 2f);
        Assert.Equal(new Vector2(Half.X, Half.Z).Length() * MathF.Sqrt(2f), CasterDrift.Shift(Matrix4x4.Identity, turned, Vector3.Zero, Half), 4);
        // A box off its mesh's origin swings further than its extents alone say.
        Assert.Equal(MathF.Sqrt(2f) * new Vector3(2.5f, 0f, 0.5f).Length(),
            CasterDrift.Shift(Matrix4x4.Identity, turned, new Vector3(2f, 0f, 0f), new Vector3(0.5f, 0f, 0.5f)), 4);
        Assert.Equal(0.25f, CasterDrift.Shift(Here, Here * Matrix4x4.CreateTranslation(0f, 0.25f, 0f), Vector3.Zero, Half), 5);
    }
}
