using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// The stat window of one unit: portrait, names, attack figures in the form of its attack kind, defences,
/// mobility, morale, attacks and counter-attacks left, HP and AP, the icons of its abilities and of up
/// to 20 active effects, and a tooltip naming an ability or effect whose icon is clicked or hovered.
/// The figures are taken when the window is shown.
/// </summary>
public class UIWdgUnitInfo : Component
{
    public const int EffectIconCount = 20;
    public const float EffectIconSpacing = 75f;
    /// <summary>Effect icons to a line: five lines of four fill the right column under the abilities.</summary>
    public const int EffectIconsPerLine = 4;

    [NotCopied] public bool isOn;
    public GameObject? effectBoxObj;
    public GameObject? textBox;
    /// <summary>The effect icons; entry 0 is the template, the other 19 are cloned from it when the window is created.</summary>
    public List<EffectItem> effectItems = new();
    [NotCopied] public List<WdgSprite> effectBoxBG = new();
    public GameObject? tooltipObj;
    public WdgLabel? lbTooltip;
    public WdgLabel? lbSkillNameTooltip;
    [NotCopied] public GameObject? thisObj;
    [NotCopied] public UnitTB? currentUnit;
    public WdgSprite? spIcon;
    public WdgLabel? lbName;
    public WdgLabel? lbDamage, lbHit, lbCrit;
    public WdgLabel? lbDamageVal, lbHitVal, lbCritVal;
    public WdgLabel? lbRange, lbArmor, lbDodge, lbCritImmune, lbMobility, lbSpeed;
    /// <summary>One icon per ability slot.</summary>
    public List<EffectItem> abilityItems = new();
    public WdgLabel? lbAttackNumMelee, lbCounterAttackNum, lbAttackNumMissile;
    public WdgLabel? lbUnitLife, lbUnitAP, lbIntimidation;
    public WdgBar? slUnitLife, slUnitAP;
    public WdgTween? alTween;
    public WdgLabel? lbBerserk, lbPanic;
    /// <summary>Why the unit stands panicked or berserk: the round's morale test, which the plate alone does not tell.</summary>
    public WdgLabel? lbMoraleWhy;

    /// <summary>
    /// The reason behind the unit's state plate; empty while it is steady. The test runs as every round
    /// begins, the first one too, so a unit set down beside an enemy may panic before anything happened.
    /// </summary>
    public static string MoraleWhy(UnitTB unit) =>
        unit.MoraleState.Length == 0 ? ""
        : unit.MoraleState + ": lost the morale test at the round's start\nto the enemies beside it";
    public WdgLabel? heroNameLbl;

    /// <summary>The rig's touch switches before a hover switched them off, restored when the hover ends.</summary>
    [NotCopied] private (bool Pan, bool Rotate, bool Zoom)? _touchBeforeHover;

    protected override void Awake()
    {
        thisObj = GameObject;
        WdgPanel.Init(this);
        WidgetModal.Mark(GameObject, () => isOn);
        foreach (var icon in abilityItems)
        {
            icon?.Init();
            if (icon?.rootObj is not { } obj) continue;
            WidgetListener.Get(obj).onClick.Add(() => ShowAbilityEffectToolTip(obj));
        }
        if (effectItems.Count > 0 && effectItems[0]?.rootObj != null)
        {
            var template = effectItems[0];
            template.Init();
            effectItems.RemoveRange(1, effectItems.Count - 1);
            for (int i = 1; i < EffectIconCount; i++)
            {
                var clone = template.CloneItem("Icon" + (i + 1), new Vector3(EffectIconSpacing * (i % EffectIconsPerLine), -EffectIconSpacing * (i / EffectIconsPerLine), 0f));
                if (clone != null) effectItems.Add(clone);
            }
            foreach (var icon in effectItems)
            {
                var obj = icon.rootObj!;
                WidgetListener.Get(obj).onClick.Add(() => ShowEffectToolTip(obj));
            }
        }
        effectBoxBG.Clear();
        if (effectBoxObj != null)
        {
            var own = effectBoxObj.GetComponent<WdgSprite>();
            if (own != null) effectBoxBG.Add(own);
            foreach (var sp in effectBoxObj.GetComponentsInChildren<WdgSprite>(true))
                if (sp.GameObject.Name == "Background" && sp != own) effectBoxBG.Add(sp);
        }
    }

