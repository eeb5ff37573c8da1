/*
 * Builds a small engine demo from code alone: Build sets the global render settings, lays the tile
 * field, places the shapes, then adds lights, camera and text as game objects with components.
 * From then on DemoOrbit moves the camera, DemoSpinner turns the box and DemoStats rewrites the
 * corner text. The field is centred on the origin, and shapes, ring, lamp and path line up only
 * through matching coordinates.
 */
using System.Globalization;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Stage;

namespace Hexmarch.Desktop;

/// <summary>
/// The start-up scene until the game's own scenes exist: a field of hex tiles with a few shapes on it,
/// a sun and a warm lamp, a slowly circling camera, and some text.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    /// <summary>
    /// BuildField tests fixed column and row numbers for water and stone, so changing these counts
    /// changes the share and place of both.
    /// </summary>
    public const int Columns = 7;
    public const int Rows = 7;

    /// <summary>
    /// Shared by the fog and the camera's clear colour, so that distant ground fades into the
    /// background without an edge.
    /// </summary>
    private static readonly Color Sky = new(0.47f, 0.62f, 0.80f);

    public static void Build()
    {
        RenderSettings.ambientLight = new Color(0.34f, 0.36f, 0.42f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = Sky;
        RenderSettings.fogDensity = 0.02f;

        BuildField();
        BuildShapes();

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.color = new Color(1f, 0.96f, 0.88f);
        sunLight.intensity = 0.95f;
        sunLight.shadows = LightShadows.Soft;

        var lamp = new GameObject("Lamp");
        lamp.Transform.Position = new Vector3(1.5f, 1.6f, -2.6f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.type = LightType.Point;
        lampLight.color = new Color(1f, 0.6f, 0.25f);
        lampLight.intensity = 1.4f;
        lampLight.range = 4.5f;
        var glow = lamp.AddComponent<ParticleEffect>();
        glow.kind = ParticleEffectKind.Glow;
        glow.color = new Color(1f, 0.65f, 0.3f, 0.8f);
        glow.radius = 0.45f;
        glow.duration = 1.5f;

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.clearColor = Sky;
        camera.fieldOfView = 55f;
        var orbit = cameraObject.AddComponent<DemoOrbit>();
        // Puts the camera on its circle before the first LateUpdate; at angle 0 that is (0, 9.2,
        // -12.5).
        orbit.Place();

        var title = new GameObject("Title").AddComponent<TextOverlay>();
        title.fontSize = 36f;
        title.AddLine("Hexmarch", new Color(1f, 0.95f, 0.8f));
        var help = new GameObject("Help").AddComponent<TextOverlay>();
        help.fontSize = 18f;
        help.background = new Color(0f, 0f, 0f, 0.35f);
        help.AddLine("Engine demo scene: hex tiles, shapes, lights and effects");
        help.AddLine("Battles, the camp and saves come later");
        help.AddLine("Esc quits", new Color(1f, 0.85f, 0.4f));
        var stats = new GameObject("Stats");
        var statsText = stats.AddComponent<TextOverlay>();
        statsText.corner = ScreenCorner.BottomRight;
        statsText.fontSize = 16f;
        // On the same object as the text, because DemoStats looks up its TextOverlay with
        // GetComponent.
        stats.AddComponent<DemoStats>();
    }

    /// <summary>Centre of the tile in a column and row (flat-top hexes, odd columns half a row further on).</summary>
    public static Vector3 TileCentre(int column, int row)
    {
        // Spacing for hexes of radius 1: columns 1.5 apart, rows sqrt(3) apart. Even columns span
        // -3 to 3 rows and odd ones -2.5 to 3.5, so taking off a quarter row centres the whole at
        // -3.25 to 3.25. Tile (3, 3) lies at x = 0, z = 0.43.
        float sqrt3 = MathF.Sqrt(3f);
        float x = 1.5f * (column - (Columns - 1) / 2f);
        float z = sqrt3 * (row - (Rows - 1) / 2f + ((column & 1) == 1 ? 0.5f : 0f)) - sqrt3 * 0.25f;
        return new Vector3(x, 0f, z);
    }

    private static void BuildField()
    {
        var grass = new Material(Shader.Find("Diffuse"), new Color(0.36f, 0.60f, 0.30f)) { Name = "Grass" };
        var meadow = new Material(Shader.Find("Diffuse"), new Color(0.45f, 0.66f, 0.32f)) { Name = "Meadow" };
        var sand = new Material(Shader.Find("Diffuse"), new Color(0.82f, 0.74f, 0.52f)) { Name = "Sand" };
        var stone = new Material(Shader.Find("Diffuse"), new Color(0.56f, 0.56f, 0.60f)) { Name = "Stone" };
        var water = new Material(Shader.Find("Diffuse"), new Color(0.26f, 0.46f, 0.72f)) { Name = "Water" };

        var field = new GameObject("Hex Field");
        var mesh = Mesh.Builtin(BuiltinMesh.HexTile);
        for (int c = 0; c < Columns; c++)
        {
            for (int r = 0; r < Rows; r++)
            {
                // The first match wins, so the order counts: tile (5, 4) gives 35 % 7 == 0 and
                // would be sand, but the water test comes first. Tile (2, 0) gives 6 and an even
                // sum, so it is grass; (1, 0) is meadow.
                Material m = c >= 5 && r >= 4 ? water
                    : r == 1 && c <= 2 ? stone
                    : (c * 3 + r * 5) % 7 == 0 ? sand
                    : (c + r) % 2 == 0 ? grass : meadow;
                var tile = new GameObject("Tile " + c + "," + r, field.Transform);
                tile.Transform.Position = TileCentre(c, r) + new Vector3(0, m == water ? -0.06f : 0f, 0);
                tile.Transform.LocalScale = new Vector3(0.95f, 1f, 0.95f);
                var renderer = tile.AddComponent<MeshRenderer>();
                renderer.mesh = mesh;
                renderer.sharedMaterials = [m];
            }
        }
    }

    private static void BuildShapes()
    {
        var box = Primitives.Create(BuiltinMesh.Box, new Color(0.85f, 0.25f, 0.22f), "Box");
        box.Transform.Position = new Vector3(3f, 0.5f, 0f);
        box.AddComponent<DemoSpinner>();

        Primitives.Create(BuiltinMesh.Sphere, new Color(0.25f, 0.45f, 0.9f), new Vector3(-3f, 0.5f, 0.9f), Vector3.One);
        Primitives.Create(BuiltinMesh.Cylinder, new Color(0.95f, 0.8f, 0.25f), new Vector3(0f, 0.5f, 3.2f), Vector3.One);
        Primitives.Create(BuiltinMesh.Capsule, new Color(0.75f, 0.55f, 0.85f), new Vector3(-1.5f, 1f, -2.6f), new Vector3(0.8f, 1f, 0.8f));
        Primitives.Create(BuiltinMesh.Cone, new Color(0.95f, 0.55f, 0.2f), new Vector3(1.5f, 0.5f, -2.6f), Vector3.One);

        var glass = Primitives.Create(BuiltinMesh.Sphere, new Color(0.7f, 0.9f, 1f, 0.45f), "Glass", null, "Transparent/Diffuse");
        glass.Transform.Position = new Vector3(-4.5f, 0.6f, -1.8f);
        glass.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);

        var ring = new GameObject("Ring");
        // At the blue sphere's x and z, lifted slightly so that the ground does not hide it.
        ring.Transform.Position = new Vector3(-3f, 0.03f, 0.9f);
        var fx = ring.AddComponent<ParticleEffect>();
        fx.kind = ParticleEffectKind.Ring;
        fx.color = new Color(0.4f, 0.9f, 1f);
        fx.radius = 1.1f;
        fx.duration = 2f;

        var path = new GameObject("Path").AddComponent<LineRenderer>();
        path.sharedMaterial = new Material(Shader.Find("Unlit/Color"));
        // Runs from the capsule's x and z to the cylinder's, so these ends have to move with those
        // shapes.
        path.SetPositions([new(-1.5f, 0.05f, -2.6f), new(-0.75f, 0.05f, -0.4f), new(0.75f, 0.05f, 0.9f), new(0f, 0.05f, 3.2f)]);
        path.SetWidth(0.12f, 0.06f);
        path.SetColors(new Color(1f, 0.9f, 0.3f), Color.White);
    }
}

