using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.BattleUi.Widgets;

// The screen as the rules and the rooms around them see it: the ports' members that are not plain public methods of the root.
public partial class UIWdg : IBattleInterface, IBattleScreen
{
    public void ShowEnemyStats(string iconName, int hp, int fullHp)
    {
        // A corpse on its tile until its fall ends is pointed at like a unit: the portrait speaks only of the living.
        if (hp <= 0)
        {
            HideEnemyStatButton();
            return;
        }
        if (enemyStatButtonPortrait != null) enemyStatButtonPortrait.spriteName = iconName;
        if (enemyStatLifeLbl != null) enemyStatLifeLbl.text = hp.ToString();
        if (enemyStatLifeSlider != null) enemyStatLifeSlider.value = fullHp != 0 ? (float)hp / fullHp : 0f;
    }

    // ---------------------------------------------------------------- round banner

    public bool HasRoundBanner => newRoundLbl != null && newRoundTween1 != null && newRoundTween2 != null && newRoundTween3 != null;

    public void AnnounceRound(int round, string text)
    {
        if (announcedOutcome != 0 || !HasRoundBanner) return;
        BannerUp();
        newRoundLbl!.text = text;
        announcedRound = round;
        announcedPlayerTurn = true;
        newRoundTween1!.PlayForward();
        newRoundTween2!.PlayForward();
        newRoundTween3!.PlayForward();
    }

    public void HideRoundBanner()
    {
        if (newRoundTween1 == null || newRoundTween2 == null || newRoundTween3 == null) return;
        BannerDown();
        newRoundTween1.PlayReverse();
        newRoundTween2.PlayReverse();
        newRoundTween3.PlayReverse();
    }

    // ---------------------------------------------------------------- unit panels and overlays

    void IBattleInterface.RefreshPlayerUnitHUDSummary(Component unit)
    {
        if (unit is UnitTB u) RefreshPlayerUnitHUDSummary(u);
    }

    public void RefreshTargetBox(Component unit)
    {
        if (overlay.IsAlive() && unit is UnitTB u) overlay!.RefreshTargetBoxInfo(u);
    }

    public void HideTargetBox()
    {
        if (overlay.IsAlive()) overlay!.HideInfoBox();
    }

    public void LeaveHoveredTile()
    {
        if (overlay.IsAlive()) overlay!.OnHoverTileExit();
    }

    public void HideUnitOverlaysWhenOff()
    {
        if (overlay.IsAlive() && !overlay!.showUnitOverlay) HideUnitOverlay();
    }

    // ---------------------------------------------------------------- objectives panel

    public void ShowWinObjective(string text)
    {
        if (objWinLbl != null && text.Length > 0) objWinLbl.text = text;
    }

    public void ShowLossCondition(string text)
    {
        if (objLossLbl != null && text.Length > 0) objLossLbl.text = text;
    }

    public void RemoveLossTick()
    {
        if (objLossLbl != null && objLossToggle != null) objLossToggle.GameObject.SetActive(false);
    }

    public void TickObjectives()
    {
        if (objWinToggle != null) objWinToggle.value = true;
        if (objLossToggle != null) objLossToggle.value = true;
    }

    public void MarkLossFailed(string prefix)
    {
        if (objLossLbl != null) objLossLbl.text = prefix + objLossLbl.text;
    }

    public void ShowObjectivePanel()
    {
        _stripAsked = true;
        // A banner on the screen is read alone first: the panel opens once it has gone.
        if (BannerShown && IsActiveAndEnabled)
        {
            ObjectivesAfterBanner();
            return;
        }
        OpenObjectivePanel();
    }

    private void OpenObjectivePanel()
    {
        if (objectiveScreen.IsAlive()) objectiveScreen!.SetActive(true);
        if (objectivePosTween != null)
        {
            objectivePosTween.ResetToBeginning();
            objectivePosTween.PlayForward();
        }
        if (objectiveAlphaTween != null)
        {
            objectiveAlphaTween.ResetToBeginning();
            objectiveAlphaTween.PlayForward();
        }
    }

    // ---------------------------------------------------------------- the camera rig and the sound

