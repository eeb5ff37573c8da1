/*
 * Checks through FontGlyphs.Missing that the code points on the load list cover the game's Latin
 * letters and punctuation but not Cyrillic, and that the list itself is well formed.
 */
namespace Hexmarch.Platform.Tests.Rendering;

public sealed class FontGlyphsTests
{
    [Theory]
    [InlineData("Kestrel", true)]
    [InlineData("Amélie Ørsted", true)]      // Latin-1
    [InlineData("Łucja Dvořák Őrs", true)]    // Latin Extended-A
    [InlineData("“Onward…” — 5 × 3 €", true)] // the texts' marks
    [InlineData("Жук", false)]
    public void The_font_is_loaded_with_the_letters_names_and_texts_use(string text, bool covered)
    {
        Assert.Equal(covered, !FontGlyphs.Missing(text).Any());
    }

    [Fact]
    public void The_load_list_holds_each_code_point_once_and_a_copy_each_time()
    {
        var cps = FontGlyphs.Codepoints();
        Assert.Equal(cps.Length, cps.Distinct().Count());
        Assert.True(cps.Length > 300, "only " + cps.Length + " glyphs");
        // Spoils the returned array on purpose: if callers were handed the shared array, the next
        // call would start with -1 too.
        cps[0] = -1;
        Assert.NotEqual(-1, FontGlyphs.Codepoints()[0]);
        // Line breaks and tabs have no glyph to draw, so they must not be reported as missing.
        Assert.Empty(FontGlyphs.Missing("line one\nline two\ttab"));
    }
}
