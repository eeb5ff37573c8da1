/*
 * Moves the player's settings between the preference store and the options widgets, and applies
 * display and volume choices. SaveLoadOptions fills the widgets when it starts and writes them
 * back in SaveSettings; ResetOptions changes only the widgets, so a reset lasts only if a save
 * follows. The label classes turn slider positions into the texts that are saved beside the
 * numbers, so a label must be current before the save. The pop-up classes act on the display or
 * quality level at once, without storing the choice. The widgets are optional almost everywhere: a
 * null one is skipped and its key keeps its value.
 */
using System.Globalization;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Frontend;

/// <summary>Resolution texts: width, the letter x, height.</summary>
public static class ResolutionText
{
    /// <summary>Splits at the last "x"; false unless both sides are decimal integers.</summary>
    public static bool TryParse(string? text, out int width, out int height)
    {
        // Set first because the early returns, and a left side that fails to parse, would
        // otherwise leave an out value unassigned.
        width = height = 0;
        if (string.IsNullOrEmpty(text)) return false;
        int x = text.LastIndexOf('x');
        // Rejects a text with no "x" (index -1), nothing before it ("x720") or nothing after it
        // ("1280x").
        if (x <= 0 || x == text.Length - 1) return false;
        // "1280x720" splits at index 4 into 1280 and 720. NumberStyles.Integer also accepts a sign
        // and surrounding spaces, so "-5x720" succeeds with -5; a caller that needs a usable size
        // must check the range itself. The outputs mean nothing after a false result: "1280xabc"
        // leaves width at 1280.
        return int.TryParse(text.AsSpan(0, x), NumberStyles.Integer, CultureInfo.InvariantCulture, out width)
               && int.TryParse(text.AsSpan(x + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out height);
    }

    /// <summary>
    /// Applies a stored or chosen resolution text, keeping the full-screen state. A text that does not
    /// parse, a non-positive size or one larger than the monitor keeps the current size with one log line.
    /// </summary>
    public static bool Apply(string text)
    {
        if (!TryParse(text, out int w, out int h))
        {
            Log.Write("Error - screen resolution \"" + text + "\" is not width x height; the size stays " + Display.Current);
            return false;
        }
        return Display.SetResolution(w, h, Display.FullScreen);
    }

    /// <summary>The window size used out of full screen when none is stored.</summary>
    public static readonly Resolution DefaultWindow = new(1280, 720);

    /// <summary>
    /// Full screen on (at the monitor's size) or off (back to the stored window size), kept for the
    /// next start.
    /// </summary>
    public static void SetFullScreen(bool on)
    {
        // Only the switch is stored here. The window size has its own key, which going full screen
        // leaves alone, so it is still there to return to.
        Prefs.SetString(OptionKeys.FullScreen, on ? OptionKeys.True : OptionKeys.False);
        var m = Display.Monitor;
        if (on)
        {
            Display.SetResolution(m.Width, m.Height, true);
            return;
        }
        // The stored size counts only if it parses, is positive and fits the monitor both ways.
        // Otherwise the default is cut to the monitor side by side: a 1024 x 768 monitor gives a
        // 1024 x 720 window.
        if (!TryParse(Prefs.GetString(OptionKeys.ScreenResolutionValue), out int w, out int h) || w <= 0 || h <= 0 || w > m.Width || h > m.Height)
            (w, h) = (Math.Min(DefaultWindow.Width, m.Width), Math.Min(DefaultWindow.Height, m.Height));
        Display.SetResolution(w, h, false);
    }
}

/// <summary>
/// The options screen: loads every settings key into its widgets when it starts (installing the
/// defaults of pairs never set), and writes them all back on save. Seven heavy options are locked on a
/// device below 2700 MB; low-RAM mode and the heavy options exclude each other.
/// </summary>
public class SaveLoadOptions : Component
{
    public const string FactionPerMove = "Faction Per Move";
    public const string UnitPerMove = "Unit Per Move";
    /// <summary>
    /// The value kept under the ActivationMode key, whereas the two constants above are the texts
    /// shown in the pop-up.
    /// </summary>
    public const string FactionMode = "Faction";

