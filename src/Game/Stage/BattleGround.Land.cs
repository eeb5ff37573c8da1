using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The land round the field as its place shapes it: rock walls close round a field underground, the
/// colour wandering over open land, the haze where the far land meets the sky, and what lies on the
/// land (a road or a mine-cart track along the board, footpaths, outcrops). Only a look: the tiles
/// and their rules stay as they are.
/// </summary>
public static partial class BattleGround
{
    public const string LandDressingName = "LandDressing";

    /// <summary>The rock walls of an underground field: low on the camera's side, so they never stand between it and the board.</summary>
    private static float WallHeight(Layout layout, float x, float z, float d, float near, float hills)
    {
        float size = layout.TileSize;
        if (Look.Place == FieldPlace.Crypt) return CryptWall(layout, x, z, d, near, hills);
        float rise = SmoothStep(near + size * 2.2f, near + size * 6.5f, d);
        float jag = ValueNoise(x * 0.3f + 1.7f, z * 0.3f - 4.1f);
        float height = rise * (6f + 9f * hills + 2.5f * jag);
        // The near side (towards the camera) is cut away to a low rim, as a model of a cave is cut open.
        float towardCamera = SmoothStep(0f, size * 3f, layout.Centre.Z - layout.Half.Y - z);
        return height * (1f - 0.85f * towardCamera);
    }

    /// <summary>How far out from the field's edge a crypt's floor lies level, flagged to its walls.</summary>
    internal static float CryptFloorReach(Layout layout) => layout.TileSize * 3.5f;

    /// <summary>
    /// A crypt's walls: the floor lies level (the land's swell taken back out) out to its reach, then the
    /// walls rise steeply, low on the camera's side as the other halls' are.
    /// </summary>
    private static float CryptWall(Layout layout, float x, float z, float d, float near, float hills)
    {
        float size = layout.TileSize;
        float swell = ValueNoise(x * 0.16f, z * 0.16f) * 0.35f * SmoothStep(near, near + 6f, d);
        float reach = CryptFloorReach(layout);
        if (d <= reach) return -swell;
        float rise = SmoothStep(reach, reach + size * 1.2f, d);
        float jag = ValueNoise(x * 0.3f + 1.7f, z * 0.3f - 4.1f);
        float height = rise * (6f + 6f * hills + 1.5f * jag);
        float towardCamera = SmoothStep(0f, size * 3f, layout.Centre.Z - layout.Half.Y - z);
        return height * (1f - 0.85f * towardCamera) - swell;
    }

    /// <summary>How far a point lies on the field's far side (0 beside and before the field, 1 well behind it).</summary>
    private static float FarSide(Layout layout, float z) => SmoothStep(-layout.TileSize, layout.TileSize, z - (layout.Centre.Z + layout.Half.Y));

    /// <summary>How deep the valley behind an open field lies under the field.</summary>
    public const float ValleyDepth = 40f;

    /// <summary>
    /// Behind an open field, past the trees at its back, a cliff falls into a deep valley: the view from
    /// above then reaches over it to the far ridge and the sky's band (see <see cref="Horizon"/>).
    /// </summary>
    private static float FarDrop(Layout layout, float z, float d) =>
        FarSide(layout, z) * SmoothStep(layout.TileSize * 1f, layout.TileSize * 1.6f, d) * ValleyDepth;

    /// <summary>
    /// Whether a far piece of land lies wholly down in the valley behind an open field: lost in the haze,
    /// it is left out, and the haze the cameras clear to shows where it would be (see <see cref="HazeBehind"/>).
    /// </summary>
    private static bool InValley(Vector3[,] points, int around, int first, int columns, int k0, int k1, float bedY)
    {
        if (Look.Underground) return false;
        for (int k = k0; k <= k1; k++)
            for (int j = 0; j <= columns; j++)
                if (points[k, (first + j) % around].Y > bedY - ValleyDepth * 0.9f) return false;
        return true;
    }

    /// <summary>Broad patches of lighter and darker ground over the land, so it does not read as one flat colour.</summary>
    private static Color LandVariation(Color colour, Vector3 p, Color dry)
    {
        float broad = ValueNoise(p.X * 0.035f + 11f, p.Z * 0.035f - 5f);
        float fine = ValueNoise(p.X * 0.21f - 3f, p.Z * 0.21f + 8f);
        colour = MeshKit.Scale(colour, 0.84f + 0.3f * broad);
        if (!Look.Underground && fine > 0.72f) colour = MeshKit.Lerp(colour, dry, 0.35f);
        return colour;
    }

