using Hexmarch.Platform;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Saves;

// The close of the game against the saves still being written, and a disk that refuses every file.
public sealed partial class BattleSaveTests
{
    /// <summary>Holds a write at its first bytes, the temporary file made, until the gate opens.</summary>
    private sealed class HeldStream(Stream inner, SemaphoreSlim reached, ManualResetEventSlim gate) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            reached.Release();
            gate.Wait(TimeSpan.FromSeconds(30));
            inner.Write(buffer, offset, count);
        }

        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private static Stream DiskFull(Stream _) => throw new IOException("No space left on device");

    /// <summary>Ends every write under way, as the close does.</summary>
    private static void WriteThrough() => Application.FinishBeforeClose(Application.CloseLimit);

    // A close landing just after the board's temporary file appeared waits for the board and then its
    // mark: both are on disk when the process ends. A write held past the close's limit does not hold
    // the close, and the slot keeps the mark it had.
    [Fact]
    public void A_close_while_a_board_is_written_leaves_the_board_and_its_mark_on_disk()
    {
        using var dir = new TempDir();
        var (store, prefsPath) = FileStoresWithFreshBattle(dir, background: true);
        SlotKeys.ClearBattleInProgress();
        Assert.True(Prefs.Save()); // the battle's first save: nothing marked yet

        using var reached = new SemaphoreSlim(0);
        using var gate = new ManualResetEventSlim();
        store.WrapWrite = inner => new HeldStream(inner, reached, gate);
        Assert.True(Saves.SaveAndMark(Scene));
        Assert.True(reached.Wait(TimeSpan.FromSeconds(20)));
        Assert.Single(Directory.GetFiles(dir.Path, TextKeyValueStore.DefaultFileName + ".*.tmp"));

        var opener = new Thread(() => { Thread.Sleep(50); gate.Set(); });
        opener.Start();
        WriteThrough();
        opener.Join();
        var prefs = new FilePreferenceStore(prefsPath);
        Assert.Equal(1, prefs.GetInt(K(SlotKeys.IsBattleInProgress)));
        Assert.Equal(Scene, prefs.GetString(K(SlotKeys.BattleLevelInProgress)));
        Assert.Equal(BattleSaveSeal.Verdict.Sound, BattleSaveSeal.Check(new TextKeyValueStore(store.Path), Slot, Scene, out _));

        gate.Reset();
        Tiles[8].unit!.HP -= 2;
        Assert.True(Saves.SaveAndMark(Scene));
        Assert.True(reached.Wait(TimeSpan.FromSeconds(20)));
        Application.FinishBeforeClose(TimeSpan.FromMilliseconds(50));
        Assert.Contains(_host.Log.Lines, l => l.StartsWith("Warning: the game closed while the battle save was still being written"));
        Assert.Equal(1, new FilePreferenceStore(prefsPath).GetInt(K(SlotKeys.IsBattleInProgress)));
        gate.Set();
        store.WaitForFlush();
    }

    // A disk that refuses the board and then the preferences too: the flag that a save failed never
    // reaches the preferences file, and the resume in the next run still says it goes back to the last
    // save written, once. With room again before the close, the next save is whole and nothing is said.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_resume_after_a_disk_that_refused_every_file_says_it_goes_back(bool roomAgain)
    {
        using var dir = new TempDir();
        var (store, prefsPath) = FileStoresWithFreshBattle(dir, background: true);
        int hp = Tiles[8].unit!.HP;
        Assert.True(Saves.SaveAndMark(Scene));
        WriteThrough();
        Assert.Equal(1, new FilePreferenceStore(prefsPath).GetInt(K(SlotKeys.IsBattleInProgress)));

        store.WrapWrite = DiskFull;
        ((FilePreferenceStore)Prefs.Store).WrapWrite = DiskFull;
        Tiles[8].unit!.HP -= 2;
        // The write may already have failed when the call returns (false), or still be under way (true).
        Saves.SaveAndMark(Scene);
        WriteThrough();
        Assert.Equal(InGameSaveManager.DiskFullMessage, InGameSaveManager.lastNotice);
        Assert.False(Prefs.Save());
        Assert.Equal(0, new FilePreferenceStore(prefsPath).GetInt(K(SlotKeys.BattleSaveFailed)));
        if (roomAgain)
        {
            store.WrapWrite = null;
            ((FilePreferenceStore)Prefs.Store).WrapWrite = null;
            Assert.True(Saves.SaveAndMark(Scene));
            WriteThrough();
        }

        // The next run, from the files alone.
        Prefs.Use(new FilePreferenceStore(prefsPath));
        TextKeyValueStore.UseDefault(new TextKeyValueStore(store.Path) { WritesInBackground = true });
        InGameSaveManager.lastNotice = "";
        Assert.True(_host.LoadScene(Scene).IsDone);
        _host.Step(3);
        Road.EquipInventoryItems();
        _host.Step(3);
        Assert.Equal(roomAgain ? "" : InGameSaveManager.OlderSaveMessage, InGameSaveManager.lastNotice);
        Assert.Equal(roomAgain ? hp - 2 : hp, Tiles[8].unit!.HP);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.unsaved-*"));

        // Told once.
        InGameSaveManager.lastNotice = "";
        Assert.True(_host.LoadScene(Scene).IsDone);
        _host.Step(3);
        Road.EquipInventoryItems();
        _host.Step(3);
        Assert.Equal("", InGameSaveManager.lastNotice);
    }
}
