using System.Text.RegularExpressions;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Content;

/// <summary>
/// Turns the loaders' error lines ("Error - content FILE: PLACE: REASON", "Error - level FILE: invalid
/// JSON (line N): REASON", "Error - level folder not found: FOLDER") into problems a player can read.
/// </summary>
public static partial class ContentProblems
{
    [GeneratedRegex(@"^Error - (?<kind>content|level) (?<file>[^:]+?): (?<rest>.*)$")]
    private static partial Regex FileLine();

    [GeneratedRegex(@"^(?<place>(?:invalid JSON )?\(?line \d+\)?|(?:\$|\w+\[)[^:]*?(?: \([^)]*\))?): (?<reason>.*)$")]
    private static partial Regex PlaceAndReason();

    private const string FolderNotFound = "Error - level folder not found: ";

    /// <inheritdoc cref="ContentProblem.MissingFolder"/>
    public const string MissingFolder = ContentProblem.MissingFolder;

    /// <summary>The problem one log line names, or null when it is not a content error. Paths under <paramref name="contentRoot"/> are shown relative to it.</summary>
    public static ContentProblem? FromLogLine(string line, string contentRoot)
    {
        if (line.StartsWith(FolderNotFound, StringComparison.Ordinal))
            return new ContentProblem(Shorten(line[FolderNotFound.Length..], contentRoot), "", MissingFolder);
        var m = FileLine().Match(line);
        if (!m.Success) return null;
        string file = m.Groups["file"].Value, rest = m.Groups["rest"].Value;
        // Template files are named relative to the templates folder.
        // Template files are named relative to the templates folder, level files by their name.
        if (m.Groups["kind"].Value == "content" && !Path.IsPathRooted(file)) file = Path.Combine(ContentBootstrap.TemplatesFolder(contentRoot), file);
        else if (file.EndsWith(LevelFolder.Extension, StringComparison.Ordinal) && !Path.IsPathRooted(file))
            file = Path.Combine(ContentBootstrap.LevelsFolder(contentRoot), file);
        file = Shorten(file, contentRoot);
        var p = PlaceAndReason().Match(rest);
        if (!p.Success) return new ContentProblem(file, "", rest == "content folder not found" ? MissingFolder : rest);
        string place = p.Groups["place"].Value;
        if (place.StartsWith("invalid JSON", StringComparison.Ordinal))
            return new ContentProblem(file, place["invalid JSON ".Length..].Trim('(', ')'), "invalid JSON: " + p.Groups["reason"].Value);
        return new ContentProblem(file, place, p.Groups["reason"].Value);
    }

    /// <summary>The problems among <paramref name="lines"/>, in order, each once.</summary>
    public static List<ContentProblem> Collect(IEnumerable<string> lines, string contentRoot)
    {
        var list = new List<ContentProblem>();
        foreach (var line in lines)
            if (FromLogLine(line, contentRoot) is { } p && !list.Contains(p)) list.Add(p);
        return list;
    }

    /// <summary>
    /// Loads every content file as the program does (templates, the battle templates, the levels), and
    /// answers what went wrong.
    /// </summary>
    public static List<ContentProblem> LoadAll(string contentRoot) => LoadAll(contentRoot, out _);

    /// <summary>As <see cref="LoadAll(string)"/>, handing over the levels read, for the start-up to register as scenes.</summary>
    public static List<ContentProblem> LoadAll(string contentRoot, out List<LevelFile> levels) => LoadAll(contentRoot, [], out levels);

    /// <summary>As <see cref="LoadAll(string, out List{LevelFile})"/>; each of <paramref name="requiredLevels"/> (level names without the extension) must be among the levels read.</summary>
    public static List<ContentProblem> LoadAll(string contentRoot, IReadOnlyCollection<string> requiredLevels, out List<LevelFile> levels)
    {
        using var capture = Log.Capture();
        ContentBootstrap.LoadAll(contentRoot);
        BattleTemplates.RegisterAll();
        string levelsFolder = ContentBootstrap.LevelsFolder(contentRoot);
        levels = LevelFolder.Load(levelsFolder);
        CheckCatalogues();
        CheckLevelUnits(levels);
        CheckRequiredLevels(levelsFolder, requiredLevels, levels);
        // With no content folder at all, that is the one thing to say.
        if (!Directory.Exists(contentRoot)) return [new ContentProblem(Path.GetFullPath(contentRoot), "", MissingFolder)];
        return Collect(capture.Lines, contentRoot);
    }

