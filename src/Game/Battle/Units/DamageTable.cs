using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Units;

/// <summary>A kind of damage. Its ID is its position in the table's damage list; typeID is a label only.</summary>
public class DamageType
{
    public int typeID = -1;
    public string name = "DamageName";
    public string desp = "";

    public DamageType() { }
}

/// <summary>
/// A kind of armour with one factor per damage type: modifiers[d] multiplies damage of type d.
/// Its ID is its position in the table's armour list.
/// </summary>
public class ArmorType
{
    public int typeID = -1;
    public string name = "ArmorName";
    public string desp = "";
    public List<float> modifiers = new();

    /// <summary>Keeps the list it is given (no copy).</summary>
    public ArmorType(int ID, string n, string d, List<float> mods)
    {
        typeID = ID;
        name = n;
        desp = d;
        modifiers = mods;
    }

    public ArmorType() => modifiers = new List<float> { 1f };

    public ArmorType(int modsNum)
    {
        modifiers = new List<float>();
        for (int i = 0; i < modsNum; i++) modifiers.Add(1f);
    }
}

/// <summary>The authored table, on the resource template "DamageArmorList".</summary>
public class DamageArmorListPrefab : Component
{
    public List<ArmorType> armorList = new();
    public List<DamageType> damageList = new();
}

/// <summary>
/// The damage-against-armour factors. The lists are static and outlive scenes; each new component
/// loads the resource again. With nothing loaded every factor is 1.
/// </summary>
public class DamageTable : Component
{
    public const string ResourcePath = "DamageArmorList";

    public static List<ArmorType> armorTypes = new();
    public static List<DamageType> dmgTypes = new();

    // An engine reset (tests) starts without a table, as a new process would.
    static DamageTable() => World.Resetting += () =>
    {
        armorTypes = new List<ArmorType>();
        dmgTypes = new List<DamageType>();
    };

    protected override void Awake() => LoadPrefab();

    /// <summary>Takes the template's lists (shared, not copied); a missing resource keeps the current ones.</summary>
    public static void LoadPrefab()
    {
        var template = Resources.Load<GameObject>(ResourcePath);
        if (template == null) return;
        var holder = template.GetComponent<DamageArmorListPrefab>() ?? template.AddComponent<DamageArmorListPrefab>();
        armorTypes = holder.armorList ?? new List<ArmorType>();
        dmgTypes = holder.damageList ?? new List<DamageType>();
    }

    public static List<ArmorType> GetAllArmorType() => armorTypes;

    public static List<DamageType> GetAllDamageType() => dmgTypes;

    /// <summary>
    /// The factor of damage type dmgID against armour armorID. Negative IDs read entry 0; an ID past
    /// either list, or an armour entry without a factor for that damage type, gives 1.
    /// </summary>
    public static float GetModifier(int armorID, int dmgID)
    {
        int a = Math.Max(0, armorID);
        int d = Math.Max(0, dmgID);
        if (a >= armorTypes.Count || d >= dmgTypes.Count) return 1f;
        var armor = armorTypes[a];
        if (armor?.modifiers == null || d >= armor.modifiers.Count) return 1f;
        return armor.modifiers[d];
    }

    public static ArmorType GetArmorInfo(int ID)
    {
        if (ID >= 0 && ID < armorTypes.Count && armorTypes[ID] != null) return armorTypes[ID];
        Log.Write("ArmorType requested does not exist");
        return new ArmorType();
    }

    public static DamageType GetDamageInfo(int ID)
    {
        if (ID >= 0 && ID < dmgTypes.Count && dmgTypes[ID] != null) return dmgTypes[ID];
        Log.Write("DamageType requested does not exist");
        return new DamageType();
    }
}
