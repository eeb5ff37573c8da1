using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.Map;

/// <summary>
/// What a level builds (its tiles, their links and cuts, obstacles, walls, cover and shield points)
/// is pinned by a digest taken from the field as it was built before the build steps were made to
/// grow linearly with the tiles: a faster build must build the very same field.
/// </summary>
public class BuiltFieldTests : IDisposable
{
    private readonly HeadlessHost _host = new(rethrow: false);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("C1Q1R2", 108, "91DB6AD3191DD003")] // hex, obstacles giving half and full cover
    [InlineData("C1Q2R1", 117, "C9763C586ED0F344")] // square, with cover
    [InlineData("C1Q4R1", 135, "C60D361DBCA94EE0")] // hex, the most obstacles
    public void A_level_builds_the_same_field(string level, int tiles, string digest)
    {
        Log.ToConsole = false;
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        Assert.True(BattleSceneBuilder.RegisterFile(level, Path.Combine(ContentBootstrap.DefaultRoot, "levels", level + ".json")));
        Rand.Seed(7);
        Assert.True(_host.LoadScene(level).IsDone);
        _host.Step(3); // the tiles' cover waits a frame after their start

        var all = GridManager.GetAllTiles();
        Assert.Equal(tiles, all.Count);
        Assert.Equal(digest, Digest(all));
    }

    /// <summary>Every tile in order: place, walkability, neighbours and cut neighbours by index, obstacle, walls, cover and shield points.</summary>
    internal static string Digest(List<Tile> all)
    {
        var index = new Dictionary<Tile, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < all.Count; i++) index[all[i]] = i;
        string Ix(Tile? t) => t != null && index.TryGetValue(t, out int i) ? i.ToString(CultureInfo.InvariantCulture) : "x";
        string F(float v) => v.ToString("F2", CultureInfo.InvariantCulture);

        var sb = new StringBuilder();
        foreach (var t in all)
        {
            var p = t.Transform.Position;
            sb.Append(F(p.X)).Append(',').Append(F(p.Z)).Append(t.walkable ? " w" : " u");
            sb.Append(" n[").AppendJoin(',', t.GetNeighbours().Select(Ix)).Append(']');
            sb.Append(" d[").AppendJoin(',', t.disconnectedNeighbour.Select(Ix)).Append(']');
            sb.Append(" o:").Append(t.obstacle.IsAlive() ? t.obstacle!.coverType.ToString() : "-");
            sb.Append(" walls:").Append(t.walls.Count).Append('/').Append(t.wall.Count);
            sb.Append(" c[").AppendJoin(',', t.cover).Append(']');
            sb.Append(" s[").AppendJoin(';', t.overlayPos.Select(v => F(v.X) + "," + F(v.Y) + "," + F(v.Z))).Append(']');
            sb.Append('\n');
        }
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString()));
        return Convert.ToHexString(hash, 0, 8);
    }
}
