using System.Collections;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game;

// What the battle code asks of the interface root: the buttons and panels it shows, the heads-up
// summary, the leave-level command and the listeners of the battle events.
public partial class UIWdg
{
    public static readonly Color PositiveColor = new(0f, 1f, 0f, 1f);
    public static readonly Color NegativeColor = new(1f, 0f, 0f, 1f);
    public static readonly Color NeutralColor = new(1f, 1f, 1f, 1f);

    // heads-up display of the selected player unit
    public WdgLabel? hudAPLbl;
    public WdgLabel? hudHPLbl;
    public WdgBar? hudAPBar;
    public WdgBar? hudHPBar;
    public WdgLabel? hudAttackLbl;
    public WdgBar? hudAttackBar;
    public WdgLabel? hudCourageLbl;
    public WdgBar? hudCourageBar;
    public WdgSprite? hudPortrait;
    [NotCopied] public UnitTB? hudUnit;

    // tile effects window: one label per tile modifier, in the order the window lists them
    public WdgLabel?[] tileEffectLbls = new WdgLabel?[9];
    /// <summary>Colour given to each tile-effect label when the window opens.</summary>
    [NotCopied] public Color[] tileEffectColors = new Color[9];

    public GameObject? gameOverPanel;
    public GameObject? unitInfoPanel;
    [NotCopied] public UnitTB? unitInfoUnit;

    /// <summary>Messages on the floating message stack, newest last.</summary>
    [NotCopied] public List<string> messageStack = new();
    public const float GameOverDelay = 2f;

    protected override void Start()
    {
        LinkSceneManagers();
        var cam = GetComponentInChildren<Camera>(true);
        if (cam != null) GameControlTB.SetUICam(cam);
    }

    protected override void OnEnable()
    {
        GameControlTB.onGameMessageE += OnGameMessage;
        GameControlTB.onBattleStartE += OnBattleStart;
        GameControlTB.onBattleEndE += OnBattleEnd;
        Tile.onShowUnitInfoE += OnShowUnitInfo;
        UnitControl.onPlacementUpdateE += OnPlacementUpdate;
    }

    protected override void OnDisable() => LeaveEvents();

    private void LeaveEvents()
    {
        GameControlTB.onGameMessageE -= OnGameMessage;
        GameControlTB.onBattleStartE -= OnBattleStart;
        GameControlTB.onBattleEndE -= OnBattleEnd;
        Tile.onShowUnitInfoE -= OnShowUnitInfo;
        UnitControl.onPlacementUpdateE -= OnPlacementUpdate;
    }

    private void OnGameMessage(string msg) => messageStack.Add(msg);

    private void OnBattleStart() { }

    private void OnPlacementUpdate() { }

    private void OnShowUnitInfo(Tile tile)
    {
        var unit = tile != null ? tile.unit : null;
        if (!unit.IsAlive())
        {
            Log.Write("Error - Selected Unit for Unit Info is Null");
            return;
        }
        unitInfoUnit = unit;
        if (unitInfoPanel.IsAlive()) unitInfoPanel!.SetActive(true);
    }

    private void OnBattleEnd(int vicFactionID) => StartRoutine(ShowGameOver());

    private IEnumerator ShowGameOver()
    {
        yield return new WaitSeconds(GameOverDelay);
        if (gameOverPanel.IsAlive()) gameOverPanel!.SetActive(true);
    }

    // ---- enemy stat button ----

    public void ShowEnemyStatButton()
    {
        if (!enemyStatButton.IsAlive())
        {
            Log.Write("Error - Enemy Stat Button is Null");
            return;
        }
        enemyStatButton!.SetActive(true);
        enemyStatButtonTween?.PlayForward();
    }

    public void HideEnemyStatButton()
    {
        if (!enemyStatButton.IsAlive())
        {
            Log.Write("Error - Enemy Stat Button is Null");
            return;
        }
        if (enemyStatButtonTween != null) enemyStatButtonTween.PlayReverse();
        else enemyStatButton!.SetActive(false);
    }

    public void RefreshEnemyStatButton()
    {
        var enemy = GridManager.instance != null ? GridManager.instance.selectedEnemyUnit : null;
        if (!enemy.IsAlive()) return;
        if (enemyStatButtonPortrait != null) enemyStatButtonPortrait.spriteName = enemy!.iconName;
        if (enemyStatLifeLbl != null) enemyStatLifeLbl.text = enemy!.HP.ToString();
        if (enemyStatLifeSlider != null) enemyStatLifeSlider.value = enemy!.fullHP > 0 ? (float)enemy.HP / enemy.fullHP : 0f;
    }

    // ---- end turn / cancel ability ----

    public void ShowAbilityCancelButton()
    {
        if (endTurnButton.IsAlive()) endTurnButton!.SetActive(false);
        if (cancelAbilityButton.IsAlive()) cancelAbilityButton!.SetActive(true);
    }

    public void HideAbilityCancelButton()
    {
        if (endTurnButton.IsAlive()) endTurnButton!.SetActive(true);
        if (cancelAbilityButton.IsAlive()) cancelAbilityButton!.SetActive(false);
    }

    /// <summary>The cancel-ability button's command.</summary>
    public void OnCancelAbilityButton() => GridManager.ExitTargetTileSelectMode();

