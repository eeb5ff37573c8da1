using System.Numerics;
using Rl = Raylib_cs;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// What adds light in a camera's view (added particle systems, glows and bursts, additive meshes), found
/// before the frame is drawn so the bloom can draw it into its small texture first, and the parts of the
/// screen it covers: one area per cluster, so a fire and a lantern across the field do not make the
/// whole screen between them glow.
/// </summary>
internal sealed class GlowSources
{
    /// <summary>Areas kept apart at most; more are merged into the nearest.</summary>
    public const int MaxAreas = 8;

    public readonly List<ParticleSystem> Systems = new();
    public readonly List<ParticleEffect> Effects = new();
    public readonly List<(Rl.Mesh Gpu, Matrix4x4 World, Color Color, bool Lit)> Meshes = new();
    private readonly List<GuiRect> _areas = new();

    /// <summary>The screen pixels the sources cover (before the blur widens them), as a few areas.</summary>
    public IReadOnlyList<GuiRect> Areas => _areas;

    public bool Any => Systems.Count + Effects.Count + Meshes.Count > 0;

    public void Clear()
    {
        Systems.Clear();
        Effects.Clear();
        Meshes.Clear();
        _areas.Clear();
    }

    /// <summary>Adds an area: joined to one it overlaps (or, with too many, to the one it grows least), else kept apart.</summary>
    public void Cover(GuiRect r)
    {
        if (!(r.Width > 0f) || !(r.Height > 0f)) return;
        for (int i = 0; i < _areas.Count; i++)
        {
            if (!Overlap(_areas[i], r)) continue;
            var joined = Join(_areas[i], r);
            _areas.RemoveAt(i);
            // What the join now overlaps joins too.
            Cover(joined);
            return;
        }
        if (_areas.Count < MaxAreas)
        {
            _areas.Add(r);
            return;
        }
        int best = 0;
        float least = float.MaxValue;
        for (int i = 0; i < _areas.Count; i++)
        {
            var j = Join(_areas[i], r);
            float growth = j.Width * j.Height - _areas[i].Width * _areas[i].Height;
            if (growth < least) (least, best) = (growth, i);
        }
        var merged = Join(_areas[best], r);
        _areas.RemoveAt(best);
        Cover(merged);
    }

    private static bool Overlap(GuiRect a, GuiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static GuiRect Join(GuiRect a, GuiRect b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new GuiRect(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }
}

internal sealed partial class SceneRenderer
{
    private readonly GlowSources _glow = new();

    /// <summary>Finds what shines in this camera's view; false when nothing does.</summary>
    private bool GatherGlow(Camera cam, List<Renderer> renderers)
    {
        _glow.Clear();
        var view = ViewOf(cam);
        foreach (var r in renderers)
        {
            if (!r.IsVisibleTo(cam)) continue;
            switch (r)
            {
                case ParticleSystem ps when ps.ParticleCount > 0 && ps.blend == ParticleBlend.Additive:
                    if (!ParticleRenderer.Bounds(ps, out var c, out var radius) || !view.Sees(c, radius)) break;
                    _glow.Systems.Add(ps);
                    _glow.Cover(view.ScreenRect(c, radius));
                    break;
                // Markers on the ground (rings) show the place; glows and bursts shine.
                case ParticleEffect fx when fx.IsPlaying && fx.kind != ParticleEffectKind.Ring:
                    if (!view.Sees(fx.Transform.Position, fx.WorldRadius * 1.1f)) break;
                    _glow.Effects.Add(fx);
                    _glow.Cover(view.ScreenRect(fx.Transform.Position, fx.WorldRadius * 1.1f));
                    break;
                case MeshRenderer mr when mr.mesh != null && mr.sharedMaterials.Length > 0 && mr.sharedMaterials[0] is { } mat
                                          && mat.shader.Blend == ShaderBlend.Additive:
                    if (!_meshes.TryGet(mr.mesh, out var gpu, out var bounds)) break;
                    var world = mr.Transform.LocalToWorldMatrix;
                    var (centre, reach) = ViewVolume.Sphere(bounds, world);
                    if (!view.Sees(centre, reach)) break;
                    _glow.Meshes.Add((gpu, world, DoubleTint(mat.DrawColor), mat.shader.Lit));
                    _glow.Cover(view.ScreenRect(centre, reach));
                    break;
            }
        }
        return _glow.Any;
    }

    /// <summary>Draws what shines into the bloom's texture and blurs it; false when the bloom cannot be drawn.</summary>
    private bool DrawGlow(Camera cam, Bloom bloom)
    {
        if (!_bloom.Begin(bloom)) return false;
        Begin(cam);
        var t = cam.Transform;
        _particles.DrawGlow(_glow.Systems, t.Right, t.Up, t.Forward, _view);
        if (_glow.Effects.Count > 0 || _glow.Meshes.Count > 0)
        {
            Gfx.DrawRenderBatchActive();
            Gfx.DepthMask(false);
            Gfx.BackfaceCulling(false);
            Gfx.BeginBlendMode(Rl.BlendMode.Additive);
            foreach (var fx in _glow.Effects) DrawEffect(fx);
            Gfx.DrawRenderBatchActive();
            foreach (var (gpu, world, color, lit) in _glow.Meshes) _shader.Draw(gpu, world, color, lit);
            Gfx.EndBlendMode();
            Gfx.BackfaceCulling(true);
            Gfx.DepthMask(true);
        }
        Gfx.EndMode3D();
        _bloom.Blur();
        return true;
    }
}
