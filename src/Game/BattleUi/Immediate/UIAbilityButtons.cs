using System.Collections;
using System.Globalization;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi.Immediate;

/// <summary>
/// The older interface's ability row: one icon button per ability of the selected own unit along the
/// bottom of the screen, a tooltip with the ability under the pointer, and the way out of a running
/// target selection. A refused ability says why on the battle's message line.
/// </summary>
public class UIAbilityButtons : Component
{
    public const string UsedUpMessage = "Ability is used up";
    public const string InsufficientAPMessage = "Insufficient AP";
    /// <summary>The opaque fill under the ability tooltip.</summary>
    public static readonly Color TooltipBacking = new(0.06f, 0.07f, 0.09f, 1f);
    public const string StunnedMessage = "Unit is stunned";
    public const string DisabledMessage = "Abilities are disabled";
    public const string TurnEndedMessage = "Unit has ended its turn";

    [NotCopied] public UnitTB? selectedUnit;
    /// <summary>Position of the ability last started from this row while its target selection may run; -1 for none.</summary>
    [NotCopied] public int selectedID = -1;

    private Routine? _selecting;
    private Subscription _unitEvents;

    protected override void OnEnable()
    {
        Subscribe(() => UnitTB.onUnitSelectedE += OnUnitSelected, () => UnitTB.onUnitSelectedE -= OnUnitSelected);
        // Selections made while the pause menu had the row switched off.
        var sel = UnitControl.selectedUnit;
        if (sel != selectedUnit) Take(sel.IsAlive() && sel!.IsControllable() ? sel : null);
    }

    protected override void OnDisable()
    {
        ReleaseUnitEvents();
    }

    private void OnUnitSelected(UnitTB unit)
    {
        StopRoutine(_selecting);
        _selecting = StartRoutine(SelectAfterAFrame(unit));
    }

    private IEnumerator SelectAfterAFrame(UnitTB unit)
    {
        yield return null;
        Take(unit.IsAlive() && unit.IsControllable() ? unit : null);
    }

    /// <summary>Holds <paramref name="unit"/> (none for another side's unit) with no ability started.</summary>
    private void Take(UnitTB? unit)
    {
        ReleaseUnitEvents();
        selectedUnit = unit;
        selectedID = -1;
        if (unit == null) return;
        _unitEvents = Subscribe(() =>
        {
            UnitTB.onUnitDeselectedE += OnUnitDeselected;
            UnitTB.onUnitDestroyedE += OnUnitDestroyed;
        }, () =>
        {
            UnitTB.onUnitDeselectedE -= OnUnitDeselected;
            UnitTB.onUnitDestroyedE -= OnUnitDestroyed;
        });
    }

    private void ReleaseUnitEvents()
    {
        _unitEvents.Release();
    }

    private void OnUnitDeselected()
    {
        selectedUnit = null;
        ReleaseUnitEvents();
    }

    private void OnUnitDestroyed(UnitTB unit)
    {
        if (unit == selectedUnit) OnUnitDeselected();
    }

