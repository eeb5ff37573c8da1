using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// The scene shader: per-vertex colour times the material colour, lit by an ambient term and up to
/// <see cref="MaxLights"/> directional, point and spot lights, with optional exponential-squared fog.
/// All positions and directions it receives are in Raylib's (z-mirrored) space.
/// Ambient and directional light are worked out per vertex (exact on flat faces, and a software
/// renderer pays per pixel); point and spot lights and fog need a per-pixel variant, compiled only
/// when a scene has them, so that scenes without them pay nothing for them.
/// </summary>
internal sealed class LitShader : IDisposable
{
    public const int MaxLights = 8;

    private const string VertexCode = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform int lit;
        uniform vec3 ambient;
        uniform int dirCount;
        uniform vec3 dirDirection[MAX_LIGHTS];
        uniform vec3 dirColor[MAX_LIGHTS];
        out vec4 fragColor;
        out vec3 fragLight;
        #ifdef PER_PIXEL
        out vec3 fragPosition;
        out vec3 fragNormal;
        #endif
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 light = vec3(1.0);
            if (lit != 0)
            {
                light = ambient;
                for (int i = 0; i < MAX_LIGHTS; i++)
                {
                    if (i >= dirCount) break;
                    light += dirColor[i] * max(dot(n, -dirDirection[i]), 0.0);
                }
            }
            fragLight = light;
            fragColor = vertexColor;
        #ifdef PER_PIXEL
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = n;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentCode = """
        in vec4 fragColor;
        in vec3 fragLight;
        #ifdef PER_PIXEL
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform int lit;
        uniform int localCount;
        uniform int localType[MAX_LIGHTS];
        uniform vec3 localPosition[MAX_LIGHTS];
        uniform vec3 localDirection[MAX_LIGHTS];
        uniform vec3 localColor[MAX_LIGHTS];
        uniform float localRange[MAX_LIGHTS];
        uniform float localCone[MAX_LIGHTS];
        uniform vec3 viewPosition;
        uniform float fogDensity;
        uniform vec3 fogColor;
        #endif
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 light = fragLight;
        #ifdef PER_PIXEL
            if (lit != 0)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                for (int i = 0; i < MAX_LIGHTS; i++)
                {
                    if (i >= localCount) break;
                    vec3 d = localPosition[i] - fragPosition;
                    float dist = length(d);
                    vec3 l = d / max(dist, 0.0001);
                    float x = clamp(dist / max(localRange[i], 0.0001), 0.0, 1.0);
                    float att = (1.0 - x * x) * (1.0 - x * x);
                    if (localType[i] == 2)
                    {
                        float c = dot(-l, localDirection[i]);
                        att *= smoothstep(localCone[i], mix(localCone[i], 1.0, 0.25), c);
                    }
                    light += localColor[i] * max(dot(n, l), 0.0) * att;
                }
            }
            vec3 rgb = base.rgb * light;
            if (fogDensity > 0.0)
            {
                float f = fogDensity * length(viewPosition - fragPosition);
                rgb = mix(fogColor, rgb, clamp(exp(-f * f), 0.0, 1.0));
            }
            finalColor = vec4(rgb, base.a);
        #else
            finalColor = vec4(base.rgb * light, base.a);
        #endif
        }
        """;

    /// <summary>One compiled variant and where its uniforms are.</summary>
    private sealed class Program
    {
        public Rl.Shader Shader;
        public bool Valid;
        public int Lit, Ambient, DirCount, DirDirection, DirColor;
        public int LocalCount, LocalType, LocalPosition, LocalDirection, LocalColor, LocalRange, LocalCone;
        public int ViewPosition, FogDensity, FogColor;
        public int LastLit = -1;
    }

    private readonly Program _fast;
    private Program? _perPixel;
    private bool _perPixelFailed;
    private Program _current;

    private readonly Vector3[] _dirDirections = new Vector3[MaxLights];
    private readonly Vector3[] _dirColors = new Vector3[MaxLights];
    private readonly int[] _types = new int[MaxLights];
    private readonly Vector3[] _positions = new Vector3[MaxLights];
    private readonly Vector3[] _directions = new Vector3[MaxLights];
    private readonly Vector3[] _colors = new Vector3[MaxLights];
    private readonly float[] _ranges = new float[MaxLights];
    private readonly float[] _cones = new float[MaxLights];

    // The material every mesh is drawn with; its shader and diffuse colour are set per draw.
    private Rl.Material _material;
    private readonly Rl.Shader _defaultShader;

    public LitShader()
    {
        _material = RL.LoadMaterialDefault();
        _defaultShader = _material.Shader;
        _fast = Compile(false);
        Valid = _fast.Valid;
        if (!Valid) Log.Write("Error - the scene shader did not compile; drawing with Raylib's default shader");
        _current = _fast;
    }

    public bool Valid { get; }

