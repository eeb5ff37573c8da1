using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi.Widgets;

// The heads-up operations of the root: the selected unit's summary, next hero, the end-turn, cancel and
// undo buttons, the camera buttons, the enemy stat button and the unit information openers.
public partial class UIWdg
{
    public const string SelectedUnitMissing = "Selected Unit is Null - Error";
    public const string UndoTweenMissing = "UNdo Move Tween not assigned";
    public const string EnemyStatButtonMissing = "Error - Enemy Stat Button is Null";

    /// <summary>
    /// A root made only to hold a level's objectives while the older interface draws the battle: it has
    /// no widgets, so their absence is no error (each unit's turn would log one).
    /// </summary>
    [NotCopied] public bool objectivesOnly;
    public const string SelectedEnemyMissing = "Error - Grid Manager selected Enemy Unit is Null";

    /// <summary>A share from 0 to 1; a whole of 0 or less counts as 0.</summary>
    public static float Ratio(float part, float whole) => UIWdgOverlay.Ratio(part, whole);

    // What the summary shows now: it is rewritten only when one of these changes.
    private (UnitTB? unit, int hp, int fullHP, int ap, int fullAP, int att, float courage, bool panicked, bool berserk) _summaryShown;

    public static readonly Color PanicTextColor = new(1f, 0.92f, 0.2f, 1f);
    public static readonly Color BerserkTextColor = new(1f, 0.45f, 1f, 1f);

    /// <summary>The attacks the unit can make now: none while a panic or a stun keeps it from attacking, whatever it has left.</summary>
    public static int AttacksNow(UnitTB u) => u.GetAttackDisabled() > 0 || u.GetStun() > 0 ? 0 : u.attackRemain;

    /// <summary>The hero's name and class as the summary heads them ("Kestrel, Ranger"); a unit with no hero name shows its own.</summary>
    public static string SummaryTitle(UnitTB u) =>
        u.heroName.Length > 0 && u.heroName != u.unitName ? u.heroName + ", " + u.unitName : u.unitName;

    /// <summary>The summary follows the unit's values the frame they change (moves, hits, favours, abilities).</summary>
    protected override void LateUpdate()
    {
        var u = selectedPlayerUnit;
        if (!u.IsAlive() || objectivesOnly) return;
        var now = (u, u!.HP, u.GetFullHP(), u.AP, u.GetFullAP(), AttacksNow(u), u.courage, u.isPanicked, u.isBerserk);
        if (now != _summaryShown) RefreshPlayerUnitHUDSummary(u);
    }

    public void RefreshPlayerUnitHUDSummary(UnitTB thisUnit)
    {
        if (!thisUnit.IsAlive()) return;
        selectedPlayerUnit = thisUnit;
        int attacks = AttacksNow(thisUnit);
        _summaryShown = (thisUnit, thisUnit.HP, thisUnit.GetFullHP(), thisUnit.AP, thisUnit.GetFullAP(), attacks, thisUnit.courage, thisUnit.isPanicked, thisUnit.isBerserk);
        unitAPSlider?.Set(Ratio(thisUnit.AP, thisUnit.GetFullAP()), notify: false);
        unitLifeSlider?.Set(Ratio(thisUnit.HP, thisUnit.GetFullHP()), notify: false);
        if (unitAPLabel != null) unitAPLabel.text = thisUnit.AP.ToString();
        if (unitLifeLabel != null) unitLifeLabel.text = thisUnit.HP.ToString();
        if (unitAttackRemLbl != null) unitAttackRemLbl.text = attacks.ToString();
        if (unitCourageRemLbl != null) unitCourageRemLbl.text = (thisUnit.courage * 100f).ToString("F0");
        unitAttackRemSli?.Set(Ratio(attacks, thisUnit.GetAttackPerTurn()), notify: false);
        unitCourageRemSli?.Set(Ratio(thisUnit.courage, thisUnit.baseCourage), notify: false);
        if (unitPortrait != null) unitPortrait.spriteName = Items.HeroPortraits.IconOf(thisUnit); // wearing its helmet
        if (unitNameLbl != null) unitNameLbl.text = SummaryTitle(thisUnit);
        if (unitMoraleStateLbl != null)
        {
            unitMoraleStateLbl.text = thisUnit.MoraleState;
            unitMoraleStateLbl.color = thisUnit.isBerserk ? BerserkTextColor : PanicTextColor;
        }
        // Its own switch, not the hierarchy's: the summary may be slid out when the state changes.
        if (unitMoraleStateObj.IsAlive()) unitMoraleStateObj!.SetActive(thisUnit.MoraleState.Length > 0);
    }

