using System.Numerics;

namespace Hexmarch.Platform.Widgets;

/// <summary>
/// Builds widget trees in code. Each call adds one item under the current parent and makes it the
/// "last" item, which the modifiers (At, Size, Anchor, Depth, Color, ...) change; Panel and Group also
/// open a level that End closes. New widgets draw above their parent (depth + 1) and take the root's
/// layer. Row, Column and Grid place the items that follow on their level with spacing instead of
/// one position each (<see cref="WidgetFlow"/>); EndFlow, or the level's End, settles them.
/// <code>
/// var ui = new WidgetBuilder(root.GameObject);
/// ui.Panel("Pause", 360, 240).Anchor(ScreenSide.Center)
///     .ColumnInside(padding: 20, gap: 12)
///     .Label("Title", "Paused", 28)
///     .Button("Resume", "Resume", 200, 44, OnResume)
///     .Button("Quit", "Main menu", 200, 44, OnQuit)
///   .End();
/// </code>
/// </summary>
public sealed class WidgetBuilder
{
    private readonly Stack<GameObject> _parents = new();
    private readonly List<WidgetFlow> _flows = [];
    private readonly int _layer;

    public WidgetBuilder(GameObject parent)
    {
        _parents.Push(parent);
        _layer = parent.Layer;
    }

    /// <summary>Builds under a root's object.</summary>
    public WidgetBuilder(WidgetRoot root) : this(root.GameObject) { }

    /// <summary>The item the modifiers act on.</summary>
    public GameObject Last { get; private set; } = null!;

    /// <summary>The open level new items go under.</summary>
    public GameObject Current => _parents.Peek();

    private int ParentDepth
    {
        get
        {
            for (var t = Current.Transform; t != null; t = t.Parent)
            {
                var w = t.GameObject.GetComponent<Widget>();
                if (w != null) return w.depth;
            }
            return 0;
        }
    }

    private T New<T>(string name, float w, float h) where T : Widget, new()
    {
        int depth = ParentDepth + 1;
        var obj = new GameObject(name, Current.Transform) { Layer = _layer };
        var widget = obj.AddComponent<T>();
        widget.width = w;
        widget.height = h;
        widget.depth = depth;
        Last = obj;
        Join(obj);
        return widget;
    }

    // ---------------------------------------------------------------- levels

    /// <summary>A background panel that opens a level.</summary>
    public WidgetBuilder Panel(string name, float w, float h, string sprite = SpriteAtlas.Panel)
    {
        var s = New<Sprite>(name, w, h);
        s.spriteName = sprite;
        s.type = SpriteType.Sliced;
        _parents.Push(s.GameObject);
        return this;
    }

    /// <summary>An invisible container that opens a level (size 0 when it only groups).</summary>
    public WidgetBuilder Group(string name, float w = 0f, float h = 0f)
    {
        New<Widget>(name, w, h);
        _parents.Push(Last);
        return this;
    }

    /// <summary>Opens a level at an item made earlier (the last one when none).</summary>
    public WidgetBuilder Into(GameObject? obj = null)
    {
        _parents.Push(obj ?? Last);
        return this;
    }

    /// <summary>Closes the innermost level; the closed panel becomes the last item.</summary>
    public WidgetBuilder End()
    {
        if (_parents.Count > 1)
        {
            var level = _parents.Pop();
            CloseFlows(level);
            Last = level;
            TitleBar(Last);
        }
        return this;
    }

