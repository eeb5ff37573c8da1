using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// The scene shader: per-vertex colour times the material colour, lit by an ambient term and up to
/// <see cref="MaxLights"/> directional, point and spot lights, with optional exponential-squared fog.
/// All positions and directions it receives are in Raylib's (z-mirrored) space.
/// Light and fog are worked out per vertex: a software renderer pays per pixel, so a point light costs
/// what its meshes' vertices cost, not the whole screen (big flat grounds are built finely enough for it).
/// Variants with fog and with a shadow map are compiled only when a scene asks for them; the shadowed
/// variant samples the map per pixel for the first directional light. Each has a twin, made on first
/// use, that places a merged mesh's moving parts from their rows (<see cref="DrawParts"/>).
/// </summary>
internal sealed partial class LitShader : IDisposable
{
    public const int MaxLights = 8;

    private const int FogFlag = 1, ShadowFlag = 2, LocalFlag = 4, PartsFlag = 8, VertexShadowFlag = 16;

    /// <summary>Parts one merged moving mesh may hold when the shader places them (see <see cref="DrawParts"/>).</summary>
    public const int MaxParts = 128;

    private const string VertexCode = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef PARTS
        // Each vertex's part, and where each part stands (see PartPlacement).
        in vec2 vertexTexCoord;
        uniform vec4 parts[MAX_PARTS * 6];
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform int lit;
        uniform vec3 ambient;
        uniform int dirCount;
        uniform vec3 dirDirection[MAX_LIGHTS];
        uniform vec3 dirColor[MAX_LIGHTS];
        #ifdef LOCAL
        uniform int localCount;
        uniform int localType[MAX_LIGHTS];
        uniform vec3 localPosition[MAX_LIGHTS];
        uniform vec3 localDirection[MAX_LIGHTS];
        uniform vec3 localColor[MAX_LIGHTS];
        uniform float localRange[MAX_LIGHTS];
        uniform float localCone[MAX_LIGHTS];
        #endif
        out vec4 fragColor;
        #ifdef FOG
        uniform vec3 viewPosition;
        uniform float fogDensity;
        uniform float fogStart;
        #endif
        uniform vec4 colDiffuse;
        uniform float exposure;
        #ifdef FOG
        uniform vec3 fogColor;
        #endif
        #ifdef SHADOWS
        uniform mat4 lightVP;
        #ifdef VERTEX_SHADOW
        #ifdef SHADOW_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform float shadowStrength;
        uniform float shadowBias;
        #else
        // What the sun adds where it is not shadowed, already coloured, fogged and exposed.
        out vec3 fragSun;
        // Where the pixel lies in the shadow map (0 to 1 on each axis).
        out vec3 fragShadowPos;
        #endif
        #endif
        void main()
        {
        #ifdef PARTS
            int k = int(vertexTexCoord.x + 0.5) * 6;
            vec4 at = vec4(vertexPosition, 1.0);
            vec3 placed = vec3(dot(parts[k], at), dot(parts[k + 1], at), dot(parts[k + 2], at));
            vec3 turned = vec3(dot(parts[k + 3].xyz, vertexNormal), dot(parts[k + 4].xyz, vertexNormal), dot(parts[k + 5].xyz, vertexNormal));
        #else
            vec3 placed = vertexPosition;
            vec3 turned = vertexNormal;
        #endif
        #if defined(LOCAL) || defined(FOG) || defined(SHADOWS)
            vec3 world = vec3(matModel * vec4(placed, 1.0));
        #endif
            vec3 n = normalize(vec3(matNormal * vec4(turned, 0.0)));
            vec3 light = vec3(1.0);
        #ifdef SHADOWS
            vec3 sun = vec3(0.0);
        #endif
            if (lit != 0)
            {
                light = ambient;
                for (int i = 0; i < DIR_LOOP; i++)
                {
                    if (i >= DIR_COUNT) break;
                    vec3 c = dirColor[i] * max(dot(n, -dirDirection[i]), 0.0);
        #ifdef SHADOWS
                    if (i == 0) { sun = c; continue; }
        #endif
                    light += c;
                }
        #ifdef LOCAL
                for (int i = 0; i < LOCAL_LOOP; i++)
                {
                    if (i >= LOCAL_COUNT) break;
                    vec3 d = localPosition[i] - world;
                    float dist = length(d);
                    vec3 l = d / max(dist, 0.0001);
                    float x = clamp(dist / max(localRange[i], 0.0001), 0.0, 1.0);
                    float att = (1.0 - x * x) * (1.0 - x * x);
                    if (localType[i] == 2)
                    {
                        float c = dot(-l, localDirection[i]);
                        att *= smoothstep(localCone[i], mix(localCone[i], 1.0, 0.25), c);
                    }
                    // Half-wrapped, so faces turned a little away from the fire still catch its glow.
                    light += localColor[i] * clamp(dot(n, l) * 0.75 + 0.25, 0.0, 1.0) * att;
                }
        #endif
            }
        #ifdef FOG
            // The sky and other unlit backdrops keep their own colour: fog is the air in front of the land.
            float f = fogDensity * max(length(viewPosition - world) - fogStart, 0.0);
            float fog = lit != 0 ? clamp(exp(-f * f), 0.0, 1.0) : 1.0;
        #endif
            // The whole colour but the sun's shadowed share is known here: one value to carry across
            // each triangle instead of three (a software renderer sets up and steps every one per pixel).
            vec4 base = colDiffuse * vertexColor;
            vec3 rgb = base.rgb * light;
        #ifdef FOG
            rgb = mix(fogColor, rgb, fog);
        #endif
            fragColor = vec4(rgb * exposure, base.a);
        #ifdef SHADOWS
            // Fog mixes linearly, so the sun's share fogs by itself: the pixel only adds it, scaled by its light.
        #ifdef FOG
            sun *= fog;
        #endif
            vec4 sp = lightVP * vec4(world, 1.0);
        #ifdef VERTEX_SHADOW
            // Small facets (a figure's parts and gear) look the map up at their corners: the shadow blends
            // across each facet, and the pixels between carry one colour as without shadows.
            vec3 p = sp.xyz / sp.w * 0.5 + 0.5;
            float shade = 1.0;
            if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
            {
        #ifdef SHADOW_COMPARE
                shade = mix(1.0, textureLod(shadowMap, vec3(p.xy, p.z - shadowBias), 0.0), shadowStrength);
        #else
                shade = mix(1.0, p.z - shadowBias > textureLod(shadowMap, p.xy, 0.0).r ? 0.0 : 1.0, shadowStrength);
        #endif
            }
            fragColor.rgb += base.rgb * sun * exposure * shade;
        #else
            fragSun = base.rgb * sun * exposure;
            // The light's view is orthographic: no divide per pixel.
            fragShadowPos = sp.xyz / sp.w * 0.5 + 0.5;
        #endif
        #endif
            gl_Position = mvp * vec4(placed, 1.0);
        }
        """;

    private const string FragmentCode = """
        in vec4 fragColor;
        out vec4 finalColor;
        #ifndef SHADOWS
        void main() { finalColor = fragColor; }
        #else
        in vec3 fragSun;
        in vec3 fragShadowPos;
        #ifdef SHADOW_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform float shadowTexel;
        uniform float shadowStrength;
        uniform float shadowBias;
        void main()
        {
            vec3 p = fragShadowPos;
            float lit = 1.0;
            if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
            {
                float z = p.z - shadowBias;
        #ifdef SHADOW_COMPARE
                // One compared lookup blends its 2 x 2 texel tests, so an edge fades over a texel; a
                // software renderer pays for each lookup on every lit pixel, and more would cost a frame.
                lit = mix(1.0, texture(shadowMap, vec3(p.xy, z)), shadowStrength);
        #else
                // Percentage-closer filtering: a 4 x 4 block of texel tests, weighted as bilinear taps on
                // a 3 x 3 grid, so an edge fades smoothly over about two texels instead of stepping.
                vec2 t = p.xy / shadowTexel - 0.5;
                vec2 f = fract(t);
                vec2 o = (floor(t) + 0.5) * shadowTexel;
                float s[16];
                for (int j = 0; j < 4; j++)
                    for (int i = 0; i < 4; i++)
                        s[j * 4 + i] = z > texture(shadowMap, o + vec2(float(i - 1), float(j - 1)) * shadowTexel).r ? 0.0 : 1.0;
                float sum = 0.0;
                for (int j = 0; j < 3; j++)
                    for (int i = 0; i < 3; i++)
                    {
                        float a = mix(s[j * 4 + i], s[j * 4 + i + 1], f.x);
                        float b = mix(s[(j + 1) * 4 + i], s[(j + 1) * 4 + i + 1], f.x);
                        sum += mix(a, b, f.y);
                    }
                lit = mix(1.0, sum / 9.0, shadowStrength);
        #endif
            }
            finalColor = vec4(fragColor.rgb + fragSun * lit, fragColor.a);
        }
        #endif
        """;

    // Unlit meshes (skies, markers, glows) keep their own colour: neither light nor fog reaches them, so
    // they skip the lit shader's light loops and fog per vertex and, under a shadow map, its taps per pixel.
    internal const string UnlitVertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string UnlitFragmentCode = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform float exposure;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            finalColor = vec4(base.rgb * exposure, base.a);
        }
        """;

