/*
 * Shows one unit's description in two exchangeable views, story and figures. UIWdgUnitSelection
 * calls Show with the class or party member in view; that fills the labels of both views at once,
 * so OnSwitchButton has only to swap panels and reveal the icons. Ability icons match the unit's
 * ability IDs by index, and the catalogue loaded in Awake turns an ID into icon, name and text.
 * Holding an icon swaps the figures for the ability's text until release.
 */
using System.Globalization;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Camp.Setup;

/// <summary>The description panel's two views: the story (first) and the figures.</summary>
public enum _Detail
{
    Less = 0,
    More = 1,
}

/// <summary>
/// The set-up screen's description of the class in view: icon, name, story, hit and action points, the
/// attack figures worded by its attack mode, defence and other figures, and its ability icons, whose
/// name and text show while one is held pressed.
/// </summary>
public class UIWdgUnitSelectInfo : Component
{
    public Button? buttonSwitch;
    [NotCopied] public _Detail detail = _Detail.Less;
    [NotCopied] public UnitTB? currentUnit;
    public GameObject? detailLessObject;
    public Label? lbDesp;
    public GameObject? detailMoreObject;
    public Sprite? spIcon;
    public Label? lbName;
    public Label? lbHPAP;
    public Label? statBioLbl;
    public Label? abilNameLbl;
    public Label? intimidationLbl;
    [NotCopied] public List<UnitAbility>? unitAbilityList;
    public Label? lbDamage, lbDamageVal;
    public Label? lbHit, lbHitVal;
    public Label? lbCrit, lbCritVal;
    public Label? lbRange;
    public Label? lbArmor, lbDodge, lbCritImmune, lbMobility, lbSpeed;
    /// <summary>The ability icons, in ability order; each an object with a sprite.</summary>
    public List<Sprite> abilityItems = new();
    /// <summary>
    /// Tells Show(unit) whether the panel is already open; whoever hides the panel must clear it,
    /// as Hide and UIWdgUnitSelection.Hide do, or the next Show(unit) would not switch the object
    /// on.
    /// </summary>
    [NotCopied] public bool isOn;
    [NotCopied] public GameObject? thisObj;
    public GameObject? abilityTooltipObject;
    public GameObject? nonAbilityStatObject;
    public Label? lbAbilityTooltip;

    protected override void Awake()
    {
        thisObj = GameObject;
        foreach (var icon in abilityItems)
        {
            if (icon == null) continue;
            // Each listener keeps its own icon's object, by which OnHoverAbilityItem finds the
            // index again.
            var own = icon.GameObject;
            WidgetListener.Get(own).onPress.Add(down => OnHoverAbilityItem(own, down));
        }
        LoadUnitAbility();
    }

    public void LoadUnitAbility()
    {
        // A failed load gives null and keeps the catalogue already held, if any.
        unitAbilityList = SetupShared.LoadUnitAbilities() ?? unitAbilityList;
    }

