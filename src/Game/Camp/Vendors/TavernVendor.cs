using System.Collections;
using System.Globalization;
using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Camp.Vendors;

/// <summary>
/// The tavern: the party's portraits, the gold, and the mercenary contracts. A hire pays, records the
/// contract and hands over to the mercenary choice.
/// </summary>
public class TavernVendor : Component
{
    public const string AlreadyEmployed = "Mercenary Already Employed";
    public const string InsufficientGold = "Insufficient Gold for Contract";
    public const string DefaultSelector = "MercSelector";

    [NotCopied] public int goldAmt;
    public WdgLabel? goldAmtLbl;
    public WdgSprite?[] heroPortraits = new WdgSprite?[SlotKeys.HeroCount];
    [NotCopied] public string[] heroNames = new string[SlotKeys.HeroCount];
    /// <summary>Gold per battle under contract: a third of a won battle's search gold.</summary>
    public int mercRatePerBattle = 600;
    public string mercSelectorLevelName = DefaultSelector;
    public string MercEmployedText = "Your mercenary is still under contract.";
    public WdgLabel? messagelbl;
    public WdgTween? messageTweenPlayer;
    public SoundSource? audioSrc;
    public AudioClip? moneyClip;
    public GameObject? fadeOutScreen;

    protected override void Start()
    {
        goldAmt = SlotKeys.GetInt(SlotKeys.GoldTotal);
        if (goldAmtLbl != null) goldAmtLbl.text = goldAmt.ToString(CultureInfo.InvariantCulture);
        for (int k = 0; k < SlotKeys.HeroCount; k++)
        {
            heroNames[k] = SlotKeys.GetString(SlotKeys.HeroClass(k));
            var p = k < heroPortraits.Length ? heroPortraits[k] : null;
            if (p != null) p.spriteName = heroNames[k];
        }
    }

    /// <summary>Hires a mercenary for the contract's battles, or says why not.</summary>
    public void PurchaseMerc(int contractLength)
    {
        bool inCamp = SceneManager.ActiveSceneName.Contains("Camp", StringComparison.Ordinal);
        if (SlotKeys.GetString(SlotKeys.HasMercInEmploy) == "true")
        {
            DisplayMessage(inCamp ? MercEmployedText : AlreadyEmployed);
            return;
        }
        int cost = contractLength * mercRatePerBattle;
        if (goldAmt < cost)
        {
            DisplayMessage(InsufficientGold);
            return;
        }
        goldAmt -= cost;
        if (goldAmtLbl != null) goldAmtLbl.text = goldAmt.ToString(CultureInfo.InvariantCulture);
        SlotKeys.SetInt(SlotKeys.GoldTotal, goldAmt);
        SlotKeys.SetInt(SlotKeys.MercContractDuration, contractLength);
        SlotKeys.SetString(SlotKeys.HasMercInEmploy, "true");
        SlotKeys.SetInt(SlotKeys.MercIdInEmploy, 0);
        PlaySound(moneyClip);
        string target = inCamp ? mercSelectorLevelName : DefaultSelector;
        Prefs.SetString(SceneHandOff.LevelToLoadKey, target);
        if (fadeOutScreen == null) SceneHandOff.LoadDirect(SceneHandOff.LoadingScene);
        else StartRoutine(WaitForFadeOutAndChangeLevel(2f));
    }

    public IEnumerator WaitForFadeOutAndChangeLevel(float waitTime)
    {
        if (fadeOutScreen != null) fadeOutScreen.SetActive(true);
        yield return new WaitSeconds(waitTime);
        SceneHandOff.LoadDirect(SceneHandOff.LoadingScene);
    }

    public void DisplayMessage(string text)
    {
        if (messagelbl != null) messagelbl.text = text;
        if (messageTweenPlayer != null)
        {
            messageTweenPlayer.ResetToBeginning();
            messageTweenPlayer.PlayForward();
        }
    }

    /// <summary>Plays the clip on the tavern's source unless that clip is already playing.</summary>
    public void PlaySound(AudioClip? aClip)
    {
        if (audioSrc == null || aClip == null) return;
        if (audioSrc.clip == aClip && audioSrc.isPlaying) return;
        audioSrc.clip = aClip;
        audioSrc.Play();
    }
}

/// <summary>A hire button: one contract length.</summary>
public class MercHireButton : Component
{
    public TavernVendor? tVendor;
    /// <summary>Battles under contract; a contract is at least one battle.</summary>
    public int contractTerm = 3;

    public void OnPressThis()
    {
        if (tVendor != null) tVendor.PurchaseMerc(contractTerm);
    }
}