    /// <summary>One compiled variant and where its uniforms are.</summary>
    private sealed class Program
    {
        public Rl.Shader Shader;
        public bool Valid;
        public int Lit, Ambient, DirCount, DirDirection, DirColor;
        public int LocalCount, LocalType, LocalPosition, LocalDirection, LocalColor, LocalRange, LocalCone;
        public int ViewPosition, FogDensity, FogColor, FogStart;
        public int LightVP, ShadowMap, ShadowTexel, ShadowStrength, ShadowBias, Exposure, Parts;
        public int LastLit = -1;
        // What it was compiled for, so that its twin placing parts is made for the same.
        public int Flags, Dirs, Locals;
    }

    // Compiled variants by their flags, and by the lights they were made for (see Key).
    private readonly Dictionary<int, Program> _programs = new();
    private readonly HashSet<int> _failedCounts = new();
    private Rl.Shader _unlit;
    private int _unlitExposure = -1;
    private bool _unlitValid;
    private readonly bool[] _failed = new bool[8];
    private Program _current;
    // The current variant's twin that places merged parts itself; null until a frame asks for it.
    private Program? _currentParts;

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
    private Rl.Texture2D _defaultSecondMap;

    public LitShader()
    {
        _material = RL.LoadMaterialDefault();
        _defaultShader = _material.Shader;
        unsafe { _defaultSecondMap = _material.Maps[(int)Rl.MaterialMapIndex.Metalness].Texture; }
        var fast = Compile(0, Any, Any);
        _programs[Key(0, Any, Any)] = fast;
        Valid = fast.Valid;
        if (!Valid) Log.Write("Error - the scene shader did not compile; drawing with Raylib's default shader");
        _current = fast;
        _unlit = Gfx.LoadShaderFromMemory(UnlitVertexCode, UnlitFragmentCode);
        _unlitValid = RL.IsShaderValid(_unlit) && _unlit.Id != Rl.Rlgl.GetShaderIdDefault();
        if (_unlitValid) _unlitExposure = RL.GetShaderLocation(_unlit, "exposure");
        else Log.Write("Error - the unlit scene shader did not compile; drawing unlit meshes with the lit one");
    }

