using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Shared;

/// <summary>Static scene-graph helpers shared by the interface and the battle map.</summary>
public static class Utility
{
    /// <summary>True when the object exists and it and all its parents are on.</summary>
    public static bool IsActive(GameObject? obj) => obj.IsAlive() && obj!.ActiveInHierarchy;

    public static bool IsActive(Transform? obj) => obj.IsAlive() && IsActive(obj!.GameObject);

    /// <summary>Sets the object's own flag only when it differs from its state in the hierarchy.</summary>
    public static void SetActive(GameObject? obj, bool flag)
    {
        if (!obj.IsAlive()) return;
        if (flag != IsActive(obj)) obj!.SetActive(flag);
    }

    public static void SetActive(Transform? obj, bool flag)
    {
        if (obj.IsAlive()) SetActive(obj!.GameObject, flag);
    }

    /// <summary>Puts every descendant (not the root) on the layer.</summary>
    public static void SetLayerRecursively(Transform root, int layer)
    {
        foreach (var t in Descendants(root)) t.GameObject.Layer = layer;
    }

    /// <summary>Angle in degrees, 0 up to 360, counter-clockwise from +x towards +y.</summary>
    public static float VectorToAngle(Vector2 dir)
    {
        float x = dir.X, y = dir.Y;
        if (x == 0f) return y > 0f ? 90f : y < 0f ? 270f : 0f;
        if (y == 0f) return x > 0f ? 0f : 180f;
        float a = MathF.Asin(y / MathF.Sqrt(x * x + y * y)) * 57.29578f;
        if (y > 0f) return x > 0f ? a : 180f - a;
        return x > 0f ? a + 360f : 180f - a;
    }

    /// <summary>The angle of the horizontal pair (x, z); height is ignored.</summary>
    public static float VectorToAngle(Vector3 dir) => VectorToAngle(new Vector2(dir.X, dir.Z));

    public static Vector3 GetWorldScale(Transform t) => t.LossyScale;

    public static void DestroyColliderRecursively(Transform root)
    {
        foreach (var t in Descendants(root))
        {
            var c = t.GetComponent<Collider>();
            if (c != null) Component.Destroy(c);
        }
    }

    public static void DisableColliderRecursively(Transform root)
    {
        foreach (var t in Descendants(root))
        {
            var c = t.GetComponent<Collider>();
            if (c != null) c.Enabled = false;
        }
    }

    public static void SetMat2DiffuseRecursively(Transform root)
    {
        var diffuse = Shader.Find("Diffuse");
        foreach (var r in Renderers(root))
            foreach (var m in r.materials) m.shader = diffuse;
    }

    /// <summary>Swaps every material below the root to the additive shader, recording the old shaders.</summary>
    public static MatShaderList SetMat2AdditiveRecursively(Transform root, MatShaderList? list)
    {
        list ??= new MatShaderList();
        var additive = Shader.Find("Particles/Additive");
        foreach (var r in Renderers(root))
        {
            foreach (var m in r.materials)
            {
                list.Add(m, m.shader);
                m.shader = additive;
            }
        }
        return list;
    }

    public static MatShaderList SetMat2AdditiveRecursively(Transform root) => SetMat2AdditiveRecursively(root, null);

    public static void SetMat2AdditiveRecursively2(Transform root)
    {
        var additive = Shader.Find("Particles/Additive");
        foreach (var r in Renderers(root))
            foreach (var m in r.materials) m.shader = additive;
    }

    /// <summary>Puts back the shaders recorded for the materials below the root. <paramref name="num"/> is unused.</summary>
    public static void ResetMatRecursively(Transform root, MatShaderList list, int num)
    {
        foreach (var r in Renderers(root))
        {
            foreach (var m in r.materials)
            {
                int i = list.mats.IndexOf(m);
                if (i < 0 || i >= list.shaders.Count) continue;
                m.shader = list.shaders[i];
                list.RemoveAt(i);
            }
        }
    }

    public static void SetAdditiveMatColorRecursively(Transform root, Color color)
    {
        foreach (var r in Renderers(root))
            foreach (var m in r.materials) m.SetColor("_TintColor", color);
    }

    public static void DebugLog(MatShaderList list)
    {
        int n = Math.Min(list.mats.Count, list.shaders.Count);
        for (int i = 0; i < n; i++) Log.Debug(list.mats[i] + "   " + list.shaders[i]);
    }

    /// <summary>Every descendant, first child first, each followed by its own subtree.</summary>
    private static IEnumerable<Transform> Descendants(Transform root)
    {
        foreach (var child in root.Children.ToArray())
        {
            yield return child;
            foreach (var d in Descendants(child)) yield return d;
        }
    }

    private static IEnumerable<Renderer> Renderers(Transform root)
    {
        foreach (var t in Descendants(root))
        {
            var r = t.GetComponent<Renderer>();
            if (r != null) yield return r;
        }
    }
}

/// <summary>Materials whose shader was swapped, with the shader each had before.</summary>
public class MatShaderList
{
    public int count;
    public List<Material> mats = new();
    public List<Shader> shaders = new();

    public void Add(Material mat, Shader sha)
    {
        count += 1;
        mats.Add(mat);
        shaders.Add(sha);
    }

    /// <summary>Lowers the count in every case; removes the entry only when it exists in both lists.</summary>
    public void RemoveAt(int num)
    {
        count -= 1;
        if (num >= 0 && num < mats.Count && num < shaders.Count)
        {
            mats.RemoveAt(num);
            shaders.RemoveAt(num);
        }
    }
}

/// <summary>Bobs its object up and down along its own up axis.</summary>
public class Hover : Component
{
    public float offset;
    public float speed = 3.5f;
    public float magnitude = 1f;

    protected override void Start() => offset = Rand.Looks.Range(-5f, 5f);

    protected override void Update()
    {
        float v = magnitude * MathF.Sin(speed * Time.GameSeconds + offset) * Time.DeltaTime;
        Transform.Translate(new Vector3(0f, v, 0f), Space.Self);
    }
}
