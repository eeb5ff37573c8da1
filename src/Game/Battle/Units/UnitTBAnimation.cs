using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Units;

/// <summary>
/// Plays a unit's idle, move, attack, ability, hit, defend and death animations and answers how long
/// the attack and death sequences should wait. Two modes: clip mode, where each kind of action has a
/// body object whose <see cref="ClipAnimation"/> plays that kind's clips; and animator mode (chosen by
/// an assigned <see cref="anim"/>), where one <see cref="Animator"/> is driven by triggers and booleans
/// named after its clip slots ("Idle", "Move0", "AttackMelee1", "Hit0", "Destroy0", "Ability2").
/// A body left unset on a unit with a generated figure is the figure itself (templates cannot name the
/// figure, which is built when the unit wakes).
/// </summary>
public class UnitTBAnimation : Component
{
    public const float FadeLength = 0.25f;
    /// <summary>The longest wait before a clip-mode unit starts idling, so that a crowd does not bob in step.</summary>
    public const float IdleStartSpread = 1.5f;
    /// <summary>Wait for an ability shot whose animator slot has no delay of its own.</summary>
    public const float DefaultAbilityDelay = 0.5f;
    /// <summary>Moves longer than this many tiles walk at full speed with the first move clip.</summary>
    public const int LongMoveTiles = 3;
    public const float ShortMoveSpeedFactor = 0.65f;

    // clip mode: the bodies, their players and the clips of each kind
    public GameObject? meleeAttackAniBody;
    public GameObject? rangeAttackAniBody;
    public GameObject? idleAniBody;
    public GameObject? moveAniBody;
    public GameObject? hitAniBody;
    public GameObject? destroyAniBody;

    public ClipAnimation? meleeAttackAnimation;
    public ClipAnimation? rangeAttackAnimation;
    public ClipAnimation? idleAnimation;
    public ClipAnimation? moveAnimation;
    public ClipAnimation? hitAnimation;
    public ClipAnimation? destroyAnimation;

    public AnimationClip?[] meleeAttackAniClip = [];
    public AnimationClip?[] rangeAttackAniClip = [];
    public AnimationClip?[] idleAniClip = [];
    public AnimationClip?[] moveAniClip = [];
    public AnimationClip?[] hitAniClip = [];
    public AnimationClip?[] destroyAniClip = [];

    /// <summary>Seconds from the start of the clip of the same index to the blow, the shot, the fall.</summary>
    public float[] meleeAttackAniDelay = [];
    public float[] rangeAttackAniDelay = [];
    public float[] destroyAniDelay = [];
    /// <summary>Animator mode: seconds to wait per ability index.</summary>
    public float[] abilityAniDelay = [];

    /// <summary>Clip mode: the last melee clip is a parry, not an attack.</summary>
    public bool hasDefendAnimation;

    /// <summary>The unit animates through a state machine rather than a clip player.</summary>
    public bool isMechanim;
    public GameObject? aniRootObj;
    public Animator? anim;

    // animator mode: the clips put into the animator's slots
    public AnimationClip?[] clipIdle = [];
    public AnimationClip?[] clipMove = [];
    public AnimationClip?[] clipAttackRange = [];
    public AnimationClip?[] clipAttackMelee = [];
    public AnimationClip?[] clipHit = [];
    public AnimationClip?[] clipDestroy = [];
    public AnimationClip?[] clipAbility = [];

    [NotCopied] public UnitTB? unit;
    [NotCopied] public float origSpeed;
    // Set once the death plays: a corpse never idles again (a unit killed before its first idle began).
    private bool _fallen;

    protected override void Awake()
    {
        FillMissingArrays();
        // A unit woken before this component was added has not found it.
        var owner = GetComponent<UnitTB>();
        if (owner != null && owner.animationTB == null) owner.SetAnimation(this);

        if (anim != null) isMechanim = true;
        if (!isMechanim) return;

        unit = GetComponent<UnitTB>();
        if (unit == null || aniRootObj == null) return;
        anim = aniRootObj.GetComponent<Animator>();
        if (anim != null) unit.SetAnimation(this);
        origSpeed = unit.moveSpeed;
        anim?.SetOverrides(BuildOverrides());
    }