/// <summary>Circles the camera round the field, looking at its middle.</summary>
public sealed class DemoOrbit : Component
{
    public Vector3 centre = new(0f, 0.2f, 0f);
    public float radius = 12.5f;
    public float height = 9f;
    /// <summary>Degrees per second.</summary>
    public float speed = 6f;
    public float angle;

    public void Place()
    {
        float a = angle * MathX.Deg2Rad;
        // Angle 0 is straight behind the field (-z), looking along +z.
        Transform.Position = centre + new Vector3(MathF.Sin(a) * radius, height, -MathF.Cos(a) * radius);
        Transform.LookAt(centre);
    }

    protected override void LateUpdate()
    {
        // The wrap keeps the angle small however long the scene runs, so float steps do not grow
        // coarse. At 6 degrees per second a circle takes 60 seconds.
        angle = MathX.Wrap360(angle + speed * Time.DeltaTime);
        Place();
    }
}

/// <summary>Turns its object slowly about the vertical.</summary>
public sealed class DemoSpinner : Component
{
    public float degreesPerSecond = 25f;

    /// <summary>
    /// Scaled by the frame's time, so the speed does not depend on the frame rate: 25 degrees per
    /// second is a turn in 14.4 seconds.
    /// </summary>
    protected override void Update() => Transform.Rotate(new Vector3(0f, degreesPerSecond * Time.DeltaTime, 0f));
}

/// <summary>Frame rate and counts in the corner, refreshed twice a second.</summary>
public sealed class DemoStats : Component
{
    private float _since;
    private int _frames;

    protected override void Update()
    {
        _since += Time.UnscaledDeltaTime;
        _frames++;
        // A frame count of up to 1 passes at once, so the text appears without waiting half a
        // second.
        if (_since < 0.5f && Time.FrameCount > 1) return;
        var overlay = GetComponent<TextOverlay>();
        if (overlay == null) return;
        // 30 frames in 0.5 seconds give 60; no elapsed time gives 0 instead of a division by zero.
        float fps = _since > 0f ? _frames / _since : 0f;
        overlay.SetText(string.Create(CultureInfo.InvariantCulture,
            $"{fps:0} fps  |  {World.ObjectCount} objects  |  seed {Rand.CurrentSeed}"), new Color(0.9f, 0.9f, 0.9f, 0.85f));
        _since = 0f;
        _frames = 0;
    }
}
