using System.Numerics;

namespace Hexmarch.Platform.Widgets;

/// <summary>Finding, cloning and clicking in a widget tree.</summary>
public static class WidgetTree
{
    /// <summary>
    /// The first object named <paramref name="name"/> in the subtree (the root included), depth first in
    /// child order; inactive objects are searched too. A "/"-separated path walks down from the root.
    /// </summary>
    public static GameObject? Find(GameObject? root, string name)
    {
        if (!root.IsAlive() || string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            var t = root!.Transform;
            foreach (var part in name.Split('/'))
            {
                Transform? next = null;
                foreach (var c in t.Children)
                    if (c.GameObject.Name == part) { next = c; break; }
                if (next == null) return null;
                t = next;
            }
            return t.GameObject;
        }
        return FindDeep(root!.Transform, name)?.GameObject;
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        foreach (var c in t.Children)
        {
            var f = FindDeep(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The component of that kind on the named object of the subtree, or none.</summary>
    public static T? Find<T>(GameObject? root, string name) where T : class => Find(root, name)?.GetComponent<T>();

    /// <summary>
    /// Components of that kind in the subtree (the root included) in tree order; only active objects
    /// are searched unless asked, and an inactive object hides its subtree.
    /// </summary>
    public static List<T> FindAll<T>(GameObject? root, bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (root.IsAlive()) Collect(root!.Transform, includeInactive, list);
        return list;
    }

    private static void Collect<T>(Transform t, bool includeInactive, List<T> list) where T : class
    {
        if (!includeInactive && !t.GameObject.ActiveSelf) return;
        foreach (var c in t.GameObject.Components)
            if (c is T x && (includeInactive || c.Enabled)) list.Add(x);
        foreach (var ch in t.Children) Collect(ch, includeInactive, list);
    }

    /// <summary>
    /// A copy of <paramref name="template"/> as the last child of <paramref name="parent"/>, named
    /// <paramref name="name"/> (the template's name when none), active, at the template's local pose and
    /// scale; the template is left as it is (an inactive template stays inactive).
    /// </summary>
    public static GameObject? AddChild(GameObject? parent, GameObject? template, string? name = null)
    {
        if (!template.IsAlive())
        {
            Log.Write("Error - cannot add a widget from a missing template");
            return null;
        }
        var t = template!.Transform;
        var copy = World.Instantiate(template, t.LocalPosition, t.LocalRotation, parent?.Transform);
        if (copy == null) return null;
        copy.Name = name ?? template.Name;
        copy.Transform.LocalPosition = t.LocalPosition;
        copy.Transform.LocalRotation = t.LocalRotation;
        copy.Transform.LocalScale = t.LocalScale;
        if (parent != null) SetLayer(copy, parent.Layer);
        if (!copy.ActiveSelf) copy.SetActive(true);
        return copy;
    }

    /// <summary>Puts an object and its subtree on a layer.</summary>
    public static void SetLayer(GameObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var c in obj.Transform.Children) SetLayer(c.GameObject, layer);
    }

    /// <summary>The screen point (pixels, y down) at the centre of an object's widget or hit area, at the last layout.</summary>
    public static Vector2 ScreenCentre(GameObject obj)
    {
        var w = obj.GetComponent<Widget>();
        if (w != null)
        {
            var (x, y, width, height) = w.LocalRect;
            return w.LocalToScreen(new Vector2(x + width * 0.5f, y + height * 0.5f));
        }
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            var pw = t.GameObject.GetComponent<Widget>();
            if (pw != null) return pw.LocalToScreen(new Vector2(obj.Transform.LocalPosition.X, obj.Transform.LocalPosition.Y));
        }
        return Vector2.Zero;
    }

    /// <summary>The same point in the input convention (y up from the bottom), for feeding a mouse position.</summary>
    public static Vector2 InputPoint(GameObject obj)
    {
        var p = ScreenCentre(obj);
        return new Vector2(p.X, Screen.Height - p.Y);
    }

    /// <summary>
    /// Clicks the object named <paramref name="name"/> under <paramref name="root"/> the way a player
    /// would: the roots are laid out, and the click lands only when a hit test at the object's centre
    /// finds that object (or something below it) on top. Hidden, faded, covered or collider-less objects
    /// answer false and hear nothing.
    /// </summary>
    public static bool Click(GameObject? root, string name)
    {
        var obj = Find(root, name);
        if (obj == null)
        {
            Log.Write("Widget click: no object named \"" + name + "\"");
            return false;
        }
        return Click(obj);
    }

    /// <summary>Clicks an object as <see cref="Click(GameObject?, string)"/> does.</summary>
    public static bool Click(GameObject obj)
    {
        foreach (var r in WidgetRoot.Roots) r.Layout();
        if (!obj.ActiveInHierarchy) return false;
        var hit = WidgetRoot.HitTestAll(ScreenCentre(obj));
        if (hit == null || !(hit == obj || hit.Transform.IsChildOf(obj.Transform))) return false;
        PopupList.PressLanded(hit);
        WidgetInput.Send(hit, h => h.OnPress(true));
        WidgetInput.Send(hit, h => h.OnPress(false));
        WidgetInput.Send(hit, h => h.OnClick());
        return true;
    }
}
