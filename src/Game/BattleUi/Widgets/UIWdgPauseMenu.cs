using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// The battle's pause panel: effects and music volume, camera zoom and rotate speeds, and the ways out
/// (load this battle's automatic save, leave for the camp, restart, resume). The panel does not change
/// the time scale: the root's pause and resume hold it (paused exactly while the panel shows), and the
/// resume button goes through the root's resume as the pause button and Escape do.
/// </summary>
public class UIWdgPauseMenu : Component
{
    public const string NoAutoSaveMessage = "No Auto Save to Load";
    public const string CampScene = "CampSite";
    public const string AltCampScene = "Alt-CampSite";
    public const string AltScenePrefix = "Alt-";
    public const float FadeOutSeconds = 2f;
    // above every battle panel, the inventory included: only its question and the fade go over it
    public const int PanelDepth = 700;
    public const string LeaveQuestion = "Leave the battle? It counts as a retreat.";
    public const string MercSpentNote = "Your mercenary's paid battle is spent.";
    public const string RestartQuestion = "Restart the battle from its start? What happened in it is lost.";
    public const string StayText = "Stay";

    [NotCopied] public bool isOn;
    public WdgBar? sliderVolumeSFX;
    public WdgBar? sliderVolumeMusic;
    public WdgBar? sliderZoom;
    public WdgBar? sliderRotate;
    /// <summary>A refusal of the panel's own buttons, said on the panel: the battle's message line lies under its shade.</summary>
    public WdgLabel? noteLbl;
    /// <summary>The leave button's text: it names where the way back leads ("Camp" or "Main Menu").</summary>
    public WdgLabel? campLbl;
    public GameObject? fadeOutScreen;
    public WdgTween? alTween;
    [NotCopied] public GameObject? thisObj;

    /// <summary>The scene change has started; the buttons that change the scene do nothing more.</summary>
    [NotCopied] public bool leaving;

    /// <summary>The question asked before the camp and restart buttons give the battle up (made on first use).</summary>
    [NotCopied] public UIWdgConfirm? confirm;

    public bool IsConfirmOn => confirm.IsAlive() && confirm!.isOn;

    protected override void Awake()
    {
        thisObj = GameObject;
        WdgPanel.Init(this);
        WidgetModal.Mark(GameObject, () => isOn);
        // Filled in without firing the slider callbacks: opening the panel must change no setting.
        sliderVolumeMusic?.Set(AudioManager.StoredVolume(AudioManager.MusicValueKey, AudioManager.MusicTextKey), notify: false);
        sliderVolumeSFX?.Set(AudioManager.StoredVolume(AudioManager.SFXValueKey, AudioManager.SFXTextKey), notify: false);
        if (sliderZoom != null && sliderRotate != null)
        {
            sliderRotate.Set(StoredSpeedMod(CameraControl.PanSpeedModKey, CameraControl.PanSpeedModTextKey), notify: false);
            sliderZoom.Set(StoredSpeedMod(CameraControl.ZoomSpeedModKey, CameraControl.ZoomSpeedModTextKey), notify: false);
        }
    }

    /// <summary>A camera speed setting; 0.5 ("Normal") when it was never set.</summary>
    private static float StoredSpeedMod(string key, string textKey) =>
        Prefs.GetString(textKey) == "" ? CameraControl.DefaultSpeedMod : Prefs.GetFloat(key);

    /// <summary>Opens the panel; the sliders show the current volumes (without firing their callbacks).</summary>
    public void Show()
    {
        isOn = true;
        if (noteLbl != null) noteLbl.text = "";
        if (campLbl != null) campLbl.text = LeaveButtonText(CampFor(SceneManager.ActiveSceneName));
        CameraControl.Disable();
        sliderVolumeSFX?.Set(AudioManager.GetSFXVolume(), notify: false);
        sliderVolumeMusic?.Set(AudioManager.GetMusicVolume(), notify: false);
        WdgPanel.Show(thisObj, alTween);
    }

    public void Hide()
    {
        if (IsConfirmOn) confirm!.Close();
        isOn = false;
        CameraControl.Enable();
        WdgPanel.Hide(thisObj, alTween);
    }

    // ---------------------------------------------------------------- sliders

    public void OnSFXVolume()
    {
        if (sliderVolumeSFX != null) AudioManager.SetSFXVolume(sliderVolumeSFX.value);
    }

