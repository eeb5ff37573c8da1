using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// The scene shader: per-vertex colour times the material colour, lit by an ambient term and up to
/// <see cref="MaxLights"/> directional, point and spot lights, with optional exponential-squared fog.
/// All positions and directions it receives are in Raylib's (z-mirrored) space.
/// </summary>
internal sealed class LitShader : IDisposable
{
    public const int MaxLights = 8;

    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentCode = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform int lightType[MAX_LIGHTS];
        uniform vec3 lightPosition[MAX_LIGHTS];
        uniform vec3 lightDirection[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        uniform float lightCone[MAX_LIGHTS];
        uniform vec3 viewPosition;
        uniform float fogDensity;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            if (lit != 0)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 light = ambient;
                for (int i = 0; i < MAX_LIGHTS; i++)
                {
                    if (i >= lightCount) break;
                    vec3 l;
                    float att = 1.0;
                    if (lightType[i] == 0)
                    {
                        l = -lightDirection[i];
                    }
                    else
                    {
                        vec3 d = lightPosition[i] - fragPosition;
                        float dist = length(d);
                        l = d / max(dist, 0.0001);
                        float x = clamp(dist / max(lightRange[i], 0.0001), 0.0, 1.0);
                        att = (1.0 - x * x) * (1.0 - x * x);
                        if (lightType[i] == 2)
                        {
                            float c = dot(-l, lightDirection[i]);
                            att *= smoothstep(lightCone[i], mix(lightCone[i], 1.0, 0.25), c);
                        }
                    }
                    light += lightColor[i] * max(dot(n, l), 0.0) * att;
                }
                rgb *= light;
            }
            if (fogDensity > 0.0)
            {
                float f = fogDensity * length(viewPosition - fragPosition);
                rgb = mix(fogColor, rgb, clamp(exp(-f * f), 0.0, 1.0));
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    private readonly int _lit, _ambient, _lightCount, _lightType, _lightPosition, _lightDirection, _lightColor, _lightRange, _lightCone;
    private readonly int _viewPosition, _fogDensity, _fogColor;
    private readonly int[] _types = new int[MaxLights];
    private readonly Vector3[] _positions = new Vector3[MaxLights];
    private readonly Vector3[] _directions = new Vector3[MaxLights];
    private readonly Vector3[] _colors = new Vector3[MaxLights];
    private readonly float[] _ranges = new float[MaxLights];
    private readonly float[] _cones = new float[MaxLights];
    private int _lastLit = -1;

    public LitShader()
    {
        Shader = RL.LoadShaderFromMemory(VertexCode, FragmentCode);
        Valid = RL.IsShaderValid(Shader) && Shader.Id != Rl.Rlgl.GetShaderIdDefault();
        if (!Valid) Log.Write("Error - the scene shader did not compile; drawing with Raylib's default shader");
        _material = RL.LoadMaterialDefault();
        if (Valid) _material.Shader = Shader;
        _lit = Loc("lit");
        _ambient = Loc("ambient");
        _lightCount = Loc("lightCount");
        _lightType = Loc("lightType");
        _lightPosition = Loc("lightPosition");
        _lightDirection = Loc("lightDirection");
        _lightColor = Loc("lightColor");
        _lightRange = Loc("lightRange");
        _lightCone = Loc("lightCone");
        _viewPosition = Loc("viewPosition");
        _fogDensity = Loc("fogDensity");
        _fogColor = Loc("fogColor");
    }

    public Rl.Shader Shader { get; }

    // The material every mesh is drawn with; its diffuse colour is set per draw.
    private Rl.Material _material;

    public bool Valid { get; }

    private int Loc(string name) => Valid ? RL.GetShaderLocation(Shader, name) : -1;

    /// <summary>Lights, ambient and fog for this frame (engine objects in, mirrored values out).</summary>
    public void SetScene(IReadOnlyList<Light> lights, Color ambient, bool fog, float fogDensity, Color fogColor)
    {
        if (!Valid) return;
        int n = 0;
        foreach (var l in lights)
        {
            if (n == MaxLights) break;
            float k = MathF.Max(0f, l.intensity);
            _types[n] = (int)l.type;
            _positions[n] = GlSpace.ToGl(l.Transform.Position);
            _directions[n] = GlSpace.ToGl(Vector3.Normalize(l.Transform.Forward));
            _colors[n] = GlSpace.Rgb(l.color) * k;
            _ranges[n] = MathF.Max(0.001f, l.range);
            _cones[n] = MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathX.Deg2Rad);
            n++;
        }
        RL.SetShaderValue(Shader, _lightCount, n, Rl.ShaderUniformDataType.Int);
        RL.SetShaderValueV(Shader, _lightType, _types, Rl.ShaderUniformDataType.Int, MaxLights);
        RL.SetShaderValueV(Shader, _lightPosition, _positions, Rl.ShaderUniformDataType.Vec3, MaxLights);
        RL.SetShaderValueV(Shader, _lightDirection, _directions, Rl.ShaderUniformDataType.Vec3, MaxLights);
        RL.SetShaderValueV(Shader, _lightColor, _colors, Rl.ShaderUniformDataType.Vec3, MaxLights);
        RL.SetShaderValueV(Shader, _lightRange, _ranges, Rl.ShaderUniformDataType.Float, MaxLights);
        RL.SetShaderValueV(Shader, _lightCone, _cones, Rl.ShaderUniformDataType.Float, MaxLights);
        RL.SetShaderValue(Shader, _ambient, GlSpace.Rgb(ambient), Rl.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _fogDensity, fog ? MathF.Max(0f, fogDensity) : 0f, Rl.ShaderUniformDataType.Float);
        RL.SetShaderValue(Shader, _fogColor, GlSpace.Rgb(fogColor), Rl.ShaderUniformDataType.Vec3);
    }

    public void SetViewPosition(Vector3 enginePosition)
    {
        if (Valid) RL.SetShaderValue(Shader, _viewPosition, GlSpace.ToGl(enginePosition), Rl.ShaderUniformDataType.Vec3);
    }

    /// <summary>Draws one mesh with a colour, lit or not.</summary>
    public unsafe void Draw(Rl.Mesh mesh, Matrix4x4 engineWorld, Color color, bool lit)
    {
        var material = _material;
        material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = GlSpace.ToRl(color);
        int litValue = lit ? 1 : 0;
        if (Valid && litValue != _lastLit)
        {
            RL.SetShaderValue(Shader, _lit, litValue, Rl.ShaderUniformDataType.Int);
            _lastLit = litValue;
        }
        RL.DrawMesh(mesh, material, GlSpace.ToRaylib(engineWorld));
    }

    public void Dispose()
    {
        // The material owns the shader once assigned; unloading it frees both (not Raylib's default shader).
        if (Valid) RL.UnloadMaterial(_material);
    }
}
