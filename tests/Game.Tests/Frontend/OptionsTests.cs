/*
 * Checks how stored options, the device's memory and the graphics renderer decide what the options
 * screen shows, what start-up applies and what scene switches turn on or off. Prefs is the shared
 * state: screens and QualityManager read it, fill in missing defaults and write choices back, so
 * tests set keys and overrides first and build the component afterwards. The Screen helper wires a
 * SaveLoadOptions by hand, while the last test uses the screen that the game itself builds.
 * Display, QualitySettings and SoundListener are static too, and are read to see whether a setting
 * really took effect.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Frontend;

/// <summary>The options screen, its memory tiers and defaults, the start-up graphics and the scene switches.</summary>
public sealed class OptionsTests : IDisposable
{
    private readonly FrontendHost _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A screen with every widget; started when <paramref name="start"/>.</summary>
    private static SaveLoadOptions Screen(bool start = true)
    {
        var root = new GameObject("Options");
        root.SetActive(false);
        var s = root.AddComponent<SaveLoadOptions>();
        T W<T>(string n) where T : Component, new() => new GameObject(n).AddComponent<T>();
        s.screenResPopUp = W<PopupList>("Res");
        s.qualityPopUp = W<PopupList>("Quality");
        s.graphicsSlider = W<WdgBar>("G");
        s.zoomSlider = W<WdgBar>("Z");
        s.panRotateSlider = W<WdgBar>("P");
        s.musicSlider = W<WdgBar>("M");
        s.sfxSlider = W<WdgBar>("S");
        s.gameplaySlider = W<WdgBar>("D");
        s.saveSlider = W<WdgBar>("A");
        s.playerSoundFrequnecy = W<WdgBar>("V");
        s.saveLbl = W<WdgLabel>("AL");
        s.graphicsLbl = W<WdgLabel>("GL");
        s.zoomLbl = W<WdgLabel>("ZL");
        s.panRotateLbl = W<WdgLabel>("PL");
        s.musicLbl = W<WdgLabel>("ML");
        s.sfxLbl = W<WdgLabel>("SL");
        s.gameplayLbl = W<WdgLabel>("DL");
        s.fogCheckbox = W<WdgToggle>("Fog");
        s.camControlCheckbox = W<WdgToggle>("Cam");
        s.dynamicCamCheckbox = W<WdgToggle>("Dyn");
        s.actionCamCheckbox = W<WdgToggle>("Act");
        s.extraDetailCheckbox = W<WdgToggle>("Extra");
        s.postEffectsCheckbox = W<WdgToggle>("Post");
        s.zoomRotateCheckbox = W<WdgToggle>("ZoomRot");
        s.lowRAMModeCheckbox = W<WdgToggle>("LowRam");
        s.globalFogCheckbox = W<WdgToggle>("GFog");
        s.persistantCorpses = W<WdgToggle>("Corpses");
        s.highPolyModelsCheckbox = W<WdgToggle>("HighPoly");
        s.lowRamMessageLbl = new GameObject("Notice");
        s.gameModeList = W<PopupList>("Mode");
        root.SetActive(true);
        if (start) s.LoadSettings();
        return s;
    }

    [Theory]
    [InlineData(1500, true, false, 7)]
    [InlineData(2000, false, true, 7)]
    [InlineData(4000, false, true, 0)]
    public void A_fresh_screen_shows_its_memory_tier(int mb, bool lowRam, bool fog, int locked)
    {
        // The override must come before the screen is built, since the tier is read on loading.
        // There are two separate cuts: low-memory mode is preset at 1500 but not at 2000, while
        // seven boxes are locked at both and none at 4000.
        SystemInfo.OverrideMemory(mb);
        var s = Screen();
        Assert.Equal(lowRam, s.lowRAMModeCheckbox!.value);
        Assert.Equal(fog, s.fogCheckbox!.value);
        Assert.Equal(locked, s.lockedBoxes.Count);
        Assert.Equal(locked > 0, s.lowRamMessageLbl!.ActiveSelf);
        Assert.True(s.dynamicCamCheckbox!.value);
        Assert.True(s.persistantCorpses!.value);
        Assert.False(s.highPolyModelsCheckbox!.value);
        Assert.Equal("", Prefs.GetString(OptionKeys.EnableFog)); // switches are only shown, never written on open
    }

    [Fact]
    public void Opening_installs_every_pair_default_and_the_turn_mode()
    {
        SystemInfo.OverrideMemory(4000);
        // A default is installed when the label is missing, even if a number is stored. Here the 0
        // is replaced by 0.5 and "Balanced"; checking the number alone would leave the slider at
        // the bottom.
        Prefs.SetFloat(OptionKeys.GraphicsValue, 0f); // the forced low profile's value with no label
        var s = Screen();
        (string Key, float Value, string Label)[] pairs =
        [
            (OptionKeys.GraphicsValue, 0.5f, "Balanced"), (OptionKeys.SaveFreqMod, 0.5f, "Every 3rd Turn"), (OptionKeys.ZoomSpeedMod, 0.5f, "Normal"),
            (OptionKeys.PanSpeedMod, 0.5f, "Normal"), (OptionKeys.DifficultyValue, 0.5f, "Normal"), (OptionKeys.MusicValue, 0.5f, "50%"),
            (OptionKeys.SFXValue, 0.5f, "50%"), (OptionKeys.PlayerSpeakFrequency, 1f, "Set"),
        ];
        // Spelled out instead of using OptionKeys, so that renaming a key, which would orphan
        // stored settings, fails here. The order must match the pairs above, as both are read by
        // the same index.
        string[] labelKeys = ["GraphicsText", "SaveFreqModText", "ZoomSpeedModText", "PanSpeedModText", "DifficultyText", "MusicText", "SFXText", "Player Speak Frequency Text"];
        for (int i = 0; i < pairs.Length; i++)
        {
            Assert.Equal(pairs[i].Value, Prefs.GetFloat(pairs[i].Key));
            Assert.Equal(pairs[i].Label, Prefs.GetString(labelKeys[i]));
        }
        Assert.Equal(0.5f, s.graphicsSlider!.value);
        Assert.Equal("Every 3rd Turn", s.saveLbl!.text);
        // The stored word and the one shown differ: "Faction" in Prefs is "Faction Per Move" in
        // the list, so the screen has to translate between them.
        Assert.Equal("Faction", Prefs.GetString(OptionKeys.ActivationMode));
        Assert.Equal("Faction Per Move", s.gameModeList!.value);
        Assert.Equal(Display.Current.ToString(), s.screenResPopUp!.value);
        Assert.Contains("1280x720", s.screenResPopUp.items);
        Assert.DoesNotContain("2560x1440", s.screenResPopUp.items); // larger than the 1920x1080 monitor
    }

    [Fact]
    public void Saving_writes_every_widget_and_the_exclusions_and_quality_drops_act()
    {
        SystemInfo.OverrideMemory(4000);
        var s = Screen();
        s.globalFogCheckbox!.value = true;
        // The test calls the toggle's handler itself after changing the box. The handler keeps the
        // graphics extras and low-memory mode from being on together.
        s.OnGraphicsOptionsToggle();
        s.graphicsSlider!.value = 0.25f;
        s.sfxSlider!.value = 0.75f;
        s.sfxLbl!.text = "75%";
        // Set to a level above zero first, so that a drop caused by saving would show up below.
        QualitySettings.SetQualityLevel(4);
        s.SaveSettings();
        Assert.Equal("true", Prefs.GetString(OptionKeys.EnableGlobalFog));
        Assert.Equal("false", Prefs.GetString(OptionKeys.LowRAMMode));
        Assert.Equal("Balanced", s.graphicsLbl!.text);
        Assert.Equal("Balanced", Prefs.GetString(OptionKeys.GraphicsText)); // 0.25 keeps the label it had
        Assert.Equal("Set", Prefs.GetString(OptionKeys.PlayerSpeakFrequencyText));
        // The music slider is still at its default of 0.5, so 0.75 proves that the listener
        // follows the effects slider.
        Assert.Equal(0.75f, SoundListener.volume);
        Assert.Equal(4, QualitySettings.GetQualityLevel()); // high poly off leaves a 4000 MB device alone

        // A second screen reads only what the first one saved, which checks the round trip through
        // Prefs.
        var again = Screen();
        Assert.True(again.globalFogCheckbox!.value);
        again.lowRAMModeCheckbox!.value = true;
        // The exclusion works the other way too: turning low-memory mode on clears both fog boxes,
        // and saving then drops the quality to level 0.
        again.OnLowRAMModeToggle();
        Assert.False(again.globalFogCheckbox.value);
        Assert.False(again.fogCheckbox!.value);
        again.SaveSettings();
        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void Reset_uses_the_2700_tier_and_delete_all_brings_every_default_back()
    {
        // 2000 MB lies between the two limits: opening the screen leaves low-memory mode off,
        // while a reset, which compares with 2700, turns it on.
        SystemInfo.OverrideMemory(2000);
        var s = Screen();
        Assert.False(s.lowRAMModeCheckbox!.value);
        var reset = new GameObject("Reset").AddComponent<ResetOptions>();
        reset.screen = s;
        s.gameplaySlider!.value = 1f;
        reset.ResetToDefault();
        Assert.True(s.lowRAMModeCheckbox.value);
        Assert.False(s.fogCheckbox!.value);
        Assert.Equal(0.5f, s.gameplaySlider.value);
        Assert.Equal(1f, s.playerSoundFrequnecy!.value);
        Assert.Equal("Normal", s.gameplayLbl!.text);

        Prefs.SetString("Slot 1 Occupy Status", "true");
        new GameObject("Delete").AddComponent<DeletePrefs>().OnClick();
        // Removing the keys is enough to restore the defaults, because the next screen to open
        // finds no labels and installs each pair again.
        Assert.False(Prefs.HasKey("Slot 1 Occupy Status"));
        Assert.False(Prefs.HasKey(OptionKeys.DifficultyText));
        // The count covers the whole test, so opening, resetting and deleting together write the
        // store just once.
        Assert.Equal(1, _f.Store.Saves);
    }

    [Fact]
    public void Three_difficulty_sliders_follow_the_driving_one_and_labels_keep_off_step_values()
    {
        var d = new GameObject("Diff").AddComponent<DifficultyLabel>();
        d.diffSlider = Enumerable.Range(0, 3).Select(i => (WdgBar?)new GameObject("S" + i).AddComponent<WdgBar>()).ToArray();
        d.diffLabel = Enumerable.Range(0, 3).Select(i => (WdgLabel?)new GameObject("L" + i).AddComponent<WdgLabel>()).ToArray();
        // An index into the slider array: slider 1 is the driver, and the other two are moved to
        // its value.
        d.diffSliderNum = 1;
        d.diffSlider[1]!.value = 0.75f;
        d.UpdateLabel();
        Assert.All(d.diffSlider, s => Assert.Equal(0.75f, s!.value));
        Assert.All(d.diffLabel, l => Assert.Equal("Hard", l!.text));
        // 0.6 is not one of the labelled steps, so the text from 0.75 stays instead of being
        // rounded to a neighbour.
        d.diffSlider[1]!.value = 0.6f;
        d.UpdateLabel();
        Assert.All(d.diffLabel, l => Assert.Equal("Hard", l!.text));

        var zoom = new GameObject("Zoom").AddComponent<DifficultyLabel>();
        // Switches the component to the zoom wording, where 0 reads "Very Slow". The arrays may
        // hold a single entry, as long as the driving index falls within them.
        zoom.isZoomLabel = true;
        zoom.diffSlider = [new GameObject("ZS").AddComponent<WdgBar>()];
        zoom.diffSlider[0]!.value = 0f;
        zoom.diffLabel = [new GameObject("ZL").AddComponent<WdgLabel>()];
        zoom.UpdateLabel();
        Assert.Equal("Very Slow", zoom.diffLabel[0]!.text);
    }

    [Theory]
    [InlineData("1920x1080", true, 1920, 1080)]
    [InlineData("1280x720", true, 1280, 720)]
    [InlineData("1280 x 720", true, 1280, 720)]
    [InlineData("wide", false, 1280, 720)]
    [InlineData("0x720", false, 1280, 720)]
    [InlineData("3840x2160", false, 1280, 720)]
    [InlineData("", false, 1280, 720)]
    public void A_resolution_text_applies_only_when_it_parses_and_fits(string text, bool applied, int w, int h)
    {
        // Spaces around the x are accepted. Text that does not parse, a zero side and a size
        // larger than the monitor are refused, which leaves the window at its starting 1280x720.
        Assert.Equal(applied, ResolutionText.Apply(text));
        Assert.Equal(new Resolution(w, h), Display.Current);
        // A refusal writes exactly one error line, and a success none. For the 1280x720 rows this
        // count and the return value are the real proof, since the size does not change.
        Assert.Equal(applied ? 0 : 1, _f.Log.Lines.Count(l => l.StartsWith("Error - screen", StringComparison.Ordinal)));
    }

    [Fact]
    public void Full_screen_takes_the_monitor_is_kept_for_the_next_start_and_leaves_to_the_stored_window()
    {
        SystemInfo.OverrideMemory(4000);
        Prefs.SetString(OptionKeys.ScreenResolutionValue, "1600x900");
        ResolutionText.SetFullScreen(true);
        Assert.True(Display.FullScreen);
        // Full screen uses the monitor's size and leaves the stored 1600x900 alone, which is what
        // makes the return to that window possible further down.
        Assert.Equal(Display.Monitor, Display.Current);
        Assert.Equal("true", Prefs.GetString(OptionKeys.FullScreen));

        // the next start: a window again until the stored settings are applied
        Display.SetResolution(1280, 720, false);
        new GameObject("Q").AddComponent<QualityManager>().Apply();
        Assert.True(Display.FullScreen);

        ResolutionText.SetFullScreen(false);
        Assert.False(Display.FullScreen);
        Assert.Equal(new Resolution(1600, 900), Display.Current);
        Assert.Equal("false", Prefs.GetString(OptionKeys.FullScreen));
    }

    [Theory]
    [InlineData("CampSite", true)]
    [InlineData("C1Q1R1", true)]
    [InlineData("Options", true)]
    [InlineData(Composition.FrontendScenes.Splash, false)] // its own manager applies them a moment later
    public void A_start_straight_into_a_scene_takes_the_stored_window_like_a_normal_start(string scene, bool applied)
    {
        SystemInfo.OverrideMemory(4000);
        Prefs.SetString(OptionKeys.ScreenResolutionValue, "1600x900");
        Prefs.SetString(OptionKeys.QualitySettingsValue, QualitySettings.Names[2]);
        // Size and quality start out different from the stored ones, so an unchanged result can
        // only mean that nothing was applied.
        Display.SetResolution(1280, 720, false);
        QualitySettings.SetQualityLevel(0);

        Composition.FrontendScenes.BeforeFirstScene(scene);
        Assert.Equal(applied ? new Resolution(1600, 900) : new Resolution(1280, 720), Display.Current);
        // The quality is stored by name and looked up in Names, so Names[2] has to come back as
        // level 2.
        Assert.Equal(applied ? 2 : 0, QualitySettings.GetQualityLevel());

        Prefs.SetString(OptionKeys.FullScreen, "true");
        // Runs a second time with only the full screen key added; the splash must ignore that one
        // as well.
        Composition.FrontendScenes.BeforeFirstScene(scene);
        Assert.Equal(applied, Display.FullScreen);
    }

    [Fact]
    public void A_window_size_asked_for_at_start_wins_over_the_stored_one()
    {
        SystemInfo.OverrideMemory(4000);
        Prefs.SetString(OptionKeys.ScreenResolutionValue, "1600x900");
        Prefs.SetString(OptionKeys.FullScreen, "true");
        Display.SetResolution(1280, 720, false);

        // The requested size replaces the stored window and also overrules the stored full screen
        // choice, since a window of that size was asked for.
        Composition.FrontendScenes.BeforeFirstScene("CampSite", new Resolution(1024, 576));
        Assert.Equal(new Resolution(1024, 576), Display.Current);
        Assert.False(Display.FullScreen);
    }

    [Fact]
    public void The_resolution_list_offers_nothing_below_the_smallest_window()
    {
        var sizes = Display.SupportedResolutions();
        // The smallest size comes first in the list. The next check pins the numbers, so lowering
        // the minimum below 1024x576 fails as well.
        Assert.Equal(Display.MinimumSize, sizes[0]);
        Assert.All(sizes, r => Assert.True(r.Width >= 1024 && r.Height >= 576, r.ToString()));
        Assert.Contains(Display.Monitor, sizes);
    }

    [Fact]
    public void Start_up_below_2700_forces_the_low_profile_and_above_restores_the_stored_choices()
    {
        SystemInfo.OverrideMemory(2000);
        // Only one label is stored beforehand, to show that the forced profile keeps an existing
        // choice (80%) and fills in a missing one (50% for effects).
        Prefs.SetString(OptionKeys.MusicText, "80%");
        new GameObject("Q").AddComponent<QualityManager>().Apply();
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal("true", Prefs.GetString(OptionKeys.LowRAMMode));
        foreach (var k in new[] { OptionKeys.EnableFog, OptionKeys.EnableGlobalFog, OptionKeys.EnablePostEffects, OptionKeys.EnableExtraDetail, OptionKeys.EnableHighPoly })
            Assert.Equal("false", Prefs.GetString(k));
        Assert.Equal("Fastest", Prefs.GetString(OptionKeys.QualitySettingsValue));
        Assert.Equal(0f, Prefs.GetFloat(OptionKeys.GraphicsValue));
        // The profile writes the value 0 without a label. The options screen takes the missing
        // label as its cue to install the default pair.
        Assert.Equal("", Prefs.GetString(OptionKeys.GraphicsText));
        // The forced size is below the smallest one that the resolution list offers, so it does
        // not go through that list.
        Assert.Equal(new Resolution(800, 500), Display.Current);
        Assert.True(Display.FullScreen);
        Assert.Equal("80%", Prefs.GetString(OptionKeys.MusicText));
        Assert.Equal("50%", Prefs.GetString(OptionKeys.SFXText));
        Assert.Equal("Set", Prefs.GetString(OptionKeys.PlayerSpeakFrequencyText));

        SystemInfo.OverrideMemory(4000);
        // The low profile has stored its own choices over the earlier ones, so more memory alone
        // would not undo them; mode, quality and size are set again before the second start.
        Prefs.SetString(OptionKeys.LowRAMMode, "false");
        Prefs.SetString(OptionKeys.QualitySettingsValue, QualitySettings.Names[3]);
        Prefs.SetString(OptionKeys.ScreenResolutionValue, "1280x720");
        new GameObject("Q2").AddComponent<QualityManager>().Apply();
        Assert.Equal(3, QualitySettings.GetQualityLevel());
        Assert.Equal(new Resolution(1280, 720), Display.Current);
        Assert.True(Display.FullScreen); // keeps the state it had

        Prefs.SetString(OptionKeys.QualitySettingsValue, "Ultra");
        new GameObject("Q3").AddComponent<QualityManager>().Apply();
        // A name that matches no level falls back to 0 instead of leaving the 3 from the start
        // before.
        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }

    /// <summary>
    /// Columns are the renderer's name, the choice stored beforehand (null for none), the memory
    /// and the expected setting. The Radeon row contains "LLVM" just as the llvmpipe rows do, so
    /// that word must not be used to tell software renderers apart. An empty or blank name counts
    /// as no graphics hardware.
    /// </summary>
    [Theory]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", null, 4000, "true")]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", null, 4000, "true")]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", null, 4000, "true")]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", null, 4000, "")]
    [InlineData("softpipe", null, 4000, "")]
    [InlineData("Mesa X11 swrast", null, 4000, "")]
    [InlineData("Software Rasterizer", null, 4000, "")]
    [InlineData("Google SwiftShader", null, 4000, "")]
    [InlineData("Microsoft Basic Render Driver", null, 4000, "")]
    [InlineData("GDI Generic", null, 4000, "")]
    [InlineData("", null, 4000, "")]
    [InlineData("  ", null, 4000, "")]
    // a stored choice, even an empty one, is never rewritten; the low profile still turns it off
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", "false", 4000, "false")]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", "", 4000, "")]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", "true", 4000, "true")]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", null, 2000, "false")]
    public void A_first_start_on_graphics_hardware_takes_detailed_models_and_shadows(string renderer, string? stored, int mb, string expected)
    {
        SystemInfo.OverrideMemory(mb);
        SystemInfo.OverrideGraphicsDevice(renderer);
        if (stored != null) Prefs.SetString(OptionKeys.EnableHighPoly, stored);

        new GameObject("Q").AddComponent<QualityManager>().Apply();
        Assert.Equal(expected, Prefs.GetString(OptionKeys.EnableHighPoly));
        // GetString gives "" both for a missing key and for a stored empty one, so HasKey is
        // needed to show that a software renderer leaves the key unwritten.
        Assert.Equal(expected.Length > 0 || stored != null, Prefs.HasKey(OptionKeys.EnableHighPoly));

        // the options screen then shows it as the battle reads it
        var s = Screen();
        Assert.Equal(expected == "true", s.highPolyModelsCheckbox!.value);
    }

    [Fact]
    public void Scene_switches_read_their_keys_once_and_install_their_defaults()
    {
        GameObject With<T>() where T : Component, new()
        {
            var o = new GameObject(typeof(T).Name);
            o.AddComponent<T>();
            return o;
        }

        // This switch and the next act as soon as the component is added, so they are checked
        // before any step. A missing fog key counts as on and is written back as "true".
        var fog = With<ToggleParticleEffect>();
        Assert.True(fog.ActiveSelf);
        Assert.Equal("true", Prefs.GetString(OptionKeys.EnableFog));
        var detail = With<DisableOnMobile>();
        Assert.False(detail.ActiveSelf);
        var zoom = With<ToggleZoomSlider>();
        var lowRam = With<DisableOnLowRAM>();
        var controls = new GameObject("Controls");
        // The anchor and the camera are assigned after the component was added, so these switches
        // can use them only once the host steps.
        new GameObject("CamControls").AddComponent<ToggleCamControls>().controlAnchor = controls;
        var cam = new GameObject("Cam").AddComponent<Camera>();
        new GameObject("Post").AddComponent<ApplyPostEffects>().mainCam = cam;
        _f.Host.Step();
        Assert.False(zoom.ActiveSelf);
        Assert.True(lowRam.ActiveSelf);
        Assert.False(controls.ActiveSelf);
        Assert.Null(cam.GetComponent<BloomEffect>());
        Assert.Equal("false", Prefs.GetString(OptionKeys.EnablePostEffects));

        Prefs.SetString(OptionKeys.EnablePostEffects, "true");
        Prefs.SetString(OptionKeys.DisableTouchZoomRotate, "true");
        // The camera already carries a disabled bloom. Turning effects on must enable that one;
        // adding another would break the single-component check below.
        var bloom = cam.GameObject.AddComponent<BloomEffect>();
        bloom.Enabled = false;
        new GameObject("Post2").AddComponent<ApplyPostEffects>().mainCam = cam;
        // Made anew because a switch reads its key only once: the earlier object would not notice
        // the changed setting.
        var zoom2 = With<ToggleZoomSlider>();
        _f.Host.Step();
        Assert.True(bloom.Enabled);
        Assert.Single(cam.GetComponents<BloomEffect>());
        Assert.True(zoom2.ActiveSelf);
    }

    [Fact]
    public void Tabs_show_their_panel_and_the_skill_tab_without_its_panels_hides_the_three()
    {
        var panels = new[] { new GameObject("Audio"), new GameObject("Graphics"), new GameObject("Gameplay") };
        var boxes = Enumerable.Range(0, 3).Select(i => new GameObject("Tab" + i).AddComponent<WdgToggle>()).ToArray();
        // Each call makes a new tab component, but all of them share the same boxes and panels, so
        // a selection made through one carries over to the next.
        OptionToggle Tab(string name)
        {
            var t = new GameObject(name).AddComponent<OptionToggle>();
            (t.audioTab, t.graphicsTab, t.gameplayTab) = (boxes[0], boxes[1], boxes[2]);
            (t.audioSettings, t.graphicsSettings, t.gameplaySettings) = (panels[0], panels[1], panels[2]);
            t.thisTab = name;
            return t;
        }
        Tab("graphics").selectTab();
        Assert.Equal(new[] { false, true, false }, panels.Select(p => p.ActiveSelf));
        Assert.Equal(new[] { false, true, false }, boxes.Select(b => b.value));
        // The skill tab's own panels are left unset here. It must still hide the other three
        // instead of failing on the missing ones.
        Tab("skills").selectTab();
        Assert.All(panels, p => Assert.False(p.ActiveSelf));
        Tab("inventory").selectTab(); // no such tab: nothing changes
        Assert.All(panels, p => Assert.False(p.ActiveSelf));
    }

    [Fact]
    public void The_built_screen_says_what_its_sliders_do()
    {
        OptionsScreen.Build(isAlt: false);
        // Lets the built widgets start and settle before they are looked up by name.
        _f.Host.Step(2);
        var root = WidgetRoot.Top!.GameObject;

        // the voice slider shows its value like the volumes
        var voices = WidgetTree.Find<Slider>(root, "Voices")!;
        voices.value = 0.25f;
        // The voice label is refreshed during a step, whereas the graphics label further down
        // changes as soon as the quality is assigned.
        _f.Host.Step();
        Assert.Equal("25%", WidgetTree.Find<Label>(root, "VoicesLabel")!.text);

        // picking a quality moves the graphics label with it
        var quality = WidgetTree.Find<PopupList>(root, "Quality")!;
        quality.value = QualitySettings.Names[0];
        Assert.Equal("Max Battery", WidgetTree.Find<Label>(root, "GraphicsLabel")!.text);
        // Checks both ends of the list, the first name and the last, so the test does not depend
        // on how many quality levels there are.
        quality.value = QualitySettings.Names[^1];
        Assert.Equal("Max Graphics", WidgetTree.Find<Label>(root, "GraphicsLabel")!.text);

        // the autosave slider cannot be moved and the screen says what the battle does instead
        Assert.False(WidgetTree.Find<Slider>(root, "Autosave")!.GetComponent<WidgetCollider>()!.Enabled);
        Assert.Equal(OptionsScreen.AutosaveFact, WidgetTree.Find<Label>(root, "AutosaveFact")!.text);
    }
}
