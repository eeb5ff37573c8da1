using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Units;

/// <summary>Holds the battle's ability catalogue and hands out working copies by ID.</summary>
public class AbilityManagerTB : Component
{
    public const string CataloguePath = "PrefabList/UnitAbilityListPrefab";

    /// <summary>The catalogue: the loaded template's own list. Entries are never modified.</summary>
    public static List<UnitAbility> unitAbilityList = new();

    // An engine reset (tests) starts without a catalogue, as a new process would.
    static AbilityManagerTB() => World.Resetting += () => unitAbilityList = new List<UnitAbility>();

    /// <summary>Replaces the catalogue with the template's list; a missing template keeps what was held.</summary>
    public static void LoadUnitAbility()
    {
        var holder = Resources.Load<GameObject>(CataloguePath)?.GetComponent<UnitAbilityListPrefab>();
        if (holder == null)
        {
            Log.Write("load unit ability fail, make sure the resource file exists");
            return;
        }
        unitAbilityList = holder.unitAbilityList ?? new List<UnitAbility>();
    }

    /// <summary>A copy of the first entry with this ID, in table order; null when none has it.</summary>
    public static UnitAbility? GetUnitAbility(int ID)
    {
        foreach (var a in unitAbilityList)
            if (a != null && a.ID == ID) return a.Clone();
        return null;
    }
}

/// <summary>The authored ability table, on the template at "PrefabList/UnitAbilityListPrefab".</summary>
public class UnitAbilityListPrefab : Component
{
    public List<UnitAbility> unitAbilityList = new();
}

/// <summary>The authored list of unit templates, on the template at "PrefabList/UnitListPrefab".</summary>
public class UnitListPrefab : Component
{
    public List<UnitTB> unitList = new();
}

/// <summary>An authored list of pick-up templates.</summary>
public class CollectibleListPrefab : Component
{
    public List<CollectibleTB> collectibleList = new();
}
