using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Map;

/// <summary>
/// The physics layers that ray casts and visibility use. The numbers are process-wide; a
/// <see cref="LayerListPrefab"/> on the "DamageArmorList" resource may override six of them.
/// </summary>
public class LayerManager : Component
{
    public const string ResourcePath = "DamageArmorList";

    public static int ui = 31;
    public static int unit = 30;
    public static int unitAI = 29;
    public static int unitAIInv = 28;
    public static int tile = 8;
    public static int obstacle = 9;
    public static int terrain = 10;

    // An engine reset (tests) also drops a resource's override: back to the built-in numbers.
    static LayerManager() => World.Resetting += RestoreDefaults;

    protected override void Awake() => LoadPrefab();

    /// <summary>Copies the layer list of the "DamageArmorList" template when there is one; otherwise keeps the numbers.</summary>
    public static void LoadPrefab()
    {
        var template = Resources.Load<GameObject>(ResourcePath);
        var list = template?.GetComponent<LayerListPrefab>();
        if (list == null) return;
        ui = list.ui;
        unit = list.unit;
        unitAI = list.unitAI;
        unitAIInv = list.unitAIInv;
        tile = list.tile;
        obstacle = list.obstacle;
    }

    internal static void RestoreDefaults()
    {
        ui = 31;
        unit = 30;
        unitAI = 29;
        unitAIInv = 28;
        tile = 8;
        obstacle = 9;
        terrain = 10;
    }

    public static int GetLayerUI() => ui;
    public static int GetLayerUnit() => unit;
    public static int GetLayerUnitAI() => unitAI;
    public static int GetLayerUnitAIInvisible() => unitAIInv;
    public static int GetLayerTile() => tile;
    public static int GetLayerObstacle() => obstacle;
}

/// <summary>Layer numbers carried by a resource template; read by <see cref="LayerManager.LoadPrefab"/>.</summary>
public class LayerListPrefab : Component
{
    public int ui = 31;
    public int unit = 30;
    public int unitAI = 29;
    public int unitAIInv = 28;
    public int tile = 8;
    public int obstacle = 9;
}