    /// <summary>
    /// How far a point of the land has gone into the haze. Beyond the far side of an open field the land
    /// falls into the sky's haze soon after the tree line, so the top of the view shows a band of sky.
    /// </summary>
    private static float HazeShare(Layout layout, Vector3 p, float d)
    {
        // Under the mountain the lamps light the field and little past it: the walls fall into the dark
        // as they rise and recede, so the hall reads as a hall and the lit board stands out from it.
        if (Look.Underground)
            return MathF.Max(SmoothStep(layout.TileSize * 0.3f, layout.TileSize * 4.5f, d) * 0.9f, SmoothStep(0.3f, 6f, p.Y - (layout.BaseY - BedDepth)) * 0.8f);
        float far = FarSide(layout, p.Z);
        return MathF.Max(SmoothStep(28f, 170f, d) * 0.78f, far * SmoothStep(layout.TileSize * 1.2f, layout.TileSize * 8f, d) * 0.97f);
    }

    /// <summary>The colour of the land round the field at <paramref name="p"/> (on the land), before light.</summary>
    public static Color LandColour(Layout layout, Vector3 p)
    {
        float bedY = layout.BaseY - BedDepth;
        float d = layout.Outside(p.X, p.Z);
        float n = ValueNoise(p.X * 0.11f + 3f, p.Z * 0.11f);
        float lift = Math.Clamp((p.Y - bedY) / 10f, 0f, 1f);
        bool mountain = Look.Place == FieldPlace.Mountain;
        // Upland grass dries to a dun brown rather than the cells' pale straw, which washed the slopes out.
        var dry = mountain ? MeshKit.Scale(MeshKit.Lerp(DryGround, Earth, 0.45f), 0.85f) : DryGround;
        var colour = MeshKit.Lerp(Meadow, dry, SmoothStep(0.55f, 0.9f, n) * 0.7f);
        colour = LandVariation(colour, p, dry);
        // The rise on the camera's side fills the lower part of the view from above: there the land keeps
        // its own colours as it climbs, instead of paling into one sheet of the heights' grey and snow.
        float front = Look.Underground ? 0f : SmoothStep(0f, layout.TileSize * 4f, layout.Centre.Z - layout.Half.Y - p.Z);
        colour = MeshKit.Lerp(colour, HillTop, lift * 0.7f * (1f - 0.75f * front));
        // A mountain's snow keeps to a ragged but crisp line: snow fading in over the whole slope read as fog.
        float high = (p.Y - bedY) / 14f;
        float snowy = mountain ? SmoothStep(0.58f, 0.66f, high + 0.16f * (n - 0.5f)) : SmoothStep(0.45f, 1f, high);
        if (Look.Peaks is { } peaks) colour = MeshKit.Lerp(colour, peaks, snowy * (1f - 0.85f * front));
        // Scree and bare stone break the grass, more of them on a mountain, where the rock is dark against the snow.
        if (n < (mountain ? 0.34f : 0.22f) && d < 30f) colour = MeshKit.Lerp(colour, mountain ? MeshKit.Scale(Scree, 0.72f) : Scree, 0.6f);
        // High up, old snow in the hollows.
        if (Look.SnowPatches && Look.Peaks is { } old && d > layout.TileSize * 0.8f)
            colour = MeshKit.Lerp(colour, old, 0.7f * SmoothStep(0.64f, 0.74f, ValueNoise(p.X * 0.09f - 7f, p.Z * 0.09f + 2f)));
        // A cliff's face is bare rock.
        colour = MeshKit.Lerp(colour, Scree, SmoothStep(0.5f, 6f, bedY - p.Y) * 0.8f);
        // Underground the walls go into the dark of the roof rather than a haze.
        return MeshKit.Lerp(colour, Look.Underground ? Dark : Haze, HazeShare(layout, p, d));
    }

