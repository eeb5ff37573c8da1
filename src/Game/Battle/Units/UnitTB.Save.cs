using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;
using static Hexmarch.Game.Battle.BattleStateKeys;

namespace Hexmarch.Game.Battle.Units;

/// <summary>
/// The unit's part of the battle save: per tile, whether a unit stands there and, if so, what it is and
/// how it stands. A new saved unit field is written and read here, and nowhere else.
/// </summary>
public partial class UnitTB
{
    /// <summary>The suffixes of a tile's unit keys. The odd spacings are part of the file format.</summary>
    public static class SaveKeys
    {
        public const string OccupiedStatusTail = " Occupied Status";
        public static string OccupiedStatus(int t) => Tile(t, OccupiedStatusTail);
        public static string UnitName(int t) => Tile(t, " Unit Name");
        public static string SpawnInGame(int t) => Tile(t, " Unit Spawn In Game");
        public static string FactionID(int t) => Tile(t, " Unit Faction ID");
        public static string FactionSwitched(int t) => Tile(t, " Unit Faction Switched");
        public static string YRotation(int t) => Tile(t, " Unit Y Rotation");
        /// <summary>Whether the unit had turned off its first facing ("true"); a file without it reads as not turned.</summary>
        public static string FacingTurned(int t) => Tile(t, " Unit Facing Turned");
        /// <summary>The figure's idle turn towards the camera, in degrees; a file without it leaves the figure to choose.</summary>
        public static string FacingDrawnTurn(int t) => Tile(t, " Unit Facing Drawn Turn");
        public static string AbilityUseCount(int t, int a) => Tile(t, " Unit Ability " + a + " Use Count");
        public static string AbilityUseLimit(int t, int a) => Tile(t, " Unit Ability " + a + " Use Limit");
        public static string AbilityCoolDown(int t, int a) => Tile(t, " Unit Ability " + a + " Cool Down");
        public static string HP(int t) => Tile(t, " Unit HP");
        public static string AP(int t) => Tile(t, " Unit AP");
        public static string UnitNum(int t) => Tile(t, " Unit Num");
        public static string EffectCount(int t) => Tile(t, " Unit Active Ability Effect Count");
        public static string EffectID(int t, int i) => Tile(t, " Unit Active Ability " + i + "ID");
        public static string EffectAttrCount(int t, int i) => Tile(t, " Unit Active Ability " + i + " Effect Count");
        public static string EffectDuration(int t, int i, int e) => Tile(t, " Unit Active Ability " + i + " Effect " + e);
        /// <summary>The next-turn events left before the effect's next step (a file without it starts a fresh count).</summary>
        public static string EffectTurnsTillStep(int t, int i) => Tile(t, " Unit Active Ability " + i + " Turns Till Step");
        public static string AbilityDisabled(int t) => Tile(t, " Unit Ability Disabled");
        public static string CollectibleEffectCount(int t) => Tile(t, " Unit Collectible Effect Count");
        public static string CollectibleEffectID(int t, int j) => Tile(t, " Unit Collectible Effect" + j + "ID");
        public static string CollectibleAttrCount(int t, int j) => Tile(t, " Unit Collectible " + j + " Effect Count");
        public static string CollectibleDuration(int t, int j, int k) => Tile(t, " Unit Collectible " + j + " Effect " + k);
        /// <summary>The pick-up an effect came from, by its effect's name (the pick-ups' effects share one ID).</summary>
        public static string CollectibleEffectName(int t, int j) => Tile(t, " Unit Collectible " + j + " Name");
        public static string CollectibleTurnsTillStep(int t, int j) => Tile(t, " Unit Collectible " + j + " Turns Till Step");
        /// <summary>An attribute's amounts: a potion rolls them when it is placed.</summary>
        public static string CollectibleValue(int t, int j, int k) => Tile(t, " Unit Collectible " + j + " Effect " + k + " Value");
        public static string CollectibleValueAlt(int t, int j, int k) => Tile(t, " Unit Collectible " + j + " Effect " + k + " Value Alt");
        /// <summary>The next-turn events since the unit's cooldowns last fell.</summary>
        public static string CooldownTimer(int t) => Tile(t, " Unit Cooldown Timer");
        /// <summary>A unit made in the battle: the rounds it has left on the board (-1: no end), written for such units only.</summary>
        public static string SpawnRoundsLeft(int t) => Tile(t, " Unit Spawn Rounds Left");
        public static string Courage(int t) => Tile(t, " Unit Courage");
        /// <summary>The unit's nerve: "Panicked", "Berserk" or "" (steady); a file without it reads as steady.</summary>
        public static string Nerve(int t) => Tile(t, " Unit Nerve");
        /// <summary>The unit's place in the round's opening (<see cref="roundOrder"/>).</summary>
        public static string RoundOrder(int t) => Tile(t, " Unit Round Order");
        /// <summary>The unit's place in the battle's roster and in its faction's list (a file without them keeps tile order).</summary>
        public static string RosterPlace(int t) => Tile(t, " Unit Roster Place");
        public static string FactionPlace(int t) => Tile(t, " Unit Faction Place");
        public static string EnemyToKill(int t) => Tile(t, " Unit EnemyToKill Status");
        public static string Escort(int t) => Tile(t, " Unit Escort Status");
        public static string KeyUnit(int t) => Tile(t, " Unit KeyUnit Status");
    }

