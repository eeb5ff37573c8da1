namespace Hexmarch.Platform.Tests.Rendering;

public sealed class AssetReleaseTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);

    public void Dispose()
    {
        _host.Dispose();
        World.Reset();
    }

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
        var unheard = new AudioClip();

        World.Destroy(gone);
        _host.Step();
        var meshes = new HashSet<Mesh>();
        var clips = new HashSet<AudioClip>();
        Resources.CollectHeld(meshes, clips);

        Assert.Superset(meshes, new HashSet<Mesh> { live, hiddenMesh, templateMesh, registered });
        Assert.DoesNotContain(goneMesh, meshes);
        Assert.Contains(clip, clips);
        Assert.DoesNotContain(unheard, clips);

        int before = Resources.UnloadRequests;
        Resources.UnloadUnusedAssets();
        Assert.Equal(before + 1, Resources.UnloadRequests);
        Resources.Remove("Test/Template");
        Resources.Remove("Test/Mesh");
    }
}
