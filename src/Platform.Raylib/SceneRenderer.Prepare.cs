using System.Numerics;

namespace Hexmarch.Platform.RaylibHost;

// Ahead of a scene's first frame: the meshes its view shows, sent to the driver a share at a time, and
// taken in by the opaque pass a share at a time.
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Uploads the meshes the main camera's view holds (and their far stand-ins) as its first frame
    /// will draw them, calling <paramref name="pump"/> after each (it draws a loading frame when one is
    /// due and is cheap otherwise), so that frame finds them uploaded.
    /// </summary>
    public void UploadAhead(Func<bool> pump)
    {
        var main = Camera.Main;
        if (main == null) return;
        World.FindObjectsOfType(_groups);
        if (_groups.Count == 0) World.FindObjectsOfType(_renderers);
        else _renderers.Clear();
        var shown = Shown(main, ViewOf(main));
        void Upload(Mesh? mesh)
        {
            if (mesh == null) return;
            _meshes.TryGet(mesh, out _, out _);
            pump();
        }
        foreach (var r in shown)
            if (r is MeshRenderer mr) Upload(mr.mesh);
        foreach (var g in _far) Upload(g.far);
    }

    /// <summary>
    /// Hands the main camera's opaque pass every opaque mesh its first frame will hand it, as that frame
    /// does, calling <paramref name="pump"/> after each (as for the uploads; true when it asked for a loading frame): the pass makes
    /// its record of each renderer and its copy of each mesh for merging the first time it sees them,
    /// on a large field a good part of that frame's work. Nothing is drawn; the frame's list is dropped.
    /// </summary>
    public void TrackAhead(Func<bool> pump)
    {
        var main = Camera.Main;
        if (main == null) return;
        World.FindObjectsOfType(_groups);
        if (_groups.Count == 0) World.FindObjectsOfType(_renderers);
        else _renderers.Clear();
        var view = ViewOf(main);
        var shown = Shown(main, view);
        if (!_passes.TryGetValue(main, out var pass)) _passes[main] = pass = new OpaquePass();
        pass.Begin(_frame);
        for (int i = 0; i < shown.Count; i++)
        {
            if (shown[i] is not MeshRenderer mr || mr.mesh == null || !mr.IsVisibleTo(main)) continue;
            var mat = mr.sharedMaterials.Length > 0 ? mr.sharedMaterials[0] ?? Fallback : Fallback;
            if (mat.shader.Blend != ShaderBlend.Opaque || !_meshes.TryGet(mr.mesh, out var gpu, out var bounds)) continue;
            Matrix4x4 world = mr.Transform.LocalToWorldMatrix;
            var (centre, radius) = ViewVolume.Sphere(bounds, world);
            pass.Add(mr, mr, mr.mesh, gpu, world, mat.DrawColor with { A = 1f }, mat.shader.Lit, mat.shader.Backdrop, view, centre, radius, 0f);
            // A loading frame may have been drawn: the pass starts its list afresh, as a frame would.
            if (pump()) pass.Begin(_frame);
        }
        pass.Begin(_frame);
    }

    // What a frame drawn ahead of the scene's first (and not shown) goes through.
    private enum AheadPart { Whole, TakeIn, Opaque }

    private AheadPart _ahead;

    /// <summary>
    /// Frames of the scene drawn ahead of its first full one, and not shown, each with a share of what a
    /// first draw works out and sends up, so that the window stands still for a share at a time instead of
    /// all of it: first the opaque meshes taken in as the frame would take them (their records, stand-ins
    /// and cuts made and sent up) with nothing drawn, then the opaque meshes merged and drawn (the
    /// programs' first use). The whole frame after them finds only the blended meshes and the effects new.
    /// </summary>
    public void TakeInAhead() => RenderAhead(AheadPart.TakeIn);

    /// <inheritdoc cref="TakeInAhead"/>
    public void RenderOpaqueAhead() => RenderAhead(AheadPart.Opaque);

    private void RenderAhead(AheadPart part)
    {
        _ahead = part;
        try { Render(); }
        finally { _ahead = AheadPart.Whole; }
    }
}
