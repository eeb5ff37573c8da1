/*
 * Checks what the loader makes of single values, nested records and whole template trees, and what
 * it reports when one is wrong. Tables of rows drive most of it: GoodValues pairs JSON with the
 * expected field value, while BadComponents and BadTemplates pair a mistake with its error
 * location and reason. The bad rows all end in AssertOneError, which loads the faulty template
 * beside a good one and demands one error and one survivor. The remaining tests cover rotation,
 * records and the shape of a template that must stay asleep. Locations and messages are compared
 * as text, so rewording a loader message means updating these rows.
 */
using System.Numerics;
using System.Reflection;
using Hexmarch.Platform.Content;

namespace Hexmarch.Platform.Tests.Content;

public sealed class ContentValueTests : ContentTestBase
{
    /// <summary>
    /// Columns are the LoaderProbe field, its JSON in single quotes and the value expected. Rows
    /// sit on the edges: int, long and short limits, 1e3 accepted as the integer 1000, and null for
    /// nullable fields. In 'FF000080' the last pair is alpha, hex 80 = 128, hence 128 / 255. The
    /// escaped name passes through J first: \'Kay\' becomes \"Kay\", which JSON then reads as plain
    /// double quotes around Kay.
    /// </summary>
    public static TheoryData<string, string, object?> GoodValues => new()
    {
        { "anInt", "-42", -42 },
        { "anInt", "2147483647", int.MaxValue },
        { "anInt", "1e3", 1000 },
        { "aLong", "-9223372036854775808", long.MinValue },
        { "aShort", "-32768", short.MinValue },
        { "aByte", "255", (byte)255 },
        { "aFloat", "0.25", 0.25f },
        { "aFloat", "3", 3f },
        { "aDouble", "1e-3", 0.001 },
        { "aBool", "true", true },
        { "aBool", "false", false },
        { "aString", "'Sir \\'Kay\\''", "Sir \"Kay\"" },
        { "aString", "null", null },
        { "kind", "'Archer'", LoaderKind.Archer },
        { "kind", "5", LoaderKind.Mage },
        { "v2", "[1, -2.5]", new Vector2(1, -2.5f) },
        { "v3", "[1, 2, 3]", new Vector3(1, 2, 3) },
        { "colour", "[1, 0.5, 0]", new Color(1, 0.5f, 0) },
        { "colour", "[0, 0, 0, 0.25]", new Color(0, 0, 0, 0.25f) },
        { "colour", "'FF000080'", new Color(1, 0, 0, 128 / 255f) },
        { "colour", "'00ff00'", Color.Green },
        { "ints", "[3, 1, 2]", new[] { 3, 1, 2 } },
        { "ints", "[]", Array.Empty<int>() },
        { "names", "['a', null]", new List<string?> { "a", null } },
        { "points", "[[0, 1, 0], [2, 0, 2]]", new List<Vector3> { new(0, 1, 0), new(2, 0, 2) } },
        { "table", "{'fire': 2, 'ice': -1}", new Dictionary<string, int> { ["fire"] = 2, ["ice"] = -1 } },
        { "curves", "{'a': [0.5, 1], 'b': []}", new Dictionary<string, List<float>> { ["a"] = [0.5f, 1f], ["b"] = [] } },
        { "maybe", "7", 7 },
        { "maybe", "null", null },
        { "secret", "9", 9 },
    };

    /// <summary>
    /// Discovery enumeration is off, so xUnit expands the rows when the test runs and does not need
    /// to serialise expected values such as Color or a dictionary.
    /// </summary>
    [Theory, MemberData(nameof(GoodValues), DisableDiscoveryEnumeration = true)]
    public void GoodValueLandsInItsField(string field, string json, object? expected)
    {
        // The json argument is pasted in unquoted, so a row for a string value must bring its own
        // quotes.
        var report = ContentLoader.LoadText(J("{'templates':[{'path':'Probe/A','components':[{'component':'LoaderProbe','" + field + "':" + json + "}]}]}"), "good.json");

        Assert.Empty(report.Errors);
        var probe = Template("Probe/A").GetComponent<LoaderProbe>()!;
        // NonPublic is needed for the private field secret. The lookup is case-sensitive, and a
        // misspelt field name in a row gives null here and fails on the next line.
        var info = typeof(LoaderProbe).GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
        // GetValue boxes the result, so the int? field maybe arrives as a plain 7 or as null and
        // compares directly with the row.
        Assert.Equal(expected, info.GetValue(probe));
    }

