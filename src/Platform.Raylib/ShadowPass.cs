using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Soft shadows from the first directional light that asks for them: the opaque meshes the main camera
/// sees are drawn into a depth map from the light's side, fitted round them; the lit shader then looks
/// the map up per pixel with a few taps, so edges fade instead of stepping. What has stood still a while
/// is drawn once into a map of its own and kept; each frame that map's depth is copied and only what
/// moves is drawn over it. Nothing is made or drawn while no light casts shadows.
/// </summary>
internal sealed partial class ShadowPass : IDisposable
{
    public const int MapSize = 1024;

    /// <summary>
    /// The map's side on a software renderer: it clears, fills and reads every texel on the processor, and
    /// a quarter of the texels costs about a third of the time, while the filtered edge is still a pixel or two.
    /// </summary>
    public const int SoftwareMapSize = 512;

    // The side of the maps made here, chosen when they are made (by the window's renderer).
    private int _size = MapSize;

    /// <summary>Meshes bigger than this (world units, bounding radius) cast no shadow and do not widen the map.</summary>
    private const float MaxCasterRadius = 30f;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private Rl.RenderTexture2D _target, _stillTarget;
    private Rl.Material _material;
    private bool _ready, _failed, _stillReady;
    private readonly List<(Rl.Mesh Gpu, Matrix4x4 World)> _casters = new();
    private readonly List<(Rl.Mesh Gpu, Matrix4x4 World)> _still = new();
    private readonly StillCasters _stillness = new();

    // The box the kept map was drawn for (the light's right, up and forward), and what was in it.
    private Vector3 _boxMin, _boxMax, _boxDir;
    private ulong _stillKey;
    private bool _stillValid, _boxValid;

    /// <summary>Meshes drawn into the last depth map (the kept ones included).</summary>
    public int CastersLastFrame => _casters.Count + _still.Count + _movers.Count;

    /// <summary>Times the kept map of still casters was drawn again (for the bench: a still view draws it once).</summary>
    public int StillRedraws { get; private set; }

    /// <summary>Frames that used the last frame's map as it was, nothing having moved enough to show.</summary>
    public int Reused { get; private set; }

    /// <summary>How far, in map texels, a caster's points may move before the map is drawn again.</summary>
    public const float RedrawTexels = 1f;

    private readonly CasterDrift _drift = new();
    private readonly ShadowReach _reach = new();

    /// <summary>Where the last map's shadows can fall (meaningful while the frame is shadowed).</summary>
    public ShadowReach Reach => _reach;
    private ShadowMapInfo _last;

    private void Cast(Component owner, Mesh mesh, Rl.Mesh gpu, in Aabb bounds, in Matrix4x4 world, Vector3 c, float radius, Vector3 right, Vector3 up,
        Vector3 dir, ref Vector3 min, ref Vector3 max, long frame, ref ulong key)
    {
        _drift.Add(mesh, mesh.Version, world, bounds.Center, bounds.Extents);
        // A large caster (a cluster of trees, a pillar) shadows only what lies under its own triangles.
        bool own = radius > OwnTrianglesFrom && mesh.triangles.Length <= OwnTrianglesUpTo * 3;
        _reach.Add(c, radius, bounds, world, own ? mesh.vertices : null, own ? mesh.triangles : null);
        if (_stillness.IsStill(owner, gpu.VaoId, world, frame))
        {
            _still.Add((gpu, world));
            _stillTriangles += gpu.TriangleCount;
            key = StillCasters.Mix(key, gpu.VaoId, world);
        }
        else if (!Merged(mesh, world, frame)) _casters.Add((gpu, world));
        var g = GlSpace.ToGl(c);
        var l = new Vector3(Vector3.Dot(g, right), Vector3.Dot(g, up), Vector3.Dot(g, dir));
        min = Vector3.Min(min, l - new Vector3(radius));
        max = Vector3.Max(max, l + new Vector3(radius));
    }

    private long _frame;
    private long _stillTriangles;

    // Casters wider than this (world units, bounding radius), of up to so many triangles, tell where
    // their shadows can fall by their own triangles rather than their box.
    private const float OwnTrianglesFrom = 1.5f;
    private const int OwnTrianglesUpTo = 4096;

