namespace Hexmarch.Platform;

/// <summary>How the backend blends a shader's output.</summary>
public enum ShaderBlend
{
    Opaque,
    /// <summary>Alpha blended, drawn after opaque objects, far to near.</summary>
    Transparent,
    /// <summary>Added onto what is behind (glows, sparks).</summary>
    Additive,
}

/// <summary>
/// A shader by name. <see cref="Find"/> answers the same instance for a name every time, creating it on
/// first ask; what the name says decides lighting and blending ("Unlit/…" is not lit, "Transparent/…" is
/// alpha blended, "…Additive" adds, "Skybox/…" is an unlit backdrop drawn behind everything else).
/// </summary>
public sealed class Shader : Asset
{
    public const string DefaultName = "Diffuse";
    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    private Shader(string name)
    {
        Name = name;
        Backdrop = name.StartsWith("Skybox", StringComparison.OrdinalIgnoreCase);
        Lit = !Backdrop && !name.StartsWith("Unlit", StringComparison.OrdinalIgnoreCase) && !name.StartsWith("Particles", StringComparison.OrdinalIgnoreCase);
        Blend = name.Contains("Additive", StringComparison.OrdinalIgnoreCase) ? ShaderBlend.Additive
            : name.Contains("Transparent", StringComparison.OrdinalIgnoreCase) || name.Contains("Alpha", StringComparison.OrdinalIgnoreCase)
                ? ShaderBlend.Transparent
                : ShaderBlend.Opaque;
    }

    /// <summary>Lights and ambient colour apply (false for unlit, particle and sky shaders).</summary>
    public bool Lit { get; }

    /// <summary>
    /// A sky: opaque and unlit, drawn after every other opaque mesh, so the pixels the land and the
    /// scenery cover fail the depth test instead of being shaded twice.
    /// </summary>
    public bool Backdrop { get; }

    public ShaderBlend Blend { get; }

    /// <summary>Additive shaders take their colour from "_TintColor".</summary>
    public bool UsesTint => Blend == ShaderBlend.Additive;

    /// <summary>The shader of this name; a blank name logs and answers "Diffuse".</summary>
    public static Shader Find(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Write("Error - Shader.Find with an empty name; using \"" + DefaultName + "\"");
            name = DefaultName;
        }
        lock (Gate)
        {
            if (!ByName.TryGetValue(name, out var s))
            {
                s = new Shader(name);
                ByName[name] = s;
            }
            return s;
        }
    }

    public static Shader Default => Find(DefaultName);
}

/// <summary>
/// A shader with a main colour and named colour properties. "_Color" is the main <see cref="color"/>;
/// additive shaders draw with "_TintColor".
/// </summary>
public sealed class Material : Asset
{
    public const string ColorProperty = "_Color";
    public const string TintProperty = "_TintColor";

    /// <summary>The tint an additive material starts with (half strength).</summary>
    public static readonly Color DefaultTint = new(0.5f, 0.5f, 0.5f, 0.5f);

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Shader shader;
    public Color color = Color.White;

    public Material() : this(Shader.Default) { }

    public Material(Shader shader)
    {
        this.shader = shader ?? Shader.Default;
        Name = this.shader.Name;
    }

    public Material(Shader shader, Color color) : this(shader) => this.color = color;

    /// <summary>A copy with the same shader, colour and properties.</summary>
    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        shader = other.shader;
        color = other.color;
        Name = other.Name;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
    }

    public void SetColor(string name, Color value)
    {
        if (name == ColorProperty) color = value;
        else if (!string.IsNullOrEmpty(name)) _colors[name] = value;
    }

    /// <summary>The named colour; an unset "_TintColor" answers <see cref="DefaultTint"/>, any other unset name clear.</summary>
    public Color GetColor(string name)
    {
        if (name == ColorProperty) return color;
        if (name != null && _colors.TryGetValue(name, out var c)) return c;
        return name == TintProperty && shader.UsesTint ? DefaultTint : Color.Clear;
    }

    public bool HasProperty(string name) =>
        name == ColorProperty || (name != null && _colors.ContainsKey(name)) || (name == TintProperty && shader.UsesTint);

    public IEnumerable<string> ColorPropertyNames => _colors.Keys;

    /// <summary>The colour the backend draws with: the tint for additive shaders, else the main colour.</summary>
    public Color DrawColor => shader.UsesTint ? GetColor(TintProperty) : color;
}
