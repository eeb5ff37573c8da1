using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Camp;

/// <summary>
/// The menus' scene button. Flags choose what a click does, in a fixed order: store the campaign
/// difficulty, aim at the warband choice or a warband's party scene, the plain load, the random bonus
/// battle, the second set's quick battles, the way back to the main menu, the avatar's reaction. It can
/// also leave by itself when created (a logo screen), and shows the lock of a bonus battle.
/// </summary>
public class LoadSpecifiedLevel : Component
{
    public const string ChooseWarbandScene = "ChooseWarband";
    public const string TeamSelectorFinal = "TeamSelectorFinal";
    public const float AvatarWait = 3f;

    /// <summary>Warband labels and their party scenes; any other label goes to "TeamSelectorFinal".</summary>
    public static readonly (string Label, string Scene)[] Warbands =
    [
        ("Talaren's Swords", "selectInitialPartyLowMem"),
        ("The Shadow Walkers", "selectInitialPartyLowMem1"),
        ("The Black Watch", "selectInitialPartyLowMem2"),
        ("Ashara's Chosen", "selectInitialPartyLowMem3"),
    ];

    /// <summary>Quest, the numbered buttons unlocked up to, the random bonus battle's range (both ends included).</summary>
    public static readonly (string Quest, int Limit, int Low, int High)[] BonusTable =
    [
        ("C1Q1", 3, 1, 7), ("C1Q2", 18, 1, 18), ("C1Q3", 27, 5, 27), ("C1Q4", 36, 10, 36), ("C1Q5", 40, 15, 40), ("C2Q1", 51, 20, 51),
    ];

    /// <summary>The random range of a quest not in the table.</summary>
    public const int OtherLow = 20, OtherHigh = 51;

    public string levelName = "";
    public GameObject? fadeOutScreen;
    public bool autoLoad;
    public float timeToWait;
    public bool ignoreRemainingInputs;
    public bool isLoadFromCampaign;
    public WdgBar? diffSlider;
    public WdgLabel? diffSliderLabel;
    public bool isLoadToCharSelect;
    public bool isLoadToWarbandReview;
    public WdgLabel? warbandName;
    public bool isLoadToBonus;
    public bool isLoadToNewBonus;
    public int bonusNum;
    public WdgLabel? bonusLbl;
    public GameObject? bonusLockSprite;
    /// <summary>The button's own click target, switched off while the button is locked.</summary>
    public WidgetCollider? bonusNumCollider;
    public bool isLoadToNewBonusAlt;
    public bool isAltQuickBattle1;
    public bool isAltQuickBattle2;
    public bool isLoadToMainMenu;
    public bool isAlt;
    public Animator? anim;
    public SoundSource? avatarAudioSrc;
    public bool isNewGameLoad;
    public bool isLoadGameLoad;
    public bool isCreditsLoad;
    public AudioClip? newGameAClip;
    public AudioClip? loadGameAClip;
    public AudioClip? creditsAClip;
    public AudioClip? optionsAClip;

    /// <summary>Whether the bonus button came out locked when it was created.</summary>
    [NotCopied] public bool locked;

    /// <summary>The active quest; "" counts as "C1Q1".</summary>
    public static string ActiveQuest()
    {
        string q = SlotKeys.GetString(SlotKeys.ActiveQuestNum);
        return q.Length == 0 ? "C1Q1" : q;
    }

    private static int RowOf(string quest) => Array.FindIndex(BonusTable, r => r.Quest == quest);

    /// <summary>
    /// The quest the main set's bonus battles open by: the active quest, but the first week for a
    /// company of the second set (its quest is no step of this set's chain, so it has come no way here).
    /// </summary>
    public static string BonusQuest() => SecondSet.ActiveCompany() ? BonusTable[0].Quest : ActiveQuest();

