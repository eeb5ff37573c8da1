/*
 * Runs the same file tests against both store kinds, reached through StoreKind, so a change to the
 * shared format or save path is checked for each. Tests damage the file at _path, its backup or
 * its temp file, then open the store again and check three things: the values, the log lines and
 * the files left in the folder. ValidFile, Corrupt and Sealed build the damaged input; Sealed adds
 * a matching checksum so that a test can reach the checks that come after it. Log capture mostly
 * starts after the setup, so only the step under test is counted.
 */
using System.Globalization;
using System.Text;

namespace Hexmarch.Platform.Tests.Storage;

/// <summary>What the preferences file and the key/value file share: the format, the atomic save, the fallbacks.</summary>
public sealed class StoreFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees the files of another.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly string _path;

    public StoreFileTests() => _path = _dir.File("store.txt");

    public void Dispose() => _dir.Dispose();

    private string[] CorruptCopies() => Directory.GetFiles(_dir.Path, "store.txt.corrupt-*");

    /// <summary>A file with the given body and a correct end line, to reach the checks behind the checksum.</summary>
    private static byte[] Sealed(string body, int count) => Sealed(Encoding.UTF8.GetBytes(body), count);

    /// <summary>
    /// The checksum covers the body without the end line and is written as eight lowercase hex
    /// digits. The count is taken from the caller and not worked out, so a test can state a wrong
    /// one.
    /// </summary>
    private static byte[] Sealed(byte[] b, int count)
    {
        string end = "end " + count.ToString(CultureInfo.InvariantCulture) + " " + StoreCodec.Crc32(b).ToString("x8", CultureInfo.InvariantCulture) + "\n";
        return b.Concat(Encoding.ASCII.GetBytes(end)).ToArray();
    }

    /// <summary>
    /// Saves under another name and deletes that file, so nothing is left at _path, nor a backup
    /// beside it that the loader could fall back to. The entries are written in key order: level,
    /// music, name.
    /// </summary>
    private byte[] ValidFile(StoreKind kind)
    {
        var s = kind.Open(_dir.File("source.txt"));
        s.SetInt("level", 12);
        s.SetFloat("music", 0.75f);
        s.SetString("name", "Anna of the Marches");
        kind.Save(s);
        byte[] bytes = File.ReadAllBytes(_dir.File("source.txt"));
        File.Delete(_dir.File("source.txt"));
        return bytes;
    }

    [Theory]
    [InlineData("preferences")]
    [InlineData("battle save")]
    public void Every_type_and_awkward_text_round_trips_whatever_the_current_culture(string kindName)
    {
        var kind = StoreKind.Named(kindName);
        var before = CultureInfo.CurrentCulture;
        // The invariant culture is read-only, so a clone is changed. Under it -0.1 would print as
        // "~0,1", and code that formats or parses with the current culture would fail the
        // comparison.
        var commaCulture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        commaCulture.NumberFormat.NumberDecimalSeparator = ",";
        commaCulture.NumberFormat.NumberGroupSeparator = ".";
        commaCulture.NumberFormat.NegativeSign = "~";
        try
        {
            CultureInfo.CurrentCulture = commaCulture;
            var store = kind.Open(_path);
            StoreData.Fill(store);
            using var log = Log.Capture();

            Assert.True(kind.Save(store));
            var loaded = kind.Open(_path);

            Assert.Equal(StoreData.Dump(store), StoreData.Dump(loaded));
            // This value has both a sign and a decimal mark, so it meets both changed symbols.
            Assert.Equal(-0.1f, ReloadFloat(kind, -0.1f));
            Assert.Empty(log.Lines);
        }
        finally
        {
            // The culture outlives the test on its thread, so it is put back even when an
            // assertion fails.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Goes through a full save and load at _path. It adds "x" to whatever the file already holds.
    /// </summary>
    private float ReloadFloat(StoreKind kind, float value)
    {
        var s = kind.Open(_path);
        s.SetFloat("x", value);
        kind.Save(s);
        return kind.Open(_path).GetFloat("x");
    }

    [Theory]
    [InlineData("preferences")]
    [InlineData("battle save")]
    public void The_file_is_plain_lines_with_a_header_and_an_end_line(string kindName)
    {
        var kind = StoreKind.Named(kindName);
        var s = kind.Open(_path);
        s.SetString("b=c", "x\ty\nz\\");
        s.SetInt("a", -3);
        s.SetFloat("f", 0.1f);
        kind.Save(s);

        // The text ends in a line break, so the split gives an empty last piece: a header, three
        // entries, the end line and "" make lines[0] to lines[5].
        string[] lines = File.ReadAllText(_path).Split('\n');
        Assert.Equal("hexmarch-kv 1", lines[0]);
        // "a" was set after "b=c" but comes first, because the file is in key order and not in the
        // order of the sets.
        Assert.Equal("i\ta\t-3", lines[1]);
        // Tab, line break and backslash are escaped because raw ones would split the field or the
        // line. The equals sign separates nothing here and stays as it is.
        Assert.Equal("s\tb=c\tx\\ty\\nz\\\\", lines[2]);
        Assert.Equal("f\tf\t0.1", lines[3]);
        Assert.Matches("^end 3 [0-9a-f]{8}$", lines[4]);
        Assert.Equal("", lines[5]);
    }

    /// <summary>
    /// A limit of 0 fails on the first byte. A limit of 20 lets through the 14 bytes of the header
    /// line and then "i", a tab and "gold", so the write stops inside the first entry.
    /// </summary>
    [Theory]
    [InlineData("preferences", 0)]
    [InlineData("preferences", 20)]
    [InlineData("battle save", 0)]
    [InlineData("battle save", 20)]
    public void A_save_failing_midway_keeps_the_old_file_loadable_and_the_new_values_in_memory(string kindName, int failAfter)
    {
        var kind = StoreKind.Named(kindName);
        var store = kind.Open(_path);
        store.SetInt("gold", 100);
        store.SetString("hero", "Anna");
        kind.Save(store);

        // One value is changed and one key removed, so the old file and the memory differ in both
        // ways when the save fails.
        store.SetInt("gold", 5);
        store.DeleteKey("hero");
        kind.WrapWrites(store, s => new FailingStream(s, failAfter));
        using var log = Log.Capture();

        Assert.False(kind.Save(store));
        Assert.Single(log.Lines);
        Assert.Contains("could not save " + kind.Label + " " + _path, log.Lines[0]);
        Assert.Equal(5, store.GetInt("gold"));

        // Drops the line about the failed save, so the check below shows that opening the old file
        // adds none of its own.
        log.Clear();
        var reloaded = kind.Open(_path);
        Assert.Equal(100, reloaded.GetInt("gold"));
        Assert.Equal("Anna", reloaded.GetString("hero"));
        Assert.Empty(log.Lines);

        // The same store saves again without a new set, so a failed save must not mark its values
        // as written.
        kind.WrapWrites(store, null);
        Assert.True(kind.Save(store));
        Assert.Equal(5, kind.Open(_path).GetInt("gold"));
    }

    /// <summary>
    /// Each row names a damage that Corrupt builds and a part of the reason expected in the log.
    /// The reasons also fix the order of the checks: text without a complete end line is
    /// "truncated" whatever else is wrong with it.
    /// </summary>
    public static TheoryData<string, string, string> CorruptCases()
    {
        var cases = new TheoryData<string, string, string>();
        foreach (string kind in new[] { "preferences", "battle save" })
        {
            cases.Add(kind, "empty", "empty file");
            cases.Add(kind, "garbage", "truncated");
            cases.Add(kind, "binary", "truncated");
            cases.Add(kind, "half", "truncated");
            cases.Add(kind, "no last line break", "truncated");
            cases.Add(kind, "no end line", "truncated");
            cases.Add(kind, "line dropped", "checksum");
            cases.Add(kind, "digit changed", "checksum");
            cases.Add(kind, "windows line breaks", "checksum");
            cases.Add(kind, "future version", "unsupported format version");
            cases.Add(kind, "other file", "not a hexmarch key/value file");
            cases.Add(kind, "count too high", "entry count");
        }
        return cases;
    }

    private byte[] Corrupt(StoreKind kind, string name)
    {
        byte[] valid = ValidFile(kind);
        string text = Encoding.UTF8.GetString(valid);
        // Start of the end line, so a cut here leaves the header and all entries whole.
        int endLine = text.LastIndexOf("end ", StringComparison.Ordinal);
        // "line dropped" removes index 2, the music entry, and leaves the end line stating 3. Both
        // checksum and count are then wrong, and the expected reason shows that the checksum is
        // reported first. The last three damages are sealed with a correct checksum, as they would
        // otherwise stop there; "count too high" states 2 for one entry.
        return name switch
        {
            "empty" => Array.Empty<byte>(),
            "garbage" => Encoding.UTF8.GetBytes("volume=7\nname=Anna\n"),
            "binary" => Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(),
            "half" => valid[..(valid.Length / 2)],
            "no last line break" => valid[..^1],
            "no end line" => Encoding.UTF8.GetBytes(text[..endLine]),
            "line dropped" => Encoding.UTF8.GetBytes(string.Join('\n', text.Split('\n').Where((_, i) => i != 2))),
            "digit changed" => Encoding.UTF8.GetBytes(text.Replace("12", "13")),
            "windows line breaks" => Encoding.UTF8.GetBytes(text.Replace("\n", "\r\n")),
            "future version" => Sealed("hexmarch-kv 2\ni\ta\t1\n", 1),
            "other file" => Sealed("{\"level\": 12}\n", 0),
            "count too high" => Sealed("hexmarch-kv 1\ni\ta\t1\n", 2),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(CorruptCases))]
    public void A_damaged_file_is_set_aside_with_one_log_line_and_the_store_starts_empty(string kindName, string damage, string reason)
    {
        var kind = StoreKind.Named(kindName);
        // Built before the capture starts, since it opens and saves a store of its own.
        byte[] bad = Corrupt(kind, damage);
        File.WriteAllBytes(_path, bad);
        using var log = Log.Capture();

        var store = kind.Open(_path);

        Assert.Equal(0, store.Count);
        string line = Assert.Single(log.Lines);
        Assert.StartsWith("Warning: " + kind.Label + " " + _path + " is unreadable (", line);
        Assert.Contains(reason, line);
        Assert.EndsWith(", starting with defaults", line);
        Assert.False(File.Exists(_path));
        string aside = Assert.Single(CorruptCopies());
        Assert.Contains("set aside as " + aside, line);
        // The copy must hold the damaged bytes unchanged, so that nothing the player had is lost
        // by starting afresh.
        Assert.Equal(bad, File.ReadAllBytes(aside));

        // The game goes on: the next save writes a good file, which loads quietly.
        store.SetInt("after", 1);
        Assert.True(kind.Save(store));
        log.Clear();
        Assert.Equal(1, kind.Open(_path).GetInt("after"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each line breaks one rule for an entry: a number that is no integer, an unknown escape, an
    /// unknown type letter, bytes that are not UTF-8, or a key already used. For the duplicate, the
    /// test expects level to stay 12, so the first entry wins over the later 5.
    /// </summary>
    public static TheoryData<string, string, string> BadEntryCases()
    {
        var cases = new TheoryData<string, string, string>();
        foreach (string kind in new[] { "preferences", "battle save" })
        {
            cases.Add(kind, "i\tgold\tNaN", "bad entry");
            cases.Add(kind, "i\tgold\t1.5", "bad entry");
            cases.Add(kind, "s\tnote\tx\\qy", "bad entry");
            cases.Add(kind, "b\tflag\ttrue", "bad entry");
            cases.Add(kind, "s\tnote\t\u00ff", "invalid text encoding");
            cases.Add(kind, "i\tlevel\t5", "duplicate key");
        }
        return cases;
    }

    // A file whose checksum holds but with one entry that cannot be read loses that entry only: the
    // others (every save slot among them) load, one line names it, and nothing is set aside.
    [Theory]
    [MemberData(nameof(BadEntryCases))]
    public void One_bad_entry_in_a_sound_file_is_left_out_and_the_others_load(string kindName, string badLine, string reason)
    {
        var kind = StoreKind.Named(kindName);
        byte[] bad = Encoding.Latin1.GetBytes(badLine); // one byte a character: "\u00ff" is a lone 0xFF, no UTF-8
        byte[] body = [.. Encoding.UTF8.GetBytes("hexmarch-kv 1\ni\tlevel\t12\n"), .. bad, (byte)'\n', .. Encoding.UTF8.GetBytes("s\tname\tAnna\n")];
        // The count is 3 because it includes the bad line; 2 would fail the whole file on its
        // entry count.
        File.WriteAllBytes(_path, Sealed(body, 3));
        using var log = Log.Capture();

        var store = kind.Open(_path);

        Assert.Equal(["level", "name"], store.Keys);
        Assert.Equal(12, store.GetInt("level"));
        Assert.Equal("Anna", store.GetString("name"));
        string line = Assert.Single(log.Lines);
        Assert.Contains("1 entry that cannot be read (first: line 3, " + reason + ")", line);
        Assert.True(File.Exists(_path));
        Assert.Empty(CorruptCopies());
    }

    [Theory]
    [InlineData("preferences")]
    [InlineData("battle save")]
    public void A_damaged_file_falls_back_to_a_good_previous_copy(string kindName)
    {
        var kind = StoreKind.Named(kindName);
        var store = kind.Open(_path);
        store.SetInt("gold", 100);
        kind.Save(store);
        store.SetInt("gold", 200);
        kind.Save(store); // the 100 copy is now the backup
        byte[] full = File.ReadAllBytes(_path);
        // With one entry the end line is 15 bytes long, so cutting 10 leaves "end 1". The line
        // with 200 is still whole, yet the loader must not use it without a checksum.
        File.WriteAllBytes(_path, full[..(full.Length - 10)]); // as if the new file never fully reached the disk
        using var log = Log.Capture();

        var loaded = kind.Open(_path);

        Assert.Equal(100, loaded.GetInt("gold"));
        string line = Assert.Single(log.Lines);
        Assert.Contains("is unreadable", line);
        Assert.Contains("restored the previous copy from " + AtomicFile.BackupPath(_path), line);
        Assert.DoesNotContain("defaults", line);
        // The damaged file is still set aside when the backup takes its place.
        Assert.Single(CorruptCopies());
    }

    [Theory]
    [InlineData("preferences")]
    [InlineData("battle save")]
    public void A_damaged_file_with_a_damaged_backup_starts_empty_with_one_line(string kindName)
    {
        var kind = StoreKind.Named(kindName);
        File.WriteAllText(_path, "junk");
        // An empty backup gives a reason of its own, "empty file", which must be joined to the one
        // line and not logged as a second.
        File.WriteAllText(AtomicFile.BackupPath(_path), "");
        using var log = Log.Capture();

        Assert.Equal(0, kind.Open(_path).Count);

        string line = Assert.Single(log.Lines);
        Assert.Contains("starting with defaults (its backup is unreadable too: empty file)", line);
    }

    [Theory]
    [InlineData("preferences")]
    [InlineData("battle save")]
    public void A_truncated_temp_file_left_by_a_killed_save_is_ignored(string kindName)
    {
        var kind = StoreKind.Named(kindName);
        var store = kind.Open(_path);
        store.SetString("hero", "Anna");
        kind.Save(store);
        store.SetString("hero", "Bren");
        // These are the bytes a save of "Bren" would write. Only half of them go to the temp path,
        // while _path still holds "Anna".
        byte[] next = StoreCodec.Encode(store.Values);
        File.WriteAllBytes(AtomicFile.TempPath(_path), next[..(next.Length / 2)]);
        using var log = Log.Capture();

        Assert.Equal("Anna", kind.Open(_path).GetString("hero"));
        Assert.True(kind.Save(store));
        Assert.Equal("Bren", kind.Open(_path).GetString("hero"));
        Assert.Empty(log.Lines);
        // The save must replace the leftover temp file and leave none behind.
        Assert.False(File.Exists(AtomicFile.TempPath(_path)));
    }

    [Theory]
    [InlineData("preferences")]
    [InlineData("battle save")]
    public void A_missing_file_comes_back_from_its_backup_with_one_line_and_without_one_is_an_empty_store(string kindName)
    {
        var kind = StoreKind.Named(kindName);
        var store = kind.Open(_path);
        store.SetInt("turn", 3);
        kind.Save(store);
        // The second save turns the first file into the backup, even though no value changed in
        // between.
        kind.Save(store);
        File.Delete(_path); // the atomic write never leaves it missing: lost by hand or by the disk
        using var log = Log.Capture();

        Assert.Equal(3, kind.Open(_path).GetInt("turn"));
        Assert.Single(log.Lines);
        File.Delete(AtomicFile.BackupPath(_path));
        // Opening from the backup must not write the main file back, or this would find turn
        // again. With both files gone the store is simply new, so the log still holds only the
        // line from the restore.
        Assert.Equal(0, kind.Open(_path).Count);
        Assert.Single(log.Lines);
    }
}
