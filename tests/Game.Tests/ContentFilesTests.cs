/*
 * Holds the shipped content against the loaders, the font and the portraits. The tests walk the
 * files under ContentBootstrap.DefaultRoot instead of a fixed list, so a new file is covered as
 * soon as it is added. The glyph and portrait tests gather their findings and assert once at the
 * end, so a single run names each file concerned.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi;
using Hexmarch.Game.Content;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests;

public sealed class ContentFilesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void EveryShippedContentFileLoadsWithoutErrors()
    {
        string root = ContentBootstrap.DefaultRoot;
        Assert.True(Directory.Exists(root), "content folder was not copied to " + root);
        // Counted on disk, apart from the loader, so a template or item file that it passed over
        // in silence shows up as a difference from FilesRead.
        int jsonFiles = Directory.EnumerateFiles(ContentBootstrap.TemplatesFolder(root), "*.json", SearchOption.AllDirectories).Count()
            + Directory.EnumerateFiles(ContentBootstrap.ItemsFolder(root), "*.json", SearchOption.AllDirectories).Count();

        var report = ContentBootstrap.LoadAll(root);

        Assert.True(report.Errors.Count == 0, string.Join(Environment.NewLine, report.Errors));
        Assert.Equal(jsonFiles, report.FilesRead);
    }

    [Fact]
    public void EveryCharacterTheShippedTextsUseHasAGlyphInTheFont()
    {
        var missing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(ContentBootstrap.DefaultRoot, "*.json", SearchOption.AllDirectories))
        {
            // One set per file, so a character missing many times is reported once for that file.
            var chars = new HashSet<char>();
            // Goes down through objects and arrays and checks property names as well as string
            // values. Numbers, booleans and JSON nulls match no case and are passed over.
            void Walk(System.Text.Json.Nodes.JsonNode? n)
            {
                switch (n)
                {
                    case System.Text.Json.Nodes.JsonObject o: foreach (var kv in o) { chars.UnionWith(FontGlyphs.Missing(kv.Key)); Walk(kv.Value); } break;
                    case System.Text.Json.Nodes.JsonArray a: foreach (var x in a) Walk(x); break;
                    case System.Text.Json.Nodes.JsonValue v when v.TryGetValue(out string? str): chars.UnionWith(FontGlyphs.Missing(str)); break;
                }
            }
            Walk(System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file)));
            if (chars.Count > 0) missing.Add(Path.GetFileName(file) + ": " + string.Concat(chars));
        }
        Assert.True(missing.Count == 0, string.Join(Environment.NewLine, missing));
    }

    [Fact]
    public void EveryShippedLevelParses()
    {
        var levels = Directory.EnumerateFiles(ContentBootstrap.LevelsFolder(ContentBootstrap.DefaultRoot), "*.json").ToList();
        Assert.NotEmpty(levels);
        // LoadFile answers null for a level it cannot read, and the reason is in the log, so the
        // log lines go into the message.
        foreach (var file in levels)
            Assert.True(LevelLoader.LoadFile(file) != null, file + ": " + string.Join(" | ", _host.Log.Lines));
    }

    [Fact]
    public void EveryUnitOfAKnownKindThatAShippedLevelPlacesHasAPortrait()
    {
        // Templates and portraits have to be in place before the loop, which looks both up by
        // name.
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        GameIcons.DefinePortraits();
        var missing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(ContentBootstrap.LevelsFolder(ContentBootstrap.DefaultRoot), "*.json"))
        {
            var level = LevelLoader.LoadFile(file)!;
            foreach (var u in level.units)
            {
                var template = u.template.Length > 0 ? Resources.Load<GameObject>(u.template)?.GetComponent<UnitTB>() : null;
                // A value written on the unit in the level wins over its template's. With neither,
                // the icon is an empty string.
                var own = u.fields.FirstOrDefault(f => f.Field.Name == nameof(UnitTB.iconName))?.Value as string;
                string icon = own ?? template?.iconName ?? "";
                // Bare stand-ins of the checking levels (no kind of ours) have no figure to draw.
                var name = u.fields.FirstOrDefault(f => f.Field.Name == nameof(UnitTB.unitName))?.Value as string ?? template?.unitName ?? "";
                // Only a unit with no template and a name unknown to Icons is skipped; one built
                // from a template is checked whatever its name.
                if (template == null && !Icons.Contains(name)) continue;
                if (!Icons.Contains(icon)) missing.Add(Path.GetFileName(file) + " tile " + u.tile + ": \"" + icon + "\"");
            }
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}