    private static Program Compile(bool perPixel)
    {
        string head = "#version 330\n#define MAX_LIGHTS " + MaxLights + "\n" + (perPixel ? "#define PER_PIXEL\n" : "");
        var p = new Program { Shader = RL.LoadShaderFromMemory(head + VertexCode, head + FragmentCode) };
        p.Valid = RL.IsShaderValid(p.Shader) && p.Shader.Id != Rl.Rlgl.GetShaderIdDefault();
        if (!p.Valid) return p;
        int Loc(string name) => RL.GetShaderLocation(p.Shader, name);
        p.Lit = Loc("lit");
        p.Ambient = Loc("ambient");
        p.DirCount = Loc("dirCount");
        p.DirDirection = Loc("dirDirection");
        p.DirColor = Loc("dirColor");
        p.LocalCount = Loc("localCount");
        p.LocalType = Loc("localType");
        p.LocalPosition = Loc("localPosition");
        p.LocalDirection = Loc("localDirection");
        p.LocalColor = Loc("localColor");
        p.LocalRange = Loc("localRange");
        p.LocalCone = Loc("localCone");
        p.ViewPosition = Loc("viewPosition");
        p.FogDensity = Loc("fogDensity");
        p.FogColor = Loc("fogColor");
        return p;
    }

    /// <summary>Lights, ambient and fog for this frame (engine objects in, mirrored values out).</summary>
    public void SetScene(IReadOnlyList<Light> lights, Color ambient, bool fog, float fogDensity, Color fogColor)
    {
        if (!Valid) return;
        int dirs = 0, locals = 0;
        foreach (var l in lights)
        {
            if (dirs + locals == MaxLights) break;
            float k = MathF.Max(0f, l.intensity);
            Vector3 colour = GlSpace.Rgb(l.color) * k;
            Vector3 direction = GlSpace.ToGl(Vector3.Normalize(l.Transform.Forward));
            if (l.type == LightType.Directional)
            {
                _dirDirections[dirs] = direction;
                _dirColors[dirs] = colour;
                dirs++;
                continue;
            }
            _types[locals] = (int)l.type;
            _positions[locals] = GlSpace.ToGl(l.Transform.Position);
            _directions[locals] = direction;
            _colors[locals] = colour;
            _ranges[locals] = MathF.Max(0.001f, l.range);
            _cones[locals] = MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathX.Deg2Rad);
            locals++;
        }
        float density = fog ? MathF.Max(0f, fogDensity) : 0f;

        var p = _fast;
        if (locals > 0 || density > 0f)
        {
            if (_perPixel == null && !_perPixelFailed)
            {
                _perPixel = Compile(true);
                if (!_perPixel.Valid)
                {
                    _perPixelFailed = true;
                    _perPixel = null;
                    Log.Write("Error - the scene shader for point lights and fog did not compile; drawing without them");
                }
            }
            if (_perPixel != null) p = _perPixel;
        }
        _current = p;
        var s = p.Shader;
        RL.SetShaderValue(s, p.Ambient, GlSpace.Rgb(ambient), Rl.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, p.DirCount, dirs, Rl.ShaderUniformDataType.Int);
        RL.SetShaderValueV(s, p.DirDirection, _dirDirections, Rl.ShaderUniformDataType.Vec3, MaxLights);
        RL.SetShaderValueV(s, p.DirColor, _dirColors, Rl.ShaderUniformDataType.Vec3, MaxLights);
        if (p != _perPixel) return;
        RL.SetShaderValue(s, p.LocalCount, locals, Rl.ShaderUniformDataType.Int);
        RL.SetShaderValueV(s, p.LocalType, _types, Rl.ShaderUniformDataType.Int, MaxLights);
        RL.SetShaderValueV(s, p.LocalPosition, _positions, Rl.ShaderUniformDataType.Vec3, MaxLights);
        RL.SetShaderValueV(s, p.LocalDirection, _directions, Rl.ShaderUniformDataType.Vec3, MaxLights);
        RL.SetShaderValueV(s, p.LocalColor, _colors, Rl.ShaderUniformDataType.Vec3, MaxLights);
        RL.SetShaderValueV(s, p.LocalRange, _ranges, Rl.ShaderUniformDataType.Float, MaxLights);
        RL.SetShaderValueV(s, p.LocalCone, _cones, Rl.ShaderUniformDataType.Float, MaxLights);
        RL.SetShaderValue(s, p.FogDensity, density, Rl.ShaderUniformDataType.Float);
        RL.SetShaderValue(s, p.FogColor, GlSpace.Rgb(fogColor), Rl.ShaderUniformDataType.Vec3);
    }

    public void SetViewPosition(Vector3 enginePosition)
    {
        if (Valid && _current.ViewPosition >= 0)
            RL.SetShaderValue(_current.Shader, _current.ViewPosition, GlSpace.ToGl(enginePosition), Rl.ShaderUniformDataType.Vec3);
    }

    /// <summary>Draws one mesh with a colour, lit or not.</summary>
    public unsafe void Draw(Rl.Mesh mesh, Matrix4x4 engineWorld, Color color, bool lit)
    {
        var material = _material;
        if (Valid) material.Shader = _current.Shader;
        material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = GlSpace.ToRl(color);
        int litValue = lit ? 1 : 0;
        if (Valid && litValue != _current.LastLit)
        {
            RL.SetShaderValue(_current.Shader, _current.Lit, litValue, Rl.ShaderUniformDataType.Int);
            _current.LastLit = litValue;
        }
        RL.DrawMesh(mesh, material, GlSpace.ToRaylib(engineWorld));
    }

    public void Dispose()
    {
        if (_fast.Valid) RL.UnloadShader(_fast.Shader);
        if (_perPixel != null) RL.UnloadShader(_perPixel.Shader);
        // Handed back with Raylib's default shader, which unloading the material leaves alone.
        _material.Shader = _defaultShader;
        RL.UnloadMaterial(_material);
    }
}
