namespace Hexmarch.Platform;

/// <summary>Measures text as it will be drawn. The window backend installs one that uses the real font.</summary>
/// <summary>The faces text is set in: the body face for reading, the display face for titles and banners.</summary>
public enum TypeFace : byte { Body, Display }

public interface ITextMeasurer
{
    /// <summary>Width in pixels of a single line of <paramref name="text"/> at <paramref name="fontSize"/> pixels high.</summary>
    float MeasureWidth(string text, float fontSize);

    /// <summary>The same in a face; a measurer with one face measures every face with it.</summary>
    float MeasureWidth(string text, float fontSize, TypeFace face) => MeasureWidth(text, fontSize);
}

/// <summary>Headless metrics: every character is half as wide as the font is high.</summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public const float CharacterWidth = 0.5f;

    public float MeasureWidth(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        // Count characters, not UTF-16 units, and measure the widest line of a multi-line text.
        int widest = 0, current = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                widest = Math.Max(widest, current);
                current = 0;
                continue;
            }
            if (char.IsLowSurrogate(c) || c == '\r') continue;
            current++;
        }
        return Math.Max(widest, current) * CharacterWidth * fontSize;
    }
}

/// <summary>The text measurer in use: fixed headless metrics until a backend installs its own.</summary>
public static class TextMetrics
{
    // Declared before _current: static initialisers run in text order.
    public static ITextMeasurer Headless { get; } = new FixedTextMeasurer();

    private static ITextMeasurer _current = Headless;

    /// <summary>Setting null goes back to the headless metrics.</summary>
    public static ITextMeasurer Current
    {
        get => _current;
        set => _current = value ?? Headless;
    }

    public static float MeasureWidth(string text, float fontSize) => _current.MeasureWidth(text ?? "", fontSize);

    public static float MeasureWidth(string text, float fontSize, TypeFace face) =>
        face == TypeFace.Body ? _current.MeasureWidth(text ?? "", fontSize) : _current.MeasureWidth(text ?? "", fontSize, face);
}
