/*
 * Exercises the collection of meshes and audio clips that are still held, and the cache trimming
 * that relies on it. Each test sets up several kinds of holder, destroys one object and calls Step
 * so that the destruction takes effect, then inspects the set filled by Resources.CollectHeld or
 * handed to the trimmers by SceneCaches.Trim. Resource names and trimmers are registered through
 * static members, so the tests take their own entries out again.
 */
namespace Hexmarch.Platform.Tests.Rendering;

public sealed class AssetReleaseTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);

    public void Dispose()
    {
        _host.Dispose();
        World.Reset();
    }

    /// <summary>
    /// Ties a new mesh to the object through a MeshRenderer, so whether it is held depends on that
    /// object; the returned reference serves only for comparing.
    /// </summary>
    private static Mesh Own(GameObject on)
    {
        var mesh = new Mesh { Name = on.Name };
        on.AddComponent<MeshRenderer>().mesh = mesh;
        return mesh;
    }

    [Fact]
    public void Held_assets_are_those_of_live_objects_active_or_not_templates_and_the_registry()
    {
        var live = Own(new GameObject("live"));
        var hidden = new GameObject("hidden");
        var hiddenMesh = Own(hidden);
        hidden.SetActive(false);
        var gone = new GameObject("gone");
        var goneMesh = Own(gone);
        var template = GameObject.CreateTemplate("template");
        var templateMesh = Own(template);
        Resources.Register("Test/Template", template);
        var registered = new Mesh { Name = "registered" };
        Resources.Register("Test/Mesh", registered);
        var clip = new AudioClip();
        var speaker = new GameObject("speaker").AddComponent<SoundSource>();
        speaker.clip = clip;
        // No component or registry entry refers to this clip, and a local variable does not count
        // as holding it.
        var unheard = new AudioClip();

        // Destroy is deferred, so Step has to run before CollectHeld for the mesh of gone to drop
        // out.
        World.Destroy(gone);
        _host.Step();
        var meshes = new HashSet<Mesh>();
        var clips = new HashSet<AudioClip>();
        Resources.CollectHeld(meshes, clips);

        Assert.Superset(meshes, new HashSet<Mesh> { live, hiddenMesh, templateMesh, registered });
        Assert.DoesNotContain(goneMesh, meshes);
        Assert.Contains(clip, clips);
        Assert.DoesNotContain(unheard, clips);

        // The counter is static and may already be above zero, so only its growth by one is
        // checked.
        int before = Resources.UnloadRequests;
        Resources.UnloadUnusedAssets();
        Assert.Equal(before + 1, Resources.UnloadRequests);
        Resources.Remove("Test/Template");
        Resources.Remove("Test/Mesh");
    }

    [Fact]
    public void A_cache_trim_hands_every_cache_the_held_meshes_far_stand_ins_included_and_outlives_a_failing_one()
    {
        var worn = Own(new GameObject("worn"));
        var far = new Mesh { Name = "far" };
        var figure = new GameObject("figure");
        figure.AddComponent<LodGroup>().far = far;
        var template = GameObject.CreateTemplate("template");
        var templateFar = new Mesh { Name = "template far" };
        template.AddComponent<LodGroup>().far = templateFar;
        Resources.Register("Test/FarTemplate", template);
        var gone = new GameObject("gone");
        var goneFar = new Mesh { Name = "gone far" };
        gone.AddComponent<LodGroup>().far = goneFar;
        World.Destroy(gone);
        _host.Step();

        IReadOnlySet<Mesh>? seen = null;
        SceneCaches.Trimmer failing = _ => throw new InvalidOperationException("broken cache");
        SceneCaches.Trimmer counting = held =>
        {
            seen = held;
            return 2;
        };
        SceneCaches.Register(failing);
        SceneCaches.Register(counting);
        // Registering the same trimmer twice must not make it count twice: Trim is expected to
        // return 2, not 4, and the failing trimmer adds nothing to that.
        SceneCaches.Register(counting);
        try
        {
            Assert.Equal(2, SceneCaches.Trim());
            Assert.NotNull(seen);
            // The set is copied because Assert.Superset wants an ISet, which IReadOnlySet is not.
            Assert.Superset(new HashSet<Mesh> { worn, far, templateFar }, new HashSet<Mesh>(seen!));
            Assert.DoesNotContain(goneFar, seen!);
            // The exception must not escape from Trim; it ends up as exactly one log line, made of
            // the exception's type and message.
            Assert.Single(_host.Log.Lines, l => l == "Error - a cache could not let go of what nothing holds: InvalidOperationException: broken cache");
        }
        finally
        {
            // Trimmers stay registered beyond the test, so they are removed even when an assertion
            // fails; otherwise the throwing one would run in later trims.
            SceneCaches.Unregister(failing);
            SceneCaches.Unregister(counting);
            Resources.Remove("Test/FarTemplate");
        }
    }
}
