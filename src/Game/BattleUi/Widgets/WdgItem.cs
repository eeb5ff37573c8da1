using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>An icon item: the sprite on its root object.</summary>
public class EffectItem : WdgItem
{
    public WdgSprite? spIcon;

    public EffectItem() { }

    public EffectItem(GameObject obj) : base(obj) => Init();

    public void Init()
    {
        if (!rootObj.IsAlive()) return;
        rootT = rootObj!.Transform;
        spIcon = rootObj.GetComponent<WdgSprite>();
    }

    public EffectItem? CloneItem(string name, Vector3 posOffset) => CloneAs(name, posOffset, o => new EffectItem(o));
}

/// <summary>
/// The overlay floating over one battle unit: faction mark "Icon", cover shield "Cover", bars "BarHP" and
/// "BarAP" on their backing "BarsBacking", the HP number "LabelHP" on its plate "HPPlate" and the panic or
/// berserk word "LabelState" on its plate "StatePlate".
/// </summary>
public class UnitOverlay : WdgItem
{
    public UnitTB? unit;
    public WdgSprite? spIcon;
    public WdgSprite? spCover;
    public WdgBar? hpBar;
    public WdgBar? apBar;
    public WdgLabel? lb;
    /// <summary>"Panicked" or "Berserk" under the number while the unit is so.</summary>
    public WdgLabel? lbState;
    /// <summary>The dark plate "StatePlate" behind that word, shown while there is one.</summary>
    public WdgSprite? spStatePlate;
    /// <summary>The dark plate "HPPlate" behind the number, as wide as the number.</summary>
    public WdgSprite? spHpPlate;

    /// <summary>The HP number's type size, in interface pixels at scale 1.</summary>
    public const int NumberSize = 15;

    /// <summary>How wide the plate behind an HP number is: the digits and a margin, never narrower than two digits.</summary>
    public static float NumberPlateWidth(string number) =>
        MathF.Ceiling(MathF.Max(TextMetrics.MeasureWidth(number.Length > 2 ? number : "00", NumberSize), 1f)) + 8f;

    /// <summary>Shows the number on a plate fitted to it.</summary>
    public void ShowNumber(string number)
    {
        if (lb == null) return;
        lb.text = number;
        if (spHpPlate != null) spHpPlate.width = NumberPlateWidth(number);
    }

    // Left faded out of view last frame, and what it was placed from then: the field's overlays pass it
    // until its unit or the view moves.
    internal bool OutOfView;
    internal int SeenStamp;
    internal bool SeenActive;
    internal UnitTB? SeenUnit;
    // Its figure is marked to be drawn through the obstacles hiding its base.
    internal bool SeenThrough;

    public UnitOverlay() { }

    public UnitOverlay(GameObject obj, UnitTB? unit) : base(obj) => Init(unit);

    /// <summary>Binds the overlay to a unit; a part not found keeps its previous value, the last of a name wins.</summary>
    public void Init(UnitTB? un)
    {
        if (!rootObj.IsAlive()) return;
        rootT = rootObj!.Transform;
        unit = un;
        _plates.Clear();
        _marks.Clear();
        _ghost = _numberShown = false;
        _side = 0;
        foreach (var s in Parts<WdgSprite>(rootObj))
        {
            if (s.GameObject.Name is "BarsBacking" or "HPPlate" or "StatePlate") _plates.Add(s);
            else _marks.Add(s);
            if (s.GameObject.Name == "Icon") spIcon = s;
            else if (s.GameObject.Name == "Cover") spCover = s;
            else if (s.GameObject.Name == "StatePlate") spStatePlate = s;
            else if (s.GameObject.Name == "HPPlate") spHpPlate = s;
        }
        foreach (var b in Parts<WdgBar>(rootObj))
        {
            if (b.GameObject.GetComponent<Widget>() is { } bw) _marks.Add(bw);
            if (b.GameObject.Name == "BarHP") hpBar = b;
            else if (b.GameObject.Name == "BarAP") apBar = b;
        }
        foreach (var l in Parts<WdgLabel>(rootObj))
        {
            _marks.Add(l);
            if (l.GameObject.Name == "LabelHP") lb = l;
            else if (l.GameObject.Name == "LabelState") lbState = l;
        }
    }

    // The dark plates behind the bars and words, and the bars, words and marks on them.
    private readonly List<Widget> _plates = new(), _marks = new();
    private bool _ghost, _numberShown;
    private int _side;

    /// <summary>Whether the overlay is drawn ghosted: it lies on another unit's figure, which shows through.</summary>
    public bool Ghosted => _ghost;

    /// <summary>
    /// Ghosted, the bars keep a lighter dark backing (they still read as this unit's) and the number, which
    /// would stand on the other unit's head, is hidden unless <paramref name="numberShown"/> (the pointer is
    /// on the unit): then number and plate are drawn whole.
    /// </summary>
    /// <param name="side">Where a ghosted overlay's number may stand instead, beside its bars clear of
    /// every figure: -1 left, 1 right; 0 when neither side is clear (then it shows only under the pointer).</param>
    public void Ghost(bool on, bool numberShown = false, int side = 0)
    {
        if (!on) side = 0;
        if (on == _ghost && numberShown == _numberShown && side == _side) return;
        (_ghost, _numberShown, _side) = (on, numberShown, side);
        foreach (var w in _plates) w.alpha = on ? GhostPlateAlpha : 1f;
        foreach (var w in _marks) w.alpha = on ? GhostMarkAlpha : 1f;
        // Under the pointer the number stands in its own place; else a ghosted one moves beside the bars.
        var place = on && !numberShown && side != 0 ? new Vector3(side < 0 ? SideNumberLeft : SideNumberRight, SideNumberY, 0f) : NumberHome;
        if (lb != null) lb.Transform.LocalPosition = place;
        if (spHpPlate != null) spHpPlate.Transform.LocalPosition = place;
        float number = !on || numberShown || side != 0 ? 1f : 0f;
        if (lb != null) lb.alpha = number;
        if (spHpPlate != null)
        {
            spHpPlate.alpha = number;
            // beside the bars its plate is as dark as theirs, the number whole on it
            if (on && !numberShown && side != 0) spHpPlate.alpha = GhostPlateAlpha;
        }
    }

    /// <summary>Whether a ghosted overlay shows its number (always so when not ghosted).</summary>
    public bool NumberShown => !_ghost || _numberShown || _side != 0;

    /// <summary>Where the number beside the bars stands: -1 left, 1 right, 0 in its own place.</summary>
    public int NumberSide => _side;

    /// <summary>The number's own place under the bars, and its places beside them (past the faction mark, past the cover shield).</summary>
    public static readonly Vector3 NumberHome = new(0f, -12f, 0f);
    public const float SideNumberLeft = -46f, SideNumberRight = 54f, SideNumberY = 3f;

    public const float GhostPlateAlpha = 0.6f, GhostMarkAlpha = 0.85f;

    public UnitOverlay? CloneItem(string name, UnitTB? un) => CloneAs(name, Vector3.Zero, o => new UnitOverlay(o, un));
}