    public PopupList? screenResPopUp;
    public PopupList? qualityPopUp;
    public WdgBar? graphicsSlider;
    public WdgBar? zoomSlider;
    public WdgBar? panRotateSlider;
    public WdgBar? musicSlider;
    public WdgBar? sfxSlider;
    public WdgBar? gameplaySlider;
    public WdgLabel? saveLbl;
    public WdgBar? saveSlider;
    /// <summary>
    /// The one slider here without a label field, so loading passes null for its label and saving
    /// writes only its number.
    /// </summary>
    public WdgBar? playerSoundFrequnecy;
    public WdgToggle? fogCheckbox;
    public WdgToggle? camControlCheckbox;
    public WdgToggle? dynamicCamCheckbox;
    public WdgToggle? actionCamCheckbox;
    public WdgToggle? extraDetailCheckbox;
    public WdgToggle? postEffectsCheckbox;
    public WdgToggle? zoomRotateCheckbox;
    public WdgToggle? lowRAMModeCheckbox;
    public WdgToggle? globalFogCheckbox;
    public WdgToggle? persistantCorpses;
    public WdgToggle? highPolyModelsCheckbox;
    public WdgLabel? graphicsLbl;
    public WdgLabel? zoomLbl;
    public WdgLabel? panRotateLbl;
    public WdgLabel? musicLbl;
    public WdgLabel? sfxLbl;
    public WdgLabel? gameplayLbl;
    public GameObject? lowRamMessageLbl;
    public PopupList? gameModeList;

    /// <summary>The check boxes that ignore taps on this device (below 2700 MB).</summary>
    [NotCopied] public List<WdgToggle> lockedBoxes = new();

    protected override void Start() => LoadSettings();

    /// <summary>The memory-locked boxes, in the order they are locked.</summary>
    private IEnumerable<WdgToggle?> MemoryLockedBoxes() =>
        [fogCheckbox, actionCamCheckbox, extraDetailCheckbox, highPolyModelsCheckbox, postEffectsCheckbox, globalFogCheckbox, lowRAMModeCheckbox];

    /// <summary>The heavy options that low-RAM mode turns off.</summary>
    private IEnumerable<WdgToggle?> HeavyBoxes() =>
        [extraDetailCheckbox, postEffectsCheckbox, globalFogCheckbox, fogCheckbox, highPolyModelsCheckbox];