    /// <summary>
    /// While the turn's opening announces the round nobody is selected yet: the panel shows the hero it
    /// showed last, or the side's first hero standing, so it is not empty. No input is let through.
    /// </summary>
    public void ShowOpeningSummary()
    {
        var hero = OpeningHero(selectedPlayerUnit, GameControlTB.GetCurrentPlayerFactionID());
        if (hero == null) return;
        RefreshPlayerUnitHUDSummary(hero);
        Utility.SetActive(selectedHeroSummaryObj, true);
    }

    /// <summary>The hero the opening shows: the last one shown while it still stands for the side, else the side's first standing.</summary>
    public static UnitTB? OpeningHero(UnitTB? last, int factionID)
    {
        static bool Standing(UnitTB? u, int f) => u.IsAlive() && u!.HP > 0 && u.occupiedTile != null && u.factionID == f;
        if (Standing(last, factionID)) return last;
        return UnitControl.GetAllUnitsOfFaction(factionID).FirstOrDefault(u => Standing(u, factionID));
    }

    public void RefreshPlayerUnitHUDSummaryAuto()
    {
        var sel = UnitControl.selectedUnit;
        if (!sel.IsAlive())
        {
            Log.Write(SelectedUnitMissing);
            return;
        }
        RefreshPlayerUnitHUDSummary(sel!);
    }

    /// <summary>Selects the next unit of faction 0 (the first when none or the last is selected) and glides to it.</summary>
    public void ZovSelectNextHero()
    {
        HideUndoMoveButton();
        if (GameControlTB.SayIfTurnOpening()) return;
        var units = UnitControl.GetAllUnitsOfFaction(0);
        if (units.Count == 0) return;
        int at = units.IndexOf(UnitControl.selectedUnit!);
        if (at < 0) at = units.Count;
        currentUnitSelection = at + 1;
        Log.Debug("current Unit Selection: " + currentUnitSelection);
        if (currentUnitSelection >= units.Count) currentUnitSelection = 0;
        var next = units[currentUnitSelection];
        if (!next.IsAlive()) return;
        next.SimulateClickOnCharacter();
        CameraControl.LerpToUnit(next);
    }

    /// <summary>The next-unit button.</summary>
    public void SelectNextUnit() => UnitControl.SwitchToNextUnit();

    public void ShowEndTurnButton()
    {
        Utility.SetActive(endTurnButtonObj, !BattleWon());
        Utility.SetActive(selectedHeroSummaryObj, true);
    }

    /// <summary>Every hostile is down (or the battle is over): no turn is left to end, no hero to go on to.</summary>
    public static bool BattleWon() => GameControlTB.battleEnded || (GameControlTB.instance.IsAlive() && GameControlTB.instance!.allHostilesDestroyed);

    public void HideEndTurnButton()
    {
        Utility.SetActive(endTurnButtonObj, false);
        Utility.SetActive(selectedHeroSummaryObj, false);
    }

    /// <summary>Cancel takes End Turn's place; the hero's bars stay, its AP are what the ability will cost.</summary>
    public void ShowAbilityCancelButton()
    {
        Utility.SetActive(endTurnButtonObj, false);
        Utility.SetActive(cancelAbilityButton, true);
    }

    public void HideAbilityCancelButton()
    {
        ShowEndTurnButton();
        Utility.SetActive(cancelAbilityButton, false);
    }

    /// <summary>The cancel-ability button's command.</summary>
    public void OnCancelAbilityButton()
    {
        if (uiAbilityButtons.IsAlive()) uiAbilityButtons!.ExitUnitAbilityTargetSelect();
        else GridManager.ExitTargetTileSelectMode();
    }

    public void ShowUndoMoveButton()
    {
        if (undoMoveTween == null)
        {
            Log.Write(UndoTweenMissing);
            return;
        }
        undoMoveTween.PlayForward();
    }

    public void HideUndoMoveButton()
    {
        if (undoMoveTween == null)
        {
            Log.Write(UndoTweenMissing);
            return;
        }
        undoMoveTween.PlayReverse();
    }

    public void OnUndoMoveBUtton()
    {
        var sel = UnitControl.selectedUnit;
        if (sel.IsAlive() && sel!.lastMoveOriginTile != null) sel.Move(sel.lastMoveOriginTile, true);
    }

    // ---------------------------------------------------------------- camera buttons

    private static void CameraButton(Action<CameraControl> set, bool pressed)
    {
        var rig = CameraControl.instance;
        if (!rig.IsAlive()) return;
        rig!.enableTouchPan = !pressed;
        set(rig);
    }

