using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.BattleUi.Widgets;

// The root's commands that end or wrap up a level (leave, search), the tile modifier window, the
// overlay and item-highlight switches, and the screen position helpers.
public partial class UIWdg
{
    public static readonly Color PositiveColor = new(0f, 1f, 0f, 1f);
    public static readonly Color NegativeColor = new(1f, 0f, 0f, 1f);
    public static readonly Color NeutralColor = new(1f, 1f, 1f, 1f);

    public const string TutorialSearchText = "In real battles you will use this screen to sort your inventory and equip found items.";
    public const string SearchTextPrefix = "Your search of the room reveals ";
    public const string SearchTextSuffix = " gold and a handful of items you could either use or sell. Move any you wish to keep in your inventory.";
    public const string GoldTotalSuffix = " Gold Total";

    public static bool IsTutorialScene(string sceneName) => Array.IndexOf(TutorialScenes, sceneName) >= 0;

    // leave and search
    public RewardManager? rManager;
    public WdgLabel? goldCollectedLbl;
    public WdgLabel? goldU0, goldU1, goldU2, goldU3, goldU4, goldU5;

    // tile modifier window (button, window and fade are the root's links)
    public WdgLabel? HPGainModifierLbl;
    public WdgLabel? APGainModifierLbl;
    public WdgLabel? damageModifierLbl;
    public WdgLabel? attRangeModifierLbl;
    public WdgLabel? attackModifierLbl;
    public WdgLabel? defendModifierLbl;
    public WdgLabel? criticalModifierLbl;
    public WdgLabel? critDefModifierLbl;
    public WdgLabel? sightModifierLbl;

    // the pulse of each party slot's item button while an item it can use is held
    public TweenScale? itemUsableHighlight0, itemUsableHighlight1, itemUsableHighlight2,
        itemUsableHighlight3, itemUsableHighlight4, itemUsableHighlight5;

    /// <summary>True once this level has been left; the leave command runs once.</summary>
    [NotCopied] public bool levelLeft;

    // ---------------------------------------------------------------- leaving the level

    /// <summary>The level is won: tick the objectives when it has special ones, and offer the way out.</summary>
    public void ShowLeaveLevelButton()
    {
        var objectives = Linked(objectMgr);
        if (objectives.IsAlive() && objectives!.hasSpecialObjective)
        {
            if (objWinToggle != null) objWinToggle.value = true;
            if (objLossToggle != null) objLossToggle.value = true;
            objectives.DisplayWinLossObjectives();
        }
        Utility.SetActive(leaveButton, true);
        // the turn's own buttons have nothing left to do
        Utility.SetActive(endTurnButtonObj, false);
        Utility.SetActive(nextTurnHUD, false);
        ShowOutcomeBanner(true);
    }

    /// <summary>
    /// The leave button: collect the gold left on the field, clear the slot's battle mark, end the
    /// battle won by faction 0 and start the experience screen. Once per level: a battle that has
    /// already ended (or a second press) changes nothing.
    /// </summary>
    public void LeaveArea()
    {
        if (levelLeft || GameControlTB.battleEnded)
        {
            Log.Write("Warning: the level has already been left; leave ignored");
            return;
        }
        levelLeft = true;
        Utility.SetActive(leaveButton, false);
        CollectAllGold();
        PlayerLeaveLevel.Leave(Linked(xpManager));
    }

    /// <summary>
    /// The selected unit picks up every gold pile on the map, in tile order. A decided battle lets go of
    /// its selection, so then the hero the panel showed last (or the first one standing) picks it up.
    /// </summary>
    public void CollectAllGold()
    {
        var taker = UnitControl.selectedUnit;
        if (!taker.IsAlive() && GameControlTB.IsBattleDecided()) taker = OpeningHero(selectedPlayerUnit, GameControlTB.GetPlayerFactionID());
        if (!taker.IsAlive()) return;
        if (taker!.audioTB.IsAlive()) taker.audioTB!.playDungeonCleared();
        foreach (var tile in GridManager.GetAllTiles())
        {
            var c = tile != null ? tile.collectible : null;
            if (c.IsAlive() && c!.isMoney && !c.beenCollected) c.Trigger(taker);
        }
    }

