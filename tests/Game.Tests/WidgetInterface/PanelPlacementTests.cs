using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.WidgetInterface;

/// <summary>Where a panel over the field stands: never on the units it must leave in view, on others only when it cannot help it.</summary>
public sealed class PanelPlacementTests : WidgetBattle
{
    private static readonly PanelPlacement.Area Screen720 = new(new Vector2(-640f, -360f), new Vector2(640f, 360f));
    private static readonly Vector2 Box = new(200f, 100f);

    public static TheoryData<string, Vector2, Vector2[], Vector2[]> Cases() => new()
    {
        // what, preferred centre, points it must not cover, points it had rather not cover
        { "a free spot is kept", new(0f, 0f), [new(400f, 0f)], [new(-400f, 0f)] },
        { "a hero under the spot", new(-500f, -250f), [new(-500f, -250f)], [] },
        { "the target and its neighbours", new(0f, 0f), [new(0f, 0f)], [new(0f, 120f), new(0f, -120f), new(220f, 0f)] },
        { "a field crowded everywhere", new(0f, 0f), [new(0f, 0f)], Crowd() },
        { "a spot beyond the screen", new(2000f, 2000f), [new(500f, 300f)], [] },
    };

    private static Vector2[] Crowd()
    {
        var points = new List<Vector2>();
        for (float x = -620f; x <= 620f; x += 90f)
            for (float y = -340f; y <= 340f; y += 90f) points.Add(new Vector2(x, y));
        return points.ToArray();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_spot_covers_no_unit_it_must_leave_in_view_stays_on_screen_and_is_the_nearest_free_one(string what, Vector2 preferred, Vector2[] must, Vector2[] rather)
    {
        var at = PanelPlacement.Place(preferred, Box, Screen720, must, rather);

        Assert.False(PanelPlacement.Covers(at, Box, must), what);
        Assert.InRange(at.X, -640f + Box.X / 2f, 640f - Box.X / 2f);
        Assert.InRange(at.Y, -360f + Box.Y / 2f, 360f - Box.Y / 2f);
        bool anyClear = rather.Length < 20;
        if (anyClear) Assert.False(PanelPlacement.Covers(at, Box, rather), what);
        if (!PanelPlacement.Covers(Vector2.Clamp(preferred, Screen720.Lo + Box / 2f, Screen720.Hi - Box / 2f), Box, must.Concat(rather).ToList()))
            Assert.Equal(Vector2.Clamp(preferred, Screen720.Lo + Box / 2f, Screen720.Hi - Box / 2f), at);
        else
            Assert.True(Vector2.Distance(at, preferred) < 400f || preferred.X > 640f, $"{what}: went {Vector2.Distance(at, preferred)} away");
    }

    [Fact]
    public void Another_panel_is_kept_out_of_but_the_party_comes_first()
    {
        var help = new PanelPlacement.Area(new Vector2(-640f, -360f), new Vector2(-300f, 0f));
        var at = PanelPlacement.Place(new Vector2(-500f, -250f), Box, Screen720, [], [], [help]);
        Assert.False(Meets(at, help));

        // The party everywhere but on the help box: the panel lies on the help box, not on a hero.
        var party = Crowd().Where(p => !(p.X < -300f + Box.X / 2f && p.Y < 0f + Box.Y / 2f)).ToArray();
        at = PanelPlacement.Place(new Vector2(0f, 0f), Box, Screen720, [], party, [help]);
        Assert.False(PanelPlacement.Covers(at, Box, party));
    }

    [Fact]
    public void Asking_where_a_panel_goes_allocates_nothing()
    {
        // The help box asks every frame, with lists it keeps.
        var party = new List<Vector2>(Crowd());
        IReadOnlyList<PanelPlacement.Area> help = new List<PanelPlacement.Area> { new(new Vector2(-640f, -360f), new Vector2(-300f, 0f)) };
        PanelPlacement.Place(new Vector2(0f, 0f), Box, Screen720, party, party, help, party);
        long before = GC.GetAllocatedBytesForCurrentThread();
        PanelPlacement.Covers(Vector2.Zero, Box, party);
        PanelPlacement.Place(new Vector2(0f, 0f), Box, Screen720, party, party, help, party);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static bool Meets(Vector2 centre, PanelPlacement.Area a) =>
        centre.X - Box.X / 2f < a.Hi.X && centre.X + Box.X / 2f > a.Lo.X && centre.Y - Box.Y / 2f < a.Hi.Y && centre.Y + Box.Y / 2f > a.Lo.Y;

    [Fact]
    public void The_ability_box_opens_beside_a_hero_standing_where_it_would_open_not_over_it()
    {
        Load();
        var a = U("A");
        var bar = Ui.uiAbilityButtons!;
        var cam = Camera.Main!;
        var root = bar.InfoBoxObj!.GetComponentInParent<WidgetRoot>()!;
        var box = bar.InfoBoxObj.GetComponent<Widget>()!;
        // The hero stands where the box's centre would be, at the dock above the hero panel.
        var half = root.VirtualSize * 0.5f;
        var spot = PanelDock.BoxCentre(new Vector2(box.width, box.height), half);
        var pixel = new Vector2(Hexmarch.Platform.Screen.Width * 0.5f + spot.X * root.Scale, Hexmarch.Platform.Screen.Height * 0.5f + spot.Y * root.Scale);
        var ray = cam.ScreenPointToRay(pixel);
        float t = (a.Transform.Position.Y - ray.Origin.Y) / ray.Direction.Y;
        a.Transform.Position = ray.Origin + ray.Direction * t;

        var ability = Abilities.AbilityScene.Ability(300);
        Hexmarch.Game.Battle.Units.AbilityManagerTB.unitAbilityList.Add(ability);
        a.unitAbilityList.Add(ability.Clone());
        a.abilityIDList.Add(ability.ID);
        UnitControl.selectedUnit = a;
        bar.Show(a);
        Host.Step(2);
        bar.OnZovButtonClick(bar.buttonList[0].rootObj);
        Host.Step(40);

        var centre = new Vector2(bar.InfoBoxObj.Transform.LocalPosition.X, bar.InfoBoxObj.Transform.LocalPosition.Y);
        for (var p = bar.InfoBoxObj.Transform.Parent; p != null && p.GameObject.GetComponent<WidgetRoot>() == null; p = p.Parent)
            centre += new Vector2(p.LocalPosition.X, p.LocalPosition.Y);
        var hero = new List<Vector2>();
        PanelPlacement.AddPoints(hero, cam, root.Scale, a);
        Assert.NotEmpty(hero);
        Assert.Equal(ability.name, bar.lbAbilityName!.text); // the box opened for it
        Assert.False(PanelPlacement.Covers(centre, new Vector2(box.width, box.height), hero), $"the box at {centre} covers the hero at {hero[0]}");
    }
}
