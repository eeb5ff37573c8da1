using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace Hexmarch.Platform;

/// <summary>
/// The text format shared by the preferences file and key/value files:
/// <code>
/// hexmarch-kv 1
/// i→volume.steps→5
/// f→music→0.75
/// s→name→Ser\tAnna\nof the Marches
/// end 3 1a2b3c4d
/// </code>
/// One entry per line: a type tag (i, f, s), the key and the value separated by tabs (→ above), with backslash,
/// tab, line breaks and other control characters escaped so any text survives. The last line holds the
/// entry count and a CRC-32 of every byte before it, so a truncated or damaged file is refused whole
/// instead of being half loaded; in a file that checks out, an entry that still cannot be read is left
/// out alone.
/// </summary>
internal static class StoreCodec
{
    internal const string Header = "hexmarch-kv 1";
    private const string HeaderPrefix = "hexmarch-kv ";
    private const string TrailerPrefix = "end ";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Encode(IReadOnlyDictionary<string, StoredValue> values)
    {
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);

        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var key in keys)
        {
            var v = values[key];
            switch (v.Kind)
            {
                case ValueKind.Int:
                    sb.Append("i\t");
                    Escape(sb, key);
                    sb.Append('\t').Append(v.Int.ToString(CultureInfo.InvariantCulture));
                    break;
                case ValueKind.Float:
                    sb.Append("f\t");
                    Escape(sb, key);
                    sb.Append('\t').Append(v.Float.ToString("R", CultureInfo.InvariantCulture));
                    break;
                default:
                    sb.Append("s\t");
                    Escape(sb, key);
                    sb.Append('\t');
                    Escape(sb, v.Text);
                    break;
            }
            sb.Append('\n');
        }

        byte[] body = Utf8.GetBytes(sb.ToString());
        string trailer = TrailerPrefix + keys.Length.ToString(CultureInfo.InvariantCulture) + " "
            + Crc32(body).ToString("x8", CultureInfo.InvariantCulture) + "\n";
        byte[] tail = Encoding.ASCII.GetBytes(trailer);

        var all = new byte[body.Length + tail.Length];
        body.CopyTo(all, 0);
        tail.CopyTo(all, body.Length);
        return all;
    }

    /// <summary>Reads a whole file's bytes; on any fault gives a short reason and no values.</summary>
    public static bool TryDecode(byte[] bytes, [NotNullWhen(true)] out Dictionary<string, StoredValue>? values,
        [NotNullWhen(false)] out string? reason) => TryDecode(bytes, out values, out reason, out _, out _);

    /// <summary>
    /// As above, for a file whose end line and checksum hold: an entry that cannot be read there (a
    /// number that is none, a bad escape or text encoding, a key seen before) is left out on its own,
    /// named in <paramref name="dropped"/> by its line, and the other entries load. A real that is not
    /// finite (NaN, an infinity) is left out too, so its key reads as the default:
    /// <paramref name="nonFinite"/> names those keys.
    /// </summary>
    public static bool TryDecode(byte[] bytes, [NotNullWhen(true)] out Dictionary<string, StoredValue>? values,
        [NotNullWhen(false)] out string? reason, out List<string> nonFinite, out List<string> dropped)
    {
        values = null;
        nonFinite = new List<string>();
        dropped = new List<string>();
        if (bytes.Length == 0) { reason = "empty file"; return false; }
        if (bytes[^1] != (byte)'\n') { reason = "no end line, the file is truncated"; return false; }

        int trailerStart = bytes.Length >= 2 ? Array.LastIndexOf(bytes, (byte)'\n', bytes.Length - 2) + 1 : 0;
        if (!TryParseTrailer(bytes.AsSpan(trailerStart, bytes.Length - 1 - trailerStart), out int count, out uint crc))
        {
            reason = "no end line, the file is truncated";
            return false;
        }
        var body = bytes.AsSpan(0, trailerStart);
        if (Crc32(body) != crc) { reason = "checksum mismatch, the file is damaged"; return false; }

        // Line by line, each decoded on its own: a line break never occurs inside a UTF-8 sequence, so
        // one bad byte spoils its own line only. The body ends with the line break before the end line.
        var lines = new List<string?>();
        for (int start = 0; start < body.Length;)
        {
            int end = body[start..].IndexOf((byte)'\n');
            if (end < 0) end = body.Length - start;
            try { lines.Add(Utf8.GetString(body.Slice(start, end))); }
            catch (DecoderFallbackException) { lines.Add(null); }
            start += end + 1;
        }
        if (lines.Count < 1 || lines[0] != Header)
        {
            reason = lines.Count >= 1 && lines[0] is { } first && first.StartsWith(HeaderPrefix, StringComparison.Ordinal)
                ? "unsupported format version"
                : "not a hexmarch key/value file";
            return false;
        }
        if (lines.Count - 1 != count) { reason = "entry count does not match the end line"; return false; }

        var result = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        for (int i = 1; i < lines.Count; i++)
        {
            string where = "line " + (i + 1).ToString(CultureInfo.InvariantCulture);
            if (lines[i] is not { } line) { dropped.Add(where + ", invalid text encoding"); continue; }
            if (!TryParseEntry(line, out string? key, out StoredValue value)) { dropped.Add(where + ", bad entry"); continue; }
            if (result.ContainsKey(key) || nonFinite.Contains(key)) { dropped.Add(where + ", duplicate key"); continue; }
            if (value.Kind == ValueKind.Float && !float.IsFinite(value.Float)) nonFinite.Add(key);
            else result.Add(key, value);
        }

        values = result;
        reason = null;
        return true;
    }

    private static bool TryParseTrailer(ReadOnlySpan<byte> line, out int count, out uint crc)
    {
        count = 0;
        crc = 0;
        // A stray carriage return (an editor's line endings) still reads as an end line, so the report
        // is "damaged" rather than "truncated".
        if (line.Length > 0 && line[^1] == (byte)'\r') line = line[..^1];
        string s = Encoding.Latin1.GetString(line);
        if (!s.StartsWith(TrailerPrefix, StringComparison.Ordinal)) return false;
        string[] parts = s.Substring(TrailerPrefix.Length).Split(' ');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out count)
            && parts[1].Length == 8
            && uint.TryParse(parts[1], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out crc);
    }

    private static bool TryParseEntry(string line, [NotNullWhen(true)] out string? key, out StoredValue value)
    {
        key = null;
        value = default;
        string[] parts = line.Split('\t');
        if (parts.Length != 3 || parts[0].Length != 1) return false;
        if (!TryUnescape(parts[1], out key)) return false;
        switch (parts[0][0])
        {
            case 'i':
                if (!int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) return false;
                value = StoredValue.OfInt(i);
                return true;
            case 'f':
                if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return false;
                value = StoredValue.OfFloat(f);
                return true;
            case 's':
                if (!TryUnescape(parts[2], out string? text)) return false;
                value = StoredValue.OfString(text);
                return true;
            default:
                return false;
        }
    }

    internal static void Escape(StringBuilder sb, string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '\\': sb.Append("\\\\"); continue;
                case '\t': sb.Append("\\t"); continue;
                case '\n': sb.Append("\\n"); continue;
                case '\r': sb.Append("\\r"); continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                sb.Append(c).Append(s[++i]);
            }
            else if (c < ' ' || c == '\u007f' || char.IsSurrogate(c))
            {
                // Lone surrogates cannot be written as UTF-8, so they are escaped like control characters.
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }
    }

    internal static bool TryUnescape(string s, [NotNullWhen(true)] out string? result)
    {
        result = null;
        if (s.IndexOf('\\') < 0)
        {
            if (HasRawControl(s)) return false;
            result = s;
            return true;
        }

        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\')
            {
                if (c < ' ') return false;
                sb.Append(c);
                continue;
            }
            if (++i >= s.Length) return false;
            switch (s[i])
            {
                case '\\': sb.Append('\\'); break;
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 'u':
                    if (i + 4 >= s.Length) return false;
                    if (!ushort.TryParse(s.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
                        return false;
                    sb.Append((char)code);
                    i += 4;
                    break;
                default:
                    return false;
            }
        }
        result = sb.ToString();
        return true;
    }

    private static bool HasRawControl(string s)
    {
        foreach (char c in s)
            if (c < ' ') return true;
        return false;
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    internal static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }
}
