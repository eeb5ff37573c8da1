/*
 * Pins how a tile turns a point around it into a cover side and then into a defence bonus.
 * WithCover lists the sides by index, and the lookup converts the offset into an angle that
 * selects a side, taking the stronger of two on a boundary.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.Tests.Map;

public class CoverLookupTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Tile WithCover(_TileType type, params _CoverType[] sides)
    {
        var t = MapScene.Tile();
        t.type = type;
        t.cover = sides.ToList();
        return t;
    }

    /// <summary>
    /// Constants, because attribute arguments must be known at compile time.
    /// </summary>
    private const _CoverType N = _CoverType.None, H = _CoverType.BlockHalf, F = _CoverType.BlockFull;

    /// <summary>
    /// Angles run from +x towards +z and side i spans 60i to 60(i + 1) degrees. So (-1, 0.1), at
    /// about 174, falls in side 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, F)]      // angle 0: sides 0 and 5, the stronger counts
    [InlineData(0f, 0f, F)]      // same spot: angle 0 as well
    [InlineData(1f, 1f, N)]      // 45: inside side 0
    [InlineData(-1f, 0.1f, H)]   // just above 180: side 2
    [InlineData(0.5f, -1f, H)]   // about 297: side 4
    [InlineData(1f, -0.1f, F)]   // about 354: side 5
    public void Hex_lookup_uses_sectors_and_the_stronger_side_on_a_boundary(float dx, float dz, _CoverType expected)
    {
        var t = WithCover(_TileType.Hex, N, N, H, N, H, F);
        Assert.Equal(expected, t.GetCoverType(new Vector3(dx, 0, dz)));
    }

    /// <summary>
    /// Side 0 spans 315 to 45 degrees and side 1 spans 45 to 135, so 45 touches both and full beats
    /// half.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, H)]   // 90: side 1
    [InlineData(1f, 1f, F)]   // 45: sides 0 and 1
    [InlineData(1f, -0.2f, F)] // just below 360: side 0
    [InlineData(-1f, 0f, N)]  // 180: side 2
    public void Square_lookup_uses_quarters_centred_on_the_axes(float dx, float dz, _CoverType expected)
    {
        var t = WithCover(_TileType.Square, F, H, N, N);
        Assert.Equal(expected, t.GetCoverType(new Vector3(dx, 0, dz)));
    }

    [Fact]
    public void Defence_bonus_maps_cover_to_the_battle_s_bonuses_and_an_unset_list_logs()
    {
        // With no battle instance the expected bonuses are 0.5 for full cover and 0.25 for half.
        GameControlTB.instance = null;
        var t = WithCover(_TileType.Square, F, H, N, N);
        Assert.Equal(0.5f, t.GetCoverDefendBonus(new Vector3(1, 0, 0)));
        Assert.Equal(0.25f, t.GetCoverDefendBonus(new Vector3(0, 0, 1)));
        Assert.Equal(0f, t.GetCoverDefendBonus(new Vector3(-1, 0, 0)));
        Assert.True(t.GotCover());

        var bare = MapScene.Tile();
        Assert.Equal(0f, bare.GetCoverDefendBonus(Vector3.One));
        Assert.False(bare.GotCover());
        // Compares the whole log, so the lookups on the covered tile must have logged nothing.
        Assert.Equal(new[] { "error getting cover, cover value not setup properly" }, _host.Log.Lines);
    }
}