    /// <summary>
    /// Fills the widgets from the store, passing notify: false to each Set so that loading is not
    /// announced as a player's change. It can run again: the locked list and the resolution list
    /// are cleared before they are refilled.
    /// </summary>
    public void LoadSettings()
    {
        int mb = SystemInfo.SystemMemorySize;
        lockedBoxes.Clear();
        if (mb < OptionKeys.HighMemoryMB)
        {
            // Locking only stops the clicks. The ticks of these boxes are still loaded from their
            // keys below, so a locked box can show as on.
            foreach (var box in MemoryLockedBoxes())
            {
                if (box == null) continue;
                SetClickable(box.GameObject, false);
                lockedBoxes.Add(box);
            }
        }
        lowRamMessageLbl?.SetActive(mb < OptionKeys.HighMemoryMB);

        string mode = Prefs.GetString(OptionKeys.ActivationMode);
        if (mode.Length == 0) Prefs.SetString(OptionKeys.ActivationMode, FactionMode);
        // The local still holds the text read before the default was written, so an empty one has
        // to be tested for here as well as the stored faction value. Any other text selects the
        // per-unit entry.
        gameModeList?.Set(mode.Length == 0 || mode == FactionMode ? FactionPerMove : UnitPerMove, notify: false);

        // The default goes in before the read, so a pair that was never set loads as 0.5 with
        // "Balanced" rather than as an empty entry.
        OptionKeys.InstallPairDefault(OptionKeys.GraphicsValue, 0.5f, "Balanced");
        LoadPair(OptionKeys.GraphicsValue, graphicsSlider, graphicsLbl);

        LoadSwitch(globalFogCheckbox, OptionKeys.EnableGlobalFog, false);
        // The low-RAM and fog defaults split at the same memory limit, so with neither key set
        // exactly one of the two is on: low-RAM mode below LowMemoryMB, fog from that value up.
        // This keeps the rule that they exclude each other.
        LoadSwitch(lowRAMModeCheckbox, OptionKeys.LowRAMMode, mb < OptionKeys.LowMemoryMB);
        LoadSwitch(fogCheckbox, OptionKeys.EnableFog, mb >= OptionKeys.LowMemoryMB);
        LoadSwitch(camControlCheckbox, OptionKeys.ShowCamControls, false);
        LoadSwitch(dynamicCamCheckbox, OptionKeys.DynamicCam, true);
        LoadSwitch(persistantCorpses, OptionKeys.PersistantCorpses, true);
        if (highPolyModelsCheckbox != null)
        {
            string hp = Prefs.GetString(OptionKeys.EnableHighPoly);
            // Reads its key by another rule than LoadSwitch: any stored text except the False one
            // means on, and an empty key means off.
            highPolyModelsCheckbox.Set(hp.Length > 0 && hp != OptionKeys.False, notify: false);
        }
        LoadSwitch(actionCamCheckbox, OptionKeys.EnableActionCam, false);
        LoadSwitch(postEffectsCheckbox, OptionKeys.EnablePostEffects, false);
        LoadSwitch(extraDetailCheckbox, OptionKeys.EnableExtraDetail, false);
        LoadSwitch(zoomRotateCheckbox, OptionKeys.DisableTouchZoomRotate, false);

        LoadSliderPair(OptionKeys.SaveFreqMod, 0.5f, "Every 3rd Turn", saveSlider, saveLbl);
        LoadSliderPair(OptionKeys.ZoomSpeedMod, 0.5f, "Normal", zoomSlider, zoomLbl);
        LoadSliderPair(OptionKeys.PanSpeedMod, 0.5f, "Normal", panRotateSlider, panRotateLbl);
        LoadSliderPair(OptionKeys.DifficultyValue, 0.5f, "Normal", gameplaySlider, gameplayLbl);
        LoadSliderPair(OptionKeys.MusicValue, 0.5f, "50%", musicSlider, musicLbl);
        LoadSliderPair(OptionKeys.SFXValue, 0.5f, "50%", sfxSlider, sfxLbl);
        LoadSliderPair(OptionKeys.PlayerSpeakFrequency, 1f, "Set", playerSoundFrequnecy, null);

        if (screenResPopUp != null)
        {
            screenResPopUp.items.Clear();
            // Shows the size in use now, not the stored one, which may differ if it was never
            // applied.
            screenResPopUp.Set(Display.Current.ToString(), notify: false);
            foreach (var r in Display.SupportedResolutions()) screenResPopUp.items.Add(r.ToString());
        }
        if (qualityPopUp != null)
        {
            // The names are added in level order, so an entry's index is its quality level.
            // SetQualityOnPopUp relies on the same match, so a list filled beforehand must keep
            // that order.
            if (qualityPopUp.items.Count == 0) qualityPopUp.items.AddRange(QualitySettings.Names);
            int level = QualitySettings.GetQualityLevel();
            // A level past the end of the list leaves the pop-up as it was instead of failing on
            // the index.
            if (level < qualityPopUp.items.Count) qualityPopUp.Set(qualityPopUp.items[level], notify: false);
        }
    }

    /// <summary>
    /// An empty key takes whenEmpty, and of the stored texts only the exact True one means on.
    /// Unlike the slider pairs, the default is not written to the store, so the key stays empty
    /// until a save.
    /// </summary>
    private static void LoadSwitch(WdgToggle? box, string key, bool whenEmpty)
    {
        if (box == null) return;
        string v = Prefs.GetString(key);
        box.Set(v.Length == 0 ? whenEmpty : v == OptionKeys.True, notify: false);
    }

