/*
 * Tests how names in content JSON become live references once templates load. A test writes JSON
 * to a temporary folder or passes text, runs ContentLoader, then compares object identities with
 * Assert.Same, since an equal-looking duplicate would be wrong. Names come in two forms: a
 * resource path such as "B", which points at a shared registered object, and a "./" or "." form,
 * which points inside the template itself. Expected failures are checked through the report's
 * errors and the world's object count. The engine host, the registered component types and the J
 * and Template helpers come from ContentTestBase.
 */
using System.Numerics;
using Hexmarch.Platform.Content;

namespace Hexmarch.Platform.Tests.Content;

public sealed class ContentReferenceTests : ContentTestBase
{
    /// <summary>
    /// A names B and B names A across two files, so neither load order could satisfy both if
    /// references were resolved while a template was being read. The declared field type picks what
    /// "B" yields: the GameObject, its LoaderProbe or its Transform.
    /// </summary>
    [Fact]
    public void TemplatesInDifferentFilesReferToEachOtherInEitherOrder()
    {
        var mesh = new LoaderMesh { Name = "cube" };
        // Registered before the load because the "Meshes/Cube" reference is looked up during
        // LoadDirectory.
        Resources.Register("Meshes/Cube", mesh);
        using var folder = new ContentFolder();
        folder.Write("a.json", J("""
            {'templates':[{'path':'A','components':[{'component':'LoaderRefs',
               'target':'B','probe':'B','anchor':'B','mesh':'Meshes/Cube',
               'targets':['B', null, 'A'],'slots':['B'],'byName':{'b':'B','none':null},'perk':{'prefab':'B'}}]}]}
            """));
        folder.Write("b.json", J("{'templates':[{'path':'B','components':[{'component':'LoaderProbe','anInt':7},{'component':'LoaderRefs','target':'A','other':'A'}]}]}"));

        var report = ContentLoader.LoadDirectory(folder.Root);

        Assert.Empty(report.Errors);
        Assert.Equal((2, 2), (report.FilesRead, report.TemplatesRegistered));
        var a = Template("A");
        var b = Template("B");
        var refsA = a.GetComponent<LoaderRefs>()!;
        var refsB = b.GetComponent<LoaderRefs>()!;
        Assert.Same(b, refsA.target);
        Assert.Same(b.GetComponent<LoaderProbe>(), refsA.probe);
        Assert.Same(b.Transform, refsA.anchor);
        Assert.Same(mesh, refsA.mesh);
        // The null entry keeps its slot instead of being skipped, and "A" resolves to the template
        // that holds the list.
        Assert.Equal([b, null, a], refsA.targets);
        Assert.Same(b, Assert.Single(refsA.slots));
        Assert.Same(b, refsA.byName["b"]);
        Assert.Null(refsA.byName["none"]);
        Assert.Same(b, refsA.perk.prefab);
        Assert.Same(a, refsB.target);
        Assert.Same(refsA, refsB.other);
    }

    /// <summary>
    /// Covers "./Head", "./Head/Eye" and ".", which stands for the template root. Inside the
    /// template they point at its own parts; after Instantiate they must point at the copy's parts.
    /// </summary>
    [Fact]
    public void LocalReferencesPointIntoEachInstantiatedCopy()
    {
        var report = ContentLoader.LoadText(J("""
            {'templates':[
              {'path':'Ext','components':[]},
              {'path':'Rig','components':[{'component':'LoaderRefs',
                  'target':'./Head/Eye','anchor':'./Head','probe':'./Head','other':'.',
                  'targets':['.', './Head', 'Ext'],'perk':{'prefab':'./Head/Eye'}}],
               'children':[{'name':'Head','components':[{'component':'LoaderProbe'}],'children':[{'name':'Eye'}]}]}]}
            """), "rig.json");
        Assert.Empty(report.Errors);
        var rig = Template("Rig");
        var ext = Template("Ext");
        var inTemplate = rig.GetComponent<LoaderRefs>()!;
        Assert.Same(rig.Transform.Find("Head/Eye")!.GameObject, inTemplate.target);

        var copy = World.Instantiate(rig, new Vector3(5, 0, 0), Quaternion.Identity)!;

        var refs = copy.GetComponent<LoaderRefs>()!;
        var head = copy.Transform.Find("Head")!;
        var eye = copy.Transform.Find("Head/Eye")!.GameObject;
        Assert.Same(eye, refs.target);
        Assert.Same(head, refs.anchor);
        Assert.Same(head.GetComponent<LoaderProbe>(), refs.probe);
        Assert.Same(refs, refs.other);
        // The two local entries follow the copy, while "Ext" is a resource path and stays the one
        // shared template.
        Assert.Equal([copy, head.GameObject, ext], refs.targets);
        Assert.Same(eye, refs.perk.prefab);
        Assert.Same(rig.Transform.Find("Head/Eye")!.GameObject, inTemplate.target); // the template is untouched
    }

