using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Stage;

/// <summary>
/// Scenery around a battle field that the graphics settings switch: rocks and shrubs as extra detail,
/// drifting fog patches, and trees too heavy for low-memory mode. All of it stands beyond the outer
/// tiles, takes no clicks and is placed by a fixed pattern (never by the battle's random numbers).
/// </summary>
public static class BattleScenery
{
    public const string ObjectName = "Scenery";

    private static readonly Color Rock = new(0.46f, 0.45f, 0.43f);
    private static readonly Color Shrub = new(0.25f, 0.42f, 0.2f);
    private static readonly Color Trunk = new(0.36f, 0.26f, 0.16f);
    private static readonly Color Crown = new(0.18f, 0.36f, 0.17f);
    private static readonly Color Mist = new(0.82f, 0.85f, 0.9f, 0.22f);

    /// <summary>Adds the scenery to the battle just built; none for a field without tiles or when it is there already.</summary>
    public static GameObject? Build()
    {
        if (GameObject.Find(ObjectName) != null) return null;
        var tiles = GridManager.GetAllTiles();
        if (tiles.Count == 0) return null;
        var (min, max) = BattleGround.FieldBounds(tiles);
        float size = GridManager.GetTileSize();
        float y = min.Y;
        var root = new GameObject(ObjectName) { Layer = LayerManager.terrain };

        // The ring of places just outside the field, walked in a fixed order.
        var places = new List<Vector3>();
        float pad = size * 1.1f;
        int along = 7;
        for (int i = 0; i < along; i++)
        {
            float f = (i + 0.5f) / along;
            places.Add(new Vector3(min.X + (max.X - min.X) * f, y, min.Z - pad));
            places.Add(new Vector3(min.X + (max.X - min.X) * (1f - f), y, max.Z + pad));
            places.Add(new Vector3(min.X - pad, y, min.Z + (max.Z - min.Z) * f));
            places.Add(new Vector3(max.X + pad, y, min.Z + (max.Z - min.Z) * (1f - f)));
        }

        var detail = Group(root, "ExtraDetail");
        for (int i = 0; i < places.Count; i += 2)
        {
            var p = places[i];
            float k = 0.35f + 0.1f * (i % 3);
            if (i % 4 == 0) Primitives.Create(BuiltinMesh.Sphere, Rock, p + new Vector3(0f, 0.1f, 0f), new Vector3(k * 1.4f, k * 0.7f, k), detail.Transform).Layer = root.Layer;
            else Primitives.Create(BuiltinMesh.Sphere, Shrub, p + new Vector3(0f, 0.2f, 0f), new Vector3(k * 1.5f, k * 1.1f, k * 1.5f), detail.Transform).Layer = root.Layer;
        }
        detail.AddComponent<DisableOnMobile>();

        var fog = Group(root, "FogPatches");
        for (int i = 1; i < places.Count; i += 5)
        {
            var glow = new GameObject("Mist", fog.Transform) { Layer = root.Layer };
            glow.Transform.Position = places[i] + new Vector3(0f, 0.2f, 0f);
            ParticleLooks.Fog(glow, Mist, size * 1.25f);
        }
        fog.AddComponent<ToggleParticleEffect>();

        var heavy = Group(root, "Trees");
        for (int i = 3; i < places.Count; i += 6)
        {
            var p = places[i];
            var tree = new GameObject("Tree", heavy.Transform) { Layer = root.Layer };
            tree.Transform.Position = p;
            Primitives.Create(BuiltinMesh.Cylinder, Trunk, p + new Vector3(0f, 0.6f, 0f), new Vector3(0.25f, 0.6f, 0.25f), tree.Transform).Layer = root.Layer;
            Primitives.Create(BuiltinMesh.Cone, Crown, p + new Vector3(0f, 1.9f, 0f), new Vector3(1.1f, 1.6f, 1.1f), tree.Transform).Layer = root.Layer;
        }
        heavy.AddComponent<DisableOnLowRAM>();
        return root;
    }

    private static GameObject Group(GameObject root, string name) => new(name, root.Transform) { Layer = root.Layer };
}
