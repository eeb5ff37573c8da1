using System.Collections;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Units;

// A unit's abilities: building its own copies from the catalogue, whether one may be used (the
// availability code), the use around the unit, the payment, each target's miss roll, chained abilities
// and the visual effects of a use. Abilities are addressed by their index in unitAbilityList.
public partial class UnitTB
{
    /// <summary>Availability codes; 0 means the ability may be used.</summary>
    public const int AbilityAvailable = 0;
    public const int AbilityUsedUp = 1;
    public const int AbilityInsufficientAP = 2;
    public const int AbilityOnCooldown = 3;
    public const int AbilityStunned = 4;
    public const int AbilityDisabledCode = 5;
    public const int AbilityTurnEnded = 6;
    public const int AbilityPending = 7;
    /// <summary>Answered for an index outside the unit's list (callers pass only valid ones).</summary>
    public const int AbilityNoSuchIndex = -1;

    /// <summary>Whose failed roll shows "Demon Resisted" and still reads as performed.</summary>
    private static readonly string[] DemonicAbilities = { "Demonic Possession", "Demonic Revenge" };

    /// <summary>Whose failed roll shows nothing and still reads as performed.</summary>
    private static readonly string[] SilentFailAbilities =
        { "Demonic Possession", "Demonic Revenge", "Divine Punishment", "Miscast", "Berserk Fury", "Blade Dance" };

    /// <summary>Abilities that cannot take hold of a target of 101 HP or more.</summary>
    private static readonly string[] MindControlAbilities = { "Mind Control", "Madness", "Confusion" };

    /// <summary>The strongest target a mind-control ability can take hold of.</summary>
    public const int MindControlHPLimit = 100;

    /// <summary>
    /// Catalogue IDs of the chained abilities being used at once right now, innermost last. A chain that
    /// leads back to an ability already running is cut there instead of recursing for ever.
    /// </summary>
    private readonly List<int> _chainInUse = new();

    /// <summary>
    /// A chained ability waiting for its target, and the chain it came from: its own chain runs a few
    /// frames later, from the targeted sequence, and must still not lead back into that chain.
    /// </summary>
    private UnitAbility? _chainedPending;
    private List<int> _chainedPendingAncestry = new();

    // ---------------------------------------------------------------- set-up

    /// <summary>
    /// Fills unitAbilityList once from abilityIDList: an ID is taken only when it is below the catalogue's
    /// size and names an entry. HP and AP amounts scale with the unit's level (1 for a unit created
    /// during the battle); a side-change effect sends its target to this unit's faction.
    /// </summary>
    public void InitAbility()
    {
        if (abilityInitialized) return;
        abilityInitialized = true;

        if (spawnedInGame) levelNum = 1;

        int count = AbilityManagerTB.unitAbilityList.Count;
        // A unit whose level was never set (0) scales like a level-1 unit: a factor of 0 would leave
        // its damage and heal abilities doing nothing while they report success.
        int scale = Math.Max(1, levelNum);
        foreach (int ID in abilityIDList)
        {
            if (ID < 0 || ID >= count) continue;
            var ab = AbilityManagerTB.GetUnitAbility(ID);
            if (ab == null) continue;

            unitAbilityList.Add(ab);
            ab.factionID = factionID;
            ab.cooldown = 0;

            foreach (var attr in ab.effectAttrs)
            {
                bool hpOrAp = attr.type is _EffectAttrType.HPDamage or _EffectAttrType.HPGain
                    or _EffectAttrType.APDamage or _EffectAttrType.APGain;
                if (hpOrAp && attr.useDefaultDamageValue)
                {
                    attr.value *= scale;
                    attr.valueAlt *= scale;
                }
                if (attr.type == _EffectAttrType.ChangeTargetFaction) attr.valueAlt = factionID;
            }
        }
    }

    /// <summary>Drops missing muzzle points; a unit left with none shoots from its own transform.</summary>
    public void InitShootPoint()
    {
        var points = new List<Transform>();
        foreach (var p in shootPoints)
            if (p.IsAlive()) points.Add(p);
        if (points.Count == 0) points.Add(thisT.IsAlive() ? thisT! : Transform);
        shootPoints = points;
    }

    // ---------------------------------------------------------------- availability

