using System.Numerics;

namespace Hexmarch.Platform.Widgets;

/// <summary>
/// A drop-down list on a button: a click opens the choices under it (above everything, over a modal
/// panel too), a click on one picks it and closes the list; a press anywhere else closes it and goes on
/// to what it landed on (a tab clicked with the list open both closes the list and opens the tab). The
/// button's "Label" child shows the choice. Setting <see cref="value"/> fires <see cref="onChange"/>;
/// <see cref="Set"/> can skip it.
/// </summary>
public sealed class PopupList : Component, IPointerHandler
{
    public const int ListDepth = 80000;

    private static readonly List<PopupList> OpenLists = new();

    static PopupList() => World.Resetting += OpenLists.Clear;

    /// <summary>Whether any drop-down list is open (the scene behind takes no pointer meanwhile).</summary>
    public static bool AnyOpen
    {
        get
        {
            for (int i = 0; i < OpenLists.Count; i++)
                if (OpenLists[i].IsAlive() && OpenLists[i].IsOpen) return true;
            return false;
        }
    }

    /// <summary>A press landed on <paramref name="hit"/>: every open list it is not on (nor on its button) closes.</summary>
    internal static void PressLanded(GameObject? hit)
    {
        if (OpenLists.Count == 0) return;
        foreach (var list in OpenLists.ToArray())
        {
            if (!list.IsAlive()) { OpenLists.Remove(list); continue; }
            bool on = hit != null && (hit.Transform.IsChildOf(list.Transform) || (list._list.IsAlive() && hit.Transform.IsChildOf(list._list!.Transform)));
            if (!on) list.Close();
        }
    }

    public List<string> items = new();
    public float itemHeight = 30f;
    public int fontSize = 16;

    [NotCopied] public readonly WidgetEvent<string> onChange = new();

    [Copied] private string _value = "";
    [NotCopied] private GameObject? _list;

    public string value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public bool IsOpen => _list.IsAlive();

    /// <summary>The open list's object, or none.</summary>
    public GameObject? ListObject => _list.IsAlive() ? _list : null;

    protected override void Awake()
    {
        if (GetComponent<WidgetCollider>() == null) GameObject.AddComponent<WidgetCollider>();
        ShowValue();
    }

    protected override void OnDisable() => Close();

    public void Set(string v, bool notify)
    {
        v ??= "";
        bool changed = v != _value;
        _value = v;
        ShowValue();
        if (changed && notify) onChange.Invoke(v);
    }

    private void ShowValue()
    {
        var label = Transform.Find("Label")?.GameObject.GetComponent<Label>();
        if (label != null) label.text = _value;
    }

    void IPointerHandler.OnClick()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        Close();
        var root = GetComponentInParent<WidgetRoot>();
        var own = GetComponent<Widget>();
        if (root == null || own == null || items.Count == 0) return;
        root.Layout();
        var r = own.ScreenRect;
        var topLeft = root.ScreenToLocal(new Vector2(r.X, r.YMax));
        float w = r.Width / root.Scale;

        var ui = new WidgetBuilder(root);
        // No blocker: a press outside the choices closes the list and still reaches its target.
        ui.Group("PopupList").Depth(ListDepth).Out(out GameObject holder);
        holder.AddComponent<WidgetOverlay>();
        ui.Panel("Choices", w, itemHeight * items.Count, SpriteAtlas.Dark).Pivot(Pivot.TopLeft).At(topLeft.X, topLeft.Y);
        for (int i = 0; i < items.Count; i++)
        {
            string item = items[i];
            ui.Button("Item" + i, item, w - 4f, itemHeight - 2f, () => Pick(item), fontSize).At(w * 0.5f, -itemHeight * (i + 0.5f));
        }
        ui.End().End();
        _list = holder;
        if (!OpenLists.Contains(this)) OpenLists.Add(this);
    }

    private void Pick(string item)
    {
        Close();
        value = item;
    }

    public void Close()
    {
        if (_list.IsAlive()) World.DestroyImmediate(_list);
        _list = null;
        OpenLists.Remove(this);
    }
}
