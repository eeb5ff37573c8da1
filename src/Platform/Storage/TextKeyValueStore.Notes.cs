namespace Hexmarch.Platform;

public sealed partial class TextKeyValueStore
{
    // Notes kept in memory, for a store without a file.
    private readonly HashSet<string> _notesInMemory = new(StringComparer.Ordinal);

    /// <summary>
    /// Leaves a note beside the file that the last saves under <paramref name="tag"/> (a save slot) could
    /// not be written: an empty file of its own name, which a full disk that refuses every write of
    /// bytes still takes, so a later run learns of it when nothing else could be written. False, with a
    /// log line, when even that failed.
    /// </summary>
    public bool NoteUnsaved(string tag)
    {
        if (Path == null)
        {
            _notesInMemory.Add(tag);
            return true;
        }
        string note = NotePath(tag);
        try
        {
            if (!File.Exists(note)) new FileStream(note, FileMode.CreateNew, FileAccess.Write).Dispose();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Warning: could not note beside the battle save that its last turns were not saved (" + e.Message + ")");
            return false;
        }
    }

    /// <summary>Whether a note of saves under <paramref name="tag"/> not written stands.</summary>
    public bool HasUnsavedNote(string tag) => Path == null ? _notesInMemory.Contains(tag) : Stands(NotePath(tag));

    /// <summary>Takes the note away: the saves under <paramref name="tag"/> are written again, or the player was told.</summary>
    public void ClearUnsavedNote(string tag)
    {
        if (Path == null)
        {
            _notesInMemory.Remove(tag);
            return;
        }
        string note = NotePath(tag);
        try
        {
            if (Stands(note)) File.Delete(note);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Warning: could not remove the note " + note + " (" + e.Message + ")");
        }
    }

    /// <summary>The note's file: the battle save's name, then ".unsaved-" and the tag's letters and digits.</summary>
    private string NotePath(string tag) =>
        Path + ".unsaved-" + new string(tag.Where(c => char.IsAsciiLetterOrDigit(c) || c == '-').Take(32).ToArray());

    // A file, or a link (never followed: it is only looked at and removed).
    private static bool Stands(string path) => File.Exists(path) || new FileInfo(path).LinkTarget != null;
}
