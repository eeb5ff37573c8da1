using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using WButton = Hexmarch.Platform.Widgets.Button;

namespace Hexmarch.Game.Shared;

/// <summary>
/// One interface item cloned from a template (an ability button, an effect icon, a unit's overlay): its
/// root object and the parts found in it by kind and child name, so screens reach them without searching
/// the scene again.
/// </summary>
public class WdgItem
{
    public GameObject? rootObj;
    public Transform? rootT;

    public WdgItem() { }

    /// <summary>Wraps an object, made active; the kind's constructor then finds its parts.</summary>
    protected WdgItem(GameObject obj)
    {
        Utility.SetActive(obj, true);
        rootObj = obj;
    }

    /// <summary>Components of a kind on the active objects of the subtree (the root included), in tree order.</summary>
    protected static List<T> Parts<T>(GameObject? root) where T : class
    {
        var list = new List<T>();
        if (root.IsAlive()) Collect(root!.Transform, list);
        return list;
    }

    private static void Collect<T>(Transform t, List<T> list) where T : class
    {
        if (!t.GameObject.ActiveSelf) return;
        foreach (var c in t.GameObject.Components)
            if (c is T x) list.Add(x);
        foreach (var ch in t.Children) Collect(ch, list);
    }

    /// <summary>A copy of the template under the template's parent, named, active, with the template's local scale.</summary>
    protected GameObject? CloneRoot(string name, Vector3 posOffset)
    {
        if (!rootObj.IsAlive())
        {
            Log.Write("Error - cannot clone an interface item without its object");
            return null;
        }
        var copy = World.Instantiate(rootObj);
        if (copy == null) return null;
        copy.Name = name;
        Utility.SetActive(copy, true);
        return copy;
    }

    /// <summary>Puts a clone where the template is (plus the offset), at its scale.</summary>
    protected void Place(WdgItem clone, Vector3 posOffset)
    {
        var t = rootObj!.Transform;
        var c = clone.rootObj!.Transform;
        c.SetParent(t.Parent, false);
        c.LocalPosition = t.LocalPosition + posOffset;
        c.LocalScale = t.LocalScale;
        c.LocalRotation = t.LocalRotation;
        if (t.Parent != null) WidgetTree.SetLayer(clone.rootObj, t.Parent.GameObject.Layer);
    }

    /// <summary>A clone of the template wrapped by <paramref name="wrap"/> and placed where the template is; null when it cannot be made.</summary>
    protected T? CloneAs<T>(string name, Vector3 posOffset, Func<GameObject, T> wrap) where T : WdgItem
    {
        var copy = CloneRoot(name, posOffset);
        if (copy == null) return null;
        var item = wrap(copy);
        Place(item, posOffset);
        return item;
    }
}

/// <summary>A button item: its button, first label, "Icon" sprite and background sprite.</summary>
public class WdgButton : WdgItem
{
    public WButton? uiButton;
    public WdgLabel? label;
    public WdgSprite? spriteIcon;
    public WdgSprite? spriteBG;
    public Vector3 startingPos;

    public WdgButton() { }

    public WdgButton(GameObject obj) : base(obj) => Init();

    public void Init()
    {
        if (!rootObj.IsAlive()) return;
        rootT = rootObj!.Transform;
        uiButton = rootObj.GetComponent<WButton>();
        var labels = Parts<WdgLabel>(rootObj);
        label = labels.Count > 0 ? labels[0] : null;
        foreach (var s in Parts<WdgSprite>(rootObj))
        {
            if (s.GameObject.Name == "Icon") spriteIcon = s;
            else spriteBG = s;
        }
        startingPos = rootT.LocalPosition;
    }

    public WdgButton? CloneItem(string name, Vector3 posOffset) => CloneAs(name, posOffset, o => new WdgButton(o));

    public void ResetPosition()
    {
        if (rootT != null) rootT.LocalPosition = startingPos;
    }
}