    public const string AbilityFile = "UnitAbilityList.json";
    public const string PerkFile = "PerkTBList.json";

    /// <summary>
    /// The catalogues every battle reads: without the ability catalogue units fight with placeholder
    /// abilities, and a perk list whose IDs do not count up from 0 is not used at all. Each fault is one
    /// content error line.
    /// </summary>
    public static void CheckCatalogues()
    {
        if (Resources.Load<GameObject>(AbilityManagerTB.CataloguePath)?.GetComponent<UnitAbilityListPrefab>() == null)
            Log.Write("Error - content " + AbilityFile + ": $: the ability catalogue \"" + AbilityManagerTB.CataloguePath + "\" is missing");
        var perks = Resources.Load<GameObject>(PerkManagerTB.PerkListPath)?.GetComponent<PerkTBListPrefab>();
        if (perks == null)
        {
            Log.Write("Error - content " + PerkFile + ": $: the perk list \"" + PerkManagerTB.PerkListPath + "\" is missing");
            return;
        }
        var list = perks.perkTBList ?? new List<PerkTB>();
        int bad = PerkManagerTB.FirstMisnumberedPerk(list);
        if (bad >= 0)
            Log.Write("Error - content " + PerkFile + ": perkTBList[" + bad + "] (PerkTB.ID): the perk has ID "
                + (list[bad] != null ? list[bad].ID.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")
                + "; the IDs must count up from 0 in list order (a perk without an ID reads as 0)");
    }

    /// <summary>Every unit template a level names must exist once the content is loaded, or a bare unit would stand in its place.</summary>
    public static void CheckLevelUnits(IReadOnlyList<LevelFile> levels)
    {
        // The levels as already read (each file is read once at start).
        foreach (var (scene, level) in levels)
        {
            for (int i = 0; i < level.units.Count; i++)
            {
                string template = level.units[i].template;
                if (template.Length > 0 && Resources.Load<GameObject>(template)?.GetComponent<UnitTB>() == null)
                    Log.Write("Error - level " + scene + LevelFolder.Extension + ": units[" + i + "].template: no unit template \"" + template + "\"");
            }
        }
    }

    /// <summary>
    /// A level the game's battles are played on must be there: a missing file is one content error line
    /// (a file there that could not be read has said so already; a missing folder is said once).
    /// </summary>
    public static void CheckRequiredLevels(string levelsFolder, IEnumerable<string> requiredLevels, IReadOnlyList<LevelFile> levels)
    {
        if (!Directory.Exists(levelsFolder)) return;
        var read = new HashSet<string>(levels.Select(l => l.Scene), StringComparer.Ordinal);
        foreach (string name in requiredLevels.Distinct(StringComparer.Ordinal))
        {
            if (read.Contains(name)) continue;
            string path = Path.Combine(levelsFolder, name + LevelFolder.Extension);
            if (RegularFile.KindOf(path, followLinks: false) != FileKind.Missing) continue;
            Log.Write("Error - level " + path + ": the level file is missing; the battles played on it cannot start");
        }
    }

    private static string Shorten(string path, string root)
    {
        if (!Path.IsPathRooted(path)) return path;
        try
        {
            string full = Path.GetFullPath(path), top = Path.GetFullPath(root);
            if (full == top) return full;
            if (full.StartsWith(top.TrimEnd('/') + "/", StringComparison.Ordinal)) return "content/" + Path.GetRelativePath(top, full).Replace('\\', '/');
            return full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return path;
        }
    }
}