    /// <summary>Why the ability at this index cannot be used now, or 0 when it can. The tests run in a fixed order.</summary>
    public int IsAbilityAvailable(int ID)
    {
        if (ID < 0 || ID >= unitAbilityList.Count || unitAbilityList[ID] == null)
        {
            Log.Write("Error - " + unitName + " has no ability at index " + ID);
            return AbilityNoSuchIndex;
        }
        var uAB = unitAbilityList[ID];

        if (activeAbilityPendingTarget != null && activeAbilityPendingTarget.ID == uAB.ID) return AbilityPending;
        if (!GameControlTB.AllowAbilityAfterAttack() && attacked) return AbilityTurnEnded;
        if (stun > 0) return AbilityStunned;
        if (abilityDisabled > 0) return AbilityDisabledCode;
        if (uAB.useLimit >= 1 && uAB.useCount >= uAB.useLimit) return AbilityUsedUp;
        if (AP < uAB.totalCost) return AbilityInsufficientAP;
        if (uAB.cooldown >= 1) return AbilityOnCooldown;
        return AbilityAvailable;
    }

    /// <summary>
    /// True when the unit is stunned or its abilities are disabled, and also as soon as any one of its
    /// abilities cannot be used now; false for a unit without abilities.
    /// </summary>
    public bool IsAllAbilityDisabled()
    {
        if (stun > 0 || abilityDisabled > 0) return true;
        for (int i = 0; i < unitAbilityList.Count; i++)
            if (IsAbilityAvailable(i) != AbilityAvailable) return true;
        return false;
    }

    // ---------------------------------------------------------------- use

    /// <summary>The ability bar's and the computer player's entry: the refusal code, or 0 once the use has begun.</summary>
    public int ActivateAbility(int ID)
    {
        int code = IsAbilityAvailable(ID);
        if (code != AbilityAvailable) return code;

        _ActivateAbility(unitAbilityList[ID]);

        SceneServices.Require<IBattleInterface>().HideUndoMoveButton();
        return AbilityAvailable;
    }

    /// <summary>
    /// Uses the ability record: one that needs a target waits for its tile (nothing is paid yet); any other
    /// is paid, may fail, and then acts on the tiles around the unit at once. Always answers 0.
    /// </summary>
    public int _ActivateAbility(UnitAbility unitAbility)
    {
        if (unitAbility == null)
        {
            Log.Write("Error - " + unitName + " was told to use a missing ability");
            return AbilityAvailable;
        }

        if (unitAbility.requireTargetSelection)
        {
            if (occupiedTile == null)
            {
                Log.Write("Error - " + unitName + " is on no tile; " + unitAbility.name + " cannot pick a target");
                return AbilityAvailable;
            }
            GridManager.SetTargetTileSelectMode(occupiedTile, unitAbility);
            activeAbilityPendingTarget = unitAbility;
            return AbilityAvailable;
        }

        AbilityActivated(unitAbility, true);

        if (RollAbilityFail(unitAbility))
        {
            ReportFailedUse(unitAbility);
            if (GameControlTB.IsPlayerFaction(factionID) && Ports.Alive(xpMgr)) xpMgr!.AwardXPForAbilityFail(this, unitAbility);
            if (occupiedTile != null) GridManager.Select(occupiedTile);
            return AbilityAvailable;
        }

        if (!GameControlTB.IsPlayerFaction(factionID)) ShowUnitStatusMessage(unitAbility.name);

        if (unitAbility.soundUse != null && PassesSpeakTest()) BattleSound.Service?.PlaySound(unitAbility.soundUse, thisT);

        if (unitAbility.effectUse != null && IsVisibleToPlayer() && occupiedTile != null)
            StartRoutine(SpawnAbilityEffect(unitAbility.effectUse, unitAbility.effectUseDelay, occupiedTile.pos));

        var area = occupiedTile != null ? GridManager.GetTilesWithinRange(occupiedTile, unitAbility.aoeRange) : new List<Tile>();
        Log.Debug("Movement After Value is: " + unitAbility.enableMovementAfter);
        if (unitAbility.enableMovementAfter && occupiedTile != null) area.Add(occupiedTile);

        foreach (var tile in area)
        {
            if (!tile.IsAlive()) continue;
            if (unitAbility.targetType == _AbilityTargetType.AllTile)
            {
                tile.ApplyAbility(unitAbility.Clone());
                StartRoutine(SpawnAbilityEffect(unitAbility.effectTarget, unitAbility.effectTargetDelay, tile.pos));
                continue;
            }
            var target = UnitAffectedOn(tile, unitAbility.targetType);
            if (target == null) continue;
            StartRoutine(target.ApplyAbilityDelay(unitAbility.Clone()));
            StartRoutine(SpawnAbilityEffect(unitAbility.effectTarget, unitAbility.effectTargetDelay, tile.pos));
        }

        RunChainedAbilities(unitAbility, occupiedTile, false);

        if (GameControlTB.IsPlayerFaction(factionID) && Ports.Alive(xpMgr)) xpMgr!.AwardXPForAbilitySuccess(this, unitAbility);
        AddActivityLog(unitName + " performed the " + unitAbility.name + " skill successfully.");
        return AbilityAvailable;
    }

