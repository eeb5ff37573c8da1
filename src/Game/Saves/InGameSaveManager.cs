using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using static Hexmarch.Game.Saves.BattleSaveKeys;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Items;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Saves;

/// <summary>
/// The mid-battle save: writes the board to the battle save file at the end of every computer turn
/// and rebuilds it from there when a slot with a battle in progress is resumed. Every key is
/// "Slot " + the active slot + a suffix of <see cref="BattleSaveKeys"/>.
/// </summary>
public class InGameSaveManager : Component, IBattleSaver
{
    /// <summary>Number of saves written in this scene.</summary>
    [NotCopied] public int saveCount;

    /// <summary>The units the last restore re-created, with the HP and AP it gave them (perk bonuses excluded).</summary>
    [NotCopied] public List<(UnitTB unit, int hp, int ap)> restoredPoints = new();

    protected override void Awake()
    {
        SceneServices.Register(this);
        SceneServices.Register<IBattleSaver>(this);
    }

    protected override void OnDestroy()
    {
        if (SceneServices.Get<InGameSaveManager>() == this) SceneServices.Register<InGameSaveManager>(null);
        SceneServices.Unregister<IBattleSaver>(this);
    }

    /// <summary>Unit templates are found under this prefix and the saved unit name.</summary>
    public const string UnitPathPrefix = "Units/";

    private static TextKeyValueStore Store => TextKeyValueStore.Default;

    /// <summary>The key of a suffix in the active slot, the slot read afresh.</summary>
    private static string K(string suffix) => SlotKeys.Key(suffix);

    private static IBattleScreen? Ui => SceneServices.Get<IBattleScreen>();

    // ------------------------------------------------------------------ save

    /// <summary>
    /// Writes the whole board and flushes the store. True when the file now holds it; the caller marks
    /// the slot's battle as in progress only then.
    /// </summary>
    public bool SaveBattleInProgress()
    {
        saveCount++;
        var store = Store;
        store.SetInt(K(RoundCounter), GameControlTB.roundCounter + 1);

        var patrol = GameControlTB.instance?.patrolManager;
        if (patrol.IsAlive())
        {
            store.SetInt(K(PatrolMaxToAppear), patrol!.maxPatrolsToAppear);
            store.SetInt(K(PatrolArrivalTurn), patrol.arrivalTurn);
        }

        var heroes = SceneServices.Get<XPManager>()?.p1Units ?? new List<UnitTB>();
        var tiles = GridManager.GetAllTiles();
        for (int t = 0; t < tiles.Count; t++)
        {
            var tile = tiles[t];
            var unit = tile.IsAlive() ? tile.unit : null;
            if (unit.IsAlive()) WriteUnit(store, t, unit!, heroes);
            else store.SetInt(K(OccupiedStatus(t)), 0);
            var pickUp = tile.IsAlive() ? tile.collectible : null;
            store.SetString(K(CollectableName(t)), pickUp.IsAlive() ? pickUp!.collectibleName : "");
        }

        if (PerkManagerTB.instance.IsAlive())
        {
            var perks = PerkManagerTB.GetAllPerks();
            for (int p = 0; p < perks.Count; p++)
            {
                bool unlocked = perks[p] != null && perks[p].unlocked;
                if (unlocked) Log.Write("Perk Unlock Saved");
                store.SetInt(K(PerkLockStatus(p)), unlocked ? 1 : 0);
            }
        }

        BattleSaveSeal.Seal(store, SlotKeys.ActiveSlotNumber, SceneManager.ActiveSceneName);
        return store.Flush();
    }

