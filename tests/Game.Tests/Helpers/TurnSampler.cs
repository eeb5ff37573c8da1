using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.Helpers;

/// <summary>Plays a battle on with End Turn, reading a sample right after each next-turn event.</summary>
internal static class TurnSampler
{
    /// <summary>Samples until <paramref name="events"/> next-turn events have passed (or the guard runs out).</summary>
    public static List<string> SampleNextTurns(HeadlessHost host, int events, Func<string> sample)
    {
        var samples = new List<string>();
        GameControlTB.NextTurnHandler record = () => samples.Add(sample());
        GameControlTB.onNextTurnE += record;
        try
        {
            var hud = Component.FindObjectOfType<UIWdgHUD>() ?? new GameObject("HUD").AddComponent<UIWdgHUD>();
            for (int guard = 0; samples.Count < events && guard < 400; guard++)
            {
                if (!GameControlTB.IsActionInProgress()) hud.OnEndTurnButton();
                host.RunGameSeconds(0.5f);
            }
        }
        finally
        {
            GameControlTB.onNextTurnE -= record;
        }
        return samples;
    }
}