    /// <summary>A chance as a whole percentage, halves away from zero.</summary>
    public static int Pct(float v) => (int)MathF.Round(v * 100f, MidpointRounding.AwayFromZero);

    /// <summary>A share for a bar: 0 when the whole is 0 or less.</summary>
    public static float Ratio(int part, int whole) => whole > 0 ? (float)part / whole : 0f;

    public void Show(UnitTB unit)
    {
        if (!unit.IsAlive())
        {
            Log.Write("Error - Selected Unit for Unit Info is Null");
            return;
        }
        isOn = true;
        WdgPanel.Show(thisObj, alTween);
        currentUnit = unit;

        if (spIcon != null) spIcon.spriteName = Items.HeroPortraits.IconOf(unit); // wearing its helmet
        SetText(lbName, unit.unitName);

        bool hybrid = unit.attackMode == _AttackMode.Hybrid && !unit.isPureMelee;
        SetText(lbDamage, hybrid ? "Damage - melee/range" : "Attack Damage");
        SetText(lbHit, hybrid ? "Attack Skill - melee/range" : "Attack Skill");
        SetText(lbCrit, hybrid ? "Critical - melee/range" : "Critical Hit Chance");

        if (hybrid)
        {
            SetText(lbDamageVal, unit.GetMeleeDamageMin() + "-" + unit.GetMeleeDamageMax() + " / " + unit.GetRangeDamageMin() + "-" + unit.GetRangeDamageMax());
            SetText(lbHitVal, Pct(unit.GetMeleeAttack()) + " / " + Pct(unit.GetRangeAttack()));
            SetText(lbCritVal, Pct(unit.GetMeleeCritical()) + " / " + Pct(unit.GetRangeCritical()));
            SetText(lbRange, unit.GetAttackRangeMax().ToString());
        }
        else if (unit.attackMode == _AttackMode.Melee || unit.isPureMelee)
        {
            SetText(lbDamageVal, unit.GetMeleeDamageMin() + "-" + unit.GetMeleeDamageMax());
            SetText(lbHitVal, Pct(unit.GetMeleeAttack()).ToString());
            SetText(lbCritVal, Pct(unit.GetMeleeCritical()) + "%");
            SetText(lbRange, unit.GetAttackRangeMax().ToString());
        }
        else
        {
            SetText(lbDamageVal, unit.GetRangeDamageMin() + "-" + unit.GetRangeDamageMax());
            SetText(lbHitVal, Pct(unit.GetRangeAttack()).ToString());
            SetText(lbCritVal, Pct(unit.GetRangeCritical()) + "%");
            int min = unit.GetAttackRangeMin();
            SetText(lbRange, min < 1 ? unit.GetAttackRangeMax().ToString() : min + "-" + unit.GetAttackRangeMax());
        }

        SetText(lbArmor, unit.GetDmgReduc().ToString());
        SetText(lbDodge, Pct(unit.GetDefend()).ToString());
        SetText(lbCritImmune, Pct(unit.GetCritDef()) + "%");
        SetText(lbMobility, unit.GetMoveRange().ToString());
        SetText(lbSpeed, Pct(unit.courage).ToString());
        SetText(lbIntimidation, Pct(unit.intimidation).ToString());

        SetText(lbAttackNumMelee, Math.Max(0, unit.attackRemain) + " / " + Math.Max(0, unit.GetAttackPerTurn()));
        SetText(lbCounterAttackNum, Math.Max(0, unit.counterAttackRemain) + " / " + Math.Max(0, unit.GetCounterPerTurn()));

        SetText(lbPanic, "");
        SetText(lbBerserk, "");
        SetText(lbMoraleWhy, MoraleWhy(unit));
        if (unit.isFearless) SetText(lbSpeed, "Fearless");

        SetText(heroNameLbl, unit.factionID == 0 ? unit.heroName : "");

        SetText(lbUnitAP, unit.GetUnitAP().ToString());
        SetText(lbUnitLife, unit.GetUnitHP().ToString());
        slUnitAP?.Set(Ratio(unit.GetUnitAP(), unit.GetUnitFullAP()), notify: false);
        slUnitLife?.Set(Ratio(unit.GetUnitHP(), unit.GetUnitFullHP()), notify: false);

        var abilities = ShownAbilities(unit);
        _shownAbilities = abilities;
        if (thisObj?.Transform.FindDeep(AbilitiesCaptionName)?.GetComponent<WdgLabel>() is { } caption)
            caption.text = abilities.Count > 0 ? "Abilities" : "Abilities: none";
        for (int i = 0; i < abilityItems.Count; i++)
        {
            var icon = abilityItems[i];
            if (icon == null) continue;
            bool shown = i < abilities.Count && abilities[i] != null;
            Utility.SetActive(icon.rootObj, shown);
            if (shown && icon.spIcon != null) icon.spIcon.spriteName = abilities[i]!.iconName;
        }

        var effects = unit.GetAllActiveEffect();
        if (effects.Count == 0) Utility.SetActive(effectBoxObj, false);
        else
        {
            Utility.SetActive(effectBoxObj, true);
            for (int i = 0; i < effectItems.Count; i++)
            {
                var icon = effectItems[i];
                if (icon == null) continue;
                bool shown = i < effects.Count && effects[i] != null;
                Utility.SetActive(icon.rootObj, shown);
                if (shown && icon.spIcon != null) icon.spIcon.spriteName = effects[i].iconName;
            }
        }

        Utility.SetActive(tooltipObj, false);
    }

