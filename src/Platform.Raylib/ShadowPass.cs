using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Soft shadows from the first directional light that asks for them: the opaque meshes the main camera
/// sees are drawn into a depth map from the light's side, fitted round them; the lit shader then looks
/// the map up per pixel with a few taps, so edges fade instead of stepping. Nothing is made or drawn
/// while no light casts shadows.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    public const int MapSize = 1024;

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

    private Rl.RenderTexture2D _target;
    private Rl.Material _material;
    private bool _ready, _failed;
    private readonly List<(Rl.Mesh Gpu, Matrix4x4 World)> _casters = new();

    /// <summary>Meshes drawn into the last depth map.</summary>
    public int CastersLastFrame => _casters.Count;

    private void Cast(Rl.Mesh gpu, in Matrix4x4 world, Vector3 c, float radius, Vector3 right, Vector3 up, Vector3 dir, ref Vector3 min, ref Vector3 max)
    {
        _casters.Add((gpu, world));
        var g = GlSpace.ToGl(c);
        var l = new Vector3(Vector3.Dot(g, right), Vector3.Dot(g, up), Vector3.Dot(g, dir));
        min = Vector3.Min(min, l - new Vector3(radius));
        max = Vector3.Max(max, l + new Vector3(radius));
    }

    /// <summary>Draws this frame's depth map; default (no light) when nothing casts or the map cannot be made.</summary>
    public ShadowMapInfo Render(List<Light> lights, Camera? main, List<Renderer> renderers, MeshCache meshes, in ViewVolume view,
        List<LodGroup>? far = null)
    {
        var light = Light.ShadowCaster(lights);
        if (light == null || main == null || _failed || !Ensure()) return default;

        // The casters the main camera sees, and the box round them as the light sees it (its right, up
        // and forward), so the map's texels cover only what casts and none is spent on empty corners.
        _casters.Clear();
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
            Cast(gpu, world, c, radius, right, up, dir, ref min, ref max);
        }
        if (far != null)
        {
            foreach (var g in far)
            {
                if (g.far == null || !meshes.TryGet(g.far, out var gpu, out var bounds)) continue;
                Matrix4x4 world = g.Transform.LocalToWorldMatrix;
                var (c, radius) = ViewVolume.Sphere(bounds, world);
                if (radius <= MaxCasterRadius) Cast(gpu, world, c, radius, right, up, dir, ref min, ref max);
            }
        }
        if (_casters.Count == 0) return default;

        // What receives lies further along the light than the casters: the box reaches on past them.
        max.Z += 6f;
        var mid = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        float depth = max.Z - min.Z + 2f;
        Vector3 eyePos = right * mid.X + up * mid.Y + dir * (min.Z - 1f);
        var eye = new Rl.Camera3D(eyePos, eyePos + dir, up, half.Y * 2f, Rl.CameraProjection.Orthographic);

        Gfx.DrawRenderBatchActive();
        Gfx.BeginTextureMode(_target);
        Gfx.ClearScreenBuffers();
        Gfx.SetClipPlanes(0.05f, depth);
        Gfx.BeginMode3D(eye);
        Gfx.SetMatrixProjection(Rl.Raymath.MatrixOrtho(-half.X, half.X, -half.Y, half.Y, 0.05f, depth));
        Matrix4x4 viewProjection = Rl.Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // Back faces into the map: the lit faces then sit in front of what they are compared with.
        Gfx.SetCullFace(0);
        foreach (var (gpu, world) in _casters) Gfx.DrawMesh(gpu, _material, GlSpace.ToRaylib(world));
        Gfx.DrawRenderBatchActive();
        Gfx.SetCullFace(1);
        Gfx.EndMode3D();
        Gfx.EndTextureMode();
        // About a texel and a half of depth keeps lit faces from shadowing themselves.
        float texel = MathF.Max(half.X, half.Y) * 2f / MapSize;
        return new ShadowMapInfo(light, _target.Depth, viewProjection, Math.Clamp(texel * 1.5f / depth, 0.0002f, 0.01f));
    }

    private bool Ensure()
    {
        if (_ready) return true;
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(MapSize, MapSize, false);
        if (fbo == 0 || depth == 0)
        {
            _failed = true;
            Log.Write("Error - no shadow map could be made; drawing without shadows");
            return false;
        }
        Rlgl.FramebufferAttach(fbo, depth, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            _failed = true;
            Rlgl.UnloadFramebuffer(fbo);
            Log.Write("Error - the shadow map's frame buffer is incomplete; drawing without shadows");
            return false;
        }
        _target = new Rl.RenderTexture2D
        {
            Id = fbo,
            Texture = new Rl.Texture2D { Id = 0, Width = MapSize, Height = MapSize, Mipmaps = 1 },
            Depth = new Rl.Texture2D { Id = depth, Width = MapSize, Height = MapSize, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR32 },
        };
        Gfx.DepthTarget(_target, true);
        _material = RL.LoadMaterialDefault();
        var shader = Gfx.LoadShaderFromMemory(DepthVertex, DepthFragment);
        if (RL.IsShaderValid(shader)) _material.Shader = shader;
        _ready = true;
        return true;
    }

    public void Dispose()
    {
        if (!_ready) return;
        // Unloading the frame buffer frees its depth texture too; the material its shader.
        Gfx.DepthTarget(_target, false);
        Rlgl.UnloadFramebuffer(_target.Id);
        RL.UnloadMaterial(_material);
        _ready = false;
    }
}