    /// <summary>Content may set an array to null; an empty one means the same and indexes safely.</summary>
    private void FillMissingArrays()
    {
        meleeAttackAniClip ??= [];
        rangeAttackAniClip ??= [];
        idleAniClip ??= [];
        moveAniClip ??= [];
        hitAniClip ??= [];
        destroyAniClip ??= [];
        meleeAttackAniDelay ??= [];
        rangeAttackAniDelay ??= [];
        destroyAniDelay ??= [];
        abilityAniDelay ??= [];
        clipIdle ??= [];
        clipMove ??= [];
        clipAttackRange ??= [];
        clipAttackMelee ??= [];
        clipHit ??= [];
        clipDestroy ??= [];
        clipAbility ??= [];
    }

    protected override void Start()
    {
        if (!isMechanim) SetUpClips();
        else anim?.SetFloat(Animator.BlendParameter, Rand.Looks.Range(0f, 1f));
        _clipsSetUp = true;
        if (_liesFallen) HoldFallEnd();
    }

    // Laid back as a corpse: the fall is held at its end once the clips are set up.
    private bool _liesFallen, _clipsSetUp;

    /// <summary>
    /// The figure lies as at the end of its fall, at once: the fall is not played, nor the idle ever
    /// begun. Before the clips are set up (a unit just made), as soon as they are.
    /// </summary>
    public void LieFallen()
    {
        _fallen = true;
        _liesFallen = true;
        if (_clipsSetUp) HoldFallEnd();
    }

    private void HoldFallEnd()
    {
        if (isMechanim)
        {
            // An animator's fall can only be told: it plays, without the death's sounds.
            if (anim != null && clipDestroy.Length > 0) anim.SetTrigger("Destroy0");
            return;
        }
        if (idleAnimation.IsAlive()) idleAnimation!.Stop();
        if (!Ready(destroyAniBody, destroyAniClip, destroyAnimation)) return;
        // Every fall ends in the pose the figure's rig lies in: the first clip serves, with no draw.
        var clip = destroyAniClip.FirstOrDefault(c => c != null);
        if (clip == null || !destroyAnimation!.Play(clip.Name) || destroyAnimation.GetState(clip.Name) is not { } state) return;
        state.time = state.Length;
    }

    /// <summary>The animator's slots filled from the clip arrays.</summary>
    public AnimatorOverride BuildOverrides()
    {
        var o = new AnimatorOverride { Name = Name + " clips" };
        if (clipIdle.Length > 0) o[Animator.IdleSlot] = clipIdle[0];
        Fill(o, "Move", clipMove);
        Fill(o, "AttackRange", clipAttackRange);
        Fill(o, "AttackMelee", clipAttackMelee);
        Fill(o, "Hit", clipHit);
        Fill(o, "Destroy", clipDestroy);
        Fill(o, "Ability", clipAbility);
        return o;
    }

    private static void Fill(AnimatorOverride o, string slot, AnimationClip?[] clips)
    {
        for (int i = 0; i < clips.Length; i++) o[slot + i] = clips[i];
    }

    // ---------------------------------------------------------------- clip mode set-up

    /// <summary>Registers each kind's clips on its body's player, then starts idling after a random pause.</summary>
    public void SetUpClips()
    {
        ResolveBodiesToFigure();
        meleeAttackAnimation = SetUpKind(meleeAttackAniBody, meleeAttackAniClip, 1, WrapMode.Once) ?? meleeAttackAnimation;
        if (meleeAttackAniBody != null) meleeAttackAniDelay = FitDelays(meleeAttackAniDelay, meleeAttackAniClip);
        rangeAttackAnimation = SetUpKind(rangeAttackAniBody, rangeAttackAniClip, 1, WrapMode.Once) ?? rangeAttackAnimation;
        if (rangeAttackAniBody != null) rangeAttackAniDelay = FitDelays(rangeAttackAniDelay, rangeAttackAniClip);
        idleAnimation = SetUpKind(idleAniBody, idleAniClip, 0, WrapMode.Loop) ?? idleAnimation;
        moveAnimation = SetUpKind(moveAniBody, moveAniClip, 1, WrapMode.Loop) ?? moveAnimation;
        hitAnimation = SetUpKind(hitAniBody, hitAniClip, 1, WrapMode.Once) ?? hitAnimation;
        // Held at its end: the clip player eases a body back to rest once nothing plays, and the dead stay down.
        destroyAnimation = SetUpKind(destroyAniBody, destroyAniClip, 1, WrapMode.ClampForever) ?? destroyAnimation;
        if (destroyAniBody != null) destroyAniDelay = FitDelays(destroyAniDelay, destroyAniClip);
        StartRoutine(DelayedIdle());
    }

