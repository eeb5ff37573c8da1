/*
 * Checks how World.Instantiate turns a sleeping template tree into a live copy. MakeTemplate fills
 * a Holder with one example of each case a copy must handle, and the tests then compare the copy's
 * fields with the template's. References into the template's own tree must point into the copy,
 * while references to anything else stay shared. Other tests cover when a copy wakes, which
 * requests are refused, and copies made by resource name under a parent.
 */
using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Platform.Tests.Core;

public class TemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TemplateTests() => Probe.Journal.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a "unit" root with a "Head" child that carries a Probe, so any waking of the tree
    /// shows in the journal. The outside object and the asset come from the caller because a copy
    /// must share them, and the caller needs them to compare.
    /// </summary>
    private static (GameObject Template, Holder Holder, GameObject Child) MakeTemplate(GameObject outside, TestAsset asset)
    {
        var t = GameObject.CreateTemplate("unit");
        t.Tag = "Unit";
        t.Layer = 30;
        var h = t.AddComponent<Holder>();
        var child = new GameObject("Head", t.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        child.AddComponent<Probe>().label = "head";
        h.numbers.AddRange(new[] { 1, 2, 3 });
        h.fixedNumbers = new[] { 7, 8 };
        h.stats.Add(new Stat { name = "hp", value = 10, history = { 1 } });
        // The same Stat is reachable by two fields, so a copy that cloned each field on its own
        // would end up with two.
        h.single = h.stats[0];
        h.childRef = child;
        h.childTransform = child.Transform;
        h.selfRef = h;
        h.outside = outside;
        h.sharedAsset = asset;
        h.offset = new Vector3(1, 2, 3);
        h.title = "Footman";
        h.kind = LightType.Point;
        h.maybe = 6;
        h.pair = new Pair { n = 4, go = child };
        // This and the next two values are not zero, so a copied field can be told from a skipped
        // one: the copy is expected to hold 42, 0 and 0.
        h.Hidden = 42;
        h.NotCopied = 5;
        h.runtimeOnly = 9;
        return (t, h, child);
    }

    [Fact]
    public void Template_tree_never_wakes_and_is_never_found()
    {
        var (t, _, _) = MakeTemplate(new GameObject("world"), new TestAsset());
        // Gives a wrongly woken tree several frames in which to betray itself.
        _host.Step(3);
        Assert.Empty(Probe.Journal);
        Assert.Null(GameObject.Find("Head"));
        Assert.Empty(World.FindObjectsOfType<Holder>());
        Assert.True(t.IsTemplate);
    }

    // The first copy, and one made after so many that its fields are copied by generated code.
    [Theory]
    [InlineData(1)]
    [InlineData(100)]
    public void Copy_owns_its_lists_and_points_into_its_own_tree(int copies)
    {
        var outside = new GameObject("world");
        var asset = new TestAsset { Name = "mat" };
        var (t, th, tChild) = MakeTemplate(outside, asset);

        // Makes and destroys copies - 1 throwaways: none for 1, and 99 for 100, so that the copy
        // examined is the hundredth.
        for (int i = 1; i < copies; i++) World.DestroyImmediate(World.Instantiate(t)!);
        var copy = World.Instantiate(t, new Vector3(4, 0, 2), MathX.Euler(0, 90, 0))!;
        var h = copy.GetComponent<Holder>()!;
        var head = copy.Transform.Find("Head")!.GameObject;

        Assert.Equal("unit", copy.Name);
        Assert.Equal(("Unit", 30), (copy.Tag, copy.Layer));
        Assert.True(Vector3.Distance(new Vector3(4, 0, 2), copy.Transform.Position) < 1e-4f);
        // The head sits 1.5 above the root, on the axis of the 90 degree turn, so the turn does
        // not move it and its place is simply (4, 0, 2) + (0, 1.5, 0).
        Assert.True(Vector3.Distance(new Vector3(4, 1.5f, 2), head.Transform.Position) < 1e-4f);

        // Lists and plain data are the copy's own.
        Assert.Equal(new[] { 1, 2, 3 }, h.numbers);
        Assert.NotSame(th.numbers, h.numbers);
        Assert.NotSame(th.fixedNumbers, h.fixedNumbers);
        Assert.NotSame(th.stats[0], h.stats[0]);
        Assert.NotSame(th.stats[0].history, h.stats[0].history);
        Assert.Same(h.stats[0], h.single); // shared within the copy stays shared
        // Changes the copy through its list and through a list element, then looks at the
        // template, which a shallow copy would have altered.
        h.numbers.Add(4);
        h.stats[0].value = 1;
        Assert.Equal(3, th.numbers.Count);
        Assert.Equal(10, th.stats[0].value);

        // References into the template tree are remapped; others are shared.
        Assert.Same(head, h.childRef);
        Assert.Same(head.Transform, h.childTransform);
        Assert.Same(h, h.selfRef);
        Assert.NotSame(tChild, h.childRef);
        Assert.Same(outside, h.outside);
        Assert.Same(asset, h.sharedAsset);

        // Plain values and structs; a reference inside a struct is remapped too.
        Assert.Equal((new Vector3(1, 2, 3), "Footman", LightType.Point, (int?)6, 4), (h.offset, h.title, h.kind, h.maybe, h.pair.n));
        Assert.Same(head, h.pair.go);

        // Marked private fields copy; unmarked private and [NotCopied] public ones do not.
        Assert.Equal(42, h.Hidden);
        Assert.Equal(0, h.NotCopied);
        Assert.Equal(0, h.runtimeOnly);
    }

    [Fact]
    public void A_copy_maps_only_its_own_template_even_right_after_copying_the_template_it_points_into()
    {
        var (first, _, firstChild) = MakeTemplate(new GameObject("world"), new TestAsset());
        // A second template whose holder points at the first template's head: not in its own tree, so shared.
        var second = GameObject.CreateTemplate("banner");
        second.AddComponent<Holder>().outside = firstChild;

        // The order matters: this copy maps firstChild to its own head, and a mapping left over
        // from it would wrongly redirect the second template's reference.
        var firstCopy = World.Instantiate(first)!;
        var secondCopy = World.Instantiate(second)!;

        Assert.Same(firstChild, secondCopy.GetComponent<Holder>()!.outside);
        Assert.NotSame(firstCopy.Transform.Find("Head")!.GameObject, secondCopy.GetComponent<Holder>()!.outside);
    }

    [Fact]
    public void Copy_wakes_after_all_fields_are_set_and_code_after_instantiate_runs_before_start()
    {
        var (t, _, _) = MakeTemplate(new GameObject("world"), new TestAsset());
        var copy = World.Instantiate(t)!;
        // Instantiate has already run both hooks by the time it returns, and Awake saw the label
        // "head", so the fields were filled in before it.
        Assert.Equal(new[] { "head:Awake", "head:OnEnable" }, Probe.Journal);
        copy.GetComponentInChildren<Probe>()!.label = "renamed";
        _host.Step();
        // Start waits for the next frame, so it sees the label set after Instantiate returned.
        Assert.Contains("renamed:Start", Probe.Journal);
        // The copy's holder is the one found, as the template's stays out of searches.
        Assert.Single(World.FindObjectsOfType<Holder>());
    }

    [Fact]
    public void Instantiating_a_missing_template_logs_and_answers_null()
    {
        // The cast picks the GameObject overload, since a bare null would also fit the one taking
        // a name.
        Assert.Null(World.Instantiate((GameObject?)null));
        Assert.Null(World.Instantiate("Units/Nobody", Vector3.Zero, Quaternion.Identity));
        var dead = new GameObject("dead");
        Component.DestroyImmediate(dead);
        Assert.Null(World.Instantiate(dead));
        // One line for each refusal: no template, an unknown name and a destroyed object.
        Assert.Equal(3, _host.Log.Count("Error - cannot instantiate"));
    }

    [Fact]
    public void Resource_templates_instantiate_under_a_parent()
    {
        var (t, _, _) = MakeTemplate(new GameObject("world"), new TestAsset());
        Resources.Register("Units/Test", t);
        var parent = new GameObject("field");
        parent.Transform.Position = new Vector3(0, 5, 0);
        var copy = World.Instantiate("Units/Test", new Vector3(1, 5, 1), Quaternion.Identity, parent.Transform)!;
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The position passed in is a world position, so under a parent at (0, 5, 0) the point (1,
        // 5, 1) becomes (1, 0, 1) locally.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 1), copy.Transform.LocalPosition) < 1e-4f);
        Assert.True(copy.ActiveInHierarchy);
    }
}