    /// <summary>
    /// The three numbers are degrees in the same order as the arguments of MathX.Euler.
    /// </summary>
    [Fact]
    public void QuaternionIsReadAsEulerDegrees()
    {
        ContentLoader.LoadText(J("{'templates':[{'path':'P','components':[{'component':'LoaderProbe','rot':[10, 90, -30]}]}]}"), "rot.json");

        var q = Template("P").GetComponent<LoaderProbe>()!.rot;
        var want = MathX.Euler(10, 90, -30);
        // A quaternion and its negation describe the same rotation, so the dot product may be near
        // 1 or near -1. Abs accepts both, and the small margin allows for float rounding.
        Assert.True(MathF.Abs(Quaternion.Dot(q, want)) > 0.99999f, q + " vs " + want);
    }

    /// <summary>
    /// Reads records as a single field, in a list, as dictionary values, nested in themselves and
    /// as a struct. Enum values are given both by name ('Mage') and by number (1, which is Archer).
    /// </summary>
    [Fact]
    public void RecordsListsOfRecordsAndRecordTablesAreBuiltFieldByField()
    {
        var report = ContentLoader.LoadText(J("""
            {'templates':[{'path':'Cat','components':[{'component':'LoaderProbe',
              'perk': {'perkName':'Cleave','cost':3,'tiers':[1,2],'kind':'Mage','prefab':null,'next':{'perkName':'Cleave II'}},
              'perks': [{'perkName':'a'}, {'perkName':'b','kind':1}],
              'perkTable': {'x': {'cost': 9}},
              'pair': {'a': 4, 'b': 0.5}}]}]}
            """), "cat.json");

        Assert.Empty(report.Errors);
        var p = Template("Cat").GetComponent<LoaderProbe>()!;
        Assert.Equal(("Cleave", 3, LoaderKind.Mage), (p.perk.perkName, p.perk.cost, p.perk.kind));
        Assert.Equal([1, 2], p.perk.tiers);
        Assert.Null(p.perk.prefab);
        Assert.Equal("Cleave II", p.perk.next!.perkName);
        // The inner record omits next, so nesting ends at null and no further record is created.
        Assert.Null(p.perk.next.next);
        Assert.Equal(["a", "b"], p.perks.Select(s => s.perkName));
        Assert.Equal(LoaderKind.Archer, p.perks[1].kind);
        Assert.Equal(9, p.perkTable["x"].cost);
        Assert.Equal((4, 0.5f), (p.pair.a, p.pair.b));
        // Keys left out keep the class's own defaults.
        Assert.Equal("unset", p.aString);
        Assert.Equal(-1, p.maybe);
    }

    /// <summary>
    /// Builds a three-level tree and checks its shape, then shows that the template sleeps until a
    /// copy of it is activated.
    /// </summary>
    [Fact]
    public void TemplateShapeIsBuiltAndNeverWakes()
    {
        var report = ContentLoader.LoadText(J("""
            {'templates':[{'path':'Units/Knight','tag':'Player','layer':30,'active':false,
               'position':[1,2,3],'rotation':[0,90,0],'scale':[2,2,2],
               'components':[{'component':'LoaderProbe','anInt':20},{'component':'LoaderProbe','anInt':21}],
               'children':[{'name':'Head','position':[0,1.6,0],'components':[{'component':'LoaderProbe','anInt':5}],
                            'children':[{'name':'Eye'}]},
                           {'components':[]}]}]}
            """), "units/knight.json");

        Assert.Empty(report.Errors);
        Assert.Equal(["Units/Knight"], report.RegisteredPaths);
        var root = Template("Units/Knight");
        // No name key is given, so the object takes the last segment of its path: "Units/Knight"
        // gives "Knight".
        Assert.Equal(("Knight", "Player", 30, false), (root.Name, root.Tag, root.Layer, root.ActiveSelf));
        Assert.True(root.IsTemplate);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        Assert.True(MathF.Abs(Quaternion.Dot(MathX.Euler(0, 90, 0), root.Transform.LocalRotation)) > 0.99999f);
        // Two components of one type are both kept, in file order.
        Assert.Equal([20, 21], root.GetComponents<LoaderProbe>().Select(p => p.anInt));
        // The second child has no name and falls back to "GameObject".
        Assert.Equal(["Head", "GameObject"], root.Transform.Children.Select(c => c.GameObject.Name));
        var head = root.Transform.Find("Head")!;
        Assert.Equal(new Vector3(0, 1.6f, 0), head.LocalPosition);
        Assert.Equal(5, head.GetComponent<LoaderProbe>()!.anInt);
        Assert.NotNull(root.Transform.Find("Head/Eye"));

        // Steps the host before checking, so that a wake-up merely put off to a later update would
        // be caught as well.
        Host.Step(2);
        Assert.Equal(0, LoaderProbe.Woken);
        // Templates must stay out of world searches, although their components exist and are
        // reachable through the template.
        Assert.Empty(World.FindObjectsOfType<LoaderProbe>());

        var copy = World.Instantiate(root)!;
        // The template has 'active': false, so the copy is switched on explicitly before the count
        // is read.
        copy.SetActive(true);
        // Three is the two probes on the root plus the one on Head; Eye and the unnamed child
        // carry none.
        Assert.Equal(3, LoaderProbe.Woken);
        Assert.Equal([20, 21], copy.GetComponents<LoaderProbe>().Select(p => p.anInt));
    }

