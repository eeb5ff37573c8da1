using System.Numerics;
using System.Reflection;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using WButton = Hexmarch.Platform.Widgets.Button;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// The battle screen's default widget layout, built in code: the interface root with its camera, the
/// heads-up display, the ability bar, the overlays, messages, log and tooltips, and the panels. The perk
/// menu and the inventory panel get a plain default unless a screen has set its own panel link.
/// Every link is checked once the tree is built: a missing one is one log line then, never a null later.
/// </summary>
public static class UIWdgLayout
{
    public const string RootName = "UIWdg";
    /// <summary>The stand-in inventory panel, replaced by the scene's inventory screen when there is one.</summary>
    public const string DefaultInventoryName = "InventoryStandIn";

    private static readonly Color Gold = new(1f, 0.82f, 0.35f, 1f);
    private static readonly Color BadgeInk = new(0.12f, 0.08f, 0.03f, 1f);
    private const string FavourBadgeLook = "FavourBadge";

    static UIWdgLayout() => SpriteAtlas.DefineLook(FavourBadgeLook, SpriteLook.Panel, Color.White, 11f, new Color(0.35f, 0.22f, 0.05f, 1f));
    private static readonly Color Soft = new(0.85f, 0.87f, 0.92f, 1f);
    private static readonly Color HpGreen = new(0.25f, 0.85f, 0.3f, 1f);
    public static readonly Color HudLifeRed = new(0.88f, 0.25f, 0.22f, 1f);
    private static readonly Color PanicYellow = new(1f, 0.92f, 0.2f, 1f);
    // Behind the state word: it often falls over the figure standing below, and reads as this unit's tag on it.
    private static readonly Color StatePlate = new(0.06f, 0.06f, 0.08f, 0.78f);
    // Behind a unit's bars and number: a green bar on a green base disc, or a ring through a digit, reads as nothing.
    private static readonly Color MarkBacking = new(0.04f, 0.05f, 0.07f, 0.82f);
    private static readonly Color ApBlue = new(0.3f, 0.6f, 1f, 1f);

    /// <summary>Builds the whole interface (its components wake once it is complete) and checks its links.</summary>
    public static UIWdg Build(bool isShopScreen = false)
    {
        DefineIcons();
        World.BeginBatch();
        UIWdg ui;
        try
        {
            var root = WidgetRoot.Create(RootName, LayerManager.GetLayerUI());
            ui = root.GameObject.AddComponent<UIWdg>();
            ui.isShopScreen = isShopScreen;
            var b = new WidgetBuilder(root);
            var camObj = new GameObject("UICamera", root.Transform) { Layer = root.GameObject.Layer };
            var cam = camObj.AddComponent<Camera>();
            cam.orthographic = true;
            cam.clearFlags = CameraClearFlags.Depth;
            cam.depth = 10f;
            cam.cullingMask = 1 << (LayerManager.GetLayerUI() & 31);
            cam.Enabled = false; // maps screen points only: the widget renderer draws the interface
            ui.uICameraObj = camObj;

            BuildOverlay(ui, b);
            BuildLog(ui, b);
            BuildMessages(ui, b);
            BuildBanner(ui, b);
            ObjectivesStrip.Build(ui, b);
            BuildHUD(ui, b);
            BuildAbilityBar(ui, b);
            BuildToolTip(ui, b);
            // Deployment, unit information, game-over and pause panels, the leave button and the tile window.
            BattlePanels.Build(ui, root.GameObject);
            // The start button the new-round sequence switches on is the deployment panel's.
            if (ui.startButton == null && ui.uiUnitPlacement != null) ui.startButton = ui.uiUnitPlacement.buttonStart?.rootObj;
            if (ui.uiPerkMenu == null) ui.uiPerkMenu = DefaultPanel<UIWdgPerkMenu>(b, "PerkMenu", "Favours", () => ui.uiPerkMenu?.Hide());
            if (ui.uiInvMenu == null) ui.uiInvMenu = DefaultPanel<UIWdgInvMenu>(b, DefaultInventoryName, "Inventory", ui.OnInvenCloseButton);

            BattleEffects.Fill(ui);

            // Fades the screen to black over the wait before a scene change (black from the first frame, the
            // wait and the load that follows kept the screen dark for well over three seconds); above everything.
            b.Sprite("FadeOut", SpriteAtlas.White, 4000, 4000).Color(Color.Black).Depth(5000).Active(false)
                .With<FadeIn>(f => f.seconds = SceneHandOff.FadeWait).Out(out GameObject fade);
            ui.fadeOutScreen = fade;
        }
        finally
        {
            World.EndBatch();
        }
        CheckLinks(ui);
        return ui;
    }

    // ---------------------------------------------------------------- overlays (screen pixels)

    private static GameObject PixelLayer(WidgetBuilder b, string name, int depth)
    {
        b.Group(name).Depth(depth).With<WidgetAnchor>(a =>
        {
            a.side = ScreenSide.BottomLeft;
            a.pixelSpace = true;
            a.Enabled = false; // switched on with the overlays at battle start
        }).Out(out GameObject layer).End();
        return layer;
    }

