using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The ground of a battle, named "Environment": a bevelled cell under every tile (tiles in their default
/// state are not drawn), each kind of cell with a look of its own (grass with tufts and dirt, trodden
/// earth under crates, flagstones under pillars, a dark pit where the field has a hole), set on a dark
/// soil bed that shows between the cells; along the board's outline a broken edge (see <see cref="Edge"/>)
/// where the land's own ground meets it, and round it a skirt of land that rolls out into hills and fades
/// into the haze, and a sky with a horizon. Shades come from fixed hashes of positions, never from the
/// game's random numbers.
/// </summary>
public static partial class BattleGround
{
    public const string ObjectName = "Environment";
    public const string SkyName = "Sky";

    /// <summary>The look of the field built last; the scenery built after the ground takes it too.</summary>
    public static FieldLook Look { get; private set; } = FieldLook.Meadow;

    private static Color Soil => Look.Soil;
    private static Color Grass => Look.Grass;
    private static Color Ambient => Look.Ambient;
    private static Color DryGround => Look.Dry;
    private static Color Earth => Look.Earth;
    private static Color Stone => Look.Stone;
    private static readonly Color Pit = new(0.1f, 0.08f, 0.06f);
    public static Color Haze => Look.Haze;
    private static Color Meadow => Look.Land;
    private static Color HillTop => Look.Heights;
    private static Color Scree => Look.Scree;

    // Cell shape: the flat top stops short of the rim, a bevel falls to the rim.
    private const float TopInset = 0.84f, BevelDrop = 0.07f, CellLift = 0.03f;
    // The soil bed sits under the cells; the skirt starts level with it.
    private const float BedDepth = 0.14f;

    /// <summary>The shape of the land round a field: its centre, the half extents of its tile centres, the ground's height, the tile size.</summary>
    public readonly record struct Layout(Vector3 Centre, Vector2 Half, float BaseY, float TileSize)
    {
        /// <summary>How far a point lies outside the field's footprint (zero inside it).</summary>
        public float Outside(float x, float z)
        {
            float dx = MathF.Max(0f, MathF.Abs(x - Centre.X) - Half.X - TileSize * 0.6f);
            float dz = MathF.Max(0f, MathF.Abs(z - Centre.Z) - Half.Y - TileSize * 0.6f);
            return MathF.Sqrt(dx * dx + dz * dz);
        }

        /// <summary>The land's height at a point: level with the soil bed near the field, rising into hills far off.</summary>
        public float Height(float x, float z)
        {
            float bed = BaseY - BedDepth;
            float d = Outside(x, z);
            float near = TileSize * 1.6f;
            if (d <= near) return bed;
            float hills = ValueNoise(x * 0.045f + 7.3f, z * 0.045f - 2.1f);
            float swell = ValueNoise(x * 0.16f, z * 0.16f) * 0.35f * SmoothStep(near, near + 6f, d);
            if (Look.Underground) return bed + swell + WallHeight(this, x, z, d, near, hills);
            float rise = SmoothStep(near, near + 34f, d);
            float scale = Look.Place == FieldPlace.Mountain ? 1.7f : 1f;
            return bed + swell + rise * (1.5f + 11f * scale * hills * hills) * (1f - FarSide(this, z)) - FarDrop(this, z, d);
        }
    }

    /// <summary>The layout of the field being played, or null without live tiles.</summary>
    public static Layout? CurrentLayout()
    {
        var tiles = GridManager.GetAllTiles();
        if (tiles.Count == 0) return null;
        var (min, max) = FieldBounds(tiles);
        if (min.X > max.X) return null;
        return new Layout(((min + max) * 0.5f) with { Y = min.Y }, new Vector2((max.X - min.X) * 0.5f, (max.Z - min.Z) * 0.5f), min.Y, GridManager.GetTileSize());
    }

    public static GameObject? Build(FieldLook? look = null)
    {
        Look = look ?? FieldLook.Meadow;
        var grid = GridManager.instance;
        if (grid == null || GameObject.Find(ObjectName) != null) return null;
        var tiles = GridManager.GetAllTiles();
        if (tiles.Count == 0 || CurrentLayout() is not { } layout) return null;

        RenderSettings.ambientLight = Ambient;
        if (GameObject.Find("Sun")?.GetComponent<Light>() is { } sun)
        {
            sun.intensity = Look.SunIntensity;
            sun.color = Look.SunColour;
        }
        RenderSettings.fog = false;

        var root = new GameObject(ObjectName);
        root.Layer = LayerManager.terrain;
        bool hex = grid.type == _TileType.Hex;
        // The bed goes into the cells' mesh after them: drawn in that order, what the cells cover fails
        // the depth test instead of being shaded twice.
        var (cells, bedDone) = BuildCells(root, tiles, layout, hex);
        SceneManager.ReportBuild(1f);
        var valley = BuildSkirt(root, layout, cells, bed: !bedDone);
        SceneManager.ReportBuild(1f);
        cells.ToObject("Grass", root.Transform, root.Layer, castShadows: false);
        var sky = Sky(root.Transform, layout.Centre with { Y = layout.BaseY }, 420f, root.Layer, Look.Haze, Look.Zenith);
        // The battle's view looks down on the field and sees a corner of the sky, if any: the rest of the
        // dome need not be set up and clipped every frame.
        sky.AddComponent<ValleyCut>().Take(sky.GetComponent<MeshRenderer>()!);
        SceneManager.ReportBuild(1f);
        Dress(root, layout, valley);
        if (valley is { TriangleCount: > 0 }) Valley(root, layout, valley);
        root.AddComponent<CorpseKeeper>();
        return root;
    }

    /// <summary>
    /// One mesh for every cell of the field (a draw, not one per tile). A cell has no sides: between cells
    /// the bed shows in the gaps, and along the board's outline the edge's bank falls from the rim.
    /// </summary>
    private static (MeshKit Kit, bool BedDone) BuildCells(GameObject root, List<Tile> tiles, Layout layout, bool hex)
    {
        float size = layout.TileSize;
        float radius = CellRadius(hex, size);
        var corners = CellCorners(hex);
        var occupied = new HashSet<(int, int)>();
        foreach (var t in tiles)
            if (t.IsAlive() && (t.walkable || t.obstacle.IsAlive())) occupied.Add(Key(t.pos, size));

        // A large field gets a mesh per square of the ground, so the view leaves out the squares it
        // does not see; a small one keeps one mesh.
        bool cut = tiles.Count > CutFieldTiles;
        var squares = new CutSquares();
        MeshKit kit = new(), light = kit;
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            // A large field's cells take a good part of a second: the loading screen keeps moving meanwhile.
            if ((i & 63) == 63) SceneManager.ReportBuild((float)i / tiles.Count);
            if (!t.IsAlive()) continue;
            if (cut) (kit, light) = squares.At(t.pos);
            var centre = new Vector3(t.pos.X, layout.BaseY - CellLift, t.pos.Z);
            if (!t.walkable && !t.obstacle.IsAlive())
            {
                // The bed lies over a hole of a whole field (see Bed): its pit would never show.
                if (cut) PitCell(kit, centre, corners, radius);
                if (cut) PitCell(light, centre, corners, radius);
                continue;
            }
            var kind = t.walkable ? CellKind.Grass : t.obstacle!.coverType == _CoverType.BlockFull ? CellKind.Flagstone : CellKind.Earth;
            // Underground floors (worn slabs, trodden dust) differ more from cell to cell than grass does.
            float shade = Look.Underground ? 0.86f + 0.06f * (MeshKit.Hash((uint)i) % 5u) : 0.93f + 0.035f * (MeshKit.Hash((uint)i) % 5u);
            Cell(kit, centre, corners, radius, size, kind, shade, cut ? light : null);
        }
        if (!cut)
        {
            Bed(kit, tiles, layout, corners, radius, hex ? size / MathF.Sqrt(3f) : size * 0.5f, occupied);
            Edge(tiles, layout, hex, _ => (kit, null));
            return (kit, true);
        }
        // A cut field's squares stand alone; the bed then has a mesh of its own.
        Edge(tiles, layout, hex, p => squares.At(p));
        squares.Build(root);
        return (new MeshKit(), false);
    }

    // The floor of the gaps between cells lies this far under their rims; through a gap the eye reaches
    // GapReach under a cell at a tilt of 20 degrees (flatter than that a gap is under a pixel wide).
    private const float GapDepth = 0.005f, GapReach = 0.02f;
    // Free spots lie a hair under the land's edge, so where one runs on under the land the land wins.
    private const float BedSink = 0.005f;

    /// <summary>
    /// The soil bed as only the pieces an eye can reach: a narrow floor just under the rims along each
    /// side two cells share, a small patch where their corners meet, a strip in front of an open rim
    /// (where the edge's bank falls), and every spot of the tile pattern without a cell, holes included, whole and cut
    /// at the land's edge. A flat bed under the whole field was shaded everywhere under the cells, for
    /// the gaps alone.
    /// </summary>
    private static void Bed(MeshKit kit, List<Tile> tiles, Layout layout, Vector3[] corners, float radius, float spacing,
        HashSet<(int, int)> occupied)
    {
        float size = layout.TileSize;
        float y = layout.BaseY - BedDepth, gap = layout.BaseY - CellLift - BevelDrop - GapDepth;
        int n = corners.Length;
        var steps = new Vector3[n];
        for (int j = 0; j < n; j++) steps[j] = Vector3.Normalize((corners[j] + corners[(j + 1) % n]) * 0.5f) * size;
        var seen = new HashSet<(int, int)>();
        var open = new Queue<Vector3>();
        var outer = OpenHoles(tiles, occupied, steps, size);
        float inner = MathF.Max(radius * 0.5f, radius - GapReach);
        float perfect = spacing;
        // The pieces overlap a little: the tile pattern's columns stand a hair wider than a perfect one.
        spacing *= 1.01f;
        // Each cell's corners just under its rim, worked out once, so the pieces that meet there share them exactly.
        var centres = new Dictionary<(int, int), Vector3>();
        var under = new Dictionary<(int, int), Vector3[]>();
        foreach (var t in tiles)
        {
            if (!t.IsAlive()) continue;
            var key = Key(t.pos, size);
            if (!occupied.Contains(key) || centres.ContainsKey(key)) continue;
            var g = new Vector3(t.pos.X, gap, t.pos.Z);
            centres[key] = g;
            under[key] = corners.Select(k => g + k * inner).ToArray();
        }
        // The corner of a cell nearest a point of the tile pattern.
        int Nearest(Vector3 centre, Vector3 p)
        {
            int best = 0;
            for (int m = 1; m < n; m++)
                if (Flat(centre + corners[m] * perfect, p) < Flat(centre + corners[best] * perfect, p)) best = m;
            return best;
        }
        var around = new List<(int, int)>(4);
        var shape = new List<Vector3>(n + 4);
        foreach (var t in tiles)
        {
            if (!t.IsAlive()) continue;
            var c = new Vector3(t.pos.X, y, t.pos.Z);
            var ck = Key(c, size);
            if (!seen.Add(ck)) continue;
            open.Enqueue(c);
            if (!occupied.Contains(ck))
            {
                // A hole: the bed runs over it, as it runs over every spot without a cell. One open to
                // the outside (a row or column the level leaves out along its side) is the land's own
                // floor: in soil it read as a dark trench along the board.
                Polygon(kit, Enumerable.Range(0, n).Select(j => c + corners[j] * spacing).ToList(), outer.Contains(ck) ? layout : null);
                continue;
            }
            // Just under the rims, so the floor under a gap can be narrow (a software renderer pays for
            // every little square of pixels a thin band touches).
            var g = centres[ck];
            var mine = under[ck];
            for (int j = 0; j < n; j++)
            {
                int k = (j + 1) % n;
                var nk = Key(c + steps[j], size);
                if (!under.TryGetValue(nk, out var theirs))
                {
                    // The edge's bank falls from an open rim and hides what lies under it: only the strip
                    // in front of the rim is needed there.
                    kit.Quad(g + corners[j] * radius, g + corners[k] * radius, g + corners[k] * spacing, g + corners[j] * spacing, Vector3.UnitY, Soil);
                    continue;
                }
                // Between two cells one floor, from under the one's rim to under the other's, built by one of them.
                if (nk.CompareTo(ck) < 0) continue;
                var other = centres[nk];
                kit.Quad(mine[j], mine[k], theirs[Nearest(other, g + corners[k] * perfect)], theirs[Nearest(other, g + corners[j] * perfect)], Vector3.UnitY, Soil);
            }
            // Where three (hex) or four (square) spots meet, the floors along their sides leave a small
            // patch open: the cell with the least key among the cells there fills it.
            for (int j = 0; j < n; j++)
            {
                var before = steps[(j + n - 1) % n];
                around.Clear();
                around.Add(ck);
                around.Add(Key(c + before, size));
                if (n == 4) around.Add(Key(c + before + steps[j], size));
                around.Add(Key(c + steps[j], size));
                bool owner = true;
                foreach (var a in around)
                    if (under.ContainsKey(a) && a.CompareTo(ck) < 0) owner = false;
                if (!owner) continue;
                var v = g + corners[j] * perfect;
                shape.Clear();
                foreach (var a in around)
                {
                    var p = under.TryGetValue(a, out var corner) ? corner[Nearest(centres[a], v)] : g + corners[j] * spacing;
                    if (!shape.Contains(p)) shape.Add(p);
                }
                Polygon(kit, shape);
            }
        }
        // Free spots out to where the land takes over, each cut at the land's edge (a little past it, so no sliver is missed).
        float edgeX = layout.Half.X + size * 0.62f, edgeZ = layout.Half.Y + size * 0.62f;
        float reachX = edgeX + spacing * 1.5f, reachZ = edgeZ + spacing * 1.5f;
        while (open.Count > 0)
        {
            var c = open.Dequeue();
            foreach (var step in steps)
            {
                var q = c + step;
                if (MathF.Abs(q.X - layout.Centre.X) > reachX || MathF.Abs(q.Z - layout.Centre.Z) > reachZ || !seen.Add(Key(q, size))) continue;
                open.Enqueue(q);
                if (occupied.Contains(Key(q, size))) continue;
                shape.Clear();
                for (int j = 0; j < n; j++) shape.Add(q + corners[j] * spacing - new Vector3(0f, BedSink, 0f));
                ClipToBox(shape, layout.Centre, edgeX, edgeZ);
                // Past the board the land's own ground runs up to the edge's bank: no box of soil round it.
                Polygon(kit, shape, layout);
            }
        }
    }

    /// <summary>
    /// The spots of the tile pattern that hold a tile but no cell (holes) and reach the outside through
    /// other such spots: the board's outline runs inside them, so they lie with the land, not in the board.
    /// </summary>
    internal static HashSet<(int, int)> OpenHoles(List<Tile> tiles, HashSet<(int, int)> occupied, Vector3[] steps, float size)
    {
        var holes = new Dictionary<(int, int), Vector3>();
        foreach (var t in tiles)
            if (t.IsAlive() && !occupied.Contains(Key(t.pos, size))) holes.TryAdd(Key(t.pos, size), t.pos);
        var all = new HashSet<(int, int)>(occupied);
        all.UnionWith(holes.Keys);
        var open = new HashSet<(int, int)>();
        var next = new Queue<Vector3>();
        foreach (var (key, p) in holes)
            if (steps.Any(step => !all.Contains(Key(p + step, size))) && open.Add(key)) next.Enqueue(p);
        while (next.Count > 0)
        {
            var p = next.Dequeue();
            foreach (var step in steps)
            {
                var k = Key(p + step, size);
                if (holes.ContainsKey(k) && open.Add(k)) next.Enqueue(p + step);
            }
        }
        return open;
    }

    private static float Flat(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z);

    /// <summary>A flat convex outline facing up, of soil or, given the land, of its ground (nothing for fewer than three corners).</summary>
    private static void Polygon(MeshKit kit, List<Vector3> shape, Layout? land = null)
    {
        if (shape.Count < 3) return;
        Color Tint(Vector3 p) => land is { } l ? LandColour(l, p) : Soil;
        int first = kit.Vertex(shape[0], Vector3.UnitY, Tint(shape[0]));
        for (int j = 1; j < shape.Count; j++) kit.Vertex(shape[j], Vector3.UnitY, Tint(shape[j]));
        for (int j = 1; j + 1 < shape.Count; j++) kit.Tri(first, first + j, first + j + 1);
    }

    /// <summary>Cuts a convex outline on the ground to the box of half extents <paramref name="hx"/>, <paramref name="hz"/> round <paramref name="centre"/>.</summary>
    internal static void ClipToBox(List<Vector3> shape, Vector3 centre, float hx, float hz)
    {
        Clip(shape, p => hx - (p.X - centre.X));
        Clip(shape, p => hx + (p.X - centre.X));
        Clip(shape, p => hz - (p.Z - centre.Z));
        Clip(shape, p => hz + (p.Z - centre.Z));
    }

    // Keeps the part of a convex outline where inside(p) >= 0.
    private static void Clip(List<Vector3> shape, Func<Vector3, float> inside)
    {
        if (shape.Count == 0) return;
        var kept = new List<Vector3>(shape.Count + 2);
        for (int i = 0; i < shape.Count; i++)
        {
            var a = shape[i];
            var b = shape[(i + 1) % shape.Count];
            float da = inside(a), db = inside(b);
            if (da >= 0f) kept.Add(a);
            if ((da >= 0f) != (db >= 0f)) kept.Add(Vector3.Lerp(a, b, da / (da - db)));
        }
        shape.Clear();
        shape.AddRange(kept);
    }

    /// <summary>A field of more tiles than this is cut into squares of <see cref="GroundSquare"/> world units.</summary>
    private const int CutFieldTiles = 2000;
    // Each square is large enough to be drawn alone, and small enough that a zoomed-out view of a large
    // field draws little of the ground it does not see.
    private const float GroundSquare = 20f;

    private enum CellKind { Grass, Earth, Flagstone }

    private static (int, int) Key(Vector3 p, float size) => ((int)MathF.Round(p.X / size * 4f), (int)MathF.Round(p.Z / size * 4f));

    private static void Cell(MeshKit kit, Vector3 centre, Vector3[] corners, float radius, float size, CellKind kind, float shade,
        MeshKit? light = null)
    {
        int n = corners.Length;
        var up = Vector3.UnitY;
        // A large field lays tens of thousands of cells: their corners go into arrays kept for the next cell.
        var scratch = _cellScratch;
        if (scratch == null || scratch.Top.Length != n) _cellScratch = scratch = new CellScratch(n);
        var (top, rim, topColour, ids) = (scratch.Top, scratch.Rim, scratch.Colour, scratch.Ids);
        for (int j = 0; j < n; j++)
        {
            top[j] = centre + corners[j] * radius * TopInset;
            rim[j] = centre + corners[j] * radius + new Vector3(0f, -BevelDrop, 0f);
            topColour[j] = Surface(top[j], size, kind, shade);
        }
        // The middle of a grass cell is a tuft or a worn patch, by a hash of where it lies.
        uint h = MeshKit.Hash((uint)(int)MathF.Round(centre.X * 13f) * 73856093u ^ (uint)(int)MathF.Round(centre.Z * 13f) * 19349663u);
        var middle = Surface(centre, size, kind, shade);
        if (kind == CellKind.Grass) middle = h % 3u == 0u ? MeshKit.Lerp(middle, DryGround, 0.45f) : MeshKit.Scale(middle, 0.9f);
        // Upland grass is thin: bare stone shows through in the middle of some cells.
        if (kind == CellKind.Grass && Look.Place == FieldPlace.Mountain && h % 5u == 1u) middle = MeshKit.Lerp(middle, Stone, 0.6f);
        int c0 = kit.Vertex(centre, up, middle);
        for (int j = 0; j < n; j++) ids[j] = kit.Vertex(top[j], up, topColour[j]);
        for (int j = 0; j < n; j++) kit.Tri(c0, ids[j], ids[(j + 1) % n]);
        if (kind == CellKind.Flagstone) Joints(kit, centre, corners, radius * TopInset, topColour[0]);
        else if (kind == CellKind.Grass && Look.Place == FieldPlace.Crypt) SlabJoint(kit, centre, corners, radius * TopInset, middle, h);

        for (int j = 0; j < n; j++)
        {
            int k = (j + 1) % n;
            var outward = Vector3.Normalize((corners[j] + corners[k]) * 0.5f);
            var bevelNormal = Vector3.Normalize(outward * BevelDrop + up * radius * (1f - TopInset));
            kit.Quad(top[j], top[k], rim[k], rim[j], bevelNormal,
                topColour[j], topColour[k], MeshKit.Scale(topColour[k], 0.78f), MeshKit.Scale(topColour[j], 0.78f));
        }
        // No side under an open rim: the board's edge lays its bank over it from that very rim (see Edge),
        // so a side there was hidden from every view and only cost its triangles.
        if (light != null) LightCell(light, centre, corners, radius, top, rim, topColour, middle, kind, h);
    }

    private sealed class CellScratch(int n)
    {
        public readonly Vector3[] Top = new Vector3[n], Rim = new Vector3[n];
        public readonly Color[] Colour = new Color[n];
        public readonly int[] Ids = new int[n];
    }

    [ThreadStatic] private static CellScratch? _cellScratch;

    /// <summary>A flagstone cell's joints: two dark lines across its top.</summary>
    private static void Joints(MeshKit kit, Vector3 centre, Vector3[] corners, float r, Color stone)
    {
        var joint = MeshKit.Scale(stone, 0.62f);
        var lift = new Vector3(0f, 0.004f, 0f);
        for (int j = 0; j < 2; j++)
        {
            var a = centre + corners[j] * r * 0.95f + lift;
            var b = centre + corners[j + corners.Length / 2] * r * 0.95f + lift;
            var across = Vector3.Normalize(Vector3.Cross(b - a, Vector3.UnitY)) * 0.025f;
            kit.Quad(a - across, b - across, b + across, a + across, Vector3.UnitY, joint);
        }
    }

    /// <summary>A crypt's floor cell laid as two slabs: one joint across it, its way by a hash of where it lies.</summary>
    private static void SlabJoint(MeshKit kit, Vector3 centre, Vector3[] corners, float r, Color stone, uint h)
    {
        int n = corners.Length;
        int j = (int)((h >> 4) % (uint)(n / 2));
        // A square's joint runs across between two sides' middles, a hex's from corner to corner.
        var a = n == 4 ? (corners[j] + corners[(j + 1) % n]) * 0.5f : corners[j];
        var b = n == 4 ? (corners[(j + 2) % n] + corners[(j + 3) % n]) * 0.5f : corners[j + n / 2];
        var shift = Vector3.Normalize(Vector3.Cross(b - a, Vector3.UnitY)) * (r * 0.12f * (((h >> 8) & 1u) == 0u ? 1f : -1f));
        var lift = new Vector3(0f, 0.004f, 0f);
        var p = centre + a * r * 0.97f + shift + lift;
        var q = centre + b * r * 0.97f + shift + lift;
        var across = Vector3.Normalize(Vector3.Cross(q - p, Vector3.UnitY)) * 0.022f;
        kit.Quad(p - across, q - across, q + across, p + across, Vector3.UnitY, MeshKit.Scale(stone, 0.6f));
    }

    /// <summary>A hole in the field: a dark sunken floor with its walls falling into it.</summary>
    private static void PitCell(MeshKit kit, Vector3 centre, Vector3[] corners, float radius)
    {
        int n = corners.Length;
        var floor = new Vector3(0f, -0.32f, 0f);
        int c0 = kit.Vertex(centre + floor, Vector3.UnitY, Pit);
        var ids = new int[n];
        for (int j = 0; j < n; j++) ids[j] = kit.Vertex(centre + corners[j] * radius * 0.8f + floor, Vector3.UnitY, Pit);
        for (int j = 0; j < n; j++) kit.Tri(c0, ids[j], ids[(j + 1) % n]);
        for (int j = 0; j < n; j++)
        {
            int k = (j + 1) % n;
            var inward = -Vector3.Normalize((corners[j] + corners[k]) * 0.5f);
            var lip = new Vector3(0f, -BedDepth + CellLift + 0.005f, 0f);
            kit.Quad(centre + corners[j] * radius + lip, centre + corners[k] * radius + lip,
                centre + corners[k] * radius * 0.8f + floor, centre + corners[j] * radius * 0.8f + floor,
                Vector3.Normalize(inward + Vector3.UnitY * 0.4f), MeshKit.Scale(Soil, 0.9f), MeshKit.Scale(Soil, 0.9f), Pit, Pit);
        }
    }

    private static Color Surface(Vector3 p, float tileSize, CellKind kind, float shade)
    {
        float scale = 1f / MathF.Max(0.5f, tileSize * 2.2f);
        float noise = ValueNoise(p.X * scale, p.Z * scale);
        float jitter = 0.95f + 0.1f * (MeshKit.Hash((uint)(int)MathF.Round(p.X * 37f) * 73856093u ^ (uint)(int)MathF.Round(p.Z * 37f) * 19349663u) % 1000u) / 1000f;
        var baseColour = kind switch
        {
            CellKind.Flagstone => MeshKit.Lerp(Stone, DryGround, 0.15f * noise),
            CellKind.Earth => MeshKit.Lerp(Earth, DryGround, 0.4f * noise),
            _ => MeshKit.Lerp(Grass, DryGround, SmoothStep(0.5f, 0.85f, noise)),
        };
        return MeshKit.Scale(baseColour, shade * jitter);
    }

    /// <summary>
    /// The soil bed under the field and the land round it: rings from the field's edge outwards, rounding
    /// off into a circle far away, the far rings faded into the haze so the hills meet the sky softly.
    /// Cut into sectors near the field and small pieces beyond, so a camera skips what it does not see.
    /// </summary>
    /// <returns>The valley's floor behind an open field, for what stands down there too (null underground).</returns>
    private static MeshKit? BuildSkirt(GameObject root, Layout layout, MeshKit cells, bool bed)
    {
        float[] reach = [0f, 0.8f, 1.6f, 2.6f, 4f, 6f, 9f, 13f, 18f, 25f, 34f, 46f, 62f, 85f, 120f, 170f];
        const int around = 48, sectors = 8;
        var c = layout.Centre;
        float a = layout.Half.X + layout.TileSize * 0.6f, b = layout.Half.Y + layout.TileSize * 0.6f;
        float bedY = layout.BaseY - BedDepth;
        Vector3 Ring(int k, int i)
        {
            float t = i / (float)around;
            var edge = Perimeter(a, b, t);
            var dir = Vector3.Normalize(new Vector3(edge.X, 0f, edge.Y));
            float r = reach[k] * layout.TileSize;
            var square = new Vector3(edge.X, 0f, edge.Y) + dir * r;
            var round = dir * (MathF.Max(a, b) * 1.1f + r);
            float w = SmoothStep(2f, 25f, reach[k]);
            var p = c + Vector3.Lerp(square, round, w);
            return p with { Y = k == 0 ? bedY : layout.Height(p.X, p.Z) };
        }
        var points = new Vector3[reach.Length, around];
        for (int k = 0; k < reach.Length; k++)
            for (int i = 0; i < around; i++) points[k, i] = Ring(k, i);
        _skirtPoints = points;

        // The land runs on from the ground round the board's edge.
        Color Tint(Vector3 p, int k) => LandColour(layout, p);

        // A cut field's soil bed: a fan to the first ring.
        if (bed)
        {
            int mid = cells.Vertex(c with { Y = bedY }, Vector3.UnitY, Soil);
            var firstRing = new int[around];
            // Soil under the squares, the land's own ground by the time it reaches the land.
            for (int i = 0; i < around; i++) firstRing[i] = cells.Vertex(points[0, i], Vector3.UnitY, LandColour(layout, points[0, i]));
            for (int i = 0; i < around; i++) cells.Tri(mid, firstRing[i], firstRing[(i + 1) % around]);
        }

        // Near the field a sector is one mesh; farther out the land is cut into small pieces, one ring
        // deep and a few columns wide, so a view looking down on the field leaves out the hills it does
        // not see instead of sending all of them to be clipped.
        int per = around / sectors;
        // The valley floor behind an open field goes into a mesh of its own, cut to what the cameras see.
        var valley = Look.Underground ? null : new MeshKit();
        float deep = bedY - ValleyDepth * 0.9f;
        for (int s = 0; s < sectors; s++) LandPiece(root, points, Tint, around, s * per, per, 0, NearRings, valley, deep);
        for (int k = NearRings; k + 1 < reach.Length; k += FarRingsPerPiece)
        {
            int k1 = Math.Min(reach.Length - 1, k + FarRingsPerPiece);
            for (int i = 0; i < around; i += FarColumnsPerPiece)
                if (!InValley(points, around, i, FarColumnsPerPiece, k, k1, bedY)) LandPiece(root, points, Tint, around, i, FarColumnsPerPiece, k, k1, valley, deep);
        }
        return valley;
    }

    /// <summary>The valley's floor as one piece of land that keeps only what the cameras can see of it (see <see cref="ValleyCut"/>).</summary>
    private static void Valley(GameObject root, Layout layout, MeshKit kit)
    {
        var piece = kit.ToObject("Land", root.Transform, root.Layer, castShadows: false);
        var r = piece.GetComponent<MeshRenderer>()!;
        var cut = piece.AddComponent<ValleyCut>();
        cut.Take(r);
        // At the bed's level or above (holes are cups), the board, its bed and the ground round it cover
        // the field's box out to the land's first ring, and the land everywhere short of the far side,
        // where the ground may fall into the valley (a ring's triangle reaches in a tile or so from there).
        float size = layout.TileSize, inset = size * 0.2f;
        var c = layout.Centre;
        float a = layout.Half.X + size * 0.6f - inset, b = layout.Half.Y + size * 0.6f - inset;
        float wide = a + size * 30f, dropFrom = c.Z + layout.Half.Y - size * 2f;
        cut.Covers = [(c.X - a, c.X + a, c.Z - b, c.Z + b), (c.X - wide, c.X + wide, c.Z - b - size * 30f, dropFrom)];
        cut.Level = layout.BaseY - BedDepth - 0.02f;
    }

    // The rings a near sector holds (out to 6 tiles from the field), and the size of a far piece.
    private const int NearRings = 5, FarRingsPerPiece = 1, FarColumnsPerPiece = 4;

    /// <summary>The land between rings <paramref name="k0"/> and <paramref name="k1"/> over <paramref name="columns"/> columns from <paramref name="first"/>.</summary>
    /// <remarks>Triangles wholly under <paramref name="deep"/> go into <paramref name="valley"/> instead, when there is one.</remarks>
    private static void LandPiece(GameObject root, Vector3[,] points, Func<Vector3, int, Color> tint, int around, int first, int columns, int k0, int k1,
        MeshKit? valley = null, float deep = float.NegativeInfinity)
    {
        var kit = new MeshKit();
        // Each corner is laid into the kit of the first triangle that needs it (and into the valley's too, when both do).
        var ids = new int[k1 - k0 + 1, columns + 1];
        var downIds = new int[k1 - k0 + 1, columns + 1];
        for (int k = 0; k <= k1 - k0; k++)
            for (int j = 0; j <= columns; j++) ids[k, j] = downIds[k, j] = -1;
        int Corner(MeshKit into, int[,] table, int k, int j)
        {
            if (table[k, j] >= 0) return table[k, j];
            int i = (first + j) % around;
            var p = points[k0 + k, i];
            return table[k, j] = into.Vertex(p, SkirtNormal(points, k0 + k, i, around), tint(p, k0 + k));
        }
        void Tri((int K, int J) a, (int K, int J) b, (int K, int J) c)
        {
            bool down = valley != null && Y(a) < deep && Y(b) < deep && Y(c) < deep;
            var into = down ? valley! : kit;
            var table = down ? downIds : ids;
            into.Tri(Corner(into, table, a.K, a.J), Corner(into, table, b.K, b.J), Corner(into, table, c.K, c.J));
        }
        float Y((int K, int J) c) => points[k0 + c.K, (first + c.J) % around].Y;
        for (int k = 0; k < k1 - k0; k++)
        {
            for (int j = 0; j < columns; j++)
            {
                Tri((k, j), (k + 1, j), (k + 1, j + 1));
                Tri((k, j), (k + 1, j + 1), (k, j + 1));
            }
        }
        if (kit.TriangleCount > 0) kit.ToObject("Land", root.Transform, root.Layer, castShadows: false);
    }

    /// <summary>A point on the edge of a rectangle of half extents a, b at a share t (0..1) of the way round, evenly by length.</summary>
    public static Vector2 Perimeter(float a, float b, float t)
    {
        float total = 4f * (a + b);
        float s = (t % 1f) * total;
        // Starts at the middle of the +x side and runs anticlockwise.
        s = (s + b) % total;
        if (s < 2f * b) return new Vector2(a, -b + s);
        s -= 2f * b;
        if (s < 2f * a) return new Vector2(a - s, b);
        s -= 2f * a;
        if (s < 2f * b) return new Vector2(-a, b - s);
        s -= 2f * b;
        return new Vector2(-a + s, -b);
    }

    private static Vector3 SkirtNormal(Vector3[,] p, int k, int i, int around)
    {
        int k0 = Math.Max(0, k - 1), k1 = Math.Min(p.GetLength(0) - 1, k + 1);
        var along = p[k, (i + 1) % around] - p[k, (i + around - 1) % around];
        var outward = p[k1, i] - p[k0, i];
        var n = Vector3.Cross(outward, along);
        if (n.Y < 0f) n = -n;
        return n.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(n);
    }

    /// <summary>The corners of the box around the centres of the field's live tiles.</summary>
    public static (Vector3 Min, Vector3 Max) FieldBounds(List<Tile> tiles)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var t in tiles)
        {
            if (!t.IsAlive()) continue;
            min = Vector3.Min(min, t.pos);
            max = Vector3.Max(max, t.pos);
        }
        return (min, max);
    }

    public static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Smooth noise in 0..1 from hashed lattice corners, eased between them.</summary>
    public static float ValueNoise(float x, float z)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float fx = x - x0, fz = z - z0;
        float Corner(int cx, int cz) => MeshKit.Hash((uint)cx * 374761393u ^ (uint)cz * 668265263u) % 1024u / 1023f;
        float sx = fx * fx * (3f - 2f * fx), sz = fz * fz * (3f - 2f * fz);
        float top = Corner(x0, z0) + (Corner(x0 + 1, z0) - Corner(x0, z0)) * sx;
        float bottom = Corner(x0, z0 + 1) + (Corner(x0 + 1, z0 + 1) - Corner(x0, z0 + 1)) * sx;
        return top + (bottom - top) * sz;
    }

    /// <summary>A copy of a shared mesh with vertex colours from full at its top to <paramref name="bottom"/> at its foot.</summary>
    public static Mesh ShadedDownwards(Mesh shared, string name, float bottom)
    {
        var b = shared.bounds;
        float lo = b.Center.Y - b.Extents.Y, span = MathF.Max(1e-4f, b.Extents.Y * 2f);
        var colours = new Color[shared.vertices.Length];
        for (int i = 0; i < colours.Length; i++)
        {
            float k = bottom + (1f - bottom) * Math.Clamp((shared.vertices[i].Y - lo) / span, 0f, 1f);
            colours[i] = new Color(k, k, k);
        }
        var m = new Mesh { Name = name, vertices = shared.vertices, normals = shared.normals, triangles = shared.triangles, colors = colours };
        m.RecalculateBounds();
        return m;
    }
}