    /// <summary>Still casters of at least this many triangles are drawn once and kept rather than drawn every frame.</summary>
    public const int KeepFromTriangles = 40000;

    /// <summary>Draws this frame's depth map; default (no light) when nothing casts or the map cannot be made.</summary>
    public ShadowMapInfo Render(List<Light> lights, Camera? main, List<Renderer> renderers, MeshCache meshes, in ViewVolume view,
        List<LodGroup>? far = null)
    {
        var light = Light.ShadowCaster(lights);
        if (light == null || main == null || _failed || !Ensure())
        {
            _last = default;
            _drift.Forget();
            _reach.Forget();
            return default;
        }
        long frame = ++_frame;

        // The casters the main camera sees, and the box round them as the light sees it (its right, up
        // and forward), so the map's texels cover only what casts and none is spent on empty corners.
        _casters.Clear();
        _still.Clear();
        _movers.Clear();
        ulong key = StillCasters.Seed;
        _stillTriangles = 0;
        _drift.Begin();
        _reach.Begin(light.Transform.Forward);
        Vector3 dir = GlSpace.ToGl(Vector3.Normalize(light.Transform.Forward));
        Vector3 upHint = MathF.Abs(dir.Y) > 0.99f ? new Vector3(0f, 0f, 1f) : new Vector3(0f, 1f, 0f);
        Vector3 right = Vector3.Normalize(Vector3.Cross(dir, upHint));
        Vector3 up = Vector3.Cross(right, dir);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in renderers)
        {
            if (r is not MeshRenderer mr || mr.mesh == null || !mr.castShadows || !mr.IsVisibleTo(main)) continue;
            var mat = mr.sharedMaterials.Length > 0 ? mr.sharedMaterials[0] : null;
            if (mat != null && (mat.shader.Blend != ShaderBlend.Opaque || !mat.shader.Lit)) continue;
            if (!meshes.TryGet(mr.mesh, out var gpu, out var bounds)) continue;
            Matrix4x4 world = mr.Transform.LocalToWorldMatrix;
            var (c, radius) = ViewVolume.Sphere(bounds, world);
            // Sea, sky and backdrop planes would stretch the map over the horizon: they only receive.
            if (radius > MaxCasterRadius || !view.Sees(c, radius)) continue;
            var mesh = Lighter(mr.mesh, radius, meshes, ref gpu, ref bounds);
            Cast(mr, mesh, gpu, bounds, world, c, radius, right, up, dir, ref min, ref max, frame, ref key);
        }
        if (far != null)
        {
            foreach (var g in far)
            {
                if (g.far == null || !meshes.TryGet(g.far, out var gpu, out var bounds)) continue;
                Matrix4x4 world = g.Transform.LocalToWorldMatrix;
                var (c, radius) = ViewVolume.Sphere(bounds, world);
                if (radius <= MaxCasterRadius) Cast(g, g.far, gpu, bounds, world, c, radius, right, up, dir, ref min, ref max, frame, ref key);
            }
        }
        _stillness.Sweep(frame);
        ForgetSources(frame);
        if (_casters.Count + _still.Count + _movers.Count == 0)
        {
            _last = default;
            return default;
        }

        // What receives lies further along the light than the casters: the box reaches on past them.
        max.Z += 6f;
        // The kept box serves while it holds this frame's and is not much bigger (texels would be wasted):
        // a box that stays put keeps the texels where they were, so breathing figures leave the edges still.
        bool keepBox = _boxValid && dir == _boxDir && Contains(_boxMin, _boxMax, min, max)
                       && Fits(_boxMax - _boxMin, max - min);
        if (!keepBox)
        {
            var pad = (max - min) * 0.04f;
            (_boxMin, _boxMax, _boxDir, _boxValid) = (min - pad, max + pad, dir, true);
            _stillValid = false;
        }
        var mid = (_boxMin + _boxMax) * 0.5f;
        var half = (_boxMax - _boxMin) * 0.5f;
        float depth = _boxMax.Z - _boxMin.Z + 2f;
        float texel = MathF.Max(half.X, half.Y) * 2f / _size;
        _texel = texel;

