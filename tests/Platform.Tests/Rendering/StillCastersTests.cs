/*
 * Tests how StillCasters tells casters at rest from movers, and how it digests a set of them.
 * IsStill is fed an owner, its mesh, its place and a rising frame number, and answers true once
 * mesh and place have stayed the same for SettleFrames frames. Sweep drops owners that are no
 * longer fed. Seed and Mix build the digest without any of that state.
 */
using System.Numerics;

namespace Hexmarch.Platform.Tests.Rendering;

public sealed class StillCastersTests
{
    private static readonly Matrix4x4 Here = Matrix4x4.CreateTranslation(1f, 0f, 2f);
    /// <summary>
    /// Only 0.001 off Here on z: even so small a shift must restart the wait and alter the digest.
    /// </summary>
    private static readonly Matrix4x4 There = Matrix4x4.CreateTranslation(1f, 0f, 2.001f);

    [Theory]
    [InlineData("place")]
    [InlineData("mesh")]
    public void A_change_of_place_or_mesh_starts_the_wait_again(string change)
    {
        var still = new StillCasters();
        var owner = new object();
        // This holds only while SettleFrames is above 9, since the wait counts from frame 0.
        for (long f = 0; f < 10; f++) Assert.False(still.IsStill(owner, 1, Here, f));
        uint mesh = change == "mesh" ? 2u : 1u;
        var world = change == "place" ? There : Here;
        Assert.False(still.IsStill(owner, mesh, world, 10));
        // The wait now counts from the change at frame 10, so the nine frames before it earn
        // nothing.
        for (long f = 11; f < 10 + StillCasters.SettleFrames; f++) Assert.False(still.IsStill(owner, mesh, world, f));
        Assert.True(still.IsStill(owner, mesh, world, 10 + StillCasters.SettleFrames));
        // One frame moved and it is a mover again.
        Assert.False(still.IsStill(owner, mesh, Matrix4x4.CreateRotationY(0.01f) * world, 11 + StillCasters.SettleFrames));
    }

    [Fact]
    public void Casters_are_told_apart_and_the_unseen_are_forgotten()
    {
        var still = new StillCasters();
        object kept = new(), gone = new();
        for (long f = 0; f <= StillCasters.SettleFrames; f++)
        {
            still.IsStill(kept, 1, Here, f);
            still.IsStill(gone, 1, Here, f);
        }
        Assert.True(still.IsStill(kept, 1, Here, StillCasters.SettleFrames + 1));
        // Only kept is fed from here on; gone was last seen at frame SettleFrames, and the sweeps
        // have until frame 1999 to drop it.
        for (long f = StillCasters.SettleFrames + 2; f < 2000; f++)
        {
            still.IsStill(kept, 1, Here, f);
            still.Sweep(f);
        }
        Assert.Equal(1, still.Count);
        // Seen again after being forgotten, it waits like a newcomer.
        Assert.False(still.IsStill(gone, 1, Here, 2000));
    }

    [Fact]
    public void The_digest_of_the_still_set_follows_each_mesh_place_and_order()
    {
        ulong Of(params (uint Mesh, Matrix4x4 World)[] set)
        {
            // Folds the pairs one by one into a running value, which is why order counts as well
            // as content.
            ulong k = StillCasters.Seed;
            foreach (var (m, w) in set) k = StillCasters.Mix(k, m, w);
            return k;
        }
        var a = Of((1, Here), (2, There));
        Assert.Equal(a, Of((1, Here), (2, There)));
        Assert.NotEqual(a, Of((2, There), (1, Here)));
        Assert.NotEqual(a, Of((1, Here), (2, Here)));
        Assert.NotEqual(a, Of((1, Here), (3, There)));
        Assert.NotEqual(a, Of((1, Here)));
    }
}