    Camera? IBattleScreen.ShieldCamera => shieldCam;
    ProgressBar? IBattleScreen.TouchZoomSlider => touchZoomSlider;
    AudioClip? IBattleScreen.StartTurnClip => startTurnClip;

    public void HideForActionCam()
    {
        TempDisableUnitOverlay();
        ZovHideHUD();
    }

    public void ShowAfterActionCam()
    {
        TempReEnableUnitOverlay();
        ZovShowHUD();
    }

    // ---------------------------------------------------------------- the equipment road, the inventory and the shop

    public void PressDeploymentStart()
    {
        if (uiUnitPlacement.IsAlive()) uiUnitPlacement!.OnStartButton();
    }

    public void HideDeployment()
    {
        if (uiUnitPlacement.IsAlive()) uiUnitPlacement!.Hide();
    }

    Component? IBattleScreen.InventoryMenu => uiInvMenu;

    void IBattleScreen.ShowFloatingMessage(string text) => _DisplayMessage(text);

    // ---------------------------------------------------------------- favour and perks

    public void ShowFavourPoints(int points)
    {
        if (perkPointNum != null) perkPointNum.text = points.ToString();
    }

    GameObject? IBattleScreen.FavourGrantedGlow => favourGrantedParticle;
    Component? IBattleScreen.PerkMenu => uiPerkMenu;

    // ---------------------------------------------------------------- the battle save

    public void RemoveUnitOverlays()
    {
        if (overlay.IsAlive()) overlay!.ZovRemoveUnitOverlay();
    }

    public void InitiateUnitOverlays()
    {
        if (overlay.IsAlive()) overlay!.ZovInitiateUnitOverlays();
    }

    public void ShowHUDPanel()
    {
        if (uiHUD.IsAlive()) uiHUD!.Show();
    }

    IReadOnlyList<Component> IBattleScreen.PickUpTemplates => collectableList;

    public const string SaveNoticeName = "SaveNotice";
    /// <summary>How long the notice about the saved battle stays on the battle screen (game seconds).</summary>
    public const float SaveNoticeSeconds = 12f;

    /// <summary>Where the notice strip's middle stands below the top of the screen (interface pixels).</summary>
    public const float SaveNoticeFromTop = 80f;

    /// <summary>
    /// Tells the player what became of the saved battle, once, on a dark strip that stays a while, since
    /// the battle's start shows its own pop-ups. It stands under the top buttons: the party and its bars
    /// stand low in the view when a battle opens, and the bottom panels are theirs. It takes no clicks.
    /// </summary>
    public void ShowSaveNotice(string message)
    {
        var root = GetComponentInParent<WidgetRoot>() ?? WidgetRoot.Top;
        if (root == null)
        {
            _DisplayMessage(message);
            return;
        }
        var ui = new WidgetBuilder(root.GameObject);
        ui.Panel(SaveNoticeName, 720f, 50f).Anchor(ScreenSide.Top, 0f, -SaveNoticeFromTop).Color(new Color(0.08f, 0.09f, 0.12f, 0.95f));
        var strip = ui.Last;
        ui.Label("SaveNoticeText", message, 19, 690f).Color(new Color(1f, 0.86f, 0.55f)).At(0f, 0f);
        ui.End();
        ui.Depth(4000);
        Destroy(strip, SaveNoticeSeconds);
    }

    // ---------------------------------------------------------------- what the rules read

    public void PlaySelectionParticles(Vector3 position)
    {
        if (!selectionParticleObj.IsAlive() || selectionParticles.Count == 0) return;
        selectionParticleObj!.Transform.Position = position;
        foreach (var p in selectionParticles)
            if (p.IsAlive()) p.Play();
    }

    IReadOnlyList<GameObject> IBattleInterface.HitImpactEffects => hitImpactEffets;
    IReadOnlyList<GameObject> IBattleInterface.DestroyBloodEffects => destroyBloodEffects;
    GameObject? IBattleInterface.FadeOutScreen => fadeOutScreen;
    bool IBattleInterface.IsShopScreen => isShopScreen;
}