    /// <summary>
    /// Turns a fraction into whole percent without the sign, which callers add where they want it.
    /// Halves go to the even number: 0.125 gives 12 and 0.375 gives 38.
    /// </summary>
    private static string Pct(float f) => ((int)MathF.Round(f * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Set(Label? l, string text)
    {
        if (l != null) l.text = text;
    }

    /// <summary>
    /// Opens on the story view whatever was shown last. The button's caption names the view it
    /// leads to, so it reads "Stats" here.
    /// </summary>
    public void Show()
    {
        isOn = true;
        GameObject.SetActive(true);
        detail = _Detail.Less;
        Set(statBioLbl, "Stats");
        detailMoreObject?.SetActive(false);
        detailLessObject?.SetActive(true);
    }

    public void Hide()
    {
        isOn = false;
        GameObject.SetActive(false);
    }

    public void Show(UnitTB unit)
    {
        // Opens the panel only when it is closed. Going from class to class thus keeps the view
        // the player chose, where a plain Show would throw them back to the story.
        if (!isOn) Show();
        currentUnit = unit;
        Set(lbDesp, unit.desp);
        if (spIcon != null) spIcon.spriteName = unit.iconName;
        Set(lbName, unit.unitName);
        // Hit points and action points share one label, on two lines.
        Set(lbHPAP, N(unit.GetFullHP()) + "\n" + N(unit.GetFullAP()));

        // A hybrid flagged isPureMelee is described as a melee unit: it fails this test, gets the
        // plain captions from the else branch, and its figures from the melee block below.
        bool hybrid = unit.attackMode == _AttackMode.Hybrid && !unit.isPureMelee;
        if (hybrid)
        {
            Set(lbDamage, "Damage melee/range:");
            Set(lbHit, "Hit melee/range:");
            Set(lbCrit, "Critical melee/range:");
            // Melee stands before the slash and range after it: 3 to 5 in melee and 2 to 4 at
            // range read "3-5/2-4".
            Set(lbDamageVal, N(unit.GetMeleeDamageMin()) + "-" + N(unit.GetMeleeDamageMax()) + "/" + N(unit.GetRangeDamageMin()) + "-" + N(unit.GetRangeDamageMax()));
            Set(lbHitVal, Pct(unit.GetMeleeAttack()) + "/" + Pct(unit.GetRangeAttack()));
            Set(lbCritVal, Pct(unit.GetMeleeCritical()) + "/" + Pct(unit.GetRangeCritical()) + "%");
            Set(lbRange, N(unit.GetAttackRangeMax()));
        }
        else
        {
            Set(lbDamage, "Attack Damage:");
            Set(lbHit, "Attack Skill:");
            Set(lbCrit, "Critical Hit Chance:");
        }
        // A true hybrid matches neither this block nor the next, so the figures written above
        // stay.
        if (unit.attackMode == _AttackMode.Melee || unit.isPureMelee)
        {
            Set(lbDamageVal, N(unit.GetMeleeDamageMin()) + "-" + N(unit.GetMeleeDamageMax()));
            Set(lbHitVal, Pct(unit.GetMeleeAttack()));
            Set(lbCritVal, Pct(unit.GetMeleeCritical()) + "%");
            Set(lbRange, N(unit.GetAttackRangeMax()));
        }
        if (unit.attackMode == _AttackMode.Range && !unit.isPureMelee)
        {
            Set(lbDamageVal, N(unit.GetRangeDamageMin()) + "-" + N(unit.GetRangeDamageMax()));
            Set(lbHitVal, Pct(unit.GetRangeAttack()));
            Set(lbCritVal, Pct(unit.GetRangeCritical()) + "%");
            // The minimum is named only when there is one: 0 and 5 give "5", 2 and 5 give "2-5".
            Set(lbRange, unit.GetAttackRangeMin() <= 0 ? N(unit.GetAttackRangeMax()) : N(unit.GetAttackRangeMin()) + "-" + N(unit.GetAttackRangeMax()));
        }
        Set(lbArmor, N(unit.GetDmgReduc()));
        Set(lbDodge, Pct(unit.GetDefend()) + "%");
        Set(lbCritImmune, Pct(unit.GetCritDef()) + "%");
        Set(lbMobility, N(unit.GetMoveRange()));
        // This label is filled from the unit's courage, as a percentage without the sign.
        Set(lbSpeed, Pct(unit.courage));
        Set(intimidationLbl, Pct(unit.intimidation));

        // Icon i stands for the unit's ability i; icons beyond its abilities are hidden in either
        // view.
        for (int i = 0; i < abilityItems.Count; i++)
        {
            var icon = abilityItems[i];
            if (icon == null) continue;
            if (i < unit.abilityIDList.Count)
            {
                var a = unitAbilityList?.LastOrDefault(x => x != null && x.ID == unit.abilityIDList[i]);
                if (a != null) icon.spriteName = a.iconName;
                // In the story view the icon gets its sprite but is not switched on;
                // OnSwitchButton does that when the figures open.
                if (detail == _Detail.More) icon.GameObject.SetActive(true);
            }
            else icon.GameObject.SetActive(false);
        }
    }

    public void OnSwitchButton()
    {
        if (detail == _Detail.More)
        {
            detail = _Detail.Less;
            Set(statBioLbl, "Stats");
            detailMoreObject?.SetActive(false);
            detailLessObject?.SetActive(true);
            return;
        }
        Set(statBioLbl, "Story");
        detail = _Detail.More;
        detailMoreObject?.SetActive(true);
        detailLessObject?.SetActive(false);
        // Resets the figures panel to its statistics, in case the ability text was left showing
        // when the view last closed.
        abilityTooltipObject?.SetActive(false);
        nonAbilityStatObject?.SetActive(true);
        // With no unit shown yet the count is 0, which hides all the icons.
        int n = currentUnit?.abilityIDList.Count ?? 0;
        for (int i = 0; i < abilityItems.Count; i++) abilityItems[i]?.GameObject.SetActive(i < n);
    }

    public void OnHoverAbilityItem(GameObject butObj, bool state)
    {
        if (state)
        {
            int i = abilityItems.FindIndex(x => x != null && x.GameObject == butObj);
            // Returns before anything is swapped when the icon is unknown, no unit is in view, or
            // the unit has no ability at that index, so the statistics stay up.
            if (i < 0 || currentUnit == null || i >= currentUnit.abilityIDList.Count) return;
            var a = unitAbilityList?.FirstOrDefault(x => x != null && x.ID == currentUnit.abilityIDList[i]);
            if (a != null)
            {
                Set(lbAbilityTooltip, a.desp);
                Set(abilNameLbl, a.name);
            }
            nonAbilityStatObject?.SetActive(false);
            abilityTooltipObject?.SetActive(true);
            return;
        }
        // Release needs no lookup: whichever icon was held, the statistics come back.
        abilityTooltipObject?.SetActive(false);
        nonAbilityStatObject?.SetActive(true);
    }
}