    /// <summary>How far past its 64 x 30 box a unit's overlay reaches (icon, cover shield, the state word over it).</summary>
    private const float OverlayReach = 40f;

    private static void BuildOverlay(UIWdg ui, WidgetBuilder b)
    {
        b.Group("Overlay").Out(out GameObject panel);
        var overlay = panel.AddComponent<UIWdgOverlay>();
        ui.overlay = overlay;

        var units = PixelLayer(b, "UnitOverlays", 1);
        b.Into(units)
            // The bars are no wider than a small figure at the battle's usual zoom.
            .Group("UnitOverlayTemplate", 56, 30).Active(false).Out(out GameObject template)
              .Sprite("Icon", SpriteAtlas.Bar, 12, 12).At(-25, 4)
              .Sprite("BarsBacking", SpriteAtlas.Bar, UnitOverlay.BarsWidth, UnitOverlay.BarsHeight).At(UnitOverlay.BarsX, UnitOverlay.BarsMiddle).Color(MarkBacking)
              .Bar("BarHP", 40, 6, 1f, HpGreen).At(4, 7)
              .Bar("BarAP", 40, 4, 1f, ApBlue).At(4, 0)
              .Sprite("HPPlate", SpriteAtlas.Bar, UnitOverlay.NumberPlateWidth(""), UnitOverlay.NumberPlateHeight).At(UnitOverlay.NumberHome.X, UnitOverlay.NumberHome.Y).Color(MarkBacking)
              .Label("LabelHP", "", UnitOverlay.NumberSize).At(UnitOverlay.NumberHome.X, UnitOverlay.NumberHome.Y).Outline(1.5f)
              .Sprite("StatePlate", SpriteAtlas.Bar, 62, UIWdgOverlay.StatePlateHeight).At(UIWdgOverlay.StateWordX - UIWdgOverlay.StatePlateMargin, UIWdgOverlay.StateWordY).Pivot(Pivot.Left).Color(StatePlate)
              .Label("LabelState", "", UIWdgOverlay.StateWordSize).At(UIWdgOverlay.StateWordX, UIWdgOverlay.StateWordY).Pivot(Pivot.Left).Color(PanicYellow).Outline(1.5f)
              .Sprite("Cover", "Shield_Full", 16, 16).At(UnitOverlay.CoverHome.X, UnitOverlay.CoverHome.Y)
            .End()
          .End();
        // An overlay whose unit is far out of view is passed by whole.
        template.GetComponent<Widget>()!.childReach = OverlayReach;
        foreach (var l in template.GetComponentsInChildren<WdgLabel>(true))
            if (l.GameObject.Name == "LabelState") l.bold = true;
        overlay.overlayTemplate = new UnitOverlay { rootObj = template };

        var texts = PixelLayer(b, "FloatingTexts", 80);
        b.Into(texts).Label("DamageText", "", UIWdgOverlay.FloatingTextSize).Outline(UIWdgOverlay.FloatingOutline).Active(false).Out(out GameObject dmg).End();
        overlay.dmgOverlayObject = dmg;

        var hover = PixelLayer(b, "MoveCostLayer", 85);
        b.Into(hover)
            .Group("MoveCost", 10, 10).Active(false).Out(out GameObject hoverObj)
              .Sprite("Background", SpriteAtlas.Dark, 60, 22, SpriteType.Sliced).Pivot(Pivot.TopLeft)
              .Label("Label", "", 15, 0, TextAlign.Left).Pivot(Pivot.TopLeft).At(6, -2).Outline(1f).Out(out WdgLabel lbHover)
            .End()
          .End();
        overlay.hoverObject = hoverObj;
        overlay.lbHover = lbHover;

        // The target's two figures take their bars' colours: green life, blue action points. As narrow as
        // the dock's column at the left; its lines are stacked when it opens (UIWdgOverlay.StackTargetBox).
        b.Panel("TargetInfo", PanelDock.Width, 260).Anchor(ScreenSide.Bottom, 0, 300).Depth(60).Out(out GameObject box)
            .Sprite("Portrait", "", 56, 56).Out(out WdgSprite portrait)
            .Label("Name", "", 20, 0, TextAlign.Left).Pivot(Pivot.Left).Out(out WdgLabel name)
            .Label("Cost", "", 18, 0, TextAlign.Right).Pivot(Pivot.Right).Color(Gold).Out(out WdgLabel cost)
            // beside the portrait, under the name: each figure named, its value at the bar's right end
            .Label("HPCaption", "HP", 14, 0, TextAlign.Left).Pivot(Pivot.Left).Color(HpGreen).Out(out WdgLabel hpCaption)
            .Label("HPLabel", "", 15, 0, TextAlign.Right).Pivot(Pivot.Right).Color(HpGreen).Out(out WdgLabel hp)
            .Sprite("HPFill", SpriteAtlas.Bar, UIWdgOverlay.TargetBarWidth, 6, SpriteType.Filled).Pivot(Pivot.Left).Color(HpGreen).Out(out WdgSprite hpFill)
            .Label("APCaption", "AP", 14, 0, TextAlign.Left).Pivot(Pivot.Left).Color(ApBlue).Out(out WdgLabel apCaption)
            .Label("APLabel", "", 15, 0, TextAlign.Right).Pivot(Pivot.Right).Color(ApBlue).Out(out WdgLabel ap)
            .Sprite("APFill", SpriteAtlas.Bar, UIWdgOverlay.TargetBarWidth, 5, SpriteType.Filled).Pivot(Pivot.Left).Color(ApBlue).Out(out WdgSprite apFill)
            .Label("Preview", "", 15, UIWdgOverlay.TargetTextWidth, TextAlign.Left).Pivot(Pivot.TopLeft).Out(out WdgLabel desp1)
            // under the preview: the sum behind the chance, where the hero's hit value comes from, what the attack ends
            .Label("HitWhy", "", 14, UIWdgOverlay.TargetTextWidth, TextAlign.Left).Pivot(Pivot.TopLeft).Color(Soft).Out(out WdgLabel hitWhy)
            .Label("HitSource", "", 14, UIWdgOverlay.TargetTextWidth, TextAlign.Left).Pivot(Pivot.TopLeft).Color(PanicYellow).Out(out WdgLabel hitSource)
            .Label("AfterAttack", "", 14, UIWdgOverlay.TargetTextWidth, TextAlign.Left).Pivot(Pivot.TopLeft).Color(Gold).Out(out WdgLabel afterAttack)
            .Label("Counter", "The target will strike back", 15, UIWdgOverlay.TargetTextWidth, TextAlign.Left).Pivot(Pivot.TopLeft)
              .Color(new Color(1f, 0.45f, 0.35f, 1f)).Out(out WdgLabel desp2)
          .End();
        foreach (var l in new[] { desp1, hitWhy, hitSource, afterAttack, desp2 }) l.verticalAlignment = VerticalAlign.Top;
        overlay.infoBoxObject = box;
        overlay.targetPortrait = portrait;
        overlay.lbAction = name;
        overlay.lbCost = cost;
        overlay.targetHPLbl = hp;
        overlay.targetAPlbl = ap;
        overlay.targetHPFill = hpFill;
        overlay.targetAPFill = apFill;
        overlay.lbDesp1 = desp1;
        overlay.lbDesp2 = desp2;
        (overlay.lbHitWhy, overlay.lbHitSource, overlay.lbAfterAttack) = (hitWhy, hitSource, afterAttack);
        (overlay.lbHPCaption, overlay.lbAPCaption) = (hpCaption, apCaption);
        overlay.StackTargetBox();
        b.End();
    }

