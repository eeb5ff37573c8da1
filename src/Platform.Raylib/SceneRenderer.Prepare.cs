using System.Diagnostics;

namespace Hexmarch.Platform.RaylibHost;

// Ahead of a scene's first frame: the meshes its view shows, sent to the driver a share at a time.
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Uploads the meshes the main camera's view holds (and their far stand-ins) as its first frame
    /// will draw them, calling <paramref name="pump"/> (a loading frame) about every <paramref name="slice"/>
    /// seconds, so that frame finds them uploaded.
    /// </summary>
    public void UploadAhead(Action pump, double slice)
    {
        var main = Camera.Main;
        if (main == null) return;
        World.FindObjectsOfType(_groups);
        if (_groups.Count == 0) World.FindObjectsOfType(_renderers);
        else _renderers.Clear();
        var shown = Shown(main, ViewOf(main));
        long budget = (long)(slice * Stopwatch.Frequency), since = Stopwatch.GetTimestamp();
        void Upload(Mesh? mesh)
        {
            if (mesh == null) return;
            _meshes.TryGet(mesh, out _, out _);
            if (Stopwatch.GetTimestamp() - since < budget) return;
            pump();
            since = Stopwatch.GetTimestamp();
        }
        foreach (var r in shown)
            if (r is MeshRenderer mr) Upload(mr.mesh);
        foreach (var g in _far) Upload(g.far);
    }
}
