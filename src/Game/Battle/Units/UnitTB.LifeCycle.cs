using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Units;

// What a unit does by itself over a battle: joining the battle events, start, the difficulty
// adjustment of computer units, perk bonuses of player units, the per-round refresh, action-point
// gains and heals, selection, and the small queries the rest of the battle asks.
public partial class UnitTB
{
    /// <summary>Ring colours: the player's side and everyone else.</summary>
    public static readonly Color FriendlyRingColor = new(0f, 0.9f, 0f, 0.8f);
    public static readonly Color HostileRingColor = new(0.9f, 0f, 0f, 0.8f);

    /// <summary>
    /// The counter-damage multiplier the perks have added to <see cref="bonusDmgCounter"/> so far. A
    /// refresh of the perk bonus adds only the difference; copies carry it along with the bonus itself.
    /// </summary>
    [Copied] private float perkDmgCounterApplied;

    // ---------------------------------------------------------------- events

    protected override void OnEnable()
    {
        Subscribe(() => GameControlTB.onBattleStartE += OnBattleStart, () => GameControlTB.onBattleStartE -= OnBattleStart);
        roundOrder = ++roundOrderSerial;
        Subscribe(() => GameControlTB.onNextTurnE += OnNextTurn, () => GameControlTB.onNextTurnE -= OnNextTurn);
        Subscribe(() => onNewPositionE += OnCheckFogOfWar, () => onNewPositionE -= OnCheckFogOfWar);
        Subscribe(() => onUnitDestroyedE += OnCheckFogOfWar, () => onUnitDestroyedE -= OnCheckFogOfWar);
        Subscribe(() => PerkManagerTB.onPerkUnlockE += OnPerkUnlock, () => PerkManagerTB.onPerkUnlockE -= OnPerkUnlock);
    }

    // ---------------------------------------------------------------- start

    /// <summary>
    /// True while the battle in this scene is one restored from the battle save: the restore then
    /// writes HP and AP back itself. This is the running battle's own flag, not the slot's
    /// "battle in progress" mark, which a live battle sets after every computer turn.
    /// </summary>
    public static bool IsRestoringSavedBattle() => GameControlTB.instance != null && GameControlTB.instance.battleLoadedFromSave;

    protected override void Start()
    {
        if (StartsFallen) return;
        // The navigation agent and obstacle come with walking; without them there is nothing to size.

        if (unitIndicator == null) Log.Write("unitIndicator is null");
        else unitIndicator.color = GameControlTB.IsPlayerFaction(factionID) ? FriendlyRingColor : HostileRingColor;

        if (!GameControlTB.IsPlayerFaction(factionID)) AdjustStatsForDifficulty();

        PlaceOnStartLayer();

        if (GameControlTB.IsPlayerFaction(factionID)) InitPerkBonus();

        bool restoring = IsRestoringSavedBattle();
        if (!restoring) HP = GetFullHP();
        if (!restoring && (GameControlTB.FullAPOnStart() || GameControlTB.FullAPOnNewRound()) && !spawnedInGame)
            GainAP(GetFullAP());

        turnPriority = Math.Max(1, turnPriority);

        // Party members get their abilities when their saved levels are applied before the battle.
        if (factionID != GameControlTB.GetPlayerFactionID() || spawnedInGame) InitAbility();

        if (movementRange <= 0) moved = false;
        if (attackRangeMin <= 0 && attackRangeMax <= 0) attacked = false;

        shootPoints.RemoveAll(p => !p.IsAlive());
        if (shootPoints.Count == 0) shootPoints.Add(Transform);
        if (!turretObject.IsAlive()) turretObject = Transform;

        activeAbilityPendingTarget = null;
        abilityTargetTile = null;
        if (spawnedInGame) AP = 0;
    }

    /// <summary>
    /// The layer a unit starts on: a player unit's own object (not its children) goes to the player
    /// layer; other units are shown, or under fog of war only when a unit of the first player faction
    /// has line of sight to them (no range or HP test: the sight check at battle start refines it).
    /// </summary>
    private void PlaceOnStartLayer()
    {
        if (GameControlTB.IsPlayerFaction(factionID))
        {
            GameObject.Layer = LayerManager.GetLayerUnit();
            return;
        }
        if (!GameControlTB.EnableFogOfWar())
        {
            SetToVisible();
            return;
        }
        foreach (var u in UnitControl.GetAllUnitsOfFaction(GameControlTB.GetPlayerFactionID()))
        {
            if (u.occupiedTile != null && occupiedTile != null && GridManager.IsInLOS(u.occupiedTile, occupiedTile))
            {
                SetToVisible();
                return;
            }
        }
        SetToInvisible();
    }

    // ---------------------------------------------------------------- difficulty