    // ---------------------------------------------------------------- log, messages, banner, objectives

    private static void BuildLog(UIWdg ui, WidgetBuilder b)
    {
        // Opaque, in the panels' frame, above the field's bars and words; it grows with its lines.
        b.Panel("ActivityLog", UIWdg.LogWidth, UIWdg.LogPanelHeight(1)).Pivot(Pivot.TopLeft).Anchor(ScreenSide.TopLeft, UIWdg.LogLeft, -12).Depth(90);
        var labels = new WdgLabel[UIWdg.LogLineCount];
        var bullets = new GameObject[UIWdg.LogLineCount];
        // a line each: its bullet, then the text
        b.Grid(2, 9, -3.5f, 0, 2, align: Pivot.Left).Widths(13);
        for (int i = 0; i < UIWdg.LogLineCount; i++)
        {
            b.Sprite("Bullet" + (i + 1), SpriteAtlas.Bar, 6, 6).Color(Gold).Active(false).Out(out bullets[i]);
            b.Label("Line" + (i + 1), "", 14, 0, TextAlign.Left).Pivot(Pivot.Left).Color(i == 0 ? Color.White : Soft).Out(out labels[i]);
        }
        b.End();
        (ui.activityLogLbl1, ui.activityLogLbl2, ui.activityLogLbl3, ui.activityLogLbl4, ui.activityLogLbl5, ui.activityLogLbl6, ui.activityLogLbl7) =
            (labels[0], labels[1], labels[2], labels[3], labels[4], labels[5], labels[6]);
        (ui.bulletMsg1, ui.bulletMsg2, ui.bulletMsg3, ui.bulletMsg4, ui.bulletMsg5, ui.bulletMsg6, ui.bulletMsg7) =
            (bullets[0], bullets[1], bullets[2], bullets[3], bullets[4], bullets[5], bullets[6]);
        labels[0].Transform.Parent!.GameObject.SetActive(false); // an empty log shows no panel; the first line shows it
    }

