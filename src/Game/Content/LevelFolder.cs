using Hexmarch.Platform;

namespace Hexmarch.Game.Content;

/// <summary>A level file as read: the battle scene it is (its file name) and its data.</summary>
public sealed record LevelFile(string Scene, LevelData Level);

/// <summary>The levels folder, read once at start-up: each valid level file is a battle scene under its file name.</summary>
public static class LevelFolder
{
    /// <summary>Level files carry this extension (the template loader reads only *.json).</summary>
    public const string Extension = ".json";

    /// <summary>
    /// Every valid level of the folder, in file-name order. A missing folder, a folder standing where a
    /// level file should be and each invalid file get one error line and are left out.
    /// </summary>
    public static List<LevelFile> Load(string folder)
    {
        var levels = new List<LevelFile>();
        if (!Directory.Exists(folder))
        {
            Log.Write("Error - level folder not found: " + folder);
            return levels;
        }
        foreach (var dir in Directory.EnumerateDirectories(folder, "*" + Extension).OrderBy(f => f, StringComparer.Ordinal))
            Log.Write("Error - level " + Path.GetFileName(dir) + ": $: a folder stands where the level file should be; its battles cannot be played");
        foreach (var file in Directory.EnumerateFiles(folder, "*" + Extension).OrderBy(f => f, StringComparer.Ordinal))
        {
            var level = LevelLoader.LoadFile(file);
            if (level != null) levels.Add(new LevelFile(Path.GetFileNameWithoutExtension(file), level));
        }
        return levels;
    }
}