    /// <summary>
    /// Scales a computer unit to the "DifficultyValue" option, once per unit. Only the slider's exact
    /// stops 0, 0.25, 0.75 and 1 change stats; any other value (0.5 = Normal) leaves them alone.
    /// The two easy stops also reset HP during a restore, since they shrink fullHP under it.
    /// </summary>
    public void AdjustStatsForDifficulty()
    {
        if (statsAdjustedForDifficulty) return;

        if (Prefs.GetString(OptionKeys.DifficultyText) == "")
        {
            Prefs.SetFloat(OptionKeys.DifficultyValue, 0.5f);
            Prefs.SetString(OptionKeys.DifficultyText, "Normal");
        }

        float difficulty = Prefs.GetFloat(OptionKeys.DifficultyValue);
        bool restoring = IsRestoringSavedBattle();

        if (difficulty == 0f)
        {
            ShiftChances(-0.35f, 0f, 1f);
            attMelee = Math.Max(0.05f, attMelee - 0.35f);
            attRange = Math.Max(0.05f, attRange - 0.35f);
            fullHP = (int)(fullHP * 0.5f);
            HP = fullHP;
            if (factionID == GameControlTB.GetPlayerFactionID())
            {
                attMelee = Math.Min(2f, attMelee + 0.25f);
                attRange = Math.Min(2f, attRange + 0.25f);
            }
        }
        else if (difficulty == 0.25f)
        {
            ShiftChances(-0.15f, 0f, 1f);
            attMelee = Math.Max(0.1f, attMelee - 0.15f);
            attRange = Math.Max(0.1f, attRange - 0.15f);
            fullHP = (int)(fullHP / 1.5f);
            HP = fullHP;
        }
        else if (difficulty == 0.75f)
        {
            ShiftChances(0.15f, 0f, 1f);
            attMelee = Math.Min(2f, attMelee + 0.25f);
            attRange = Math.Min(2f, attRange + 0.25f);
            meleeDamageMax += 5;
            rangeDamageMax += 5;
            fullHP *= 2;
            if (!restoring) HP = fullHP;
        }
        else if (difficulty == 1f)
        {
            ShiftChances(0.25f, 0f, 1f);
            attMelee = Math.Min(2f, attMelee + 0.4f);
            attRange = Math.Min(2f, attRange + 0.4f);
            meleeDamageMax += 10;
            rangeDamageMax += 10;
            fullHP = (int)(fullHP * 3.5f);
            if (!restoring) HP = fullHP;
        }
        else if (!restoring)
        {
            HP = fullHP;
        }

        statsAdjustedForDifficulty = true;
    }

    /// <summary>Critical chances, critical immunity and dodge move together, each kept within [min, max].</summary>
    private void ShiftChances(float delta, float min, float max)
    {
        criticalMelee = Clamp(criticalMelee + delta, min, max);
        criticalRange = Clamp(criticalRange + delta, min, max);
        critDef = Clamp(critDef + delta, min, max);
        defend = Clamp(defend + delta, min, max);
    }

    // ---------------------------------------------------------------- perks

