using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Camp.Screens;

public static partial class CampDressing
{
    // ---------------------------------------------------------------- the tavern's hall

    public const string HallShellName = "HallShell";

    private static readonly Color Plaster = new(0.6f, 0.47f, 0.32f);
    private static readonly Color Panelling = new(0.34f, 0.22f, 0.13f);
    private static readonly Color Boards = new(0.4f, 0.27f, 0.16f);
    private static readonly Color Soot = new(0.07f, 0.05f, 0.04f);
    private static readonly Color Embers = new(1f, 0.5f, 0.16f);

    // Round things here have eight sides or more: the still view drops the faces it sees from behind, and a
    // coarser prism's smooth corners turn to the eye where its flat face already turns away.

    // The hall's inside, in its own frame: the back wall at z = Back, the side walls at x = ±Side, from the
    // front (past the camera's side edges of view) to the back, the ceiling at Ceiling.
    private const float Side = 4f, Back = 2.2f, Front = -6.4f, Ceiling = 3.6f;
    private static readonly Vector3 HearthAt = new(2.6f, 0f, Back);

    /// <summary>
    /// A timber hall: plastered walls in a dark timber frame over wood panelling, a boarded floor, a
    /// ceiling of heavy beams; a stone hearth in the back wall with its fire, whose light warms the floor
    /// before it; a bar with barrels, shelves of jugs and bottles, kegs, tables with candles, lanterns.
    /// The shell is one still mesh; the fire, the glows and the light are their own objects.
    /// </summary>
    public static GameObject Hall(Vector3 at, float yaw)
    {
        var h = Group("Hall", at, yaw);
        var t = h.Transform;
        var shell = new MeshKit();
        Walls(shell);
        FloorAndCeiling(shell);
        Hearth(shell);
        Shelves(shell);
        Kegs(shell);
        var built = shell.ToObject(HallShellName, t, h.Layer);
        built.Transform.LocalPosition = Vector3.Zero;

        var hearth = new GameObject("HearthFire", t);
        hearth.Transform.LocalPosition = HearthAt + new Vector3(0f, 0.18f, -0.45f);
        ParticleLooks.Flames(hearth, 0.28f, 0.9f, 44f, name: null);
        ParticleLooks.Embers(hearth, 0.2f, 3f);

        // The bar, with barrels behind it.
        Piece(t, BuiltinMesh.Box, Wood, new Vector3(-2f, 0.55f, 1.2f), new Vector3(3f, 1.1f, 0.6f), name: "Bar");
        Piece(t, BuiltinMesh.Box, DarkWood, new Vector3(-2f, 1.13f, 1.2f), new Vector3(3.1f, 0.06f, 0.7f), name: "BarTop");
        for (int i = 0; i < 3; i++)
        {
            Piece(t, BuiltinMesh.Cylinder, new Color(0.45f, 0.3f, 0.16f), new Vector3(-3.1f + i * 0.75f, 0.35f, 1.8f), new Vector3(0.55f, 0.35f, 0.55f),
                new Vector3(90f, 0f, 0f), "Barrel");
            Piece(t, BuiltinMesh.Cylinder, new Color(0.45f, 0.3f, 0.16f), new Vector3(-2.75f + i * 0.75f, 0.85f, 1.8f), new Vector3(0.5f, 0.3f, 0.5f),
                new Vector3(90f, 0f, 0f), "Barrel");
        }
        for (int i = 0; i < 3; i++)
            Piece(t, BuiltinMesh.Cylinder, new Color(0.7f, 0.6f, 0.35f), new Vector3(-2.8f + i * 0.4f, 1.28f, 1.1f), new Vector3(0.1f, 0.12f, 0.1f), name: "Tankard");

        // Tables and stools in front, a candle on each table.
        foreach (var (x, z) in new[] { (-2.6f, -0.6f), (2.4f, -0.4f), (0.1f, -2.2f) })
        {
            Piece(t, BuiltinMesh.Cylinder, Wood, new Vector3(x, 0.75f, z), new Vector3(1.2f, 0.05f, 1.2f), name: "Table");
            Piece(t, BuiltinMesh.Cylinder, DarkWood, new Vector3(x, 0.37f, z), new Vector3(0.15f, 0.37f, 0.15f), name: "TableLeg");
            for (int k = 0; k < 3; k++)
            {
                float a = k * MathF.Tau / 3f + 0.4f + x;
                Piece(t, BuiltinMesh.Cylinder, DarkWood, new Vector3(x + MathF.Cos(a) * 0.85f, 0.24f, z + MathF.Sin(a) * 0.85f), new Vector3(0.32f, 0.24f, 0.32f), name: "Stool");
            }
            Piece(t, BuiltinMesh.Cylinder, new Color(0.7f, 0.6f, 0.35f), new Vector3(x + 0.2f, 0.86f, z), new Vector3(0.1f, 0.1f, 0.1f), name: "Tankard");
            Piece(t, BuiltinMesh.Cylinder, new Color(0.88f, 0.82f, 0.66f), new Vector3(x - 0.15f, 0.86f, z + 0.1f), new Vector3(0.05f, 0.08f, 0.05f), name: "Candle");
            var flame = new GameObject("CandleGlow", t);
            flame.Transform.LocalPosition = new Vector3(x - 0.15f, 0.98f, z + 0.1f);
            var g = flame.AddComponent<ParticleEffect>();
            g.kind = ParticleEffectKind.Glow;
            g.color = new Color(1f, 0.78f, 0.4f, 0.8f);
            g.radius = 0.12f;
            g.duration = 3f;
        }
        // Lanterns on chains from the beam, over the bar and the tables.
        Piece(t, BuiltinMesh.Box, DarkWood, new Vector3(0f, 3.3f, 1.2f), new Vector3(6.4f, 0.16f, 0.16f), name: "CrossBeam");
        Lantern(t, new Vector3(-1f, 2.6f, 1.2f), chainTo: 3.22f);
        Lantern(t, new Vector3(1f, 2.6f, 1.2f), chainTo: 3.22f);
        // A sign over the door side: the broken wheel.
        Piece(t, BuiltinMesh.Cylinder, DarkWood, new Vector3(-3.2f, 2.9f, 1.95f), new Vector3(0.7f, 0.05f, 0.7f), new Vector3(90f, 0f, 0f), "Wheel Sign");

        FireLight(t, "HearthLight", HearthAt + new Vector3(-0.2f, 0.9f, -1.4f), new Color(1f, 0.58f, 0.28f), 7f, 1.1f);
        // Indoors: a warm, dim room light instead of the open sky's.
        RenderSettings.ambientLight = new Color(0.42f, 0.34f, 0.27f);
        if (GameObject.Find("Sun")?.GetComponent<Light>() is { } sun)
        {
            sun.color = new Color(1f, 0.84f, 0.66f);
            sun.intensity = 0.7f;
        }
        Bake(h);
        return h;
    }

