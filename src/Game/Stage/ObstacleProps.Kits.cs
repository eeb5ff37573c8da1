using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

/// <summary>The set of props a field's obstacles are drawn from, as its place would have them lying about.</summary>
public enum PropKit
{
    /// <summary>Boulders, stumps, bushes and fences; a hollow old trunk.</summary>
    Meadow,
    /// <summary>A mountain road: snow-capped boulders, ice shards, dead pines, a fallen log, a wagon's crates.</summary>
    Road,
    /// <summary>A camp up at a pass: the road's rocks and pines among crates and barrels.</summary>
    Camp,
    /// <summary>Ore carts, timber beams and shoring, rail ends, rubble.</summary>
    Mine,
    /// <summary>Broken pillars, sarcophagi, bone piles, grave steles.</summary>
    Crypt,
    /// <summary>Lava rocks with glowing seams and crystals in the cave's glow.</summary>
    Cavern,
}

public static partial class ObstacleProps
{
    // Obstacle units: a tile is one across, its props no wider than the old crates and pillars.
    private const float W = 0.6f, HalfHigh = 0.4f, FullHigh = 1.2f;

    private static readonly Dictionary<(PropKit, bool, Color), Mesh[]> Kits = new();

    /// <summary>The default glow of a cave's crystals, where the look names none.</summary>
    private static readonly Color CaveGlow = new(0.55f, 0.35f, 0.95f);

    /// <summary>
    /// The looks obstacles of half or of full cover take on a field of this look, in obstacle units (foot
    /// at the origin, a tile one across). Built once per kit and glow and then shared, so a field built
    /// again draws the same meshes.
    /// </summary>
    public static Mesh[] KitFor(FieldLook look, bool full)
    {
        var glow = look.Props == PropKit.Cavern ? look.Glow ?? CaveGlow : default;
        var key = (look.Props, full, glow);
        if (!Kits.TryGetValue(key, out var meshes)) Kits[key] = meshes = Build(look.Props, full, glow);
        return meshes;
    }

    private static Mesh[] Build(PropKit kit, bool full, Color glow) => (kit, full) switch
    {
        (PropKit.Meadow, false) => [Stump(), Bush(), Fence(), MossyStones()],
        (PropKit.Meadow, true) => [MossyBoulder(11u), Thicket(), HollowTrunk(), MossyBoulder(17u)],
        (PropKit.Road, false) => [SnowyStones(21u), IceShards(false, 22u), SnowyLog(), CrateStack(W, HalfHigh)],
        (PropKit.Road, true) => [SnowyBoulder(31u), DeadPine(32u), IceShards(true, 33u), SnowyBoulder(34u)],
        (PropKit.Camp, false) => [CrateStack(W, HalfHigh), SnowyStones(41u), BarrelGroup(W, HalfHigh), SnowyLog()],
        (PropKit.Camp, true) => [SnowyBoulder(51u), DeadPine(52u), SnowyBoulder(53u)],
        (PropKit.Mine, false) => [OreCart(), RailEnd(), Rubble(61u), BeamStack()],
        (PropKit.Mine, true) => [Shoring(), CaveIn(71u), Shoring()],
        (PropKit.Crypt, false) => [Sarcophagus(), BonePile(81u), FallenDrum(82u)],
        (PropKit.Crypt, true) => [RuinedPillar(W, FullHigh, 91u), Stele(), RuinedPillar(W, FullHigh, 93u)],
        (PropKit.Cavern, false) => [LavaRocks(101u), Crystals(false, glow, 102u), LavaRocks(103u)],
        (PropKit.Cavern, true) => [CrystalSpire(glow, 111u), LavaSpire(112u), CrystalSpire(glow, 113u)],
        _ => [CrateStack(W, HalfHigh)],
    };

    /// <summary>A stone sitting on the ground at (x, z), about <paramref name="high"/> tall.</summary>
    private static void Stone(MeshKit kit, float x, float z, float wide, float high, float deep, uint seed, Color colour, float yaw = 0f)
    {
        // A rock's seat lies a fifth of its height under its centre, its top up to 1.18 heights over it.
        float sy = high / 1.38f;
        kit.GroundRock(new System.Numerics.Vector3(x, 0.2f * sy, z), new System.Numerics.Vector3(wide / 2.36f, sy, deep / 2.36f), seed, colour, yaw);
    }

    /// <summary>A cap over the top of a stone laid by <see cref="Stone"/> (snow, moss), a little inside its top.</summary>
    private static void Cap(MeshKit kit, float x, float z, float wide, float high, float deep, uint seed, Color colour, float yaw = 0f)
    {
        float sy = high / 1.38f;
        kit.GroundRock(new System.Numerics.Vector3(x, 0.2f * sy + sy * 0.7f, z), new System.Numerics.Vector3(wide / 2.36f * 0.66f, sy * 0.4f, deep / 2.36f * 0.66f), seed, colour, yaw);
    }
}
