/*
 * Tests FieldReader, which fills plain records from JSON without creating templates or components.
 * A good file returns the filled record and logs nothing; a bad or missing one returns null and
 * logs its errors, so callers must check for null. Shelf and Ware are the target records, and
 * their type and field names appear in the expected messages. The host is created with the test
 * object because its captured log is where errors are read.
 */
using Hexmarch.Platform.Content;

namespace Hexmarch.Platform.Tests.Content;

/// <summary>A catalogue file read straight onto plain records, as item, quest and class tables are.</summary>
public sealed class FieldReaderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public sealed class Shelf
    {
        public string title = "";
        public List<Ware> wares = new();
        public Dictionary<string, int> prices = new();
    }

    /// <summary>
    /// Keys left out keep these initial values. The unsupported type of shown matters when its key
    /// is present, so wares without it load normally.
    /// </summary>
    public sealed record Ware
    {
        public string name = "";
        public int weight;
        public LoaderKind kind;
        public Color tint = Color.White;
        public LoaderProbe? shown; // a component: no resources in a catalogue
    }

    private static string J(string s) => s.Replace('\'', '"');

    [Fact]
    public void Fills_the_record_tree_from_the_file()
    {
        var shelf = FieldReader.Read<Shelf>(J("{'title':'Forge','wares':[{'name':'Axe','weight':3,'kind':'Footman','tint':'FF0000'},{'name':'Bow','kind':5}],'prices':{'Axe':12}}"), "shelf.json");

        Assert.NotNull(shelf);
        Assert.Equal("Forge", shelf!.title);
        // Bow has no weight and stays at 0; its kind 5 is the number of Mage.
        Assert.Equal([("Axe", 3, LoaderKind.Footman), ("Bow", 0, LoaderKind.Mage)], shelf.wares.Select(w => (w.name, w.weight, w.kind)));
        Assert.Equal(new Color(1f, 0f, 0f), shelf.wares[0].tint);
        Assert.Equal(12, shelf.prices["Axe"]);
        Assert.Empty(_host.Log.Lines);
    }

    /// <summary>
    /// "$" marks the top-level object, and deeper records use a path such as "wares[1]". Lines are
    /// matched by their start, so the invalid JSON row leaves the byte position open.
    /// </summary>
    [Theory]
    [InlineData("{'titel':'x'}", "Error - content shelf.json: $ (Shelf.titel): unknown field")]
    [InlineData("{'wares':[{'name':'Axe'},{'weight':'heavy'}]}", "Error - content shelf.json: wares[1] (Ware.weight): expected an integer, got \"heavy\"")]
    [InlineData("{'wares':[{'kind':'Knight'}]}", "Error - content shelf.json: wares[0] (Ware.kind): unknown LoaderKind \"Knight\" (one of Footman, Archer, Mage)")]
    [InlineData("{'wares':[{'shown':'Units/Knight'}]}", "Error - content shelf.json: wares[0] (Ware.shown): fields of type LoaderProbe cannot be set from content")]
    [InlineData("{'prices':{'Axe':1.5}}", "Error - content shelf.json: $ (Shelf.prices): at Axe: expected an integer, got 1.5")]
    [InlineData("[1]", "Error - content shelf.json: $: expected a Shelf object, got [1]")]
    [InlineData("{'title':", "Error - content shelf.json: invalid JSON (line 1, byte ")]
    public void A_bad_file_is_a_line_naming_the_file_the_field_and_the_reason_and_no_catalogue(string json, string line)
    {
        Assert.Null(FieldReader.Read<Shelf>(J(json), "shelf.json"));
        Assert.StartsWith(line, Assert.Single(_host.Log.Lines));
    }

    [Fact]
    public void Every_bad_key_of_a_file_is_reported_and_a_missing_file_is_one_line()
    {
        Assert.Null(FieldReader.Read<Shelf>(J("{'title':1,'title':'x','extra':true}"), "shelf.json"));
        // Three faults, three lines: title has the wrong type, the second title is a duplicate and
        // extra is unknown. Reading goes on after an error.
        Assert.Equal(3, _host.Log.Lines.Count(l => l.StartsWith("Error - content shelf.json: $ (Shelf.", StringComparison.Ordinal)));

        string missing = Path.Combine(Path.GetTempPath(), "hexmarch-" + Guid.NewGuid().ToString("N") + ".json");
        Assert.Null(FieldReader.ReadFile<Shelf>(missing));
        // Takes the last line, because the three earlier errors are still in the same log.
        Assert.StartsWith("Error - content " + missing + ": cannot read", _host.Log.Lines[^1]);
    }
}