    /// <summary>
    /// A panel whose own title (a child label named "...Title" at its top) gets the skin's title bar
    /// behind it, so every screen's panels carry the same header.
    /// </summary>
    public static void TitleBar(GameObject panel)
    {
        var s = panel.GetComponent<Sprite>();
        // a bar the screen set itself stays; one found here is measured again as the panel fills
        if (s == null || (s.titleBar > 0f && !s.AutoTitleBar) || s.Resolved.Look != SpriteLook.Panel) return;
        var (_, y0, w, h) = s.LocalRect;
        float top = y0 + h;
        foreach (var child in panel.Transform.Children)
        {
            if (!child.GameObject.Name.EndsWith("Title", StringComparison.Ordinal)) continue;
            var label = child.GameObject.GetComponent<Label>();
            if (label == null || child.LocalScale.Y != 1f) continue;
            // a heading: centred across the panel, near its top
            if (label.pivot != Platform.Widgets.Pivot.Center || MathF.Abs(child.LocalPosition.X) > w * 0.1f) continue;
            float gap = top - child.LocalPosition.Y;
            float half = label.fontSize * 0.5f;
            if (gap < half + 2f || gap > label.fontSize + 18f) continue;
            float band = MathF.Min(gap + half + 7f, h * 0.5f);
            // never under the items below the title (tabs, first lines)
            foreach (var other in panel.Transform.Children)
            {
                if (other == child || other.GameObject.GetComponent<Widget>() is not { } ow) continue;
                // a backdrop or overlay hung under the panel is not one of its lines
                if (ow.width * other.LocalScale.X > w || ow.height * other.LocalScale.Y >= h) continue;
                float oy = other.LocalPosition.Y;
                if (oy >= child.LocalPosition.Y) continue;
                float otop = oy + (1f - Widget.PivotOffset(ow.pivot).Y) * ow.height * other.LocalScale.Y;
                band = MathF.Min(band, top - otop - 3f);
            }
            s.titleBar = band >= label.fontSize ? band : 0f;
            s.AutoTitleBar = true;
            return;
        }
    }

    // ---------------------------------------------------------------- items

    /// <summary>A text. With a width it wraps at it (the height grows); without, it takes the text's size.</summary>
    public WidgetBuilder Label(string name, string text, int fontSize = 20, float width = 0f, TextAlign align = TextAlign.Center)
    {
        var l = New<Label>(name, width, fontSize);
        l.text = text ?? "";
        l.fontSize = fontSize;
        l.alignment = align;
        l.overflow = width > 0f ? LabelOverflow.ResizeHeight : LabelOverflow.ResizeFreely;
        // A centred paragraph ending on one lone word reads as a mistake; its lines are evened out instead.
        l.balanceLines = width > 0f && align == TextAlign.Center;
        // Titles and section heads (named "...Title") set heavier; left white, they take the title gold.
        if (name.EndsWith("Title", StringComparison.Ordinal) && fontSize >= 18)
        {
            l.bold = true;
            l.face = TypeFace.Display;
            if (l.color == Platform.Color.White) l.color = Skin.TitleGold;
        }
        if (width > 0f)
            l.pivot = align switch { TextAlign.Left => Platform.Widgets.Pivot.Left, TextAlign.Right => Platform.Widgets.Pivot.Right, _ => Platform.Widgets.Pivot.Center };
        l.Refresh();
        return this;
    }

    /// <summary>A picture by sprite name.</summary>
    public WidgetBuilder Sprite(string name, string sprite, float w, float h, SpriteType type = SpriteType.Simple)
    {
        var s = New<Sprite>(name, w, h);
        s.spriteName = sprite;
        s.type = type;
        return this;
    }

    /// <summary>A picture painted in code at the size it shows (see <see cref="Widgets.Picture"/>).</summary>
    public WidgetBuilder Picture(string name, PaintedImage image, float w, float h)
    {
        New<Picture>(name, w, h).image = image;
        return this;
    }

    /// <summary>A button with a text (child "Label") and a click listener.</summary>
    public WidgetBuilder Button(string name, string text, float w, float h, Action? onClick = null, int fontSize = 18) =>
        ClickButton(name, w, h, onClick, () => Label("Label", text, fontSize));

    /// <summary>A button showing a sprite (child "Icon") over its background.</summary>
    public WidgetBuilder IconButton(string name, string sprite, float w, float h, Action? onClick = null) =>
        ClickButton(name, w, h, onClick, () => Sprite("Icon", sprite, w - 6f, h - 6f));

    // The sliced button background that takes the pointer, as buttons and tabs start.
    private GameObject ButtonFace(string name, float w, float h)
    {
        var bg = New<Sprite>(name, w, h);
        bg.spriteName = SpriteAtlas.Button;
        bg.type = SpriteType.Sliced;
        bg.GameObject.AddComponent<WidgetCollider>();
        return bg.GameObject;
    }

    // A button whose children the face step adds; the button stays the last item.
    private WidgetBuilder ClickButton(string name, float w, float h, Action? onClick, Action face)
    {
        var obj = ButtonFace(name, w, h);
        var b = obj.AddComponent<Button>();
        if (onClick != null) b.onClick.Add(onClick);
        _parents.Push(obj);
        face();
        _parents.Pop();
        Last = obj;
        return this;
    }

