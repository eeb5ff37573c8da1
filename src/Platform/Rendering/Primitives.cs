using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>Builds scene objects that show a built-in mesh.</summary>
public static class Primitives
{
    /// <summary>A new object with a mesh renderer for <paramref name="kind"/> and its own material of <paramref name="color"/>.</summary>
    public static GameObject Create(BuiltinMesh kind, Color color, string? name = null, Transform? parent = null,
        string shaderName = Shader.DefaultName)
    {
        var go = new GameObject(name ?? kind.ToString(), parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Builtin(kind);
        r.sharedMaterials = [new Material(Shader.Find(shaderName), color)];
        return go;
    }

    public static GameObject Create(BuiltinMesh kind, Color color, Vector3 position, Vector3 scale, Transform? parent = null)
    {
        var go = Create(kind, color, null, parent);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        return go;
    }
}
