using Hexmarch.Platform;

namespace Hexmarch.Platform.Tests.Core;

/// <summary>A component that notes its hooks and rests or wakes when told.</summary>
public sealed class Napper : Component
{
    public static readonly List<string> Journal = new();
    /// <summary>Rest at the end of the next Update: on its own, or until this group is seen.</summary>
    public bool restNext;
    public LodGroup? restOn;
    public bool inParts;
    public Action? onUpdate;

    public bool Asleep => IsResting;

    public void WakeUp() => Wake();

    protected override void Update()
    {
        Journal.Add(Name + ":U");
        onUpdate?.Invoke();
        if (!restNext) return;
        restNext = false;
        if (restOn != null) RestUntilSeen(restOn, inParts);
        else Rest();
    }

    protected override void LateUpdate() => Journal.Add(Name + ":L");
}

public sealed class RestingTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);

    public RestingTests() => Napper.Journal.Clear();

    public void Dispose()
    {
        LodGroup.Drawing = false;
        _host.Dispose();
    }

    private static Napper[] Make(params string[] names) =>
        names.Select(n => new GameObject(n).AddComponent<Napper>()).ToArray();

    private List<string> Frame()
    {
        Napper.Journal.Clear();
        _host.Step();
        return new List<string>(Napper.Journal);
    }

    private static List<string> Both(params string[] names) =>
        names.Select(n => n + ":U").Concat(names.Select(n => n + ":L")).ToList();

    [Fact]
    public void A_resting_component_leaves_both_hooks_and_comes_back_in_its_place()
    {
        var n = Make("a", "b", "c", "d", "e");
        _host.Step();
        int listed = World.HooksListed;

        n[1].restNext = true;
        n[3].restNext = true;
        // The frame they rest in runs their Update, not their LateUpdate.
        Assert.Equal(new[] { "a:U", "b:U", "c:U", "d:U", "e:U", "a:L", "c:L", "e:L" }, Frame());
        Assert.Equal(Both("a", "c", "e"), Frame());
        Assert.Equal(listed - 4, World.HooksListed);
        Assert.True(n[1].Asleep && n[3].Asleep);

        // Woken in the other order, they run again in creation order among the others.
        n[3].WakeUp();
        n[1].WakeUp();
        Assert.Equal(Both("a", "b", "c", "d", "e"), Frame());
        Assert.Equal(listed, World.HooksListed);
    }

    [Fact]
    public void Woken_before_its_LateUpdate_it_runs_that_LateUpdate_and_what_is_made_during_a_pass_runs_from_the_next_frame()
    {
        var n = Make("a", "b", "c");
        _host.Step();
        n[1].restNext = true;
        Frame();

        // c wakes b during the Update pass (after b's place in it) and makes f: b's LateUpdate runs in
        // this frame, its Update from the next; f starts next frame, behind everyone.
        Napper? f = null;
        n[2].onUpdate = () =>
        {
            n[1].WakeUp();
            f = new GameObject("f").AddComponent<Napper>();
            n[2].onUpdate = null;
        };
        n[0].restNext = true; // a leaves the same pass, so the list closes up round the new one
        Assert.Equal(new[] { "a:U", "c:U", "b:L", "c:L" }, Frame());
        Assert.Equal(Both("b", "c", "f"), Frame());
        Assert.NotNull(f);
    }

    [Fact]
    public void Switched_off_and_on_again_it_wakes()
    {
        var n = Make("a");
        _host.Step();
        n[0].restNext = true;
        Frame();
        Assert.Empty(Frame());
        n[0].Enabled = false;
        n[0].Enabled = true;
        Assert.Equal(Both("a"), Frame());
    }

    public static TheoryData<string, bool, bool> Sightings => new()
    {
        // what happens to the group, whether that wakes one resting till seen, and one resting till seen in parts
        { "hidden", false, false },
        { "far", true, false },
        { "parts", true, true },
        { "crowded", true, true },
        { "group off", true, true },
        { "group gone", true, true },
        { "nothing draws", true, true },
    };

    [Theory]
    [MemberData(nameof(Sightings))]
    public void Resting_until_seen_ends_when_the_group_is_drawn_or_can_no_longer_be(string what, bool wakesSeen, bool wakesParts)
    {
        var go = new GameObject("fig");
        var group = go.AddComponent<LodGroup>();
        var n = Make("seen", "parts");
        n[1].inParts = true;
        _host.Step();
        LodGroup.Drawing = true;
        foreach (var x in n)
        {
            x.restOn = group;
            x.restNext = true;
        }
        Frame();
        Assert.Empty(Frame());

        switch (what)
        {
            case "hidden": group.SetShown(1, LodShown.Hidden); break;
            case "far": group.SetShown(1, LodShown.Far); break;
            case "parts": group.SetShown(1, LodShown.Parts); break;
            case "crowded": group.SetShown(1, LodShown.Crowded); break;
            case "group off": group.Enabled = false; break;
            case "group gone": Component.DestroyImmediate(go); break;
            case "nothing draws": LodGroup.Drawing = false; break;
        }
        var ran = Frame();
        Assert.Equal(wakesSeen, ran.Contains("seen:U"));
        Assert.Equal(wakesParts, ran.Contains("parts:U"));
        Assert.Equal(wakesSeen, ran.Contains("seen:L"));
    }

    [Fact]
    public void Headless_nothing_rests_until_seen_and_a_sighting_wakes_only_its_own()
    {
        var groups = new[] { new GameObject("g0").AddComponent<LodGroup>(), new GameObject("g1").AddComponent<LodGroup>() };
        var n = Make("a", "b");
        _host.Step();
        n[0].restOn = groups[0];
        n[0].restNext = true;
        Frame();
        Assert.False(n[0].Asleep); // headless: nothing is ever out of view

        LodGroup.Drawing = true;
        n[0].restNext = true;
        n[1].restOn = groups[1];
        n[1].restNext = true;
        Frame();
        // Woken some other way and resting again on the same group, it is held once: one sighting wakes it.
        n[0].WakeUp();
        n[0].restNext = true;
        Frame();
        groups[1].SetShown(1, LodShown.Parts);
        Assert.Equal(Both("b"), Frame());
        groups[0].SetShown(2, LodShown.Parts);
        Assert.Equal(Both("a", "b"), Frame());
    }
}
