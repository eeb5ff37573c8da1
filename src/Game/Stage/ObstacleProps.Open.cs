using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

// The props of open land: a meadow's and a mountain road's.
public static partial class ObstacleProps
{
    private static readonly Color Bark = new(0.36f, 0.26f, 0.17f);
    private static readonly Color Heartwood = new(0.68f, 0.55f, 0.36f);
    private static readonly Color Leaf = new(0.25f, 0.4f, 0.17f);
    private static readonly Color LeafLight = new(0.36f, 0.5f, 0.2f);
    private static readonly Color Fencewood = new(0.48f, 0.4f, 0.3f);
    private static readonly Color Snow = new(0.84f, 0.87f, 0.92f);
    private static readonly Color Ice = new(0.6f, 0.78f, 0.9f);
    private static readonly Color Deadwood = new(0.42f, 0.37f, 0.32f);
    private static readonly Color Granite = new(0.47f, 0.47f, 0.48f);
    private static readonly Color GrassTip = new(0.46f, 0.56f, 0.26f);

    private static Vector3 Lean(float yaw, float rise)
    {
        float a = yaw * MathX.Deg2Rad;
        return Vector3.Normalize(new Vector3(MathF.Cos(a), rise, MathF.Sin(a)));
    }

    /// <summary>Roots spreading from a trunk's foot of radius <paramref name="r"/>.</summary>
    private static void Roots(MeshKit kit, float r, int count, uint seed, Color colour)
    {
        for (int i = 0; i < count; i++)
        {
            float yaw = i * 360f / count + 40f * MeshKit.Noise(seed, i);
            var d = Lean(yaw, 0f);
            kit.Prism(d * (r * 0.7f) + new Vector3(0f, 0.09f, 0f), 0.05f, 0.012f, 0.2f, 4, colour, 0.7f, cap: false, axis: Lean(yaw, -0.45f), turn: 0.4f);
        }
    }

    /// <summary>Half cover: a sawn stump, pale on top, its roots gripping the ground, grass at its foot.</summary>
    private static Mesh Stump()
    {
        var kit = new MeshKit();
        kit.Prism(Vector3.Zero, 0.2f, 0.16f, 0.3f, 8, Bark, 0.65f, cap: false, turn: 0.2f);
        kit.Prism(new Vector3(0f, 0.295f, 0f), 0.155f, 0.15f, 0.012f, 8, MeshKit.Scale(Heartwood, 0.95f), 1f, cap: true, turn: 0.2f);
        Roots(kit, 0.2f, 4, 3u, Bark);
        kit.Tuft(new Vector3(0.27f, 0f, 0.12f), 0.14f, 17u, Leaf, GrassTip);
        kit.Tuft(new Vector3(-0.2f, 0f, -0.24f), 0.12f, 29u, Leaf, GrassTip);
        Stone(kit, -0.28f, 0.18f, 0.14f, 0.08f, 0.12f, 5u, MeshKit.Lerp(Boulder, Moss, 0.4f));
        return kit.ToMesh("Stump");
    }

    /// <summary>Half cover: a low bush of three rounded clumps of leaves.</summary>
    private static Mesh Bush()
    {
        var kit = new MeshKit();
        Stone(kit, -0.1f, 0.04f, 0.44f, 0.38f, 0.4f, 7u, Leaf, 10f);
        Stone(kit, 0.17f, -0.1f, 0.32f, 0.3f, 0.3f, 8u, LeafLight, 50f);
        Stone(kit, 0.1f, 0.2f, 0.26f, 0.24f, 0.26f, 9u, MeshKit.Lerp(Leaf, LeafLight, 0.5f), 80f);
        kit.Tuft(new Vector3(-0.3f, 0f, -0.2f), 0.12f, 31u, Leaf, GrassTip);
        return kit.ToMesh("Bush");
    }

    /// <summary>Half cover: a stretch of rail fence, three posts and two rails, the lower one sagging.</summary>
    private static Mesh Fence()
    {
        var kit = new MeshKit();
        foreach (float x in new[] { -0.34f, 0f, 0.34f })
            kit.Box(new Vector3(x, 0.19f, 0f), new Vector3(0.06f, 0.38f, 0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, x * 0.8f), Fencewood, 0.7f);
        kit.Box(new Vector3(0f, 0.3f, 0.04f), new Vector3(0.76f, 0.045f, 0.03f), Quaternion.Identity, MeshKit.Scale(Fencewood, 1.08f), 0.8f);
        kit.Box(new Vector3(0f, 0.15f, 0.04f), new Vector3(0.76f, 0.045f, 0.03f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.08f), MeshKit.Scale(Fencewood, 0.92f), 0.8f);
        kit.Tuft(new Vector3(-0.34f, 0f, -0.05f), 0.13f, 11u, Leaf, GrassTip);
        kit.Tuft(new Vector3(0.3f, 0f, 0.08f), 0.15f, 23u, Leaf, GrassTip);
        kit.Tuft(new Vector3(0.05f, 0f, -0.08f), 0.1f, 37u, Leaf, GrassTip);
        return kit.ToMesh("Fence");
    }

