namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Frees what a scene change asked to let go: once the new scene is in, the uploaded meshes and loaded
/// sounds that no scene object and no template holds. What is freed is uploaded again if it is drawn or
/// played later, so a sweep can only cost time, never a picture or a sound.
/// </summary>
internal sealed class AssetSweep
{
    private int _answered;
    private readonly HashSet<Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioClip> _clips = new(ReferenceEqualityComparer.Instance);

    public void Run(MeshCache meshes)
    {
        if (Resources.UnloadRequests == _answered || SceneManager.IsLoading) return;
        _answered = Resources.UnloadRequests;
        _meshes.Clear();
        _clips.Clear();
        Resources.CollectHeld(_meshes, _clips);
        int freedMeshes = meshes.FreeUnheld(_meshes);
        int freedSounds = AudioOut.Output is RaylibAudio audio ? audio.FreeUnheld(_clips) : 0;
        _meshes.Clear();
        _clips.Clear();
        if (freedMeshes + freedSounds > 0)
            Log.Write("Assets: freed " + freedMeshes + " mesh(es) and " + freedSounds + " sound(s) that nothing holds");
    }
}
