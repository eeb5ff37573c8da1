using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// The row of ability buttons of the selected own unit, centred and 120 apart, with the information box
/// a tap opens and the highlight frame on the ability waiting for its target.
/// </summary>
public class UIWdgAbilityButtons : Component
{
    public const float ButtonSpacing = 120f;
    public const string UsedUpMessage = "Ability is used up";
    public const string InsufficientAPMessage = "Insufficient AP";
    public const string StunnedMessage = "Unit is stunned";
    public const string DisabledMessage = "Abilities are disabled";
    public const string TurnEndedMessage = "Unit has ended its turn";
    /// <summary>Under an ability's description while an attack has shut the hero's abilities.</summary>
    public const string AttackedNote = "This hero has attacked: no abilities until its next turn, AP left or not.";
    public const string ReselectMessage = "Input Error - Reselect Current Unit and Try Again";

    public List<WdgButton> buttonList = new();
    public WdgTween? abilButtonPosTween;
    public GameObject? InfoBoxObj;
    public WdgTween? InfoBoxAlphaTween;
    public WdgTween? InfoBoxPosTween;
    public WidgetCollider? infoBoxScreenColl;
    public WdgLabel? lbAbilityName;
    public WdgLabel? lbAbilityDesp;
    public WdgLabel? lbAbilityCost;
    [NotCopied] public int activeAbilID;
    public WdgLabel? lbCoolDown;
    public WdgLabel? lbUseNumber;
    /// <summary>Under the uses: in plain words, when the ability can be used next and how often more.</summary>
    public WdgLabel? lbUsesNote;
    public Transform? selectedHightlight;
    /// <summary>The line above the bar that says what the next tap does while an ability waits for its target.</summary>
    public GameObject? targetPromptObj;
    public WdgLabel? lbTargetPrompt;
    [NotCopied] public UnitTB? selectedUnit;
    [NotCopied] public GameObject? thisObj;

    // One click handler per button, made once, so binding again never stacks a second one.
    [NotCopied] private readonly List<Action> _clickHandlers = new();
    /// <summary>The row's hold on the selected unit's deselect and destroy events.</summary>
    [NotCopied] private Subscription _unitEvents;

    public static string CooldownMessage(int turns) => "On Cooldown - Wait " + turns + (turns <= 1 ? " Turn" : " Turns");

    protected override void Awake()
    {
        thisObj = GameObject;
        Transform.LocalPosition = Vector3.Zero;
        WdgPanel.EnableAnchors(GameObject);
        foreach (var b in buttonList) b.Init();
        Utility.SetActive(selectedHightlight, false);
        Utility.SetActive(targetPromptObj, false);
        Utility.SetActive(GameObject, false);
    }

    protected override void Update() => ShowTargetPrompt();

    /// <summary>Shows the map's target prompt while there is one, and hides the line otherwise.</summary>
    public void ShowTargetPrompt()
    {
        string? prompt = GridManager.TargetPrompt();
        bool opening = prompt != null && targetPromptObj.IsAlive() && !targetPromptObj!.ActiveSelf;
        Utility.SetActive(targetPromptObj, prompt != null);
        bool changed = prompt != null && lbTargetPrompt != null && lbTargetPrompt.text != prompt;
        if (changed) lbTargetPrompt!.text = prompt!;
        // A longer prompt (out of range, a long name) takes a third line: the line grows up from its foot.
        if (opening || changed) DockPrompt();
    }

    private Action HandlerFor(int i)
    {
        while (_clickHandlers.Count <= i)
        {
            var obj = buttonList[_clickHandlers.Count].rootObj;
            _clickHandlers.Add(() => OnZovButtonClick(obj));
        }
        return _clickHandlers[i];
    }

