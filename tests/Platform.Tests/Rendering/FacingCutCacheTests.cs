/*
 * Checks how FacingCutCache holds the cut meshes it gets for a mesh and a viewing band: how many
 * it keeps, when it lets them go and when it makes them anew. Time is the frame number handed to
 * Cut and ForgetIdle, so the tests jump hundreds of frames by passing a larger number. Assert.Same
 * on a returned cut tells a held one from one made again.
 */
namespace Hexmarch.Platform.Tests.Rendering;

public sealed class FacingCutCacheTests
{
    /// <summary>
    /// A new Mesh object on each call, since the cache tells meshes apart even when their shapes
    /// are equal. The bounds are needed because a mesh that reaches outside them is not cut.
    /// </summary>
    private static Mesh Box()
    {
        var box = Mesh.Builtin(BuiltinMesh.Box);
        var mesh = new Mesh { vertices = box.vertices, normals = box.normals, triangles = box.triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    private const int Bands = FacingCut.Turns * FacingCut.Tilts;

    [Fact]
    public void A_long_session_of_new_meshes_seen_from_every_side_stays_within_the_budget()
    {
        var cache = new FacingCutCache(mostCuts: 500, idleFrames: 100);
        var kept = Box();
        cache.Cut(kept, 5, 0);
        long frame = 0;
        // Scene after scene of fresh meshes, each turned every way round, the kept one drawn all along.
        for (int scene = 0; scene < 40; scene++)
        {
            for (int m = 0; m < 20; m++)
            {
                var mesh = Box();
                for (int band = 0; band < Bands; band += 7) cache.Cut(mesh, band, ++frame);
                Assert.InRange(cache.Held, 1, 2 * cache.MostCuts);
            }
            cache.Cut(kept, 5, frame);
            // Idle cuts are cleared only after every third scene, so in between the budget has to
            // hold through Cut alone.
            if (scene % 3 == 0) cache.ForgetIdle(frame);
        }
        Assert.InRange(cache.Held, 1, 2 * cache.MostCuts);
        Assert.InRange(cache.Meshes, 1, 2 * cache.MostCuts);
    }

    [Fact]
    public void Idle_meshes_are_let_go_of_and_those_in_use_keep_their_cuts()
    {
        var cache = new FacingCutCache(mostCuts: 1000, idleFrames: 600);
        Mesh used = Box(), gone = Box();
        var usedCut = cache.Cut(used, 40, 0);
        cache.Cut(gone, 40, 0);
        cache.Cut(gone, 41, 0);
        Assert.Equal(3, cache.Held);
        cache.Cut(used, 40, 700);
        // The mesh last used at frame 0 has been idle for 700 frames, over the 600 allowed, and
        // loses both its cuts.
        cache.ForgetIdle(700);
        Assert.Equal(1, cache.Meshes);
        Assert.Equal(1, cache.Held);
        // Still held: the same cut, not made again.
        Assert.Same(usedCut, cache.Cut(used, 40, 701));
        Assert.Same(usedCut, cache.Cut(used, 40, 1300));
        cache.ForgetIdle(1400);
        Assert.Same(usedCut, cache.Cut(used, 40, 1400));
        // Last used at 1400, so 601 frames idle: just past the limit.
        cache.ForgetIdle(2001);
        Assert.Equal(0, cache.Held);
    }

    [Fact]
    public void A_mesh_in_use_keeps_only_the_bands_it_is_still_seen_from()
    {
        var cache = new FacingCutCache(mostCuts: 12, idleFrames: 600);
        Mesh turning = Box(), other = Box();
        var front = cache.Cut(turning, 0, 0);
        // Bands 1 to 7 are last used at frames 1 to 7, so at frame 700 they are over 600 frames
        // old, while band 0 was used again at 650. Age is kept for each cut, not only for the
        // mesh.
        for (int band = 1; band < 8; band++) cache.Cut(turning, band, band);
        // Still drawn, from its first band only: the bands it turned through go.
        cache.Cut(turning, 0, 650);
        cache.ForgetIdle(700);
        Assert.Equal(1, cache.Held);
        Assert.Same(front, cache.Cut(turning, 0, 700));
        // Over the budget the cuts of earlier frames go first: this frame's stay as they are.
        for (int band = 1; band < 12; band++) cache.Cut(turning, band, 710);
        Assert.Equal(12, cache.Held);
        Assert.Same(front, cache.Cut(turning, 0, 720));
        // This would be cut 13 of 12. The eleven last used at frame 710 go, and the two of frame
        // 720 stay.
        var now = cache.Cut(other, 3, 720);
        Assert.Equal(2, cache.Held);
        Assert.Same(now, cache.Cut(other, 3, 720));
        Assert.Same(front, cache.Cut(turning, 0, 720));
    }

    [Fact]
    public void A_changed_mesh_is_cut_again_and_its_old_cuts_stop_counting()
    {
        var cache = new FacingCutCache();
        var mesh = Box();
        int top = FacingCut.Band(new System.Numerics.Vector3(0.01f, 100f, 0.02f), mesh.bounds.Center, mesh.bounds.Extents.Length());
        var first = cache.Cut(mesh, top, 0);
        cache.Cut(mesh, 0, 0);
        Assert.Equal(2, cache.Held);
        Assert.True(first.TriangleCount < mesh.TriangleCount);
        mesh.MarkModified();
        var again = cache.Cut(mesh, top, 1);
        Assert.NotSame(first, again);
        Assert.Equal(first.TriangleCount, again.TriangleCount);
        // Both cuts made before the change have gone from the count, also that of band 0, which
        // was not asked for again.
        Assert.Equal(1, cache.Held);
    }
}