    /// <summary>
    /// Columns are the component's JSON, the end of the error location and a piece of the reason.
    /// Numeric rows go just past a limit: 2147483648 is int.MaxValue + 1, and 1e39 exceeds the
    /// float maximum of about 3.4e38. Kind 3 fails because the defined values are 0, 1 and 5. Rows
    /// naming "Good/One" rely on the good template that AssertOneError adds, which holds a
    /// LoaderProbe but no LoaderRefs. A fault inside a list or table adds "at [1]" or "at a" to the
    /// reason, whereas one inside a record extends the location, as in ".perks[1]".
    /// </summary>
    public static TheoryData<string, string, string> BadComponents => new()
    {
        { "{'component':'LoaderProbe','anInt':'abc'}", "(LoaderProbe.anInt)", "expected an integer, got \"abc\"" },
        { "{'component':'LoaderProbe','anInt':2.5}", "(LoaderProbe.anInt)", "expected an integer, got 2.5" },
        { "{'component':'LoaderProbe','anInt':2147483648}", "(LoaderProbe.anInt)", "2147483648 is out of range for int" },
        { "{'component':'LoaderProbe','aByte':-1}", "(LoaderProbe.aByte)", "-1 is out of range for byte (0 to 255)" },
        { "{'component':'LoaderProbe','aShort':40000}", "(LoaderProbe.aShort)", "out of range for short" },
        { "{'component':'LoaderProbe','aLong':1e30}", "(LoaderProbe.aLong)", "out of range for long" },
        { "{'component':'LoaderProbe','aFloat':1e39}", "(LoaderProbe.aFloat)", "1e39 is out of range for float" },
        { "{'component':'LoaderProbe','aFloat':'1'}", "(LoaderProbe.aFloat)", "expected a number, got \"1\"" },
        { "{'component':'LoaderProbe','aBool':1}", "(LoaderProbe.aBool)", "expected true or false, got 1" },
        { "{'component':'LoaderProbe','aString':5}", "(LoaderProbe.aString)", "expected a string or null, got 5" },
        { "{'component':'LoaderProbe','kind':'archer'}", "(LoaderProbe.kind)", "unknown LoaderKind \"archer\" (one of Footman, Archer, Mage)" },
        { "{'component':'LoaderProbe','kind':3}", "(LoaderProbe.kind)", "3 is not a defined LoaderKind value" },
        { "{'component':'LoaderProbe','kind':true}", "(LoaderProbe.kind)", "expected a LoaderKind name or value, got true" },
        { "{'component':'LoaderProbe','v3':[1,2]}", "(LoaderProbe.v3)", "expected [x, y, z], got [1,2]" },
        { "{'component':'LoaderProbe','v2':[1,'a']}", "(LoaderProbe.v2)", "expected [x, y] numbers" },
        { "{'component':'LoaderProbe','rot':[0,0,0,1]}", "(LoaderProbe.rot)", "expected Euler degrees [x, y, z]" },
        { "{'component':'LoaderProbe','colour':'GG0000'}", "(LoaderProbe.colour)", "expected a colour as \"RRGGBB\" or \"RRGGBBAA\", [r, g, b] or [r, g, b, a], got \"GG0000\"" },
        { "{'component':'LoaderProbe','colour':[255,0,0]}", "(LoaderProbe.colour)", "colour components run from 0 to 1" },
        { "{'component':'LoaderProbe','ints':[1,'x']}", "(LoaderProbe.ints)", "at [1]: expected an integer, got \"x\"" },
        { "{'component':'LoaderProbe','ints':null}", "(LoaderProbe.ints)", "expected an array, got null" },
        { "{'component':'LoaderProbe','table':[1]}", "(LoaderProbe.table)", "expected an object, got [1]" },
        { "{'component':'LoaderProbe','table':{'a':1,'a':2}}", "(LoaderProbe.table)", "at a: duplicate key" },
        { "{'component':'LoaderProbe','curves':{'x y':[1,'y']}}", "(LoaderProbe.curves)", "at [\"x y\"][1]: expected a number" },
        { "{'component':'LoaderProbe','maybe':'x'}", "(LoaderProbe.maybe)", "expected an integer" },
        { "{'component':'LoaderProbe','perk':null}", "(LoaderProbe.perk)", "expected a LoaderPerk object, got null" },
        { "{'component':'LoaderProbe','perk':{'cost':'x'}}", ".perk (LoaderPerk.cost)", "expected an integer" },
        { "{'component':'LoaderProbe','perk':{'next':{'cost':true}}}", ".perk.next (LoaderPerk.cost)", "expected an integer, got true" },
        { "{'component':'LoaderProbe','perks':[{'perkName':'a'},{'bogus':1}]}", ".perks[1] (LoaderPerk.bogus)", "unknown field" },
        { "{'component':'LoaderProbe','pair':{'a':1,'ignored':'Good/One'}}", ".pair (LoaderPair.ignored)", "references cannot be stored inside a struct" },
        { "{'component':'LoaderProbe','runtimeOnly':1}", "(LoaderProbe.runtimeOnly)", "run-time state" },
        { "{'component':'LoaderProbe','anint':1}", "(LoaderProbe.anint)", "unknown field (did you mean \"anInt\"?)" },
        { "{'component':'LoaderProbe','anInt':1,'anInt':2}", "(LoaderProbe.anInt)", "duplicate key" },
        { "{'component':'LoaderProbe','set':[1]}", "(LoaderProbe.set)", "fields of type HashSet<int> cannot be set from content" },
        { "{'component':'LoaderRefs','target':'Missing/Thing'}", "(LoaderRefs.target)", "no resource \"Missing/Thing\"" },
        { "{'component':'LoaderRefs','target':'./Nope'}", "(LoaderRefs.target)", "no object \"Nope\" in this template" },
        { "{'component':'LoaderRefs','mesh':'Good/One'}", "(LoaderRefs.mesh)", "resource \"Good/One\" is a GameObject, not a LoaderMesh" },
        { "{'component':'LoaderRefs','other':'Good/One'}", "(LoaderRefs.other)", "\"Good/One\" has no LoaderRefs" },
        { "{'component':'LoaderRefs','target':5}", "(LoaderRefs.target)", "expected a resource path or null, got 5" },
        { "{'component':'LoaderRefs','targets':['Good/One','Nope/Nope']}", "(LoaderRefs.targets)", "at [1]: no resource \"Nope/Nope\"" },
        { "{'component':'LoaderRefs','mesh':'./Head'}", "(LoaderRefs.mesh)", "refers into the template, but LoaderMesh is an asset" },
        { "{'component':'Sprocket'}", "(component)", "unknown component type \"Sprocket\"" },
        { "{'component':'Transform'}", "(component)", "unknown component type \"Transform\"" },
        { "{'component':5}", "(component)", "expected a component class name, got 5" },
        { "{'anInt':1}", "(component)", "missing" },
        { "{'component':'LoaderTwin'}", "(component)", "component type \"LoaderTwin\" is ambiguous" },
        { "{'component':'LoaderExploding'}", "(LoaderExploding)", "cannot create the component: boom" },
    };