    /// <summary>
    /// Loads the unit's perk bonuses from the perk registry. HP, AP and the attacks left this round
    /// take only the change of their bonus, so a second load (a perk unlocked mid-battle) never adds a
    /// bonus twice; HP and AP stay within their full values.
    /// </summary>
    public void InitPerkBonus()
    {
        if (PerkManagerTB.instance == null || !GameControlTB.EnablePerkMenu() || spawnedInGame) return;
        int p = prefabID;

        bool alive = HP > 0;
        int hpBonus = PerkManagerTB.GetPerkHPBonus(p);
        int apBonus = PerkManagerTB.GetPerkAPBonus(p);
        int hpChange = hpBonus - Trunc(bonusHP);
        int apChange = apBonus - Trunc(bonusAP);
        bonusHP = hpBonus;
        bonusAP = apBonus;
        // A fallen unit stays fallen: a raised bonus must not give its body HP (it would count as alive).
        if (alive) HP = Math.Max(1, Math.Min(HP + hpChange, GetFullHP()));
        AP = Math.Clamp(AP + apChange, 0, Math.Max(0, GetFullAP()));

        bonusHPGain = PerkManagerTB.GetPerkHPRegenBonus(p);
        bonusAPGain = PerkManagerTB.GetPerkAPRegenBonus(p);
        bonusTurnPriority = 0;
        bonusMoveRange = PerkManagerTB.GetPerkMoveRangeBonus(p);
        bonusSight = 0;
        bonusMovePerTurn = PerkManagerTB.GetPerkMoveCountBonus(p);

        int attackCount = PerkManagerTB.GetPerkAttackCountBonus(p);
        attackRemain = Math.Max(0, attackRemain + attackCount - Trunc(bonusAttackPerTurn));
        bonusAttackPerTurn = attackCount;
        bonusCounterPerTurn = PerkManagerTB.GetPerkCounterCountBonus(p);
        bonusAttackRange = PerkManagerTB.GetPerkAttackRangeBonus(p);

        int r = PerkManagerTB.GetPerkRangeDamageBonus(p, (rangeDamageMin + rangeDamageMax) / 2);
        int m = PerkManagerTB.GetPerkMeleeDamageBonus(p, (meleeDamageMin + meleeDamageMax) / 2);
        bonusDmgRMin = r + PerkManagerTB.GetPerkMinRangeDamageBonus(p);
        bonusDmgRMax = r + PerkManagerTB.GetPerkMaxRangeDamageBonus(p);
        bonusDmgMMin = m + PerkManagerTB.GetPerkMinMeleeDamageBonus(p);
        bonusDmgMMax = m + PerkManagerTB.GetPerkMaxMeleeDamageBonus(p);

        float counter = PerkManagerTB.GetPerkCounterModifierBonus(p);
        bonusDmgCounter += counter - perkDmgCounterApplied;
        perkDmgCounterApplied = counter;

        bonusAttR = PerkManagerTB.GetPerkRangeAttackBonus(p);
        bonusAttM = PerkManagerTB.GetPerkMeleeAttackBonus(p);
        bonusCritR = PerkManagerTB.GetPerkRangeCriticalBonus(p);
        bonusCritM = PerkManagerTB.GetPerkMeleeCriticalBonus(p);
        bonusDefend = PerkManagerTB.GetPerkDefendBonus(p);
        bonusCritDef = PerkManagerTB.GetPerkCritImmuneBonus(p);
        bonusDmgReduc = PerkManagerTB.GetPerkDamageReductionBonus(p);
        bonusAPCostAttack = PerkManagerTB.GetPerkAttackAPReductionBonus(p);
        bonusAPCostMove = PerkManagerTB.GetPerkMoveAPReductionBonus(p);
    }

    /// <summary>A perk unlocked in battle: player units it applies to reload their bonuses.</summary>
    public void OnPerkUnlock(PerkTB perk)
    {
        if (perk == null || !GameControlTB.IsPlayerFaction(factionID)) return;
        if (perk.applyToAllUnit || (perk.unitPrefabID != null && perk.unitPrefabID.Contains(prefabID))) InitPerkBonus();
    }

    // ---------------------------------------------------------------- battle start and rounds

    /// <summary>Under fog of war, every computer unit on the board checks whether the player sees it.</summary>
    public void OnBattleStart()
    {
        if (GameControlTB.EnableFogOfWar() && occupiedTile != null && factionID != GameControlTB.GetPlayerFactionID())
            AIUnitCheckFogOfWar();
    }

    /// <summary>
    /// The unit's place in the round's opening: units open their round in the order they were last
    /// enabled. A battle save keeps it, so a resumed battle's units draw their tests and gains from the
    /// one stream in the order they did before.
    /// </summary>
    [NotCopied] public int roundOrder;
    private static int roundOrderSerial;
    /// <summary>The highest place a save is taken to hold (far beyond the units a run enables).</summary>
    public const int MaxRoundOrder = 1 << 24;

    /// <summary>A restored unit takes its saved place; units enabled later come after every saved one.</summary>
    public void TakeRoundOrder(int order)
    {
        roundOrder = order;
        roundOrderSerial = Math.Max(roundOrderSerial, order);
    }

    /// <summary>A round opens for every enabled unit of the scene, in <see cref="roundOrder"/>.</summary>
    public static void OpenRoundForAll(int roundCounter)
    {
        var units = FindObjectsOfType<UnitTB>().Where(u => u.Enabled).OrderBy(u => u.roundOrder).ToList();
        foreach (var u in units)
            if (u.IsAlive() && u.Enabled && u.GameObject.ActiveInHierarchy) u.OnNewRound(roundCounter);
    }

    /// <summary>
    /// The unit's per-round refresh. Round 0 is a real-time turn starting: everything but the
    /// regeneration, damage over time and attacker ageing of rounds 2 on.
    /// </summary>
    public void OnNewRound(int roundCounter)
    {
        if (spawnedInGame && spawnedLastDuration > 0)
        {
            spawnedLastDuration -= 1;
            if (spawnedLastDuration == 0) StartRoutine(Destroyed());
        }

        ClearAllFlag();
        AssignUnitIndicatorColour();

        // A new round lets the party's selection speech play once more.
        if (factionID == 0 && audioTB != null) audioTB.hasTalkSelect = false;

        if (!isFearless && occupiedTile != null) TestForPinning();

        bool fullAPEveryRound = GameControlTB.FullAPOnNewRound();
        if (roundCounter > 1)
        {
            if (HP > 0)
            {
                int change = CalculateHPGainPerTurn() + CalculateHPDamagePerTurn();
                if (change > 0) ApplyHeal(change);
                else if (change < 0) _ApplyDamage(-change);
            }

            UpdateAttackerList();

            GainRoundAP();
        }
        else if (GameControlTB.FullAPOnStart() || fullAPEveryRound)
        {
            GainAP(GetFullAP());
        }
    }

