namespace Hexmarch.Platform;

/// <summary>
/// The characters the game's font is loaded with: printable ASCII, Latin-1, Latin Extended-A (the
/// names and texts of most European languages) and the typographic marks and symbols the texts use.
/// A character outside the set draws as the font's fallback.
/// </summary>
public static class FontGlyphs
{
    public const string Marks = "–—‘’“”„‚•…€×÷←↑→↓★☆♥";

    private static readonly int[] All = Build();
    private static readonly HashSet<int> Set = new(All);

    private static int[] Build()
    {
        var list = new List<int>();
        for (int c = 0x20; c < 0x7F; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c); // Latin-1 supplement and Latin Extended-A
        foreach (char ch in Marks)
            if (!list.Contains(ch)) list.Add(ch);
        return list.ToArray();
    }

    /// <summary>The code points in load order (a fresh copy: the loader may keep the array).</summary>
    public static int[] Codepoints() => (int[])All.Clone();

    public static bool Has(int codepoint) => Set.Contains(codepoint);

    /// <summary>The characters of the text the font has no glyph for (line breaks and tabs are not drawn as glyphs).</summary>
    public static IEnumerable<char> Missing(string text) =>
        text.Where(c => c != '\n' && c != '\r' && c != '\t' && !char.IsSurrogate(c) && !Has(c)).Distinct();
}