    /// <summary>Bodies of kinds that have clips but no body of their own go to the unit's generated figure.</summary>
    private void ResolveBodiesToFigure()
    {
        var generated = GetComponent<IUnitFigure>();
        if (generated == null) return;
        var figure = generated.Body;
        if (figure == null) return;
        if (meleeAttackAniBody == null && HasClip(meleeAttackAniClip)) meleeAttackAniBody = figure;
        if (rangeAttackAniBody == null && HasClip(rangeAttackAniClip)) rangeAttackAniBody = figure;
        if (idleAniBody == null && HasClip(idleAniClip)) idleAniBody = figure;
        if (moveAniBody == null && HasClip(moveAniClip)) moveAniBody = figure;
        if (hitAniBody == null && HasClip(hitAniClip)) hitAniBody = figure;
        if (destroyAniBody == null && HasClip(destroyAniClip)) destroyAniBody = figure;
    }

    private static bool HasClip(AnimationClip?[]? clips)
    {
        if (clips == null) return false;
        foreach (var c in clips)
            if (c != null) return true;
        return false;
    }

    private static ClipAnimation? SetUpKind(GameObject? body, AnimationClip?[]? clips, int layer, WrapMode wrap)
    {
        if (body == null || !body.IsAlive()) return null;
        var player = body.GetComponent<ClipAnimation>() ?? body.AddComponent<ClipAnimation>();
        if (clips == null) return player;
        foreach (var c in clips)
        {
            if (c == null) continue;
            var state = player.AddClip(c, c.Name);
            if (state == null) continue;
            state.speed = 1f;
            state.layer = layer;
            state.wrapMode = wrap;
        }
        return player;
    }

    /// <summary>
    /// A delay per clip: entries that exist are kept, missing ones take the clip's length (0 for an empty
    /// entry). Left as it is when there are no clips or the lengths already agree.
    /// </summary>
    public static float[] FitDelays(float[]? delays, AnimationClip?[]? clips)
    {
        delays ??= [];
        if (clips == null || clips.Length == 0 || delays.Length == clips.Length) return delays;
        var fitted = new float[clips.Length];
        for (int i = 0; i < fitted.Length; i++) fitted[i] = i < delays.Length ? delays[i] : clips[i]?.SafeLength ?? 0f;
        return fitted;
    }

    /// <summary>The delay of index i, from the clip's length (or 0) when the array has no entry for it.</summary>
    private static float DelayAt(float[]? delays, AnimationClip?[]? clips, int i)
    {
        if (delays != null && i >= 0 && i < delays.Length) return delays[i];
        return clips != null && i >= 0 && i < clips.Length ? clips[i]?.SafeLength ?? 0f : 0f;
    }

    private System.Collections.IEnumerator DelayedIdle()
    {
        yield return new WaitSeconds(Rand.Looks.Range(0f, IdleStartSpread));
        if (_fallen) yield break;
        if (idleAnimation != null && idleAniClip.Length > 0) CrossFadeRandom(idleAnimation, idleAniClip);
    }

    /// <summary>Cross-fades to a random clip of the array; false when the drawn entry is empty or unknown.</summary>
    private static bool CrossFadeRandom(ClipAnimation player, AnimationClip?[] clips, int count = -1)
    {
        int n = count < 0 ? clips.Length : Math.Min(count, clips.Length);
        if (n <= 0) return false;
        return CrossFadeAt(player, clips, Rand.Looks.Range(0, n));
    }

    private static bool CrossFadeAt(ClipAnimation player, AnimationClip?[] clips, int i)
    {
        var c = i >= 0 && i < clips.Length ? clips[i] : null;
        return c != null && player.CrossFade(c.Name, FadeLength);
    }

    private static bool Ready(GameObject? body, AnimationClip?[]? clips, ClipAnimation? player) =>
        body != null && clips != null && clips.Length > 0 && player.IsAlive();

    // ---------------------------------------------------------------- playing

    /// <summary>Starts the walk for a move of this many tiles; true when something plays.</summary>
    public bool PlayMove(int distanceToDest)
    {
        if (isMechanim)
        {
            if (anim == null || clipMove.Length == 0) return false;
            if (distanceToDest > LongMoveTiles)
            {
                SetFootstepRate(Rand.Looks.Range(2.5f, 4.5f));
                if (unit != null) unit.moveSpeed = origSpeed;
                anim.SetBool("Move0", true);
                return true;
            }
            if (clipMove.Length >= 2 && unit != null) unit.moveSpeed = origSpeed * ShortMoveSpeedFactor;
            SetFootstepRate(Rand.Looks.Range(1.5f, 2.5f));
            anim.SetBool("Move" + (clipMove.Length - 1), true);
            return true;
        }
        if (!Ready(moveAniBody, moveAniClip, moveAnimation)) return false;
        int pick = Rand.Looks.Range(0, moveAniClip.Length);
        if (!CrossFadeAt(moveAnimation!, moveAniClip, pick)) return false;
        KeepInStep(moveAnimation!, moveAniClip[pick]!);
        return true;
    }

