/*
 * Joins a transform, a component list and an active flag into one scene object, and reports
 * changes to World, Physics and LodGroup so their records can follow. Construction attaches the
 * transform, registers with World and only then parents. Whether an object is effectively on is
 * cached in ActiveCached, which ComputeActive derives from the object's own flag and its parent's
 * cache. Component searches walk the component list and the transform tree, passing over destroyed
 * components still listed.
 */
namespace Hexmarch.Platform;

/// <summary>A scene object: a name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject
{
    private int _layer;
    private bool _activeSelf = true;
    /// <summary>
    /// ComputeActive reads the parent's copy of this, so a refresh must settle a parent before its
    /// children.
    /// </summary>
    internal bool ActiveCached;
    internal readonly List<Component> ComponentList = new();
    internal long CreationId;
    /// <summary>
    /// Marks the root alone; objects below are inactive because the root's false cache passes down,
    /// and IsTemplate finds the mark by climbing to the root.
    /// </summary>
    internal bool IsTemplateRoot;
    internal bool KeepOnLoad;

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // Layers 0 and 31 pass; -1 or 32 is logged and the old layer stays.
            if (value is < 0 or > 31)
            {
                Log.Write("Error - layer " + value + " is outside 0..31 on " + Name);
                return;
            }
            _layer = value;
            // Both calls come after the field is written, so they read the new layer from this
            // object.
            if (Transform.GroupsHere > 0) LodGroup.Relayered(this);
            Physics.Relayered(this);
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>It and all its parents are on, and it is not part of a template.</summary>
    public bool ActiveInHierarchy => ActiveCached;

    /// <summary>True for a template tree's objects: they never run and are never found.</summary>
    public bool IsTemplate => Transform.Root.GameObject.IsTemplateRoot;

    public GameObject(string name = "GameObject") : this(name, null, false) { }

    public GameObject(string name, Transform? parent) : this(name, parent, false) { }

    private GameObject(string name, Transform? parent, bool template)
    {
        Name = name;
        IsTemplateRoot = template;
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        World.Register(this);
        // With no parent yet and its own flag on, the object is active unless it is a template
        // root, which is what ComputeActive would answer.
        ActiveCached = !template;
        if (parent != null) Transform.SetParent(parent, false);
    }

    /// <summary>A template root: an inert tree for <see cref="World.Instantiate(GameObject?)"/> to copy.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, true);

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        World.RefreshHierarchy(this);
    }

    /// <summary>
    /// Sets the flag without a refresh, so ActiveCached is stale until something else triggers one;
    /// Instantiate uses it inside a batch.
    /// </summary>
    internal void SetActiveRaw(bool value) => _activeSelf = value;

    internal void HierarchyChanged() => World.RefreshHierarchy(this);

    /// <summary>
    /// Looks one level up only: with a grandparent off, the parent's cache is false, so this object
    /// gets false even though its own flag is on.
    /// </summary>
    internal bool ComputeActive()
    {
        if (IsDestroyed || !_activeSelf) return false;
        Transform? p = Transform.Parent;
        return p == null ? !IsTemplateRoot : p.GameObject.ActiveCached;
    }

    public IReadOnlyList<Component> Components => ComponentList;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds an already constructed component; it wakes at once when the object is active.</summary>
    public Component AddComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A scene object has exactly one transform");
        // Owner and list entry are set before registration, so a component that wakes during it
        // can already be found through GetComponent.
        c.Attach(this);
        ComponentList.Add(c);
        World.RegisterComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (!c.Destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (!c.Destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Depth first: the object itself, then the first child's whole subtree before the second
    /// child. Without includeInactive, an inactive object hides its entire branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveCached) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// The recursion fills one shared list, in the same order as GetComponentInChildren, so an
    /// array is built only once at the top.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveCached) return;
        foreach (var c in ComponentList)
            if (!c.Destroyed && c is T t) list.Add(t);
        foreach (var child in Transform.ChildList)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and, unlike the child searches, ignores whether objects are
    /// active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>First active object with this name, in creation order.</summary>
    public static GameObject? Find(string name) => World.FindByName(name);

    public static GameObject? FindWithTag(string tag) => World.FindByTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.FindAllByTag(tag);

    public override string ToString() => Name;
}