    /// <summary>Which way the land faces at a point, from its height either side.</summary>
    public static Vector3 LandNormal(Layout layout, float x, float z)
    {
        const float e = 0.25f;
        float dx = layout.Height(x + e, z) - layout.Height(x - e, z);
        float dz = layout.Height(x, z + e) - layout.Height(x, z - e);
        return Vector3.Normalize(new Vector3(-dx, 2f * e, -dz));
    }

    /// <summary>The colour the dark under the mountain gives to a thing standing at <paramref name="p"/> (open land: the colour itself).</summary>
    public static Color InTheDark(Color colour, Vector3 p)
    {
        if (!Look.Underground || CurrentLayout() is not { } layout) return colour;
        return MeshKit.Lerp(colour, Dark, HazeShare(layout, p, layout.Outside(p.X, p.Z)));
    }

    /// <summary>What the walls of a field underground fall into: the dark of its roof more than a haze.</summary>
    private static Color Dark => Look.Place == FieldPlace.Mine
        ? MeshKit.Scale(MeshKit.Lerp(Look.Haze, Look.Zenith, 0.6f), 0.3f) // a mine's far floor goes black past its lamps
        : MeshKit.Lerp(Look.Haze, Look.Zenith, 0.6f);

    /// <summary>What lies on the land round the field: roads or tracks, paths and outcrops, in a few still meshes.</summary>
    /// <remarks>Rocks down in the valley go into <paramref name="valley"/>'s floor, to be left out with it where it is hidden.</remarks>
    private static void Dress(GameObject root, Layout layout, MeshKit? valley = null)
    {
        var group = new GameObject(LandDressingName, root.Transform) { Layer = root.Layer };
        var flat = new MeshKit();
        var rocks = new MeshKit();
        float size = layout.TileSize;
        float a = layout.Half.X + size * 0.6f, b = layout.Half.Y + size * 0.6f;
        var c = layout.Centre;

        // Along the board's left side, just off the cells, a way in and out of the field.
        Func<float, Vector3> lane = z => LaneAt(layout, z);
        switch (Look.Place)
        {
            case FieldPlace.Mountain:
                Road(flat, rocks, layout, lane, c.Z - b - 40f, c.Z + b + size * 0.4f, size * 0.85f);
                Crags(rocks, layout, lane);
                if (Look.Tents) Tents(rocks, layout, lane);
                break;
            case FieldPlace.Mine:
                Track(flat, layout, lane, c.Z - b - 24f, c.Z + b + 24f);
                break;
            case FieldPlace.Cavern:
                Ledges(rocks, layout);
                break;
            case FieldPlace.Meadow:
                // A footpath from the near edge out past the camera's side, and one away from the right.
                Ribbon(flat, layout, z => new Vector3(c.X + a * 0.35f + 2.2f * MathF.Sin(z * 0.17f) + (c.Z - b - z) * 0.35f, 0f, z),
                    c.Z - b - 40f, c.Z - b - size * 0.3f, size * 0.5f, MeshKit.Lerp(Look.Earth, Look.Dry, 0.4f));
                Ribbon(flat, layout, z => new Vector3(c.X + a + size * 0.9f + (z - c.Z) * (z - c.Z) * 0.012f, 0f, z),
                    c.Z - b * 0.6f, c.Z + b + size * 0.4f, size * 0.45f, MeshKit.Lerp(Look.Earth, Look.Dry, 0.4f));
                break;
        }

        // Outcrops: clusters of rock on the land, the camera's side too, so the view's lower part is not bare.
        int clusters = Look.Underground || Look.Place == FieldPlace.Mountain ? 16 : 12;
        for (int i = 0; i < clusters; i++)
        {
            float t = (i + 0.6f * MeshKit.Noise(41u, i)) / clusters;
            float d = size * (1.9f + 4.5f * MeshKit.Noise(42u, i));
            var edge = Perimeter(a, b, t);
            var dir = Vector3.Normalize(new Vector3(edge.X, 0f, edge.Y));
            var at = c + new Vector3(edge.X, 0f, edge.Y) + dir * d;
            if (MathF.Abs(at.X - lane(at.Z).X) < size * 1.2f) continue;
            var colour = MeshKit.Lerp(Look.Scree, Look.Heights, MeshKit.Noise(43u, i) * 0.6f);
            // In the open sun a pale rock's top would glare white.
            if (!Look.Underground) colour = MeshKit.Scale(colour, 0.72f);
            int n = 2 + (int)(MeshKit.Noise(44u, i) * 3f);
            for (int j = 0; j < n; j++)
            {
                float k = size * (0.25f + 0.45f * MeshKit.Noise(45u, i * 7 + j)) * (j == 0 ? 1.4f : 1f);
                var p = at + new Vector3((MeshKit.Noise(46u, i * 7 + j) - 0.5f) * size * 1.2f, 0f, (MeshKit.Noise(47u, i * 7 + j) - 0.5f) * size * 1.2f);
                p.Y = layout.Height(p.X, p.Z) - k * 0.15f;
                var into = valley != null && p.Y + k * 2f < layout.BaseY - BedDepth - ValleyDepth * 0.5f ? valley : rocks;
                into.GroundRock(p, new Vector3(k * 1.3f, k * 0.8f, k * 1.1f), MeshKit.Hash((uint)(i * 7 + j) + 613u), InTheDark(colour, p), MeshKit.Noise(48u, i * 7 + j) * 360f);
            }
        }
        SceneManager.ReportBuild(1f);
        if (!Look.Underground)
        {
            Horizon(group, layout);
            HazeBehind();
        }
        if (flat.VertexCount > 0) flat.ToObject("Way", group.Transform, group.Layer, castShadows: false);
        if (rocks.VertexCount > 0) rocks.ToObject("Outcrops", group.Transform, group.Layer, castShadows: true);
    }