    public bool Valid { get; }

    private int _recordings;

    /// <summary>The variant drawing now has a shadow map (the shadowed variant compiled and chosen).</summary>
    public bool Shadowed => _current.LightVP >= 0;

    // A light count not fixed when compiling: the shader reads it from a uniform.
    private const int Any = -1;

    private static int Key(int flags, int dirs, int locals) => flags | (dirs + 1) << 5 | (locals + 1) << 10;

    /// <summary>
    /// Compiles a variant. With the light counts fixed, the loops over the lights have a constant end and
    /// every light's values sit at a known place, so the compiler unrolls them: a software renderer then
    /// runs each vertex's lighting as straight code instead of a loop on all lanes with per-lane loads.
    /// </summary>
    private static Program Compile(int flags, int dirs, int locals)
    {
        string head = "#version 330\n#define MAX_LIGHTS " + MaxLights + "\n#define MAX_PARTS " + MaxParts + "\n"
                      + (dirs == Any ? "#define DIR_LOOP MAX_LIGHTS\n#define DIR_COUNT dirCount\n" : "#define DIR_LOOP " + dirs + "\n#define DIR_COUNT " + dirs + "\n")
                      + (locals == Any ? "#define LOCAL_LOOP MAX_LIGHTS\n#define LOCAL_COUNT localCount\n" : "#define LOCAL_LOOP " + locals + "\n#define LOCAL_COUNT " + locals + "\n")
                      + ((flags & FogFlag) != 0 ? "#define FOG\n" : "")
                      + ((flags & ShadowFlag) != 0 ? "#define SHADOWS\n" + (GlDepth.CanCompare ? "#define SHADOW_COMPARE\n" : "") : "")
                      + ((flags & LocalFlag) != 0 ? "#define LOCAL\n" : "")
                      + ((flags & PartsFlag) != 0 ? "#define PARTS\n" : "");
        // A variant shadowed per vertex hands the pixel one colour, as one without shadows does.
        string fragmentHead = (flags & VertexShadowFlag) != 0 ? head.Replace("#define SHADOWS\n", "") : head;
        if ((flags & VertexShadowFlag) != 0) head += "#define VERTEX_SHADOW\n";
        var p = new Program { Shader = Gfx.LoadShaderFromMemory(head + VertexCode, fragmentHead + FragmentCode), Flags = flags, Dirs = dirs, Locals = locals };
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
        p.FogStart = Loc("fogStart");
        p.LightVP = Loc("lightVP");
        p.ShadowMap = Loc("shadowMap");
        p.ShadowTexel = Loc("shadowTexel");
        p.ShadowStrength = Loc("shadowStrength");
        p.ShadowBias = Loc("shadowBias");
        p.Exposure = Loc("exposure");
        p.Parts = Loc("parts");
        // Placing parts, the variant is of no use without its rows.
        if ((flags & PartsFlag) != 0 && p.Parts < 0)
        {
            RL.UnloadShader(p.Shader);
            p.Valid = false;
            return p;
        }
        // The shadow map rides in the material's second map slot, which DrawMesh binds to this sampler.
        if (p.ShadowMap >= 0)
            unsafe { p.Shader.Locs[(int)Rl.ShaderLocationIndex.MapMetalness] = p.ShadowMap; }
        return p;
    }