    /// <summary>
    /// Installs the default before loading, since LoadPair itself has no fallback. The label may be
    /// null for a slider that shows no text; its default text is still passed on for the store.
    /// </summary>
    private static void LoadSliderPair(string key, float value, string label, WdgBar? slider, WdgLabel? lbl)
    {
        OptionKeys.InstallPairDefault(key, value, label);
        LoadPair(key, slider, lbl);
    }

    /// <summary>
    /// A pair is a number under the key and its text under the key that TextKeyOf derives. The text
    /// is shown as stored, not worked out again from the number, so the two must be saved together.
    /// </summary>
    private static void LoadPair(string key, WdgBar? slider, WdgLabel? lbl)
    {
        if (slider != null) slider.Set(Prefs.GetFloat(key), notify: false);
        if (lbl != null) lbl.text = Prefs.GetString(OptionKeys.TextKeyOf(key));
    }

    /// <summary>
    /// Writes each assigned widget to its key. The switches and slider texts are stored as the
    /// widgets show them, so the exclusion between low-RAM mode and the heavy options must already
    /// have been settled by the toggle handlers.
    /// </summary>
    public void SaveSettings()
    {
        if (qualityPopUp != null) Prefs.SetString(OptionKeys.QualitySettingsValue, qualityPopUp.value);
        if (screenResPopUp != null) Prefs.SetString(OptionKeys.ScreenResolutionValue, screenResPopUp.value);

        SaveSwitch(fogCheckbox, OptionKeys.EnableFog);
        SaveSwitch(globalFogCheckbox, OptionKeys.EnableGlobalFog);
        SaveSwitch(lowRAMModeCheckbox, OptionKeys.LowRAMMode);
        // Acts at once as well as storing the switch: the running game drops to the lowest quality
        // index, whatever level the pop-up had applied. A missing box does not match the pattern
        // and changes nothing.
        if (lowRAMModeCheckbox is { value: true }) QualitySettings.SetQualityLevel(0);
        SaveSwitch(persistantCorpses, OptionKeys.PersistantCorpses);
        SaveSwitch(camControlCheckbox, OptionKeys.ShowCamControls);
        SaveSwitch(dynamicCamCheckbox, OptionKeys.DynamicCam);
        SaveSwitch(actionCamCheckbox, OptionKeys.EnableActionCam);
        SaveSwitch(postEffectsCheckbox, OptionKeys.EnablePostEffects);
        SaveSwitch(extraDetailCheckbox, OptionKeys.EnableExtraDetail);
        SaveSwitch(highPolyModelsCheckbox, OptionKeys.EnableHighPoly);
        // A second way to level 0: below HighMemoryMB, leaving high-poly models unticked is
        // enough, even with low-RAM mode off.
        if (highPolyModelsCheckbox is { value: false } && SystemInfo.SystemMemorySize < OptionKeys.HighMemoryMB)
            QualitySettings.SetQualityLevel(0);
        SaveSwitch(zoomRotateCheckbox, OptionKeys.DisableTouchZoomRotate);

        SavePair(OptionKeys.GraphicsValue, graphicsSlider, graphicsLbl);
        if (playerSoundFrequnecy != null) Prefs.SetFloat(OptionKeys.PlayerSpeakFrequency, playerSoundFrequnecy.value);
        SavePair(OptionKeys.DifficultyValue, gameplaySlider, gameplayLbl);
        SavePair(OptionKeys.ZoomSpeedMod, zoomSlider, zoomLbl);
        SavePair(OptionKeys.SaveFreqMod, saveSlider, saveLbl);
        SavePair(OptionKeys.PanSpeedMod, panRotateSlider, panRotateLbl);
        SavePair(OptionKeys.MusicValue, musicSlider, musicLbl);
        SavePair(OptionKeys.SFXValue, sfxSlider, sfxLbl);

        // The volumes act at once; the rest when the scenes that read them next start.
        SoundListener.volume = Prefs.GetFloat(OptionKeys.SFXValue);
        // The volume is read back from the store rather than from the slider, so it also works
        // when no slider is assigned. Players without a music source are passed over.
        foreach (var mp in FindObjectsOfType<MusicPlayer>())
        {
            if (mp.musicSource != null) mp.musicSource.volume = Prefs.GetFloat(OptionKeys.MusicValue);
        }
    }