    /// <summary>Half cover: two round field stones, moss on the larger one.</summary>
    private static Mesh MossyStones()
    {
        var kit = new MeshKit();
        Stone(kit, -0.08f, 0.02f, 0.5f, 0.38f, 0.44f, 13u, Boulder, 20f);
        Cap(kit, -0.08f, 0.02f, 0.5f, 0.38f, 0.44f, 14u, Moss, 20f);
        Stone(kit, 0.24f, -0.16f, 0.26f, 0.2f, 0.24f, 15u, MeshKit.Scale(Boulder, 0.92f), 70f);
        kit.Tuft(new Vector3(0.2f, 0f, 0.2f), 0.13f, 41u, Leaf, GrassTip);
        return kit.ToMesh("Field stones");
    }

    /// <summary>Full cover: a big rounded boulder with moss over its top and a stone at its foot.</summary>
    private static Mesh MossyBoulder(uint seed)
    {
        var kit = new MeshKit();
        var stone = MeshKit.Scale(Boulder, 0.92f + 0.12f * MeshKit.Noise(seed, 1));
        Stone(kit, -0.02f, 0.02f, 0.8f, 1.05f, 0.74f, seed, stone, 15f);
        Cap(kit, -0.02f, 0.02f, 0.8f, 1.05f, 0.74f, seed + 1u, MeshKit.Lerp(stone, Moss, 0.75f), 15f);
        Stone(kit, 0.28f, -0.22f, 0.2f, 0.16f, 0.18f, seed + 2u, MeshKit.Lerp(stone, Moss, 0.3f), 60f);
        kit.Tuft(new Vector3(-0.3f, 0f, 0.22f), 0.14f, seed + 3u, Leaf, GrassTip);
        return kit.ToMesh("Boulder");
    }

    /// <summary>Full cover: a thicket, clumps of leaves heaped higher than a figure's head over a short trunk.</summary>
    private static Mesh Thicket()
    {
        var kit = new MeshKit();
        kit.Prism(Vector3.Zero, 0.07f, 0.05f, 0.5f, 5, Bark, 0.7f, cap: false);
        Stone(kit, -0.12f, 0.06f, 0.5f, 0.62f, 0.48f, 19u, Leaf, 0f);
        Stone(kit, 0.18f, -0.08f, 0.42f, 0.55f, 0.42f, 20u, MeshKit.Lerp(Leaf, LeafLight, 0.4f), 40f);
        kit.Rock(new Vector3(0.02f, 0.62f, 0.02f), new Vector3(0.27f, 0.34f, 0.25f), 21u, LeafLight, 70f);
        kit.Tuft(new Vector3(0.3f, 0f, 0.18f), 0.14f, 43u, Leaf, GrassTip);
        return kit.ToMesh("Thicket");
    }

    /// <summary>Full cover: the broken trunk of an old tree, its top snapped unevenly, roots and a stub of a branch.</summary>
    private static Mesh HollowTrunk()
    {
        var kit = new MeshKit();
        kit.Prism(Vector3.Zero, 0.23f, 0.17f, 1.1f, 8, Bark, 0.6f, cap: true, topJag: 0.3f, seed: 47u, turn: 0.3f);
        Roots(kit, 0.23f, 5, 48u, Bark);
        kit.Prism(new Vector3(0.12f, 0.62f, 0f), 0.06f, 0.03f, 0.22f, 5, Bark, 0.8f, cap: true, axis: Lean(-20f, 0.9f));
        kit.Tuft(new Vector3(-0.3f, 0f, -0.14f), 0.14f, 49u, Leaf, GrassTip);
        Stone(kit, 0.26f, 0.24f, 0.14f, 0.08f, 0.12f, 50u, MeshKit.Lerp(Boulder, Moss, 0.5f));
        return kit.ToMesh("Old trunk");
    }

    /// <summary>Half cover: two stones under old snow.</summary>
    private static Mesh SnowyStones(uint seed)
    {
        var kit = new MeshKit();
        Stone(kit, -0.06f, 0.04f, 0.5f, 0.36f, 0.44f, seed, Granite, 25f);
        Cap(kit, -0.06f, 0.04f, 0.5f, 0.36f, 0.44f, seed + 1u, Snow, 25f);
        Stone(kit, 0.24f, -0.18f, 0.24f, 0.2f, 0.22f, seed + 2u, MeshKit.Scale(Granite, 0.9f), 80f);
        Cap(kit, 0.24f, -0.18f, 0.24f, 0.2f, 0.22f, seed + 3u, Snow, 80f);
        return kit.ToMesh("Snowy stones");
    }

