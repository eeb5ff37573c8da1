using System.Text;

namespace Hexmarch.Platform.Tests.Storage;

public sealed class TextKeyValueStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private string FilePath => _dir.File(TextKeyValueStore.DefaultFileName);

    private TextKeyValueStore Reopen() => new(FilePath);

    private static string Raw(string path) => File.ReadAllText(path, Encoding.UTF8);

    [Fact]
    public void Entries_are_written_as_key_value_tag_joined_by_blank_semicolon_blank_with_no_line_end()
    {
        var store = Reopen();
        store.SetInt("Slot 2 Round Counter", 5);
        store.SetString("Slot 2 Tile 0 Collectable Name", "");
        store.SetInt("Slot 2 Tile 1 Unit HP", -3);
        Assert.True(store.Flush());

        Assert.Equal("Slot 2 Round Counter : 5 : Int32 ; Slot 2 Tile 0 Collectable Name :  : String ; Slot 2 Tile 1 Unit HP : -3 : Int32",
            Raw(FilePath));
    }

    // A large store is formatted into its file a piece at a time: characters of two UTF-16 units and
    // escapes falling across the pieces come out as one text of the whole would, on the frame or not.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_large_store_is_written_as_one_text_of_the_whole_would_be(bool background)
    {
        var store = Reopen();
        var expected = new StringBuilder();
        for (int i = 0; i < 3000; i++)
        {
            if (i > 0) expected.Append(" ; ");
            if (i % 3 == 0)
            {
                store.SetString("Slot 1 Tile " + i + " Unit Name", "🐉" + i + ";");
                expected.Append("Slot 1 Tile " + i + " Unit Name : 🐉" + i + "\\; : String");
            }
            else
            {
                store.SetInt("Slot 1 Tile " + i + " Unit HP", -i);
                expected.Append("Slot 1 Tile " + i + " Unit HP : " + (-i).ToString(System.Globalization.CultureInfo.InvariantCulture) + " : Int32");
            }
        }
        store.WritesInBackground = background;
        for (int save = 0; save < 2; save++)
        {
            Assert.True(store.Complete(store.BeginFlush()));
            Assert.Equal(Encoding.UTF8.GetBytes(expected.ToString()), File.ReadAllBytes(FilePath));
            store.SetInt("Slot 1 Tile 1 Unit HP", -1); // the same again: the kept copy is written afresh
        }
    }

    public static TheoryData<string> AwkwardTexts => new()
    {
        ";", ":", "\\", "", " ; ", " : ", "a;b", "ends with \\", "\\;", "\\\\:", "x : y : String ; z", "ünï ☃ 🐉", "\t\n\r",
    };

    [Theory]
    [MemberData(nameof(AwkwardTexts))]
    public void Keys_and_texts_with_separators_and_backslashes_survive_a_flush_and_a_reload(string text)
    {
        var store = Reopen();
        store.SetString("k" + text, text);
        store.SetInt("after", 7);
        Assert.True(store.Flush());

        var back = Reopen();
        Assert.Equal(text, back.GetString("k" + text));
        Assert.Equal(7, back.GetInt("after"));
        Assert.Equal(2, back.Count);
    }

    [Fact]
    public void Numbers_come_back_exactly_whatever_the_culture()
    {
        float[] reals = [0.1f, 1f / 3f, -2.5e-30f, float.MaxValue, float.Epsilon, 123456.789f, -0.0f];
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // A culture with a decimal comma and its own minus sign (the process runs without culture data).
        var odd = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        odd.NumberFormat.NumberDecimalSeparator = ",";
        odd.NumberFormat.NegativeSign = "~";
        System.Globalization.CultureInfo.CurrentCulture = odd;
        try
        {
            var store = Reopen();
            for (int i = 0; i < reals.Length; i++) store.SetFloat("r" + i, reals[i]);
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            Assert.True(store.Flush());
            Assert.DoesNotContain(",", Raw(FilePath));
            Assert.DoesNotContain("~", Raw(FilePath));

            var back = Reopen();
            for (int i = 0; i < reals.Length; i++) Assert.Equal(BitConverter.SingleToInt32Bits(reals[i]), BitConverter.SingleToInt32Bits(back.GetFloat("r" + i)));
            Assert.Equal(int.MinValue, back.GetInt("min"));
            Assert.Equal(int.MaxValue, back.GetInt("max"));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("a : 1 : Int32\n", 1)]
    [InlineData("a : 1 : Int32\r\n", 1)]
    [InlineData("a : 1 : Int32\r", 0)] // a lone carriage return stays and spoils the tag
    public void A_final_line_end_is_dropped(string text, int expected)
    {
        File.WriteAllText(FilePath, text);
        Assert.Equal(expected, Reopen().GetInt("a"));
    }

    [Fact]
    public void Malformed_entries_are_skipped_with_one_warning_and_the_rest_loads()
    {
        File.WriteAllText(FilePath,
            "good : 4 : Int32 ; short : 1 ; bad : x1 : Int32 ; odd : 2 : Decimal ; flag : True : Boolean ; big : 9000000000 : Int64"
            + " ; extra : 3 : Int32 : junk ; name : Ser Anna : String");
        var store = Reopen();

        Assert.Equal(4, store.GetInt("good"));
        Assert.Equal(3, store.GetInt("extra"));
        Assert.Equal("Ser Anna", store.GetString("name"));
        Assert.Equal("True", store.GetString("flag"));
        Assert.Equal("9000000000", store.GetString("big"));
        foreach (var gone in new[] { "short", "bad", "odd" }) Assert.False(store.HasKey(gone), gone);

        var warning = Assert.Single(_log.Lines, l => l.Contains("battle save"));
        Assert.StartsWith("Warning: ", warning);
        Assert.Contains("4 faulty entries", warning);
    }

    [Fact]
    public void Reads_answer_defaults_for_absent_keys_and_log_a_typed_read_of_another_type()
    {
        var store = Reopen();
        store.SetString("text", "12");
        store.SetInt("int", 12);
        store.SetString("empty", "");

        Assert.Null(store.GetString("never"));
        Assert.Equal("", store.GetString("empty"));
        Assert.Equal(0, store.GetInt("never"));
        Assert.Equal(0f, store.GetFloat("never"));
        Assert.Empty(_log.Lines);

        Assert.Equal(0, store.GetInt("text"));
        Assert.Equal(0f, store.GetFloat("int"));
        Assert.Equal("12", store.GetString("int")); // the text read gives any value's text form
        Assert.Equal(2, _log.Lines.Count(l => l.StartsWith("Error - the battle save holds")));

        store.SetFloat("int", 1.5f); // setting again replaces value and type
        Assert.Equal(TextValueKind.Real, store.KindOf("int"));
    }

    [Fact]
    public void Flush_writes_only_once_something_was_set_and_then_every_time()
    {
        File.WriteAllText(FilePath, "a : 1 : Int32");
        var store = Reopen();
        Assert.False(store.IsChanged);
        File.Delete(FilePath);
        Assert.True(store.Flush());
        Assert.False(File.Exists(FilePath));

        store.SetInt("a", 1);
        Assert.True(store.Flush());
        Assert.Equal("a : 1 : Int32", Raw(FilePath));
        File.Delete(FilePath);
        Assert.True(store.Flush()); // the flag stays raised for the run
        Assert.True(File.Exists(FilePath));
    }

    [Fact]
    public void A_write_that_dies_half_way_leaves_the_old_file_whole_and_the_next_flush_retries()
    {
        var first = Reopen();
        first.SetString("Slot 0 Tile 0 Unit Name", "Knight");
        Assert.True(first.Flush());
        string before = Raw(FilePath);

        var store = Reopen();
        store.SetString("Slot 0 Tile 0 Unit Name", "Archer");
        store.SetInt("Slot 0 Round Counter", 9);
        store.WrapWrite = s => new FailingStream(s, failAfter: 10);
        Assert.False(store.Flush());
        Assert.Contains(_log.Lines, l => l.StartsWith("Warning: could not write the battle save"));
        Assert.Equal(before, Raw(FilePath));

        // What a process killed in the middle of the write leaves: a partial temporary file beside the old one.
        File.WriteAllText(AtomicFile.TempPath(FilePath), "Slot 0 Tile 0 Unit Name : Arch");
        Assert.Equal("Knight", Reopen().GetString("Slot 0 Tile 0 Unit Name"));

        store.WrapWrite = null;
        Assert.True(store.Flush());
        var back = Reopen();
        Assert.Equal("Archer", back.GetString("Slot 0 Tile 0 Unit Name"));
        Assert.Equal(9, back.GetInt("Slot 0 Round Counter"));
    }

    // A flush taken back (its companion write failed) puts the previous file back and keeps it as the
    // backup as well, so a backup stands at every moment; a first flush taken back leaves no file.
    [Fact]
    public void A_flush_taken_back_restores_the_previous_file_and_keeps_its_backup()
    {
        var store = Reopen();
        store.SetInt("Slot 1 Round Counter", 1);
        Assert.True(store.Flush());
        store.TakeBackLastFlush();
        Assert.Empty(_dir.Files());

        store.SetInt("Slot 1 Round Counter", 1);
        Assert.True(store.Flush());
        string first = Raw(FilePath);
        store.SetInt("Slot 1 Round Counter", 2);
        Assert.True(store.Flush());
        store.TakeBackLastFlush();
        Assert.Equal(first, Raw(FilePath));
        Assert.Equal(first, Raw(AtomicFile.BackupPath(FilePath)));
        Assert.Equal([TextKeyValueStore.DefaultFileName, TextKeyValueStore.DefaultFileName + ".bak"], _dir.Files());
        Assert.Equal(1, store.GetInt("Slot 1 Round Counter"));

        // The next flush writes over the file alone: the backup is still the older board.
        store.SetInt("Slot 1 Round Counter", 3);
        Assert.True(store.Flush());
        Assert.Equal(3, Reopen().GetInt("Slot 1 Round Counter"));
        Assert.Equal(first, Raw(AtomicFile.BackupPath(FilePath)));
    }

    [Fact]
    public void Truncated_garbled_and_random_files_never_throw()
    {
        var good = Reopen();
        for (int i = 0; i < 40; i++)
        {
            good.SetString("Slot 1 Tile " + i + " Unit Name", i % 3 == 0 ? "Knight;:\\" : "");
            good.SetInt("Slot 1 Tile " + i + " Occupied Status", i % 2);
            good.SetFloat("Slot 1 Tile " + i + " Unit Y Rotation", i * 17.3f);
        }
        Assert.True(good.Flush());
        byte[] original = File.ReadAllBytes(FilePath);

        var rng = new Random(1234);
        const string alphabet = " ;:\\\r\nabc019-.StringInt32SingleBooleanInt64";
        for (int round = 0; round < 3000; round++)
        {
            byte[] bytes;
            switch (round % 3)
            {
                case 0:
                    bytes = original[..rng.Next(original.Length + 1)];
                    break;
                case 1:
                    bytes = (byte[])original.Clone();
                    for (int n = rng.Next(1, 12); n > 0; n--) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
                    break;
                default:
                    var sb = new StringBuilder();
                    for (int n = rng.Next(200); n > 0; n--) sb.Append(alphabet[rng.Next(alphabet.Length)]);
                    bytes = Encoding.UTF8.GetBytes(sb.ToString());
                    break;
            }
            File.WriteAllBytes(FilePath, bytes);
            var store = Reopen();
            foreach (string key in store.Keys)
            {
                _ = store.GetString(key);
                _ = store.GetInt(key);
                _ = store.GetFloat(key);
            }
            store.SetInt("x", round);
            Assert.True(store.Flush());
            Assert.Equal(round, Reopen().GetInt("x"));
        }
    }

    [Fact]
    public void Entries_in_key_order_follow_sets_removals_and_reloads()
    {
        var store = Reopen();
        var rng = new Random(7);
        string RandomKey() => (rng.Next(3) == 0 ? "Slot 2 " : "Slot 1 ") + "Tile " + rng.Next(400) + (rng.Next(2) == 0 ? " Unit HP" : " Occupied Status");
        void Check(string prefix)
        {
            var expected = store.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
            var walked = store.EntriesStartingWithInKeyOrder(prefix).ToList();
            Assert.Equal(expected, walked.Select(e => e.Key));
            foreach (var (key, value) in walked) Assert.Equal(store.GetString(key), value.Format());
        }

        for (int round = 0; round < 12; round++)
        {
            // Few new keys, then many; values replaced in place; a slot swapped whole; the file read afresh.
            for (int i = 0; i < (round % 3 == 2 ? 500 : 7); i++) store.SetInt(RandomKey(), rng.Next(100));
            Check("Slot 1 ");
            Check("Slot 2 ");
            if (round == 4) store.ReplaceEntriesStartingWith("Slot 2 ", [new("Slot 2 Tile 9 Unit HP", TextValue.OfInt(1))]);
            if (round == 6) store.MoveToFront(store.Keys.Last());
            if (round == 8)
            {
                Assert.True(store.Flush());
                store = Reopen();
            }
            Check("Slot ");
            Check("Slot 3 ");
        }
    }

    [Fact]
    public void A_flush_in_the_background_leaves_the_file_whole_until_it_ends_and_keeps_the_order_of_saves()
    {
        var store = Reopen();
        store.SetInt("Slot 1 Round Counter", 1);
        Assert.True(store.Flush());
        store.WritesInBackground = true;

        // The worker is held half way through its write: the file on disk is still the whole old one.
        using var gate = new ManualResetEventSlim();
        store.WrapWrite = inner => { gate.Wait(TimeSpan.FromSeconds(20)); return inner; };
        store.SetInt("Slot 1 Round Counter", 2);
        var first = store.BeginFlush();
        Assert.Equal(1, Reopen().GetInt("Slot 1 Round Counter"));

        // Set after the copy was taken: belongs to the next flush, which waits for the first one.
        store.SetInt("Slot 1 Round Counter", 3);
        store.WrapWrite = null;
        gate.Set();
        var second = store.BeginFlush();
        Assert.True(first.IsDone);
        Assert.True(store.Complete(second));
        Assert.True(store.Complete(first));
        Assert.Equal(3, Reopen().GetInt("Slot 1 Round Counter"));
        Assert.Equal(2, new TextKeyValueStore(FilePath + ".bak").GetInt("Slot 1 Round Counter"));

        // A write that fails on the worker is told when it is completed, and the file stays as it was.
        store.WrapWrite = inner => new FailingStream(inner, failAfter: 5);
        store.SetInt("Slot 1 Round Counter", 4);
        var failed = store.BeginFlush();
        Assert.False(store.Complete(failed));
        Assert.Contains(_log.Lines, l => l.Contains("could not write the battle save"));
        Assert.Equal(3, Reopen().GetInt("Slot 1 Round Counter"));
    }

    // Sets deferred to the flush's worker end as plain sets would: the same entries in the same order,
    // in the store and in the file. A read while the file is still being written sees them without
    // waiting for the write; a read before the flush takes them in at once; a failed write keeps them.
    [Fact]
    public void Deferred_sets_land_in_their_order_and_every_read_sees_them()
    {
        var store = Reopen();
        var plain = new TextKeyValueStore(_dir.File("plain.txt"));
        foreach (var s in new[] { store, plain })
        {
            s.SetInt("Slot 1 Round Counter", 1);
            s.SetString("Slot 1 Tile 0 Collectable Name", "");
            Assert.True(s.Flush());
        }
        store.WritesInBackground = true;
        int hint = -1, plainHint = -1;
        void SetBoard(TextKeyValueStore s, ref int h, int round)
        {
            s.SetInt("Slot 1 Round Counter", round);
            s.SetInt("Slot 1 Tile 1 Occupied Status", round, ref h);
            s.SetString("Slot 1 Tile 1 Unit Name", "Footman " + round);
            s.SetFloat("Slot 1 Tile 1 Courage", 0.5f);
            s.SetString("Slot 1 Tile 0 Collectable Name", "Potion");
            s.SetInt("Slot 1 Tile 1 Occupied Status", round + 10, ref h);
        }

        using var gate = new ManualResetEventSlim();
        store.WrapWrite = inner => { gate.Wait(TimeSpan.FromSeconds(20)); return inner; };
        store.DeferSets();
        SetBoard(store, ref hint, 2);
        SetBoard(plain, ref plainHint, 2);
        var ticket = store.BeginFlush();
        Assert.Equal(plain.Keys, store.Keys);
        Assert.Equal("Footman 2", store.GetString("Slot 1 Tile 1 Unit Name"));
        Assert.False(ticket.IsDone); // the write is still held
        gate.Set();
        Assert.True(store.Complete(ticket));
        Assert.True(plain.Flush());
        Assert.Equal(Raw(plain.Path!), Raw(FilePath));

        // Read before its flush, then written on the frame.
        store.WrapWrite = null;
        store.DeferSets();
        SetBoard(store, ref hint, 3);
        SetBoard(plain, ref plainHint, 3);
        Assert.Equal(13, store.GetInt("Slot 1 Tile 1 Occupied Status"));
        Assert.True(store.Flush());
        Assert.True(plain.Flush());
        Assert.Equal(Raw(plain.Path!), Raw(FilePath));

        // A write that fails keeps the sets in the store; the next flush writes them.
        store.WrapWrite = inner => new FailingStream(inner, failAfter: 5);
        store.DeferSets();
        SetBoard(store, ref hint, 4);
        SetBoard(plain, ref plainHint, 4);
        Assert.False(store.Complete(store.BeginFlush()));
        Assert.Equal(14, store.GetInt("Slot 1 Tile 1 Occupied Status"));
        store.WrapWrite = null;
        Assert.True(store.Flush());
        Assert.True(plain.Flush());
        Assert.Equal(Raw(plain.Path!), Raw(FilePath));
    }

    // A finisher sees the copy that is written and sets values in it: the file holds them, and so does
    // the store once the flush is completed (at once when the store writes on the frame). A key the copy
    // lacks is added at its end, as the store adds keys.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_flush_finisher_sets_its_values_in_the_file_and_then_in_the_store(bool background)
    {
        var store = Reopen();
        store.SetInt("A Count", 0);
        store.SetString("B Name", "x");
        store.WritesInBackground = background;
        int seen = -1;
        var ticket = store.BeginFlush(entries =>
        {
            seen = entries.Length;
            return [new("A Count", TextValue.OfInt(entries.Length)), new("C Added", TextValue.OfText("new"))];
        });
        Assert.True(store.Complete(ticket));
        Assert.Equal(2, seen);
        foreach (var s in new[] { store, Reopen() })
        {
            Assert.Equal(new[] { "A Count", "B Name", "C Added" }, s.Keys);
            Assert.Equal(2, s.GetInt("A Count"));
            Assert.Equal("new", s.GetString("C Added"));
        }
    }

    // Sets with a remembered place land on their own key whatever moved in between (keys put in front,
    // the store read again from its file): the store ends as plain sets would leave it.
    [Fact]
    public void Sets_at_a_remembered_place_land_on_their_own_key_after_the_order_moved()
    {
        var hinted = Reopen();
        var plain = new TextKeyValueStore(null);
        var keys = Enumerable.Range(0, 12).Select(i => "Slot 1 Tile " + i + " Occupied Status").ToArray();
        var places = new int[keys.Length];
        Array.Fill(places, -1);
        void SetAll(int round)
        {
            for (int i = 0; i < keys.Length; i++)
            {
                hinted.SetInt(keys[i], round * 100 + i, ref places[i]);
                plain.SetInt(keys[i], round * 100 + i);
            }
        }
        SetAll(0);
        foreach (var s in new[] { hinted, plain })
        {
            s.SetString("Slot 1 Save Level", "a");
            s.MoveToFront("Slot 1 Save Level");
            s.SetString("Slot 1 Tile 3 Pick-up", "x");
        }
        SetAll(1);
        Assert.True(hinted.Flush());
        hinted = Reopen(); // new key strings, the same places
        for (int i = 0; i < keys.Length; i += 5) places[i] = 0; // and some places plainly wrong
        SetAll(2);
        Assert.Equal(plain.EntriesStartingWith(""), hinted.EntriesStartingWith(""));
        Assert.Equal(211, hinted.GetInt(keys[11]));
    }
}