    /// <summary>The variant for these flags made for this many directional and local lights; the one that reads the counts if that fails.</summary>
    private Program Variant(int flags, int dirs, int locals)
    {
        int key = Key(flags, dirs, locals);
        if (_programs.TryGetValue(key, out var ready)) return ready;
        if (!_failedCounts.Contains(key))
        {
            var p = Compile(flags, dirs, locals);
            if (p.Valid)
            {
                _programs[key] = p;
                return p;
            }
            _failedCounts.Add(key);
            Log.Write("Error - the scene shader for " + dirs + " directional and " + locals + " local lights did not compile; drawing with the one for any count");
        }
        return Variant(flags);
    }

    private Program Variant(int flags)
    {
        if (_programs.TryGetValue(Key(flags, Any, Any), out var ready)) return ready;
        // A variant that failed falls back to one without shadows, then to the plain one.
        if (_failed[flags]) return flags == 0 ? _programs[Key(0, Any, Any)] : Variant((flags & ShadowFlag) != 0 ? flags & ~ShadowFlag : 0);
        var p = Compile(flags, Any, Any);
        if (p.Valid)
        {
            _programs[Key(flags, Any, Any)] = p;
            return p;
        }
        _failed[flags] = true;
        Log.Write("Error - the scene shader for " + ((flags & ShadowFlag) != 0 ? "shadows" : (flags & LocalFlag) != 0 ? "point lights" : "fog")
                  + " did not compile; drawing without it");
        return _programs[Key(0, Any, Any)];
    }