    private static void BuildMessages(UIWdg ui, WidgetBuilder b)
    {
        // The message line sits over the bottom panels, where the eye is when a tap is refused: above the
        // deployment panel, then just above the ability bar (UIWdg.PlaceMessageLine).
        b.Group("Messages").Anchor(ScreenSide.Bottom, 0, UIWdg.MessageLineDeployment).Depth(70)
            .Label("GlobalMessage", "", 20).Color(Gold).Outline(2f).Active(false).Out(out GameObject template)
          .End();
        ui.lbGlobalMessage = template;

        b.Group("Arrival").Anchor(ScreenSide.Top, 0, -230).Depth(70)
            .Label("ArrivalLabel", "", 26).Active(false).Out(out WdgLabel arrival)
            .Tween<TweenAlpha>(t =>
            {
                t.from = 0f;
                t.to = 1f;
                t.duration = 3f;
                t.ignoreTimeScale = false;
                t.curve = new TweenCurve((0f, 0f), (0.15f, 1f), (0.8f, 1f), (1f, 0f)); // in, hold, out
            }).Out(out TweenAlpha arrivalFade)
          .End();
        ui.unitArrivalLabel = arrival;
        ui.unitArrivalTween = arrivalFade;
    }

    private static void BuildBanner(UIWdg ui, WidgetBuilder b)
    {
        // A slim strip under the top buttons (TurnBannerPlace); the box, its text and its underline slide in as one piece.
        const float from = -1400f, y = TurnBannerPlace.UnderlineY;
        var band = new Vector2(0f, Gui.ReferenceHeight / 2f - 48f - TurnBannerPlace.Gap - TurnBannerPlace.Height / 2f);
        b.Group("RoundBanner").Anchor(ScreenSide.Center, band.X, band.Y).Depth(65).Out(out GameObject banner)
            .Sprite("Stripe", SpriteAtlas.Dark, TurnBannerPlace.MaxWidth, TurnBannerPlace.Height, SpriteType.Sliced).At(from, 0).Out(out WdgSprite stripe)
            .Tween<TweenPosition>(t => { t.from = new Vector3(from, 0, 0); t.to = Vector3.Zero; t.duration = 0.35f; t.curve = TweenCurve.EaseOut; }).Out(out TweenPosition t1)
            .Label("RoundLabel", "", TurnBannerPlace.TypeSize).At(from, 2).Title().Out(out WdgLabel label)
            .Tween<TweenPosition>(t => { t.from = new Vector3(from, 2, 0); t.to = new Vector3(0, 2, 0); t.duration = 0.35f; t.curve = TweenCurve.EaseOut; }).Out(out TweenPosition t2)
            .Sprite("Underline", SpriteAtlas.Bar, 300, 2).At(from, y).Color(Gold).Out(out WdgSprite underline)
            .Tween<TweenPosition>(t => { t.from = new Vector3(from, y, 0); t.to = new Vector3(0, y, 0); t.duration = 0.35f; t.curve = TweenCurve.EaseOut; }).Out(out TweenPosition t3)
          .End();
        ui.newRoundLbl = label;
        (ui.newRoundTween1, ui.newRoundTween2, ui.newRoundTween3) = (t1, t2, t3);
        var place = banner.AddComponent<TurnBannerPlace>();
        (place.ui, place.stripe, place.label, place.underline) = (ui, stripe, label, underline);
        // over the battle's interface, under the game-over panel that opens once it has gone
        ui.outcomeBanner = OutcomeBanner.Build(b, 185);
    }

    private static void BuildToolTip(UIWdg ui, WidgetBuilder b)
    {
        // In the dock's column above the hero panel whose figures it explains; as tall as its text (UIWdg.FitHUDToolTip).
        b.Panel("HUDToolTip", PanelDock.Width, 170, SpriteAtlas.Dark).Pivot(Pivot.BottomLeft).Anchor(ScreenSide.BottomLeft, PanelDock.Left, PanelDock.Bottom)
              .Depth(95).Active(false).Out(out GameObject window)
            .Label("Title", "", 20, 0, TextAlign.Left).Pivot(Pivot.TopLeft).At(14, 160).Color(Gold).Out(out WdgLabel title)
            .Label("Text", "", 14, PanelDock.Width - 28f, TextAlign.Left).Pivot(Pivot.TopLeft).At(14, 130).Out(out WdgLabel text)
            .Tween<TweenAlpha>(t => { t.from = 0f; t.to = 1f; t.duration = 0.15f; t.onFinished.Add(() => ui.DisableHUDToolTip()); }).Out(out TweenAlpha alpha)
          .End();
        text.verticalAlignment = VerticalAlign.Top;
        ui.hudToolTipWindow = window;
        ui.hudToolTipTitleLbl = title;
        ui.hudToolTipTextLbl = text;
        ui.HUDToolTipAlpha = alpha;
    }

    // ---------------------------------------------------------------- heads-up display

    private static TweenPosition Slide(GameObject obj, Vector3 offOffset)
    {
        var at = obj.Transform.LocalPosition;
        var t = obj.AddComponent<TweenPosition>();
        t.from = at + offOffset;
        t.to = at;
        t.duration = 0.3f;
        t.curve = TweenCurve.EaseOut;
        obj.Transform.LocalPosition = t.from;
        return t;
    }

