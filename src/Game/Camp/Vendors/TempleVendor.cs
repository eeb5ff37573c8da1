/*
 * Sells favour for gold, one donation per call of OnBuyButton. Start reads both balances into
 * fields, and OnBuyButton works from those fields and writes the new totals back, so Start has to
 * come first. Paid or refused, a donation ends with a message, the same animation trigger and a
 * clip drawn from the array for that outcome.
 */
using System.Globalization;
using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Camp.Vendors;

/// <summary>The temple: each donation turns a fixed amount of gold into a fixed amount of favour.</summary>
public class TempleVendor : Component
{
    public const string NotEnoughGold = "Not Enough Gold";
    public const string BlessingReceived = "Divine Blessing Received";
    public const string SelectedTrigger = "Selected";

    /// <summary>Half a won battle's search gold buys one favour: a perk of 2 costs about a battle's gold.</summary>
    public int costToBuyFavour = 800;
    public int favourPerDonation = 1;
    [NotCopied] public int playerGold;
    [NotCopied] public int playerFavour;
    public WdgLabel? explanationLbl;
    public WdgLabel? playerGoldLbl;
    public WdgLabel? favourAmtLbl;
    public WdgLabel? messagelbl;
    public WdgTween? messageTweenPlayer;
    public Animator? priestessAnimationObj;
    public SoundSource? buySoundASource;
    public AudioClip?[] transactionCompleteClip = [];
    public AudioClip?[] notEnoughGoldClip = [];

    public static string OfferText(int cost, int favour) =>
        "Donate " + cost.ToString(CultureInfo.InvariantCulture) + " gold to the temple for " + favour.ToString(CultureInfo.InvariantCulture) + " favour.";

    protected override void Start()
    {
        if (explanationLbl != null) explanationLbl.text = OfferText(costToBuyFavour, favourPerDonation);
        // The volume is read once here, so a later change of the option reaches this source only
        // when Start runs again.
        if (buySoundASource != null) buySoundASource.volume = Prefs.GetFloat(OptionKeys.SFXValue);
        playerFavour = SlotKeys.GetInt(SlotKeys.PerkPointTotal);
        if (favourAmtLbl != null) favourAmtLbl.text = playerFavour.ToString(CultureInfo.InvariantCulture);
        playerGold = SlotKeys.GetInt(SlotKeys.GoldTotal);
        if (playerGoldLbl != null) playerGoldLbl.text = playerGold.ToString(CultureInfo.InvariantCulture);
    }

    public void OnBuyButton()
    {
        // Having exactly the cost is enough. With 1700 gold and a cost of 800, two donations leave
        // 900 and then 100, and a third is refused with both balances unchanged.
        if (playerGold < costToBuyFavour)
        {
            DisplayMessage(NotEnoughGold);
            priestessAnimationObj?.SetTrigger(SelectedTrigger);
            PlayOne(notEnoughGoldClip);
            return;
        }
        playerGold -= costToBuyFavour;
        SlotKeys.SetInt(SlotKeys.GoldTotal, playerGold);
        if (playerGoldLbl != null) playerGoldLbl.text = playerGold.ToString(CultureInfo.InvariantCulture);
        playerFavour += favourPerDonation;
        if (favourAmtLbl != null) favourAmtLbl.text = playerFavour.ToString(CultureInfo.InvariantCulture);
        SlotKeys.SetInt(SlotKeys.PerkPointTotal, playerFavour);
        priestessAnimationObj?.SetTrigger(SelectedTrigger);
        PlayOne(transactionCompleteClip);
        DisplayMessage(BlessingReceived);
    }

    private void PlayOne(AudioClip?[] clips)
    {
        // An empty array has to leave before the draw, as it has no index to pick. The upper bound
        // is left out of the draw, so two clips give 0 or 1.
        if (buySoundASource == null || clips.Length == 0) return;
        buySoundASource.clip = clips[Rand.Range(0, clips.Length)];
        buySoundASource.Play();
    }

    public void DisplayMessage(string text)
    {
        if (messagelbl != null) messagelbl.text = text;
        if (messageTweenPlayer != null)
        {
            // Rewinding first lets the tween play from its beginning again when messages follow
            // each other quickly.
            messageTweenPlayer.ResetToBeginning();
            messageTweenPlayer.PlayForward();
        }
    }
}