    protected override void Awake()
    {
        if (isLoadToNewBonus) SetUpNumberedBonus();
        if (isLoadToNewBonusAlt) SetUpAltBonus();
        // The avatar's blend: a draw from a range that holds only 0.
        anim?.SetFloat(Animator.BlendParameter, Rand.Range(0, 1));
        if (autoLoad && levelName.Length > 0)
        {
            if (timeToWait != 0f) StartRoutine(WaitForSomeTimeAndLoadToLogo(timeToWait));
            else SceneHandOff.LoadDirect(levelName);
        }
    }

    private void SetUpNumberedBonus()
    {
        bonusNumCollider ??= GetComponent<WidgetCollider>();
        if (bonusNum > 0)
        {
            if (bonusLbl != null) bonusLbl.text = (bonusNum + 4).ToString(System.Globalization.CultureInfo.InvariantCulture);
            levelName = "Bonus" + (bonusNum + 4);
        }
        // a quest past the table opens every button; each still names the battle it opens
        int row = RowOf(BonusQuest());
        SetLocked(row >= 0 && bonusNum > BonusTable[row].Limit);
    }

    private void SetUpAltBonus()
    {
        int available = SlotKeys.GetInt(SlotKeys.CampaignLevelsAvailable);
        bonusNumCollider ??= GetComponent<WidgetCollider>();
        if (bonusLbl != null) bonusLbl.text = AltBonusLabel(bonusNum);
        SetLocked(bonusNum >= 16 && available <= 15);
    }

    /// <summary>
    /// A second-set quick battle's button names the battle it opens, as the camp's board names it: the
    /// four training fields by letter, the numbered line by number (the camp's "Quick Battle 1" and the
    /// menu's "1" are one battle).
    /// </summary>
    public static string AltBonusLabel(int bonusNum) =>
        bonusNum is >= -3 and <= 0
            ? SlotKeys.TrainingLevels[bonusNum + 3].ToString()
            : bonusNum.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void SetLocked(bool isLocked)
    {
        locked = isLocked;
        bonusLockSprite?.SetActive(isLocked);
        if (bonusNumCollider != null) bonusNumCollider.Enabled = !isLocked;
        if (isLocked && bonusLbl != null) bonusLbl.text = "";
    }

    public void CallClickButton() => OnClick();

    public void OnClick()
    {
        if (locked || SceneHandOff.InProgress) return;
        if (isLoadFromCampaign)
        {
            if (diffSlider != null) Prefs.SetFloat(OptionKeys.DifficultyValue, diffSlider.value);
            if (diffSliderLabel != null) Prefs.SetString(OptionKeys.DifficultyText, diffSliderLabel.text);
        }
        if (isLoadToCharSelect) levelName = ChooseWarbandScene;
        if (isLoadToWarbandReview && warbandName != null) levelName = WarbandScene(warbandName.text);

        if (!ignoreRemainingInputs)
        {
            if (levelName.Length > 0 && !isLoadToBonus && !isLoadToMainMenu && !isLoadToNewBonusAlt && anim == null)
            {
                SceneHandOff.Leave(this, levelName, SceneHandOff.LoadingScene, fadeOutScreen);
                return;
            }
            if (isLoadToBonus)
            {
                Prefs.SetString(SceneHandOff.BonusLevelToLoadKey, PickRandomBonus());
                BonusHandOff();
                return;
            }
        }
        if (isLoadToNewBonusAlt)
        {
            if (isAltQuickBattle1)
            {
                if (bonusNum is >= -3 and <= 0)
                {
                    char t = SlotKeys.TrainingLevels[bonusNum + 3];
                    SlotKeys.SetString(SlotKeys.TrainingPlayed(t), "true");
                    Prefs.SetString(SceneHandOff.BonusLevelToLoadKey, "Alt-Bonus" + t);
                }
                else Prefs.SetString(SceneHandOff.BonusLevelToLoadKey, "Alt-Bonus" + bonusNum);
            }
            if (isAltQuickBattle2) Prefs.SetString(SceneHandOff.BonusLevelToLoadKey, "Alt-Bonus" + bonusNum);
            BonusHandOff();
            return;
        }
        if (isLoadToMainMenu)
        {
            string loader = isAlt ? SceneHandOff.AltLoadingSceneStartMusic : SceneHandOff.LoadingSceneStartMusic;
            SceneHandOff.Leave(this, levelName, loader, fadeOutScreen);
            return;
        }
        if (anim != null) AvatarReaction();
    }

