/*
 * Exercises the icon registry, the portraits and ability symbols that GameIcons generates for it,
 * and two screens of the older interface that paint them. Icons is static, so the constructor and
 * Dispose both empty it, and each test defines the pictures it needs before it looks any up. The
 * portrait tests turn deferral on, define the portraits and then drive the building by hand with a
 * zero time budget. The shape tests probe single points against the geometry. The last two tests
 * load a small battle on the headless host, step it, and read the texture and button commands of
 * the drawn frame.
 */
using System.Numerics;
using Hexmarch.Game.Tests.ImmediateGui;
using Hexmarch.Game.Tests.Roster;
using Hexmarch.Game.Tests.Showcase;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.ImmediateGui.GuiBattle;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Hud;

/// <summary>The icon registry, the generated portraits and symbols, and where the older interface shows them.</summary>
public sealed class IconTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so each starts from an empty registry whatever
    /// ran before it.
    /// </summary>
    public IconTests() => Icons.Clear();

    public void Dispose()
    {
        // The registry and the screen size are static and outlive the host, so they are put back
        // here for whichever test class runs next.
        Icons.Clear();
        _host.Dispose();
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    [Fact]
    public void Portraits_deferred_at_start_are_built_a_few_a_frame_and_each_is_ready_to_paint_once_built()
    {
        ShowcaseScene.LoadContent();
        // Must be set before DefinePortraits: the portraits are then queued instead of built,
        // which is why none of the layers is ready below.
        UnitFigures.DeferPortraits = true;
        try
        {
            int n = GameIcons.DefinePortraits();
            var layers = Icons.All.Select(i => i.Picture.Layer).OfType<PortraitLayer>().ToList();
            Assert.True(n > 1);
            Assert.All(layers, l => Assert.False(l.IsReady));

            // A spent budget still builds one, so the rest always comes to an end.
            Assert.Equal(1, GameIcons.PreparePortraits(TimeSpan.Zero));
            Assert.True(GameIcons.PortraitsWaiting);
            Assert.Single(layers, l => l.IsReady);
            // The cap of 1000 calls turns a queue that never empties into a failed count instead
            // of a hang. With a zero budget each call builds one portrait, so for n = 5 the first
            // call above leaves 4 to be added up here.
            int rest = 0, calls = 0;
            while (GameIcons.PortraitsWaiting && calls++ < 1000) rest += GameIcons.PreparePortraits(TimeSpan.Zero);
            Assert.Equal(n - 1, rest);
            Assert.All(layers, l => Assert.True(l.IsReady));
            // Deferral ends by itself once the queue has run out; nothing in this test switches it
            // off.
            Assert.False(UnitFigures.DeferPortraits);
        }
        finally
        {
            // Runs out whatever is still queued when an assertion above fails, so that waiting
            // portraits and the static deferral flag don't reach the next test.
            GameIcons.PreparePortraits();
        }
    }

    [Fact]
    public void A_released_portrait_lets_go_of_its_figure_and_paints_its_backdrop_alone()
    {
        ShowcaseScene.LoadContent();
        GameIcons.DefinePortraits();
        var layer = Icons.All.Select(i => i.Picture.Layer).OfType<PortraitLayer>().First();
        // Taken before the release, so that the same figure's snapshot can be read again
        // afterwards through this reference.
        var drawn = layer.Drawn!;
        var figure = new Vector4[32 * 32];
        layer.Paint(figure, 32);
        Assert.True(drawn.Snapshot.TriangleCount > 0);

        layer.Release();
        Assert.Equal(0, drawn.Snapshot.TriangleCount);
        var backdrop = new Vector4[32 * 32];
        layer.Paint(backdrop, 32);
        // The arrays are compared element by element, so one differing pixel is enough to show
        // that the figure has gone from the painting.
        Assert.NotEqual(figure, backdrop);
        // W is the alpha: without its figure the portrait must still cover its whole square,
        // opaque to three decimals.
        Assert.All(backdrop, p => Assert.Equal(1f, p.W, 3));
    }

    [Fact]
    public void A_portrait_put_first_is_built_before_the_others_waiting_and_at_once_when_none_waits()
    {
        ShowcaseScene.LoadContent();
        UnitFigures.DeferPortraits = true;
        try
        {
            GameIcons.DefinePortraits();
            var layers = Icons.All.Select(i => i.Picture.Layer).OfType<PortraitLayer>().ToList();
            // The last one listed is the telling choice: building in the listed order would reach
            // it after all the others, so finding it ready after one build proves that it jumped
            // the queue.
            var last = layers[^1];
            GameIcons.PrepareFirst(last);
            // While others wait, the request changes the order and builds nothing yet; the next
            // prepare call does the work.
            Assert.False(last.IsReady);

            Assert.Equal(1, GameIcons.PreparePortraits(TimeSpan.Zero));
            Assert.True(last.IsReady);
            Assert.Single(layers, l => l.IsReady);
        }
        finally
        {
            GameIcons.PreparePortraits();
        }

        // Nothing deferred: built there and then.
        var late = new PortraitLayer(new GameObject("Look").AddComponent<UnitFigure>(), null);
        GameIcons.PrepareFirst(late);
        Assert.True(late.IsReady);
    }

    [Fact]
    public void Names_resolve_to_their_icons_and_a_missing_name_to_one_plain_placeholder_logged_once()
    {
        var first = new IconPicture().Circle(0.5f, 0.5f, 0.4f, Color.Red);
        var knight = Icons.Define("Knight", first);
        Assert.Same(knight, Icons.Get("Knight"));
        Assert.Same(first, knight.Picture);
        Assert.False(knight.IsPlaceholder);

        // Redrawn under the same name: the texture controls hold shows the new picture.
        int version = Icons.Version;
        var second = new IconPicture().Rect(0f, 0f, 1f, 1f, Color.Blue);
        // Defining a known name again keeps the IconTexture object and swaps its picture, so a
        // control that holds the texture needs no new lookup. The raised Version is the sign that
        // something was redrawn.
        Assert.Same(knight, Icons.Define("Knight", second));
        Assert.Same(second, knight.Picture);
        Assert.True(Icons.Version > version);

        var missing = Icons.Get("Goblin");
        Assert.Equal(("Goblin", true), (missing.Name, missing.IsPlaceholder));
        Assert.Same(Icons.PlaceholderPicture, missing.Picture);
        Assert.Same(missing, Icons.Get("Goblin"));
        Icons.Get("Goblin");
        // Three lookups of the missing name have been made by now, and they share one log line
        // because the first placeholder is kept and handed out again.
        Assert.Single(_host.Log.Lines, l => l.Contains("\"Goblin\"", StringComparison.Ordinal));
        Assert.Null(Icons.Find("Goblin"));
        Assert.DoesNotContain(Icons.All, t => t.Name == "Goblin"); // never painted as an icon of its own

        // With neither a texture nor a name there is nothing to look up, so the result is null and
        // not a placeholder.
        Assert.Null(GameIcons.IconOf(null, ""));
        var own = new GuiTexture("Own");
        Assert.Same(own, GameIcons.IconOf(own, "Knight")); // a texture the data set wins
    }

    /// <summary>
    /// Each row gives a label, a shape, a point and whether the point lies inside, with points set
    /// close to the edges. The ring of radius 0.3 and width 0.1 spans 0.25 to 0.35 from its centre,
    /// so x = 0.82 (0.32 away) is in and 0.86 (0.36 away) is out. The line of width 0.1 ending at x
    /// = 0.9 has a round cap reaching 0.95. The rounded corner has its centre at (0.3, 0.3), and
    /// (0.12, 0.12) is about 0.255 away, beyond the radius of 0.2.
    /// </summary>
    public static TheoryData<string, IconShape, float, float, bool> ShapeCases() => new()
    {
        { "rounded corner cut", Shape(p => p.Rect(0.1f, 0.1f, 0.8f, 0.8f, Color.White, 0.2f)), 0.12f, 0.12f, false },
        { "rounded rect edge", Shape(p => p.Rect(0.1f, 0.1f, 0.8f, 0.8f, Color.White, 0.2f)), 0.5f, 0.12f, true },
        { "rounded rect outside", Shape(p => p.Rect(0.1f, 0.1f, 0.8f, 0.8f, Color.White, 0.2f)), 0.95f, 0.5f, false },
        { "ellipse wide", Shape(p => p.Ellipse(0.5f, 0.5f, 0.4f, 0.1f, Color.White)), 0.85f, 0.5f, true },
        { "ellipse short", Shape(p => p.Ellipse(0.5f, 0.5f, 0.4f, 0.1f, Color.White)), 0.5f, 0.65f, false },
        { "ring hole", Shape(p => p.Ring(0.5f, 0.5f, 0.3f, 0.3f, 0.1f, Color.White)), 0.5f, 0.5f, false },
        { "ring band", Shape(p => p.Ring(0.5f, 0.5f, 0.3f, 0.3f, 0.1f, Color.White)), 0.82f, 0.5f, true },
        { "ring beyond", Shape(p => p.Ring(0.5f, 0.5f, 0.3f, 0.3f, 0.1f, Color.White)), 0.86f, 0.5f, false },
        { "line body", Shape(p => p.Line(0.1f, 0.5f, 0.9f, 0.5f, 0.1f, Color.White)), 0.5f, 0.54f, true },
        { "line side", Shape(p => p.Line(0.1f, 0.5f, 0.9f, 0.5f, 0.1f, Color.White)), 0.5f, 0.56f, false },
        { "line round cap", Shape(p => p.Line(0.1f, 0.5f, 0.9f, 0.5f, 0.1f, Color.White)), 0.93f, 0.5f, true },
        { "line past cap", Shape(p => p.Line(0.1f, 0.5f, 0.9f, 0.5f, 0.1f, Color.White)), 0.96f, 0.5f, false },
        { "C arm", Shape(p => p.Polygon(Color.White, 0f, 0f, 1f, 0f, 1f, 0.3f, 0.3f, 0.3f, 0.3f, 0.7f, 1f, 0.7f, 1f, 1f, 0f, 1f)), 0.15f, 0.5f, true },
        { "C notch", Shape(p => p.Polygon(Color.White, 0f, 0f, 1f, 0f, 1f, 0.3f, 0.3f, 0.3f, 0.3f, 0.7f, 1f, 0.7f, 1f, 1f, 0f, 1f)), 0.6f, 0.5f, false },
    };

    /// <summary>
    /// Draws on a fresh picture and takes its first shape, so the callback should add exactly one;
    /// a second would go untested.
    /// </summary>
    private static IconShape Shape(Func<IconPicture, IconPicture> draw) => draw(new IconPicture()).Shapes[0];

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Shapes_cover_what_they_describe_and_stay_inside_their_bounds(string what, IconShape shape, float x, float y, bool inside)
    {
        var p = new Vector2(x, y);
        Assert.True(inside == shape.Contains(p), what);
        var (min, max) = shape.Bounds();
        // Checked for inside points alone, because a point outside the shape may well be within
        // its bounds: the ring's hole at (0.5, 0.5) is.
        if (inside) Assert.True(p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y, what + ": outside its bounds");
    }

    [Fact]
    public void Every_shipped_unit_and_ability_gets_its_own_picture_in_its_sides_colours()
    {
        ShowcaseScene.LoadContent();
        Assert.True(GameIcons.DefineAll() > 0);
        // Any log line without the content prefix fails the test, including a warning raised while
        // the icons were being defined.
        Assert.DoesNotContain(_host.Log.Lines, l => !l.StartsWith("Content:", StringComparison.Ordinal));

        // The names come from the shipped unit prefabs themselves, so a newly added unit is
        // covered without touching this test.
        var names = Resources.Paths.Where(p => p.StartsWith(UnitFigures.UnitPathPrefix, StringComparison.Ordinal))
            .Select(p => Resources.Load<GameObject>(p)!.GetComponent<UnitTB>()!.iconName).ToList();
        var abilities = Resources.Load<GameObject>(AbilityManagerTB.CataloguePath)!.GetComponent<UnitAbilityListPrefab>()!.unitAbilityList;
        names.AddRange(abilities.Select(a => a.iconName));
        Assert.Contains("Knight", names);
        Assert.Contains("AbilityHeal", names);
        // Find is used instead of Get, since Get would answer a missing name with a placeholder
        // and log it.
        Assert.All(names, n => Assert.True(Icons.Find(n) is { IsPlaceholder: false }, "no picture for \"" + n + "\""));

        // Heroes wear their side's coat, raiders theirs.
        static bool Wears(string icon, int faction)
        {
            var coat = UnitFigures.FactionColor(faction);
            var figure = ((PortraitLayer)Icons.Find(icon)!.Picture.Layer!).Drawn!.Snapshot;
            // The colours are compared exactly, so the snapshot has to keep the plain coat colour
            // on at least one of its entries; blending or shading it everywhere would break this.
            return figure.Colors.Any(c => c == new System.Numerics.Vector4(coat.R, coat.G, coat.B, coat.A));
        }
        // Each icon is tested against both sides, because finding its own coat would prove little
        // if the other side's colour were in the figure too.
        Assert.True(Wears("Knight", 0) && !Wears("Knight", 1));
        Assert.True(Wears("Raider Chief", 1) && !Wears("Raider Chief", 0));
    }

    [Fact]
    public void The_deployment_panel_shows_the_units_portrait_by_its_icon_name()
    {
        // Knight alone gets a picture. Rogue is left undefined on purpose, so that the second unit
        // of the panel shows the placeholder.
        var knight = Icons.Define("Knight", new IconPicture().Circle(0.5f, 0.5f, 0.4f, Color.Blue));
        GlobalStatsTB.SetPlayerUnitList(new[] { "Knight", "Rogue" }.Select((n, i) =>
        {
            var t = RosterScene.Template(n, 20 + i);
            t.iconName = n;
            return t;
        }).ToList());
        var battle = new GuiBattle(_host);
        battle.Load(Level(6, 2, "{\"tile\":11,\"factionID\":1,\"unitName\":\"Raider\"}", "\"enableUnitPlacement\": true"),
            s => s.Grid.playerPlacementAreas.Add(RosterScene.Area(0, 3)), settle: false);
        _host.Step(2);

        // The portrait's place is worked out from the window size and must match the panel's
        // layout exactly; Single also fails if two textures are drawn there.
        var slot = new GuiRect(W / 2 - 223, H - 218, 56, 56);
        Assert.Same(knight, Frame.Textures.Single(t => t.Rect == slot).Texture);

        battle.ClickButton("->>");
        var rogue = Frame.Textures.Single(t => t.Rect == slot).Texture as IconTexture;
        Assert.Equal(("Rogue", true), (rogue?.Name, rogue?.IsPlaceholder));
        // Going back and forth draws Rogue's portrait again, yet its missing icon must still have
        // been logged just once.
        battle.ClickButton("<<-");
        battle.ClickButton("->>");
        Assert.Single(_host.Log.Lines, l => l.Contains("no icon named \"Rogue\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Ability_buttons_show_their_symbols_and_an_unusable_one_is_greyed_and_crossed_out()
    {
        var abilities = new[]
        {
            new UnitAbility { ID = 0, name = "Heal", iconName = "AbilityHeal" },
            new UnitAbility { ID = 1, name = "Blink", iconName = "AbilityBlink", cooldown = 2 },
            new UnitAbility { ID = 2, name = "Bash", iconName = "AbilityShieldBash", iconUnavailableName = "AbilityShieldBashOff", cooldown = 2 },
        };
        GameIcons.DefineAbilities(abilities);
        // An empty picture will do, as the crosses are found below by texture name and not by what
        // they paint.
        Icons.Define(GameIcons.UnavailableMark, new IconPicture());
        var battle = new GuiBattle(_host);
        battle.Load(Level(3, 1, "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\",\"AP\":5}, {\"tile\":2,\"factionID\":1,\"unitName\":\"E\"}"));
        var a = U("A");
        // The unit's own abilities are replaced before it is selected, so the buttons drawn are
        // exactly the three above.
        a.unitAbilityList.Clear();
        a.unitAbilityList.AddRange(abilities);
        T(0).Select();
        _host.Step(3);

        // Buttons are matched by tooltip, which holds the numbers 0 to 2 as text, so the list is
        // in ability order whatever order they were drawn in.
        var buttons = Enumerable.Range(0, 3).Select(k => Frame.Buttons.Single(b => b.Tooltip == k.ToString())).ToList();
        Assert.Equal(new[] { "AbilityHeal", "AbilityBlink", "AbilityShieldBashOff" }, buttons.Select(b => b.TextureName));
        Assert.All(buttons.Take(2), b => Assert.Same(Icons.Find(b.TextureName), b.Texture));
        var crosses = Frame.Textures.Where(t => t.TextureName == GameIcons.UnavailableMark).Select(t => t.Rect).ToList();
        // Heal has no cooldown and stays plain. Blink is cooling down and names no picture for
        // that state, so its usual icon is tinted and crossed. Bash is cooling down too, but swaps
        // to its own unavailable picture and needs no cross.
        Assert.Equal(new[] { buttons[1].Rect }, crosses); // only the one without a picture of its own for it
        Assert.Equal(UIAbilityButtons.UnavailableTint, buttons[1].Color);
    }
}
