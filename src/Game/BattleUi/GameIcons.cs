using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Items;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi;

/// <summary>
/// The interface's pictures by the names the catalogues use: a portrait for every unit template (from its
/// figure's look, in its faction's colour) and a symbol for every ability of the ability catalogue, defined
/// once at start-up; the window paints them into its icon atlas.
/// </summary>
public static partial class GameIcons
{
    /// <summary>Drawn over an ability button whose ability cannot be used now and that has no picture of its own for that.</summary>
    public const string UnavailableMark = "Unavailable";

    private static readonly Color Ink = new(0.97f, 0.96f, 0.92f);

    /// <summary>
    /// The picture to draw: the texture itself when the data set one, else the icon of that name (a plain
    /// placeholder, logged once, when nothing defined it), else none for no name.
    /// </summary>
    public static Asset? IconOf(Asset? icon, string? name)
    {
        if (icon != null) return icon;
        return string.IsNullOrEmpty(name) ? null : Icons.Get(name);
    }

    /// <summary>Defines the portraits of the registered unit templates and the ability catalogue's symbols; answers how many.</summary>
    public static int DefineAll()
    {
        int n = DefinePortraits();
        var catalogue = Resources.Load<GameObject>(AbilityManagerTB.CataloguePath)?.GetComponent<UnitAbilityListPrefab>();
        if (catalogue == null) Log.Write("Warning: no ability catalogue at " + AbilityManagerTB.CataloguePath + "; abilities show placeholders");
        else n += DefineAbilities(catalogue.unitAbilityList);
        n += DefinePerks();
        Icons.Define(UnavailableMark, Cross());
        Icons.Define(Camp.ClassTables.NoClass, Camp.ClassTables.NonePortrait());
        n += ItemIcons.DefineAll();
        Widgets.UIWdgLayout.DefineIcons();
        return n + 2;
    }

    /// <summary>A portrait for each unit template (under "Units/") that has an icon name and a figure.</summary>
    public static int DefinePortraits()
    {
        int n = 0;
        foreach (var path in Resources.Paths.Where(p => p.StartsWith(UnitFigures.UnitPathPrefix, StringComparison.Ordinal)).OrderBy(p => p, StringComparer.Ordinal))
        {
            var template = Resources.Load<GameObject>(path);
            var unit = template?.GetComponent<UnitTB>();
            var look = template?.GetComponent<UnitFigure>();
            if (unit == null || look == null || string.IsNullOrEmpty(unit.iconName)) continue;
            Icons.Define(unit.iconName, UnitFigures.Portrait(look, unit));
            n++;
        }
        return n;
    }

    /// <summary>
    /// Builds the figures of portraits defined while <see cref="UnitFigures.DeferPortraits"/> was set, and
    /// clears it (portraits defined from now on are built at once); answers how many.
    /// </summary>
    public static int PreparePortraits() => PreparePortraits(TimeSpan.MaxValue);