    private static void WriteUnit(TextKeyValueStore store, int t, UnitTB u, List<UnitTB> heroes)
    {
        store.SetInt(K(OccupiedStatus(t)), 1);
        store.SetString(K(UnitName(t)), u.unitName);
        store.SetString(K(SpawnInGame(t)), u.GetSpawnInGameFlag() ? "true" : "false");
        store.SetInt(K(FactionID(t)), u.factionID);
        store.SetString(K(FactionSwitched(t)), u.factionSwitched ? "true" : "false");
        if (u.factionID == 0) u.unitNum = HeroSlot(u, heroes);
        store.SetFloat(K(YRotation(t)), u.Transform.EulerAngles.Y);

        for (int a = 0; a < u.unitAbilityList.Count; a++)
        {
            var ability = u.unitAbilityList[a];
            if (ability == null) continue;
            store.SetInt(K(AbilityUseCount(t, a)), ability.useCount);
            store.SetInt(K(AbilityUseLimit(t, a)), ability.useLimit);
            store.SetInt(K(AbilityCoolDown(t, a)), ability.cooldown);
        }

        store.SetInt(K(HP(t)), u.HP - (int)u.GetPerkHP());
        store.SetInt(K(AP(t)), u.AP - (int)u.GetPerkAP());
        store.SetInt(K(UnitNum(t)), u.unitNum);

        var effects = u.activeUnitAbilityEffectList;
        store.SetInt(K(EffectCount(t)), effects.Count);
        for (int i = 0; i < effects.Count; i++)
        {
            var attrs = effects[i]?.effectAttrs ?? new List<EffectAttr>();
            store.SetInt(K(EffectID(t, i)), effects[i]?.ID ?? -1);
            store.SetInt(K(EffectAttrCount(t, i)), attrs.Count);
            for (int e = 0; e < attrs.Count; e++) store.SetInt(K(EffectDuration(t, i, e)), attrs[e]?.duration ?? 0);
        }

        store.SetInt(K(AbilityDisabled(t)), u.abilityDisabled);

        var pickUpEffects = u.activeCollectibleAbilityEffectList;
        store.SetInt(K(CollectibleEffectCount(t)), pickUpEffects.Count);
        for (int j = 0; j < pickUpEffects.Count; j++)
        {
            var attrs = pickUpEffects[j]?.effectAttrs ?? new List<EffectAttr>();
            store.SetInt(K(CollectibleEffectID(t, j)), pickUpEffects[j]?.ID ?? -1);
            store.SetInt(K(CollectibleAttrCount(t, j)), attrs.Count);
            for (int k = 0; k < attrs.Count; k++) store.SetInt(K(CollectibleDuration(t, j, k)), attrs[k]?.duration ?? 0);
        }

        store.SetFloat(K(Courage(t)), u.courage);
        store.SetString(K(EnemyToKill(t)), u.isEnemyToKill ? "True" : "False");
        store.SetString(K(Escort(t)), u.isEscort ? "True" : "False");
        store.SetString(K(KeyUnit(t)), u.isKeyUnit ? "True" : "False");
    }

    /// <summary>
    /// A faction-0 unit's hero slot: a party hero that has not changed sides keeps the slot it has (a
    /// restored battle lists its heroes in tile order, so their places in the list are no slots), and
    /// takes its place in the hero list only when it has none; anybody else is no hero.
    /// A party member counts even before the hero list is collected.
    /// </summary>
    private static int HeroSlot(UnitTB u, List<UnitTB> heroes)
    {
        if (u.factionSwitched || u.GetSpawnInGameFlag()) return NoHero;
        int place = heroes.IndexOf(u);
        if (place < 0 && !u.isPartyMember) return NoHero;
        if (u.unitNum >= 0 && u.unitNum < SlotKeys.HeroCount) return u.unitNum;
        return place >= 0 && place < SlotKeys.HeroCount ? place : NoHero;
    }

    // ------------------------------------------------------------------ restore

    /// <summary>
    /// For a battle scene just built: when it is the battle saved in progress, opened again, the party is
    /// not deployed by hand (the restore replaces every unit at once); it is placed at random and the
    /// battle starts.
    /// </summary>
    public static void SkipPlacementWhenResuming(string scene)
    {
        var gc = GameControlTB.instance;
        if (!gc.IsAlive() || !SlotKeys.IsBattleMarkedInProgress()) return;
        if (SlotKeys.GetString(SlotKeys.BattleLevelInProgress) != scene) return;
        gc!.enableUnitPlacement = false;
    }

