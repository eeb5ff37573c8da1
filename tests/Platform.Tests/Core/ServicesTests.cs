/*
 * Covers the platform's static services: random streams, scene loading, input, time scale and the
 * data folder. Tests that depend on frames change something on the host, call Step, and then read
 * the static class, because input and load progress move on only when a frame runs. The random and
 * data folder tests call their methods directly and need no frames. The constructor clears the
 * static Probe.Journal so that entries from an earlier test cannot satisfy an assert here.
 */
using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Platform.Tests.Core;

public class ServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ServicesTests() => Probe.Journal.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Random_stream_is_repeatable_and_honours_its_bounds()
    {
        Rand.Seed(1234);
        var a = Enumerable.Range(0, 50).Select(_ => Rand.Range(0, 6)).ToArray();
        Rand.Seed(1234);
        var b = Enumerable.Range(0, 50).Select(_ => Rand.Range(0, 6)).ToArray();
        Assert.Equal(a, b);

        Rand.Seed(7);
        // With 20000 draws over three values, a value that can be drawn will practically surely
        // turn up, so the set shows both that 2 and 4 are reachable and that the top, 5, is not.
        var ints = Enumerable.Range(0, 20000).Select(_ => Rand.Range(2, 5)).ToHashSet();
        Assert.Equal(new HashSet<int> { 2, 3, 4 }, ints);
        // An empty range answers its lower bound instead of failing, and a range one wide, as on
        // the next line, has a single possible answer.
        Assert.Equal(3, Rand.Range(3, 3));
        Assert.Equal(-5, Rand.Range(-5, -4));
        for (int i = 0; i < 20000; i++)
        {
            float f = Rand.Range(0.5f, 1f);
            // Both ends are allowed here, since the float range, unlike the integer one, may reach
            // its top.
            Assert.InRange(f, 0.5f, 1f);
        }
    }

    [Fact]
    public void Presentation_draws_never_shift_the_rules_stream_and_repeat_from_the_seed()
    {
        Rand.Seed(99);
        var plain = Enumerable.Range(0, 40).Select(_ => Rand.Range(0, 1000)).ToArray();

        // The same rule draws with presentation draws of every kind, in any number, between them.
        Rand.Seed(99);
        var looks = new List<float>();
        var mixed = new int[40];
        for (int i = 0; i < 40; i++)
        {
            // The inner loop runs 0, 1, 2, 3 times and round again, 60 passes over the 40 rounds,
            // so a presentation draw that touched the rules stream would shift the later rule
            // draws.
            for (int k = 0; k < i % 4; k++) looks.Add(Rand.Looks.Range(0, 6) + Rand.Looks.Range(-1f, 1f) + Rand.Looks.Value);
            mixed[i] = Rand.Range(0, 1000);
        }
        Assert.Equal(plain, mixed);

        // Seeded alike, the presentation repeats too, yet is not a copy of the rules' sequence.
        Rand.Seed(99);
        var again = new List<float>();
        // Makes the same presentation calls in the same order but with no rule draws between them,
        // so equality also shows that rule draws do not shift the presentation.
        for (int i = 0; i < 40; i++)
            for (int k = 0; k < i % 4; k++) again.Add(Rand.Looks.Range(0, 6) + Rand.Looks.Range(-1f, 1f) + Rand.Looks.Value);
        Assert.Equal(looks, again);
        Rand.Seed(99);
        Assert.NotEqual(plain, Enumerable.Range(0, 40).Select(_ => Rand.Looks.Range(0, 1000)).ToArray());

        // A restored rules state leaves the presentation where it was.
        var saved = Rand.State;
        // Reads the next presentation value from a separate stream given the same state, which
        // leaves Rand.Looks itself where it was.
        uint nextLook = new RandomStream(0x4C6F6F6B73UL) { State = Rand.Looks.State }.NextUInt();
        Rand.Range(0, 10);
        // Rewinds the one rule draw made above, and must not rewind or advance the presentation
        // with it.
        Rand.State = saved;
        Assert.Equal(nextLook, Rand.Looks.NextUInt());
    }

    [Fact]
    public void Random_mapping_includes_both_real_ends_and_excludes_the_integer_top()
    {
        Assert.Equal(0f, Rand.UnitFromBits(0));
        Assert.Equal(1f, Rand.UnitFromBits(uint.MaxValue));
        Assert.Equal(5, Rand.IntFromBits(uint.MaxValue, 0, 6));
        Assert.Equal(0, Rand.IntFromBits(0, 0, 6));
        // This range is 4294967295 wide, more than an int can hold, so a width worked out in int
        // arithmetic would overflow. The greatest bits must still land one below the top.
        Assert.Equal(int.MaxValue - 1, Rand.IntFromBits(uint.MaxValue, int.MinValue, int.MaxValue));
    }

    [Fact]
    public void Scene_load_reports_progress_over_frames_and_replaces_the_scene()
    {
        SceneManager.Register("A", () => new GameObject("inA").AddComponent<Probe>());
        SceneManager.Register("B", () => new GameObject("inB").AddComponent<Probe>());
        SceneManager.LoadSceneNow("A");
        var keeper = new GameObject("music");
        // Marked to outlive the load, unlike inA. The template below has no such mark and must
        // survive as well.
        World.DontDestroyOnLoad(keeper);
        var template = GameObject.CreateTemplate("kept template");

        var op = SceneManager.LoadSceneAsync("B");
        var seen = new List<float>();
        // Ends after 10 frames at the latest, so a stuck load fails the next assert instead of
        // looping.
        for (int i = 0; i < 10 && !op.IsDone; i++)
        {
            _host.Step();
            seen.Add(op.Progress);
        }
        Assert.True(op.IsDone);
        Assert.True(seen.Count >= 3, "the load spans several frames");
        // Equal to its own sorted copy means the progress never went backwards.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Equal(1f, seen[^1]);
        Assert.Equal("B", SceneManager.ActiveSceneName);
        Assert.Null(GameObject.Find("inA"));
        Assert.NotNull(GameObject.Find("inB"));
        Assert.True(keeper.IsAlive());
        Assert.True(template.IsAlive());
        Assert.Contains("inA:OnDestroy", Probe.Journal);
    }

    [Fact]
    public void Unknown_scene_logs_once_and_falls_back()
    {
        SceneManager.Register("Menu", () => new GameObject("menu"));
        SceneManager.FallbackScene = "Menu";
        var op = _host.LoadScene("Nowhere");
        Assert.True(op.IsDone);
        // The operation names the scene that was really loaded, not the one asked for.
        Assert.Equal("Menu", op.SceneName);
        Assert.Equal(1, _host.Log.Count("\"Nowhere\" is not registered"));

        SceneManager.FallbackScene = "";
        op = _host.LoadScene("Nowhere either");
        // With no fallback to go to, the operation must still finish, or code waiting on it would
        // wait for ever.
        Assert.True(op.IsDone);
        Assert.Equal("", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Held_activation_waits_at_ninety_percent()
    {
        SceneManager.Register("Battle", () => { });
        var op = SceneManager.LoadSceneAsync("Battle");
        op.AllowActivation = false;
        // Twenty frames are far more than this empty scene needs, so only the withheld permission
        // can be holding it back.
        _host.Step(20);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress, 3);
        op.AllowActivation = true;
        _host.Step();
        Assert.True(op.IsDone);
    }

    [Fact]
    public void Input_derives_presses_releases_and_mouse_touch()
    {
        // A held key stays down from step to step until the test removes it, so the press shows in
        // the first step and GetKey goes on answering true.
        _host.Input.HeldKeys.Add(Key.F);
        _host.Input.MouseButtons[0] = true;
        _host.Input.MousePosition = new Vector2(100, 50);
        _host.Step();
        Assert.True(Input.GetKeyDown(Key.F) && Input.GetKey(Key.F));
        Assert.True(Input.GetMouseButtonDown(0));
        // No touch was fed in: the held mouse button is reported as one.
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);

        _host.Input.MousePosition = new Vector2(110, 50);
        _host.Step();
        Assert.False(Input.GetKeyDown(Key.F));
        Assert.True(Input.GetKey(Key.F));
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        // The movement since the last frame: 110 - 100 across and 50 - 50 down.
        Assert.Equal(new Vector2(10, 0), Input.GetTouch(0).DeltaPosition);

        _host.Input.HeldKeys.Clear();
        _host.Input.MouseButtons[0] = false;
        _host.Step();
        Assert.True(Input.GetKeyUp(Key.F));
        Assert.True(Input.GetMouseButtonUp(0));
        // The touch is still listed in the frame of its release and is gone a step later, so game
        // code gets one frame in which to see Ended.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);

        _host.Step();
        Assert.Equal(0, Input.TouchCount);

        // A tap inside one frame still counts as a press.
        _host.Input.PressedKeys.Add(Key.Space);
        // Space was never put among the held keys, and the test clears nothing before the next
        // step, so the press has to vanish by itself after one frame.
        _host.Step();
        Assert.True(Input.GetKeyDown(Key.Space));
        _host.Step();
        Assert.False(Input.GetKeyDown(Key.Space));
    }

    [Fact]
    public void Time_scale_outlives_scene_loads_and_rejects_nonsense()
    {
        SceneManager.Register("S", () => { });
        Time.TimeScale = 2f;
        _host.LoadScene("S");
        Assert.Equal(2f, Time.TimeScale);
        // NaN compares false with everything, so a bare check for values below zero would let it
        // through.
        Time.TimeScale = float.NaN;
        Assert.Equal(0f, Time.TimeScale);
        Time.TimeScale = -1f;
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>
    /// The columns are the folder asked for, the environment's folder, the XDG folder, the home
    /// folder and the expected result, and the first usable one wins. The first two are taken as
    /// they are, XDG gains /hexmarch and home gains /.local/share/hexmarch. A blank environment
    /// value or a relative XDG path is passed over, so " ", "relative" and "" end at "HOME is
    /// unset". A leading ! marks an expected error.
    /// </summary>
    [Theory]
    [InlineData("/x/dir", "/env", "/xdg", "/home/u", "/x/dir")]
    [InlineData(null, "/env", "/xdg", "/home/u", "/env")]
    [InlineData(null, null, "/xdg", "/home/u", "/xdg/hexmarch")]
    [InlineData(null, "", "relative/xdg", "/home/u", "/home/u/.local/share/hexmarch")]
    [InlineData(null, null, null, "/home/u", "/home/u/.local/share/hexmarch")]
    [InlineData(null, null, "/xdg", null, "/xdg/hexmarch")] // no home needed when another way names a folder
    [InlineData("/x/dir", null, null, "", "/x/dir")]
    [InlineData(null, null, null, null, "!HOME is unset")]
    [InlineData(null, " ", "relative", "", "!HOME is unset")]
    [InlineData(null, null, null, "home/u", "!HOME (\"home/u\") is not an absolute path")]
    [InlineData(null, null, null, "/no-such", "!HOME (\"/no-such\") is not a folder")]
    public void Data_folder_resolution_never_falls_back_to_the_current_directory(string? dir, string? env, string? xdg, string? home, string expected)
    {
        // The last argument answers whether a folder exists, so the outcome does not depend on the
        // disk of the machine running the test.
        bool ok = DataFolder.TryResolve(dir, env, xdg, home, out string path, out string error, d => d != "/no-such");
        if (!expected.StartsWith('!'))
        {
            Assert.True(ok, error);
            Assert.Equal(expected, path);
            return;
        }
        Assert.False(ok);
        Assert.Equal("", path);
        // Drops the ! marker and looks for the rest inside the longer message.
        Assert.Contains(expected[1..], error, StringComparison.Ordinal);
        // Whatever the cause, the message must name all four ways of choosing a folder, so the
        // reader can tell what to set.
        foreach (var way in new[] { "HOME", "XDG_DATA_HOME", "HEXMARCH_DATA", "--data-dir" }) Assert.Contains(way, error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unusable_data_folder_is_refused_with_a_plain_reason()
    {
        // A new GUID in the name keeps runs that overlap out of each other's folders.
        string root = Path.Combine(Path.GetTempPath(), "hexmarch-df-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither root nor a exists yet, so the missing parents have to be created too.
            Assert.True(DataFolder.TryPrepare(Path.Combine(root, "a", "b"), out string none), none);
            Assert.True(Directory.Exists(Path.Combine(root, "a", "b")));
            // However the folder is checked, no file may be left behind in it.
            Assert.Empty(Directory.GetFiles(Path.Combine(root, "a", "b"), "*", SearchOption.AllDirectories));

            string file = Path.Combine(root, "file");
            File.WriteAllText(file, "x");
            Assert.False(DataFolder.TryPrepare(file, out string isFile));
            Assert.Equal("it is a file, not a folder", isFile);
            // A path below a regular file cannot be made into a folder, which gives the second
            // reason.
            Assert.False(DataFolder.TryPrepare(Path.Combine(file, "inside"), out string under));
            Assert.Equal("it cannot be created", under);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