    // A backdrop, drawn after the land: where the land stands in front of it, it fails the depth test
    // instead of being shaded and then painted over.
    private static readonly Material HorizonMaterial = new(Shader.Find("Skybox/Vertex colour"), Color.White) { Name = "Horizon" };

    /// <summary>
    /// Open land's cameras clear to the haze: that is the valley's floor down under the far side, and
    /// wherever else nothing stands. A floor laid as a mesh covered much of the screen behind the land
    /// and the board, and a software renderer paid for all of it.
    /// </summary>
    private static void HazeBehind()
    {
        foreach (var cam in Component.FindObjectsOfType<Camera>())
            if (cam.clearFlags == CameraClearFlags.SolidColor && (cam.cullingMask & (1 << LayerManager.terrain)) != 0) cam.clearColor = Look.Haze;
    }

    /// <summary>
    /// Beyond the valley behind an open field: a far ridge in the haze (snow-capped on a mountain) and a
    /// band of sky over it, standing where the battle's view from above still reaches, so the top of
    /// the view shows where the land meets the sky. Unlit, as far things are, and drawn after the land.
    /// </summary>
    private static void Horizon(GameObject group, Layout layout)
    {
        var kit = new MeshKit();
        var c = layout.Centre;
        float bed = layout.BaseY - BedDepth;
        float back = c.Z + layout.Half.Y + layout.TileSize * 14f;
        const int columns = 40;
        float span = MathF.Max(90f, layout.Half.X * 5f);
        // The ridge stands on the valley's haze (the cameras' clear colour down there), and the band rises
        // from the ridge's crest, so no part of it lies behind the ridge: a software renderer pays for
        // every pixel it covers, shown or not. The band's sky ramps from the haze at bed - ValleyDepth - 6
        // to the blue overhead.
        float floor = bed - ValleyDepth - 0.5f;
        Color Ramp(float y) => MeshKit.Lerp(Look.Haze, Look.Zenith, 0.3f * (y - (bed - ValleyDepth - 6f)) / (ValleyDepth - 8f));
        var sky = new[] { (bed - 14f, Ramp(bed - 14f)), (bed + 20f, MeshKit.Lerp(Look.Haze, Look.Zenith, 0.75f)) };
        bool mountain = Look.Place == FieldPlace.Mountain;
        // A mountain's far range stands darker out of the haze, so its snow reads against both.
        var ridge = MeshKit.Lerp(mountain ? MeshKit.Scale(Look.Heights, 0.8f) : Look.Heights, Look.Haze, mountain ? 0.42f : 0.65f);
        var crests = new List<(float X, float Crest, float Line, float Z)>(columns + 1);
        var prevBand = new int[sky.Length + 1];
        int prevFoot = -1, prevTop = -1;
        var cut = new List<HorizonCut.Column>(columns + 1);
        for (int i = 0; i <= columns; i++)
        {
            float x = c.X - span + 2f * span * i / columns;
            float bend = (x - c.X) * (x - c.X) * 0.006f;
            var toward = Vector3.Normalize(new Vector3(c.X - x, 0f, -1f));
            float lift = mountain
                ? 9f * ValueNoise(x * 0.08f + 2f, 3.3f) + 2f * ValueNoise(x * 0.3f, 9.1f) + 7f * Peaked(x * 0.032f + 0.4f)
                : 8f * ValueNoise(x * 0.08f + 2f, 3.3f) + 3f * ValueNoise(x * 0.3f, 9.1f);
            // At most a little under the band's next row.
            float peak = MathF.Min(bed - ValleyDepth + 8f + lift, bed - 14.5f);
            var top = MeshKit.Scale(ridge, 1.05f);
            if (mountain) crests.Add((x, peak, bed - ValleyDepth + 15f + 3f * ValueNoise(x * 0.45f + 5f, 1.7f), back - bend - 0.4f));
            float low = bed - ValleyDepth - 8f;
            var footColour = MeshKit.Lerp(MeshKit.Lerp(ridge, Look.Haze, 0.3f), top, (floor - low) / (peak - low));
            int foot = kit.Vertex(new Vector3(x, floor, back - bend), toward, footColour);
            int high = kit.Vertex(new Vector3(x, peak, back - bend), toward, top);
            var band = new int[sky.Length + 1];
            band[0] = kit.Vertex(new Vector3(x, peak, back - bend), toward, Ramp(peak));
            for (int k = 0; k < sky.Length; k++) band[k + 1] = kit.Vertex(new Vector3(x, sky[k].Item1, back + 6f - bend), toward, sky[k].Item2);
            cut.Add(new HorizonCut.Column(foot, new Vector3(x, floor, back - bend), floor, peak, footColour, top,
                band[0], sky[0].Item1, back + 6f - bend, Ramp(peak), sky[0].Item2));
            if (i > 0)
            {
                kit.Tri(prevFoot, high, foot);
                kit.Tri(prevFoot, prevTop, high);
                for (int k = 0; k < sky.Length; k++)
                {
                    kit.Tri(prevBand[k], band[k + 1], band[k]);
                    kit.Tri(prevBand[k], prevBand[k + 1], band[k + 1]);
                }
            }
            prevBand = band;
            (prevFoot, prevTop) = (foot, high);
        }
        if (mountain && Look.Peaks is { } snow)
            SnowCaps(kit, crests, MeshKit.Lerp(snow, Look.Haze, 0.15f), Vector3.Normalize(new Vector3(0f, 0f, -1f)));
        var horizon = new GameObject("Horizon", group.Transform) { Layer = group.Layer };
        var r = horizon.AddComponent<MeshRenderer>();
        r.mesh = kit.ToMesh("Horizon");
        r.sharedMaterial = HorizonMaterial;
        r.castShadows = false;
        var trim = horizon.AddComponent<HorizonCut>();
        trim.Mesh = r.mesh;
        trim.Columns = cut.ToArray();
        (trim.Edges, trim.Gaps) = LandEdges(layout);
        trim.Ground = layout.Height;
        // Until a camera is placed, the whole horizon.
        trim.Apply([]);
    }

