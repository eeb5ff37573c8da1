/*
 * Checks how ContentLoader deals with whole files and folders, and how ContentTypes maps component
 * names to types. The loader reports a problem instead of throwing: each becomes one line in the
 * report's Errors, the same line goes to the host's log, and loading carries on with the rest.
 * Tests write JSON into a temporary folder or pass text straight in, then compare the report, the
 * log and the registered templates.
 */
using Hexmarch.Platform.Content;

namespace Hexmarch.Platform.Tests.Content;

public sealed class ContentFileTests : ContentTestBase
{
    [Fact]
    public void DirectoryLoadReadsEveryJsonFileRecursivelyAndSkipsBrokenOnes()
    {
        using var folder = new ContentFolder();
        folder.Write("units/knight.json", J("{'templates':[{'path':'Units/Knight','components':[{'component':'LoaderProbe','anInt':'x'}]}]}"));
        folder.Write("units/deep/archer.json", J("{'templates':[{'path':'Units/Archer','components':[]}]}"));
        folder.Write("broken.json", "{ \"templates\": [ ");
        folder.Write("README.md", "not json");
        folder.Write("notes.txt", "{");

        var report = ContentLoader.LoadDirectory(folder.Root);

        // Only the .json files count, the broken one included; the .md and .txt files are passed
        // over.
        Assert.Equal(3, report.FilesRead);
        // One bad field keeps the whole knight template out, while an empty component list is
        // valid.
        Assert.Equal(["Units/Archer"], report.RegisteredPaths);
        Assert.Equal(2, report.Errors.Count);
        // Only the start is compared, which leaves the exact byte of the parse error open.
        Assert.StartsWith("Error - content broken.json: invalid JSON (line 1, byte ", report.Errors[0]);
        Assert.Equal("Error - content units/knight.json: templates[0].components[0] (LoaderProbe.anInt): expected an integer, got \"x\"", report.Errors[1]);
        // The log must hold the same lines in the same order; the filter leaves out the lines
        // about content types.
        Assert.Equal(report.Errors, Host.Log.Lines.Where(l => l.StartsWith("Error - content ", StringComparison.Ordinal) && !l.Contains("content types")));
    }

    [Fact]
    public void RepeatedPathsAreErrorsAndTheFirstInOrdinalFileOrderWins()
    {
        // Registered from code before the load, so the file's template of that path must be
        // refused and this one kept.
        Resources.Register("Code/Thing", GameObject.CreateTemplate("Thing"));
        using var folder = new ContentFolder();
        // Ordinal order puts "B.json" before "a.json".
        folder.Write("a.json", J("{'templates':[{'path':'Dup/X','name':'FromA','components':[]},{'path':'Code/Thing','components':[]}]}"));
        folder.Write("B.json", J("{'templates':[{'path':'Dup/X','name':'FromB','components':[]},{'path':'Dup/X','name':'FromB2','components':[]}]}"));

        var report = ContentLoader.LoadDirectory(folder.Root);

        // Errors follow the order of reading: B.json's own repeat first, then both templates of
        // a.json. A clash between files names the place that came first; a clash with code has
        // none to name.
        Assert.Equal(
        [
            "Error - content B.json: templates[1] (GameObject.path): duplicate path \"Dup/X\" (first in B.json templates[0])",
            "Error - content a.json: templates[0] (GameObject.path): duplicate path \"Dup/X\" (first in B.json templates[0])",
            "Error - content a.json: templates[1] (GameObject.path): path \"Code/Thing\" is already registered",
        ], report.Errors);
        Assert.Equal("FromB", Template("Dup/X").Name);
        Assert.Equal("Thing", Template("Code/Thing").Name);
    }

    /// <summary>
    /// Each reason is matched as the start of the message. Empty text is an error at the very first
    /// byte, and a second value after a complete object makes the file invalid too.
    /// </summary>
    [Theory]
    [InlineData("{ \"templates\": [ ", "invalid JSON (line 1, byte ")]
    [InlineData("", "invalid JSON (line 1, byte 1)")]
    [InlineData("{'templates':[]} {}", "invalid JSON")]
    [InlineData("[]", "$: expected an object with \"templates\", got []")]
    [InlineData("{}", "$: missing \"templates\"")]
    [InlineData("{'templates':[],'units':[]}", "units: unknown key (a content file holds \"templates\" only)")]
    [InlineData("{'templates':{}}", "templates: expected an array, got {}")]
    public void MalformedFileIsOneErrorAndNoThrow(string text, string reason)
    {
        var report = ContentLoader.LoadText(J(text), "f.json");

        string line = Assert.Single(report.Errors);
        Assert.StartsWith("Error - content f.json: " + reason, line);
        Assert.Equal([line], LoggedErrors("f.json"));
        // A malformed file still counts as read, though it registers nothing.
        Assert.Equal((1, 0), (report.FilesRead, report.TemplatesRegistered));
    }

    [Fact]
    public void MissingFolderIsOneError()
    {
        // A fresh GUID in the name makes sure the folder does not exist.
        string root = Path.Combine(Path.GetTempPath(), "hexmarch-no-such-" + Guid.NewGuid().ToString("N"));

        var report = ContentLoader.LoadDirectory(root);

        Assert.Equal(["Error - content " + root + ": content folder not found"], report.Errors);
        Assert.Equal(0, report.FilesRead);
    }

    [Fact]
    public void TypeRegistryTakesConcreteComponentsAndRefusesAmbiguousNames()
    {
        // Types and log both start empty, so the counts below cover only what this test registers.
        ContentTypes.Clear();
        Host.Log.Clear();

        ContentTypes.RegisterAssembly(typeof(LoaderProbe).Assembly);
        // The second pass must change nothing: a type meeting itself is no clash, and the
        // ambiguity is still logged once.
        ContentTypes.RegisterAssembly(typeof(LoaderProbe).Assembly);

        Assert.Equal(typeof(LoaderProbe), ContentTypes.Find("LoaderProbe"));
        Assert.Equal(typeof(LoaderExploding), ContentTypes.Find("LoaderExploding"));
        Assert.Null(ContentTypes.Find("LoaderAbstract"));
        Assert.Null(ContentTypes.Find("LoaderNoDefault"));
        Assert.Null(ContentTypes.Find("LoaderPerk"));
        // An ambiguous name finds neither type, so the order of registering cannot decide which
        // one content gets.
        Assert.Null(ContentTypes.Find("LoaderTwin"));
        Assert.True(ContentTypes.IsAmbiguous("LoaderTwin"));
        Assert.Equal(1, Host.Log.Count("component name \"LoaderTwin\" is ambiguous"));
        // The full name is needed in the message, as the short one is the same for both types.
        Assert.Contains(typeof(LoaderTwinA.LoaderTwin).FullName!, Host.Log.Lines.Single(l => l.Contains("LoaderTwin")));

        // Registering one of the clashing types again changes nothing and logs nothing more.
        ContentTypes.Register(typeof(LoaderTwinA.LoaderTwin));
        Assert.Equal(1, Host.Log.Count("component name \"LoaderTwin\" is ambiguous"));
        Assert.Null(ContentTypes.Find("Transform"));
    }
}
