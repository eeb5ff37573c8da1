using System.Globalization;
using System.Text;

namespace Hexmarch.Platform;

/// <summary>The value types a text key/value file carries; the game stores the first three.</summary>
public enum TextValueKind : byte
{
    Text,
    Int,
    Real,
    Bool,
    Long,
}

/// <summary>One typed value of a text key/value file.</summary>
public readonly record struct TextValue(TextValueKind Kind, string Text, long Integer, float Real)
{
    public static TextValue OfText(string s) => new(TextValueKind.Text, s, 0, 0f);
    public static TextValue OfInt(int v) => new(TextValueKind.Int, "", v, 0f);
    public static TextValue OfReal(float v) => new(TextValueKind.Real, "", 0, v);
    public static TextValue OfBool(bool v) => new(TextValueKind.Bool, "", v ? 1 : 0, 0f);
    public static TextValue OfLong(long v) => new(TextValueKind.Long, "", v, 0f);

    /// <summary>The value's text form, as it is written to the file (reals round-trip exactly).</summary>
    public string Format() => Kind switch
    {
        TextValueKind.Text => Text,
        TextValueKind.Int or TextValueKind.Long => Integer.ToString(CultureInfo.InvariantCulture),
        TextValueKind.Real => Real.ToString("R", CultureInfo.InvariantCulture),
        TextValueKind.Bool => Integer != 0 ? "True" : "False",
        _ => "",
    };
}

/// <summary>
/// The battle save's text layout: entries "key : value : tag" joined by " ; ", no line end. Keys and
/// values escape '\' as "\\", then ';' and ':' with a backslash before them, so no separator can
/// appear inside a field. Reading never throws: a malformed entry is skipped and reported.
/// </summary>
public static class TextKeyValueCodec
{
    public const string EntrySeparator = " ; ";
    public const string FieldSeparator = " : ";

    private static readonly string[] Tags = ["String", "Int32", "Single", "Boolean", "Int64"];

    public static string Tag(TextValueKind kind) => Tags[(int)kind];

    // The characters a field escapes (searched for in every key and value a save writes).
    private static readonly System.Buffers.SearchValues<char> Escaped = System.Buffers.SearchValues.Create("\\;:");

    public static string Escape(string s)
    {
        if (s.AsSpan().IndexOfAny(Escaped) < 0) return s;
        var sb = new StringBuilder(s.Length + 8);
        foreach (char c in s)
        {
            if (c is '\\' or ';' or ':') sb.Append('\\');
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Undoes <see cref="Escape"/>: a backslash keeps the character after it (a lone trailing one stays).</summary>
    public static string Unescape(string s)
    {
        if (s.IndexOf('\\') < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 1 < s.Length && s[i + 1] is '\\' or ';' or ':') i++;
            sb.Append(s[i]);
        }
        return sb.ToString();
    }

    public static string Encode(IEnumerable<KeyValuePair<string, TextValue>> entries)
    {
        var text = new StringWriter(CultureInfo.InvariantCulture);
        Encode(text, entries.ToArray());
        return text.ToString();
    }

    /// <summary>
    /// Writes the text of <paramref name="entries"/> to <paramref name="to"/>, as <see cref="Encode(IEnumerable{KeyValuePair{string, TextValue}})"/>
    /// makes it, making no string of the whole (a large board is megabytes of text) nor one per integer.
    /// </summary>
    public static void Encode(TextWriter to, ReadOnlySpan<KeyValuePair<string, TextValue>> entries)
    {
        Span<char> digits = stackalloc char[24];
        for (int i = 0; i < entries.Length; i++)
        {
            var (key, value) = entries[i];
            if (i > 0) to.Write(EntrySeparator);
            WriteEscaped(to, key);
            to.Write(FieldSeparator);
            if (value.Kind is TextValueKind.Int or TextValueKind.Long && value.Integer.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture))
                to.Write(digits[..n]); // digits and a sign need no escape
            else
                WriteEscaped(to, value.Format());
            to.Write(FieldSeparator);
            to.Write(Tag(value.Kind));
        }
    }

    private static void WriteEscaped(TextWriter to, string s)
    {
        if (s.AsSpan().IndexOfAny(Escaped) < 0)
        {
            to.Write(s);
            return;
        }
        foreach (char c in s)
        {
            if (c is '\\' or ';' or ':') to.Write('\\');
            to.Write(c);
        }
    }

    /// <summary>
    /// The entries of a file's text in file order (a key seen twice keeps its last value). Entries that
    /// cannot be read are left out and described in <paramref name="problems"/>.
    /// </summary>
    public static List<KeyValuePair<string, TextValue>> Decode(string text, List<string> problems)
    {
        var result = new List<KeyValuePair<string, TextValue>>();
        if (text.Length > 0 && text[^1] == '\n')
        {
            text = text[..^1];
            if (text.Length > 0 && text[^1] == '\r') text = text[..^1];
        }
        foreach (string piece in text.Split(EntrySeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string[] fields = piece.Split(FieldSeparator);
            if (fields.Length < 3)
            {
                problems.Add("an entry with " + fields.Length + " field(s)");
                continue;
            }
            if (fields.Length > 3) problems.Add("an entry with " + fields.Length + " fields (the first three are used)");
            string key = Unescape(fields[0]);
            if (!TryParse(Unescape(fields[1]), fields[2], out var value, out string? why))
            {
                problems.Add(why + " under \"" + Shorten(key) + "\"");
                continue;
            }
            result.Add(new(key, value));
        }
        return result;
    }

    private static bool TryParse(string text, string tag, out TextValue value, out string? why)
    {
        value = default;
        why = null;
        var inv = CultureInfo.InvariantCulture;
        switch (Array.IndexOf(Tags, tag))
        {
            case (int)TextValueKind.Text:
                value = TextValue.OfText(text);
                return true;
            case (int)TextValueKind.Int when int.TryParse(text, NumberStyles.AllowLeadingSign, inv, out int i):
                value = TextValue.OfInt(i);
                return true;
            case (int)TextValueKind.Real when float.TryParse(text, NumberStyles.Float, inv, out float f):
                value = TextValue.OfReal(f);
                return true;
            case (int)TextValueKind.Bool when bool.TryParse(text, out bool b):
                value = TextValue.OfBool(b);
                return true;
            case (int)TextValueKind.Long when long.TryParse(text, NumberStyles.AllowLeadingSign, inv, out long l):
                value = TextValue.OfLong(l);
                return true;
            case -1:
                why = "Unsupported type: " + Shorten(tag);
                return false;
            default:
                why = "an unreadable " + tag + " value \"" + Shorten(text) + "\"";
                return false;
        }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