    // The land's points as the skirt laid them (rings out from the field by columns round it), for the horizon's cut.
    private static Vector3[,]? _skirtPoints;

    /// <summary>
    /// The edges of the land that can stand between a camera and the horizon (those on the field's far
    /// half), and the outlines of the far pieces left out in the valley, as pairs of points.
    /// </summary>
    private static (Vector3[] Edges, Vector3[] Gaps) LandEdges(Layout layout)
    {
        if (_skirtPoints is not { } p) return ([], []);
        int rings = p.GetLength(0), around = p.GetLength(1);
        float bedY = layout.BaseY - BedDepth;
        bool Kept(int k, int i) => k < NearRings || !InValley(p, around, i - i % FarColumnsPerPiece, FarColumnsPerPiece, k, k + 1, bedY);
        var edges = new List<Vector3>();
        var gaps = new List<Vector3>();
        void Edge(List<Vector3> into, Vector3 a, Vector3 b)
        {
            if (into == edges && a.Z < layout.Centre.Z && b.Z < layout.Centre.Z) return;
            into.Add(a);
            into.Add(b);
        }
        for (int k = 0; k + 1 < rings; k++)
        {
            for (int i = 0; i < around; i++)
            {
                int j = (i + 1) % around;
                if (!Kept(k, i))
                {
                    Edge(gaps, p[k, i], p[k, j]);
                    Edge(gaps, p[k + 1, i], p[k + 1, j]);
                    Edge(gaps, p[k, i], p[k + 1, i]);
                    Edge(gaps, p[k, j], p[k + 1, j]);
                    continue;
                }
                // The quad's near side, one side and its diagonal, as its two triangles run; the far side and
                // the other side where no kept quad has them as its own.
                Edge(edges, p[k, i], p[k, j]);
                Edge(edges, p[k, i], p[k + 1, i]);
                Edge(edges, p[k, i], p[k + 1, j]);
                if (k + 2 == rings || !Kept(k + 1, i)) Edge(edges, p[k + 1, i], p[k + 1, j]);
                if (!Kept(k, j)) Edge(edges, p[k, j], p[k + 1, j]);
            }
        }
        return (edges.ToArray(), gaps.ToArray());
    }

