using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.BattleUi.Widgets;

// The round banner also announces each change of side within a round: "Enemy turn" when the computer
// takes over, "Your turn" when the player gets the turn back without a new round.
public partial class UIWdg
{
    /// <summary>How long, in real seconds, a change of side stays on the banner.</summary>
    public const float TurnBannerHold = 1.4f;

    /// <summary>The round and side the banner last announced (the new round announces the player's side itself).</summary>
    [NotCopied] public int announcedRound = -1;
    [NotCopied] public bool announcedPlayerTurn;

    private int _bannerSerial;

    public const string VictoryBanner = "Victory!";
    public const string DefeatBanner = "Defeat";
    /// <summary>How long, in real seconds, the victory or defeat banner stays up.</summary>
    public const float OutcomeBannerHold = 1.8f;

    /// <summary>The real time the outcome banner goes down: the game-over panel waits for it at any game speed.</summary>
    [NotCopied] public float outcomeBannerEnds;

    /// <summary>The band across the screen's middle that carries the outcome; without it the round banner does.</summary>
    public OutcomeBanner? outcomeBanner;

    /// <summary>The outcome already announced: 1 won, -1 lost, 0 none yet.</summary>
    [NotCopied] public int announcedOutcome;

    /// <summary>The battle is won or lost: the banner says so before (and above) the panels that follow.</summary>
    public void ShowOutcomeBanner(bool won)
    {
        int outcome = won ? 1 : -1;
        if (announcedOutcome == outcome || objectivesOnly || !IsActiveAndEnabled) return;
        announcedOutcome = outcome;
        outcomeBannerEnds = Time.RealSeconds + OutcomeBannerHold;
        StartRoutine(BannerSequence(won ? VictoryBanner : DefeatBanner, OutcomeBannerHold));
        outcomeBanner?.Show(won ? VictoryBanner : DefeatBanner, won, OutcomeBannerHold);
    }

    private IEnumerator BannerSequence(string text, float hold)
    {
        if (newRoundLbl == null || newRoundTween1 == null || newRoundTween2 == null || newRoundTween3 == null) yield break;
        int serial = ++_bannerSerial;
        BannerUp();
        newRoundLbl.text = text;
        // The outcome stands in the middle band; the slim strip keeps its timing but does not show it twice.
        bool outcome = outcomeBanner.IsAlive() && (text == VictoryBanner || text == DefeatBanner);
        if (newRoundLbl.Transform.Parent?.GameObject.GetComponent<Widget>() is { } strip) strip.alpha = outcome ? 0f : 1f;
        newRoundTween1.PlayForward();
        newRoundTween2.PlayForward();
        newRoundTween3.PlayForward();
        yield return new WaitRealSeconds(hold);
        if (serial != _bannerSerial || newRoundTween1 == null || newRoundTween2 == null || newRoundTween3 == null) yield break;
        BannerDown();
        newRoundTween1.PlayReverse();
        newRoundTween2.PlayReverse();
        newRoundTween3.PlayReverse();
    }

    // ---------------------------------------------------------------- the banner before the objectives

    /// <summary>The real seconds the banner takes to slide off the screen.</summary>
    public const float BannerSlideOut = 0.35f;

    // The real time the banner is off the screen; the largest value while it stands.
    [NotCopied] private float _bannerGoneAt;
    [NotCopied] private int _objectivesSerial;

    /// <summary>Whether the round, turn or outcome banner is on the screen (standing or sliding away).</summary>
    public bool BannerShown => Time.RealSeconds < _bannerGoneAt;

    private void BannerUp()
    {
        _bannerGoneAt = float.MaxValue;
        // The objectives open over the field come back once the banner has been read.
        if (objectiveScreen.IsAlive() && objectiveScreen!.ActiveSelf && IsActiveAndEnabled)
        {
            objectiveScreen.SetActive(false);
            ObjectivesAfterBanner();
        }
    }

    private void BannerDown() => _bannerGoneAt = MathF.Min(_bannerGoneAt, Time.RealSeconds + BannerSlideOut);

    // Set while the strip waits for a banner to go; asked for at all in this battle.
    [NotCopied] private bool _stripAwaitsBanner, _stripAsked;

    private void ObjectivesAfterBanner()
    {
        _stripAwaitsBanner = true;
        StartRoutine(OpenObjectivesAfterBanner(++_objectivesSerial));
    }

    private IEnumerator OpenObjectivesAfterBanner(int serial)
    {
        while (BannerShown) yield return null;
        if (serial != _objectivesSerial) yield break;
        _stripAwaitsBanner = false;
        // A battle over goes on to its game-over panel, which has the screen to itself.
        if (GameControlTB.battleEnded) yield break;
        OpenObjectivePanel();
    }

    private void OnNextTurnBanner()
    {
        if (IsActiveAndEnabled && !objectivesOnly) StartRoutine(TurnBannerSequence());
    }

    private IEnumerator TurnBannerSequence()
    {
        yield return null; // the roster has handed the turn out
        if (GameControlTB.battleEnded || announcedOutcome != 0 || !GameControlTB.playerFactionExisted) yield break;
        bool player = GameControlTB.IsPlayerTurn();
        int round = GameControlTB.roundCounter;
        if (round == announcedRound && player == announcedPlayerTurn) yield break;
        if (newRoundLbl == null || newRoundTween1 == null || newRoundTween2 == null || newRoundTween3 == null) yield break;

        announcedRound = round;
        announcedPlayerTurn = player;
        var show = BannerSequence(GameControlTB.TurnBannerText(round, player), TurnBannerHold);
        while (show.MoveNext()) yield return show.Current;
    }
}
