using System.Numerics;

namespace Hexmarch.Platform.Widgets;

/// <summary>
/// A drop-down list on a button: a click opens the choices under it (above everything), a click on one
/// picks it and closes the list, a click anywhere else just closes it. The button's "Label" child shows
/// the choice. Setting <see cref="value"/> fires <see cref="onChange"/>; <see cref="Set"/> can skip it.
/// </summary>
public sealed class PopupList : Component, IPointerHandler
{
    public const int ListDepth = 80000;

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
        // A clear blocker over the whole screen: a click outside the choices closes the list.
        var half = root.VirtualSize;
        ui.Group("PopupList", half.X * 2f, half.Y * 2f).Depth(ListDepth).Out(out GameObject blocker);
        blocker.AddComponent<WidgetCollider>();
        WidgetListener.Get(blocker).onClick.Add(Close);
        ui.Panel("Choices", w, itemHeight * items.Count, SpriteAtlas.Dark).Pivot(Pivot.TopLeft).At(topLeft.X, topLeft.Y);
        for (int i = 0; i < items.Count; i++)
        {
            string item = items[i];
            ui.Button("Item" + i, item, w - 4f, itemHeight - 2f, () => Pick(item), fontSize).At(w * 0.5f, -itemHeight * (i + 0.5f));
        }
        ui.End().End();
        _list = blocker;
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
    }
}
