using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Frontend;

/// <summary>The options screen: audio, graphics and gameplay tabs over every setting, with save, reset and delete-all.</summary>
public static class OptionsScreen
{
    public const string SavedMessage = "Settings saved.";
    public const string DeletedMessage = "Every setting and saved game was deleted.";
    public const string AutosaveFact = "after every enemy turn";
    public const string LowMemoryNotice = "This device has little memory: the heavy graphics options stay off.";

    public static void Build(bool isAlt)
    {
        var ui = MenuKit.Begin("Options", out _);
        var fade = MenuKit.FadeScreen(ui);
        var screenObj = new GameObject("OptionsScreen");
        screenObj.SetActive(false); // starts once every widget is set
        var s = screenObj.AddComponent<SaveLoadOptions>();

        ui.Panel("AudioSettings", 940f, 400f).At(0f, 0f).Out(out GameObject audio);
        Slider(ui, "Music", "Music", 120f, 0, out s.musicSlider, out s.musicLbl);
        Slider(ui, "Effects", "Sound effects", 50f, 0, out s.sfxSlider, out s.sfxLbl);
        Slider(ui, "Voices", "Heroes' voice lines", -20f, 0, out s.playerSoundFrequnecy, out var voiceLbl);
        // how often the heroes speak, as the other sliders show their value
        s.playerSoundFrequnecy!.GameObject.AddComponent<PercentLabel>().label = voiceLbl;
        s.musicSlider!.onChange.Add(v => s.musicLbl!.text = OptionKeys.Percent(v));
        s.sfxSlider!.onChange.Add(v => s.sfxLbl!.text = OptionKeys.Percent(v));
        ui.End();

        ui.Panel("GraphicsSettings", 940f, 400f).At(0f, 0f).Out(out GameObject graphics);
        Slider(ui, "Graphics", "Graphics", 160f, 3, out s.graphicsSlider, out s.graphicsLbl);
        var glabel = s.graphicsSlider!.GameObject.AddComponent<GraphicsLabel>();
        glabel.graphicSlider = s.graphicsSlider;
        glabel.graphicLabel = s.graphicsLbl;
        s.graphicsSlider.onChange.Add(_ => glabel.UpdateLabel());
        ui.Label("QualityCaption", "Quality", 18, 0f, TextAlign.Left).At(-420f, 105f).Pivot(Pivot.Left);
        ui.PopupList("Quality", QualitySettings.Names, QualitySettings.Names[QualitySettings.GetQualityLevel()], 200f, 34f).At(-160f, 105f)
            .With<SetQualityOnPopUp>().Out(out PopupList quality).Out(out SetQualityOnPopUp setQuality);
        setQuality.qualityPopUp = quality;
        quality.onChange.Add(_ => setQuality.OnQualityPopChange());
        // the graphics slider follows the quality picked, so its label never contradicts it
        quality.onChange.Add(v => s.graphicsSlider!.value = GraphicsStepFor(Array.IndexOf(QualitySettings.Names, v), QualitySettings.Names.Length));
        s.qualityPopUp = quality;
        ui.Label("ResolutionCaption", "Resolution", 18, 0f, TextAlign.Left).At(40f, 105f).Pivot(Pivot.Left);
        ui.PopupList("Resolution", Display.SupportedResolutions().Select(r => r.ToString()), Display.Current.ToString(), 180f, 34f).At(260f, 105f)
            .With<SetResolutionOnChange>().Out(out PopupList resolution).Out(out SetResolutionOnChange setResolution);
        setResolution.screenResPopUp = resolution;
        resolution.onChange.Add(_ => setResolution.OnListChange());
        s.screenResPopUp = resolution;
        (string Name, string Text, Action<WdgToggle> Set)[] boxes =
        [
            ("Fog", "Fog drifting over battlefields", t => s.fogCheckbox = t), ("GlobalFog", "Distance fog (camp and shops; never in battle)", t => s.globalFogCheckbox = t),
            ("PostEffects", "Glow effects", t => s.postEffectsCheckbox = t), ("ExtraDetail", "Extra detail", t => s.extraDetailCheckbox = t),
            ("HighPoly", "Detailed models and shadows", t => s.highPolyModelsCheckbox = t), ("LowRam", "Low-memory mode", t => s.lowRAMModeCheckbox = t),
            ("ActionCam", "Action camera", t => s.actionCamCheckbox = t),
        ];
        for (int i = 0; i < boxes.Length; i++)
        {
            ui.CheckBox(boxes[i].Name, boxes[i].Text, false).At(-400f + 420f * (i % 2), 45f - 48f * (i / 2)).Out(out Toggle t);
            boxes[i].Set(t);
            if (boxes[i].Name == "LowRam") t.onChange.Add(_ => s.OnLowRAMModeToggle());
            else if (boxes[i].Name != "ActionCam") t.onChange.Add(_ => s.OnGraphicsOptionsToggle());
        }
        // Full screen acts at once (the window keeps its size setting).
        ui.CheckBox("FullScreen", "Full screen", Display.FullScreen, on => Display.SetResolution(Display.Current.Width, Display.Current.Height, on))
            .At(20f, 45f - 48f * 3);
        ui.Label("LowMemory", LowMemoryNotice, 16, 860f).Color(new Color(1f, 0.6f, 0.4f)).At(0f, -165f).Out(out GameObject notice);
        s.lowRamMessageLbl = notice;
        ui.End();

        ui.Panel("GameplaySettings", 940f, 400f).At(0f, 0f).Out(out GameObject gameplay);
        Slider(ui, "Difficulty", "Difficulty", 160f, 5, out s.gameplaySlider, out s.gameplayLbl);
        StepLabel(s.gameplaySlider!, s.gameplayLbl!, d => { });
        Slider(ui, "Zoom", "Zoom speed", 110f, 5, out s.zoomSlider, out s.zoomLbl);
        StepLabel(s.zoomSlider!, s.zoomLbl!, d => d.isZoomLabel = true);
        Slider(ui, "Pan", "Pan and turn speed", 60f, 5, out s.panRotateSlider, out s.panRotateLbl);
        StepLabel(s.panRotateSlider!, s.panRotateLbl!, d => d.isPanLabel = true);
        Slider(ui, "Autosave", "Autosave", 10f, 5, out s.saveSlider, out s.saveLbl);
        StepLabel(s.saveSlider!, s.saveLbl!, d => d.isSaveLabel = true);
        // Battles are saved after every enemy turn whatever the slider holds: it keeps its stored
        // setting but is shown switched off, with what really happens in place of its step.
        s.saveSlider!.GetComponent<WidgetCollider>()!.Enabled = false;
        s.saveSlider.GetComponent<Widget>()!.alpha = 0.35f;
        s.saveLbl!.alpha = 0f;
        ui.Label("AutosaveFact", AutosaveFact, 16, 0f, TextAlign.Left).Color(MenuKit.Muted).At(230f, 10f).Pivot(Pivot.Left);
        (string Name, string Text, Action<WdgToggle> Set)[] play =
        [
            ("CamControls", "On-screen camera controls", t => s.camControlCheckbox = t), ("DynamicCam", "Camera follows the action", t => s.dynamicCamCheckbox = t),
            ("Corpses", "Fallen units stay on the field", t => s.persistantCorpses = t), ("ZoomRotate", "Zoom slider instead of touch zoom", t => s.zoomRotateCheckbox = t),
        ];
        for (int i = 0; i < play.Length; i++)
        {
            ui.CheckBox(play[i].Name, play[i].Text, false).At(-400f + 420f * (i % 2), -50f - 48f * (i / 2)).Out(out Toggle t);
            play[i].Set(t);
        }
        ui.Label("ModeCaption", "Turns", 18, 0f, TextAlign.Left).At(-420f, -160f).Pivot(Pivot.Left);
        ui.PopupList("GameMode", [SaveLoadOptions.FactionPerMove, SaveLoadOptions.UnitPerMove], SaveLoadOptions.FactionPerMove, 220f, 34f).At(-170f, -160f)
            .Out(out PopupList mode);
        s.gameModeList = mode;
        ui.End();

        // Tabs: one per panel; each runs its tab switch.
        var tabs = new WdgToggle?[3];
        var toggles = new OptionToggle[3];
        string[] names = ["audio", "graphics", "gameplay"];
        string[] titles = ["Audio", "Graphics", "Gameplay"];
        for (int i = 0; i < 3; i++)
        {
            ui.Tab("Tab" + titles[i], titles[i], 7, null, 200f, 42f, i == 0).At(-220f + 220f * i, 240f).With<OptionToggle>().Out(out Toggle tab)
                .Out(out OptionToggle ot);
            tabs[i] = tab;
            toggles[i] = ot;
            ot.thisTab = names[i];
            tab.onChange.Add(on =>
            {
                if (on) ot.selectTab();
            });
        }
        foreach (var ot in toggles)
        {
            (ot.audioTab, ot.graphicsTab, ot.gameplayTab) = (tabs[0], tabs[1], tabs[2]);
            (ot.audioSettings, ot.graphicsSettings, ot.gameplaySettings) = (audio, graphics, gameplay);
        }
        toggles[0].selectTab();

        ui.Label("Status", "", 18).Color(MenuKit.Accent).At(0f, -235f).Out(out Label status);
        var reset = screenObj.AddComponent<ResetOptions>();
        reset.screen = s;
        var delete = screenObj.AddComponent<DeletePrefs>();
        ui.Button("Save", "Save", 170f, 44f, () =>
        {
            s.SaveSettings();
            status.text = SavedMessage;
        }).At(-300f, -285f);
        ui.Button("Reset", "Defaults", 170f, 44f, () =>
        {
            reset.ResetToDefault();
            status.text = "Defaults shown; Save keeps them.";
        }).At(-120f, -285f);
        ui.Button("DeleteAll", "Delete Everything", 210f, 44f, () =>
        {
            delete.OnClick();
            s.LoadSettings();
            status.text = DeletedMessage;
        }).At(80f, -285f);
        // one row of equal buttons: Back is no bigger than Save
        MenuKit.BackToMenu(ui, isAlt, fade, 290f, -285f, "Back", 170f, 44f, 18);
        screenObj.SetActive(true);
    }