    /// <summary>Fastest and slowest play rate of a walk kept in step with the unit's speed.</summary>
    public const float MinStepRate = 0.5f, MaxStepRate = 4f;

    /// <summary>
    /// Plays a generated figure's walk at the rate its legs cover the ground the unit moves over (within
    /// limits: a fast unit strides out first, then scurries rather than blurs).
    /// </summary>
    private void KeepInStep(ClipAnimation player, AnimationClip walk)
    {
        var rig = player.GameObject.GetComponent<FigureRig>();
        var state = player.GetState(walk.Name);
        var owner = unit ?? GetComponent<UnitTB>();
        if (rig == null || state == null || owner == null || !(rig.strideLength > 0f)) return;
        float rate = owner.moveSpeed * walk.SafeLength / rig.strideLength;
        if (!float.IsFinite(rate))
        {
            rig.strideScale = 1f;
            state.speed = 1f;
            return;
        }
        var (swing, stride) = ProceduralPose.StrideOutFor(rig.kind, rate / MaxStepRate);
        rig.strideScale = swing;
        state.speed = Math.Clamp(rate / stride, MinStepRate, MaxStepRate);
    }

    /// <summary>
    /// The battle interface's footstep player walks at this many steps a second. The battle map has no
    /// navigation agent, so there is no agent speed to set alongside.
    /// </summary>
    private static void SetFootstepRate(float stepsPerSecond)
    {
        if (SceneServices.TryGet<IFootsteps>(out var steps)) steps.StepRate = stepsPerSecond;
    }

    public void StopMove()
    {
        if (isMechanim)
        {
            if (anim == null) return;
            for (int i = 0; i < clipMove.Length; i++) anim.SetBool("Move" + i, false);
            anim.SetFloat(Animator.BlendParameter, Rand.Looks.Range(0f, 1f));
            return;
        }
        if (moveAnimation.IsAlive()) moveAnimation!.Stop();
        PlayIdle();
    }

    public void PlayIdle()
    {
        if (isMechanim || _fallen) return;
        if (idleAnimation.IsAlive() && idleAniClip.Length > 0) CrossFadeRandom(idleAnimation!, idleAniClip);
    }

    /// <summary>Plays a melee attack; the seconds until the blow lands.</summary>
    public float PlayMeleeAttack()
    {
        if (isMechanim)
        {
            if (clipAttackMelee.Length == 0) return 0f;
            int i = Rand.Looks.Range(0, clipAttackMelee.Length);
            anim?.SetTrigger("AttackMelee" + i);
            return DelayAt(meleeAttackAniDelay, clipAttackMelee, i);
        }
        if (!Ready(meleeAttackAniBody, meleeAttackAniClip, meleeAttackAnimation)) return 0f;
        int n = meleeAttackAniClip.Length;
        if (hasDefendAnimation && n > 1) n--;
        int pick = Rand.Looks.Range(0, n);
        if (!CrossFadeAt(meleeAttackAnimation!, meleeAttackAniClip, pick)) return 0f;
        return DelayAt(meleeAttackAniDelay, meleeAttackAniClip, pick);
    }

    /// <summary>Plays a ranged attack; the seconds until the shot leaves. Only the first three clips are ordinary shots.</summary>
    public float PlayRangeAttack()
    {
        if (isMechanim)
        {
            if (clipAttackRange.Length == 0) return 0f;
            int i = Rand.Looks.Range(0, clipAttackRange.Length);
            anim?.SetTrigger("AttackRange" + i);
            return DelayAt(rangeAttackAniDelay, clipAttackRange, i);
        }
        if (!Ready(rangeAttackAniBody, rangeAttackAniClip, rangeAttackAnimation)) return 0f;
        int pick = Rand.Looks.Range(0, Math.Max(1, Math.Min(3, rangeAttackAniClip.Length)));
        if (!CrossFadeAt(rangeAttackAnimation!, rangeAttackAniClip, pick)) return 0f;
        return DelayAt(rangeAttackAniDelay, rangeAttackAniClip, pick);
    }