    /// <summary>The hero number of a unit that is no party hero (or has changed sides).</summary>
    public const int NoHero = 100;

    /// <summary>Unit templates are found under this prefix and the saved unit name.</summary>
    public const string TemplatePathPrefix = "Units/";

    // ------------------------------------------------------------------ write

    /// <summary>Tile <paramref name="t"/>'s unit keys: the unit on it, or the mark of an empty tile.</summary>
    public static void WriteTile(BattleStateWriter w, int t, UnitTB? unit, IReadOnlyList<UnitTB> heroes)
    {
        if (unit.IsAlive()) unit!.WriteState(w, t, heroes);
        else w.SetTileInt(t, SaveKeys.OccupiedStatusTail, 0);
    }

    private void WriteState(BattleStateWriter w, int t, IReadOnlyList<UnitTB> heroes)
    {
        w.SetInt(SaveKeys.OccupiedStatus(t), 1);
        w.SetString(SaveKeys.UnitName(t), unitName);
        w.SetString(SaveKeys.SpawnInGame(t), GetSpawnInGameFlag() ? "true" : "false");
        w.SetInt(SaveKeys.FactionID(t), factionID);
        w.SetString(SaveKeys.FactionSwitched(t), factionSwitched ? "true" : "false");
        if (factionID == 0) unitNum = HeroSlot(heroes);
        w.SetFloat(SaveKeys.YRotation(t), Transform.EulerAngles.Y);
        w.SetString(SaveKeys.FacingTurned(t), GetComponent<IUnitFigure>() is { Turned: true } ? "true" : "false");
        if (GetComponent<IUnitFigure>() is { } drawn) w.SetFloat(SaveKeys.FacingDrawnTurn(t), drawn.DrawnTurn);

        for (int a = 0; a < unitAbilityList.Count; a++)
        {
            var ability = unitAbilityList[a];
            if (ability == null) continue;
            w.SetInt(SaveKeys.AbilityUseCount(t, a), ability.useCount);
            w.SetInt(SaveKeys.AbilityUseLimit(t, a), ability.useLimit);
            w.SetInt(SaveKeys.AbilityCoolDown(t, a), ability.cooldown);
        }
        w.SetInt(SaveKeys.CooldownTimer(t), cooldownTimer);
        if (spawnedInGame) w.SetInt(SaveKeys.SpawnRoundsLeft(t), spawnedLastDuration);

        w.SetInt(SaveKeys.HP(t), HP - (int)GetPerkHP());
        w.SetInt(SaveKeys.AP(t), AP - (int)GetPerkAP());
        w.SetInt(SaveKeys.UnitNum(t), unitNum);

        var effects = activeUnitAbilityEffectList;
        w.SetInt(SaveKeys.EffectCount(t), effects.Count);
        for (int i = 0; i < effects.Count; i++)
        {
            var attrs = effects[i]?.effectAttrs ?? new List<EffectAttr>();
            w.SetInt(SaveKeys.EffectID(t, i), effects[i]?.ID ?? -1);
            w.SetInt(SaveKeys.EffectAttrCount(t, i), attrs.Count);
            for (int e = 0; e < attrs.Count; e++) w.SetInt(SaveKeys.EffectDuration(t, i, e), attrs[e]?.duration ?? 0);
            w.SetInt(SaveKeys.EffectTurnsTillStep(t, i), effects[i]?.countTillNextTurn ?? 1);
        }

        w.SetInt(SaveKeys.AbilityDisabled(t), abilityDisabled);

        var pickUpEffects = activeCollectibleAbilityEffectList;
        w.SetInt(SaveKeys.CollectibleEffectCount(t), pickUpEffects.Count);
        for (int j = 0; j < pickUpEffects.Count; j++)
        {
            var attrs = pickUpEffects[j]?.effectAttrs ?? new List<EffectAttr>();
            w.SetInt(SaveKeys.CollectibleEffectID(t, j), pickUpEffects[j]?.ID ?? -1);
            w.SetInt(SaveKeys.CollectibleAttrCount(t, j), attrs.Count);
            for (int k = 0; k < attrs.Count; k++)
            {
                w.SetInt(SaveKeys.CollectibleDuration(t, j, k), attrs[k]?.duration ?? 0);
                w.SetFloat(SaveKeys.CollectibleValue(t, j, k), attrs[k]?.value ?? 0f);
                w.SetFloat(SaveKeys.CollectibleValueAlt(t, j, k), attrs[k]?.valueAlt ?? 0f);
            }
            w.SetString(SaveKeys.CollectibleEffectName(t, j), pickUpEffects[j]?.name ?? "");
            w.SetInt(SaveKeys.CollectibleTurnsTillStep(t, j), pickUpEffects[j]?.countTillNextTurn ?? 1);
        }

        w.SetFloat(SaveKeys.Courage(t), courage);
        w.SetString(SaveKeys.Nerve(t), MoraleState);
        w.SetInt(SaveKeys.RoundOrder(t), roundOrder);
        w.SetInt(SaveKeys.RosterPlace(t), UnitControl.GetAllUnit().IndexOf(this));
        w.SetInt(SaveKeys.FactionPlace(t), UnitControl.GetFaction(factionID)?.allUnitList.IndexOf(this) ?? -1);
        w.SetString(SaveKeys.EnemyToKill(t), isEnemyToKill ? "True" : "False");
        w.SetString(SaveKeys.Escort(t), isEscort ? "True" : "False");
        w.SetString(SaveKeys.KeyUnit(t), isKeyUnit ? "True" : "False");
    }

