using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Camp.Screens;

/// <summary>The ground in front of the vendors: the temple's paved court and steps, the wagon's trodden yard.</summary>
public static partial class CampDressing
{
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k);

    /// <summary>A small steady hash of a seed and an index, 0 to 1.</summary>
    private static float Noise(uint seed, int i)
    {
        uint h = seed * 747796405u + (uint)i * 2891336453u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFFu) / 65535f;
    }

    /// <summary>
    /// A court of flagstones <paramref name="width"/> by <paramref name="depth"/> round <paramref name="centre"/>,
    /// in staggered rows over dark grout, each stone its own shade; with a flight of wide, low steps along
    /// its far edge up to whatever stands there. One mesh.
    /// </summary>
    public static GameObject Court(Vector3 centre, float width, float depth, int steps, uint seed)
    {
        var kit = new MeshKit();
        var flat = Quaternion.Identity;
        kit.Box(new Vector3(0f, 0.01f, 0f), new Vector3(width, 0.02f, depth), flat, new Color(0.2f, 0.19f, 0.18f), 1f);
        const float slab = 0.8f, row = 0.64f, joint = 0.05f;
        int rows = (int)MathF.Ceiling(depth / row);
        int n = 0;
        for (int r = 0; r < rows; r++)
        {
            float z0 = -depth * 0.5f + r * row, z1 = MathF.Min(z0 + row, depth * 0.5f);
            float offset = r % 2 == 0 ? 0f : slab * 0.5f;
            for (float x0 = -width * 0.5f - offset; x0 < width * 0.5f; x0 += slab)
            {
                float a = MathF.Max(x0, -width * 0.5f), b = MathF.Min(x0 + slab, width * 0.5f);
                if (b - a < 0.2f) continue;
                float k = 0.5f + 0.22f * Noise(seed, n++); // dim: the shrine's light falls full on them
                kit.Box(new Vector3((a + b) * 0.5f, 0.035f, (z0 + z1) * 0.5f), new Vector3(b - a - joint, 0.03f, z1 - z0 - joint), flat, Shade(Stone, k), 0.9f);
            }
        }
        // the steps rise from the court's far edge, each a little narrower and further back
        for (int s = 0; s < steps; s++)
        {
            float h = 0.05f + 0.1f * (s + 1);
            kit.Box(new Vector3(0f, h * 0.5f, depth * 0.5f + 0.2f + s * 0.34f), new Vector3(width * 0.6f - s * 0.4f, h, 0.4f + 0.34f * (steps - s)),
                flat, Shade(Stone, 0.7f + 0.06f * s), 0.8f);
        }
        var g = kit.ToObject("Court", null, 0, castShadows: false);
        g.Transform.Position = centre;
        return g;
    }

    /// <summary>
    /// The wagon's yard: a path trodden dark through the grass from the near edge up past the wagon with
    /// its two wheel ruts, a stack of crates and barrels off to one side, and a lantern on a post.
    /// </summary>
    public static GameObject Yard(Vector3 at, uint seed)
    {
        var yard = Group("Yard", at, 0f);
        var kit = new MeshKit();
        Vector2[] path = [new(0.9f, -6f), new(0.5f, -3.5f), new(0.1f, -1.2f), new(-0.3f, 0.8f), new(-1.8f, 2.1f), new(-4.2f, 2.9f)];
        var dirt = new Color(0.2f, 0.16f, 0.12f);
        for (int i = 0; i + 1 < path.Length; i++)
        {
            var (p, q) = (path[i], path[i + 1]);
            var d = q - p;
            float len = d.Length();
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Y));
            var mid = (p + q) * 0.5f;
            kit.Box(new Vector3(mid.X, 0.008f, mid.Y), new Vector3(1.3f, 0.012f, len + 0.5f), turn, Shade(dirt, 0.95f + 0.1f * Noise(seed, i)), 1f);
            var side = Vector2.Normalize(new Vector2(d.Y, -d.X)) * 0.42f;
            foreach (var s in new[] { side, -side })
                kit.Box(new Vector3(mid.X + s.X, 0.017f, mid.Y + s.Y), new Vector3(0.2f, 0.01f, len + 0.3f), turn, Shade(dirt, 0.9f), 1f);
        }
        kit.ToObject("Path", yard.Transform, 0, castShadows: false);

        var crates = Supplies(at + new Vector3(-2.7f, 0f, 1.3f), 28f, seed);
        crates.Transform.SetParent(yard.Transform, true);
        // the post stands at the path's near edge; its lantern hangs toward the path
        var t = yard.Transform;
        Piece(t, BuiltinMesh.Cylinder, DarkWood, new Vector3(2.1f, 1.05f, -1.9f), new Vector3(0.07f, 1.05f, 0.07f), name: "LanternPost");
        Piece(t, BuiltinMesh.Box, DarkWood, new Vector3(1.86f, 2.04f, -1.9f), new Vector3(0.5f, 0.06f, 0.06f), name: "LanternArm");
        Lantern(t, new Vector3(1.66f, 1.68f, -1.9f), chainTo: 2.02f);
        Bake(yard);
        return yard;
    }
}