    private static void ReadOut(WidgetBuilder b, UIWdg ui, string name, float y, Color colour, Action show, out WdgLabel value, out WdgBar bar)
    {
        b.Group(name, 210, 20).At(70, y).Out(out GameObject row)
            .Label("Name", name, 14, 0, TextAlign.Left).Pivot(Pivot.Left).At(-105, 0).Color(Soft)
            .Bar("Bar", 110, 7, 1f, colour).At(10, 0).Out(out bar)
            .Label("Value", "", 15, 0, TextAlign.Right).Pivot(Pivot.Right).At(105, 0).Out(out value)
          .End();
        var l = WidgetListener.Get(row);
        l.onHover.Add(over =>
        {
            if (over) show();
            else ui.HideHUDToolTip();
        });
    }

    private static void BuildHUD(UIWdg ui, WidgetBuilder b)
    {
        b.Group("HUD").Depth(20).Out(out GameObject hudObj);
        var hud = hudObj.AddComponent<UIWdgHUD>();
        ui.uiHUD = hud;
        ui.HUDObj = hudObj;

        // Portrait and summary of the selected unit, bottom left.
        ShowUnitInfo? portraitScript = null;
        b.Group("PortraitArea").Anchor(ScreenSide.BottomLeft, 0, 0)
            .Panel("PortraitPanel", 340, 128, SpriteAtlas.Panel).Pivot(Pivot.BottomLeft).At(12, 12).Out(out GameObject portraitHud)
              .IconButton("Portrait", "", 100, 100, () => portraitScript?.DisplayUnitInfo()).At(62, 64).Out(out GameObject portraitButton)
              .Label("HeroName", "", 15, 0, TextAlign.Left).Pivot(Pivot.Left).At(126, 114).Color(Gold).Out(out WdgLabel heroName)
              .Sprite("MoraleStateBack", SpriteAtlas.Panel, 96, 22, SpriteType.Sliced).At(62, 24).Depth(70).Out(out GameObject moraleBack)
              .Label("MoraleState", "", 15).At(62, 24).Depth(71).Color(PanicYellow).Out(out WdgLabel moraleState)
              .Group("Summary", 220, 110).At(230, 58).Out(out GameObject summary);
        // red as the training's status hint names it ("the red circle denotes its life"), and as the stat window's
        ReadOut(b, ui, "HP", 36, HudLifeRed, ui.ShowHPToolTip, out var hpLbl, out var hpBar);
        ReadOut(b, ui, "AP", 12, ApBlue, ui.ShowAPToolTip, out var apLbl, out var apBar);
        ReadOut(b, ui, "Attacks", -12, Gold, ui.ShowAttToolTip, out var attLbl, out var attBar);
        ReadOut(b, ui, "Morale", -36, new Color(0.8f, 0.5f, 1f, 1f), ui.ShowMoraleToolTip, out var morLbl, out var morBar);
        b.End().End().End();
        foreach (var t in summary.Transform.Children) t.LocalPosition -= new Vector3(70f, 0f, 0f);
        portraitScript = portraitButton.AddComponent<ShowUnitInfo>(); // the portrait opens the selected hero's window
        ui.unitPortrait = portraitButton.Transform.Find("Icon")!.GameObject.GetComponent<WdgSprite>();
        (ui.unitLifeLabel, ui.unitLifeSlider, ui.unitAPLabel, ui.unitAPSlider) = (hpLbl, hpBar, apLbl, apBar);
        (ui.unitAttackRemLbl, ui.unitAttackRemSli, ui.unitCourageRemLbl, ui.unitCourageRemSli) = (attLbl, attBar, morLbl, morBar);
        ui.portraitHUD = portraitHud;
        (ui.unitNameLbl, ui.unitMoraleStateLbl, ui.unitMoraleStateObj) = (heroName, moraleState, moraleBack);
        moraleBack.SetActive(false);
        ui.selectedHeroSummaryObj = summary;
        hud.portraitPosTween = Slide(portraitHud, new Vector3(-420f, 0f, 0f));
        var tilt = portraitHud.AddComponent<TweenRotation>();
        tilt.from = -6f;
        tilt.to = 0f;
        tilt.duration = 0.3f;
        hud.portraitRotTween = tilt;

        // End turn, cancel, undo and next hero, bottom right.
        b.Group("TurnArea").Anchor(ScreenSide.BottomRight, -100, 44)
            .Button("EndTurn", "End Turn", 170, 50, hud.OnEndTurnButton, 20).Out(out GameObject endTurn)
            .Button("CancelAbility", "Cancel", 170, 50, ui.OnCancelAbilityButton, 20).Active(false).Out(out GameObject cancel)
            .Button("NextHero", "Next Hero", 170, 38, ui.ZovSelectNextHero, 16).At(0, 52).Out(out GameObject nextHero)
            .Button("UndoMove", "Undo Move", 170, 38, ui.OnUndoMoveBUtton, 16).At(0, 96).Out(out GameObject undo)
          .End();
        ui.endTurnButtonObj = endTurn;
        ui.cancelAbilityButton = cancel;
        ui.nextTurnHUD = nextHero;
        hud.endTurnPosTween = Slide(endTurn, new Vector3(320f, 0f, 0f));
        var endTilt = endTurn.AddComponent<TweenRotation>();
        endTilt.from = 8f;
        endTilt.duration = 0.3f;
        hud.endTurnRotTween = endTilt;
        ui.undoMoveTween = Slide(undo, new Vector3(320f, 0f, 0f));

        // Pause, favours, inventory and tile buttons, top right.
        b.Group("TopButtons").Anchor(ScreenSide.TopRight, 0, 0)
            .Button("Pause", "Pause", 90, 36, hud.OnPauseButton, 16).At(-60, -30)
            .Button("Favours", "Favours", 120, 36, ui.OnPerkMenuButton, 16).At(-175, -30).Out(out GameObject perk)
              .Into()
                // The favour points on a gold badge over the button's corner.
                .Sprite("Badge", FavourBadgeLook, 24, 22).At(56, 16).Color(Gold)
                .Label("Points", "", 15).At(56, 16).Color(BadgeInk).Out(out WdgLabel points)
              .End()
            .Button("Inventory", "Inventory", 120, 36, ui.OnInvenMenuButton, 16).At(-305, -30).Out(out GameObject inv)
          .End();
        hud.buttonPerk = perk;
        ui.perkHUD = perk;
        ui.perkPointNum = points;
        ui.invenButtonObj = inv;
        hud.perkButtonPosTween = Slide(perk, new Vector3(0f, 90f, 0f));
        hud.invButtonPosTween = Slide(inv, new Vector3(0f, 90f, 0f));

        // Enemy stat button, right.
        b.Group("EnemyStatArea").Anchor(ScreenSide.Right, -90, -120) // its life bar clear of Undo Move
            .Group("EnemyStatSlot").Out(out GameObject enemySlot)
              .IconButton("EnemyStat", "", 120, 120, ui.ShowEnemyStatline).Out(out GameObject enemyBtn)
                .Into()
                  .Label("Life", "", 16).At(0, -48).Out(out WdgLabel enemyLife)
                  .Bar("LifeBar", 100, 6, 1f, new Color(0.9f, 0.3f, 0.25f, 1f)).At(0, -62).Out(out WdgBar enemyBar)
                .End()
            .End()
          .End();
        ui.enemyStatButton = enemyBtn;
        ui.enemyStatButtonPortrait = enemyBtn.Transform.Find("Icon")!.GameObject.GetComponent<WdgSprite>();
        ui.enemyStatLifeLbl = enemyLife;
        ui.enemyStatLifeSlider = enemyBar;
        ui.enemyStatPosTween = Slide(enemyBtn, new Vector3(260f, 0f, 0f));
        hud.eStatButtonPosTween = Slide(enemySlot, new Vector3(260f, 0f, 0f));

        // Camera buttons and zoom slider, right; they stay on screen on the computer's turn.
        b.Group("CameraControls").Anchor(ScreenSide.Right, -80, 90)
            .Group("Buttons").Out(out GameObject camArea)
            .Button("RotateLeft", "<", 40, 40).At(-45, 0).Out(out GameObject rl)
            .Button("RotateRight", ">", 40, 40).At(45, 0).Out(out GameObject rr)
            .Button("RotateUp", "^", 40, 40).At(0, 45).Out(out GameObject ru)
            .Button("RotateDown", "v", 40, 40).At(0, -45).Out(out GameObject rd)
            .Button("ZoomIn", "+", 40, 40).At(-45, -100).Out(out GameObject zi)
            .Button("ZoomOut", "-", 40, 40).At(45, -100).Out(out GameObject zo)
            .Slider("ZoomSlider", 120, 12, 0.5f, _ => ui.OnZoomSliderChange()).At(0, -140).Out(out WdgBar zoom)
            .End()
          .End();
        Hold(rl, ui.RotateLeftPress, ui.RotateLeftRelease);
        Hold(rr, ui.RotateRightPress, ui.RotateRightRelease);
        Hold(ru, ui.RotateUpPress, ui.RotateUpRelease);
        Hold(rd, ui.RotateDownPress, ui.RotateDownRelease);
        Hold(zi, ui.ZoomInPress, ui.ZoomInRelease);
        Hold(zo, ui.ZoomOutPress, ui.ZoomOutRelease);
        ui.touchZoomSlider = zoom;
        hud.camControlsPosTween = Slide(camArea, new Vector3(200f, 0f, 0f));
        hud.camControlsRotTween = Slide(zoom.GameObject, Vector3.Zero);
        // shown as the options say: the buttons with "On-screen camera controls", the slider with "Zoom slider"
        camArea.AddComponent<ToggleCamControls>().controlAnchor = camArea;
        zoom.GameObject.AddComponent<ToggleZoomSlider>();

        b.End();
    }