    /// <summary>Gold multiplier of the search reward at a difficulty setting (0..1).</summary>
    public static float SearchRewardFactor(float difficulty) => difficulty <= 0.25f ? 0.5f : difficulty >= 1f ? 2.5f : 1f;

    /// <summary>The victory's gold the search finds, at the difficulty now set.</summary>
    public static int SearchGold(int winPointReward) => (int)(winPointReward * SearchRewardFactor(Prefs.GetFloat(OptionKeys.DifficultyValue)));

    /// <summary>
    /// The search's readouts in the inventory screen: the line under the backpack that says what was
    /// found, and each hero page's gold, which shows the purse once the search has booked it.
    /// </summary>
    public void LinkSearchReadouts(InventoryScreen screen)
    {
        var inv = screen.inventory;
        if (inv != null)
        {
            goldU0 = inv.playerGold[0]; goldU1 = inv.playerGold[1]; goldU2 = inv.playerGold[2];
            goldU3 = inv.playerGold[3]; goldU4 = inv.playerGold[4]; goldU5 = inv.playerGold[5];
        }
        if (screen.panel == null) return;
        new WidgetBuilder(screen.panel)
            .Label("SearchResult", "", 14, width: 360f).At(0f, -118f).Color(new Color(1f, 0.85f, 0.3f, 1f)).Out(out WdgLabel found)
            .End();
        found.verticalAlignment = VerticalAlign.Top;
        goldCollectedLbl = found;
    }

    /// <summary>The area has been searched; its reward is booked once.</summary>
    [NotCopied] public bool areaSearched;

    /// <summary>
    /// The search button of the game-over panel: the reward backpack in the inventory, and the gold booked.
    /// Once per level: a second search only opens the inventory, so the reward is never paid twice.
    /// </summary>
    public void OnSearchArea()
    {
        if (areaSearched)
        {
            Log.Write("Warning: the area has already been searched; the inventory opens without a second reward");
            OnInvenMenuButton();
            return;
        }
        areaSearched = true;
        if (uiGameOverMenu.IsAlive()) Utility.SetActive(uiGameOverMenu!.GameObject, false);
        uiHUD?.Show();
        OnInvenMenuButton();
        var rewards = Linked(rManager);
        if (rewards.IsAlive()) rewards!.EquipRewardBackPack();
        else Log.Write("Error - Reward Manager is null; no reward backpack");

        var gc = GameControlTB.instance;
        int found = 0;
        if (gc != null)
        {
            gc.goldCollectedInPlay += SearchGold(gc.winPointReward);
            found = gc.goldCollectedInPlay;
        }

        if (goldCollectedLbl != null)
            goldCollectedLbl.text = IsTutorialScene(SceneManager.ActiveSceneName) ? TutorialSearchText : SearchTextPrefix + found + SearchTextSuffix;

        int total = SlotKeys.GetInt(GoldTotalSuffix) + found;
        SlotKeys.SetInt(GoldTotalSuffix, total);
        string text = total.ToString();
        foreach (var lbl in new[] { goldU0, goldU1, goldU2, goldU3, goldU4, goldU5 })
            if (lbl != null) lbl.text = text;
    }

    /// <summary>Closing the inventory after a search brings the game-over panel back, whose buttons lead out of the level.</summary>
    public void ReturnToGameOverAfterSearch()
    {
        if (!areaSearched || !GameControlTB.battleEnded || !uiGameOverMenu.IsAlive()) return;
        uiGameOverMenu!.Reopen();
    }

    // ---------------------------------------------------------------- tile modifier window

    public void ShowTileStatEffectsButton() => Utility.SetActive(tileInfoButton, true);