    private static void SaveSwitch(WdgToggle? box, string key)
    {
        if (box != null) Prefs.SetString(key, box.value ? OptionKeys.True : OptionKeys.False);
    }

    /// <summary>
    /// Counterpart of LoadPair: the label's current text is saved as it stands, so a slider moved
    /// without its label being updated would store a number and a text that disagree.
    /// </summary>
    private static void SavePair(string key, WdgBar? slider, WdgLabel? lbl)
    {
        if (slider != null) Prefs.SetFloat(key, slider.value);
        if (lbl != null) Prefs.SetString(OptionKeys.TextKeyOf(key), lbl.text);
    }

    /// <summary>Low-RAM mode ticked unticks the heavy options.</summary>
    public void OnLowRAMModeToggle()
    {
        // Acts only when the box has just been ticked; unticking low-RAM mode does not bring the
        // heavy options back.
        if (lowRAMModeCheckbox is not { value: true }) return;
        foreach (var box in HeavyBoxes())
        {
            if (box != null) box.value = false;
        }
    }

    /// <summary>Any heavy option ticked unticks low-RAM mode.</summary>
    public void OnGraphicsOptionsToggle()
    {
        // Looks at all the heavy boxes, not just the one that changed, so unticking one while
        // another is on still clears low-RAM mode. The action camera is locked by memory too but
        // is not a heavy box, so ticking it leaves low-RAM mode alone.
        if (!HeavyBoxes().Any(b => b is { value: true })) return;
        if (lowRAMModeCheckbox != null) lowRAMModeCheckbox.value = false;
    }

    /// <summary>Switches the clicks of a widget object and its children on or off.</summary>
    public static void SetClickable(GameObject obj, bool on)
    {
        // Inactive children are included so that colliders on a hidden part of the widget are
        // switched too and do not come back clickable when it is shown.
        foreach (var c in obj.GetComponentsInChildren<WidgetCollider>(includeInactive: true)) c.Enabled = on;
    }
}

/// <summary>Puts the options screen's widgets back to their defaults; the keys change only when the player saves.</summary>
public class ResetOptions : Component
{
    /// <summary>
    /// The screen whose widgets are reset; with none assigned the reset does nothing.
    /// </summary>
    public SaveLoadOptions? screen;

    public void ResetToDefault()
    {
        var s = screen;
        if (s == null) return;
        int mb = SystemInfo.SystemMemorySize;
        foreach (var slider in new[] { s.graphicsSlider, s.gameplaySlider, s.zoomSlider, s.saveSlider, s.panRotateSlider, s.sfxSlider, s.musicSlider })
        {
            slider?.Set(0.5f, notify: false);
        }
        // Speech frequency defaults to 1 and not to the middle, as in LoadSettings, so it is kept
        // out of the loop above.
        s.playerSoundFrequnecy?.Set(1f, notify: false);
        s.gameModeList?.Set(SaveLoadOptions.FactionPerMove, notify: false);
        // Fog and low-RAM mode are set from opposite sides of one limit, so a reset always leaves
        // exactly one of them on, and the other heavy boxes are cleared whatever the memory.
        Set(s.fogCheckbox, mb >= OptionKeys.HighMemoryMB);
        Set(s.actionCamCheckbox, false);
        Set(s.extraDetailCheckbox, false);
        Set(s.highPolyModelsCheckbox, false);
        Set(s.postEffectsCheckbox, false);
        Set(s.globalFogCheckbox, false);
        Set(s.lowRAMModeCheckbox, mb < OptionKeys.HighMemoryMB);
        Set(s.camControlCheckbox, false);
        Set(s.dynamicCamCheckbox, true);
        Set(s.persistantCorpses, true);
        Set(s.zoomRotateCheckbox, false);
        // The sliders were set with notify: false, so the texts are put in by hand. They have to
        // match the 0.5 positions above and the defaults in LoadSettings; change a default in both
        // places.
        SetText(s.gameplayLbl, "Normal");
        SetText(s.zoomLbl, "Normal");
        SetText(s.saveLbl, "Every 3rd Turn");
        SetText(s.panRotateLbl, "Normal");
        SetText(s.graphicsLbl, "Balanced");
        SetText(s.musicLbl, "50%");
        SetText(s.sfxLbl, "50%");
    }

