using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>The scene's loot manager: a killed enemy's drop is one of these templates, drawn uniformly.</summary>
public partial class DropLootManager : Component
{
    public CollectibleTB[] lootList = Array.Empty<CollectibleTB>();

    protected override void Awake() => SceneServices.Register(this);

    /// <summary>One template drawn uniformly at random; null when the list is empty.</summary>
    public CollectibleTB? PickLoot() => lootList.Length == 0 ? null : lootList[Rand.Range(0, lootList.Length)];
}
