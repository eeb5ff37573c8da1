using System.Numerics;
using Hexmarch.Game.Tests.Map;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Terrain;

/// <summary>A large field's cells as a crowded view draws them: the same picture on fewer corners.</summary>
public sealed class CrowdGroundTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(50, 100, true)] // 2,500 tiles: cut into squares
    [InlineData(14, 28, false)] // one mesh, drawn as it is in every view
    public void A_large_fields_squares_have_a_crowd_stand_in_of_the_same_triangles_on_fewer_corners(int width, int length, bool cut)
    {
        MapScene.Hex(width, length);
        var tiles = GridManager.GetAllTiles();
        // A few holes, so the pits are drawn in both.
        for (int i = 17; i < tiles.Count; i += 97) tiles[i].walkable = false;
        var root = BattleGround.Build()!;
        var squares = root.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.GameObject.Name == "Grass").ToList();
        if (!cut)
        {
            Assert.All(squares, r => Assert.Null(r.mesh!.whenCrowded));
            return;
        }
        // Every square of cells has one; the soil bed under them, built last, is drawn as it is.
        Assert.Null(squares[^1].mesh!.whenCrowded);
        squares.RemoveAt(squares.Count - 1);
        Assert.True(squares.Count > 4, squares.Count + " squares");
        int fullCorners = 0, lightCorners = 0;
        foreach (var r in squares)
        {
            var full = r.mesh!;
            var light = full.whenCrowded;
            Assert.NotNull(light);
            Assert.True(light!.drawnAlone, "a square's stand-in is merged with its chunk");
            fullCorners += full.vertices.Length;
            lightCorners += light.vertices.Length;
            // Triangle by triangle the same corners in the same colours, wound the same way.
            Assert.Equal(full.TriangleCount, light.TriangleCount);
            for (int t = 0; t < full.triangles.Length; t++)
            {
                int a = full.triangles[t], b = light.triangles[t];
                Assert.Equal(full.vertices[a], light.vertices[b]);
                Assert.Equal(full.colors![a], light.colors![b]);
                // The flat tops stay lit as flat; a bevel's corners lean the way its own do.
                if (full.normals[a] == Vector3.UnitY) Assert.Equal(Vector3.UnitY, light.normals[b]);
                else Assert.True(Vector3.Dot(full.normals[a], light.normals[b]) > 0.9f, "a corner turned " + full.normals[a] + " -> " + light.normals[b]);
            }
        }
        // The sides along the field's edge keep their own corners; the cells within share theirs.
        Assert.True(lightCorners * 3 < fullCorners * 2, lightCorners + " corners for " + fullCorners);
    }
}
