using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Camp.Vendors;

/// <summary>
/// The battle's search reward: fills the reward backpack with random items each time the area is
/// searched. The number of items follows the difficulty.
/// </summary>
public class RewardManager : Component
{
    public UIItemStorage? backpack;
    public int minRewardNum = 2;
    public int maxRewardNum = 5;
    public int qualityBonus;
    public int qualityReduction;
    public int itemLevelBonus;
    public int itemLevelReduction;
    /// <summary>The window that shows the reward backpack (opened by each fill).</summary>
    public LootScreen? lootScreen;
    /// <summary>How often the reward backpack has been filled in this scene.</summary>
    [NotCopied] public int rewardsGiven;

    protected override void Awake() => SceneServices.Register(this);

    protected override void Start() => AdjustForDifficulty(Prefs.GetFloat(OptionKeys.DifficultyValue));

    /// <summary>One item fewer at easy settings, one more at the hardest; never below the minimum.</summary>
    public void AdjustForDifficulty(float difficulty)
    {
        if (difficulty <= 0.5f) maxRewardNum -= 1;
        else if (difficulty == 1f) maxRewardNum += 1;
        maxRewardNum = Math.Max(maxRewardNum, minRewardNum);
    }

    public void EquipRewardBackPack()
    {
        rewardsGiven++;
        if (backpack == null)
        {
            Log.Write("Error - the reward manager has no backpack; no reward items");
            return;
        }
        ItemRolls.Fill(backpack, Rand.Range(minRewardNum, maxRewardNum), Quality, Level, QuestItemLevels.FoundCeiling());
        if (lootScreen.IsAlive()) lootScreen!.Show();
        StartRoutine(ShowGoldAfterSearch());
    }

    /// <summary>The search books its gold right after the fill: the inventory's gold labels follow a frame later.</summary>
    private System.Collections.IEnumerator ShowGoldAfterSearch()
    {
        yield return null;
        var inv = SceneServices.Optional<InventoryManager>();
        if (inv == null) yield break;
        string gold = SlotKeys.GetInt(SlotKeys.GoldTotal).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var lbl in inv.playerGold)
            if (lbl != null) lbl.text = gold;
    }

    /// <summary>Damaged and up; the bonus raises the floor, the reduction lowers the ceiling (crossed bounds give the floor).</summary>
    public InvGameItem.Quality Quality(InvBaseItem _) =>
        (InvGameItem.Quality)Math.Clamp(Rand.Range(qualityBonus + 2, Math.Max(2, 12 - qualityReduction)), 0, (int)InvGameItem.Quality.Legendary);

    public int Level(InvBaseItem b) =>
        QuestItemLevels.Roll(b.minItemLevel + itemLevelBonus, Math.Max(b.minItemLevel, b.maxItemLevel - itemLevelReduction), QuestItemLevels.FoundCeiling());
}

/// <summary>The scene's loot manager: a killed enemy's drop is one of these templates, drawn uniformly.</summary>
public class DropLootManager : Component, ILootDrops
{
    public CollectibleTB[] lootList = Array.Empty<CollectibleTB>();

    protected override void Awake()
    {
        SceneServices.Register(this);
        SceneServices.Register<ILootDrops>(this);
    }

    public bool HasLoot => lootList != null && lootList.Length > 0;

    /// <summary>One template drawn uniformly at random; null when the list is empty.</summary>
    public CollectibleTB? PickLoot() => lootList.Length == 0 ? null : lootList[Rand.Range(0, lootList.Length)];

    public IReadOnlyList<CollectibleTB> LootTemplates => lootList ?? Array.Empty<CollectibleTB>();
}

/// <summary>Show and hide of the loot window; it starts hidden.</summary>
public class LootScreen : Component
{
    [NotCopied] public bool isOn;
    [NotCopied] public GameObject? thisObj;

    protected override void Awake() => thisObj = GameObject;

    protected override void Start() => StartRoutine(HideNextFrame());

    private System.Collections.IEnumerator HideNextFrame()
    {
        yield return null;
        if (!isOn) Utility.SetActive(thisObj, false);
    }

    public void Show()
    {
        isOn = true;
        VendorPanel.Show(thisObj);
    }

    public void Hide()
    {
        isOn = false;
        VendorPanel.Hide(thisObj);
    }
}

/// <summary>The camp's pause panel: sound and music volume, back to the menu, resume.</summary>
public class CampPauseMenu : Component
{
    public Slider? sliderVolumeSFX;
    public Slider? sliderVolumeMusic;
    public GameObject? pauseMenu;
    public string levelToLoadOnMenu = "Main Menu";

    public void OnSFXVolume()
    {
        if (sliderVolumeSFX != null) AudioManager.SetSFXVolume(sliderVolumeSFX.value);
    }

    public void OnMusicVolume()
    {
        if (sliderVolumeMusic != null) AudioManager.SetMusicVolume(sliderVolumeMusic.value);
    }

    public void OnMenuButton() => SceneHandOff.LoadDirect(levelToLoadOnMenu);

    public void OnResumeButton() => Utility.SetActive(pauseMenu, false);
}