    /// <summary>A progress bar: a dark track and a coloured child "Foreground" sized to the value.</summary>
    public WidgetBuilder Bar(string name, float w, float h, float value, Color fill)
    {
        var track = New<Sprite>(name, w, h);
        track.spriteName = SpriteAtlas.Dark;
        track.type = SpriteType.Sliced;
        track.border = MathF.Min(3f, h * 0.5f);
        var bar = track.GameObject.AddComponent<ProgressBar>();
        bar.foreground = Foreground(track, w, h, fill);
        // A full bar hides the track's fill under its foreground.
        if (fill.A >= 1f) track.fillCover = bar.foreground;
        bar.fullWidth = w;
        bar.Set(value, notify: false);
        Last = track.GameObject;
        return this;
    }

    /// <summary>A slider: a bar the pointer sets, with a child "Thumb"; optional steps and change listener.</summary>
    public WidgetBuilder Slider(string name, float w, float h, float value, Action<float>? onChange = null, int steps = 0)
    {
        var track = New<Sprite>(name, w, h);
        track.spriteName = SpriteAtlas.Dark;
        track.type = SpriteType.Sliced;
        track.border = MathF.Min(3f, h * 0.5f);
        track.GameObject.AddComponent<WidgetCollider>();
        var s = track.GameObject.AddComponent<Slider>();
        s.numberOfSteps = steps;
        s.foreground = Foreground(track, w, h, new Color(1f, 0.6f, 0.1f, 0.9f));
        s.fullWidth = w;
        var thumbObj = new GameObject("Thumb", track.Transform) { Layer = _layer };
        var thumb = thumbObj.AddComponent<Sprite>();
        thumb.spriteName = SpriteAtlas.Bar;
        thumb.width = MathF.Max(10f, h * 0.6f);
        thumb.height = h + 8f;
        thumb.depth = track.depth + 2;
        s.thumb = thumbObj.Transform;
        s.Set(value, notify: false);
        if (onChange != null) s.onChange.Add(onChange);
        Last = track.GameObject;
        return this;
    }

    private Sprite Foreground(Sprite track, float w, float h, Color fill)
    {
        var fgObj = new GameObject("Foreground", track.Transform) { Layer = _layer };
        fgObj.Transform.LocalPosition = new Vector3(-w * 0.5f, 0f, 0f);
        var fg = fgObj.AddComponent<Sprite>();
        fg.spriteName = SpriteAtlas.Bar;
        fg.type = SpriteType.Sliced;
        fg.border = track.border;
        fg.pivot = Platform.Widgets.Pivot.Left;
        fg.width = w;
        fg.height = h;
        fg.color = fill;
        fg.depth = track.depth + 1;
        return fg;
    }

    /// <summary>A check box with a text to its right (children "Box", "Checkmark", "Label").</summary>
    public WidgetBuilder CheckBox(string name, string text, bool value, Action<bool>? onChange = null, int fontSize = 18, int group = 0)
    {
        var area = New<Widget>(name, 0f, 28f);
        var obj = area.GameObject;
        _parents.Push(obj);
        // the button look: a dark box vanished into the dark panels it sits on
        Sprite("Box", SpriteAtlas.Button, 26f, 26f, SpriteType.Sliced).At(-0f, 0f);
        var box = Last.GetComponent<Sprite>()!;
        box.pivot = Platform.Widgets.Pivot.Left;
        Sprite("Checkmark", SpriteAtlas.Bar, 16f, 16f).At(13f, 0f);
        var mark = Last.GetComponent<Sprite>()!;
        mark.color = new Color(1f, 0.75f, 0.2f, 1f);
        mark.depth = box.depth + 1;
        Label("Label", text, fontSize, 0f, TextAlign.Left);
        var label = Last.GetComponent<Label>()!;
        label.pivot = Platform.Widgets.Pivot.Left;
        Last.Transform.LocalPosition = new Vector3(34f, 0f, 0f);
        _parents.Pop();
        area.width = 34f + label.width;
        area.pivot = Platform.Widgets.Pivot.Left;
        obj.AddComponent<WidgetCollider>();
        var t = obj.AddComponent<Toggle>();
        t.group = group;
        t.checkmark = mark;
        t.Set(value, notify: false);
        mark.alpha = value ? 1f : 0f;
        if (onChange != null) t.onChange.Add(onChange);
        Last = obj;
        return this;
    }