    /// <summary>The graphics slider's step for a quality level: the lowest is "Max Battery", the top "Max Graphics", the rest "Balanced".</summary>
    public static float GraphicsStepFor(int level, int levels) => level <= 0 ? 0f : level >= levels - 1 ? 1f : 0.5f;

    private static void Slider(WidgetBuilder ui, string name, string caption, float y, int steps, out WdgBar? slider, out WdgLabel? label)
    {
        ui.Label(name + "Caption", caption, 18, 0f, TextAlign.Left).At(-420f, y).Pivot(Pivot.Left);
        ui.Slider(name, 360f, 16f, 0.5f, null, steps).At(20f, y).Out(out Slider sl);
        ui.Label(name + "Label", "", 18, 0f, TextAlign.Left).Color(MenuKit.Accent).At(230f, y).Pivot(Pivot.Left).Out(out Label lbl);
        slider = sl;
        label = lbl;
    }

    private static void StepLabel(WdgBar slider, WdgLabel label, Action<DifficultyLabel> kind)
    {
        var d = slider.GameObject.AddComponent<DifficultyLabel>();
        d.diffSlider = [slider];
        d.diffLabel = [label];
        kind(d);
        slider.onChange.Add(_ => d.UpdateLabel());
    }
}

/// <summary>Shows a slider's value as a percentage beside it, whenever it changes.</summary>
public sealed class PercentLabel : Component
{
    public WdgLabel? label;
    private float _shown = -1f;

    protected override void Update()
    {
        var bar = GetComponent<ProgressBar>();
        if (bar == null || label == null || bar.value == _shown) return;
        _shown = bar.value;
        label.text = OptionKeys.Percent(bar.value);
    }
}