    /// <summary>Shards of ice pushed up out of the ground, leaning every way, on a stone; tall enough for full cover when asked.</summary>
    private static Mesh IceShards(bool tall, uint seed)
    {
        var kit = new MeshKit();
        float h = tall ? 1.1f : 0.38f;
        (float X, float Z, float Yaw, float Rise, float Height, float R)[] shards = tall
            ? [(0f, 0f, 0f, 12f, 1f, 0.1f), (0.1f, -0.08f, -40f, 3.6f, 0.66f, 0.07f), (-0.12f, 0.04f, 160f, 4f, 0.8f, 0.08f), (0.05f, 0.14f, 80f, 3f, 0.5f, 0.06f), (-0.08f, -0.14f, 250f, 2.6f, 0.4f, 0.05f)]
            : [(0f, 0f, 0f, 10f, 1f, 0.07f), (0.16f, -0.08f, -30f, 1.8f, 0.8f, 0.05f), (-0.14f, 0.1f, 150f, 2f, 0.75f, 0.055f), (0.05f, 0.2f, 90f, 1.6f, 0.55f, 0.045f)];
        Stone(kit, 0.02f, -0.02f, 0.36f, tall ? 0.2f : 0.12f, 0.32f, seed, Granite, 30f);
        for (int i = 0; i < shards.Length; i++)
        {
            var s = shards[i];
            var shade = MeshKit.Scale(MeshKit.Lerp(Ice, Snow, 0.3f * MeshKit.Noise(seed, i)), 0.92f + 0.12f * MeshKit.Noise(seed + 1u, i));
            var axis = Lean(s.Yaw, s.Rise);
            // The length that brings the tip to the shard's share of the whole height.
            float length = h * s.Height / axis.Y * 0.98f;
            kit.Prism(new Vector3(s.X, 0.02f, s.Z), s.R, 0.004f, length, 4, shade, 0.75f, cap: false, turn: 0.3f * i, axis: axis);
        }
        Cap(kit, 0.02f, -0.02f, 0.36f, tall ? 0.2f : 0.12f, 0.32f, seed + 2u, Snow, 30f);
        return kit.ToMesh(tall ? "Ice spires" : "Ice shards");
    }

    /// <summary>Half cover: a fallen log with snow along its top and a snowy stone at its end.</summary>
    private static Mesh SnowyLog()
    {
        var kit = new MeshKit();
        var mid = new Vector3(-0.02f, 0.13f, -0.04f);
        kit.Prism(mid, 0.13f, 0.12f, 0.34f, 7, Deadwood, 0.7f, cap: true, axis: Vector3.UnitX, turn: 0.2f);
        kit.Prism(mid, 0.13f, 0.12f, 0.32f, 7, Deadwood, 0.7f, cap: true, axis: -Vector3.UnitX, turn: 0.2f);
        kit.Box(new Vector3(-0.02f, 0.255f, -0.04f), new Vector3(0.56f, 0.04f, 0.12f), Quaternion.Identity, Snow, 0.9f);
        Stone(kit, 0.16f, 0.22f, 0.22f, 0.36f, 0.2f, 61u, Granite, 10f);
        Cap(kit, 0.16f, 0.22f, 0.22f, 0.36f, 0.2f, 62u, Snow, 10f);
        return kit.ToMesh("Snowy log");
    }

    /// <summary>Full cover: a snow-capped boulder and a smaller one leaning on it.</summary>
    private static Mesh SnowyBoulder(uint seed)
    {
        var kit = new MeshKit();
        var stone = MeshKit.Scale(Granite, 0.9f + 0.14f * MeshKit.Noise(seed, 1));
        Stone(kit, -0.03f, 0.03f, 0.78f, 1.08f, 0.72f, seed, stone, 20f);
        Cap(kit, -0.03f, 0.03f, 0.78f, 1.08f, 0.72f, seed + 1u, Snow, 20f);
        Stone(kit, 0.25f, -0.2f, 0.3f, 0.34f, 0.28f, seed + 2u, MeshKit.Scale(stone, 0.9f), 100f);
        Cap(kit, 0.25f, -0.2f, 0.3f, 0.34f, 0.28f, seed + 3u, Snow, 100f);
        return kit.ToMesh("Snowy boulder");
    }

    /// <summary>Full cover: a dead pine, a grey bare trunk with a few dry branches, snow heaped at its foot.</summary>
    private static Mesh DeadPine(uint seed)
    {
        var kit = new MeshKit();
        kit.Prism(Vector3.Zero, 0.09f, 0.02f, 1.15f, 6, Deadwood, 0.65f, cap: false);
        Roots(kit, 0.09f, 3, seed, Deadwood);
        for (int i = 0; i < 6; i++)
        {
            float y = 0.35f + i * 0.12f;
            float yaw = i * 137f + 30f * MeshKit.Noise(seed, i);
            float reach = 0.28f - i * 0.03f;
            var axis = Lean(yaw, 0.35f);
            var foot = new Vector3(0f, y, 0f) + Lean(yaw, 0f) * (0.08f - i * 0.01f);
            kit.Prism(foot, 0.022f, 0.004f, reach, 4, MeshKit.Scale(Deadwood, 0.9f), 0.9f, cap: false, axis: axis);
        }
        Stone(kit, 0.05f, 0.02f, 0.46f, 0.12f, 0.42f, seed + 5u, Snow, 0f);
        Stone(kit, -0.22f, -0.16f, 0.2f, 0.16f, 0.18f, seed + 6u, Granite, 30f);
        Cap(kit, -0.22f, -0.16f, 0.2f, 0.16f, 0.18f, seed + 7u, Snow, 30f);
        return kit.ToMesh("Dead pine");
    }
}