    /// <summary>
    /// Wraps a faulty component in an otherwise valid template, so the single error can come from
    /// nothing else.
    /// </summary>
    [Theory, MemberData(nameof(BadComponents))]
    public void BadComponentIsOneErrorAndDropsOnlyItsTemplate(string component, string where, string reason)
    {
        // The child Head gives './Head' something to find. The mesh row therefore fails because an
        // asset cannot live in a template, and not because the object is missing.
        string bad = "{'path':'Bad/One','components':[" + component + "],'children':[{'name':'Head'}]}";
        // A plain "(LoaderProbe.anInt)" follows the component index after a space, while a nested
        // ".perk (LoaderPerk.cost)" continues the path and must join it directly:
        // "components[0].perk (LoaderPerk.cost)".
        string at = where.StartsWith('(') ? "templates[0].components[0] " + where : "templates[0].components[0]" + where;
        AssertOneError(bad, at, reason);
    }

    /// <summary>
    /// Here the first column is a whole template and the second its full location, because faults
    /// may sit on the root, on a child or on a child's component. For instance, a bad scale two
    /// levels down is "templates[0].children[0].children[0] (GameObject.scale)". Layers run from 0
    /// to 31, so 40 is refused. The last row is a bare number where an object belongs.
    /// </summary>
    public static TheoryData<string, string, string> BadTemplates => new()
    {
        { "{'path':'Bad/One','components':[],'layer':40}", "templates[0] (GameObject.layer)", "40 is out of range for a layer (0 to 31)" },
        { "{'components':[]}", "templates[0] (GameObject.path)", "missing" },
        { "{'path':'Bad/One'}", "templates[0] (GameObject.components)", "missing" },
        { "{'path':5,'components':[]}", "templates[0] (GameObject.path)", "expected a resource path string, got 5" },
        { "{'path':' Bad/One','components':[]}", "templates[0] (GameObject.path)", "without surrounding spaces" },
        { "{'path':'./Bad','components':[]}", "templates[0] (GameObject.path)", "starts like a reference into a template" },
        { "{'path':'Bad/One','path':'Bad/Two','components':[]}", "templates[0] (GameObject.path)", "duplicate key" },
        { "{'path':'Bad/One','components':[],'colour':1}", "templates[0] (GameObject.colour)", "unknown key" },
        { "{'path':'Bad/One','components':[],'position':[0,0]}", "templates[0] (GameObject.position)", "expected [x, y, z], got [0,0]" },
        { "{'path':'Bad/One','components':[],'rotation':'up'}", "templates[0] (GameObject.rotation)", "expected Euler degrees [x, y, z]" },
        { "{'path':'Bad/One','components':[],'active':'yes'}", "templates[0] (GameObject.active)", "expected true or false, got \"yes\"" },
        { "{'path':'Bad/One','components':[],'name':3}", "templates[0] (GameObject.name)", "expected a string, got 3" },
        { "{'path':'Bad/One','components':[],'tag':''}", "templates[0] (GameObject.tag)", "expected a non-empty string" },
        { "{'path':'Bad/One','components':{}}", "templates[0] (GameObject.components)", "expected an array, got {}" },
        { "{'path':'Bad/One','components':[5]}", "templates[0].components[0]", "expected a component object, got 5" },
        { "{'path':'Bad/One','components':[],'children':[5]}", "templates[0].children[0]", "expected an object, got 5" },
        { "{'path':'Bad/One','components':[],'children':[{'name':'A','path':'x'}]}", "templates[0].children[0] (GameObject.path)", "only a template root has a path" },
        { "{'path':'Bad/One','components':[],'children':[{'name':'A','children':[{'scale':'big'}]}]}", "templates[0].children[0].children[0] (GameObject.scale)", "expected [x, y, z], got \"big\"" },
        { "{'path':'Bad/One','components':[],'children':[{'components':[{'component':'LoaderProbe','aBool':0}]}]}", "templates[0].children[0].components[0] (LoaderProbe.aBool)", "expected true or false, got 0" },
        { "5", "templates[0]", "expected a template object, got 5" },
    };