    private static void Hold(GameObject button, Action press, Action release) =>
        button.GetComponent<WButton>()!.onPress.Add(down =>
        {
            if (down) press();
            else release();
        });

    // ---------------------------------------------------------------- ability bar

    public const int AbilityButtonCount = 6;

    private static void BuildAbilityBar(UIWdg ui, WidgetBuilder b)
    {
        b.Group("Abilities").Anchor(ScreenSide.Bottom, 0, 70).Depth(30).Out(out GameObject holder);
        ui.AbilityObj = holder;
        ui.abilityButtonsGO = holder;
        ui.abilityHUD = holder;

        b.Group("AbilityBar").Out(out GameObject barObj);
        var bar = barObj.AddComponent<UIWdgAbilityButtons>();
        ui.uiAbilityButtons = bar;
        b.Row(-350, 0, gap: 20);
        for (int i = 0; i < AbilityButtonCount; i++)
        {
            b.IconButton("AbilityButton" + (i + 1), "", 100, 100).Out(out GameObject btn);
            bar.buttonList.Add(new WdgButton { rootObj = btn });
        }
        b.EndFlow();
        b.Sprite("Highlight", SpriteAtlas.Frame, 112, 112, SpriteType.Sliced).Color(Gold).Depth(60).Out(out GameObject highlight);
        bar.selectedHightlight = highlight.Transform;
        // In the dock's column: a long prompt wraps to a second line instead of reaching over the board.
        b.Panel("TargetPrompt", PanelDock.Width, PanelDock.PromptHeight, SpriteAtlas.Panel).At(0, 95).Depth(45).Out(out GameObject prompt)
            .Label("Text", "", 15, PanelDock.Width - 24f).Color(Gold).Out(out WdgLabel promptText)
          .End();
        bar.targetPromptObj = prompt;
        bar.lbTargetPrompt = promptText;
        prompt.SetActive(false);
        var slide = barObj.AddComponent<TweenPosition>();
        slide.from = new Vector3(0f, -220f, 0f);
        slide.to = Vector3.Zero;
        slide.duration = 0.25f;
        slide.curve = TweenCurve.EaseOut;
        bar.abilButtonPosTween = slide;
        b.End();

        // As narrow as the dock's column at the left; its height follows the description (FitBox), its foot stays.
        b.Panel("AbilityInfo", PanelDock.Width, 190).At(0, 190).Depth(40).Out(out GameObject box)
            .Label("Name", "", 20, 0, TextAlign.Left).Pivot(Pivot.Left).At(-153, 82).Color(Gold).Out(out WdgLabel name)
            .Label("Cost", "", 18, 0, TextAlign.Right).Pivot(Pivot.Right).At(153, 82).Color(Gold).Out(out WdgLabel cost)
            .Label("Description", "", 15, PanelDock.Width - 24f, TextAlign.Left).Pivot(Pivot.TopLeft).At(-153, 64).Out(out WdgLabel desp)
            .Column(-153, -4f, gap: 4, origin: Pivot.TopLeft, align: Pivot.Left)
            .Label("Cooldown", "", 14, 0, TextAlign.Left).Pivot(Pivot.Left).Color(Soft).Out(out WdgLabel cd)
            .Label("Uses", "", 14, 0, TextAlign.Left).Pivot(Pivot.Left).Color(Soft).Out(out WdgLabel uses)
            .Label("UsesNote", "", 13, 0, TextAlign.Left).Pivot(Pivot.Left).Color(Soft).Alpha(0.75f).Out(out WdgLabel usesNote)
            .EndFlow()
            // at the right of the foot, clear of the cooldown and uses at its left, a clear gap between them
            .Row(-24, -76, gap: 12)
            .Button("Use", "Use", 84, 36, bar.OnZovAbilityButtonActivate)
            .Button("Close", "Close", 84, 36, bar.ZovCloseAbilityScreen)
            .EndFlow()
            // Catches taps around the open box so they close it instead of reaching the map.
            .Group("ScreenCatcher", 4000, 4000).Depth(35).Out(out GameObject catcher)
          .End();
        desp.verticalAlignment = VerticalAlign.Top;
        var coll = catcher.AddComponent<WidgetCollider>();
        coll.hitWhenClear = true;
        coll.Enabled = false;
        catcher.GetComponent<Widget>()!.color = Color.Clear;
        WidgetListener.Get(catcher).onClick.Add(bar.ZovCloseAbilityScreen);
        bar.InfoBoxObj = box;
        (bar.lbAbilityName, bar.lbAbilityCost, bar.lbAbilityDesp, bar.lbCoolDown, bar.lbUseNumber, bar.lbUsesNote) = (name, cost, desp, cd, uses, usesNote);
        bar.infoBoxScreenColl = coll;
        var fade = box.AddComponent<TweenAlpha>();
        fade.duration = 0.15f;
        bar.InfoBoxAlphaTween = fade;
        bar.InfoBoxPosTween = Slide(box, new Vector3(0f, -30f, 0f));
        box.GetComponent<Widget>()!.alpha = 0f;
        b.End();
        b.End(); // the Abilities holder: what is built after it stands at the root again
    }

