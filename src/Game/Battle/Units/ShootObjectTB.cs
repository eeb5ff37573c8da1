using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.Battle.Units;

/// <summary>How a shot travels: an arc, a boosted wobbling missile, a beam drawn at once, or a timed effect.</summary>
public enum _ShootObjectType
{
    Projectile = 0,
    Missile = 1,
    Beam = 2,
    Effect = 3,
}

/// <summary>
/// A projectile carrying an attack or an ability shot to its target. It flies (or waits), arrives once,
/// shows its hit effect, hands what it carries to the attacker's hit handling and destroys itself.
/// Only one projectile of a volley carries the record; the others are for show.
/// </summary>
public class ShootObjectTB : Component
{
    /// <summary>Within this distance of its aim point a flying shot has arrived.</summary>
    public const float ArriveDistance = 0.15f;
    /// <summary>After this long in flight a shot stops curving and heads straight for its aim point.</summary>
    public const float SteerTime = 3.5f;
    /// <summary>A carried missile closer than this many steps to its target flies as a plain projectile.</summary>
    public const int MissileMinSteps = 6;
    public const float MissileBoost = 2.5f;
    /// <summary>The boost fades over 1 / this many seconds.</summary>
    public const float MissileBoostFade = 6f;
    public const float MissileLaunchPitchLimit = 40f;
    public const float MissileRollSpread = 10f;
    /// <summary>The flattest a missile leaves its launcher (degrees of climb).</summary>
    public const float MissileMinClimb = 5f;

    public _ShootObjectType type = _ShootObjectType.Projectile;
    public float speed = 5f;
    public float maxShootAngle = 25f;
    public float maxShootRange = 1f;
    public float shootAngleDev = 90f;
    public float shootAngleY = 30f;
    public bool missileInitialBoost = true;
    public float missileSpeedModifier = 1f;
    public float effectDuration = 1f;
    public float beamDuration = 0.5f;
    public float beamLength = float.PositiveInfinity;
    public LineRenderer? lineRenderer;
    public GameObject? shootEffect;
    public GameObject? hitEffect;
    public bool showHitEffectWhenMissed;
    /// <summary>Shown where a missed shot lands when its hit effect is not (a fire bolt's splash and char, not its burst on a body).</summary>
    public GameObject? missEffect;

    [NotCopied] public UnitTB? targetUnit;
    [NotCopied] public Tile? targetTile;
    [NotCopied] public List<Tile> targetTileList = new();
    [NotCopied] public Vector3 targetPos;
    [NotCopied] public Vector3 offsetPos;
    [NotCopied] public AttackInstance? attInstance;
    [NotCopied] public bool attMissed;
    [NotCopied] public Tile? abilityTargetTile;
    [NotCopied] public Transform? thisT;

    // Set on arrival: a shot lands once, however often Hit is called.
    private bool arrived;

    // The ability shots whose chained abilities have already run. A shot at several tiles sends one
    // carrying projectile per tile with the same record; the chain belongs to the use, not to each tile.
    private static readonly ConditionalWeakTable<AttackInstance, object> ChainsRun = new();
    private static readonly object ChainMark = new();

    private Transform T => thisT ??= Transform;

    protected override void Awake() => thisT = Transform;

    protected override void Start()
    {
        thisT = Transform;
        if (!GameControlTB.IsPlayerTurn()) SceneServices.Optional<IBattleCamera>()?.LerpToTargetPoint(thisT);
    }

    // ---------------------------------------------------------------- firing

    public void Shoot(UnitTB tgt, AttackInstance? aInstance) => Shoot(tgt, aInstance, false);

    /// <summary>Fires at a unit's aim point: within an eighth of a tile for a hit, half a tile for a miss.</summary>
    public void Shoot(UnitTB tgt, AttackInstance? aInstance, bool missed)
    {
        attMissed = missed;
        float size = GridManager.GetTileSize();
        offsetPos = AimOffset(missed ? size / 2f : size / 8f);
        if (tgt == null)
        {
            Log.Write("Error - " + GameObject.Name + " was fired at no unit; it lands where it stands");
            targetUnit = null;
            targetTile = null;
            targetPos = T.Position;
        }
        else
        {
            targetUnit = tgt;
            targetPos = tgt.GetTargetT().Position + offsetPos;
            targetTile = tgt.occupiedTile;
        }
        Shoot(aInstance);
    }

    /// <summary>Fires at a tile, on behalf of the unit standing there if any.</summary>
    public void Shoot(Tile tgt, AttackInstance? aInstance)
    {
        offsetPos = AimOffset(GridManager.GetTileSize() * 0.25f);
        if (tgt == null)
        {
            Log.Write("Error - " + GameObject.Name + " was fired at no tile; it lands where it stands");
            targetUnit = null;
            targetTile = null;
            targetPos = T.Position;
        }
        else
        {
            targetUnit = tgt.unit.IsAlive() ? tgt.unit : null;
            targetTile = tgt;
            targetPos = tgt.Transform.Position + offsetPos;
        }
        Shoot(aInstance);
    }