    public void OnMusicVolume()
    {
        if (sliderVolumeMusic != null) AudioManager.SetMusicVolume(sliderVolumeMusic.value);
    }

    public void OnZoomChange()
    {
        if (sliderZoom != null) Prefs.SetFloat(CameraControl.ZoomSpeedModKey, sliderZoom.value);
        var rig = CameraControl.instance;
        if (!rig.IsAlive()) return;
        rig!.zoomSpeed = Prefs.GetFloat(CameraControl.ZoomSpeedModKey) * 0.5f + 0.75f;
        rig.touchZoomSpeed = rig.zoomSpeed;
        Log.Debug("Zoom Speed: " + rig.zoomSpeed);
        Log.Debug("Touch Zoom Speed: " + rig.touchZoomSpeed);
    }

    public void OnRotateChange()
    {
        if (sliderRotate != null) Prefs.SetFloat(CameraControl.PanSpeedModKey, sliderRotate.value);
        var rig = CameraControl.instance;
        if (!rig.IsAlive()) return;
        rig!.rotateSpeed = Prefs.GetFloat(CameraControl.PanSpeedModKey) * 0.5f + 0.75f;
        rig.rotationSpeed = rig.rotateSpeed;
        Log.Debug("Rotate Speed: " + rig.rotateSpeed);
        Log.Debug("Rotation Speed: " + rig.rotationSpeed);
    }

    // ---------------------------------------------------------------- buttons

    /// <summary>Reloads this battle from its automatic save; refused when the slot has none.</summary>
    public void OnLoadAutoSave()
    {
        if (leaving) return;
        if (SlotKeys.GetInt(SlotKeys.IsBattleInProgress) != 1)
        {
            GameControlTB.DisplayMessage(NoAutoSaveMessage);
            if (noteLbl != null) noteLbl.text = NoAutoSaveMessage;
            return;
        }
        Time.TimeScale = 1f;
        Prefs.SetString(SceneHandOff.LevelToLoadKey, SceneManager.ActiveSceneName);
        ChangeScene();
    }

    /// <summary>The camp button: asks first, since leaving gives the battle up.</summary>
    public void OnMenuButton()
    {
        if (leaving) return;
        var merc = SceneServices.Optional<MercManager>();
        string question = merc != null && merc.FightsThisBattle() ? LeaveQuestion + "\n" + MercSpentNote : LeaveQuestion;
        Ask(question, "Leave", LeaveForCamp);
    }

    /// <summary>The restart button: asks first, since the battle so far is lost.</summary>
    public void OnRestartButton()
    {
        if (leaving) return;
        Ask(RestartQuestion, "Restart", RestartBattle);
    }

    private void Ask(string question, string yes, Action onYes)
    {
        if (noteLbl != null) noteLbl.text = ""; // the last refusal is not this question's
        if (!confirm.IsAlive())
        {
            if (!thisObj.IsAlive()) { onYes(); return; }
            confirm = UIWdgConfirm.Build(thisObj!);
        }
        confirm!.Ask(question, yes, StayText, onYes);
    }

    /// <summary>Leaves for the camp (the second scene set's camp from one of its scenes), or for the menu a practice came from.</summary>
    public void LeaveForCamp()
    {
        if (leaving) return;
        Time.TimeScale = 1f;
        string camp = CampFor(SceneManager.ActiveSceneName);
        BattleKeep.ToSlot(); // a battle given up spends what it took
        SlotKeys.SetInt(SlotKeys.IsBattleInProgress, 0);
        SlotKeys.SetString(SlotKeys.BattleLevelInProgress, SecondSet.IsCamp(camp) ? camp : SecondSet.Camp());
        Prefs.SetString(SceneHandOff.LevelToLoadKey, camp);
        Log.Debug("Got to load level bit without crash");
        ChangeScene();
    }

    /// <summary>The same battle again from its start (the battle's restart), through the loading scene.</summary>
    public void RestartBattle()
    {
        if (leaving) return;
        string? scene = BattleRestart.Begin(CampFor(SceneManager.ActiveSceneName));
        if (scene == null) return;
        Prefs.SetString(SceneHandOff.LevelToLoadKey, scene);
        ChangeScene();
    }

    /// <summary>The game runs on: through the root's resume, which hides this panel; without a root, the pause toggled.</summary>
    public void OnResumeButton()
    {
        var root = UIWdg.instance;
        if (root.IsAlive() && root!.uiPauseMenu == this)
        {
            UIWdg.OnResume();
            return;
        }
        if (!GameControlTB.TogglePause()) Hide();
    }

