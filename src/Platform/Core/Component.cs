using System.Collections;
using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>Orders components' hooks: lower runs first; equal orders run in creation order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>A private field that Instantiate copies from the template like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CopiedAttribute : Attribute;

/// <summary>A public field that Instantiate leaves at its default (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;

/// <summary>
/// Base of every behaviour on a scene object. The engine calls the hooks: Awake then OnEnable when the
/// object first becomes active, Start before the first Update, Update and LateUpdate each frame,
/// OnDisable when switched off and OnDestroy when destroyed.
/// </summary>
public abstract class Component
{
    /// <summary>Routines started with this owner that may still run (finished ones are dropped now and then).</summary>
    internal List<Routine>? OwnRoutines;

    private GameObject? _gameObject;
    private bool _enabled = true;

    internal long CreationId;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled; // OnEnable ran and OnDisable has not yet
    internal bool Destroyed;
    internal bool HasUpdate;
    internal bool HasLateUpdate;
    internal int Order;
    // Resting: out of the frame's hook lists until woken (see World.Hooks). Which lists hold it now,
    // and whether it waits to go back in.
    internal bool Resting;
    internal bool InUpdates;
    internal bool InLateUpdates;
    internal bool WakeQueued;
    /// <summary>The group whose next sighting wakes it, while it rests on one.</summary>
    internal LodGroup? HeldBy;

    internal bool Listed(bool late) => late ? InLateUpdates : InUpdates;

    internal void SetListed(bool late, bool listed)
    {
        if (late) InLateUpdates = listed;
        else InUpdates = listed;
    }
    private Subscriptions? _subscriptions;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached");

    public Transform Transform => GameObject.Transform;

    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>Switching off calls OnDisable (and stops this component's routines); on calls OnEnable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && _gameObject != null && _gameObject.ActiveInHierarchy;

    internal void Attach(GameObject go) => _gameObject = go;

    internal void SetEnabledRaw(bool value) => _enabled = value;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The engine's entry points into the hooks above.
    internal void CallHook(Hook hook)
    {
        switch (hook)
        {
            case Hook.Awake: Awake(); break;
            case Hook.OnEnable: OnEnable(); break;
            case Hook.Start: Start(); break;
            case Hook.Update: Update(); break;
            case Hook.LateUpdate: LateUpdate(); break;
            case Hook.OnDisable: OnDisable(); break;
            case Hook.OnDestroy: OnDestroy(); break;
        }
    }

    /// <summary>
    /// Leaves the per-frame hooks (Update, LateUpdate) until <see cref="Wake"/>: a component with nothing
    /// to do each frame then costs the frame nothing. Its routines, events and calls still reach it, and
    /// being switched on again wakes it. It goes back among the others in its place, by creation order.
    /// </summary>
    protected void Rest() => World.RestComponent(this);

    /// <summary>
    /// Rests until a camera draws <paramref name="group"/> (with <paramref name="inParts"/>, until it draws
    /// its parts rather than its far mesh), or until woken sooner. Headless nothing draws: it does not rest.
    /// </summary>
    protected void RestUntilSeen(LodGroup group, bool inParts = false)
    {
        if (!LodGroup.Drawing || group.Destroyed || !group.Enabled) return;
        World.RestComponent(this);
        if (Resting) group.Hold(this, inParts);
    }

    /// <summary>Back to the per-frame hooks from the next pass (this frame's LateUpdate when woken before it).</summary>
    protected void Wake() => World.WakeComponent(this);

    /// <summary>Out of the per-frame hooks (see <see cref="Rest"/>).</summary>
    protected bool IsResting => Resting;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.StartRoutine(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.StopRoutines(this);

    /// <summary>
    /// Runs <paramref name="subscribe"/> now; <paramref name="unsubscribe"/> runs when this component is
    /// switched off (before its OnDisable), when it is destroyed, or when the world is reset, unless the
    /// handle released it first. Taken in OnEnable, it replaces the mirrored -= lines of OnDisable.
    /// </summary>
    protected Subscription Subscribe(Action subscribe, Action unsubscribe) =>
        (_subscriptions ??= new Subscriptions()).Add(subscribe, unsubscribe);

    /// <summary>Lets go of every subscription taken through <see cref="Subscribe"/> now (the engine does it on disable).</summary>
    protected internal void ReleaseSubscriptions() => _subscriptions?.ReleaseAll();

    // Scene-wide operations, reachable unqualified from inside components.
    public static GameObject? Instantiate(GameObject? template) => World.Instantiate(template);

    public static GameObject? Instantiate(GameObject? template, Vector3 position, Quaternion rotation) =>
        World.Instantiate(template, position, rotation);

    public static GameObject? Instantiate(GameObject? template, Vector3 position, Quaternion rotation, Transform? parent) =>
        World.Instantiate(template, position, rotation, parent);

    public static void Destroy(GameObject? obj) => World.Destroy(obj);

    public static void Destroy(GameObject? obj, float seconds) => World.Destroy(obj, seconds);

    public static void Destroy(Component? component) => World.Destroy(component);

    public static void DestroyImmediate(GameObject? obj) => World.DestroyImmediate(obj);

    public static T? FindObjectOfType<T>() where T : class => World.FindObjectOfType<T>();

    public static T[] FindObjectsOfType<T>() where T : class => World.FindObjectsOfType<T>();

    public override string ToString() => (_gameObject?.Name ?? "?") + " (" + GetType().Name + ")";
}

internal enum Hook { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

/// <summary>Null-safe liveness: a destroyed or missing object is not alive.</summary>
public static class Liveness
{
    public static bool IsAlive(this GameObject? obj) => obj != null && !obj.IsDestroyed;

    public static bool IsAlive(this Component? c) => c != null && !c.Destroyed && c.GameObject.IsAlive();
}
