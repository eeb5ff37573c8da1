using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// The colour a floating word is shown in, by what it means: damage a hot orange-white, a critical
/// yellow, a miss a light grey, a heal green, action points blue, gold gold; other words (counter-attacks,
/// abilities, states) a light cream. Every one is light, drawn bold on a dark edge, so it reads over a
/// red robe, a dark one, flames and pale ground alike. The battle's own colour of the text says which of
/// its kinds a number is.
/// </summary>
public static class FloatingTextLook
{
    public static readonly Color Damage = new(1f, 0.74f, 0.46f, 1f);
    public static readonly Color Critical = new(1f, 0.86f, 0.2f, 1f);
    public static readonly Color Miss = new(0.8f, 0.82f, 0.86f, 1f);
    public static readonly Color Heal = new(0.45f, 1f, 0.45f, 1f);
    public static readonly Color ActionPoints = new(0.5f, 0.75f, 1f, 1f);
    public static readonly Color Gold = new(1f, 0.78f, 0.3f, 1f);
    public static readonly Color Word = new(1f, 0.95f, 0.82f, 1f);

    /// <summary>The dark edge round every floating word.</summary>
    public static readonly Color Edge = new(0.04f, 0.02f, 0.02f, 0.95f);

    public static Color ColourFor(string msg, Color given, bool useColor)
    {
        msg ??= "";
        if (msg == "missed") return Miss;
        if (msg.StartsWith("Critical", StringComparison.Ordinal)) return Critical;
        if (msg.EndsWith(" Gold", StringComparison.Ordinal)) return Gold;
        if (int.TryParse(msg, out _))
        {
            if (!useColor || Same(given, UnitTB.EffectDamageTextColor)) return Damage;
            if (Same(given, UnitTB.APGainTextColor)) return ActionPoints;
            if (Same(given, UnitTB.StatusTextColor)) return Heal;
            return given;
        }
        return useColor && !Same(given, UnitTB.StatusTextColor) && !Same(given, UnitTB.EffectDamageTextColor) ? given : Word;
    }

    private static bool Same(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f;
}
