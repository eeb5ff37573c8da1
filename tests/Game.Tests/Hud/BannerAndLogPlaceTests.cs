/*
 * Plays battles on a headless host and checks that the turn banner and the activity log cover no
 * living unit in view, that the log also keeps off the board, and that the labels stay readable in
 * small windows. Each test begins with Open, which sets the window, seeds the random source,
 * starts the game and waits for round one. The tests then move units or the camera by hand, step
 * the host so the widgets can react, lay the widgets out again and compare their rectangles with
 * projected points. Screen size, GUI scale and time scale are static, so Dispose has to reset them
 * for later tests.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;
using Hexmarch.Game.Tests.Campaign;

namespace Hexmarch.Game.Tests.Hud;

/// <summary>The turn banner and the activity log, where they stand over a battle: on no unit, at the window's three sizes.</summary>
public sealed class BannerAndLogPlaceTests : IDisposable
{
    /// <summary>
    /// A step is 1/30 second, which is why limits are written as 30 times a number of seconds: 30 *
    /// 60 is 1800 steps, or one minute.
    /// </summary>
    private readonly HeadlessHost _host = new(1f / 30f);
    /// <summary>
    /// Read when the instance is created, before Open changes it; xUnit creates a new instance for
    /// every test case.
    /// </summary>
    private readonly (int, int) _screen = (Screen.Width, Screen.Height);
    private readonly float _guiScale = Gui.Scale;
    /// <summary>
    /// A new name for each instance keeps the saved data of one case out of another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexmarch-banner-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        (Screen.Width, Screen.Height) = _screen;
        Gui.Scale = _guiScale;
        Time.TimeScale = 1f;
        _host.Dispose();
        // Comes after the host is disposed. The catch also covers a folder that was never created,
        // since DirectoryNotFoundException is an IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public static TheoryData<string, int, int> Cases()
    {
        // Three levels at three window sizes give nine cases.
        var data = new TheoryData<string, int, int>();
        foreach (var level in new[] { StartBattle.SceneName, "C1Q1R1", "C1Q2R1" })
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 576) })
                data.Add(level, w, h);
        return data;
    }

    private UIWdg Open(string scene, int width, int height)
    {
        (Screen.Width, Screen.Height) = (width, height);
        Gui.Scale = Gui.ScaleFor(width, height);
        // Seeded before the game starts, because deployment is random and the units should stand
        // in the same places on each run.
        Rand.Seed(1);
        Directory.CreateDirectory(_dir);
        GameStart.Run(new GameStartOptions { DataFolder = _dir, RandomDeployment = true });
        if (scene != StartBattle.SceneName)
        {
            // A quest level needs a party and a registered scene before it can be loaded; the
            // start battle takes neither from here.
            QuestBattle.FillParty(QuestBattle.Party);
            QuestBattle.Register(scene, QuestBattle.NoDeployment);
        }
        _host.LoadScene(scene);
        // The HUD must be alive as well as the round begun, since the caller gets UIWdg.instance
        // as non-null.
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter >= 1 && !SceneManager.IsLoading && UIWdg.instance.IsAlive(), 30 * 60), "the first turn never came in " + scene);
        return UIWdg.instance!;
    }

    /// <summary>Each living unit the player sees, on screen (pixels, y down): its feet, its head and its bars' ends under the feet.</summary>
    private static List<(string Name, Vector2 At)> UnitMarks()
    {
        var cam = CameraControl.instance!.mainCam!;
        // k turns panel units into pixels and h turns y over: the camera counts y upwards, widget
        // rectangles downwards. With a height of 720, feet at 200 from the bottom are at 520 from
        // the top.
        float k = WidgetRoot.Top!.Scale, h = cam.PixelHeight;
        var marks = new List<(string, Vector2)>();
        foreach (var u in UnitControl.GetAllUnit())
        {
            // Dead, fallen and unseen units give no marks, so a widget may lie over them.
            if (!u.IsAlive() || u.HP <= 0 || !u.IsVisibleToPlayer()) continue;
            var feet = cam.WorldToScreenPoint(u.Transform.Position);
            // The figure's height is added in the world before projection, while the bars' offsets
            // below are panel units and are scaled by k.
            var head = cam.WorldToScreenPoint(u.Transform.Position + new Vector3(0f, PanelPlacement.FigureTop, 0f));
            var f = new Vector2(feet.X, h - feet.Y);
            marks.Add((u.unitName, f));
            marks.Add((u.unitName, new Vector2(head.X, h - head.Y)));
            foreach (float dx in new[] { -PanelPlacement.BarsHalfWidth, PanelPlacement.BarsHalfWidth })
                marks.Add((u.unitName, f + new Vector2(dx, PanelPlacement.BarsBelow) * k));
        }
        return marks;
    }

    private static void AssertCoversNoUnit(string what, GuiRect r)
    {
        // The comparisons are strict, so a mark exactly on the edge is not covered: with X at 100,
        // a mark at 100 passes and one at 101 fails if its y is inside too.
        foreach (var (name, p) in UnitMarks())
            Assert.False(p.X > r.X && p.X < r.XMax && p.Y > r.Y && p.Y < r.YMax, $"{what} at {r} lies on {name} at {p}");
    }

    private GuiRect Stripe(UIWdg ui)
    {
        // Laid out afresh first, so that the rectangle reflects the steps just run.
        foreach (var r in WidgetRoot.Roots) r.Layout();
        return WidgetTree.Find<Widget>(ui.GameObject, "Stripe")!.ScreenRect;
    }

    // Watches the banner from the moment it has slid in until it goes: it lies on no unit at any frame.
    private void WatchBanner(UIWdg ui, string when)
    {
        Assert.True(_host.RunUntil(() => ui.BannerShown, 30 * 20), when + ": no banner");
        _host.Step(12); // slid in
        // Looks every third step, a tenth of a second apart, and stops once the tween no longer
        // plays forward, so the slide out is not checked.
        while (ui.BannerShown && ui.newRoundTween1!.playedForward)
        {
            AssertCoversNoUnit(when + ": the banner \"" + ui.newRoundLbl!.text + "\"", Stripe(ui));
            _host.Step(3);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_turn_banner_lies_on_no_unit_at_either_sides_turn(string level, int width, int height)
    {
        var ui = Open(level, width, height);
        WatchBanner(ui, "round 1");
        Assert.True(_host.RunUntil(() => GameControlTB.IsPlayerTurn() && GameControlTB.IsTurnUnderWay() && !GameControlTB.IsActionInProgress(), 30 * 30));
        // The banner is no wider than the window and its text fits it.
        var stripe = Stripe(ui);
        Assert.True(stripe.X >= 0f && stripe.XMax <= Screen.Width, "the banner leaves the window: " + stripe);
        // PrintedWidth is in panel units and the stripe in pixels, hence the division by the
        // scale.
        Assert.True(ui.newRoundLbl!.PrintedWidth <= stripe.Width / WidgetRoot.Top!.Scale, "the text pokes out of the banner");
        // The floor is 13 pixels from a height of 720 up and 11 below it, so only the 576 window
        // gets the lower one.
        Assert.True(TurnBannerPlace.TypeSize * WidgetRoot.Top!.Scale >= (height >= 720 ? 13f : 11f));

        // End is called again on each step until it returns true, so the condition itself ends the
        // turn.
        Assert.True(_host.RunUntil(() => PlayerEndTurn.End(), 30 * 10), "the turn could not be ended");
        WatchBanner(ui, "the computer's turn");
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter == 2 && GameControlTB.IsPlayerTurn(), 30 * 240), "round 2 never came");
        WatchBanner(ui, "round 2");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 576)]
    public void A_unit_in_the_banners_band_sends_the_banner_elsewhere(int width, int height)
    {
        var ui = Open("C1Q1R1", width, height);
        _host.RunGameSeconds(2.5f);
        // Round one's banner must be gone, or it would be mistaken for the one shown below.
        Assert.True(_host.RunUntil(() => !ui.BannerShown, 30 * 10));
        // A foe stands right under where the banner would show (the view moved by hand there).
        var place = ui.newRoundLbl!.Transform.Parent!.GetComponent<TurnBannerPlace>()!;
        var cam = CameraControl.instance!.mainCam!;
        float k = WidgetRoot.Top!.Scale;
        var band = place.BandCentre();
        // The band's centre is measured from the window's centre with y upwards. With k at 1 and
        // band.Y at 200 in a 720 window, the ray passes at 360 + 170 = 530 from the bottom, 30
        // below the centre.
        var ray = cam.ScreenPointToRay(new Vector2(Screen.Width / 2f + band.X * k, Screen.Height / 2f + (band.Y - 30f) * k));
        // A ray that does not point down would never meet the ground ahead of the camera.
        Assert.True(ray.Direction.Y < 0f);
        var foe = UnitControl.GetAllUnit().First(u => !GameControlTB.IsPlayerFaction(u.factionID) && u.HP > 0 && u.IsVisibleToPlayer());
        // Solves for height 0: from a camera at height 10 with a direction Y of -0.5, the foe goes
        // 20 along the ray.
        foe.Transform.Position = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
        ui.ShowOutcomeBanner(true);
        _host.Step(12); // slid in
        Assert.True(ui.BannerShown);
        var stripe = Stripe(ui);
        AssertCoversNoUnit("the banner", stripe);
        // All four edges are checked, since the banner may have been sent in any direction.
        Assert.True(stripe.X >= 0f && stripe.XMax <= Screen.Width && stripe.Y >= 0f && stripe.YMax <= Screen.Height, "the banner left the window: " + stripe);
    }

    [Fact]
    public void A_standing_banner_still_gives_way_to_a_unit_that_comes_under_it()
    {
        var ui = Open("C1Q1R1", 1280, 720);
        _host.RunGameSeconds(2.5f);
        Assert.True(_host.RunUntil(() => !ui.BannerShown, 30 * 10));
        ui.ShowOutcomeBanner(true);
        _host.RunGameSeconds(UIWdg.BannerSlideOut + 0.5f); // slid in and standing: its spot is kept from frame to frame
        Assert.True(ui.BannerShown);
        var stood = Stripe(ui);
        AssertCoversNoUnit("the banner", stood);
        var foe = UnitControl.GetAllUnit().First(u => !GameControlTB.IsPlayerFaction(u.factionID) && u.HP > 0 && u.IsVisibleToPlayer());
        // The feet go 20 pixels below the stripe, so it is the figure above them that reaches into
        // it.
        StandUnder(foe, stood.X + stood.Width / 2f, stood.YMax + 20f);
        _host.Step(2);
        var moved = Stripe(ui);
        Assert.NotEqual(stood, moved);
        AssertCoversNoUnit("the banner after a unit came under it", moved);
    }

    [Fact]
    public void A_standing_banner_gives_way_to_a_fallen_unit_under_it_that_rises_where_it_lies()
    {
        var ui = Open("C1Q1R1", 1280, 720);
        _host.RunGameSeconds(2.5f);
        Assert.True(_host.RunUntil(() => !ui.BannerShown, 30 * 10));
        ui.ShowOutcomeBanner(true);
        _host.RunGameSeconds(UIWdg.BannerSlideOut + 0.5f);
        var stood = Stripe(ui);
        var foe = UnitControl.GetAllUnit().First(u => !GameControlTB.IsPlayerFaction(u.factionID) && u.HP > 0 && u.IsVisibleToPlayer());
        int hp = foe.HP;
        // Fallen before it is moved, so the banner never sees a living unit arrive; raising it
        // later changes only HP.
        foe.HP = 0;
        StandUnder(foe, stood.X + stood.Width / 2f, stood.YMax + 20f);
        _host.Step(2);
        Assert.Equal(stood, Stripe(ui)); // a fallen unit is no reason to move
        // It rises without a step: nothing moved, yet the banner must give way.
        foe.HP = hp;
        _host.Step(2);
        var moved = Stripe(ui);
        Assert.NotEqual(stood, moved);
        AssertCoversNoUnit("the banner after a unit rose under it", moved);
    }

    private static Widget LogPanel(UIWdg ui) => ui.activityLogLbl1!.Transform.Parent!.GetComponent<Widget>()!;

    // The log lies on no unit and no tile of the board, or shows faint where its first line must.
    private static void AssertLogClear(UIWdg ui, string when)
    {
        var log = LogPanel(ui);
        foreach (var r in WidgetRoot.Roots) r.Layout();
        // A hidden or faint log may lie over anything, so there is nothing to check; the small
        // margin allows for float rounding.
        if (!log.GameObject.ActiveInHierarchy || log.alpha <= UIWdg.LogFaintAlpha + 0.001f) return;
        var rect = log.ScreenRect;
        AssertCoversNoUnit(when + ": the log with " + ui.LogLinesShown + " lines", rect);
        var cam = CameraControl.instance!.mainCam!;
        foreach (var p in CameraControl.BoardPoints())
        {
            var s = cam.WorldToScreenPoint(p);
            float x = s.X, y = cam.PixelHeight - s.Y;
            // Points behind the camera have a Z of zero or less and their projection means
            // nothing, so they do not count.
            Assert.False(s.Z > 0f && x > rect.X && x < rect.XMax && y > rect.Y && y < rect.YMax, $"{when}: the log at {rect} lies on the board at ({x:0}, {y:0})");
        }
    }

    private static void StandUnder(UnitTB foe, float x, float y)
    {
        var cam = CameraControl.instance!.mainCam!;
        // Takes pixels with y downwards and turns y over for the camera.
        var ray = cam.ScreenPointToRay(new Vector2(x, Screen.Height - y));
        Assert.True(ray.Direction.Y < 0f);
        // Keeps the unit's own height: with the camera at 12, the unit at 0 and a direction Y of
        // -0.6, it goes 20 along the ray.
        foe.Transform.Position = ray.Origin + ray.Direction * ((foe.Transform.Position.Y - ray.Origin.Y) / ray.Direction.Y);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 576)]
    public void The_log_gives_way_over_units_on_either_sides_turn(int width, int height)
    {
        var ui = Open("C1Q1R1", width, height);
        _host.RunGameSeconds(2.5f);
        Utility.SetActive(ui.objectiveScreen, false);
        for (int i = 0; i < UIWdg.LogLineCount; i++) ui.AddLogMessage("Raider Chief performed the Battle Cry skill successfully.");
        _host.Step(2);
        AssertLogClear(ui, "the turn's framing");
        // The view moved on until the board stands clear of the log's corner: the log shows whole.
        var cc = CameraControl.instance!;
        // Camera control is off while the test moves the view, so it cannot steer it back.
        CameraControl.Disable();
        // The camera's right is flattened to the ground before it is normalised, so the view
        // slides sideways without changing height.
        var left = -Vector3.Normalize(cc.mainCam!.Transform.Right with { Y = 0f });
        // Moves at most 80 times 0.5, or 40 units, and stops as soon as the log shows all its
        // lines.
        for (int i = 0; i < 80 && ui.LogLinesShown < UIWdg.LogLineCount; i++)
        {
            cc.Transform.Position += left * 0.5f;
            _host.Step();
        }
        foreach (var r in WidgetRoot.Roots) r.Layout();
        // The later placements and the board check use this rectangle of the whole log, because
        // the panel gives up lines as things come under it.
        var full = LogPanel(ui).ScreenRect;
        Assert.Equal(UIWdg.LogLineCount, ui.LogLinesShown);
        float k = WidgetRoot.Top!.Scale;

        // A foe under the log's lower lines: the lines above it stay, the rest go.
        var foe = UnitControl.GetAllUnit().First(u => !GameControlTB.IsPlayerFaction(u.factionID) && u.HP > 0 && u.IsVisibleToPlayer());
        // Offsets are panel units made into pixels by k: at a scale of 1.5, 120 across is 180
        // pixels.
        StandUnder(foe, full.X + 120f * k, full.YMax - 10f * k);
        _host.Step(2);
        // Some lines must go, but not all of them, and those that stay are fully opaque.
        Assert.InRange(ui.LogLinesShown, 1, UIWdg.LogLineCount - 1);
        Assert.Equal(1f, LogPanel(ui).alpha);
        AssertLogClear(ui, "a foe under the lower lines");

        // A foe under its first line: the log shows faint.
        StandUnder(foe, full.X + 120f * k, full.Y + 40f * k);
        _host.Step(2);
        // The first line is covered, so giving up the lines below it cannot clear the foe; fading
        // is what remains.
        Assert.True(LogPanel(ui).alpha <= UIWdg.LogFaintAlpha + 0.001f, "the log stays opaque over a foe: " + LogPanel(ui).alpha);

        // Away again, every line comes back.
        StandUnder(foe, Screen.Width * 0.6f, Screen.Height * 0.4f);
        _host.Step(2);
        Assert.Equal(UIWdg.LogLineCount, ui.LogLinesShown);

        // The board brought under the log's corner: the log gives way to its tiles as to a unit.
        bool BoardUnder()
        {
            // Compared with the whole log's rectangle, so a log that has already shrunk still
            // counts as having the board under it.
            var cam = cc.mainCam!;
            return CameraControl.BoardPoints().Any(p => cam.WorldToScreenPoint(p) is var s && s.Z > 0f
                && s.X > full.X && s.X < full.XMax && cam.PixelHeight - s.Y > full.Y && cam.PixelHeight - s.Y < full.YMax);
        }
        for (int i = 0; i < 80 && !BoardUnder(); i++)
        {
            // Undoes the earlier slide, half a unit at a time, until a board point lies under the
            // log.
            cc.Transform.Position -= left * 0.5f;
            _host.Step();
        }
        Assert.True(BoardUnder(), "the board never came under the log");
        _host.Step(2);
        // Either answer will do, fewer lines or a faint log, as it depends on which lines the
        // tiles reach.
        Assert.True(ui.LogLinesShown < UIWdg.LogLineCount || LogPanel(ui).alpha <= UIWdg.LogFaintAlpha + 0.001f, "the log stays whole over the board");
        AssertLogClear(ui, "the board under the log");

        // The computer's turn fills the log as its units move, wherever the view glides.
        CameraControl.Enable();
        Assert.True(_host.RunUntil(() => PlayerEndTurn.End(), 30 * 10), "the turn could not be ended");
        Assert.True(_host.RunUntil(() => !GameControlTB.IsPlayerTurn(), 30 * 10));
        // Ends when the player's turn returns or after a minute of steps, with a look every third
        // step.
        for (int f = 0; f < 30 * 60 && !GameControlTB.IsPlayerTurn(); f += 3)
        {
            AssertLogClear(ui, "the computer's turn");
            _host.Step(3);
        }
    }

    [Theory]
    [InlineData(1024, 576, 11f)]
    [InlineData(1280, 720, 13f)]
    [InlineData(1920, 1080, 13f)]
    public void No_label_of_the_battle_screen_is_set_under_the_windows_floor(int width, int height, float floor)
    {
        var ui = Open("C1Q1R1", width, height);
        Assert.True(_host.RunUntil(() => GameControlTB.IsPlayerTurn() && GameControlTB.IsTurnUnderWay(), 30 * 30));
        // Gives the log and the objective panel text to show, because empty labels are skipped
        // below.
        ui.AddLogMessage("A line in the log");
        ui.ShowObjectivePanel();
        Assert.True(_host.RunUntil(() => !ui.BannerShown && ui.objectiveScreen!.ActiveSelf, 30 * 10));
        _host.Step(15); // grown in
        foreach (var r in WidgetRoot.Roots) r.Layout();
        var overlays = ui.overlay!.GameObject.Transform;
        foreach (var l in ui.GameObject.GetComponentsInChildren<Label>())
        {
            // The field's own words scale with the view (their floors are the field marks' own).
            if (l.text.Length == 0 || l.Transform.IsChildOf(overlays) || !l.IsLaidOut) continue;
            // The drawn height over the label's own height gives its scale, and that times the
            // type size gives pixels: 20 units drawn 30 pixels tall is 1.5, so type of size 10
            // comes out at 15.
            float pixels = l.ScreenRect.Height / l.height * l.TypeSize;
            Assert.True(pixels >= floor - 0.01f, $"{l.GameObject.Name} \"{l.text}\" is {pixels:0.0} px at {width}x{height}");
        }
    }
}
