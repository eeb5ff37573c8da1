/*
 * Starts the whole game without a window at a chosen size, then reads the screen rectangles of its
 * widgets to judge their spacing. The menu tests call Start and load a scene by name; the battle
 * tests go through OpenBattle, which calls Start itself. Rectangles are in screen pixels, so
 * distances are divided by the root's scale before they meet limits given in interface pixels.
 * Faults are mostly gathered as text and asserted at the end, so one run names them together.
 * Screen size, interface scale and time scale are static state shared with other tests, which is
 * why Dispose puts them back.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Frontend;

/// <summary>
/// The menus' and the battle panels' spacing: no two buttons of a screen touch, nothing on a menu
/// hugs or straddles the header band's lower edge, and a panel holds no empty band between its parts.
/// </summary>
public sealed class PanelSpacingTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 30f);
    /// <summary>
    /// Read while the test object is built, before Start changes the size, so Dispose has the
    /// earlier values to return to.
    /// </summary>
    private readonly (int, int) _screen = (Screen.Width, Screen.Height);
    private readonly float _guiScale = Gui.Scale;
    /// <summary>
    /// The test framework builds a new object for each case, so the fresh identifier gives each
    /// case its own data folder and no saved state leaks between cases.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexmarch-spacing-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        (Screen.Width, Screen.Height) = _screen;
        Gui.Scale = _guiScale;
        Time.TimeScale = 1f;
        _host.Dispose();
        // A folder that was not created raises DirectoryNotFoundException, which is an
        // IOException, so a case that stopped before Start still disposes quietly. Other kinds of
        // exception still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The least room between two buttons, and between the header band and what stands under it (interface pixels).</summary>
    private const float ButtonGap = 6f, BandClear = 10f;

    /// <summary>
    /// Size and scale are set before the game starts, so that nothing is first built for the
    /// previous case's window. The data folder must exist under the path handed to the options.
    /// </summary>
    private void Start(int w, int h)
    {
        (Screen.Width, Screen.Height) = (w, h);
        Gui.Scale = Gui.ScaleFor(w, h);
        Directory.CreateDirectory(_dir);
        GameStart.Run(new GameStartOptions { DataFolder = _dir, RandomDeployment = true, MemoryMegabytes = 8000 });
    }

    /// <summary>
    /// The query is lazy: it runs again on each enumeration and sees the layout of that moment, so
    /// callers lay out the root first. Faded widgets count as hidden from an alpha of 0.01 down.
    /// </summary>
    private static IEnumerable<Widget> Shown(GameObject root) =>
        root.GetComponentsInChildren<Widget>().Where(w => w.GameObject.ActiveInHierarchy && w.DrawnAlpha > 0.01f && !w.ScreenRect.IsEmpty);

    /// <summary>Pairs of shown buttons closer than the gap (neither inside the other), each named.</summary>
    private static List<string> TouchingButtons(GameObject root, float k)
    {
        // Only a widget whose own object carries the Button is taken, so a caption on a child
        // object is not measured against its button.
        var buttons = Shown(root).Where(w => w.GameObject.GetComponent<Button>() != null).ToList();
        var faults = new List<string>();
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                GuiRect a = buttons[i].ScreenRect, b = buttons[j].ScreenRect;
                // True when one rectangle holds the other, shared edges included. A button placed
                // inside a larger clickable area is therefore not reported as touching it.
                bool nested = a.X <= b.X && a.XMax >= b.XMax && a.Y <= b.Y && a.YMax >= b.YMax || b.X <= a.X && b.XMax >= a.XMax && b.Y <= a.Y && b.YMax >= a.YMax;
                // On each axis the gap is negative where the two overlap, and the larger axis
                // decides. At scale 1, buttons spanning 0 to 100 and 104 to 200 on one row give 4
                // across and a negative number down, so 4, which is under ButtonGap. Set 4 across
                // and 10 down from each other they give 10 and pass.
                float apart = MathF.Max(MathF.Max(b.X - a.XMax, a.X - b.XMax), MathF.Max(b.Y - a.YMax, a.Y - b.YMax)) / k;
                if (!nested && apart < ButtonGap) faults.Add(buttons[i].GameObject.Name + " / " + buttons[j].GameObject.Name + " " + apart.ToString("0.#") + " px apart");
            }
        return faults;
    }

    [Theory]
    [InlineData("Main Menu", "", 1280, 720)]
    [InlineData("Main Menu", "", 1024, 576)]
    [InlineData("Alt-Main Menu", "", 1920, 1080)]
    [InlineData("Options", "", 1280, 720)]
    [InlineData("Options", "TabGraphics", 1920, 1080)]
    [InlineData("Options", "TabGameplay", 1024, 576)]
    [InlineData("LoadMenu", "", 1280, 720)]
    [InlineData("SaveMenu", "Slot2", 1920, 1080)]
    [InlineData("Credits", "", 1280, 720)]
    [InlineData("ChooseSaveToLoad", "", 1024, 576)]
    public void On_a_menu_no_two_buttons_touch_and_nothing_hugs_the_header_band(string scene, string click, int w, int h)
    {
        Start(w, h);
        // Written before the scene loads, so that slot 2 holds a game when the SaveMenu case
        // clicks it, and the question with its buttons is measured too.
        Prefs.SetString("Slot 2 Occupy Status", "true");
        Prefs.SetString("Slot 2 Unit0 Class", "Knight");
        SceneManager.LoadScene(scene);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 2000), scene + " did not load");
        _host.Step(3);
        if (click.Length > 0)
        {
            Assert.True(WidgetTree.Click(WidgetRoot.Top!.GameObject, click), "no " + click);
            // A click gets a longer wait than a load, thirty steps or one second at the host's
            // step, so that the page is measured at rest.
            _host.Step(30);
        }
        var root = WidgetRoot.Top!;
        root.Layout();
        float k = root.Scale;
        var faults = TouchingButtons(root.GameObject, k);

        // Each scene in the list must have a widget named Band; without one this line throws and
        // the case fails.
        var band = WidgetTree.Find<Widget>(root.GameObject, "Band")!.ScreenRect;
        foreach (var wdg in Shown(root.GameObject))
        {
            var r = wdg.ScreenRect;
            // the band itself, the title on it, and what covers the whole screen (the land, a veil)
            if (wdg.GameObject.Name == "Band" || r.YMax <= band.YMax + 0.5f || r.Height >= Screen.Height * 0.9f) continue;
            // Widgets ending inside the band were skipped above, so what arrives here reaches
            // below it. With the band ending at 80 and scale 1, a widget from 70 to 120 straddles
            // the edge and is reported as -10, one starting at 85 as 5, and one starting at 90
            // passes.
            if (r.Y < band.YMax + BandClear * k) faults.Add(wdg.GameObject.Name + " starts " + ((r.Y - band.YMax) / k).ToString("0.#") + " px under the band");
        }
        Assert.True(faults.Count == 0, scene + ": " + string.Join("; ", faults));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 576)]
    public void The_options_buttons_stand_under_the_page_shown_with_no_empty_half_above_them(int w, int h)
    {
        Start(w, h);
        SceneManager.LoadScene("Options");
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == "Options" && !SceneManager.IsLoading, 2000));
        _host.Step(3);
        // The audio page comes first and last, so the buttons are also checked on returning from
        // another page and not only on first display.
        foreach (var (tab, page) in new[] { ("TabAudio", "AudioSettings"), ("TabGraphics", "GraphicsSettings"), ("TabGameplay", "GameplaySettings"), ("TabAudio", "AudioSettings") })
        {
            Assert.True(WidgetTree.Click(WidgetRoot.Top!.GameObject, tab));
            _host.Step(2);
            WidgetRoot.Top!.Layout();
            float k = WidgetRoot.Top.Scale;
            var shown = WidgetTree.Find<Widget>(WidgetRoot.Top.GameObject, page)!.ScreenRect;
            var save = WidgetTree.Find<Widget>(WidgetRoot.Top.GameObject, "Save")!.ScreenRect;
            // Both ends matter: a Save button overlapping the page gives a negative distance and
            // fails as surely as one left far below it.
            Assert.InRange((save.Y - shown.YMax) / k, 20f, 80f);
        }
    }

    private UIWdg OpenBattle(int w, int h)
    {
        Start(w, h);
        // Seeded after the game's start and before the battle loads, so that repeated runs draw
        // the same random numbers while the battle is set up.
        Rand.Seed(1);
        _host.LoadScene(StartBattle.SceneName);
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter >= 1 && !SceneManager.IsLoading && UIWdg.instance.IsAlive(), 30 * 60), "the battle never started");
        _host.RunGameSeconds(2.5f);
        return UIWdg.instance!;
    }

    /// <summary>The largest run of height in a panel that none of its shown parts covers, from its header band down (interface pixels).</summary>
    private static float EmptiestBand(GameObject panel, float k) => EmptiestBand(panel, k, out _);

    /// <summary>
    /// Sweeps the parts from top to bottom, keeping the lowest edge reached so far. With the band
    /// ending at 40, parts A 50 to 90, B 60 to 80, C 130 to 160 and a foot at 200, the gaps are 10,
    /// none, 40 and 40. The answer is 40 between A and C, since a later equal gap does not replace
    /// the first.
    /// </summary>
    private static float EmptiestBand(GameObject panel, float k, out string above)
    {
        above = "the header band";
        var face = panel.GetComponent<Sprite>()!;
        var box = face.ScreenRect;
        float top = box.Y + face.titleBar * k;
        // an empty label counts: it keeps a line's room for a message
        var spans = Shown(panel).Where(w => w.GameObject != panel && w.ScreenRect.Height < box.Height * 0.9f)
            .Select(w => (w.ScreenRect.Y, w.ScreenRect.YMax, w.GameObject.Name)).Append((box.YMax, box.YMax, "the foot")).OrderBy(s => s.Item1);
        // The foot is a part of no height at the panel's lower edge, so the room under the last
        // widget counts as a gap. Parts of nine tenths of the panel's height or more are left out,
        // because a backdrop would cover the gaps.
        float reached = top, widest = 0f;
        string last = above;
        foreach (var (y0, y1, name) in spans)
        {
            if (y0 - reached > widest) (widest, above) = (y0 - reached, last + " and " + name);
            if (y1 > reached) (reached, last) = (y1, name);
        }
        return widest / k;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 576)]
    public void The_battle_panels_keep_their_buttons_apart_and_hold_no_empty_band(int w, int h)
    {
        var ui = OpenBattle(w, h);
        var root = ui.GetComponent<WidgetRoot>()!;
        var faults = new List<string>();
        // Each panel must already be open when this is called: it steps and lays out before
        // measuring, and adds to the shared fault list so that one bad panel does not hide the
        // next.
        void Check(string what, GameObject panel, float emptiest)
        {
            _host.Step(15);
            root.Layout();
            faults.AddRange(TouchingButtons(panel, root.Scale).Select(f => what + ": " + f));
            float empty = EmptiestBand(panel, root.Scale, out string where);
            if (empty > emptiest) faults.Add(what + ": an empty band " + empty.ToString("0") + " px tall between " + where);
        }

        ui.uiPauseMenu!.Show();
        Check("pause", ui.uiPauseMenu.GameObject, 50f); // under the last button, the room of a refusal's line
        // each caption close over its own slider, clear of the slider above it
        var sliders = ui.uiPauseMenu.GameObject.GetComponentsInChildren<Slider>().Select(s => s.GetComponent<Widget>()!.ScreenRect).OrderBy(r => r.Y).ToList();
        foreach (var caption in new[] { "MusicCaption", "ZoomCaption", "RotateCaption" })
        {
            var c = WidgetTree.Find<Widget>(ui.uiPauseMenu.GameObject, caption)!.ScreenRect;
            // Takes the nearest slider ending above the caption. With sliders ending at 110 and
            // 170 and a caption starting at 135, only 110 qualifies, leaving 25. Max throws on an
            // empty sequence, so a caption listed here must have a slider above it.
            float above = sliders.Where(s => s.YMax <= c.Y + 0.5f).Max(s => s.YMax);
            if ((c.Y - above) / root.Scale < 10f) faults.Add(caption + " " + ((c.Y - above) / root.Scale).ToString("0.#") + " px under the slider above");
        }
        ui.uiPauseMenu.Hide();

        ui.uiPerkMenu!.Show();
        Check("favours", ui.uiPerkMenu.GameObject, 70f); // the room a three-line description takes, under a one-line one
        ui.uiPerkMenu.Hide();

        var bar = ui.uiAbilityButtons!;
        // First throws if no player unit has an ability, so the battle set up by the seed must
        // supply one. The unit is selected before the ability buttons are used.
        var hero = UnitControl.GetAllUnit().First(u => GameControlTB.IsPlayerFaction(u.factionID) && u.abilityIDList.Count > 0);
        hero.Select();
        _host.Step(5);
        bar.OnZovButtonClick(bar.buttonList[0].rootObj);
        Check("ability box", bar.InfoBoxObj!, 40f);

        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(1024, 576, false)]
    public void The_outcome_shows_as_a_band_first_and_the_game_over_panel_after_holds_no_empty_band(int w, int h, bool won)
    {
        var ui = OpenBattle(w, h);
        var root = ui.GetComponent<WidgetRoot>()!;
        GameControlTB.BattleEnded(won ? 0 : 1);
        // Only a few steps, since the checks below need the moment when the banner is up and the
        // game-over panel has not yet come.
        _host.Step(3);
        var banner = ui.outcomeBanner!;
        Assert.True(banner.Shown);
        Assert.Equal(won ? UIWdg.VictoryBanner : UIWdg.DefeatBanner, banner.word!.text);
        Assert.False(ui.uiGameOverMenu!.GameObject.ActiveInHierarchy, "the panel came before the band went");
        // the word not shown twice: the slim round banner stands down while the band holds the outcome
        root.Layout();
        Assert.True(ui.newRoundLbl!.DrawnAlpha < 0.01f);

        Assert.True(_host.RunUntil(() => ui.uiGameOverMenu.GameObject.ActiveInHierarchy, 30 * 10), "no game-over panel");
        Assert.False(banner.Shown, "the band still stands over the panel");
        _host.Step(15);
        root.Layout();
        var panel = ui.uiGameOverMenu.GameObject;
        Assert.Empty(TouchingButtons(panel, root.Scale));
        float empty = EmptiestBand(panel, root.Scale, out string where);
        // The limit follows the panel's own bottom margin, with two pixels of slack, so changing
        // that constant moves the limit with it.
        Assert.True(empty <= UIWdgGameOverMenu.BottomMargin + 2f, "an empty band " + empty.ToString("0") + " px tall between " + where);
    }
}