    /// <summary>
    /// As <see cref="PreparePortraits()"/>, but stops once <paramref name="budget"/> is spent (after at
    /// least one), so that the rest can be built in the next frames; answers how many were built. Portraits
    /// defined from now on are built at once only when none is left waiting.
    /// </summary>
    public static int PreparePortraits(TimeSpan budget)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int n = 0;
        var first = _first;
        _first = null;
        if (first is { IsPrepared: false })
        {
            first.Prepare();
            n++;
        }
        foreach (var icon in Icons.All)
        {
            if (icon.Picture.Layer is not PortraitLayer { IsPrepared: false } layer) continue;
            if (n > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start) >= budget) return n;
            layer.Prepare();
            n++;
        }
        UnitFigures.DeferPortraits = false;
        return n;
    }

    private static PortraitLayer? _first;

    static GameIcons() => World.Resetting += () => _first = null;

    /// <summary>
    /// Puts a portrait before the others still waiting for their figures, so that it is built (and painted)
    /// first; built at once when portraits are not deferred.
    /// </summary>
    public static void PrepareFirst(PortraitLayer layer)
    {
        if (!UnitFigures.DeferPortraits) layer.Prepare();
        else _first = layer;
    }

    /// <summary>Whether portraits are still waiting for their figures (see <see cref="PreparePortraits(TimeSpan)"/>).</summary>
    public static bool PortraitsWaiting => UnitFigures.DeferPortraits;

    /// <summary>A symbol for each ability's icon name (and a greyed one for its unavailable name, when it has one).</summary>
    public static int DefineAbilities(IEnumerable<UnitAbility?> abilities)
    {
        int n = 0;
        foreach (var a in abilities)
        {
            if (a == null || string.IsNullOrEmpty(a.iconName)) continue;
            Icons.Define(a.iconName, AbilityPicture(a.iconName, a.effectType));
            n++;
            if (!string.IsNullOrEmpty(a.iconUnavailableName) && a.iconUnavailableName != a.iconName)
            {
                Icons.Define(a.iconUnavailableName, AbilityPicture(a.iconName, a.effectType, greyed: true));
                n++;
            }
        }
        return n;
    }

    // ---------------------------------------------------------------- symbols

    /// <summary>A rounded badge in the ability's colour with its symbol; names without a symbol of their own get one by kind.</summary>
    public static IconPicture AbilityPicture(string iconName, _EffectType kind, bool greyed = false)
    {
        var (colour, draw) = Symbol(iconName, kind);
        if (greyed) colour = UnitFigures.Mix(colour, new Color(0.35f, 0.35f, 0.35f), 0.8f);
        var p = new IconPicture();
        p.Rect(0.02f, 0.02f, 0.96f, 0.96f, UnitFigures.Mix(colour, Color.Black, 0.45f), 0.18f);
        p.Rect(0.07f, 0.07f, 0.86f, 0.86f, colour, 0.14f);
        p.Ellipse(0.5f, 0.22f, 0.36f, 0.13f, UnitFigures.Mix(colour, Color.White, 0.12f));
        draw(p);
        if (greyed) Cross(p);
        return p;
    }

    private static (Color, Action<IconPicture>) Symbol(string name, _EffectType kind) => name switch
    {
        "AbilityHeal" => (new Color(0.2f, 0.58f, 0.3f), p => p.Rect(0.41f, 0.2f, 0.18f, 0.6f, Ink, 0.04f).Rect(0.2f, 0.41f, 0.6f, 0.18f, Ink, 0.04f)),
        "AbilityFireStorm" => (new Color(0.55f, 0.13f, 0.08f), p =>
        {
            Flame(p, 0.5f, 0.86f, 0.62f);
            p.Circle(0.24f, 0.24f, 0.045f, Orange).Circle(0.78f, 0.3f, 0.04f, Orange).Circle(0.7f, 0.14f, 0.03f, Yellow);
        }),
        "AbilityBattleCry" => (new Color(0.68f, 0.48f, 0.1f), p => p
            .Polygon(Ink, 0.16f, 0.44f, 0.16f, 0.6f, 0.38f, 0.62f, 0.68f, 0.82f, 0.68f, 0.22f, 0.38f, 0.42f)
            .Line(0.78f, 0.34f, 0.87f, 0.26f, 0.05f, Ink).Line(0.8f, 0.52f, 0.91f, 0.52f, 0.05f, Ink).Line(0.78f, 0.7f, 0.87f, 0.78f, 0.05f, Ink)),
        "AbilityShieldBash" => (new Color(0.3f, 0.36f, 0.48f), p =>
        {
            p.Polygon(Ink, 0.22f, 0.24f, 0.62f, 0.24f, 0.62f, 0.52f, 0.42f, 0.82f, 0.22f, 0.52f);
            p.Circle(0.42f, 0.44f, 0.06f, new Color(0.55f, 0.58f, 0.64f));
            Star(p, 0.74f, 0.3f, 0.15f, 0.06f, 6, Yellow);
        }),
        "AbilityBlink" => (new Color(0.12f, 0.45f, 0.56f), p => p
            .Ring(0.3f, 0.64f, 0.13f, 0.13f, 0.045f, Ink with { A = 0.55f })
            .Circle(0.4f, 0.55f, 0.03f, Ink with { A = 0.7f }).Circle(0.5f, 0.48f, 0.035f, Ink with { A = 0.85f })
            .Circle(0.68f, 0.36f, 0.14f, Ink)),
        "AbilitySummonWolf" => (new Color(0.42f, 0.29f, 0.16f), p => p
            .Ellipse(0.5f, 0.64f, 0.17f, 0.14f, Ink)
            .Ellipse(0.3f, 0.43f, 0.065f, 0.08f, Ink).Ellipse(0.43f, 0.32f, 0.065f, 0.08f, Ink)
            .Ellipse(0.57f, 0.32f, 0.065f, 0.08f, Ink).Ellipse(0.7f, 0.43f, 0.065f, 0.08f, Ink)),
        "AbilityBurningGround" => (new Color(0.46f, 0.22f, 0.08f), p =>
        {
            p.Rect(0.12f, 0.72f, 0.76f, 0.12f, new Color(0.3f, 0.18f, 0.1f), 0.03f);
            Flame(p, 0.28f, 0.74f, 0.34f);
            Flame(p, 0.5f, 0.74f, 0.5f);
            Flame(p, 0.72f, 0.74f, 0.3f);
        }),
        "AbilityMindControl" => (new Color(0.38f, 0.18f, 0.52f), p => p
            .Polygon(Ink, 0.14f, 0.5f, 0.3f, 0.36f, 0.5f, 0.31f, 0.7f, 0.36f, 0.86f, 0.5f, 0.7f, 0.64f, 0.5f, 0.69f, 0.3f, 0.64f)
            .Circle(0.5f, 0.5f, 0.13f, new Color(0.7f, 0.42f, 0.95f)).Circle(0.5f, 0.5f, 0.055f, Color.Black)
            .Line(0.5f, 0.12f, 0.5f, 0.22f, 0.04f, Ink).Line(0.26f, 0.2f, 0.32f, 0.28f, 0.04f, Ink).Line(0.74f, 0.2f, 0.68f, 0.28f, 0.04f, Ink)),
        "AbilitySecondWind" => (new Color(0.14f, 0.44f, 0.4f), p => p
            .Line(0.18f, 0.34f, 0.6f, 0.34f, 0.065f, Ink).Ring(0.62f, 0.27f, 0.07f, 0.07f, 0.05f, Ink)
            .Line(0.18f, 0.52f, 0.78f, 0.52f, 0.065f, Ink)
            .Line(0.18f, 0.7f, 0.56f, 0.7f, 0.065f, Ink).Ring(0.58f, 0.77f, 0.07f, 0.07f, 0.05f, Ink)),
        "EffectPanic" => (new Color(0.64f, 0.54f, 0.1f), p => p.Rect(0.43f, 0.18f, 0.14f, 0.44f, Ink, 0.06f).Circle(0.5f, 0.77f, 0.075f, Ink)),
        "EffectBerserk" => (new Color(0.62f, 0.08f, 0.08f), p => p
            .Line(0.24f, 0.24f, 0.76f, 0.76f, 0.07f, Ink).Line(0.76f, 0.24f, 0.24f, 0.76f, 0.07f, Ink)
            .Polygon(Ink, 0.14f, 0.3f, 0.3f, 0.14f, 0.38f, 0.3f).Polygon(Ink, 0.86f, 0.3f, 0.7f, 0.14f, 0.62f, 0.3f)),
        "InjuryFracture" => (new Color(0.42f, 0.37f, 0.32f), p => p
            .Line(0.3f, 0.7f, 0.7f, 0.3f, 0.11f, Ink)
            .Circle(0.22f, 0.7f, 0.07f, Ink).Circle(0.3f, 0.78f, 0.07f, Ink).Circle(0.7f, 0.22f, 0.07f, Ink).Circle(0.78f, 0.3f, 0.07f, Ink)
            .Polygon(new Color(0.25f, 0.2f, 0.18f), 0.44f, 0.46f, 0.52f, 0.5f, 0.5f, 0.54f, 0.58f, 0.58f, 0.48f, 0.55f, 0.5f, 0.51f)),
        "InjuryBlinded" => (new Color(0.25f, 0.25f, 0.32f), p => p
            .Polygon(Ink, 0.14f, 0.5f, 0.3f, 0.36f, 0.5f, 0.31f, 0.7f, 0.36f, 0.86f, 0.5f, 0.7f, 0.64f, 0.5f, 0.69f, 0.3f, 0.64f)
            .Circle(0.5f, 0.5f, 0.1f, new Color(0.2f, 0.2f, 0.25f))
            .Line(0.2f, 0.8f, 0.8f, 0.2f, 0.07f, new Color(0.85f, 0.15f, 0.12f))),
        "InjuryStunned" => (new Color(0.3f, 0.3f, 0.46f), p =>
        {
            Star(p, 0.3f, 0.4f, 0.14f, 0.06f, 5, Yellow);
            Star(p, 0.66f, 0.3f, 0.11f, 0.045f, 5, Yellow);
            Star(p, 0.6f, 0.68f, 0.13f, 0.055f, 5, Yellow);
        }),
        "InjuryCrippled" => (new Color(0.46f, 0.3f, 0.2f), p => DownArrow(p, Ink)),
        "InjuryBleeding" => (new Color(0.3f, 0.05f, 0.07f), p => p
            .Circle(0.5f, 0.6f, 0.2f, new Color(0.9f, 0.12f, 0.12f)).Polygon(new Color(0.9f, 0.12f, 0.12f), 0.5f, 0.14f, 0.33f, 0.52f, 0.67f, 0.52f)
            .Ellipse(0.43f, 0.58f, 0.04f, 0.07f, new Color(1f, 0.55f, 0.5f))),
        _ => kind switch
        {
            _EffectType.DirectPositive => (new Color(0.2f, 0.55f, 0.32f), p => p.Rect(0.41f, 0.22f, 0.18f, 0.56f, Ink, 0.04f).Rect(0.22f, 0.41f, 0.56f, 0.18f, Ink, 0.04f)),
            _EffectType.DirectNegative => (new Color(0.55f, 0.12f, 0.1f), p => Star(p, 0.5f, 0.5f, 0.36f, 0.16f, 8, Ink)),
            _EffectType.Buff => (new Color(0.66f, 0.5f, 0.12f), p => UpArrow(p, Ink)),
            _ => (new Color(0.4f, 0.2f, 0.5f), p => DownArrow(p, Ink)),
        },
    };

    private static readonly Color Orange = new(1f, 0.55f, 0.12f);
    private static readonly Color Yellow = new(1f, 0.88f, 0.3f);

    /// <summary>A flame standing on (x, bottom), <paramref name="height"/> tall: orange with a yellow heart.</summary>
    private static void Flame(IconPicture p, float x, float bottom, float height)
    {
        float h = height, w = height * 0.42f;
        p.Polygon(Orange, x, bottom - h, x + w * 0.55f, bottom - h * 0.62f, x + w, bottom - h * 0.3f, x + w * 0.8f, bottom - h * 0.06f,
            x + w * 0.3f, bottom, x - w * 0.3f, bottom, x - w * 0.8f, bottom - h * 0.06f, x - w, bottom - h * 0.3f, x - w * 0.55f, bottom - h * 0.5f,
            x - w * 0.2f, bottom - h * 0.42f);
        p.Polygon(Yellow, x, bottom - h * 0.55f, x + w * 0.45f, bottom - h * 0.25f, x + w * 0.3f, bottom - h * 0.04f, x - w * 0.3f, bottom - h * 0.04f,
            x - w * 0.45f, bottom - h * 0.25f);
    }

    private static void Star(IconPicture p, float cx, float cy, float outer, float inner, int points, Color c)
    {
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            xy[2 * i] = cx + MathF.Cos(a) * r;
            xy[2 * i + 1] = cy + MathF.Sin(a) * r;
        }
        p.Polygon(c, xy);
    }

    private static void UpArrow(IconPicture p, Color c) => p.Polygon(c, 0.5f, 0.16f, 0.82f, 0.5f, 0.62f, 0.5f, 0.62f, 0.84f, 0.38f, 0.84f, 0.38f, 0.5f, 0.18f, 0.5f);

    private static void DownArrow(IconPicture p, Color c) => p.Polygon(c, 0.5f, 0.84f, 0.82f, 0.5f, 0.62f, 0.5f, 0.62f, 0.16f, 0.38f, 0.16f, 0.38f, 0.5f, 0.18f, 0.5f);

    private static readonly Color CrossRed = new(0.92f, 0.14f, 0.1f, 0.92f);

    /// <summary>The red X of an ability that cannot be used now, on a clear square.</summary>
    private static IconPicture Cross() => Cross(new IconPicture());

    private static IconPicture Cross(IconPicture p) =>
        p.Line(0.2f, 0.2f, 0.8f, 0.8f, 0.12f, CrossRed).Line(0.8f, 0.2f, 0.2f, 0.8f, 0.12f, CrossRed);
}