    public const string AbilitiesCaptionName = "AbilitiesCaption";

    /// <summary>The abilities the window lists: the unit's own, else (not yet given them) those its ability IDs name in the catalogue.</summary>
    [NotCopied] private List<UnitAbility?> _shownAbilities = new();

    public static List<UnitAbility?> ShownAbilities(UnitTB unit)
    {
        if (unit.unitAbilityList.Count > 0) return unit.unitAbilityList.Cast<UnitAbility?>().ToList();
        return unit.abilityIDList.Select(AbilityManagerTB.GetUnitAbility).Where(a => a != null).ToList();
    }

    public void Hide()
    {
        isOn = false;
        currentUnit = null;
        RestoreTouch();
        WdgPanel.Hide(thisObj, alTween);
    }

    private static void SetText(WdgLabel? lbl, string text)
    {
        if (lbl != null) lbl.text = text;
    }

    // ---------------------------------------------------------------- tooltips

    /// <summary>The position of the last icon whose root is the object; 0 when none is.</summary>
    private static int IndexOf(List<EffectItem> icons, GameObject? butObj)
    {
        int k = 0;
        for (int i = 0; i < icons.Count; i++)
            if (icons[i] != null && icons[i].rootObj == butObj) k = i;
        return k;
    }

    public void ShowAbilityEffectToolTip(GameObject? butObj)
    {
        var unit = currentUnit;
        if (!unit.IsAlive()) return;
        int k = IndexOf(abilityItems, butObj);
        var list = ReferenceEquals(unit, currentUnit) && _shownAbilities.Count > 0 ? _shownAbilities : ShownAbilities(unit!);
        if (k >= list.Count || list[k] == null) return;
        ShowTooltip(list[k]!.name, list[k]!.desp);
    }

    public void ShowEffectToolTip(GameObject? butObj)
    {
        var unit = currentUnit;
        if (!unit.IsAlive()) return;
        var effects = unit!.GetAllActiveEffect();
        int k = IndexOf(effectItems, butObj);
        if (k >= effects.Count || effects[k] == null) return;
        ShowTooltip(effects[k].name, effects[k].desp);
    }

    private void ShowTooltip(string name, string desp)
    {
        SetText(lbTooltip, desp);
        SetText(lbSkillNameTooltip, name);
        Utility.SetActive(tooltipObj, true);
    }

    public void HideAbilityEffectToolTip() => Utility.SetActive(tooltipObj, false);