    /// <summary>A tab of a group: a button-like toggle that shows <paramref name="page"/> while on.</summary>
    public WidgetBuilder Tab(string name, string text, int group, GameObject? page, float w, float h, bool on = false, Action<bool>? onChange = null)
    {
        var obj = ButtonFace(name, w, h);
        _parents.Push(obj);
        Sprite("Checkmark", SpriteAtlas.Frame, w, h, SpriteType.Sliced);
        var mark = Last.GetComponent<Sprite>()!;
        Label("Label", text, 18);
        _parents.Pop();
        var t = obj.AddComponent<Toggle>();
        t.group = group;
        t.checkmark = mark;
        if (page != null) t.pages.Add(page);
        t.Set(on, notify: false);
        mark.alpha = on ? 1f : 0f;
        if (page != null) page.SetActive(on);
        if (onChange != null) t.onChange.Add(onChange);
        Last = obj;
        return this;
    }

    /// <summary>A clipped, scrolling view that opens a level inside its "Content" child (place items downwards from y 0).</summary>
    public WidgetBuilder ScrollView(string name, float w, float h)
    {
        var view = New<ScrollView>(name, w, h);
        view.color = Platform.Color.Clear;
        view.GameObject.GetComponent<WidgetCollider>()!.hitWhenClear = true;
        _parents.Push(view.content!.GameObject);
        Last = view.GameObject;
        return this;
    }

    /// <summary>A drop-down list showing <paramref name="value"/>; the choices open under it.</summary>
    public WidgetBuilder PopupList(string name, IEnumerable<string> items, string value, float w, float h, Action<string>? onChange = null)
    {
        Button(name, value, w, h, null, 16);
        var p = Last.AddComponent<PopupList>();
        p.items.AddRange(items);
        p.itemHeight = h;
        p.Set(value, notify: false);
        if (onChange != null) p.onChange.Add(onChange);
        return this;
    }

    /// <summary>A text field (child "Label", left-aligned) with an optional submit listener.</summary>
    public WidgetBuilder TextInput(string name, float w, float h, string value = "", Action<string>? onSubmit = null, int characterLimit = 24)
    {
        var bg = New<Sprite>(name, w, h);
        bg.spriteName = SpriteAtlas.Dark;
        bg.type = SpriteType.Sliced;
        var obj = bg.GameObject;
        _parents.Push(obj);
        Label("Label", value, 18, 0f, TextAlign.Left).Pivot(Platform.Widgets.Pivot.Left).At(-w * 0.5f + 8f, 0f);
        _parents.Pop();
        obj.AddComponent<WidgetCollider>();
        var t = obj.AddComponent<TextInput>();
        t.characterLimit = characterLimit;
        t.Set(value, notify: false);
        if (onSubmit != null) t.onSubmit.Add(onSubmit);
        Last = obj;
        return this;
    }

    /// <summary>A label that types its text out (<see cref="Typewriter.Play"/>).</summary>
    public WidgetBuilder Typewriter(string name, string text, int fontSize, float width, float charsPerSecond = 40f)
    {
        Label(name, "", fontSize, width, TextAlign.Left);
        var l = Last.GetComponent<Label>()!;
        l.verticalAlignment = VerticalAlign.Top;
        var t = Last.AddComponent<Typewriter>();
        t.charsPerSecond = charsPerSecond;
        t.Play(text);
        return this;
    }

    // ---------------------------------------------------------------- rows, columns and tables

    /// <summary>
    /// Places the items added next to the current level left to right, <paramref name="gap"/> apart,
    /// until <see cref="EndFlow"/> or the level's <see cref="End"/>. The row's <paramref name="origin"/>
    /// point (its left end, centred on y, by default) lands on (x, y); each item sits at the
    /// <paramref name="align"/> point of its cell (as tall as the tallest item; as wide as the item, or
    /// <paramref name="cell"/>).
    /// </summary>
    public WidgetBuilder Row(float x, float y, float gap = 0f, Pivot origin = Platform.Widgets.Pivot.Left, Pivot align = Platform.Widgets.Pivot.Center,
        float cell = 0f) =>
        Flow(new WidgetFlow(Current, int.MaxValue, new Vector2(x, y), new Vector2(gap, 0f), origin, align) { Cell = new Vector2(cell, 0f) });

