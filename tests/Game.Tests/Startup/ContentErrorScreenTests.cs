/*
 * Checks how damaged game content is turned into problems with a file, a place and a reason, and
 * how a start-up screen shows them. Most tests copy the shipped JSON into a temporary folder,
 * damage one file there and run ContentProblems.LoadAll on the copy, so the shipped content is not
 * touched. Others feed single log lines to the parser, or load a folder that does not exist. The
 * screen test passes the problems on through static members of UIContentError, which disposal
 * resets along with the temporary files.
 */
using Hexmarch.Game.Tests.Helpers;
using Hexmarch.Platform;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Startup;

public sealed class ContentErrorScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Only the path is made here, not the folder. Tests that need content call CopyContent; the
    /// missing-folder test relies on nothing standing at this path.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "hexmarch-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host.Dispose();
        // Problems and the quit callback are static, so without this reset a later test would see
        // this one's list and callback.
        UIContentError.Problems = new();
        UIContentError.OnQuit = null;
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
        // The oversized file lies beside the folder, not in it, so the recursive delete above does
        // not reach it.
        if (File.Exists(_root + "-big")) File.Delete(_root + "-big");
    }

    [Theory]
    [InlineData("Error - content units/knight.json: templates[0].components[1].HP (UnitTB.HP): not a number: \"x\"",
        "content/templates/units/knight.json", "templates[0].components[1].HP (UnitTB.HP)", "not a number: \"x\"")]
    [InlineData("Error - level LearnerBattleA.json: invalid JSON (line 6): Expected a value.",
        "content/levels/LearnerBattleA.json", "line 6", "invalid JSON: Expected a value.")]
    [InlineData("Error - level /r/levels/Big.json: $.tiles[3].x: outside the grid: 40",
        "content/levels/Big.json", "$.tiles[3].x", "outside the grid: 40")]
    [InlineData("Error - level folder not found: /r/levels", "content/levels", "", ContentProblems.MissingFolder)]
    [InlineData("Error - level /elsewhere/x.json: cannot read the file: denied", "/elsewhere/x.json", "", "cannot read the file: denied")]
    public void A_loader_error_line_becomes_the_file_the_place_and_the_reason(string line, string file, string place, string reason) =>
        Assert.Equal(new ContentProblem(file, place, reason), ContentProblems.FromLogLine(line, "/r"));

    [Theory]
    [InlineData("Error - scene \"X\" is not registered; loading \"Demo\" instead")]
    [InlineData("Warning: texture Textures/Bar is missing")]
    public void Other_lines_are_no_content_problem(string line) => Assert.Null(ContentProblems.FromLogLine(line, "/r"));

    private void CopyContent()
    {
        foreach (var f in Directory.EnumerateFiles(ContentBootstrap.DefaultRoot, "*.json", SearchOption.AllDirectories))
        {
            // The path relative to the shipped root is kept, so subfolders such as templates/units
            // come out the same in the copy.
            string to = Path.Combine(_root, Path.GetRelativePath(ContentBootstrap.DefaultRoot, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    [Fact]
    public void A_broken_level_is_shown_on_a_screen_with_its_file_place_and_reason_and_a_quit_button()
    {
        CopyContent();
        Assert.Empty(ContentProblems.LoadAll(_root)); // the shipped content is sound
        string level = Path.Combine(ContentBootstrap.LevelsFolder(_root), StartBattle.TutorialLevel + ".json");
        // Keeping the first 200 characters cuts the JSON off before its end, so the parser fails
        // and can name a line. The file must be at least that long, or the range itself throws.
        File.WriteAllText(level, File.ReadAllText(level)[..200]);
        Resources.Clear(); // a second start-up, not a second load on top of the first

        var problems = ContentProblems.LoadAll(_root);
        Assert.True(problems.Count == 1, string.Join("\n", problems));
        var p = problems[0];
        Assert.Equal("content/levels/" + StartBattle.TutorialLevel + ".json", p.File);
        Assert.StartsWith("line ", p.Place, StringComparison.Ordinal);
        Assert.StartsWith("invalid JSON", p.Reason, StringComparison.Ordinal);

        int quits = 0;
        // List and callback are handed over before the scene loads, so the screen has them from
        // its first frame.
        UIContentError.Problems = problems;
        UIContentError.OnQuit = () => quits++;
        UIContentError.Register();
        SceneManager.LoadSceneNow(UIContentError.SceneName);
        _host.Step(2);
        var texts = Gui.LastFrame.Labels.Select(l => l.Text).ToList();
        Assert.Contains(UIContentError.Title, texts);
        Assert.Contains("File: " + p.File, texts);
        Assert.Contains("Where: " + p.Place, texts);
        Assert.Contains("Why: " + p.Reason, texts);
        // The click goes through the drawn button, and the counter shows that it runs the callback
        // exactly once.
        GuiClicks.ClickButton(_host, UIContentError.QuitText);
        Assert.Equal(1, quits);
    }

    /// <summary>
    /// The first column doubles as the key of the switch in the test below, so a new row needs a
    /// case with the same words. A key without a case would leave the copy undamaged, and the final
    /// assertion would fail.
    /// </summary>
    public static TheoryData<string, string, string, string> QuietDamages => new()
    {
        // what is done to the copy of the content, then the file, place and words of the reason expected
        { "a level names a missing unit template", "content/levels/C1Q1R1.json", "units[", "no unit template" },
        { "the ability catalogue is removed", "content/templates/UnitAbilityList.json", "$", "ability catalogue" },
        { "a level file is a folder", "content/levels/C1Q1R1.json", "$", "a folder stands" },
        { "a perk has no ID", "content/templates/PerkTBList.json", "perkTBList[", "IDs must count up" },
        { "a level file is deleted", "content/levels/C1Q1R1.json", "", "the level file is missing" },
        { "a level file is a FIFO", "content/levels/C1Q1R1.json", "", "FIFO" },
        { "a level file links to a file past the bound", "content/levels/C1Q1R1.json", "", "longer than 8 MB" },
        { "a template file links to a file past the bound", "content/templates/units/chapter1_foes.json", "", "longer than 8 MB" },
    };

    /// <summary>
    /// Creates a named pipe through the C library and returns 0 on success, so the row that uses it
    /// needs a Unix-like system.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo(string path, uint mode);

    /// <summary>A sparse file one byte past the content bound, outside the content folder, and a link to it at <paramref name="link"/>.</summary>
    private void LinkToOversizedFile(string link)
    {
        string big = _root + "-big";
        // SetLength gives the file its size without writing the bytes, so going past the bound
        // costs next to no time.
        using (var f = File.Create(big)) f.SetLength(RegularFile.MaxContentBytes + 1);
        // A symbolic link cannot be created where a file already stands, so the copied file goes
        // first.
        File.Delete(link);
        File.CreateSymbolicLink(link, big);
    }

    /// <summary>
    /// Each row damages one file of a fresh copy and then loads it as the program does. The load is
    /// synchronous, so it runs on a pool thread: called directly, a read stuck on the FIFO would
    /// hang the test before the 60-second limit could apply.
    /// </summary>
    [Theory]
    [MemberData(nameof(QuietDamages))]
    public async Task Content_damage_that_used_to_start_the_game_quietly_is_a_problem_with_file_place_and_reason(string damage, string file, string place, string reason)
    {
        CopyContent();
        string levels = ContentBootstrap.LevelsFolder(_root), templates = ContentBootstrap.TemplatesFolder(_root);
        string level = Path.Combine(levels, "C1Q1R1.json");
        switch (damage)
        {
            case "a level names a missing unit template":
                // Each quoted path that begins with Units/ is replaced, so no valid unit reference
                // is left in the level.
                File.WriteAllText(level, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(level), "\"Units/[^\"]+\"", "\"Units/Nobody\"", System.Text.RegularExpressions.RegexOptions.None, TimeSpan.FromSeconds(5)));
                break;
            case "the ability catalogue is removed":
                File.Delete(Path.Combine(templates, "UnitAbilityList.json"));
                break;
            case "a level file is a folder":
                File.Delete(level);
                // The folder takes the level's exact name, extension included, so a search by name
                // still meets it; the file must be gone first, or creating the folder throws.
                Directory.CreateDirectory(level);
                break;
            case "a level file is deleted":
                File.Delete(level);
                break;
            case "a level file is a FIFO":
                File.Delete(level);
                // 600 is read as octal, which is 384 in decimal: read and write for the owner
                // only.
                Assert.Equal(0, MkFifo(level, Convert.ToUInt32("600", 8)));
                break;
            case "a level file links to a file past the bound":
                LinkToOversizedFile(level);
                break;
            case "a template file links to a file past the bound":
                LinkToOversizedFile(Path.Combine(templates, "units", "chapter1_foes.json"));
                break;
            case "a perk has no ID":
                string perks = Path.Combine(templates, "PerkTBList.json");
                // The match is on exact text, spacing included. If the catalogue is laid out
                // differently nothing is replaced, no problem arises and the assertion at the end
                // fails.
                File.WriteAllText(perks, File.ReadAllText(perks).Replace("{ \"ID\": 1, ", "{ "));
                break;
        }

        // As the program loads it: the levels its battles are played on must be there.
        var problems = await Task.Run(() => ContentProblems.LoadAll(_root, BattleScenes.RequiredLevels(), out _))
            .WaitAsync(TimeSpan.FromSeconds(60)); // a load that blocks on a file fails here

        // One matching problem is enough, since a single damage may raise others. The file must
        // match in full, the place only by its start, as in "units[" before an index, and the
        // reason only by a phrase; a failure prints the whole list.
        Assert.True(problems.Any(p => p.File == file && p.Place.StartsWith(place, StringComparison.Ordinal) && p.Reason.Contains(reason)),
            damage + ":\n" + string.Join("\n", problems));
    }

    // The goblin's first fields, set to what no unit can hold; zero reaches and gains are fine.
    [Theory]
    [InlineData("\"fullHP\": 9,", "\"fullHP\": 0,", "UnitTB.fullHP", "at least 1 HP")]
    [InlineData("\"HP\": 9,", "\"HP\": -5,", "UnitTB.HP", "at least 1 HP")]
    [InlineData("\"movementRange\": 3,", "\"movementRange\": -1,", "UnitTB.movementRange", "cannot be negative")]
    [InlineData("\"attackRangeMax\": 1,", "\"attackRangeMax\": -2,", "UnitTB.attackRangeMax", "cannot be negative")]
    [InlineData("\"fullAP\": 4,", "\"fullAP\": -4,", "UnitTB.fullAP", "cannot be negative")]
    [InlineData("\"APGainMin\": 1,", "\"APGainMin\": -1,", "UnitTB.APGainMin", "cannot be negative")]
    [InlineData("\"meleeDamageMin\": 2,", "\"meleeDamageMin\": 5,", "UnitTB.meleeDamageMin", "above meleeDamageMax 4")]
    [InlineData("\"attackRangeMin\": 0,", "\"attackRangeMin\": 50,", "UnitTB.attackRangeMin", "above attackRangeMax 1")]
    [InlineData("\"defend\": 0.15,", "\"defend\": -100,", "UnitTB.defend", "from 0 to 1")]
    [InlineData("\"courage\": 0.3,", "\"courage\": -5,", "UnitTB.courage", "from 0 to 1")]
    [InlineData("\"attMelee\": 0.8,", "\"attMelee\": 1e30,", "UnitTB.attMelee", "from 0 to 2")]
    [InlineData("\"fullHP\": 9,", "\"fullHP\": 2147483647,", "UnitTB.fullHP", "at most 24999")]
    [InlineData("\"attMelee\": 0.8,", "\"attMelee\": 1.5,", null, null)]
    [InlineData("\"courage\": 0.3,", "\"courage\": 1,", null, null)]
    [InlineData("\"movementRange\": 3,", "\"movementRange\": 0,", null, null)]
    [InlineData("\"meleeDamageMin\": 2,", "\"meleeDamageMin\": 4,", null, null)]
    public void A_unit_template_that_cannot_be_right_is_a_problem_naming_the_file_the_field_and_why(string from, string to, string? field, string? reason)
    {
        CopyContent();
        string file = Path.Combine(ContentBootstrap.TemplatesFolder(_root), "units", "chapter1_foes.json");
        string text = File.ReadAllText(file);
        // The first match is the one changed, and the assertion at the end expects it in the first
        // component of the first template. The opening quote in the search text matters: "HP" with
        // its quotes does not match inside "fullHP".
        int at = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, from);
        File.WriteAllText(file, text[..at] + to + text[(at + from.Length)..]);

        // Problems in other files are left out, so the rows that expect none judge the edited
        // template alone.
        var problems = ContentProblems.LoadAll(_root).Where(p => p.File == "content/templates/units/chapter1_foes.json").ToList();

        // A null field marks a value that must be accepted, often one right at a limit:
        // meleeDamageMin 4 equals the maximum of 4 and passes, while 5 is refused; courage 1
        // passes as the top of its range.
        if (field == null)
        {
            Assert.Empty(problems);
            return;
        }
        Assert.True(problems.Any(p => p.Place == "templates[0].components[0] (" + field + ")" && p.Reason.Contains(reason!)), string.Join("\n", problems));
    }

    [Fact]
    public void A_missing_content_folder_is_one_problem_naming_the_folder()
    {
        // CopyContent is not called, so the root does not exist. Single also proves that the
        // loader stops at one problem and does not add one per missing file.
        var p = Assert.Single(ContentProblems.LoadAll(_root));
        Assert.Equal(new ContentProblem(_root, "", ContentProblems.MissingFolder), p);
    }
}
