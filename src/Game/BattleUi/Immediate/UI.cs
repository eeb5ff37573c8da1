using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi.Immediate;

/// <summary>
/// The older battle interface, drawn afresh every frame: it holds the shared button styles, colours and
/// bar texture, handles Escape, runs the pause menu and switches its panels on as the battle moves from
/// deployment to play to its end. The panels are components on the same object; any may be missing.
/// The game is paused exactly while the pause menu is shown.
/// </summary>
public class UI : Component, IGuiDrawer
{
    public const string BarTexturePath = "Textures/Bar";
    public const float GameOverDelay = 2f;
    /// <summary>Real seconds a battle message stays on the message line.</summary>
    public const float MessageSeconds = 3f;
    public const int MessageLines = 4;

    public static UI? instance;

    public static GuiStyle? buttonStyle;
    public static GuiStyle? buttonStyleAlt;
    /// <summary>Titles and highlighted text.</summary>
    public static Color colorH = new(1f, 0.6f, 0f, 1f);
    /// <summary>Body text.</summary>
    public static Color colorN = new(1f, 0.85f, 0.75f, 1f);
    /// <summary>Every bar, square and frame of this interface is drawn with it.</summary>
    public static Asset? texBar;

    static UI() => World.Resetting += () =>
    {
        instance = null;
        buttonStyle = null;
        buttonStyleAlt = null;
        texBar = null;
    };

    [NotCopied] public UIHUD? uiHUD;
    [NotCopied] public UIOverlay? uiOverlay;
    [NotCopied] public UIAbilityButtons? uiAbility;
    [NotCopied] public UIPerkMenu? uiPerkMenu;
    [NotCopied] public UIGameOver? uiGameOver;
    [NotCopied] public UIUnitPlacement? uiUnitPlacement;

    [NotCopied] public bool battleStarted;
    /// <summary>The pause menu is open (and the game paused).</summary>
    [NotCopied] public bool pause;
    /// <summary>The pause menu's exit waiting for the player's answer ("Restart" or "MainMenu"), or none.</summary>
    [NotCopied] public string? pendingExit;
    public float musicVol = 0.7f;
    public float sfxVol = 0.7f;
    [NotCopied] public int boxHeight = 400;

    /// <summary>Battle messages with the real time they arrived, oldest first.</summary>
    [NotCopied] public List<(string text, float at)> messages = new();

    /// <summary>Adds the panels and then the root to <paramref name="go"/>, in the order they draw.</summary>
    public static UI Build(GameObject go)
    {
        go.AddComponent<UIOverlay>();
        go.AddComponent<UIHUD>();
        go.AddComponent<UIAbilityButtons>();
        go.AddComponent<UIPerkMenu>();
        go.AddComponent<UIUnitPlacement>();
        go.AddComponent<UIGameOver>();
        return go.AddComponent<UI>();
    }

    protected override void Awake()
    {
        instance = this;
        SceneServices.Register(this);
        // This interface has no part for the widget screen's ports: quiet stand-ins answer for them.
        if (SceneServices.Get<IBattleInterface>() == null) SceneServices.Register<IBattleInterface>(new QuietBattleInterface());
        if (SceneServices.Get<IBattleScreen>() == null) SceneServices.Register<IBattleScreen>(new QuietBattleScreen());
        uiHUD = GetComponent<UIHUD>();
        uiOverlay = GetComponent<UIOverlay>();
        uiAbility = GetComponent<UIAbilityButtons>();
        uiPerkMenu = GetComponent<UIPerkMenu>();
        uiGameOver = GetComponent<UIGameOver>();
        uiUnitPlacement = GetComponent<UIUnitPlacement>();

        SetPanel(uiOverlay, false);
        SetPanel(uiGameOver, false);
        SetPanel(uiUnitPlacement, false);

        colorH = new Color(1f, 0.6f, 0f, 1f);
        colorN = new Color(1f, 0.85f, 0.75f, 1f);
        texBar = LoadBarTexture();
    }

    protected override void Start()
    {
        musicVol = UIVolume.GetMusicVolume();
        sfxVol = UIVolume.GetSFXVolume();
    }

