using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Camp.Vendors;

/// <summary>
/// Puts the slot's hired mercenary on the board beside the party when a battle starts (not when one is
/// resumed) and counts its contract down by one battle, once the battle is kept (<see cref="BattleKeep"/>):
/// a game killed or closed before its first save keeps the paid battle.
/// </summary>
public class MercManager : Component, IMercenaries, IBattleStatePart
{
    /// <summary>Battle save key: 1 when the battle took one battle off the contract.</summary>
    public const string BattleCountedKey = " Merc Battle Counted";

    public const int DeployRange = 4;
    public const string NoDeployTile = "Deploy tile was null for mercenary";
    public const string ArrivalEffectPath = "InstantiatedEffects/sacredGround";

    /// <summary>Indexed by the slot's " Merc ID in Employ": 0 "Rogue Mage", 1 "Freeblade", 2 the third.</summary>
    public List<UnitTB> mercsList = new();
    [NotCopied] public UnitTB? deployedMerc;
    /// <summary>This battle took one battle off the contract.</summary>
    [NotCopied] public bool battleCounted;
    /// <summary>The mercenary took the field here, and the contract is still to be counted down for it.</summary>
    [NotCopied] public bool countDue;

    protected override void Awake()
    {
        SceneServices.Register(this);
        SceneServices.Register<IMercenaries>(this);
    }

    public static bool IsMercHired() => SlotKeys.GetString(SlotKeys.HasMercInEmploy) == "true";

    public void DeployMerc()
    {
        if (!IsMercHired()) return;
        int id = SlotKeys.GetInt(SlotKeys.MercIdInEmploy);
        var template = id >= 0 && id < mercsList.Count ? mercsList[id] : null;
        if (template == null)
        {
            Log.Write("Error - no mercenary " + id + " among the " + mercsList.Count + " for hire; none deployed and the contract kept");
            return;
        }
        var tile = FindDeployTile();
        if (tile == null)
        {
            Log.Write(NoDeployTile);
            return;
        }
        UnitControl.InsertUnit(template, tile, 0, 0);
        var merc = tile.unit;
        if (!merc.IsAlive())
        {
            Log.Write("Error - the mercenary could not be put on the board; the contract kept");
            return;
        }
        deployedMerc = merc;
        merc!.SetSpawnInGameFlag(true);
        merc.AssignUnitIndicatorColour();
        UpdateVisibility(tile);
        var effect = Resources.Load<GameObject>(ArrivalEffectPath);
        if (effect != null) Instantiate(effect, tile.Transform.Position, Quaternion.Identity);
        Refill(merc);
        // a unit made during the battle starts with no AP (reinforcements wait a round): the mercenary
        // arrives with the party and fights at once, so it is refilled again once it has started
        StartRoutine(RefillAfterStart(merc));

        countDue = true;

        // The tap selects the first hero; the deployment leaves the roster without a selection, which
        // the tile's selection takes for a fault, so the roster holds the hero before the tap.
        var first = UnitControl.GetAllUnitsOfFaction(0).FirstOrDefault();
        if (!first.IsAlive()) return;
        if (!UnitControl.selectedUnit.IsAlive()) UnitControl.selectedUnit = first;
        first!.SimulateClickOnCharacter();
    }

    /// <summary>
    /// Whether a hired mercenary fights in this battle, so that leaving it spends a paid battle: the one
    /// deployed here (alive or fallen), or one that came back with a resumed battle.
    /// </summary>
    public bool FightsThisBattle()
    {
        if (battleCounted || countDue || deployedMerc != null) return true;
        var names = new HashSet<string>(mercsList.Where(t => t != null).Select(t => t.unitName), StringComparer.Ordinal);
        foreach (var u in World.FindObjectsOfType<UnitTB>())
            if (u.factionID == 0 && !u.isPartyMember && names.Contains(u.unitName)) return true;
        return false;
    }

    /// <summary>The battle is played again from its start (a restart): the contract gets back the battle it counted.</summary>
    public void GiveBackCountedBattle()
    {
        countDue = false;
        if (!battleCounted) return;
        battleCounted = false;
        SlotKeys.SetInt(SlotKeys.MercContractDuration, SlotKeys.GetInt(SlotKeys.MercContractDuration) + 1);
        SlotKeys.SetString(SlotKeys.HasMercInEmploy, "true");
    }

    /// <summary>
    /// The mercenary's battle counts now (the slot's battle is marked, over, or left): one battle off the
    /// contract, once; the contract ends with its last battle.
    /// </summary>
    public void SpendThisBattle()
    {
        if (!countDue) return;
        countDue = false;
        battleCounted = true;
        int left = SlotKeys.GetInt(SlotKeys.MercContractDuration) - 1;
        SlotKeys.SetInt(SlotKeys.MercContractDuration, left);
        if (left <= 0) SlotKeys.SetString(SlotKeys.HasMercInEmploy, "false");
    }

    // A resumed battle is not deployed again, so the save keeps whether it counted one: a restart after
    // the resume gives it back as one before it would. A save without the key counted none. A count
    // still due is taken with the mark that makes this save the one to resume.
    public void Write(BattleStateWriter writer) => writer.SetInt(BattleCountedKey, battleCounted || countDue ? 1 : 0);

    public void Read(BattleStateReader reader) => battleCounted = reader.GetInt(BattleCountedKey) == 1;

    private static void Refill(UnitTB merc)
    {
        merc.HP = merc.fullHP;
        merc.AP = merc.fullAP;
    }

    private System.Collections.IEnumerator RefillAfterStart(UnitTB merc)
    {
        yield return null;
        if (merc.IsAlive()) Refill(merc);
    }

    /// <summary>The first free walkable tile without obstacle within reach of a party member, in tile order then ring order.</summary>
    public static Tile? FindDeployTile()
    {
        foreach (var t in GridManager.GetAllTiles())
        {
            if (t == null || !t.unit.IsAlive() || t.unit!.factionID != 0 || !t.unit.isPartyMember) continue;
            foreach (var n in GridManager.GetAOETile(t, DeployRange))
                if (n != null && !n.unit.IsAlive() && n.obstacle == null && n.walkable) return n;
        }
        return null;
    }

    /// <summary>The party's sight is checked again once the mercenary arrives.</summary>
    public void UpdateVisibility(Tile entryTile)
    {
        foreach (var u in UnitControl.GetAllUnitsOfFaction(0)) RefreshVisibility(u);
    }

    private static void RefreshVisibility(UnitTB unit) => unit.ZovTestForVisible();
}