    public void OnHoverAbilityItem(GameObject? butObj, bool state)
    {
        if (!state)
        {
            HideAbilityEffectToolTip();
            RestoreTouch();
            return;
        }
        ShowAbilityEffectToolTip(butObj);
        HoldTouch();
    }

    public void OnHoverEffectItem(GameObject? butObj, bool state)
    {
        if (!state)
        {
            HideAbilityEffectToolTip();
            RestoreTouch();
            return;
        }
        var unit = currentUnit;
        if (!unit.IsAlive() || IndexOf(effectItems, butObj) >= unit!.GetAllActiveEffect().Count) return;
        ShowEffectToolTip(butObj);
        HoldTouch();
    }

    /// <summary>Touch pan, rotate and zoom off while the pointer rests on an icon, remembering what they were.</summary>
    private void HoldTouch()
    {
        var rig = CameraControl.instance;
        if (!rig.IsAlive()) return;
        _touchBeforeHover ??= (rig!.enableTouchPan, rig.enableTouchRotate, rig.enableTouchZoom);
        rig!.enableTouchPan = false;
        rig.enableTouchRotate = false;
        rig.enableTouchZoom = false;
    }

    private void RestoreTouch()
    {
        var rig = CameraControl.instance;
        if (_touchBeforeHover is not { } before) return;
        _touchBeforeHover = null;
        if (!rig.IsAlive()) return;
        rig!.enableTouchPan = before.Pan;
        rig.enableTouchRotate = before.Rotate;
        rig.enableTouchZoom = before.Zoom;
    }

    /// <summary>The end of the fade: off once faded out.</summary>
    public void DisableUnitStatMenu()
    {
        if (alTween != null && alTween.Factor == 0f) Utility.SetActive(thisObj, false);
    }

    // ---------------------------------------------------------------- default layout

    /// <summary>The height of the window's header band, from its top edge.</summary>
    public const float HeaderBand = 116f;