    public bool IsOn() => selectedID >= 0;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(1) && selectedID >= 0) ExitUnitAbilityTargetSelect();
        // The highlight lasts while the ability waits for its target; once it has been used (or it needed
        // none) Escape and the right button are free for their other uses again.
        if (selectedID >= 0 && (!selectedUnit.IsAlive() || selectedUnit!.GetActiveAbilityPendingTarget() == null)) selectedID = -1;
    }

    public void ExitUnitAbilityTargetSelect()
    {
        selectedID = -1;
        var sel = UnitControl.selectedUnit;
        if (sel.IsAlive()) sel!.SetActiveAbilityPendingTarget(null);
        GridManager.ExitTargetTileSelectMode();
    }

    /// <summary>Starts the ability at position <paramref name="ID"/> of the held unit, or says why it cannot.</summary>
    public void OnAbilityButton(int ID)
    {
        var unit = selectedUnit;
        if (!unit.IsAlive()) return;
        int code = unit!.ActivateAbility(ID);
        switch (code)
        {
            case UnitTB.AbilityAvailable:
                selectedID = ID;
                break;
            case UnitTB.AbilityUsedUp:
                GameControlTB.DisplayMessage(UsedUpMessage);
                break;
            case UnitTB.AbilityInsufficientAP:
                GameControlTB.DisplayMessage(InsufficientAPMessage);
                break;
            case UnitTB.AbilityOnCooldown:
                GameControlTB.DisplayMessage(CooldownMessage(unit.unitAbilityList[ID].cooldown));
                break;
            case UnitTB.AbilityStunned:
                GameControlTB.DisplayMessage(StunnedMessage);
                break;
            case UnitTB.AbilityDisabledCode:
                GameControlTB.DisplayMessage(ActionRefusal.WhyNoAbility(unit));
                break;
            case UnitTB.AbilityTurnEnded:
                GameControlTB.DisplayMessage(TurnEndedMessage);
                break;
            case UnitTB.AbilityPending:
                // A second press on the ability waiting for its target takes it back.
                ExitUnitAbilityTargetSelect();
                break;
        }
    }

    public static readonly Color UnavailableTint = new(0.45f, 0.45f, 0.45f, 1f);

    private static GuiStyle NameStyle() => new(UI.buttonStyle ?? Gui.Skin.Button) { WordWrap = true, FontSize = 12 };

    public static string CooldownMessage(int turns) => "On Cooldown - Wait " + turns + (turns <= 1 ? " Turn" : " Turns");

    public void Draw()
    {
        var unit = selectedUnit;
        if (!unit.IsAlive()) return;
        if (UI.buttonStyle == null) UI.InitButtonStyle();
        int W = Gui.Width, H = Gui.Height;
        var abilities = unit!.unitAbilityList;
        int n = abilities.Count;
        int x0 = W / 2 - (int)((65 * n - 65) * 0.5f) - 33;

        for (int k = 0; k < abilities.Count; k++)
        {
            if (!selectedUnit.IsAlive()) break;
            var ab = abilities[k];
            if (ab == null) continue;
            int code = unit.IsAbilityAvailable(k);
            bool usable = code is UnitTB.AbilityAvailable or UnitTB.AbilityPending;
            var icon = usable ? GameIcons.IconOf(ab.icon, ab.iconName) : GameIcons.IconOf(ab.iconUnavailable, ab.iconUnavailableName);
            // No picture for "unavailable": the usual one, greyed and crossed out.
            bool greyed = !usable && icon == null && (icon = GameIcons.IconOf(ab.icon, ab.iconName)) != null;
            // Without any picture a button still says what it is.
            var content = new GuiContent(icon == null ? ab.name : "", icon, k.ToString(CultureInfo.InvariantCulture));
            int x = x0 + 65 * k;
            var rect = k == selectedID ? new GuiRect(x, H - 68, 66, 66) : new GuiRect(x + 3, H - 65, 60, 60);
            Gui.Color = greyed ? UnavailableTint : Color.White;
            bool pressed = Gui.Button(rect, content, icon == null ? NameStyle() : UI.buttonStyle);
            Gui.Color = Color.White;
            if (greyed && Icons.Find(GameIcons.UnavailableMark) is { } cross) Gui.DrawTexture(rect, cross);
            if (pressed) OnAbilityButton(k);
        }

        // While an ability waits for its tile, what the next tap on the map does.
        if (GridManager.TargetPrompt() is { } prompt)
        {
            var line = new GuiRect(W / 2 - 300, H - 110, 600, 30);
            Gui.BlocksPointer = false; // a line to read: taps pass through to the map
            Gui.Color = TooltipBacking;
            Gui.DrawTexture(line, GuiTexture.White);
            Gui.Color = Color.White;
            Gui.Label(line, prompt, UI.Style(15, UI.colorH, TextAnchor.MiddleCenter));
            Gui.BlocksPointer = true;
        }

        if (Gui.Tooltip.Length > 0 && int.TryParse(Gui.Tooltip, NumberStyles.None, CultureInfo.InvariantCulture, out int shown)
            && selectedUnit.IsAlive() && shown < selectedUnit!.unitAbilityList.Count && selectedUnit.unitAbilityList[shown] != null)
            ShowTooltip(selectedUnit.unitAbilityList[shown]);
    }

    /// <summary>The name, cost and description of the ability under the pointer, above the row.</summary>
    public void ShowTooltip(UnitAbility ability)
    {
        if (ability == null) return;
        int W = Gui.Width, H = Gui.Height;
        Gui.BlocksPointer = false;
        // It takes the place of a tile's preview there: a solid backing, so none of that shows through.
        var box = new GuiRect(W / 2 - 250, H - 230, 500, 160);
        Gui.Color = TooltipBacking;
        Gui.DrawTexture(box, GuiTexture.White);
        Gui.Color = Color.White;
        UI.Box3(box);
        Gui.Label(new GuiRect(W / 2 - 250, H - 220, 500, 160), ability.name, UI.Style(20, UI.colorH, TextAnchor.UpperCenter));
        Gui.Label(new GuiRect(W / 2 - 255, H - 220, 500, 160), ability.cost + "AP", UI.Style(16, UI.colorH, TextAnchor.UpperRight));
        Gui.Label(new GuiRect(W / 2 - 250, H - 190, 500, 160), ability.desp, UI.Style(16, UI.colorN, TextAnchor.UpperCenter, wrap: true));
        Gui.Color = Color.White;
        Gui.BlocksPointer = true;
    }
}