    /// <summary>How much the hearth's light warms a point of the floor or the walls (0..1).</summary>
    private static float HearthGlow(Vector3 p)
    {
        float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(HearthAt.X, HearthAt.Z - 0.5f));
        return Math.Clamp(1f - d / 4.5f, 0f, 1f) * Math.Clamp(1.4f - p.Y / 2.5f, 0f, 1f);
    }

    private static Color Warm(Color c, Vector3 p)
    {
        float k = HearthGlow(p);
        return k <= 0f ? c : MeshKit.Lerp(c, new Color(c.R * 1.6f + 0.08f, c.G * 1.2f + 0.03f, c.B * 0.85f), k * k);
    }

    /// <summary>The walls inside: panelling to the sill, plaster above in a frame of posts, rails and braces.</summary>
    private static void Walls(MeshKit kit)
    {
        const float sill = 1f, post = 0.2f, plate = 0.22f;
        // The three walls as (start, end, the way into the room); the back first.
        var walls = new (Vector3 A, Vector3 B, Vector3 In)[]
        {
            (new(-Side, 0f, Back), new(Side, 0f, Back), -Vector3.UnitZ),
            (new(-Side, 0f, Front), new(-Side, 0f, Back), Vector3.UnitX),
            (new(Side, 0f, Back), new(Side, 0f, Front), -Vector3.UnitX),
        };
        foreach (var (a, b, inward) in walls)
        {
            var along = Vector3.Normalize(b - a);
            float length = Vector3.Distance(a, b);
            var up = Vector3.UnitY;
            Vector3 At(float s, float y) => a + along * s + up * y;
            void Face(float s0, float s1, float y0, float y1, Color c, float lift = 0f)
            {
                var o = inward * lift;
                Vector3 p0 = At(s0, y0) + o, p1 = At(s1, y0) + o, p2 = At(s1, y1) + o, p3 = At(s0, y1) + o;
                kit.Quad(p0, p1, p2, p3, inward, Warm(c, p0), Warm(c, p1), Warm(MeshKit.Scale(c, 1.04f), p2), Warm(MeshKit.Scale(c, 1.04f), p3));
            }
            // Plaster in bays between the posts, a shade apart bay by bay, darker up under the smoky ceiling.
            int bays = Math.Max(1, (int)MathF.Round(length / 1.6f));
            float bay = length / bays;
            for (int i = 0; i < bays; i++)
            {
                float s0 = i * bay, s1 = s0 + bay;
                var tone = MeshKit.Scale(Plaster, 0.9f + 0.12f * MeshKit.Noise(201u, i + (int)(a.X * 3f)));
                Face(s0, s1, sill, Ceiling * 0.7f, tone);
                Face(s0, s1, Ceiling * 0.7f, Ceiling, MeshKit.Scale(tone, 0.78f));
                // Panelling below the sill, its boards as vertical strips.
                for (int k = 0; k < 4; k++)
                    Face(s0 + bay * k / 4f, s0 + bay * (k + 1) / 4f, 0f, sill, MeshKit.Scale(Panelling, 0.88f + 0.16f * MeshKit.Noise(202u, i * 4 + k)));
                // A brace across every other bay.
                if (i % 2 == 1)
                {
                    var p = At(s0 + post, sill + plate) + inward * 0.05f;
                    var q = At(s1 - post, Ceiling - plate) + inward * 0.05f;
                    var dir = Vector3.Normalize(q - p);
                    var width = Vector3.Normalize(Vector3.Cross(dir, inward)) * 0.08f;
                    kit.Quad(p - width, q - width, q + width, p + width, inward, DarkWood);
                }
            }
            // Posts at the bays' ends, the sill rail and the top plate, standing out of the wall.
            for (int i = 0; i <= bays; i++)
            {
                var foot = At(Math.Clamp(i * bay, post * 0.5f, length - post * 0.5f), 0f) + inward * 0.06f;
                kit.Box(foot + up * (Ceiling * 0.5f), new Vector3(post, Ceiling, 0.12f), Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, inward, up)), DarkWood, 0.8f);
            }
            var turn = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, inward, up));
            var middle = a + along * (length * 0.5f) + inward * 0.07f;
            kit.Box(middle + up * sill, new Vector3(length, 0.12f, 0.1f), turn, MeshKit.Scale(DarkWood, 1.1f), 0.8f);
            kit.Box(middle + up * (Ceiling - plate * 0.5f), new Vector3(length, plate, 0.14f), turn, DarkWood, 0.8f);
        }
    }

    /// <summary>A floor of long boards (warm before the hearth) and a ceiling of planks on heavy beams.</summary>
    private static void FloorAndCeiling(MeshKit kit)
    {
        const float board = 0.34f, gap = 0.025f;
        int boards = (int)(Side * 2f / board);
        for (int i = 0; i < boards; i++)
        {
            float x0 = -Side + i * board + gap, x1 = x0 + board - 2f * gap;
            // Boards of two or three lengths, their butt joints staggered.
            float z = Front;
            int k = 0;
            while (z < Back - 0.01f)
            {
                float len = MathF.Min(Back - z, 1.8f + 1.6f * MeshKit.Noise(211u, i * 8 + k));
                var tone = MeshKit.Scale(Boards, 0.8f + 0.3f * MeshKit.Noise(212u, i * 8 + k));
                float z1 = z + len - gap;
                Vector3 p0 = new(x0, 0.012f, z), p1 = new(x1, 0.012f, z), p2 = new(x1, 0.012f, z1), p3 = new(x0, 0.012f, z1);
                kit.Quad(p0, p1, p2, p3, Vector3.UnitY, Warm(tone, p0), Warm(tone, p1), Warm(tone, p2), Warm(tone, p3));
                z += len;
                k++;
            }
        }
        // A rug before the hearth.
        var rug = new Color(0.46f, 0.14f, 0.1f);
        var c = HearthAt + new Vector3(-0.2f, 0.02f, -1.6f);
        kit.Quad(c + new Vector3(-1f, 0f, -0.65f), c + new Vector3(1f, 0f, -0.65f), c + new Vector3(1f, 0f, 0.65f), c + new Vector3(-1f, 0f, 0.65f), Vector3.UnitY, rug);
        kit.Quad(c + new Vector3(-0.8f, 0.004f, -0.45f), c + new Vector3(0.8f, 0.004f, -0.45f), c + new Vector3(0.8f, 0.004f, 0.45f), c + new Vector3(-0.8f, 0.004f, 0.45f),
            Vector3.UnitY, new Color(0.5f, 0.34f, 0.14f));

        // The ceiling: smoke-dark planks, and beams across the hall every so often.
        var down = -Vector3.UnitY;
        kit.Quad(new(-Side, Ceiling, Front), new(Side, Ceiling, Front), new(Side, Ceiling, Back), new(-Side, Ceiling, Back), down, MeshKit.Scale(Boards, 0.45f));
        for (float z = Front + 0.6f; z < Back; z += 1.5f)
            kit.Box(new Vector3(0f, Ceiling - 0.15f, z), new Vector3(Side * 2f, 0.3f, 0.26f), Quaternion.Identity, MeshKit.Scale(DarkWood, 0.9f), 0.7f, bottom: true);
        kit.Box(new Vector3(0f, Ceiling - 0.35f, (Front + Back) * 0.5f), new Vector3(0.3f, 0.3f, Back - Front), Quaternion.Identity, MeshKit.Scale(DarkWood, 0.8f), 0.7f, bottom: true);
    }

    /// <summary>A stone hearth in the back wall: a chimney breast with a mantel, a sooty opening glowing at its back, logs on the fire.</summary>
    private static void Hearth(MeshKit kit)
    {
        var c = HearthAt;
        var stone = new Color(0.5f, 0.46f, 0.42f);
        // The breast, built of courses of stone a shade apart.
        for (int k = 0; k < 8; k++)
        {
            float y0 = k * Ceiling / 8f, y1 = y0 + Ceiling / 8f;
            var tone = Warm(MeshKit.Scale(stone, 0.85f + 0.2f * MeshKit.Noise(221u, k)), c + new Vector3(0f, y0, -0.6f));
            if (y0 < 1.05f)
            {
                // Beside the opening only.
                foreach (float x in new[] { -0.75f, 0.75f })
                    kit.Box(c + new Vector3(x, (y0 + y1) * 0.5f, -0.3f), new Vector3(0.4f, y1 - y0, 0.6f), Quaternion.Identity, MeshKit.Scale(tone, x < 0 ? 1f : 0.95f), 0.9f);
                continue;
            }
            kit.Box(c + new Vector3(0f, (y0 + y1) * 0.5f, -0.25f), new Vector3(1.9f - 0.08f * (k - 2), y1 - y0, 0.5f), Quaternion.Identity, tone, 0.9f);
        }
        // The mantel over the opening.
        kit.Box(c + new Vector3(0f, 1.12f, -0.58f), new Vector3(2.1f, 0.14f, 0.3f), Quaternion.Identity, Warm(DarkWood, c), 0.8f);
        // The opening: a sooty back and sides, glowing low down where the fire lies.
        var back = c + new Vector3(0f, 0f, -0.05f);
        kit.Quad(back + new Vector3(-0.55f, 0f, 0f), back + new Vector3(0.55f, 0f, 0f), back + new Vector3(0.55f, 1.05f, 0f), back + new Vector3(-0.55f, 1.05f, 0f),
            -Vector3.UnitZ, Embers, Embers, Soot, Soot);
        kit.Quad(c + new Vector3(-0.55f, 1.05f, -0.6f), c + new Vector3(0.55f, 1.05f, -0.6f), c + new Vector3(0.55f, 1.05f, -0.05f), c + new Vector3(-0.55f, 1.05f, -0.05f),
            -Vector3.UnitY, Soot);
        // Logs and a bed of embers on the hearthstone.
        kit.Box(c + new Vector3(0f, 0.03f, -0.5f), new Vector3(1.9f, 0.06f, 0.7f), Quaternion.Identity, MeshKit.Scale(stone, 0.8f), 0.9f);
        kit.Quad(c + new Vector3(-0.45f, 0.07f, -0.55f), c + new Vector3(0.45f, 0.07f, -0.55f), c + new Vector3(0.45f, 0.07f, -0.15f), c + new Vector3(-0.45f, 0.07f, -0.15f),
            Vector3.UnitY, Embers);
        foreach (var (x, yaw) in new[] { (-0.15f, 20f), (0.18f, -25f) })
            kit.Prism(c + new Vector3(x - 0.3f, 0.14f, -0.35f), 0.07f, 0.07f, 0.6f, 8, new Color(0.3f, 0.18f, 0.1f), 0.6f,
                axis: Vector3.Transform(Vector3.UnitX, MathX.Euler(0f, yaw, 0f)));
    }

    /// <summary>Shelves on the left wall near the door, with jugs and bottles, and a plate rack above.</summary>
    private static void Shelves(MeshKit kit)
    {
        float x = -Side + 0.06f;
        var jug = new Color(0.62f, 0.45f, 0.3f);
        var glass = new Color[] { new(0.22f, 0.38f, 0.2f), new(0.45f, 0.22f, 0.12f), new(0.62f, 0.55f, 0.3f) };
        foreach (var z0 in new[] { -3.4f, -1.4f })
        {
            for (int row = 0; row < 3; row++)
            {
                float y = 1.1f + row * 0.55f;
                kit.Box(new Vector3(x + 0.18f, y, z0 + 0.8f), new Vector3(0.36f, 0.05f, 1.6f), Quaternion.Identity, MeshKit.Scale(Wood, 0.9f), 0.7f, bottom: true);
                for (int i = 0; i < 5; i++)
                {
                    float z = z0 + 0.18f + i * 0.3f + 0.06f * MeshKit.Noise(231u, row * 8 + i);
                    var foot = new Vector3(x + 0.16f, y + 0.025f, z);
                    if ((i + row) % 3 == 0)
                    {
                        kit.Prism(foot, 0.09f, 0.07f, 0.22f, 8, jug, 0.75f);
                        continue;
                    }
                    var bottle = glass[(i + row * 2) % glass.Length];
                    kit.Prism(foot, 0.05f, 0.05f, 0.2f, 8, bottle, 0.7f, cap: false);
                    kit.Prism(foot + new Vector3(0f, 0.2f, 0f), 0.05f, 0.018f, 0.1f, 8, bottle, 0.9f);
                }
            }
            // Brackets under the lowest shelf.
            foreach (float dz in new[] { 0.1f, 1.5f })
                kit.Box(new Vector3(x + 0.12f, 0.95f, z0 + dz), new Vector3(0.24f, 0.28f, 0.05f), Quaternion.Identity, DarkWood, 0.8f);
        }
    }

    /// <summary>Kegs on a rack and a stack of barrels by the right-hand wall near the door.</summary>
    private static void Kegs(MeshKit kit)
    {
        var oak = new Color(0.46f, 0.3f, 0.16f);
        var hoop = new Color(0.2f, 0.19f, 0.18f);
        var along = Vector3.UnitX;
        // Barrels on their sides in a stack of three and two.
        for (int i = 0; i < 5; i++)
        {
            int row = i < 3 ? 0 : 1;
            float z = -3.3f + (row == 0 ? i * 0.62f : (i - 3) * 0.62f + 0.31f);
            float y = 0.3f + row * 0.54f;
            var end = new Vector3(Side - 1.05f, y, z);
            kit.Prism(end, 0.3f, 0.3f, 0.9f, 8, MeshKit.Scale(oak, 0.9f + 0.15f * MeshKit.Noise(241u, i)), 0.8f, axis: along, turn: MathF.PI / 8f);
            foreach (float s in new[] { 0.15f, 0.72f })
                kit.Prism(end + along * s, 0.315f, 0.315f, 0.05f, 8, hoop, 1f, cap: false, axis: along, turn: MathF.PI / 8f);
        }
        // Standing casks against the wall behind them.
        for (int i = 0; i < 2; i++)
        {
            var foot = new Vector3(Side - 0.45f, 0f, -1.6f + i * 0.75f);
            kit.Prism(foot, 0.32f, 0.34f, 0.9f, 8, MeshKit.Scale(oak, 0.95f), 0.75f);
            foreach (float y in new[] { 0.15f, 0.7f })
                kit.Prism(foot + new Vector3(0f, y, 0f), 0.345f, 0.345f, 0.05f, 8, hoop, 1f, cap: false);
        }
    }
}
