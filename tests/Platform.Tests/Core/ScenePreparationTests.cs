/*
 * Drives SceneManager through a headless host, covering preparation steps, builders that wake
 * their own scene, faults, and work offered ahead of a load. A scene is registered by name with a
 * builder and perhaps a preparation, then loaded either with LoadSceneAsync, where the host must
 * be stepped to advance it, or with LoadSceneNow, which finishes before returning. xUnit makes a
 * new instance for each test, so the host and the step list start fresh. Probe.Journal is static
 * and carries entries over, so the tests clear it or look at its tail.
 */
namespace Hexmarch.Platform.Tests.Core;

/// <summary>Work a scene load does before it builds, a step a frame, with the load's progress following it.</summary>
public sealed class ScenePreparationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<int> _steps = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// An iterator, so nothing in it runs until the loader asks for the next step. The frame number
    /// is noted before the fault or the yield, so with fail set steps 1 and 2 are both noted and
    /// only the first yields. The last step yields exactly 1, as in 10 / 10f.
    /// </summary>
    private IEnumerable<float> Prepare(int count, bool fail = false)
    {
        for (int i = 1; i <= count; i++)
        {
            _steps.Add(Time.FrameCount);
            if (fail && i == 2) throw new InvalidOperationException("broken level");
            yield return i / (float)count;
        }
    }

    [Fact]
    public void A_long_preparation_runs_a_step_a_frame_and_holds_the_build_until_done()
    {
        bool built = false;
        SceneManager.Register("Field", () => built = true);
        SceneManager.RegisterPreparation("Field", () => Prepare(10));
        var op = SceneManager.LoadSceneAsync("Field");
        var progress = new List<float>();
        // The cap of 50 frames makes a load that never finishes fail on the asserts below instead
        // of hanging the run.
        while (!op.IsDone && progress.Count < 50)
        {
            _host.Step();
            progress.Add(op.Progress);
        }
        Assert.True(built);
        // Two steps taken in the same frame would note the same frame number, and the distinct
        // count would fall below 10.
        Assert.Equal(10, _steps.Distinct().Count()); // one step per frame
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.True(progress.Count(p => p < 0.9f) >= 8, string.Join(",", progress)); // the bar follows the steps, not the frame count
    }

    [Fact]
    public void A_failing_preparation_logs_once_and_the_scene_still_loads_and_the_immediate_load_prepares_in_one_go()
    {
        bool built = false;
        SceneManager.Register("Field", () => built = true);
        SceneManager.RegisterPreparation("Field", () => Prepare(5, fail: true));
        var op = _host.LoadScene("Field");
        Assert.True(op.IsDone);
        Assert.True(built);
        // The fault in step 2 ends the preparation, yet the builder still runs, so a broken
        // preparation costs a log line and not the scene.
        Assert.Equal(1, _host.Log.Count("preparing scene \"Field\" failed"));

        // The failed run left two entries here, which would spoil the count of three below.
        _steps.Clear();
        // Registering under the same name replaces the failing preparation, while the builder
        // stays as it was registered.
        SceneManager.RegisterPreparation("Field", () => Prepare(3));
        SceneManager.LoadSceneNow("Field");
        Assert.Equal(3, _steps.Count);
    }

    [Fact]
    public void A_builder_that_wakes_its_scene_finishes_it_awake_and_active_before_the_loaded_event()
    {
        Probe.Journal.Clear();
        var seen = new List<string>();
        SceneManager.SceneLoaded += name => seen.Add("loaded " + name);
        SceneManager.Register("Field", () =>
        {
            new GameObject("Built").AddComponent<Probe>();
            new GameObject("Early").AddComponent<EarlyProbe>();
            Assert.Empty(Probe.Journal); // asleep while the builder makes them
            SceneManager.WakeScene();
            SceneManager.WakeScene(); // a second call does nothing
            seen.Add("awake " + string.Join(",", Probe.Journal) + " in " + SceneManager.ActiveSceneName);
            new GameObject("After").AddComponent<Probe>();
            // The first four entries are the Awake and OnEnable of Built and Early, so skipping
            // them leaves what After did. Made after the wake, it wakes at once.
            seen.Add(string.Join(",", Probe.Journal.Skip(4)));
        });
        SceneManager.LoadSceneNow("Field");
        // Early was made second but comes first in both passes, and both Awake calls come before
        // either OnEnable.
        Assert.Equal(["awake Early:Awake,Built:Awake,Early:OnEnable,Built:OnEnable in Field", "After:Awake,After:OnEnable", "loaded Field"], seen);

        SceneManager.WakeScene(); // outside a build: nothing
        SceneManager.Register("Plain", () => new GameObject("Plain").AddComponent<Probe>());
        SceneManager.LoadSceneNow("Plain");
        // The journal still holds entries from the first scene, so only its end is compared.
        Assert.Equal(["Plain:Awake", "Plain:OnEnable"], Probe.Journal.TakeLast(2));
    }

    /// <summary>
    /// Added inside a builder this component is still asleep, so its fault comes out of WakeScene
    /// and not out of AddComponent.
    /// </summary>
    private sealed class Faulty : Component
    {
        protected override void Awake() => throw new InvalidOperationException("broken hook");
    }

    [Fact]
    public void A_hook_fault_in_a_woken_build_reaches_the_test_and_a_plain_build_fault_is_logged()
    {
        SceneManager.Register("Woken", () =>
        {
            new GameObject("F").AddComponent<Faulty>();
            SceneManager.WakeScene();
        });
        Assert.Throws<InvalidOperationException>(() => SceneManager.LoadSceneNow("Woken"));

        SceneManager.Register("Broken", () => throw new InvalidOperationException("broken builder"));
        SceneManager.LoadSceneNow("Broken");
        Assert.Equal(1, _host.Log.Count("building scene \"Broken\" failed"));
        new GameObject("Later").AddComponent<Probe>(); // no batch left open: wakes at once
        Assert.Equal("Later:OnEnable", Probe.Journal[^1]);
    }

    [Fact]
    public void Work_offered_ahead_runs_once_in_order_a_fault_is_logged_and_a_new_load_drops_what_was_not_taken()
    {
        var done = new List<string>();
        // Kept in a variable because a duplicate is recognised here by offering the same delegate
        // instance twice.
        Action cover = () => done.Add("cover");
        SceneManager.OfferAhead(cover);
        SceneManager.OfferAhead(() => throw new InvalidOperationException("broken work"));
        SceneManager.OfferAhead(cover); // offered again: still once
        SceneManager.OfferAhead(() => done.Add("keys"));
        // Has the broken work logged instead of thrown out of RunAhead, so the work queued behind
        // it still gets its turn.
        World.RethrowExceptions = false;
        SceneManager.RunAhead();
        SceneManager.RunAhead(); // taken: nothing left
        Assert.Equal(["cover", "keys"], done);
        Assert.Equal(1, _host.Log.Count("work done ahead of the first frame failed: InvalidOperationException: broken work"));

        SceneManager.OfferAhead(cover);
        SceneManager.Register("Next", () => { });
        SceneManager.LoadSceneNow("Next");
        SceneManager.RunAhead();
        // A third entry, "cover", would appear here if the load had kept the offer made before it.
        Assert.Equal(["cover", "keys"], done);
    }
}
