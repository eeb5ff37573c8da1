using System.Numerics;
using Rl = Raylib_cs;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// What adds light in a camera's frame (added particle systems, glows and bursts, additive meshes), kept
/// while the frame is drawn so the bloom can draw it again into its small texture, and the part of the
/// screen it covers.
/// </summary>
internal sealed class GlowSources
{
    public readonly List<ParticleSystem> Systems = new();
    public readonly List<ParticleEffect> Effects = new();
    public readonly List<(Rl.Mesh Gpu, Matrix4x4 World, Color Color, bool Lit)> Meshes = new();

    /// <summary>The screen pixels the sources cover (before the blur widens them); empty with none.</summary>
    public GuiRect Area { get; private set; }

    public bool Any => Systems.Count + Effects.Count + Meshes.Count > 0;

    public void Clear()
    {
        Systems.Clear();
        Effects.Clear();
        Meshes.Clear();
        Area = default;
    }

    public void AddSystem(ParticleSystem ps, GuiRect area)
    {
        Systems.Add(ps);
        Grow(area);
    }

    public void AddEffect(ParticleEffect fx, GuiRect area)
    {
        Effects.Add(fx);
        Grow(area);
    }

    public void AddMesh(Rl.Mesh gpu, in Matrix4x4 world, Color color, bool lit, GuiRect area)
    {
        Meshes.Add((gpu, world, color, lit));
        Grow(area);
    }

    private void Grow(GuiRect r)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        var a = Area;
        if (a.Width <= 0f || a.Height <= 0f)
        {
            Area = r;
            return;
        }
        float x0 = MathF.Min(a.X, r.X), y0 = MathF.Min(a.Y, r.Y);
        Area = new GuiRect(x0, y0, MathF.Max(a.XMax, r.XMax) - x0, MathF.Max(a.YMax, r.YMax) - y0);
    }
}

internal sealed partial class SceneRenderer
{
    private readonly GlowSources _glow = new();

    /// <summary>Draws what shone in this camera's frame into the bloom's texture and adds its glow over the screen.</summary>
    private void DrawGlow(Camera cam, Bloom bloom)
    {
        if (!_bloom.Begin(bloom)) return;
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
        float reach = BloomPass.Reach(bloom.spread);
        var a = _glow.Area;
        _bloom.End(new GuiRect(a.X - reach, a.Y - reach, a.Width + reach * 2f, a.Height + reach * 2f));
    }
}