    /// <summary>
    /// Lights, ambient and fog for this frame (engine objects in, mirrored values out); with
    /// <paramref name="shadow"/> the first directional light is shadowed by that map.
    /// </summary>
    public void SetScene(List<Light> lights, Color ambient, bool fog, float fogDensity, Color fogColor, in ShadowMapInfo shadow = default, float exposure = 1f,
        float fogStart = 0f)
    {
        if (!Valid) return;
        int dirs = 0, locals = 0;
        // The shadowed light goes first: the shader shadows the first directional light only.
        if (shadow.Light != null) AddDirectional(shadow.Light, ref dirs);
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (dirs + locals == MaxLights) break;
            if (l == shadow.Light) continue;
            if (l.type == LightType.Directional)
            {
                AddDirectional(l, ref dirs);
                continue;
            }
            _types[locals] = (int)l.type;
            _positions[locals] = GlSpace.ToGl(l.Transform.Position);
            _directions[locals] = GlSpace.ToGl(Vector3.Normalize(l.Transform.Forward));
            _colors[locals] = GlSpace.Rgb(l.color) * MathF.Max(0f, l.intensity);
            _ranges[locals] = MathF.Max(0.001f, l.range);
            _cones[locals] = MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathX.Deg2Rad);
            locals++;
        }
        float density = fog ? MathF.Max(0f, fogDensity) : 0f;

        _current = Variant((density > 0f ? FogFlag : 0) | (shadow.Light != null ? ShadowFlag : 0) | (locals > 0 ? LocalFlag : 0), dirs, locals);
        _currentParts = null;
        _currentVertex = null;
        _currentPartsVertex = null;
        _currentSunlit = null;
        _scene = (GlSpace.Rgb(ambient), exposure, dirs, locals, density, GlSpace.Rgb(fogColor), shadow);
        _fogStart = float.IsFinite(fogStart) ? MathF.Max(0f, fogStart) : 0f;
        if (_unlitValid) Gfx.SetShaderValue(_unlit, _unlitExposure, exposure, Rl.ShaderUniformDataType.Float);
        unsafe
        {
            _material.Maps[(int)Rl.MaterialMapIndex.Metalness].Texture = Shadowed ? shadow.Map : _defaultSecondMap;
        }
        Upload(_current);
    }

    private float _fogStart;

    // This frame's lights, ambient, fog and shadow map, as SetScene worked them out (the arrays hold the lights).
    private (Vector3 Ambient, float Exposure, int Dirs, int Locals, float Density, Vector3 FogColor, ShadowMapInfo Shadow) _scene;

    /// <summary>Hands this frame's scene values to a variant.</summary>
    private void Upload(Program p)
    {
        var (ambient, exposure, dirs, locals, density, fogColor, shadow) = _scene;
        var s = p.Shader;
        Gfx.SetShaderValue(s, p.Ambient, ambient, Rl.ShaderUniformDataType.Vec3);
        Gfx.SetShaderValue(s, p.Exposure, exposure, Rl.ShaderUniformDataType.Float);
        if (p.DirCount >= 0) Gfx.SetShaderValue(s, p.DirCount, dirs, Rl.ShaderUniformDataType.Int);
        Gfx.SetShaderValueV(s, p.DirDirection, _dirDirections, Rl.ShaderUniformDataType.Vec3, MaxLights);
        Gfx.SetShaderValueV(s, p.DirColor, _dirColors, Rl.ShaderUniformDataType.Vec3, MaxLights);
        // A variant made for this many lights has no count to read (and none for lights it was not made for).
        if (locals > 0 && p.LocalPosition >= 0)
        {
            if (p.LocalCount >= 0) Gfx.SetShaderValue(s, p.LocalCount, locals, Rl.ShaderUniformDataType.Int);
            Gfx.SetShaderValueV(s, p.LocalType, _types, Rl.ShaderUniformDataType.Int, MaxLights);
            Gfx.SetShaderValueV(s, p.LocalPosition, _positions, Rl.ShaderUniformDataType.Vec3, MaxLights);
            Gfx.SetShaderValueV(s, p.LocalDirection, _directions, Rl.ShaderUniformDataType.Vec3, MaxLights);
            Gfx.SetShaderValueV(s, p.LocalColor, _colors, Rl.ShaderUniformDataType.Vec3, MaxLights);
            Gfx.SetShaderValueV(s, p.LocalRange, _ranges, Rl.ShaderUniformDataType.Float, MaxLights);
            Gfx.SetShaderValueV(s, p.LocalCone, _cones, Rl.ShaderUniformDataType.Float, MaxLights);
        }
        if (p.ViewPosition >= 0) Gfx.SetShaderValue(s, p.ViewPosition, _viewPosition, Rl.ShaderUniformDataType.Vec3);
        if (p.FogDensity >= 0)
        {
            Gfx.SetShaderValue(s, p.FogDensity, density, Rl.ShaderUniformDataType.Float);
            Gfx.SetShaderValue(s, p.FogColor, fogColor, Rl.ShaderUniformDataType.Vec3);
            if (p.FogStart >= 0) Gfx.SetShaderValue(s, p.FogStart, _fogStart, Rl.ShaderUniformDataType.Float);
        }
        if (p.LightVP >= 0 && shadow.Light != null)
        {
            Gfx.SetShaderValueMatrix(s, p.LightVP, shadow.ViewProjection);
            Gfx.SetShaderValue(s, p.ShadowTexel, 1f / Math.Max(1, shadow.Map.Width), Rl.ShaderUniformDataType.Float);
            Gfx.SetShaderValue(s, p.ShadowStrength, Math.Clamp(shadow.Light.shadowStrength, 0f, 1f), Rl.ShaderUniformDataType.Float);
            Gfx.SetShaderValue(s, p.ShadowBias, shadow.Bias, Rl.ShaderUniformDataType.Float);
        }
    }

    private void AddDirectional(Light l, ref int dirs)
    {
        _dirDirections[dirs] = GlSpace.ToGl(Vector3.Normalize(l.Transform.Forward));
        _dirColors[dirs] = GlSpace.Rgb(l.color) * MathF.Max(0f, l.intensity);
        dirs++;
    }

    public void SetViewPosition(Vector3 enginePosition)
    {
        _viewPosition = GlSpace.ToGl(enginePosition);
        if (!Valid) return;
        // The twins made this frame fog from the same eye.
        foreach (var p in (ReadOnlySpan<Program?>)[_current, _currentParts, _currentVertex, _currentPartsVertex, _currentSunlit])
            if (p != null && p.ViewPosition >= 0) Gfx.SetShaderValue(p.Shader, p.ViewPosition, _viewPosition, Rl.ShaderUniformDataType.Vec3);
    }

    private Vector3 _viewPosition;

    /// <summary>
    /// Draws one mesh with a colour, lit or not. A mesh of <paramref name="smallFacets"/> is shadowed at its
    /// corners rather than per pixel (see <see cref="VertexTwin"/>); one no shadow reaches (<paramref name="sunlit"/>)
    /// is drawn without the map, in full sun.
    /// </summary>
    public unsafe void Draw(Rl.Mesh mesh, Matrix4x4 engineWorld, Color color, bool lit, bool smallFacets = false, bool sunlit = false)
    {
        var material = _material;
        material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = GlSpace.ToRl(color);
        if (!lit && _unlitValid && Valid)
        {
            material.Shader = _unlit;
            Gfx.DrawMesh(mesh, material, GlSpace.ToRaylib(engineWorld));
            return;
        }
        var program = !lit ? _current : sunlit ? SunlitTwin() ?? _current : smallFacets ? VertexTwin() ?? _current : _current;
        if (Valid) material.Shader = program.Shader;
        int litValue = lit ? 1 : 0;
        ForgetLitAfterRecording();
        if (Valid && litValue != program.LastLit)
        {
            Gfx.SetShaderValue(program.Shader, program.Lit, litValue, Rl.ShaderUniformDataType.Int);
            program.LastLit = litValue;
        }
        Gfx.DrawMesh(mesh, material, GlSpace.ToRaylib(engineWorld));
    }

    // A recording starts from no uniforms set: the lit switch is set again in each variant.
    private void ForgetLitAfterRecording()
    {
        if (_recordings == Gfx.Recordings) return;
        _recordings = Gfx.Recordings;
        foreach (var p in _programs.Values) p.LastLit = -1;
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values)
            if (p.Valid) RL.UnloadShader(p.Shader);
        if (_unlitValid) RL.UnloadShader(_unlit);
        // Handed back with Raylib's default shader and maps, which unloading the material leaves alone.
        _material.Shader = _defaultShader;
        unsafe { _material.Maps[(int)Rl.MaterialMapIndex.Metalness].Texture = _defaultSecondMap; }
        RL.UnloadMaterial(_material);
    }
}

/// <summary>A shadow map for this frame: the light it is for, its depth texture, the light's view-projection (Raylib's layout) and the depth offset against self-shadowing (map depth units).</summary>
internal readonly record struct ShadowMapInfo(Light? Light, Rl.Texture2D Map, Matrix4x4 ViewProjection, float Bias = 0.0015f);
