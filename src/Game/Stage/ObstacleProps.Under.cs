/*
 * Builds the obstacle meshes for a mine, a crypt and a cavern out of simple coloured solids. Each
 * builder starts its own MeshKit, adds boxes, prisms and rocks to it around an origin at ground
 * level, and ends with ToMesh, which names the result. Rails and Crystal return nothing: they add
 * pieces to the kit their caller passes in. The only shared state is the set of fixed base
 * colours, and a builder that takes a seed draws its variation from that seed plus small offsets.
 * Sizes are fixed numbers tuned against each other, so moving one piece usually means moving those
 * that rest on it.
 */
using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

// The props of fields under the mountain: a mine's, a crypt's and a cavern's.
public static partial class ObstacleProps
{
    /// <summary>
    /// These are base tints; the builders derive lighter, darker and mixed shades from them with
    /// Scale and Lerp, so a change here shifts each derived shade as well.
    /// </summary>
    private static readonly Color Iron = new(0.3f, 0.3f, 0.32f);
    private static readonly Color CartWood = new(0.43f, 0.31f, 0.19f);
    private static readonly Color Timber = new(0.4f, 0.29f, 0.17f);
    private static readonly Color Ore = new(0.5f, 0.4f, 0.25f);
    private static readonly Color OreGlint = new(0.78f, 0.62f, 0.3f);
    private static readonly Color MineRock = new(0.42f, 0.38f, 0.34f);
    private static readonly Color TombStone = new(0.54f, 0.52f, 0.49f);
    private static readonly Color Bone = new(0.82f, 0.78f, 0.66f);
    private static readonly Color Basalt = new(0.22f, 0.19f, 0.19f);
    private static readonly Color Lava = new(1f, 0.46f, 0.12f);