    [Theory, MemberData(nameof(BadTemplates))]
    public void BadTemplateIsOneErrorAndDropsOnlyItself(string template, string where, string reason) =>
        AssertOneError(template, where, reason);

    /// <summary>
    /// Shared check for both bad tables: one mistake gives one error, the faulty template vanishes
    /// and its neighbour still loads.
    /// </summary>
    private void AssertOneError(string badTemplate, string where, string reason)
    {
        // The bad template goes first, at index 0 as the rows expect, so a loader that stopped at
        // the first error would never reach Good/One and the later checks would fail.
        string json = J("{'templates':[" + badTemplate + ",{'path':'Good/One','components':[{'component':'LoaderProbe','anInt':1}]}]}");
        // Taken before the load, because the host may already hold objects; the check at the end
        // compares the difference.
        int before = World.ObjectCount;

        var report = ContentLoader.LoadText(json, "bad.json");

        // Single fails on a second error too, so one mistake must not set off follow-up messages.
        string line = Assert.Single(report.Errors);
        // The closing ": " pins the end of the location, so an error with a longer or shorter path
        // does not pass. The reason is matched as a fragment, which lets rows quote just the
        // telling part.
        Assert.StartsWith("Error - content bad.json: " + where + ": ", line);
        Assert.Contains(reason, line);
        // The same line must appear in the report and in the captured log, once in each.
        Assert.Equal([line], LoggedErrors("bad.json"));
        Assert.False(Resources.Contains("Bad/One"));
        Assert.Equal(1, Template("Good/One").GetComponent<LoaderProbe>()!.anInt);
        // Stricter than the check on "Bad/One", since it also catches a faulty template registered
        // under another name, such as './Bad'.
        Assert.Equal(["Good/One"], report.RegisteredPaths);
        // The one extra object is Good/One; its LoaderProbe does not add to the count.
        Assert.Equal(before + 1, World.ObjectCount); // the dropped tree is destroyed, not left behind
    }
}