    // ---------------------------------------------------------------- default panels

    private static T DefaultPanel<T>(WidgetBuilder b, string name, string title, Action? close, string closeText = "Close") where T : Component, new()
    {
        b.Panel(name, 420, 220).Anchor(ScreenSide.Center).Depth(200).Out(out GameObject panel);
        var p = panel.AddComponent<T>();
        b.Label("Title", title, 26).At(0, 70).Color(Gold);
        if (close != null) b.Button("Close", closeText, 160, 44, close).At(0, -60);
        b.End();
        return p;
    }

    /// <summary>
    /// The cover shields of the overlays, when the game has not drawn its own. Defined with the other
    /// icons at start-up too: a definition after the atlas was painted paints it all again, on the frame.
    /// </summary>
    internal static void DefineIcons()
    {
        var steel = new Color(0.78f, 0.82f, 0.9f, 1f);
        var edge = new Color(0.2f, 0.24f, 0.32f, 1f);
        if (!Icons.Contains("Shield_Full"))
            Icons.Define("Shield_Full", new IconPicture()
                .Polygon(edge, 0.5f, 0.04f, 0.92f, 0.18f, 0.86f, 0.6f, 0.5f, 0.96f, 0.14f, 0.6f, 0.08f, 0.18f)
                .Polygon(steel, 0.5f, 0.12f, 0.84f, 0.23f, 0.79f, 0.58f, 0.5f, 0.87f, 0.21f, 0.58f, 0.16f, 0.23f));
        if (!Icons.Contains("Shield_Half"))
            Icons.Define("Shield_Half", new IconPicture()
                .Polygon(edge, 0.5f, 0.04f, 0.92f, 0.18f, 0.86f, 0.6f, 0.5f, 0.96f, 0.14f, 0.6f, 0.08f, 0.18f)
                .Polygon(steel, 0.5f, 0.12f, 0.5f, 0.87f, 0.21f, 0.58f, 0.16f, 0.23f));
    }