    /// <summary>The window of the grid's highlighted tile: its nine modifiers, coloured by sign.</summary>
    public void ShowTileEffectsWindow()
    {
        var tile = GridManager.instance != null ? GridManager.instance.highlightedTile : null;
        if (tile == null)
        {
            Log.Write("Error 999 - Highlighted Tile is null");
            return;
        }
        Utility.SetActive(tileInfoWindow, true);
        PlaceTileWindow();
        if (tileInfoAlpha != null)
        {
            tileInfoAlpha.Enabled = true;
            tileInfoAlpha.SetFactor(0f);
            tileInfoAlpha.PlayForward();
        }
        SetTileLabel(HPGainModifierLbl, tile.HPGainModifier);
        SetTileLabel(APGainModifierLbl, tile.APGainModifier);
        SetTileLabel(damageModifierLbl, tile.damageModifier);
        SetTileLabel(attRangeModifierLbl, tile.attRangeModifier);
        SetTileLabel(attackModifierLbl, tile.attackModifier);
        SetTileLabel(defendModifierLbl, tile.defendModifier);
        SetTileLabel(criticalModifierLbl, tile.criticalModifier);
        SetTileLabel(critDefModifierLbl, tile.critDefModifier);
        SetTileLabel(sightModifierLbl, tile.sightModifier);
    }

    [NotCopied] private GameObject? _camButtons;

    /// <summary>The tile window at the right edge, or beside the right column while the camera buttons show there.</summary>
    private void PlaceTileWindow()
    {
        if (tileInfoWindow?.GetComponent<WidgetAnchor>() is not { } anchor) return;
        if (!_camButtons.IsAlive()) _camButtons = WidgetTree.Find(Transform.Root.GameObject, "CameraControls");
        bool shown = _camButtons.IsAlive() && _camButtons!.GetComponentsInChildren<Button>(false).Any(b => b.GameObject.ActiveInHierarchy);
        anchor.offset = BattlePanels.TileInfoOffset(shown);
    }

    private void SetTileLabel(WdgLabel? lbl, int value)
    {
        if (lbl == null) return;
        UpdateTextLblColor(lbl, value);
        lbl.text = value.ToString();
    }

    private void SetTileLabel(WdgLabel? lbl, float value)
    {
        if (lbl == null) return;
        UpdateTextLblColor(lbl, value);
        lbl.text = PercentText(value);
    }

    /// <summary>A fraction as a percentage in the short number form (0.15 → "15%", 0.125 → "12.5%").</summary>
    public static string PercentText(float value) => (value * 100f).ToString("G7") + "%";

    public void UpdateTextLblColor(WdgLabel? lbl, int value) => UpdateTextLblColor(lbl, (float)value);

    /// <summary>Green above zero, red below, white at zero.</summary>
    public void UpdateTextLblColor(WdgLabel? lbl, float value)
    {
        if (lbl == null) return;
        lbl.color = value > 0f ? PositiveColor : value < 0f ? NegativeColor : NeutralColor;
    }

    /// <summary>Fades the window out (it stays active until faded), or closes it at once without a fade.</summary>
    public void HideTileEffectsWindow()
    {
        if (tileInfoAlpha != null)
        {
            tileInfoAlpha.Enabled = true;
            tileInfoAlpha.PlayReverse();
        }
        else Utility.SetActive(tileInfoWindow, false);
    }

    /// <summary>The end of the window's fade: off once faded out.</summary>
    public void ToggleTileStatWindow()
    {
        if (tileInfoAlpha != null && tileInfoAlpha.Factor == 0f) Utility.SetActive(tileInfoWindow, false);
    }

    // ---------------------------------------------------------------- unit overlay switches

    /// <summary>Unit overlays off, remembering whether they were shown (the action camera starts).</summary>
    public void TempDisableUnitOverlay()
    {
        if (!overlay.IsAlive()) return;
        overlay!.tempOverlaySetting = overlay.showUnitOverlay;
        overlay.showUnitOverlay = false;
        SetOverlaysActive(false);
    }

    /// <summary>Unit overlays back to what <see cref="TempDisableUnitOverlay"/> remembered.</summary>
    public void TempReEnableUnitOverlay()
    {
        if (!overlay.IsAlive()) return;
        overlay!.showUnitOverlay = overlay.tempOverlaySetting;
        SetOverlaysActive(overlay.showUnitOverlay);
    }

