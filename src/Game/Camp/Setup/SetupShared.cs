using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Camp.Setup;

/// <summary>What both party set-up screens do alike: choose the scene to leave for and load the ability catalogue.</summary>
internal static class SetupShared
{
    /// <summary>
    /// The fixed next scene, or with <paramref name="random"/> one of the non-empty listed ones (the empty
    /// ones are dropped from the list); null, logged, when there is none.
    /// </summary>
    public static string? NextScene(string nextScene, bool random, List<string> nextScenes)
    {
        string scene = nextScene;
        if (random)
        {
            nextScenes.RemoveAll(s => string.IsNullOrEmpty(s));
            scene = nextScenes.Count > 0 ? nextScenes[Rand.Range(0, nextScenes.Count)] : "";
        }
        if (string.IsNullOrEmpty(scene))
        {
            Log.Write("Next scene is not specified");
            return null;
        }
        return scene;
    }

    /// <summary>The unit ability catalogue; null, logged, when its resource is missing.</summary>
    public static List<UnitAbility>? LoadUnitAbilities()
    {
        var holder = Resources.Load<GameObject>(AbilityManagerTB.CataloguePath)?.GetComponent<UnitAbilityListPrefab>();
        if (holder == null)
        {
            Log.Write("load unit ability fail, make sure the resource file exists");
            return null;
        }
        return holder.unitAbilityList;
    }
}
