/*
 * Checks which colliders Physics.OverlapSphere returns, and in what order, for spheres and turned
 * or scaled boxes. Each test builds its scene under a fresh headless host and queries at once,
 * without stepping a frame, so the answers must follow the transforms as set. Touching counts as
 * overlapping within a small tolerance, and results come in creation order, so the order in which
 * a test creates its shapes is part of what it checks. The last test covers the bounds of the
 * colliders themselves.
 */
using System.Numerics;
using Hexmarch.Platform;
using static Hexmarch.Platform.Tests.Colliders.Shapes;

namespace Hexmarch.Platform.Tests.Colliders;

public class PhysicsOverlapTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Tiles 0..4 along x, one unit apart, radius 0.5: neighbours touch exactly.
    [Theory]
    [InlineData(0.5f, new[] { "t1", "t2", "t3" })]
    [InlineData(0.49f, new[] { "t2" })]
    [InlineData(0f, new[] { "t2" })]
    [InlineData(-1f, new[] { "t2" })]
    [InlineData(1.5f, new[] { "t0", "t1", "t2", "t3", "t4" })]
    [InlineData(1.49f, new[] { "t1", "t2", "t3" })]
    public void Row_of_spheres_finds_exactly_the_touching_ones(float radius, string[] expected)
    {
        for (int i = 0; i < 5; i++) Sphere("t" + i, new Vector3(i, 0, 0));
        // The query sits on t2's centre. A tile at distance d is found when radius + 0.5 reaches
        // d, so 1.5 just reaches t0 and t4 at distance 2. Zero and negative radii still find t2,
        // which contains the point.
        Assert.Equal(expected, Names(Physics.OverlapSphere(new Vector3(2, 0, 0), radius)));
    }

    [Fact]
    public void Hex_grid_neighbours_are_the_six_touching_tiles_in_creation_order()
    {
        // Pointy-top hexes with odd rows pushed right; centres sqrt(3) apart, so radius sqrt(3)/2 spheres touch.
        float w = MathF.Sqrt(3f), r = w / 2f;
        var board = new GameObject("board");
        // An uneven offset makes the world centres inexact, so touching tiles are found only if
        // the test allows for rounding.
        board.Transform.Position = new Vector3(-7.3f, 0.25f, 11.9f);
        var tiles = new Dictionary<(int, int), SphereCollider>();
        for (int row = 0; row < 7; row++)
        for (int col = 0; col < 7; col++)
        {
            var go = new GameObject(col + "," + row, board.Transform);
            // A neighbour in the next row is sqrt(3) / 2 aside and 1.5 away: sqrt(0.75 + 2.25) =
            // sqrt(3), the same distance as within a row.
            go.Transform.LocalPosition = new Vector3(col * w + (row % 2) * r, 0, row * 1.5f);
            var s = go.AddComponent<SphereCollider>();
            s.radius = r;
            tiles[(col, row)] = s;
        }

        // An odd and an even row inside the board, then a tile on the left edge and one on the
        // right, where neighbours are missing. For (0, 2) only (0, 1), (1, 2) and (0, 3) remain
        // besides itself.
        foreach (var (col, row) in new[] { (3, 3), (2, 4), (0, 2), (6, 5) })
        {
            var self = tiles[(col, row)];
            var found = Physics.OverlapSphere(self.WorldCenter, r);
            int shift = row % 2; // neighbours above and below sit at col-1+shift and col+shift
            // The tile itself is among the results. Sorting by row * 100 + column gives the order
            // in which the loops created the tiles.
            var expected = new[]
                {
                    (col - 1 + shift, row - 1), (col + shift, row - 1),
                    (col - 1, row), (col, row), (col + 1, row),
                    (col - 1 + shift, row + 1), (col + shift, row + 1),
                }
                .Where(tiles.ContainsKey).Select(k => tiles[k].Name)
                .OrderBy(n => int.Parse(n.Split(',')[1]) * 100 + int.Parse(n.Split(',')[0]));
            Assert.Equal(expected, Names(found));
        }
    }

    [Fact]
    public void Results_come_in_creation_order_not_distance_or_position()
    {
        // The nearest points of c, a and b are 0.4, 0.3 and 0 away, so sorting by distance would
        // give b, a, c and sorting by x would give a, b, c.
        Sphere("c", new Vector3(0.9f, 0, 0));
        Shapes.Box("a", new Vector3(-0.8f, 0, 0), Vector3.One, Quaternion.Identity);
        Sphere("b", Vector3.Zero);
        Sphere("outside", new Vector3(5, 0, 0));

        Assert.Equal(new[] { "c", "a", "b" }, Names(Physics.OverlapSphere(Vector3.Zero, 0.5f)));
        var list = new List<Collider>();
        Assert.Equal(3, Physics.OverlapSphere(Vector3.Zero, 0.5f, list));
        Assert.Equal(new[] { "c", "a", "b" }, Names(list));
    }

    [Theory]
    [InlineData(1.45f, 0, 0, 0.5f, true)]     // reaches the corner on the x axis
    [InlineData(0, 1.4f, 0, 0.5f, true)]      // top face
    [InlineData(1.2f, 0, 1.2f, 0.5f, false)]  // off a corner: inside the bounds, clear of the box
    [InlineData(1.2f, 0, 1.2f, 1.1f, true)]
    [InlineData(0, 0, 0, 0f, true)]           // centre point
    public void Sphere_against_a_turned_box(float x, float y, float z, float radius, bool touches)
    {
        // 2x2x2 turned 45 degrees about y and squashed to 0.9 on y: the diamond |x| + |z| <= sqrt 2, |y| <= 0.9.
        var box = Shapes.Box("diamond", Vector3.Zero, new Vector3(2, 2, 2), MathX.Euler(0, 45, 0));
        // The half-height becomes 0.9, so the point at y = 1.4 touches the top face exactly with
        // radius 0.5. The point (1.2, 1.2) is (2.4 - 1.414) / 1.414 = 0.70 from the slanted face:
        // too far for 0.5, near enough for 1.1.
        box.Transform.LocalScale = new Vector3(1, 0.9f, 1);
        var point = new Vector3(x, y, z);

        Assert.Equal(touches, Physics.OverlapSphere(point, radius).Length == 1);
        // Cross-checks the overlap answer against ClosestPoint, with slack for the rows that touch
        // exactly.
        Assert.Equal(touches, Vector3.Distance(box.ClosestPoint(point), point) <= radius + 1e-4f);
    }

    [Fact]
    public void Touching_counts_within_a_small_epsilon_only()
    {
        Sphere("ball", Vector3.Zero, 1f);
        Shapes.Box("crate", new Vector3(10, 0, 0), new Vector3(2, 2, 2), Quaternion.Identity);

        // The radii 1 and 2 meet at distance 3, and the crate's face at x = 11 is reached from 13.
        // A gap of 0.00005 still counts as touching, one of 0.001 does not.
        Assert.Single(Physics.OverlapSphere(new Vector3(3f + 5e-5f, 0, 0), 2f));
        Assert.Empty(Physics.OverlapSphere(new Vector3(3.001f, 0, 0), 2f));
        Assert.Single(Physics.OverlapSphere(new Vector3(13f + 5e-5f, 0, 0), 2f));
        Assert.Empty(Physics.OverlapSphere(new Vector3(13.001f, 0, 0), 2f));
    }

    [Fact]
    public void Bounds_wrap_the_world_shape()
    {
        var s = Sphere("ball", new Vector3(1, 2, 3), 0.5f);
        s.Transform.LocalScale = new Vector3(1, 4, 1);
        Near(new Vector3(1, 2, 3), s.Bounds.Center);
        // A sphere stays round under uneven scale and takes the largest axis: 0.5 * 4 = 2 in every
        // direction.
        Near(new Vector3(2, 2, 2), s.Bounds.Extents);

        var b = Shapes.Box("crate", Vector3.Zero, new Vector3(2, 1, 2), MathX.Euler(0, 45, 0));
        float r2 = MathF.Sqrt(2f);
        // Turned by 45 degrees, the 2x2 footprint reaches half its diagonal, sqrt(2), along x and
        // z; the half-height stays 0.5.
        Near(new Vector3(r2, 0.5f, r2), b.Bounds.Extents);
        Assert.True(b.Bounds.IntersectRay(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), out float d));
        Near(5f - r2, d);
    }
}