    /// <summary>
    /// Places the items added next to the current level top to bottom, <paramref name="gap"/> apart. The
    /// column's <paramref name="origin"/> point (its top, centred on x, by default) lands on (x, y); each
    /// item sits at the <paramref name="align"/> point of its cell (as wide as the widest item; as tall as
    /// the item, or <paramref name="cell"/>).
    /// </summary>
    public WidgetBuilder Column(float x, float y, float gap = 0f, Pivot origin = Platform.Widgets.Pivot.Top, Pivot align = Platform.Widgets.Pivot.Center,
        float cell = 0f) =>
        Flow(new WidgetFlow(Current, 1, new Vector2(x, y), new Vector2(0f, gap), origin, align) { Cell = new Vector2(0f, cell) });

    /// <summary>
    /// A table of the items added next: <paramref name="columns"/> to a line, lines top to bottom. Cells
    /// take the widest item of their column and the tallest of their line, unless a cell size is given.
    /// </summary>
    public WidgetBuilder Grid(int columns, float x, float y, float gapX, float gapY, Pivot origin = Platform.Widgets.Pivot.TopLeft,
        Pivot align = Platform.Widgets.Pivot.Center, float cellWidth = 0f, float cellHeight = 0f) =>
        Flow(new WidgetFlow(Current, columns, new Vector2(x, y), new Vector2(gapX, gapY), origin, align) { Cell = new Vector2(cellWidth, cellHeight) });

    /// <summary>A row inside the current level's own rectangle less <paramref name="padding"/>: its origin point on the same point of that box.</summary>
    public WidgetBuilder RowInside(float padding, float gap = 0f, Pivot origin = Platform.Widgets.Pivot.Left, Pivot align = Platform.Widgets.Pivot.Center) =>
        Flow(new WidgetFlow(Current, int.MaxValue, Vector2.Zero, new Vector2(gap, 0f), origin, align) { Padding = padding });

    /// <summary>A column inside the current level's own rectangle less <paramref name="padding"/>: its origin point on the same point of that box.</summary>
    public WidgetBuilder ColumnInside(float padding, float gap = 0f, Pivot origin = Platform.Widgets.Pivot.Top, Pivot align = Platform.Widgets.Pivot.Center) =>
        Flow(new WidgetFlow(Current, 1, Vector2.Zero, new Vector2(0f, gap), origin, align) { Padding = padding });

    /// <summary>Fixes the widths of the first columns of the innermost open row or table (a form's caption, control and value).</summary>
    public WidgetBuilder Widths(params float[] widths)
    {
        if (_flows.Count > 0) _flows[^1].Widths = widths;
        return this;
    }

    /// <summary>Extra room before the next item of the innermost open row, column or table.</summary>
    public WidgetBuilder Space(float pixels)
    {
        if (_flows.Count > 0) _flows[^1].Space(pixels);
        return this;
    }

    /// <summary>Closes the innermost open row, column or table: its items take their final places.</summary>
    public WidgetBuilder EndFlow()
    {
        if (_flows.Count == 0) return this;
        var flow = _flows[^1];
        _flows.RemoveAt(_flows.Count - 1);
        flow.Place();
        return this;
    }

    private WidgetBuilder Flow(WidgetFlow flow)
    {
        _flows.Add(flow);
        return this;
    }

    // A new item joins the innermost open flow of its level.
    private void Join(GameObject obj)
    {
        if (_flows.Count == 0 || _flows[^1].Level != obj.Transform.Parent?.GameObject) return;
        _flows[^1].Add(obj);
        _flows[^1].Place();
    }

    private void Leave(GameObject obj)
    {
        foreach (var f in _flows) f.Remove(obj);
    }

    // A level that closes closes the flows opened on it (and any opened inside them).
    private void CloseFlows(GameObject level)
    {
        int i = _flows.FindIndex(f => f.Level == level);
        if (i < 0) return;
        while (_flows.Count > i) EndFlow();
    }

    // ---------------------------------------------------------------- modifiers of the last item