    /// <summary>The unit on the tile that an ability of this target kind affects, or null.</summary>
    private UnitTB? UnitAffectedOn(Tile tile, _AbilityTargetType kind)
    {
        var u = tile.unit;
        if (!u.IsAlive()) return null;
        return kind switch
        {
            _AbilityTargetType.AllUnits => u,
            _AbilityTargetType.Friendly => u!.factionID == factionID ? u : null,
            _AbilityTargetType.Hostile => u!.factionID != factionID ? u : null,
            _ => null,
        };
    }

    /// <summary>
    /// Uses the ability's chained abilities in order, each a fresh catalogue copy (paid again when used).
    /// One that needs a target waits for it: the player picks it on the map, starting from
    /// <paramref name="origin"/>; a computer unit aims it at that tile itself, so the map is never left
    /// waiting for a choice nobody will make. <paramref name="needsUnitOnOrigin"/>: abilities aimed at
    /// units are skipped when no unit stands on the origin.
    /// </summary>
    private void RunChainedAbilities(UnitAbility source, Tile? origin, bool needsUnitOnOrigin, List<int>? ancestry = null)
    {
        var chain = source.chainedAbilityIDList;
        if (chain == null || chain.Count == 0) return;

        int mark = _chainInUse.Count;
        if (ancestry != null) _chainInUse.AddRange(ancestry);
        _chainInUse.Add(source.ID);
        try
        {
            foreach (int chainedID in chain)
            {
                if (_chainInUse.Contains(chainedID))
                {
                    Log.Write("Error - chained ability " + chainedID + " of " + source.name + " leads back into its own chain; left out");
                    continue;
                }
                var chained = AbilityManagerTB.GetUnitAbility(chainedID);
                if (chained == null)
                {
                    Log.Write("Error - chained ability " + chainedID + " of " + source.name + " is not in the ability catalogue");
                    continue;
                }
                chained.factionID = factionID;

                if (!chained.requireTargetSelection)
                {
                    _ActivateAbility(chained);
                    continue;
                }

                bool aimedAtUnits = chained.targetType is _AbilityTargetType.AllUnits or _AbilityTargetType.Friendly
                    or _AbilityTargetType.Hostile;
                if (needsUnitOnOrigin && aimedAtUnits && (origin == null || !origin.unit.IsAlive())) continue;
                if (origin == null)
                {
                    Log.Write("Error - " + unitName + " has no tile to aim the chained " + chained.name + " from");
                    continue;
                }

                activeAbilityPendingTarget = chained;
                _chainedPending = chained;
                _chainedPendingAncestry = new List<int>(_chainInUse);
                if (!GameControlTB.IsPlayerFaction(factionID))
                {
                    UnitAbilityTargetSelected(origin);
                    continue;
                }
                GridManager.SetTargetTileSelectMode(origin, chained);
                GridManager.OnHoverEnter(origin);
                GridManager.Select(origin);
            }
        }
        finally
        {
            _chainInUse.RemoveRange(mark, _chainInUse.Count - mark);
        }
    }

    /// <summary>
    /// Pays for a use: AP (the cost, not the AP the ability asks to be held, and never below 0), the
    /// cooldown and the use count; plays the ability's animation and marks the unit as having acted.
    /// </summary>
    public void AbilityActivated(UnitAbility uAB, bool reselect)
    {
        if (uAB == null) return;

        GameControlTB.LockUnitSwitching();
        if (uAB.shootMode == _AbilityShootMode.None) PlayAbilityAnimation(uAB);

        abilityTriggered = true;
        UnitControl.MoveUnit(this);

        AP = Math.Max(0, AP - uAB.cost);
        uAB.cooldown = uAB.cdDuration;
        uAB.useCount += 1;

        if (!uAB.enableMovementAfter && !uAB.enableAttackAfter) attacked = true;

        if (reselect && occupiedTile != null) GridManager.Select(occupiedTile);
    }