    /// <summary>Plays the ability's shot; the seconds until it leaves.</summary>
    public float PlayRangeAttack(string abilityName)
    {
        if (isMechanim)
        {
            if (unit == null) return 0f;
            int i = unit.unitAbilityList.FindIndex(a => a != null && a.name == abilityName);
            if (i < 0) i = unit.unitAbilityList.Count;
            anim?.SetTrigger("Ability" + i);
            return i < abilityAniDelay.Length ? abilityAniDelay[i] : DefaultAbilityDelay;
        }
        if (!Ready(rangeAttackAniBody, rangeAttackAniClip, rangeAttackAnimation)) return 0f;
        int at = Array.FindIndex(rangeAttackAniClip, c => c != null && c.Name == abilityName);
        if (at < 0) return 0f;
        if (!CrossFadeAt(rangeAttackAnimation!, rangeAttackAniClip, at)) return 0f;
        return DelayAt(rangeAttackAniDelay, rangeAttackAniClip, at);
    }

    /// <summary>Triggers the animator's slot of the ability at this index.</summary>
    public void PlayMechAbility(int abilIndex)
    {
        if (isMechanim && anim != null) anim.SetTrigger("Ability" + abilIndex);
    }

    /// <summary>Plays a hit reaction; false when the unit has none.</summary>
    public bool PlayHit()
    {
        if (isMechanim)
        {
            Log.Debug("hit");
            if (anim == null || clipHit.Length == 0) return false;
            anim.SetTrigger("Hit" + Rand.Looks.Range(0, clipHit.Length));
            return true;
        }
        if (!Ready(hitAniBody, hitAniClip, hitAnimation)) return false;
        return CrossFadeRandom(hitAnimation!, hitAniClip);
    }

    /// <summary>Plays a parry against a missed melee attack.</summary>
    public void PlayDefend()
    {
        if (isMechanim)
        {
            if (anim != null && clipAttackMelee.Length > 0) anim.SetTrigger("AttackMelee" + Rand.Looks.Range(0, clipAttackMelee.Length));
            return;
        }
        if (Ready(meleeAttackAniBody, meleeAttackAniClip, meleeAttackAnimation)) CrossFadeRandom(meleeAttackAnimation!, meleeAttackAniClip);
    }

    /// <summary>Plays the death; how long it lasts in seconds.</summary>
    public float PlayDestroyed()
    {
        if (isMechanim)
        {
            if (anim == null || clipDestroy.Length == 0) return 0f;
            int i = Rand.Looks.Range(0, clipDestroy.Length);
            anim.SetTrigger("Destroy" + i);
            return clipDestroy[i] is AnimationClip c ? c.SafeLength : 1f;
        }
        _fallen = true;
        if (idleAnimation.IsAlive()) idleAnimation!.Stop();
        if (!Ready(destroyAniBody, destroyAniClip, destroyAnimation)) return 0f;
        int pick = Rand.Looks.Range(0, destroyAniClip.Length);
        if (!CrossFadeAt(destroyAnimation!, destroyAniClip, pick)) return 0f;
        return DelayAt(destroyAniDelay, destroyAniClip, pick);
    }

    // ---------------------------------------------------------------- units made in code

    /// <summary>
    /// Gives a unit without animation the clip-mode animation of a template (units a level puts on the
    /// map are made in code); its bodies are left to resolve to the unit's figure. Answers the new component.
    /// </summary>
    public static UnitTBAnimation? AddLike(UnitTB? unit, UnitTBAnimation? like)
    {
        if (!unit.IsAlive() || like == null || like.isMechanim || like.anim != null) return null;
        if (unit!.GetComponent<UnitTBAnimation>() != null) return null;
        var a = unit.AddComponent<UnitTBAnimation>();
        a.meleeAttackAniClip = Copy(like.meleeAttackAniClip);
        a.rangeAttackAniClip = Copy(like.rangeAttackAniClip);
        a.idleAniClip = Copy(like.idleAniClip);
        a.moveAniClip = Copy(like.moveAniClip);
        a.hitAniClip = Copy(like.hitAniClip);
        a.destroyAniClip = Copy(like.destroyAniClip);
        a.meleeAttackAniDelay = Copy(like.meleeAttackAniDelay);
        a.rangeAttackAniDelay = Copy(like.rangeAttackAniDelay);
        a.destroyAniDelay = Copy(like.destroyAniDelay);
        a.hasDefendAnimation = like.hasDefendAnimation;
        return a;
    }

    private static T[] Copy<T>(T[]? items) => items == null ? [] : (T[])items.Clone();
}
