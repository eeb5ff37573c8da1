using System.Numerics;
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

using Hexmarch.Game.Tests.Helpers;

namespace Hexmarch.Game.Tests.LifeCycle;

/// <summary>
/// A bare battle scene for one unit at a time: a battle controller (player faction 0 unless told
/// otherwise) and units built with their template fields set before they wake. Floating texts are
/// collected while the scene lives.
/// </summary>
internal sealed class LifeCycleScene : IDisposable
{
    public readonly HeadlessHost Host = new HeadlessHost().WithQuietScreens();
    public readonly GameControlTB Control;
    public readonly List<EffectOverlay> Texts = new();

    public LifeCycleScene(Action<GameControlTB>? rules = null, params int[] playerFactions)
    {
        Prefs.SetString(OptionKeys.DifficultyText, "Normal");
        Prefs.SetFloat(OptionKeys.DifficultyValue, 0.5f);
        Control = BattleFixture.AddWithFields<GameControlTB>(new GameObject("GameControl"), c =>
        {
            c.playerFactionID = playerFactions.Length > 0 ? new List<int>(playerFactions) : new List<int> { 0 };
        });
        // The controller's wake sets its own defaults; the scene's rules come on top.
        Control.fullAPOnStart = false;
        Control.fullAPOnNewRound = false;
        rules?.Invoke(Control);
        EffectOverlay.onEffectOverlayE += Collect;
    }

    private void Collect(EffectOverlay e) => Texts.Add(e);

    /// <summary>A unit with a ring child; its template fields are set before it wakes.</summary>
    public UnitTB Unit(int factionID = 0, Action<UnitTB>? fields = null, Tile? tile = null)
    {
        var go = new GameObject("Unit");
        var ring = new GameObject("Ring", go.Transform).AddComponent<ParticleSystem>();
        ring.color = Color.White;
        var unit = BattleFixture.AddWithFields<UnitTB>(go, u =>
        {
            u.factionID = factionID;
            fields?.Invoke(u);
        });
        if (tile != null)
        {
            unit.occupiedTile = tile;
            tile.unit = unit;
            go.Transform.Position = tile.Transform.Position;
        }
        return unit;
    }

    public Tile Tile(Vector3 position = default)
    {
        var go = new GameObject("Tile");
        go.Transform.Position = position;
        return go.AddComponent<Tile>();
    }

    /// <summary>Runs the frame in which new units start.</summary>
    public void Start() => Host.Step();

    public void Dispose()
    {
        EffectOverlay.onEffectOverlayE -= Collect;
        Host.Dispose();
    }
}
