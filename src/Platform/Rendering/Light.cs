namespace Hexmarch.Platform;

public enum LightType { Directional, Point, Spot }

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light: directional lights shine along the object's forward; point and spot lights reach
/// <see cref="range"/> from its position (spots within <see cref="spotAngle"/> degrees of forward).
/// </summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float spotAngle = 30f;
    public LightShadows shadows = LightShadows.None;
    public float shadowStrength = 1f;

    /// <summary>Enabled lights on active objects, in creation order.</summary>
    public static List<Light> ActiveLights()
    {
        var list = new List<Light>();
        ActiveLights(list);
        return list;
    }

    /// <summary>The light whose shadows are drawn: the first directional light in the list with shadows on, else none.</summary>
    public static Light? ShadowCaster(List<Light> lights)
    {
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Directional && l.shadows != LightShadows.None && l.shadowStrength > 0f) return l;
        }
        return null;
    }

    /// <summary><see cref="ActiveLights()"/> into a list the caller keeps, for every frame.</summary>
    public static void ActiveLights(List<Light> into)
    {
        into.Clear();
        foreach (var l in World.LiveObjectsOfType<Light>())
            if (l.Enabled) into.Add(l);
    }
}

/// <summary>Scene-wide lighting: ambient colour and distance fog. Back to the defaults on World.Reset.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.2f, 0.2f, 0.2f);

    static RenderSettings() => World.Resetting += Reset;

    public static bool fog { get; set; }

    public static Color fogColor { get; set; } = Color.Grey;

    /// <summary>Exponential-squared fog density (per world unit).</summary>
    public static float fogDensity { get; set; } = 0.01f;

    /// <summary>Distance from the eye (world units) within which the air is clear: the fog thickens from there on.</summary>
    public static float fogStartDistance { get; set; }

    public static Color ambientLight { get; set; } = DefaultAmbient;

    public static void Reset()
    {
        fog = false;
        fogColor = Color.Grey;
        fogDensity = 0.01f;
        fogStartDistance = 0f;
        ambientLight = DefaultAmbient;
    }
}