    /// <summary>Shown on the battle screen when the saved board cannot be resumed and the battle starts afresh.</summary>
    public const string FreshBattleMessage = "The saved battle could not be read, so this battle starts afresh.";
    /// <summary>Shown when the last save was damaged and the one before it is resumed.</summary>
    public const string BackupBattleMessage = "The last save of this battle was damaged: it resumes from the turn before.";

    /// <summary>The last message the restore put on the screen ("" when none), for whoever asks after the fact.</summary>
    public static string lastNotice = "";

    /// <summary>
    /// Turns the fresh board into the saved one, but only a whole board of this level: the slot's entries
    /// must pass their seal (or, in a file written before saves were sealed, a check of every occupied
    /// tile). A board that fails is never laid out in part: the file is set aside, the previous copy is
    /// tried, and when neither holds the slot's battle mark is cleared and the battle goes on fresh with a
    /// message on the screen.
    /// </summary>
    public void LoadBattleInProgress()
    {
        restoredPoints.Clear();
        lastNotice = "";
        var gc = GameControlTB.instance;
        if (gc == null)
        {
            Log.Write("Error - no battle controller; the saved battle cannot be restored");
            return;
        }
        string level = SlotKeys.GetString(SlotKeys.BattleLevelInProgress);
        if (level != SceneManager.ActiveSceneName)
        {
            Log.Write("Warning: the saved battle cannot be resumed (it was saved in \"" + BattleSaveSeal_Cut(level) + "\", this is \""
                + SceneManager.ActiveSceneName + "\"); the battle starts fresh");
            SlotKeys.ClearBattleInProgress();
            return;
        }

        var store = Store;
        int slot = SlotKeys.ActiveSlotNumber;
        string? why = WhyNotWhole(store, slot, level);
        if (why != null)
        {
            store.SetFileAside("holds no whole battle for slot " + slot + " (" + why + ")");
            var backup = store.ReadBackup();
            string? backupWhy = backup == null ? "no readable previous copy" : WhyNotWhole(backup, slot, level);
            if (backupWhy != null)
            {
                Log.Write("Warning: the saved battle cannot be resumed (" + why + "; its previous copy: " + backupWhy + "); the battle starts fresh");
                SlotKeys.ClearBattleInProgress();
                Notify(FreshBattleMessage);
                return;
            }
            string prefix = BattleSaveSeal.SlotPrefix(slot);
            store.ReplaceEntriesStartingWith(prefix, backup!.EntriesStartingWith(prefix));
            Log.Write("Warning: the saved battle " + why + "; resuming it from the previous copy");
            Notify(BackupBattleMessage);
        }
        else if (store.LoadedFrom == TextKeyValueSource.Backup && !store.FlushedSinceLoad)
        {
            Notify(BackupBattleMessage); // the file was missing or damaged as a whole: its previous copy was read
        }

        gc.battleLoadedFromSave = true;
        try
        {
            Restore(gc);
        }
        finally
        {
            gc.battleLoadedFromSave = false;
        }
    }

    public const string NoticeName = "SaveNotice";
    /// <summary>How long the notice about the saved battle stays on the battle screen (game seconds).</summary>
    public const float NoticeSeconds = 12f;

    /// <summary>
    /// Tells the player what became of the saved battle: on the message stack, and on a dark strip
    /// above the ability bar that stays a while, since the battle's start shows its own pop-ups.
    /// </summary>
    private static void Notify(string message)
    {
        lastNotice = message;
        Ui?.ShowFloatingMessage(message);
        var root = Ui is Component screen ? screen.GetComponentInParent<Hexmarch.Platform.Widgets.WidgetRoot>() : null;
        root ??= Hexmarch.Platform.Widgets.WidgetRoot.Top;
        if (root == null) return;
        var ui = new Hexmarch.Platform.Widgets.WidgetBuilder(root.GameObject);
        ui.Panel(NoticeName, 720f, 54f).At(0f, -195f).Color(new Color(0.08f, 0.09f, 0.12f, 0.95f));
        var strip = ui.Last;
        ui.Label("SaveNoticeText", message, 19, 690f).Color(new Color(1f, 0.86f, 0.55f)).At(0f, 0f);
        ui.End();
        ui.Depth(4000);
        Destroy(strip, NoticeSeconds);
    }