    // ---------------------------------------------------------------- link check

    // Links no layout fills: scene data of other kinds, optional parts, and parts whose screens build them.
    private static readonly HashSet<string> NotLayout = new(StringComparer.Ordinal)
    {
        "UIWdg.selectionParticleObj", "UIWdg.favourGrantedParticle", "UIWdg.invenWarningLabel", "UIWdg.shieldCam",
        "UIWdgOverlay.thisObj", "UIWdgHUD.thisObj", "UIWdgAbilityButtons.thisObj",
        // optional read-outs: written when a screen shows them, a battle plays the same without them
        "UIWdg.startButton", "UIWdg.goldCollectedLbl",
        "UIWdg.goldU0", "UIWdg.goldU1", "UIWdg.goldU2", "UIWdg.goldU3", "UIWdg.goldU4", "UIWdg.goldU5",
    };

    /// <summary>One log line per link of the root and its panels left empty; answers how many.</summary>
    public static int CheckLinks(UIWdg ui)
    {
        int missing = 0;
        foreach (var owner in new Component?[] { ui, ui.uiHUD, ui.uiAbilityButtons, ui.overlay })
        {
            if (owner == null) continue;
            foreach (var f in owner.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (!IsLayoutLink(f.FieldType) || f.FieldType.IsSubclassOf(typeof(Tween)) || f.FieldType == typeof(Tween)) continue;
                string key = owner.GetType().Name + "." + f.Name;
                if (NotLayout.Contains(key)) continue;
                var v = f.GetValue(owner);
                if (v is Component c ? c.IsAlive() : v is GameObject g ? g.IsAlive() : v != null) continue;
                Log.Write("Warning - battle interface: " + key + " is not linked");
                missing++;
            }
        }
        if (ui.uiAbilityButtons != null && ui.uiAbilityButtons.buttonList.Count == 0)
        {
            Log.Write("Warning - battle interface: UIWdgAbilityButtons.buttonList is empty");
            missing++;
        }
        if (ui.overlay != null && !ui.overlay.overlayTemplate.rootObj.IsAlive())
        {
            Log.Write("Warning - battle interface: UIWdgOverlay.overlayTemplate is not linked");
            missing++;
        }
        return missing;
    }

    private static bool IsLayoutLink(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Widget).IsAssignableFrom(t) || typeof(ProgressBar).IsAssignableFrom(t)
        || typeof(Toggle).IsAssignableFrom(t) || typeof(WidgetCollider).IsAssignableFrom(t) || typeof(Tween).IsAssignableFrom(t)
        || (t.Name.StartsWith("UIWdg", StringComparison.Ordinal) && typeof(Component).IsAssignableFrom(t));
}