    // ---- leaving the level ----

    public void ShowLeaveLevelButton()
    {
        var objectives = SceneServices.Get<ObjectiveManager>();
        if (objectives != null && objectives.hasSpecialObjective)
        {
            if (objWinToggle != null) objWinToggle.value = true;
            if (objLossToggle != null) objLossToggle.value = true;
            objectives.DisplayWinLossObjectives();
        }
        if (leaveLevelButton.IsAlive()) leaveLevelButton!.SetActive(true);
    }

    /// <summary>The leave-level button: collect the gold left on the field, end the battle won, award experience.</summary>
    public void LeaveArea()
    {
        var taker = UnitControl.selectedUnit;
        if (taker.IsAlive())
        {
            foreach (var tile in GridManager.GetAllTiles())
            {
                var c = tile != null ? tile.collectible : null;
                if (c.IsAlive() && c!.isMoney && !c.beenCollected) c.Trigger(taker!);
            }
        }
        SlotKeys.ClearBattleInProgress();
        GameControlTB.BattleEnded(0);
        (xpManager.IsAlive() ? xpManager : SceneServices.Get<XPManager>())?.RewardXP();
    }

    // ---- heads-up display ----

    public void HideUnitOverlay()
    {
        if (!overlay.IsAlive()) return;
        overlay!.showUnitOverlay = false;
        foreach (var o in overlay.unitOverlays)
        {
            if (o.rootObj.IsAlive()) o.rootObj!.SetActive(false);
        }
    }

    public void DisplayHUDMessage(string msg)
    {
        if (hudMessageLbl == null) return;
        hudMessageLbl.text = msg;
        hudMessageLbl.GameObject.SetActive(true);
        if (hudMessageTween != null)
        {
            hudMessageTween.ResetToBeginning();
            hudMessageTween.PlayForward();
        }
    }

    public void ShowTileStatEffectsButton()
    {
        if (tileStatEffectsButton.IsAlive()) tileStatEffectsButton!.SetActive(true);
    }

    public void ShowTileEffectsWindow()
    {
        var tile = GridManager.instance != null ? GridManager.instance.highlightedTile : null;
        if (tile == null)
        {
            Log.Write("Error 999 - Highlighted Tile is null");
            return;
        }
        SetTileEffect(0, tile.HPGainModifier.ToString(), tile.HPGainModifier);
        SetTileEffect(1, tile.APGainModifier.ToString(), tile.APGainModifier);
        SetTileEffect(2, tile.damageModifier.ToString(), tile.damageModifier);
        SetTileEffect(3, tile.attRangeModifier.ToString(), tile.attRangeModifier);
        SetTileEffect(4, tile.sightModifier.ToString(), tile.sightModifier);
        SetTileEffect(5, Percent(tile.attackModifier), tile.attackModifier);
        SetTileEffect(6, Percent(tile.defendModifier), tile.defendModifier);
        SetTileEffect(7, Percent(tile.criticalModifier), tile.criticalModifier);
        SetTileEffect(8, Percent(tile.critDefModifier), tile.critDefModifier);
        if (tileEffectsWindow.IsAlive()) tileEffectsWindow!.SetActive(true);
        tileEffectsWindowTween?.PlayForward();
    }

    private static string Percent(float v) => (v * 100f).ToString("F0") + "%";

    private void SetTileEffect(int i, string text, float v)
    {
        var c = v > 0 ? PositiveColor : v < 0 ? NegativeColor : NeutralColor;
        tileEffectColors[i] = c;
        if (i < tileEffectLbls.Length && tileEffectLbls[i] != null) tileEffectLbls[i]!.text = text;
    }

    public void HideTileEffectsWindow()
    {
        if (tileEffectsWindowTween != null) tileEffectsWindowTween.PlayReverse();
        else if (tileEffectsWindow.IsAlive()) tileEffectsWindow!.SetActive(false);
    }

    public void RefreshPlayerUnitHUDSummary(UnitTB unit)
    {
        if (!unit.IsAlive()) return;
        hudUnit = unit;
        if (hudAPLbl != null) hudAPLbl.text = unit.AP.ToString();
        if (hudHPLbl != null) hudHPLbl.text = unit.HP.ToString();
        if (hudAPBar != null) hudAPBar.value = unit.fullAP > 0 ? (float)unit.AP / unit.fullAP : 0f;
        if (hudHPBar != null) hudHPBar.value = unit.fullHP > 0 ? (float)unit.HP / unit.fullHP : 0f;
        if (hudAttackLbl != null) hudAttackLbl.text = unit.attackRemain.ToString();
        if (hudAttackBar != null) hudAttackBar.value = unit.attackPerTurn > 0 ? Math.Clamp((float)unit.attackRemain / unit.attackPerTurn, 0f, 1f) : 0f;
        if (hudCourageLbl != null) hudCourageLbl.text = (unit.courage * 100f).ToString("F0");
        if (hudCourageBar != null) hudCourageBar.value = unit.baseCourage != 0 ? Math.Clamp(unit.courage / unit.baseCourage, 0f, 1f) : 0f;
        if (hudPortrait != null) hudPortrait.spriteName = unit.iconName;
    }

    /// <summary>The next-unit button.</summary>
    public void SelectNextUnit() => UnitControl.SwitchToNextUnit();
}