    /// <summary>
    /// A faction-0 unit's hero slot: a party hero that has not changed sides keeps the slot it has (a
    /// restored battle lists its heroes in tile order, so their places in the list are no slots), and
    /// takes its place in the hero list only when it has none; anybody else is no hero.
    /// A party member counts even before the hero list is collected.
    /// </summary>
    private int HeroSlot(IReadOnlyList<UnitTB> heroes)
    {
        if (factionSwitched || GetSpawnInGameFlag()) return NoHero;
        int place = -1;
        for (int i = 0; i < heroes.Count; i++)
            if (ReferenceEquals(heroes[i], this)) { place = i; break; }
        if (place < 0 && !isPartyMember) return NoHero;
        if (unitNum >= 0 && unitNum < SlotKeys.HeroCount) return unitNum;
        return place >= 0 && place < SlotKeys.HeroCount ? place : NoHero;
    }

    // ------------------------------------------------------------------ read

    /// <summary>A unit template by the name read from the save: looked up in the registry, never a path.</summary>
    public static GameObject? SavedTemplate(string? name, bool quiet = false)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/') || name.Contains('\\') || name.Contains(".."))
        {
            if (!quiet) Log.Write("Error - the battle save names no usable unit (\"" + name + "\"); the tile stays empty");
            return null;
        }
        var template = Resources.Load<GameObject>(TemplatePathPrefix + name);
        if (template?.GetComponent<UnitTB>() == null)
        {
            if (!quiet) Log.Write("Error - no unit template \"" + TemplatePathPrefix + name + "\" for the saved battle; the tile stays empty");
            return null;
        }
        return template;
    }

    /// <summary>What a check of a saved board knows of the field it is to be laid on: the board's age, the factions and the foes of this battle.</summary>
    public sealed record SavedBoardCheck(bool Unsealed, IReadOnlySet<int> Factions, IReadOnlySet<string> Foes);

    /// <summary>
    /// Why the saved units of tiles 0 to <paramref name="tiles"/> - 1 are no whole board of this battle;
    /// null when they are. A board needs a unit of the player's side it can make, and when it holds foes,
    /// one of them it can make (a field whose foes are all unknown would be won at once). A file from
    /// before the seal is checked tile by tile as well: every flag, and every occupied tile a whole unit
    /// of this level.
    /// </summary>
    public static string? WhyNoWholeBoard(BattleStateReader r, int tiles, SavedBoardCheck check)
    {
        bool playerSide = false, knownFoe = false, unknownFoe = false;
        for (int t = 0; t < tiles; t++)
        {
            if (check.Unsealed && (r.KindOf(SaveKeys.OccupiedStatus(t)) != TextValueKind.Int || r.GetInt(SaveKeys.OccupiedStatus(t)) is not (0 or 1)))
                return "tile " + t + " has no occupied flag of 0 or 1";
            if (r.GetInt(SaveKeys.OccupiedStatus(t)) != 1) continue;
            int faction = r.GetInt(SaveKeys.FactionID(t));
            bool known = SavedTemplate(r.GetString(SaveKeys.UnitName(t)), quiet: true) != null;
            if (check.Unsealed && WhyNoWholeUnit(r, t, known, faction, check) is { } why) return why;
            bool player = GameControlTB.IsPlayerFaction(faction);
            playerSide |= known && player;
            knownFoe |= known && !player;
            unknownFoe |= !known && !player;
        }
        if (!playerSide) return "no unit of the player's side on the saved board";
        return unknownFoe && !knownFoe ? "no foe on the saved board is known to this version" : null;
    }

    /// <summary>A file from before the seal: why tile t's unit is no whole unit of this level (null when it is).</summary>
    private static string? WhyNoWholeUnit(BattleStateReader r, int t, bool known, int faction, SavedBoardCheck check)
    {
        if (!known || r.KindOf(SaveKeys.UnitName(t)) != TextValueKind.Text) return "tile " + t + " names no known unit";
        if (r.KindOf(SaveKeys.FactionID(t)) != TextValueKind.Int) return "tile " + t + " has no faction";
        if (check.Factions.Count > 0 && !check.Factions.Contains(faction)) return "tile " + t + " holds a unit of faction " + faction + ", which this level has not";
        if (r.KindOf(SaveKeys.HP(t)) != TextValueKind.Int || r.GetInt(SaveKeys.HP(t)) <= 0) return "tile " + t + " holds a unit without HP";
        // Nothing ties an old file to its battle but the slot's mark: a board of another battle on the
        // same field shows in its foes. Those that changed sides or came in the battle are let be.
        string name = r.GetString(SaveKeys.UnitName(t)) ?? "";
        if (check.Foes.Count > 0 && !GameControlTB.IsPlayerFaction(faction) && !check.Foes.Contains(name)
            && r.GetString(SaveKeys.FactionSwitched(t)) != "true" && r.GetString(SaveKeys.SpawnInGame(t)) != "true")
            return "tile " + t + " holds " + (name.Length <= 60 ? name : name[..60] + "...") + ", which this battle does not field";
        return null;
    }

    /// <summary>Clears the field for a restore: the old units go at the end of the frame and stand on their tiles until then.</summary>
    public static void ClearFieldForRestore(UnitControl? roster)
    {
        foreach (var old in FindObjectsOfType<UnitTB>()) Destroy(old.GameObject);
        if (roster == null) return;
        foreach (var f in roster.allFactionList) f.allUnitList.Clear();
        roster.allUnits.Clear();
    }

    /// <summary>
    /// Tile <paramref name="t"/> as the save has it: a unit made and restored when it is occupied (an
    /// old unit taken off when the saved one cannot be made, or when the save left the tile empty).
    /// Returns the name of a saved unit that could not be made, else null.
    /// </summary>
    public static string? ReadTile(BattleStateReader r, int t, Tile tile, UnitControl? roster, ObjectiveManager? objectives, Action<UnitTB>? heroRestored)
    {
        if (r.GetInt(SaveKeys.OccupiedStatus(t)) == 1)
        {
            var unit = CreateFromSave(r, t, tile, roster);
            if (unit != null)
            {
                unit.RestoreState(r, t, objectives, heroRestored);
                return null;
            }
            if (tile.unit.IsAlive()) TakeOff(tile);
            return r.GetString(SaveKeys.UnitName(t)) ?? "";
        }
        if (tile.unit.IsAlive()) TakeOff(tile);
        return null;
    }

    /// <summary>A copy of the saved unit's template on the tile, linked to it and listed; null when none can be made.</summary>
    private static UnitTB? CreateFromSave(BattleStateReader r, int t, Tile tile, UnitControl? roster)
    {
        var template = SavedTemplate(r.GetString(SaveKeys.UnitName(t)));
        if (template == null) return null;
        var obj = Instantiate(template, tile.pos, System.Numerics.Quaternion.Identity);
        if (obj == null) return null;
        var unit = obj.GetComponent<UnitTB>();
        if (unit == null)
        {
            Log.Write("aUnit was null");
            return null;
        }

        unit.factionID = r.GetInt(SaveKeys.FactionID(t));
        obj.Name = unit.unitName;
        obj.Layer = GameControlTB.IsPlayerFaction(unit.factionID) ? LayerManager.GetLayerUnit() : LayerManager.GetLayerUnitAI();
        obj.Transform.Position = tile.Transform.Position;
        obj.Transform.Rotation = MathX.Euler(0f, r.Finite(SaveKeys.YRotation(t), 0f) % 360f, 0f);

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
        unit.SetSpawnInGameFlag(r.GetString(SaveKeys.SpawnInGame(t)) == "true");
        roster?.allUnits.Add(unit);
        unit.AssignUnitIndicatorColour();
        unit.factionSwitched = r.GetString(SaveKeys.FactionSwitched(t)) == "true";
        // Drawn at its saved facing when it had turned, not three-quarters to the camera as a unit just set down.
        if (r.GetString(SaveKeys.FacingTurned(t)) == "true" && unit.GetComponent<IUnitFigure>() is { } figure) figure.Turned = true;
        // Turned towards the camera the way it was, not round the other side.
        if (r.KindOf(SaveKeys.FacingDrawnTurn(t)) != null && unit.GetComponent<IUnitFigure>() is { } drawn)
            drawn.DrawnTurn = Math.Clamp(r.Finite(SaveKeys.FacingDrawnTurn(t), 0f), -360f, 360f);
        return unit;
    }

    private void RestoreState(BattleStateReader r, int t, ObjectiveManager? objectives, Action<UnitTB>? heroRestored)
    {
        if (factionID == 0)
        {
            unitNum = r.GetInt(SaveKeys.UnitNum(t));
            if (unitNum != NoHero && (unitNum < 0 || unitNum >= SlotKeys.HeroCount))
            {
                Log.Write("Warning: the battle save gives tile " + t + " the hero number " + unitNum + "; it stands as no hero");
                unitNum = NoHero;
            }
            bool hero = unitNum != NoHero && !factionSwitched && !GetSpawnInGameFlag();
            numberedBySave = true;
            isPartyMember = hero;
            partyMemberIndex = hero ? unitNum : NoHero;
            if (unitNum == NoHero)
            {
                attackRemain = attackPerTurn;
            }
            else if (!factionSwitched && !GetSpawnInGameFlag())
            {
                Log.Debug("Unit " + unitNum + "XP Bonuses applied");
                heroRestored?.Invoke(this);
            }
        }

        int effectCount = r.Bounded(SaveKeys.EffectCount(t), 0, AbilityManagerTB.unitAbilityList.Count);
        for (int i = 0; i < effectCount; i++)
        {
            if (r.KindOf(SaveKeys.EffectID(t, i)) != TextValueKind.Int)
            {
                Log.Write("Warning: the battle save counts " + effectCount + " effects on tile " + t + " but holds only " + i + "; the rest are left out");
                break;
            }
            int id = r.GetInt(SaveKeys.EffectID(t, i));
            var ability = AbilityManagerTB.GetUnitAbility(id);
            if (ability == null)
            {
                Log.Write("Warning: the saved battle names an effect with ID " + id + " that no ability has; it is left out");
                continue;
            }
            if (ability.effectType != _EffectType.Buff && ability.effectType != _EffectType.Debuff) continue; // only a timed one is kept
            PutBackEffect(ability);
            activeUnitAbilityEffectList.Add(ability);
            RaiseEffectApplied(this);
            var attrs = ability.effectAttrs;
            int attrCount = r.GetInt(SaveKeys.EffectAttrCount(t, i));
            for (int e = 0; e < attrCount && e < attrs.Count; e++)
            {
                if (attrs[e] != null) attrs[e].duration = r.Bounded(SaveKeys.EffectDuration(t, i, e), 0, BattleStateReader.MaxRounds);
            }
            ReadTurnsTillStep(r, SaveKeys.EffectTurnsTillStep(t, i), activeUnitAbilityEffectList[^1]);
        }
        ReadPickUpEffects(r, t);
        if (r.KindOf(SaveKeys.CooldownTimer(t)) == TextValueKind.Int)
            cooldownTimer = r.Bounded(SaveKeys.CooldownTimer(t), 0, BattleStateReader.MaxRounds);
        // A summon called for some rounds goes when they are up, resumed or not.
        if (spawnedInGame && r.KindOf(SaveKeys.SpawnRoundsLeft(t)) == TextValueKind.Int)
            spawnedLastDuration = r.Bounded(SaveKeys.SpawnRoundsLeft(t), -1, BattleStateReader.MaxRounds);

        // Units that are no restored hero set their abilities up only when they start, after the
        // restore: set up now (once), so their saved counters and cooldowns have abilities to reach.
        InitAbility();
        for (int a = 0; a < unitAbilityList.Count; a++)
        {
            var ability = unitAbilityList[a];
            if (ability == null) continue;
            ability.useCount = r.Bounded(SaveKeys.AbilityUseCount(t, a), 0, BattleStateReader.MaxRounds);
            ability.useLimit = r.Bounded(SaveKeys.AbilityUseLimit(t, a), -1, BattleStateReader.MaxRounds);
            ability.cooldown = r.Bounded(SaveKeys.AbilityCoolDown(t, a), 0, BattleStateReader.MaxRounds);
        }

        courage = Math.Clamp(r.Finite(SaveKeys.Courage(t), courage), 0f, BattleStateReader.MaxPoints);
        // A panicked or berserk unit stays so until it passes a test: its state outlives the effect.
        string nerve = r.GetString(SaveKeys.Nerve(t)) ?? "";
        isPanicked = nerve == "Panicked";
        isBerserk = nerve == "Berserk";
        if (unitIndicator != null && (isPanicked || isBerserk)) unitIndicator.color = isPanicked ? PanicRingColor : BerserkRingColor;
        if (r.KindOf(SaveKeys.RoundOrder(t)) == TextValueKind.Int) TakeRoundOrder(r.Bounded(SaveKeys.RoundOrder(t), 0, MaxRoundOrder));
        savedPlaces = (SavedPlace(r, SaveKeys.RosterPlace(t)), SavedPlace(r, SaveKeys.FactionPlace(t)));

        if (r.GetString(SaveKeys.EnemyToKill(t)) == "True")
        {
            isEnemyToKill = true;
            if (objectives != null) objectives.enemyToKill = this;
        }
        if (r.GetString(SaveKeys.Escort(t)) == "True")
        {
            isEscort = true;
            if (objectives != null) objectives.escort = this;
        }
        if (r.GetString(SaveKeys.KeyUnit(t)) == "True")
        {
            isKeyUnit = true;
            if (objectives != null)
            {
                objectives.keyUnit = this;
                if (objectives.stunKeyUnit) stun = 1;
            }
        }
    }

    /// <summary>
    /// The saved place of an effect in its count of next-turn events; a file without it keeps the fresh
    /// count. Deaths bring a count down between events, below 0 too (overdue): it comes back as it was.
    /// </summary>
    private static void ReadTurnsTillStep(BattleStateReader r, string key, Effect effect)
    {
        if (r.KindOf(key) == TextValueKind.Int) effect.countTillNextTurn = r.Bounded(key, -BattleStateReader.MaxRounds, BattleStateReader.MaxRounds);
    }

    /// <summary>
    /// The pick-ups' effects on the unit, each found by its pick-up's name among the battle's pick-ups
    /// and put on again with its saved amounts and turns (its HP, AP and courage are the saved ones, read after).
    /// </summary>
    private void ReadPickUpEffects(BattleStateReader r, int t)
    {
        int count = r.Bounded(SaveKeys.CollectibleEffectCount(t), 0, MaxSavedPickUpEffects);
        for (int j = 0; j < count; j++)
        {
            string name = r.GetString(SaveKeys.CollectibleEffectName(t, j)) ?? "";
            if (name.Length == 0) continue; // a file from before the names: the effect cannot be told
            var effect = CollectibleTB.SavedEffect(name);
            if (effect == null)
            {
                Log.Write("Warning: the saved battle names a pick-up effect \"" + (name.Length <= 60 ? name : name[..60] + "...")
                    + "\" that no pick-up has; it is left out");
                continue;
            }
            var attrs = effect.effectAttrs;
            int attrCount = r.GetInt(SaveKeys.CollectibleAttrCount(t, j));
            for (int k = 0; k < attrCount && k < attrs.Count; k++)
            {
                var attr = attrs[k];
                if (attr == null) continue;
                attr.duration = r.Bounded(SaveKeys.CollectibleDuration(t, j, k), 0, BattleStateReader.MaxRounds);
                if (r.KindOf(SaveKeys.CollectibleValue(t, j, k)) != null) attr.value = r.Finite(SaveKeys.CollectibleValue(t, j, k), attr.value);
                if (r.KindOf(SaveKeys.CollectibleValueAlt(t, j, k)) != null) attr.valueAlt = r.Finite(SaveKeys.CollectibleValueAlt(t, j, k), attr.valueAlt);
            }
            PutBackEffect(effect);
            activeCollectibleAbilityEffectList.Add(effect);
            RaiseEffectApplied(this);
            ReadTurnsTillStep(r, SaveKeys.CollectibleTurnsTillStep(t, j), effect);
        }
    }

    /// <summary>
    /// What a timed effect holds on the unit while it lasts (its stats, its gains per round), put back
    /// without what its landing did once: no heal, AP or damage now and no roll, which the saved points
    /// and the round's random numbers already hold.
    /// </summary>
    private void PutBackEffect(Effect effect)
    {
        effect.countTillNextTurn = GetTurnsPerRound();
        foreach (var attr in effect.effectAttrs)
        {
            if (attr == null) continue;
            switch (attr.type)
            {
                case _EffectAttrType.HPDamage:
                    break; // dealt by the round refresh while it lasts
                case _EffectAttrType.HPGain:
                    HPGainMin += (int)attr.value;
                    HPGainMax += (int)attr.valueAlt;
                    break;
                case _EffectAttrType.APDamage:
                    APGainMin -= (int)attr.value;
                    APGainMax -= (int)attr.valueAlt;
                    break;
                case _EffectAttrType.APGain:
                    APGainMin += (int)attr.value;
                    APGainMax += (int)attr.valueAlt;
                    break;
                default:
                    ApplyAbilityEffectStat(attr);
                    break;
            }
        }
    }

    /// <summary>The most pick-up effects a saved unit is taken to carry.</summary>
    public const int MaxSavedPickUpEffects = 64;

    /// <summary>An old unit on a tile the save left empty: trails off, off the board, the tile cleared.</summary>
    private static void TakeOff(Tile tile)
    {
        var old = tile.unit!;
        if (old.weaponTrail1.IsAlive()) old.weaponTrail1!.Enabled = false;
        if (old.weaponTrail2.IsAlive()) old.weaponTrail2!.Enabled = false;
        if (old.occupiedTile == tile) UnitControl.RemoveUnit(old);
        tile.ClearUnit();
    }

    /// <summary>After the tiles are read: units the restore left off the board leave the roster.</summary>
    public static void DropUnplaced(UnitControl? roster)
    {
        if (roster == null) return;
        foreach (var u in roster.allUnits.ToArray())
        {
            if (u.IsAlive() && u.occupiedTile != null) continue;
            if (u.IsAlive()) UnitControl.RemoveUnit(u);
            roster.allUnits.Remove(u);
            Log.Debug("Unit Removed");
        }
        OrderAsSaved(roster);
    }

    /// <summary>The saved places in the roster and the faction's list; unknown places come last.</summary>
    [NotCopied] public (int roster, int faction) savedPlaces = (int.MaxValue, int.MaxValue);

    private static int SavedPlace(BattleStateReader r, string key) =>
        r.KindOf(key) == TextValueKind.Int && r.GetInt(key) >= 0 ? r.Bounded(key, 0, MaxRoundOrder) : int.MaxValue;

    /// <summary>
    /// The roster and the faction lists back in their saved order: whatever walks them drawing from the
    /// one stream (a patrol's arrival, a death's witnesses, the computer's turns) draws for the units in
    /// the order it did before. Units without a saved place keep their tile order, after the others.
    /// </summary>
    private static void OrderAsSaved(UnitControl roster)
    {
        static void Sort(List<UnitTB> list, Func<UnitTB, int> place)
        {
            var sorted = list.OrderBy(u => u.IsAlive() ? place(u) : int.MaxValue).ToList(); // stable
            list.Clear();
            list.AddRange(sorted);
        }
        Sort(roster.allUnits, u => u.savedPlaces.roster);
        foreach (var f in roster.allFactionList) Sort(f.allUnitList, u => u.savedPlaces.faction);
    }

    /// <summary>The HP and AP the save held (perk bonuses left out), until <see cref="TakeBackSavedPoints"/> makes them the unit's.</summary>
    [NotCopied] public (int hp, int ap)? savedPoints;

    /// <summary>
    /// HP and AP last, once the perks are back: whatever a restored perk added is overwritten. Each unit
    /// keeps what it was given until its perks and items are on (<see cref="GiveBackSavedPoints"/>).
    /// Answers the units with the points they were given.
    /// </summary>
    public static List<(UnitTB unit, int hp, int ap)> ReadPoints(BattleStateReader r, IReadOnlyList<Tile> tiles)
    {
        var given = new List<(UnitTB, int, int)>();
        for (int t = 0; t < tiles.Count; t++)
        {
            var tile = tiles[t];
            if (!tile.IsAlive() || r.GetInt(SaveKeys.OccupiedStatus(t)) != 1 || !tile.unit.IsAlive()) continue;
            // Stored without the perk bonus: a living unit with no more HP (or AP) than its bonus
            // stores 0 or less, and gets exactly its points back once the bonus is on again.
            int hp = r.Bounded(SaveKeys.HP(t), 1 - BattleStateReader.MaxPoints, BattleStateReader.MaxPoints);
            int ap = r.Bounded(SaveKeys.AP(t), -BattleStateReader.MaxPoints, BattleStateReader.MaxPoints);
            tile.unit!.HP = Math.Max(1, hp);
            tile.unit.AP = Math.Max(0, ap);
            tile.unit.savedPoints = (hp, ap);
            given.Add((tile.unit, hp, ap));
        }
        return given;
    }

    /// <summary>
    /// A restored unit has started (its start refills HP and AP and adds its perk bonus) and its items
    /// are on: the saved points are its own again, with the perk bonus the save left out. Once.
    /// </summary>
    public void TakeBackSavedPoints()
    {
        if (savedPoints is not { } p) return;
        savedPoints = null;
        HP = Math.Max(1, p.hp + (int)GetPerkHP());
        AP = Math.Max(0, p.ap + (int)GetPerkAP());
    }

    /// <summary>Every restored unit of the scene takes its saved points back.</summary>
    public static void GiveBackSavedPoints()
    {
        foreach (var u in FindObjectsOfType<UnitTB>()) u.TakeBackSavedPoints();
    }
}