    public void RotateLeftPress() => CameraButton(r => r.rotateButtonLeftPressed = true, true);
    public void RotateLeftRelease() => CameraButton(r => r.rotateButtonLeftPressed = false, false);
    public void RotateRightPress() => CameraButton(r => r.rotateButtonRightPressed = true, true);
    public void RotateRightRelease() => CameraButton(r => r.rotateButtonRightPressed = false, false);
    public void RotateUpPress() => CameraButton(r => r.rotateButtonUpPressed = true, true);
    public void RotateUpRelease() => CameraButton(r => r.rotateButtonUpPressed = false, false);
    public void RotateDownPress() => CameraButton(r => r.rotateButtonDownPressed = true, true);
    public void RotateDownRelease() => CameraButton(r => r.rotateButtonDownPressed = false, false);
    public void ZoomInPress() => CameraButton(r => r.zoomInButtonPressed = true, true);
    public void ZoomInRelease() => CameraButton(r => r.zoomInButtonPressed = false, false);
    public void ZoomOutPress() => CameraButton(r => r.zoomOutButtonPressed = true, true);
    public void ZoomOutRelease() => CameraButton(r => r.zoomOutButtonPressed = false, false);

    public void OnZoomSliderChange()
    {
        var rig = CameraControl.instance;
        if (rig.IsAlive() && touchZoomSlider != null) rig!.touchZoomSliderVal = touchZoomSlider.value;
    }

    public void CameraZoomOut()
    {
        var rig = CameraControl.instance;
        if (!rig.IsAlive()) return;
        if (touchZoomSlider != null) rig!.lastZoomPosition = touchZoomSlider.value;
        rig!.performZoomOut = true;
    }

    /// <summary>Asks the camera rig to return to its remembered zoom.</summary>
    public void CamearaZoomBack() => CameraControl.instance?.ZoomBack();

    public void CameraInitialZoomOut()
    {
        var rig = CameraControl.instance;
        if (rig.IsAlive()) rig!.performInitialZoomOut = true;
    }

    // ---------------------------------------------------------------- enemy stat button

    public void ShowEnemyStatButton()
    {
        if (!enemyStatButton.IsAlive())
        {
            if (!objectivesOnly) Log.Write(EnemyStatButtonMissing);
            return;
        }
        Utility.SetActive(enemyStatButton, true);
        enemyStatPosTween?.PlayForward();
    }

    public void HideEnemyStatButton()
    {
        if (!enemyStatButton.IsAlive())
        {
            if (!objectivesOnly) Log.Write(EnemyStatButtonMissing);
            return;
        }
        if (enemyStatPosTween != null) enemyStatPosTween.PlayReverse();
        else Utility.SetActive(enemyStatButton, false);
    }

    public void RefreshEnemyStatButton()
    {
        var enemy = GridManager.instance != null ? GridManager.instance.selectedEnemyUnit : null;
        if (!enemy.IsAlive()) return;
        if (enemy!.HP <= 0)
        {
            OnEnemyPortraitKilled(enemy);
            return;
        }
        if (enemyStatButtonPortrait != null) enemyStatButtonPortrait.spriteName = enemy!.iconName;
        if (enemyStatLifeLbl != null) enemyStatLifeLbl.text = enemy!.GetUnitHP().ToString();
        enemyStatLifeSlider?.Set(Ratio(enemy!.GetUnitHP(), enemy.GetFullHP()), notify: false);
    }

    /// <summary>The portrait of a unit just killed goes at once, not when its fall has played out.</summary>
    private void OnEnemyPortraitKilled(UnitTB unit)
    {
        var gm = GridManager.instance;
        if (gm == null || !ReferenceEquals(gm.selectedEnemyUnit, unit)) return;
        gm.selectedEnemyUnit = null;
        if (enemyStatButton.IsAlive() && enemyStatButton!.ActiveSelf) HideEnemyStatButton();
    }

        public void ShowEnemyStatline()
    {
        var enemy = GridManager.instance != null ? GridManager.instance.selectedEnemyUnit : null;
        if (!enemy.IsAlive() || enemy!.occupiedTile == null)
        {
            Log.Write(SelectedEnemyMissing);
            return;
        }
        enemy.occupiedTile.OnRightClick();
    }

    // ---------------------------------------------------------------- unit information openers

    public void ShowSelectedPlayerUnitStatWindow()
    {
        var sel = UnitControl.selectedUnit;
        if (sel.IsAlive() && sel!.occupiedTile != null) sel.occupiedTile.OnRightClick();
    }

    public void ShowSelectedEnemyUnitInfo()
    {
        var tile = GridManager.instance != null ? GridManager.instance.highlightedTile : null;
        if (tile != null && tile.unit.IsAlive()) tile.OnRightClick();
    }

    public void ShowSelectedPlayerUnitInfo()
    {
        if (selectedPlayerUnit.IsAlive() && selectedPlayerUnit!.occupiedTile != null) selectedPlayerUnit.occupiedTile.OnRightClick();
    }
}