    /// <summary>Fires at a point on behalf of a group of tiles (an ability shot at the group's centre).</summary>
    public void Shoot(Vector3 pos, List<Tile> allTgt, AttackInstance? aInstance)
    {
        offsetPos = AimOffset(GridManager.GetTileSize() * 0.25f);
        targetUnit = null;
        targetTile = null;
        targetPos = pos + offsetPos;
        targetTileList = allTgt != null ? new List<Tile>(allTgt) : new List<Tile>();
        Shoot(aInstance);
    }

    /// <summary>Starts the flight; a carried missile close to its target flies as a projectile.</summary>
    public void Shoot(AttackInstance? aInstance)
    {
        attInstance = aInstance;
        if (type == _ShootObjectType.Missile && aInstance != null && CloseEnoughForProjectile(aInstance))
            type = _ShootObjectType.Projectile;

        switch (type)
        {
            case _ShootObjectType.Missile:
                StartRoutine(MissileRoutine());
                break;
            case _ShootObjectType.Beam:
                StartRoutine(BeamRoutine());
                break;
            case _ShootObjectType.Effect:
                StartRoutine(EffectRoutine());
                break;
            default:
                StartRoutine(ProjectileRoutine());
                break;
        }
    }

    public void SetAbilityTargetTile(Tile? tile) => abilityTargetTile = tile;

    /// <summary>x and z within the radius, y from 0 to half of it: a shot never lands below its aim point.</summary>
    private static Vector3 AimOffset(float a)
    {
        float x = Rand.Looks.Range(-a, a);
        float y = Rand.Looks.Range(0f, a / 2f);
        float z = Rand.Looks.Range(-a, a);
        return new Vector3(x, y, z);
    }

