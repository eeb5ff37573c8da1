using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

/// <summary>Where a battle is fought, as its ground, scenery and sky show it.</summary>
public enum FieldPlace
{
    /// <summary>Open grass under broadleaf trees and firs (the training field and the fields without a story).</summary>
    Meadow,
    /// <summary>A mountain road: alpine grass, scree and boulders, firs, snow on the heights, a dirt road along the board.</summary>
    Mountain,
    /// <summary>Mine halls and tunnels: a dusty floor, rock walls, timber props and ore carts.</summary>
    Mine,
    /// <summary>Catacombs and crypts: worn flagstones, pale stone walls, pillars and tombs.</summary>
    Crypt,
    /// <summary>Deep caverns: dark rock, stalagmites and glowing stone.</summary>
    Cavern,
}

/// <summary>
/// The look of a battle field: the colours of its cells and of the land round it, its sky, and what
/// kind of scenery stands about. Only a look: no tile's rules depend on it.
/// </summary>
public sealed record FieldLook
{
    public required FieldPlace Place { get; init; }
    public required Color Soil { get; init; }
    public required Color Grass { get; init; }
    public required Color Dry { get; init; }
    public required Color Earth { get; init; }
    public required Color Stone { get; init; }
    public required Color Land { get; init; }
    public required Color Heights { get; init; }
    public required Color Scree { get; init; }
    public required Color Haze { get; init; }
    public required Color Zenith { get; init; }
    public required Color Ambient { get; init; }
    /// <summary>What the heights turn to at their tops (snow on a mountain, the dark of a cave's roof).</summary>
    public Color? Peaks { get; init; }
    /// <summary>The glow of stones in the walls (none for most places).</summary>
    public Color? Glow { get; init; }

    /// <summary>A war camp's hide tents and banners stand round the field.</summary>
    public bool Tents { get; init; }
    /// <summary>Old snow lies in patches over the land round the field (high up, where it does not melt).</summary>
    public bool SnowPatches { get; init; }

    /// <summary>The sun's strength and colour: underground, a dim lamp-light instead of daylight.</summary>
    public float SunIntensity { get; init; } = 1f;
    public Color SunColour { get; init; } = Color.White;

    /// <summary>Underground: the land round the field rises into walls close by, and no sky shows.</summary>
    public bool Underground => Place is FieldPlace.Mine or FieldPlace.Crypt or FieldPlace.Cavern;

    public static readonly FieldLook Meadow = new()
    {
        Place = FieldPlace.Meadow,
        Soil = new(0.2f, 0.16f, 0.11f),
        Grass = new(0.32f, 0.4f, 0.22f),
        Dry = new(0.45f, 0.4f, 0.26f),
        Earth = new(0.42f, 0.33f, 0.22f),
        Stone = new(0.4f, 0.39f, 0.35f),
        Land = new(0.3f, 0.4f, 0.2f),
        Heights = new(0.42f, 0.46f, 0.27f),
        Scree = new(0.46f, 0.43f, 0.38f),
        Haze = new(0.7f, 0.75f, 0.78f),
        Zenith = new(0.3f, 0.47f, 0.72f),
        Ambient = new(0.4f, 0.42f, 0.47f),
        Props = PropKit.Meadow,
    };

    public static readonly FieldLook Mountain = new()
    {
        Place = FieldPlace.Mountain,
        Soil = new(0.17f, 0.155f, 0.14f),
        // Upland grass: cooler and drier than a meadow's, going to straw and bare stone.
        Grass = new(0.37f, 0.4f, 0.3f),
        Dry = new(0.52f, 0.49f, 0.4f),
        Earth = new(0.44f, 0.38f, 0.3f),
        Stone = new(0.43f, 0.43f, 0.42f),
        Land = new(0.2f, 0.27f, 0.13f),
        Heights = new(0.34f, 0.34f, 0.36f),
        Scree = new(0.47f, 0.46f, 0.45f),
        Haze = new(0.72f, 0.79f, 0.88f),
        Zenith = new(0.28f, 0.47f, 0.8f),
        Ambient = new(0.42f, 0.44f, 0.5f),
        Peaks = new(0.93f, 0.95f, 0.98f),
        SnowPatches = true,
        Props = PropKit.Road,
    };

    /// <summary>A camp up at a mountain pass: the road's look, higher, with snow lying about and tents pitched round the field.</summary>
    public static readonly FieldLook Pass = Mountain with
    {
        Land = new(0.22f, 0.27f, 0.16f),
        Haze = new(0.74f, 0.8f, 0.88f),
        Tents = true,
        SnowPatches = true,
        Props = PropKit.Camp,
    };