    /// <summary>The window's default layout in the middle of the screen, under <paramref name="parent"/>.</summary>
    public static UIWdgUnitInfo Build(GameObject parent)
    {
        var c = new UIWdgUnitInfo();
        var ui = new WidgetBuilder(parent);
        // The portrait and names stand in the panels' header band; the figures start clear under it.
        ui.Panel("UnitInfo", 560f, 520f).Anchor(ScreenSide.Center).Depth(150).Out(out GameObject panel)
            .Sprite("PortraitFrame", SpriteAtlas.Frame, 84f, 84f, SpriteType.Sliced).At(-215f, 194f)
            .Sprite("Portrait", "", 76f, 76f).At(-215f, 194f).Out(out WdgSprite portrait)
            .Label("UnitName", "", 24, width: 300f, align: TextAlign.Left).At(-165f, 212f).Color(Skin.TitleGold).Out(out WdgLabel name)
            .Label("HeroName", "", 18, width: 300f, align: TextAlign.Left).At(-165f, 180f).Out(out WdgLabel hero)
            .Button("Close", "X", 36f, 36f, c.Hide).At(250f, 220f);
        panel.GetComponent<WdgSprite>()!.titleBar = HeaderBand;

        var rows = new (string Caption, string Name)[]
        {
            ("Attack Damage", "Damage"), ("Attack Skill", "Hit"), ("Critical Hit Chance", "Crit"), ("Attack Range", "Range"),
            ("Armour", "Armor"), ("Dodge", "Dodge"), ("Critical Immunity", "CritImmune"), ("Mobility", "Mobility"),
            ("Morale", "Speed"), ("Intimidation", "Intimidation"), ("Attacks", "AttackNum"), ("Counter Attacks", "CounterNum"),
        };
        var values = new WdgLabel[rows.Length];
        var captions = new WdgLabel[rows.Length];
        // each figure's caption on the left, its value ending at the same right edge
        ui.Grid(2, -260f, 124f, 0f, 4f, align: Pivot.Left).Widths(160f);
        for (int i = 0; i < rows.Length; i++)
        {
            ui.Label(rows[i].Name + "Caption", rows[i].Caption, 16, width: 230f, align: TextAlign.Left).Out(out captions[i])
              .Label(rows[i].Name + "Value", "", 16, width: 120f, align: TextAlign.Right).Out(out values[i]);
        }
        ui.EndFlow();

        ui.Label("HPCaption", "HP", 16).At(128f, 110f)
            .Bar("HPBar", 110f, 14f, 1f, new Color(0.85f, 0.2f, 0.2f, 1f)).At(205f, 110f).Out(out WdgBar hpBar)
            .Label("HPValue", "", 14).At(205f, 110f).Depth(160).Out(out WdgLabel hp)
            .Label("APCaption", "AP", 16).At(128f, 86f)
            .Bar("APBar", 110f, 14f, 1f, new Color(0.2f, 0.5f, 0.9f, 1f)).At(205f, 86f).Out(out WdgBar apBar)
            .Label("APValue", "", 14).At(205f, 86f).Depth(160).Out(out WdgLabel ap)
            .Label("Panic", "", 14).At(180f, 60f).Out(out WdgLabel panic)
            .Label("Berserk", "", 14).At(180f, 40f).Out(out WdgLabel berserk)
            .Label("MoraleWhy", "", 15, width: 520f).At(0f, -222f).Color(UIWdg.PanicTextColor).Out(out WdgLabel moraleWhy)
            .Label(AbilitiesCaptionName, "Abilities", 16).At(175f, 26f);
        ui.Grid(3, 105f, 12f, 10f, 8f);
        for (int i = 0; i < 6; i++)
        {
            ui.Sprite("Ability" + (i + 1), "", 40f, 40f).Collider();
            var obj = ui.Last;
            c.abilityItems.Add(new EffectItem { rootObj = obj });
            WidgetListener.Get(obj).onHover.Add(on => c.OnHoverAbilityItem(obj, on));
        }
        ui.EndFlow();
        // The effects stand in the right column under the abilities, clear of the figures on the left:
        // the icons are cloned 75 px apart in a box drawn at 0.4 scale (30 px apart on screen), the
        // caption at the window's own scale above them.
        ui.Group("EffectBox").Out(out GameObject effectBox)
            .Label("EffectsCaption", "Effects", 40, width: 375f, align: TextAlign.Left).At(0f, 95f)
            .Sprite("Icon1", "", 70f, 70f).At(35f, 35f).Collider().Out(out GameObject effectTemplate)
        .End();
        effectBox.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1f);
        effectBox.Transform.LocalPosition = new Vector3(108f, -132f, 0f);
        ui
            // under the figures on the left, so it never covers the icon it names
            .Panel("Tooltip", 300f, 74f, SpriteAtlas.Dark).At(-115f, -215f).Depth(170).Out(out GameObject tooltip)
                .Label("TooltipName", "", 17, width: 280f).At(0f, 20f).Out(out WdgLabel tipName)
                .Label("TooltipText", "", 14, width: 280f).At(0f, -12f).Out(out WdgLabel tipText)
            .End()
        .End();

        c.spIcon = portrait;
        c.lbName = name;
        c.heroNameLbl = hero;
        c.lbDamage = captions[0];
        c.lbHit = captions[1];
        c.lbCrit = captions[2];
        c.lbDamageVal = values[0];
        c.lbHitVal = values[1];
        c.lbCritVal = values[2];
        c.lbRange = values[3];
        c.lbArmor = values[4];
        c.lbDodge = values[5];
        c.lbCritImmune = values[6];
        c.lbMobility = values[7];
        c.lbSpeed = values[8];
        c.lbIntimidation = values[9];
        c.lbAttackNumMelee = values[10];
        c.lbCounterAttackNum = values[11];
        c.lbUnitLife = hp;
        c.lbUnitAP = ap;
        c.slUnitLife = hpBar;
        c.slUnitAP = apBar;
        c.lbPanic = panic;
        c.lbBerserk = berserk;
        c.lbMoraleWhy = moraleWhy;
        c.effectBoxObj = effectBox;
        c.effectItems.Add(new EffectItem { rootObj = effectTemplate });
        c.tooltipObj = tooltip;
        c.lbSkillNameTooltip = tipName;
        c.lbTooltip = tipText;
        panel.AddComponent(c);
        return c;
    }
}