    protected override void OnEnable()
    {
        Subscribe(() => GameControlTB.onBattleStartE += OnBattleStart, () => GameControlTB.onBattleStartE -= OnBattleStart);
        Subscribe(() => GameControlTB.onBattleEndE += OnBattleEnd, () => GameControlTB.onBattleEndE -= OnBattleEnd);
        Subscribe(() => GameControlTB.onGameMessageE += OnGameMessage, () => GameControlTB.onGameMessageE -= OnGameMessage);
        Subscribe(() => UnitControl.onPlacementUpdateE += OnPlacementUpdate, () => UnitControl.onPlacementUpdateE -= OnPlacementUpdate);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The bars' texture: a plain white fill that the interface colour tints (health, action points, faction).</summary>
    public static void RegisterTextures() => Resources.Register(BarTexturePath, new GuiTexture("Bar", solid: true));

    private static Asset LoadBarTexture()
    {
        if (Resources.Load(BarTexturePath) is Asset bar) return bar;
        Log.Write("Warning: texture " + BarTexturePath + " is missing; the interface draws plain bars");
        return GuiTexture.White;
    }

    /// <summary>Switches a panel on or off; a missing panel is skipped.</summary>
    internal static void SetPanel(Component? panel, bool on)
    {
        if (panel.IsAlive()) panel!.Enabled = on;
    }

    private static bool IsOn(Component? panel) => panel.IsAlive() && panel!.Enabled;

    // ------------------------------------------------------------------ styles

    /// <summary>The two button styles: copies of the default button style, size 14, bold, no inner margin.</summary>
    public static void InitButtonStyle()
    {
        var basis = Gui.Skin.Button;
        buttonStyle = new GuiStyle(basis)
        {
            FontSize = 14,
            Bold = true,
            Padding = GuiPadding.None,
            TextColor = colorH,
            HoverTextColor = colorN,
        };
        buttonStyleAlt = new GuiStyle(basis)
        {
            FontSize = 14,
            Bold = true,
            Padding = GuiPadding.None,
            TextColor = colorN,
        };
    }

    /// <summary>A style made on the spot: bold unless told otherwise.</summary>
    public static GuiStyle Style(int fontSize, Color color, TextAnchor alignment, bool wrap = false, bool bold = true) =>
        new() { FontSize = fontSize, TextColor = color, Alignment = alignment, WordWrap = wrap, Bold = bold };

    /// <summary>A background box, drawn three times over to deepen its shade.</summary>
    public static void Box3(GuiRect r)
    {
        Gui.Box(r, "");
        Gui.Box(r, "");
        Gui.Box(r, "");
    }

    /// <summary>A fraction as a whole percentage: 0.85 gives "85%".</summary>
    public static string Percent(float v) => (v * 100f).ToString("F0") + "%";

    // ------------------------------------------------------------------ phases

    private void OnPlacementUpdate()
    {
        if (!battleStarted) SetPanel(uiUnitPlacement, true);
    }

    private void OnBattleStart()
    {
        battleStarted = true;
        SetPanel(uiOverlay, true);
        // The battle may start without the panel's own button (placement at random, a saved battle).
        SetPanel(uiUnitPlacement, false);
    }

    private void OnBattleEnd(int vicFactionID)
    {
        // The game-over box waits in game time: a paused battle would never show it.
        if (pause) TogglePause();
        StartRoutine(ShowGameOver(vicFactionID));
    }

    private IEnumerator ShowGameOver(int vicFactionID)
    {
        yield return new WaitSeconds(GameOverDelay);
        battleStarted = false;
        SetPanel(uiOverlay, false);
        if (!uiGameOver.IsAlive()) yield break;
        SetPanel(uiGameOver, true);
        uiGameOver!.Show(vicFactionID);
    }

    private void OnGameMessage(string msg)
    {
        messages.Add((msg ?? "", Time.RealSeconds));
        if (messages.Count > MessageLines) messages.RemoveAt(0);
    }

    // ------------------------------------------------------------------ input

    protected override void Update()
    {
        SyncPause();
        if (Input.GetKeyDown(Key.Escape)) OnEscape();
    }

    /// <summary>Escape leaves a target selection and closes the perk menu first; otherwise it toggles the pause menu.</summary>
    private void OnEscape()
    {
        bool used = false;
        if (uiAbility.IsAlive() && uiAbility!.IsOn())
        {
            uiAbility.ExitUnitAbilityTargetSelect();
            used = true;
        }
        if (uiPerkMenu.IsAlive() && uiPerkMenu!.isOn)
        {
            OnPerkMenu();
            return;
        }
        if (pendingExit != null)
        {
            pendingExit = null; // "stay": the pause menu stays up
            return;
        }
        // The pause menu is drawn only during the battle, so only then does Escape pause.
        if (!used && battleStarted) TogglePause();
    }

    /// <summary>Opens or closes the perk menu.</summary>
    public static void OnPerkMenu()
    {
        var menu = instance.IsAlive() ? instance!.uiPerkMenu : null;
        if (!menu.IsAlive())
        {
            Log.Write("Error - the interface has no perk menu");
            return;
        }
        menu!.OnPerkmenu();
    }

    /// <summary>Opens or closes the pause menu; time stops while it is open and resumes at the chosen speed.</summary>
    public void TogglePause()
    {
        if (!pause)
        {
            if (Time.TimeScale > 0f) GameControlTB.TogglePause();
            // The toggle resumes a speed below 1 instead of pausing; the menu pauses regardless.
            if (Time.TimeScale > 0f) Time.TimeScale = 0f;
            ShowPaused(true);
        }
        else
        {
            if (Time.TimeScale == 0f) GameControlTB.TogglePause();
            if (Time.TimeScale == 0f) Time.TimeScale = 1f;
            ShowPaused(false);
        }
    }

    /// <summary>The menu's state and the panels it hides, without touching time.</summary>
    private void ShowPaused(bool on)
    {
        pause = on;
        if (!on) pendingExit = null;
        SetPanel(uiHUD, !on);
        SetPanel(uiAbility, !on);
        SetPanel(uiPerkMenu, !on);
        if (on && uiPerkMenu.IsAlive()) uiPerkMenu!.isOn = false;
    }

    /// <summary>
    /// Keeps the menu in step with time: something else resuming (the speed button) closes it, and
    /// something else pausing a running battle opens it, so a frozen battle always shows the way out.
    /// </summary>
    private void SyncPause()
    {
        if (pause && Time.TimeScale > 0f) ShowPaused(false);
        else if (!pause && battleStarted && Time.TimeScale == 0f) ShowPaused(true);
    }

    // ------------------------------------------------------------------ drawing

    public void OnGui()
    {
        if (buttonStyle == null || buttonStyleAlt == null) InitButtonStyle();
        int W = Gui.Width, H = Gui.Height;
        DrawMessages(W);
        if (!battleStarted) return;
        SyncPause();

        if (Gui.Button(new GuiRect(W - 65, 5, 60, 60), "Pause\nMenu", buttonStyle)) TogglePause();

        if (pause) DrawPauseMenu(W, H);
        else if (uiPerkMenu.IsAlive() && uiPerkMenu!.isOn) uiPerkMenu.DrawPerkMenu();
        else
        {
            if (IsOn(uiHUD)) uiHUD!.Draw();
            if (IsOn(uiAbility)) uiAbility!.Draw();
        }
    }

    /// <summary>
    /// The battle's messages (refusals such as "Insufficient AP") at the top of the screen, when no
    /// widget interface is there to show them on its own message stack. A bare widget root (a level's
    /// objectives make one to hold their manager) has no labels and shows nothing.
    /// </summary>
    private void DrawMessages(int W)
    {
        messages.RemoveAll(m => Time.RealSeconds - m.at > MessageSeconds);
        if (messages.Count == 0 || (UIWdg.instance.IsAlive() && UIWdg.instance!.unitArrivalLabel != null)) return;
        Gui.BlocksPointer = false;
        var shadow = Style(16, new Color(0f, 0f, 0f, 0.8f), TextAnchor.UpperCenter);
        var text = Style(16, colorH, TextAnchor.UpperCenter);
        text.Outline = new Color(0.05f, 0.04f, 0.03f, 0.9f);
        for (int i = 0; i < messages.Count; i++)
        {
            var r = new GuiRect(W / 2 - 250, 75 + i * 22, 500, 22);
            Gui.Label(r.Offset(1f, 1f), messages[i].text, shadow);
            Gui.Label(r, messages[i].text, text);
        }
        Gui.BlocksPointer = true;
    }

    private void DrawPauseMenu(int W, int H)
    {
        if (pendingExit != null)
        {
            DrawExitQuestion(W, H);
            return;
        }
        Box3(new GuiRect(W / 2 - 70, H / 2 - 200, 140, boxHeight));
        Gui.Label(new GuiRect(W / 2 - 65, H / 2 - 195, 120, 25), "Paused", Style(20, colorH, TextAnchor.UpperCenter));

        Gui.Changed = false;
        // One line each: the volume reads better running a little past its column than broken in two.
        var label = new GuiStyle(Gui.Skin.Label) { Alignment = TextAnchor.UpperCenter, WordWrap = false };
        Gui.Label(new GuiRect(W / 2 - 60, H / 2 - 140, 120, 30), "Music Volume: " + Percent(musicVol), label);
        musicVol = Gui.HorizontalSlider(new GuiRect(W / 2 - 60, H / 2 - 120, 120, 25), musicVol, 0f, 1f);
        Gui.Label(new GuiRect(W / 2 - 60, H / 2 - 85, 120, 30), "SFX Volume: " + Percent(sfxVol), label);
        sfxVol = Gui.HorizontalSlider(new GuiRect(W / 2 - 60, H / 2 - 65, 120, 25), sfxVol, 0f, 1f);
        if (Gui.Changed)
        {
            UIVolume.SetSFXVolume(sfxVol);
            UIVolume.SetMusicVolume(musicVol);
        }

        if (Gui.Button(new GuiRect(W / 2 - 60, H / 2 - 35, 120, 25), "Resume", buttonStyleAlt)) TogglePause();
        // Both give the battle up: the player is asked first.
        if (Gui.Button(new GuiRect(W / 2 - 60, H / 2 - 5, 120, 25), "Restart", buttonStyleAlt)) pendingExit = "Restart";
        if (Gui.Button(new GuiRect(W / 2 - 60, H / 2 + 25, 120, 25), "MainMenu", buttonStyleAlt)) pendingExit = "MainMenu";

        boxHeight = 260;
    }

    /// <summary>The question before a restart or a retreat to the menu, in place of the pause menu.</summary>
    private void DrawExitQuestion(int W, int H)
    {
        bool restart = pendingExit == "Restart";
        Box3(new GuiRect(W / 2 - 180, H / 2 - 80, 360, 150));
        string question = restart ? UIWdgPauseMenu.RestartQuestion : UIWdgPauseMenu.LeaveQuestion;
        Gui.Label(new GuiRect(W / 2 - 165, H / 2 - 65, 330, 60), question, Style(16, colorH, TextAnchor.UpperCenter, wrap: true));
        if (Gui.Button(new GuiRect(W / 2 - 150, H / 2 + 20, 130, 30), restart ? "Restart" : "Leave", buttonStyleAlt))
        {
            pendingExit = null;
            if (restart) RestartBattle();
            else LeaveToMainMenu();
            return;
        }
        if (Gui.Button(new GuiRect(W / 2 + 20, H / 2 + 20, 130, 30), UIWdgPauseMenu.StayText, buttonStyleAlt)) pendingExit = null;
    }

    /// <summary>
    /// Loads the battle's scene again from its start (the battle's restart, which also clears the resume
    /// mark, or the new scene would restore the saved battle instead of restarting it).
    /// </summary>
    public void RestartBattle()
    {
        string? scene = BattleRestart.Begin();
        if (scene == null) return;
        if (pause) ShowPaused(false);
        SceneHandOff.LoadDirect(scene);
    }

    /// <summary>To the battle's main-menu scene; stays put (and paused) when the battle names none.</summary>
    public void LeaveToMainMenu()
    {
        var gc = GameControlTB.instance;
        if (!gc.IsAlive() || gc!.mainMenu.Length == 0)
        {
            Log.Write("Error - the battle names no main menu scene; staying in the battle");
            return;
        }
        if (pause) ShowPaused(false);
        Time.TimeScale = 1f;
        BattleKeep.ToSlot(); // a battle walked away from spends what it took
        GameControlTB.LoadMainMenu();
    }
}

/// <summary>
/// The pause menu's volumes: the effects volume stored under "SFXValue" and the music volume under
/// "MusicValue", each with its label; both are stored whether or not the scene plays music.
/// </summary>
internal static class UIVolume
{
    public static float GetSFXVolume() => AudioManager.StoredVolume(AudioManager.SFXValueKey, AudioManager.SFXTextKey);

    public static float GetMusicVolume()
    {
        var music = AudioManager.instance?.musicSource;
        return music.IsAlive() ? music!.volume : AudioManager.StoredVolume(AudioManager.MusicValueKey, AudioManager.MusicTextKey);
    }

    public static void SetSFXVolume(float v) => AudioManager.SetSFXVolume(v);

    public static void SetMusicVolume(float v) => AudioManager.SetMusicVolume(v);
}
