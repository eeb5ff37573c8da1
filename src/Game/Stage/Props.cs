/*
 * Small scene components that move or vary props: one spins its object, one removes it after time,
 * rounds or turns, one sways a part while its unit is idle, and two show a random member of a set.
 * They do not call one another; the engine's callbacks drive each, and the two set pickers do all
 * their work in Start. SelfDestruct also listens to static battle events and counts its own fields
 * down. RandomRotate splits its work: a routine picks targets at intervals and Update eases toward
 * them, sharing targetRot and rotateSpeed.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Stage;

public enum _DelayMode
{
    RealTime = 0,
    Round = 1,
    Turn = 2,
}

public enum _Axis
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>A model that spins on its own, or turns while its left/right buttons are held (character screens).</summary>
public class Rotate : Component
{
    public bool randomSpeed = true;
    /// <summary>Degrees per frame; not scaled by the frame time.</summary>
    public float rotateSpeed = 5f;
    /// <summary>
    /// When set, Update turns the model only by the two held flags and leaves rotateSpeed unvaried;
    /// with both held the turns cancel out.
    /// </summary>
    public bool isCharScreen;
    public bool rotateLeft;
    public bool rotateRight;
    public Quaternion startRotation = Quaternion.Identity;

    protected override void Start() => startRotation = Transform.Rotation;

    protected override void Update()
    {
        if (isCharScreen)
        {
            if (rotateLeft) Transform.Rotate(new Vector3(0f, rotateSpeed, 0f));
            if (rotateRight) Transform.Rotate(new Vector3(0f, -rotateSpeed, 0f));
            return;
        }
        Transform.Rotate(new Vector3(0f, rotateSpeed, 0f));
        // The speed takes a small random step each frame, so it can drift through zero and reverse
        // the spin. At 0.02 s a frame a step is at most 0.08, and the clamp keeps the speed within
        // 5 either way.
        if (randomSpeed)
            rotateSpeed = Math.Clamp(rotateSpeed + Time.DeltaTime * Rand.Looks.Range(-4f, 4f), -5f, 5f);
    }

    public void ResetRotation() => Transform.Rotation = startRotation;

    public void OnLeftPress() => rotateLeft = true;
    public void OnLeftRelease() => rotateLeft = false;
    public void OnRightPress() => rotateRight = true;
    public void OnRightRelease() => rotateRight = false;
}

/// <summary>Removes its object after a delay, a number of new rounds, or a number of full turn cycles.</summary>
public class SelfDestruct : Component
{
    public _DelayMode mode = _DelayMode.RealTime;
    public float delay = 5f;
    public int round = 3;
    public int turn = 2;
    /// <summary>
    /// Turn events left in the current cycle; OnEnable fills it in Turn mode, overwriting any
    /// preset value.
    /// </summary>
    public int countTillNextTurn;

    protected override void OnEnable()
    {
        if (mode == _DelayMode.RealTime)
        {
            DelayDestruct();
        }
        else if (mode == _DelayMode.Round)
        {
            Subscribe(() => GameControlTB.onNewRoundE += OnNewRound, () => GameControlTB.onNewRoundE -= OnNewRound);
        }
        else if (mode == _DelayMode.Turn)
        {
            Subscribe(() => GameControlTB.onNextTurnE += OnNextTurn, () => GameControlTB.onNextTurnE -= OnNextTurn);
            Subscribe(() => UnitTB.onUnitDestroyedE += OnUnitDestroyed, () => UnitTB.onUnitDestroyedE -= OnUnitDestroyed);
            countTillNextTurn = UnitTB.GetTurnsPerRound();
        }
    }

    public void OnNewRound(int roundCounter)
    {
        round -= 1;
        if (round != 0) return;
        // Reached on the third event when round starts at 3. The handlers go before the object
        // does, so no later event reaches this counter.
        ReleaseSubscriptions();
        delay = 0f;
        Destroy(GameObject);
    }

    public void OnNextTurn()
    {
        countTillNextTurn -= 1;
        // A cycle ends when the count hits zero. With turn = 2, 4 turns per round and no unit
        // destroyed meanwhile, the eighth event removes the object.
        if (countTillNextTurn != 0) return;
        turn -= 1;
        if (turn == 0)
        {
            ReleaseSubscriptions();
            delay = 0f;
            Destroy(GameObject);
            return;
        }
        // Read afresh for each cycle, since the number of turns per round can change during a
        // battle.
        countTillNextTurn = UnitTB.GetTurnsPerRound();
    }

    public void OnUnitDestroyed(UnitTB unit) => countTillNextTurn -= 1;

    public void DelayDestruct()
    {
        if (!GameObject.IsAlive())
        {
            Log.Write("trying to self destruct something that doesn't exist");
            return;
        }
        Destroy(GameObject, delay);
    }
}

/// <summary>A part that turns to random angles about one axis while its unit stands idle.</summary>
public class RandomRotate : Component
{
    public _Axis rotateAxis = _Axis.X;
    public float min = -30f;
    public float max = 30f;
    public UnitTB? unit;
    public Quaternion targetRot;
    public float rotateSpeed;

    private Transform? _thisT;

    protected override void Start()
    {
        _thisT = Transform;
        // An unset target (all zero) is no rotation to turn toward: hold the current pose instead.
        if (targetRot == default) targetRot = _thisT.LocalRotation;
        StartRoutine(RotateRoutine());
    }

    public IEnumerator<object?> RotateRoutine()
    {
        yield return new WaitSeconds(Rand.Looks.Range(1f, 5f));
        while (true)
        {
            // While the unit acts no target is picked, only a new check after 1 to 3 seconds.
            // Without a live unit the part counts as idle.
            if (unit.IsAlive() && unit!.InAction())
            {
                yield return new WaitSeconds(Rand.Looks.Range(1f, 3f));
                continue;
            }
            rotateSpeed = Rand.Looks.Range(3, 6);
            float angle = Rand.Looks.Range(min, max);
            // The angle is an absolute local rotation, not added to the current pose, so the other
            // two axes ease back to zero.
            switch (rotateAxis)
            {
                case _Axis.X: targetRot = MathX.Euler(angle, 0f, 0f); break;
                case _Axis.Y: targetRot = MathX.Euler(0f, angle, 0f); break;
                case _Axis.Z: targetRot = MathX.Euler(0f, 0f, angle); break;
            }
            yield return new WaitSeconds(Rand.Looks.Range(3f, 6f));
        }
    }

    protected override void Update()
    {
        var t = _thisT ?? Transform;
        if (unit.IsAlive() && unit!.InAction())
        {
            // Keeps the target on the current pose during an action, so the part does not swing
            // back to an old target afterwards.
            targetRot = t.LocalRotation;
            return;
        }
        if (targetRot == default) return;
        // Covers a share of the remaining angle each frame, so the turn slows as it nears the
        // target: speed 4 at 0.02 s gives 8%. The clamp stops a long frame from overshooting.
        t.LocalRotation = Quaternion.Slerp(t.LocalRotation, targetRot, Math.Clamp(Time.DeltaTime * rotateSpeed, 0f, 1f));
    }
}

/// <summary>Shows one random weapon model of the set.</summary>
public class WeaponRandomizer : Component
{
    public GameObject?[] items = Array.Empty<GameObject?>();

    protected override void Start()
    {
        if (items == null || items.Length == 0) return;
        foreach (var item in items) item?.SetActive(false);
        // Shown after all are hidden, so one model at most stays visible; an empty slot, if drawn,
        // shows none.
        items[Rand.Looks.Range(0, items.Length)]?.SetActive(true);
    }
}

/// <summary>Shows one random object of the set; may also turn and raise its holder.</summary>
public class RandomlyEnableItem : Component
{
    public List<GameObject?> itemsToRandomize = new();
    public bool enableRandomRotate;
    public float modYposition;

    protected override void Start()
    {
        // An empty set also skips the turn and the raise below.
        if (itemsToRandomize == null || itemsToRandomize.Count == 0) return;
        int idx = Rand.Looks.Range(0, itemsToRandomize.Count);
        foreach (var item in itemsToRandomize) item?.SetActive(false);
        itemsToRandomize[idx]?.SetActive(true);
        if (enableRandomRotate) Transform.Rotate(new Vector3(0f, Rand.Looks.Range(0f, 360f), 0f), Space.World);
        if (modYposition != 0f) Transform.Position += new Vector3(0f, modYposition, 0f);
    }
}
