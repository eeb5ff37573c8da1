using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>
/// The battle's search reward: fills the reward backpack shown in the inventory panel with random
/// items. The item tables fill it in through <see cref="FillRewardBackPack"/>.
/// </summary>
public partial class RewardManager : Component
{
    /// <summary>How often the reward backpack has been filled in this scene.</summary>
    [NotCopied] public int rewardsGiven;

    protected override void Awake() => SceneServices.Register(this);

    /// <summary>Fills the reward backpack with a random number of random items.</summary>
    public void EquipRewardBackPack()
    {
        rewardsGiven++;
        FillRewardBackPack();
    }

    partial void FillRewardBackPack();
}
