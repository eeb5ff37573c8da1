/*
 * Pins the rules of the preference stores: typed keys, defaults, the static Prefs in front of a
 * replaceable store, and saves on a worker. Preferences keeps its values in memory, while
 * FilePreferenceStore also writes them to a file. What reached the disk is checked by opening a
 * second store on the same path.
 */
namespace Hexmarch.Platform.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        // Prefs is static and outlives the test, so it gets a store in memory again before the
        // folder of its file is deleted.
        Prefs.Use(new Preferences());
        _dir.Dispose();
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void Each_key_keeps_its_type_and_reads_of_another_type_answer_the_default(string kind)
    {
        // One key is written as one type and read as all three. Nothing is converted: after
        // SetFloat("k", 5f), GetInt("k", -7) answers -7, and the string "5" is not parsed to 5.
        // Without a default given, the answers are 0, 0 and the empty string.
        var p = new Preferences();
        switch (kind)
        {
            case "int": p.SetInt("k", 5); break;
            case "float": p.SetFloat("k", 5f); break;
            default: p.SetString("k", "5"); break;
        }

        Assert.True(p.HasKey("k"));
        Assert.Equal(kind == "int" ? 5 : 0, p.GetInt("k"));
        Assert.Equal(kind == "int" ? 5 : -7, p.GetInt("k", -7));
        Assert.Equal(kind == "float" ? 5f : 0f, p.GetFloat("k"));
        Assert.Equal(kind == "float" ? 5f : 2.5f, p.GetFloat("k", 2.5f));
        Assert.Equal(kind == "string" ? "5" : "", p.GetString("k"));
        Assert.Equal(kind == "string" ? "5" : "fallback", p.GetString("k", "fallback"));
    }

    [Fact]
    public void Setting_a_key_with_another_type_replaces_its_type()
    {
        var p = new Preferences();
        p.SetInt("k", 3);
        p.SetString("k", "three");

        Assert.Equal(0, p.GetInt("k"));
        Assert.Equal("three", p.GetString("k"));
        // A key has one entry whatever its type, so the string took the place of the int and did
        // not join it.
        Assert.Equal(1, p.Count);
    }

    [Fact]
    public void Missing_and_deleted_keys_answer_the_defaults()
    {
        var p = new Preferences();
        Assert.False(p.HasKey("none"));
        Assert.Equal(0, p.GetInt("none"));
        Assert.Equal(0f, p.GetFloat("none"));
        Assert.Equal("", p.GetString("none"));
        Assert.Equal(9, p.GetInt("none", 9));

        p.SetInt("a", 1);
        p.SetFloat("b", 2f);
        p.SetString("c", "3");
        p.DeleteKey("a");
        // Deleting a key that does not exist is allowed and changes nothing.
        p.DeleteKey("never there");
        Assert.False(p.HasKey("a"));
        Assert.Equal(0, p.GetInt("a"));
        Assert.Equal(new[] { "b", "c" }, p.Keys);

        p.DeleteAll();
        Assert.Empty(p.Keys);
        Assert.Equal("", p.GetString("c"));
    }

    [Fact]
    public void Prefs_works_in_memory_by_default_and_switches_to_the_store_given()
    {
        Prefs.Use(new Preferences());
        Prefs.SetInt("volume", 7);
        Assert.Equal(7, Prefs.GetInt("volume"));
        // Save answers true for a store in memory although no file is made, so callers need not
        // know which store is in use.
        Assert.True(Prefs.Save());
        Assert.Empty(_dir.Files());

        string path = _dir.File(FilePreferenceStore.DefaultFileName);
        Prefs.Use(new FilePreferenceStore(path));
        Assert.False(Prefs.HasKey("volume")); // a new store, not the old values
        Prefs.SetFloat("music", 0.25f);
        Prefs.SetString("name", "Anna");
        Prefs.SetInt("gone", 1);
        // Set and deleted before the save, so the file must hold no trace of the key.
        Prefs.DeleteKey("gone");
        Assert.True(Prefs.Save());

        var reloaded = new FilePreferenceStore(path);
        Assert.Equal(0.25f, reloaded.GetFloat("music"));
        Assert.Equal("Anna", reloaded.GetString("name"));
        Assert.False(reloaded.HasKey("gone"));

        Prefs.DeleteAll();
        Prefs.Save();
        Assert.Empty(new FilePreferenceStore(path).Keys);

        Assert.Throws<ArgumentNullException>(() => Prefs.Use(null!));
    }

    // A save on a worker leaves the old file whole until it ends; a save after it, on the frame, waits
    // for it, so the file ends with the newer values; a failed one is told when it is completed.
    [Fact]
    public void A_save_in_the_background_keeps_the_order_of_saves_and_reports_its_failure()
    {
        string path = _dir.File(FilePreferenceStore.DefaultFileName);
        var store = new FilePreferenceStore(path);
        store.SetInt("k", 1);
        Assert.True(store.Save());

        using var gate = new ManualResetEventSlim();
        // Holds the worker's write until the gate opens, which lets the test look at the file in
        // the middle of a save. The wait ends after 20 seconds, so a failing test cannot hold the
        // worker for ever.
        store.WrapWrite = inner => { gate.Wait(TimeSpan.FromSeconds(20)); return inner; };
        store.SetInt("k", 2);
        var first = store.BeginSave();
        // The worker is still held, so a reader must find the whole old file with 1 in it, not an
        // empty or half written one.
        Assert.Equal(1, new FilePreferenceStore(path).GetInt("k"));
        store.SetInt("k", 3);
        store.WrapWrite = null;
        // The gate must open before the next Save, which waits for the first write and would
        // otherwise sit out the 20 seconds.
        gate.Set();
        Assert.True(store.Save());
        Assert.True(first.IsDone);
        Assert.True(store.Complete(first));
        // The file ends with 3. Had the save of 2 been allowed to finish last, the older value
        // would have won.
        Assert.Equal(3, new FilePreferenceStore(path).GetInt("k"));

        // The stream now fails part way through the write. The file must still hold 3 afterwards,
        // so a broken write does not reach the real path.
        store.WrapWrite = inner => new FailingStream(inner, failAfter: 2);
        store.SetInt("k", 4);
        var failed = store.BeginSave();
        Assert.False(store.Complete(failed));
        Assert.False(store.Complete(failed)); // told once, the same answer after
        Assert.Equal(3, new FilePreferenceStore(path).GetInt("k"));
    }
}
