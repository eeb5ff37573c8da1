/*
 * Plays the shipped battles in a headless host and checks that the camera's framing keeps the
 * units, or at deployment the board, out from under the interface. A test sets the screen size,
 * starts the game and loads a scene, runs it until the wanted state comes, lets the camera ease
 * run out, and then compares projected world points with widget rectangles as laid out. Screen
 * size, interface scale and random seed are static state, so they are set before the scene loads,
 * and Dispose puts the size and scale back. Camera points count pixels up from the bottom while
 * widget rectangles count down from the top, hence the many "h - y" flips.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Stage;
using Hexmarch.Game.Tests.Campaign;

namespace Hexmarch.Game.Tests.CameraRig;

/// <summary>Every shipped battle's turn framing, checked against where the top buttons and the bottom panels really stand.</summary>
public sealed partial class ShippedLevelFramingTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 30f);
    /// <summary>
    /// Field initializers run in text order, before a test body changes anything, so this and the
    /// scale below hold the values that Dispose restores.
    /// </summary>
    private readonly (int, int) _screen = (Screen.Width, Screen.Height);
    private readonly float _guiScale = Gui.Scale;
    /// <summary>
    /// The Guid gives each instance a folder of its own, so saves from one case cannot leak into
    /// another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexmarch-framing-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        (Screen.Width, Screen.Height) = _screen;
        Gui.Scale = _guiScale;
        _host.Dispose();
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that stopped before creating it still ends quietly.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static readonly string[] Levels =
        ["LearnerBattle", "C1Q1R1", "C1Q1R2", "C1Q2R1", "C1Q2R2", "C1Q2R3", "C1Q3R1", "C1Q3R2", "C1Q4R1", "C1Q4R2", "C1Q4R3", "C1Q5R1", "C1Q5R2"];

    /// <summary>
    /// Crosses the 13 levels with three window sizes, giving 39 rows to each theory that uses it.
    /// </summary>
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var level in Levels)
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 576) })
                data.Add(level, w, h);
        return data;
    }

    /// <summary>
    /// Brings a scene to the player's first turn with units placed at random. A test that needs
    /// another Gui.Scale sets it before calling this, as the interface is laid out while the scene
    /// runs.
    /// </summary>
    private void Open(string scene, int width, int height, int seed = 1)
    {
        (Screen.Width, Screen.Height) = (width, height);
        // Seeding comes before the game starts, so the random deployment falls the same way on
        // every run.
        Rand.Seed(seed);
        Directory.CreateDirectory(_dir);
        GameStart.Run(new GameStartOptions { DataFolder = _dir, RandomDeployment = true });
        // StartBattle's own scene is loaded without a quest party; the others need the party
        // filled and the battle registered before the load.
        if (scene != StartBattle.SceneName)
        {
            QuestBattle.FillParty(QuestBattle.Party);
            QuestBattle.Register(scene, QuestBattle.NoDeployment);
        }
        _host.LoadScene(scene);
        // All three conditions are needed: a round has begun, it is the player's, and the scene
        // has finished loading.
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter >= 1 && GameControlTB.IsPlayerTurn() && !SceneManager.IsLoading, 30 * 60), "the first turn never came in " + scene);
    }

    /// <summary>How far down (pixels) the top buttons and the objectives strip reach as last laid out.</summary>
    private static float TopWidgetsFoot()
    {
        var ui = UIWdg.instance!;
        float foot = 0f;
        foreach (var root in new[] { WidgetTree.Find(ui.GameObject, "TopButtons"), ui.objectiveScreen })
        {
            // A hidden strip takes no room, so only roots active in the hierarchy count. With
            // nothing laid out the result stays 0, which AssertUnitsClear refuses.
            if (root == null || !root.ActiveInHierarchy) continue;
            // Fully transparent widgets and those not yet laid out are passed over, as their
            // rectangles cover nothing the player sees.
            foreach (var w in root.GetComponentsInChildren<Widget>(false))
                if (w.IsLaidOut && w.DrawnAlpha > 0f) foot = MathF.Max(foot, w.ScreenRect.YMax);
        }
        return foot;
    }

    /// <summary>The figure's own height over its feet, from its meshes as drawn.</summary>
    private static float FigureTop(UnitTB u)
    {
        float top = 0f;
        foreach (var r in u.GameObject.GetComponentsInChildren<MeshRenderer>(false))
        {
            if (r.mesh == null || !r.Enabled) continue;
            var b = r.mesh.bounds;
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i pick the sign on X, Y and Z, so 0 to 7 visits each
                // corner of the box: i = 5 (binary 101) gives +X, -Y, +Z. Each corner is
                // transformed by itself because on a tilted mesh any of them may end up highest.
                var c = b.Center + new Vector3((i & 1) == 0 ? -b.Extents.X : b.Extents.X, (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
                top = MathF.Max(top, r.Transform.TransformPoint(c).Y - u.Transform.Position.Y);
            }
        }
        // The camera's own figure height is the least returned, so a short or meshless unit is
        // still tested with the room the framing allows for.
        return MathF.Max(top, CameraControl.FigureTop);
    }

    /// <summary>
    /// Checks each living, visible unit against the top widgets, the bottom panels and the side
    /// margins, and against the help box when helpOpen is true. The layout and camera must already
    /// have settled, since nothing here advances the host.
    /// </summary>
    private static void AssertUnitsClear(string when, bool helpOpen = false)
    {
        var cam = CameraControl.instance!.mainCam!;
        float foot = TopWidgetsFoot();
        Assert.True(foot > 0f, "no top buttons laid out");
        float h = cam.PixelHeight;
        // The bars and number hang under the feet; the hero panel and ability bar start near four fifths.
        float bars = PanelPlacement.BarsBelow * Gui.Scale;
        // At the opening the help box stands open: it hides no unit either.
        var open = Component.FindObjectOfType<BattleHelp>()?.shownRect is { } r && r.Width >= BattleHelp.Width ? r : (GuiRect?)null;
        // With helpOpen the box must be shown at full width, as a narrower, folded one counts as
        // not open. Otherwise the box is dropped from the checks even if it happens to be drawn.
        if (helpOpen) Assert.True(open != null, when + ": the help box is not open");
        else open = null;
        float k = Gui.Scale;
        foreach (var u in UnitControl.GetAllUnit())
        {
            if (!u.IsAlive() || u.HP <= 0 || !u.IsVisibleToPlayer()) continue;
            var head = cam.WorldToScreenPoint(u.Transform.Position + new Vector3(0f, FigureTop(u), 0f));
            var feet = cam.WorldToScreenPoint(u.Transform.Position);
            // A point behind the camera still projects to some X and Y, so depth is checked before
            // those are relied on.
            Assert.True(head.Z > 0f && feet.Z > 0f, u.unitName);
            // Both are pixels down from the top: with h = 720, feet projected at 200 stand at 520,
            // and the bars reach lower by their own height.
            float headY = h - head.Y, barsY = h - feet.Y + bars;
            Assert.True(headY >= foot, $"{when}: {u.unitName}'s head at {headY:0} px, under the top widgets down to {foot:0} px");
            // At 720 pixels high the limit is 576, at 1080 it is 864.
            Assert.True(barsY <= h * 0.8f, $"{when}: {u.unitName}'s bars at {barsY:0} px, under the bottom panels from {h * 0.8f:0} px");
            // At 1280 wide the head must lie between about 26 and 1126 pixels, leaving more margin
            // on the right than on the left.
            Assert.InRange(head.X / cam.PixelWidth, 0.02f, 0.88f);
            // The box is in interface units, so k turns it into pixels. Head, feet and the foot of
            // the bars are tested as points, and one on the box's edge counts as covered.
            if (open is { } box)
                foreach (var (x, y) in new[] { (feet.X, h - feet.Y), (head.X, headY), (feet.X, barsY) })
                    Assert.False(x >= box.X * k && x <= box.XMax * k && y >= box.Y * k && y <= box.YMax * k,
                        $"{when}: {u.unitName} at ({x:0}, {y:0}) under the help box");
        }
    }

    /// <summary>
    /// Measures one battle three times: at the opening, after an ease from a far close-up, and
    /// after the units have been moved to the far edge.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_turn_start_frames_each_unit_below_the_top_widgets_and_above_the_bottom_panels(string level, int width, int height)
    {
        Open(level, width, height);
        _host.RunGameSeconds(1.5f); // the opening zoom has run out
        AssertUnitsClear("opening", helpOpen: true);

        // A turn's framing from a view zoomed in on a far corner, as the computer's last glide may leave it.
        var cc = CameraControl.instance!;
        // A glide still running would carry the camera off the position set below.
        CameraControl.StopLerping();
        var far = UnitControl.GetAllUnit().Where(u => !GameControlTB.IsPlayerFaction(u.factionID)).OrderByDescending(u => u.Transform.Position.Z).First();
        cc.Transform.Position = new Vector3(far.Transform.Position.X, cc.Transform.Position.Y, far.Transform.Position.Z);
        cc.touchZoomSliderVal = cc.minRadius / cc.maxRadius;
        _host.Step();
        // The ease must report that it started. Running 0.2 seconds past its length makes the
        // check read the final view, not one on the way.
        Assert.True(cc.EaseToBattleFrame());
        _host.RunGameSeconds(CameraControl.FrameEaseSeconds + 0.2f);
        AssertUnitsClear("turn start");

        // Late in a battle the units left may all stand along the board's far edge.
        var farTiles = GridManager.GetAllTiles().Where(t => t.IsAlive()).OrderByDescending(t => t.Transform.Position.Z).ThenBy(t => t.Transform.Position.X).ToList();
        int k = 0;
        // Tiles are handed out from the farthest row inwards, one to a unit, and Take keeps k
        // inside the list when units outnumber tiles.
        foreach (var u in UnitControl.GetAllUnit().Where(u => u.IsAlive() && u.HP > 0 && u.IsVisibleToPlayer()).Take(farTiles.Count))
            u.Transform.Position = farTiles[k++].Transform.Position;
        _host.Step();
        Assert.True(cc.EaseToBattleFrame());
        _host.RunGameSeconds(CameraControl.FrameEaseSeconds + 0.2f);
        AssertUnitsClear("units along the far edge");
    }

    /// <summary>
    /// Compares panels and units in interface units measured from the screen's centre with Y up,
    /// the space in which PanelPlacement gives its points.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void At_a_turn_start_the_preview_the_ability_box_the_tooltip_and_a_message_open_over_no_unit(string level, int width, int height)
    {
        Gui.Scale = Gui.ScaleFor(width, height); // as the window sets it: the column is measured in its units
        Open(level, width, height);
        _host.RunGameSeconds(1.5f);
        // From round 2 the help box is folded: the framing keeps the column free for the docks all the same.
        Component.FindObjectOfType<BattleHelp>()!.Fold();
        var cc = CameraControl.instance!;
        Assert.True(cc.EaseToBattleFrame());
        _host.RunGameSeconds(CameraControl.FrameEaseSeconds + 0.2f);
        // Such a case ends here and passes, so the checks below hold only for fields framed with
        // the column kept free.
        if (cc.helpColumnWaived) return; // a field too wide for the column: the panels look for room of their own

        var ui = UIWdg.instance!;
        var hero = UnitControl.GetAllUnit().First(u => GameControlTB.IsPlayerFaction(u.factionID) && u.IsVisibleToPlayer() && u.unitAbilityList.Count > 0);
        var foe = UnitControl.GetAllUnit().First(u => !GameControlTB.IsPlayerFaction(u.factionID) && u.IsVisibleToPlayer() && u.HP > 0);
        UnitControl.selectedUnit = hero;
        float k = UIWdgOverlay.InterfaceScale();
        var cam = Camera.Main!;
        var points = new List<Vector2>();
        foreach (var u in UnitControl.GetAllUnit())
            if (u.IsAlive() && u.HP > 0 && u.IsVisibleToPlayer()) PanelPlacement.AddPoints(points, cam, k, u);

        // The centre must be the middle of the box. The comparison is strict, so a point exactly
        // on an edge passes: for a box 200 wide, 99 from the centre is inside and 100 is not.
        void AssertCoversNone(string what, Vector2 centre, Widget box)
        {
            foreach (var p in points)
                Assert.False(MathF.Abs(p.X - centre.X) < box.width / 2f && MathF.Abs(p.Y - centre.Y) < box.height / 2f,
                    $"{what} at {centre} ({box.width:0} x {box.height:0}) over a unit's point {p}");
        }


        var preview = ui.overlay!.infoBoxObject!;
        ui.overlay.StackTargetBox();
        ui.overlay.DockInfoBox(foe);
        AssertCoversNone("the attack preview", preview.GetComponent<WidgetAnchor>()!.offset, preview.GetComponent<Widget>()!);

        var bar = ui.uiAbilityButtons!;
        bar.Show(hero);
        _host.Step(2);
        // The click opens the ability's box, and the 40 steps after it, about 1.3 seconds, give it
        // time to reach its resting place.
        bar.OnZovButtonClick(bar.buttonList[0].rootObj);
        _host.Step(40);
        var at = bar.InfoBoxObj!.Transform.LocalPosition;
        // Adds up local positions as far as the widget root, leaving the root's own out. The sum
        // is the box's place in root units only while no parent between is scaled or turned.
        for (var t = bar.InfoBoxObj.Transform.Parent; t != null && t.GameObject.GetComponent<WidgetRoot>() == null; t = t.Parent) at += t.LocalPosition;
        AssertCoversNone("the ability box", new Vector2(at.X, at.Y), bar.InfoBoxObj.GetComponent<Widget>()!);

        // The hero panel's tooltip with the longest text it shows, laid out as drawn.
        ui.ShowMoraleToolTip();
        _host.Step(2);
        var tip = ui.hudToolTipWindow!.GetComponent<Widget>()!;
        var r = tip.ScreenRect;
        Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= Screen.Width && r.YMax <= Screen.Height, $"the tooltip at {r} runs off the screen");
        // Half the screen in interface units, used to move pixel positions to a centred origin. At
        // 1280 x 720 with k = 1 it is (640, 360), so a pixel centre of (100, 650) becomes (-540,
        // -290).
        var half = new Vector2(Screen.Width, Screen.Height) / (2f * k);
        AssertCoversNone("the hero panel's tooltip", new Vector2((r.X + r.Width / 2f) / k - half.X, half.Y - (r.Y + r.Height / 2f) / k), tip);
        ui.HideHUDToolTip();

        // A refusal on the message line, under the ability bar's buttons in none of its letters either.
        UIWdg.DisplayMessage("On Cooldown - Wait 3 Turns");
        _host.Step(2);
        var line = ui.msgList[^1].GetComponent<WdgLabel>()!;
        var m = line.ScreenRect;
        AssertCoversNone("the message", new Vector2((m.X + m.Width / 2f) / k - half.X, half.Y - (m.Y + m.Height / 2f) / k), line);
        // The smallest Y is the top edge of the highest button showing; inactive buttons would
        // give places the player never sees.
        float barTop = bar.buttonList.Where(x => x.rootObj.IsAlive() && x.rootObj!.ActiveInHierarchy).Min(x => x.rootObj!.GetComponent<Widget>()!.ScreenRect.Y);
        Assert.True(m.YMax <= barTop, $"the message reaches {m.YMax:0} px, into the ability bar from {barTop:0} px");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 576)]
    public void In_the_computers_turn_the_units_are_framed_right_of_the_activity_log(int width, int height)
    {
        Gui.Scale = Gui.ScaleFor(width, height);
        Open("C1Q1R1", width, height);
        _host.RunGameSeconds(1.5f);
        var ui = UIWdg.instance!;
        // Adds as many lines as the log holds, each a long one, so the log is measured full.
        for (int i = 0; i < UIWdg.LogLineCount; i++) ui.AddLogMessage("Raider Chief performed the Battle Cry skill successfully.");
        // End is called again on each try until it returns true, so a moment when the turn cannot
        // yet end does not fail the test.
        Assert.True(_host.RunUntil(() => PlayerEndTurn.End(), 30 * 10), "the turn could not be ended");
        Assert.True(_host.RunUntil(() => !GameControlTB.IsPlayerTurn(), 30 * 10), "the computer's turn never came");

        var cc = CameraControl.instance!;
        var free = cc.FreeView();
        float edge = ui.LeftWidgetsEdge;
        Assert.True(edge >= UIWdg.LogColumnWidth * Gui.Scale - 0.5f, $"the free area's edge {edge:0} px, left of the log's {UIWdg.LogColumnWidth * Gui.Scale:0} px");
        // free.Left is a fraction of the view's width: 0.25 at 1280 is 320 pixels. The half pixel
        // allows for rounding. A waived column reserves no such room, so the check is skipped
        // then.
        if (!cc.helpColumnWaived) Assert.True(free.Left * cc.mainCam!.PixelWidth >= edge - 0.5f, $"the framing's free area starts at {free.Left * cc.mainCam!.PixelWidth:0} px, under the log");

        // Put away, the log leaves the units their room.
        ui.ToggleLog();
        // No step is run after the toggle, so the edge has to follow the log's state at once.
        Assert.True(ui.LeftWidgetsEdge < UIWdg.LogColumnWidth * Gui.Scale);
    }

    /// <summary>
    /// The sentence has 59 characters, so three joined with spaces make 179 and two make 119.
    /// </summary>
    private const string LongObjective = "Hold the ford and the mill until the relief column arrives.";

    [Theory]
    [InlineData(3, 0)] // an objective long enough to take several lines
    [InlineData(2, 2)] // two of them, each of several lines: set wider, the strip stays low
    public void A_strip_reaching_lower_than_usual_keeps_the_turns_framing_below_it(int winRepeats, int lossRepeats)
    {
        Open("C1Q1R1", 1280, 720);
        _host.RunGameSeconds(1.5f);
        var strip = UIWdg.instance!.objectiveScreen!;
        strip.SetActive(true);
        // The strip grows down to hold its lines.
        UIWdg.instance.objWinLbl!.text = string.Join(" ", Enumerable.Repeat(LongObjective, winRepeats));
        UIWdg.instance.objLossLbl!.text = string.Join(" ", Enumerable.Repeat(LongObjective, lossRepeats));
        // The new texts change the strip's rectangle only when it is laid out again, and
        // TopWidgetsFoot reads the last layout.
        _host.Step(2);
        // Guards the test itself: unless something reaches past about 101 pixels, the framing
        // would pass without having to make room.
        Assert.True(TopWidgetsFoot() > 0.14f * 720f, "the strip does not reach down far enough to matter");
        Assert.True(CameraControl.instance!.EaseToBattleFrame());
        _host.RunGameSeconds(CameraControl.FrameEaseSeconds + 0.2f);
        // Were the strip hidden by now, TopWidgetsFoot would skip it and the check below would
        // measure the buttons alone.
        Assert.True(strip.ActiveInHierarchy);
        AssertUnitsClear("under a low strip");
    }

    /// <summary>
    /// Deployment: every tile of the board (of the deployment, on a board too large) and every enemy the
    /// player sees stand below the top widgets, above the deployment panel and clear of the help box.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Deployment_frames_the_whole_board_clear_of_the_top_widgets_the_panel_and_the_help_box(string level, int width, int height)
    {
        (Screen.Width, Screen.Height) = (width, height);
        Rand.Seed(1);
        Directory.CreateDirectory(_dir);
        // Open is not used here because it deploys at random and waits for the first turn; this
        // test has to stop while the player is still placing units.
        GameStart.Run(new GameStartOptions { DataFolder = _dir, RandomDeployment = false });
        if (level != StartBattle.SceneName)
        {
            QuestBattle.FillParty(QuestBattle.Party);
            QuestBattle.Register(level);
        }
        _host.LoadScene(level);
        // Besides the placement state it waits for deploymentFramed, so the camera has taken its
        // deployment view before anything is measured.
        Assert.True(_host.RunUntil(() => GameControlTB.IsUnitPlacementState() && UIWdg.instance.IsAlive() && UIWdg.instance!.deploymentFramed && !SceneManager.IsLoading, 30 * 60), "no deployment in " + level);
        _host.Step(3);

        var cam = CameraControl.instance!.mainCam!;
        float h = cam.PixelHeight, k = Gui.Scale;
        var help = Component.FindObjectOfType<BattleHelp>()!;
        Assert.True(help.shownRect is not null, "the help box is not drawn at the deployment");
        var box = help.shownRect!.Value;
        var panel = UIWdg.instance!.uiUnitPlacement!.GetComponent<Widget>()!.ScreenRect;
        float foot = TopWidgetsFoot();
        // The first week's boards fit whole; a board too large to fit beside the box shows its
        // deployment tiles and its enemies.
        bool whole = CameraControl.instance!.deploymentShowsBoard;
        // The "or" names form one pattern, so the width condition applies to all three levels and
        // the 1024-wide runs are not held to this.
        if (width >= 1280 && level is "LearnerBattle" or "C1Q1R1" or "C1Q1R2")
        {
            Assert.True(whole, level + " is not framed whole");
            Assert.Equal(BattleHelp.Width, box.Width); // open beside the board, not folded to its tab
        }
        var points = whole ? CameraControl.BoardPoints() : CameraControl.DeploymentPoints();
        // Tiles are tested at their own height, while units are added by the tops of their
        // figures, which stand higher on the screen.
        foreach (var u in UnitControl.GetAllUnit())
            if (u.IsAlive() && u.HP > 0 && u.IsVisibleToPlayer()) points.Add(u.Transform.Position + new Vector3(0f, FigureTop(u), 0f));
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            Assert.True(s.Z > 0f);
            float x = s.X, y = h - s.Y;
            Assert.True(y >= foot && y >= 0f, $"{level}: a point at {y:0} px, over the top widgets down to {foot:0} px");
            // The panel's rectangle is already in pixels and is compared as it is, unlike the help
            // box below, which needs k.
            Assert.True(y <= panel.Y, $"{level}: a point at {y:0} px, under the deployment panel from {panel.Y:0} px");
            Assert.True(x >= 0f && x <= cam.PixelWidth, $"{level}: a point off the screen at x {x:0}");
            bool underBox = x >= box.X * k && x <= box.XMax * k && y >= box.Y * k && y <= box.YMax * k;
            Assert.False(underBox, $"{level}: a point at ({x:0}, {y:0}) under the help box");
        }
    }
}