    /// <summary>
    /// Takes degrees, while the tilts passed straight to CreateFromAxisAngle or
    /// CreateFromYawPitchRoll are in radians. The sense is opposite to Lean's: Yaw(90) turns +X
    /// towards -Z, whereas Lean(90, 0) points along +Z.
    /// </summary>
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad);

    /// <summary>Two rails on sleepers along x, from <paramref name="x0"/> to <paramref name="x1"/>.</summary>
    private static void Rails(MeshKit kit, float x0, float x1, int sleepers)
    {
        // The first and last sleepers are centred 0.06 in from the rail ends and the rest are
        // spaced evenly between: -0.38 to 0.38 with three gives -0.32, 0 and 0.32.
        for (int i = 0; i < sleepers; i++)
        {
            // Max keeps a single sleeper from dividing zero by zero, which would give NaN; it then
            // lies at x0 + 0.06.
            float x = x0 + 0.06f + (x1 - x0 - 0.12f) * i / Math.Max(1, sleepers - 1);
            kit.Box(new Vector3(x, 0.02f, 0f), new Vector3(0.09f, 0.04f, 0.46f), Yaw(4f * (i % 2 == 0 ? 1 : -1)), MeshKit.Scale(Timber, 0.85f), 0.8f);
        }
        // The sleepers' tops are at 0.04 and the rails' undersides at 0.0375, so the rails sink in
        // slightly and no gap shows.
        foreach (float z in new[] { -0.15f, 0.15f })
            kit.Box(new Vector3((x0 + x1) * 0.5f, 0.055f, z), new Vector3(x1 - x0, 0.035f, 0.03f), Quaternion.Identity, Iron, 0.85f);
    }

    /// <summary>Half cover: an ore cart on a stretch of rail, heaped with ore.</summary>
    private static Mesh OreCart()
    {
        var kit = new MeshKit();
        Rails(kit, -0.38f, 0.38f, 3);
        // Here z is only a sign: it picks the side and also serves as the unit axis, so each wheel
        // grows outward from 0.15 to 0.185. With radius 0.065 about a hub at 0.135, a wheel
        // reaches down to 0.07, just under the rail's top at 0.0725.
        foreach (float x in new[] { -0.15f, 0.15f })
            foreach (float z in new[] { -1f, 1f })
                kit.Prism(new Vector3(x, 0.135f, z * 0.15f), 0.065f, 0.065f, 0.035f, 6, Iron, 0.8f, cap: true, axis: new Vector3(0f, 0f, z));
        kit.Box(new Vector3(0f, 0.215f, 0f), new Vector3(0.46f, 0.17f, 0.27f), Quaternion.Identity, CartWood, 0.7f);
        // The iron straps are 0.01 taller and deeper than the body, so they stand 0.005 proud of
        // it; at equal size their faces would coincide and flicker.
        foreach (float x in new[] { -0.2f, 0.2f })
            kit.Box(new Vector3(x, 0.215f, 0f), new Vector3(0.035f, 0.18f, 0.28f), Quaternion.Identity, Iron, 0.85f);
        Stone(kit, -0.08f, 0.02f, 0.2f, 0.12f, 0.18f, 7u, Ore, 10f);
        // The height of 0.3 is the top of the cart's body (0.215 + 0.085), so these lumps rise out
        // of it. Raise them together with the body.
        kit.GroundRock(new Vector3(0.09f, 0.3f, -0.03f), new Vector3(0.08f, 0.06f, 0.07f), 8u, OreGlint, 60f);
        kit.GroundRock(new Vector3(0.02f, 0.3f, 0.07f), new Vector3(0.07f, 0.05f, 0.06f), 9u, Ore, 120f);
        return kit.ToMesh("Ore cart");
    }

    /// <summary>Half cover: the end of a track, its rails stopped by a timber buffer on two posts.</summary>
    private static Mesh RailEnd()
    {
        var kit = new MeshKit();
        Rails(kit, -0.36f, 0.3f, 3);
        // The posts cover x from 0.24 to 0.32, so the rails, which end at 0.3, run into them
        // instead of stopping short.
        foreach (float z in new[] { -0.17f, 0.17f })
        {
            kit.Box(new Vector3(0.28f, 0.17f, z), new Vector3(0.08f, 0.34f, 0.08f), Quaternion.Identity, Timber, 0.7f);
            // A brace from the post back down to the ground.
            kit.Box(new Vector3(0.16f, 0.13f, z), new Vector3(0.26f, 0.05f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.7f), MeshKit.Scale(Timber, 0.9f), 0.8f);
        }
        // The buffer reaches back to x = 0.21, in front of the posts' faces at 0.24, so it is what
        // a cart would meet first.
        kit.Box(new Vector3(0.26f, 0.3f, 0f), new Vector3(0.1f, 0.1f, 0.5f), Quaternion.Identity, MeshKit.Lerp(Timber, new Color(0.5f, 0.2f, 0.12f), 0.4f), 0.8f);
        Stone(kit, -0.2f, 0.3f, 0.14f, 0.1f, 0.12f, 13u, MineRock);
        return kit.ToMesh("Rail end");
    }

    /// <summary>Half cover: a heap of broken rock with a lump of ore and a split plank in it.</summary>
    private static Mesh Rubble(uint seed)
    {
        var kit = new MeshKit();
        (float X, float Z, float S, float H)[] stones = [(-0.05f, 0.02f, 0.34f, 0.36f), (0.2f, -0.12f, 0.22f, 0.22f), (-0.22f, -0.16f, 0.2f, 0.18f), (0.14f, 0.2f, 0.2f, 0.16f), (-0.2f, 0.22f, 0.14f, 0.12f)];
        for (int i = 0; i < stones.Length; i++)
        {
            var s = stones[i];
            // Index 3 is the lump of ore, so the order of the stones matters: the glint added
            // after the loop is placed beside that entry.
            var colour = i == 3 ? Ore : MeshKit.Scale(MineRock, 0.88f + 0.2f * MeshKit.Noise(seed, i));
            // Seeds step by three, giving offsets 0, 3, 6, 9 and 12, which stay clear of the
            // glint's offset of 20.
            Stone(kit, s.X, s.Z, s.S, s.H, s.S * 0.9f, seed + (uint)i * 3u, colour, 70f * i);
        }
        kit.GroundRock(new Vector3(0.17f, 0.12f, 0.17f), new Vector3(0.05f, 0.04f, 0.05f), seed + 20u, OreGlint, 0f);
        kit.Box(new Vector3(0.05f, 0.05f, -0.24f), new Vector3(0.5f, 0.03f, 0.09f), Quaternion.CreateFromYawPitchRoll(0.4f, 0f, 0.12f), Timber, 0.8f);
        return kit.ToMesh("Rubble");
    }

    /// <summary>Half cover: sawn timber beams stacked crosswise.</summary>
    private static Mesh BeamStack()
    {
        var kit = new MeshKit();
        // The beams are 0.1 thick, so layers centred at 0.05, 0.15 and 0.25 rest exactly on one
        // another. A new thickness needs new heights.
        var size = new Vector3(0.7f, 0.1f, 0.1f);
        kit.Box(new Vector3(0f, 0.05f, -0.12f), size, Yaw(3f), Timber, 0.75f);
        kit.Box(new Vector3(0f, 0.05f, 0.02f), size, Yaw(-2f), MeshKit.Scale(Timber, 1.1f), 0.75f);
        kit.Box(new Vector3(0.02f, 0.05f, 0.16f), size, Yaw(4f), MeshKit.Scale(Timber, 0.92f), 0.75f);
        kit.Box(new Vector3(-0.04f, 0.15f, 0.02f), size, Yaw(62f), MeshKit.Scale(Timber, 1.05f), 0.75f);
        // Only the length is scaled, to 0.63; the thickness must stay 0.1 for the beam to sit on
        // the layer below.
        kit.Box(new Vector3(0.02f, 0.25f, 0f), size * new Vector3(0.9f, 1f, 1f), Yaw(-55f), MeshKit.Scale(Timber, 0.97f), 0.75f);
        return kit.ToMesh("Beams");
    }

    /// <summary>Full cover: a stretch of shoring, two posts and a cap beam with planks across them, rubble at its foot.</summary>
    private static Mesh Shoring()
    {
        var kit = new MeshKit();
        foreach (float x in new[] { -0.3f, 0.3f })
            kit.Box(new Vector3(x, 0.55f, 0f), new Vector3(0.1f, 1.1f, 0.1f), Yaw(x * 6f), Timber, 0.65f);
        // Spans 1.025 to 1.135 in height, so the post tops at 1.1 end inside the beam.
        kit.Box(new Vector3(0f, 1.08f, 0f), new Vector3(0.78f, 0.11f, 0.13f), Quaternion.Identity, MeshKit.Scale(Timber, 1.08f), 0.8f);
        // Planks 0.17 high at a spacing of 0.24 leave gaps of about 0.07. They are 0.54 long, so
        // their ends overlap the posts, whose inner faces are at 0.25, by 0.02 on each side.
        for (int i = 0; i < 4; i++)
            kit.Box(new Vector3(0f, 0.2f + i * 0.24f, -0.06f), new Vector3(0.54f, 0.17f, 0.025f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.03f * (i % 2 == 0 ? 1 : -1)),
                MeshKit.Scale(CartWood, 0.85f + 0.08f * i), 0.85f);
        // Here x is a sign that mirrors both the place and the tilt, which keeps the two braces
        // symmetrical.
        foreach (float x in new[] { -1f, 1f })
            kit.Box(new Vector3(x * 0.21f, 0.95f, 0.02f), new Vector3(0.22f, 0.06f, 0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, x * 0.7f), Timber, 0.85f);
        Stone(kit, -0.12f, 0.18f, 0.22f, 0.16f, 0.2f, 21u, MineRock, 30f);
        Stone(kit, 0.2f, 0.2f, 0.16f, 0.1f, 0.14f, 22u, MineRock, 60f);
        return kit.ToMesh("Shoring");
    }

    /// <summary>Full cover: a cave-in, a heap of fallen rock with two broken beams leaning out of it.</summary>
    private static Mesh CaveIn(uint seed)
    {
        var kit = new MeshKit();
        Stone(kit, -0.04f, 0.02f, 0.74f, 0.95f, 0.68f, seed, MineRock, 10f);
        Stone(kit, 0.24f, -0.18f, 0.3f, 0.34f, 0.28f, seed + 1u, MeshKit.Scale(MineRock, 0.9f), 80f);
        Stone(kit, -0.24f, -0.2f, 0.2f, 0.18f, 0.18f, seed + 2u, Ore, 40f);
        // A box turns about its centre, so the centre's height has to suit length and tilt. This
        // beam's lower end comes to 0.52 - 0.525 * cos(0.15) * cos(0.28), about 0.02, just above
        // the ground.
        kit.Box(new Vector3(0.06f, 0.52f, 0.1f), new Vector3(0.09f, 1.05f, 0.09f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.15f, -0.28f), Timber, 0.7f);
        kit.Box(new Vector3(-0.08f, 0.4f, 0.08f), new Vector3(0.08f, 0.82f, 0.08f), Quaternion.CreateFromYawPitchRoll(-0.2f, 0.2f, 0.4f), MeshKit.Scale(Timber, 0.9f), 0.7f);
        return kit.ToMesh("Cave-in");
    }

    /// <summary>Half cover: a stone sarcophagus on its plinth, its lid pushed askew.</summary>
    private static Mesh Sarcophagus()
    {
        var kit = new MeshKit();
        kit.Box(new Vector3(0f, 0.03f, 0f), new Vector3(0.72f, 0.06f, 0.4f), Quaternion.Identity, MeshKit.Scale(TombStone, 0.85f), 0.8f);
        // The pieces stack without gaps: plinth to 0.06, chest to 0.30, lid to 0.37. The band is
        // 0.015 wider and deeper than the chest, so it shows as a raised rim.
        kit.Box(new Vector3(0f, 0.18f, 0f), new Vector3(0.62f, 0.24f, 0.3f), Quaternion.Identity, TombStone, 0.7f);
        // A carved band round the chest.
        kit.Box(new Vector3(0f, 0.25f, 0f), new Vector3(0.635f, 0.03f, 0.315f), Quaternion.Identity, MeshKit.Scale(TombStone, 0.72f), 0.9f);
        kit.Box(new Vector3(0.04f, 0.335f, 0.02f), new Vector3(0.66f, 0.07f, 0.33f), Yaw(8f), MeshKit.Scale(TombStone, 1.06f), 0.8f);
        Stone(kit, -0.28f, -0.26f, 0.1f, 0.07f, 0.09f, 31u, TombStone);
        return kit.ToMesh("Sarcophagus");
    }

    /// <summary>Half cover: a heap of bones on a mound of grave dust, a skull on top.</summary>
    private static Mesh BonePile(uint seed)
    {
        var kit = new MeshKit();
        Stone(kit, 0f, 0f, 0.62f, 0.2f, 0.56f, seed, MeshKit.Lerp(TombStone, new Color(0.42f, 0.36f, 0.3f), 0.6f), 0f);
        for (int i = 0; i < 6; i++)
        {
            // The turn, tilt and shade of a bone read noise from seed, seed + 1 and seed + 2, so
            // that they do not vary in step.
            float yaw = i * 61f + 25f * MeshKit.Noise(seed, i);
            float y = 0.13f + 0.05f * (i % 3);
            // 2.1 radians is about 120 degrees, which spreads the bones round a ring of radius
            // 0.12, while their heights cycle through 0.13, 0.18 and 0.23.
            var at = new Vector3(0.12f * MathF.Cos(i * 2.1f), y, 0.12f * MathF.Sin(i * 2.1f));
            kit.Box(at, new Vector3(0.3f - 0.02f * i, 0.03f, 0.03f), Quaternion.CreateFromYawPitchRoll(yaw * MathX.Deg2Rad, 0f, 0.25f * (MeshKit.Noise(seed + 1u, i) - 0.5f)),
                MeshKit.Scale(Bone, 0.9f + 0.1f * MeshKit.Noise(seed + 2u, i)), 0.85f);
        }
        kit.GroundRock(new Vector3(-0.02f, 0.27f, 0.02f), new Vector3(0.065f, 0.06f, 0.075f), seed + 3u, Bone, 0f);
        var eye = MeshKit.Scale(Bone, 0.25f);
        // Each eye is a flat quad facing -Z, so the skull looks that way; both have to move with
        // the skull.
        foreach (float x in new[] { -0.025f, 0.025f })
            kit.Quad(new Vector3(x - 0.012f, 0.29f, -0.066f), new Vector3(x + 0.012f, 0.29f, -0.066f), new Vector3(x + 0.012f, 0.27f, -0.066f), new Vector3(x - 0.012f, 0.27f, -0.066f), -Vector3.UnitZ, eye);
        return kit.ToMesh("Bones");
    }

    /// <summary>Half cover: a drum of a fallen column lying on its side, broken at one end.</summary>
    private static Mesh FallenDrum(uint seed)
    {
        var kit = new MeshKit();
        var mid = new Vector3(0f, 0.17f, 0f);
        // The drum is two prisms growing from the same middle in opposite directions, because only
        // one end is to be broken. Its centre height equals the radius, 0.17, so it lies on the
        // ground.
        kit.Prism(mid, 0.17f, 0.17f, 0.32f, 8, TombStone, 0.75f, cap: true, axis: Vector3.UnitX, turn: 0.2f);
        kit.Prism(mid, 0.17f, 0.16f, 0.3f, 8, TombStone, 0.75f, cap: true, topJag: 0.12f, seed: seed, axis: -Vector3.UnitX, turn: 0.2f);
        Stone(kit, -0.22f, 0.24f, 0.14f, 0.1f, 0.12f, seed + 1u, TombStone, 40f);
        Stone(kit, 0.14f, -0.25f, 0.1f, 0.07f, 0.09f, seed + 2u, MeshKit.Scale(TombStone, 0.9f), 10f);
        return kit.ToMesh("Column drum");
    }

    /// <summary>Full cover: a round-headed grave stele on a plinth, a cross cut into its face.</summary>
    private static Mesh Stele()
    {
        var kit = new MeshKit();
        var stone = MeshKit.Scale(TombStone, 0.95f);
        kit.Box(new Vector3(0f, 0.07f, 0f), new Vector3(0.6f, 0.14f, 0.38f), Quaternion.Identity, MeshKit.Scale(stone, 0.85f), 0.75f);
        kit.Box(new Vector3(0f, 0.56f, 0f), new Vector3(0.44f, 0.84f, 0.14f), Quaternion.Identity, stone, 0.7f);
        // The rounded head is an eight-sided prism laid along z. Its radius is half the slab's
        // width and its length the slab's thickness, from -0.07 to 0.07, so it continues the slab;
        // the turn is half of one 45 degree side.
        kit.Prism(new Vector3(0f, 0.96f, -0.07f), 0.22f, 0.22f, 0.14f, 8, stone, 1f, cap: true, axis: Vector3.UnitZ, turn: MathF.PI / 8f);
        var cut = MeshKit.Scale(stone, 0.55f);
        // Lies 0.002 in front of the slab's face at -0.07, so the cross is not hidden by the stone
        // and does not flicker against it.
        var face = new Vector3(0f, 0f, -0.072f);
        // The upright and the bar overlap in one plane, which does not show because both have the
        // same colour and normal.
        kit.Quad(face + new Vector3(-0.02f, 0.95f, 0f), face + new Vector3(0.02f, 0.95f, 0f), face + new Vector3(0.02f, 0.55f, 0f), face + new Vector3(-0.02f, 0.55f, 0f), -Vector3.UnitZ, cut);
        kit.Quad(face + new Vector3(-0.12f, 0.83f, 0f), face + new Vector3(0.12f, 0.83f, 0f), face + new Vector3(0.12f, 0.79f, 0f), face + new Vector3(-0.12f, 0.79f, 0f), -Vector3.UnitZ, cut);
        Stone(kit, 0.24f, -0.26f, 0.12f, 0.08f, 0.1f, 95u, stone);
        return kit.ToMesh("Stele");
    }

    /// <summary>Half cover: dark lava rocks split by glowing seams.</summary>
    private static Mesh LavaRocks(uint seed)
    {
        var kit = new MeshKit();
        // The glowing cores first, a little smaller, showing between and through the dark rocks.
        Stone(kit, 0.04f, -0.02f, 0.3f, 0.3f, 0.28f, seed + 9u, Lava, 0f);
        Stone(kit, -0.12f, 0.06f, 0.4f, 0.38f, 0.36f, seed, Basalt, 20f);
        Stone(kit, 0.2f, -0.1f, 0.28f, 0.26f, 0.26f, seed + 1u, MeshKit.Scale(Basalt, 1.15f), 100f);
        Stone(kit, 0.05f, 0.24f, 0.2f, 0.16f, 0.18f, seed + 2u, MeshKit.Scale(Basalt, 0.9f), 200f);
        kit.GroundRock(new Vector3(-0.22f, 0.02f, -0.22f), new Vector3(0.06f, 0.03f, 0.06f), seed + 3u, Lava, 0f);
        return kit.ToMesh("Lava rocks");
    }

    /// <summary>A crystal: a long prism of five faces ending in a point, along <paramref name="axis"/>.</summary>
    private static void Crystal(MeshKit kit, Vector3 foot, Vector3 axis, float length, float r, Color colour, float turn)
    {
        // The shaft takes four fifths of the length and the point the rest. Both prisms need the
        // same axis, turn, side count and radius at the joint, or the faces will not line up.
        kit.Prism(foot, r, r * 0.8f, length * 0.8f, 5, colour, 0.6f, cap: false, turn: turn, axis: axis);
        // The axis must be of unit length, as Lean returns it, since it also places the joint: for
        // a length of 1 the point starts 0.8 along from the foot.
        kit.Prism(foot + axis * (length * 0.8f), r * 0.8f, 0.003f, length * 0.2f, 5, MeshKit.Scale(colour, 1.15f), 0.95f, cap: false, turn: turn, axis: axis);
    }

    /// <summary>Crystals growing out of a dark rock in the cave's glow; tall enough for full cover when asked.</summary>
    private static Mesh Crystals(bool tall, Color glow, uint seed)
    {
        var kit = new MeshKit();
        // Height in the table below is a share of this overall height, and Rise is the slope
        // handed to Lean: the larger it is, the steeper the crystal.
        float h = tall ? 1.12f : 0.38f;
        Stone(kit, 0f, 0f, 0.44f, tall ? 0.24f : 0.14f, 0.4f, seed, Basalt, 10f);
        (float X, float Z, float Yaw, float Rise, float Height, float R)[] parts = tall
            ? [(0f, 0f, 0f, 14f, 1f, 0.1f), (0.1f, -0.08f, -35f, 3.4f, 0.72f, 0.07f), (-0.1f, 0.06f, 150f, 3.6f, 0.8f, 0.075f), (0.05f, 0.13f, 85f, 3f, 0.5f, 0.06f), (-0.08f, -0.12f, 240f, 2.8f, 0.42f, 0.05f)]
            : [(0f, 0f, 0f, 10f, 1f, 0.06f), (0.12f, -0.06f, -30f, 2.2f, 0.75f, 0.045f), (-0.12f, 0.08f, 150f, 2.4f, 0.8f, 0.05f), (0.04f, 0.15f, 90f, 2f, 0.55f, 0.04f)];
        var light = MeshKit.Lerp(glow, Color.White, 0.25f);
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            var axis = Lean(p.Yaw, p.Rise);
            var colour = MeshKit.Scale(MeshKit.Lerp(glow, light, MeshKit.Noise(seed, i)), 0.9f + 0.15f * MeshKit.Noise(seed + 1u, i));
            // Dividing by axis.Y makes a leaning crystal longer, so that its tip still reaches its
            // share of the height. For the tall second entry, a rise of 3.4 gives axis.Y of about
            // 0.96 and a length of about 0.82, which climbs 0.78 from the foot. A rise of zero
            // would divide by zero.
            Crystal(kit, new Vector3(p.X, 0.03f, p.Z), axis, h * p.Height / axis.Y * 0.97f, p.R, colour, 0.5f * i);
        }
        return kit.ToMesh(tall ? "Crystal spire" : "Crystals");
    }

    /// <summary>
    /// Fixes the tall choice, leaving only glow and seed to the caller.
    /// </summary>
    private static Mesh CrystalSpire(Color glow, uint seed) => Crystals(true, glow, seed);

    /// <summary>Full cover: a tall spire of dark rock with a glowing seam at its foot.</summary>
    private static Mesh LavaSpire(uint seed)
    {
        var kit = new MeshKit();
        Stone(kit, -0.06f, -0.24f, 0.24f, 0.14f, 0.2f, seed + 5u, Lava, 0f);
        // The body narrows from 0.3 to 0.06, and the seed shapes its jagged top; the side spur
        // below takes no seed and is the same on each spire.
        kit.Prism(Vector3.Zero, 0.3f, 0.06f, 1.1f, 7, Basalt, 0.6f, cap: true, topJag: 0.12f, seed: seed, turn: 0.4f);
        kit.Prism(new Vector3(0.22f, 0f, -0.18f), 0.12f, 0.02f, 0.45f, 5, MeshKit.Scale(Basalt, 1.1f), 0.6f, cap: false);
        Stone(kit, -0.24f, -0.2f, 0.2f, 0.14f, 0.18f, seed + 1u, MeshKit.Scale(Basalt, 1.2f), 50f);
        return kit.ToMesh("Rock spire");
    }
}
