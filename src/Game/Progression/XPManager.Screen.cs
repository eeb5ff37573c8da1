using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Progression;

/// <summary>Where the experience screen after a battle stands.</summary>
public enum _XPScreenState
{
    Hidden,
    /// <summary>Bars show the old experience; the awards come after the first wait.</summary>
    Awarding,
    /// <summary>Bars fill towards the new experience.</summary>
    Filling,
    /// <summary>Levels decided: the level-up or the next button is offered.</summary>
    Decided,
    /// <summary>The level-up panel shows the rolled gains.</summary>
    Boosts,
}

// The experience screen after a won battle: the battle's action experience and the victory's share
// become saved experience, the six bars fill, and the heroes that reached their threshold gain a level.
public partial class XPManager
{
    public const float AwardWait = 3.5f;
    public const float FillStep = 0.01f;
    public const float FillWait = 0.01f;
    /// <summary>Levels above this are treated as this level for the threshold (it stays within an int).</summary>
    public const int MaxThresholdLevel = 1000;

    /// <summary>Each slot's experience bar, 0 to 1.</summary>
    [NotCopied] public float[] barValue = new float[PartySize];
    [NotCopied] public _XPScreenState screenState = _XPScreenState.Hidden;
    /// <summary>Whether <see cref="RewardXP"/> puts the widget screen up (off for scenes that draw it themselves).</summary>
    public bool showScreen = true;
    /// <summary>The level-up and next buttons are offered (the screen draws them while true).</summary>
    [NotCopied] public bool levelUpButtonShown;
    [NotCopied] public bool nextButtonShown;

    /// <summary>Raised when the screen's state changes, for the screens that show it.</summary>
    public event Action<_XPScreenState>? onScreenStateChanged;

    private void SetState(_XPScreenState s)
    {
        screenState = s;
        onScreenStateChanged?.Invoke(s);
    }

    /// <summary>
    /// The experience a hero of this level has at least: what reaching the level took (1,000 for a
    /// level-1 hero). Experience is counted over the whole career, so a fresh hero's bar starts there
    /// rather than at nothing, and its first battles show it half-way to the next level.
    /// </summary>
    public static int XpReached(int level) => level <= 0 ? 0 : XpForNextLevel(level - 1);

    /// <summary>
    /// The experience a hero of level L needs for its next level: round(L³ × 4 ÷ 5) × 1000 + 1000.
    /// Below 0 counts as 0; the level is capped so the result always fits.
    /// </summary>
    public static int XpForNextLevel(int level)
    {
        long L = Math.Clamp(level, 0, MaxThresholdLevel);
        // L³ × 4 is a whole number, so the fifth's fraction is a multiple of 0.2 and never a tie.
        long r = (L * L * L * 4 + 2) / 5;
        long result = r * 1000 + 1000;
        return result > int.MaxValue ? int.MaxValue : (int)result;
    }

    /// <summary>A level below 1 counts as 1.</summary>
    public static int EffectiveLevel(int level) => Math.Max(1, level);

    /// <summary>The slot's experience as a share of its threshold (not clamped).</summary>
    public float XPRatio(int k) => xpNeededForNextLvl[k] > 0 ? (float)currentXP[k] / xpNeededForNextLvl[k] : 1f;

    private void ResetBars()
    {
        for (int k = 0; k < PartySize; k++) barValue[k] = 0f;
    }

    /// <summary>Whether the slot's hero takes part in the awards: present, alive and a party member.</summary>
    private bool Earns(int k)
    {
        var u = playerUnits[k];
        return u.IsAlive() && u!.HP > 0 && u.isPartyMember;
    }

    /// <summary>Starts the experience screen after a won battle; nothing in a vendor scene.</summary>
    public void RewardXP()
    {
        if (isVendorScene) return;
        if (screenState != _XPScreenState.Hidden)
        {
            Log.Write("Warning: the experience screen is already running");
            return;
        }
        // Without the equipment road (a battle opened straight in the window) the slots are filled here.
        if (!slotsLoaded) LoadSlots();
        for (int k = 0; k < PartySize; k++) barValue[k] = Math.Clamp(XPRatio(k), 0f, 1f);
        // Into the slot at once, under the bars that still show what was: the slot's battle mark is
        // already gone, so a game closed while the party counts its deeds keeps them.
        StoreAward();
        nextButtonShown = false;
        levelUpButtonShown = false;
        SetState(_XPScreenState.Awarding);
        if (showScreen) UIWdgXPScreen.ShowFor(this);
        StartRoutine(IncrementXPBars());
    }

    /// <summary>The battle's experience, for acting and for the victory, added to each earning slot and stored in the save slot.</summary>
    private void StoreAward()
    {
        int winReward = GameControlTB.instance != null ? GameControlTB.instance.winPointReward : 0;
        for (int k = 0; k < PartySize; k++)
        {
            if (Earns(k)) currentXP[k] += EffectiveLevel(currentLvl[k]) * actionXP[k];
        }
        for (int k = 0; k < PartySize; k++)
        {
            if (Earns(k)) currentXP[k] += winReward * EffectiveLevel(currentLvl[k]) / 2;
        }
        for (int k = 0; k < PartySize; k++)
        {
            HeroKeys.SetInt(k, HeroKeys.CurrentXP, currentXP[k]);
            HeroKeys.SetInt(k, HeroKeys.LevelNum, currentLvl[k]);
        }
    }

    /// <summary>The screen's timed sequence: the count (the award is already stored), fill, decide.</summary>
    public IEnumerator IncrementXPBars()
    {
        yield return new WaitSeconds(AwardWait);
        SetState(_XPScreenState.Filling);

        yield return new WaitSeconds(AwardWait);

        while (true)
        {
            bool done = true;
            for (int k = 0; k < PartySize; k++)
            {
                float target = Math.Clamp(XPRatio(k), 0f, 1f);
                if (barValue[k] >= target) continue;
                done = false;
                barValue[k] = Math.Min(target, barValue[k] + FillStep);
            }
            if (done) break;
            yield return new WaitSeconds(FillWait);
        }

        DecideLevels();
    }

    /// <summary>
    /// The level check, from the numbers: a slot whose experience reached its threshold gains one level
    /// and keeps exactly the threshold's experience.
    /// </summary>
    public void DecideLevels()
    {
        for (int k = 0; k < PartySize; k++)
        {
            if (levelled[k] || currentXP[k] < xpNeededForNextLvl[k]) continue;
            currentXP[k] = xpNeededForNextLvl[k];
            currentLvl[k] = EffectiveLevel(currentLvl[k]) + 1;
            levelled[k] = true;
        }

        bool any = false;
        for (int k = 0; k < PartySize; k++) any |= levelled[k];
        if (any)
        {
            Log.Debug("Level up condition met");
            levelUpButtonShown = true;
            nextButtonShown = false;
        }
        else
        {
            Log.Debug("Level up condition not met");
            levelUpButtonShown = false;
            nextButtonShown = true;
        }
        SetState(_XPScreenState.Decided);
    }
}
