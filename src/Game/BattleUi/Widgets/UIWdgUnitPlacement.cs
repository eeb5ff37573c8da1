using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// The deployment panel: the next unit still to be placed (icon, name, description, how many remain),
/// stepping through the unplaced units, placing them all at random, and the start button once every
/// unit stands on a deployment tile. With several player groups the start button hands deployment on.
/// Units are placed by tapping deployment tiles; the root refreshes the panel at each placement update.
/// </summary>
public class UIWdgUnitPlacement : Component
{
    public const string PlaceAllMessage = "You must place all your unit first!";
    public const string RemainPrefix = "Unit remained to be deployed: ";

    /// <summary>The start button (its object is shown only when nothing is left to place).</summary>
    public WdgButton? buttonStart;
    /// <summary>The unit read-outs and the next, previous and auto-place buttons.</summary>
    public GameObject? controlObj;
    public WdgSprite? spUnitIcon;
    public WdgLabel? lbUnitName;
    public WdgLabel? lbUnitDesp;
    public WdgLabel? lbUnitRemain;
    [NotCopied] public GameObject? thisObj;

    protected override void Awake()
    {
        thisObj = GameObject;
        WdgPanel.Init(this);
        buttonStart?.Init();
    }

    public void Show()
    {
        Utility.SetActive(thisObj, true);
        UpdateUnitInfo();
    }

    public void Hide() => Utility.SetActive(thisObj, false);

    /// <summary>The unit read-outs while units wait; the start button alone once all are placed.</summary>
    public void UpdateUnitInfo()
    {
        if (UnitControl.IsFactionAllUnitPlaced())
        {
            Utility.SetActive(controlObj, false);
            Utility.SetActive(buttonStart?.rootObj, true);
            return;
        }
        var waiting = UnitControl.GetUnplacedUnit();
        int index = UnitControl.GetUnitPlacementID();
        var unit = index >= 0 && index < waiting.Count ? waiting[index] : null;
        if (unit.IsAlive())
        {
            if (spUnitIcon != null) spUnitIcon.spriteName = Items.HeroPortraits.IconOf(unit!, Items.HeroPortraits.HelmetAtBattleStart(unit!)); // as the battle will dress it
            if (lbUnitName != null) lbUnitName.text = PlacedName(unit!);
            if (lbUnitDesp != null) lbUnitDesp.text = unit!.desp;
        }
        if (lbUnitRemain != null) lbUnitRemain.text = RemainPrefix + waiting.Count;
        Utility.SetActive(controlObj, true);
        Utility.SetActive(buttonStart?.rootObj, false);
    }

    /// <summary>
    /// A hero by its own name and its class ("Aldric (Knight)"); a unit without one by its kind. A party
    /// hero waiting to be placed has not taken its saved name yet (the battle's start gives it): the
    /// slot's name for its place in the party stands in.
    /// </summary>
    public static string PlacedName(UnitTB unit)
    {
        string name = unit.heroName;
        if (string.IsNullOrWhiteSpace(name) && unit.isPartyMember && unit.partyMemberIndex >= 0 && unit.partyMemberIndex < SlotKeys.HeroCount)
            name = HeroKeys.GetHeroName(unit.partyMemberIndex);
        return string.IsNullOrWhiteSpace(name) || name == unit.unitName ? unit.unitName : name + " (" + unit.unitName + ")";
    }

    public void OnNextUnitButton()
    {
        UnitControl.NextUnitPlacementID();
        UpdateUnitInfo();
    }

    public void OnPrevUnitButton()
    {
        UnitControl.PrevUnitPlacementID();
        UpdateUnitInfo();
    }

    /// <summary>Places the rest at random; each placement's update refreshes the panel.</summary>
    public void OnAutoPlaceButton() => UnitControl.AutoPlaceUnit();

    public void OnStartButton()
    {
        Log.Debug("entered On battle start");
        StartBattle();
    }

    /// <summary>The battle begins once the last group is placed; an earlier group placed hands on; otherwise the refusal.</summary>
    public static void StartBattle()
    {
        if (UnitControl.GetPlayerUnitsRemainng() == 1 && UnitControl.IsFactionAllUnitPlaced()) GameControlTB.UnitPlacementCompleted();
        else if (UnitControl.IsFactionAllUnitPlaced()) UnitControl.NextFactionPlacementID();
        else GameControlTB.DisplayMessage(PlaceAllMessage); // onto the root's message stack
    }

    /// <summary>The panel's default layout at the bottom of the screen, under <paramref name="parent"/>.</summary>
    public static UIWdgUnitPlacement Build(GameObject parent)
    {
        var c = new UIWdgUnitPlacement();
        var ui = new WidgetBuilder(parent);
        ui.Group("DeploymentPanel").Anchor(ScreenSide.Bottom, 0f, 110f).Out(out GameObject panel)
            .Panel("Controls", 520f, 200f).Out(out GameObject controls)
                .Sprite("Frame", SpriteAtlas.Frame, 68f, 68f, SpriteType.Sliced).At(-210f, 60f)
                .Sprite("UnitIcon", "", 60f, 60f).At(-210f, 60f).Out(out WdgSprite icon)
                .Label("UnitName", "", 22).At(0f, 72f).Out(out WdgLabel name)
                .Label("UnitDesp", "", 15, width: 440f).At(0f, 4f).Out(out WdgLabel desp)
                .Label("UnitRemain", RemainPrefix + 0, 16).At(0f, -40f).Out(out WdgLabel remain)
                .Row(-250f, -75f, gap: 10f)
                .Button("PrevUnit", "<<-", 60f, 40f, c.OnPrevUnitButton)
                .Button("NextUnit", "->>", 60f, 40f, c.OnNextUnitButton)
                .EndFlow()
                .Button("AutoPlace", "Auto Place", 130f, 40f, c.OnAutoPlaceButton).At(175f, -75f)
            .End()
            .Button("StartBattle", "Start Battle", 200f, 52f, c.OnStartButton, 22).At(0f, -50f).Out(out GameObject start)
        .End();
        c.buttonStart = new WdgButton { rootObj = start };
        c.controlObj = controls;
        c.spUnitIcon = icon;
        c.lbUnitName = name;
        c.lbUnitDesp = desp;
        c.lbUnitRemain = remain;
        panel.AddComponent(c);
        return c;
    }
}