    protected override void OnEnable()
    {
        for (int i = 0; i < buttonList.Count; i++) buttonList[i].uiButton?.onClick.Add(HandlerFor(i));
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < buttonList.Count && i < _clickHandlers.Count; i++)
            if (buttonList[i].rootObj.IsAlive()) buttonList[i].uiButton?.onClick.Remove(_clickHandlers[i]);
        StopListening();
    }

    private void Listen()
    {
        StopListening();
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

    private void StopListening() => _unitEvents.Release();

    public bool IsListening => _unitEvents.IsHeld;

    public void Show(UnitTB sUnit)
    {
        var ui = UIWdg.instance;
        if (ui == null || !ui.isShopScreen) Utility.SetActive(ui?.abilityButtonsGO, true);
        selectedUnit = sUnit;
        Listen();
        Utility.SetActive(GameObject, true);
        CloseBox();
        UpdateButton();
        Utility.SetActive(selectedHightlight, false);
        abilButtonPosTween?.PlayForward();
    }

    public void Hide()
    {
        selectedUnit = null;
        StopListening();
        if (abilButtonPosTween != null) abilButtonPosTween.PlayReverse();
        else Utility.SetActive(GameObject, false);
    }

    /// <summary>How many buttons the unit's abilities fill: no more than there are buttons.</summary>
    private int ShownCount()
    {
        if (!selectedUnit.IsAlive()) return 0;
        int n = selectedUnit!.unitAbilityList.Count;
        if (n > buttonList.Count)
        {
            Log.Write("Warning - " + selectedUnit.unitName + " has " + n + " abilities and the bar " + buttonList.Count + " buttons; the rest are not shown");
            n = buttonList.Count;
        }
        return n;
    }

    public void UpdateButton()
    {
        int n = ShownCount();
        ArrangeButtons(n);
        for (int i = 0; i < buttonList.Count; i++)
        {
            var b = buttonList[i];
            if (i < n)
            {
                var ab = selectedUnit!.unitAbilityList[i];
                if (b.spriteIcon != null && ab != null) ShowIcon(b.spriteIcon, ab, selectedUnit.IsAbilityAvailable(i) != UnitTB.AbilityAvailable);
                Utility.SetActive(b.rootObj, true);
            }
            else Utility.SetActive(b.rootObj, false);
        }
    }

    public static readonly Color UnavailableTint = new(0.45f, 0.45f, 0.45f, 1f);

    /// <summary>The ability's icon, or its unavailable icon; without a picture for that, the usual one greyed.</summary>
    private static void ShowIcon(WdgSprite icon, UnitAbility ab, bool unavailable)
    {
        bool ownPicture = !unavailable || SpriteAtlas.Contains(ab.iconUnavailableName);
        icon.spriteName = unavailable && ownPicture ? ab.iconUnavailableName : ab.iconName;
        icon.color = ownPicture ? Color.White : UnavailableTint;
    }

    /// <summary>Centres <paramref name="num"/> buttons on x = 0, 120 apart; y and z stay.</summary>
    public void ArrangeButtons(int num)
    {
        num = Math.Min(num, buttonList.Count);
        for (int i = 0; i < num; i++)
        {
            var t = buttonList[i].rootT;
            if (t == null) continue;
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(i * ButtonSpacing - (num * ButtonSpacing - ButtonSpacing) * 0.5f, p.Y, p.Z);
        }
    }

    public int GetButtonID(GameObject? butObj)
    {
        for (int i = 0; i < buttonList.Count; i++)
            if (buttonList[i].rootObj == butObj && butObj != null) return i;
        return 0;
    }

    public void OnZovButtonClick(GameObject? butObj)
    {
        if (!selectedUnit.IsAlive())
        {
            if (GameControlTB.instance != null) GameControlTB.instance.ShowGlobalMessage(ReselectMessage);
            else GameControlTB.DisplayMessage(ReselectMessage);
            return;
        }
        int i = GetButtonID(butObj);
        activeAbilID = i;
        if (FillBox(i)) OpenBox();
    }

    /// <summary>Fills the box from the catalogue entry of the unit's i-th ability; false when there is none.</summary>
    private bool FillBox(int i)
    {
        var unit = selectedUnit;
        if (!unit.IsAlive() || i < 0 || i >= unit!.abilityIDList.Count) return false;
        var ab = AbilityManagerTB.GetUnitAbility(unit.abilityIDList[i]);
        if (ab == null) return false;
        if (lbAbilityName != null) lbAbilityName.text = ab.name;
        if (lbAbilityDesp != null)
        {
            // Greyed with AP left: an attack has ended the hero's turn, which the icon alone does not say.
            bool turnOver = i < unit.unitAbilityList.Count && unit.IsAbilityAvailable(i) == UnitTB.AbilityTurnEnded;
            lbAbilityDesp.text = turnOver ? ab.desp + "\n[FFD24A]" + AttackedNote + "[-]" : ab.desp;
        }
        if (lbAbilityCost != null) lbAbilityCost.text = ab.totalCost + "AP";
        if (lbCoolDown != null) lbCoolDown.text = ab.cdDuration <= 0 ? "No Cooldown" : "Cooldown: " + ab.cdDuration;
        if (lbUseNumber != null) lbUseNumber.text = ab.useLimit <= 0 ? "No Limit" : "Uses: " + ab.useLimit;
        var own = i < unit.unitAbilityList.Count ? unit.unitAbilityList[i] : null;
        if (lbUsesNote != null) lbUsesNote.text = BoxNote(ab.cdDuration, own?.useLimit ?? ab.useLimit, own?.cooldown ?? 0, own?.useCount ?? 0);
        FitBox();
        return true;
    }

    /// <summary>
    /// The line under the cooldown and the uses: what those two do not say. The cooldown line gives the
    /// full rest after each use, not the turns left; while the ability rests this line gives those, else
    /// the uses left in the battle where they are counted, else that it is ready.
    /// </summary>
    public static string BoxNote(int cdDuration, int useLimit, int cooldownLeft, int usesMade)
    {
        if (cooldownLeft >= 1) return cooldownLeft == 1 ? "ready next turn" : "ready in " + cooldownLeft + " turns";
        if (useLimit >= 1)
        {
            int left = Math.Max(0, useLimit - usesMade);
            return left == 0 ? "no uses left" : left + " left this battle";
        }
        return cdDuration >= 1 ? "ready now" : "usable every turn";
    }

    /// <summary>The box's least height, and the room its name line and its foot (cooldown, uses, buttons) take.</summary>
    public const float BoxLeastHeight = 140f, BoxHead = 45f, BoxFoot = 80f;

    /// <summary>
    /// The box as tall as what it holds: the name line, the description under it, and the cooldown and
    /// uses beside the buttons at its foot; a short description leaves no empty half, a long one no overflow.
    /// </summary>
    private void FitBox()
    {
        if (!InfoBoxObj.IsAlive() || lbAbilityDesp == null) return;
        var box = InfoBoxObj!.GetComponent<Widget>();
        var at = InfoBoxObj.Transform;
        if (box == null || lbAbilityDesp.Transform.Parent != at) return; // a screen's own box keeps its own layout
        float top = MathF.Max(BoxLeastHeight, BoxHead + lbAbilityDesp.PrintedHeight + 10f + BoxFoot) / 2f;
        box.height = top * 2f;
        void Y(Component? c, float y)
        {
            if (c == null || c.Transform.Parent != at) return;
            var p = c.Transform.LocalPosition;
            c.Transform.LocalPosition = new Vector3(p.X, y, p.Z);
        }
        Y(lbAbilityName, top - 25f);
        Y(lbAbilityCost, top - 25f);
        Y(lbAbilityDesp, top - BoxHead);
        Y(lbCoolDown, -top + 62f);
        Y(lbUseNumber, -top + 44f);
        Y(lbUsesNote, -top + 27f);
        foreach (var name in new[] { "Use", "Close" }) Y(at.Find(name)?.GameObject.GetComponent<Widget>(), -top + 33f);
    }

    private void OpenBox()
    {
        // The attack preview would lie over the box's Use and Close buttons.
        if (UIWdg.instance.IsAlive()) UIWdg.instance!.HideTargetBox();
        if (InfoBoxAlphaTween == null)
        {
            Utility.SetActive(InfoBoxObj, true);
            BoxOpen = true;
            return;
        }
        Utility.SetActive(InfoBoxObj, true);
        BoxOpen = true;
        DockBox();
        InfoBoxAlphaTween.PlayForward();
        InfoBoxPosTween?.PlayForward();
        if (infoBoxScreenColl != null) infoBoxScreenColl.Enabled = true;
    }

    /// <summary>The target prompt stands lowest at the dock above the hero panel, clear of the board's bottom row.</summary>
    private void DockPrompt()
    {
        var prompt = targetPromptObj!.GetComponent<Widget>();
        if (prompt == null || !(RootOf(targetPromptObj, out var offset) is WidgetRoot root)) return;
        if (lbTargetPrompt != null) prompt.height = MathF.Max(PanelDock.PromptHeight, MathF.Ceiling(lbTargetPrompt.PrintedHeight + 16f));
        var at = PanelDock.PromptCentre(new Vector2(prompt.width, prompt.height), root.VirtualSize * 0.5f);
        targetPromptObj.Transform.LocalPosition = new Vector3(at, 0f) - offset;
    }

    /// <summary>The interface root above a panel, and how far the panel's parents stand from it.</summary>
    private static WidgetRoot? RootOf(GameObject panel, out Vector3 offset)
    {
        WidgetRoot? root = null;
        offset = Vector3.Zero;
        for (var t = panel.Transform.Parent; t != null && root == null; t = t.Parent)
        {
            root = t.GameObject.GetComponent<WidgetRoot>();
            if (root == null) offset += t.LocalPosition;
        }
        return root;
    }

    /// <summary>
    /// The box opens at one of the two docks, so its Use button stays where the last click found it; only
    /// where both would hide the selected hero, at the free spot nearest.
    /// </summary>
    private void DockBox()
    {
        if (!InfoBoxObj.IsAlive() || InfoBoxPosTween is not TweenPosition slide) return;
        var box = InfoBoxObj!.GetComponent<Widget>();
        var root = RootOf(InfoBoxObj, out var offset);
        if (box == null || root == null) return;
        var half = root.VirtualSize * 0.5f;
        var size = new Vector2(box.width, box.height);
        var want = new Vector3(PanelDock.BoxCentre(size, half), 0f);
        var cam = Camera.Main;
        if (cam != null)
        {
            var area = new PanelPlacement.Area(new Vector2(-half.X + PanelDock.Left, -half.Y + PanelDock.BoxBottom),
                new Vector2(half.X - UIWdgOverlay.DockRightClear, half.Y - UIWdgOverlay.DockTopClear));
            var must = new List<Vector2>();
            PanelPlacement.AddPoints(must, cam, root.Scale, selectedUnit);
            var (party, others) = PanelPlacement.UnitPoints(cam, root.Scale, selectedUnit);
            want = new Vector3(PanelDock.BoxOrFree(size, half, must, party, others, docked =>
            {
                return PanelPlacement.Place(docked, size, area, must, party, PanelPlacement.HelpBox(), others);
            }), 0f);
        }
        var lift = slide.to - slide.from;
        slide.to = want - offset;
        slide.from = slide.to - lift;
    }

    /// <summary>Whether the ability box is open (or opening) over the field.</summary>
    public bool BoxOpen { get; private set; }

    private void CloseBox()
    {
        BoxOpen = false;
        if (InfoBoxAlphaTween == null)
        {
            Utility.SetActive(InfoBoxObj, false);
            return;
        }
        InfoBoxAlphaTween.PlayReverse();
        InfoBoxPosTween?.PlayReverse();
        if (infoBoxScreenColl != null) infoBoxScreenColl.Enabled = false;
    }

    public void OnZovAbilityButtonActivate() => Activate(activeAbilID);

    public void OnAbilityButton(GameObject? butObj) => Activate(GetButtonID(butObj));

    /// <summary>Activates the unit's i-th ability, or says why it cannot.</summary>
    private void Activate(int i)
    {
        var unit = selectedUnit;
        if (!unit.IsAlive() || i < 0 || i >= unit!.unitAbilityList.Count) return;
        int code = unit.ActivateAbility(i);
        switch (code)
        {
            case UnitTB.AbilityAvailable:
                // Cast at once or waiting for its tile, the box has said its piece: the map is free again.
                CloseBox();
                if (selectedHightlight != null && i < buttonList.Count && buttonList[i].rootT != null)
                {
                    Utility.SetActive(selectedHightlight, true);
                    selectedHightlight.LocalPosition = buttonList[i].rootT!.LocalPosition;
                }
                break;
            case UnitTB.AbilityUsedUp: UIWdg.DisplayMessage(UsedUpMessage); break;
            case UnitTB.AbilityInsufficientAP: UIWdg.DisplayMessage(InsufficientAPMessage); break;
            case UnitTB.AbilityOnCooldown: UIWdg.DisplayMessage(CooldownMessage(unit.unitAbilityList[i].cooldown)); break;
            case UnitTB.AbilityStunned: UIWdg.DisplayMessage(StunnedMessage); break;
            case UnitTB.AbilityDisabledCode: UIWdg.DisplayMessage(ActionRefusal.WhyNoAbility(unit)); break;
            case UnitTB.AbilityTurnEnded: UIWdg.DisplayMessage(TurnEndedMessage); break;
            case UnitTB.AbilityPending: ExitUnitAbilityTargetSelect(); break;
        }
    }

    public void ZovCloseAbilityScreen()
    {
        CloseBox();
        UIWdg.instance?.HideAbilityCancelButton();
    }

    // The rig's touch switches as they were when the box opened from a press.
    [NotCopied] private (bool Pan, bool Rotate, bool Zoom)? _touchBefore;

    public void OnHoverAbilityButton(GameObject? butObj, bool state)
    {
        var rig = CameraControl.instance;
        if (state)
        {
            if (FillBox(GetButtonID(butObj))) OpenBox();
            if (!rig.IsAlive()) return;
            _touchBefore ??= (rig!.enableTouchPan, rig.enableTouchRotate, rig.enableTouchZoom);
            rig!.enableTouchPan = rig.enableTouchRotate = rig.enableTouchZoom = false;
            return;
        }
        CloseBox();
        if (rig.IsAlive() && _touchBefore.HasValue)
        {
            var (pan, rotate, zoom) = _touchBefore.Value;
            rig!.enableTouchPan = pan;
            rig.enableTouchRotate = rotate;
            rig.enableTouchZoom = zoom;
        }
        _touchBefore = null;
    }

    public void ExitUnitAbilityTargetSelect()
    {
        UIWdg.instance?.ShowEndTurnButton();
        Utility.SetActive(selectedHightlight, false);
        var sel = UnitControl.selectedUnit;
        if (sel.IsAlive()) sel!.SetActiveAbilityPendingTarget(null);
        GridManager.ExitTargetTileSelectMode();
        OnHoverAbilityButton(null, false);
    }

    private void OnUnitDestroyed(UnitTB unit)
    {
        if (unit == selectedUnit) Hide();
    }

    private void OnUnitDeselected() => Hide();
}
