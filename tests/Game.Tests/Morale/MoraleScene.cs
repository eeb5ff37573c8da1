using System.Numerics;
using Hexmarch.Game.Tests.Combat;
using Hexmarch.Game.Tests.LifeCycle;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.Morale;

/// <summary>
/// One unit on a tile with a ring of neighbour tiles around it, for the morale test: units put beside
/// it stand on linked neighbour tiles. A small catalogue holds the panic and berserk abilities, and an
/// interface root keeps the activity log.
/// </summary>
internal sealed class MoraleScene : IDisposable
{
    public readonly LifeCycleScene Scene;
    public readonly UIWdg Ui;
    public readonly Tile Centre;
    public readonly UnitTB Unit;
    private int _beside;

    public MoraleScene(int factionID = 0, Action<UnitTB>? fields = null, bool catalogue = true)
    {
        Scene = new LifeCycleScene();
        Ui = CombatScene.Interface();
        if (catalogue) AbilityManagerTB.unitAbilityList = new List<UnitAbility> { State(UnitTB.PanicAbilityID, "Panic"), State(UnitTB.BerserkAbilityID, "Berserk") };
        Centre = Scene.Tile(new Vector3(10f, 0f, 10f));
        Unit = Scene.Unit(factionID, u =>
        {
            u.unitName = "Hero";
            u.fullAP = 5;
            fields?.Invoke(u);
        }, Centre);
    }

    /// <summary>A timed state ability that takes the unit's attacks for a round.</summary>
    private static UnitAbility State(int id, string name) => new()
    {
        ID = id,
        name = name,
        effectType = _EffectType.Debuff,
        effectAttrs = { new EffectAttr { type = _EffectAttrType.DisableAttack, duration = 1 } },
    };

    /// <summary>A unit on a new tile linked to the centre tile.</summary>
    public UnitTB Beside(int factionID, Action<UnitTB>? fields = null)
    {
        var tile = Scene.Tile(new Vector3(10f + 2f * ++_beside, 0f, 10f));
        Centre.neighbours.Add(tile);
        tile.neighbours.Add(Centre);
        return Scene.Unit(factionID, fields, tile);
    }

    /// <summary>Runs the frame in which the units start (rings coloured, layers set).</summary>
    public void Start() => Scene.Start();

    public List<string> LogLines => Ui.logLines.Where(l => l.Length > 0).ToList();

    public void Dispose() => Scene.Dispose();
}
