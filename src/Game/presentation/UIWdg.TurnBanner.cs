using System.Collections;
using Hexmarch.Platform;

namespace Hexmarch.Game;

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

    private void OnNextTurnBanner()
    {
        if (IsActiveAndEnabled && !objectivesOnly) StartRoutine(TurnBannerSequence());
    }

    private IEnumerator TurnBannerSequence()
    {
        yield return null; // the roster has handed the turn out
        if (GameControlTB.battleEnded || !GameControlTB.playerFactionExisted) yield break;
        bool player = GameControlTB.IsPlayerTurn();
        int round = GameControlTB.roundCounter;
        if (round == announcedRound && player == announcedPlayerTurn) yield break;
        if (newRoundLbl == null || newRoundTween1 == null || newRoundTween2 == null || newRoundTween3 == null) yield break;

        announcedRound = round;
        announcedPlayerTurn = player;
        int serial = ++_bannerSerial;
        newRoundLbl.text = GameControlTB.TurnBannerText(round, player);
        newRoundTween1.PlayForward();
        newRoundTween2.PlayForward();
        newRoundTween3.PlayForward();
        yield return new WaitRealSeconds(TurnBannerHold);
        if (serial != _bannerSerial || newRoundTween1 == null || newRoundTween2 == null || newRoundTween3 == null) yield break;
        newRoundTween1.PlayReverse();
        newRoundTween2.PlayReverse();
        newRoundTween3.PlayReverse();
    }
}