    /// <summary>The overlay button: overlays on or off.</summary>
    public void ToggleUnitOverlay()
    {
        if (!overlay.IsAlive()) return;
        overlay!.showUnitOverlay = !overlay.showUnitOverlay;
        SetOverlaysActive(overlay.showUnitOverlay);
    }

    public void HideUnitOverlay()
    {
        if (!overlay.IsAlive()) return;
        overlay!.showUnitOverlay = false;
        SetOverlaysActive(false);
    }

    private void SetOverlaysActive(bool on)
    {
        foreach (var o in overlay!.unitOverlays)
            if (o != null) Utility.SetActive(o.rootObj, on);
    }

    // ---------------------------------------------------------------- item highlights

    public void ToggleUsableHighlight0(bool turnOn) => ToggleHighlight(itemUsableHighlight0, turnOn);
    public void ToggleUsableHighlight1(bool turnOn) => ToggleHighlight(itemUsableHighlight1, turnOn);
    public void ToggleUsableHighlight2(bool turnOn) => ToggleHighlight(itemUsableHighlight2, turnOn);
    public void ToggleUsableHighlight3(bool turnOn) => ToggleHighlight(itemUsableHighlight3, turnOn);
    public void ToggleUsableHighlight4(bool turnOn) => ToggleHighlight(itemUsableHighlight4, turnOn);
    public void ToggleUsableHighlight5(bool turnOn) => ToggleHighlight(itemUsableHighlight5, turnOn);

    /// <summary>Party slot <paramref name="k"/>'s highlight (0 to 5); any other slot is ignored.</summary>
    public void ToggleUsableHighlight(int k, bool turnOn)
    {
        var t = k switch
        {
            0 => itemUsableHighlight0,
            1 => itemUsableHighlight1,
            2 => itemUsableHighlight2,
            3 => itemUsableHighlight3,
            4 => itemUsableHighlight4,
            5 => itemUsableHighlight5,
            _ => null,
        };
        ToggleHighlight(t, turnOn);
    }

    private static void ToggleHighlight(TweenScale? t, bool turnOn)
    {
        if (t == null) return;
        t.Enabled = turnOn;
        if (turnOn && !t.IsPlaying) t.PlayForward();
    }

    // ---------------------------------------------------------------- screen positions

    /// <summary>
    /// A world point in the interface's coordinates, offset to the lower right. The aspect factor is the
    /// whole quotient of width by height, as the layouts were made for it.
    /// </summary>
    public static Vector3 GetScreenPosition(Vector3 point)
    {
        int H = Screen.Height, W = Screen.Width;
        if (H <= 0) return Vector3.Zero;
        var root = instance.IsAlive() ? instance!.GetComponentInParent<WidgetRoot>() : null;
        float manual = root != null ? root.manualHeight : H;
        float A = Math.Clamp(H, manual, manual);
        float r = A / H;
        var cam = Camera.Main;
        var s = cam.IsAlive() ? cam!.WorldToScreenPoint(point) : Vector3.Zero;
        int q = W / H;
        return new Vector3(r * q * s.X - r * (W / 2) + 15f, r * s.Y - r * (H / 2) - 15f, s.Z);
    }

    /// <summary>Whether a screen point (y up) lies on the interface; false without an interface camera.</summary>
    public static bool IsCursorOnUI(Vector3 point)
    {
        var cam = InterfaceCamera();
        if (!cam.IsAlive()) return false;
        return WidgetRoot.IsPointerOnInterface(new Vector2(point.X, point.Y)) || UIUtility.IsCursorOnUI(cam, point, cam!.GameObject.Layer);
    }

    private static Camera? InterfaceCamera()
    {
        var gc = GameControlTB.instance;
        if (gc != null && gc.uiCam.IsAlive()) return gc.uiCam;
        return instance.IsAlive() ? instance!.GetComponentInChildren<Camera>(true) : null;
    }
}