    /// <summary>A strip of ground following <paramref name="path"/> from z0 to z1 a little over the land as its mesh draws it.</summary>
    private static void Ribbon(MeshKit kit, Layout layout, Func<float, Vector3> path, float z0, float z1, float width, Color colour, float lift = 0.06f)
    {
        const float step = 1.25f;
        int n = Math.Max(2, (int)MathF.Ceiling((z1 - z0) / step) + 1);
        int prevL = -1, prevR = -1;
        for (int i = 0; i < n; i++)
        {
            float z = z0 + (z1 - z0) * i / (n - 1);
            var p = path(z);
            var ahead = path(z + 0.5f) - path(z - 0.5f);
            var side = Vector3.Normalize(new Vector3(ahead.Z, 0f, -ahead.X)) * (width * 0.5f);
            Vector3 On(Vector3 q, float lift) => q with { Y = SurfaceHeight(layout, q.X, q.Z) + lift };
            float fade = SmoothStep(60f, 20f, MathF.Abs(z - layout.Centre.Z));
            var shade = MeshKit.Lerp(Look.Land, colour, 0.35f + 0.65f * fade);
            shade = MeshKit.Scale(shade, 0.93f + 0.1f * MeshKit.Noise(51u, i));
            int l = kit.Vertex(On(p - side, lift), Vector3.UnitY, shade);
            int r = kit.Vertex(On(p + side, lift), Vector3.UnitY, shade);
            if (prevL >= 0)
            {
                kit.Tri(prevL, l, r);
                kit.Tri(prevL, r, prevR);
            }
            (prevL, prevR) = (l, r);
        }
    }

    /// <summary>A mine-cart track: a bed of gravel, timber sleepers across it and two iron rails.</summary>
    private static void Track(MeshKit kit, Layout layout, Func<float, Vector3> path, float z0, float z1)
    {
        var gravel = MeshKit.Lerp(Look.Scree, Look.Soil, 0.3f);
        Ribbon(kit, layout, path, z0, z1, 1.5f, gravel);
        var timber = new Color(0.34f, 0.24f, 0.15f);
        var iron = new Color(0.36f, 0.35f, 0.36f);
        for (float z = z0; z <= z1; z += 0.9f)
        {
            var p = path(z);
            p.Y = layout.Height(p.X, p.Z) + 0.1f;
            var ahead = path(z + 0.5f) - path(z - 0.5f);
            float yaw = MathF.Atan2(ahead.X, ahead.Z) * MathX.Rad2Deg;
            kit.Box(p, new Vector3(1.3f, 0.08f, 0.22f), MathX.Euler(0f, yaw, 0f), MeshKit.Scale(timber, 0.9f + 0.2f * MeshKit.Noise(52u, (int)(z * 10f))));
        }
        foreach (float off in new[] { -0.42f, 0.42f })
            Ribbon(kit, layout, z => path(z) + new Vector3(off, 0f, 0f), z0, z1, 0.09f, iron, lift: 0.2f);
    }
}
