/*
 * Checks when PreferenceAutoSave writes changed preferences: after a delay, at a scene change, on
 * request, or in the work run ahead of a first frame. Time is the number of seconds passed to
 * Tick, so no test waits. Prefs is static: the constructor points it at a file store in a
 * temporary folder, the tests change values through it, and Dispose puts a store in memory back.
 */
namespace Hexmarch.Platform.Tests.Storage;

public sealed class PreferenceAutoSaveTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _dir = new();
    private readonly string _file;

    public PreferenceAutoSaveTests()
    {
        _file = _dir.File(FilePreferenceStore.DefaultFileName);
        Prefs.Use(new FilePreferenceStore(_file));
    }

    public void Dispose()
    {
        _host.Dispose();
        // Comes before the folder is deleted, so that Prefs no longer points at a file in it when
        // the next test starts.
        Prefs.Use(new Preferences());
        _dir.Dispose();
    }

    /// <summary>
    /// Opens a new store for each read, so the answer comes from the file and not from the values
    /// Prefs holds in memory.
    /// </summary>
    private float OnDisk(string key) => new FilePreferenceStore(_file).GetFloat(key);

    [Fact]
    public void A_change_is_written_half_a_second_after_it_even_while_changes_keep_coming_and_nothing_is_written_without_one()
    {
        using var save = new PreferenceAutoSave();
        save.Tick(0.0);
        save.Tick(5.0);
        Assert.False(File.Exists(_file));

        Prefs.SetFloat("MusicValue", 0.9f);
        // This tick first sees the change and starts the delay. At 10.4 only 0.4 seconds have
        // passed; at 10.5 the write is due and takes the newest value, 0.7. If each change
        // restarted the delay, a moving slider would put the write off again and again.
        save.Tick(10.0);
        Prefs.SetFloat("MusicValue", 0.8f); // a slider still moving
        save.Tick(10.4);
        Assert.False(File.Exists(_file));
        Prefs.SetFloat("MusicValue", 0.7f);
        save.Tick(10.5);
        Assert.Equal(0.7f, OnDisk("MusicValue"));

        Prefs.SetFloat("MusicValue", 0.7f); // the same value is no change
        save.Tick(11.0);
        save.Tick(12.0);
        Assert.Equal(1, save.Writes);

        Prefs.DeleteKey("MusicValue");
        // A deletion counts as a change too: seen at 20.0, written at 20.5.
        save.Tick(20.0);
        save.Tick(20.5);
        Assert.False(new FilePreferenceStore(_file).HasKey("MusicValue"));
        Assert.Equal(2, save.Writes);
    }

    [Fact]
    public void A_scene_change_writes_at_once_and_the_explicit_write_retries_a_failed_one()
    {
        using var save = new PreferenceAutoSave().SaveOnSceneChange();
        SceneManager.Register("Next", () => new GameObject("x"));
        Prefs.SetFloat("SFXValue", 0.13f);
        SceneManager.LoadSceneNow("Next");
        Assert.Equal(0.13f, OnDisk("SFXValue"));

        // With the file deleted, a needless second write would show itself by making it again.
        File.Delete(_file);
        SceneManager.LoadSceneNow("Next"); // nothing changed, nothing written
        Assert.False(File.Exists(_file));

        var store = (FilePreferenceStore)Prefs.Store;
        store.WrapWrite = _ => throw new IOException("disk full");
        Prefs.SetFloat("SFXValue", 0.2f);
        // The failed write must leave the change pending, because the second SaveNow has to write
        // 0.2 without any new change.
        Assert.False(save.SaveNow());
        Assert.Contains(_host.Log.Lines, l => l.Contains("disk full", StringComparison.Ordinal));
        store.WrapWrite = null;
        Assert.True(save.SaveNow());
        Assert.Equal(0.2f, OnDisk("SFXValue"));
    }

    [Fact]
    public void A_write_still_waiting_is_done_by_the_work_ahead_of_a_first_frame_and_not_again_after_the_delay()
    {
        using var save = new PreferenceAutoSave();
        Prefs.SetFloat("MusicValue", 0.4f);
        save.Tick(1.0);
        save.Tick(1.1); // offered once however often
        Assert.False(File.Exists(_file));
        // Does the offered write at 1.1, before the delay would end at 1.5. The tick at 2.0 then
        // finds nothing left to do, so Writes stays at 1.
        SceneManager.RunAhead();
        Assert.Equal(0.4f, OnDisk("MusicValue"));
        save.Tick(2.0);
        Assert.Equal(1, save.Writes);

        // An offer a load dropped leaves the write to the delay.
        Prefs.SetFloat("MusicValue", 0.5f);
        save.Tick(3.0);
        SceneManager.Register("Next", () => new GameObject("x"));
        // This instance did not ask for SaveOnSceneChange, so the load itself writes nothing; it
        // only drops the offer. RunAhead then has nothing to run, and the write comes at 3.5, half
        // a second after the tick that saw the change.
        SceneManager.LoadSceneNow("Next");
        SceneManager.RunAhead();
        Assert.Equal(1, save.Writes);
        save.Tick(3.5);
        Assert.Equal(0.5f, OnDisk("MusicValue"));
    }
}