    /// <summary>The use's animation: the ability's own slot of the unit's animator.</summary>
    private void PlayAbilityAnimation(UnitAbility uAB)
    {
        var anim = animationTB;
        if (anim == null) return;
        // The animator's slot of the first ability of that name (one past the list when none has it);
        // only an animator-driven unit plays it.
        int index = unitAbilityList.FindIndex(a => a != null && a.name == uAB.name);
        anim.PlayMechAbility(index < 0 ? unitAbilityList.Count : index);
    }

    // ---------------------------------------------------------------- fail roll and texts

    private static bool RollAbilityFail(UnitAbility uAB) => uAB.canFail && Rand.Range(0f, 1f) < uAB.failChance;

    /// <summary>A failed use without target selection: the texts, the log line and the failed sound.</summary>
    private void ReportFailedUse(UnitAbility uAB)
    {
        if (Array.IndexOf(SilentFailAbilities, uAB.name) >= 0)
        {
            if (Array.IndexOf(DemonicAbilities, uAB.name) >= 0) AbilityText("Demon Resisted");
            AddActivityLog(unitName + " performed " + uAB.name + ".");
            return;
        }
        AbilityText("Failed");
        AddActivityLog(unitName + " failed to perform " + uAB.name + ".");
        PlayFailedSound();
    }

    private void PlayFailedSound()
    {
        if (audioTB != null && audioTB.failedSound != null && PassesSpeakTest())
            BattleSound.Service?.PlaySound(audioTB.failedSound, thisT);
    }

    /// <summary>Voiced sounds play when the battle's speak frequency beats a draw from [0.1, 1].</summary>
    private static bool PassesSpeakTest()
    {
        float frequency = GameControlTB.instance != null ? GameControlTB.instance.playerSpeakFrequency : 0f;
        return frequency > Rand.Looks.Range(0.1f, 1f);
    }

    /// <summary>Ability texts ("Failed", "missed"...) go the way of status messages: none for a unit hidden by the fog.</summary>
    private void AbilityText(string text) => ShowFloatingText(text, StatusTextColor);

    private static void AddActivityLog(string line)
    {
        SceneServices.Require<IBattleInterface>().AddLogMessage(line);
    }

    // ---------------------------------------------------------------- each target

    /// <summary>
    /// Run for the target unit with its own copy of the ability: the target may avoid it (miss chance, plus
    /// its dodge when the ability stacks them); otherwise the effect lands.
    /// </summary>
    public IEnumerator ApplyAbilityDelay(UnitAbility unitAbility)
    {
        if (unitAbility == null) yield break;
        if (unitAbility.canMiss)
        {
            float miss = unitAbility.missChance + (unitAbility.stackMissWithDodge ? GetDefend() : 0f);
            if (miss > Rand.Range(0f, 1f))
            {
                AbilityText("missed");
                AddActivityLog(unitAbility.name + " missed " + unitName + ".");
                GetComponent<IUnitFigure>()?.Dodge();
                if (!GameControlTB.IsPlayerTurn()) SceneServices.Optional<IBattleCamera>()?.LerpToTargetPoint(thisT);
                yield break;
            }
        }
        int hpBefore = HP;
        ApplyAbility(unitAbility);
        // Each target's own line, so an area's numbers read one by one.
        if (HP < hpBefore) AddActivityLog(unitAbility.name + " hit " + unitName + " for " + (hpBefore - HP) + ".");
        else if (HP > hpBefore) AddActivityLog(unitAbility.name + " healed " + unitName + " for " + (HP - hpBefore) + ".");
        yield return null;
    }

    /// <summary>A copy of the visual effect at the position after the delay; the copy removes itself (or stays).</summary>
    public IEnumerator SpawnAbilityEffect(GameObject? effect, float delay, Vector3 pos)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        if (effect != null) Instantiate(effect, pos, effect.Transform.Rotation);
    }

    // ---------------------------------------------------------------- the pending ability

    public UnitAbility? GetActiveAbilityPendingTarget() => activeAbilityPendingTarget;

    /// <summary>Sets the ability that waits for its target tile; null clears it.</summary>
    public void SetActiveAbilityPendingTarget(UnitAbility? uAB) => activeAbilityPendingTarget = uAB;

    public void ClearSelectedAbility() => activeAbilityPendingTarget = null;
}