    /// <summary>The party scene of a warband label (exact comparison).</summary>
    public static string WarbandScene(string label)
    {
        foreach (var (l, scene) in Warbands)
        {
            if (l == label) return scene;
        }
        return TeamSelectorFinal;
    }

    /// <summary>
    /// The random bonus battle of the active quest (<see cref="BonusQuest"/>); during "C1Q1" the first
    /// training battle not yet played (A to D) comes first and is marked played.
    /// </summary>
    public static string PickRandomBonus()
    {
        string quest = BonusQuest();
        int row = RowOf(quest);
        int low = row >= 0 ? BonusTable[row].Low : OtherLow;
        int high = row >= 0 ? BonusTable[row].High : OtherHigh;
        string battle = "Bonus" + Rand.Range(low, high + 1);
        if (quest != "C1Q1") return battle;
        foreach (char t in SlotKeys.TrainingLevels)
        {
            if (SlotKeys.GetString(SlotKeys.TrainingPlayed(t)) == "true") continue;
            SlotKeys.SetString(SlotKeys.TrainingPlayed(t), "true");
            return "Bonus" + t;
        }
        return battle;
    }

    private void BonusHandOff()
    {
        // The target is already stored under "BonusLevelToLoad"; Leave stores it again unchanged.
        SceneHandOff.Leave(this, Prefs.GetString(SceneHandOff.BonusLevelToLoadKey), SceneHandOff.LoadingSceneBonus, fadeOutScreen);
    }

    private void AvatarReaction()
    {
        string trigger;
        AudioClip? line;
        if (isNewGameLoad) (trigger, line) = ("New Game", newGameAClip);
        else if (isLoadGameLoad) (trigger, line) = ("Load Game", loadGameAClip);
        else if (isCreditsLoad) (trigger, line) = ("Credits", creditsAClip);
        else (trigger, line) = ("Options", optionsAClip);
        anim!.SetTrigger(trigger);
        if (avatarAudioSrc != null && line != null)
        {
            avatarAudioSrc.volume = Prefs.GetFloat(OptionKeys.SFXValue);
            avatarAudioSrc.clip = line;
            avatarAudioSrc.Play();
        }
        SceneHandOff.LeaveAfterWait(this, levelName, fadeOutScreen, AvatarWait);
    }

    public IEnumerator WaitForFadeOutAndChangeLevel(float waitTime) =>
        SceneHandOff.FadeAndLoad(fadeOutScreen, waitTime, SceneHandOff.LoadingScene, null);

    public IEnumerator WaitForFadeOutAndChangeScreenBonus(float waitTime) =>
        SceneHandOff.FadeAndLoad(fadeOutScreen, waitTime, SceneHandOff.LoadingSceneBonus, null);

    public IEnumerator WaitForFadeOutAndChangeScreenMainMenu(float waitTime) =>
        SceneHandOff.FadeAndLoad(fadeOutScreen, waitTime, isAlt ? SceneHandOff.AltLoadingSceneStartMusic : SceneHandOff.LoadingSceneStartMusic, null);

    public IEnumerator WaitForAvatarAnimationAndChangeScreen(float waitTime) =>
        SceneHandOff.FadeAndLoad(fadeOutScreen, waitTime, SceneHandOff.LoadingScene, levelName);

    public IEnumerator WaitForSomeTimeAndLoadToLogo(float waitTime)
    {
        yield return new WaitSeconds(waitTime);
        SceneHandOff.LoadDirect(levelName);
    }

    /// <summary>Stops every clip player among the active objects and removes the clips it held.</summary>
    public void DoManualAnimationCleanup()
    {
        foreach (var player in FindObjectsOfType<ClipAnimation>())
        {
            player.Stop();
            var names = player.States.Select(s => s.Name).ToList();
            foreach (var n in names)
            {
                if (player.GetState(n) != null) player.RemoveClip(n);
            }
        }
    }
}
