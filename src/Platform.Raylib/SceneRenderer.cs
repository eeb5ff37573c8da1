using System.Numerics;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Draws the engine's rendering data: for every enabled camera by depth, its mesh renderers (opaque,
/// then blended far to near), line renderers, particle stand-ins and, for the main camera, debug lines.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    private static readonly Material Fallback = new();

    private readonly LitShader _shader = new();
    private readonly MeshCache _meshes = new();
    private readonly ParticleRenderer _particles = new();
    private readonly BloomPass _bloom = new();
    private readonly ShadowPass _shadows = new();
    private readonly SeeThroughPass _seeThrough = new();
    private readonly List<ParticleSystem> _systems = new();
    private readonly AssetSweep _sweep = new();
    private readonly List<BlendedDraw> _blended = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<ParticleEffect> _effects = new();
    private Vector3 _camRight, _camUp, _camPos;
    private ViewVolume _view;

    // From now on figures skip posing what no camera sees.
    public SceneRenderer() => LodGroup.Drawing = true;

    public int UploadedMeshes => _meshes.Count;

    /// <summary>The last frame's scene draw calls and their triangles (opaque and blended meshes).</summary>
    public int DrawCalls { get; private set; }
    public long Triangles { get; private set; }

    // Each camera merges its own view of the opaque meshes; a camera gone a while is let go of.
    private readonly Dictionary<Camera, OpaquePass> _passes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _idlePasses = new();
    private long _frame;

    // Every frame's lists, kept so drawing a frame allocates none.
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Light> _lights = new();

    /// <summary>
    /// Draws every camera's view; nothing is shaded inside <paramref name="covered"/> (screen pixels the
    /// interface paints over opaquely), and every colour is darkened to <paramref name="shade"/> (what the
    /// interface's modal shade leaves of it, drawn here instead of as a screenful of blended pixels).
    /// </summary>
    public void Render(IReadOnlyList<GuiRect>? covered = null, float shade = 1f)
    {
        _shade = float.IsFinite(shade) ? Math.Clamp(shade, 0f, 1f) : 1f;
        _meshes.EndFrame();
        _sweep.Run(_meshes);
        _frame++;
        DrawCalls = 0;
        Triangles = 0;
        _runsUsed = 0;
        if (_frame % 600 == 0)
        {
            ForgetIdlePasses();
            ForgetIdleBlended();
            _seen.ForgetIdle(_frame);
        }
        var cameras = _cameras;
        Camera.GetAllCameras(cameras);
        // The first camera's own clear covers the frame when it clears colour: one full-screen pass saved.
        if (cameras.Count == 0 || cameras[0].clearFlags != CameraClearFlags.SolidColor) Gfx.ClearBackground(new Rl.Color(0, 0, 0, 255));
        if (cameras.Count == 0) return;
        World.FindObjectsOfType(_groups);
        // With groups, the group lists say who is drawn; without, every renderer is.
        if (_groups.Count == 0) World.FindObjectsOfType(_renderers);
        else _renderers.Clear();
        Light.ActiveLights(_lights);
        var main = Camera.Main;
        List<Renderer> renderers = _renderers;
        if (main != null)
        {
            renderers = Shown(main, ViewOf(main));
            _mainSorted = true;
        }
        var shadow = main != null && Light.ShadowCaster(_lights) != null ? _shadows.Render(_lights, main, renderers, _meshes, ViewOf(main), _far) : default;
        _shader.SetScene(_lights, RenderSettings.ambientLight, RenderSettings.fog, RenderSettings.fogDensity, RenderSettings.fogColor, shadow, _shade,
            RenderSettings.fogStartDistance);
        foreach (var cam in cameras)
        {
            // The main camera's groups were sorted for the shadows; another camera sorts its own.
            if (cam != main || !_mainSorted) renderers = Shown(cam, ViewOf(cam));
            _mainSorted = false;
            // Only what shines glows (fire, sparks, magic, heals): with nothing of that in view the bloom is
            // skipped. What shines is drawn into the bloom's texture first, so the screen is drawn in one go.
            var bloom = cam == main ? Bloom.On(cam) : null;
            bool glow = bloom != null && GatherGlow(cam, renderers) && DrawGlow(cam, bloom);
            Clear(cam, _shade);
            if (covered != null) MarkCovered(covered);
            Begin(cam);
            DrawMeshes(cam, renderers);
            if (_ahead == AheadPart.Whole) DrawBatched(cam, cam == main);
            Gfx.EndMode3D();
            if (glow) _bloom.Add(_glow.Areas, BloomPass.Reach(bloom!.spread));
        }
    }

    private readonly List<LodGroup> _groups = new();
    private readonly SightCells<LodGroup> _sight = SightCells.ForGroups();
    private readonly List<LodGroup> _sighted = new();
    private readonly SightCells<ParticleEffect> _effectSight = SightCells.ForLooseEffects();
    private readonly List<ParticleEffect> _sightedEffects = new();
    private readonly List<Renderer> _shown = new();
    private readonly List<LodGroup> _far = new();
    private bool _mainSorted;

    /// <summary>
    /// The renderers a camera draws once the groups are sorted: a group out of view takes its whole tree
    /// out at the cost of one test, and one drawn far leaves out its mesh parts (its far mesh is drawn
    /// instead, see <see cref="_far"/>).
    /// </summary>
    private List<Renderer> Shown(Camera cam, in ViewVolume view)
    {
        _far.Clear();
        _crowdedFrom = int.MaxValue;
        if (_groups.Count == 0) return _renderers;
        _shown.Clear();
        _figures.Clear();
        _figurePixels.Clear();
        AddAll(_shown, LodGroup.Ungrouped, meshes: true);
        _ungroupedTo = _shown.Count;
        // The loose effects the view may see: a pool of markers parked far above the map is one cube left out.
        _effectSight.Visible(LodGroup.LooseEffects, view, ~0, _sightedEffects);
        foreach (var fx in _sightedEffects) _shown.Add(fx);
        int stamp = ++_sortStamp;
        // Only the groups the view may see (and those it must visit whatever their place), in the scene's order.
        _sight.Visible(_groups, view, cam.cullingMask, _sighted);
        foreach (var g in _sighted)
        {
            if (!g.Enabled || (cam.cullingMask & g.LayerMask) == 0)
            {
                AddAll(_shown, g.Members, meshes: true);
                continue;
            }
            var (centre, radius) = g.WorldSphere();
            if (!view.Sees(centre, radius))
            {
                g.SetShown(stamp, LodShown.Hidden);
                continue;
            }
            if (g.far == null)
            {
                g.SetShown(stamp, LodShown.Parts);
                AddAll(_shown, g.Members, meshes: true);
                continue;
            }
            float pixels = view.PixelRadius(centre, radius);
            if (g.farAllowed && pixels <= g.farUnderPixels)
            {
                g.SetShown(stamp, LodShown.Far);
                _far.Add(g);
                AddAll(_shown, g.Members, meshes: false);
                continue;
            }
            // A figure drawn in parts: in full, or lighter if the view turns out crowded.
            _figures.Add(g);
            _figurePixels.Add(pixels);
        }
        int n = _figures.Count;
        if (_lighter.Length < n) _lighter = new bool[Math.Max(n, _lighter.Length * 2)];
        var lighter = _lighter.AsSpan(0, n);
        int crowded = _crowd.Mark(CollectionsMarshal.AsSpan(_figurePixels), lighter);
        // The lighter ones last, in the groups' own order both times, so the merges see the same runs each frame.
        for (int i = 0; i < n; i++)
        {
            if (lighter[i]) continue;
            _figures[i].SetShown(stamp, LodShown.Parts);
            AddAll(_shown, _figures[i].Members, meshes: true);
        }
        if (crowded == 0) return _shown;
        _crowdedFrom = _shown.Count;
        for (int i = 0; i < n; i++)
        {
            if (!lighter[i]) continue;
            var g = _figures[i];
            // One that only idles is drawn as its far mesh, whose crowd stand-in is these lighter parts
            // merged as the figure stands: one mesh to walk and merge instead of a dozen.
            if (g.farAllowed)
            {
                g.SetShown(stamp, LodShown.Far);
                _far.Add(g);
                AddAll(_shown, g.Members, meshes: false);
                continue;
            }
            g.SetShown(stamp, LodShown.Crowded);
            AddAll(_shown, g.Members, meshes: true);
        }
        return _shown;
    }

    // The figures of a view drawn in parts, their radius on screen, and which of them are drawn lighter.
    private readonly List<LodGroup> _figures = new();
    private readonly List<float> _figurePixels = new();
    private readonly CrowdSplit _crowd = new();
    private bool[] _lighter = [];
    // Where in the list Shown answered the parts of the crowd's lighter figures begin, and where the
    // renderers under no group (the ground, the land, props) end.
    private int _crowdedFrom = int.MaxValue;
    private int _ungroupedTo;

    // Written through the list's span: a store into a list of an unsealed type is otherwise checked one by one.
    private static void AddAll(List<Renderer> into, IReadOnlyList<Renderer> from, bool meshes)
    {
        int n = into.Count, count = from.Count;
        if (count == 0) return;
        CollectionsMarshal.SetCount(into, n + count);
        var span = CollectionsMarshal.AsSpan(into);
        if (from is List<Renderer> list)
        {
            // The group lists are plain lists: read through their span too, not the interface.
            foreach (var r in CollectionsMarshal.AsSpan(list))
                if (meshes || r is not MeshRenderer) span[n++] = r;
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                var r = from[i];
                if (meshes || r is not MeshRenderer) span[n++] = r;
            }
        }
        CollectionsMarshal.SetCount(into, n);
    }

    private int _sortStamp;

    private static void Clear(Camera cam, float shade)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                var c = cam.clearColor;
                Gfx.ClearBackground(GlSpace.ToRl(new Color(c.R * shade, c.G * shade, c.B * shade, 1f)));
                break;
            case CameraClearFlags.Depth:
                // glClear honours the colour mask: with it off only depth is cleared.
                Gfx.DrawRenderBatchActive();
                Gfx.ColorMask(false, false, false, false);
                Gfx.ClearScreenBuffers();
                Gfx.ColorMask(true, true, true, true);
                break;
        }
    }

    /// <summary>
    /// Writes the nearest depth into the covered rectangles, colour untouched: whatever the camera draws
    /// there fails the depth test before it is shaded (a software renderer pays per shaded pixel).
    /// </summary>
    private static void MarkCovered(IReadOnlyList<GuiRect> covered)
    {
        if (covered.Count == 0) return;
        Gfx.DrawRenderBatchActive();
        Gfx.ColorMask(false, false, false, false);
        Gfx.DepthTest(true);
        Gfx.DepthMask(true);
        Gfx.BackfaceCulling(false);
        Gfx.BeginShape(Rl.DrawMode.Triangles);
        // The screen's projection maps z from 0 (near) to -1 (far): just short of the near plane.
        const float z = -0.0001f;
        for (int i = 0; i < covered.Count; i++)
        {
            var r = covered[i];
            float x0 = r.X, y0 = r.Y, x1 = r.XMax, y1 = r.YMax;
            // Counter-clockwise on screen (y down), as Raylib's shapes wind.
            Gfx.Vertex3f(x0, y0, z);
            Gfx.Vertex3f(x0, y1, z);
            Gfx.Vertex3f(x1, y1, z);
            Gfx.Vertex3f(x0, y0, z);
            Gfx.Vertex3f(x1, y1, z);
            Gfx.Vertex3f(x1, y0, z);
        }
        Gfx.End();
        Gfx.DrawRenderBatchActive();
        Gfx.BackfaceCulling(true);
        Gfx.DepthTest(false);
        Gfx.ColorMask(true, true, true, true);
    }

    private void Begin(Camera cam)
    {
        var t = cam.Transform;
        _camPos = t.Position;
        _camRight = GlSpace.ToGl(t.Right);
        _camUp = GlSpace.ToGl(t.Up);
        float near = MathF.Max(0.001f, cam.nearClipPlane);
        float far = MathF.Max(near + 0.01f, cam.farClipPlane);
        Gfx.SetClipPlanes(near, far);
        float fov = cam.orthographic ? cam.orthographicSize * 2f : Math.Clamp(cam.fieldOfView, 0.1f, 179f);
        _view = new ViewVolume(_camPos, t.Right, t.Up, t.Forward, near, far, cam.orthographic, fov,
            (float)RL.GetRenderWidth() / Math.Max(1, RL.GetRenderHeight()), RL.GetRenderHeight());
        var view = new Rl.Camera3D(
            GlSpace.ToGl(_camPos),
            GlSpace.ToGl(_camPos + t.Forward),
            GlSpace.ToGl(t.Up),
            fov,
            cam.orthographic ? Rl.CameraProjection.Orthographic : Rl.CameraProjection.Perspective);
        Gfx.BeginMode3D(view);
        if (cam.HasOwnAspect) OwnAspect(cam, fov, near, far);
        _shader.SetViewPosition(_camPos);
    }

    /// <summary>A camera whose aspect was set draws that shape of picture, stretched over the screen.</summary>
    private void OwnAspect(Camera cam, float fov, float near, float far)
    {
        float aspect = cam.Aspect;
        Gfx.SetMatrixProjection(cam.orthographic
            ? Rl.Raymath.MatrixOrtho(-fov * 0.5f * aspect, fov * 0.5f * aspect, -fov * 0.5f, fov * 0.5f, near, far)
            : Rl.Raymath.MatrixPerspective(fov * MathX.Deg2Rad, aspect, near, far));
        var t = cam.Transform;
        _view = new ViewVolume(_camPos, t.Right, t.Up, t.Forward, near, far, cam.orthographic, fov, aspect, RL.GetRenderHeight());
    }

    /// <summary>What a camera sees, as <see cref="Begin"/> works it out.</summary>
    private static ViewVolume ViewOf(Camera cam)
    {
        var t = cam.Transform;
        float near = MathF.Max(0.001f, cam.nearClipPlane), far = MathF.Max(near + 0.01f, cam.farClipPlane);
        float fov = cam.orthographic ? cam.orthographicSize * 2f : Math.Clamp(cam.fieldOfView, 0.1f, 179f);
        return new ViewVolume(t.Position, t.Right, t.Up, t.Forward, near, far, cam.orthographic, fov,
            (float)RL.GetRenderWidth() / Math.Max(1, RL.GetRenderHeight()), RL.GetRenderHeight());
    }

    /// <summary>
    /// Lets go at once of the passes of cameras that are gone, as a scene change leaves them: a pass holds
    /// every renderer it merged, and through them the whole scene they belong to. Kept until it idled out,
    /// the old scene lived through the collections of the scene change and then stayed in the oldest
    /// generation, which play never collects, until the next one.
    /// </summary>
    public void ForgetGoneCameras()
    {
        // The bands kept for the old scene's drawers would hold them too, as the ground's pieces hold its meshes.
        _bands.Clear();
        _groundPieces.Clear();
        ClearLoose();
        Log.Debug("Facing cuts held: " + _seen.Held + " of " + _seen.MostCuts + ", for " + _seen.Meshes + " meshes");
        ForgetIdlePasses(goneOnly: true);
    }

    private void ForgetIdlePasses(bool goneOnly = false)
    {
        _idlePasses.Clear();
        foreach (var (cam, pass) in _passes)
            if (!cam.IsAlive() || (!goneOnly && _frame - pass.LastUsed > 600)) _idlePasses.Add(cam);
        foreach (var cam in _idlePasses)
        {
            _passes.Remove(cam, out var pass);
            pass?.Dispose();
        }
    }

    private void DrawMeshes(Camera cam, List<Renderer> renderers)
    {
        _blended.Clear();
        Vector3 forward = cam.Transform.Forward;
        if (!_passes.TryGetValue(cam, out var pass)) _passes[cam] = pass = new OpaquePass();
        pass.Begin(_frame, _shader.Shadowed ? _shadows.Reach : null, _meshes.Generation);
        _seeThrough.Begin();
        // The crowd's lighter figures come last in the list Shown gave (none in another camera's); in a
        // crowded view, what stands under no group (a large field's cells) takes its crowd stand-in too.
        int crowdedFrom = ReferenceEquals(renderers, _shown) ? _crowdedFrom : int.MaxValue;
        int lightTo = crowdedFrom != int.MaxValue ? _ungroupedTo : 0;
        // Under a view that has not changed, what is unchanged since last frame is taken again as it was
        // worked out then: the ground, the land and the props, and the parts of figures that stand still.
        bool keepable = crowdedFrom == int.MaxValue && ReferenceEquals(renderers, _shown);
        bool keep = pass.SameView(_view) && keepable;
        ClearLoose();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r is not MeshRenderer mr)
            {
                // Lines and particles, for the batched pass: it walks these few instead of every renderer
                // again. Each kept in a list of its own sealed type, so neither the store nor the batched
                // pass checks the type again.
                if (r is ParticleSystem ps) _looseSystems.Add(ps);
                else if (r is LineRenderer lr) _looseLines.Add(lr);
                else if (r is ParticleEffect fx) _looseEffects.Add(fx);
                continue;
            }
            if (mr.mesh == null || !mr.IsVisibleTo(cam)) continue;
            if (keep && mr.seeThrough.A <= 0f && pass.Keep(mr, mr.sharedMaterials.Length > 0 ? mr.sharedMaterials[0] ?? Fallback : Fallback, i >= _ungroupedTo, _view)) continue;
            if (!_meshes.TryGet(mr.mesh, out var gpu, out var bounds)) continue;
            Matrix4x4 world = mr.Transform.LocalToWorldMatrix;
            var (centre, radius) = ViewVolume.Sphere(bounds, world);
            var mesh = mr.mesh;
            // A round shape drawn small is drawn with as few pieces round as still look round there.
            float pixels = _view.PixelRadius(centre, radius);
            var coarse = MeshDetail.Coarser(mesh, pixels) ?? MeshDetail.StandIn(mesh, pixels);
            // In the crowd, its lighter stand-in, and that one's own where it is smaller still.
            if ((i >= crowdedFrom || i < lightTo) && mesh.whenCrowded is { } light && Lighter(light, coarse ?? mesh))
                coarse = MeshDetail.StandIn(light, pixels) ?? light;
            if (coarse != null && _meshes.TryGet(coarse, out var coarseGpu, out _))
            {
                mesh = coarse;
                gpu = coarseGpu;
            }
            var mat = mr.sharedMaterials.Length > 0 ? mr.sharedMaterials[0] ?? Fallback : Fallback;
            float depth = Vector3.Dot(centre - _camPos, forward);
            if (mat.shader.Blend == ShaderBlend.Opaque)
            {
                // A crowded view's ground: its crowd stand-in, cut where the view sees only part of it.
                if (i < lightTo && ReferenceEquals(mesh, mr.mesh.whenCrowded) && mesh.drawnAlone && mr.seeThrough.A <= 0f)
                {
                    AddGround(pass, mr, mesh, gpu, world, mat, forward, centre, radius);
                    continue;
                }
                // Figures in parts without the facets turned away from the eye, crowded or not: culling
                // would throw those away only after the renderer had moved their corners.
                if (i >= _ungroupedTo && ReferenceEquals(renderers, _shown) && mr.seeThrough.A <= 0f)
                {
                    var seen = Seen(cam, mr, mesh, world);
                    if (!ReferenceEquals(seen, mesh) && _meshes.TryGet(seen, out var seenGpu, out var seenBounds))
                    {
                        mesh = seen;
                        gpu = seenGpu;
                        (centre, radius) = ViewVolume.Sphere(seenBounds, world);
                    }
                }
                // Culled inside: a merged field is culled as a whole, not part by part.
                pass.Add(mr, mr, mesh, gpu, world, mat.DrawColor with { A = 1f }, mat.shader.Lit, mat.shader.Backdrop, _view, centre, radius, depth, mr, mat,
                    cut: i >= _ungroupedTo && ReferenceEquals(renderers, _shown), keepable);
                if (mr.seeThrough.A > 0f && _view.Sees(centre, radius)) _seeThrough.Add(gpu, world, mr.seeThrough);
                continue;
            }
            if (!_view.Sees(centre, radius)) continue;
            AddBlended(depth, mesh, gpu, world, mat);
        }
        // Groups drawn small: one mesh each, merged like any other; in a crowded view the far mesh's lighter stand-in.
        bool crowdedView = crowdedFrom != int.MaxValue;
        foreach (var g in _far)
        {
            var farMesh = crowdedView && g.far?.whenCrowded is { } lighter ? lighter : g.far;
            if (farMesh == null || !_meshes.TryGet(farMesh, out var gpu, out var bounds)) continue;
            Matrix4x4 world = g.Transform.LocalToWorldMatrix;
            var (centre, radius) = ViewVolume.Sphere(bounds, world);
            // The crowd's stand-in has a lighter one still for the smallest on screen; any far mesh is drawn
            // without the facets turned away from the eye.
            var seen = Seen(cam, g, crowdedView ? MeshDetail.StandIn(farMesh, _view.PixelRadius(centre, radius)) ?? farMesh : farMesh, world);
            if (!ReferenceEquals(seen, farMesh) && _meshes.TryGet(seen, out var seenGpu, out var seenBounds))
            {
                farMesh = seen;
                gpu = seenGpu;
                (centre, radius) = ViewVolume.Sphere(seenBounds, world);
            }
            var mat = g.farMaterial ?? Fallback;
            if (mat.shader.Blend != ShaderBlend.Opaque) continue;
            pass.Add(g, null, farMesh, gpu, world, mat.DrawColor with { A = 1f }, mat.shader.Lit, mat.shader.Backdrop, _view, centre, radius, Vector3.Dot(centre - _camPos, forward));
        }
        if (_ahead == AheadPart.TakeIn) return;
        var (draws, triangles) = pass.Draw(_shader, _view, _camPos, forward);
        DrawCalls += draws;
        Triangles += triangles;
        if (_ahead == AheadPart.Opaque) return;
        // What hides behind the opaque meshes, drawn through them before anything blended goes over.
        var (through, throughTriangles) = _seeThrough.Draw();
        DrawCalls += through;
        Triangles += throughTriangles;
        var (blendedDraws, blendedTriangles) = DrawBlended();
        DrawCalls += blendedDraws;
        Triangles += blendedTriangles;
    }

    // Fewer triangles, or as many on fewer corners.
    private static bool Lighter(Mesh a, Mesh b) =>
        a.TriangleCount < b.TriangleCount || (a.TriangleCount == b.TriangleCount && a.vertices.Length < b.vertices.Length);

    // Additive tints are at half strength by convention (grey 0.5 means "as is").
    internal static Color DoubleTint(Color c) => new(MathF.Min(1f, c.R * 2f), MathF.Min(1f, c.G * 2f), MathF.Min(1f, c.B * 2f), MathF.Min(1f, c.A * 2f));

    // The camera's renderers that are not meshes, as its mesh pass found them.
    private readonly List<ParticleSystem> _looseSystems = new();
    private readonly List<LineRenderer> _looseLines = new();
    private readonly List<ParticleEffect> _looseEffects = new();

    private void ClearLoose()
    {
        _looseSystems.Clear();
        _looseLines.Clear();
        _looseEffects.Clear();
    }

    private void DrawBatched(Camera cam, bool isMain)
    {
        _lines.Clear();
        _effects.Clear();
        _systems.Clear();
        foreach (var ps in _looseSystems)
            if (ps.ParticleCount > 0 && ps.IsVisibleTo(cam) && SeesSystem(ps)) _systems.Add(ps);
        foreach (var lr in _looseLines)
            if (lr.positionCount >= 2 && lr.IsVisibleTo(cam)) _lines.Add(lr);
        foreach (var fx in _looseEffects)
            if (fx.IsPlaying && fx.IsVisibleTo(cam) && _view.Sees(fx.Transform.Position, fx.WorldRadius * 1.1f)) _effects.Add(fx);
        var debug = isMain ? DebugLines.Current : [];
        _particles.Draw(_systems, _camPos, cam.Transform.Right, cam.Transform.Up, cam.Transform.Forward, _view);
        if (_lines.Count == 0 && _effects.Count == 0 && debug.Count == 0) return;

        Gfx.DrawRenderBatchActive();
        Gfx.BackfaceCulling(false);
        foreach (var lr in _lines) DrawLine(lr);
        for (int i = 0; i < debug.Count; i++)
        {
            var d = debug[i];
            Gfx.DrawLine3D(GlSpace.ToGl(d.From), GlSpace.ToGl(d.To), GlSpace.ToRl(d.Color));
        }
        Gfx.DrawRenderBatchActive();

        if (_effects.Count > 0)
        {
            Gfx.BeginBlendMode(Rl.BlendMode.Additive);
            Gfx.DepthMask(false);
            foreach (var fx in _effects) DrawEffect(fx);
            Gfx.DrawRenderBatchActive();
            Gfx.DepthMask(true);
            Gfx.EndBlendMode();
        }
        Gfx.BackfaceCulling(true);
    }

    /// <summary>False when every particle of the system lies outside the view (a unit's ring far off screen).</summary>
    private bool SeesSystem(ParticleSystem ps)
    {
        // Stretched particles reach past their points along their speed: always drawn.
        if (ps.alignment == ParticleAlignment.Stretched) return true;
        var particles = ps.Particles;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        float size = 0f;
        foreach (ref readonly var p in particles)
        {
            Vector3 at = ps.WorldPosition(p);
            lo = Vector3.Min(lo, at);
            hi = Vector3.Max(hi, at);
            size = MathF.Max(size, ps.SizeOf(p));
        }
        if (lo.X > hi.X) return false;
        return _view.Sees((lo + hi) * 0.5f, (hi - lo).Length() * 0.5f + size * 0.75f);
    }

    public void Dispose()
    {
        LodGroup.Drawing = false;
        foreach (var pass in _passes.Values) pass.Dispose();
        _passes.Clear();
        _meshes.Dispose();
        _shader.Dispose();
        _particles.Dispose();
        _bloom.Dispose();
        _shadows.Dispose();
        _seeThrough.Dispose();
        DisposeBlended();
    }
}