    public static readonly FieldLook Mine = new()
    {
        Place = FieldPlace.Mine,
        Soil = new(0.12f, 0.1f, 0.08f),
        Grass = new(0.36f, 0.31f, 0.26f),
        Dry = new(0.42f, 0.37f, 0.3f),
        Earth = new(0.33f, 0.26f, 0.18f),
        Stone = new(0.39f, 0.37f, 0.34f),
        Land = new(0.26f, 0.23f, 0.2f),
        Heights = new(0.25f, 0.23f, 0.21f),
        Scree = new(0.36f, 0.34f, 0.31f),
        Haze = new(0.15f, 0.13f, 0.11f),
        Zenith = new(0.04f, 0.035f, 0.03f),
        Ambient = new(0.44f, 0.4f, 0.36f),
        Peaks = new(0.14f, 0.12f, 0.1f),
        SunIntensity = 0.75f,
        SunColour = new(1f, 0.86f, 0.68f),
        Props = PropKit.Mine,
    };

    public static readonly FieldLook Crypt = new()
    {
        Place = FieldPlace.Crypt,
        Soil = new(0.1f, 0.1f, 0.11f),
        Grass = new(0.35f, 0.34f, 0.33f),
        Dry = new(0.41f, 0.39f, 0.36f),
        Earth = new(0.32f, 0.29f, 0.26f),
        Stone = new(0.46f, 0.45f, 0.43f),
        Land = new(0.23f, 0.23f, 0.25f),
        Heights = new(0.27f, 0.27f, 0.3f),
        Scree = new(0.34f, 0.33f, 0.33f),
        Haze = new(0.12f, 0.13f, 0.16f),
        Zenith = new(0.03f, 0.035f, 0.05f),
        Ambient = new(0.4f, 0.42f, 0.48f),
        Peaks = new(0.12f, 0.13f, 0.16f),
        SunIntensity = 0.7f,
        SunColour = new(0.82f, 0.87f, 1f),
        Props = PropKit.Crypt,
    };

    public static readonly FieldLook Cavern = new()
    {
        Place = FieldPlace.Cavern,
        Soil = new(0.09f, 0.07f, 0.07f),
        Grass = new(0.34f, 0.3f, 0.29f),
        Dry = new(0.42f, 0.36f, 0.33f),
        Earth = new(0.3f, 0.23f, 0.2f),
        Stone = new(0.42f, 0.4f, 0.4f),
        Land = new(0.25f, 0.22f, 0.22f),
        Heights = new(0.29f, 0.25f, 0.26f),
        Scree = new(0.36f, 0.32f, 0.31f),
        Haze = new(0.13f, 0.09f, 0.1f),
        Zenith = new(0.035f, 0.025f, 0.03f),
        Ambient = new(0.42f, 0.38f, 0.4f),
        Peaks = new(0.12f, 0.09f, 0.1f),
        SunIntensity = 0.75f,
        SunColour = new(1f, 0.84f, 0.8f),
        Glow = new(0.55f, 0.35f, 0.95f),
        Props = PropKit.Cavern,
    };

    /// <summary>
    /// The look of a level from its own data: the place its description names (mine halls, tunnels,
    /// catacombs, a cavern, a mountain road or a camp at its pass), else its chapter's (the first chapter's levels without a
    /// place of their own lie under the mountain), else open grass. A warlock's green stone or a rift's fire tints a cavern's glow.
    /// </summary>
    public static FieldLook For(string? name, string? description)
    {
        string text = (description ?? "").ToLowerInvariant();
        bool Says(params string[] words) => words.Any(w => text.Contains(w, StringComparison.Ordinal));

        if (Says("catacomb", "crypt", "tomb")) return Crypt;
        if (Says("cavern", "rift", "nest"))
        {
            if (Says("green")) return Cavern with { Glow = new Color(0.4f, 0.95f, 0.45f) };
            if (Says("rift", "demon")) return Cavern with { Glow = new Color(1f, 0.4f, 0.2f) };
            return Cavern;
        }
        if (Says("mine", "tunnel", "shaft", "warren", "deep road", "halls")) return Mine;
        if (Says("mountain", "pass", "boulder")) return Says("camp", "tent") ? Pass : Mountain;
        // The first chapter is fought under the mountain once its road is behind.
        if (ChapterOf(name) == 1) return Mine;
        return Meadow;
    }

    /// <summary>The chapter of a quest level named "C&lt;chapter&gt;Q..." (0 for any other name).</summary>
    public static int ChapterOf(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length < 3 || name[0] != 'C') return 0;
        int i = 1, chapter = 0;
        while (i < name.Length && char.IsAsciiDigit(name[i]) && i < 4) chapter = chapter * 10 + (name[i++] - '0');
        return i < name.Length && name[i] == 'Q' ? chapter : 0;
    }

    /// <summary>What the field's obstacles are drawn as (see <see cref="ObstacleProps.KitFor"/>).</summary>
    public PropKit Props { get; init; } = PropKit.Meadow;
}
