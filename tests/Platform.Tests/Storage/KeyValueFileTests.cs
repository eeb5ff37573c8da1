/*
 * Round trips of KeyValueFile through a real file: a second instance on the same path stands for
 * the next run of the game. The tests pin that loading replaces what is in memory, also when there
 * is no file, and that deleting touches the disk only.
 */
namespace Hexmarch.Platform.Tests.Storage;

public sealed class KeyValueFileTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Load_replaces_the_values_in_memory_with_the_files()
    {
        string path = _dir.File("battle.sav");
        var save = new KeyValueFile(path);
        Assert.False(save.Exists);
        save.SetInt("turn", 4);
        save.SetString("unit.0.name", "Anna");
        Assert.True(save.Save());

        var other = new KeyValueFile(path);
        other.SetInt("stale", 1);
        Assert.True(other.Exists);
        Assert.True(other.Load());
        // The key "stale" is missing here, so Load replaces the store and does not merge into it.
        Assert.Equal(new[] { "turn", "unit.0.name" }, other.Keys);
        Assert.Equal(4, other.GetInt("turn"));

        other.SetInt("turn", 9);
        Assert.True(other.Load()); // unsaved changes are dropped
        Assert.Equal(4, other.GetInt("turn"));
    }

    [Fact]
    public void Loading_a_missing_file_answers_false_quietly_and_empties_the_store()
    {
        var save = new KeyValueFile(_dir.File("none.sav"));
        save.SetInt("x", 1);
        using var log = Log.Capture();

        Assert.False(save.Load());

        Assert.Equal(0, save.Count);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void DeleteFile_removes_every_copy_so_nothing_old_comes_back()
    {
        string path = _dir.File("battle.sav");
        var save = new KeyValueFile(path);
        save.SetInt("turn", 1);
        save.Save();
        // Saved twice so that an older copy can exist beside the file. If DeleteFile left one, the
        // Load below could bring the old turn back.
        save.Save();

        save.DeleteFile();

        Assert.Empty(_dir.Files());
        Assert.False(new KeyValueFile(path).Load());
        // The values in memory outlive the file, so a later Save could write them again.
        Assert.Equal(1, save.GetInt("turn"));
    }
}