        // Nothing has moved by as much as a share of a texel since the map was drawn (figures breathing,
        // a turn's wait): the map already shows this frame's shadows. A recorded frame draws its own.
        if (keepBox && _last.Light == light && !Gfx.IsRecording && !_drift.Moved(texel * RedrawTexels))
        {
            Reused++;
            return _last;
        }
        Vector3 eyePos = right * mid.X + up * mid.Y + dir * (_boxMin.Z - 1f);
        var eye = new Rl.Camera3D(eyePos, eyePos + dir, up, half.Y * 2f, Rl.CameraProjection.Orthographic);
        var projection = Rl.Raymath.MatrixOrtho(-half.X, half.X, -half.Y, half.Y, 0.05f, depth);

        Matrix4x4 viewProjection;
        Rl.Texture2D map;
        // Copying the kept map costs about what drawing a few tens of thousands of triangles into it does:
        // a field of a few crates draws them each frame. A recorded frame draws everything itself: its
        // replay has no earlier frame to keep from.
        bool keep = _stillReady && !Gfx.IsRecording && _stillTriangles >= KeepFromTriangles;
        if (keep && (!_stillValid || key != _stillKey))
        {
            DrawInto(_stillTarget, clear: true, _still, eye, projection, depth, movers: false);
            (_stillValid, _stillKey) = (true, key);
            StillRedraws++;
        }
        if (keep && _casters.Count + _movers.Count == 0)
        {
            viewProjection = DrawInto(_stillTarget, clear: false, _casters, eye, projection, depth, movers: false);
            map = _stillTarget.Depth;
        }
        else if (keep)
        {
            Gfx.DrawRenderBatchActive();
            GlDepth.CopyDepth(_stillTarget.Id, _target.Id, _size, _size);
            viewProjection = DrawInto(_target, clear: false, _casters, eye, projection, depth, movers: true);
            map = _target.Depth;
        }
        else
        {
            _stillValid = false;
            // One pass, as the kept map's copy and the movers after it would be.
            viewProjection = DrawInto(_target, clear: true, _casters, eye, projection, depth, movers: true, also: _still);
            map = _target.Depth;
        }
        // About a texel and a half of depth keeps lit faces from shadowing themselves.
        _last = new ShadowMapInfo(light, map, viewProjection, Math.Clamp(texel * 1.5f / depth, 0.0002f, 0.01f));
        _drift.Drawn();
        // The filter blends a texel on either side; a caster that moved under a texel since is covered too.
        _reach.Drawn(texel * (2f + RedrawTexels));
        return _last;
    }

    // The last map's texel (world units), for picking this frame's casters' detail; 0 before the first.
    private float _texel;

    /// <summary>
    /// What a caster is drawn into the map with: a figure's part is a few texels across there, and its
    /// lighter stand-in (fewer pieces round, the smallest pieces left off) casts the same soft shadow for
    /// about half the triangles, each of which a software renderer sets up on the main thread.
    /// </summary>
    private static Mesh LighterFor(Mesh mesh, float texels)
    {
        var pick = MeshDetail.Coarser(mesh, texels) ?? MeshDetail.StandIn(mesh, texels);
        if (pick == null && mesh.whenCrowded is { } crowded && crowded.TriangleCount < mesh.TriangleCount) pick = crowded;
        return pick ?? mesh;
    }

    private Mesh Lighter(Mesh mesh, float radius, MeshCache meshes, ref Rl.Mesh gpu, ref Aabb bounds)
    {
        if (!(_texel > 0f)) return mesh;
        var pick = LighterFor(mesh, radius / _texel);
        if (ReferenceEquals(pick, mesh) || !meshes.TryGet(pick, out var pickGpu, out var pickBounds)) return mesh;
        (gpu, bounds) = (pickGpu, pickBounds);
        return pick;
    }

    private static bool Contains(Vector3 outerMin, Vector3 outerMax, Vector3 min, Vector3 max) =>
        outerMin.X <= min.X && outerMin.Y <= min.Y && outerMin.Z <= min.Z && outerMax.X >= max.X && outerMax.Y >= max.Y && outerMax.Z >= max.Z;

    private static bool Fits(Vector3 kept, Vector3 now) => kept.X <= now.X * 1.2f + 0.5f && kept.Y <= now.Y * 1.2f + 0.5f;

    /// <summary>Draws casters into a depth target from the light's eye; answers the light's view-projection.</summary>
    private Matrix4x4 DrawInto(Rl.RenderTexture2D target, bool clear, List<(Rl.Mesh Gpu, Matrix4x4 World)> casters, Rl.Camera3D eye,
        Matrix4x4 projection, float depth, bool movers, List<(Rl.Mesh Gpu, Matrix4x4 World)>? also = null)
    {
        Gfx.DrawRenderBatchActive();
        Gfx.BeginTextureMode(target);
        if (clear) Gfx.ClearScreenBuffers();
        Gfx.SetClipPlanes(0.05f, depth);
        Gfx.BeginMode3D(eye);
        Gfx.SetMatrixProjection(projection);
        Matrix4x4 viewProjection = Rl.Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // Back faces into the map: the lit faces then sit in front of what they are compared with.
        Gfx.SetCullFace(0);
        foreach (var (gpu, world) in casters) Gfx.DrawMesh(gpu, _material, GlSpace.ToRaylib(world));
        if (also != null)
            foreach (var (gpu, world) in also) Gfx.DrawMesh(gpu, _material, GlSpace.ToRaylib(world));
        if (movers) DrawMovers();
        Gfx.DrawRenderBatchActive();
        Gfx.SetCullFace(1);
        Gfx.EndMode3D();
        Gfx.EndTextureMode();
        return viewProjection;
    }

    private bool Ensure()
    {
        if (_ready) return true;
        _size = SideFor(SystemInfo.GraphicsDeviceName);
        if (!MakeTarget(_size, out _target, out bool sixteen, report: true))
        {
            _failed = true;
            return false;
        }
        // The kept map needs a depth copy each frame; without one every caster is drawn every frame.
        bool stillSixteen = false;
        _stillReady = GlDepth.CanCopy && MakeTarget(_size, out _stillTarget, out stillSixteen, report: false);
        // Depth is copied only between buffers of one format.
        if (_stillReady && stillSixteen != sixteen)
        {
            Gfx.DepthTarget(_stillTarget, false);
            Rlgl.UnloadFramebuffer(_stillTarget.Id);
            _stillReady = false;
        }
        _material = RL.LoadMaterialDefault();
        var shader = Gfx.LoadShaderFromMemory(DepthVertex, DepthFragment);
        if (RL.IsShaderValid(shader)) _material.Shader = shader;
        _ready = true;
        return true;
    }

    /// <summary>The map's side for the window's renderer.</summary>
    internal static int SideFor(string renderer) => SystemInfo.IsSoftwareRenderer(renderer) ? SoftwareMapSize : MapSize;

    private static bool MakeTarget(int size, out Rl.RenderTexture2D target, out bool sixteen, bool report)
    {
        // Sixteen bits a texel where the frame buffer takes them; else the usual depth texture.
        sixteen = true;
        if (MakeTarget(size, out target, GlDepth.MakeDepth16(size))) return true;
        sixteen = false;
        if (MakeTarget(size, out target, Rlgl.LoadTextureDepth(size, size, false))) return true;
        if (report) Log.Write("Error - no shadow map could be made; drawing without shadows");
        return false;
    }

    private static bool MakeTarget(int size, out Rl.RenderTexture2D target, uint depth)
    {
        target = default;
        if (depth == 0) return false;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            Rlgl.UnloadTexture(depth);
            return false;
        }
        Rlgl.FramebufferAttach(fbo, depth, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            // Unloading the frame buffer frees the depth texture attached to it.
            Rlgl.UnloadFramebuffer(fbo);
            return false;
        }
        target = new Rl.RenderTexture2D
        {
            Id = fbo,
            Texture = new Rl.Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Rl.Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR32 },
        };
        GlDepth.CompareWhenSampled(depth);
        Gfx.DepthTarget(target, true);
        return true;
    }

    public void Dispose()
    {
        if (!_ready) return;
        // Unloading the frame buffer frees its depth texture too; the material its shader.
        Gfx.DepthTarget(_target, false);
        Rlgl.UnloadFramebuffer(_target.Id);
        if (_stillReady)
        {
            Gfx.DepthTarget(_stillTarget, false);
            Rlgl.UnloadFramebuffer(_stillTarget.Id);
        }
        RL.UnloadMaterial(_material);
        DisposeMovers();
        _ready = false;
    }
}
