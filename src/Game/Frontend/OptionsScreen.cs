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

        // sized to its three lines, its top edge under the tabs where the other pages' is
        ui.Panel("AudioSettings", 940f, AudioHeight).At(0f, PanelTop - AudioHeight / 2f).Out(out GameObject audio);
        Form(ui, AudioHeight / 2f - 51f, 48f);
        Slider(ui, "Music", "Music", 0, out s.musicSlider, out s.musicLbl);
        Slider(ui, "Effects", "Sound effects", 0, out s.sfxSlider, out s.sfxLbl);
        Slider(ui, "Voices", "Heroes' voice lines", 0, out s.playerSoundFrequnecy, out var voiceLbl);
        ui.EndFlow();
        // how often the heroes speak, as the other sliders show their value
        s.playerSoundFrequnecy!.GameObject.AddComponent<PercentLabel>().label = voiceLbl;
        s.musicSlider!.onChange.Add(v => s.musicLbl!.text = OptionKeys.Percent(v));
        s.sfxSlider!.onChange.Add(v => s.sfxLbl!.text = OptionKeys.Percent(v));
        ui.End();

        ui.Panel("GraphicsSettings", 940f, PageHeight).At(0f, PanelTop - PageHeight / 2f).Out(out GameObject graphics);
        Form(ui, 171f, 0f);
        Slider(ui, "Graphics", "Graphics", 3, out s.graphicsSlider, out s.graphicsLbl);
        ui.EndFlow();
        var glabel = s.graphicsSlider!.GameObject.AddComponent<GraphicsLabel>();
        glabel.graphicSlider = s.graphicsSlider;
        glabel.graphicLabel = s.graphicsLbl;
        s.graphicsSlider.onChange.Add(_ => glabel.UpdateLabel());
        ui.Row(-420f, 105f, align: Pivot.Left).Widths(160f, 300f, 130f);
        ui.Label("QualityCaption", "Quality", 18, 0f, TextAlign.Left).Pivot(Pivot.Left);
        ui.PopupList("Quality", QualitySettings.Names, QualitySettings.Names[QualitySettings.GetQualityLevel()], 200f, 34f)
            .With<SetQualityOnPopUp>().Out(out PopupList quality).Out(out SetQualityOnPopUp setQuality);
        setQuality.qualityPopUp = quality;
        quality.onChange.Add(_ => setQuality.OnQualityPopChange());
        // the graphics slider follows the quality picked, so its label never contradicts it
        quality.onChange.Add(v => s.graphicsSlider!.value = GraphicsStepFor(Array.IndexOf(QualitySettings.Names, v), QualitySettings.Names.Length));
        s.qualityPopUp = quality;
        ui.Label("ResolutionCaption", "Resolution", 18, 0f, TextAlign.Left).Pivot(Pivot.Left);
        ui.PopupList("Resolution", Display.SupportedResolutions().Select(r => r.ToString()), Display.Current.ToString(), 180f, 34f)
            .With<SetResolutionOnChange>().Out(out PopupList resolution).Out(out SetResolutionOnChange setResolution);
        setResolution.screenResPopUp = resolution;
        resolution.onChange.Add(_ => setResolution.OnListChange());
        s.screenResPopUp = resolution;
        ui.EndFlow();
        (string Name, string Text, Action<WdgToggle> Set)[] boxes =
        [
            ("Fog", "Fog drifting over battlefields", t => s.fogCheckbox = t), ("GlobalFog", "Distance fog (camp and shops; never in battle)", t => s.globalFogCheckbox = t),
            ("PostEffects", "Glow effects", t => s.postEffectsCheckbox = t), ("ExtraDetail", "Extra detail", t => s.extraDetailCheckbox = t),
            ("HighPoly", "Detailed models and shadows", t => s.highPolyModelsCheckbox = t), ("LowRam", "Low-memory mode", t => s.lowRAMModeCheckbox = t),
            ("ActionCam", "Action camera", t => s.actionCamCheckbox = t),
        ];
        CheckBoxes(ui, 59f);
        for (int i = 0; i < boxes.Length; i++)
        {
            ui.CheckBox(boxes[i].Name, boxes[i].Text, false).Out(out Toggle t);
            boxes[i].Set(t);
            if (boxes[i].Name == "LowRam") t.onChange.Add(_ => s.OnLowRAMModeToggle());
            else if (boxes[i].Name != "ActionCam") t.onChange.Add(_ => s.OnGraphicsOptionsToggle());
        }
        // Full screen acts at once and is kept for the next start (the window keeps its size setting).
        ui.CheckBox("FullScreen", "Full screen", Display.FullScreen, ResolutionText.SetFullScreen);
        ui.EndFlow();
        ui.Label("LowMemory", LowMemoryNotice, 16, 860f).Color(new Color(1f, 0.6f, 0.4f)).At(0f, -165f).Out(out GameObject notice);
        s.lowRamMessageLbl = notice;
        ui.End();

        ui.Panel("GameplaySettings", 940f, PageHeight).At(0f, PanelTop - PageHeight / 2f).Out(out GameObject gameplay);
        Form(ui, 171f, 28f);
        Slider(ui, "Difficulty", "Difficulty", 5, out s.gameplaySlider, out s.gameplayLbl);
        StepLabel(s.gameplaySlider!, s.gameplayLbl!, d => { });
        Slider(ui, "Zoom", "Zoom speed", 5, out s.zoomSlider, out s.zoomLbl);
        StepLabel(s.zoomSlider!, s.zoomLbl!, d => d.isZoomLabel = true);
        Slider(ui, "Pan", "Pan and turn speed", 5, out s.panRotateSlider, out s.panRotateLbl);
        StepLabel(s.panRotateSlider!, s.panRotateLbl!, d => d.isPanLabel = true);
        Slider(ui, "Autosave", "Autosave", 5, out s.saveSlider, out s.saveLbl);
        StepLabel(s.saveSlider!, s.saveLbl!, d => d.isSaveLabel = true);
        ui.EndFlow();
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
        CheckBoxes(ui, -36f);
        for (int i = 0; i < play.Length; i++)
        {
            ui.CheckBox(play[i].Name, play[i].Text, false).Out(out Toggle t);
            play[i].Set(t);
        }
        ui.EndFlow();
        ui.Row(-420f, -160f, align: Pivot.Left).Widths(140f);
        ui.Label("ModeCaption", "Turns", 18, 0f, TextAlign.Left).Pivot(Pivot.Left);
        ui.PopupList("GameMode", [SaveLoadOptions.FactionPerMove, SaveLoadOptions.UnitPerMove], SaveLoadOptions.FactionPerMove, 220f, 34f)
            .Out(out PopupList mode);
        ui.EndFlow();
        s.gameModeList = mode;
        ui.End();

        var footer = Footer(ui, s, screenObj, fade, isAlt);

        // Tabs: one per panel; each runs its tab switch.
        var tabs = new WdgToggle?[3];
        var toggles = new OptionToggle[3];
        string[] names = ["audio", "graphics", "gameplay"];
        string[] titles = ["Audio", "Graphics", "Gameplay"];
        // The tabs stand on the panel's top edge, well below the header band, as the tabs of a folder.
        ui.Row(0f, PanelTop + TabHeight / 2f, gap: 20f, origin: Pivot.Center);
        for (int i = 0; i < 3; i++)
        {
            ui.Tab("Tab" + titles[i], titles[i], 7, null, 200f, TabHeight, i == 0).With<OptionToggle>().Out(out Toggle tab)
                .Out(out OptionToggle ot);
            tabs[i] = tab;
            toggles[i] = ot;
            ot.thisTab = names[i];
            var page = i == 0 ? audio : i == 1 ? graphics : gameplay;
            tab.onChange.Add(on =>
            {
                if (!on) return;
                ot.selectTab();
                FooterUnder(footer, page);
            });
        }
        ui.EndFlow();
        foreach (var ot in toggles)
        {
            (ot.audioTab, ot.graphicsTab, ot.gameplayTab) = (tabs[0], tabs[1], tabs[2]);
            (ot.audioSettings, ot.graphicsSettings, ot.gameplaySettings) = (audio, graphics, gameplay);
        }
        toggles[0].selectTab();
        FooterUnder(footer, audio);
        screenObj.SetActive(true);
    }

    /// <summary>The status line and the buttons, in a group that stands under the page shown (so a short page leaves no hole above them).</summary>
    private static GameObject Footer(WidgetBuilder ui, SaveLoadOptions s, GameObject screenObj, GameObject fade, bool isAlt)
    {
        ui.Group("Footer", 940f, 0f).Out(out GameObject footer);
        ui.Label("Status", "", 18).Color(MenuKit.Accent).At(0f, -StatusDrop).Out(out Label status);
        var reset = screenObj.AddComponent<ResetOptions>();
        reset.screen = s;
        var delete = screenObj.AddComponent<DeletePrefs>();
        ui.Row(-385f, -ButtonsDrop, gap: 10f);
        ui.Button("Save", "Save", 170f, 44f, () =>
        {
            s.SaveSettings();
            status.text = SavedMessage;
        });
        ui.Button("Reset", "Defaults", 170f, 44f, () =>
        {
            reset.ResetToDefault();
            status.text = "Defaults shown; Save keeps them.";
        });
        ui.Button("DeleteAll", "Delete Everything", 210f, 44f, () =>
        {
            delete.OnClick();
            s.LoadSettings();
            status.text = DeletedMessage;
        });
        // one row of equal buttons: Back is no bigger than Save
        ui.Space(10f);
        MenuKit.BackButton(ui, isAlt, fade, "Back", 170f, 44f, 18);
        ui.EndFlow();
        ui.End();
        return footer;
    }

    private static void FooterUnder(GameObject footer, GameObject page)
    {
        var w = page.GetComponent<Widget>()!;
        footer.Transform.LocalPosition = new System.Numerics.Vector3(0f, page.Transform.LocalPosition.Y - w.height / 2f, 0f);
    }

    /// <summary>The graphics slider's step for a quality level: the lowest is "Max Battery", the top "Max Graphics", the rest "Balanced".</summary>
    public static float GraphicsStepFor(int level, int levels) => level <= 0 ? 0f : level >= levels - 1 ? 1f : 0.5f;

    // The pages' top edge (the tabs stand on it, 14 px under the header band), their heights, and how
    // far under the page shown the status line and the buttons' middles stand.
    private const float PanelTop = 186f, TabHeight = 40f, AudioHeight = 260f, PageHeight = 400f, StatusDrop = 30f, ButtonsDrop = 74f;

    // The panels' form: caption, slider and value on a line, lines from the top down.

    private static void Form(WidgetBuilder ui, float top, float gap) =>
        ui.Grid(3, -420f, top, 0f, gap, align: Pivot.Left).Widths(260f, 390f);

    // Check boxes two to a line, from the top down.
    private static void CheckBoxes(WidgetBuilder ui, float top) =>
        ui.Grid(2, -400f, top, 0f, 20f, align: Pivot.Left, cellWidth: 420f);

    private static void Slider(WidgetBuilder ui, string name, string caption, int steps, out WdgBar? slider, out WdgLabel? label)
    {
        ui.Label(name + "Caption", caption, 18, 0f, TextAlign.Left).Pivot(Pivot.Left);
        ui.Slider(name, 360f, 16f, 0.5f, null, steps).Out(out Slider sl);
        ui.Label(name + "Label", "", 18, 0f, TextAlign.Left).Color(MenuKit.Accent).Pivot(Pivot.Left).Out(out Label lbl);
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