    private bool CloseEnoughForProjectile(AttackInstance rec)
    {
        var src = rec.srcUnit;
        if (src == null || src.occupiedTile == null) return false;
        var tgt = rec.targetUnit;
        if (tgt != null && tgt.occupiedTile != null)
        {
            int d = GridManager.Distance(src.occupiedTile, tgt.occupiedTile);
            if (d >= 0 && d < MissileMinSteps) return true;
        }
        if (targetTile != null)
        {
            int d = GridManager.Distance(targetTile, src.occupiedTile);
            if (d >= 0 && d <= MissileMinSteps - 1) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- flights

    private IEnumerator ProjectileRoutine()
    {
        var t = T;
        ShowEffect(shootEffect, t.Position, t.Rotation);
        float launched = Time.GameSeconds;

        FaceTarget(t);
        float elevation = Elevation(t);
        t.Rotation *= Quaternion.CreateFromAxisAngle(MathX.Right, Math.Clamp(-elevation, -shootAngleDev, shootAngleDev) * MathX.Deg2Rad);

        var start = t.Position;
        float launchPitch = MathX.ToEuler(t.Rotation).X;
        float heightGap = targetPos.Y - start.Y;
        float startDist = Vector3.Distance(start, targetPos);

        while (true)
        {
            if (Fly(t, startDist, heightGap, launched, launchPitch, null)) yield break;
            yield return null;
        }
    }

    private IEnumerator MissileRoutine()
    {
        var t = T;
        if (missileInitialBoost) StartRoutine(SpeedRoutine());
        ShowEffect(shootEffect, t.Position, t.Rotation);
        float launched = Time.GameSeconds;

        float rx = Rand.Looks.Range(-maxShootAngle, -MissileMinClimb);
        float ry = Rand.Looks.Range(-shootAngleY, shootAngleY);
        float rz = Rand.Looks.Range(-MissileRollSpread, MissileRollSpread);

        FaceTarget(t);
        float elevation = Elevation(t);
        t.Rotation *= MathX.Euler(Math.Clamp(rx - elevation, -MissileLaunchPitchLimit, MissileLaunchPitchLimit), ry, rz);

        var start = t.Position;
        var launchRot = t.Rotation;
        float heightGap = targetPos.Y - start.Y;
        float startDist = Vector3.Distance(start, targetPos);

        while (true)
        {
            if (Fly(t, startDist, heightGap, launched, 0f, launchRot)) yield break;
            yield return null;
        }
    }

    /// <summary>The launch boost: 2.5 times the speed, fading to none over about a sixth of a second.</summary>
    private IEnumerator SpeedRoutine()
    {
        missileSpeedModifier = MissileBoost;
        float k = 0f;
        while (true)
        {
            if (k >= 1f)
            {
                missileSpeedModifier = 1f;
                yield break;
            }
            missileSpeedModifier = MissileBoost + (1f - MissileBoost) * k;
            k += Time.DeltaTime * MissileBoostFade;
            yield return null;
        }
    }

    private IEnumerator BeamRoutine()
    {
        var t = T;
        var from = t.Position;
        var along = targetPos - from;
        if (along.Length() > beamLength) targetPos = from + Vector3.Normalize(along) * beamLength;

        ShowEffect(shootEffect, t.Position, t.Rotation);
        if (lineRenderer.IsAlive())
        {
            if (lineRenderer!.positionCount < 2) lineRenderer.positionCount = 2;
            lineRenderer.SetPosition(0, from);
            lineRenderer.SetPosition(1, targetPos);
        }
        if (beamDuration > 0f) yield return new WaitSeconds(beamDuration);
        Hit();
    }

    private IEnumerator EffectRoutine()
    {
        var t = T;
        ShowEffect(shootEffect, t.Position, t.Rotation);
        if (effectDuration > 0f) yield return new WaitSeconds(effectDuration);
        Hit();
    }

    // ---------------------------------------------------------------- flight steps

    private void FaceTarget(Transform t)
    {
        var dir = targetPos - t.Position;
        if (dir.LengthSquared() > 1e-12f) t.Rotation = MathX.LookRotation(dir);
    }

    /// <summary>Climb at launch: the full angle from maxShootRange on, less when closer.</summary>
    private float Elevation(Transform t)
    {
        float d = Vector3.Distance(t.Position, targetPos);
        float share = maxShootRange > 0f ? Math.Min(1f, d / maxShootRange) : 1f;
        return share * maxShootAngle;
    }

    /// <summary>
    /// One frame of flight: arrive when close; else steer and move forward, never past the aim point. While
    /// steering, an arc bends its pitch from the launch pitch toward the aim as the distance closes, and a
    /// missile (given its launch rotation) turns its whole rotation the same way; once steering time is
    /// over both head straight for the aim. True once arrived.
    /// </summary>
    private bool Fly(Transform t, float startDist, float heightGap, float launched, float launchPitch, Quaternion? missileLaunch)
    {
        var pos = t.Position;
        float arcDist = Vector3.Distance(new Vector3(pos.X, heightGap, pos.Z), targetPos);
        float dist = Vector3.Distance(pos, targetPos);
        if (dist < ArriveDistance)
        {
            Hit();
            return true;
        }

        var dir = targetPos - pos;
        bool hasDir = dir.LengthSquared() > 1e-12f;
        if (Time.GameSeconds - launched < SteerTime)
        {
            float k = 1f - Fraction(arcDist, startDist);
            var look = hasDir ? MathX.LookRotation(dir) : t.Rotation;
            if (missileLaunch is Quaternion from)
            {
                t.Rotation = Quaternion.Normalize(Quaternion.Lerp(from, look, k));
            }
            else
            {
                var e = MathX.ToEuler(look);
                t.Rotation = MathX.Euler(LerpAngle(launchPitch, e.X, k), e.Y, e.Z);
            }
        }
        else if (hasDir)
        {
            t.Rotation = MathX.LookRotation(dir);
        }

        return Advance(t, dist, missileLaunch.HasValue ? missileSpeedModifier : 1f);
    }

    /// <summary>Moves along the shot's facing; a shot that cannot move lands where it is rather than hang the action.</summary>
    private bool Advance(Transform t, float dist, float speedFactor)
    {
        if (!(speed > 0f))
        {
            Log.Write("Error - " + GameObject.Name + " has no flight speed; it lands where it is");
            Hit();
            return true;
        }
        float stepLen = Math.Min(speed * Time.DeltaTime * speedFactor, dist);
        t.Position += t.Forward * stepLen;
        return false;
    }

    private static float Fraction(float arcDist, float startDist) =>
        startDist > 1e-6f ? Math.Min(1f, arcDist / startDist) : 0f;

    /// <summary>Interpolates between two angles in degrees the shortest way round.</summary>
    private static float LerpAngle(float a, float b, float k)
    {
        float delta = ((b - a) % 360f + 540f) % 360f - 180f;
        return a + delta * MathX.Clamp01(k);
    }

    private static void ShowEffect(GameObject? template, Vector3 pos, Quaternion rot)
    {
        if (template != null) Instantiate(template, pos, rot);
    }

    // ---------------------------------------------------------------- arrival

    /// <summary>
    /// The arrival: hit effect, then what the shot carries (an ability on the tiles, or the attack for the
    /// attacker's hit handling), then the object goes. A second call does nothing.
    /// </summary>
    public void Hit()
    {
        if (arrived) return;
        arrived = true;

        var t = T;
        if (!GameControlTB.IsPlayerTurn()) SceneServices.Optional<IBattleCamera>()?.LerpToTargetPoint(t);

        if (hitEffect != null && (!attMissed || showHitEffectWhenMissed))
            Instantiate(hitEffect, t.Position, hitEffect.Transform.Rotation);
        else if (attMissed && missEffect != null)
            Instantiate(missEffect, t.Position, missEffect.Transform.Rotation);

        var rec = attInstance;
        if (rec != null) Resolve(rec);

        Destroy(GameObject);
    }

    private void Resolve(AttackInstance rec)
    {
        var src = rec.srcUnit;
        if (!src.IsAlive() || !src!.IsActiveAndEnabled)
        {
            // Nobody is left to finish the action: release the battle rather than keep it waiting.
            Log.Write("Error - " + GameObject.Name + " arrived after its attacker was gone; the shot is lost");
            if (src != null) UnitTB.RaiseActionCompleted(src);
            return;
        }

        var ability = rec.unitAbility;
        if (ability == null)
        {
            // A target that died or vanished in flight takes nothing; the attacker's action still ends.
            var target = targetUnit.IsAlive() && targetUnit!.HP > 0 ? targetUnit : null;
            src.HitTarget(target, rec);
            return;
        }

        foreach (var tile in AbilityTiles(ability))
            ApplyAbilityOnTile(ability, tile);

        if (ChainsRun.TryAdd(rec, ChainMark)) RunChainedAbilities(src, ability, abilityTargetTile);

        src.HitTarget(null, null);
    }

    /// <summary>The tiles this projectile hands the ability to: the whole group for a shot at its centre, else its own tile.</summary>
    private List<Tile> AbilityTiles(UnitAbility ability)
    {
        var list = new List<Tile>();
        if (ability.shootMode == _AbilityShootMode.ShootToCenter || (ability.shootMode == _AbilityShootMode.None && targetTile == null))
        {
            foreach (var tile in targetTileList)
                if (tile.IsAlive()) list.Add(tile);
        }
        else if (targetTile.IsAlive())
        {
            list.Add(targetTile!);
        }
        return list;
    }

    private static void ApplyAbilityOnTile(UnitAbility ability, Tile tile)
    {
        switch (ability.targetType)
        {
            case _AbilityTargetType.AllTile:
                tile.ApplyAbility(ability.Clone());
                return;
            case _AbilityTargetType.EmptyTile:
                return;
        }

        var unit = tile.unit;
        if (!unit.IsAlive() || !unit!.IsActiveAndEnabled) return;
        bool takes = ability.targetType switch
        {
            _AbilityTargetType.AllUnits => true,
            _AbilityTargetType.Friendly => unit.factionID == ability.factionID,
            _AbilityTargetType.Hostile => unit.factionID != ability.factionID,
            _ => false,
        };
        if (takes) unit.StartRoutine(unit.ApplyAbilityDelay(ability.Clone()));
    }

    /// <summary>
    /// The shot's chained abilities, in order, each a fresh catalogue copy. One that needs a target waits
    /// for it at the ability's target tile: the player picks it on the map; a computer unit takes that tile
    /// itself, so the map never waits for a choice nobody will make. A chain naming the shot's own ability
    /// is cut there.
    /// </summary>
    private static void RunChainedAbilities(UnitTB src, UnitAbility ability, Tile? tile)
    {
        var chain = ability.chainedAbilityIDList;
        if (chain == null || chain.Count == 0) return;

        foreach (int id in chain)
        {
            if (id == ability.ID)
            {
                Log.Write("Error - chained ability " + id + " of " + ability.name + " leads back into its own chain; left out");
                continue;
            }
            var chained = AbilityManagerTB.GetUnitAbility(id);
            if (chained == null)
            {
                Log.Write("Error - chained ability " + id + " of " + ability.name + " is not in the ability catalogue");
                continue;
            }
            chained.factionID = src.factionID;

            if (!chained.requireTargetSelection)
            {
                src._ActivateAbility(chained);
                continue;
            }

            if (tile == null)
            {
                Log.Write("Error - " + src.unitName + " has no tile to aim the chained " + chained.name + " from");
                continue;
            }
            chained.shootMode = _AbilityShootMode.None;
            src.SetActiveAbilityPendingTarget(chained);
            if (!GameControlTB.IsPlayerFaction(src.factionID))
            {
                src.UnitAbilityTargetSelected(tile);
                continue;
            }
            GridManager.SetTargetTileSelectMode(tile, chained);
            GridManager.OnHoverEnter(tile);
            GridManager.Select(tile);
        }
    }
}