    /// <summary>
    /// A failure spreads backwards along references: Missing fails Mid, which fails Top, and Broken
    /// fails Top2, which fails Side across files. Fine refers to itself and survives.
    /// </summary>
    [Fact]
    public void TemplatePointingAtAFailedTemplateIsDroppedToo()
    {
        using var folder = new ContentFolder();
        folder.Write("chain.json", J("""
            {'templates':[
              {'path':'Top','components':[{'component':'LoaderRefs','target':'Mid'}]},
              {'path':'Mid','components':[{'component':'LoaderRefs','target':'Missing'}]},
              {'path':'Side','components':[{'component':'LoaderRefs','target':'Top2'}]}]}
            """));
        folder.Write("other.json", J("""
            {'templates':[
              {'path':'Broken','components':[{'component':'LoaderProbe','anInt':'x'}]},
              {'path':'Top2','components':[{'component':'LoaderRefs','targets':['Broken']}]},
              {'path':'Fine','components':[{'component':'LoaderRefs','target':'Fine'}]}]}
            """));
        int before = World.ObjectCount;

        var report = ContentLoader.LoadDirectory(folder.Root);

        // Order matters here. The bad value in Broken is found on reading, before references are
        // resolved. Mid and Top2 come next, then Top and Side, which are listed earlier in
        // chain.json but could not fail until their targets had.
        Assert.Equal(
        [
            "Error - content other.json: templates[0].components[0] (LoaderProbe.anInt): expected an integer, got \"x\"",
            "Error - content chain.json: templates[1].components[0] (LoaderRefs.target): no resource \"Missing\"",
            "Error - content other.json: templates[1].components[0] (LoaderRefs.targets): at [0]: template \"Broken\" failed to load",
            "Error - content chain.json: templates[0].components[0] (LoaderRefs.target): template \"Mid\" failed to load",
            "Error - content chain.json: templates[2].components[0] (LoaderRefs.target): template \"Top2\" failed to load",
        ], report.Errors);
        Assert.Equal(["Fine"], report.RegisteredPaths);
        Assert.Equal(["Fine"], Resources.Paths);
        Assert.Same(Template("Fine"), Template("Fine").GetComponent<LoaderRefs>()!.target);
        // Fine is the one object left; the five dropped templates must leave nothing behind.
        Assert.Equal(before + 1, World.ObjectCount);
    }

    /// <summary>
    /// "First" comes from an earlier LoadText call and "Code/Built" was registered from code, so a
    /// lookup limited to the current call's templates would fail both.
    /// </summary>
    [Fact]
    public void ReferencesResolveAtTheEndOfEachCallAgainstEverythingRegisteredSoFar()
    {
        var code = GameObject.CreateTemplate("Built");
        Resources.Register("Code/Built", code);
        ContentLoader.LoadText(J("{'templates':[{'path':'First','components':[]}]}"), "one.json");

        var report = ContentLoader.LoadText(J("{'templates':[{'path':'Second','components':[{'component':'LoaderRefs','target':'First','targets':['Code/Built']}]}]}"), "two.json");

        Assert.Empty(report.Errors);
        var refs = Template("Second").GetComponent<LoaderRefs>()!;
        Assert.Same(Template("First"), refs.target);
        Assert.Same(code, Assert.Single(refs.targets));
    }
}