    private static void Set(WdgToggle? box, bool v) => box?.Set(v, notify: false);

    private static void SetText(WdgLabel? l, string t)
    {
        if (l != null) l.text = t;
    }
}

/// <summary>One tab button of the options screen: shows the panel named by <see cref="thisTab"/>.</summary>
public class OptionToggle : Component
{
    public WdgToggle? audioTab;
    public WdgToggle? graphicsTab;
    public WdgToggle? gameplayTab;
    public WdgToggle? skillTab;
    public WdgToggle? moraleTab;
    /// <summary>
    /// Decides which tab this button stands for: "audio", "graphics", "gameplay", "skills" or
    /// "morale", in lower case. With any other text a click does nothing.
    /// </summary>
    public string thisTab = "";
    public GameObject? audioSettings;
    public GameObject? graphicsSettings;
    public GameObject? gameplaySettings;
    public GameObject? skillSettings;
    public GameObject? moraleSettings;

    /// <summary>
    /// Sets every tab and panel from a comparison with thisTab, so the previous choice need not be
    /// known. With "graphics", the graphics tab is ticked and its panel shown while the others are
    /// cleared.
    /// </summary>
    public void selectTab()
    {
        switch (thisTab)
        {
            case "audio":
            case "graphics":
            case "gameplay":
                Tick(audioTab, thisTab == "audio");
                Tick(graphicsTab, thisTab == "graphics");
                Tick(gameplayTab, thisTab == "gameplay");
                // The skill and morale tabs count as a pair: unless both are assigned, neither
                // they nor their panels are touched. This lets a screen with just the first three
                // tabs use the same component.
                if (skillTab != null && moraleTab != null)
                {
                    Tick(skillTab, false);
                    Tick(moraleTab, false);
                    skillSettings?.SetActive(false);
                    moraleSettings?.SetActive(false);
                }
                graphicsSettings?.SetActive(thisTab == "graphics");
                gameplaySettings?.SetActive(thisTab == "gameplay");
                audioSettings?.SetActive(thisTab == "audio");
                break;
            case "skills":
            case "morale":
                Tick(audioTab, false);
                Tick(graphicsTab, false);
                Tick(gameplayTab, false);
                if (skillTab != null && moraleTab != null)
                {
                    Tick(skillTab, thisTab == "skills");
                    Tick(moraleTab, thisTab == "morale");
                    skillSettings?.SetActive(thisTab == "skills");
                    moraleSettings?.SetActive(thisTab == "morale");
                }
                graphicsSettings?.SetActive(false);
                gameplaySettings?.SetActive(false);
                audioSettings?.SetActive(false);
                break;
        }
    }

    private static void Tick(WdgToggle? t, bool v)
    {
        if (t != null) t.value = v;
    }
}

/// <summary>
/// Labels of the five-step sliders: speed, autosave or difficulty. Several difficulty sliders follow
/// the one at <see cref="diffSliderNum"/>.
/// </summary>
public class DifficultyLabel : Component
{
    /// <summary>
    /// Paired with diffLabel by index: label i describes slider i. The zoom, pan and save kinds use
    /// only entry 0.
    /// </summary>
    public WdgBar?[] diffSlider = [];
    public WdgLabel?[] diffLabel = [];
    public int diffSliderNum;
    public bool isZoomLabel;
    public bool isPanLabel;
    public bool isSaveLabel;

    protected override void Start() => UpdateLabel();

