using Hexmarch.Platform;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Units;

// Fog of war: which layer a unit's object sits on. The cameras leave the hidden computer-unit layer
// out, and texts about a unit on it are not shown. Sight is always worked out against the first
// player faction alone.
public partial class UnitTB
{
    /// <summary>
    /// Moves the unit and its children onto a drawn layer: the player unit layer for the first player
    /// faction, the visible computer-unit layer for everyone else. Under the Trigger stance being seen
    /// wakes the unit up, on every call.
    /// </summary>
    public void SetToVisible()
    {
        int layer = factionID == GameControlTB.GetPlayerFactionID() ? LayerManager.GetLayerUnit() : LayerManager.GetLayerUnitAI();
        MoveToLayer(layer);
        if (AIManager.GetAIStance() == _AIStance.Trigger) triggered = true;
    }

    /// <summary>Moves the unit and its children onto the hidden computer-unit layer.</summary>
    public void SetToInvisible() => MoveToLayer(LayerManager.GetLayerUnitAIInvisible());

    /// <summary>Nothing is touched when the object is already on the layer.</summary>
    private void MoveToLayer(int layer)
    {
        var obj = thisObj.IsAlive() ? thisObj! : GameObject;
        if (obj.Layer == layer) return;
        obj.Layer = layer;
        // The helper leaves the root alone; the root was set above.
        Utility.SetLayerRecursively(obj.Transform, layer);
    }

    /// <summary>
    /// The sight check of a unit outside the first player faction standing on a tile: it is shown when
    /// a living unit of that faction is within its own sight (tile steps, raw field) and has a line of
    /// sight from where it stands to this unit's tile; otherwise it is hidden.
    /// </summary>
    public void AIUnitCheckFogOfWar()
    {
        int player = GameControlTB.GetPlayerFactionID();
        if (factionID == player || occupiedTile == null) return;

        foreach (var u in UnitControl.GetAllUnitsOfFaction(player))
        {
            if (u.HP < 1 || u.occupiedTile == null) continue;
            // -1: no chain of links joins the tiles, which is no distance within sight.
            int d = GridManager.Distance(u.occupiedTile, occupiedTile);
            if (d < 0 || d > u.sight) continue;
            var from = u.thisT.IsAlive() ? u.thisT!.Position : u.Transform.Position;
            if (!GridManager.IsInLOS(from, occupiedTile.pos)) continue;
            SetToVisible();
            return;
        }
        SetToInvisible();
    }

    /// <summary>
    /// Listener of the new-position and destroyed events: a unit of the first player faction moved,
    /// arrived, was selected or died, so every unit of another faction checks whether it is still seen.
    /// </summary>
    public void OnCheckFogOfWar(UnitTB unit)
    {
        if (unit == null || unit.factionID == factionID || !GameControlTB.EnableFogOfWar()) return;
        if (unit.factionID == GameControlTB.GetPlayerFactionID()) AIUnitCheckFogOfWar();
    }

    /// <summary>Lets every unit re-check whether the player sees it, by announcing this unit's position.</summary>
    public void ZovTestForVisible() => RaiseNewPosition(this);

    /// <summary>The first player faction's own units always; others while they are on the visible computer-unit layer.</summary>
    public bool IsVisibleToPlayer() =>
        factionID == GameControlTB.GetPlayerFactionID() || GameObject.Layer == LayerManager.GetLayerUnitAI();
}
