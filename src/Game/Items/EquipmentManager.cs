using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Items;

/// <summary>
/// The battle's equipment road, on the scene object named "EquipmentManager": once per battle it
/// restores a battle in progress, loads the party's inventory and, a frame later, gives the heroes
/// their saved levels and boosts, then their items. Tile hover and tile info wait for it (invenLoaded).
/// </summary>
public partial class EquipmentManager : Component, IEquipmentRoad
{
    public const string ObjectName = "EquipmentManager";

    public InventoryManager? iManager;
    [NotCopied] public bool invenLoaded;
    public bool isRealEquipMgr = true;
    /// <summary>Set once the road's sequence has equipped the party.</summary>
    [NotCopied] public bool itemsEquipped;
    /// <summary>The party got its saved boosts and items during deployment; the battle's start skips that step.</summary>
    [NotCopied] public bool partyDressed;

    protected override void Awake()
    {
        SceneServices.Register(this);
        SceneServices.Register<IEquipmentRoad>(this);
    }

    bool IEquipmentRoad.InventoryLoaded => invenLoaded;

    /// <summary>The scene's equipment road: the registered one, else the object named "EquipmentManager".</summary>
    public static EquipmentManager? Find() =>
        SceneServices.Optional<EquipmentManager>() ?? GameObject.Find(ObjectName)?.GetComponent<EquipmentManager>();

    protected override void Start()
    {
        if (!isRealEquipMgr) GameObject.SetActive(false);
    }

    /// <summary>The old name of the road's entry; the battle's start calls it.</summary>
    public void StartEquipmentRoad() => EquipInventoryItems();

    private static bool Resuming() => SlotKeys.GetInt(SlotKeys.IsBattleInProgress) == 1;

    private InventoryManager? Inventory()
    {
        if (!iManager.IsAlive()) iManager = InventoryManager.Find();
        return iManager.IsAlive() ? iManager : null;
    }

    /// <summary>The road's entry: runs once per battle scene, whichever button comes first.</summary>
    public void EquipInventoryItems()
    {
        if (invenLoaded) return;
        if (Resuming())
        {
            Log.Debug("Attempt to load from saved data");
            if (SceneServices.TryGet<IBattleSaver>(out var saves)) saves.LoadBattleInProgress();
        }
        invenLoaded = true;
        // The loader runs once per scene; a second call (the resume path asks twice) changes nothing.
        var inv = Inventory();
        inv?.BindParty();
        inv?.LoadInventoryOnEnter();
        StartRoutine(EquipItemsToPlayerUnits());
    }

    /// <summary>
    /// The inventory opened during deployment: the whole party, placed or waiting, gets its saved
    /// boosts and items now, so the screen lists the heroes as they will fight; the rest of the road
    /// still waits for the battle's start. Once per battle; never for a battle being resumed.
    /// </summary>
    public void DressPartyForDeployment()
    {
        if (partyDressed || invenLoaded || Resuming()) return;
        var inv = Inventory();
        if (inv == null) return;
        inv.BindParty();
        if (inv.p1Units.Count == 0) return; // nobody to dress yet
        partyDressed = true;
        inv.LoadInventoryOnEnter();
        SceneServices.Require<XPManager>().LoadStatBoosts();
        inv.EquipAllInventory();
        inv.UpdateUnitStats(quiet: true);
    }

    /// <summary>The timed part of the road, one frame after the load.</summary>
    public IEnumerator EquipItemsToPlayerUnits()
    {
        yield return null;
        var ui = SceneServices.Require<IBattleScreen>();
        var xp = SceneServices.Require<XPManager>();
        var inv = Inventory();
        if (partyDressed)
        {
            // Dressed during deployment: the hero list is taken again from the field.
            xp.LoadSlots();
        }
        else
        {
            xp.LoadStatBoosts();
            if (inv != null)
            {
                inv.BindParty();
                inv.EquipAllInventory();
            }
        }
        // A resumed battle's units started after the restore and the items went on since: the saved
        // HP and AP, which counted both, are theirs again.
        if (Resuming()) UnitTB.GiveBackSavedPoints();
        inv?.UpdateUnitStats();
        itemsEquipped = true;

        if (!Resuming()) FaceHostiles();
        // Started with the battle, the road comes before the opening turn has selected anyone: the steps
        // bound to the selected hero wait for the player's first one; the rest of the road goes on.
        bool waitForHero = AwaitingPlayerSelection();
        if (ui != null && !waitForHero) ui.RefreshPlayerUnitHUDSummaryAuto();

        if (SceneServices.TryGet<FactionSwitcher>(out var switcher)) switcher.SwitchFactionToUnit(0);
        else Log.Debug("No Faction Switcher Present");

        if (waitForHero) StartRoutine(ShowFirstHeroWhenSelected());
        else ClickSelectedHero();

        Log.Debug("Battle in Progress is:" + SlotKeys.GetInt(SlotKeys.IsBattleInProgress));

        // The deployment's start button, while the deployment is still on (a road started by the
        // battle's own start comes after it and must not start the battle again).
        var gc = GameControlTB.instance;
        if (gc.IsAlive() && gc!.enableUnitPlacement && GameControlTB.IsUnitPlacementState() && ui != null)
            ui.PressDeploymentStart();

        if (Resuming())
        {
            Log.Debug("Attempt to load from saved data");
            if (ui != null)
            {
                ui.ZovShowHUD();
                ui.HideDeployment();
            }
            if (inv != null) inv.inventoryEquipped2 = true;
        }
        else
        {
            var merc = SceneServices.Optional<IMercenaries>();
            if (Ports.Alive(merc)) merc!.DeployMerc();
        }

        var objectives = SceneServices.Optional<ObjectiveManager>();
        if (objectives.IsAlive() && objectives!.hasSpecialObjective)
        {
            yield return new WaitSeconds(0.5f);
            // A battle decided meanwhile (a resumed battle lost at once) shows its outcome alone.
            if (objectives.IsAlive() && !GameControlTB.IsBattleDecided()) objectives.DisplayWinLossObjectives();
        }
    }

    private IEnumerator ShowFirstHeroWhenSelected()
    {
        while (AwaitingPlayerSelection()) yield return null;
        if (GameControlTB.battleEnded) yield break;
        SceneServices.Require<IBattleScreen>().RefreshPlayerUnitHUDSummaryAuto();
        ClickSelectedHero();
    }

    private static void ClickSelectedHero()
    {
        var sel = UnitControl.selectedUnit;
        if (sel.IsAlive()) sel!.SimulateClickOnCharacter();
        else Log.Write("Selected Unit is Null!");
    }

    /// <summary>True while the battle (still deploying, or under way) has no selected unit of a player's side yet.</summary>
    internal static bool AwaitingPlayerSelection()
    {
        if (GameControlTB.instance == null || GameControlTB.battleEnded) return false;
        var sel = UnitControl.selectedUnit;
        return !sel.IsAlive() || !GameControlTB.IsPlayerFaction(sel!.factionID);
    }

    /// <summary>Each party hero turns toward a hostile picked at random (none drawn without hostiles).</summary>
    private static void FaceHostiles()
    {
        int faction = GameControlTB.GetPlayerFactionID();
        var hostiles = UnitControl.GetAllHostile(faction);
        if (hostiles.Count == 0) return;
        foreach (var u in UnitControl.GetAllUnitsOfFaction(faction))
        {
            if (!u.IsAlive() || !u.isPartyMember) continue;
            var target = hostiles[Rand.Range(0, hostiles.Count)];
            if (target.IsAlive()) u.FaceAtOpening(target);
        }
    }
}