    /// <summary>Local position in interface pixels, y up, from the parent's pivot (an item placed so leaves its row or column).</summary>
    public WidgetBuilder At(float x, float y)
    {
        Leave(Last);
        var p = Last.Transform.LocalPosition;
        Last.Transform.LocalPosition = new Vector3(x, y, p.Z);
        return this;
    }

    public WidgetBuilder Size(float w, float h) => OnExisting<Widget>(widget =>
    {
        widget.width = w;
        widget.height = h;
        OnExisting<ProgressBar>(bar => bar.fullWidth = 0f);
    });

    /// <summary>Holds the last item to a side or corner of the screen.</summary>
    public WidgetBuilder Anchor(ScreenSide side, float x = 0f, float y = 0f)
    {
        Leave(Last);
        var a = Last.GetComponent<WidgetAnchor>() ?? Last.AddComponent<WidgetAnchor>();
        a.side = side;
        a.offset = new Vector2(x, y);
        return this;
    }

    public WidgetBuilder Pivot(Pivot pivot) => OnExisting<Widget>(w => w.pivot = pivot);

    /// <summary>Sets the last item's depth; its subtree keeps drawing above it.</summary>
    public WidgetBuilder Depth(int depth)
    {
        var w = Last.GetComponent<Widget>();
        if (w == null) return this;
        int shift = depth - w.depth;
        foreach (var child in Last.GetComponentsInChildren<Widget>(true)) child.depth += shift;
        return this;
    }

    public WidgetBuilder Color(Platform.Color c) => OnExisting<Widget>(w => w.color = c).OnExisting<Button>(b => b.defaultColor = c);

    public WidgetBuilder Alpha(float a) => OnExisting<Widget>(w => w.alpha = a);

    /// <summary>A dark edge round the last label's glyphs (or every label of the last item, such as a button's).</summary>
    public WidgetBuilder Outline(float width = 2f) => Outline(Skin.TextOutline, width);

    public WidgetBuilder Outline(Platform.Color c, float width = 2f)
    {
        foreach (var l in Last.GetComponentsInChildren<Label>(true))
        {
            l.outlineColor = c;
            l.outlineWidth = width;
        }
        return this;
    }

    /// <summary>The title look on the last label: heavier strokes in the title gold, with an outline.</summary>
    public WidgetBuilder Title()
    {
        foreach (var l in Last.GetComponentsInChildren<Label>(true))
        {
            l.bold = true;
            l.face = TypeFace.Display;
            l.color = Skin.TitleGold;
            l.outlineColor = Skin.TextOutline;
            l.outlineWidth = 1f;
        }
        return this;
    }

    // Sets up the last item's component of a kind; an item without one is left as it is.
    private WidgetBuilder OnExisting<T>(Action<T> set) where T : class
    {
        var c = Last.GetComponent<T>();
        if (c != null) set(c);
        return this;
    }

    public WidgetBuilder Active(bool on)
    {
        Last.SetActive(on);
        return this;
    }

    /// <summary>Makes the last item take the pointer (or stop taking it).</summary>
    public WidgetBuilder Collider(bool on = true)
    {
        var c = Last.GetComponent<WidgetCollider>();
        if (c == null && on) Last.AddComponent<WidgetCollider>();
        else if (c != null) c.Enabled = on;
        return this;
    }

    /// <summary>Adds a component to the last item.</summary>
    public WidgetBuilder With<T>(Action<T>? setup = null) where T : Component, new()
    {
        var c = Last.AddComponent<T>();
        setup?.Invoke(c);
        return this;
    }

    /// <summary>A tween on the last item, set up by <paramref name="setup"/> and left at its start.</summary>
    public WidgetBuilder Tween<T>(Action<T> setup) where T : Tween, new()
    {
        var t = Last.AddComponent<T>();
        setup(t);
        return this;
    }

    /// <summary>Hands out a component of the last item.</summary>
    public WidgetBuilder Out<T>(out T component) where T : class
    {
        component = Last.GetComponent<T>() ?? throw new InvalidOperationException(Last.Name + " has no " + typeof(T).Name);
        return this;
    }

    /// <summary>Hands out the last item's object.</summary>
    public WidgetBuilder Out(out GameObject obj)
    {
        obj = Last;
        return this;
    }
}