    /// <summary>
    /// Without a flag set, the slider at diffSliderNum leads: its value is copied to the others
    /// first, and the labels are then read from the sliders. The zoom, pan and save kinds only
    /// refresh one label.
    /// </summary>
    public void UpdateLabel()
    {
        if (diffSlider.Length == 0 || diffLabel.Length == 0) return;
        if (isZoomLabel || isPanLabel || isSaveLabel)
        {
            var s = diffSlider[0];
            if (s == null) return;
            // The autosave texts are used only when the save flag stands alone; a zoom or pan flag
            // beside it selects the speed texts. A null result means there is no text for the
            // value, and the label keeps its old one.
            var label = OptionKeys.StepLabel(isSaveLabel && !isZoomLabel && !isPanLabel ? OptionKeys.SaveFrequencyLabels : OptionKeys.SpeedLabels, s.value);
            if (label != null && diffLabel[0] != null) diffLabel[0]!.text = label;
            return;
        }
        if (diffSliderNum < 0 || diffSliderNum >= diffSlider.Length || diffSlider[diffSliderNum] == null) return;
        float v = diffSlider[diffSliderNum]!.value;
        for (int i = 0; i < diffSlider.Length; i++)
        {
            // The leading slider is skipped because it already holds the value. With diffSliderNum
            // 1 and three sliders, a value of 0.75 goes to sliders 0 and 2.
            if (i != diffSliderNum && diffSlider[i] != null) diffSlider[i]!.value = v;
        }
        // Stops at the shorter array, so the two may differ in length; entries without a partner
        // are left as they are.
        for (int i = 0; i < diffLabel.Length && i < diffSlider.Length; i++)
        {
            if (diffLabel[i] == null || diffSlider[i] == null) continue;
            var label = OptionKeys.StepLabel(OptionKeys.DifficultyLabels, diffSlider[i]!.value);
            if (label != null) diffLabel[i]!.text = label;
        }
    }
}

/// <summary>The graphics slider's label: "Max Battery", "Balanced" or "Max Graphics" at 0, 0.5 and 1.</summary>
public class GraphicsLabel : Component
{
    public WdgBar? graphicSlider;
    public WdgLabel? graphicLabel;

    protected override void Start() => UpdateLabel();

    public void UpdateLabel()
    {
        if (graphicSlider == null || graphicLabel == null) return;
        var label = OptionKeys.StepLabel(OptionKeys.GraphicsLabels, graphicSlider.value);
        // The old text stays when the value matches no step, so the label never goes blank.
        if (label != null) graphicLabel.text = label;
    }
}

/// <summary>The quality pop-up: the chosen level applies at once.</summary>
public class SetQualityOnPopUp : Component
{
    public PopupList? qualityPopUp;

    public void OnQualityPopChange()
    {
        if (qualityPopUp == null) return;
        int i = qualityPopUp.items.IndexOf(qualityPopUp.value);
        // The entry's index is used as the level, and a text that is not in the list gives -1 and
        // changes nothing.
        if (i >= 0) QualitySettings.SetQualityLevel(i);
    }
}

/// <summary>The resolution pop-up: the chosen size applies at once, keeping the full-screen state.</summary>
public class SetResolutionOnChange : Component
{
    public PopupList? screenResPopUp;

    public void OnListChange()
    {
        if (screenResPopUp == null)
        {
            Log.Write("Error - Screen Resolution Pop up Not Assigned");
            return;
        }
        // Applies the size without storing it; the key is written when SaveSettings runs. A text
        // that does not parse is logged by Apply, so its false result needs no handling here.
        ResolutionText.Apply(screenResPopUp.value);
    }
}

/// <summary>Wipes the whole preference store at once: every setting, every save slot, the hand-off keys.</summary>
public class DeletePrefs : Component
{
    /// <summary>
    /// Clears the store only: open widgets keep their values, so a later SaveSettings would write
    /// them back. After the wipe the option keys read as unset, and the next LoadSettings falls
    /// back to its defaults.
    /// </summary>
    public void OnClick()
    {
        Prefs.DeleteAll();
        Prefs.Save();
    }
}

/// <summary>Opens a settings panel.</summary>
public class SettingsButton : Component
{
    public GameObject? pauseMenu;

    /// <summary>
    /// Only ever opens the panel, so a second click on an open one changes nothing; closing it is
    /// not handled here.
    /// </summary>
    public void OnPlayerClick()
    {
        Log.Debug("Button Pressed");
        pauseMenu?.SetActive(true);
    }
}
