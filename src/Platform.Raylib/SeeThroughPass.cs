using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Shapes drawn through what stands in front of them (<see cref="Renderer.seeThrough"/>): after the
/// opaque meshes, each is drawn again in its flat colour where it lies behind the depth already held.
/// Its vertices are pulled a little towards the eye first, so a figure's own back parts, behind its own
/// front, do not show through it.
/// </summary>
internal sealed class SeeThroughPass : IDisposable
{
    /// <summary>How far towards the eye (world units) a shape is pulled: about a figure's depth.</summary>
    public const float Pull = 0.75f;

    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform float pull;
        void main()
        {
            vec4 v = matView * matModel * vec4(vertexPosition, 1.0);
            v.z += pull;
            gl_Position = matProjection * v;
        }
        """;

    private const string FragmentCode = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    private readonly List<(Rl.Mesh Gpu, Matrix4x4 World, Color Color)> _shapes = new();
    private Rl.Shader _shader;
    private Rl.Material _material;
    private int _pullAt = -1;
    private bool _made, _valid;
    private int _recordings = -1;

    public void Begin() => _shapes.Clear();

    public void Add(Rl.Mesh gpu, in Matrix4x4 world, Color color) => _shapes.Add((gpu, world, color));

    /// <summary>Draws the frame's shapes; answers the draws made and their triangles.</summary>
    public unsafe (int Draws, long Triangles) Draw()
    {
        if (_shapes.Count == 0 || !Make()) return (0, 0);
        Gfx.DrawRenderBatchActive();
        if (!Gfx.DepthFunc(greater: true)) return (0, 0);
        Gfx.DepthMask(false);
        Gfx.BeginBlendMode(Rl.BlendMode.Alpha);
        if (_recordings != Gfx.Recordings)
        {
            // A recorded frame sets every value it draws with.
            Gfx.SetShaderValue(_shader, _pullAt, Pull, Rl.ShaderUniformDataType.Float);
            _recordings = Gfx.Recordings;
        }
        long triangles = 0;
        var material = _material;
        foreach (var (gpu, world, color) in _shapes)
        {
            material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = GlSpace.ToRl(color);
            Gfx.DrawMesh(gpu, material, GlSpace.ToRaylib(world));
            triangles += gpu.TriangleCount;
        }
        Gfx.EndBlendMode();
        Gfx.DepthMask(true);
        Gfx.DepthFunc(greater: false);
        return (_shapes.Count, triangles);
    }

    private bool Make()
    {
        if (_made) return _valid;
        _made = true;
        _shader = Gfx.LoadShaderFromMemory(VertexCode, FragmentCode);
        _valid = RL.IsShaderValid(_shader) && _shader.Id != Rl.Rlgl.GetShaderIdDefault();
        if (!_valid)
        {
            Log.Write("Warning - the see-through shader did not compile; hidden figures are not drawn through");
            return false;
        }
        _pullAt = RL.GetShaderLocation(_shader, "pull");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        return true;
    }

    public void Dispose()
    {
        if (!_made || !_valid) return;
        RL.UnloadShader(_shader);
        _valid = false;
    }
}