    /// <summary>Refills the per-round counts from their totals and clears the action flags; triggered stays.</summary>
    public void ClearAllFlag()
    {
        moveRemain = GetMovePerTurn();
        attackRemain = GetAttackPerTurn();
        counterAttackRemain = GetCounterPerTurn();
        moved = false;
        attacked = false;
        abilityTriggered = false;
        actionQueued = 0;
    }

    /// <summary>
    /// HP regained this round, drawn from the gain band (maximum excluded). The band leaves out the
    /// tile's modifier: the tile heals or hurts the unit on its own tick.
    /// </summary>
    public int CalculateHPGainPerTurn()
    {
        int tile = Trunc(GetTileHPGain());
        return Rand.Range(GetHPGainMin() - tile, GetHPGainMax() - tile);
    }

    /// <summary>Damage over time of the effects on the unit this round, as a negative number.</summary>
    public int CalculateHPDamagePerTurn()
    {
        int total = 0;
        foreach (var effect in activeUnitAbilityEffectList)
        {
            if (effect == null) continue;
            foreach (var attr in effect.effectAttrs)
            {
                if (attr == null || attr.type != _EffectAttrType.HPDamage || attr.duration <= 0) continue;
                float roll = Rand.Range(attr.value, attr.valueAlt);
                total += (int)(roll * DamageTable.GetModifier(armorType, attr.damageType));
            }
        }
        return -total;
    }

    // ---------------------------------------------------------------- AP and heals

    /// <summary>
    /// Adds action points (a negative value takes them), kept between 0 and the full AP. The gain is
    /// shown above a unit that is short of full AP, except before round 1 and under the fog.
    /// </summary>
    public void GainAP(int val)
    {
        int full = GetFullAP();
        if (AP < full && GameControlTB.roundCounter != 0) ShowFloatingText(val.ToString(), APGainTextColor);
        AP = Math.Clamp(AP + val, 0, Math.Max(0, full));
    }

    /// <summary>Heals up to the full HP and shows what was healed; any heal also steadies the unit's nerve.</summary>
    public void ApplyHeal(int val)
    {
        int full = GetFullHP();
        int healed = Math.Min(full - HP, val);
        HP = Math.Min(full, HP + val);
        if (healed != 0) ShowFloatingText(healed.ToString(), StatusTextColor);
        courage = Math.Min(baseCourage, courage + Rand.Range(0f, 0.5f));
    }

    // ---------------------------------------------------------------- ring and selection

    /// <summary>Faction 0 wears the friendly ring, every other faction the hostile one.</summary>
    public void AssignUnitIndicatorColour()
    {
        if (unitIndicator == null) return;
        unitIndicator.color = factionID == 0 ? FriendlyRingColor : HostileRingColor;
    }

    /// <summary>
    /// The unit has been selected on the grid. A player unit checks who can see it, plays its
    /// selection sound and, unless this is a silent re-selection after its own action, marks its tile,
    /// hides the undo-move button and reports a stun.
    /// </summary>
    public void Select()
    {
        if (GameControlTB.IsPlayerFaction(factionID))
        {
            ZovTestForVisible();
            if (audioTB != null) audioTB.PlaySelect(false, false, playSelectSounds);
            if (playSelectSounds)
            {
                if (occupiedTile != null) GridManager.ShowPlaySelectParticle(occupiedTile);
                SceneServices.Optional<IBattleInterface>()?.HideUndoMoveButton();
                if (HP > 0 && stun > 0) ShowUnitStatusMessage("Stunned");
            }
        }
        RaiseUnitSelected(this);
    }

    public void Deselect() => RaiseUnitDeselected();

    // ---------------------------------------------------------------- queries

    public bool IsStunned() => stun > 0;
    public bool IsDestroyed() => HP <= 0;
    public bool InAction() => actionQueued > 0;
    public bool MovedForTheRound() => moved || attacked || abilityTriggered;
    /// <summary>True when the unit belongs to the player faction whose turn it is.</summary>
    /// <summary>A unit of the player faction in turn, while the battle is still to be decided.</summary>
    public bool IsControllable() => factionID == GameControlTB.GetCurrentPlayerFactionID() && !GameControlTB.IsBattleDecided();
}