    /// <summary>
    /// Where the leave button goes: the scene set's camp; during practice the returning company's own
    /// camp, or the battle set's main menu when that company plays the other set.
    /// </summary>
    public static string CampFor(string sceneName) =>
        SecondSet.PracticeWayBack(sceneName) ?? (sceneName.Contains(AltScenePrefix) ? AltCampScene : CampScene);

    public static string LeaveButtonText(string wayBack) => SecondSet.IsCamp(wayBack) ? "Camp" : "Main Menu";

    private void ChangeScene()
    {
        leaving = true;
        SceneHandOff.Leave(this, Prefs.GetString(SceneHandOff.LevelToLoadKey), SceneHandOff.LoadingScene,
            fadeOutScreen.IsAlive() ? fadeOutScreen : null, FadeOutSeconds);
    }

    // ---------------------------------------------------------------- scene bindings without code callers

    public void SwithONPauseMenu() => Utility.SetActive(thisObj, true);

    public void SwithOFFPauseMenu() => Utility.SetActive(thisObj, false);

    /// <summary>The end of the fade: off once faded out.</summary>
    public void TogglePauseMenu()
    {
        if (alTween != null && alTween.Factor == 0f) Utility.SetActive(thisObj, false);
    }

    /// <summary>The room between a slider and the caption of the next one (a caption sits 4 px over its own slider).</summary>
    private const float CaptionLead = 12f;

    /// <summary>The panel's default layout in the middle of the screen, under <paramref name="parent"/>.</summary>
    public static UIWdgPauseMenu Build(GameObject parent)
    {
        var c = new UIWdgPauseMenu();
        var ui = new WidgetBuilder(parent);
        ui.Panel("PauseMenu", 380f, 510f, SpriteAtlas.Dark).Anchor(ScreenSide.Center).Depth(PanelDepth).Out(out GameObject panel)
            // dims the whole battle behind: nothing under the panel (the deployment panel at a small window) reads as live
            .Sprite("Backdrop", SpriteAtlas.White, 4000f, 3000f).Color(new Color(0f, 0f, 0f, 0.5f)).Depth(PanelDepth - 1)
            .Label("Title", "Paused", 28).At(0f, 225f)
            // each slider close under its caption, a wider gap before the next caption, then the buttons
            .Column(0f, 193f, gap: 4f)
            .Label("SFXCaption", "Sound Effects", 16)
            .Slider("SFXVolume", 260f, 16f, 0.5f, _ => c.OnSFXVolume()).Out(out Slider sfx)
            .Space(CaptionLead).Label("MusicCaption", "Music", 16)
            .Slider("MusicVolume", 260f, 16f, 0.5f, _ => c.OnMusicVolume()).Out(out Slider music)
            .Space(CaptionLead).Label("ZoomCaption", "Zoom Speed", 16)
            .Slider("ZoomSpeed", 260f, 16f, 0.5f, _ => c.OnZoomChange(), steps: 5).Out(out Slider zoom)
            .Space(CaptionLead).Label("RotateCaption", "Rotate Speed", 16)
            .Slider("RotateSpeed", 260f, 16f, 0.5f, _ => c.OnRotateChange(), steps: 5).Out(out Slider rotate)
            .EndFlow()
            .Column(0f, -30f, gap: 8f)
            .Button("Resume", "Resume", 240f, 38f, c.OnResumeButton)
            .Button("LoadAutoSave", "Load Auto Save", 240f, 38f, c.OnLoadAutoSave)
            .Button("Restart", "Restart", 240f, 38f, c.OnRestartButton)
            .Button("Camp", "Camp", 240f, 38f, c.OnMenuButton).Out(out GameObject campButton)
            .EndFlow()
            .Label("Note", "", 15).At(0f, -227f).Color(new Color(1f, 0.55f, 0.35f)).Out(out WdgLabel note)
        .End();
        c.noteLbl = note;
        c.campLbl = WidgetTree.Find<WdgLabel>(campButton, "Label");
        c.sliderVolumeSFX = sfx;
        c.sliderVolumeMusic = music;
        c.sliderZoom = zoom;
        c.sliderRotate = rotate;
        panel.AddComponent(c);
        return c;
    }
}