    private static string BattleSaveSeal_Cut(string s) => s.Length <= 60 ? s : s[..60] + "...";

    /// <summary>Why the slot's entries in <paramref name="store"/> are no whole board of <paramref name="level"/>; null when they are.</summary>
    private static string? WhyNotWhole(TextKeyValueStore store, int slot, string level)
    {
        string Key(string suffix) => SlotKeys.Key(slot, suffix);
        var verdict = BattleSaveSeal.Check(store, slot, level, out string? broken);
        if (verdict == BattleSaveSeal.Verdict.Broken) return broken;
        if (store.KindOf(Key(RoundCounter)) != TextValueKind.Int) return "the slot has no saved round";
        if (verdict == BattleSaveSeal.Verdict.Unsealed && store.LoadedFrom == TextKeyValueSource.DamagedFile)
            return "entries of the file could not be read and the board has no check";

        var tiles = GridManager.GetAllTiles();
        var factions = UnitControl.instance?.allFactionList.Select(f => f.factionID).ToHashSet() ?? new HashSet<int>();
        bool playerSide = false;
        for (int t = 0; t < tiles.Count; t++)
        {
            // A file from before the seal: every tile of the field has its flag, and the flag is 0 or 1.
            if (verdict == BattleSaveSeal.Verdict.Unsealed
                && (store.KindOf(Key(OccupiedStatus(t))) != TextValueKind.Int || store.GetInt(Key(OccupiedStatus(t))) is not (0 or 1)))
                return "tile " + t + " has no occupied flag of 0 or 1";
            if (store.GetInt(Key(OccupiedStatus(t))) != 1) continue;
            int faction = store.GetInt(Key(FactionID(t)));
            bool known = Template(store.GetString(Key(UnitName(t))), quiet: true) != null;
            if (verdict == BattleSaveSeal.Verdict.Unsealed)
            {
                // A file from before the seal: every occupied tile must be a whole unit of this level.
                if (!known || store.KindOf(Key(UnitName(t))) != TextValueKind.Text) return "tile " + t + " names no known unit";
                if (store.KindOf(Key(FactionID(t))) != TextValueKind.Int) return "tile " + t + " has no faction";
                if (factions.Count > 0 && !factions.Contains(faction)) return "tile " + t + " holds a unit of faction " + faction + ", which this level has not";
                if (store.KindOf(Key(HP(t))) != TextValueKind.Int || store.GetInt(Key(HP(t))) <= 0) return "tile " + t + " holds a unit without HP";
            }
            if (known && GameControlTB.IsPlayerFaction(faction)) playerSide = true;
        }
        return playerSide ? null : "no unit of the player's side on the saved board";
    }

