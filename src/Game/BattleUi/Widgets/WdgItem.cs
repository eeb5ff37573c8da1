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
        // A wider number at the bars' end moves its middle, and the cover shield past it.
        if (_atEnd) PlaceNumber();
    }

    // Left faded out of view last frame, and what it was placed from then: the field's overlays pass it
    // until its unit or the view moves.
    internal bool OutOfView;
    internal int SeenStamp;
    internal bool SeenActive;
    internal UnitTB? SeenUnit;
    // Its figure is marked to be drawn through the obstacles hiding its base.
    internal bool SeenThrough;
    // Where the last layout put it against its unit's point, and whether it lay on another figure there.
    internal Vector3 SolvedShift;
    internal bool SolvedGhost;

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
        _ghost = _atEnd = false;
        _placedWidth = -1f;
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
    private bool _ghost, _atEnd;

    /// <summary>Whether the overlay is drawn ghosted: it lies on another unit's figure, which shows through.</summary>
    public bool Ghosted => _ghost;

    /// <summary>
    /// Whether the number stands at the bars' right end, on a plate joined to theirs, instead of under
    /// them. The field's overlays always put it there: a number hanging lower would stand on the head of
    /// the unit in front and read as his, and one that moved with the crowd around it would jump.
    /// </summary>
    public bool NumberAtEnd => _atEnd;

    /// <summary>
    /// Sets where the number stands (see <see cref="NumberAtEnd"/>) and whether the overlay is ghosted:
    /// then the bars keep a lighter dark backing (they still read as this unit's) and the figure under
    /// them shows through. The number is always shown on its own plate.
    /// </summary>
    public void Arrange(bool numberAtEnd, bool ghost)
    {
        if (ghost != _ghost)
        {
            _ghost = ghost;
            foreach (var w in _plates) w.alpha = ghost ? GhostPlateAlpha : 1f;
            foreach (var w in _marks) w.alpha = ghost ? GhostMarkAlpha : 1f;
        }
        if (numberAtEnd == _atEnd && _placedWidth == PlateWidth) return;
        _atEnd = numberAtEnd;
        PlaceNumber();
    }

    private float PlateWidth => spHpPlate != null ? spHpPlate.width : NumberPlateWidth("");
    private float _placedWidth = -1f;

    private void PlaceNumber()
    {
        float w = PlateWidth;
        _placedWidth = w;
        var place = _atEnd ? new Vector3(BarsRight + w / 2f, BarsMiddle, 0f) : NumberHome;
        if (lb != null && lb.Transform.LocalPosition != place) lb.Transform.LocalPosition = place;
        if (spHpPlate != null)
        {
            if (spHpPlate.Transform.LocalPosition != place) spHpPlate.Transform.LocalPosition = place;
            // At the bars' end the plate takes their backing's height: one plate, the number at its end.
            spHpPlate.height = _atEnd ? BarsHeight : NumberPlateHeight;
        }
        // The cover shield stands past the bars, and past the number when that stands there.
        var cover = _atEnd ? new Vector3(BarsRight + w + CoverGap, CoverHome.Y, 0f) : CoverHome;
        if (spCover != null && spCover.Transform.LocalPosition != cover) spCover.Transform.LocalPosition = cover;
    }

    /// <summary>How far right of the overlay's point it reaches, in interface pixels at scale 1, with the number at the bars' end or not (cover shield left out).</summary>
    public float RightReach(bool numberAtEnd) => numberAtEnd ? BarsRight + PlateWidth : BarsRight;

    /// <summary>How far under the overlay's point it reaches: its number's plate, or the bars' backing with the number at their end.</summary>
    public static float BelowReach(bool numberAtEnd) => numberAtEnd ? -(BarsMiddle - BarsHeight / 2f) : -(NumberHome.Y - NumberPlateHeight / 2f);

    /// <summary>The number's own place under the bars.</summary>
    public static readonly Vector3 NumberHome = new(0f, -12f, 0f);

    /// <summary>The bars' backing: its middle across and up from the overlay's point, its width and height.</summary>
    public const float BarsX = 4f, BarsMiddle = 4.5f, BarsWidth = 44f, BarsHeight = 15f;
    public const float BarsRight = BarsX + BarsWidth / 2f;
    /// <summary>How far the faction mark reaches left of the overlay's point, and how far the bars' backing reaches above it.</summary>
    public const float LeftReach = 31f, TopReach = BarsMiddle + BarsHeight / 2f;
    public const float NumberPlateHeight = 17f;
    public static readonly Vector3 CoverHome = new(29f, 4f, 0f);
    public const float CoverGap = 9f;

    public const float GhostPlateAlpha = 0.6f, GhostMarkAlpha = 0.85f;

    public UnitOverlay? CloneItem(string name, UnitTB? un) => CloneAs(name, Vector3.Zero, o => new UnitOverlay(o, un));
}