    /// <summary>A unit template by the name read from the save: looked up in the registry, never a path.</summary>
    public static GameObject? Template(string? name, bool quiet = false)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/') || name.Contains('\\') || name.Contains(".."))
        {
            if (!quiet) Log.Write("Error - the battle save names no usable unit (\"" + name + "\"); the tile stays empty");
            return null;
        }
        var template = Resources.Load<GameObject>(UnitPathPrefix + name);
        if (template?.GetComponent<UnitTB>() == null)
        {
            if (!quiet) Log.Write("Error - no unit template \"" + UnitPathPrefix + name + "\" for the saved battle; the tile stays empty");
            return null;
        }
        return template;
    }

    /// <summary>The most rounds (and turns of a count or duration) a saved battle is taken to hold.</summary>
    public const int MaxRounds = 9999;
    /// <summary>The most HP or AP a saved unit is taken to hold.</summary>
    public const int MaxPoints = 99999;

    /// <summary>An integer of the save kept within [min, max]: beyond, one warning and the bound.</summary>
    private static int Bounded(TextKeyValueStore store, string key, int min, int max)
    {
        int v = store.GetInt(key);
        if (v >= min && v <= max) return v;
        int bound = Math.Clamp(v, min, max);
        Log.Write("Warning: the battle save holds " + v + " under \"" + key + "\"; using " + bound);
        return bound;
    }

    /// <summary>A real of the save that is finite; otherwise one warning and <paramref name="fallback"/>.</summary>
    private static float Finite(TextKeyValueStore store, string key, float fallback)
    {
        float v = store.GetFloat(key);
        if (float.IsFinite(v) && Math.Abs(v) < 1e7f) return v;
        Log.Write("Warning: the battle save holds " + v.ToString(System.Globalization.CultureInfo.InvariantCulture) + " under \"" + key + "\"; using "
            + fallback.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return fallback;
    }

    private void Restore(GameControlTB gc)
    {
        var store = Store;
        Log.Write("Load Battle In Progress Entered");
        GameControlTB.roundCounter = Bounded(store, K(RoundCounter), 0, MaxRounds);

        var patrol = gc.patrolManager;
        if (patrol.IsAlive())
        {
            patrol!.maxPatrolsToAppear = Bounded(store, K(PatrolMaxToAppear), 0, MaxRounds);
            patrol.arrivalTurn = Bounded(store, K(PatrolArrivalTurn), -MaxRounds, MaxRounds);
        }

        // Clear the field: the old units go at the end of the frame and stand on their tiles until then.
        foreach (var old in FindObjectsOfType<UnitTB>()) Destroy(old.GameObject);
        var roster = UnitControl.instance;
        if (roster != null)
        {
            foreach (var f in roster.allFactionList) f.allUnitList.Clear();
            roster.allUnits.Clear();
        }
        var screen = Ui;
        screen?.RemoveUnitOverlays();

        var objectives = SceneServices.Get<ObjectiveManager>();
        var inventory = SceneServices.Get<InventoryManager>();
        var xp = SceneServices.Get<XPManager>();
        var tiles = GridManager.GetAllTiles();
        for (int t = 0; t < tiles.Count; t++)
        {
            var tile = tiles[t];
            if (!tile.IsAlive()) continue;
            if (store.GetInt(K(OccupiedStatus(t))) == 1)
            {
                var unit = CreateUnit(store, t, tile, roster);
                if (unit != null) RestoreUnit(store, t, unit, xp, inventory, objectives);
                else if (tile.unit.IsAlive()) TakeOff(tile);
            }
            else if (tile.unit.IsAlive())
            {
                TakeOff(tile);
            }
            RestorePickUp(store, t, tile);
        }

        if (roster != null)
        {
            foreach (var u in roster.allUnits.ToArray())
            {
                if (u.IsAlive() && u.occupiedTile != null) continue;
                if (u.IsAlive()) UnitControl.RemoveUnit(u);
                roster.allUnits.Remove(u);
                Log.Write("Unit Removed");
            }
        }

        RebindInventory(inventory, roster);
        screen?.InitiateUnitOverlays();
        RestorePerks(store);

        // HP and AP last: whatever a restored perk added is overwritten; each unit adds its perk bonus when it starts.
        for (int t = 0; t < tiles.Count; t++)
        {
            var tile = tiles[t];
            if (!tile.IsAlive() || store.GetInt(K(OccupiedStatus(t))) != 1 || !tile.unit.IsAlive()) continue;
            int hp = Bounded(store, K(HP(t)), 1, MaxPoints), ap = Bounded(store, K(AP(t)), 0, MaxPoints);
            tile.unit!.HP = hp;
            tile.unit.AP = ap;
            restoredPoints.Add((tile.unit, hp, ap));
        }

        Ui?.ShowHUDPanel();
    }

    /// <summary>A copy of the saved unit's template on the tile, linked to it and listed; null when none can be made.</summary>
    private static UnitTB? CreateUnit(TextKeyValueStore store, int t, Tile tile, UnitControl? roster)
    {
        var template = Template(store.GetString(K(UnitName(t))));
        if (template == null) return null;
        var obj = Instantiate(template, tile.pos, System.Numerics.Quaternion.Identity);
        if (obj == null) return null;
        var unit = obj.GetComponent<UnitTB>();
        if (unit == null)
        {
            Log.Write("aUnit was null");
            return null;
        }

        unit.factionID = store.GetInt(K(FactionID(t)));
        obj.Name = unit.unitName;
        obj.Layer = GameControlTB.IsPlayerFaction(unit.factionID) ? LayerManager.GetLayerUnit() : LayerManager.GetLayerUnitAI();
        obj.Transform.Position = tile.Transform.Position;
        obj.Transform.Rotation = MathX.Euler(0f, Finite(store, K(YRotation(t)), 0f) % 360f, 0f);

        unit.occupiedTile = tile;
        tile.unit = unit;
        if (roster != null)
        {
            foreach (var f in roster.allFactionList)
            {
                if (f.factionID != unit.factionID) continue;
                f.allUnitList.Add(unit);
                break;
            }
        }
        unit.SetSpawnInGameFlag(store.GetString(K(SpawnInGame(t))) == "true");
        roster?.allUnits.Add(unit);
        unit.AssignUnitIndicatorColour();
        unit.factionSwitched = store.GetString(K(FactionSwitched(t))) == "true";
        return unit;
    }

    private static void RestoreUnit(TextKeyValueStore store, int t, UnitTB unit, XPManager? xp, InventoryManager? inventory, ObjectiveManager? objectives)
    {
        if (unit.factionID == 0)
        {
            unit.unitNum = store.GetInt(K(UnitNum(t)));
            if (unit.unitNum != NoHero && (unit.unitNum < 0 || unit.unitNum >= SlotKeys.HeroCount))
            {
                Log.Write("Warning: the battle save gives tile " + t + " the hero number " + unit.unitNum + "; it stands as no hero");
                unit.unitNum = NoHero;
            }
            bool hero = unit.unitNum != NoHero && !unit.factionSwitched && !unit.GetSpawnInGameFlag();
            unit.numberedBySave = true;
            unit.isPartyMember = hero;
            unit.partyMemberIndex = hero ? unit.unitNum : NoHero;
            if (unit.unitNum == NoHero)
            {
                unit.attackRemain = unit.attackPerTurn;
            }
            else if (!unit.factionSwitched && !unit.GetSpawnInGameFlag())
            {
                Log.Write("Unit " + unit.unitNum + "XP Bonuses applied");
                xp?.LoadSavedStatsOnUnit(unit);
                var heroes = inventory?.p1Units;
                if (heroes != null && unit.unitNum >= 0 && unit.unitNum < heroes.Count)
                {
                    heroes.RemoveAt(unit.unitNum);
                    heroes.Insert(unit.unitNum, unit);
                }
            }
        }

        int effectCount = Bounded(store, K(EffectCount(t)), 0, AbilityManagerTB.unitAbilityList.Count);
        for (int i = 0; i < effectCount; i++)
        {
            if (store.KindOf(K(EffectID(t, i))) != TextValueKind.Int)
            {
                Log.Write("Warning: the battle save counts " + effectCount + " effects on tile " + t + " but holds only " + i + "; the rest are left out");
                break;
            }
            int id = store.GetInt(K(EffectID(t, i)));
            var ability = AbilityManagerTB.GetUnitAbility(id);
            if (ability == null)
            {
                Log.Write("Warning: the saved battle names an effect with ID " + id + " that no ability has; it is left out");
                continue;
            }
            int before = unit.activeUnitAbilityEffectList.Count;
            unit.ApplyAbility(ability);
            if (unit.activeUnitAbilityEffectList.Count <= before) continue;
            var attrs = unit.activeUnitAbilityEffectList[^1].effectAttrs;
            int attrCount = store.GetInt(K(EffectAttrCount(t, i)));
            for (int e = 0; e < attrCount && e < attrs.Count; e++)
            {
                if (attrs[e] != null) attrs[e].duration = Bounded(store, K(EffectDuration(t, i, e)), 0, MaxRounds);
            }
        }

        // Units that are no restored hero set their abilities up only when they start, after the
        // restore: set up now (once), so their saved counters and cooldowns have abilities to reach.
        unit.InitAbility();
        for (int a = 0; a < unit.unitAbilityList.Count; a++)
        {
            var ability = unit.unitAbilityList[a];
            if (ability == null) continue;
            ability.useCount = Bounded(store, K(AbilityUseCount(t, a)), 0, MaxRounds);
            ability.useLimit = Bounded(store, K(AbilityUseLimit(t, a)), -1, MaxRounds);
            ability.cooldown = Bounded(store, K(AbilityCoolDown(t, a)), 0, MaxRounds);
        }

        unit.courage = Math.Clamp(Finite(store, K(Courage(t)), unit.courage), 0f, MaxPoints);

        if (store.GetString(K(EnemyToKill(t))) == "True")
        {
            unit.isEnemyToKill = true;
            if (objectives != null) objectives.enemyToKill = unit;
        }
        if (store.GetString(K(Escort(t))) == "True")
        {
            unit.isEscort = true;
            if (objectives != null) objectives.escort = unit;
        }
        if (store.GetString(K(KeyUnit(t))) == "True")
        {
            unit.isKeyUnit = true;
            if (objectives != null)
            {
                objectives.keyUnit = unit;
                if (objectives.stunKeyUnit) unit.stun = 1;
            }
        }
    }

    /// <summary>
    /// The inventory's hero cells still hold the old units' equipment holders: each hero's cells are
    /// bound again to the restored hero of that slot, so its items go on (and show on) the new unit.
    /// A party the inventory had not taken yet is taken in slot order, not in the roster's tile order.
    /// </summary>
    private static void RebindInventory(InventoryManager? inventory, UnitControl? roster)
    {
        if (inventory == null) return;
        var heroes = inventory.p1Units;
        if (heroes.Count == 0 && roster != null)
        {
            heroes = roster.allUnits.Where(u => u.IsAlive() && u.factionID == 0 && !u.factionSwitched && !u.GetSpawnInGameFlag()
                && u.unitNum >= 0 && u.unitNum < SlotKeys.HeroCount).OrderBy(u => u.unitNum).ToList();
        }
        if (heroes.Count == 0) return;
        var cells = inventory.cells;
        var oldHolders = cells.Select(c => c?.equipment).ToArray();
        foreach (var cell in cells)
            if (cell != null) cell.equipment = null;
        inventory.partyBound = false;
        inventory.BindParty(new List<UnitTB>(heroes));

        // Items the inventory already loaded into the old holders move along to the new ones.
        for (int i = 0; i < cells.Length; i++)
        {
            var cell = cells[i];
            var old = oldHolders[i];
            if (cell?.equipment == null || old == null || ReferenceEquals(old, cell.equipment)) continue;
            var item = old.GetItem(cell.slot);
            if (item != null && cell.equipment.GetItem(cell.slot) == null) cell.equipment.Replace(cell.slot, item);
        }
    }

    /// <summary>An old unit on a tile the save left empty: trails off, off the board, the tile cleared.</summary>
    private static void TakeOff(Tile tile)
    {
        var old = tile.unit!;
        if (old.weaponTrail1.IsAlive()) old.weaponTrail1!.Enabled = false;
        if (old.weaponTrail2.IsAlive()) old.weaponTrail2!.Enabled = false;
        if (old.occupiedTile == tile) UnitControl.RemoveUnit(old);
        tile.ClearUnit();
    }

    private static void RestorePickUp(TextKeyValueStore store, int t, Tile tile)
    {
        string? name = store.GetString(K(CollectableName(t)));
        if (name == null) return; // never saved: the tile keeps what the scene put there
        if (name != "")
        {
            if (tile.collectible.IsAlive()) return;
            foreach (var template in PickUpTemplates())
            {
                if (!template.IsAlive() || template.collectibleName != name) continue;
                GridManager.InsertCollectible(template, tile);
                return;
            }
            return;
        }
        if (tile.collectible.IsAlive()) tile.collectible!.RemoveCollectableAtTile();
        tile.collectible = null;
    }

    /// <summary>
    /// The battle's pick-up templates by name, in order: the interface's list, the pick-up catalogue,
    /// then the level's loot.
    /// </summary>
    private static IEnumerable<CollectibleTB> PickUpTemplates()
    {
        if (Ui != null) foreach (var c in Ui.PickUpTemplates) yield return (CollectibleTB)c;
        var catalogue = Resources.Load<GameObject>(PickUpCataloguePath)?.GetComponent<CollectibleListPrefab>();
        if (catalogue != null) foreach (var c in catalogue.collectibleList) yield return c;
        var loot = SceneServices.Get<DropLootManager>();
        if (loot.IsAlive()) foreach (var c in loot!.lootList) yield return c;
    }

    public const string PickUpCataloguePath = "PrefabList/CollectibleListPrefab";

    /// <summary>Unlocks again, without favour, the perks the save had unlocked: each by its place in the registry.</summary>
    private static void RestorePerks(TextKeyValueStore store)
    {
        if (!PerkManagerTB.instance.IsAlive()) return;
        var menu = Ui?.PerkMenu as UIWdgPerkMenu;
        if (!menu.IsAlive()) menu = null;
        var perks = PerkManagerTB.GetAllPerks();
        for (int p = 0; p < perks.Count; p++)
        {
            var perk = perks[p];
            if (perk == null || store.GetInt(K(PerkLockStatus(p))) != 1) continue;
            Log.Write("Perk " + perk.name + " Unlocked From Save Data");
            if (!perk.unlocked) PerkManagerTB.UnlockPerk(perk, false);
            perk.evoked = true;
            if (menu != null)
            {
                menu.selectedPerk = perk;
                menu.selectedPerkID = perk.ID;
                menu.UpdatePerkInfo();
                menu.UpdateAllPerkButtons();
            }
        }
    }

    /// <summary>Sets every perk's saved lock status to 0 (not flushed: the file keeps its values until the next save).</summary>
    public void ClearBattleInProgressData()
    {
        if (!PerkManagerTB.instance.IsAlive()) return;
        var perks = PerkManagerTB.GetAllPerks();
        int slot = SlotKeys.ActiveSlotNumber;
        string level = Store.GetString(SlotKeys.Key(slot, BattleSaveSeal.LevelSuffix)) ?? "";
        bool sealedWhole = BattleSaveSeal.Check(Store, slot, level, out _) == BattleSaveSeal.Verdict.Sound;
        for (int p = 0; p < perks.Count; p++) Store.SetInt(K(PerkLockStatus(p)), 0);
        if (sealedWhole) BattleSaveSeal.Seal(Store, slot, level); // a whole board stays whole
    }

    /// <summary>
    /// A resumed battle's units after the equipment road has put the items on: HP and AP go back to
    /// what the save held (with the perk bonus), since the saved values already counted the items.
    /// </summary>
    public void ReapplyRestoredPoints()
    {
        foreach (var (unit, hp, ap) in restoredPoints)
        {
            if (!unit.IsAlive()) continue;
            unit.HP = hp + (int)unit.GetPerkHP();
            unit.AP = ap + (int)unit.GetPerkAP();
        }
        restoredPoints.Clear();
    }
}
